using System.Runtime.InteropServices;

namespace Quellbrook.Desktop;

/// <summary>
/// Settings for the native libraries (raylib, Mesa): the software rasteriser's threads, and the C heap they allocate
/// from. By default glibc lets the threshold for giving large blocks straight back to the system grow with every large
/// block freed, keeps what is freed at the heap's top, and gives every rasteriser thread an arena of its own; a window
/// that loads glyph atlases and textures as screens change then holds tens of megabytes it no longer uses.
/// </summary>
internal static partial class NativeMemory
{
    private const int TrimThreshold = -1;
    private const int MmapThreshold = -3;
    private const int ArenaMax = -8;

    [LibraryImport("libc", EntryPoint = "mallopt")]
    private static partial int MallOpt(int option, int value);

    [LibraryImport("libc", EntryPoint = "setenv", StringMarshalling = StringMarshalling.Utf8)]
    private static partial int SetEnv(string name, string value, int overwrite);

    /// <summary>Threads Mesa's software rasteriser gets unless the player sets LP_NUM_THREADS.</summary>
    public const int RasteriserThreads = 4;

    /// <summary>
    /// Caps Mesa's software rasteriser (llvmpipe, the OpenGL of machines without a GPU driver, virtual machines and
    /// remote desktops) at <see cref="RasteriserThreads"/> threads. It starts one per core, and for a 540 × 960
    /// frame on 15 cores they cost twice the CPU of four for no shorter frame. Drivers for real GPUs ignore it.
    /// Call before the window opens GL.
    /// </summary>
    public static void CapRasteriserThreads()
    {
        if (!OperatingSystem.IsLinux() || Environment.GetEnvironmentVariable("LP_NUM_THREADS") != null)
            return;
        try
        {
            SetEnv("LP_NUM_THREADS", Math.Min(RasteriserThreads, Environment.ProcessorCount).ToString(System.Globalization.CultureInfo.InvariantCulture), 0);
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
        }
    }

    [LibraryImport("libc", EntryPoint = "malloc_trim")]
    private static partial int MallocTrim(nuint pad);

    private static bool _trimmable = OperatingSystem.IsLinux();

    /// <summary>
    /// Gives the pages of freed blocks back to the system: what loading a texture, a glyph atlas or the driver's
    /// compiling a shader left behind in the middle of the heap, which the top-of-heap trim never reaches.
    /// </summary>
    public static void Trim()
    {
        if (!_trimmable)
            return;
        try
        {
            MallocTrim(0);
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            _trimmable = false;
        }
    }

    [StructLayout(LayoutKind.Sequential)]
    private struct MallInfo2
    {
        public nuint Arena, OrdBlks, SmBlks, HBlks, HBlkHd, UsmBlks, FsmBlks, UordBlks, FordBlks, KeepCost;
    }

    [LibraryImport("libc", EntryPoint = "mallinfo2")]
    private static partial MallInfo2 MallInfo();

    /// <summary>
    /// The C heap in bytes, as glibc sees it over all its arenas: blocks in use, free blocks it still holds, and large
    /// blocks mapped on their own; null where there is no glibc 2.33 or later.
    /// </summary>
    public static (long InUse, long Free, long Mapped)? Heap()
    {
        if (!OperatingSystem.IsLinux())
            return null;
        try
        {
            var m = MallInfo();
            return ((long)m.UordBlks, (long)m.FordBlks, (long)m.HBlkHd);
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            return null;
        }
    }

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
