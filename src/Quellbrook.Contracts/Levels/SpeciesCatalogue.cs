namespace Quellbrook.Contracts.Levels;

// This file depends on the BCL only: the content generator links it (as it links the game's asset paths), so the
// generator, the game, its editor, the level rules and the game service all read the same rows.

/// <summary>Where the unlimited challenge may draw a species from.</summary>
public enum UnlimitedDraw
{
    /// <summary>Never drawn.</summary>
    None,

    /// <summary>Nine draws in ten: an ordinary monster of any element (the documented <c>allMonsters</c>).</summary>
    Common,

    /// <summary>One draw in ten: a plain-element boss.</summary>
    Rare,
}

/// <summary>Which list of the level editor's monster picker offers a species.</summary>
public enum EditorPalette
{
    /// <summary>Not offered (successors, pieces and the little ones).</summary>
    None,

    /// <summary>Offered in every battle.</summary>
    Monsters,

    /// <summary>Offered in the boss battle only, after the monsters.</summary>
    Bosses,
}

/// <summary>What a monster does when its skill period (the record's <c>act</c>) runs out.</summary>
public enum SpeciesSkill
{
    None,

    /// <summary>A barrier that absorbs the next hit.</summary>
    Barrier,

    /// <summary>A random monster of the summoners' pool appears and the mission grows by one.</summary>
    Summon,

    /// <summary>Drains 8 hit points back, up to its maximum.</summary>
    Drain,

    /// <summary>Darkness: a ball that hits it turns dark.</summary>
    Darken,

    /// <summary>The final boss: a barrier below 50 hit points, a drain below 25, nothing above.</summary>
    FinalBoss,
}

/// <summary>Default hit points of a species: <see cref="Easy"/> on easy, growing by <see cref="PerDifficulty"/> a difficulty step.</summary>
public readonly record struct DefaultHp(int Easy, int PerDifficulty = 0)
{
    /// <summary>The default at a difficulty (0 easy, 1 normal, 2 hard).</summary>
    public int At(int difficulty) => Easy + PerDifficulty * difficulty;
}

/// <summary>
/// How a monster moves on its own once per animation step: with a chance of <see cref="Chance"/> +
/// <see cref="ChancePerDifficulty"/> × difficulty percent it either warps to a free place or slides up to
/// <see cref="StepX"/> columns and <see cref="StepY"/> rows (each grows by <see cref="StepPerDifficulty"/> a difficulty step).
/// </summary>
public sealed record Movement(int Chance, int ChancePerDifficulty, int StepX = 0, int StepY = 0, int StepPerDifficulty = 0, bool Warps = false)
{
    public static Movement Slide(int chance, int perDifficulty, int stepX, int stepY, int stepPerDifficulty = 0) =>
        new(chance, perDifficulty, stepX, stepY, stepPerDifficulty);

    public static Movement Warp(int chance, int perDifficulty) => new(chance, perDifficulty, Warps: true);
}

/// <summary>
/// One monster species: everything the game, the editor, the level rules and the content generator know about it.
/// Its kinds are 1000 × band + <see cref="Number"/> for each of its <see cref="Bands"/>.
/// </summary>
public sealed record SpeciesRow(int Number, string Name, int Width, int Height, DefaultHp Hp)
{
    /// <summary>The bands it exists in: 1 to 3 (easy, normal, hard variants), or band 1 only for what others leave behind.</summary>
    public IReadOnlyList<int> Bands { get; init; } = [1, 2, 3];

    /// <summary>A boss: the boss marker's species, the editor's boss list, left off the stage entrance's monster strip.</summary>
    public bool IsBoss { get; init; }

    /// <summary>Belongs in a stage's boss battle (the bosses and what they leave behind).</summary>
    public bool BossBattleOnly { get; init; }

    /// <summary>Slaying it counts it off the mission, itself or through what it leaves behind.</summary>
    public bool CountsOffMission { get; init; } = true;

