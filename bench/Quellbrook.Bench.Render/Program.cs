using System.Diagnostics;
using System.Numerics;
using System.Text.Json;
using Quellbrook.Desktop;
using Quellbrook.Engine;
using Raylib_cs;

// Frame times of the demo screen loaded with 500 textured boxes and 1,000 particles, beside a bare raylib loop
// drawing the same geometry. Each side runs in its own process so peak memory and start-up are its own.
// Usage: Quellbrook.Bench.Render [--json]   (children: --side ours|bare)
const int Frames = 600;
const int Boxes = 500;
const int Particles = 1000;

var side = args.SkipWhile(a => a != "--side").Skip(1).FirstOrDefault();
if (side != null)
{
    var result = side == "ours" ? RunOurs() : RunBare();
    Console.WriteLine(JsonSerializer.Serialize(result));
    return 0;
}

var ours = Child("ours");
var bare = Child("bare");
var report = new Dictionary<string, object>
{
    ["frames"] = Frames,
    ["boxes"] = Boxes,
    ["particles"] = Particles,
    ["ours"] = ours,
    ["bare"] = bare,
    ["medianRatio"] = Math.Round(ours["medianMs"] / bare["medianMs"], 3),
    ["p99Ratio"] = Math.Round(ours["p99Ms"] / bare["p99Ms"], 3),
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
    };
}

static double PeakRssMb()
{
    foreach (var line in File.ReadLines("/proc/self/status"))
        if (line.StartsWith("VmHWM:"))
            return double.Parse(line.Split(' ', StringSplitOptions.RemoveEmptyEntries)[1]) / 1024.0;
    return 0;
}

static double SinceStart() => (DateTime.Now - Process.GetCurrentProcess().StartTime).TotalMilliseconds;

static Dictionary<string, double> RunOurs()
{
    var host = new GameHost(new HostOptions { Seed = 1, Log = new Logger() });
    host.Scenes.Register("Bench", h => HostDemoScene.Build(h, Boxes, Particles));
    host.Scenes.Load("Bench");
    var loop = new BenchLoop(host);
    return loop.Run(Frames, (ms, first) => Summary(ms, first));
}

static Dictionary<string, double> RunBare()
{
    Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
    Raylib.InitWindow(540, 960, "bare");
    Raylib.SetTargetFPS(0);
    var cube = Raylib.GenMeshCube(1, 1, 1);
    var material = Raylib.LoadMaterialDefault();
    var file = ResourceService.LocateAssets() is { } root ? Path.Combine(root, "Textures/1/bricks.png") : null;
    var tex = file != null && File.Exists(file) ? Raylib.LoadTexture(file) : Raylib.LoadTextureFromImage(Raylib.GenImageChecked(64, 64, 8, 8, Raylib_cs.Color.White, Raylib_cs.Color.Gray));
    var glow = Raylib.LoadTextureFromImage(Raylib.GenImageGradientRadial(64, 64, 0, Raylib_cs.Color.White, Raylib_cs.Color.Blank));
    unsafe
    {
        material.Maps[0].Texture = tex;
    }
    var camera = new Camera3D(new Vector3(0, 0, -30), Vector3.Zero, Vector3.UnitY, 60, CameraProjection.Perspective);
    var rng = new Random(1);
    var particles = Enumerable.Range(0, Particles).Select(_ => new Vector3(rng.NextSingle() * 10 - 5, rng.NextSingle() * 10, rng.NextSingle() * 4)).ToArray();
    var times = new List<double>(Frames);
    double first = 0;
    var sw = new Stopwatch();
    for (var f = 0; f < Frames; f++)
    {
        sw.Restart();
        Raylib.BeginDrawing();
        Raylib.ClearBackground(Raylib_cs.Color.DarkBlue);
        Raylib.BeginMode3D(camera);
        for (var i = 0; i < Boxes; i++)
        {
            var m = Matrix4x4.CreateScale(0.5f) * Matrix4x4.CreateFromYawPitchRoll(i * 0.2f, i * 0.1f + f * 0.01f, 0)
                * Matrix4x4.CreateTranslation(-9 + i % 25 * 0.75f, -12 + i / 25 * 0.6f, 10 + i % 7);
            Raylib.DrawMesh(cube, material, Matrix4x4.Transpose(m));
        }
        Raylib.BeginBlendMode(BlendMode.Additive);
        Rlgl.DisableDepthMask();
        foreach (var p in particles)
            Raylib.DrawBillboard(camera, glow, p + new Vector3(0, MathF.Sin(f * 0.05f), 0), 0.6f, Raylib_cs.Color.Orange);
        Rlgl.DrawRenderBatchActive();
        Rlgl.EnableDepthMask();
        Raylib.EndBlendMode();
        Raylib.EndMode3D();
        Raylib.DrawText("bare", 10, 10, 20, Raylib_cs.Color.White);
        Raylib.EndDrawing();
        times.Add(sw.Elapsed.TotalMilliseconds);
        if (f == 0)
            first = SinceStart();
    }
    var result = Summary(times, first);
    Raylib.CloseWindow();
    return result;
}
