using System.Diagnostics;

namespace Quellbrook.Tests;

/// <summary>Paths a player may give a file reader that would hurt to read whole: a device, a link to one, a pipe, a
/// sparse giant, a folder, one byte over a cap. Shared by the reader's tests and the game's.</summary>
internal static class HostileFiles
{
    /// <summary>Makes the file of <paramref name="kind"/> at <paramref name="path"/> (or names the device) and returns its path.</summary>
    public static string Make(string kind, string path, int cap = 0)
    {
        switch (kind)
        {
            case "zero":
                return "/dev/zero";
            case "link-to-zero":
                File.CreateSymbolicLink(path, "/dev/zero");
                break;
            case "fifo":
                using (var mk = Process.Start("mkfifo", path))
                    mk.WaitForExit();
                break;
            case "sparse-1g":
                using (var f = File.Create(path))
                    f.SetLength(1L << 30);
                break;
            case "folder":
                Directory.CreateDirectory(path);
                break;
            case "missing":
                break;
            case "one-over":
                File.WriteAllBytes(path, new byte[cap + 1]);
                break;
            default:
                throw new ArgumentException($"no hostile file of kind {kind}", nameof(kind));
        }
        return path;
    }
}
