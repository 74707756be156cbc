/*
 * Draws the hub's pictures and hands them to Save as files: square icons, a banner frame and a
 * full menu backdrop. WriteAll is the entry point and passes a path, a pixel size and a drawing
 * callback for each picture. The icon callback scales the canvas so that the picture is one unit
 * wide, then Icon picks shapes by name, with Ring, Sword and Gear doing the longer ones.
 * ToastFrame and MenuBackground use plain pixels that match the sizes in WriteAll, so the two must
 * change together. Shapes are painted back to front, so the order of calls decides what covers
 * what.
 */
using Quellbrook.Game.Catalogue;
using SkiaSharp;
using static Quellbrook.ContentGen.Art.Draw;

namespace Quellbrook.ContentGen.Art;

/// <summary>The hub's pictures: button and settings icons, the toast frame and the main menu's backdrop.</summary>
internal static class HubArt
{
    // Icons are drawn in a unit square: white shapes with a dark rim read on every button colour.
    private static readonly SKColor Face = new(255, 252, 244);
    /// <summary>
    /// Outlined strokes are made by drawing one path twice, first wide in Rim and then narrower in
    /// Face; what still shows of the wide stroke is the outline.
    /// </summary>
    private static readonly SKColor Rim = new(40, 28, 40);
    /// <summary>
    /// Measured in icon units: on a 96 px icon, 0.07 comes to about 6.7 px.
    /// </summary>
    private const float RimWidth = 0.07f;

    public static void WriteAll(Output output)
    {
        // Each name in this list needs a case in Icon. A name without one is still saved, but as a
        // picture with nothing drawn on it.
        foreach (var name in AssetPaths.IconNames)
        {
            var n = name;
            Save(output, AssetPaths.Icon(name), 96, 96, c =>
            {
                // Maps the unit square onto the bitmap, so the factor must equal the pixel size
                // given to Save: the point (0.5, 0.5) lands on pixel (48, 48).
                c.Scale(96);
                Icon(c, n);
            });
        }

        Save(output, AssetPaths.ToastFrame, 128, 128, ToastFrame);
        Save(output, AssetPaths.MenuBackground, 540, 960, MenuBackground);
    }

