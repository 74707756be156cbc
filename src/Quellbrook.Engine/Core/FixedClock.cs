namespace Quellbrook.Engine;

/// <summary>Every frame lasts the same time: scripted runs and tests.</summary>
public sealed class FixedClock(double step = 1.0 / 60.0) : IClock
{
    public double Step { get; } = step;

    public double NextFrameSeconds() => Step;
}
