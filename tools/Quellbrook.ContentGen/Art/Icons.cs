/*
 * Draws items and goods from flat shapes and gradients, back to front, with the helpers in Draw
 * and no state beyond the canvas. Coordinates run from 0 to 1 with y pointing down, so the caller
 * must scale and place the canvas first. Methods that take a frame number draw one of two poses,
 * frame 0 and the other one, which differ by small shifts in size or position. Ball, Plus, Sparkle
 * and Arrows are building blocks for the rest, and Glove borrows its element sign from MonsterArt.
 */
using SkiaSharp;
using static Quellbrook.ContentGen.Art.Draw;

namespace Quellbrook.ContentGen.Art;

/// <summary>Item and goods pictures, each drawn into a unit square (the canvas is scaled by the caller).</summary>
internal static class Icons
{
    /// <summary>
    /// Outline width as a share of the unit square, so it shrinks with the picture: the jewel on
    /// the hub's shop icon, drawn at 0.4 × 96 pixels, gets a line of about 1.3 pixels.
    /// </summary>
    private const float Ink = 0.035f;

    /// <summary>
    /// Without a tint the gem is light blue. The facets are lighter and darker shades of the same
    /// colour, so one tint recolours the whole gem apart from the white sparkle, which changes
    /// place with the frame.
    /// </summary>
    public static void Jewel(SKCanvas c, int frame, SKColor? tint = null)
    {
        var col = tint ?? Hsv(195, 0.75f, 1f);
        Poly(c, col, Ink, 0.22f, 0.38f, 0.36f, 0.2f, 0.64f, 0.2f, 0.78f, 0.38f, 0.5f, 0.84f);
        // The two facets reuse corners of the outline above. Move a corner in one and it must move
        // in the others, or the facets stick out.
        Poly(c, Lighter(col, 0.45f), 0, 0.36f, 0.2f, 0.64f, 0.2f, 0.58f, 0.38f, 0.42f, 0.38f);
        Poly(c, Darker(col, 0.25f), 0, 0.58f, 0.38f, 0.78f, 0.38f, 0.5f, 0.84f);
        Line(c, Darker(col, 0.5f), 0.015f, 0.22f, 0.38f, 0.78f, 0.38f);
        Sparkle(c, frame == 0 ? 0.3f : 0.7f, frame == 0 ? 0.25f : 0.55f, 0.09f);
    }

    public static void Sparkle(SKCanvas c, float x, float y, float r)
    {
        using var p = Star(x, y, r, 0.25f, 4);
        using var paint = Fill(SKColors.White);
        c.DrawPath(p, paint);
    }

    public static void Chest(SKCanvas c, int frame)
    {
        var wood = Hsv(28, 0.7f, 0.65f);
        var gold = Hsv(46, 0.85f, 1f);
        // Negative is up. Frame 1 lifts the lid and its gold band by 0.06, while the box and the
        // clasp stay where they are.
        var lid = frame == 1 ? -0.06f : 0f;
        Poly(c, wood, Ink, 0.14f, 0.48f, 0.86f, 0.48f, 0.86f, 0.84f, 0.14f, 0.84f);
        using (var top = new SKPath())
        {
            top.MoveTo(0.14f, 0.48f + lid);
            top.CubicTo(0.14f, 0.2f + lid, 0.86f, 0.2f + lid, 0.86f, 0.48f + lid);
            top.Close();
            Shape(c, top, Lighter(wood, 0.1f), Ink);
        }

        // With the lid shut the band runs from 0.46 to 0.52 and hides the seam at 0.48. Raised, it
        // ends at 0.46 and leaves a narrow gap above the box.
        Poly(c, gold, Ink * 0.7f, 0.14f, 0.46f + lid, 0.86f, 0.46f + lid, 0.86f, 0.52f + lid, 0.14f, 0.52f + lid);
        Poly(c, gold, Ink * 0.7f, 0.44f, 0.44f, 0.56f, 0.44f, 0.56f, 0.62f, 0.44f, 0.62f);
        if (frame == 1)
        {
            Sparkle(c, 0.5f, 0.36f, 0.12f);
        }
    }

    public static void Ball(SKCanvas c, SKColor col, float cx = 0.5f, float cy = 0.5f, float r = 0.3f)
    {
        // The bright centre sits up and to the left by 0.35 r, as if lit from there. The far edge
        // is about 1.5 r from it, beyond the gradient's 1.3 r, and Clamp keeps that sliver at the
        // darkest shade.
        using var shader = SKShader.CreateRadialGradient(new SKPoint(cx - r * 0.35f, cy - r * 0.35f), r * 1.3f,
            [Lighter(col, 0.6f), col, Darker(col, 0.4f)], [0, 0.5f, 1], SKShaderTileMode.Clamp);
        using var paint = new SKPaint { Shader = shader, IsAntialias = true };
        c.DrawCircle(cx, cy, r, paint);
        using var rim = Stroke(Darker(col, 0.6f), Ink);
        c.DrawCircle(cx, cy, r, rim);
    }

