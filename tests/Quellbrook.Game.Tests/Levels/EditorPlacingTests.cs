/*
 * Runs the level editor scene in a headless host and works it as a player would, with clicks on
 * grid cells, button presses and keys, then checks both the document behind the scene and the
 * texts on screen. Most tests open a new stage through Open, press m, and click cells to place or
 * pick monsters, with the palette row deciding what is placed. One theory calls the hit point
 * stepping directly. The last test builds a whole game with ads to compare two ways out of a
 * battle.
 */
using System.Numerics;
using Quellbrook.Contracts.Levels;
using Quellbrook.Engine;
using Quellbrook.Game.Ads;
using Quellbrook.Game.Battle;
using Quellbrook.Game.Catalogue;
using Quellbrook.Game.Screens.Editor;
using Quellbrook.Game.Tests.Online;
using Quellbrook.Game.Tests.Screens;
using Quellbrook.Game.UI;

namespace Quellbrook.Game.Tests.Levels;

/// <summary>The editor through the headless host: what it places, what it asks, what each placed monster shows.</summary>
public sealed class EditorPlacingTests : IDisposable
{
    /// <summary>
    /// xUnit makes a new instance of the class for each test case, so each has its own data folder,
    /// and Dispose removes it afterwards.
    /// </summary>
    private readonly string _data = Directory.CreateTempSubdirectory("qb-placing-").FullName;

    public void Dispose() => Directory.Delete(_data, true);

    /// <summary>
    /// Ends with a slash because the name of a button or text is added straight to it; Grid has
    /// none, so paths below it bring their own.
    /// </summary>
    private const string Row = "Canvas/SafeArea/Body/MonsterRow/";
    private const string Grid = "Canvas/SafeArea/Body/GridBox/Grid";

    /// <summary>
    /// An empty "custom" parameter opens a new stage, while the name of a saved level opens that
    /// one.
    /// </summary>
    private ScreenDriver Open() =>
        new(SceneNames.LevelEditorScene, p => p.SetString("userName", "Mira"), new Dictionary<string, string> { ["custom"] = "" }, _data);

    private static LevelEditorScene Editor(ScreenDriver d) => d.Host.FindFirst<LevelEditorScene>()!;

    /// <summary>
    /// Reads the list from the scene on each call, so it shows the stage as it is after the latest
    /// step.
    /// </summary>
    private static List<BattleTarget> Targets(ScreenDriver d, int battle) => Editor(d).Document.Battles[battle].Targets;

    private static Vector2 Cell(ScreenDriver d, int x, int y)
    {
        // Gives the middle of a cell on an 8 × 5 grid. Row 0 lies at the yMax edge and higher rows
        // go towards smaller screen y, so cell (3, 0) is 3.5 eighths across and half a row in from
        // yMax.
        var r = d.Find(Grid).GetComponent<RectTransform>()!.GetScreenRect();
        return new Vector2(r.x + (x + 0.5f) * r.width / 8, r.yMax - (y + 0.5f) * r.height / 5);
    }

    private static void Click(ScreenDriver d, int x, int y)
    {
        // The click only queues input; the step after it lets the scene handle it before anything
        // is checked.
        d.Host.Input.Click(Cell(d, x, y));
        d.Step();
    }

    /// <summary>
    /// The objects are numbered from 0 by list index, while the number on the badge counts from 1:
    /// monster_3 shows 4.
    /// </summary>
    private static string Badge(ScreenDriver d, int monster, string badge) => d.Find($"{Grid}/monster_{monster}/{badge}").GetComponent<Text>()!.text;

    [Fact]
    public void Placing_onto_a_monster_asks_first_and_keep_leaves_both_as_they_were()
    {
        var d = Open();
        d.Type("m");
        // The new stage's chestnut slime stands at (3, 0) to (4, 1); one placed at (5, 0) stands beside it.
        Click(d, 5, 0);
        Assert.Equal(2, Targets(d, 0).Count);
        // At (2, 1) it would cover a corner of the first.
        Click(d, 2, 1);
        Assert.Equal("The chestnut slime would stand on\nmonster 1 (chestnut slime).", d.Find("Canvas/replacePopup/Popup_bg/Text_desc").GetComponent<Text>()!.text);
        d.Press("Canvas/replacePopup/Popup_bg/Buttons/btn_cancel");
        Assert.Equal(["1002@3,0", "1002@5,0"], Targets(d, 0).Select(t => $"{t.Kind}@{t.X},{t.Y}"));
        Assert.Null(d.Host.Find("Canvas/replacePopup"));

        // Confirming removes the covered slime and adds the new one at the end of the list. One
        // undo brings back the old pair, so the replacement is a single step.
        Click(d, 2, 1);
        d.Press("Canvas/replacePopup/Popup_bg/Buttons/btn_confirm");
        Assert.Equal(["1002@5,0", "1002@2,1"], Targets(d, 0).Select(t => $"{t.Kind}@{t.X},{t.Y}"));
        d.Key(Key.Undo);
        Assert.Equal(["1002@3,0", "1002@5,0"], Targets(d, 0).Select(t => $"{t.Kind}@{t.X},{t.Y}"));
    }

