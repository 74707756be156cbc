/*
 * Pins down the lookup rules of the catalogue: categories, names and picture cells of goods, and
 * the size, hit points, reward and element of targets. Most tests pass a number, cast to the enum,
 * to a static function, so they also cover values outside the known kinds, which must give a
 * default and not throw. Tests that involve the difficulty or the scenes create a GameFixture
 * first, since they need a running host or manager.
 */
using Quellbrook.Game.Catalogue;
using static Quellbrook.Game.Catalogue.Goods;
using static Quellbrook.Game.Field.Target;
using Target = Quellbrook.Game.Field.Target;

namespace Quellbrook.Game.Tests.Catalogue;

public class CatalogueTests
{
    /// <summary>
    /// Gloves are 1 to 6 and balls 11 to 22, with 8 alone as the consumable ball. The neighbours 0,
    /// 7, 9, 10 and 23 and the negative value fall back to normalItem.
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
    /// Cells are counted from kind 1, five to a column, each 0.2 wide. Kind 8 has index 7: 7 / 5 is
    /// column 1, so x is 0.2, and 7 % 5 is row 2, so y is 0.4. Kind 0 has index -1, and the
    /// remainder keeps its sign, which gives the row at -0.2.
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

    /// <summary>
    /// Sizes are in grid cells; a kind without an entry, even a negative one, takes up one cell.
    /// </summary>
    [Theory]
    [InlineData(1052, 4, 3)]
    [InlineData(1054, 2, 3)]
    [InlineData(2011, 2, 4)]
    [InlineData(3004, 3, 3)]
    [InlineData(1101, 3, 2)]
    [InlineData(1100, 2, 1)]
    [InlineData(1015, 1, 1)]
    [InlineData(5004, 1, 1)]
    [InlineData(1056, 4, 4)]
    [InlineData(-7, 1, 1)]
    public void Target_footprints(int kind, int width, int height)
    {
        Assert.Equal(width, GetTargetWidth((TargetKind)kind));
        Assert.Equal(height, GetTargetHeight((TargetKind)kind));
    }

    /// <summary>
    /// Zero asks for the default of the kind, while any other value is kept, even -3. The reward is
    /// worked out from the kind and not from the hit points passed in; in these rows it is a tenth
    /// of the default with the fraction going up, so 75 gives 8 and 16 gives 2.
    /// </summary>
    [Theory]
    [InlineData(2015, 0, 5, 1)]
    [InlineData(1056, 0, 75, 8)]
    [InlineData(1101, 0, 16, 2)]
    [InlineData(1003, 7, 7, 1)]
    [InlineData(1003, -3, -3, 1)]
    [InlineData(5004, 0, 15, 2)]
    [InlineData(1012, 0, 15, 2)]
    public void Default_hit_points_and_rewards(int kind, int hp, int expectedHp, int expectedReward)
    {
        using var fx = new GameFixture();
        Assert.Equal(expectedHp, RegulateHP((TargetKind)kind, hp));
        Assert.Equal(expectedReward, RegulateReward((TargetKind)kind, 0));
    }

    /// <summary>
    /// Each step of difficulty adds 15 hit points to these bosses, and the reward follows: 65 gives
    /// 7.
    /// </summary>
    [Theory]
    [InlineData(0, 50, 5)]
    [InlineData(1, 65, 7)]
    [InlineData(2, 80, 8)]
    public void Boss_hit_points_follow_the_difficulty(int difficulty, int hp, int reward)
    {
        using var fx = new GameFixture();
        fx.Manager.SetDifficulty(difficulty);
        Assert.Equal(hp, RegulateHP((TargetKind)1051, 0));
        Assert.Equal(hp, RegulateHP((TargetKind)3051, 0));
        Assert.Equal(reward, RegulateReward((TargetKind)2053, 0));
    }

    /// <summary>
    /// The constructors apply the defaults. Explicit hit points of 100 are kept while a reward of 0
    /// is filled in, and the copy of a record without either gets 15 and 2. Elements are matched by
    /// case, so 'W' becomes 'n' just as an unknown letter does.
    /// </summary>
    [Fact]
    public void Records_fill_defaults_and_normalise_the_element()
    {
        using var fx = new GameFixture();
        var a = new TargetInfo(1, 2, 3, (TargetKind)2013, 100, 0, 4, true, false, 'W');
        Assert.Equal(100, a.hp);
        Assert.Equal(1, a.reward);
        Assert.Equal('n', a.type);
        var copy = new TargetInfo(new TargetInfo { targetKind = TargetKind.monster_bossZombie_e, type = 'g' });
        Assert.Equal((15, 2, 'g'), (copy.hp, copy.reward, copy.type));
        Assert.Equal('n', RegulateType('\0'));
        Assert.Equal('n', RegulateType('x'));
    }

    /// <summary>
    /// Items also run five to a column, but the columns lie a third apart although a cell is only a
    /// sixth wide. Kind 5014 has index 14: column 2 gives 0.6666 and row 4 gives 0.8.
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
        // The new parameters replace the whole set as soon as Load is called, before any step, so
        // floor is already empty here.
        Scenes.Load("StageSelectScene", "mode", "chal_hunt");
        Assert.Equal("", Scenes.getParam("floor"));
        Assert.Equal("chal_hunt", Scenes.getParam("mode"));
    }
}
