/*
 * Plays the quit prompt with raw key presses and clicks on a GameHost, without the ScreenDriver.
 * OpenMenu starts the menu, and Escape and Press each send one input and step the host twice, so a
 * popup has opened or closed before the next check. The prompt is found as the topmost popup, not
 * through a field of the menu.
 */
using Quellbrook.Engine;
using Quellbrook.Game.Catalogue;
using Quellbrook.Game.UI;

namespace Quellbrook.Game.Tests.Screens;

/// <summary>Escape on the main menu asks before the game quits.</summary>
public class QuitPromptTests
{
    private static GameHost OpenMenu()
    {
        var host = new GameHost(new HostOptions { Seed = 1 });
        GameSetup.RegisterScenes(host);
        Assert.True(GameSetup.OpenFirstScene(host, SceneNames.MainMenuScene, null));
        host.Step();
        return host;
    }

    private static void Escape(GameHost host)
    {
        host.Input.PressKey(Key.Escape);
        host.Step();
        host.Step();
    }

    private static void Press(GameHost host, string button)
    {
        // Clicks the middle of the button's screen rectangle; a wrong name fails here, since Find
        // then has no object to give.
        host.Input.Click(host.Find(button)!.GetComponent<RectTransform>()!.GetScreenRect().center);
        host.Step();
        host.Step();
    }

    /// <summary>
    /// The value "escape" stands for the key, and the other one is the name of the button to click.
    /// </summary>
    [Theory]
    [InlineData("escape")]
    [InlineData("btn_cancel")]
    public void Escape_asks_and_cancelling_keeps_the_game_on_the_main_menu(string cancelWith)
    {
        var host = OpenMenu();
        Escape(host);
        var popup = ModalPopup.Top(host);
        Assert.NotNull(popup);
        Assert.Equal("Quit the game?", popup!.text_title!.text);
        Assert.False(host.QuitRequested);
        if (cancelWith == "escape")
            Escape(host);
        else
            Press(host, cancelWith);
        Assert.Null(ModalPopup.Top(host));
        Assert.False(host.QuitRequested);
        Assert.Equal(SceneNames.MainMenuScene, host.Scenes.CurrentScene);
    }

    [Fact]
    public void Quit_in_the_prompt_ends_the_game()
    {
        var host = OpenMenu();
        Escape(host);
        Press(host, "btn_confirm");
        Assert.True(host.QuitRequested);
    }
}