    /// <summary>Stands on the field without an element whatever its record says.</summary>
    public bool AlwaysPlain { get; init; }

    /// <summary>Takes the frontmost free depth slot (from 0) instead of a random free one.</summary>
    public bool FrontSlot { get; init; }

    public UnlimitedDraw Unlimited { get; init; }

    /// <summary>May be what a summoner's skill brings.</summary>
    public bool Summonable { get; init; }

    /// <summary>How it moves on its own; none stands still.</summary>
    public Movement? Moves { get; init; }

    public SpeciesSkill Skill { get; init; }

    public EditorPalette Palette { get; init; }

    /// <summary>Its sheets' resource path without the element: the sheet of element e is "{Sheet}_{e}".</summary>
    public string Sheet { get; init; } = SpeciesCatalogue.DefaultSheet(Number);

    /// <summary>The content generator's key for its drawing and its natural colour.</summary>
    public string Art { get; init; } = Name;

    /// <summary>What a player calls it: the editor's palette and the level rules' sentences use it.</summary>
    public string Title { get; init; } = Name;

    /// <summary>The sheet of one element ('n', 'f', 'w', 'g').</summary>
    public string SheetFor(char element) => $"{Sheet}_{element}";

    /// <summary>Its kind numbers, band by band.</summary>
    public IEnumerable<int> Kinds => Bands.Select(b => 1000 * b + Number);

    /// <summary>The documented name of its kind in a band: "monster_rat_e", or "monster_bat_t" for a band-1-only species.</summary>
    public string KindName(int band) => Bands.Count == 1 ? $"monster_{Name}" : $"monster_{Name}_{"enh"[band - 1]}";
}

/// <summary>
/// The monster species, one row each. The documented per-kind rules (footprints, default hit points, the
/// unlimited challenge's pools, the editor's lists, which kinds a level may name) are views of these rows, so adding a
/// species is one row here and its art.
/// </summary>
public sealed class SpeciesCatalogue
{
    private readonly Dictionary<int, SpeciesRow> _rows;

    public SpeciesCatalogue(IEnumerable<SpeciesRow> rows)
    {
        _rows = new Dictionary<int, SpeciesRow>();
        foreach (var row in rows)
        {
            if (!_rows.TryAdd(row.Number, row))
                throw new ArgumentException($"species {row.Number} has two rows", nameof(rows));
            if (row.Number is < 1 or > 999 || row.Bands.Count == 0 || row.Bands.Any(b => b is < 1 or > 3))
                throw new ArgumentException($"species {row.Number}: numbers are 1 to 999 and bands 1 to 3", nameof(rows));
        }
        Rows = _rows.Values.OrderBy(r => r.Number).ToArray();
        Common = Pool(r => r.Unlimited == UnlimitedDraw.Common);
        Rare = Pool(r => r.Unlimited == UnlimitedDraw.Rare);
        Summonable = Pool(r => r.Summonable);
    }

    /// <summary>Every row, by species number.</summary>
    public IReadOnlyList<SpeciesRow> Rows { get; }

    /// <summary>The unlimited challenge's ordinary species.</summary>
    public IReadOnlyList<int> Common { get; }

    /// <summary>The unlimited challenge's one-in-ten species.</summary>
    public IReadOnlyList<int> Rare { get; }

    /// <summary>What a summoner may bring.</summary>
    public IReadOnlyList<int> Summonable { get; }

    /// <summary>The species of a palette list, by number.</summary>
    public IReadOnlyList<int> InPalette(EditorPalette palette) => Pool(r => r.Palette == palette);

    private int[] Pool(Func<SpeciesRow, bool> keep) => Rows.Where(keep).Select(r => r.Number).ToArray();

    /// <summary>A copy with <paramref name="row"/> added, or put in place of the row of the same number.</summary>
    public SpeciesCatalogue With(SpeciesRow row) => new(Rows.Where(r => r.Number != row.Number).Append(row));

