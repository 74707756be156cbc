/*
 * Paints the pictures each dungeon needs: a column of ten brick tiles, 128-pixel textures for the
 * box sides, and a 256-pixel far picture for side 'f'. WriteAll drives it all and hands the
 * results to Output. Bricks and the far picture are drawn with canvas calls in a unit square,
 * after the caller has scaled the canvas, while BoxTexture computes its pixels one by one from
 * noise and the masonry pattern that Blocks returns. Colours come from ThemeOf, so a changed Stone
 * shows in the bricks, the box sides and the default tunnel picture alike.
 */
using Quellbrook.Game.Catalogue;
using SkiaSharp;
using static Quellbrook.ContentGen.Art.Draw;

namespace Quellbrook.ContentGen.Art;

/// <summary>Per dungeon (1 earthy cave, 2 volcano cave, 3 ice tundra): the brick atlas, the box textures and the far picture.</summary>
internal static class DungeonArt
{
    public const int BrickPx = 128;
    public const int BoxPx = 128;

    /// <summary>
    /// Tint is the share of Stone that Brick mixes into a numbered brick's colour, so counts stay
    /// distinct yet match the dungeon. Glow reaches the output only through the hot spots
    /// BoxTexture paints for dungeon 2.
    /// </summary>
    private sealed record Theme(SKColor Stone, SKColor Mortar, SKColor Glow, float Tint);

    /// <summary>
    /// Dungeon 1 has no arm of its own: it and any number other than 2 or 3 get the earthy default.
    /// BoxTexture and FarPicture choose their effects by the same numbers, so a new dungeon looks
    /// like the default there until it gets its own branches.
    /// </summary>
    private static Theme ThemeOf(int dungeon) => dungeon switch
    {
        2 => new(Hsv(10, 0.25f, 0.28f), Hsv(5, 0.6f, 0.12f), Hsv(25, 0.95f, 1f), 0.25f),
        3 => new(Hsv(200, 0.22f, 0.92f), Hsv(205, 0.35f, 0.62f), Hsv(190, 0.4f, 1f), 0.3f),
        _ => new(Hsv(32, 0.38f, 0.55f), Hsv(28, 0.45f, 0.25f), Hsv(45, 0.6f, 0.9f), 0.3f),
    };

    /// <summary>A numbered brick's colour rises with its count: 1 cool and pale, 5 hot and deep.</summary>
    private static SKColor CountColor(int n) => n switch
    {
        1 => Hsv(185, 0.45f, 0.9f),
        2 => Hsv(110, 0.6f, 0.8f),
        3 => Hsv(50, 0.8f, 0.95f),
        4 => Hsv(25, 0.85f, 0.95f),
        _ => Hsv(345, 0.8f, 0.85f),
    };

    public static void WriteAll(Output output)
    {
        for (var d = 1; d <= AssetPaths.DungeonCount; d++)
        {
            var theme = ThemeOf(d);
            // A for variable is shared by all passes of the loop, so the lambda captures a copy
            // that stays fixed for this pass.
            var dungeon = d;
            Draw.Save(output, AssetPaths.BrickAtlas(d), BrickPx, 10 * BrickPx, c =>
            {
                for (var kind = 0; kind < 10; kind++)
                {
                    c.Save();
                    // Kind k is read from v = 0.1 k upwards: the bottom row of the image is kind 0.
                    c.Translate(0, (9 - kind) * BrickPx);
                    // The clip is set before Scale, while units are still pixels, and stops
                    // strokes from bleeding into the neighbouring kind. Save and Restore undo
                    // shift, clip and scale, which would otherwise pile up from kind to kind.
                    c.ClipRect(new SKRect(0, 0, BrickPx, BrickPx));
                    c.Scale(BrickPx);
                    Brick(c, kind, theme, dungeon);
                    c.Restore();
                }
            });
            // 'f' is left out because the larger FarPicture below is saved under that side's name.
            foreach (var side in AssetPaths.BoxSides.Where(s => s != 'f'))
            {
                output.Write(AssetPaths.BoxTexture(d, side), "png", BoxTexture(d, side));
            }

            Draw.Save(output, AssetPaths.BoxTexture(d, 'f'), 256, 256, c =>
            {
                c.Scale(256);
                FarPicture(c, d);
            });
        }
    }

