/*
 * Offers the paints, colours, paths and small figures that the art classes build pictures from,
 * and the way from a painter to a PNG. Shape is the centre: Oval, Poly and Fang end in it, so a
 * change there shows wherever they are used. Methods that return a paint, path or bitmap leave its
 * disposal to the caller. Sizes are in the canvas's current units, so line widths scale with the
 * picture. Save owns the bitmap and canvas while the painter runs, then passes the encoded bytes
 * to Output.
 */
using SkiaSharp;

namespace Quellbrook.ContentGen.Art;

/// <summary>Small drawing vocabulary over SkiaSharp; no fonts, so pictures never depend on the machine's typefaces.</summary>
internal static class Draw
{
    public static SKPaint Fill(SKColor c) => new() { Color = c, IsAntialias = true, Style = SKPaintStyle.Fill };

    public static SKPaint Stroke(SKColor c, float width) => new()
    {
        Color = c,
        IsAntialias = true,
        Style = SKPaintStyle.Stroke,
        StrokeWidth = width,
        StrokeCap = SKStrokeCap.Round,
        StrokeJoin = SKStrokeJoin.Round,
    };

    /// <summary>
    /// The hue may be any angle, as -10 wraps to 350; s and v run from 0 to 1 and become the
    /// percentages SKColor wants.
    /// </summary>
    public static SKColor Hsv(float h, float s, float v, byte a = 255) => SKColor.FromHsv(((h % 360) + 360) % 360, s * 100, v * 100, a);

    /// <summary>
    /// t 0 gives a and 1 gives b: 200 to 100 at 0.25 is 175. Outside 0 to 1 a channel can leave the
    /// byte range.
    /// </summary>
    public static SKColor Mix(SKColor a, SKColor b, float t) => new(
        (byte)(a.Red + (b.Red - a.Red) * t), (byte)(a.Green + (b.Green - a.Green) * t),
        (byte)(a.Blue + (b.Blue - a.Blue) * t), (byte)(a.Alpha + (b.Alpha - a.Alpha) * t));

    /// <summary>
    /// Goes towards a dark purple instead of black and keeps alpha: red 100 becomes 64 at the
    /// default.
    /// </summary>
    public static SKColor Darker(SKColor c, float t = 0.45f) => Mix(c, new SKColor(20, 10, 25, c.Alpha), t);

    public static SKColor Lighter(SKColor c, float t = 0.4f) => Mix(c, new SKColor(255, 255, 255, c.Alpha), t);

    public static SKColor WithAlpha(SKColor c, byte a) => c.WithAlpha(a);

    /// <summary>Fills a path with a top-lit gradient and outlines it.</summary>
    public static void Shape(SKCanvas c, SKPath path, SKColor body, float outline)
    {
        var b = path.Bounds;
        // The gradient spans the path's own bounds, so large and small shapes get the same
        // shading: lighter at the top, the plain colour at 0.55, darker at the foot.
        using var shader = SKShader.CreateLinearGradient(new SKPoint(b.MidX, b.Top), new SKPoint(b.MidX, b.Bottom),
            [Lighter(body, 0.25f), body, Darker(body, 0.2f)], [0f, 0.55f, 1f], SKShaderTileMode.Clamp);
        using var fill = new SKPaint { Shader = shader, IsAntialias = true };
        c.DrawPath(path, fill);
        // The line is centred on the path, so half of it lies outside; zero or less leaves it out.
        if (outline > 0)
        {
            using var line = Stroke(Darker(body, 0.65f), outline);
            c.DrawPath(path, line);
        }
    }

    public static void Oval(SKCanvas c, float cx, float cy, float rx, float ry, SKColor body, float outline)
    {
        using var p = new SKPath();
        p.AddOval(new SKRect(cx - rx, cy - ry, cx + rx, cy + ry));
        Shape(c, p, body, outline);
    }

