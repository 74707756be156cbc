using System.Diagnostics;
using System.Globalization;
using System.Runtime.InteropServices;
using Quellbrook.Bench.Soak;

// Runs the shipped game in its window for N minutes in a chosen mode, has it write its memory every 10 s
// (--memory-log), and writes the samples as CSV, a chart (PNG) and the growth figures: RSS between minute 2 and the
// end, and the largest distance from the 5-minute value after minute 5.
// Usage: Quellbrook.Bench.Soak [--minutes N] [--out DIR] [--chart PATH] [--game PATH] [-- game options…]
//   default game options: --autoplay --scene GameScene --param mode=chal_unlimited
//   default game: src/Quellbrook.Desktop/bin/Release/net10.0/quellbrook (build it first, -c Release)
//   The tool starts an Xvfb of its own (1080 × 1920; --use-display takes $DISPLAY instead), and the game's window opens
//   there at 540 × 960.
var minutes = 10.0;
string? outDir = null, chart = null, game = null;
var useDisplay = false;
var gameArgs = new List<string>();
for (var i = 0; i < args.Length; i++)
{
    switch (args[i])
    {
        case "--minutes": minutes = double.Parse(args[++i], CultureInfo.InvariantCulture); break;
        case "--out": outDir = args[++i]; break;
        case "--chart": chart = args[++i]; break;
        case "--game": game = args[++i]; break;
        case "--use-display": useDisplay = true; break;
        case "--": gameArgs.AddRange(args[(i + 1)..]); i = args.Length; break;
        default: Console.Error.WriteLine($"soak: unknown option {args[i]}"); return 2;
    }
}
var root = FindRoot();
game ??= Path.Combine(root, "src/Quellbrook.Desktop/bin/Release/net10.0/quellbrook");
if (!File.Exists(game))
{
    Console.Error.WriteLine($"soak: {game} not found; build it with: dotnet build -c Release src/Quellbrook.Desktop");
    return 2;
}
if (gameArgs.Count == 0)
    gameArgs.AddRange(["--autoplay", "--scene", "GameScene", "--param", "mode=chal_unlimited"]);
outDir = Path.GetFullPath(outDir ?? Path.Combine(Path.GetTempPath(), $"quellbrook-soak-{DateTime.UtcNow:yyyyMMdd-HHmmss}"));
chart = Path.GetFullPath(chart ?? Path.Combine(root, "docs/soak.png"));
Directory.CreateDirectory(outDir);
var memoryCsv = Path.Combine(outDir, "memory.csv");

Process? xvfb = null;
var display = useDisplay ? Environment.GetEnvironmentVariable("DISPLAY") : null;
if (string.IsNullOrEmpty(display))
{
    xvfb = Process.Start(new ProcessStartInfo("Xvfb", "-displayfd 1 -screen 0 1080x1920x24 -nolisten tcp") { RedirectStandardOutput = true, RedirectStandardError = true })!;
    xvfb.ErrorDataReceived += (_, _) => { };
    xvfb.BeginErrorReadLine();
    display = ":" + xvfb.StandardOutput.ReadLine()!.Trim();
}
try
{
    var psi = new ProcessStartInfo(game) { RedirectStandardOutput = true, RedirectStandardError = true };
    psi.Environment["DISPLAY"] = display;
    // A game copied out of the tree would find no assets of its own and soak a field of white boxes.
    var assets = Path.Combine(root, "assets");
    if (string.IsNullOrEmpty(Environment.GetEnvironmentVariable("QUELLBROOK_ASSETS")) && Directory.Exists(assets))
        psi.Environment["QUELLBROOK_ASSETS"] = assets;
    foreach (var a in gameArgs)
        psi.ArgumentList.Add(a);
    foreach (var a in new[] { "--window", "540x960", "--data-dir", Path.Combine(outDir, "data"), "--memory-log", memoryCsv })
        psi.ArgumentList.Add(a);
    var load0 = File.ReadAllText("/proc/loadavg").Split(' ')[0];
    Console.WriteLine($"soak: {minutes} min of {string.Join(' ', gameArgs)} on {display}; samples in {outDir}; load {load0}");
    using var p = Process.Start(psi)!;
    var launched = Stopwatch.StartNew();
    using var log = new StreamWriter(Path.Combine(outDir, "game.log"));
    p.OutputDataReceived += (_, e) => { if (e.Data != null) lock (log) log.WriteLine(e.Data); };
    p.ErrorDataReceived += (_, e) => { if (e.Data != null) lock (log) log.WriteLine(e.Data); };
    p.BeginOutputReadLine();
    p.BeginErrorReadLine();
    var end = DateTime.UtcNow.AddMinutes(minutes);
    var loads = new List<double>();
    // Ctrl-C or a kill ends the soak early but still writes what it measured, and takes its Xvfb down with it.
    using var stop = new ManualResetEventSlim();
    void Stop(PosixSignalContext context)
    {
        context.Cancel = true;
        stop.Set();
    }
    using var onInt = PosixSignalRegistration.Create(PosixSignal.SIGINT, Stop);
    using var onTerm = PosixSignalRegistration.Create(PosixSignal.SIGTERM, Stop);
    while (DateTime.UtcNow < end && !p.HasExited && !stop.IsSet)
    {
        stop.Wait(TimeSpan.FromSeconds(Math.Min(10, Math.Max(0.1, (end - DateTime.UtcNow).TotalSeconds))));
        loads.Add(double.Parse(File.ReadAllText("/proc/loadavg").Split(' ')[0], CultureInfo.InvariantCulture));
    }
    if (p.HasExited)
    {
        Console.Error.WriteLine($"soak: the game ended early (exit {p.ExitCode}); see {outDir}/game.log");
        return 1;
    }
    var stoppedAt = launched.Elapsed.TotalSeconds;
    Kill(p.Id, 15);
    if (!p.WaitForExit(30_000))
        p.Kill();
    // Only what the running game measured: a sample taken while it shuts down (textures and fonts let go) is no
    // part of the soak.
    var samples = Samples.Read(memoryCsv, out var header).Where(s => s.Seconds < stoppedAt - 1).ToList();
    var csv = Path.Combine(outDir, "soak.csv");
    Samples.Write(csv, header, samples);
    var title = $"Soak: {string.Join(' ', gameArgs)}, {stoppedAt / 60:0.#} min, 540 × 960";
    Chart.Draw(chart, samples, title);
    var report = Samples.Report(samples);
    Console.WriteLine(report);
    Console.WriteLine($"machine load (1-min average) during the run: median {Median(loads):0.0}, max {(loads.Count > 0 ? loads.Max() : 0):0.0} on {Environment.ProcessorCount} cores");
    Console.WriteLine($"csv {csv}\nchart {chart}");
    File.WriteAllText(Path.Combine(outDir, "report.txt"), report + "\n");
    return 0;
}
finally
{
    if (xvfb != null && !xvfb.HasExited)
    {
        xvfb.Kill();
        xvfb.WaitForExit();
    }
}

static double Median(List<double> v) => v.Count == 0 ? 0 : v.Order().ElementAt(v.Count / 2);

static string FindRoot()
{
    for (var d = new DirectoryInfo(AppContext.BaseDirectory); d != null; d = d.Parent)
        if (File.Exists(Path.Combine(d.FullName, "Quellbrook.slnx")))
            return d.FullName;
    return Directory.GetCurrentDirectory();
}

[DllImport("libc", EntryPoint = "kill")]
static extern int Kill(int pid, int signal);