    /// <summary>
    /// Builds the base in layers: mortar over the full unit square, a shaded rounded slab from 0.05
    /// to 0.95, then a flat face from 0.14 to 0.86. The 0.09 strip left around the face shows the
    /// gradient, light at the top left and dark at the bottom right, and reads as a bevel. It
    /// covers the whole cell, so a motif must be drawn afterwards.
    /// </summary>
    private static void Slab(SKCanvas c, SKColor face, Theme t)
    {
        using (var mortar = Fill(t.Mortar))
        {
            c.DrawRect(new SKRect(0, 0, 1, 1), mortar);
        }

        using var p = RoundRect(0.05f, 0.05f, 0.9f, 0.9f, 0.1f);
        using var shader = SKShader.CreateLinearGradient(new SKPoint(0, 0), new SKPoint(1, 1),
            [Lighter(face, 0.35f), face, Darker(face, 0.35f)], [0, 0.5f, 1], SKShaderTileMode.Clamp);
        using var paint = new SKPaint { Shader = shader, IsAntialias = true };
        c.DrawPath(p, paint);
        using var inner = RoundRect(0.14f, 0.14f, 0.72f, 0.72f, 0.06f);
        using var innerPaint = Fill(face);
        c.DrawPath(inner, innerPaint);
        using var rim = Stroke(Darker(face, 0.55f), 0.025f);
        c.DrawPath(p, rim);
    }

