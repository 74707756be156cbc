using Quellbrook.Desktop;
using Quellbrook.Engine;

/// <summary>Runs the desktop window's own loop, uncapped, collecting frame times.</summary>
internal sealed class BenchLoop(GameHost host)
{
    public Dictionary<string, double> Run(int frames, Func<List<double>, double, Dictionary<string, double>> summarise)
    {
        var times = new List<double>(frames);
        var window = new DesktopWindow(host, new DesktopOptions { Frames = frames }, null) { TargetFps = 0, FrameTimed = times.Add };
        window.Run();
        return summarise(times, window.FirstFrameAt?.TotalMilliseconds ?? 0);
    }
}
