/*
 * Draws one small picture per entry of AssetPaths.FlagCodes and saves it through Output. WriteAll
 * sets up a frame of 3 × 2 units and a clip, calls Flag to paint the design, then adds a thin rim.
 * Flag picks the design by code and builds it from the band, cross, disc, star and crescent
 * helpers, painting from back to front, so the order of calls within a case matters. The helpers
 * may spill over the frame because WriteAll's clip cuts them off.
 */
using Quellbrook.Game.Catalogue;
using SkiaSharp;
using static Quellbrook.ContentGen.Art.Draw;

namespace Quellbrook.ContentGen.Art;

/// <summary>Simple geometric flags, 96 × 64, drawn in a 3 × 2 unit frame.</summary>
internal static class FlagArt
{
    /// <summary>
    /// Splits 0xRRGGBB into bytes, each cast dropping the bits above its own eight: 0xD52B1E
    /// becomes 213, 43, 30. The three-argument SKColor is opaque.
    /// </summary>
    private static SKColor C(uint rgb) => new((byte)(rgb >> 16), (byte)(rgb >> 8), (byte)rgb);

    private static readonly SKColor Red = C(0xD52B1E), White = C(0xFFFFFF), Blue = C(0x0039A6), Navy = C(0x012169),
        Green = C(0x009246), Yellow = C(0xFFCD00), Black = C(0x111111), Orange = C(0xFF883E), Sky = C(0x74ACDF);

    public static void WriteAll(Output output)
    {
        foreach (var code in AssetPaths.FlagCodes)
        {
            Draw.Save(output, AssetPaths.Flag(code), 96, 64, c =>
            {
                // 32 pixels per unit turns 96 × 64 into 3 × 2. The clip follows the scale and is
                // therefore given in units.
                c.Scale(32);
                c.ClipRect(new SKRect(0, 0, 3, 2));
                Flag(c, code);
                using var rim = Stroke(new SKColor(0, 0, 0, 90), 0.06f);
                // Inset by half the 0.06 stroke, so the rim's full width stays inside the clip. It
                // comes last and is translucent, darkening the edge of the design beneath.
                c.DrawRect(new SKRect(0.03f, 0.03f, 2.97f, 1.97f), rim);
            });
        }
    }

    private static void Rect(SKCanvas c, SKColor col, float x, float y, float w, float h)
    {
        using var p = Fill(col);
        c.DrawRect(new SKRect(x, y, x + w, y + h), p);
    }

    /// <summary>
    /// Splits the height into equal bands, first colour on top. The extra 0.01 runs under the next
    /// band so rounding leaves no hairline gap. To get a deeper band, repeat its colour: four
    /// entries red, yellow, yellow, red give the proportions 1:2:1.
    /// </summary>
    private static void H(SKCanvas c, params SKColor[] bands)
    {
        for (var i = 0; i < bands.Length; i++)
        {
            Rect(c, bands[i], 0, 2f * i / bands.Length, 3, 2f / bands.Length + 0.01f);
        }
    }

    /// <summary>
    /// The same scheme as H turned sideways, with the first colour at the left.
    /// </summary>
    private static void V(SKCanvas c, params SKColor[] bands)
    {
        for (var i = 0; i < bands.Length; i++)
        {
            Rect(c, bands[i], 3f * i / bands.Length, 0, 3f / bands.Length + 0.01f, 2);
        }
    }

    /// <summary>
    /// The upright is centred on x = 1, left of the middle, and the bar on y = 1. An inner colour
    /// lays a cross half as wide on top, leaving 0.1 of the outer one visible on each side; null
    /// leaves the cross plain.
    /// </summary>
    private static void Nordic(SKCanvas c, SKColor field, SKColor cross, SKColor? inner = null)
    {
        Rect(c, field, 0, 0, 3, 2);
        Rect(c, cross, 0.8f, 0, 0.4f, 2);
        Rect(c, cross, 0, 0.8f, 3, 0.4f);
        if (inner is SKColor i)
        {
            Rect(c, i, 0.9f, 0, 0.2f, 2);
            Rect(c, i, 0, 0.9f, 3, 0.2f);
        }
    }

    private static void Disc(SKCanvas c, SKColor col, float x, float y, float r) => FlatOval(c, x, y, r, r, col);

    private static void StarAt(SKCanvas c, SKColor col, float x, float y, float r)
    {
        using var s = Star(x, y, r, 0.4f);
        using var p = Fill(col);
        c.DrawPath(s, p);
    }