    /// <summary>
    /// Expects a canvas on which one cell is 1 × 1. Only kind 6 looks at the dungeon number; the
    /// other kinds vary through the theme.
    /// </summary>
    private static void Brick(SKCanvas c, int kind, Theme t, int dungeon)
    {
        switch (kind)
        {
            case >= 1 and <= 5:
                {
                    var face = Mix(CountColor(kind), t.Stone, t.Tint);
                    Slab(c, face, t);
                    // Chips in the corners grow as the count falls, so a worn brick looks worn.
                    for (var i = 0; i < 5 - kind; i++)
                    {
                        // Positions run top left, top right, bottom left, bottom right. Kind 4
                        // gets only the first, kind 1 gets all four and kind 5 none.
                        var (x, y) = (i % 2 == 0 ? 0.2f : 0.78f, i < 2 ? 0.22f : 0.76f);
                        Line(c, Darker(face, 0.6f), 0.02f, x, y, x + 0.06f, y + 0.05f, x + 0.02f, y + 0.1f);
                    }

                    Glyphs.Text(c, kind.ToString(System.Globalization.CultureInfo.InvariantCulture), 0.5f, 0.5f, 0.46f, SKColors.White, Darker(face, 0.75f));
                    break;
                }

            case 6:
                {
                    var steel = dungeon == 3 ? Hsv(210, 0.15f, 0.7f) : Hsv(215, 0.12f, 0.55f);
                    Slab(c, steel, t);
                    Line(c, Darker(steel, 0.45f), 0.05f, 0.2f, 0.2f, 0.8f, 0.8f);
                    Line(c, Darker(steel, 0.45f), 0.05f, 0.8f, 0.2f, 0.2f, 0.8f);
                    // Drawn after the struts so the rivets sit over their ends: a strut stops at
                    // (0.2, 0.2), inside the 0.055 radius of the rivet at (0.17, 0.17).
                    foreach (var (x, y) in new[] { (0.17f, 0.17f), (0.83f, 0.17f), (0.17f, 0.83f), (0.83f, 0.83f) })
                    {
                        Oval(c, x, y, 0.055f, 0.055f, Lighter(steel, 0.3f), 0.015f);
                    }

                    break;
                }

            case 7:
                {
                    var gold = Hsv(46, 0.85f, 1f);
                    Slab(c, gold, t);
                    Glyphs.Text(c, "?", 0.5f, 0.5f, 0.5f, SKColors.White, Hsv(30, 0.9f, 0.55f));
                    Icons.Sparkle(c, 0.24f, 0.26f, 0.08f);
                    break;
                }

            case 8:
                {
                    var back = Hsv(355, 0.65f, 0.35f);
                    Slab(c, back, t);
                    var spike = Hsv(210, 0.08f, 0.88f);
                    for (var i = 0; i < 8; i++)
                    {
                        // Each spike is a triangle with its tip 0.42 from the centre and its base
                        // corners 0.09 to either side, at right angles to the spike. For i = 0
                        // that is (0.92, 0.5), (0.5, 0.59) and (0.5, 0.41).
                        var a = i * MathF.PI / 4;
                        var (ca, sa) = (MathF.Cos(a), MathF.Sin(a));
                        Poly(c, spike, 0.02f, 0.5f + ca * 0.42f, 0.5f + sa * 0.42f,
                            0.5f - sa * 0.09f, 0.5f + ca * 0.09f, 0.5f + sa * 0.09f, 0.5f - ca * 0.09f);
                    }

                    // The hub's 0.12 radius hides the spike bases crossing at the centre, so it
                    // has to come after the loop.
                    Oval(c, 0.5f, 0.5f, 0.12f, 0.12f, Hsv(0, 0.8f, 0.7f), 0.02f);
                    break;
                }

            case 9:
                {
                    var earth = Mix(Hsv(270, 0.25f, 0.3f), t.Stone, 0.3f);
                    Slab(c, earth, t);
                    using (var stone = new SKPath())
                    {
                        stone.MoveTo(0.28f, 0.86f);
                        stone.LineTo(0.28f, 0.38f);
                        // Sweeping 180 degrees from 180 runs over the top from (0.28, 0.38) to
                        // (0.72, 0.38), so the arc starts exactly where the left side ended.
                        stone.ArcTo(new SKRect(0.28f, 0.16f, 0.72f, 0.6f), 180, 180, false);
                        stone.LineTo(0.72f, 0.86f);
                        stone.Close();
                        Shape(c, stone, Hsv(220, 0.06f, 0.72f), 0.025f);
                    }

                    Line(c, Hsv(220, 0.1f, 0.35f), 0.05f, 0.5f, 0.3f, 0.5f, 0.66f);
                    Line(c, Hsv(220, 0.1f, 0.35f), 0.05f, 0.39f, 0.42f, 0.61f, 0.42f);
                    // Lies over the stone's lower edge at 0.86, so the stone seems to stand in the
                    // ground.
                    FlatOval(c, 0.5f, 0.88f, 0.3f, 0.05f, Hsv(100, 0.3f, 0.3f));
                    break;
                }

            // Reached for kind 0, as WriteAll passes 0 to 9.
            default:
                Slab(c, Mix(t.Stone, t.Mortar, 0.3f), t);
                break;
        }
    }