    public static void FlatOval(SKCanvas c, float cx, float cy, float rx, float ry, SKColor color)
    {
        using var paint = Fill(color);
        c.DrawOval(cx, cy, rx, ry, paint);
    }

    public static void Poly(SKCanvas c, SKColor body, float outline, params float[] xy)
    {
        using var p = PolyPath(xy);
        Shape(c, p, body, outline);
    }

    public static SKPath PolyPath(params float[] xy)
    {
        var p = new SKPath();
        // xy holds x, y pairs, six numbers for a triangle; an empty or odd list fails with an
        // index error.
        p.MoveTo(xy[0], xy[1]);
        for (var i = 2; i < xy.Length; i += 2)
        {
            p.LineTo(xy[i], xy[i + 1]);
        }

        p.Close();
        return p;
    }

    public static void Line(SKCanvas c, SKColor color, float width, params float[] xy)
    {
        using var paint = Stroke(color, width);
        using var p = new SKPath();
        // Left open, unlike PolyPath, so the last point isn't joined to the first.
        p.MoveTo(xy[0], xy[1]);
        for (var i = 2; i < xy.Length; i += 2)
        {
            p.LineTo(xy[i], xy[i + 1]);
        }

        c.DrawPath(p, paint);
    }

    /// <summary>A cartoon eye looking left; a hurt eye is squeezed shut into a chevron.</summary>
    public static void Eye(SKCanvas c, float cx, float cy, float r, bool hurt, SKColor? iris = null, float look = -0.3f)
    {
        if (hurt)
        {
            Line(c, new SKColor(25, 15, 30), r * 0.45f, cx - r, cy - r * 0.7f, cx + r * 0.5f, cy, cx - r, cy + r * 0.7f);
            return;
        }

        using var white = Fill(SKColors.White);
        using var rim = Stroke(new SKColor(25, 15, 30), r * 0.22f);
        c.DrawCircle(cx, cy, r, white);
        c.DrawCircle(cx, cy, r, rim);
        using var pupil = Fill(iris ?? new SKColor(25, 15, 30));
        // look shifts the pupil by a share of r; at -0.3 its edge reaches about 0.85 r, inside the
        // white.
        c.DrawCircle(cx + look * r, cy + 0.1f * r, r * 0.55f, pupil);
        using var glint = Fill(SKColors.White);
        c.DrawCircle(cx + look * r - r * 0.18f, cy - r * 0.15f, r * 0.18f, glint);
    }

    public static void Smile(SKCanvas c, float cx, float cy, float w, bool hurt)
    {
        var ink = new SKColor(40, 15, 25);
        if (hurt)
        {
            using var mouth = Fill(new SKColor(120, 20, 40));
            c.DrawOval(cx, cy + w * 0.1f, w * 0.35f, w * 0.3f, mouth);
            using var rim = Stroke(ink, w * 0.1f);
            c.DrawOval(cx, cy + w * 0.1f, w * 0.35f, w * 0.3f, rim);
            return;
        }

        using var p = new SKPath();
        p.MoveTo(cx - w / 2, cy);
        // A quadratic curve gets half way to its control point, so the smile dips by a quarter of
        // w.
        p.QuadTo(cx, cy + w * 0.5f, cx + w / 2, cy);
        using var paint = Stroke(ink, w * 0.12f);
        c.DrawPath(p, paint);
    }

    public static void Fang(SKCanvas c, float x, float y, float s) =>
        Poly(c, SKColors.White, s * 0.15f, x - s * 0.3f, y, x + s * 0.3f, y, x, y + s);

