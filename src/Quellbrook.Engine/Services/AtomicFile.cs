namespace Quellbrook.Engine;

/// <summary>Writes a file so a crash leaves either the old or the new contents: temporary file, flush to disk, rename.</summary>
public static class AtomicFile
{
    /// <summary>A temporary file older than this is left over whoever wrote it: a write takes milliseconds.</summary>
    public static readonly TimeSpan LeftoverAge = TimeSpan.FromHours(1);

    /// <summary>
    /// Removes the temporary files of writes in <paramref name="directory"/> that a kill cut short: those whose writer
    /// (the process number in the name) has ended, or that are older than <see cref="LeftoverAge"/>. A write of a
    /// process still running is left alone. Returns how many went.
    /// </summary>
    public static int RemoveLeftovers(string directory, Logger log)
    {
        var removed = 0;
        try
        {
            if (!Directory.Exists(directory))
                return 0;
            foreach (var tmp in Directory.EnumerateFiles(directory, ".*.tmp"))
            {
                var parts = Path.GetFileName(tmp).Split('.');
                var writerGone = parts.Length >= 4 && int.TryParse(parts[^3], out var pid) && !IsRunning(pid);
                if (!writerGone && DateTime.UtcNow - File.GetLastWriteTimeUtc(tmp) < LeftoverAge)
                    continue;
                File.Delete(tmp);
                removed++;
                log.Info($"removed {Path.GetFileName(tmp)}, left by a write that did not finish");
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            log.Warn($"leftovers in {directory} could not all be removed: {e.Message}");
        }
        return removed;
    }

    private static bool IsRunning(int pid)
    {
        if (pid == Environment.ProcessId)
            return true;
        if (OperatingSystem.IsLinux())
            return Directory.Exists($"/proc/{pid}");
        try
        {
            using var p = System.Diagnostics.Process.GetProcessById(pid);
            return !p.HasExited;
        }
        catch (Exception e) when (e is ArgumentException or InvalidOperationException)
        {
            return false;
        }
    }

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
