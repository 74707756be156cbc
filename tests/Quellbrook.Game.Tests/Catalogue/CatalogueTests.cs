/*
 * Pins down the catalogue's fixed rules: categories, names and picture cells of goods, and
 * footprint, hit points, reward and element of targets. The species table is checked against a
 * second copy kept here as text, which `Documented()` parses, so a change to a species has to be
 * made in both places. Tests that depend on difficulty or on scenes create a `GameFixture` first;
 * the plain lookups run without one. The last test covers how scene parameters survive or are
 * replaced when scenes load.
 */
using Quellbrook.Game.Catalogue;
using static Quellbrook.Game.Catalogue.Goods;
using static Quellbrook.Game.Field.Target;
using Target = Quellbrook.Game.Field.Target;

namespace Quellbrook.Game.Tests.Catalogue;

public class CatalogueTests
{
    /// <summary>
    /// The cases sit on both sides of each range's ends: 1 to 6 are gloves, 8 alone is
    /// `ball_consume`, 11 to 22 are balls. Numbers outside these, -1 included, fall back to
    /// `normalItem`.
    /// </summary>
    [Theory]
    [InlineData(0, GoodsCategory.normalItem)]
    [InlineData(1, GoodsCategory.glove)]
    [InlineData(6, GoodsCategory.glove)]
    [InlineData(7, GoodsCategory.normalItem)]
    [InlineData(8, GoodsCategory.ball_consume)]
    [InlineData(9, GoodsCategory.normalItem)]
    [InlineData(10, GoodsCategory.normalItem)]
    [InlineData(11, GoodsCategory.ball)]
    [InlineData(22, GoodsCategory.ball)]
    [InlineData(23, GoodsCategory.normalItem)]
    [InlineData(-1, GoodsCategory.normalItem)]
    public void Goods_categories(int kind, GoodsCategory expected) => Assert.Equal(expected, GetItemCategory((GoodsKind)kind));

    /// <summary>
    /// A kind without a name of its own gives its number as text, as 9 does.
    /// </summary>
    [Theory]
    [InlineData(15, "Soccer ball A")]
    [InlineData(7, "Power ball")]
    [InlineData(13, "Golf Ball")]
    [InlineData(21, "VolleyBall A")]
    [InlineData(9, "9")]
    public void Goods_names(int kind, string expected) => Assert.Equal(expected, GetName((GoodsKind)kind));

    /// <summary>
    /// Cells are 0.2 wide, five to a column, counted from kind 1. Kind 8 has index 7, so column 1
    /// and row 2, which gives (0.2, 0.4). Kind 0 has index -1 and lands one row above the picture.
    /// </summary>
    [Theory]
    [InlineData(1, 0.0, 0.0)]
    [InlineData(6, 0.2, 0.0)]
    [InlineData(8, 0.2, 0.4)]
    [InlineData(16, 0.6, 0.0)]
    [InlineData(22, 0.8, 0.2)]
    [InlineData(0, 0.0, -0.2)]
    public void Goods_atlas_cells_fill_column_by_column(int kind, double x, double y)
    {
        var r = GetImageRect((GoodsKind)kind);
        Assert.Equal(x, r.x, 4);
        Assert.Equal(y, r.y, 4);
        Assert.Equal(0.2, r.width, 4);
    }

    // The documented table of monster species: species, footprint (width x height), default hit points on
    // easy, normal and hard (one number when the difficulty does not matter). The catalogue's rows must say the same.
    private const string DocumentedSpecies = """
        1 2 3 5 7 13   2x2 10
        4 12           3x3 15
        6              2x3 15
        8 9 10 100     2x1 10
        11             2x4 15
        14             2x2 15
        15             1x1 5
        16 25 27 102   1x1 10
        51 53 55       4x4 50 65 80
        52             4x3 50 65 80
        54             2x3 50 65 80
        56             4x4 75
        101            3x2 16
        """;

