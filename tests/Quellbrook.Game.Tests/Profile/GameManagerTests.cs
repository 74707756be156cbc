/*
 * Checks how GameManager keeps progress, jewels, goods and equipment, and in which text form they
 * reach the preferences. Most tests plant raw preference values, call one method and read the raw
 * keys back, so they pin the stored format that existing profiles depend on. Stage keys have the
 * form sp_difficulty_dungeon_floor_stage, where -2 means locked, -1 open but not cleared, and
 * higher values are the points earned.
 */
using Quellbrook.Game.Profile;
using static Quellbrook.Game.Catalogue.Goods;

namespace Quellbrook.Game.Tests.Profile;

public class GameManagerTests
{
    [Fact]
    public void A_fresh_install_reads_the_defaults()
    {
        using var fx = new GameFixture();
        var gm = fx.Manager;
        for (var d = 0; d < 3; d++)
            for (var dungeon = 1; dungeon <= 3; dungeon++)
            {
                // In each dungeon and difficulty only the first stage of the first floor starts
                // open.
                Assert.Equal(-1, gm.GetStagePoint(d, dungeon, 1, 1));
                Assert.Equal(-2, gm.GetStagePoint(d, dungeon, 1, 2));
                Assert.Equal(-2, gm.GetStagePoint(d, dungeon, 2, 1));
                Assert.Equal(0, gm.GetMaxFloor(dungeon, d));
            }
        Assert.Equal((0, 0, 0), (gm.GetFloorPoint(1, 1), gm.GetHuntPoint(1), gm.Jewel));
        Assert.Equal([GoodsKind.None, GoodsKind.None, GoodsKind.None], gm._equip);
        Assert.Equal(GoodsKind.Rubber_ball, gm.currentBall);
        Assert.NotEmpty(gm.user_country);
    }

    [Fact]
    public void A_first_clear_opens_the_next_stage_and_the_harder_difficulty_and_reports_the_gain()
    {
        using var fx = new GameFixture();
        var reports = new List<int>();
        fx.Manager.StarTotalChanged += reports.Add;
        // The arguments run difficulty, dungeon, floor, stage, points, in the same order as the
        // parts of the key.
        fx.Manager.SetStagePoint(0, 1, 3, 2, 2);
        var prefs = fx.Host.Prefs;
        Assert.Equal(2, prefs.GetInt("sp_0_1_3_2", -2));
        // The same stage one difficulty up and the next stage on this floor both go from locked to
        // open.
        Assert.Equal(-1, prefs.GetInt("sp_1_1_3_2", -2));
        Assert.Equal(-1, prefs.GetInt("sp_0_1_3_3", -2));
        Assert.Equal(2, prefs.GetInt("totalStar"));
        Assert.Equal([2], reports);
    }

    [Theory]
    // old stored, new point, expected stored, expected total gain, opens the next stage
    [InlineData(-2, 1, 1, 1, true)]
    [InlineData(-1, 3, 3, 3, true)]
    [InlineData(1, 3, 3, 2, false)]
    [InlineData(3, 3, 3, 0, false)]
    [InlineData(3, 1, 3, 0, false)]
    public void Stage_points_never_fall_and_the_total_grows_by_the_improvement(int old, int newPoint, int stored, int gain, bool opens)
    {
        using var fx = new GameFixture();
        var prefs = fx.Host.Prefs;
        prefs.SetInt("sp_1_2_5_3", old);
        prefs.SetInt("totalStar", 10);
        // A result without improvement must raise no event at all, not one with an unchanged
        // total.
        var reports = 0;
        fx.Manager.StarTotalChanged += _ => reports++;
        fx.Manager.SetStagePoint(1, 2, 5, 3, newPoint);
        Assert.Equal(stored, prefs.GetInt("sp_1_2_5_3"));
        Assert.Equal(10 + gain, prefs.GetInt("totalStar"));
        Assert.Equal(gain > 0 ? 1 : 0, reports);
        Assert.Equal(opens ? -1 : -2, prefs.GetInt("sp_1_2_5_4", -2));
        Assert.Equal(opens ? -1 : -2, prefs.GetInt("sp_2_2_5_3", -2));
    }