    /// <summary>
    /// Cuts the moon by painting a smaller disc in the background colour, shifted right. That disc
    /// reaches 1.08 r, past the moon's own edge, so the crescent opens to the right and field must
    /// equal the colour behind it. A star near the opening has to be drawn afterwards or the
    /// cut-out would cover part of it.
    /// </summary>
    private static void Crescent(SKCanvas c, SKColor col, SKColor field, float x, float y, float r)
    {
        Disc(c, col, x, y, r);
        Disc(c, field, x + r * 0.28f, y, r * 0.8f);
    }

    /// <summary>
    /// Fills a w × h area at the top left, as a whole flag or as a canton over a field already
    /// painted. The clip trims the thick diagonals at the corners. Both diagonals go down in white
    /// before red, and the upright cross then covers them. Its white arms are equally thick only at
    /// 3:2, for example 0.6 each at 3 × 2.
    /// </summary>
    private static void Union(SKCanvas c, float w, float h)
    {
        c.Save();
        c.ClipRect(new SKRect(0, 0, w, h));
        Rect(c, Navy, 0, 0, w, h);
        Line(c, White, h * 0.2f, 0, 0, w, h);
        Line(c, White, h * 0.2f, w, 0, 0, h);
        Line(c, Red, h * 0.07f, 0, 0, w, h);
        Line(c, Red, h * 0.07f, w, 0, 0, h);
        Rect(c, White, w * 0.4f, 0, w * 0.2f, h);
        Rect(c, White, 0, h * 0.35f, w, h * 0.3f);
        Rect(c, Red, w * 0.45f, 0, w * 0.1f, h);
        Rect(c, Red, 0, h * 0.4f, w, h * 0.2f);
        c.Restore();
    }

