using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using Raylib_cs;

namespace Quellbrook.Desktop;

/// <summary>
/// Puts our own mouse-button and key callbacks on the GLFW window raylib owns, in front of raylib's (which still run),
/// so every press and release reaches <see cref="WindowEvents"/> in order. Raylib builds GLFW into its library without
/// exporting it; the functions are found through the library's symbol table. Where that is not possible (another
/// platform, a stripped library) <see cref="Install"/> returns false and the window falls back to polling.
/// </summary>
internal static unsafe class GlfwHook
{
    /// <summary>What one hooked window forwards to: our sink, and raylib's own callbacks to call first.</summary>
    private sealed class Hooked(WindowEvents sink, nint raylibMouseButton, nint raylibKey)
    {
        public readonly WindowEvents Sink = sink;
        public readonly delegate* unmanaged[Cdecl]<nint, int, int, int, void> RaylibMouseButton =
            (delegate* unmanaged[Cdecl]<nint, int, int, int, void>)raylibMouseButton;
        public readonly delegate* unmanaged[Cdecl]<nint, int, int, int, int, void> RaylibKey =
            (delegate* unmanaged[Cdecl]<nint, int, int, int, int, void>)raylibKey;
    }

    // Native callbacks cannot carry an object, so each finds its window's state by the handle GLFW passes it.
    private static readonly System.Collections.Concurrent.ConcurrentDictionary<nint, Hooked> Windows = new();

    /// <summary>Hooks the open raylib window; false with <paramref name="failure"/> saying why when it cannot.</summary>
    public static bool Install(WindowEvents sink, out string? failure)
    {
        failure = Hook(sink);
        return failure == null;
    }

    /// <summary>Null when hooked, else why not.</summary>
    private static string? Hook(WindowEvents sink)
    {
        try
        {
            if (!OperatingSystem.IsLinux())
                return "only built for Linux";
            var window = (nint)Raylib.GetWindowHandle();
            if (window == 0)
                return "no window handle";
            var lib = NativeLibrary.Load("raylib", typeof(Raylib).Assembly, null);
            var anchor = NativeLibrary.GetExport(lib, "GetWindowHandle");
            Dl_info info;
            if (dladdr(anchor, &info) == 0 || info.dli_fname == 0)
                return "library path unknown";
            var path = Marshal.PtrToStringUTF8(info.dli_fname)!;
            var symbols = ElfSymbols.Read(path, "GetWindowHandle", "glfwSetMouseButtonCallback", "glfwSetKeyCallback");
            if (symbols.Count < 3)
                return $"GLFW functions not found in {path}";
            var bias = anchor - (nint)symbols["GetWindowHandle"];
            var setMouse = (delegate* unmanaged[Cdecl]<nint, nint, nint>)(bias + (nint)symbols["glfwSetMouseButtonCallback"]);
            var setKey = (delegate* unmanaged[Cdecl]<nint, nint, nint>)(bias + (nint)symbols["glfwSetKeyCallback"]);
            // GLFW calls back only from the event poll on this thread, so no event falls between these lines.
            var previousMouse = setMouse(window, (nint)(delegate* unmanaged[Cdecl]<nint, int, int, int, void>)&OnMouseButton);
            var previousKey = setKey(window, (nint)(delegate* unmanaged[Cdecl]<nint, int, int, int, int, void>)&OnKey);
            Windows[window] = new Hooked(sink, previousMouse, previousKey);
            return null;
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException or IOException or InvalidDataException
            or UnauthorizedAccessException or KeyNotFoundException)
        {
            return e.Message;
        }
    }

    /// <summary>Forgets a window that is about to close, so its sink is not kept alive or called.</summary>
    public static void Remove() => Windows.TryRemove((nint)Raylib.GetWindowHandle(), out _);

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static void OnMouseButton(nint window, int button, int action, int mods)
    {
        if (!Windows.TryGetValue(window, out var hooked))
            return;
        if (hooked.RaylibMouseButton != null)
            hooked.RaylibMouseButton(window, button, action, mods);
        // Raylib's cursor callback has already run for the motion before this press: its position is the press's.
        if (button == 0 && action is WindowEvents.ActionPress or WindowEvents.ActionRelease)
            hooked.Sink.Button(action == WindowEvents.ActionPress, Raylib.GetMousePosition());
    }

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static void OnKey(nint window, int key, int scancode, int action, int mods)
    {
        if (!Windows.TryGetValue(window, out var hooked))
            return;
        if (hooked.RaylibKey != null)
            hooked.RaylibKey(window, key, scancode, action, mods);
        hooked.Sink.KeyEvent(key, action, mods);
    }

    [StructLayout(LayoutKind.Sequential)]
    private struct Dl_info
    {
        public nint dli_fname;
        public nint dli_fbase;
        public nint dli_sname;
        public nint dli_saddr;
    }

    [DllImport("libc", EntryPoint = "dladdr")]
    private static extern int dladdr(nint address, Dl_info* info);
}
