namespace Quellbrook.Engine;

/// <summary>The keys the game reacts to; the desktop host maps its keyboard onto these.</summary>
public enum Key
{
    Escape,
    Enter,
    Backspace,
    Delete,
    Left,
    Right,
    Home,
    End,
    Paste,
    F11,

    /// <summary>Ctrl+Z.</summary>
    Undo,

    /// <summary>Ctrl+Y or Ctrl+Shift+Z.</summary>
    Redo,

    Up,
    Down,
    Tab,

    /// <summary>Shift+Tab.</summary>
    BackTab,

    /// <summary>Presses the focused element, as Enter does.</summary>
    Space,
}