    /// <summary>
    /// Cases that move or turn the canvas wrap that in Save and Restore, so the change does not
    /// reach shapes drawn later.
    /// </summary>
    private static void Icon(SKCanvas c, string name)
    {
        switch (name)
        {
            case "play":
                // The tip reaches 0.84 while the back edge stands at 0.3, which puts the
                // triangle's centre of mass at x = 0.48 and makes it look centred.
                Shape(c, PolyPath(0.3f, 0.18f, 0.3f, 0.82f, 0.84f, 0.5f), Face, RimWidth);
                break;
            case "hunt":
                // A gunsight: the four ticks run from near the edge to 0.2 from the centre,
                // crossing the ring at 0.3. The ring comes first so that the ticks' dark rims cut
                // across it, and the white ticks go on last.
                Ring(c, 0.5f, 0.5f, 0.3f, 0.09f);
                Line(c, Rim, 0.16f, 0.5f, 0.06f, 0.5f, 0.3f);
                Line(c, Rim, 0.16f, 0.5f, 0.7f, 0.5f, 0.94f);
                Line(c, Rim, 0.16f, 0.06f, 0.5f, 0.3f, 0.5f);
                Line(c, Rim, 0.16f, 0.7f, 0.5f, 0.94f, 0.5f);
                Line(c, Face, 0.08f, 0.5f, 0.08f, 0.5f, 0.3f);
                Line(c, Face, 0.08f, 0.5f, 0.7f, 0.5f, 0.92f);
                Line(c, Face, 0.08f, 0.08f, 0.5f, 0.3f, 0.5f);
                Line(c, Face, 0.08f, 0.7f, 0.5f, 0.92f, 0.5f);
                Oval(c, 0.5f, 0.5f, 0.07f, 0.07f, Face, RimWidth * 0.6f);
                break;
            case "challenge":
                // The mirrored sword comes second, so it lies on top where the blades cross.
                Sword(c, false);
                Sword(c, true);
                break;
            case "shop":
                using (var bag = RoundRect(0.16f, 0.36f, 0.68f, 0.52f, 0.08f))
                    Shape(c, bag, Face, RimWidth);
                using (var handle = new SKPath())
                {
                    // Start 180 and sweep 180 keep the upper half of the oval. Its ends fall at y
                    // = 0.35, right at the bag's top edge of 0.36, so the handle seems to grow out
                    // of the bag.
                    handle.AddArc(new SKRect(0.32f, 0.14f, 0.68f, 0.56f), 180, 180);
                    using var rim = Stroke(Rim, 0.13f);
                    c.DrawPath(handle, rim);
                    using var face = Stroke(Face, 0.06f);
                    c.DrawPath(handle, face);
                }
                // Shrinks the jewel's unit square to 0.3 to 0.7 across and 0.44 to 0.84 down,
                // which lies inside the bag's front.
                c.Save();
                c.Translate(0.3f, 0.44f);
                c.Scale(0.4f);
                Icons.Jewel(c, 0);
                c.Restore();
                break;
            case "ranking":
                // The cup and its stem are one outline. The stem ends at y = 0.7, exactly where
                // the base drawn next begins.
                Shape(c, PolyPath(0.22f, 0.16f, 0.78f, 0.16f, 0.72f, 0.46f, 0.58f, 0.58f, 0.58f, 0.7f, 0.42f, 0.7f, 0.42f, 0.58f, 0.28f, 0.46f), Hsv(45, 0.75f, 1f), RimWidth);
                using (var basePath = RoundRect(0.28f, 0.7f, 0.44f, 0.16f, 0.04f))
                    Shape(c, basePath, Hsv(30, 0.6f, 0.75f), RimWidth);
                Shape(c, Star(0.5f, 0.34f, 0.1f), Face, 0);
                break;
            case "setting":
                Gear(c);
                break;
            case "tutorial":
                Oval(c, 0.5f, 0.5f, 0.38f, 0.38f, Face, RimWidth);
                // The hook of a question mark as one bent stroke. It stops at y = 0.6 and the
                // dot's top is at 0.68, which keeps the two apart.
                Line(c, Rim, 0.1f, 0.38f, 0.38f, 0.42f, 0.28f, 0.56f, 0.27f, 0.62f, 0.36f, 0.58f, 0.46f, 0.5f, 0.52f, 0.5f, 0.6f);
                FlatOval(c, 0.5f, 0.74f, 0.06f, 0.06f, Rim);
                break;
            case "email":
                using (var envelope = RoundRect(0.12f, 0.24f, 0.76f, 0.52f, 0.06f))
                    Shape(c, envelope, Face, RimWidth);
                // The flap's ends sit 0.03 in from the envelope's sides and 0.04 below its top, so
                // the fold stays within the outline.
                Line(c, Rim, 0.06f, 0.15f, 0.28f, 0.5f, 0.55f, 0.85f, 0.28f);
                break;
            case "account":
                Oval(c, 0.5f, 0.34f, 0.17f, 0.17f, Face, RimWidth);
                using (var body = new SKPath())
                {
                    body.MoveTo(0.18f, 0.88f);
                    // The control points at y = 0.58 only pull the curve: the shoulders peak at
                    // about 0.655, leaving a gap below the head, which ends at 0.51.
                    body.CubicTo(0.18f, 0.58f, 0.82f, 0.58f, 0.82f, 0.88f);
                    body.Close();
                    Shape(c, body, Face, RimWidth);
                }
                break;
            case "quit":
                using (var arc = new SKPath())
                {
                    // Angles run clockwise from the right, so the arc starts 30 degrees right of
                    // the top and sweeps 300, ending 30 degrees left of it. The bar drawn next
                    // passes through that 60 degree gap.
                    arc.AddArc(new SKRect(0.18f, 0.2f, 0.82f, 0.84f), -60, 300);
                    using var rim = Stroke(Rim, 0.17f);
                    c.DrawPath(arc, rim);
                    using var face = Stroke(Face, 0.09f);
                    c.DrawPath(arc, face);
                }
                Line(c, Rim, 0.17f, 0.5f, 0.12f, 0.5f, 0.48f);
                Line(c, Face, 0.09f, 0.5f, 0.12f, 0.5f, 0.48f);
                break;
            case "music":
                Line(c, Rim, 0.14f, 0.38f, 0.7f, 0.38f, 0.2f, 0.8f, 0.12f, 0.8f, 0.62f);
                Line(c, Face, 0.06f, 0.38f, 0.7f, 0.38f, 0.2f, 0.8f, 0.12f, 0.8f, 0.62f);
                // The note heads come after the stems so that they cover the stems' lower ends.
                Oval(c, 0.3f, 0.72f, 0.12f, 0.09f, Face, RimWidth);
                Oval(c, 0.72f, 0.64f, 0.12f, 0.09f, Face, RimWidth);
                break;
            case "sound":
                Shape(c, PolyPath(0.14f, 0.38f, 0.3f, 0.38f, 0.52f, 0.18f, 0.52f, 0.82f, 0.3f, 0.62f, 0.14f, 0.62f), Face, RimWidth);
                // Both waves are centred on the speaker's mouth at (0.52, 0.5). The radii differ
                // by 0.12, the width of the rim stroke, so the two dark bands meet at 0.22 without
                // overlapping.
                foreach (var r in new[] { 0.16f, 0.28f })
                {
                    using var wave = new SKPath();
                    wave.AddArc(new SKRect(0.52f - r, 0.5f - r, 0.52f + r, 0.5f + r), -45, 90);
                    using var rim = Stroke(Rim, 0.12f);
                    c.DrawPath(wave, rim);
                    using var face = Stroke(Face, 0.05f);
                    c.DrawPath(wave, face);
                }
                break;
            case "edit":
                c.Save();
                // The pencil is drawn upright with its point at the bottom, and the turn carries
                // that point from (0.5, 0.9) to about (0.22, 0.78), at the lower left.
                c.RotateDegrees(45, 0.5f, 0.5f);
                using (var stick = RoundRect(0.38f, 0.12f, 0.24f, 0.56f, 0.04f))
                    Shape(c, stick, Hsv(45, 0.8f, 1f), RimWidth);
                Shape(c, PolyPath(0.38f, 0.68f, 0.62f, 0.68f, 0.5f, 0.9f), Face, RimWidth);
                c.Restore();
                break;
            case "language":
                // A globe: the sign for a choice of language that needs no words.
                Oval(c, 0.5f, 0.5f, 0.36f, 0.36f, Face, RimWidth);
                using (var meridian = new SKPath())
                {
                    // The oval is as tall as the globe, 0.14 to 0.86, but narrower, so it reads as
                    // two curved meridians that meet at the poles.
                    meridian.AddOval(new SKRect(0.33f, 0.14f, 0.67f, 0.86f));
                    using var rim = Stroke(Rim, 0.05f);
                    c.DrawPath(meridian, rim);
                }
                Line(c, Rim, 0.05f, 0.5f, 0.14f, 0.5f, 0.86f);
                Line(c, Rim, 0.05f, 0.14f, 0.5f, 0.86f, 0.5f);
                // At 0.18 above and below the centre the globe is about 0.31 wide to each side;
                // these lines reach 0.28, so they stop short of its edge.
                Line(c, Rim, 0.04f, 0.22f, 0.32f, 0.78f, 0.32f);
                Line(c, Rim, 0.04f, 0.22f, 0.68f, 0.78f, 0.68f);
                break;
            case "logout":
                using (var door = RoundRect(0.16f, 0.14f, 0.4f, 0.72f, 0.05f))
                    Shape(c, door, Face, RimWidth);
                // The shaft starts at x = 0.46, inside the door that ends at 0.56, so the arrow
                // appears to come out of it.
                Line(c, Rim, 0.15f, 0.46f, 0.5f, 0.84f, 0.5f);
                Line(c, Face, 0.07f, 0.46f, 0.5f, 0.82f, 0.5f);
                Line(c, Rim, 0.15f, 0.72f, 0.36f, 0.86f, 0.5f, 0.72f, 0.64f);
                Line(c, Face, 0.07f, 0.72f, 0.36f, 0.86f, 0.5f, 0.72f, 0.64f);
                break;
        }
    }

