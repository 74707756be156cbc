/*
 * Saves and reloads preferences and credentials through real files in a temporary folder, and
 * starts stores on damaged files. A second store on the same folder stands for the next start of
 * the game, since it can know only what reached the disk. Damaged files are put aside in one of
 * two ways: whole if the text can be taken as it is, or cut down to its numbers if it is broken.
 */
using Quellbrook.Engine;

namespace Quellbrook.Engine.Tests.Core;

public sealed class PreferenceStoreTests : IDisposable
{
    private readonly string _dir = Directory.CreateTempSubdirectory("qb-prefs-").FullName;

    public void Dispose() => Directory.Delete(_dir, recursive: true);

    [Fact]
    public void Values_survive_a_save_and_a_reload_but_unsaved_writes_do_not()
    {
        var log = new Logger();
        var store = new PreferenceStore(_dir, log);
        store.SetInt("jewel", 120);
        store.SetString("items", "1:2;8:5;");
        store.Save();
        // Written after the save, so it stays in the first store's memory and the reloaded one
        // must still give 120.
        store.SetInt("jewel", 999);
        var reloaded = new PreferenceStore(_dir, log);
        Assert.Equal(120, reloaded.GetInt("jewel"));
        Assert.Equal("1:2;8:5;", reloaded.GetString("items"));
        // Keys that were never set give the caller's default.
        Assert.Equal(-2, reloaded.GetInt("sp_0_1_2_1", -2));
        Assert.Equal("0", reloaded.GetString("lastAdTime", "0"));
        // No temporary file may be left behind by a save.
        Assert.Empty(Directory.GetFiles(_dir, "*.tmp"));
    }

    [Theory]
    [InlineData("")]
    [InlineData("[1,2,3]")]
    [InlineData("{\"ints\":{\"jewel\":\"twelve\"}}")]
    [InlineData("{\"ints\":{\"jewel\":99999999999}}")]
    public void An_unreadable_file_is_moved_aside_as_it_is_and_the_store_starts_fresh(string contents)
    {
        var path = Path.Combine(_dir, PreferenceStore.FileName);
        File.WriteAllText(path, contents);
        var log = new Logger();
        var store = new PreferenceStore(_dir, log);
        // The damaged file is dealt with when the store is built, so the first read already gives
        // the default.
        Assert.Equal(0, store.GetInt("jewel"));
        // The name must be free again, and the only copy aside must match the old contents
        // character for character.
        Assert.False(File.Exists(path));
        var aside = Assert.Single(Directory.GetFiles(_dir, "prefs.json.corrupt-*"));
        Assert.Equal(contents, File.ReadAllText(aside));
        Assert.Single(log.Errors);
    }

    // Broken text could hide a password behind a damaged key name: only its whole numbers, the progress, are kept.
    [Theory]
    [InlineData("{\"ints\":{\"jewel\":12", "jewel=12")]
    [InlineData("{\"ints\":{\"jewel\":12,\"sp_0_1_1_1\":3,\"jewel\":4},\"strings\":{\"userTP}\":\"hunter2\"", "jewel=12 sp_0_1_1_1=3")]
    [InlineData("\u0000\u0001garbage", "")]
    public void A_broken_file_keeps_only_its_numbers_aside_and_the_store_starts_fresh(string contents, string kept)
    {
        // In the second case the text breaks off after a password under a damaged key. The numbers
        // before it are kept, and of the two jewel entries the first, 12, wins over the later 4.
        File.WriteAllText(Path.Combine(_dir, PreferenceStore.FileName), contents);
        var store = new PreferenceStore(_dir, new Logger());
        Assert.Equal(0, store.GetInt("jewel"));
        var aside = Assert.Single(Directory.GetFiles(_dir, "prefs.json.corrupt-*"));
        Assert.DoesNotContain("hunter2", File.ReadAllText(aside));
        // The copy aside must itself be valid JSON with an "ints" object, even when no number
        // could be saved from the garbage.
        using var doc = System.Text.Json.JsonDocument.Parse(File.ReadAllText(aside));
        Assert.Equal(kept, string.Join(' ', doc.RootElement.GetProperty("ints").EnumerateObject().Select(p => $"{p.Name}={p.Value.GetInt32()}")));
    }

    [Fact]
    public void Credentials_live_in_their_own_owner_only_file()
    {
        var log = new Logger();
        var creds = new CredentialStore(_dir, log);
        creds.Set("userTPW", "s3cret");
        var file = Path.Combine(_dir, CredentialStore.FileName);
        // Unix file modes don't exist on Windows, where GetUnixFileMode throws, so the check is
        // left out there.
        if (!OperatingSystem.IsWindows())
            Assert.Equal(UnixFileMode.UserRead | UnixFileMode.UserWrite, File.GetUnixFileMode(file));
        // Set is followed by no save call, yet a new store finds the value, so Set has to write it
        // to disk itself.
        Assert.Equal("s3cret", new CredentialStore(_dir, log).Get("userTPW"));
        Assert.DoesNotContain(log.Lines, l => l.Text.Contains("s3cret"));
    }
}
