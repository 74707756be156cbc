using System.Numerics;
using Quellbrook.Engine;
using Raylib_cs;

namespace Quellbrook.Desktop;

/// <summary>
/// The keyboard and the pad beyond the keys the window's events carry. On a screen of buttons: Up, Down, Tab and
/// Space for the focus. In a battle (the game's <see cref="InputService.KeysSteerPointer"/>): the arrows or WASD and
/// the pad move the very pointer the mouse moves, and Space or Enter is its button; the game gets the same pointer
/// events a mouse makes, so a recording and its replay hold them like any other. The system's cursor is moved along,
/// so the player sees where the pointer is.
/// </summary>
internal sealed class KeyboardPointer
{
    /// <summary>The pointer's speed in play-area heights per second: slow for a tap, full after it is held a while.</summary>
    public const float SlowSpeed = 0.25f;

    public const float FullSpeed = 1.1f;

    /// <summary>Seconds of holding to reach full speed.</summary>
    public const float RampSeconds = 0.6f;

    private PadState _pad;
    private float _heldFor;
    private bool _keyHeld;
    private bool _padHeld;

    /// <summary>
    /// Reads this frame's keys and pad into <paramref name="input"/>; <paramref name="pointer"/> is where the pointer is
    /// in the play area of <paramref name="size"/>, whose top-left corner is at <paramref name="origin"/> in the
    /// window. Returns where the pointer is afterwards.
    /// </summary>
    public Vector2 Read(InputService input, Vector2 origin, Vector2 size, Vector2 pointer, float seconds)
    {
        var pressed = new List<KeyboardKey>();
        for (var k = Raylib.GetKeyPressed(); k != 0; k = Raylib.GetKeyPressed())
            pressed.Add((KeyboardKey)k);
        var pad = PadState.Read();
        var actions = GamepadInput.Map(_pad, pad, input.KeysSteerPointer);
        _pad = pad;
        foreach (var key in actions.Keys)
            input.PressKey(key);
        if (!input.KeysSteerPointer)
        {
            ReadFocusKeys(input, pressed);
            return pointer;
        }
        var direction = actions.Pointer + KeyDirection();
        if (direction.Length() > 1)
            direction = Vector2.Normalize(direction);
        if (direction != Vector2.Zero)
        {
            _heldFor += seconds;
            var speed = SlowSpeed + (FullSpeed - SlowSpeed) * MathF.Min(1f, _heldFor / RampSeconds);
            var moved = Vector2.Clamp(pointer + direction * speed * size.Y * seconds, Vector2.Zero, size - Vector2.One);
            if (moved != pointer)
            {
                pointer = moved;
                input.Move(pointer);
                Raylib.SetMousePosition((int)MathF.Round(origin.X + pointer.X), (int)MathF.Round(origin.Y + pointer.Y));
            }
        }
        else
            _heldFor = 0;
        // A key tapped within one frame is pressed and released in it: the press is still seen.
        var clickKeyDown = pressed.Exists(k => k is KeyboardKey.Space or KeyboardKey.Enter or KeyboardKey.KpEnter);
        var clickKeyHeld = Raylib.IsKeyDown(KeyboardKey.Space) || Raylib.IsKeyDown(KeyboardKey.Enter) || Raylib.IsKeyDown(KeyboardKey.KpEnter);
        if (clickKeyDown && !_keyHeld && !_padHeld)
        {
            input.Press(pointer);
            _keyHeld = true;
        }
        if (_keyHeld && !clickKeyHeld)
        {
            input.Release(pointer);
            _keyHeld = false;
        }
        if (actions.PointerDown && !_keyHeld && !_padHeld)
        {
            input.Press(pointer);
            _padHeld = true;
        }
        if (_padHeld && actions.PointerUp)
        {
            input.Release(pointer);
            _padHeld = false;
        }
        return pointer;
    }

    private static Vector2 KeyDirection()
    {
        var x = (Down(KeyboardKey.Right, KeyboardKey.D) ? 1 : 0) - (Down(KeyboardKey.Left, KeyboardKey.A) ? 1 : 0);
        var y = (Down(KeyboardKey.Down, KeyboardKey.S) ? 1 : 0) - (Down(KeyboardKey.Up, KeyboardKey.W) ? 1 : 0);
        return new Vector2(x, y);
    }

    private static bool Down(KeyboardKey a, KeyboardKey b) => Raylib.IsKeyDown(a) || Raylib.IsKeyDown(b);

    // Left, Right, Enter and Escape already come with the window's keys (a text field uses them too).
    private static void ReadFocusKeys(InputService input, List<KeyboardKey> pressed)
    {
        var shift = Raylib.IsKeyDown(KeyboardKey.LeftShift) || Raylib.IsKeyDown(KeyboardKey.RightShift);
        if (pressed.Contains(KeyboardKey.Up) || Raylib.IsKeyPressedRepeat(KeyboardKey.Up))
            input.PressKey(Key.Up);
        if (pressed.Contains(KeyboardKey.Down) || Raylib.IsKeyPressedRepeat(KeyboardKey.Down))
            input.PressKey(Key.Down);
        if (pressed.Contains(KeyboardKey.Tab) || Raylib.IsKeyPressedRepeat(KeyboardKey.Tab))
            input.PressKey(shift ? Key.BackTab : Key.Tab);
        if (pressed.Contains(KeyboardKey.Space))
            input.PressKey(Key.Space);
    }
}
