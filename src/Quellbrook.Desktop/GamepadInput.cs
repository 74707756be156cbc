using System.Numerics;
using Quellbrook.Engine;
using Raylib_cs;

namespace Quellbrook.Desktop;

/// <summary>One look at the first pad: the left stick (x right, y down, −1 to 1), the d-pad and the buttons the game uses.</summary>
internal readonly record struct PadState(Vector2 Stick, bool Up, bool Down, bool Left, bool Right, bool A, bool B, bool Start)
{
    /// <summary>The first pad as raylib sees it, or nothing pressed when there is none.</summary>
    public static PadState Read()
    {
        if (!Raylib.IsGamepadAvailable(0))
            return default;
        return new PadState(
            new Vector2(Raylib.GetGamepadAxisMovement(0, GamepadAxis.LeftX), Raylib.GetGamepadAxisMovement(0, GamepadAxis.LeftY)),
            Raylib.IsGamepadButtonDown(0, GamepadButton.LeftFaceUp),
            Raylib.IsGamepadButtonDown(0, GamepadButton.LeftFaceDown),
            Raylib.IsGamepadButtonDown(0, GamepadButton.LeftFaceLeft),
            Raylib.IsGamepadButtonDown(0, GamepadButton.LeftFaceRight),
            Raylib.IsGamepadButtonDown(0, GamepadButton.RightFaceDown),
            Raylib.IsGamepadButtonDown(0, GamepadButton.RightFaceRight),
            Raylib.IsGamepadButtonDown(0, GamepadButton.MiddleRight));
    }
}

/// <summary>What one frame of the pad asks for: keys to press, which way to move the pointer, and the pointer's button.</summary>
internal readonly record struct PadActions(IReadOnlyList<Key> Keys, Vector2 Pointer, bool PointerDown, bool PointerUp);

/// <summary>
/// The pad as the game's own input. On a screen of buttons the stick and the d-pad move the focus a step per push
/// and A presses the focused button; in a battle they move the pointer and A is its button, so a launch or a swing
/// from the pad lands where a mouse click at that point would. B is back and Start pauses: both are Escape.
/// </summary>
internal static class GamepadInput
{
    /// <summary>Stick travel below this is the stick at rest.</summary>
    public const float DeadZone = 0.25f;

    /// <summary>Stick travel past which a push counts as one step of the focus.</summary>
    public const float StepTravel = 0.6f;

    public static PadActions Map(PadState before, PadState now, bool steerPointer)
    {
        var keys = new List<Key>();
        if (Pressed(before.B, now.B) || Pressed(before.Start, now.Start))
            keys.Add(Key.Escape);
        if (steerPointer)
        {
            var stick = now.Stick.Length() < DeadZone ? Vector2.Zero : now.Stick;
            var pad = new Vector2((now.Right ? 1 : 0) - (now.Left ? 1 : 0), (now.Down ? 1 : 0) - (now.Up ? 1 : 0));
            var move = stick + pad;
            if (move.Length() > 1)
                move = Vector2.Normalize(move);
            return new PadActions(keys, move, Pressed(before.A, now.A), Pressed(now.A, before.A));
        }
        if (Pressed(before.Up || before.Stick.Y <= -StepTravel, now.Up || now.Stick.Y <= -StepTravel))
            keys.Add(Key.Up);
        if (Pressed(before.Down || before.Stick.Y >= StepTravel, now.Down || now.Stick.Y >= StepTravel))
            keys.Add(Key.Down);
        if (Pressed(before.Left || before.Stick.X <= -StepTravel, now.Left || now.Stick.X <= -StepTravel))
            keys.Add(Key.Left);
        if (Pressed(before.Right || before.Stick.X >= StepTravel, now.Right || now.Stick.X >= StepTravel))
            keys.Add(Key.Right);
        if (Pressed(before.A, now.A))
            keys.Add(Key.Enter);
        return new PadActions(keys, Vector2.Zero, false, false);
    }

    private static bool Pressed(bool before, bool now) => now && !before;
}
