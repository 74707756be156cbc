/*
 * Checks the way back through the screens, by Escape and by the back button. A ScreenDriver opens
 * a first scene with prepared preferences, presses objects by name and reports the current scene,
 * while Scenes.History holds the path from the main menu to the screen shown. Some tests walk
 * forward first and retrace their steps; others start deep in the game, where no earlier screen
 * exists and the way back has to be worked out from the scene and its parameters.
 */
using Quellbrook.Engine;
using Quellbrook.Game.Catalogue;
using Quellbrook.Game.UI;

namespace Quellbrook.Game.Tests.Screens;

public class BackStackTests
{
    // A returning player: a new one is asked for a name first.
    private static ScreenDriver Open(string scene = SceneNames.MainMenuScene) =>
        new(scene, prefs => prefs.SetString("userName", "Tester"));

    [Theory]
    [InlineData("btn_hunt", SceneNames.HuntSelectScene, true)]
    [InlineData("btn_hunt", SceneNames.HuntSelectScene, false)]
    [InlineData("btn_challenge", SceneNames.ChallengeSelectScene, true)]
    [InlineData("btn_play", SceneNames.DungeonSelectScene, false)]
    [InlineData("btn_shop", SceneNames.ItemShopScene, false)]
    [InlineData("btn_setting", SceneNames.SettingScene, false)]
    [InlineData("btn_tutorial", SceneNames.TutorialScene, false)]
    [InlineData("btn_tutorial", SceneNames.TutorialScene, true)]
    public void Escape_and_the_back_button_return_one_step(string menuButton, string screen, bool useBackButton)
    {
        var d = Open();
        d.Press(menuButton);
        Assert.Equal(screen, d.Scene);
        // The history includes the screen being shown, so one step into the game gives two
        // entries.
        Assert.Equal(new[] { SceneNames.MainMenuScene, screen }, Scenes.History);
        if (useBackButton)
            d.Press("btn_back");
        else
            d.Key(Key.Escape);
        Assert.Equal(SceneNames.MainMenuScene, d.Scene);
        // Going back must remove the left screen; adding the menu as a third entry would make the
        // next step back return to the screen just left.
        Assert.Equal(new[] { SceneNames.MainMenuScene }, Scenes.History);
    }

    [Fact]
    public void Escape_walks_the_campaign_back_one_screen_at_a_time_with_the_parameters_it_was_opened_with()
    {
        var d = Open();
        d.Press("btn_play");
        d.Press("btn_dungeon1");
        // Floor buttons are found by their floor number, and Single fails the test if two of them
        // carry the same one.
        d.Press(d.Host.FindAll<Quellbrook.Game.Screens.FloorButton>().Single(b => b.floor == 1).GameObject);
        d.Press("btn_stage1");
        Assert.Equal(SceneNames.StageEntranceScene, d.Scene);

        (string Scene, string Parameters) Here() => (d.Scene,
            string.Join(",", (Scenes.parameters ?? []).OrderBy(kv => kv.Key).Select(kv => $"{kv.Key}={kv.Value}")));
        // Here() sorts the parameters by key, so the comparisons do not depend on the order in
        // which they were added.
        d.Key(Key.Escape);
        Assert.Equal((SceneNames.StageSelectScene, "dungeon=1,floor=1,stage=1"), Here());
        d.Key(Key.Escape);
        // The stage parameter is gone at this level, because the floor screen was opened before a
        // stage was chosen.
        Assert.Equal((SceneNames.FloorSelectScene, "dungeon=1,floor=1"), Here());
        d.Key(Key.Escape);
        Assert.Equal(SceneNames.DungeonSelectScene, d.Scene);
        d.Key(Key.Escape);
        Assert.Equal(SceneNames.MainMenuScene, d.Scene);
        Assert.Equal([SceneNames.MainMenuScene], Scenes.History);
    }

