using System.Numerics;
using Quellbrook.Engine;

namespace Quellbrook.Desktop;

/// <summary>
/// The window's pointer and key events in the order they happened, collected between two frames and handed to the
/// host's input at the start of the next one. A press and release inside one frame stay two events, so a quick
/// click or a touchpad tap is never lost the way it is when the button state is polled once per frame.
/// </summary>
internal sealed class WindowEvents
{
    // GLFW's key codes (raylib's keyboard keys use the same values) and modifier bits.
    public const int KeyV = 86;
    public const int KeyEscape = 256;
    public const int KeyEnter = 257;
    public const int KeyBackspace = 259;
    public const int KeyDelete = 261;
    public const int KeyRight = 262;
    public const int KeyLeft = 263;
    public const int KeyHome = 268;
    public const int KeyEnd = 269;
    public const int KeyF11 = 300;
    public const int KeyKpEnter = 335;
    public const int ModControl = 0x2;
    public const int ModSuper = 0x8;
    public const int ActionRelease = 0;
    public const int ActionPress = 1;
    public const int ActionRepeat = 2;

    private readonly List<(PointerEventType Type, Vector2 Window, bool Secondary)> _pointer = new();
    private readonly List<Key> _keys = new();

    /// <summary>F11 was pressed since the last drain (the window toggles full screen for it).</summary>
    public bool FullScreenToggled { get; private set; }

    /// <summary>A press or release of the left (or right) button at a point in window pixels.</summary>
    public void Button(bool down, Vector2 window, bool secondary = false) =>
        _pointer.Add((down ? PointerEventType.Down : PointerEventType.Up, window, secondary));

    /// <summary>A key event with GLFW's key code, action and modifiers; only the keys the game knows are kept.</summary>
    public void KeyEvent(int key, int action, int mods)
    {
        if (action == ActionRelease)
            return;
        var repeat = action == ActionRepeat;
        Key? mapped = key switch
        {
            KeyEscape when !repeat => Key.Escape,
            KeyEnter or KeyKpEnter when !repeat => Key.Enter,
            KeyBackspace => Key.Backspace,
            KeyDelete => Key.Delete,
            KeyLeft => Key.Left,
            KeyRight => Key.Right,
            KeyHome when !repeat => Key.Home,
            KeyEnd when !repeat => Key.End,
            KeyF11 when !repeat => Key.F11,
            KeyV when !repeat && (mods & (ModControl | ModSuper)) != 0 => Key.Paste,
            _ => null,
        };
        if (mapped is not { } k)
            return;
        if (k == Key.F11)
            FullScreenToggled = true;
        _keys.Add(k);
    }

    public bool HasPointerEvents => _pointer.Count > 0;

    /// <summary>
    /// Queues everything collected into the host's input, pointer points moved into the play area whose top-left
    /// corner is at <paramref name="origin"/> in the window, and starts collecting afresh.
    /// </summary>
    public void Drain(InputService input, Vector2 origin)
    {
        foreach (var (type, window, secondary) in _pointer)
        {
            var p = window - origin;
            switch (type == PointerEventType.Down, secondary)
            {
                case (true, false):
                    input.Press(p);
                    break;
                case (false, false):
                    input.Release(p);
                    break;
                case (true, true):
                    input.PressSecondary(p);
                    break;
                default:
                    input.ReleaseSecondary(p);
                    break;
            }
        }
        _pointer.Clear();
        foreach (var k in _keys)
            input.PressKey(k);
        _keys.Clear();
        FullScreenToggled = false;
    }
}
