namespace Quellbrook.Contracts.Levels;

/// <summary>One battle: the 40-digit wall (bottom row first; null when the file leaves it out) and the targets
/// in spawn order.</summary>
public sealed record BattleData(string? Bricks, IReadOnlyList<BattleTarget> Targets);
