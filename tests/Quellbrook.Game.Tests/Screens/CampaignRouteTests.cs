/*
 * Plays the campaign's routes through a headless CampaignHost by clicking objects and checking
 * which scene follows. The long test is one continuous journey: menu, dungeon, floor, stage,
 * entrance, tutorial, a self-played battle and the way back, where each step relies on the state
 * left by the one before. The shorter tests check how the mode parameter decides where the
 * entrance leads back to, and where the buttons of the challenge screen go.
 */
using Quellbrook.Engine;
using Quellbrook.Game.Ads;
using Quellbrook.Game.Battle;
using Quellbrook.Game.Catalogue;
using Quellbrook.Game.Screens;

namespace Quellbrook.Game.Tests.Screens;

public class CampaignRouteTests
{
    /// <summary>
    /// Takes the one active button for the floor; Single throws if none or several match.
    /// </summary>
    private static FloorButton FloorButton(CampaignHost c, int floor) => c.Host.FindAll<FloorButton>().Single(f => f.floor == floor && f.GameObject.ActiveInHierarchy);

    [Fact]
    public void A_new_player_presses_from_the_main_menu_through_the_tutorial_into_the_first_battle_and_back()
    {
        using var c = new CampaignHost();
        // A new player past the name popup, which is the main menu's own business.
        c.Prefs.SetString("userName", "Mira");
        // Open loads the profile before it shows the scene, so preferences have to be set ahead of
        // this call.
        c.Open(SceneNames.MainMenuScene);
        c.Press("btn_play");
        Assert.Equal(SceneNames.DungeonSelectScene, c.Scene);
        c.Press("btn_dungeon1");
        Assert.Equal(SceneNames.FloorSelectScene, c.Scene);
        c.Press(FloorButton(c, 1).GameObject);
        Assert.Equal(SceneNames.StageSelectScene, c.Scene);
        c.Press("btn_stage1");
        Assert.Equal(SceneNames.StageEntranceScene, c.Scene);
        Assert.Equal("Dungeon 1-1", c.Screen<StageEntranceScene>().TM_dungeonTitle!.text);
        c.Press("btn_start");
        Assert.Equal(SceneNames.TutorialScene, c.Scene);
        var tutorial = c.Screen<TutorialScene>();
        // Three presses lead from page 1 to page 4, the last, where the next button is hidden.
        for (var page = 1; page < 4; page++)
        {
            Assert.Equal(page, tutorial.page);
            c.Press("btn_next");
        }
        Assert.Equal(4, tutorial.page);
        Assert.False(c.Shown("btn_next"));

        // The battle plays itself from here, as a player would.
        GameSetup.Autoplay = true;
        c.Press("btn_close");
        Assert.Equal(SceneNames.GameScene, c.Scene);
        Assert.Equal(1, c.Prefs.GetInt("TutorialShown"));
        Assert.Equal((1, 1, 1), (GameScene.Instance!.dungeon, GameScene.Instance.floor, GameScene.Instance.stage));
        Assert.Equal(1, LevelManager.currentFloor);
        // The limit is 18,000 frames, five minutes of play at 60 frames a second; RunUntil returns
        // false if the battle has not ended by then.
        Assert.True(c.Host.RunUntil(() => c.Scene == SceneNames.StageSelectScene, 60 * 300), "the battle never returned to the stage selection");
        // Autoplay is static and would also play the second battle below, which the test wants to
        // leave by itself.
        GameSetup.Autoplay = false;
        Assert.Contains(GameEvents.Lines, e => (string?)e["event"] == "stage_cleared");
        c.Steps(2);

        // Leaving the first battle shows a house interstitial; its close button comes after 3 s.
        Assert.Single(c.Host.FindAll<HouseInterstitial>());
        // 185 frames: the three seconds until the close button appears and five frames to spare.
        c.Steps(60 * 3 + 5);
        c.Press("btn_close");
        Assert.DoesNotContain(c.Host.FindAll<HouseInterstitial>(), a => a.GameObject.ActiveInHierarchy);

        var stages = c.Screen<StageSelectScene>();
        var stars = c.Manager.GetStagePoint(0, 1, 1, 1);
        // The number of stars depends on how the battle went, so just the range is fixed here; the
        // next check compares the button with the saved value.
        Assert.InRange(stars, 1, 3);
        Assert.Equal(stars, stages.stageButtons[0]!.stars!.Shown);
        Assert.True(stages.stageButtons[1]!.IsOpen);
        // Clearing stage 1 opens stage 2 and no further.
        Assert.False(stages.stageButtons[2]!.IsOpen);

        // The tutorial shows once: stage 2 goes straight to the battle.
        c.Press("btn_stage2");
        c.Press("btn_start");
        Assert.Equal(SceneNames.GameScene, c.Scene);
        Assert.Equal(2, GameScene.Instance!.stage);
        GameScene.Instance.EnableQuit();
        GameScene.Instance.QuitGameScene();
        c.Steps(2);
        Assert.Equal(SceneNames.StageSelectScene, c.Scene);
        // Leaving an unfinished battle returns to the stage selection with the stage that was
        // being played.
        Assert.Equal("2", Scenes.getParam("stage"));

        c.Press("btn_back");
        Assert.Equal(SceneNames.FloorSelectScene, c.Scene);
        // Floor 1 lies on the first page, which is number 0.
        Assert.Equal(0, c.Screen<FloorSelectScene>().currentPage);
        c.Press("btn_back");
        Assert.Equal(SceneNames.DungeonSelectScene, c.Scene);
        c.Press("btn_back");
        Assert.Equal(SceneNames.MainMenuScene, c.Scene);
        // After the whole trip the history is back to one entry, so neither the tutorial nor the
        // battles left anything behind in it.
        Assert.Equal([SceneNames.MainMenuScene], Scenes.History);
        Assert.Empty(c.Host.Log.Errors);
    }

