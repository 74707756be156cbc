/*
 * Finds the checkout's assets for the tests by climbing from the folder of the test binaries, so
 * the working directory does not matter. The search runs once, when Root is initialised, and the
 * other members build on it.
 */
namespace Quellbrook.Content.Tests;

internal static class Repository
{
    public static string Root { get; } = Find();

    public static string Assets => Path.Combine(Root, "assets");

    private static string Find()
    {
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir != null; dir = dir.Parent)
        {
            if (Directory.Exists(Path.Combine(dir.FullName, "assets")) &&
                File.Exists(Path.Combine(dir.FullName, "Quellbrook.slnx")))
            {
                return dir.FullName;
            }
        }

        throw new DirectoryNotFoundException("no repository root above " + AppContext.BaseDirectory);
    }

    /// <summary>Files under assets/ whose name without extension is the resource path.</summary>
    public static string[] FilesOf(string resource)
    {
        var path = Path.Combine(Assets, resource.Replace('/', Path.DirectorySeparatorChar));
        var dir = Path.GetDirectoryName(path)!;
        var name = Path.GetFileName(path);
        // The pattern also matches longer names: for "hit" it returns hit.big.png, which the exact
        // comparison drops.
        return Directory.Exists(dir)
            ? Directory.GetFiles(dir, name + ".*").Where(f => Path.GetFileNameWithoutExtension(f) == name).ToArray()
            : [];
    }
}
