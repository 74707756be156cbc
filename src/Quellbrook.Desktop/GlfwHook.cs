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
    private static WindowEvents? _sink;
    private static delegate* unmanaged[Cdecl]<nint, int, int, int, void> _raylibMouseButton;
    private static delegate* unmanaged[Cdecl]<nint, int, int, int, int, void> _raylibKey;

    /// <summary>Why the hook could not be installed, when it could not.</summary>
    public static string? Failure { get; private set; }

    public static bool Install(WindowEvents sink)
    {
        try
        {
            if (!OperatingSystem.IsLinux())
                return Fail("only built for Linux");
            var window = (nint)Raylib.GetWindowHandle();
            if (window == 0)
                return Fail("no window handle");
            var lib = NativeLibrary.Load("raylib", typeof(Raylib).Assembly, null);
            var anchor = NativeLibrary.GetExport(lib, "GetWindowHandle");
            Dl_info info;
            if (dladdr(anchor, &info) == 0 || info.dli_fname == 0)
                return Fail("library path unknown");
            var path = Marshal.PtrToStringUTF8(info.dli_fname)!;
            var symbols = ElfSymbols.Read(path, "GetWindowHandle", "glfwSetMouseButtonCallback", "glfwSetKeyCallback");
            if (symbols.Count < 3)
                return Fail($"GLFW functions not found in {path}");
            var bias = anchor - (nint)symbols["GetWindowHandle"];
            var setMouse = (delegate* unmanaged[Cdecl]<nint, nint, nint>)(bias + (nint)symbols["glfwSetMouseButtonCallback"]);
            var setKey = (delegate* unmanaged[Cdecl]<nint, nint, nint>)(bias + (nint)symbols["glfwSetKeyCallback"]);
            _sink = sink;
            _raylibMouseButton = (delegate* unmanaged[Cdecl]<nint, int, int, int, void>)setMouse(window,
                (nint)(delegate* unmanaged[Cdecl]<nint, int, int, int, void>)&OnMouseButton);
            _raylibKey = (delegate* unmanaged[Cdecl]<nint, int, int, int, int, void>)setKey(window,
                (nint)(delegate* unmanaged[Cdecl]<nint, int, int, int, int, void>)&OnKey);
            return true;
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException or IOException or InvalidDataException
            or UnauthorizedAccessException or KeyNotFoundException)
        {
            return Fail(e.Message);
        }
    }

    private static bool Fail(string why)
    {
        Failure = why;
        return false;
    }

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static void OnMouseButton(nint window, int button, int action, int mods)
    {
        if (_raylibMouseButton != null)
            _raylibMouseButton(window, button, action, mods);
        // Raylib's cursor callback has already run for the motion before this press: its position is the press's.
        if (button == 0 && action is WindowEvents.ActionPress or WindowEvents.ActionRelease)
            _sink?.Button(action == WindowEvents.ActionPress, Raylib.GetMousePosition());
    }

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static void OnKey(nint window, int key, int scancode, int action, int mods)
    {
        if (_raylibKey != null)
            _raylibKey(window, key, scancode, action, mods);
        _sink?.KeyEvent(key, action, mods);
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
