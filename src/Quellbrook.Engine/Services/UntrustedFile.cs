using System.Runtime.InteropServices;
using Microsoft.Win32.SafeHandles;

namespace Quellbrook.Engine;

/// <summary>
/// Reads a file a player named (an import, a level on the command line) without trusting what it is or what it
/// claims: only a regular file is opened, it is opened so that a pipe or a device cannot hold the caller, and at most
/// the cap plus one byte is read whatever size the file gives, so a device that never ends, a pipe nobody writes to
/// and a huge (or sparse) file are all refused at once with a few kilobytes read.
/// </summary>
public static partial class UntrustedFile
{
    public enum Outcome
    {
        Read,
        Missing,

        /// <summary>A folder, a device, a pipe or a socket: nothing a level can be.</summary>
        NotAFile,

        /// <summary>More than the cap: what the file claims is not trusted, the bytes counted are.</summary>
        TooLarge,
        Unreadable,
    }

    /// <summary>What came of a read: the bytes (empty unless <see cref="Outcome.Read"/>) and, when unreadable, why.</summary>
    public readonly record struct Result(Outcome Outcome, byte[] Bytes, string Detail = "");

    /// <summary>Reads the whole file when it is a regular file of at most <paramref name="maxBytes"/> bytes.</summary>
    public static Result Read(string path, int maxBytes)
    {
        try
        {
            return OperatingSystem.IsLinux() ? ReadNative(path, maxBytes) : ReadManaged(path, maxBytes);
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            return ReadManaged(path, maxBytes);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            return new Result(Outcome.Unreadable, [], e.Message);
        }
    }

    /// <summary>What is at a path, unopened: <see cref="Outcome.Read"/> for a regular file (through links), else missing or not a file.</summary>
    public static Outcome Inspect(string path)
    {
        try
        {
            if (!OperatingSystem.IsLinux())
                return File.Exists(path) ? Outcome.Read : System.IO.Directory.Exists(path) ? Outcome.NotAFile : Outcome.Missing;
            var type = TypeOf(AtFdCwd, path, 0, out var errno);
            return type < 0 ? Failure(errno).Outcome : type == RegularFile ? Outcome.Read : Outcome.NotAFile;
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            return File.Exists(path) ? Outcome.Read : System.IO.Directory.Exists(path) ? Outcome.NotAFile : Outcome.Missing;
        }
    }

    private const int AtFdCwd = -100;
    private const int AtEmptyPath = 0x1000;
    private const uint StatxType = 0x1;
    private const int TypeMask = 0xF000;
    private const int RegularFile = 0x8000;
    private const int Directory = 0x4000;

    // The same values on every Linux the game is built for (x86-64 and arm64).
    private const int ReadOnly = 0;
    private const int NoControllingTerminal = 0x100;
    private const int NonBlocking = 0x800;
    private const int CloseOnExec = 0x80000;
    private const int NoSuchFile = 2;
    private const int AccessDenied = 13;
    private const int NotADirectory = 20;

    private static Result ReadNative(string path, int maxBytes)
    {
        // The type is asked by name first, so a device is never opened at all (opening some acts on the device).
        var type = TypeOf(AtFdCwd, path, 0, out var errno);
        if (type < 0)
            return errno is NoSuchFile or NotADirectory ? new Result(Outcome.Missing, []) : Failure(errno);
        if (type != RegularFile)
            return new Result(Outcome.NotAFile, [], type == Directory ? "a folder" : "");
        // Non-blocking: had the name been swapped for a pipe meanwhile, the open still returns at once, and the
        // type of what was opened is checked again before a byte is read.
        var fd = Open(path, ReadOnly | NonBlocking | NoControllingTerminal | CloseOnExec);
        if (fd < 0)
            return Failure(Marshal.GetLastPInvokeError());
        using var handle = new SafeFileHandle(fd, ownsHandle: true);
        if (TypeOf(fd, "", AtEmptyPath, out errno) is var opened && opened != RegularFile)
            return opened < 0 ? Failure(errno) : new Result(Outcome.NotAFile, []);
        return ReadCapped(handle, maxBytes);
    }

    private static Result Failure(int errno) => errno switch
    {
        NoSuchFile or NotADirectory => new Result(Outcome.Missing, []),
        AccessDenied => new Result(Outcome.Unreadable, [], "permission denied"),
        _ => new Result(Outcome.Unreadable, [], Marshal.GetPInvokeErrorMessage(errno)),
    };

    /// <summary>The S_IFMT bits of what the name (or, with an empty name and <see cref="AtEmptyPath"/>, the descriptor) is; -1 on failure.</summary>
    private static unsafe int TypeOf(int dirFd, string path, int flags, out int errno)
    {
        // struct statx is 256 bytes with stx_mode at byte 28 on every architecture, unlike struct stat.
        var buffer = stackalloc byte[256];
        if (Statx(dirFd, path, flags, StatxType, buffer) != 0)
        {
            errno = Marshal.GetLastPInvokeError();
            return -1;
        }
        errno = 0;
        return *(ushort*)(buffer + 28) & TypeMask;
    }

    private static Result ReadCapped(SafeFileHandle handle, int maxBytes)
    {
        var buffer = new byte[maxBytes + 1];
        var total = 0;
        int read;
        while (total < buffer.Length && (read = RandomAccess.Read(handle, buffer.AsSpan(total), total)) > 0)
            total += read;
        return total > maxBytes ? new Result(Outcome.TooLarge, []) : new Result(Outcome.Read, buffer[..total]);
    }

    /// <summary>Where the C library cannot be reached: a pipe or a device reports no length, so an empty one is refused unopened.</summary>
    private static Result ReadManaged(string path, int maxBytes)
    {
        if (System.IO.Directory.Exists(path))
            return new Result(Outcome.NotAFile, [], "a folder");
        var info = new FileInfo(path);
        if (!info.Exists)
            return new Result(Outcome.Missing, []);
        var target = info.LinkTarget == null ? info : info.ResolveLinkTarget(returnFinalTarget: true) as FileInfo ?? info;
        if (target.Length == 0)
            return new Result(Outcome.NotAFile, []);
        if (target.Length > maxBytes)
            return new Result(Outcome.TooLarge, []);
        using var handle = File.OpenHandle(path, FileMode.Open, FileAccess.Read, FileShare.Read);
        return ReadCapped(handle, maxBytes);
    }

    [LibraryImport("libc", EntryPoint = "open", StringMarshalling = StringMarshalling.Utf8, SetLastError = true)]
    private static partial int Open(string path, int flags);

    [LibraryImport("libc", EntryPoint = "statx", StringMarshalling = StringMarshalling.Utf8, SetLastError = true)]
    private static unsafe partial int Statx(int dirFd, string path, int flags, uint mask, byte* buffer);
}