    [Fact]
    public void Clearing_a_boss_stage_on_hard_opens_the_next_floor_and_raises_the_maximum_floor()
    {
        using var fx = new GameFixture();
        fx.Host.Prefs.SetInt("sp_2_1_1_2", 3);
        // Stage 4 ends the floor, so floor 8 stage 1 opens instead of a fifth stage. Difficulty 2
        // is the highest, so no key for difficulty 3 may appear.
        fx.Manager.SetStagePoint(2, 1, 7, 4, 1);
        Assert.Equal(-1, fx.Manager.GetStagePoint(2, 1, 8, 1));
        Assert.False(fx.Host.Prefs.HasKey("sp_3_1_7_4"));
        Assert.Equal(7, fx.Manager.GetMaxFloor(1, 2));
        // A lower floor is ignored: the maximum stays 7.
        fx.Manager.SetMaxFloor(1, 2, 5);
        Assert.Equal(7, fx.Manager.GetMaxFloor(1, 2));
    }

    [Fact]
    public void A_stage_already_open_is_not_reset_by_opening()
    {
        using var fx = new GameFixture();
        // The harder stage already holds 3 points. Clearing the easier one would open it with -1,
        // which must not overwrite them.
        fx.Host.Prefs.SetInt("sp_1_1_1_1", 3);
        fx.Manager.SetStagePoint(0, 1, 1, 1, 2);
        Assert.Equal(3, fx.Manager.GetStagePoint(1, 1, 1, 1));
    }

    /// <summary>
    /// The hunt total grows only when the old value is 0. Going from 2 to 3 raises the stored
    /// points but adds no hunt, and a worse result changes neither.
    /// </summary>
    [Theory]
    [InlineData(0, 2, 1)]
    [InlineData(2, 3, 0)]
    [InlineData(3, 2, 0)]
    public void Hunt_points_count_first_clears_only(int old, int newPoint, int huntsAdded)
    {
        using var fx = new GameFixture();
        fx.Host.Prefs.SetInt("hp_9", old);
        fx.Manager.SetHuntPoint(9, newPoint);
        Assert.Equal(Math.Max(old, newPoint), fx.Manager.GetHuntPoint(9));
        Assert.Equal(huntsAdded, fx.Host.Prefs.GetInt("totalHunt"));
    }

    /// <summary>
    /// Values outside 0 to 2 are pulled to the nearer end, both in memory and in the preferences.
    /// </summary>
    [Theory]
    [InlineData(5, 2)]
    [InlineData(-1, 0)]
    [InlineData(1, 1)]
    public void Difficulty_is_clamped(int asked, int stored)
    {
        using var fx = new GameFixture();
        fx.Manager.SetDifficulty(asked);
        Assert.Equal(stored, fx.Host.Prefs.GetInt("difficulty"));
        Assert.Equal(stored, fx.Manager.difficulty);
    }

