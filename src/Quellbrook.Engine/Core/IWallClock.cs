namespace Quellbrook.Engine;

/// <summary>Calendar time, read only where the rules need it (ad pacing, ranking periods, request timing).</summary>
public interface IWallClock
{
    DateTimeOffset UtcNow { get; }
}
