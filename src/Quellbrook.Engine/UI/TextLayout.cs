namespace Quellbrook.Engine;

/// <summary>
/// Rich text placed into a box: line breaking at spaces (a word longer than the line breaks between characters),
/// lines as tall as their largest glyph, sizes aligned on a shared baseline, then the whole block aligned.
/// </summary>
public sealed class TextLayout
{
    /// <summary>Extra pen advance of bold glyphs, as a share of their size (the desktop draws them thickened by as much).</summary>
    public const float BoldExtra = 0.04f;

    private TextLayout(List<LaidGlyph> glyphs, float width, float height, int lines, List<float> lineTops, bool splitsWord, float inkHeight)
    {
        SplitsWord = splitsWord;
        InkHeight = inkHeight;
        Glyphs = glyphs;
        Width = width;
        Height = height;
        LineCount = lines;
        LineTops = lineTops;
    }

    public IReadOnlyList<LaidGlyph> Glyphs { get; }

    /// <summary>Width of the widest line (trailing spaces excluded) and height of all lines.</summary>
    public float Width { get; }

    public float Height { get; }
    public int LineCount { get; }
    public IReadOnlyList<float> LineTops { get; }

    /// <summary>A word wider than the box was broken between two of its characters.</summary>
    public bool SplitsWord { get; }

    /// <summary>
    /// Height from the top of the first line to the bottom of the last line's glyphs: <see cref="Height"/> less the
    /// spacing under the last line, which holds no ink.
    /// </summary>
    public float InkHeight { get; }

    /// <summary>The text stays inside a box of this size, every word whole.</summary>
    public bool FitsIn(float boxWidth, float boxHeight) =>
        !SplitsWord && Width <= boxWidth + FitSlack && InkHeight <= boxHeight + FitSlack;

    // Rounding of the layout's sums, far below a pixel.
    private const float FitSlack = 0.01f;

    public static TextLayout Build(IReadOnlyList<RichToken> tokens, ITextMetrics metrics, float baseSize, float boxWidth, float boxHeight,
        TextAnchor alignment, bool wrap)
    {
        var maxWidth = wrap && boxWidth > 0 ? boxWidth : float.PositiveInfinity;
        // Lines of (token, advance) after breaking.
        var lines = new List<List<(RichToken T, float A)>> { new() };
        var x = 0f;
        var i = 0;
        var splits = false;
        while (i < tokens.Count)
        {
            var t = tokens[i];
            if (t.Kind == RichTokenKind.LineBreak)
            {
                lines.Add(new());
                x = 0;
                i++;
                continue;
            }
            if (IsSpace(t))
            {
                var a = AdvanceOf(t, metrics);
                lines[^1].Add((t, a));
                x += a;
                i++;
                continue;
            }
            var end = i;
            var wordWidth = 0f;
            while (end < tokens.Count && tokens[end].Kind != RichTokenKind.LineBreak && !IsSpace(tokens[end]))
                wordWidth += AdvanceOf(tokens[end++], metrics);
            if (x + wordWidth > maxWidth + 1e-3f && lines[^1].Any(p => !IsSpace(p.T)))
            {
                lines.Add(new());
                x = 0;
            }
            for (var k = i; k < end; k++)
            {
                var a = AdvanceOf(tokens[k], metrics);
                if (x + a > maxWidth + 1e-3f && lines[^1].Count > 0 && !lines[^1].All(p => IsSpace(p.T)))
                {
                    // A word that starts a line and still does not fit it.
                    lines.Add(new());
                    x = 0;
                    splits = true;
                }
                lines[^1].Add((tokens[k], a));
                x += a;
            }
            i = end;
        }

        var glyphs = new List<LaidGlyph>(tokens.Count);
        var lineTops = new List<float>(lines.Count);
        var widths = new List<float>(lines.Count);
        var heights = new List<float>(lines.Count);
        var ascents = new List<float>(lines.Count);
        foreach (var line in lines)
        {
            float lh = 0, asc = 0;
            foreach (var (t, _) in line)
            {
                lh = Math.Max(lh, metrics.LineHeight(t.Size));
                asc = Math.Max(asc, metrics.Ascent(t.Size));
            }
            if (line.Count == 0)
            {
                lh = metrics.LineHeight(baseSize);
                asc = metrics.Ascent(baseSize);
            }
            heights.Add(lh);
            ascents.Add(asc);
            var w = line.Sum(p => p.A);
            for (var k = line.Count - 1; k >= 0 && IsSpace(line[k].T); k--)
                w -= line[k].A;
            widths.Add(w);
        }
        var total = heights.Sum();
        // A glyph of size s stands s tall (the face is scaled so); a line's height past its tallest glyph is spacing.
        var lastTallest = 0f;
        if (lines.Count > 0)
            foreach (var (t, _) in lines[^1])
                lastTallest = Math.Max(lastTallest, t.Size);
        var ink = lines.Count == 0 ? 0 : total - heights[^1] + (lines[^1].Count == 0 ? 0 : lastTallest);
        var top = (boxHeight - total) * TextAnchorMath.Vertical(alignment);
        if (float.IsNaN(top) || float.IsInfinity(top))
            top = 0;
        var h = TextAnchorMath.Horizontal(alignment);
        for (var li = 0; li < lines.Count; li++)
        {
            lineTops.Add(top);
            var free = float.IsInfinity(boxWidth) ? 0 : boxWidth - widths[li];
            var pen = free * h;
            var baseline = top + ascents[li];
            foreach (var (t, a) in lines[li])
            {
                var y = baseline - metrics.Ascent(t.Size);
                glyphs.Add(new LaidGlyph(pen, y, t.Size, a, t.Codepoint, t.Kind == RichTokenKind.Sprite ? t.Sprite : -1, t.Color, t.Bold, t.SourceIndex, li));
                pen += a;
            }
            top += heights[li];
        }
        return new TextLayout(glyphs, widths.Count == 0 ? 0 : widths.Max(), total, lines.Count, lineTops, splits, ink);
    }

    private static bool IsSpace(RichToken t) => t.Kind == RichTokenKind.Char && t.Codepoint == ' ';

    /// <summary>
    /// Breaking and pen movement both use this value, so they agree. A sprite is as wide as its
    /// size; bold adds 4%, or 2 units at size 50.
    /// </summary>
    public static float AdvanceOf(RichToken t, ITextMetrics metrics) => t.Kind switch
    {
        RichTokenKind.Sprite => t.Size,
        RichTokenKind.LineBreak => 0,
        _ => metrics.Advance(t.Codepoint, t.Size) + (t.Bold ? t.Size * BoldExtra : 0),
    };

    /// <summary>The x where a caret before source index <paramref name="index"/> stands, and its line's top.</summary>
    public (float X, float Top, int Line) CaretAt(int index)
    {
        LaidGlyph? last = null;
        foreach (var g in Glyphs)
        {
            // Relies on glyphs being in source order. An index inside markup, which has no glyph
            // of its own, resolves to the next glyph.
            if (g.SourceIndex >= index)
                return (g.X, LineTops[g.Line], g.Line);
            last = g;
        }
        if (last is { } l)
            return (l.X + l.Advance, LineTops[l.Line], l.Line);
        return (0, LineTops.Count > 0 ? LineTops[0] : 0, 0);
    }
}