    [Fact]
    public void Jewels_never_fall_below_zero_and_goods_counts_come_and_go()
    {
        using var fx = new GameFixture();
        var gm = fx.Manager;
        gm.AddJewel(30);
        // 30 minus 100 stops at 0 and leaves no debt.
        gm.AddJewel(-100);
        Assert.Equal(0, gm.Jewel);
        // Adding zero or a negative count of goods not owned must create no entry.
        gm.AddItem(GoodsKind.Bomb, -1);
        gm.AddItem(GoodsKind.Bomb, 0);
        Assert.Empty(gm._items);
        gm.AddItem(GoodsKind.Rubber_Glove, 2);
        gm.AddItem(GoodsKind.Bomb, 5);
        gm.SaveItems();
        // Goods are written as kind number, colon, count and semicolon: 1 is Rubber_Glove and 8 is
        // Bomb. Renumbering the enum would change the meaning of saved profiles.
        Assert.Equal("1:2;8:5;", fx.Host.Prefs.GetString("items"));
        gm.AddItem(GoodsKind.Rubber_Glove, -2);
        Assert.Equal(0, gm.GetItemCount(GoodsKind.Rubber_Glove));
        Assert.Equal(5, gm.GetItemCount(GoodsKind.Bomb));
        gm._equip[0] = GoodsKind.Bomb;
        gm.SaveEquipments();
        // Equipment is written by slot, with 0 for an empty one, so the position carries meaning.
        Assert.Equal("8;0;0;", fx.Host.Prefs.GetString("equip"));
    }

    /// <summary>
    /// In the second row the empty piece, the non-numeric kind, the piece without a count and the
    /// counts 0 and -2 are dropped. The piece 7:1:9 is kept as 7:1, with its third field ignored.
    /// </summary>
    [Theory]
    [InlineData("1:2;8:5;", "1:2;8:5;")]
    [InlineData("1:2;;x:3;4;5:0;6:-2;7:1:9;", "1:2;7:1;")]
    [InlineData("", "")]
    public void Items_text_round_trips_and_skips_broken_pieces(string stored, string expected)
    {
        var items = GameManager.ParseItems(stored);
        Assert.Equal(expected, string.Concat(items.Select(i => $"{(int)i.goodsKind}:{i.count};")));
    }

    /// <summary>
    /// A bad piece still uses up its slot: in the third row x leaves slot two empty and 3 stays in
    /// slot three. Pieces past the third are ignored and missing ones are read as 0.
    /// </summary>
    [Theory]
    [InlineData("8;0;0;", 8, 0, 0)]
    [InlineData("12;", 12, 0, 0)]
    [InlineData("1;x;3;4;5;", 1, 0, 3)]
    [InlineData("", 0, 0, 0)]
    public void Equipment_text_fills_slots_in_order(string stored, int a, int b, int c) =>
        Assert.Equal([(GoodsKind)a, (GoodsKind)b, (GoodsKind)c], GameManager.ParseEquip(stored));

    [Fact]
    public void The_profile_reloads_from_disk_and_the_password_never_enters_the_preferences()
    {
        var fx = new GameFixture(persistent: true);
        try
        {
            var prefs = fx.Host.Prefs;
            // Puts the password where older profiles hold it; LoadProfile must take it out of the
            // preferences and into the credentials file.
            prefs.SetString("userTPW", "legacy-pw");
            prefs.SetInt("userId", 77);
            // Text that is no number must load as 0 and not stop the rest of the profile from
            // loading.
            prefs.SetString("lastAdTime", "not a number");
            prefs.SetString("items", "12:3;");
            prefs.Save();
            fx.Manager.LoadProfile();
            Assert.Equal("legacy-pw", fx.Manager.user_tpw);
            Assert.Equal(77, fx.Manager.user_id);
            Assert.Equal(0, fx.Manager.lastInterstitialTime);
            Assert.Equal(3, fx.Manager.GetItemCount(GoodsKind.Tennis_ball));
            Assert.DoesNotContain("legacy-pw", File.ReadAllText(Path.Combine(fx.Data, "prefs.json")));
            Assert.Contains("legacy-pw", File.ReadAllText(Path.Combine(fx.Data, "credentials")));
            fx.Manager.StorePassword("fresh");
            // A second store on the same folder shows that the new password reached the disk and
            // not only the memory of the first.
            var again = new Quellbrook.Engine.CredentialStore(fx.Data, new Quellbrook.Engine.Logger());
            Assert.Equal("fresh", again.Get(GameManager.CredentialKey));
        }
        finally
        {
            fx.Dispose();
        }
    }
}
