/*
 * Checks which language the settings screen speaks and that a choice made there lasts. Open
 * prepares the stored setting and the session's languages before the scene is built, because the
 * texts depend on both. The theory covers how the two combine: a chosen language wins over the
 * locale, and a locale without a catalogue falls back to English. The other test picks a language
 * by pressing buttons, then starts a second host on the same data folder to see that it was kept.
 */
using Quellbrook.Engine;
using Quellbrook.Game.Catalogue;
using Quellbrook.Game.Profile;
using Quellbrook.Game.Screens;
using Quellbrook.Game.UI;

namespace Quellbrook.Game.Tests.Screens;

public class LanguageSettingTests
{
    /// <param name="setting">The stored setting; null leaves the profile's own.</param>
    private static ScreenDriver Open(string? setting, string[] locale, string? data = null) =>
        new(SceneNames.SettingScene, prefs =>
        {
            prefs.SetString("userName", "Mira");
            // Only null skips the write, so a second start on the same folder reads what the first
            // one stored there.
            if (setting != null)
                prefs.SetString(PlayerProfile.LanguageKey, setting);
        }, dataDirectory: data, setUp: host =>
        {
            // With an empty list no locale service is set at all, which is how a host without a
            // session language looks.
            if (locale.Length > 0)
                host.SetService(new LocaleEnvironment(locale));
        });

    private static string Title(ScreenDriver d) => SettingScene.Instance!.TitleText!.text;

    private static string LanguageButton(ScreenDriver d) => Widgets.Caption(SettingScene.Instance!.btn_language!);

    [Theory]
    // setting, the session's languages → the title, the language button
    [InlineData("", new string[0], "Settings", "Automatic (English)")]          // no locale: the headless host, the tests
    [InlineData("", new[] { "de_AT", "de" }, "Einstellungen", "Automatisch (Deutsch)")]
    [InlineData("", new[] { "fr_FR", "fr" }, "Settings", "Automatic (English)")] // no catalogue for it
    [InlineData("en", new[] { "de_DE", "de" }, "Settings", "English")]            // the player's choice over the locale
    [InlineData("de", new string[0], "Einstellungen", "Deutsch")]
    public void The_screen_speaks_the_setting_or_the_locale(string setting, string[] locale, string title, string button)
    {
        var d = Open(setting, locale);
        Assert.Equal(title, Title(d));
        Assert.Equal(button, LanguageButton(d));
    }

    [Fact]
    public void A_language_picked_in_the_list_is_spoken_at_once_and_kept()
    {
        // Shared by both starts below; it is the only thing that carries the choice from one host
        // to the next.
        var data = Directory.CreateTempSubdirectory("qb-language-").FullName;
        try
        {
            var d = Open("", ["en_GB", "en"], data);
            d.Press("btn_language");
            var popup = SettingScene.Instance!.language_popup!;
            var choices = popup.content!.Children.Select(c => Widgets.Caption(c.GetComponent<Button>()!)).ToList();
            // The automatic entry comes first and names the language it leads to; the others are
            // written in their own language.
            Assert.Equal(["Automatic (English)", "English", "Deutsch"], choices);
            d.Press("btn_language_de");
            // The screen must still be the settings after these frames, but with its texts in
            // German; the main menu reached by the back button must follow as well.
            d.Step(2);
            Assert.Equal(SceneNames.SettingScene, d.Scene);
            Assert.Equal("Einstellungen", Title(d));
            Assert.Equal("Musik", d.Find("Canvas/SafeArea/Body/Audio/Music/Caption").GetComponent<Text>()!.text);
            d.Press("btn_back");
            Assert.Equal("Spielen", Widgets.Caption(d.Find("btn_play").GetComponent<Button>()!));
            d.Host.Log.Close();

            // The next start, on an English session, keeps the player's German.
            var again = Open(null, ["en_GB", "en"], data);
            Assert.Equal("Einstellungen", Title(again));
            again.Press("btn_language");
            // Back to automatic, the title follows the English session again and the stored choice
            // is empty.
            again.Press("btn_language_auto");
            again.Step(2);
            Assert.Equal("Settings", Title(again));
            Assert.Equal("", PlayerProfile.Of(again.Host).Language);
            again.Host.Log.Close();
        }
        finally
        {
            Directory.Delete(data, recursive: true);
        }
    }
}