    // Documented as existing in band 1 only (1100, 1101, 1102).
    private static readonly int[] FirstBandOnly = [100, 101, 102];

    /// <summary>
    /// The word containing an x splits each line: species numbers before it, hit points after it.
    /// "4 12 3x3 15" gives species 4 and 12 the size (3, 3) and 15 hit points on all three
    /// difficulties. A species listed twice makes `Add` throw.
    /// </summary>
    private static Dictionary<int, (int W, int H, int[] Hp)> Documented()
    {
        var table = new Dictionary<int, (int, int, int[])>();
        foreach (var line in DocumentedSpecies.Split('\n', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries))
        {
            var words = line.Split(' ', StringSplitOptions.RemoveEmptyEntries);
            var size = Array.FindIndex(words, w => w.Contains('x'));
            var wh = words[size].Split('x').Select(int.Parse).ToArray();
            var hp = words[(size + 1)..].Select(int.Parse).ToArray();
            foreach (var species in words[..size].Select(int.Parse))
                table.Add(species, (wh[0], wh[1], hp.Length == 1 ? [hp[0], hp[0], hp[0]] : hp));
        }
        return table;
    }

    [Theory]
    [InlineData(0)]
    [InlineData(1)]
    [InlineData(2)]
    public void Every_species_row_gives_the_documented_footprint_hit_points_and_reward_in_each_of_its_bands(int difficulty)
    {
        using var fx = new GameFixture();
        fx.Manager.SetDifficulty(difficulty);
        var documented = Documented();
        // Compares sequences, so the rows must also be in ascending order of species number.
        Assert.Equal(documented.Keys.Order(), SpeciesTable.Rows.Select(r => r.Number));
        foreach (var row in SpeciesTable.Rows)
        {
            var (w, h, hp) = documented[row.Number];
            Assert.Equal(FirstBandOnly.Contains(row.Number) ? [1] : new[] { 1, 2, 3 }, row.Bands);
            foreach (var kind in Enumerable.Range(1, 3).Select(band => (TargetKind)(1000 * band + row.Number)))
            {
                // The band never matters to these rules, not even in a band the species does not exist in.
                var what = $"{kind} at difficulty {difficulty}";
                Assert.True((w, h) == (GetTargetWidth(kind), GetTargetHeight(kind)), what);
                Assert.True(hp[difficulty] == RegulateHP(kind, 0), what);
                // The reward is a tenth of the default hit points, rounded up: 65 gives 7 and 16
                // gives 2. The zero passed in asks for the default.
                Assert.True((int)Math.Ceiling(hp[difficulty] / 10.0) == RegulateReward(kind, 0), what);
                // Only this rule depends on the band: 2100 has a size and hit points like 1100,
                // but is not a known kind.
                Assert.Equal(row.Bands.Contains((int)kind / 1000), LevelContent.IsKnownKind((int)kind));
            }
        }
    }

    [Fact]
    public void The_documented_kind_names_are_the_catalogue_s_kinds()
    {
        // Keeps the kinds strictly between `None` and the first item, which leaves the monsters.
        var monsters = Enum.GetValues<TargetKind>().Where(k => k is > TargetKind.None and < TargetKind.item_jewel).ToList();
        Assert.Equal(SpeciesTable.Rows.SelectMany(r => r.Kinds).Order(), monsters.Select(k => (int)k).Order());
        Assert.All(monsters, k => Assert.Equal(k.ToString(), Row(k)!.KindName((int)k / 1000)));
    }

    [Fact]
    public void The_unlimited_challenge_draws_from_the_documented_species()
    {
        // The order counts too. The drawn species all fit in two by two cells; the larger 4, 6,
        // 11, 12 and 14 are not among them.
        Assert.Equal(new[] { 1, 2, 3, 5, 7, 8, 9, 10, 13, 15, 16 }, allMonsters.ToArray());
        Assert.Equal(new[] { 'n', 'f', 'w', 'g' }, allType.ToArray());
    }