    public static void BonusBall(SKCanvas c, int frame)
    {
        Ball(c, Hsv(0, 0.8f, 0.95f), 0.45f, 0.55f, 0.28f);
        Plus(c, 0.74f, frame == 0 ? 0.28f : 0.24f, 0.16f, Hsv(120, 0.8f, 0.85f));
    }

    /// <summary>
    /// Twelve corners, clockwise from the upper left. Here r is half the overall span and the arms
    /// are 0.7 r thick, so r = 0.16 gives a plus 0.32 across with arms of 0.112.
    /// </summary>
    public static void Plus(SKCanvas c, float cx, float cy, float r, SKColor col)
    {
        Poly(c, col, Ink, cx - r * 0.35f, cy - r, cx + r * 0.35f, cy - r, cx + r * 0.35f, cy - r * 0.35f, cx + r, cy - r * 0.35f,
            cx + r, cy + r * 0.35f, cx + r * 0.35f, cy + r * 0.35f, cx + r * 0.35f, cy + r, cx - r * 0.35f, cy + r,
            cx - r * 0.35f, cy + r * 0.35f, cx - r, cy + r * 0.35f, cx - r, cy - r * 0.35f, cx - r * 0.35f, cy - r * 0.35f);
    }

    public static void DoubleBall(SKCanvas c, int frame)
    {
        // Moves the balls apart by 0.04 each in the second frame. Their centres are then about
        // 0.39 apart, still less than two radii (0.44), so they go on overlapping.
        var d = frame == 0 ? 0f : 0.04f;
        Ball(c, Hsv(210, 0.7f, 0.95f), 0.36f - d, 0.58f, 0.22f);
        Ball(c, Hsv(210, 0.7f, 0.95f), 0.64f + d, 0.42f, 0.22f);
    }

    public static void StarMarble(SKCanvas c, int frame)
    {
        Ball(c, Hsv(48, 0.85f, 1f), 0.5f, 0.5f, 0.34f);
        using var star = Star(0.5f, 0.52f, frame == 0 ? 0.22f : 0.25f);
        Shape(c, star, SKColors.White, Ink * 0.6f);
        Sparkle(c, frame == 0 ? 0.82f : 0.18f, 0.18f, 0.09f);
    }

    public static void Potion(SKCanvas c, int frame)
    {
        var liquid = Hsv(330, 0.7f, 0.95f);
        Poly(c, Hsv(200, 0.1f, 0.95f), Ink, 0.42f, 0.12f, 0.58f, 0.12f, 0.58f, 0.32f, 0.42f, 0.32f);
        Oval(c, 0.5f, 0.6f, 0.28f, 0.28f, Hsv(200, 0.1f, 0.97f), Ink);
        using (var fill = new SKPath())
        {
            // Closing the arc draws the liquid's flat surface. From 10 to 170 degrees it lies at
            // 0.6 + 0.25 × sin 10°, about 0.643; from 0 to 180 it lies at 0.6, so the level bobs
            // between frames.
            fill.AddArc(new SKRect(0.25f, 0.35f, 0.75f, 0.85f), frame == 0 ? 10 : 0, frame == 0 ? 160 : 180);
            fill.Close();
            Shape(c, fill, liquid, 0);
        }

        Poly(c, Hsv(30, 0.6f, 0.6f), Ink * 0.7f, 0.4f, 0.08f, 0.6f, 0.08f, 0.6f, 0.15f, 0.4f, 0.15f);
        FlatOval(c, 0.4f, 0.52f, 0.05f, 0.08f, new SKColor(255, 255, 255, 200));
    }

    /// <summary>Speed items: chevrons pointing outwards (fast) or a snail's spiral (slow).</summary>
    public static void Fast(SKCanvas c, int frame)
    {
        var col = Hsv(20, 0.85f, 1f);
        var s = frame == 0 ? 0f : 0.05f;
        for (var i = 0; i < 3; i++)
        {
            // Each chevron starts 0.2 after the last and points right, its notch at x + 0.08. In
            // the second frame the last tip reaches 0.6 + 0.05 + 0.2 = 0.85, still inside the
            // square.
            var x = 0.2f + i * 0.2f + s;
            Poly(c, col, Ink, x, 0.25f, x + 0.2f, 0.5f, x, 0.75f, x + 0.08f, 0.5f);
        }
    }

