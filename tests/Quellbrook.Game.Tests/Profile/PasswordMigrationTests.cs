/*
 * Covers the move of a password from the preferences to the credentials file when something goes
 * wrong on the way. In one test the target cannot be written, in the other the preferences file
 * itself is corrupt. In both the password must remain usable, and it may leave its old place only
 * when the new one holds it.
 */
using Quellbrook.Engine;
using Quellbrook.Game.Profile;

namespace Quellbrook.Game.Tests.Profile;

public class PasswordMigrationTests
{
    [Fact]
    public void A_legacy_password_stays_in_the_preferences_when_the_protected_storage_cannot_be_written()
    {
        using var fx = new GameFixture(persistent: true);
        var prefs = fx.Host.Prefs;
        prefs.SetString("userTPW", "legacy-pw");
        prefs.Save();
        // A directory where the credentials file belongs makes every write of it fail.
        Directory.CreateDirectory(Path.Combine(fx.Data, CredentialStore.FileName));
        fx.Manager.LoadProfile();
        Assert.Equal("legacy-pw", fx.Manager.user_tpw);
        // The old copy must survive the failed write, or the password would be lost at the next
        // start.
        Assert.Contains("legacy-pw", File.ReadAllText(Path.Combine(fx.Data, PreferenceStore.FileName)));

        // Once the storage works again, the next start moves it.
        Directory.Delete(Path.Combine(fx.Data, CredentialStore.FileName));
        // A new host and manager on the same folder act as the next start of the game.
        var host = new GameHost(new HostOptions { DataDirectory = fx.Data, Seed = 1 });
        var gm = GameManager.Create(host);
        Assert.Equal("legacy-pw", gm.user_tpw);
        Assert.DoesNotContain("legacy-pw", File.ReadAllText(Path.Combine(fx.Data, PreferenceStore.FileName)));
        Assert.Equal("legacy-pw", new CredentialStore(fx.Data, new Logger()).Get(GameManager.CredentialKey));
    }

    [Fact]
    public void A_corrupt_profile_holding_a_legacy_password_is_kept_aside_without_it_and_the_password_moves_to_safety()
    {
        using var fx = new GameFixture(persistent: true);
        Directory.CreateDirectory(fx.Data);
        // The jewel key appears twice. The file is expected to count as corrupt, so Jewel reads 0
        // below and neither 5 nor 7.
        File.WriteAllText(Path.Combine(fx.Data, PreferenceStore.FileName),
            """{"version":1,"ints":{"jewel":5,"jewel":7,"userId":9},"strings":{"userTPW":"legacy-pw"}}""");
        var host = new GameHost(new HostOptions { DataDirectory = fx.Data, Seed = 1 });
        var gm = GameManager.Create(host);
        Assert.Equal(0, gm.Jewel);
        var aside = Assert.Single(Directory.GetFiles(fx.Data, "prefs.json.corrupt-*"));
        Assert.DoesNotContain("legacy-pw", File.ReadAllText(aside));
        // The file set aside must be readable and writable by its owner alone; Windows has no such
        // mode to check.
        if (!OperatingSystem.IsWindows())
            Assert.Equal(UnixFileMode.UserRead | UnixFileMode.UserWrite, File.GetUnixFileMode(aside));
        Assert.Equal("legacy-pw", gm.user_tpw);
        Assert.Equal("legacy-pw", new CredentialStore(fx.Data, new Logger()).Get(GameManager.CredentialKey));
        // Handling the corrupt file is logged, so the log lines are searched for the password too.
        Assert.DoesNotContain(host.Log.Lines, l => l.Text.Contains("legacy-pw"));
    }
}
