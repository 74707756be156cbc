/*
 * Covers the main menu: asking for a name, announcing new dungeons, the way to the other screens
 * and back, and the quit prompt. Open seeds the preferences before the scene starts, because the
 * menu decides from them which popups and buttons to show. The tests then press, type and wait
 * through the ScreenDriver. Results are read from the menu's own fields, from GameManager and from
 * the stored preferences.
 */
using Quellbrook.Engine;
using Quellbrook.Game.Catalogue;
using Quellbrook.Game.Profile;
using Quellbrook.Game.Screens;
using Quellbrook.Game.UI;

namespace Quellbrook.Game.Tests.Screens;

public class MainMenuTests
{
    /// <summary>
    /// The defaults describe a named player without an email address and with no dungeon to
    /// announce, so no popup stands in front of the buttons.
    /// </summary>
    private static ScreenDriver Open(string name = "Mira", string email = "", int d2 = 0, int d3 = 0) =>
        new(SceneNames.MainMenuScene, prefs =>
        {
            prefs.SetString("userName", name);
            prefs.SetString("userEmail", email);
            prefs.SetInt("D2open", d2);
            prefs.SetInt("D3open", d3);
        });

    private static MainMenuScene Menu(ScreenDriver screen) => screen.Host.FindFirst<MainMenuScene>()!;

    private static List<(string Title, string Desc)> Toasts(ScreenDriver screen) =>
        screen.Host.FindAll<ToastPanel>().Select(t => (Look.GetText(t.GameObject.Find("Popup_bg/Text_title")!), Look.GetText(t.GameObject.Find("Popup_bg/Text_desc")!))).ToList();

    /// <summary>
    /// False for a popup that was not created as well as for one that is closed or hidden, so tests
    /// need not tell these cases apart.
    /// </summary>
    private static bool IsOpen(ModalPopup? popup) => popup is { IsOpen: true } p && p.GameObject.ActiveSelf;

    [Theory]
    [InlineData("", true)]
    [InlineData("Mira", false)]
    public void The_name_popup_shows_exactly_when_no_name_is_stored(string stored, bool shown)
    {
        var screen = Open(stored);
        Assert.Equal(shown, IsOpen(Menu(screen).namePopup));
    }

    [Fact]
    public void The_game_playing_itself_is_not_asked_for_a_name_and_the_menu_music_plays()
    {
        var host = new GameHost(new HostOptions { Seed = 1 });
        GameSetup.RegisterScenes(host);
        // Set before the scene opens, since the menu decides on the popup while it is being built.
        // No name is stored here, so without autoplay the popup would show.
        GameSetup.Autoplay = true;
        Assert.True(GameSetup.OpenFirstScene(host, SceneNames.MainMenuScene, null));
        host.Step();
        Assert.Null(host.FindFirst<MainMenuScene>()!.namePopup);
        var music = BGMManager.Instance!.audioSource!;
        Assert.Equal("Sound/bgm_main", music.clip!.Path);
        Assert.True(music.isPlaying);
    }

    /// <summary>
    /// Spaces, control characters and bars are stripped from a name. Each of these inputs has
    /// nothing left and counts as empty.
    /// </summary>
    [Theory]
    [InlineData("")]
    [InlineData("    ")]
    [InlineData("\n\t\r")]
    [InlineData("|||")]
    public void An_empty_name_is_refused_with_an_alert_and_the_popup_stays(string typed)
    {
        var screen = Open("");
        var menu = Menu(screen);
        menu.input_name!.text = typed;
        screen.Press(menu.namePopup!.btn_confirm!.GameObject);
        // A toast takes a moment to appear, so the alert is looked for after a short wait.
        screen.Seconds(0.15);
        Assert.True(IsOpen(menu.namePopup));
        Assert.Equal([("Alert", "Player name is required!")], Toasts(screen));
        Assert.Equal("", GameManager.Instance!.user_name);
    }

    [Fact]
    public void A_typed_name_closes_the_popup_and_is_stored_cleaned()
    {
        var screen = Open("");
        var menu = Menu(screen);
        // The field cuts the text before it is cleaned, so the two leading spaces and the bar use
        // up room. "  Sir Smash|alot" is what remains of the name; without spaces and bar it
        // becomes "Sir Smashalot".
        screen.Type("  Sir Smash|alot the Brave of the Deep Caves\n");
        Assert.Equal(PlayerName.MaxLength, menu.input_name!.text.Length);
        screen.Press(menu.namePopup!.btn_confirm!.GameObject);
        Assert.False(IsOpen(menu.namePopup));
        Assert.Equal("Sir Smashalot", GameManager.Instance!.user_name);
        Assert.Equal("Sir Smashalot", screen.Host.Prefs.GetString("userName"));
        Assert.Equal("Sir Smashalot", menu.text_playerName!.text);
        // Waits as long as the refusal test does, so that a late alert would be seen.
        screen.Seconds(0.15);
        Assert.Empty(Toasts(screen));
    }

