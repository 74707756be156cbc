/*
 * Walks from the start scene through a select screen into a battle and checks the mode it was
 * started in: 1 for a hunt, 2 for the unlimited challenge. The mode is a static field, so it is
 * read without a battle instance.
 */
using Quellbrook.Engine;
using Quellbrook.Game.Battle;
using Quellbrook.Game.Catalogue;

namespace Quellbrook.Game.Tests.Screens;

public class MenuScreenTests
{
    [Theory]
    [InlineData("btn_hunt", "HuntSelectScene", "btn_hunt1", 1)]
    [InlineData("btn_challenge", "ChallengeSelectScene", "btn_unlimited", 2)]
    public void Hunts_and_the_challenge_open_their_battles(string menuButton, string screen, string startButton, int mode)
    {
        // A returning player: a new one is asked for a name first.
        var d = new ScreenDriver(GameSetup.StartScene, prefs => prefs.SetString("userName", "Tester"));
        d.Press(menuButton);
        Assert.Equal(screen, d.Scene);
        d.Press(startButton);
        Assert.Equal("GameScene", d.Scene);
        Assert.Equal(mode, GameScene.gameMode);
    }
}
