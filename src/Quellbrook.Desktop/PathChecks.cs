namespace Quellbrook.Desktop;

/// <summary>
/// The paths of the command line are tried before anything starts, so a path that cannot be used ends the run with
/// one clear line instead of a stack trace half-way through it.
/// </summary>
internal static class PathChecks
{
    /// <summary>Null when every path given can be used; otherwise one line naming the first that cannot.</summary>
    public static string? Check(DesktopOptions o)
    {
        return Writable("--events", o.EventsPath)
            ?? Writable("--screenshot", o.ScreenshotPath)
            ?? Writable("--memory-log", o.MemoryLogPath)
            ?? Writable("--record", o.RecordPath)
            ?? Readable("--input", o.InputPath)
            ?? DataDirectory(o.DataDirectory);
    }

    private static string? Writable(string option, string? path)
    {
        if (path == null)
            return null;
        try
        {
            var full = Path.GetFullPath(path);
            if (Directory.Exists(full))
                return $"{option} {path} is a directory, not a file";
            var dir = Path.GetDirectoryName(full);
            if (!string.IsNullOrEmpty(dir))
                Directory.CreateDirectory(dir);
            var existed = File.Exists(full);
            // Opened without truncating: a file that is kept is only replaced when the run writes it.
            using (new FileStream(full, FileMode.OpenOrCreate, FileAccess.Write, FileShare.ReadWrite))
            {
            }
            if (!existed)
                File.Delete(full);
            return null;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            return $"{option} {path} cannot be written: {e.Message}";
        }
    }

    private static string? Readable(string option, string? path)
    {
        if (path == null)
            return null;
        try
        {
            if (Directory.Exists(path))
                return $"{option} {path} is a directory, not a file";
            using (new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.ReadWrite))
            {
            }
            return null;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            return $"{option} {path} cannot be read: {e.Message}";
        }
    }

    private static string? DataDirectory(string? path)
    {
        if (path == null)
            return null;
        try
        {
            var full = Path.GetFullPath(path);
            if (File.Exists(full))
                return $"--data-dir {path} is a file, not a directory";
            Directory.CreateDirectory(full);
            var probe = Path.Combine(full, $".probe.{Environment.ProcessId}.tmp");
            File.WriteAllText(probe, "");
            File.Delete(probe);
            return null;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            return $"--data-dir {path} cannot be used: {e.Message}";
        }
    }
}
