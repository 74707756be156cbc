using Quellbrook.Contracts.Levels;
using Quellbrook.Game.Field;

namespace Quellbrook.Game.Catalogue;

/// <summary>
/// What a level file must say for its battle to be playable and winnable. The loader refuses a file that breaks these
/// rules (the built-in battle is played instead) and the content checks hold every shipped file to them, so a file
/// an artist edits by hand meets the same bar as a generated one. The rules themselves are <see cref="ContentRules"/>,
/// which the game service checks shared levels with.
/// </summary>
public static class LevelContent
{
    /// <summary>Cells of the brick wall: 8 columns by 5 rows.</summary>
    public const int BrickCount = ContentRules.BrickCount;

    /// <summary>Entries of one battle; the shipped battles hold up to 9. Past this a battle is a chore, not a level.</summary>
    public const int MaxTargets = ContentRules.MaxTargets;

    /// <summary>Hit points of one entry (0 is the kind's default); the hardest shipped monster has under 200.</summary>
    public const int MaxHp = ContentRules.MaxHp;

    /// <summary>Jewels one entry pays; far above the shipped rewards, far below what could overflow the balance.</summary>
    public const int MaxReward = ContentRules.MaxReward;

    /// <summary>Skill period in animation steps, either way (0 or less is no skill).</summary>
    public const int MaxAct = ContentRules.MaxAct;

    /// <summary>Depth slots in front of the wall.</summary>
    public const int DepthSlots = ContentRules.DepthSlots;

    /// <summary>True for every kind number the catalogue names: the monsters of the three bands, the items and the vanish effect.</summary>
    public static bool IsKnownKind(int kind) => ContentRules.IsKnownKind(kind, Target.SpeciesTable);

    /// <summary>
    /// True when slaying an entry of this kind counts it off the mission, itself or through what it leaves behind.
    /// Items never count off (a hit only triggers them), nor do the final boss's pieces (the re-formed boss does).
    /// </summary>
    public static bool CountsOffMission(int kind) => ContentRules.CountsOffMission(kind, Target.SpeciesTable);

    /// <summary>The problems of one parsed level file; empty when the battle it makes is playable and can be won.</summary>
    public static List<string> Check(LevelFile.Contents contents) =>
        ContentRules.Check(LevelFile.ToData(contents), species: Target.SpeciesTable).Select(p => p.Text).ToList();
}
