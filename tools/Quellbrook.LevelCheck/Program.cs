using System.Diagnostics;
using System.Globalization;
using System.Text;
using System.Text.Json;
using Quellbrook.LevelCheck;

// Plays campaign stages with the autoplayer and reports, per stage, how often and how well they are cleared.
// Each run owns the game's static state, so runs go one at a time per process; the parent spreads them over
// worker processes of this same tool (--worker) that take one run at a time from their standard input.

var options = CheckOptions.Parse(args, out var error);
if (options == null)
{
    Console.Error.WriteLine(error);
    Console.Error.WriteLine(CheckOptions.Usage);
    return 2;
}

if (options.Worker)
{
    string? line;
    while ((line = Console.In.ReadLine()) != null)
    {
        var p = line.Split(' ', StringSplitOptions.RemoveEmptyEntries).Select(s => int.Parse(s, CultureInfo.InvariantCulture)).ToArray();
        if (p.Length != 5)
            continue;
        var run = StageRun.Play(p[0], p[1], p[2], p[3], p[4], options.MaxSeconds, options.EventsDirectory);
        Console.Out.WriteLine(JsonSerializer.Serialize(run, Report.Json));
        Console.Out.Flush();
    }
    return 0;
}

var jobs = new List<(int Dungeon, int Floor, int Stage, int Difficulty, int Seed)>();
foreach (var difficulty in options.Difficulties)
    foreach (var floor in options.Floors)
        foreach (var stage in options.Stages)
            for (var s = 0; s < options.Seeds; s++)
                jobs.Add((options.Dungeon, floor, stage, difficulty, options.FirstSeed + s));

var watch = Stopwatch.StartNew();
var results = new List<StageRun>();
var workers = Math.Max(1, Math.Min(options.Jobs, jobs.Count));
if (workers == 1)
{
    foreach (var j in jobs)
    {
        results.Add(StageRun.Play(j.Dungeon, j.Floor, j.Stage, j.Difficulty, j.Seed, options.MaxSeconds, options.EventsDirectory));
        Progress(results.Count, jobs.Count);
    }
}
else
{
    var queue = new Queue<(int, int, int, int, int)>(jobs);
    var gate = new object();
    var tasks = Enumerable.Range(0, workers).Select(_ => Task.Run(() =>
    {
        using var child = StartWorker(options);
        while (true)
        {
            (int d, int f, int s, int diff, int seed) job;
            lock (gate)
            {
                if (queue.Count == 0)
                    break;
                job = queue.Dequeue();
            }
            child.StandardInput.WriteLine(FormattableString.Invariant($"{job.d} {job.f} {job.s} {job.diff} {job.seed}"));
            child.StandardInput.Flush();
            var answer = child.StandardOutput.ReadLine() ?? throw new InvalidOperationException("a worker stopped: " + child.StandardError.ReadToEnd());
            var run = JsonSerializer.Deserialize<StageRun>(answer, Report.Json)!;
            lock (gate)
            {
                results.Add(run);
                Progress(results.Count, jobs.Count);
            }
        }
        child.StandardInput.Close();
        child.WaitForExit();
    })).ToArray();
    Task.WaitAll(tasks);
}
Console.Error.WriteLine();

var summaries = Report.Summarise(results);
Console.Out.Write(Report.Table(summaries, options));
Console.Out.WriteLine(FormattableString.Invariant($"{results.Count} runs in {watch.Elapsed.TotalSeconds:F0} s of wall time on {workers} worker(s)."));
if (options.JsonPath != null)
{
    var dir = Path.GetDirectoryName(Path.GetFullPath(options.JsonPath));
    if (!string.IsNullOrEmpty(dir))
        Directory.CreateDirectory(dir);
    File.WriteAllText(options.JsonPath, JsonSerializer.Serialize(new { options = options.Describe(), stages = summaries }, Report.JsonIndented));
}
// A stage nobody cleared fails the check.
return summaries.Any(s => s.Cleared == 0) ? 1 : 0;

static void Progress(int done, int total) => Console.Error.Write(FormattableString.Invariant($"\r{done}/{total} runs"));

static Process StartWorker(CheckOptions options)
{
    var self = Environment.ProcessPath ?? "dotnet";
    var info = new ProcessStartInfo(self)
    {
        RedirectStandardInput = true,
        RedirectStandardOutput = true,
        RedirectStandardError = true,
        UseShellExecute = false,
        StandardInputEncoding = new UTF8Encoding(false),
    };
    // Started through the dotnet driver, the worker is the same assembly run by it.
    if (Path.GetFileNameWithoutExtension(self).Equals("dotnet", StringComparison.OrdinalIgnoreCase))
        info.ArgumentList.Add(typeof(StageRun).Assembly.Location);
    info.ArgumentList.Add("--worker");
    info.ArgumentList.Add("--max-seconds");
    info.ArgumentList.Add(options.MaxSeconds.ToString(CultureInfo.InvariantCulture));
    if (options.EventsDirectory != null)
    {
        info.ArgumentList.Add("--events");
        info.ArgumentList.Add(options.EventsDirectory);
    }
    var process = Process.Start(info) ?? throw new InvalidOperationException("cannot start a worker");
    // Keep the worker's diagnostics from filling its pipe.
    process.ErrorDataReceived += (_, _) => { };
    process.BeginErrorReadLine();
    return process;
}
