namespace Quellbrook.Desktop;

/// <summary>
/// One running copy per profile: an exclusive OS lock on the profile folder's .lock file, held for the whole run
/// and dropped by the system when the process ends however it ends. A second copy finds it taken and leaves the
/// profile alone; it drops a .raise file the first copy watches, and the first brings its window forward.
/// </summary>
internal sealed class ProfileLock : IDisposable
{
    public const string FileName = ".lock";
    public const string RaiseFileName = ".raise";

    private readonly FileStream _stream;
    private readonly string _raisePath;

    private ProfileLock(FileStream stream, string folder)
    {
        _stream = stream;
        _raisePath = Path.Combine(folder, RaiseFileName);
    }

    /// <summary>The lock, or null with <paramref name="heldElsewhere"/> true when another process holds it.</summary>
    /// <remarks>A folder where no lock can be made (a file system without locks) is played on unguarded.</remarks>
    public static ProfileLock? TryTake(string folder, out bool heldElsewhere, out string? problem)
    {
        heldElsewhere = false;
        problem = null;
        var path = Path.Combine(folder, FileName);
        try
        {
            Directory.CreateDirectory(folder);
            // FileShare.None is an exclusive flock on Unix, taken without waiting.
            var stream = new FileStream(path, FileMode.OpenOrCreate, FileAccess.ReadWrite, FileShare.None);
            stream.SetLength(0);
            var pid = System.Text.Encoding.ASCII.GetBytes(Environment.ProcessId.ToString(System.Globalization.CultureInfo.InvariantCulture) + "\n");
            stream.Write(pid);
            stream.Flush();
            // A request left by a copy that came while none ran is not this run's.
            File.Delete(Path.Combine(folder, RaiseFileName));
            return new ProfileLock(stream, folder);
        }
        catch (IOException e) when (HeldElsewhere(e))
        {
            heldElsewhere = true;
            return null;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            problem = e.Message;
            return null;
        }
    }

    // A lock held elsewhere is reported with the errno of a refused non-blocking flock (EWOULDBLOCK, 11 on Linux),
    // or Windows' sharing violation (32).
    private static bool HeldElsewhere(IOException e) => e.HResult == 11 || (e.HResult & 0xFFFF) == 32;

    /// <summary>The second copy's request that the running one comes to the front.</summary>
    public static void AskToRaise(string folder)
    {
        try
        {
            File.WriteAllText(Path.Combine(folder, RaiseFileName), Environment.ProcessId.ToString(System.Globalization.CultureInfo.InvariantCulture));
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
        }
    }

    /// <summary>True once per request made by another copy since the last call.</summary>
    public bool RaiseRequested()
    {
        if (!File.Exists(_raisePath))
            return false;
        try
        {
            File.Delete(_raisePath);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
        }
        return true;
    }

    public void Dispose() => _stream.Dispose();
}