    public static void Slow(SKCanvas c, int frame)
    {
        var shell = Hsv(200, 0.6f, 0.85f);
        var body = Hsv(50, 0.4f, 0.9f);
        // Shifts the head, feeler and front of the body by 0.03 towards the shell. The shell and
        // the tail end do not move, so the snail seems to draw itself in.
        var sx = frame == 0 ? 0 : 0.03f;
        Poly(c, body, Ink, 0.12f + sx, 0.78f, 0.86f, 0.78f, 0.8f, 0.7f, 0.2f + sx, 0.66f, 0.16f + sx, 0.5f);
        Oval(c, 0.58f, 0.5f, 0.25f, 0.24f, shell, Ink);
        using var spiral = new SKPath();
        spiral.MoveTo(0.58f, 0.5f);
        // An angle of t radians at a distance of 0.016 t makes an even spiral. It stops near t =
        // 12, almost two turns and just under 0.2 out, inside the shell's radius of about 0.25.
        for (var t = 0f; t < 12; t += 0.3f)
        {
            spiral.LineTo(0.58f + MathF.Cos(t) * t * 0.016f, 0.5f + MathF.Sin(t) * t * 0.016f);
        }

        using var line = Stroke(Darker(shell, 0.6f), 0.03f);
        c.DrawPath(spiral, line);
        Line(c, Darker(body, 0.5f), 0.025f, 0.2f + sx, 0.55f, 0.14f + sx, 0.38f);
        FlatOval(c, 0.14f + sx, 0.37f, 0.03f, 0.03f, new SKColor(30, 20, 20));
    }

    /// <summary>
    /// Draws one arrow in each corner along the diagonals, between 0.3 and 0.3 + len from the
    /// centre on both axes. With len 0.14 the upper left one joins (0.2, 0.2) and (0.06, 0.06).
    /// </summary>
    public static void Arrows(SKCanvas c, bool outwards, float len)
    {
        var col = new SKColor(255, 255, 255);
        foreach (var (dx, dy) in new[] { (-1, -1), (1, -1), (-1, 1), (1, 1) })
        {
            var (x0, y0) = (0.5f + dx * 0.3f, 0.5f + dy * 0.3f);
            var (x1, y1) = (0.5f + dx * (0.3f + len), 0.5f + dy * (0.3f + len));
            // Swapping the ends lets the code below put the head at (x1, y1) for either direction.
            if (!outwards)
            {
                (x0, y0, x1, y1) = (x1, y1, x0, y0);
            }

            Line(c, Darker(col, 0.8f), 0.09f, x0, y0, x1, y1);
            Line(c, col, 0.05f, x0, y0, x1, y1);
            // The head is a right angle whose sides run back from the tip, half the shaft's length
            // each: a tip at (0.06, 0.06) gets arms to (0.13, 0.06) and (0.06, 0.13).
            var hx = x1 - (x1 - x0) * 0.5f;
            var hy = y1 - (y1 - y0) * 0.5f;
            Line(c, col, 0.05f, hx, y1, x1, y1, x1, hy);
        }
    }

    public static void BigMarble(SKCanvas c, int frame)
    {
        Ball(c, Hsv(280, 0.6f, 0.9f), 0.5f, 0.5f, frame == 0 ? 0.24f : 0.28f);
        Arrows(c, true, 0.14f);
    }

    public static void SmallMarble(SKCanvas c, int frame)
    {
        Ball(c, Hsv(160, 0.6f, 0.85f), 0.5f, 0.5f, frame == 0 ? 0.14f : 0.11f);
        Arrows(c, false, 0.14f);
    }

    public static void BombIcon(SKCanvas c, int frame)
    {
        Ball(c, new SKColor(45, 45, 60), 0.46f, 0.58f, 0.3f);
        // The fuse begins on the ball's upper right edge and ends beside the spark, so ball, fuse
        // and spark have to be moved together.
        Line(c, Hsv(30, 0.5f, 0.6f), 0.05f, 0.62f, 0.32f, 0.72f, 0.2f, 0.82f, 0.18f);
        using var spark = Star(0.84f, 0.16f, frame == 0 ? 0.1f : 0.13f, 0.4f, 6);
        Shape(c, spark, Hsv(45, 0.9f, 1f), 0);
    }

    public static void Vanish(SKCanvas c, int frame)
    {
        // The second frame has larger, fainter puffs, like smoke thinning out. Each puff is
        // blended separately, so the cloud is denser where they overlap.
        var r = frame == 0 ? 0.14f : 0.2f;
        var a = (byte)(frame == 0 ? 230 : 150);
        foreach (var (x, y) in new[] { (0.35f, 0.45f), (0.6f, 0.38f), (0.55f, 0.62f), (0.38f, 0.65f), (0.68f, 0.58f) })
        {
            FlatOval(c, x, y, r, r, new SKColor(240, 240, 250, a));
        }

        Sparkle(c, 0.25f, 0.25f, 0.08f + frame * 0.03f);
        Sparkle(c, 0.78f, 0.75f, 0.08f + frame * 0.03f);
    }

