using System.Diagnostics;
using System.Globalization;
using System.Text.Json;
using Quellbrook.Engine;

// Kills the game with SIGKILL at random moments while it autoplays stage clears, and checks the profile it leaves
// after every kill, before the next start could repair anything:
//   - prefs.json reads as a whole profile (no torn or corrupt file);
//   - "totalStar" equals the sum of the stage points;
//   - no stage point that once reached the disk is lower or gone (no confirmed save lost).
//
//   Quellbrook.KillCampaign [--kills N] [--seed S] [--dir PATH] [--max-delay-ms M]
// Exit code 0 when every check held, 1 otherwise.
var kills = 300;
var seed = 1;
string? dir = null;
var maxDelayMs = 700;
for (var i = 0; i + 1 < args.Length; i += 2)
{
    switch (args[i])
    {
        case "--kills": kills = int.Parse(args[i + 1], CultureInfo.InvariantCulture); break;
        case "--seed": seed = int.Parse(args[i + 1], CultureInfo.InvariantCulture); break;
        case "--dir": dir = args[i + 1]; break;
        case "--max-delay-ms": maxDelayMs = int.Parse(args[i + 1], CultureInfo.InvariantCulture); break;
        default:
            Console.Error.WriteLine($"unknown option {args[i]}");
            return 2;
    }
}

var game = Path.Combine(AppContext.BaseDirectory, "quellbrook.dll");
var data = dir ?? Directory.CreateTempSubdirectory("qb-kill-campaign-").FullName;
Directory.CreateDirectory(data);
var prefsPath = Path.Combine(data, PreferenceStore.FileName);
File.WriteAllText(prefsPath, """{"version":1,"ints":{},"strings":{"userCountry":"un"}}""");
var rng = new Random(seed);
var best = new Dictionary<string, int>(StringComparer.Ordinal);
int landed = 0, finished = 0, corrupt = 0, starMismatch = 0, lost = 0, runs = 0;
var watch = Stopwatch.StartNew();

while (landed < kills)
{
    runs++;
    var floor = rng.Next(1, 13);
    var stage = rng.Next(1, 5);
    var info = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true };
    foreach (var a in new[]
    {
        game, "--headless", "--autoplay", "--frames", "12000", "--seed", rng.Next().ToString(CultureInfo.InvariantCulture),
        "--scene", "GameScene", "--param", "dungeon=1", "--param", $"floor={floor}", "--param", $"stage={stage}", "--data-dir", data,
    })
        info.ArgumentList.Add(a);
    using var p = Process.Start(info)!;
    _ = p.StandardOutput.ReadToEndAsync();
    _ = p.StandardError.ReadToEndAsync();
    Thread.Sleep(rng.Next(0, maxDelayMs));
    if (p.HasExited)
        finished++;
    else
    {
        p.Kill();
        landed++;
    }
    p.WaitForExit();
    Check();
    if (runs % 50 == 0)
        Console.WriteLine($"{landed} kills, {finished} runs ended on their own, {corrupt} corrupt, {starMismatch} star totals off, {lost} saves lost");
}

Console.WriteLine($"kill campaign: {landed} SIGKILLs landed in {runs} runs ({finished} ended before their kill), {watch.Elapsed.TotalSeconds:F0} s");
Console.WriteLine($"corrupt profiles: {corrupt}");
Console.WriteLine($"profiles whose totalStar differs from the stage points: {starMismatch}");
Console.WriteLine($"stage points lost after reaching the disk: {lost}");
Console.WriteLine($"stage points on disk at the end: {best.Count}, stars {best.Values.Sum(v => Math.Max(0, v))}");
if (dir == null)
    Directory.Delete(data, recursive: true);
return corrupt == 0 && starMismatch == 0 && lost == 0 ? 0 : 1;

void Check()
{
    Dictionary<string, int> ints;
    try
    {
        using var doc = JsonDocument.Parse(File.ReadAllText(prefsPath));
        ints = doc.RootElement.GetProperty("ints").EnumerateObject().ToDictionary(p => p.Name, p => p.Value.GetInt32());
        _ = doc.RootElement.GetProperty("strings");
    }
    catch (Exception e) when (e is JsonException or IOException or KeyNotFoundException or InvalidOperationException or FormatException)
    {
        corrupt++;
        Console.WriteLine($"corrupt profile after run {runs}: {e.Message}");
        // Start over from a fresh one so later runs still say something.
        File.WriteAllText(prefsPath, """{"version":1,"ints":{},"strings":{"userCountry":"un"}}""");
        best.Clear();
        return;
    }
    var sum = ints.Where(p => p.Key.StartsWith("sp_", StringComparison.Ordinal)).Sum(p => Math.Max(0, p.Value));
    var total = ints.GetValueOrDefault("totalStar", 0);
    if (sum != total)
    {
        starMismatch++;
        Console.WriteLine($"run {runs}: totalStar {total}, stage points {sum}");
    }
    foreach (var (key, was) in best.ToArray())
    {
        var now = ints.TryGetValue(key, out var v) ? v : int.MinValue;
        if (now < was)
        {
            lost++;
            Console.WriteLine($"run {runs}: {key} fell from {was} to {(now == int.MinValue ? "nothing" : now)}");
        }
    }
    foreach (var (key, v) in ints)
        if (key.StartsWith("sp_", StringComparison.Ordinal) && (!best.TryGetValue(key, out var b) || v > b))
            best[key] = v;
}
