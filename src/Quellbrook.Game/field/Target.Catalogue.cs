using System.Collections.Immutable;
using Quellbrook.Contracts.Levels;
using Quellbrook.Engine;
using Quellbrook.Game.Catalogue;
using Quellbrook.Game.Profile;

namespace Quellbrook.Game.Field;

// The per-kind rules every part of the game looks up; none of them needs a target on the field.
public partial class Target
{
    public static readonly ImmutableArray<int> allMonsters = [1, 2, 3, 5, 7, 8, 9, 10, 13, 15, 16];
    public static readonly ImmutableArray<char> allType = ['n', 'f', 'w', 'g'];
    public const float itemHeight = 0.2f;
    public const float slideTime = 1f;

    /// <summary>The species number: the kind modulo 1000, with the sign of the kind.</summary>
    public static int Species(TargetKind kind) => (int)kind % 1000;

    public static bool IsItem(TargetKind kind) => (int)kind >= 5000;

    // The footprints live with the content rules, which the game service checks uploads with too.
    public static int GetTargetWidth(TargetKind targetKind) => Footprint.Width((int)targetKind);

    public static int GetTargetHeight(TargetKind targetKind) => Footprint.Height((int)targetKind);

    /// <summary>The hit points of a record: a battle passes its own <paramref name="difficulty"/>, others get the current player's.</summary>
    public static int RegulateHP(TargetKind targetKind, int hp, int? difficulty = null)
    {
        if (hp != 0)
            return hp;
        var s = Species(targetKind);
        return s switch
        {
            4 or 6 or 11 or 12 or 14 => 15,
            5 or 7 or 8 or 9 or 10 or 13 => 10,
            15 => 5,
            >= 51 and <= 55 => 50 + 15 * (difficulty ?? GameManager.CurrentDifficulty),
            56 => 75,
            101 => 16,
            _ => 10,
        };
    }

    public static int RegulateReward(TargetKind targetKind, int reward)
    {
        if (reward != 0)
            return reward;
        return (int)Math.Ceiling(RegulateHP(targetKind, 0) / 10.0);
    }

    public static char RegulateType(char type) => type is 'f' or 'g' or 'w' ? type : 'n';

    public static Rect GetItemTextureRect(TargetKind kind)
    {
        var i = (int)kind - 5000;
        return new Rect(i / 5 * 0.3333f, i % 5 * 0.2f, 0.1667f, 0.2f);
    }
}