    [Fact]
    public void When_the_boss_battle_goes_the_palette_drops_its_boss_and_battle_3_never_gets_one()
    {
        var d = Open();
        d.Press("Canvas/SafeArea/Body/EditRow/btn_boss");
        // Tabs count from 0, so tab_3 is the boss battle that the press before it added.
        d.Press("Canvas/SafeArea/Body/BattleTabs/tabs/tab_3");
        d.Type("m");
        Assert.StartsWith("golem", d.Find(Row + "text_monster").GetComponent<Text>()!.text);

        // The boss battle goes while it is open, so the editor has to move to battle index 2 and
        // also change the palette, which still holds the golem.
        d.Press("Canvas/SafeArea/Body/EditRow/btn_boss");
        Assert.Equal(3, Editor(d).Document.Battles.Count);
        Assert.Equal(2, Editor(d).CurrentBattle);
        Assert.DoesNotContain("golem", d.Find(Row + "text_monster").GetComponent<Text>()!.text);
        // Places whatever the palette now holds, which shows that the choice itself changed and
        // not just its label.
        Click(d, 0, 2);
        var placed = Targets(d, 2)[^1];
        Assert.False(ContentRules.IsBossKind(placed.Kind) || placed.IsBoss, $"placed {placed.Kind}");
        Assert.Empty(Editor(d).Document.Problems());
        // Walking the palette in an ordinary battle never reaches a boss.
        for (var i = 0; i < 60; i++)
        {
            d.Press(Row + "btn_kind_next");
            Assert.DoesNotContain(Quellbrook.Game.Field.Target.SpeciesTable.InPalette(EditorPalette.Bosses), s => d.Find(Row + "text_monster").GetComponent<Text>()!.text.StartsWith(LevelWords.Title(1000 + s), StringComparison.Ordinal));
        }
    }

    [Fact]
    public void Each_placed_monster_shows_its_number_variant_start_hit_points_and_gems_and_hp_goes_down_and_up()
    {
        var d = Open();
        d.Type("m");
        // One step on from kind 1002 is 2002. The presses after it turn the start flag off, take
        // hit points from 0 to 5, 10 and back to 5, and raise the reward to 2.
        d.Press(Row + "btn_kind_next");
        d.Press(Row + "btn_start");
        d.Press(Row + "btn_hp");
        d.Press(Row + "btn_hp");
        d.Press(Row + "btn_hp_down");
        d.Press(Row + "btn_reward");
        d.Press(Row + "btn_reward");
        // Two monsters already stand first; a third one waits for its turn.
        Click(d, 0, 3);
        Click(d, 6, 3);
        Click(d, 6, 0);
        Assert.Equal(4, Targets(d, 0).Count);
        var placed = Targets(d, 0)[^1];
        Assert.Equal((2002, 5, 2, false), (placed.Kind, placed.Hp, placed.Reward, placed.SpawnAtStart));
        Assert.Equal(("4 N", "Later", "HP 5", "<sprite=0>2"), (Badge(d, 3, "Number"), Badge(d, 3, "Start"), Badge(d, 3, "Hp"), Badge(d, 3, "Gems")));
        // The first two always stand at the start, whatever their flag; a usual value shows the species' own.
        Assert.Equal(("1 E", "Start", "HP 10", "<sprite=0>1"), (Badge(d, 0, "Number"), Badge(d, 0, "Start"), Badge(d, 0, "Hp"), Badge(d, 0, "Gems")));
        Assert.Equal("Start", Badge(d, 1, "Start"));

        // The picked monster's hit points step down to its usual and up again, each press one undo step.
        Click(d, 6, 0);
        d.Press(Row + "btn_hp_down");
        Assert.Equal(0, Targets(d, 0)[3].Hp);
        // The usual is stored as 0 and is the lowest value, so another press down leaves it there.
        d.Press(Row + "btn_hp_down");
        Assert.Equal(0, Targets(d, 0)[3].Hp);
        d.Press(Row + "btn_hp");
        d.Press(Row + "btn_hp");
        Assert.Equal(10, Targets(d, 0)[3].Hp);
        d.Key(Key.Undo);
        Assert.Equal(5, Targets(d, 0)[3].Hp);
    }

