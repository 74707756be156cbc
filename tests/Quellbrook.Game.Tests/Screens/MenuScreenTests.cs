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

    [Theory]
    [InlineData("btn_hunt", "HuntSelectScene", "btn_hunt1", 1)]
    [InlineData("btn_challenge", "ChallengeSelectScene", "btn_unlimited", 2)]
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
