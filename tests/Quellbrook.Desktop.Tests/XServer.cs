using System.Diagnostics;
using System.Runtime.InteropServices;

namespace Quellbrook.Desktop.Tests;

/// <summary>
/// An Xvfb server of the test's own on a free display (it picks the number and tells it), ended on disposal. It has
/// no window manager; <see cref="Iconify"/> and <see cref="Close"/> do what one does for those requests.
/// </summary>
internal sealed class XServer : IDisposable
{
    private readonly Process _process;

    public string Display { get; }

    public XServer(int width = 1080, int height = 1920)
    {
        var info = new ProcessStartInfo("Xvfb") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        foreach (var a in new[] { "-displayfd", "1", "-screen", "0", $"{width}x{height}x24", "-nolisten", "tcp" })
            info.ArgumentList.Add(a);
        _process = Process.Start(info)!;
        _ = _process.StandardError.ReadToEndAsync();
        var line = _process.StandardOutput.ReadLineAsync();
        if (!line.Wait(TimeSpan.FromSeconds(20)) || line.Result is not { } number)
        {
            Dispose();
            throw new InvalidOperationException("Xvfb did not start");
        }
        Display = ":" + number.Trim();
    }

    public IReadOnlyDictionary<string, string?> Environment => new Dictionary<string, string?>
    {
        ["DISPLAY"] = Display,
        ["WAYLAND_DISPLAY"] = null,
    };

    /// <summary>Runs an X tool (xdotool) against this display; its output.</summary>
    public string Tool(string program, params string[] args)
    {
        var info = new ProcessStartInfo(program) { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        info.Environment["DISPLAY"] = Display;
        foreach (var a in args)
            info.ArgumentList.Add(a);
        using var p = Process.Start(info)!;
        var output = p.StandardOutput.ReadToEndAsync();
        _ = p.StandardError.ReadToEndAsync();
        if (!p.WaitForExit(20_000))
        {
            p.Kill();
            throw new TimeoutException($"{program} {string.Join(' ', args)} did not end");
        }
        return output.Result;
    }

    /// <summary>The game's window, once it is mapped.</summary>
    public long GameWindow(GameRun game)
    {
        long id = 0;
        Assert.True(game.WaitUntil(() =>
        {
            var found = Tool("xdotool", "search", "--onlyvisible", "--name", "^Quellbrook$").Split('\n', StringSplitOptions.RemoveEmptyEntries);
            return found.Length > 0 && long.TryParse(found[0], out id);
        }, TimeSpan.FromSeconds(60)), $"no game window; the game: {game.Ending}; stderr: {game.Stderr}");
        return id;
    }

    /// <summary>The window's size as the X server has it.</summary>
    public (int Width, int Height) Size(long window)
    {
        var text = Tool("xdotool", "getwindowgeometry", "--shell", window.ToString(System.Globalization.CultureInfo.InvariantCulture));
        int Value(string key) => int.Parse(text.Split('\n').First(l => l.StartsWith(key + "=", StringComparison.Ordinal))[(key.Length + 1)..],
            System.Globalization.CultureInfo.InvariantCulture);
        return (Value("WIDTH"), Value("HEIGHT"));
    }

    /// <summary>
    /// The player minimises the window: xdotool sends the request a window manager acts on, and, there being none,
    /// this does what one does with it: marks the window iconic (WM_STATE) and takes it off the screen.
    /// </summary>
    public void Iconify(long window)
    {
        Tool("xdotool", "windowminimize", window.ToString(System.Globalization.CultureInfo.InvariantCulture));
        WithDisplay(d =>
        {
            var wmState = XInternAtom(d, "WM_STATE", false);
            XChangeProperty(d, (nint)window, wmState, wmState, 32, 0, [IconicState, 0], 2);
            XUnmapWindow(d, (nint)window);
        });
    }

    /// <summary>The window manager's close (the title bar's cross): WM_DELETE_WINDOW sent to the window.</summary>
    public void Close(long window) => WithDisplay(d =>
    {
        var ev = new long[24];
        ev[0] = ClientMessage;
        ev[4] = window;
        ev[5] = XInternAtom(d, "WM_PROTOCOLS", false);
        ev[6] = 32;
        ev[7] = XInternAtom(d, "WM_DELETE_WINDOW", false);
        XSendEvent(d, (nint)window, false, 0, ev);
    });

    private void WithDisplay(Action<nint> act)
    {
        var d = XOpenDisplay(Display);
        Assert.True(d != 0, $"cannot open {Display}");
        try
        {
            act(d);
            XSync(d, false);
        }
        finally
        {
            XCloseDisplay(d);
        }
    }

    public void Dispose()
    {
        try
        {
            if (!_process.HasExited)
            {
                _process.Kill();
                _process.WaitForExit(10_000);
            }
        }
        catch (InvalidOperationException)
        {
        }
        _process.Dispose();
    }

    private const long IconicState = 3;
    private const long ClientMessage = 33;

    [DllImport("libX11.so.6")]
    private static extern nint XOpenDisplay(string name);

    [DllImport("libX11.so.6")]
    private static extern int XCloseDisplay(nint display);

    [DllImport("libX11.so.6")]
    private static extern long XInternAtom(nint display, string name, bool onlyIfExists);

    [DllImport("libX11.so.6")]
    private static extern int XChangeProperty(nint display, nint window, long property, long type, int format, int mode, long[] data, int elements);

    [DllImport("libX11.so.6")]
    private static extern int XUnmapWindow(nint display, nint window);

    [DllImport("libX11.so.6")]
    private static extern int XSendEvent(nint display, nint window, bool propagate, long mask, long[] ev);

    [DllImport("libX11.so.6")]
    private static extern int XSync(nint display, bool discard);
}
