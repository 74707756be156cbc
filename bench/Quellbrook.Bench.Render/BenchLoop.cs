/*
 * Runs a DesktopWindow for a fixed number of frames and turns its callbacks into one table of
 * results. While the window runs, it appends each frame's time and phases to two lists; Run then
 * hands the times to summarise and adds the median of each phase to the dictionary that comes
 * back.
 */
using Quellbrook.Desktop;
using Quellbrook.Engine;

/// <summary>Runs the desktop window's own loop, uncapped, collecting frame times and where they went.</summary>
internal sealed class BenchLoop(GameHost host)
{
    public Dictionary<string, double> Run(int frames, Func<List<double>, double, Dictionary<string, double>> summarise)
    {
        var times = new List<double>(frames);
        var phases = new List<FramePhases>(frames);
        var window = new DesktopWindow(host, new DesktopOptions { Frames = frames }, null) { TargetFps = 0, FrameTimed = times.Add, PhasesTimed = phases.Add };
        window.Run();
        // If no first frame was recorded, its time is passed on as 0.
        var result = summarise(times, window.FirstFrameAt?.TotalMilliseconds ?? 0);
        // Medians of each part, skipping the first frames (loading, first-use GPU uploads).
        var steady = phases.Skip(Math.Min(30, phases.Count / 2)).ToList();
        Add(result, "stepMs", steady.Select(p => p.Step));
        Add(result, "collectMs", steady.Select(p => p.Draw.Collect));
        Add(result, "sceneMs", steady.Select(p => p.Draw.Scene));
        Add(result, "uiLayoutMs", steady.Select(p => p.Draw.UiLayout));
        Add(result, "uiDrawMs", steady.Select(p => p.Draw.UiDraw));
        Add(result, "presentMs", steady.Select(p => p.Present));
        return result;
    }

    private static void Add(Dictionary<string, double> into, string key, IEnumerable<double> values)
    {
        // An empty list stores 0, so the key is present in the result either way.
        var sorted = values.Order().ToList();
        into[key] = sorted.Count == 0 ? 0 : Math.Round(sorted[sorted.Count / 2], 3);
    }
}
