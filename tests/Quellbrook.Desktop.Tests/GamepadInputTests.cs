/*
 * Checks how two successive pad states become game actions, with no pad or window involved. Each
 * case names a Pad value for the frame before and the frame now, State turns both into PadState
 * values, and GamepadInput.Map compares them. The third argument picks the mode: false for screens
 * of buttons, where directions become keys, true for battles, where they become pointer movement.
 */
using System.Numerics;
using Quellbrook.Engine;

namespace Quellbrook.Desktop.Tests;

/// <summary>What a frame of the pad asks of the game, from the pad's state before and now.</summary>
public class GamepadInputTests
{
    /// <summary>
    /// Stands in for PadState in the test data, because InlineData accepts only compile-time
    /// constants.
    /// </summary>
    public enum Pad
    {
        Rest,
        DpadUp,
        DpadDown,
        DpadLeft,
        DpadRight,
        StickUp,
        StickRightSlightly,
        StickRightFar,
        A,
        B,
        Start,
    }

    /// <summary>
    /// The flags after the stick vector run up, down, left, right, A, B, Start; a swapped position
    /// would compile and press the wrong button. Negative Y is up. Rest falls to the default arm,
    /// and so would a new Pad member without an arm of its own.
    /// </summary>
    private static PadState State(Pad p) => p switch
    {
        Pad.DpadUp => new PadState(default, true, false, false, false, false, false, false),
        Pad.DpadDown => new PadState(default, false, true, false, false, false, false, false),
        Pad.DpadLeft => new PadState(default, false, false, true, false, false, false, false),
        Pad.DpadRight => new PadState(default, false, false, false, true, false, false, false),
        Pad.StickUp => new PadState(new Vector2(0, -0.9f), false, false, false, false, false, false, false),
        Pad.StickRightSlightly => new PadState(new Vector2(0.15f, 0), false, false, false, false, false, false, false),
        Pad.StickRightFar => new PadState(new Vector2(0.8f, 0), false, false, false, false, false, false, false),
        Pad.A => new PadState(default, false, false, false, false, true, false, false),
        Pad.B => new PadState(default, false, false, false, false, false, true, false),
        Pad.Start => new PadState(default, false, false, false, false, false, false, true),
        _ => default,
    };

    [Theory]
    // On a screen of buttons: a push is one step of the focus, holding it is no more steps, A presses, B and Start are Escape.
    [InlineData(Pad.Rest, Pad.DpadUp, false, "Up")]
    [InlineData(Pad.Rest, Pad.DpadDown, false, "Down")]
    [InlineData(Pad.Rest, Pad.DpadLeft, false, "Left")]
    [InlineData(Pad.Rest, Pad.DpadRight, false, "Right")]
    [InlineData(Pad.Rest, Pad.StickUp, false, "Up")]
    [InlineData(Pad.StickUp, Pad.StickUp, false, "")]
    [InlineData(Pad.Rest, Pad.StickRightSlightly, false, "")]
    [InlineData(Pad.Rest, Pad.StickRightFar, false, "Right")]
    [InlineData(Pad.Rest, Pad.A, false, "Enter")]
    [InlineData(Pad.A, Pad.A, false, "")]
    [InlineData(Pad.Rest, Pad.B, false, "Escape")]
    [InlineData(Pad.Rest, Pad.Start, false, "Escape")]
    // In a battle the directions move the pointer and press no key; B and Start still pause.
    [InlineData(Pad.Rest, Pad.DpadUp, true, "")]
    [InlineData(Pad.Rest, Pad.A, true, "")]
    [InlineData(Pad.Rest, Pad.Start, true, "Escape")]
    [InlineData(Pad.Rest, Pad.B, true, "Escape")]
    public void Keys(Pad before, Pad now, bool steerPointer, string keys)
    {
        var actions = GamepadInput.Map(State(before), State(now), steerPointer);
        // Joining checks the whole list: "" means no key at all, and an unexpected second key
        // would fail the case.
        Assert.Equal(keys, string.Join(",", actions.Keys));
    }

    /// <summary>
    /// The d-pad pushes at full strength, while the stick's deflection comes through as it is, so
    /// 0.8 stays 0.8. A gives PointerDown or PointerUp only on the frame where it changes; holding
    /// it gives neither.
    /// </summary>
    [Theory]
    [InlineData(Pad.Rest, Pad.DpadUp, 0f, -1f, false, false)]
    [InlineData(Pad.Rest, Pad.DpadRight, 1f, 0f, false, false)]
    [InlineData(Pad.Rest, Pad.StickRightFar, 0.8f, 0f, false, false)]
    [InlineData(Pad.Rest, Pad.StickRightSlightly, 0f, 0f, false, false)] // inside the dead zone
    [InlineData(Pad.Rest, Pad.A, 0f, 0f, true, false)]
    [InlineData(Pad.A, Pad.A, 0f, 0f, false, false)]
    [InlineData(Pad.A, Pad.Rest, 0f, 0f, false, true)]
    public void The_pointer_in_a_battle(Pad before, Pad now, float x, float y, bool down, bool up)
    {
        var actions = GamepadInput.Map(State(before), State(now), steerPointer: true);
        Assert.Equal(new Vector2(x, y), actions.Pointer);
        Assert.Equal((down, up), (actions.PointerDown, actions.PointerUp));
    }

    [Fact]
    public void A_screen_of_buttons_never_moves_the_pointer()
    {
        foreach (var now in Enum.GetValues<Pad>())
        {
            var actions = GamepadInput.Map(default, State(now), steerPointer: false);
            Assert.Equal(Vector2.Zero, actions.Pointer);
            Assert.False(actions.PointerDown || actions.PointerUp);
        }
        // Shows that Map does react to the pad in this mode, so the zero pointers above do not
        // come from ignored input.
        Assert.Contains(Key.Enter, GamepadInput.Map(default, State(Pad.A), false).Keys);
    }
}
