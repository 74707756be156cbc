using System.Diagnostics;
using System.Runtime.InteropServices;
using Quellbrook.Desktop;
using Quellbrook.Engine;
using Quellbrook.Game;

/// <summary>
/// The game's own screens in the desktop window at 540 × 960, held to 60 frames per second as a player gets them:
/// the battle of floor 3, stage 2 played by the autoplayer with a fixed seed and fixed steps (the same frames every
/// run), and the main menu. CPU time is the whole process's, so it includes the software rasteriser's threads.
/// </summary>
internal static class GameRows
{
    public const int WarmUp = 240;
    private const double FramePeriodMs = 1000.0 / 60.0;

    public static Dictionary<string, double> Run(bool battle, int frames, bool passes = false)
    {
        var data = Path.Combine(Path.GetTempPath(), $"quellbrook-bench-{Environment.ProcessId}");
        try
        {
            var host = new GameHost(new HostOptions { Seed = 7, DataDirectory = data, Log = new Logger() });
            GameSetup.Autoplay = battle;
            // As the window's game runs: nothing reads the event log back.
            Quellbrook.Game.Battle.GameEvents.KeptInMemory = false;
            GameSetup.RegisterScenes(host);
            var parameters = battle ? new Dictionary<string, string> { ["floor"] = "3", ["stage"] = "2" } : null;
            if (!GameSetup.OpenFirstScene(host, battle ? "GameScene" : GameSetup.StartScene, parameters))
                throw new InvalidOperationException("the game's scenes are not registered");
            return Measure(host, frames, passes);
        }
        finally
        {
            try
            {
                Directory.Delete(data, true);
            }
            catch (IOException)
            {
            }
        }
    }

    /// <summary>The battle's passes, named by what the renderer draws.</summary>
    private static string PassOf(Component r)
    {
        var o = r.GameObject;
        var parent = o.Parent?.Name;
        return (o.Name, parent, r) switch
        {
            (_, _, ParticleSystem) => "particles",
            ("stage_base", _, _) => "floor",
            ("stage_left" or "stage_right", _, _) => "walls",
            ("stage_arch", _, _) => "arch",
            ("stage_top", _, _) => "glass",
            ("reach_line" or "end_line", _, _) => "lines",
            (_, "Brick", _) => "bricks",
            ("Box", "Target", _) or ("Shadow", _, _) => "shadows",
            (_, "Target", _) or ("Picture", "mole", _) => "monsters",
            ("Marble", _, _) => "ball",
            _ => "effects",
        };
    }

