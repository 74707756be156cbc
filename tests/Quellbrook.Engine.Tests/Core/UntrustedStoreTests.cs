/*
 * Feeds PreferenceStore and CredentialStore damaged, unreadable, oversized or misplaced files and
 * checks what the stores make of them. A test first prepares the path inside _dir, then constructs
 * the store, whose constructor does the loading, so the file must be in place before that call. It
 * then compares three things: the state of the store, the errors in its Logger and the copy that
 * Aside finds on disk. The last test turns this round and makes Save fail after a load that went
 * well.
 */
using Quellbrook.Engine;

namespace Quellbrook.Engine.Tests.Core;

public sealed class UntrustedStoreTests : IDisposable
{
    /// <summary>
    /// xUnit builds a new instance for each case, so each gets an empty directory. Aside relies on
    /// this, as it accepts exactly one match.
    /// </summary>
    private readonly string _dir = Directory.CreateTempSubdirectory("qb-untrusted-").FullName;

    /// <summary>
    /// Runs after each case. Files get owner read and write back first, since a test may have left
    /// one with mode 0.
    /// </summary>
    public void Dispose()
    {
        // Never through a link: that would change the mode of what it points at.
        foreach (var f in Directory.GetFiles(_dir))
            if (!OperatingSystem.IsWindows() && new FileInfo(f).LinkTarget == null)
                File.SetUnixFileMode(f, UnixFileMode.UserRead | UnixFileMode.UserWrite);
        Directory.Delete(_dir, recursive: true);
    }

    private string Prefs => Path.Combine(_dir, PreferenceStore.FileName);

    /// <summary>
    /// Fails both when nothing was kept and when more than one copy was. GetFiles lists files only,
    /// so a directory that was moved aside would not be found this way.
    /// </summary>
    private string Aside(string name) => Assert.Single(Directory.GetFiles(_dir, name + ".corrupt-*"));

    /// <summary>
    /// The rows hold a key twice in one section, a key in both sections, a section given twice and
    /// an array where an object belongs. All four are well-formed JSON, so a lenient reader could
    /// return 5 or 7; the expected 0 shows that no value was taken over.
    /// </summary>
    [Theory]
    [InlineData("""{"version":1,"ints":{"jewel":5,"jewel":7},"strings":{}}""")]
    [InlineData("""{"version":1,"ints":{"jewel":5},"strings":{"jewel":"7"}}""")]
    [InlineData("""{"version":1,"ints":{"jewel":5},"ints":{"jewel":7},"strings":{}}""")]
    [InlineData("""{"version":1,"ints":[1],"strings":{}}""")]
    public void A_file_with_duplicate_or_misplaced_keys_is_kept_aside_and_the_store_starts_fresh(string contents)
    {
        File.WriteAllText(Prefs, contents);
        var log = new Logger();
        var store = new PreferenceStore(_dir, log);
        Assert.Equal(0, store.GetInt("jewel"));
        Assert.NotNull(store.LoadProblem);
        Assert.False(File.Exists(Prefs));
        Assert.Equal(contents, File.ReadAllText(Aside("prefs.json")));
        Assert.Single(log.Errors);
        // The path is free again, so a save must write a file that a second store can read. The
        // error count is checked before this, as both stores share the log.
        store.SetInt("jewel", 3);
        Assert.True(store.Save());
        Assert.Equal(3, new PreferenceStore(_dir, log).GetInt("jewel"));
    }

    [Fact]
    public void A_file_the_game_may_not_read_is_kept_aside_owner_only()
    {
        // Windows has no Unix modes, and root can read a file of mode 0, so the load would not
        // fail there.
        if (OperatingSystem.IsWindows() || Environment.UserName == "root")
            return;
        File.WriteAllText(Prefs, """{"version":1,"ints":{"jewel":5},"strings":{}}""");
        File.SetUnixFileMode(Prefs, 0);
        var log = new Logger();
        var store = new PreferenceStore(_dir, log);
        Assert.NotNull(store.LoadProblem);
        // The file had mode 0 before the load, so owner read and write on the copy proves the
        // store sets the mode itself.
        Assert.Equal(UnixFileMode.UserRead | UnixFileMode.UserWrite, File.GetUnixFileMode(Aside("prefs.json")));
        Assert.Single(log.Errors);
    }

    /// <summary>
    /// The first two devices never reach an end when read, /dev/null yields no content and the last
    /// target does not exist.
    /// </summary>
    [Theory]
    [InlineData("/dev/urandom")]
    [InlineData("/dev/zero")]
    [InlineData("/dev/null")]
    [InlineData("/nonexistent/target")]
    public void A_link_to_a_device_or_nowhere_is_never_read_and_is_moved_aside(string target)
    {
        if (OperatingSystem.IsWindows() || !Path.Exists("/dev/urandom"))
            return;
        File.CreateSymbolicLink(Prefs, target);
        var log = new Logger();
        var store = new PreferenceStore(_dir, log);
        Assert.NotNull(store.LoadProblem);
        // LinkTarget looks at the link itself, so a link left behind is noticed even when its
        // target is missing.
        Assert.False(Path.Exists(Prefs) || new FileInfo(Prefs).LinkTarget != null);
        Assert.Single(log.Errors);
        store.SetInt("jewel", 1);
        Assert.True(store.Save());
        Assert.Equal(1, new PreferenceStore(_dir, log).GetInt("jewel"));
    }

