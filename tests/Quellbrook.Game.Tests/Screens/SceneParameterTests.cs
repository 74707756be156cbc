/*
 * Checks that screens opened with missing, unreadable or out-of-range places still land somewhere
 * valid and log no errors. Most tests open a scene in a CampaignHost and compare the numbers the
 * screen settled on, which Read brings into one form for the different scenes. The last test goes
 * through the real menus with a ScreenDriver, to show that a hunt leaves no trace in the campaign
 * battle after it.
 */
using Quellbrook.Game.Catalogue;
using Quellbrook.Game.Screens;

namespace Quellbrook.Game.Tests.Screens;

public class SceneParameterTests
{
    /// <summary>What a screen made of its parameters: dungeon, floor, and stage (or hunt, or page).</summary>
    private static (int, int, int) Read(CampaignHost c) => c.Scene switch
    {
        SceneNames.FloorSelectScene => (c.Screen<FloorSelectScene>().currentDungeon, c.Screen<FloorSelectScene>().currentFloor, c.Screen<FloorSelectScene>().currentPage),
        SceneNames.StageSelectScene => (c.Screen<StageSelectScene>()._currentDungeon, c.Screen<StageSelectScene>()._currentFloor, c.Screen<StageSelectScene>()._currentStage),
        SceneNames.StageEntranceScene => (c.Screen<StageEntranceScene>()._currentDungeon, c.Screen<StageEntranceScene>()._currentFloor,
            c.Screen<StageEntranceScene>().gameMode == "chal_hunt" ? c.Screen<StageEntranceScene>().hunt : c.Screen<StageEntranceScene>()._currentStage),
        SceneNames.TutorialScene => (c.Screen<TutorialScene>()._currentDungeon, c.Screen<TutorialScene>()._currentFloor, c.Screen<TutorialScene>()._currentStage),
        SceneNames.HuntSelectScene => (0, 0, c.Screen<HuntSelectScene>().currentPage),
        _ => throw new ArgumentException(c.Scene),
    };

    /// <summary>
    /// Text that is no number gives the default, and a number out of range gives the nearest valid
    /// one. So dungeon=abc becomes 1 but dungeon=7 becomes 3, floor=999 becomes 66 and hunt=9999
    /// becomes 60. The tutorial counts from 0, so floor=-3 ends at 0 there and not at 1. Pages
    /// count from 0 as well.
    /// </summary>
    [Theory]
    [InlineData(SceneNames.FloorSelectScene, "floor=999", 1, 66, 10)]
    [InlineData(SceneNames.FloorSelectScene, "dungeon=abc&floor=-4", 1, 1, 0)]
    [InlineData(SceneNames.FloorSelectScene, "dungeon=7&floor=", 3, 1, 0)]
    [InlineData(SceneNames.StageSelectScene, "stage=-1", 1, 1, 1)]
    [InlineData(SceneNames.StageSelectScene, "dungeon=abc&floor=999&stage=9", 1, 66, 4)]
    [InlineData(SceneNames.StageSelectScene, "", 1, 1, 1)]
    [InlineData(SceneNames.StageEntranceScene, "floor=999&stage=-1", 1, 66, 1)]
    [InlineData(SceneNames.StageEntranceScene, "mode=chal_hunt&hunt=9999", 1, 1, 60)]
    [InlineData(SceneNames.StageEntranceScene, "mode=chal_hunt&hunt=x", 1, 1, 1)]
    [InlineData(SceneNames.TutorialScene, "dungeon=abc&floor=abc&stage=99", 0, 0, 4)]
    [InlineData(SceneNames.TutorialScene, "floor=-3", 0, 0, 0)]
    public void Bad_parameters_give_the_defaults_or_the_nearest_place(string scene, string query, int dungeon, int floor, int third)
    {
        using var c = new CampaignHost();
        // Dungeons two and three are opened first, so that dungeon=7 can come down to 3 and not
        // meet a locked dungeon.
        c.Prefs.SetInt("D2open", 2);
        c.Prefs.SetInt("D3open", 2);
        // An empty query gives no entries at all, while "floor=" gives the key with an empty
        // value; both cases are among the rows above.
        var p = query.Split('&', StringSplitOptions.RemoveEmptyEntries).Select(kv => kv.Split('=')).ToDictionary(kv => kv[0], kv => kv[1]);
        c.Open(scene, p);
        Assert.Equal((dungeon, floor, third), Read(c));
        Assert.Empty(c.Host.Log.Errors);
        Assert.Equal(0, c.Host.ErrorCount);
    }

