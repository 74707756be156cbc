/*
 * Checks rich text in two stages: RichText.Parse turns markup into tokens that carry size and
 * colour, and the Text component measures and lays those tokens out as glyphs. The parser tests
 * need no host; the layout tests use the headless metrics, in which a letter is half its font size
 * wide. A malformed or unknown tag is never an error and stays visible as text.
 */
using Quellbrook.Engine;

namespace Quellbrook.Engine.Tests.UI;

public class RichTextTests
{
    /// <summary>
    /// Writes tokens back as a string so a test row can compare them: a sprite becomes its number
    /// in brackets and a line break a bar. Size and colour are left out.
    /// </summary>
    private static string Shown(string text) =>
        string.Concat(RichText.Parse(text, 20, Color.White).Select(t => t.Kind switch
        {
            RichTokenKind.Sprite => $"[{t.Sprite}]",
            RichTokenKind.LineBreak => "|",
            _ => char.ConvertFromUtf32(t.Codepoint),
        }));

    [Theory]
    [InlineData("<sprite=0>120", "[0]120")]
    [InlineData("a<br>b\nc", "a|b|c")]
    [InlineData("<b>x</b><i>y</i>", "xy")]
    [InlineData("<size=40>big</size>", "big")]
    [InlineData("<color=#FF0000>red</color>", "red")]
    [InlineData("a < b", "a < b")]
    [InlineData("<sprite=9>", "<sprite=9>")]         // no such cell in a sheet of 4
    [InlineData("<sprite=x>", "<sprite=x>")]
    [InlineData("<size=big>t", "<size=big>t")]
    [InlineData("<color=#12>t", "<color=#12>t")]
    [InlineData("<blink>t", "<blink>t")]
    [InlineData("<<b>x", "<x")]
    [InlineData("tail <", "tail <")]
    public void Tags_apply_and_broken_ones_show_as_text(string source, string shown) => Assert.Equal(shown, Shown(source));

    [Fact]
    public void Styles_nest_and_unwind()
    {
        var t = RichText.Parse("a<size=40>b<size=50%>c</size>d</size>e<color=#00FF0080>f</color>g", 20, Color.White);
        // A percentage is taken from the enclosing size, so 50% inside 40 gives 20, and each
        // closing tag returns to the size outside it.
        Assert.Equal(new[] { 20f, 40f, 20f, 40f, 20f, 20f, 20f }, t.Select(x => x.Size));
        Assert.Equal(new Color(0, 1, 0, 128 / 255f), t[5].Color);
        Assert.Equal(Color.White, t[6].Color);
    }

    [Fact]
    public void Measures_with_the_headless_metrics_sprites_as_wide_as_their_size()
    {
        var (host, canvas) = UiKit.Host();
        var text = host.CreateObject("T", canvas.GameObject).AddComponent<Text>();
        text.fontSize = 20;
        text.text = "ab <sprite=1><size=40>c</size>";
        // a, b: 10 each; space 5; sprite 20; c at 40: 20.
        Assert.Equal(65f, text.preferredWidth, 3);
        // A line is 1.2 times its largest size: 1.2 * 40 = 48.
        Assert.Equal(48f, text.preferredHeight, 3);  // one line as tall as its largest glyph
        var layout = text.LayoutFor(float.PositiveInfinity, 0, false);
        var c = layout.Glyphs.Last();
        var a = layout.Glyphs.First();
        // The baseline lies 0.8 of the size below a glyph's top, so the small letter starts 32 -
        // 16 = 16 lower than the large one.
        Assert.Equal(a.Y + 0.8f * 20, c.Y + 0.8f * 40, 3); // shared baseline
    }

    [Fact]
    public void Wraps_at_spaces_and_aligns_each_line()
    {
        var (host, canvas) = UiKit.Host();
        var text = host.CreateObject("T", canvas.GameObject).AddComponent<Text>();
        text.rectTransform.sizeDelta = new System.Numerics.Vector2(100, 200);
        text.fontSize = 20;
        text.alignment = TextAnchor.UpperRight;
        text.text = "aaaa bbbb cc";
        var layout = text.GetLayout();
        // "aaaa bbbb" takes 40 + 5 + 40 = 85 of the 100 available; " cc" would make it 110, so it
        // wraps.
        Assert.Equal(2, layout.LineCount);
        var lineOf = layout.Glyphs.Where(g => g.Codepoint != ' ').GroupBy(g => g.Line).ToList();
        Assert.Equal("aaaabbbb", string.Concat(lineOf[0].Select(g => (char)g.Codepoint)));
        Assert.Equal(100f - 20f, lineOf[1].First().X, 3); // "cc" pushed to the right edge
    }
}