    private static Dictionary<string, double> Measure(GameHost host, int frames, bool passes)
    {
        var passMs = new Dictionary<string, List<double>>();
        var framePass = new Dictionary<string, double>();
        long allocatedStart = 0, allocatedEnd = 0;
        int gen0Start = 0, gen0End = 0;
        var wall = new List<double>(frames);
        var cpu = new List<double>(frames);
        var phases = new List<FramePhases>(frames);
        var frame = 0;
        double cpuStart = 0, cpuEnd = 0, frameCpu = ProcessCpuMs();
        long wallStart = 0, wallEnd = 0, next = Stopwatch.GetTimestamp();
        var window = new DesktopWindow(host, new DesktopOptions { Frames = WarmUp + frames }, null)
        {
            TargetFps = 0,
            PassOf = passes ? PassOf : null,
            PassTimed = passes ? (name, ms) => framePass[name] = framePass.GetValueOrDefault(name) + ms : null,
            PhasesTimed = p =>
            {
                var now = ProcessCpuMs();
                if (frame == WarmUp)
                {
                    cpuStart = now;
                    wallStart = Stopwatch.GetTimestamp();
                    allocatedStart = GC.GetTotalAllocatedBytes(true);
                    gen0Start = GC.CollectionCount(0);
                }
                else if (frame > WarmUp)
                {
                    wall.Add(p.Total);
                    cpu.Add(now - frameCpu);
                    phases.Add(p);
                    foreach (var (name, ms) in framePass)
                    {
                        if (!passMs.TryGetValue(name, out var list))
                            passMs[name] = list = new List<double>(frames);
                        list.Add(ms);
                    }
                }
                framePass.Clear();
                frame++;
                // Hold 60 frames per second the way the window does, without counting the wait in the frame.
                next += (long)(FramePeriodMs * Stopwatch.Frequency / 1000);
                var ahead = Stopwatch.GetElapsedTime(Stopwatch.GetTimestamp(), next).TotalMilliseconds;
                if (ahead > 0)
                    Thread.Sleep(TimeSpan.FromMilliseconds(ahead));
                else
                    next = Stopwatch.GetTimestamp();
                frameCpu = ProcessCpuMs();
                cpuEnd = frameCpu;
                wallEnd = Stopwatch.GetTimestamp();
                allocatedEnd = GC.GetTotalAllocatedBytes(true);
                gen0End = GC.CollectionCount(0);
            },
        };
        window.Run();
        var seconds = (wallEnd - wallStart) / (double)Stopwatch.Frequency;
        var r = new Dictionary<string, double>
        {
            ["cpuSecPerSec"] = Math.Round((cpuEnd - cpuStart) / 1000.0 / Math.Max(seconds, 1e-9), 3),
            ["fps"] = Math.Round(wall.Count / Math.Max(seconds, 1e-9), 1),
            ["cpuMsMedian"] = Percentile(cpu, 0.5),
            ["cpuMsP99"] = Percentile(cpu, 0.99),
            ["cpuMsPerFrame"] = Math.Round((cpuEnd - cpuStart) / Math.Max(1, wall.Count), 3),
            ["wallMsMedian"] = Percentile(wall, 0.5),
            ["wallMsP99"] = Percentile(wall, 0.99),
            ["peakRssMb"] = Math.Round(PeakRssMb(), 1),
            ["managedHeapMb"] = Math.Round(GC.GetGCMemoryInfo().HeapSizeBytes / 1048576.0, 1),
            ["gcCommittedMb"] = Math.Round(GC.GetGCMemoryInfo().TotalCommittedBytes / 1048576.0, 1),
            // Where a frame's wall time went: the game's logic (host step), building the render and interface
            // lists, and submitting the draws plus presenting them (for a software rasteriser, the pixels).
            ["logicMs"] = Percentile(phases.Select(p => p.Step).ToList(), 0.5),
            ["buildListsMs"] = Percentile(phases.Select(p => p.Draw.Collect + p.Draw.UiLayout).ToList(), 0.5),
            ["submitSwapMs"] = Percentile(phases.Select(p => p.Draw.Scene + p.Draw.UiDraw + p.Present).ToList(), 0.5),
            ["presentMs"] = Percentile(phases.Select(p => p.Present).ToList(), 0.5),
            ["sceneCpuMs"] = Percentile(phases.Select(p => p.Draw.Scene).ToList(), 0.5),
            ["uiCpuMs"] = Percentile(phases.Select(p => p.Draw.UiDraw).ToList(), 0.5),
            // Managed bytes a steady frame allocates (the game's logic, the renderer and the window together).
            ["allocatedBytesPerFrame"] = Math.Round((allocatedEnd - allocatedStart) / (double)Math.Max(1, wall.Count), 1),
            ["gen0Collections"] = gen0End - gen0Start,
        };
        // With pass timing every pass is waited for, so these add up to more than a normal frame: they show shares.
        foreach (var (name, list) in passMs)
            r["pass_" + name + "Ms"] = Math.Round(list.Sum() / Math.Max(1, wall.Count), 3);
        return r;
    }

    private static double Percentile(List<double> values, double q)
    {
        if (values.Count == 0)
            return 0;
        var sorted = values.Order().ToList();
        return Math.Round(sorted[Math.Min(sorted.Count - 1, (int)(sorted.Count * q))], 3);
    }

    private static double PeakRssMb()
    {
        foreach (var line in File.ReadLines("/proc/self/status"))
            if (line.StartsWith("VmHWM:"))
                return double.Parse(line.Split(' ', StringSplitOptions.RemoveEmptyEntries)[1]) / 1024.0;
        return 0;
    }

    [StructLayout(LayoutKind.Sequential)]
    private struct TimeSpec
    {
        public long Seconds;
        public long Nanoseconds;
    }

    [DllImport("libc", EntryPoint = "clock_gettime")]
    private static extern int ClockGetTime(int clock, out TimeSpec time);

    /// <summary>CPU time of the whole process (every thread) in milliseconds.</summary>
    private static double ProcessCpuMs()
    {
        const int ProcessCpuClock = 2;
        if (OperatingSystem.IsLinux() && ClockGetTime(ProcessCpuClock, out var t) == 0)
            return t.Seconds * 1000.0 + t.Nanoseconds / 1e6;
        return Process.GetCurrentProcess().TotalProcessorTime.TotalMilliseconds;
    }
}
