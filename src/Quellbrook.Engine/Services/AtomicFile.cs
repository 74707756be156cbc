namespace Quellbrook.Engine;

/// <summary>Writes a file so a crash leaves either the old or the new contents: temporary file, flush to disk, rename.</summary>
public static class AtomicFile
{
    public static void WriteAllText(string path, string contents, UnixFileMode? mode = null) =>
        Write(path, stream =>
        {
            using var writer = new StreamWriter(stream, leaveOpen: true);
            writer.Write(contents);
        }, mode);

    public static void WriteAllBytes(string path, byte[] contents, UnixFileMode? mode = null) =>
        Write(path, stream => stream.Write(contents), mode);

    private static void Write(string path, Action<Stream> fill, UnixFileMode? mode)
    {
        var dir = Path.GetDirectoryName(Path.GetFullPath(path))!;
        Directory.CreateDirectory(dir);
        var tmp = Path.Combine(dir, $".{Path.GetFileName(path)}.{Environment.ProcessId}.{Guid.NewGuid():N}.tmp");
        try
        {
            var options = new FileStreamOptions { Mode = FileMode.CreateNew, Access = FileAccess.Write, Share = FileShare.None };
            if (mode.HasValue && !OperatingSystem.IsWindows())
                options.UnixCreateMode = mode.Value;
            using (var stream = new FileStream(tmp, options))
            {
                fill(stream);
                stream.Flush(flushToDisk: true);
            }
            File.Move(tmp, path, overwrite: true);
            if (mode.HasValue && !OperatingSystem.IsWindows())
                File.SetUnixFileMode(path, mode.Value);
        }
        finally
        {
            if (File.Exists(tmp))
                File.Delete(tmp);
        }
    }
}
