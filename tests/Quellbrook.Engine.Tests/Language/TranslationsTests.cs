/*
 * Tests how a host gets its language and how Tr turns source texts into it. Each test has a
 * temporary assets folder with a German and a Brazilian Portuguese catalogue, written by the
 * constructor and deleted by Dispose. Translations.Choose picks a language code, Use sets one on a
 * host, and Tr answers for whichever host is current. Creating a host makes it current, so the
 * order in which hosts are made matters.
 */
using Quellbrook.Engine;

namespace Quellbrook.Engine.Tests.Language;

public sealed class TranslationsTests : IDisposable
{
    private readonly string _assets = Directory.CreateTempSubdirectory("qb-locale-").FullName;

    public TranslationsTests()
    {
        Directory.CreateDirectory(Path.Combine(_assets, "Locale"));
        // The header has no Plural-Forms, so the ball texts rest on a default rule that gives 1
        // the first form and 3 the second. "Kaputt {1}" asks for a second value, which the
        // formatting test does not pass.
        Write("de", """
            msgid ""
            msgstr "Language: de\n"

            msgctxt "language name"
            msgid "English"
            msgstr "Deutsch"

            msgid "Play"
            msgstr "Spielen"

            msgid "Floor {0}"
            msgstr "Stockwerk {0}"

            msgid "Broken {0}"
            msgstr "Kaputt {1}"

            msgid "{0} ball"
            msgid_plural "{0} balls"
            msgstr[0] "{0} Ball"
            msgstr[1] "{0} Bälle"
            """);
        Write("pt_BR", "msgctxt \"language name\"\nmsgid \"English\"\nmsgstr \"Português (Brasil)\"\n");
    }

    private void Write(string code, string text) => File.WriteAllText(Path.Combine(_assets, "Locale", code + ".po"), text);

    private GameHost Host(params string[] languages)
    {
        var host = new GameHost(new HostOptions { Seed = 1, AssetsRoot = _assets });
        if (languages.Length > 0)
            host.SetService(new LocaleEnvironment(languages));
        return host;
    }

    public void Dispose() => Directory.Delete(_assets, recursive: true);

    /// <summary>
    /// The first locale entry with a catalogue wins: fr_FR and fr have none, so pt_BR is taken. A
    /// setting that is not empty ends the search, so sv gives en and not the locale's de.
    /// </summary>
    [Theory]
    [InlineData("", new string[0], "en")]                       // no locale (tests, headless): the source language
    [InlineData("", new[] { "de_AT", "de" }, "de")]
    [InlineData("", new[] { "fr_FR", "fr", "pt_BR", "pt" }, "pt_BR")]
    [InlineData("", new[] { "en_GB", "en", "de" }, "en")]       // English asked for first wins over a catalogue
    [InlineData("", new[] { "fr" }, "en")]                      // no catalogue for it
    [InlineData("en", new[] { "de" }, "en")]                    // the player's choice over the locale
    [InlineData("de", new string[0], "de")]
    [InlineData("sv", new[] { "de" }, "en")]                    // a choice whose catalogue is gone
    public void A_setting_or_else_the_locale_picks_the_language(string setting, string[] locale, string expected) =>
        Assert.Equal(expected, Translations.Choose(Host(locale), setting));

    [Fact]
    public void Lists_the_languages_by_their_own_names()
    {
        // A catalogue names itself by translating "English" in the context "language name"; the
        // source language needs no catalogue and comes first.
        Assert.Equal([("en", "English"), ("de", "Deutsch"), ("pt_BR", "Português (Brasil)")], Translations.Available(Host()));
    }

    [Fact]
    public void Texts_follow_the_host_language_and_fall_back_to_the_source()
    {
        var host = Host();
        Assert.Equal("Play", Tr.T("Play"));
        var changed = 0;
        Translations.Of(host).Changed += () => changed++;
        Translations.Of(host).Use(host, "de");
        Assert.Equal(1, changed);
        Assert.Equal("Spielen", Tr.T("Play"));
        Assert.Equal("Stockwerk 12", Tr.F("Floor {0}", 12));
        Assert.Equal("1 Ball", Tr.N("{0} ball", "{0} balls", 1));
        Assert.Equal("3 Bälle", Tr.N("{0} ball", "{0} balls", 3));
        Assert.Equal("Quit", Tr.T("Quit"));
        // Missed lists lookups that found no translation; Play, asked for once before the switch
        // to German, is not among them.
        Assert.Equal(["Quit"], Translations.Of(host).Missed);
        // A translation whose placeholder has no value: the source text shows, and the log says why.
        Assert.Equal("Broken 5", Tr.F("Broken {0}", 5));
        Assert.Contains(host.Log.Lines, l => l.Text.Contains("\"Broken {0}\""));
    }

    [Fact]
    public void A_language_without_a_catalogue_stays_in_the_source_language()
    {
        var host = Host();
        // A code without a catalogue does not throw; the log line is the only sign of it.
        Translations.Of(host).Use(host, "sv");
        Assert.Equal(Translations.SourceLanguage, Translations.Of(host).Language);
        Assert.Equal("Play", Tr.T("Play"));
        Assert.Contains(host.Log.Lines, l => l.Text.Contains("'sv'"));
    }

    [Fact]
    public void Two_hosts_speak_their_own_languages()
    {
        var german = Host();
        Translations.Of(german).Use(german, "de");
        // This host becomes the current one without touching the German host's language, which
        // MakeCurrent brings back below.
        var english = Host();
        Assert.Equal("Play", Tr.T("Play"));
        german.MakeCurrent();
        Assert.Equal("Spielen", Tr.T("Play"));
        english.MakeCurrent();
        Assert.Equal("Play", Tr.T("Play"));
    }
}
