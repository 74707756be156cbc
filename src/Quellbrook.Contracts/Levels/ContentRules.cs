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

    /// <summary>The element letters a level may give: plain, fire, water, grass ('\0', no letter, leaves it to the dungeon).</summary>
    public const string Elements = "nfwg";

    /// <summary>
    /// The problems of one battle file of the campaign (numbered <paramref name="battle"/> in the answer): what makes
    /// it unplayable or unwinnable. Each is a sentence for a player, monsters, columns and rows counted from 1.
    /// Places and letters the field settles itself pass here: a column or row of -1 (the field chooses), an element
    /// letter it reads as plain, entries of one place (the later ones spawn when the field has room).
    /// </summary>
    public static List<ContentProblem> Check(BattleData data, int battle = 0, SpeciesCatalogue? species = null) =>
        Check(data, battle, species ?? SpeciesCatalogue.Shipped, placed: null);

    /// <summary>
    /// The problems of a battle of a player's stage: the campaign's rules, and every monster placed as the editor
    /// places it: its whole footprint on the grid, no two of one depth sharing a cell, a known element letter (or none),
    /// and bosses only in the boss battle (<paramref name="bossBattle"/>).
    /// </summary>
    public static List<ContentProblem> CheckPlaced(BattleData data, int battle, bool bossBattle, SpeciesCatalogue? species = null) =>
        Check(data, battle, species ?? SpeciesCatalogue.Shipped, placed: bossBattle);

    private static List<ContentProblem> Check(BattleData data, int battle, SpeciesCatalogue species, bool? placed)
    {
        var problems = new List<ContentProblem>();
        void Add(int target, string text) => problems.Add(new ContentProblem(battle, target, text));
        // A file may leave the wall out (the record keeps its earlier one), but a wall it gives must be whole.
        if (data.Bricks is { } bricks && (bricks.Length != BrickCount || bricks.Any(c => c is < '0' or > '9')))
            Add(-1, $"The brick wall must be {BrickCount} cells, each a digit from 0 to 9.");
        var targets = data.Targets;
        if (targets.Count == 0)
            Add(-1, "There is no monster to slay: place at least one.");
        else if (targets.Count > MaxTargets)
            Add(-1, $"There are {targets.Count} monsters; a battle holds at most {MaxTargets}.");
        for (var i = 0; i < targets.Count; i++)
        {
            var t = targets[i];
            var kind = t.Kind;
            if (!IsKnownKind(kind, species))
            {
                Add(i, $"Monster {i + 1} is of a kind this game does not know (number {kind}).");
                continue;
            }
            var who = LevelWords.Monster(i, kind, species);
            if (!CountsOffMission(kind, species))
                Add(i, $"{who} can never be slain for good, so the battle could not be won.");
            if (placed == false && (IsBossKind(kind, species) || t.IsBoss))
                Add(i, IsBossKind(kind, species) ? $"{who} is a boss: bosses fight only in the boss battle." : $"{who} carries the boss mark: only the boss battle has a boss.");
            var w = Footprint.Width(kind, species);
            var h = Footprint.Height(kind, species);
            // -1 leaves the column or row to the field, in the campaign's files.
            if (t.X < 0 && (placed != null || t.X != -1))
                Add(i, $"{who} stands left of the grid, at column {t.X + 1}; columns run from 1 to {Columns}.");
            else if (t.X + w > Columns)
                Add(i, $"{who} is {LevelWords.Cells(w)} wide and sticks out of the grid from column {t.X + 1}; it fits from column 1 to {Columns - w + 1}.");
            if (t.Y < 0 && (placed != null || t.Y != -1))
                Add(i, $"{who} stands below the grid, at row {t.Y + 1}; rows run from 1 at the bottom to {Rows}.");
            else if (t.Y + h > Rows)
                Add(i, $"{who} is {LevelWords.Cells(h)} tall and sticks out of the grid from row {t.Y + 1}; it fits from row 1 to {Rows - h + 1}.");
            if (t.Z is < 0 or >= DepthSlots)
                Add(i, $"{who} is at depth {t.Z}; depths run from 0, by the wall, to {DepthSlots - 1}.");
            if (placed != null && t.Type != '\0' && !Elements.Contains(t.Type))
                Add(i, $"{who} has the element {LevelWords.Letter(t.Type)}, which this game does not know: use n (plain), f (fire), w (water) or g (grass).");
            if (t.Hp is < 0 or > MaxHp)
                Add(i, $"{who} has {t.Hp} hit points; give it 1 to {MaxHp}, or 0 for its usual.");
            if (t.Reward is < 0 or > MaxReward)
                Add(i, $"{who} pays {t.Reward} gems; it may pay 1 to {MaxReward}, or 0 for its usual.");
            if (t.Act is < -MaxAct or > MaxAct)
                Add(i, $"{who} has a skill period of {t.Act} steps; it may be {-MaxAct} to {MaxAct}.");
            if (placed != null && Overlapped(targets, i, species) is var (other, x, y) && other >= 0)
                Add(i, $"{who} stands on {LevelWords.Monster(other, targets[other].Kind, species, capital: false)} at column {x + 1}, row {y + 1}: move one of them.");
        }
        return problems;
    }

    /// <summary>
    /// The first earlier entry of the same depth slot that shares a cell with entry <paramref name="index"/>, and
    /// that cell; (-1, 0, 0) when none does. Entries in different slots may stand in front of one another.
    /// </summary>
    public static (int Other, int X, int Y) Overlapped(IReadOnlyList<BattleTarget> targets, int index, SpeciesCatalogue? species = null)
    {
        var t = targets[index];
        for (var j = 0; j < index; j++)
        {
            var o = targets[j];
            if (o.Z != t.Z || !IsKnownKind(o.Kind, species))
                continue;
            var left = Math.Max(t.X, o.X);
            var bottom = Math.Max(t.Y, o.Y);
            if (left < Math.Min(t.X + Footprint.Width(t.Kind, species), o.X + Footprint.Width(o.Kind, species))
                && bottom < Math.Min(t.Y + Footprint.Height(t.Kind, species), o.Y + Footprint.Height(o.Kind, species)))
                return (j, left, bottom);
        }
        return (-1, 0, 0);
    }
}