    /// <summary>The row of a species number, none for numbers no species has.</summary>
    public SpeciesRow? Find(int species) => _rows.GetValueOrDefault(species);

    /// <summary>The species number of a kind: the remainder by 1000, with the kind's sign.</summary>
    public static int SpeciesOf(int kind) => kind % 1000;

    /// <summary>The row of a monster kind (any band), none for items, effects and kinds no species has.</summary>
    public SpeciesRow? OfKind(int kind) => kind is > 0 and <= 4999 ? Find(SpeciesOf(kind)) : null;

    /// <summary>True for a monster kind that names a species in one of its bands.</summary>
    public bool IsKnownMonster(int kind) => OfKind(kind) is { } row && row.Bands.Contains(kind / 1000);

    /// <summary>Footprint width: 1 for items and effects and for species no row has.</summary>
    public int Width(int kind) => kind >= 5000 ? 1 : Find(SpeciesOf(kind))?.Width ?? 1;

    /// <summary>Footprint height: 1 for items and effects and for species no row has.</summary>
    public int Height(int kind) => kind >= 5000 ? 1 : Find(SpeciesOf(kind))?.Height ?? 1;

    /// <summary>Hit points a record of this kind gets when it gives 0. Only the species number counts (so item numbers
    /// take the value of the species of their remainder, as documented); 10 for numbers no species has.</summary>
    public int DefaultHp(int kind, int difficulty) => Find(SpeciesOf(kind))?.Hp.At(difficulty) ?? 10;

    /// <summary>The sheet of a species and element; species no row has fall back to the default path.</summary>
    public string SheetFor(int species, char element) => Find(species)?.SheetFor(element) ?? $"{DefaultSheet(species)}_{element}";

    public static string DefaultSheet(int species) => $"Monsters/{species}";

    private static SpeciesRow Monster(int n, string name, int w, int h, int hp, Movement? moves) =>
        new(n, name, w, h, new DefaultHp(hp)) { Moves = moves };

    private static SpeciesRow Boss(int n, string name, int w, int h, SpeciesSkill skill) =>
        new(n, name, w, h, new DefaultHp(50, 15))
        {
            IsBoss = true,
            BossBattleOnly = true,
            AlwaysPlain = true,
            Unlimited = UnlimitedDraw.Rare,
            Skill = skill,
            Palette = EditorPalette.Bosses,
            Moves = Movement.Slide(20, 20, 1, 1, stepPerDifficulty: 1),
        };

