using System.Runtime.InteropServices;

namespace Quellbrook.Desktop;

/// <summary>
/// Settings for the C heap that the native libraries (raylib, Mesa) allocate from. By default glibc lets the
/// threshold for giving large blocks straight back to the system grow with every large block freed, keeps what is
/// freed at the heap's top, and gives every rasteriser thread an arena of its own; a window that loads glyph atlases
/// and textures as screens change then holds tens of megabytes it no longer uses.
/// </summary>
internal static partial class NativeMemory
{
    private const int TrimThreshold = -1;
    private const int MmapThreshold = -3;
    private const int ArenaMax = -8;

    [LibraryImport("libc", EntryPoint = "mallopt")]
    private static partial int MallOpt(int option, int value);

    /// <summary>Call before the window starts the GL driver's threads.</summary>
    public static void Tune()
    {
        if (!OperatingSystem.IsLinux())
            return;
        try
        {
            MallOpt(MmapThreshold, 128 * 1024);
            MallOpt(TrimThreshold, 512 * 1024);
            MallOpt(ArenaMax, 2);
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            // Not glibc: its own defaults stand.
        }
    }
}