    private static void Ring(SKCanvas c, float cx, float cy, float r, float width)
    {
        // The extra 0.08 is split between both sides of the stroke, which leaves a dark edge of
        // 0.04 outside and inside the ring.
        using var rim = Stroke(Rim, width + 0.08f);
        c.DrawCircle(cx, cy, r, rim);
        using var face = Stroke(Face, width);
        c.DrawCircle(cx, cy, r, face);
    }

    /// <summary>
    /// Draws one sword pointing to the upper right, or to the upper left when mirrored.
    /// </summary>
    private static void Sword(SKCanvas c, bool mirrored)
    {
        c.Save();
        if (mirrored)
        {
            // Together these two calls turn x into 1 - x. They must come before the rotation,
            // which then applies to the points first: the tip lands at about (0.81, 0.19) and is
            // flipped to (0.19, 0.19).
            c.Translate(1, 0);
            c.Scale(-1, 1);
        }

        c.RotateDegrees(45, 0.5f, 0.5f);
        // The parts overlap a little so that no gap shows: the blade ends at 0.66 under a guard
        // that starts at 0.64, and the grip starts at 0.7 on a guard that ends at 0.71.
        Shape(c, PolyPath(0.45f, 0.66f, 0.45f, 0.16f, 0.5f, 0.06f, 0.55f, 0.16f, 0.55f, 0.66f), Face, RimWidth * 0.8f);
        using (var guard = RoundRect(0.33f, 0.64f, 0.34f, 0.07f, 0.03f))
            Shape(c, guard, Hsv(45, 0.8f, 0.95f), RimWidth * 0.8f);
        using (var grip = RoundRect(0.46f, 0.7f, 0.08f, 0.2f, 0.03f))
            Shape(c, grip, Hsv(20, 0.6f, 0.6f), RimWidth * 0.8f);
        c.Restore();
    }

