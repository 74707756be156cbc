namespace Quellbrook.Engine;

/// <summary>How a host is set up: its clock, seed, data directory and assets.</summary>
public sealed class HostOptions
{
    public IClock Clock { get; init; } = new FixedClock();
    public IWallClock WallClock { get; init; } = new SystemWallClock();
    public int Seed { get; init; } = Environment.TickCount;

    /// <summary>Where preferences, credentials and logs live; null keeps them in memory (tests).</summary>
    public string? DataDirectory { get; init; }

    /// <summary>The assets folder; null looks for one (<see cref="ResourceService.LocateAssets"/>).</summary>
    public string? AssetsRoot { get; init; }

    public Logger? Log { get; init; }
}
