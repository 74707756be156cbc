using System.Diagnostics;

namespace Quellbrook.Engine;

/// <summary>Frame time from the wall clock, capped so a stall (a dragged window, a debugger) is not one huge step.</summary>
public sealed class RealClock(double maxStep = 0.1) : IClock
{
    private readonly Stopwatch _watch = Stopwatch.StartNew();
    private double _last;

    public double NextFrameSeconds()
    {
        var now = _watch.Elapsed.TotalSeconds;
        var dt = _last == 0 ? 1.0 / 60.0 : now - _last;
        _last = now;
        return Math.Clamp(dt, 0.0, maxStep);
    }
}