    [Theory]
    [InlineData("LPF_1", 999, SceneNames.FloorSelectScene, 10)]
    [InlineData("LPF_1", -8, SceneNames.FloorSelectScene, 0)]
    [InlineData("LPH", 9999, SceneNames.HuntSelectScene, 7)]
    [InlineData("LPH", 0, SceneNames.HuntSelectScene, 0)]
    public void A_stored_place_out_of_range_opens_the_nearest_page(string key, int value, string scene, int page)
    {
        using var c = new CampaignHost();
        c.Prefs.SetInt(key, value);
        // Opened without parameters, so the stored place alone decides the page. For hunts a
        // stored 0 lies below the first one and leads to the first page.
        c.Open(scene);
        Assert.Equal(page, Read(c).Item3);
        Assert.Equal(0, c.Host.ErrorCount);
    }

    [Fact]
    public void The_dungeon_screen_refuses_a_dungeon_outside_one_to_three_or_locked()
    {
        using var c = new CampaignHost();
        c.Open(SceneNames.DungeonSelectScene);
        c.Screen<DungeonSelectScene>().SelectDungeon(0);
        c.Screen<DungeonSelectScene>().SelectDungeon(4);
        // Three is a valid number, but nothing has opened that dungeon in this fresh profile.
        c.Screen<DungeonSelectScene>().SelectDungeon(3);
        c.Steps(2);
        Assert.Equal(SceneNames.DungeonSelectScene, c.Scene);
    }

    [Fact]
    public void A_campaign_battle_after_a_hunt_carries_nothing_of_the_hunt()
    {
        // The name is stored so that the menu does not ask for one before the buttons can be
        // pressed.
        var d = new ScreenDriver(SceneNames.MainMenuScene, prefs =>
        {
            prefs.SetString("userName", "Tester");
            prefs.SetInt("TutorialShown", 1);
        });
        d.Press("btn_hunt");
        d.Press("btn_hunt5");
        Assert.Equal(SceneNames.GameScene, d.Scene);
        // Escape pauses the battle, which brings up the leave button; on the hunt screen the next
        // Escape goes back to the menu.
        d.Key(Quellbrook.Engine.Key.Escape);
        d.Press("btn_pauseLeave");
        Assert.Equal(SceneNames.HuntSelectScene, d.Scene);
        d.Key(Quellbrook.Engine.Key.Escape);
        d.Press("btn_play");
        d.Press("btn_dungeon1");
        d.Press(d.Host.FindAll<FloorButton>().Single(b => b.floor == 1).GameObject);
        d.Press("btn_stage1");
        d.Press("btn_start");
        Assert.Equal(SceneNames.GameScene, d.Scene);
        var battle = Quellbrook.Game.Battle.GameScene.Instance!;
        // The mode is static and outlives the hunt's scene, so it has to be set back to 0, the
        // campaign.
        Assert.Equal((0, 1, 1), (Quellbrook.Game.Battle.GameScene.gameMode, battle.floor, battle.stage));

        // The entrance hands on its own mode (none: the campaign) and hunt (its default), not the hunt played before.
        var entered = Quellbrook.Game.Battle.GameEvents.Lines.Last(e => (string?)e["event"] == "scene_entered");
        Assert.Equal(SceneNames.GameScene, (string?)entered["scene"]);
        var given = entered["parameters"]!.AsObject();
        Assert.Equal(("1", "1", "1"), ((string?)given["dungeon"], (string?)given["floor"], (string?)given["stage"]));
        // A missing mode and an empty one both count as the campaign.
        Assert.Equal("", (string?)given["mode"] ?? "");
        Assert.NotEqual("5", (string?)given["hunt"]);
    }
}
