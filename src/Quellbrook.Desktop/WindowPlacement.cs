using Quellbrook.Game.Profile;
using Raylib_cs;

namespace Quellbrook.Desktop;

/// <summary>
/// The window's size, position and full screen, kept in the profile between runs. The settings' switch writes the
/// profile and the window follows it; F11 (or the window manager) changes the window and the profile follows that.
/// A run given its size, a script, a screenshot or the autoplayer neither restores nor remembers the place, so it
/// looks the same on every machine.
/// </summary>
internal sealed class WindowPlacement
{
    private readonly PlayerProfile _profile;
    private readonly bool _remembers;
    private bool _fullScreen;
    private bool _wanted;
    private (int X, int Y, int Width, int Height)? _windowed;

    public WindowPlacement(PlayerProfile profile, DesktopOptions options)
    {
        _profile = profile;
        _remembers = Remembers(options);
    }

    public static bool Remembers(DesktopOptions options) =>
        options.WindowSize == null && options.InputPath == null && options.ScreenshotPath == null && !options.Autoplay && options.Frames == null
        && options.ReplayPath == null;

    /// <summary>The size to open the window at.</summary>
    public (int Width, int Height) OpeningSize(DesktopOptions options)
    {
        if (options.WindowSize is { } asked)
            return asked;
        if (_remembers && _profile.WindowPlace is { } p && p.Width >= DesktopWindow.MinWidth && p.Height >= DesktopWindow.MinHeight)
            return (p.Width, p.Height);
        return (DesktopWindow.DefaultWidth, DesktopWindow.DefaultHeight);
    }

    /// <summary>Once the window is open: back where it was, and full screen if it was.</summary>
    public void Restore()
    {
        if (_remembers && _profile.WindowPlace is { } p)
            Raylib.SetWindowPosition(p.X, p.Y);
        _fullScreen = IsFullScreen();
        // Without remembering, only a change made during the run counts.
        _wanted = _remembers ? _fullScreen : _profile.FullScreen;
        Follow();
    }

    /// <summary>Each frame: whichever side changed, the window or the profile, the other is brought into line.</summary>
    public void Follow()
    {
        var now = IsFullScreen();
        if (now != _fullScreen)
        {
            _fullScreen = _wanted = now;
            _profile.FullScreen = now;
        }
        else if (_profile.FullScreen != _wanted)
        {
            _wanted = _profile.FullScreen;
            if (_wanted != now)
                Raylib.ToggleBorderlessWindowed();
            _fullScreen = IsFullScreen();
        }
        if (!_fullScreen && !Raylib.IsWindowMinimized())
        {
            var at = Raylib.GetWindowPosition();
            _windowed = ((int)at.X, (int)at.Y, Raylib.GetScreenWidth(), Raylib.GetScreenHeight());
        }
    }

    /// <summary>Before the window closes: its windowed place goes into the profile, saved as the game ends.</summary>
    public void Keep()
    {
        if (_remembers && _windowed is { } w)
            _profile.WindowPlace = w;
    }

    private static bool IsFullScreen() => Raylib.IsWindowState(ConfigFlags.BorderlessWindowMode);
}