    [Fact]
    public void Paging_a_screen_does_not_lengthen_the_way_back()
    {
        var d = Open();
        d.Press("btn_hunt");
        d.Press("btn_next");
        d.Press("btn_next");
        // Finding hunt 17 proves that the two presses really turned the pages; otherwise the
        // single Escape below would prove nothing.
        Assert.NotNull(d.Host.Find("btn_hunt17"));
        d.Key(Key.Escape);
        Assert.Equal(SceneNames.MainMenuScene, d.Scene);
    }

    [Fact]
    public void Escape_closes_an_open_popup_before_it_leaves_the_screen()
    {
        var d = Open();
        d.Press("btn_challenge");
        var cancelled = 0;
        ModalPopup.Open(d.Host.Find("Canvas")!, "Popup_test", "Title", "Message", "OK", null, onCancel: () => cancelled++);
        d.Step();
        d.Key(Key.Escape);
        // The first Escape runs the popup's cancel action once and leaves the scene alone; the
        // second, with no popup on top, leaves the screen.
        Assert.Equal(1, cancelled);
        Assert.Null(ModalPopup.Top(d.Host));
        Assert.Equal(SceneNames.ChallengeSelectScene, d.Scene);
        d.Key(Key.Escape);
        Assert.Equal(SceneNames.MainMenuScene, d.Scene);
    }

    [Fact]
    public void A_screen_opened_first_goes_back_to_the_main_menu()
    {
        // Nothing lies behind a screen that was opened first, so the back button has to fall back
        // to the main menu.
        var d = Open(SceneNames.HuntSelectScene);
        d.Press("btn_back");
        Assert.Equal(SceneNames.MainMenuScene, d.Scene);
    }

    /// <summary>
    /// Each row is a scene and its parameters as "key=value" pairs split by commas, with an empty
    /// text for none. Scenes appear both with and without parameters because a missing floor or
    /// stage must not break the way back.
    /// </summary>
    public static TheoryData<string, string> FirstScreens => new()
    {
        { SceneNames.MainMenuScene, "" },
        { SceneNames.DungeonSelectScene, "" },
        { SceneNames.FloorSelectScene, "dungeon=2" },
        { SceneNames.StageSelectScene, "" },
        { SceneNames.StageSelectScene, "dungeon=1,floor=3,stage=2" },
        { SceneNames.StageEntranceScene, "" },
        { SceneNames.StageEntranceScene, "mode=chal_hunt,hunt=7" },
        { SceneNames.StageEntranceScene, "mode=chal_unlimited" },
        { SceneNames.TutorialScene, "" },
        { SceneNames.TutorialScene, "dungeon=1,floor=2,stage=1" },
        { SceneNames.HuntSelectScene, "" },
        { SceneNames.ChallengeSelectScene, "" },
        { SceneNames.GameScene, "" },
        { SceneNames.GameScene, "floor=3,stage=4" },
        { SceneNames.GameScene, "mode=chal_hunt,hunt=5" },
        { SceneNames.GameScene, "mode=chal_unlimited" },
        { SceneNames.ItemShopScene, "" },
        { SceneNames.SettingScene, "" },
        { SceneNames.RankingScene, "" },
        { SceneNames.LoginScene, "" },
        { SceneNames.EventScene, "" },
    };

