using Quellbrook.Engine;
using Quellbrook.Game.Catalogue;
using Quellbrook.Game.UI;

namespace Quellbrook.Game.Tests.Screens;

public class BackStackTests
{
    private static GameHost OpenMenu()
    {
        var host = new GameHost(new HostOptions { Seed = 1 });
        // A returning player: a new one is asked for a name first.
        host.Prefs.SetString("userName", "Tester");
        GameSetup.RegisterScenes(host);
        Assert.True(GameSetup.OpenFirstScene(host, SceneNames.MainMenuScene, null));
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

    private static void Escape(GameHost host)
    {
        host.Input.PressKey(Key.Escape);
        host.Step();
        host.Step();
    }

    [Theory]
    [InlineData("btn_hunt", SceneNames.HuntSelectScene, true)]
    [InlineData("btn_hunt", SceneNames.HuntSelectScene, false)]
    [InlineData("btn_challenge", SceneNames.ChallengeSelectScene, true)]
    [InlineData("btn_play", SceneNames.DungeonSelectScene, false)]
    public void Escape_and_the_back_button_return_one_step(string menuButton, string screen, bool useBackButton)
    {
        var host = OpenMenu();
        Press(host, menuButton);
        Assert.Equal(screen, host.Scenes.CurrentScene);
        Assert.Equal(new[] { SceneNames.MainMenuScene, screen }, Scenes.History);
        if (useBackButton)
            Press(host, "btn_back");
        else
            Escape(host);
        Assert.Equal(SceneNames.MainMenuScene, host.Scenes.CurrentScene);
        Assert.Equal(new[] { SceneNames.MainMenuScene }, Scenes.History);
    }

    [Fact]
    public void Paging_a_screen_does_not_lengthen_the_way_back()
    {
        var host = OpenMenu();
        Press(host, "btn_hunt");
        Press(host, "btn_next");
        Press(host, "btn_next");
        Assert.NotNull(host.Find("btn_hunt17"));
        Escape(host);
        Assert.Equal(SceneNames.MainMenuScene, host.Scenes.CurrentScene);
    }

    [Fact]
    public void Escape_closes_an_open_popup_before_it_leaves_the_screen()
    {
        var host = OpenMenu();
        Press(host, "btn_challenge");
        var cancelled = 0;
        ModalPopup.Open(host.Find("Canvas")!, "Popup_test", "Title", "Message", "OK", null, onCancel: () => cancelled++);
        host.Step();
        Escape(host);
        Assert.Equal(1, cancelled);
        Assert.Null(ModalPopup.Top(host));
        Assert.Equal(SceneNames.ChallengeSelectScene, host.Scenes.CurrentScene);
        Escape(host);
        Assert.Equal(SceneNames.MainMenuScene, host.Scenes.CurrentScene);
    }

    [Fact]
    public void A_screen_opened_first_goes_back_to_the_main_menu()
    {
        var host = new GameHost(new HostOptions { Seed = 1 });
        // A returning player: a new one is asked for a name first.
        host.Prefs.SetString("userName", "Tester");
        GameSetup.RegisterScenes(host);
        Assert.True(GameSetup.OpenFirstScene(host, SceneNames.HuntSelectScene, null));
        host.Step();
        Press(host, "btn_back");
        Assert.Equal(SceneNames.MainMenuScene, host.Scenes.CurrentScene);
    }

    [Fact]
    public void Every_menu_screen_has_the_shared_frame()
    {
        var host = OpenMenu();
        foreach (var screen in new[] { SceneNames.MainMenuScene, SceneNames.StageSelectScene, SceneNames.HuntSelectScene, SceneNames.ChallengeSelectScene })
        {
            Scenes.Load(screen);
            host.Step();
            var frame = host.Find("Canvas")!.GetComponent<MenuScreen>();
            Assert.NotNull(frame);
            Assert.NotNull(frame.JewelCounter);
            Assert.Equal(screen != SceneNames.MainMenuScene, frame.BackButton != null);
            Assert.NotNull(frame.TitleText);
        }
    }
}
