/*
 * Maps a slash-separated resource name and an extension to a file under the root and writes it
 * there, with text taking the same route as bytes. The counts build up per instance, so a caller
 * that wants figures for one batch makes a new instance for it.
 */
namespace Quellbrook.ContentGen;

/// <summary>Writes generated files under an assets root, by resource path plus extension.</summary>
internal sealed class Output(string root)
{
    public string Root { get; } = root;

    public long BytesWritten { get; private set; }

    public int FilesWritten { get; private set; }

    public string PathOf(string resource, string extension) =>
        Path.Combine(Root, resource.Replace('/', Path.DirectorySeparatorChar) + "." + extension);

    public void Write(string resource, string extension, byte[] bytes)
    {
        var path = PathOf(resource, extension);
        // WriteAllBytes does not create folders, so the parent must exist first; for one already
        // there this does nothing.
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        File.WriteAllBytes(path, bytes);
        // Counted only once the write has succeeded.
        BytesWritten += bytes.Length;
        FilesWritten++;
    }

    public void WriteText(string resource, string extension, string text) =>
        Write(resource, extension, System.Text.Encoding.UTF8.GetBytes(text));

    /// <summary>The repository root: the first folder upwards holding both assets/ and the solution.</summary>
    public static string FindRepositoryRoot(string start)
    {
        // Tries the starting folder itself first and ends when Parent is null at the filesystem
        // root.
        for (var dir = new DirectoryInfo(start); dir != null; dir = dir.Parent)
        {
            if (Directory.Exists(Path.Combine(dir.FullName, "assets")) &&
                File.Exists(Path.Combine(dir.FullName, "Quellbrook.slnx")))
            {
                return dir.FullName;
            }
        }

        throw new DirectoryNotFoundException("no folder with assets/ and Quellbrook.slnx above " + start);
    }
}