    [Fact]
    public void Enter_in_the_name_field_registers_the_name()
    {
        var screen = Open("");
        var menu = Menu(screen);
        screen.Type("Nova");
        screen.Key(Key.Enter);
        Assert.False(IsOpen(menu.namePopup));
        Assert.Equal("Nova", GameManager.Instance!.user_name);
    }

    /// <summary>
    /// A stored 1 means opened but not yet announced, and 2 means announced. With both at 1 the
    /// tundra message alone is shown, yet both values move to 2, so the volcano message does not
    /// follow on a later visit.
    /// </summary>
    [Theory]
    [InlineData(0, 0, null, 0, 0)]
    [InlineData(1, 0, MainMenuScene.VolcanoMessage, 2, 0)]
    [InlineData(0, 1, MainMenuScene.TundraMessage, 0, 2)]
    [InlineData(1, 1, MainMenuScene.TundraMessage, 2, 2)]
    [InlineData(2, 2, null, 2, 2)]
    public void A_newly_opened_dungeon_is_announced_once(int d2, int d3, string? message, int d2After, int d3After)
    {
        var screen = Open(d2: d2, d3: d3);
        var menu = Menu(screen);
        Assert.Equal(message != null, IsOpen(menu.messagePopup));
        // Counts the popups by name, so two messages stacked on each other would be noticed.
        Assert.Equal(message != null ? 1 : 0, screen.Host.FindAll<ModalPopup>().Count(p => p.Name == "messagePopup"));
        if (message != null)
            Assert.Equal(message, menu.text_popupMessage!.text);
        Assert.Equal((d2After, d3After), (screen.Host.Prefs.GetInt("D2open"), screen.Host.Prefs.GetInt("D3open")));

        // The next visit announces nothing.
        if (message != null)
            screen.Press(menu.messagePopup!.btn_confirm!.GameObject);
        screen.Press("btn_shop");
        screen.Press("btn_back");
        Assert.Equal(SceneNames.MainMenuScene, screen.Scene);
        Assert.False(IsOpen(Menu(screen).messagePopup));
    }

    [Theory]
    [InlineData("", true)]
    [InlineData("mira@example.org", false)]
    public void The_email_button_shows_only_without_an_address(string email, bool shown)
    {
        var screen = Open(email: email);
        Assert.Equal(shown, Menu(screen).btn_email!.GameObject.ActiveSelf);
    }

    /// <summary>
    /// The email button can be pressed here because Open stores no address by default; it leads to
    /// the same screen as the account button.
    /// </summary>
    [Theory]
    [InlineData("btn_shop", SceneNames.ItemShopScene)]
    [InlineData("btn_setting", SceneNames.SettingScene)]
    [InlineData("btn_challenge", SceneNames.ChallengeSelectScene)]
    [InlineData("btn_hunt", SceneNames.HuntSelectScene)]
    [InlineData("btn_ranking", SceneNames.RankingScene)]
    [InlineData("btn_account", SceneNames.LoginScene)]
    [InlineData("btn_email", SceneNames.LoginScene)]
    [InlineData("btn_tutorial", SceneNames.TutorialScene)]
    public void The_hub_buttons_open_their_screens_and_back_returns(string button, string scene)
    {
        var screen = Open();
        screen.Press(button);
        Assert.Equal(scene, screen.Scene);
        screen.Press("btn_back");
        Assert.Equal(SceneNames.MainMenuScene, screen.Scene);
    }

    /// <summary>
    /// Escape opens the prompt and, pressed again, closes it. Nothing but the confirm button sets
    /// QuitRequested; after a cancel the quit button must bring up the same prompt.
    /// </summary>
    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void Escape_and_the_quit_button_ask_before_quitting(bool confirm)
    {
        var screen = Open();
        screen.Key(Key.Escape);
        var menu = Menu(screen);
        Assert.True(IsOpen(menu.quitPopup));
        Assert.False(screen.Host.QuitRequested);
        screen.Press(confirm ? menu.quitPopup!.btn_confirm!.GameObject : menu.quitPopup!.btn_cancel!.GameObject);
        Assert.Equal(confirm, screen.Host.QuitRequested);
        if (!confirm)
        {
            screen.Press("btn_quit");
            Assert.True(IsOpen(menu.quitPopup));
            screen.Key(Key.Escape);
            Assert.False(IsOpen(menu.quitPopup));
            Assert.False(screen.Host.QuitRequested);
        }
    }
}