    private static void Gear(SKCanvas c)
    {
        using var p = new SKPath();
        const int teeth = 8;
        for (var i = 0; i < teeth * 2; i++)
        {
            // Sixteen steps of 22.5 degrees alternate between the tooth radius 0.42 and the gap
            // radius 0.32. A step ends at the angle where the next begins, so the line between
            // them is a straight tooth side; step 0 spans -11.25 to 11.25 degrees.
            var a0 = (i - 0.5f) * MathF.PI / teeth;
            var a1 = (i + 0.5f) * MathF.PI / teeth;
            var r = i % 2 == 0 ? 0.42f : 0.32f;
            var x0 = 0.5f + r * MathF.Cos(a0);
            var y0 = 0.5f + r * MathF.Sin(a0);
            if (i == 0)
                p.MoveTo(x0, y0);
            else
                p.LineTo(x0, y0);
            p.LineTo(0.5f + r * MathF.Cos(a1), 0.5f + r * MathF.Sin(a1));
        }

        p.Close();
        p.AddCircle(0.5f, 0.5f, 0.13f, SKPathDirection.CounterClockwise);
        // With the even-odd rule the inner circle becomes a hole, and the button's colour shows
        // through it.
        p.FillType = SKPathFillType.EvenOdd;
        Shape(c, p, Face, RimWidth);
    }

    /// <summary>A 9-slice banner: a warm rim, a deep violet face and a gold line under the top edge.</summary>
    private static void ToastFrame(SKCanvas c)
    {
        // The same shape as the face but 4 px lower, so a strip of shadow is left showing along
        // the bottom, from y = 120 to 124.
        using var shadow = RoundRect(4, 8, 120, 116, 30);
        using var shadowPaint = Fill(new SKColor(0, 0, 0, 90));
        c.DrawPath(shadow, shadowPaint);
        using var face = RoundRect(4, 4, 120, 116, 30);
        // The gradient runs over the face's own height, y = 4 to 120, so both end colours are
        // reached exactly at its edges.
        using var shader = SKShader.CreateLinearGradient(new SKPoint(0, 4), new SKPoint(0, 120),
            [Hsv(265, 0.45f, 0.38f), Hsv(255, 0.5f, 0.2f)], SKShaderTileMode.Clamp);
        using var paint = new SKPaint { Shader = shader, IsAntialias = true };
        c.DrawPath(face, paint);
        using var rim = Stroke(Hsv(42, 0.7f, 0.95f), 5);
        c.DrawPath(face, rim);
        using var shine = Stroke(new SKColor(255, 255, 255, 70), 3);
        // A translucent white highlight. It runs from x = 34 to 94, the straight part between the
        // corners of radius 30, so the corner slices stay free of it when the frame is stretched.
        c.DrawLine(34, 14, 94, 14, shine);
    }

