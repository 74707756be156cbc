using static Quellbrook.Game.Field.Target;

namespace Quellbrook.Game.Catalogue;

/// <summary>
/// What a level file must say for its battle to be playable and winnable. The loader refuses a file that breaks these
/// rules (the built-in battle is played instead) and the content checks hold every shipped file to them, so a file
/// an artist edits by hand meets the same bar as a generated one.
/// </summary>
public static class LevelContent
{
    /// <summary>Cells of the brick wall: 8 columns by 5 rows.</summary>
    public const int BrickCount = 40;

    /// <summary>Entries of one battle; the shipped battles hold up to 9. Past this a battle is a chore, not a level.</summary>
    public const int MaxTargets = 20;

    /// <summary>Hit points of one entry (0 is the kind's default); the hardest shipped monster has under 200.</summary>
    public const int MaxHp = 1000;

    /// <summary>Jewels one entry pays; far above the shipped rewards, far below what could overflow the balance.</summary>
    public const int MaxReward = 1000;

    /// <summary>Skill period in animation steps, either way (0 or less is no skill).</summary>
    public const int MaxAct = 1000;

    /// <summary>Depth slots in front of the wall.</summary>
    public const int DepthSlots = 10;

    // The species of the catalogue; the three variants share a species, the last three exist in band 1 only.
    private static readonly HashSet<int> BandedSpecies = [1, 2, 3, 4, 5, 6, 7, 8, 9, 10, 11, 12, 13, 14, 15, 16, 25, 27, 51, 52, 53, 54, 55, 56];
    private static readonly HashSet<int> FirstBandOnly = [100, 101, 102];

    /// <summary>True for every kind number the catalogue names: the monsters of the three bands, the items and the vanish effect.</summary>
    public static bool IsKnownKind(int kind)
    {
        if (kind is >= 5000 and <= 5010 or 5014)
            return true;
        if (kind <= 0)
            return false;
        var band = kind / 1000;
        var species = kind % 1000;
        return band is >= 1 and <= 3 && BandedSpecies.Contains(species) || band == 1 && FirstBandOnly.Contains(species);
    }

    /// <summary>
    /// True when slaying an entry of this kind counts it off the mission, itself or through what it leaves behind.
    /// Items never count off (a hit only triggers them), nor do the final boss's pieces (the re-formed boss does).
    /// </summary>
    public static bool CountsOffMission(int kind) => IsKnownKind(kind) && kind <= 4999 && kind % 1000 != 102;

    /// <summary>The problems of one parsed level file; empty when the battle it makes is playable and can be won.</summary>
    public static List<string> Check(LevelFile.Contents contents)
    {
        var problems = new List<string>();
        // A file may leave the wall out (the record keeps its earlier one), but a wall it gives must be whole.
        if (contents.Bricks is { } bricks && (bricks.Length != BrickCount || bricks.Any(c => c is < '0' or > '9')))
            problems.Add($"the brick string is not {BrickCount} digits");
        var targets = contents.Targets;
        if (targets.Count == 0)
            problems.Add("no targets: the mission would be 0");
        else if (targets.Count > MaxTargets)
            problems.Add($"{targets.Count} targets: at most {MaxTargets}");
        for (var i = 0; i < targets.Count; i++)
        {
            var t = targets[i];
            var kind = (int)t.targetKind;
            var where = $"target {i}";
            if (!IsKnownKind(kind))
            {
                problems.Add($"{where}: unknown kind {kind}");
                continue;
            }
            if (!CountsOffMission(kind))
                problems.Add($"{where}: kind {kind} counts towards the mission but can never be counted off");
            var w = GetTargetWidth(t.targetKind);
            var h = GetTargetHeight(t.targetKind);
            // -1 leaves the column or row to the field.
            if (t.x != -1 && (t.x < 0 || t.x + w > 8))
                problems.Add($"{where}: {w} wide at column {t.x} leaves the grid");
            if (t.y != -1 && (t.y < 0 || t.y + h > 5))
                problems.Add($"{where}: {h} high at row {t.y} leaves the grid");
            if (t.z is < 0 or >= DepthSlots)
                problems.Add($"{where}: depth {t.z} is not 0 to {DepthSlots - 1}");
            if (t.hp is < 0 or > MaxHp)
                problems.Add($"{where}: hp {t.hp} is not 0 to {MaxHp}");
            if (t.reward is < 0 or > MaxReward)
                problems.Add($"{where}: reward {t.reward} is not 0 to {MaxReward}");
            if (t.act is < -MaxAct or > MaxAct)
                problems.Add($"{where}: act {t.act} is beyond {MaxAct}");
        }
        return problems;
    }
}