    [Fact]
    public void Stepping_the_kind_of_a_monster_in_a_corner_passes_over_the_kinds_too_big_for_it()
    {
        var d = Open();
        d.Type("m");
        // The palette's monoeyes are one cell: pick one, put it in the top right corner, select it.
        while (!d.Find(Row + "text_monster").GetComponent<Text>()!.text.StartsWith("monoeye, easy", StringComparison.Ordinal))
            d.Press(Row + "btn_kind_prev");
        // The first click places the monoeye and the second, on the same cell, picks it.
        Click(d, 7, 4);
        Click(d, 7, 4);
        var seen = new List<int>();
        for (var i = 0; i < 6; i++)
        {
            d.Press(Row + "btn_kind_next");
            seen.Add(Targets(d, 0)[^1].Kind);
        }
        // Only one-cell kinds fit in this corner. The steps go through the kinds of one species,
        // then the next, and after 3016 pass over the bigger ones and come round to 1015.
        Assert.Equal([2015, 3015, 1016, 2016, 3016, 1015], seen);
        Assert.Empty(Editor(d).Document.Problems());
    }

    /// <summary>
    /// A value between two steps goes to the nearest step in the pressed direction, so 7 goes up to
    /// 10 and 55 down to 50. The ends hold: 3 goes down to 0, and 1000 stays at 1000.
    /// </summary>
    [Theory]
    [InlineData(0, -1, 0)]
    [InlineData(0, 1, 5)]
    [InlineData(3, -1, 0)]
    [InlineData(7, 1, 10)]
    [InlineData(50, 1, 60)]
    [InlineData(55, -1, 50)]
    [InlineData(200, 1, 250)]
    [InlineData(1000, 1, 1000)]
    public void Hit_points_step_by_fives_then_tens_then_fifties_between_the_usual_and_the_cap(int hp, int direction, int after) =>
        Assert.Equal(after, LevelEditorScene.HpStep(hp, direction));

    [Fact]
    public void Coming_back_from_a_play_test_shows_no_house_ad_where_leaving_a_played_stage_does()
    {
        using var fx = new OnlineFixture(withService: false);
        var host = fx.NewGame(Path.Combine(fx.Root, "game"), getPath: "", clock: new ManualWallClock(new DateTimeOffset(2026, 3, 1, 12, 0, 0, TimeSpan.Zero)), ads: true);
        BGMManager.Create(host);
        GameSetup.RegisterScenes(host);
        host.Step();
        // Waits until just past the ad's loading time. Without a loaded ad, its absence after the
        // play test would prove nothing.
        host.RunSeconds(Quellbrook.Game.Profile.OnlineSettings.Current.AdLoadSeconds + 0.1);
        static bool AdShown(GameHost h) => h.FindAll<HouseInterstitial>().Any(a => !a.IsDestroyed);

        Scenes.Load(SceneNames.LevelEditorScene, "custom", "");
        // Loading a scene takes effect over the following frames, so the host must run before the
        // scene can be looked up.
        host.RunFrames(2);
        host.FindFirst<LevelEditorScene>()!.PlayTest(wholeStage: false);
        host.RunFrames(3);
        Assert.Equal(SceneNames.GameScene, host.Scenes.CurrentScene);
        // Quitting is enabled first because the test leaves the battle right after it starts.
        GameScene.Instance!.EnableQuit();
        GameScene.Instance.QuitGameScene();
        host.RunFrames(3);
        Assert.Equal(SceneNames.LevelEditorScene, host.Scenes.CurrentScene);
        Assert.False(AdShown(host));

        // The same stage saved and played from My levels is an ordinary way out of a battle.
        Assert.True(host.FindFirst<LevelEditorScene>()!.Save());
        var name = host.FindFirst<LevelEditorScene>()!.Document.FileName!;
        Scenes.Load(SceneNames.GameScene, "custom", name);
        host.RunFrames(3);
        GameScene.Instance!.EnableQuit();
        GameScene.Instance.QuitGameScene();
        host.RunFrames(3);
        Assert.Equal(SceneNames.MyLevelsScene, host.Scenes.CurrentScene);
        // The same game does show an ad here, so its absence above came from the way back to the
        // editor and not from a missing ad.
        Assert.True(AdShown(host));
    }
}