    [Fact]
    public void An_oversized_file_is_refused_without_reading_it()
    {
        // SetLength gives the file its size without any content being written. The zero bytes
        // would not parse either, so the word "larger" below is what tells the size check from a
        // parse error.
        using (var f = File.Create(Prefs))
            f.SetLength(StoreFile.MaxBytes + 10);
        var store = new PreferenceStore(_dir, new Logger());
        Assert.Contains("larger", store.LoadProblem);
        Assert.False(File.Exists(Prefs));
    }

    [Fact]
    public void A_directory_in_place_of_the_file_is_moved_aside()
    {
        Directory.CreateDirectory(Prefs);
        var store = new PreferenceStore(_dir, new Logger());
        Assert.NotNull(store.LoadProblem);
        // A file cannot be renamed onto a directory, so Save succeeds only once the directory is
        // out of the way.
        store.SetInt("jewel", 2);
        Assert.True(store.Save());
    }

    [Fact]
    public void A_corrupt_file_holding_a_password_is_kept_owner_only_without_it_and_the_password_is_rescued()
    {
        // The doubled jewel key makes the file corrupt. The escaped quote must not end the
        // password early: hunter2\"x in the JSON has to be rescued as hunter2"x.
        const string contents = """{"version":1,"ints":{"jewel":5,"jewel":6},"strings":{"userTPW":"hunter2\"x","userName":"Kim"}}""";
        File.WriteAllText(Prefs, contents);
        // Starts the file readable for group and others (0644), so that the owner-only check at
        // the end means something.
        if (!OperatingSystem.IsWindows())
            File.SetUnixFileMode(Prefs, (UnixFileMode)0b110_100_100);
        var store = new PreferenceStore(_dir, new Logger());
        var aside = Aside("prefs.json");
        var kept = File.ReadAllText(aside);
        Assert.DoesNotContain("hunter2", kept);
        Assert.Contains("Kim", kept);
        Assert.Equal("hunter2\"x", store.RescuedSecrets["userTPW"]);
        if (!OperatingSystem.IsWindows())
            Assert.Equal(UnixFileMode.UserRead | UnixFileMode.UserWrite, File.GetUnixFileMode(aside));
    }

    [Fact]
    public void A_cut_off_file_holding_a_password_keeps_nothing_after_its_key()
    {
        // The text stops inside the password, so no closing quote marks where the secret ends.
        File.WriteAllText(Prefs, """{"version":1,"strings":{"userTPW":"hunter2""");
        _ = new PreferenceStore(_dir, new Logger());
        Assert.DoesNotContain("hunter2", File.ReadAllText(Aside("prefs.json")));
    }

    [Fact]
    public void Temporary_files_of_both_stores_left_by_a_kill_are_removed_at_start()
    {
        var prefTmp = Path.Combine(_dir, ".prefs.json.123.abc.tmp");
        var credTmp = Path.Combine(_dir, ".credentials.123.abc.tmp");
        File.WriteAllText(prefTmp, "{");
        File.WriteAllText(credTmp, """{"userTPW":"s3cret"}""");
        _ = new PreferenceStore(_dir, new Logger());
        _ = new CredentialStore(_dir, new Logger());
        // Names starting with a dot count as hidden on Unix, and EnumerationOptions skips hidden
        // files by default. Without the zero the check would pass with both files still there.
        Assert.Empty(Directory.GetFiles(_dir, "*.tmp", new EnumerationOptions { AttributesToSkip = 0 }));
    }

    /// <summary>
    /// The rows are a repeated key, a number in place of a string, plain text and an object without
    /// its closing brace. Get must return null for each, even where a password could be picked out
    /// of the text.
    /// </summary>
    [Theory]
    [InlineData("""{"userTPW":"s3cret","userTPW":"other"}""")]
    [InlineData("""{"userTPW":5}""")]
    [InlineData("not json s3cret")]
    [InlineData("""{"userTPW":"s3cret" """)]
    public void An_unparsable_credentials_file_is_moved_aside_owner_only_without_the_password(string contents)
    {
        var path = Path.Combine(_dir, CredentialStore.FileName);
        File.WriteAllText(path, contents);
        if (!OperatingSystem.IsWindows())
            File.SetUnixFileMode(path, (UnixFileMode)0b110_100_100);
        var log = new Logger();
        var creds = new CredentialStore(_dir, log);
        Assert.Null(creds.Get("userTPW"));
        Assert.NotNull(creds.LoadProblem);
        var aside = Aside("credentials");
        Assert.False(File.Exists(path));
        if (!OperatingSystem.IsWindows())
            Assert.Equal(UnixFileMode.UserRead | UnixFileMode.UserWrite, File.GetUnixFileMode(aside));
        Assert.DoesNotContain("s3cret", File.ReadAllText(aside));
        // The password must not leak through the message that reports the bad file either.
        Assert.DoesNotContain(log.Lines, l => l.Text.Contains("s3cret"));
        Assert.Single(log.Errors);
    }

    [Fact]
    public void A_save_the_disk_refuses_is_reported_and_the_values_stay()
    {
        var store = new PreferenceStore(_dir, new Logger());
        store.SetInt("jewel", 2);
        // Shows that saving works here, so the later false comes from the directory put in the
        // file's place.
        Assert.True(store.Save());
        var failures = new List<string>();
        store.SaveFailed += failures.Add;
        // A directory in the file's place makes the final rename fail, for root as well as for a player.
        var path = Path.Combine(_dir, PreferenceStore.FileName);
        File.Delete(path);
        Directory.CreateDirectory(path);
        store.SetInt("jewel", 4);
        Assert.False(store.Save());
        Assert.Single(failures);
        Assert.Equal(4, store.GetInt("jewel"));
        // The failed save must also clear away the temporary file it was about to rename.
        Assert.Empty(Directory.GetFiles(_dir, "*.tmp"));
    }
}
