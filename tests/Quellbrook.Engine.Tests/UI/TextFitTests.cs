using System.Numerics;
using Quellbrook.Engine;

namespace Quellbrook.Engine.Tests.UI;

/// <summary>Texts too big for their box, measured with the headless metrics (a glyph half its size wide, lines 1.2 × the size).</summary>
public class TextFitTests
{
    private static Text Make(string content, float width, float height, float size = 20, bool wrap = true)
    {
        var (host, canvas) = UiKit.Host();
        var text = host.CreateObject("T", canvas.GameObject).AddComponent<Text>();
        text.rectTransform.sizeDelta = new Vector2(width, height);
        text.fontSize = size;
        text.enableWordWrapping = wrap;
        text.text = content;
        return text;
    }

    [Theory]
    // text, box, wrap → size drawn at, lines
    [InlineData("aaaa bbbb", 100, 30, false, 20, 1)]                    // fits: untouched
    [InlineData("aaaaaaaaaaaa", 100, 30, false, 16, 1)]                 // 120 wide at 20: one line, a step smaller
    [InlineData("aaaaaaaaaa bbbbbbbbbb", 100, 60, false, 20, 2)]        // one line would need 10: two lines at full size instead
    [InlineData("aaaaaaaaaa bbbbbbbbbb", 100, 60, true, 20, 2)]
    [InlineData("aaaaaaaaaa bbbbbbbbbb cccccccccc", 100, 60, true, 17.6f, 3)] // three lines at 20 are too tall: a step smaller
    [InlineData("abcdefghijklmnop", 100, 200, true, 12, 1)]             // the word is never broken: it shrinks to the floor
    public void A_text_that_does_not_fit_shrinks_or_wraps_and_stays_whole(string content, float width, float height, bool wrap, float size, int lines)
    {
        var text = Make(content, width, height, wrap: wrap);
        var layout = text.GetLayout();
        Assert.Equal(size, text.shownFontSize, 3);
        Assert.Equal(lines, layout.LineCount);
        Assert.True(layout.FitsIn(width, height), $"{layout.Width} × {layout.InkHeight} in {width} × {height}");
        Assert.Equal(20, text.fontSize); // what the screen set is left alone
    }

    [Fact]
    public void Nothing_below_the_floor_even_when_it_still_does_not_fit()
    {
        var text = Make("abcdefghijklmnopqrstuvwxyz", 100, 200);
        Assert.Equal(20 * Text.DefaultFitFloor, text.shownFontSize, 3);
        Assert.False(text.GetLayout().FitsIn(100, 200));
    }

    [Fact]
    public void Sized_spans_and_sprites_shrink_with_the_text()
    {
        var text = Make("a<size=40>b</size><sprite=0>", 40, 100, wrap: false);
        // At 20: a 10, b 20, the sprite 20 = 50; at 16: 8 + 16 + 16 = 40.
        var layout = text.GetLayout();
        Assert.Equal(16, text.shownFontSize, 3);
        Assert.Equal(40, layout.Width, 3);
        Assert.Equal(32, layout.Glyphs[1].Size, 3);
    }

    [Fact]
    public void A_text_told_not_to_fit_keeps_its_size()
    {
        var text = Make("aaaaaaaaaaaa", 100, 30, wrap: false);
        text.fitToBox = false;
        Assert.Equal(20, text.shownFontSize);
        Assert.Equal(120, text.GetLayout().Width, 3);
    }
}