    [Theory]
    [MemberData(nameof(FirstScreens))]
    public void From_any_first_screen_repeated_escape_reaches_the_main_menu_and_stays_there(string scene, string parameters)
    {
        // "mode=chal_hunt,hunt=7" becomes mode → chal_hunt and hunt → 7. An empty text gives an
        // empty dictionary, since RemoveEmptyEntries drops the one blank part that Split would
        // return and that has no equals sign to cut at.
        var given = parameters.Split(',', StringSplitOptions.RemoveEmptyEntries).ToDictionary(kv => kv[..kv.IndexOf('=')], kv => kv[(kv.IndexOf('=') + 1)..]);
        var d = new ScreenDriver(scene, prefs =>
        {
            prefs.SetString("userName", "Tester");
            prefs.SetInt("TutorialShown", 1);
        }, given);
        d.Step(2);
        if (scene == SceneNames.GameScene)
        {
            // Escape in a battle pauses it; the pause's Leave is the way out.
            d.Key(Key.Escape);
            d.Press("btn_pauseLeave");
        }
        if (scene == SceneNames.EventScene)
            d.Seconds(2.5);
        // Notes a scene only when it differs from the last one, so resting on the main menu does
        // not count as a second visit.
        var visited = new List<string> { d.Scene };
        // Seven presses are more than the longest route needs: the stage entrance is four steps
        // below the main menu, which leaves three to show that the menu stays.
        for (var i = 0; i < 7; i++)
        {
            d.Key(Key.Escape);
            if (visited[^1] != d.Scene)
                visited.Add(d.Scene);
        }
        Assert.Equal(SceneNames.MainMenuScene, d.Scene);
        // Escape on the main menu must not ask the host to quit either.
        Assert.False(d.Host.QuitRequested);
        // No screen comes round twice: the way back does not loop.
        Assert.Equal(visited.Distinct().Count(), visited.Count);
    }

    [Fact]
    public void Seven_escapes_from_the_stage_entrance_walk_up_the_campaign_to_the_main_menu()
    {
        var d = new ScreenDriver(SceneNames.StageEntranceScene, prefs => prefs.SetString("userName", "Tester"),
            new Dictionary<string, string> { ["floor"] = "3", ["stage"] = "2" });
        // Unlike the test above, this one notes the scene after each press, so repeats show: the
        // start and seven presses give eight entries, the last four of them the main menu.
        var visited = new List<string> { d.Scene };
        for (var i = 0; i < 7; i++)
        {
            d.Key(Key.Escape);
            visited.Add(d.Scene);
        }
        Assert.Equal(
            [
                SceneNames.StageEntranceScene, SceneNames.StageSelectScene, SceneNames.FloorSelectScene, SceneNames.DungeonSelectScene,
                SceneNames.MainMenuScene, SceneNames.MainMenuScene, SceneNames.MainMenuScene, SceneNames.MainMenuScene,
            ], visited);
        Assert.False(d.Host.QuitRequested);
    }

    [Fact]
    public void The_way_back_from_a_first_stage_screen_keeps_its_floor()
    {
        var d = new ScreenDriver(SceneNames.StageSelectScene, prefs => prefs.SetString("userName", "Tester"),
            new Dictionary<string, string> { ["dungeon"] = "1", ["floor"] = "14" });
        d.Key(Key.Escape);
        Assert.Equal(SceneNames.FloorSelectScene, d.Scene);
        // Pages hold six floors and count from 0, so floor 14 lies on page 2, which shows floors
        // 13 to 18. Page 0 here would mean that the floor was lost on the way back.
        Assert.Equal(2, d.Host.FindAll<Quellbrook.Game.Screens.FloorSelectScene>().Single().currentPage);
    }

    [Fact]
    public void Every_menu_screen_has_the_shared_frame()
    {
        var d = Open();
        foreach (var screen in new[]
                 {
                     SceneNames.MainMenuScene, SceneNames.DungeonSelectScene, SceneNames.FloorSelectScene, SceneNames.StageSelectScene,
                     SceneNames.StageEntranceScene, SceneNames.TutorialScene, SceneNames.HuntSelectScene, SceneNames.ChallengeSelectScene,
                     SceneNames.ItemShopScene, SceneNames.SettingScene,
                 })
        {
            // The screens are loaded one after another in the same host, so the frame has to be
            // looked up again after each load.
            Scenes.Load(screen);
            d.Step();
            var frame = d.Host.Find("Canvas")!.GetComponent<MenuScreen>();
            Assert.NotNull(frame);
            Assert.NotNull(frame.JewelCounter);
            // The main menu is the one screen in this list without a back button, as nothing lies
            // behind it.
            Assert.Equal(screen != SceneNames.MainMenuScene, frame.BackButton != null);
            Assert.NotNull(frame.TitleText);
        }
    }
}