    /// <summary>
    /// Codes are matched exactly, in lower case; an unknown one gets a plain grey field instead of
    /// an exception.
    /// </summary>
    private static void Flag(SKCanvas c, string code)
    {
        switch (code)
        {
            case "un":
                Rect(c, C(0x5B92E5), 0, 0, 3, 2);
                using (var ring = Stroke(White, 0.08f))
                {
                    c.DrawCircle(1.5f, 1, 0.55f, ring);
                    c.DrawCircle(1.5f, 1, 0.3f, ring);
                    c.DrawLine(0.95f, 1, 2.05f, 1, ring);
                    c.DrawLine(1.5f, 0.45f, 1.5f, 1.55f, ring);
                }

                break;
            case "ar": H(c, Sky, White, Sky); Disc(c, C(0xF6B40E), 1.5f, 1, 0.2f); break;
            case "at": H(c, C(0xED2939), White, C(0xED2939)); break;
            case "au": Rect(c, Navy, 0, 0, 3, 2); Union(c, 1.5f, 1); StarAt(c, White, 0.75f, 1.5f, 0.25f); StarAt(c, White, 2.3f, 0.5f, 0.12f); StarAt(c, White, 2.1f, 1.4f, 0.12f); StarAt(c, White, 2.6f, 1.0f, 0.12f); break;
            case "be": V(c, Black, C(0xFDDA24), C(0xEF3340)); break;
            case "br":
                Rect(c, C(0x009C3B), 0, 0, 3, 2);
                Poly(c, C(0xFFDF00), 0, 1.5f, 0.2f, 2.75f, 1, 1.5f, 1.8f, 0.25f, 1);
                Disc(c, C(0x002776), 1.5f, 1, 0.42f);
                break;
            // The doubled white makes the centre 1.5 wide, from 0.75 to 2.25, with the leaf
            // polygon on top.
            case "ca": V(c, Red, White, White, Red); Poly(c, Red, 0, 1.5f, 0.45f, 1.7f, 0.85f, 1.95f, 0.75f, 1.8f, 1.25f, 1.5f, 1.5f, 1.2f, 1.25f, 1.05f, 0.75f, 1.3f, 0.85f); break;
            case "ch": Rect(c, Red, 0, 0, 3, 2); Rect(c, White, 1.35f, 0.45f, 0.3f, 1.1f); Rect(c, White, 0.95f, 0.85f, 1.1f, 0.3f); break;
            case "cl": H(c, White, Red); Rect(c, C(0x0039A6), 0, 0, 1, 1); StarAt(c, White, 0.5f, 0.5f, 0.28f); break;
            case "cn": Rect(c, C(0xDE2910), 0, 0, 3, 2); StarAt(c, Yellow, 0.55f, 0.55f, 0.32f); StarAt(c, Yellow, 1.1f, 0.25f, 0.1f); StarAt(c, Yellow, 1.25f, 0.5f, 0.1f); StarAt(c, Yellow, 1.25f, 0.8f, 0.1f); StarAt(c, Yellow, 1.1f, 1.0f, 0.1f); break;
            // The upper band is as deep as the other two together, so the bands are placed by hand
            // rather than by H.
            case "co": Rect(c, C(0xFCD116), 0, 0, 3, 1); Rect(c, C(0x003893), 0, 1, 3, 0.5f); Rect(c, C(0xCE1126), 0, 1.5f, 3, 0.5f); break;
            case "cz": H(c, White, C(0xD7141A)); Poly(c, C(0x11457E), 0, 0, 0, 1.5f, 1, 0, 2); break;
            case "de": H(c, Black, C(0xDD0000), C(0xFFCE00)); break;
            case "dk": Nordic(c, C(0xC8102E), White); break;
            case "eg": H(c, C(0xCE1126), White, Black); Disc(c, C(0xC09300), 1.5f, 1, 0.18f); break;
            case "es": H(c, C(0xAA151B), C(0xF1BF00), C(0xF1BF00), C(0xAA151B)); break;
            case "fi": Nordic(c, White, C(0x002F6C)); break;
            case "fr": V(c, C(0x0055A4), White, C(0xEF4135)); break;
            case "gb": Union(c, 3, 2); break;
            case "gr":
                for (var i = 0; i < 9; i++)
                {
                    Rect(c, i % 2 == 0 ? C(0x0D5EAF) : White, 0, i * 2f / 9, 3, 2f / 9 + 0.01f);
                }

                // The canton ends at 1.1, inside the fifth stripe (0.889 to 1.111), which has the
                // same blue, so its lower edge merges with that stripe.
                Rect(c, C(0x0D5EAF), 0, 0, 1.1f, 1.1f);
                Rect(c, White, 0.45f, 0, 0.2f, 1.1f);
                Rect(c, White, 0, 0.45f, 1.1f, 0.2f);
                break;
            case "hu": H(c, C(0xCE2939), White, C(0x477050)); break;
            case "id": H(c, C(0xCE1126), White); break;
            case "ie": V(c, C(0x169B62), White, Orange); break;
            case "in":
                H(c, C(0xFF9933), White, C(0x138808));
                using (var wheel = Stroke(C(0x000080), 0.06f))
                {
                    c.DrawCircle(1.5f, 1, 0.25f, wheel);
                }

                break;
            case "it": V(c, Green, White, C(0xCE2B37)); break;
            case "jp": Rect(c, White, 0, 0, 3, 2); Disc(c, C(0xBC002D), 1.5f, 1, 0.55f); break;
            case "kr":
                Rect(c, White, 0, 0, 3, 2);
                c.Save();
                // The clip leaves only the upper half of the red disc, and the next one only the
                // lower half of the blue.
                c.ClipRect(new SKRect(0, 0, 3, 1));
                Disc(c, C(0xCD2E3A), 1.5f, 1, 0.5f);
                c.Restore();
                c.Save();
                c.ClipRect(new SKRect(0, 1, 3, 2));
                Disc(c, C(0x0047A0), 1.5f, 1, 0.5f);
                c.Restore();
                // These half-size discs bend the straight border into a wave: red bulges down at
                // the left, blue up at the right. They cross the middle line, so they must follow
                // the last Restore.
                Disc(c, C(0xCD2E3A), 1.25f, 1, 0.25f);
                Disc(c, C(0x0047A0), 1.75f, 1, 0.25f);
                foreach (var (x, y, a) in new[] { (0.55f, 0.45f, 35f), (2.45f, 1.55f, 35f), (2.45f, 0.45f, -35f), (0.55f, 1.55f, -35f) })
                {
                    c.Save();
                    // Turns the canvas about the group's own centre so the three bars can be drawn
                    // level; Save and Restore keep the turns from adding up. Opposite corners
                    // share an angle.
                    c.RotateDegrees(a, x, y);
                    for (var i = 0; i < 3; i++)
                    {
                        Rect(c, Black, x - 0.22f, y - 0.2f + i * 0.15f, 0.44f, 0.09f);
                    }

                    c.Restore();
                }

                break;
            case "mx": V(c, C(0x006847), White, C(0xCE1126)); Disc(c, C(0x8C5A2B), 1.5f, 1, 0.2f); break;
            case "my":
                for (var i = 0; i < 14; i++)
                {
                    Rect(c, i % 2 == 0 ? C(0xCC0001) : White, 0, i * 2f / 14, 3, 2f / 14 + 0.01f);
                }

                // 8/7 is exactly eight of the fourteen stripes, so the canton ends on a stripe
                // border.
                Rect(c, C(0x010066), 0, 0, 1.5f, 8f / 7);
                Crescent(c, C(0xFFCC00), C(0x010066), 0.55f, 0.57f, 0.35f);
                StarAt(c, C(0xFFCC00), 1.1f, 0.57f, 0.22f);
                break;
            case "ng": V(c, C(0x008751), White, C(0x008751)); break;
            case "nl": H(c, C(0xAE1C28), White, C(0x21468B)); break;
            case "no": Nordic(c, C(0xBA0C2F), White, C(0x00205B)); break;
            // The smaller red star goes over the white one, which remains as a border.
            case "nz": Rect(c, Navy, 0, 0, 3, 2); Union(c, 1.5f, 1); foreach (var (x, y) in new[] { (2.2f, 0.45f), (2.55f, 0.9f), (1.95f, 1.0f), (2.2f, 1.55f) }) { StarAt(c, White, x, y, 0.15f); StarAt(c, Red, x, y, 0.1f); } break;
            case "pe": V(c, C(0xD91023), White, C(0xD91023)); break;
            case "ph": H(c, C(0x0038A8), C(0xCE1126)); Poly(c, White, 0, 0, 0, 1.7f, 1, 0, 2); StarAt(c, C(0xFCD116), 0.55f, 1, 0.22f); break;
            case "pl": H(c, White, C(0xDC143C)); break;
            case "pt": Rect(c, C(0x006600), 0, 0, 1.2f, 2); Rect(c, C(0xFF0000), 1.2f, 0, 1.8f, 2); Disc(c, C(0xFFCC00), 1.2f, 1, 0.35f); Disc(c, C(0xFF0000), 1.2f, 1, 0.2f); break;
            case "ro": V(c, C(0x002B7F), C(0xFCD116), C(0xCE1126)); break;
            case "ru": H(c, White, C(0x0039A6), C(0xD52B1E)); break;
            case "se": Nordic(c, C(0x006AA7), C(0xFECC00)); break;
            // The moon spans y = 0.18 to 0.82, wholly inside the upper band, so the red cut-out
            // matches what lies behind it.
            case "sg": H(c, C(0xEF3340), White); Crescent(c, White, C(0xEF3340), 0.6f, 0.5f, 0.32f); StarAt(c, White, 1.05f, 0.5f, 0.1f); break;
            case "th": H(c, C(0xA51931), White, C(0x2D2A4A), C(0x2D2A4A), White, C(0xA51931)); break;
            case "tr": Rect(c, C(0xE30A17), 0, 0, 3, 2); Crescent(c, White, C(0xE30A17), 1.05f, 1, 0.5f); StarAt(c, White, 1.75f, 1, 0.22f); break;
            case "ua": H(c, C(0x0057B7), C(0xFFD700)); break;
            case "us":
                for (var i = 0; i < 13; i++)
                {
                    Rect(c, i % 2 == 0 ? C(0xB22234) : White, 0, i * 2f / 13, 3, 2f / 13 + 0.01f);
                }

                // Seven of the thirteen stripes deep, so it too ends on a stripe border. The 5 × 4
                // dots run from 0.15 to 1.15 across and 0.15 to 0.9 down, inside it.
                Rect(c, C(0x3C3B6E), 0, 0, 1.3f, 14f / 13);
                for (var i = 0; i < 5; i++)
                {
                    for (var j = 0; j < 4; j++)
                    {
                        Disc(c, White, 0.15f + i * 0.25f, 0.15f + j * 0.25f, 0.045f);
                    }
                }

                break;
            case "vn": Rect(c, C(0xDA251D), 0, 0, 3, 2); StarAt(c, C(0xFFFF00), 1.5f, 1, 0.55f); break;
            case "za":
                H(c, C(0xE03C31), C(0x001489));
                // A sideways Y from two strokes: the upper arm with the stem, then the lower arm.
                // Both white strokes precede the green ones, or the second white arm would cut
                // across green. The widths leave (0.7 - 0.42) / 2 = 0.14 of white on each side.
                Line(c, White, 0.7f, 0, 0, 1.3f, 1, 3, 1);
                Line(c, White, 0.7f, 0, 2, 1.3f, 1);
                Line(c, C(0x007749), 0.42f, 0, 0, 1.3f, 1, 3, 1);
                Line(c, C(0x007749), 0.42f, 0, 2, 1.3f, 1);
                Poly(c, C(0xFFB81C), 0, 0, 0.3f, 0.95f, 1, 0, 1.7f);
                Poly(c, Black, 0, 0, 0.45f, 0.75f, 1, 0, 1.55f);
                break;
            default: Rect(c, new SKColor(200, 200, 200), 0, 0, 3, 2); break;
        }
    }
}
