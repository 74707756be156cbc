using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;

namespace Quellbrook.Desktop;

/// <summary>
/// The X display, asked directly through libX11 (the library raylib's GLFW loads too): whether one can be opened
/// before raylib tries (its failed start crashes), and a hook for the connection being lost, which Xlib otherwise
/// answers by ending the process with exit 1 and nothing saved.
/// </summary>
internal static unsafe class X11Display
{
    private const string Library = "libX11.so.6";

    /// <summary>Null when a window can be tried; otherwise one line saying why not.</summary>
    public static string? Problem()
    {
        if (!OperatingSystem.IsLinux())
            return null;
        var x = Environment.GetEnvironmentVariable("DISPLAY");
        var wayland = Environment.GetEnvironmentVariable("WAYLAND_DISPLAY");
        if (string.IsNullOrEmpty(x) && string.IsNullOrEmpty(wayland))
            return "no display found (DISPLAY and WAYLAND_DISPLAY are unset); run under a desktop session, xvfb-run, or with --headless";
        // The window is an X11 one (XWayland on a Wayland desktop), so an X display must answer.
        if (string.IsNullOrEmpty(x))
            return $"no X display (DISPLAY is unset; WAYLAND_DISPLAY={wayland} needs XWayland's DISPLAY); run with DISPLAY set or with --headless";
        try
        {
            var display = XOpenDisplay(0);
            if (display == 0)
                return $"the display {x} cannot be opened (no X server answers there, or access is refused); run with another DISPLAY or with --headless";
            XCloseDisplay(display);
            return null;
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            // Without libX11 here, raylib's own attempt is the only judge.
            return null;
        }
    }

    // Xlib keeps one I/O error handler for the whole process, and it calls a static function: the action it runs is
    // the process's too, not a host's.
    private static Action? _lost;

    /// <summary>
    /// Calls <paramref name="lost"/> when the connection to the X server breaks. Xlib ends the process when the
    /// handler returns, so the action does everything the way out needs and ends the process itself.
    /// </summary>
    public static void OnConnectionLost(Action lost)
    {
        if (!OperatingSystem.IsLinux())
            return;
        _lost = lost;
        try
        {
            XSetIOErrorHandler(&IoError);
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
        }
    }

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static int IoError(nint display)
    {
        _lost?.Invoke();
        return 0;
    }

    [DllImport(Library)]
    private static extern nint XOpenDisplay(nint name);

    [DllImport(Library)]
    private static extern int XCloseDisplay(nint display);

    [DllImport(Library)]
    private static extern nint XSetIOErrorHandler(delegate* unmanaged[Cdecl]<nint, int> handler);
}
