namespace Quellbrook.Engine;

/// <summary>Running time and frame time, advanced by the host from the clock it was given.</summary>
public sealed class TimeService
{
    /// <summary>Seconds of running time since the host started, at the start of the current frame.</summary>
    public float time => (float)TimeAsDouble;

    public double TimeAsDouble { get; private set; }

    /// <summary>Length of the current frame in seconds.</summary>
    public float deltaTime { get; private set; }

    public long FrameCount { get; private set; }

    internal void Advance(double dt)
    {
        deltaTime = (float)dt;
        TimeAsDouble += dt;
        FrameCount++;
    }
}
