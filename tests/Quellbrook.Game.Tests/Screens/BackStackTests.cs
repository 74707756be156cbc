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
        Assert.Equal(new[] { SceneNames.MainMenuScene, screen }, Scenes.History);
        if (useBackButton)
            d.Press("btn_back");
        else
            d.Key(Key.Escape);
        Assert.Equal(SceneNames.MainMenuScene, d.Scene);
        Assert.Equal(new[] { SceneNames.MainMenuScene }, Scenes.History);
    }

    [Fact]
    public void Escape_walks_the_campaign_back_one_screen_at_a_time_with_the_parameters_it_was_opened_with()
    {
        var d = Open();
        d.Press("btn_play");
        d.Press("btn_dungeon1");
        d.Press(d.Host.FindAll<Quellbrook.Game.Screens.FloorButton>().Single(b => b.floor == 1).GameObject);
        d.Press("btn_stage1");
        Assert.Equal(SceneNames.StageEntranceScene, d.Scene);

        (string Scene, string Parameters) Here() => (d.Scene,
            string.Join(",", (Scenes.parameters ?? []).OrderBy(kv => kv.Key).Select(kv => $"{kv.Key}={kv.Value}")));
        d.Key(Key.Escape);
        Assert.Equal((SceneNames.StageSelectScene, "dungeon=1,floor=1,stage=1"), Here());
        d.Key(Key.Escape);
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
        Assert.Equal(1, cancelled);
        Assert.Null(ModalPopup.Top(d.Host));
        Assert.Equal(SceneNames.ChallengeSelectScene, d.Scene);
        d.Key(Key.Escape);
        Assert.Equal(SceneNames.MainMenuScene, d.Scene);
    }

    [Fact]
    public void A_screen_opened_first_goes_back_to_the_main_menu()
    {
        var d = Open(SceneNames.HuntSelectScene);
        d.Press("btn_back");
        Assert.Equal(SceneNames.MainMenuScene, d.Scene);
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
            Scenes.Load(screen);
            d.Step();
            var frame = d.Host.Find("Canvas")!.GetComponent<MenuScreen>();
            Assert.NotNull(frame);
            Assert.NotNull(frame.JewelCounter);
            Assert.Equal(screen != SceneNames.MainMenuScene, frame.BackButton != null);
            Assert.NotNull(frame.TitleText);
        }
    }
}
