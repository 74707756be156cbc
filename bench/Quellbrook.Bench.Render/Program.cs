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
// Game rows: the battle (floor 3, stage 2, autoplay, fixed seed) and the main menu in the window at 60 frames per
// second, each with the software rasteriser's default threads and with one thread (LP_NUM_THREADS=1, which must be
// set before GL starts, hence a process per row).
// Usage: Quellbrook.Bench.Render [--json] [--only demo|game]
//        (children: --side ours|ours3d|bare|bare3d|floor|battle|passes|menu)
// battlePasses1t is the battle at one thread with every pass (floor, walls, bricks, glass, monsters, shadows,
// particles, interface…) finished and timed on its own: slower than a normal frame, it shows where the time goes.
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
        "battle" => GameRows.Run(true, Frames),
        "menu" => GameRows.Run(false, Frames),
        "passes" => GameRows.Run(true, Frames, passes: true),
        _ => BareLoop.Floor(Frames, Summary),
    };
    Console.WriteLine(JsonSerializer.Serialize(result));
    return 0;
}

var only = args.SkipWhile(a => a != "--only").Skip(1).FirstOrDefault();
var report = new Dictionary<string, object> { ["frames"] = Frames };
if (only != "game")
{
    var ours = Child("ours");
    var bare = Child("bare");
    var ours3d = Child("ours3d");
    var bare3d = Child("bare3d");
    var floor = Child("floor");
    report["boxes"] = Boxes;
    report["particles"] = Particles;
    report["ours"] = ours;
    report["bare"] = bare;
    report["medianRatio"] = Math.Round(ours["medianMs"] / bare["medianMs"], 3);
    report["p99Ratio"] = Math.Round(ours["p99Ms"] / bare["p99Ms"], 3);
    report["ours3d"] = ours3d;
    report["bare3d"] = bare3d;
    report["medianRatio3d"] = Math.Round(ours3d["medianMs"] / bare3d["medianMs"], 3);
    report["p99Ratio3d"] = Math.Round(ours3d["p99Ms"] / bare3d["p99Ms"], 3);
    report["floor"] = floor;
}
if (only != "demo")
{
    // The bare loop and the empty window at one thread, in the same run: the machine is shared, and its load moves
    // every absolute figure.
    report["bare1t"] = Child("bare", oneThread: true);
    report["floor1t"] = Child("floor", oneThread: true);
    report["battle"] = Child("battle");
    report["battle1t"] = Child("battle", oneThread: true);
    report["battlePasses1t"] = Child("passes", oneThread: true);
    report["menu"] = Child("menu");
    report["menu1t"] = Child("menu", oneThread: true);
}
if (args.Contains("--json"))
    Console.WriteLine(JsonSerializer.Serialize(report, new JsonSerializerOptions { WriteIndented = true }));
else
    foreach (var (k, v) in report)
        Console.WriteLine($"{k}: {(v is Dictionary<string, double> d ? string.Join(", ", d.Select(p => $"{p.Key} {p.Value}")) : v)}");
return 0;

static Dictionary<string, double> Child(string side, bool oneThread = false)
{
    var exe = Environment.ProcessPath!;
    var psi = new ProcessStartInfo(exe) { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
    if (Path.GetFileNameWithoutExtension(exe) == "dotnet")
        psi.ArgumentList.Add(System.Reflection.Assembly.GetEntryAssembly()!.Location);
    if (oneThread)
        psi.Environment["LP_NUM_THREADS"] = "1";
    else
        psi.Environment.Remove("LP_NUM_THREADS");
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