    /// <summary>The species of the game, one row each.</summary>
    public static SpeciesCatalogue Shipped { get; } = new(
    [
        Monster(1, "yeonburi", 2, 2, 10, null) with { Title = "slime", Unlimited = UnlimitedDraw.Common, Summonable = true, Palette = EditorPalette.Monsters },
        Monster(2, "bamburi", 2, 2, 10, Movement.Slide(20, 15, 1, 0)) with { Title = "chestnut slime", Unlimited = UnlimitedDraw.Common, Summonable = true, Palette = EditorPalette.Monsters },
        Monster(3, "kingburi", 2, 2, 10, Movement.Slide(20, 20, 0, 1)) with { Title = "crowned slime", Unlimited = UnlimitedDraw.Common, Summonable = true, Palette = EditorPalette.Monsters },
        Monster(4, "nutria", 3, 3, 15, Movement.Slide(20, 15, 1, 0)) with { Title = "nutria", Summonable = true, Palette = EditorPalette.Monsters },
        Monster(5, "rat", 2, 2, 10, Movement.Slide(20, 20, 1, 1)) with { Title = "rat", Unlimited = UnlimitedDraw.Common, Summonable = true, Palette = EditorPalette.Monsters },
        Monster(6, "devilling", 2, 3, 15, Movement.Slide(20, 20, 2, 0)) with { Title = "devilling", Summonable = true, Palette = EditorPalette.Monsters },
        Monster(7, "spider", 2, 2, 10, Movement.Slide(20, 20, 0, 2)) with { Title = "spider", Unlimited = UnlimitedDraw.Common, Summonable = true, Palette = EditorPalette.Monsters },
        Monster(8, "meowtula", 2, 1, 10, Movement.Slide(20, 15, 2, 0)) with { Title = "meowtula", Unlimited = UnlimitedDraw.Common, Summonable = true, Palette = EditorPalette.Monsters },
        Monster(9, "bat", 2, 1, 10, Movement.Slide(20, 15, 2, 2)) with { Title = "bat", Unlimited = UnlimitedDraw.Common, Summonable = true, Palette = EditorPalette.Monsters },
        Monster(10, "rabbitBat", 2, 1, 10, Movement.Slide(30, 20, 1, 1)) with { Title = "rabbit bat", Unlimited = UnlimitedDraw.Common, Summonable = true, Palette = EditorPalette.Monsters },
        Monster(11, "zombie", 2, 4, 15, Movement.Slide(20, 15, 1, 0)) with { Title = "zombie", Summonable = true, Palette = EditorPalette.Monsters },
        Monster(12, "bossZombie", 3, 3, 15, Movement.Slide(20, 15, 1, 0)) with { Title = "boss zombie", Summonable = true },
        Monster(13, "ghost", 2, 2, 10, Movement.Warp(20, 10)) with { Title = "ghost", Unlimited = UnlimitedDraw.Common, Summonable = true, Palette = EditorPalette.Monsters },
        Monster(14, "fatGhost", 2, 2, 15, Movement.Slide(20, 15, 2, 2)) with { Title = "fat ghost", Summonable = true, Palette = EditorPalette.Monsters },
        Monster(15, "monoeye", 1, 1, 5, null) with { Title = "monoeye", Unlimited = UnlimitedDraw.Common, Palette = EditorPalette.Monsters },
        Monster(16, "monoeye2", 1, 1, 10, null) with { Title = "monoeye 2", Unlimited = UnlimitedDraw.Common, Palette = EditorPalette.Monsters },
        Monster(25, "rat_s", 1, 1, 10, Movement.Slide(20, 20, 1, 1)) with { Title = "small rat" },
        Monster(27, "spider_s", 1, 1, 10, Movement.Slide(20, 20, 0, 1)) with { Title = "small spider" },
        Boss(51, "boss1", 4, 4, SpeciesSkill.Barrier) with { Title = "golem" },
        Boss(52, "boss2", 4, 3, SpeciesSkill.None) with { Title = "bat lord", FrontSlot = true },
        Boss(53, "boss3", 4, 4, SpeciesSkill.Summon) with { Title = "lich", FrontSlot = true },
        Boss(54, "boss4", 2, 3, SpeciesSkill.Drain) with { Title = "vampire" },
        Boss(55, "boss5", 4, 4, SpeciesSkill.Darken) with { Title = "shadow king" },
        Boss(56, "angolmois", 4, 4, SpeciesSkill.FinalBoss) with { Title = "Angolmois", Hp = new DefaultHp(75), FrontSlot = true, Unlimited = UnlimitedDraw.None },
        Monster(100, "bat_t", 2, 1, 10, Movement.Slide(30, 20, 1, 1)) with { Title = "lesser bat", Bands = [1], AlwaysPlain = true },
        Monster(101, "boss2_t", 3, 2, 16, Movement.Slide(20, 20, 1, 1)) with { Title = "lesser lord", Bands = [1], BossBattleOnly = true, AlwaysPlain = true },
        Monster(102, "angolmois_s", 1, 1, 10, Movement.Slide(20, 20, 1, 1)) with { Title = "piece of Angolmois", Bands = [1], BossBattleOnly = true, CountsOffMission = false },
    ]);
}
