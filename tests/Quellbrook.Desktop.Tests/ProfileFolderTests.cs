/*
 * Checks the choice of profile folder against small directory trees built under a temporary
 * folder. Executable lays out a tree for one kind of build and returns the folder the executable
 * would lie in; ProfileFolder.Resolve then gets that path, an optional data folder and a lookup
 * function for variables. Because the variables come from that function, the test process's own
 * environment is neither read for the expectations nor changed.
 */
namespace Quellbrook.Desktop.Tests;

/// <summary>Which folder a run plays on, given its command line, its environment and where its executable lies.</summary>
public sealed class ProfileFolderTests : IDisposable
{
    private readonly string _dir = Directory.CreateTempSubdirectory("qb-folder-").FullName;

    public void Dispose() => Directory.Delete(_dir, recursive: true);

    public enum Build
    {
        CheckoutDebug,
        CheckoutRelease,
        WorktreeDebug,
        Installed,
        BinOutsideCheckout,
    }

    /// <summary>
    /// What tells the builds apart is the .git entry beside src: a folder in a plain checkout, a
    /// file in a worktree, and nothing for BinOutsideCheckout, which has the same bin path as a
    /// debug build but must not count as a checkout.
    /// </summary>
    private string Executable(Build build)
    {
        var checkout = Path.Combine(_dir, "checkout");
        Directory.CreateDirectory(checkout);
        switch (build)
        {
            case Build.WorktreeDebug:
                File.WriteAllText(Path.Combine(checkout, ".git"), "gitdir: /elsewhere/.git/worktrees/x\n");
                break;
            case Build.CheckoutDebug or Build.CheckoutRelease:
                Directory.CreateDirectory(Path.Combine(checkout, ".git"));
                break;
        }
        var exe = build switch
        {
            Build.CheckoutRelease => Path.Combine(checkout, "src", "Quellbrook.Desktop", "bin", "Release", "net10.0", "linux-x64"),
            Build.Installed => Path.Combine(_dir, "opt", "quellbrook"),
            _ => Path.Combine(checkout, "src", "Quellbrook.Desktop", "bin", "Debug", "net10.0"),
        };
        Directory.CreateDirectory(exe);
        return exe;
    }

    /// <summary>
    /// The rows fix the precedence: a given folder beats XDG_DATA_HOME, which beats the checkout's
    /// .dev-profile, which beats the home folder. A switch of "0" turns the development profile
    /// off.
    /// </summary>
    [Theory]
    [InlineData(Build.CheckoutDebug, null, null, null, "checkout/.dev-profile")]
    [InlineData(Build.CheckoutRelease, null, null, null, "checkout/.dev-profile")]
    [InlineData(Build.WorktreeDebug, null, null, null, "checkout/.dev-profile")]
    [InlineData(Build.CheckoutDebug, null, null, "0", "home/.local/share/quellbrook")]
    [InlineData(Build.CheckoutDebug, null, "xdg", null, "xdg/quellbrook")]
    [InlineData(Build.CheckoutDebug, "given", "xdg", null, "given")]
    [InlineData(Build.Installed, null, null, null, "home/.local/share/quellbrook")]
    [InlineData(Build.Installed, null, "xdg", null, "xdg/quellbrook")]
    [InlineData(Build.BinOutsideCheckout, null, null, null, "home/.local/share/quellbrook")]
    public void The_folder_played_on(Build build, string? dataDir, string? xdg, string? devSwitch, string expected)
    {
        var exe = Executable(build);
        // The home must exist, since a missing one leads to a temporary profile instead.
        Directory.CreateDirectory(Path.Combine(_dir, "home"));
        var env = new Dictionary<string, string?>
        {
            ["HOME"] = Path.Combine(_dir, "home"),
            ["XDG_DATA_HOME"] = xdg == null ? null : Path.Combine(_dir, xdg),
            [ProfileFolder.DevProfileVariable] = devSwitch,
        };
        var place = ProfileFolder.Resolve(dataDir == null ? null : Path.Combine(_dir, dataDir), k => env.GetValueOrDefault(k), exe);
        Assert.Equal(Path.Combine(_dir, expected), place.Path);
        Assert.False(place.Temporary);
        Assert.Null(place.Notice);
    }

    [Fact]
    public void A_home_that_is_not_there_is_not_made_and_a_temporary_profile_is_used()
    {
        var home = Path.Combine(_dir, "gone");
        var place = ProfileFolder.Resolve(null, k => k == "HOME" ? home : null, Executable(Build.Installed));
        try
        {
            Assert.True(place.Temporary);
            Assert.NotNull(place.Path);
            Assert.True(Directory.Exists(place.Path));
            Assert.Contains(home, place.Notice);
            Assert.False(Directory.Exists(home));
        }
        finally
        {
            // Dispose deletes only _dir, so the temporary profile is removed here even when an
            // assertion fails.
            place.RemoveIfTemporary();
        }
        Assert.False(Directory.Exists(place.Path));
    }
}
