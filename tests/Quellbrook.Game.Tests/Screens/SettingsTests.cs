/*
 * Drives the settings screen on a headless host and checks both what it shows and what it stores.
 * The tests open the scene through one helper that seeds the preferences first, then reach the
 * live screen through the static SettingScene.Instance. Presses go through the driver, and results
 * are read back from the screen, the managers and the host's preferences. Because the screen and
 * the sound flags are reached through statics, a test has to open its own host before reading
 * them.
 */
using Quellbrook.Engine;
using Quellbrook.Game.Catalogue;
using Quellbrook.Game.Field;
using Quellbrook.Game.Profile;
using Quellbrook.Game.Screens;
using Quellbrook.Game.UI;

namespace Quellbrook.Game.Tests.Screens;

public class SettingsTests
{
    /// <summary>
    /// The callback runs before the driver registers and opens the scenes, so the screen starts
    /// from these values. For bgm and sound, 1 is on and 0 is off.
    /// </summary>
    private static ScreenDriver Open(string name = "Mira", string country = "de", int bgm = 1, int sound = 1, string? data = null) =>
        new(SceneNames.SettingScene, prefs =>
        {
            prefs.SetString("userName", name);
            prefs.SetString("userCountry", country);
            prefs.SetInt("BGM", bgm);
            prefs.SetInt("Sound", sound);
        }, dataDirectory: data);

    /// <summary>
    /// A null popup counts as closed, and so does one flagged open whose object is inactive.
    /// </summary>
    private static bool IsOpen(ModalPopup? popup) => popup is { IsOpen: true } p && p.GameObject.ActiveSelf;

    /// <summary>
    /// The regions are written with y counted from the bottom and then converted: the upper half, y
    /// 0.5 to 1, becomes y 0 to 0.5.
    /// </summary>
    private static readonly Rect UpperHalf = FieldLook.ToImageRegion(new Rect(0, 0.5f, 1, 0.5f));
    private static readonly Rect LowerHalf = FieldLook.ToImageRegion(new Rect(0, 0, 1, 0.5f));

    [Theory]
    [InlineData(1, 1)]
    [InlineData(0, 1)]
    [InlineData(1, 0)]
    [InlineData(0, 0)]
    public void The_switches_show_the_upper_half_when_on_and_the_lower_half_when_off(int bgm, int sound)
    {
        var screen = Open(bgm: bgm, sound: sound);
        var settings = SettingScene.Instance!;
        Assert.Equal(bgm == 1 ? UpperHalf : LowerHalf, settings.switch_BGM!.uvRect);
        Assert.Equal(sound == 1 ? UpperHalf : LowerHalf, settings.switch_Sound!.uvRect);
        Assert.Equal(new Rect(0, 0, 1, 0.5f), UpperHalf);

        // One press inverts one switch and leaves the other alone: from bgm 1 and sound 0 the
        // flags become false and true, and both pictures change halves.
        screen.Press(settings.switch_BGM.GameObject);
        screen.Press(settings.switch_Sound.GameObject);
        Assert.Equal((bgm == 0, sound == 0), (BGMManager.playBGM, BGMManager.playSound));
        Assert.Equal(bgm == 0 ? UpperHalf : LowerHalf, settings.switch_BGM.uvRect);
        Assert.Equal(sound == 0 ? UpperHalf : LowerHalf, settings.switch_Sound.uvRect);
    }

    [Fact]
    public void Music_off_stops_the_menu_music_and_the_switches_persist_after_leaving()
    {
        var data = Directory.CreateTempSubdirectory("qb-settings-").FullName;
        try
        {
            var screen = Open(data: data);
            var settings = SettingScene.Instance!;
            var music = BGMManager.Instance!.audioSource!;
            Assert.True(music.isPlaying);
            screen.Press(settings.switch_BGM!.GameObject);
            screen.Press(settings.switch_Sound!.GameObject);
            Assert.False(music.isPlaying);
            screen.Press("btn_back");
            Assert.Equal(SceneNames.MainMenuScene, screen.Scene);
            Assert.Null(SettingScene.Instance);
            screen.Host.Log.Close();

            // No profile callback is passed, so the test seeds nothing here: the off state has to
            // come from what the first host stored in the data directory.
            var again = new ScreenDriver(SceneNames.SettingScene, dataDirectory: data);
            Assert.False(BGMManager.playBGM);
            Assert.False(BGMManager.playSound);
            Assert.Equal(LowerHalf, SettingScene.Instance!.switch_BGM!.uvRect);
            Assert.False(BGMManager.Instance!.audioSource!.isPlaying);
            again.Host.Log.Close();
        }
        finally
        {
            Directory.Delete(data, recursive: true);
        }
    }

    [Fact]
    public void The_name_is_edited_in_its_popup_and_an_empty_one_is_ignored()
    {
        var screen = Open();
        var settings = SettingScene.Instance!;
        Assert.Equal("Mira", settings.text_setting_name!.text);
        screen.Press("btn_edit_name");
        Assert.True(IsOpen(settings.name_popup));
        Assert.Equal("Mira", settings.input_name!.text);

        // Spaces alone count as empty: confirming leaves the popup open and the old name in place.
        settings.input_name.text = "   ";
        screen.Press(settings.name_popup!.btn_confirm!.GameObject);
        Assert.True(IsOpen(settings.name_popup));
        Assert.Equal("Mira", GameManager.Instance!.user_name);

        // The tags are stored as typed, and with richText off they show as plain characters
        // instead of making the name bold.
        settings.input_name.text = "<b>Nova</b>";
        screen.Press(settings.name_popup.btn_confirm!.GameObject);
        Assert.False(IsOpen(settings.name_popup));
        Assert.Equal("<b>Nova</b>", settings.text_setting_name.text);
        Assert.False(settings.text_setting_name.richText);
        Assert.Equal("<b>Nova</b>", screen.Host.Prefs.GetString("userName"));
    }

    [Fact]
    public void A_flag_from_the_country_popup_becomes_the_players_country()
    {
        var screen = Open();
        var settings = SettingScene.Instance!;
        Assert.Equal("Flags/de", settings.countryFlag!.texture!.Path);
        screen.Press("btn_country");
        Assert.True(IsOpen(settings.country_popup));
        Assert.Equal(AssetPaths.FlagCodes, settings.flagGrid!.buttons.Select(FlagGrid.CodeOf));
        var japan = settings.flagGrid.buttons.Single(b => FlagGrid.CodeOf(b) == "jp").GameObject;
        // Press clicks the middle of the flag, so that point must be inside the viewport first.
        screen.ScrollTo(japan.GetComponentInParent<ScrollRect>()!, japan);
        screen.Press(japan);
        Assert.False(IsOpen(settings.country_popup));
        Assert.Equal("jp", GameManager.Instance!.user_country);
        Assert.Equal("jp", screen.Host.Prefs.GetString("userCountry"));
        Assert.Equal("Flags/jp", settings.countryFlag.texture!.Path);
    }

    [Fact]
    public void A_country_without_a_flag_shows_the_neutral_one()
    {
        Open(country: "zz");
        Assert.Equal("Flags/un", SettingScene.Instance!.countryFlag!.texture!.Path);
    }
}
