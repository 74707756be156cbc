using System.Collections.Immutable;
using Quellbrook.Contracts.Levels;
using Quellbrook.Engine;
using Quellbrook.Game.Profile;

namespace Quellbrook.Game.Field;

// The per-kind rules every part of the game looks up; none of them needs a target on the field.
public partial class Target
{
    /// <summary>The species rows every rule below reads (<see cref="SpeciesCatalogue"/>): the current host's.</summary>
    public static SpeciesCatalogue SpeciesTable => SpeciesRegistry.Current;

    /// <summary>The unlimited challenge's ordinary species (the catalogue's common pool); the caller adds 1000.</summary>
    public static ImmutableArray<int> allMonsters => [.. SpeciesTable.Common];
    public static readonly ImmutableArray<char> allType = ['n', 'f', 'w', 'g'];
    public const float itemHeight = 0.2f;
    public const float slideTime = 1f;

    /// <summary>The species number: the kind modulo 1000, with the sign of the kind.</summary>
    public static int Species(TargetKind kind) => SpeciesCatalogue.SpeciesOf((int)kind);

    /// <summary>The catalogue's row of a monster kind; none for items, effects and kinds no species has.</summary>
    public static SpeciesRow? Row(TargetKind kind) => SpeciesTable.OfKind((int)kind);

    public static bool IsItem(TargetKind kind) => (int)kind >= 5000;

    public static int GetTargetWidth(TargetKind targetKind) => SpeciesTable.Width((int)targetKind);

    public static int GetTargetHeight(TargetKind targetKind) => SpeciesTable.Height((int)targetKind);

    /// <summary>The hit points of a record: a battle passes its own <paramref name="difficulty"/>, others get the current player's.</summary>
    public static int RegulateHP(TargetKind targetKind, int hp, int? difficulty = null)
    {
        if (hp != 0)
            return hp;
        return SpeciesTable.DefaultHp((int)targetKind, difficulty ?? GameManager.CurrentDifficulty);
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