    public static SKPath Flame(float cx, float bottom, float w, float h)
    {
        var p = new SKPath();
        // Goes from the tip down the right, round the foot and up the left. The base curve just
        // touches bottom, though its control points lie 0.05 h below; the uneven controls near the
        // tip make the flame lopsided.
        p.MoveTo(cx, bottom - h);
        p.CubicTo(cx + w * 0.2f, bottom - h * 0.6f, cx + w * 0.6f, bottom - h * 0.45f, cx + w * 0.45f, bottom - h * 0.15f);
        p.CubicTo(cx + w * 0.35f, bottom + h * 0.05f, cx - w * 0.35f, bottom + h * 0.05f, cx - w * 0.45f, bottom - h * 0.15f);
        p.CubicTo(cx - w * 0.6f, bottom - h * 0.45f, cx - w * 0.1f, bottom - h * 0.55f, cx, bottom - h);
        p.Close();
        return p;
    }

    public static SKPath Drop(float cx, float cy, float r)
    {
        var p = new SKPath();
        p.MoveTo(cx, cy - r * 2.1f);
        p.CubicTo(cx + r * 0.4f, cy - r * 1.2f, cx + r, cy - r * 0.6f, cx + r, cy);
        // Degrees run clockwise with y down, so this is the lower half circle from right to left,
        // between the two sides that rise to the tip.
        p.ArcTo(new SKRect(cx - r, cy - r, cx + r, cy + r), 0, 180, false);
        p.CubicTo(cx - r, cy - r * 0.6f, cx - r * 0.4f, cy - r * 1.2f, cx, cy - r * 2.1f);
        p.Close();
        return p;
    }

    /// <summary>An almond leaf from its stem point, pointing at angle (degrees, 0 = up).</summary>
    public static SKPath Leaf(float x, float y, float len, float angle)
    {
        var p = new SKPath();
        p.MoveTo(0, 0);
        p.QuadTo(len * 0.45f, -len * 0.5f, 0, -len);
        p.QuadTo(-len * 0.45f, -len * 0.5f, 0, 0);
        p.Close();
        // Turned about the stem at the origin first, then moved; the other order would swing the
        // leaf round the canvas origin. An angle of 90 points right.
        p.Transform(SKMatrix.CreateRotationDegrees(angle).PostConcat(SKMatrix.CreateTranslation(x, y)));
        return p;
    }

    public static SKPath Star(float cx, float cy, float r, float inner = 0.45f, int points = 5)
    {
        var p = new SKPath();
        for (var i = 0; i < points * 2; i++)
        {
            var a = -Math.PI / 2 + i * Math.PI / points;
            // Outer and inner corners take turns, so five points give ten corners 36 degrees
            // apart, the first straight up.
            var rr = i % 2 == 0 ? r : r * inner;
            var x = cx + (float)(Math.Cos(a) * rr);
            var y = cy + (float)(Math.Sin(a) * rr);
            if (i == 0)
            {
                p.MoveTo(x, y);
            }
            else
            {
                p.LineTo(x, y);
            }
        }

        p.Close();
        return p;
    }

    public static SKPath RoundRect(float x, float y, float w, float h, float r)
    {
        var p = new SKPath();
        p.AddRoundRect(new SKRect(x, y, x + w, y + h), r, r);
        return p;
    }

    public static byte[] Png(SKBitmap bitmap)
    {
        using var image = SKImage.FromBitmap(bitmap);
        using var data = image.Encode(SKEncodedImageFormat.Png, 100);
        // ToArray copies the bytes out before data is disposed.
        return data.ToArray();
    }

    public static SKBitmap NewBitmap(int w, int h)
    {
        var bmp = new SKBitmap(new SKImageInfo(w, h, SKColorType.Rgba8888, SKAlphaType.Premul));
        bmp.Erase(SKColors.Transparent);
        return bmp;
    }

    public static void Save(Output output, string resource, int w, int h, Action<SKCanvas> paint)
    {
        using var bmp = NewBitmap(w, h);
        // The canvas is disposed before encoding, so that its drawing is finished in the bitmap.
        using (var canvas = new SKCanvas(bmp))
        {
            paint(canvas);
        }

        output.Write(resource, "png", Png(bmp));
    }
}
