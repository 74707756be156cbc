using System.Diagnostics;
using System.Numerics;
using System.Text.Json;
using Quellbrook.Desktop;
using Quellbrook.Engine;
using Raylib_cs;

// Frame times of the demo screen loaded with 500 textured boxes and 1,000 particles, beside a bare raylib loop
// drawing the same scene: the same lit shader, the same box, sphere, halo, boxes and particle fountain, and the
// screen's texts in the same TrueType font. Each side runs in its own process so peak memory and start-up are its own.
// Rows: ours (the demo screen), ours3d (the same without its interface), bare (like ours), bare3d (like ours3d),
// floor (an empty raylib window: what the runtime and Mesa cost before anything is drawn).
// Usage: Quellbrook.Bench.Render [--json]   (children: --side ours|ours3d|bare|bare3d|floor)
const int Frames = 600;
const int Boxes = 500;
const int Particles = 1000;

var side = args.SkipWhile(a => a != "--side").Skip(1).FirstOrDefault();
if (side != null)
{
    var result = side switch
    {
        "ours" => RunOurs(true),
        "ours3d" => RunOurs(false),
        "bare" => BareLoop.Run(Frames, Boxes, Particles, true, Summary),
        "bare3d" => BareLoop.Run(Frames, Boxes, Particles, false, Summary),
        _ => BareLoop.Floor(Frames, Summary),
    };
    Console.WriteLine(JsonSerializer.Serialize(result));
    return 0;
}

var ours = Child("ours");
var bare = Child("bare");
var ours3d = Child("ours3d");
var bare3d = Child("bare3d");
var floor = Child("floor");
var report = new Dictionary<string, object>
{
    ["frames"] = Frames,
    ["boxes"] = Boxes,
    ["particles"] = Particles,
    ["ours"] = ours,
    ["bare"] = bare,
    ["medianRatio"] = Math.Round(ours["medianMs"] / bare["medianMs"], 3),
    ["p99Ratio"] = Math.Round(ours["p99Ms"] / bare["p99Ms"], 3),
    ["ours3d"] = ours3d,
    ["bare3d"] = bare3d,
    ["medianRatio3d"] = Math.Round(ours3d["medianMs"] / bare3d["medianMs"], 3),
    ["p99Ratio3d"] = Math.Round(ours3d["p99Ms"] / bare3d["p99Ms"], 3),
    ["floor"] = floor,
};
if (args.Contains("--json"))
    Console.WriteLine(JsonSerializer.Serialize(report, new JsonSerializerOptions { WriteIndented = true }));
else
    foreach (var (k, v) in report)
        Console.WriteLine($"{k}: {(v is Dictionary<string, double> d ? string.Join(", ", d.Select(p => $"{p.Key} {p.Value}")) : v)}");
return 0;

static Dictionary<string, double> Child(string side)
{
    var exe = Environment.ProcessPath!;
    var psi = new ProcessStartInfo(exe) { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
    if (Path.GetFileNameWithoutExtension(exe) == "dotnet")
        psi.ArgumentList.Add(System.Reflection.Assembly.GetEntryAssembly()!.Location);
    psi.ArgumentList.Add("--side");
    psi.ArgumentList.Add(side);
    using var p = Process.Start(psi)!;
    p.StandardError.ReadToEndAsync();
    var output = p.StandardOutput.ReadToEnd();
    p.WaitForExit();
    var line = output.Split('\n').Last(l => l.StartsWith('{'));
    return JsonSerializer.Deserialize<Dictionary<string, double>>(line)!;
}

static Dictionary<string, double> Summary(List<double> ms, double firstFrameMs)
{
    ms.Sort();
    return new Dictionary<string, double>
    {
        ["medianMs"] = Math.Round(ms[ms.Count / 2], 3),
        ["p99Ms"] = Math.Round(ms[(int)(ms.Count * 0.99)], 3),
        ["peakRssMb"] = Math.Round(PeakRssMb(), 1),
        ["firstFrameMs"] = Math.Round(firstFrameMs, 1),
        ["allocatedKbPerFrame"] = Math.Round(GC.GetTotalAllocatedBytes() / 1024.0 / Math.Max(1, ms.Count), 1),
        ["gen0Collections"] = GC.CollectionCount(0),
        ["managedHeapMb"] = Math.Round(GC.GetGCMemoryInfo().HeapSizeBytes / 1048576.0, 1),
    };
}

static double PeakRssMb()
{
    foreach (var line in File.ReadLines("/proc/self/status"))
        if (line.StartsWith("VmHWM:"))
            return double.Parse(line.Split(' ', StringSplitOptions.RemoveEmptyEntries)[1]) / 1024.0;
    return 0;
}


static Dictionary<string, double> RunOurs(bool withInterface)
{
    var host = new GameHost(new HostOptions { Seed = 1, Log = new Logger() });
    host.Scenes.Register("Bench", h =>
    {
        HostDemoScene.Build(h, Boxes, Particles);
        if (!withInterface)
            foreach (var c in UiSystem.For(h).Canvases.ToList())
                h.Destroy(c.GameObject);
    });
    host.Scenes.Load("Bench");
    var loop = new BenchLoop(host);
    return loop.Run(Frames, (ms, first) => Summary(ms, first));
}
