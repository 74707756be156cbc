namespace Quellbrook.Server.Levels;

/// <summary>A report as the operator sees it: who, from which address (an IPv6 /64 is one), when, and whether it
/// counted towards hiding.</summary>
public sealed record LevelReport(int AccountId, string Address, long At, bool Counts);

/// <summary>A hidden level and the reports that stand against it.</summary>
public sealed record HiddenLevel(SharedLevelRow Level, IReadOnlyList<LevelReport> Reports);
