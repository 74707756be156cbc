namespace Quellbrook.Desktop.Tests;

/// <summary>The window speaks the session's language, read from the environment as gettext reads it.</summary>
public sealed class WindowLanguageTests : IDisposable
{
    private readonly string _dir = Directory.CreateTempSubdirectory("qb-language-").FullName;
    private readonly XServer _x = new();

    public void Dispose()
    {
        _x.Dispose();
        Directory.Delete(_dir, recursive: true);
    }

    [Theory]
    // LANG, LC_ALL, LANGUAGE; a headless run → the language spoken
    [InlineData("de_DE.UTF-8", null, null, false, "de")]
    [InlineData("en_US.UTF-8", null, "de:en", false, "de")]   // LANGUAGE's list first
    [InlineData("de_DE.UTF-8", "C", "de", false, "en")]       // the C locale asks for the program's own texts
    [InlineData("sv_SE.UTF-8", null, null, false, "en")]      // no catalogue for it
    [InlineData("de_DE.UTF-8", null, null, true, "en")]       // a headless run keeps the source texts
    public void The_locale_picks_the_language_while_the_setting_is_automatic(string lang, string? all, string? language, bool headless, string spoken)
    {
        var data = Path.Combine(_dir, "data");
        var env = new Dictionary<string, string?>(_x.Environment)
        {
            ["LANG"] = lang,
            ["LC_ALL"] = all,
            ["LC_MESSAGES"] = null,
            ["LANGUAGE"] = language,
        };
        using var game = GameRun.Start(["--data-dir", data, "--frames", "20", .. headless ? new[] { "--headless" } : []], env);
        Assert.True(game.WaitForExit(TimeSpan.FromSeconds(60)), $"the game did not end; stderr: {game.Stderr}");
        Assert.Equal(0, game.ExitCode);
        var log = GameRun.ReadShared(Path.Combine(data, "logs", "quellbrook.log"));
        Assert.Contains($"INFO language: {spoken} (automatic)", log);
        Assert.DoesNotContain("Locale/", log);
    }
}