    /// <summary>
    /// Only zero hit points are replaced by a default; 7 and even -3 are kept. Kind 5004 gets 15,
    /// the same as species 4, yet still takes up one cell.
    /// </summary>
    [Theory]
    [InlineData(-7, 0, 1, 1, 10, 1)]
    [InlineData(1030, 0, 1, 1, 10, 1)]
    [InlineData(5004, 0, 1, 1, 15, 2)]
    [InlineData(5000, 0, 1, 1, 10, 1)]
    [InlineData(1003, 7, 2, 2, 7, 1)]
    [InlineData(1003, -3, 2, 2, -3, 1)]
    public void Items_and_kinds_without_a_row_are_one_cell_and_a_given_hp_is_kept(int kind, int hp, int width, int height, int expectedHp, int defaultReward)
    {
        using var fx = new GameFixture();
        Assert.Equal((width, height), (GetTargetWidth((TargetKind)kind), GetTargetHeight((TargetKind)kind)));
        Assert.Equal(expectedHp, RegulateHP((TargetKind)kind, hp));
        Assert.Equal(defaultReward, RegulateReward((TargetKind)kind, 0));
    }

    [Fact]
    public void Records_fill_defaults_and_normalise_the_element()
    {
        using var fx = new GameFixture();
        // The zero reward becomes 1, from the kind's default of 10 hit points and not from the 100
        // given. Capital 'W' is not recognised as an element and becomes 'n'.
        var a = new TargetInfo(1, 2, 3, (TargetKind)2013, 100, 0, 4, true, false, 'W');
        Assert.Equal(100, a.hp);
        Assert.Equal(1, a.reward);
        Assert.Equal('n', a.type);
        // Copying fills in the defaults as well: the source record sets neither hit points nor
        // reward.
        var copy = new TargetInfo(new TargetInfo { targetKind = TargetKind.monster_bossZombie_e, type = 'g' });
        Assert.Equal((15, 2, 'g'), (copy.hp, copy.reward, copy.type));
        Assert.Equal('n', RegulateType('\0'));
        Assert.Equal('n', RegulateType('x'));
    }

    /// <summary>
    /// Items also run five to a column, counted from 5000, but each column starts 0.3333 further
    /// right, twice a cell's width. Item 5014 is column 2, row 4, hence (0.6666, 0.8).
    /// </summary>
    [Theory]
    [InlineData(5014, 0.6666, 0.8)]
    [InlineData(5005, 0.3333, 0.0)]
    [InlineData(5000, 0.0, 0.0)]
    public void Item_atlas_cells(int kind, double x, double y)
    {
        var r = GetItemTextureRect((TargetKind)kind);
        Assert.Equal(x, r.x, 4);
        Assert.Equal(y, r.y, 4);
        Assert.Equal((0.1667, 0.2), (Math.Round(r.width, 4), Math.Round(r.height, 4)));
    }

    [Fact]
    public void Scene_parameters_outlive_plain_loads_and_are_replaced_by_parameterised_ones()
    {
        using var fx = new GameFixture();
        fx.Host.Scenes.Register("StageSelectScene", _ => { });
        fx.Host.Scenes.Register("MainMenuScene", _ => { });
        Assert.Equal("", Scenes.getParam("floor"));
        Scenes.Load("StageSelectScene", new Dictionary<string, string> { ["dungeon"] = "2", ["floor"] = "5" });
        fx.Host.Step();
        Scenes.Load("MainMenuScene");
        fx.Host.Step();
        Assert.Equal("MainMenuScene", fx.Host.Scenes.CurrentScene);
        Assert.Equal("5", Scenes.getParam("floor"));
        // The new set replaces the old one as a whole, so `floor` is gone, and it can be read
        // before the next step.
        Scenes.Load("StageSelectScene", "mode", "chal_hunt");
        Assert.Equal("", Scenes.getParam("floor"));
        Assert.Equal("chal_hunt", Scenes.getParam("mode"));
    }
}
