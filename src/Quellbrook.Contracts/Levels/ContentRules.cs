namespace Quellbrook.Contracts.Levels;

/// <summary>
/// What a battle must say to be playable and winnable. The game's loader refuses a file that breaks these rules,
/// the content checks hold every shipped file to them, the editor shows them at the cell and the game service
/// refuses an upload that breaks them: one set of rules, wherever a level comes from.
/// </summary>
public static class ContentRules
{
    /// <summary>Cells of the brick wall: 8 columns by 5 rows.</summary>
    public const int BrickCount = 40;

    public const int Columns = 8;
    public const int Rows = 5;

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

    /// <summary>True for every kind number the catalogue names: the monsters of their bands, the items and the vanish effect.</summary>
    /// <remarks>The monsters are the rows of <paramref name="species"/> (the shipped catalogue when none is given).</remarks>
    public static bool IsKnownKind(int kind, SpeciesCatalogue? species = null) =>
        kind is >= 5000 and <= 5010 or 5014 || (species ?? SpeciesCatalogue.Shipped).IsKnownMonster(kind);

    /// <summary>
    /// True when slaying an entry of this kind counts it off the mission, itself or through what it leaves behind.
    /// Items never count off (a hit only triggers them), nor do the final boss's pieces (the re-formed boss does).
    /// </summary>
    public static bool CountsOffMission(int kind, SpeciesCatalogue? species = null) =>
        IsKnownKind(kind, species) && (species ?? SpeciesCatalogue.Shipped).OfKind(kind) is { CountsOffMission: true };

    /// <summary>The bosses and their pieces: they belong in a boss battle.</summary>
    public static bool IsBossKind(int kind, SpeciesCatalogue? species = null) =>
        IsKnownKind(kind, species) && (species ?? SpeciesCatalogue.Shipped).OfKind(kind) is { BossBattleOnly: true };

    /// <summary>The problems of one battle (numbered <paramref name="battle"/> in the answer); empty when it is playable and can be won.</summary>
    public static List<ContentProblem> Check(BattleData data, int battle = 0, SpeciesCatalogue? species = null)
    {
        var problems = new List<ContentProblem>();
        void Add(int target, string text) => problems.Add(new ContentProblem(battle, target, text));
        // A file may leave the wall out (the record keeps its earlier one), but a wall it gives must be whole.
        if (data.Bricks is { } bricks && (bricks.Length != BrickCount || bricks.Any(c => c is < '0' or > '9')))
            Add(-1, $"the brick string is not {BrickCount} digits");
        var targets = data.Targets;
        if (targets.Count == 0)
            Add(-1, "no targets: the mission would be 0");
        else if (targets.Count > MaxTargets)
            Add(-1, $"{targets.Count} targets: at most {MaxTargets}");
        for (var i = 0; i < targets.Count; i++)
        {
            var t = targets[i];
            var kind = t.Kind;
            var where = $"target {i}";
            if (!IsKnownKind(kind, species))
            {
                Add(i, $"{where}: unknown kind {kind}");
                continue;
            }
            if (!CountsOffMission(kind, species))
                Add(i, $"{where}: kind {kind} counts towards the mission but can never be counted off");
            var w = Footprint.Width(kind, species);
            var h = Footprint.Height(kind, species);
            // -1 leaves the column or row to the field.
            if (t.X != -1 && (t.X < 0 || t.X + w > Columns))
                Add(i, $"{where}: {w} wide at column {t.X} leaves the grid");
            if (t.Y != -1 && (t.Y < 0 || t.Y + h > Rows))
                Add(i, $"{where}: {h} high at row {t.Y} leaves the grid");
            if (t.Z is < 0 or >= DepthSlots)
                Add(i, $"{where}: depth {t.Z} is not 0 to {DepthSlots - 1}");
            if (t.Hp is < 0 or > MaxHp)
                Add(i, $"{where}: hp {t.Hp} is not 0 to {MaxHp}");
            if (t.Reward is < 0 or > MaxReward)
                Add(i, $"{where}: reward {t.Reward} is not 0 to {MaxReward}");
            if (t.Act is < -MaxAct or > MaxAct)
                Add(i, $"{where}: act {t.Act} is beyond {MaxAct}");
        }
        return problems;
    }
}
