using Quellbrook.Engine;
using Quellbrook.Game.Battle;
using Quellbrook.Game.Catalogue;

namespace Quellbrook.Game.Tests.Screens;

public class MenuScreenTests
{
    private static GameHost Open(string scene, Dictionary<string, string>? parameters = null)
    {
        var host = new GameHost(new HostOptions { Seed = 1 });
        // A returning player: a new one is asked for a name first.
        host.Prefs.SetString("userName", "Tester");
        GameSetup.RegisterScenes(host);
        Assert.True(GameSetup.OpenFirstScene(host, scene, parameters));
        host.Step();
        return host;
    }

    private static void Press(GameHost host, string button)
    {
        var rt = host.Find(button)!.GetComponent<RectTransform>()!;
        host.Input.Click(rt.GetScreenRect().center);
        host.Step();
        host.Step();
    }

    [Fact]
    public void From_the_main_menu_a_player_reaches_the_first_battle_and_comes_back_to_its_floor()
    {
        var host = Open(GameSetup.StartScene);
        Press(host, "btn_play");
        Assert.Equal("StageSelectScene", host.Scenes.CurrentScene);
        Press(host, "btn_stage1");
        Assert.Equal("GameScene", host.Scenes.CurrentScene);
        Assert.Equal((1, 1, 1), (GameScene.Instance!.dungeon, GameScene.Instance.floor, GameScene.Instance.stage));
        Assert.Equal(1, LevelManager.currentFloor);
        GameScene.Instance.QuitGameScene();
        host.Step();
        Assert.Equal("StageSelectScene", host.Scenes.CurrentScene);
        Assert.Equal("1", Scenes.getParam("floor"));
        host.Input.PressKey(Key.Escape);
        host.Step();
        host.Step();
        Assert.Equal("MainMenuScene", host.Scenes.CurrentScene);
    }

    [Fact]
    public void Locked_stages_cannot_be_entered()
    {
        var host = Open("StageSelectScene", new Dictionary<string, string> { ["dungeon"] = "1", ["floor"] = "1" });
        Press(host, "btn_stage2");
        Assert.Equal("StageSelectScene", host.Scenes.CurrentScene);
        Assert.False(host.Find("btn_stage2")!.GetComponent<Button>()!.interactable);
    }

    [Theory]
    [InlineData("btn_hunt", "HuntSelectScene", "btn_hunt1", 1)]
    [InlineData("btn_challenge", "ChallengeSelectScene", "btn_start", 2)]
    public void Hunts_and_the_challenge_open_their_battles(string menuButton, string screen, string startButton, int mode)
    {
        var host = Open(GameSetup.StartScene);
        Press(host, menuButton);
        Assert.Equal(screen, host.Scenes.CurrentScene);
        Press(host, startButton);
        Assert.Equal("GameScene", host.Scenes.CurrentScene);
        Assert.Equal(mode, GameScene.gameMode);
    }
}
