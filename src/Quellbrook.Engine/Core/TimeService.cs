namespace Quellbrook.Engine;

/// <summary>Running time and frame time, advanced by the host from the clock it was given.</summary>
public sealed class TimeService
{
    private float _timeScale = 1f;

    /// <summary>Seconds of running time since the host started, at the start of the current frame.</summary>
    public float time => (float)TimeAsDouble;

    /// <summary>Running time: it stands still while <see cref="timeScale"/> is 0, and with it delayed calls, routines and physics.</summary>
    public double TimeAsDouble { get; private set; }

    /// <summary>Length of the current frame in seconds of running time.</summary>
    public float deltaTime { get; private set; }

    /// <summary>Wall time of the frame, whatever the time scale (for what must move while the game is paused).</summary>
    public float unscaledDeltaTime { get; private set; }

    public double UnscaledTimeAsDouble { get; private set; }

    /// <summary>How fast running time passes: 1 normally, 0 while the game is paused. Takes effect from the next frame.</summary>
    public float timeScale
    {
        get => _timeScale;
        set => _timeScale = Math.Max(0f, value);
    }

    public long FrameCount { get; private set; }

    /// <summary>
    /// Starts a host's clock where another one stood (a replay of a battle that began after some minutes of play):
    /// the same start adds up to the same running times, bit for bit. Only before the first frame.
    /// </summary>
    public void StartAt(long frameCount, double time, double unscaledTime)
    {
        if (FrameCount != 0)
            throw new InvalidOperationException("the clock already runs");
        FrameCount = frameCount;
        TimeAsDouble = time;
        UnscaledTimeAsDouble = unscaledTime;
    }

    internal void Advance(double dt)
    {
        unscaledDeltaTime = (float)dt;
        UnscaledTimeAsDouble += dt;
        var scaled = dt * _timeScale;
        deltaTime = (float)scaled;
        TimeAsDouble += scaled;
        FrameCount++;
    }
}
