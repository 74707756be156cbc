/*
 * Checks how GameSettings.Load combines its sources: defaults first, then the settings file, then
 * environment variables. Each test writes a file to a temporary folder and passes in the variable
 * lookup and the warning callback as delegates, so the real environment of the process is neither
 * read nor changed by the test.
 */
namespace Quellbrook.Desktop.Tests;

public class GameSettingsTests
{
    [Fact]
    public void The_file_gives_the_settings_and_the_environment_overrides_them()
    {
        var dir = Directory.CreateTempSubdirectory("qb-settings-").FullName;
        try
        {
            File.WriteAllText(Path.Combine(dir, GameSettings.FileName),
                """{ "Game": { "ServiceUrl": "https://scores.example/quellbrook/get.php", "KeyPasswordOffset": 5, "HouseAds": false } }""");
            var env = new Dictionary<string, string>();
            var fromFile = GameSettings.Load(dir, k => env.GetValueOrDefault(k), _ => { });
            // The file gives no value for the 7, so it comes from the defaults, while the other
            // three are read.
            Assert.Equal(new GameSettings("https://scores.example/quellbrook/get.php", 5, 7, false), fromFile);
            Assert.Equal("https://scores.example", GameSettings.BaseOf(fromFile.ServiceUrl));

            env["QUELLBROOK_SERVICE_URL"] = "http://10.1.2.3:5080/";
            // Both "1" and "true" must count as on; the first overrides the false in the file.
            env["QUELLBROOK_HOUSE_ADS"] = "1";
            env["QUELLBROOK_HOUSE_ADS_FAIL"] = "true";
            var overridden = GameSettings.Load(dir, k => env.GetValueOrDefault(k), _ => { });
            Assert.Equal("http://10.1.2.3:5080", GameSettings.BaseOf(overridden.ServiceUrl));
            Assert.True(overridden.HouseAds);
            Assert.True(overridden.HouseAdsFail);

            // An empty variable still counts as set: it replaces the file's address with none.
            env["QUELLBROOK_SERVICE_URL"] = "";
            Assert.Equal("", GameSettings.Load(dir, k => env.GetValueOrDefault(k), _ => { }).ServiceUrl);
        }
        finally
        {
            Directory.Delete(dir, recursive: true);
        }
    }

    [Fact]
    public void An_unreadable_file_warns_and_keeps_the_defaults()
    {
        var dir = Directory.CreateTempSubdirectory("qb-settings-").FullName;
        try
        {
            File.WriteAllText(Path.Combine(dir, GameSettings.FileName), "{ not json");
            var warnings = new List<string>();
            // The lookup finds no variable, so these are the bare defaults, and the broken file
            // costs exactly one warning.
            Assert.Equal(new GameSettings("", 3, 7, true), GameSettings.Load(dir, _ => null, warnings.Add));
            Assert.Single(warnings);
        }
        finally
        {
            Directory.Delete(dir, recursive: true);
        }
    }
}
