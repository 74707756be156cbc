using System.Numerics;

namespace Quellbrook.Engine;

public enum PointerEventType
{
    Down,
    Up,
    Move,
    Wheel,

    /// <summary>The pointer left the window.</summary>
    Leave,
}

/// <summary>Which button a press or release is of: the finger or left button, or the right button (the editor's eraser).</summary>
public enum PointerButton
{
    Primary,
    Secondary,
}

/// <summary>A pointer event in screen pixels (top-left origin). <see cref="Wheel"/> carries the wheel's delta.</summary>
public readonly record struct PointerEvent(PointerEventType Type, Vector2 Position, float Wheel = 0f, PointerButton Button = PointerButton.Primary);
