/*
 * Builds small canvases in a bare GameHost and checks the widgets on them one at a time: number
 * counter, bar, pulse, shining line and safe-area panel. Each test makes a node, adds the
 * component, gives it a value and reads back the size, scale, colour or position that results.
 * Where a widget moves with time, frames are run by hand with Step or RunFrames, and Counter fixes
 * how long one frame lasts.
 */
using System.Numerics;
using Quellbrook.Engine;
using Quellbrook.Game.UI;

namespace Quellbrook.Game.Tests.UI;

public class WidgetTests
{
    /// <summary>
    /// The frame length in seconds is what each Step advances the clock by, so a test can choose
    /// frames shorter or longer than a counting step.
    /// </summary>
    private static (GameHost Host, NumberAnimator Animator) Counter(double frame)
    {
        var host = new GameHost(new HostOptions { Clock = new FixedClock(frame), Seed = 1 });
        var canvas = Canvas.Create(host).GameObject;
        var label = Ui.Node(canvas, "n", new Vector2(0.5f, 0.5f), new Vector2(200, 80), Vector2.Zero);
        Ui.Label(label, "", 40, Color.White);
        return (host, label.AddComponent<NumberAnimator>());
    }

    /// <summary>
    /// The steps used are the smaller of the final number and the steps asked, but at least one: 7
    /// of 20 gives 7, 300 gives 20, and 0 or -5 gives 1.
    /// </summary>
    [Theory]
    // final, step asked, steps used
    [InlineData(7, 20, 7)]
    [InlineData(300, 20, 20)]
    [InlineData(0, 20, 1)]
    [InlineData(-5, 20, 1)]
    public void A_count_uses_at_most_the_asked_steps_and_ends_on_the_final_number(int final, int step, int used)
    {
        var (host, animator) = Counter(1.0 / 60);
        animator.AnimateTo(final, step, 0);
        host.Step();
        Assert.Equal(used, animator.step);
        var shown = new List<int>();
        // 120 frames of 1/60 s are two seconds, long enough for the count to end.
        for (var i = 0; i < 120; i++)
        {
            host.Step();
            shown.Add(animator.Shown);
        }
        Assert.Equal(final, shown[^1]);
        // No value on the way may pass the final number, upwards for a positive count and
        // downwards for a negative one.
        Assert.All(shown, v => Assert.True(final >= 0 ? v <= final : v >= final));
        // Whatever the count does to the scale, it is back at one in the end.
        Assert.Equal(Vector3.One, animator.GameObject.LocalScale);
    }

    [Fact]
    public void A_frame_longer_than_several_steps_never_shows_more_than_the_final_number()
    {
        // One frame of 0.4 s spans several counting steps, so the count has to stop at 50 even
        // when a frame would carry it further.
        var (host, animator) = Counter(0.4);
        animator.AnimateTo(50, 20, 0);
        for (var i = 0; i < 5; i++)
        {
            host.Step();
            Assert.InRange(animator.Shown, 0, 50);
        }
        Assert.Equal(50, animator.Shown);
    }

    /// <summary>
    /// The width is the 100 units of the bar times current / max, with the share held between 0 and
    /// 1: 5 of 10 gives 50, 15 of 10 gives 100, and -3 gives 0.
    /// </summary>
    [Theory]
    [InlineData(5f, 10f, 50f)]
    [InlineData(15f, 10f, 100f)]
    [InlineData(-3f, 10f, 0f)]
    public void A_bar_fills_by_its_share_of_the_maximum(float current, float max, float width)
    {
        var host = new GameHost();
        var canvas = Canvas.Create(host).GameObject;
        var barObj = Ui.Node(canvas, "bar", new Vector2(0.5f, 0.5f), new Vector2(100, 10), Vector2.Zero);
        Ui.Node(barObj, "Mask", new Vector2(0, 0.5f), new Vector2(100, 10), Vector2.Zero);
        var bar = barObj.AddComponent<Bar>();
        bar.SetMax(max);
        bar.SetCurrent(current);
        Assert.Equal(width, bar.mask!.sizeDelta.X, 3);
    }

    [Fact]
    public void A_pulse_stopped_at_once_leaves_scale_and_colour_as_they_were()
    {
        var host = new GameHost();
        var canvas = Canvas.Create(host).GameObject;
        var obj = Ui.Node(canvas, "b", new Vector2(0.5f, 0.5f), new Vector2(100, 10), Vector2.Zero);
        // A scale other than one shows that Stop returns to the scale the object had, not to a
        // fixed value.
        obj.LocalScale = new Vector3(2, 2, 2);
        var text = Ui.Label(obj, "Hi", 40, Color.Green);
        var bounce = obj.AddComponent<Bounce>();
        host.Step();
        bounce.StartBounce(1.2f, 0.5f);
        host.RunFrames(7);
        // Seven frames in, the pulse has changed the scale, so Stop has something to undo.
        Assert.NotEqual(new Vector3(2, 2, 2), obj.LocalScale);
        bounce.Stop();
        Assert.Equal((new Vector3(2, 2, 2), Color.Green), (obj.LocalScale, text.color));
    }

    /// <summary>
    /// Progress is capped at 1 and multiplied by 600: 1.5 gives 600 and 0.5 gives 300. At 0 the
    /// whole object is switched off.
    /// </summary>
    [Theory]
    [InlineData(1.5f, 600f, true)]
    [InlineData(0.5f, 300f, true)]
    [InlineData(0f, 0f, false)]
    public void A_shining_line_grows_to_600_units_and_hides_at_zero(float progress, float width, bool active)
    {
        var host = new GameHost();
        var canvas = Canvas.Create(host).GameObject;
        var obj = Ui.Node(canvas, "line", new Vector2(0.5f, 0.5f), new Vector2(10, 100), Vector2.Zero);
        var line = obj.AddComponent<ShiningLine>();
        line.SetProgress(progress);
        Assert.Equal((width, active), (line.rt_image!.sizeDelta.X, obj.ActiveSelf));
    }

    [Theory]
    [InlineData(0, 0, 1080, 1920)] // a desktop window: the whole screen
    [InlineData(0, 0, 1080, 1800)] // a bar along the bottom
    [InlineData(0, 140, 1080, 1780)] // a notch at the top
    [InlineData(100, 60, 900, 1700)]
    public void A_safe_area_panel_sits_in_the_middle_of_the_safe_area_on_screen(float x, float y, float width, float height)
    {
        var host = new GameHost();
        var canvas = Canvas.Create(host).GameObject;
        var obj = Ui.Node(canvas, "panel", new Vector2(0.5f, 0.5f), new Vector2(1920, 1080), Vector2.Zero);
        var safe = obj.AddComponent<SafeArea>();
        // The first frame takes the safe area of the host's own screen, 1080 by 1920 here, before
        // the test applies another.
        host.Step();
        Assert.Equal(new Rect(0, 0, 1080, 1920), safe.LastSafeArea);
        safe.ApplySafeArea(new Rect(x, y, width, height));
        // Screen rows run downwards: the middle of the safe area is (x + w/2, y + h/2) from the top left.
        var centre = obj.GetComponent<RectTransform>()!.GetScreenRect().center;
        // For the last case, 100 + 900 / 2 is 550 across and 60 + 1700 / 2 is 910 down.
        Assert.Equal(x + width / 2, centre.X, 2);
        Assert.Equal(y + height / 2, centre.Y, 2);
    }
}