    /// <summary>
    /// One closed outline, from the lower left of the wrist round the thumb and four fingertips. A
    /// cuff is laid over its foot, and the element letter adds a sign on the palm unless it is 'n'.
    /// </summary>
    public static void Glove(SKCanvas c, SKColor col, char element)
    {
        using var p = new SKPath();
        p.MoveTo(0.28f, 0.88f);
        p.LineTo(0.26f, 0.55f);
        p.CubicTo(0.1f, 0.5f, 0.08f, 0.35f, 0.2f, 0.33f);
        p.LineTo(0.3f, 0.42f);
        p.LineTo(0.3f, 0.2f);
        p.CubicTo(0.3f, 0.12f, 0.42f, 0.12f, 0.42f, 0.2f);
        p.LineTo(0.44f, 0.14f);
        p.CubicTo(0.45f, 0.07f, 0.57f, 0.07f, 0.57f, 0.15f);
        p.LineTo(0.6f, 0.18f);
        p.CubicTo(0.61f, 0.1f, 0.72f, 0.12f, 0.71f, 0.22f);
        p.LineTo(0.73f, 0.3f);
        p.CubicTo(0.76f, 0.24f, 0.84f, 0.27f, 0.82f, 0.36f);
        p.LineTo(0.76f, 0.62f);
        p.LineTo(0.74f, 0.88f);
        p.Close();
        Shape(c, p, col, Ink);
        Poly(c, Darker(col, 0.25f), Ink, 0.26f, 0.74f, 0.76f, 0.74f, 0.74f, 0.9f, 0.28f, 0.9f);
        if (element != 'n')
        {
            // Glyph stands its sign on the given point, so y 0.66 is the foot and the sign rises
            // about 0.28 from there. The null keeps its full colours.
            MonsterArt.Glyph(c, element, 0.52f, 0.66f, 0.28f, 0, null);
        }
    }

    public static void PowerBall(SKCanvas c)
    {
        using (var glow = new SKPaint { IsAntialias = true })
        {
            // The glow fades to nothing at the circle's own radius, so no edge shows. It comes
            // first so that the ball covers its middle.
            glow.Shader = SKShader.CreateRadialGradient(new SKPoint(0.5f, 0.5f), 0.48f,
                [Hsv(50, 0.9f, 1f, 220), Hsv(40, 0.9f, 1f, 0)], SKShaderTileMode.Clamp);
            c.DrawCircle(0.5f, 0.5f, 0.48f, glow);
        }

        Ball(c, Hsv(45, 0.85f, 1f), 0.5f, 0.5f, 0.3f);
        using var star = Star(0.5f, 0.52f, 0.2f);
        Shape(c, star, Hsv(10, 0.9f, 1f), Ink * 0.6f);
    }

    /// <summary>The smash sprite: a burst behind a little racket swing.</summary>
    public static void Smash(SKCanvas c)
    {
        using var burst = Star(0.5f, 0.5f, 0.46f, 0.6f, 10);
        Shape(c, burst, Hsv(30, 0.9f, 1f), Ink);
        // The inner burst has the same shape settings as the outer one, so its points line up with
        // them and leave an even orange border.
        using var inner = Star(0.5f, 0.5f, 0.3f, 0.6f, 10);
        Shape(c, inner, Hsv(52, 0.9f, 1f), 0);
        Glyphs.Text(c, "!", 0.5f, 0.5f, 0.36f, new SKColor(150, 30, 20));
    }

    public static void MonsterFace(SKCanvas c)
    {
        using var body = new SKPath();
        body.MoveTo(0.1f, 0.9f);
        body.CubicTo(0.02f, 0.4f, 0.3f, 0.12f, 0.5f, 0.12f);
        body.CubicTo(0.7f, 0.12f, 0.98f, 0.4f, 0.9f, 0.9f);
        body.Close();
        Shape(c, body, Hsv(280, 0.5f, 0.75f), Ink);
        Poly(c, Hsv(45, 0.2f, 0.95f), Ink * 0.7f, 0.25f, 0.3f, 0.2f, 0.05f, 0.38f, 0.2f);
        Poly(c, Hsv(45, 0.2f, 0.95f), Ink * 0.7f, 0.75f, 0.3f, 0.8f, 0.05f, 0.62f, 0.2f);
        Eye(c, 0.37f, 0.5f, 0.1f, false, null, 0);
        Eye(c, 0.63f, 0.5f, 0.1f, false, null, 0);
        Smile(c, 0.5f, 0.7f, 0.3f, false);
    }
}
