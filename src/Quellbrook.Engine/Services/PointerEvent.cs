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

/// <summary>A pointer event in screen pixels (top-left origin). <see cref="Wheel"/> carries the wheel's delta.</summary>
public readonly record struct PointerEvent(PointerEventType Type, Vector2 Position, float Wheel = 0f);
