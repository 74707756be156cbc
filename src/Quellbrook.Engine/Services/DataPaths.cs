/*
 * Picks the data directory from three sources in turn, treating blank values as unset; it only
 * builds the path and creates nothing on disk.
 */
namespace Quellbrook.Engine;

/// <summary>Where the player's data lives: the given directory, else $XDG_DATA_HOME/quellbrook, else ~/.local/share/quellbrook.</summary>
public static class DataPaths
{
    public static string Resolve(string? overrideDir)
    {
        if (!string.IsNullOrWhiteSpace(overrideDir))
            return Path.GetFullPath(overrideDir);
        var xdg = Environment.GetEnvironmentVariable("XDG_DATA_HOME");
        // A relative value is ignored and the home directory is used.
        if (!string.IsNullOrWhiteSpace(xdg) && Path.IsPathRooted(xdg))
            return Path.Combine(xdg, "quellbrook");
        var home = Environment.GetFolderPath(Environment.SpecialFolder.UserProfile);
        return Path.Combine(home, ".local", "share", "quellbrook");
    }
}
