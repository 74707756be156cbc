using Quellbrook.Contracts.Levels;
using static Quellbrook.Game.Field.Target;

namespace Quellbrook.Game.Catalogue;

/// <summary>
/// The JSON form of one battle (<see cref="BattleJson"/>), read into the records the battle spawns from.
/// Anything that is not such an object is refused.
/// </summary>
public static class LevelFile
{
    public readonly record struct Contents(string? Bricks, List<TargetInfo> Targets);

    public static Contents? TryParse(string text, out string error)
    {
        var data = BattleJson.TryParse(text, out error);
        return data == null ? null : FromData(data);
    }

    public static Contents FromData(BattleData data) => new(data.Bricks, data.Targets.Select(ToInfo).ToList());

    public static BattleData ToData(Contents contents) => new(contents.Bricks, contents.Targets.Select(ToTarget).ToList());

    /// <summary>The record as the file gave it: no defaults filled in, no element regulated.</summary>
    public static TargetInfo ToInfo(BattleTarget t) => new()
    {
        x = t.X,
        y = t.Y,
        z = t.Z,
        targetKind = (TargetKind)t.Kind,
        hp = t.Hp,
        reward = t.Reward,
        act = t.Act,
        spawnAtStart = t.SpawnAtStart,
        isBoss = t.IsBoss,
        type = t.Type,
    };

    public static BattleTarget ToTarget(TargetInfo t) => new()
    {
        X = t.x,
        Y = t.y,
        Z = t.z,
        Kind = (int)t.targetKind,
        Hp = t.hp,
        Reward = t.reward,
        Act = t.act,
        SpawnAtStart = t.spawnAtStart,
        IsBoss = t.isBoss,
        Type = t.type,
    };
}
