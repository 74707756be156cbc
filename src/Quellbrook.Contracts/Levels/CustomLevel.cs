namespace Quellbrook.Contracts.Levels;

/// <summary>A stage a player made: three battles, or four with the fourth the boss battle, each in the campaign's
/// battle format. <paramref name="Created"/> is an ISO 8601 time in UTC.</summary>
public sealed record CustomLevel(string Name, string Author, int Version, string Created, IReadOnlyList<BattleData> Battles);