    /// <summary>The main menu's backdrop: a dungeon mouth at dusk with a brick wall glowing at its far end.</summary>
    private static void MenuBackground(SKCanvas c)
    {
        // Painted first as the base for the whole picture. The warm stop at 0.62 falls at y = 595,
        // about where the hills begin at the sides, so the glow sits on the horizon.
        using (var sky = SKShader.CreateLinearGradient(new SKPoint(0, 0), new SKPoint(0, 960),
                   [Hsv(260, 0.55f, 0.22f), Hsv(285, 0.45f, 0.3f), Hsv(20, 0.5f, 0.35f), Hsv(260, 0.4f, 0.12f)], [0, 0.4f, 0.62f, 1],
                   SKShaderTileMode.Clamp))
        using (var paint = new SKPaint { Shader = sky })
            c.DrawRect(0, 0, 540, 960, paint);

        // The fixed seed gives the same stars from run to run. A star takes three numbers in the
        // order x, y, radius, so an added or removed call would move the stars after it.
        var rng = new Random(7);
        using (var starPaint = Fill(new SKColor(255, 245, 220, 170)))
        {
            for (var i = 0; i < 60; i++)
                c.DrawCircle((float)rng.NextDouble() * 540, (float)rng.NextDouble() * 380, 0.6f + (float)rng.NextDouble() * 1.4f, starPaint);
        }

        // Hills either side of the cave.
        using (var hills = new SKPath())
        {
            hills.MoveTo(0, 600);
            hills.CubicTo(120, 470, 200, 520, 270, 540);
            hills.CubicTo(350, 520, 430, 450, 540, 560);
            hills.LineTo(540, 960);
            hills.LineTo(0, 960);
            hills.Close();
            using var fill = Fill(Hsv(265, 0.35f, 0.14f));
            c.DrawPath(hills, fill);
        }

        // The cave mouth: rings of stone round a lit tunnel.
        for (var i = 0; i < 5; i++)
        {
            // The arches shrink from 400 to 152 px wide while their tops drop from 420 to 604.
            // Each is painted over the one before and leaves a 31 px band of it at either side.
            var w = 400 - i * 62f;
            var top = 420 + i * 46f;
            using var arch = new SKPath();
            arch.MoveTo(270 - w / 2, 960);
            arch.LineTo(270 - w / 2, top + w / 2);
            // The arc starts at the left wall's top and goes over to the right one. Its box is w
            // by w, so the arch is a true half circle and the walls start w / 2 below its top.
            arch.ArcTo(new SKRect(270 - w / 2, top, 270 + w / 2, top + w), 180, 180, false);
            arch.LineTo(270 + w / 2, 960);
            arch.Close();
            using var fill = Fill(i % 2 == 0 ? Hsv(25, 0.35f, 0.28f - i * 0.03f) : Hsv(25, 0.3f, 0.2f - i * 0.02f));
            c.DrawPath(arch, fill);
        }

        // The glow reaches from x = 100 to 440, wider than the innermost arch at 194 to 346, so
        // its faint edge also lights the stone rings.
        using (var glow = SKShader.CreateRadialGradient(new SKPoint(270, 760), 170,
                   [Hsv(40, 0.7f, 1f, 200), Hsv(30, 0.8f, 0.6f, 0)], SKShaderTileMode.Clamp))
        using (var paint = new SKPaint { Shader = glow })
            c.DrawCircle(270, 760, 170, paint);

        // The far wall's bricks, small and warm.
        for (var row = 0; row < 4; row++)
        {
            for (var col = 0; col < 5; col++)
            {
                // Odd rows shift by 11 px, about half the 23 px pitch, to give a brick bond. The
                // wall spans x = 214 to 337 and starts below the curve of the innermost arch, so
                // it stays inside the tunnel.
                var x = 214 + col * 23f + (row % 2) * 11;
                var y = 700 + row * 15f;
                using var brick = RoundRect(x, y, 20, 12, 3);
                // The hue varies between 30 and 59 by a fixed pattern rather than by chance:
                // column 3 of row 2 gives 47 % 30 = 17, so hue 47.
                using var fill = Fill(Hsv(30 + (col * 7 + row * 13) % 30, 0.6f, 0.85f));
                c.DrawPath(brick, fill);
            }
        }

        // Torches at the mouth.
        foreach (var x in new[] { 90f, 450f })
        {
            using var post = RoundRect(x - 6, 700, 12, 60, 4);
            using var wood = Fill(Hsv(25, 0.6f, 0.35f));
            c.DrawPath(post, wood);
            using var flame = Flame(x, 705, 26, 44);
            using var fire = Fill(Hsv(35, 0.85f, 1f));
            c.DrawPath(flame, fire);
            // The halo is laid over the post and flame, and its alpha falls to 0 at the radius, so
            // no edge of the circle shows.
            using var halo = SKShader.CreateRadialGradient(new SKPoint(x, 690), 70, [Hsv(35, 0.8f, 1f, 90), Hsv(35, 0.8f, 1f, 0)], SKShaderTileMode.Clamp);
            using var haloPaint = new SKPaint { Shader = halo };
            c.DrawCircle(x, 690, 70, haloPaint);
        }
    }
}