    private static byte[] BoxTexture(int dungeon, char side)
    {
        var t = ThemeOf(dungeon);
        // The side letter is added as its character code, so the sides of one dungeon get
        // different values: 'b' is 98, giving 108, 118 and 128 in dungeon 1.
        var octaves = new[] { new Noise(4, dungeon * 10 + side), new Noise(8, dungeon * 20 + side), new Noise(16, dungeon * 30 + side) };
        using var bmp = new SKBitmap(new SKImageInfo(BoxPx, BoxPx, SKColorType.Rgba8888, SKAlphaType.Opaque));
        for (var y = 0; y < BoxPx; y++)
        {
            for (var x = 0; x < BoxPx; x++)
            {
                // Sampling at pixel centres keeps u and v strictly between 0 and 1, so the block
                // indices in Blocks stay in range.
                var u = (x + 0.5f) / BoxPx;
                var v = (y + 0.5f) / BoxPx;
                var n = Noise.Fractal(octaves, u, v);
                var (mortar, shade) = Blocks(side, u, v);
                var col = mortar ? t.Mortar : Mix(Darker(t.Stone, 0.35f), Lighter(t.Stone, 0.15f), shade);
                // Quantised noise keeps the texture lively yet small to store.
                var q = MathF.Round((n - 0.5f) * 10) / 10;
                // q moves in steps of 0.1 and its sign picks the direction: n = 0.72 gives 0.2 and
                // lightens by 0.1, n = 0.3 gives -0.2 and darkens by 0.14.
                col = q > 0 ? Lighter(col, q * 0.5f) : Darker(col, -q * 0.7f);
                // The weight is 0 at the threshold and grows with n, reaching 0.3 at n = 0.78, so
                // hot spots fade in without an edge. Using n rather than q keeps the glow free of
                // bands.
                if (dungeon == 2 && !mortar && n > 0.68f)
                {
                    col = Mix(col, t.Glow, (n - 0.68f) * 3);
                }

                // Seams glow along their whole length, more strongly where the noise is high: n =
                // 0.5 gives a weight of 0.5.
                if (dungeon == 2 && mortar)
                {
                    col = Mix(col, Hsv(20, 0.95f, 0.9f), 0.35f + 0.3f * n);
                }

                // Unlike the glow above, this is a hard step and hits stone and mortar alike,
                // giving sharp-edged bright patches.
                if (dungeon == 3 && n > 0.62f)
                {
                    col = Lighter(col, 0.4f);
                }

                bmp.SetPixel(x, y, col);
            }
        }

        return Png(bmp);
    }

    /// <summary>Mortar lines and a per-block shade: flagstones below, brick courses on the walls, rough rock above.</summary>
    private static (bool Mortar, float Shade) Blocks(char side, float u, float v)
    {
        switch (side)
        {
            case 'b':
                {
                    // Two by two flagstones. Mortar lies only on the left and top edge of each,
                    // two pixels wide, and the next stone's mortar closes the other edges. The
                    // remainder spreads the shade over 0.3 to 0.7: stone (1, 0) gives 7 % 5 = 2,
                    // so 0.5.
                    var (bx, by) = ((int)(u * 2), (int)(v * 2));
                    var fu = u * 2 % 1;
                    var fv = v * 2 % 1;
                    return (fu < 0.03f || fv < 0.03f, 0.3f + 0.4f * (((bx * 7 + by * 3) % 5) / 4f));
                }

            case 'l' or 'r':
                {
                    var row = (int)(v * 4);
                    // Bricks are half the width, so a shift of 0.25 moves odd rows by half a brick
                    // and staggers the joints.
                    var shift = row % 2 == 0 ? 0 : 0.25f;
                    // Mirrors the pattern, so the joints on 'r' are the reflection of those on
                    // 'l'.
                    var uu = side == 'r' ? 1 - u : u;
                    var col = (int)((uu + shift) * 2);
                    var fu = (uu + shift) * 2 % 1;
                    var fv = v * 4 % 1;
                    // The limits differ because a brick is 1/2 wide but 1/4 tall; both come to
                    // 0.0125 of the texture, so joints are equally thick.
                    return (fu < 0.025f || fv < 0.05f, 0.3f + 0.4f * (((row * 5 + col * 3) % 4) / 3f));
                }

            default:
                return (false, 0.35f);
        }
    }