    [Theory]
    [InlineData("", SceneNames.StageSelectScene)]
    [InlineData("chal_hunt", SceneNames.HuntSelectScene)]
    [InlineData("chal_unlimited", SceneNames.ChallengeSelectScene)]
    public void The_entrance_goes_back_to_where_its_mode_came_from(string mode, string back)
    {
        using var c = new CampaignHost();
        // The parameters are the same in all rows except for the mode, so the mode alone decides
        // the title and the way back. An empty mode is the campaign and uses floor and stage,
        // giving "Dungeon 4-3"; chal_hunt uses the hunt number, giving "Map 7".
        c.Open(SceneNames.StageEntranceScene, new Dictionary<string, string> { ["dungeon"] = "1", ["floor"] = "4", ["stage"] = "3", ["mode"] = mode, ["hunt"] = "7" });
        var title = c.Screen<StageEntranceScene>().TM_dungeonTitle!.text;
        Assert.Equal(mode switch { "chal_hunt" => "Map 7", "chal_unlimited" => "Unlimited", _ => "Dungeon 4-3" }, title);
        c.Press("btn_back");
        Assert.Equal(back, c.Scene);
        // In the campaign the stage selection must get the same dungeon, floor and stage back, or
        // it would open on another floor.
        if (mode == "")
            Assert.Equal(("1", "4", "3"), (Scenes.getParam("dungeon"), Scenes.getParam("floor"), Scenes.getParam("stage")));
    }

    [Theory]
    [InlineData("btn_hunts", SceneNames.HuntSelectScene)]
    [InlineData("btn_unlimited", SceneNames.GameScene)]
    public void The_challenge_screen_leads_to_the_hunts_and_starts_the_unlimited_battle_without_the_entrance(string button, string scene)
    {
        using var c = new CampaignHost();
        c.Open(SceneNames.ChallengeSelectScene);
        Assert.Equal("0/60", c.Screen<ChallengeSelectScene>().TM_progress!.text);
        c.Press(button);
        Assert.Equal(scene, c.Scene);
        if (scene == SceneNames.GameScene)
        {
            // The battle knows the unlimited mode as number 2, while the scene parameter carries
            // it as text; both have to agree.
            Assert.Equal(2, GameScene.gameMode);
            Assert.Equal("chal_unlimited", Scenes.getParam("mode"));
        }
    }
}
