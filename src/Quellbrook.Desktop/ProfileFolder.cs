namespace Quellbrook.Desktop;

/// <summary>
/// Where this run keeps its profile, credentials, service database and logs. A folder named on the command line
/// or by XDG_DATA_HOME wins; a build run from a checkout's bin/Debug or bin/Release plays on the checkout's own
/// .dev-profile; otherwise the player's ~/.local/share/quellbrook. When that place cannot be written (a read-only
/// or missing home) the run plays on a temporary profile that is removed at exit, and says so.
/// </summary>
internal sealed record ProfileFolder(string? Path, string? Notice, bool Temporary)
{
    public const string DevFolderName = ".dev-profile";

    /// <summary>Set to 0, a build inside a checkout plays on the player's profile like the release does.</summary>
    public const string DevProfileVariable = "QUELLBROOK_DEV_PROFILE";

    public const string TemporaryNotice = "Your saved game's folder cannot be written, so this session's progress will not be kept.";

    public static ProfileFolder Resolve(string? commandLine, Func<string, string?> env, string baseDirectory)
    {
        if (!string.IsNullOrWhiteSpace(commandLine))
            return new ProfileFolder(System.IO.Path.GetFullPath(commandLine), null, false);
        var xdg = env("XDG_DATA_HOME");
        if (!string.IsNullOrWhiteSpace(xdg) && System.IO.Path.IsPathRooted(xdg))
            return Usable(System.IO.Path.Combine(xdg, "quellbrook"));
        if (env(DevProfileVariable) != "0" && DevCheckout(baseDirectory) is { } checkout)
            return Usable(System.IO.Path.Combine(checkout, DevFolderName));
        var home = env("HOME");
        if (string.IsNullOrEmpty(home))
            home = Environment.GetFolderPath(Environment.SpecialFolder.UserProfile, Environment.SpecialFolderOption.DoNotVerify);
        // A home that is not there is not made: the profile would land wherever the home was meant to be mounted.
        if (string.IsNullOrEmpty(home) || !System.IO.Path.IsPathRooted(home) || !Directory.Exists(home))
            return TemporaryOrNone($"the home folder '{home}' does not exist");
        return Usable(System.IO.Path.Combine(home, ".local", "share", "quellbrook"));
    }

    /// <summary>The checkout a build output folder (…/bin/Debug/… or …/bin/Release/…) lies in, or null.</summary>
    public static string? DevCheckout(string baseDirectory)
    {
        var dir = new DirectoryInfo(System.IO.Path.GetFullPath(baseDirectory));
        DirectoryInfo? bin = null;
        for (var d = dir; d?.Parent != null; d = d.Parent)
        {
            if (d.Name is "Debug" or "Release" && d.Parent.Name == "bin")
            {
                bin = d.Parent;
                break;
            }
        }
        for (var d = bin?.Parent; d != null; d = d.Parent)
        {
            // A worktree has a .git file, a clone a .git folder.
            var git = System.IO.Path.Combine(d.FullName, ".git");
            if (Directory.Exists(git) || File.Exists(git))
                return d.FullName;
        }
        return null;
    }

    private static ProfileFolder Usable(string path)
    {
        var problem = Writable(path);
        return problem == null ? new ProfileFolder(path, null, false) : TemporaryOrNone($"{path} cannot be written ({problem.TrimEnd('.')})");
    }

    private static ProfileFolder TemporaryOrNone(string why)
    {
        try
        {
            var temp = Directory.CreateTempSubdirectory("quellbrook-profile-").FullName;
            return new ProfileFolder(temp, $"{why}; playing on a temporary profile in {temp}, removed at exit", true);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return new ProfileFolder(null, $"{why}, nor can a temporary folder be made ({e.Message}); playing without saves, offline", true);
        }
    }

    /// <summary>Null when the folder exists or can be made and a file can be written in it; otherwise why not.</summary>
    public static string? Writable(string path)
    {
        try
        {
            Directory.CreateDirectory(path);
            var probe = System.IO.Path.Combine(path, $".probe.{Environment.ProcessId}.tmp");
            File.WriteAllText(probe, "");
            File.Delete(probe);
            return null;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            return e.Message;
        }
    }

    /// <summary>Removes a temporary profile at the end of its run.</summary>
    public void RemoveIfTemporary()
    {
        if (!Temporary || Path == null)
            return;
        try
        {
            Directory.Delete(Path, recursive: true);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
        }
    }
}