    private static void FarPicture(SKCanvas c, int dungeon)
    {
        var t = ThemeOf(dungeon);
        SKColor[] sky = dungeon switch
        {
            2 => [Hsv(350, 0.8f, 0.15f), Hsv(15, 0.9f, 0.55f), Hsv(35, 0.95f, 0.95f)],
            3 => [Hsv(230, 0.5f, 0.3f), Hsv(190, 0.45f, 0.7f), Hsv(170, 0.25f, 0.95f)],
            _ => [Hsv(260, 0.35f, 0.08f), Hsv(35, 0.4f, 0.2f), Hsv(45, 0.55f, 0.45f)],
        };
        using (var shader = SKShader.CreateLinearGradient(new SKPoint(0, 0), new SKPoint(0, 1), sky, [0, 0.6f, 1], SKShaderTileMode.Clamp))
        using (var paint = new SKPaint { Shader = shader })
        {
            c.DrawRect(new SKRect(0, 0, 1, 1), paint);
        }

        // The scattered details take their numbers from this one generator in turn, so an added or
        // moved Range call shifts the ones after it.
        var rng = Rng.For(dungeon, 77);
        switch (dungeon)
        {
            case 3:
                // Aurora bands over white peaks.
                for (var i = 0; i < 3; i++)
                {
                    using var band = Stroke(Hsv(150 + i * 30, 0.6f, 1f, 90), 0.05f);
                    using var p = new SKPath();
                    p.MoveTo(0, 0.2f + i * 0.08f);
                    p.CubicTo(0.3f, 0.05f + i * 0.1f, 0.6f, 0.35f + i * 0.05f, 1, 0.15f + i * 0.08f);
                    c.DrawPath(p, band);
                }

                // The far ridge goes over the aurora and the nearer, darker slope over the ridge.
                // Both outlines end at (1, 1) and (0, 1) to fill down to the bottom edge.
                Poly(c, Hsv(205, 0.15f, 0.95f), 0.006f, 0, 0.8f, 0.22f, 0.45f, 0.4f, 0.72f, 0.6f, 0.38f, 0.82f, 0.66f, 1, 0.5f, 1, 1, 0, 1);
                Poly(c, Hsv(200, 0.3f, 0.75f), 0, 0, 0.92f, 0.3f, 0.78f, 0.7f, 0.86f, 1, 0.76f, 1, 1, 0, 1);
                for (var i = 0; i < 30; i++)
                {
                    FlatOval(c, rng.Range(0, 1), rng.Range(0, 0.5f), 0.004f, 0.004f, new SKColor(255, 255, 255, 200));
                }

                break;
            case 2:
                for (var i = 0; i < 5; i++)
                {
                    var x = 0.1f + i * 0.2f + rng.Range(-0.05f, 0.05f);
                    Poly(c, Hsv(5, 0.5f, 0.12f), 0, x - 0.12f, 1, x, 0.45f + rng.Range(0, 0.2f), x + 0.12f, 1);
                }

                using (var lava = Fill(Hsv(28, 0.95f, 1f)))
                {
                    // Painted after the peaks so it floods their feet from 0.86 down.
                    c.DrawRect(new SKRect(0, 0.86f, 1, 1), lava);
                }

                for (var i = 0; i < 24; i++)
                {
                    FlatOval(c, rng.Range(0, 1), rng.Range(0.1f, 0.8f), 0.006f, 0.006f, Hsv(40, 0.9f, 1f, 220));
                }

                break;
            default:
                // A tunnel mouth of stacked stone receding into the dark.
                for (var i = 0; i < 5; i++)
                {
                    var inset = i * 0.08f;
                    using var arch = new SKPath();
                    arch.MoveTo(0.1f + inset, 1);
                    arch.LineTo(0.1f + inset, 0.45f + inset * 0.6f);
                    // With false, ArcTo joins the side to the arc by a straight segment. For i = 4
                    // the side stops at y = 0.642 and the arc begins at 0.578, both at x = 0.42,
                    // so the join is vertical and does not show.
                    arch.ArcTo(new SKRect(0.1f + inset, 0.1f + inset, 0.9f - inset, 0.8f - inset * 0.2f), 180, 180, false);
                    arch.LineTo(0.9f - inset, 1);
                    using var paint = Stroke(Mix(t.Stone, new SKColor(10, 5, 15), 0.25f + i * 0.15f), 0.05f);
                    c.DrawPath(arch, paint);
                }

                for (var i = 0; i < 8; i++)
                {
                    FlatOval(c, rng.Range(0.3f, 0.7f), rng.Range(0.5f, 0.9f), 0.005f, 0.005f, Hsv(55, 0.6f, 1f, 180));
                }

                break;
        }
    }
}
