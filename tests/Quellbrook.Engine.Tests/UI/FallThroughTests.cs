using System.Numerics;
using Quellbrook.Engine;

namespace Quellbrook.Engine.Tests.UI;

/// <summary>Presses the interface takes stay its own, however quick; a painting surface sees every sample of both buttons.</summary>
public class FallThroughTests
{
    private static readonly Vector2 OnButton = new(540, 960);
    private static readonly Vector2 Elsewhere = new(100, 1800);

    /// <summary>What a screen that reads the pointer each frame (a field, a grid) sees of it.</summary>
    private sealed class FieldWatcher : Component
    {
        public readonly List<string> seen = [];

        protected override void Update()
        {
            if (Host.Input.PointerPressedThisFrame)
                seen.Add($"press {Host.Input.PointerPosition}");
            if (Host.Input.SecondaryPressThisFrame is { } right)
                seen.Add($"right {right}");
        }
    }

    /// <summary>A surface that records every event it is handed, in order.</summary>
    private sealed class Surface : Component, IUiPointerHandler
    {
        public readonly List<string> events = [];

        public void OnUiPointerDown(Vector2 screen, PointerButton button) => events.Add($"down {button} {screen.X}");

        public void OnUiPointerDrag(Vector2 from, Vector2 to) => events.Add($"drag {from.X}-{to.X}");

        public void OnUiPointerUp(Vector2 screen) => events.Add($"up {screen.X}");
    }

    [Fact]
    public void A_one_frame_click_on_a_button_that_closes_itself_never_counts_as_a_press_of_what_lies_under_it()
    {
        var (host, canvas) = UiKit.Host();
        var watcher = host.CreateObject("Field").AddComponent<FieldWatcher>();
        // A popup's button: the click closes the popup, so by the screen's update nothing covers the point any more.
        var img = UiKit.Box(host, canvas.GameObject, "Popup", new Vector2(0.5f, 0.5f), new Vector2(300, 120), Vector2.Zero);
        var button = img.GameObject.AddComponent<Button>();
        var clicks = 0;
        button.onClick.AddListener(() =>
        {
            clicks++;
            img.GameObject.SetActive(false);
        });

        host.Input.Click(OnButton);
        host.Step();
        Assert.Equal(1, clicks);
        Assert.Empty(watcher.seen);
        Assert.False(host.Input.PointerPressedThisFrame);

        // The right button over the interface is swallowed too; anywhere else both reach the field.
        img.GameObject.SetActive(true);
        host.Input.ClickSecondary(OnButton);
        host.Step();
        Assert.Empty(watcher.seen);
        host.Input.Click(Elsewhere);
        host.Input.ClickSecondary(Elsewhere);
        host.Step();
        Assert.Equal([$"press {Elsewhere}", $"right {Elsewhere}"], watcher.seen);
        Assert.Equal(1, clicks);
    }

    [Fact]
    public void A_surface_gets_press_every_sample_and_release_of_either_button_even_all_in_one_frame()
    {
        var (host, canvas) = UiKit.Host();
        var img = UiKit.Box(host, canvas.GameObject, "Surface", new Vector2(0, 1), new Vector2(800, 400), new Vector2(0, 0));
        img.raycastTarget = true;
        var surface = img.GameObject.AddComponent<Surface>();
        var y = 200f;

        host.Input.Press(new Vector2(10, y));
        host.Input.Move(new Vector2(300, y));
        host.Input.Move(new Vector2(700, y));
        // The other button while one is held belongs to nobody.
        host.Input.ClickSecondary(new Vector2(400, y));
        host.Input.Release(new Vector2(700, y));
        host.Input.ClickSecondary(new Vector2(50, y));
        host.Step();
        Assert.Equal(["down Primary 10", "drag 10-300", "drag 300-700", "up 700", "down Secondary 50", "up 50"], surface.events);

        // A release away from the last sample is the end of a drag.
        surface.events.Clear();
        host.Input.Press(new Vector2(10, y));
        host.Input.Release(new Vector2(500, y));
        host.Step();
        Assert.Equal(["down Primary 10", "drag 10-500", "up 500"], surface.events);
        Assert.False(host.Input.PointerHeld || host.Input.SecondaryHeld);
    }
}
