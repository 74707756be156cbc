/*
 * Drives the interface through simulated pointer and keyboard input and checks what gets hit,
 * clicked, typed and scrolled. Input calls only queue events; host.Step then hands them to the
 * interface, so each test steps before it asserts. Raycast is the exception and answers at once
 * from the current layout. Screen points are pixels with y down, while box positions have y up.
 */
using System.Numerics;
using Quellbrook.Engine;

namespace Quellbrook.Engine.Tests.UI;

public class PointerTests
{
    [Theory]
    [InlineData(100, 100, "Top")]      // where both overlap, the later sibling is on top
    [InlineData(30, 30, "Under")]
    [InlineData(170, 170, "Top")]
    [InlineData(500, 500, null)]
    public void The_topmost_raycast_target_is_hit(float x, float y, string? expected)
    {
        var (host, canvas) = UiKit.Host();
        // Under covers pixels 0 to 150 both ways and Top covers 50 to 200, because its y of -50
        // means 50 down. At 30, 30 the label stretched over Under must not be the answer.
        var under = UiKit.Box(host, canvas.GameObject, "Under", new Vector2(0, 1), new Vector2(150, 150), Vector2.Zero);
        UiKit.Box(host, canvas.GameObject, "Top", new Vector2(0, 1), new Vector2(150, 150), new Vector2(50, -50));
        var label = host.CreateObject("Label", under.GameObject).AddComponent<Text>(); // texts let presses through
        label.rectTransform.Stretch();
        var ui = UiSystem.For(host);
        Assert.Equal(expected, ui.Raycast(new Vector2(x, y))?.GameObject.Name);
        Assert.Equal(expected != null, ui.IsPointerOverUIObject(new Vector2(x, y)));
    }

    [Fact]
    public void A_click_presses_the_button_and_a_disabled_one_swallows_it()
    {
        var (host, canvas) = UiKit.Host();
        var img = UiKit.Box(host, canvas.GameObject, "Button", new Vector2(0.5f, 0.5f), new Vector2(200, 100), Vector2.Zero);
        var button = img.GameObject.AddComponent<Button>();
        var clicks = 0;
        button.onClick.AddListener(() => clicks++);
        // The button spans x 440 to 640 and y 910 to 1010, so this click lands in its middle and
        // the one at 10, 10 misses.
        host.Input.Click(new Vector2(540, 960));
        host.Step();
        host.Input.Click(new Vector2(10, 10));
        host.Step();
        Assert.Equal(1, clicks);

        button.interactable = false;
        host.Input.Click(new Vector2(540, 960));
        host.Step();
        Assert.Equal(1, clicks);
        Assert.Equal(SelectionState.Disabled, button.CurrentState);
        Assert.Equal(button.disabledColor, img.DrawColor);
    }

    [Fact]
    public void Input_field_takes_typing_backspace_paste_and_its_limit()
    {
        var (host, canvas) = UiKit.Host();
        var img = UiKit.Box(host, canvas.GameObject, "Field", new Vector2(0.5f, 0.5f), new Vector2(400, 100), Vector2.Zero);
        var field = img.GameObject.AddComponent<InputField>();
        field.characterLimit = 8;
        string? ended = null;
        field.onEndEdit.AddListener(t => ended = t);
        // The line break in the pasted text must be dropped: "ab" plus "XYZ123" is exactly the
        // limit of 8 characters.
        host.Input.ClipboardReader = () => "XYZ\n123";
        host.Input.Click(new Vector2(540, 960));
        host.Step();
        Assert.True(field.isFocused);
        host.Input.TypeText("abc");
        host.Step();
        host.Input.PressKey(Key.Backspace);
        host.Step();
        host.Input.PressKey(Key.Paste);
        host.Step();
        Assert.Equal("abXYZ123", field.text);
        // The field is already full, so further typing leaves the text as it is.
        host.Input.TypeText("more");
        host.Step();
        Assert.Equal("abXYZ123", field.text);
        // Enter takes the focus away and hands the final text to onEndEdit.
        host.Input.PressKey(Key.Enter);
        host.Step();
        Assert.False(field.isFocused);
        Assert.Equal("abXYZ123", ended);
    }

    [Fact]
    public void Scroll_view_drags_and_wheels_within_its_bounds()
    {
        var (host, canvas) = UiKit.Host();
        var view = UiKit.Box(host, canvas.GameObject, "View", new Vector2(0, 1), new Vector2(400, 400), Vector2.Zero);
        var scroll = view.GameObject.AddComponent<ScrollRect>();
        var content = host.CreateObject("Content", view.GameObject).AddComponent<RectTransform>();
        // Anchored along the whole top edge, so a sizeDelta of 0 across means as wide as the view,
        // and 1200 is the height.
        content.anchorMin = new Vector2(0, 1);
        content.anchorMax = new Vector2(1, 1);
        content.pivot = new Vector2(0.5f, 1);
        content.sizeDelta = new Vector2(0, 1200);
        scroll.content = content;
        var row = UiKit.Box(host, content.GameObject, "Row", new Vector2(0, 1), new Vector2(400, 1200), Vector2.Zero);
        var rowClicks = 0;
        row.GameObject.AddComponent<Button>().onClick.AddListener(() => rowClicks++);
        host.Step();
        Assert.Equal(1f, scroll.verticalNormalizedPosition, 3);

        // Press, move and release are handled in order within one step. Dragging up 200 of the 800
        // hidden pixels (1200 - 400) lowers the position from 1 to 1 - 200 / 800 = 0.75.
        host.Input.Press(new Vector2(200, 300));
        host.Input.Move(new Vector2(200, 100));
        host.Input.Release(new Vector2(200, 100));
        host.Step();
        Assert.Equal(0, rowClicks); // a drag is not a click
        Assert.Equal(0.75f, scroll.verticalNormalizedPosition, 3);

        host.Input.Wheel(new Vector2(200, 200), -100);
        host.Step();
        // 0 is the bottom end: the wheel has used up the remaining 600 pixels and the position
        // stops there.
        Assert.Equal(0f, scroll.verticalNormalizedPosition, 3);

        var clipped = UiSystem.For(host).BuildDrawList().Where(c => c.Kind == UiDrawKind.Quad && c.Clip != null).ToList();
        Assert.NotEmpty(clipped);
        // Clipped quads carry the view's own rectangle, not that of the taller content.
        Assert.All(clipped, c => Assert.Equal(new Rect(0, 0, 400, 400), c.Clip!.Value));
        Assert.NotEqual("Row", UiSystem.For(host).Raycast(new Vector2(200, 450))?.GameObject.Name); // clipped away outside the viewport
    }
}
