/*
 * Writes short texts as pen strokes, so pictures need no installed font. Text works out the scale
 * and start position and calls Paint once for an optional outline and once for the letters; Paint
 * reads the point lists in Strokes and draws them as open paths.
 */
using SkiaSharp;

namespace Quellbrook.ContentGen.Art;

/// <summary>Digits and a few capitals as strokes on a 4 × 6 grid, drawn without any font.</summary>
internal static class Glyphs
{
    /// <summary>
    /// '|' separates pen strokes, a space separates points and a comma separates x from y, with y
    /// growing downwards. Coordinates may have a decimal point, which Paint reads with the
    /// invariant culture.
    /// </summary>
    private static readonly Dictionary<char, string> Strokes = new()
    {
        ['0'] = "0,0 4,0 4,6 0,6 0,0|4,0 0,6",
        ['1'] = "1,1 2,0 2,6|1,6 3,6",
        ['2'] = "0,1 1,0 3,0 4,1 4,2 0,6 4,6",
        ['3'] = "0,0 4,0 2,2.5 3.2,2.5 4,3.4 4,5 3,6 1,6 0,5",
        ['4'] = "3,6 3,0 0,4 4,4",
        ['5'] = "4,0 0,0 0,2.6 3,2.6 4,3.6 4,5 3,6 0,6",
        ['6'] = "3.5,0 1.5,0 0,2 0,5 1,6 3,6 4,5 4,3.6 3,2.7 0,2.9",
        ['7'] = "0,0 4,0 1.5,6",
        ['8'] = "1,0 3,0 4,1 4,2 3,3 1,3 0,4 0,5 1,6 3,6 4,5 4,4 3,3 1,3 0,2 0,1 1,0",
        ['9'] = "4,3 1,3 0,2 0,1 1,0 3,0 4,1 4,5 3,6 0.5,6",
        ['X'] = "0,0 4,6|4,0 0,6",
        ['!'] = "2,0 2,4|2,5.7 2,6",
        ['?'] = "0,1 1,0 3,0 4,1 4,2 2,3.5 2,4.2|2,5.7 2,6",
        ['+'] = "2,1.5 2,4.5|0.5,3 3.5,3",
    };

    /// <summary>Draws text centred on (cx, cy) with glyphs of the given height.</summary>
    public static void Text(SKCanvas c, string text, float cx, float cy, float height, SKColor color, SKColor? outline = null)
    {
        var s = height / 6f;
        var advance = 5.6f * s;
        // Each glyph takes 4 units plus a 1.6 gap, and the gap after the last is removed before
        // halving. Two glyphs at height 6 are 2 × 5.6 - 1.6 = 9.6 wide, so they start 4.8 left of
        // cx.
        var x0 = cx - (text.Length * advance - 1.6f * s) / 2;
        var y0 = cy - height / 2;
        if (outline is SKColor o)
        {
            // The whole text is outlined first, so no outline covers a neighbouring glyph. Twice
            // the width leaves 0.65 s showing on each side.
            Paint(c, text, x0, y0, s, advance, o, s * 2.6f);
        }

        Paint(c, text, x0, y0, s, advance, color, s * 1.3f);
    }

    private static void Paint(SKCanvas c, string text, float x0, float y0, float s, float advance, SKColor color, float width)
    {
        using var paint = Draw.Stroke(color, width);
        for (var i = 0; i < text.Length; i++)
        {
            if (!Strokes.TryGetValue(text[i], out var def))
            {
                // A character without strokes draws nothing but keeps its space, as positions
                // depend on i.
                continue;
            }

            foreach (var stroke in def.Split('|'))
            {
                using var path = new SKPath();
                var pts = stroke.Split(' ');
                for (var k = 0; k < pts.Length; k++)
                {
                    var xy = pts[k].Split(',');
                    var x = x0 + i * advance + float.Parse(xy[0], System.Globalization.CultureInfo.InvariantCulture) * s;
                    var y = y0 + float.Parse(xy[1], System.Globalization.CultureInfo.InvariantCulture) * s;
                    if (k == 0)
                    {
                        path.MoveTo(x, y);
                    }
                    else
                    {
                        path.LineTo(x, y);
                    }
                }

                c.DrawPath(path, paint);
            }
        }
    }
}
