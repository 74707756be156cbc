/*
 * Checks the screen rectangles that anchors, pivots, margins, scale and list layout produce.
 * Elements are placed in canvas units with y up, and GetScreenRect converts them to pixels with y
 * down. No test steps a frame, so a rectangle has to be current whenever it is asked for, even
 * just after a change. The canvas is 1080 by 1920 units at scale 1.
 */
using System.Numerics;
using Quellbrook.Engine;

namespace Quellbrook.Engine.Tests.UI;

public class RectLayoutTests
{
    // Screen rectangles (x, y, w, h in pixels, y down) of a 200 × 100 box at two screen sizes.
    [Theory]
    [InlineData(1080, 1920, 0f, 0f, 0f, 0f, 0f, 1820f, 200f, 100f)]        // bottom-left anchor and pivot
    [InlineData(1080, 1920, 1f, 1f, -10f, -20f, 870f, 20f, 200f, 100f)]   // top-right, inset
    [InlineData(1080, 1920, 0.5f, 0.5f, 0f, 0f, 440f, 910f, 200f, 100f)] // centre
    [InlineData(540, 960, 0f, 0f, 0f, 0f, 0f, 910f, 100f, 50f)]          // half-size screen scales by 0.5
    [InlineData(540, 960, 1f, 1f, -10f, -20f, 435f, 10f, 100f, 50f)]
    [InlineData(1080, 1080, 0.5f, 0.5f, 0f, 0f, 483.75f, 511.875f, 112.5f, 56.25f)] // a square screen fits the height
    public void Anchored_box_lands_where_its_anchor_and_pivot_say(int w, int h, float ax, float ay, float px, float py,
        float x, float y, float rw, float rh)
    {
        var (host, canvas) = UiKit.Host(w, h);
        var box = UiKit.Box(host, canvas.GameObject, "Box", new Vector2(ax, ay), new Vector2(200, 100), new Vector2(px, py));
        // The top-right case gives x = 1080 - 10 - 200 = 870 and y = 20. On the square screen the
        // scale is 1080 / 1920 = 0.5625, so the box is 112.5 by 56.25 and its left edge is 540 -
        // 56.25 = 483.75.
        var r = box.rectTransform.GetScreenRect();
        Assert.Equal(x, r.x, 2);
        Assert.Equal(y, r.y, 2);
        Assert.Equal(rw, r.width, 2);
        Assert.Equal(rh, r.height, 2);
    }

    [Fact]
    public void Stretched_child_fills_parent_minus_margins_and_scale_acts_about_the_pivot()
    {
        var (host, canvas) = UiKit.Host();
        var panel = UiKit.Box(host, canvas.GameObject, "Panel", new Vector2(0.5f, 0.5f), new Vector2(400, 200), Vector2.Zero);
        var fill = host.CreateObject("Fill", panel.GameObject).AddComponent<Image>();
        // The margins are left, right, top and bottom. The panel starts at 340, 860, so the child
        // is 400 - 10 - 20 = 370 wide and 200 - 30 - 40 = 130 high.
        fill.rectTransform.Stretch(10, 20, 30, 40);
        var r = fill.rectTransform.GetScreenRect();
        Assert.Equal(new Rect(340 + 10, 860 + 30, 370, 130), r);

        panel.GameObject.LocalScale = new Vector3(2, 2, 1);
        // The pivot is the centre, so 540, 960 stays put while the size doubles, and the corner
        // moves to 540 - 400, 960 - 200.
        Assert.Equal(new Rect(140, 760, 800, 400), panel.rectTransform.GetScreenRect());
    }

    [Fact]
    public void Vertical_list_stacks_children_from_the_top_and_the_fitter_grows_it()
    {
        var (host, canvas) = UiKit.Host();
        var list = host.CreateObject("List", canvas.GameObject).AddComponent<RectTransform>();
        // The height starts at 0; the fitter has to supply all of it.
        list.Place(new Vector2(0, 1), new Vector2(300, 0), Vector2.Zero);
        var group = list.GameObject.AddComponent<VerticalLayoutGroup>();
        group.spacing = 10;
        group.padding = new Padding(5, 5, 20, 20);
        group.childControlWidth = true;
        list.GameObject.AddComponent<ContentSizeFitter>().verticalFit = FitMode.PreferredSize;
        var rows = Enumerable.Range(0, 3).Select(i =>
        {
            var img = host.CreateObject($"Row {i}", list.GameObject).AddComponent<Image>();
            // The width of 0 is replaced by the group, which controls widths: 300 - 5 - 5 = 290.
            // The height of 50 is kept.
            img.rectTransform.sizeDelta = new Vector2(0, 50);
            return img;
        }).ToList();

        Assert.Equal(new Rect(0, 0, 300, 20 + 3 * 50 + 2 * 10 + 20), list.GetScreenRect());
        // Each row starts 50 + 10 below the one before, beginning under the top padding of 20.
        Assert.Equal(new[] { 20f, 80f, 140f }, rows.Select(r => r.rectTransform.GetScreenRect().y));
        Assert.All(rows, r => Assert.Equal(new Rect(5, r.rectTransform.GetScreenRect().y, 290, 50), r.rectTransform.GetScreenRect()));
    }
}
