/*
 * Paints the mascot strip, cut-ins, tutorial pages and small interface pictures, handing each to
 * Draw.Save with a path, a pixel size and a paint callback. WriteAll drives it all; most callbacks
 * first scale the canvas to a small frame, while Button, Panel, SwitchPicture and the bars work in
 * pixels. The strip and the cut-ins share Mole and MolePoses, so changing a pose can alter both.
 * Later calls paint over earlier ones, so the order of drawing is back to front. Helpers that
 * scale without Save and Restore expect a fresh canvas of the size WriteAll gives them.
 */
using Quellbrook.Game.Catalogue;
using SkiaSharp;
using static Quellbrook.ContentGen.Art.Draw;

namespace Quellbrook.ContentGen.Art;

/// <summary>The mascot, the cut-ins, the tutorial pages and the small interface pictures.</summary>
internal static class UiArt
{
    /// <summary>
    /// Outline width in the mole's own frame, where the height is 1. In the 200 px strip, with
    /// Mole's 0.86 scale, it comes to 0.02 × 200 × 0.86 = 3.44 px.
    /// </summary>
    private const float Ink = 0.02f;

    public static void WriteAll(Output output)
    {
        // Eight cells of 120 px side by side make a 960 × 200 strip. The count 8 is tied to
        // MolePoses: with fewer poses the index would throw, and a ninth would not be drawn.
        Draw.Save(output, AssetPaths.Mascot, 8 * 120, 200, c =>
        {
            for (var f = 0; f < 8; f++)
            {
                // Save and Restore keep the cells independent; otherwise each offset, clip and
                // scale would pile onto the one before.
                c.Save();
                c.Translate(f * 120, 0);
                // The clip is set before the scale, so it is in pixels and stops an arm or paddle
                // from spilling into the neighbouring cell. Scaling by 200 then turns the 120 ×
                // 200 cell into Mole's 0.6 × 1 frame.
                c.ClipRect(new SKRect(0, 0, 120, 200));
                c.Scale(200);
                Mole(c, MolePoses[f]);
                c.Restore();
            }
        });
        for (var i = 0; i < AssetPaths.EffectSceneCount; i++)
        {
            // A for loop has one variable for all its rounds, so the callback captures a copy and
            // keeps its own scene number whenever it runs. The page loop below does the same.
            var scene = i;
            Draw.Save(output, AssetPaths.EffectScene(i), 512, 256, c =>
            {
                // 512 × 256 px becomes the 2 × 1 frame that CutIn draws in.
                c.Scale(256);
                CutIn(c, scene);
            });
        }

        for (var page = 1; page <= AssetPaths.TutorialPages; page++)
        {
            var p = page;
            Draw.Save(output, AssetPaths.Tutorial(page), 400, 300, c =>
            {
                c.Scale(100);
                Tutorial(c, p);
            });
        }

        Save(output, AssetPaths.StarFilled, 128, 128, c => StarPicture(c, true));
        Save(output, AssetPaths.StarEmpty, 128, 128, c => StarPicture(c, false));
        Save(output, AssetPaths.Lock, 96, 128, LockPicture);
        Save(output, AssetPaths.TorchLit, 64, 128, c => Torch(c, true));
        Save(output, AssetPaths.TorchUnlit, 64, 128, c => Torch(c, false));
        foreach (var colour in AssetPaths.ButtonColours)
        {
            var tone = ButtonTone(colour);
            Save(output, AssetPaths.Button(colour), 96, 96, c => Button(c, tone));
        }

        Save(output, AssetPaths.Panel, 128, 128, c => Panel(c, Hsv(40, 0.15f, 0.97f), Hsv(30, 0.5f, 0.45f)));
        Save(output, AssetPaths.PanelDark, 128, 128, c => Panel(c, Hsv(250, 0.3f, 0.22f, 235), Hsv(45, 0.6f, 0.85f)));
        Save(output, AssetPaths.JewelHeader, 320, 80, JewelHeader);
        Save(output, AssetPaths.HandMarker, 96, 96, c => Hand(c, 0, 0, 96));
        Save(output, AssetPaths.BounceRing, 128, 128, c => Ring(c, 128, 0.1f));
        Save(output, AssetPaths.ShockwaveRing, 256, 256, c => Ring(c, 256, 0.22f));
        // The frame's 2 px rim is centred on a path inset by 1 px, so it ends exactly at the
        // picture's edge. The fill picture below is 4 px smaller both ways, which leaves a 2 px
        // margin all round when it is centred in the frame.
        Save(output, AssetPaths.HpBarFrame, 128, 20, c =>
        {
            using var p = RoundRect(1, 1, 126, 18, 8);
            using var fill = Fill(new SKColor(30, 20, 30, 220));
            c.DrawPath(p, fill);
            using var rim = Stroke(SKColors.White, 2);
            c.DrawPath(p, rim);
        });
        Save(output, AssetPaths.HpBarFill, 124, 16, c =>
        {
            using var shader = SKShader.CreateLinearGradient(new SKPoint(0, 0), new SKPoint(0, 16),
                [Hsv(95, 0.6f, 1f), Hsv(110, 0.8f, 0.7f)], SKShaderTileMode.Clamp);
            using var paint = new SKPaint { Shader = shader, IsAntialias = true };
            using var p = RoundRect(0, 0, 124, 16, 7);
            c.DrawPath(p, paint);
        });
        Save(output, AssetPaths.BossMarker, 96, 64, BossMarker);
        Save(output, AssetPaths.Switch, 128, 128, SwitchPicture);
    }

    private static void Save(Output output, string path, int w, int h, Action<SKCanvas> paint) => Draw.Save(output, path, w, h, paint);

    /// <summary>
    /// Look shifts the head sideways in frame units, Lean turns the figure in degrees (positive is
    /// clockwise) and Hop lifts it. Eyes and Mouth are matched by exact text in Mole; "dot" and
    /// "smile" have no case there and, like any unknown word, fall to the default drawing.
    /// </summary>
    internal sealed record MolePose(float Look, float ArmL, float ArmR, bool Paddle, string Eyes, string Mouth, float Lean, float Hop, bool Sweat, bool Glasses);

    /// <summary>front, aside, swinging, disco ×2, "Hoho" dance ×2, embarrassed.</summary>
    internal static readonly MolePose[] MolePoses =
    [
        new(0, 105, 75, true, "dot", "smile", 0, 0, false, false),
        new(-0.06f, 105, 75, true, "dot", "smile", 0, 0, false, false),
        new(-0.05f, 120, 170, true, "dot", "open", -8, 0, false, false),
        new(0, 220, 30, false, "dot", "open", 5, 0.02f, false, true),
        new(0, 330, 150, false, "dot", "open", -5, 0, false, true),
        new(0, 120, 240, false, "happy", "laugh", -6, 0.04f, false, false),
        new(0, 240, 120, false, "happy", "laugh", 6, 0, false, false),
        new(0.02f, 100, 250, false, "shut", "wobble", 0, 0, true, false),
    ];

    /// <summary>The mascot, a miner mole, in a 0.6 × 1 frame.</summary>
    internal static void Mole(SKCanvas c, MolePose p)
    {
        var fur = Hsv(25, 0.45f, 0.45f);
        var belly = Hsv(35, 0.3f, 0.8f);
        var pink = Hsv(350, 0.45f, 0.98f);
        c.Save();
        // A little smaller than the frame, so paddle and raised arms stay inside it.
        c.Translate(0.3f, 0.98f);
        // Together with the two moves around it, this shrinks the figure towards (0.3, 0.98), so
        // the ground point stays put: y = 0.98 remains 0.98, while y = 0.12 comes down to about
        // 0.24.
        c.Scale(0.86f);
        c.Translate(-0.3f, -0.98f);
        c.Translate(0, -p.Hop);
        // Turning about a point between the feet lets the body sway while the feet hardly move.
        // The lean is set after the hop, so a hopping figure takes its pivot up with it.
        c.RotateDegrees(p.Lean, 0.3f, 0.95f);
        Oval(c, 0.2f, 0.93f, 0.09f, 0.045f, pink, Ink);
        Oval(c, 0.4f, 0.93f, 0.09f, 0.045f, pink, Ink);
        // Arms are drawn from the shoulders at an angle (0 = pointing right, clockwise in degrees).
        void Arm(float sx, float sy, float angle, bool paddle)
        {
            // Canvas y grows downwards, so 90 points down and 270 up. For ArmR = 75 the hand lands
            // at about (0.48 + 0.044, 0.55 + 0.164), beside the hip.
            var a = angle * MathF.PI / 180;
            var (ex, ey) = (sx + MathF.Cos(a) * 0.17f, sy + MathF.Sin(a) * 0.17f);
            // A wider dark line under the fur line serves as the outline, showing 0.01 on each
            // side.
            Line(c, Darker(fur, 0.5f), 0.075f, sx, sy, ex, ey);
            Line(c, fur, 0.055f, sx, sy, ex, ey);
            // The paddle comes before the hand, so the pink oval covers the start of the handle
            // and seems to grip it. The blade's centre is 0.13 beyond the hand with radius 0.07,
            // so it overlaps the handle's last part.
            if (paddle)
            {
                Line(c, Hsv(30, 0.6f, 0.5f), 0.025f, ex, ey, ex + MathF.Cos(a) * 0.07f, ey + MathF.Sin(a) * 0.07f);
                Oval(c, ex + MathF.Cos(a) * 0.13f, ey + MathF.Sin(a) * 0.13f, 0.07f, 0.07f, Hsv(0, 0.75f, 0.9f), Ink);
            }

            Oval(c, ex, ey, 0.04f, 0.04f, pink, Ink * 0.8f);
        }

        // The body follows the feet to hide their upper halves, and the arms follow the body to
        // lie in front of it. The head comes after the arms and covers them where they cross.
        Oval(c, 0.3f, 0.66f, 0.22f, 0.27f, fur, Ink);
        FlatOval(c, 0.3f, 0.72f, 0.14f, 0.18f, belly);
        Arm(0.12f, 0.55f, p.ArmL, false);
        Arm(0.48f, 0.55f, p.ArmR, p.Paddle);
        // Head, helmet, face and sweat marks are all placed from hx, so Look moves them as one.
        var hx = 0.3f + p.Look;
        Oval(c, hx, 0.33f, 0.19f, 0.17f, fur, Ink);
        // Miner's helmet with a lamp.
        using (var helmet = new SKPath())
        {
            // Sweeping 180 degrees from 180 traces the upper half of the ellipse, and Close adds
            // the flat lower edge at y = 0.27, where the brim polygon begins.
            helmet.AddArc(new SKRect(hx - 0.2f, 0.12f, hx + 0.2f, 0.42f), 180, 180);
            helmet.Close();
            Shape(c, helmet, Hsv(48, 0.85f, 1f), Ink);
        }

        Poly(c, Hsv(48, 0.85f, 0.85f), Ink, hx - 0.23f, 0.27f, hx + 0.23f, 0.27f, hx + 0.23f, 0.3f, hx - 0.23f, 0.3f);
        Oval(c, hx, 0.17f, 0.045f, 0.035f, Hsv(55, 0.4f, 1f), Ink);
        var ey = 0.34f;
        switch (p.Eyes)
        {
            case "happy":
                // The middle point is higher than the ends, so each eye is a small arch.
                Line(c, new SKColor(25, 15, 20), 0.018f, hx - 0.1f, ey + 0.01f, hx - 0.07f, ey - 0.015f, hx - 0.04f, ey + 0.01f);
                Line(c, new SKColor(25, 15, 20), 0.018f, hx + 0.04f, ey + 0.01f, hx + 0.07f, ey - 0.015f, hx + 0.1f, ey + 0.01f);
                break;
            case "shut":
                // The strokes form > and <, eyes squeezed shut towards the nose.
                Line(c, new SKColor(25, 15, 20), 0.018f, hx - 0.1f, ey - 0.02f, hx - 0.05f, ey, hx - 0.1f, ey + 0.02f);
                Line(c, new SKColor(25, 15, 20), 0.018f, hx + 0.1f, ey - 0.02f, hx + 0.05f, ey, hx + 0.1f, ey + 0.02f);
                break;
            default:
                // The pupils move half of Look further than the head, and the nose 0.8 of it,
                // which makes the head seem to turn rather than slide. With Look = -0.06 the head
                // goes to 0.24, the pupils 0.03 further and the nose 0.048 further.
                FlatOval(c, hx - 0.07f + p.Look * 0.5f, ey, 0.02f, 0.025f, new SKColor(25, 15, 20));
                FlatOval(c, hx + 0.07f + p.Look * 0.5f, ey, 0.02f, 0.025f, new SKColor(25, 15, 20));
                break;
        }

        if (p.Glasses)
        {
            // One polygon forms both lenses: its lower edge rises to ey at hx, leaving a notch for
            // the nose. It must follow the eyes, since it is meant to cover them.
            Poly(c, new SKColor(20, 20, 30), Ink * 0.5f, hx - 0.14f, ey - 0.03f, hx + 0.14f, ey - 0.03f, hx + 0.12f, ey + 0.03f, hx + 0.02f, ey + 0.03f, hx, ey, hx - 0.02f, ey + 0.03f, hx - 0.12f, ey + 0.03f);
        }

        Oval(c, hx + p.Look * 0.8f, 0.4f, 0.04f, 0.03f, pink, Ink);
        switch (p.Mouth)
        {
            case "open":
                FlatOval(c, hx + p.Look * 0.6f, 0.45f, 0.025f, 0.02f, new SKColor(120, 30, 40));
                break;
            case "laugh":
                using (var m = new SKPath())
                {
                    // Here the sweep starts at 0 and so traces the lower half; Close gives the
                    // laughing mouth its flat top.
                    m.AddArc(new SKRect(hx - 0.05f, 0.41f, hx + 0.05f, 0.49f), 0, 180);
                    m.Close();
                    Shape(c, m, new SKColor(150, 30, 45), Ink * 0.5f);
                }

                break;
            case "wobble":
                Line(c, new SKColor(25, 15, 20), 0.012f, hx - 0.04f, 0.455f, hx - 0.015f, 0.44f, hx + 0.015f, 0.46f, hx + 0.04f, 0.445f);
                break;
            default:
                Line(c, new SKColor(25, 15, 20), 0.012f, hx - 0.03f, 0.44f, hx, 0.455f, hx + 0.03f, 0.44f);
                break;
        }

        if (p.Sweat)
        {
            // Sweat also brings two half-transparent red patches on the cheeks, besides the drop
            // by the head.
            FlatOval(c, hx - 0.09f, 0.4f, 0.03f, 0.015f, new SKColor(255, 120, 150, 160));
            FlatOval(c, hx + 0.09f, 0.4f, 0.03f, 0.015f, new SKColor(255, 120, 150, 160));
            using var drop = Drop(hx + 0.17f, 0.28f, 0.03f);
            Shape(c, drop, Hsv(200, 0.5f, 1f), Ink * 0.6f);
        }

        // Needs a paddle and an arm pointing roughly left, as 180 is straight left and both limits
        // are excluded. Of the poses above only MolePoses[2], with ArmR = 170, gets the lines; the
        // dancing poses hold no paddle.
        if (p.Paddle && p.ArmR is > 150 and < 210)
        {
            // Swing lines behind the paddle.
            using var swoosh = Stroke(new SKColor(255, 255, 255, 200), 0.02f);
            c.DrawArc(new SKRect(0.05f, 0.45f, 0.55f, 0.9f), 150, 60, false, swoosh);
            c.DrawArc(new SKRect(0.0f, 0.4f, 0.6f, 0.95f), 150, 60, false, swoosh);
        }

        c.Restore();
    }

    /// <summary>
    /// Fills the 2 × 1 frame with a and lays 16 rays of b over it. Being opaque wherever a is, it
    /// has to be a cut-in's first call.
    /// </summary>
    private static void Burst(SKCanvas c, SKColor a, SKColor b, float cx, float cy)
    {
        using (var bg = Fill(a))
        {
            c.DrawRect(new SKRect(0, 0, 2, 1), bg);
        }

        using var ray = Fill(b);
        for (var i = 0; i < 16; i++)
        {
            // Rays start every 22.5 degrees and are 11.25 wide, so rays and gaps are equal. Their
            // length of 3 exceeds the frame's diagonal of about 2.24, so their outer ends stay out
            // of sight for a centre inside the frame.
            var a0 = i * MathF.PI / 8;
            var a1 = a0 + MathF.PI / 16;
            using var p = PolyPath(cx, cy, cx + MathF.Cos(a0) * 3, cy + MathF.Sin(a0) * 3, cx + MathF.Cos(a1) * 3, cy + MathF.Sin(a1) * 3);
            c.DrawPath(p, ray);
        }
    }

    private static void SpeedLines(SKCanvas c, int seed)
    {
        // The lines depend on the seed and on the order of the draws: y, x, then length for each
        // line. Swapping or adding a draw changes the whole picture.
        var rng = Rng.For(seed, 5);
        for (var i = 0; i < 14; i++)
        {
            var y = rng.Range(0.05f, 0.95f);
            var x = rng.Range(0, 0.8f);
            // Starting at 0.8 at most and at most 0.5 long, a line ends by x = 1.3, so the right
            // of the 2-wide frame stays clear.
            Line(c, new SKColor(255, 255, 255, 170), 0.012f, x, y, x + rng.Range(0.2f, 0.5f), y);
        }
    }

    /// <summary>
    /// Here x and y give the top left corner of the mole's frame and h its height; the width
    /// follows as 0.6 × h. At 0.7, -0.05 and 1.1 the frame covers x from 0.7 to 1.36 and y from
    /// -0.05 to 1.05, slightly past the picture.
    /// </summary>
    private static void MoleAt(SKCanvas c, float x, float y, float h, MolePose pose)
    {
        c.Save();
        c.Translate(x, y);
        c.Scale(h);
        Mole(c, pose);
        c.Restore();
    }

    /// <summary>Cut-ins on a 2 × 1 frame: 0 embarrassed, 1 the swing, 2 the hit, 3 the fire ball, 4 the cheer.</summary>
    private static void CutIn(SKCanvas c, int scene)
    {
        switch (scene)
        {
            case 0:
                Burst(c, Hsv(240, 0.45f, 0.55f), Hsv(240, 0.35f, 0.65f), 1, 0.5f);
                // Poses are picked by position, here and in the other scenes, so reordering
                // MolePoses changes the cut-ins as well as the strip.
                MoleAt(c, 0.7f, -0.05f, 1.1f, MolePoses[7]);
                for (var i = 0; i < 3; i++)
                {
                    using var drop = Drop(1.45f + i * 0.12f, 0.3f + i * 0.1f, 0.04f);
                    Shape(c, drop, Hsv(200, 0.5f, 1f), 0.008f);
                }

                Glyphs.Text(c, "?!", 0.35f, 0.3f, 0.28f, SKColors.White, new SKColor(40, 30, 70));
                break;
            case 1:
                Burst(c, Hsv(25, 0.85f, 1f), Hsv(40, 0.85f, 1f), 1.2f, 0.5f);
                SpeedLines(c, 1);
                MoleAt(c, 0.85f, -0.05f, 1.1f, MolePoses[2]);
                Icons.Ball(c, Hsv(0, 0.8f, 0.95f), 0.35f, 0.45f, 0.1f);
                break;
            case 2:
                Burst(c, Hsv(52, 0.8f, 1f), Hsv(45, 0.6f, 1f), 1.1f, 0.5f);
                // Save and Restore confine the move and scale to the monster; the star, ball and
                // text after it use the cut-in's own coordinates again.
                c.Save();
                c.Translate(0.9f, 0.1f);
                c.Scale(0.42f);
                MonsterArt.DrawFrame(c, 1, 'n', 2, 2, 2);
                c.Restore();
                // The star goes over the monster and the ball over the star, so the impact reads
                // from front to back.
                using (var boom = Star(0.85f, 0.5f, 0.28f, 0.5f, 9))
                {
                    Shape(c, boom, SKColors.White, 0.01f);
                }

                Icons.Ball(c, Hsv(0, 0.8f, 0.95f), 0.75f, 0.5f, 0.09f);
                Glyphs.Text(c, "!!", 0.3f, 0.5f, 0.3f, Hsv(5, 0.9f, 0.9f), SKColors.White);
                break;
            case 3:
                Burst(c, Hsv(5, 0.85f, 0.75f), Hsv(15, 0.9f, 0.9f), 1.4f, 0.5f);
                for (var i = 0; i < 6; i++)
                {
                    using var flame = Flame(0.35f + i * 0.12f, 0.56f + (i % 2) * 0.04f, 0.16f, 0.2f);
                    c.Save();
                    // A quarter turn anticlockwise lays the upright flame on its side with the tip
                    // to the left, as a trail behind the ball on the right. The pivot moves with
                    // i, hence the Save and Restore in each round. After the turn the 0.04 added
                    // to y for odd i becomes a shift to the right, which staggers the flames.
                    c.RotateDegrees(-90, 0.35f + i * 0.12f, 0.5f);
                    Shape(c, flame, Hsv(30 + i * 4, 0.9f, 1f), 0.006f);
                    c.Restore();
                }

                Icons.Ball(c, Hsv(15, 0.9f, 1f), 1.3f, 0.5f, 0.16f);
                MonsterArt.Glyph(c, 'f', 1.3f, 0.6f, 0.2f, 0, null);
                break;
            // Scene 4, and any higher number that AssetPaths.EffectSceneCount might allow, ends up
            // here.
            default:
                Burst(c, Hsv(130, 0.6f, 0.75f), Hsv(120, 0.45f, 0.85f), 1, 0.5f);
                MoleAt(c, 0.7f, -0.08f, 1.1f, MolePoses[5]);
                foreach (var (x, y, r) in new[] { (0.3f, 0.3f, 0.1f), (1.6f, 0.25f, 0.12f), (1.75f, 0.7f, 0.08f), (0.4f, 0.75f, 0.07f) })
                {
                    using var s = Star(x, y, r);
                    Shape(c, s, Hsv(50, 0.85f, 1f), 0.008f);
                }

                break;
        }
    }

    /// <summary>The box seen from its near end, in a 4 × 3 frame: floor, walls and the wall of bricks at the far end.</summary>
    private static void Field(SKCanvas c)
    {
        using (var bg = Fill(Hsv(30, 0.3f, 0.25f)))
        {
            c.DrawRect(new SKRect(0, 0, 4, 3), bg);
        }

        // Floor and side walls are trapezoids running from the frame's edge to the far wall, the
        // rectangle from (1.2, 0.35) to (2.8, 1.35). They share its corners, so moving the far
        // wall means changing all three and the bricks; the background left above serves as the
        // ceiling.
        Poly(c, Hsv(30, 0.3f, 0.4f), 0, 0, 3, 4, 3, 2.8f, 1.35f, 1.2f, 1.35f);
        Poly(c, Hsv(30, 0.3f, 0.32f), 0, 0, 0, 1.2f, 0.35f, 1.2f, 1.35f, 0, 3);
        Poly(c, Hsv(30, 0.3f, 0.32f), 0, 4, 0, 2.8f, 0.35f, 2.8f, 1.35f, 4, 3);
        for (var y = 0; y < 5; y++)
        {
            for (var x = 0; x < 8; x++)
            {
                // Eight columns and five rows of 0.2 fill the 1.6 × 1 far wall exactly. The inset
                // of 0.01 and the size of 0.18 leave gaps of 0.02, and (x + y) % 3 gives hues 40,
                // 60 and 80 in diagonal bands.
                using var b = RoundRect(1.2f + x * 0.2f + 0.01f, 0.35f + y * 0.2f + 0.01f, 0.18f, 0.18f, 0.03f);
                using var f = Fill(Hsv(40 + (x + y) % 3 * 20, 0.6f, 0.85f));
                c.DrawPath(b, f);
            }
        }
    }

    /// <summary>
    /// The position is the top left corner of the glove's square, not the fingertip, which lies at
    /// about (0.46, 0.04) of the size. To touch a point, place the hand that much further left and
    /// up.
    /// </summary>
    private static void Hand(SKCanvas c, float x, float y, float size)
    {
        c.Save();
        c.Translate(x, y);
        c.Scale(size);
        var glove = SKColors.White;
        using (var p = new SKPath())
        {
            p.MoveTo(0.4f, 0.1f);
            p.CubicTo(0.4f, 0.02f, 0.52f, 0.02f, 0.52f, 0.1f);
            p.LineTo(0.52f, 0.42f);
            p.LineTo(0.78f, 0.46f);
            p.CubicTo(0.86f, 0.5f, 0.84f, 0.8f, 0.74f, 0.9f);
            p.LineTo(0.42f, 0.9f);
            p.LineTo(0.22f, 0.62f);
            p.CubicTo(0.18f, 0.54f, 0.26f, 0.48f, 0.32f, 0.54f);
            p.LineTo(0.4f, 0.6f);
            p.Close();
            Shape(c, p, glove, 0.04f);
        }

        Line(c, Hsv(0, 0, 0.6f), 0.025f, 0.58f, 0.5f, 0.58f, 0.66f);
        Line(c, Hsv(0, 0, 0.6f), 0.025f, 0.68f, 0.52f, 0.68f, 0.68f);
        c.Restore();
    }

    /// <summary>
    /// The second ring is half as large again, thinner and fainter, so the touch seems to spread
    /// outwards.
    /// </summary>
    private static void Ripple(SKCanvas c, float x, float y, float r)
    {
        using var ring = Stroke(new SKColor(255, 255, 255, 220), 0.03f);
        c.DrawCircle(x, y, r, ring);
        using var ring2 = Stroke(new SKColor(255, 255, 255, 120), 0.02f);
        c.DrawCircle(x, y, r * 1.5f, ring2);
    }

    private static void Arrow(SKCanvas c, SKColor col, float x0, float y0, float x1, float y1, bool dashed = false)
    {
        using var paint = Stroke(col, 0.05f);
        if (dashed)
        {
            // Only the shaft's paint gets the dashes, 0.1 on and 0.07 off; the head is a filled
            // polygon and stays whole.
            paint.PathEffect = SKPathEffect.CreateDash([0.1f, 0.07f], 0);
        }

        c.DrawLine(x0, y0, x1, y1, paint);
        // Atan2 gives the direction in every quadrant, vertical lines included. The tip lies 0.1
        // beyond (x1, y1), and the two back corners sit 2.3 radians, about 132 degrees, to either
        // side, so the arrow is longer than its end points say.
        var a = MathF.Atan2(y1 - y0, x1 - x0);
        Poly(c, col, 0, x1 + MathF.Cos(a) * 0.1f, y1 + MathF.Sin(a) * 0.1f,
            x1 + MathF.Cos(a + 2.3f) * 0.12f, y1 + MathF.Sin(a + 2.3f) * 0.12f,
            x1 + MathF.Cos(a - 2.3f) * 0.12f, y1 + MathF.Sin(a - 2.3f) * 0.12f);
    }

    private static void Check(SKCanvas c, float x, float y, bool good)
    {
        Oval(c, x, y, 0.16f, 0.16f, good ? Hsv(120, 0.7f, 0.75f) : Hsv(0, 0.8f, 0.85f), 0.02f);
        if (good)
        {
            Line(c, SKColors.White, 0.05f, x - 0.08f, y, x - 0.02f, y + 0.07f, x + 0.09f, y - 0.07f);
        }
        else
        {
            Line(c, SKColors.White, 0.05f, x - 0.07f, y - 0.07f, x + 0.07f, y + 0.07f);
            Line(c, SKColors.White, 0.05f, x + 0.07f, y - 0.07f, x - 0.07f, y + 0.07f);
        }
    }

    /// <summary>
    /// The ball hides the middle of the glow, so only the band from r to 2.4 r shows. At the ball's
    /// edge the glow's alpha has dropped from 230 to about 134.
    /// </summary>
    private static void GlowBall(SKCanvas c, float x, float y, float r)
    {
        using var glow = new SKPaint { IsAntialias = true };
        glow.Shader = SKShader.CreateRadialGradient(new SKPoint(x, y), r * 2.4f,
            [new SKColor(255, 255, 255, 230), new SKColor(255, 255, 255, 0)], SKShaderTileMode.Clamp);
        c.DrawCircle(x, y, r * 2.4f, glow);
        Icons.Ball(c, Hsv(0, 0.8f, 0.95f), x, y, r);
    }

    /// <summary>Page 1 throw, 2 when to smash, 3 the touchable area, 4 how to aim.</summary>
    private static void Tutorial(SKCanvas c, int page)
    {
        // Field repaints the whole frame, so it has to come before the page's own marks.
        Field(c);
        switch (page)
        {
            case 1:
                Ripple(c, 2.2f, 2.4f, 0.15f);
                Hand(c, 2.05f, 2.35f, 0.6f);
                Arrow(c, SKColors.White, 2.1f, 2.2f, 1.9f, 1.1f, dashed: true);
                // The ball sits where the arrow's tip ends, about (1.88, 1.0), and is drawn
                // afterwards to cover it.
                Icons.Ball(c, Hsv(0, 0.8f, 0.95f), 1.88f, 0.98f, 0.07f);
                break;
            case 2:
                Arrow(c, new SKColor(255, 255, 255, 160), 2.0f, 1.1f, 2.3f, 1.9f, dashed: true);
                using (var reach = Stroke(Hsv(50, 0.8f, 1f), 0.03f))
                {
                    reach.PathEffect = SKPathEffect.CreateDash([0.08f, 0.06f], 0);
                    c.DrawLine(0.55f, 2.05f, 3.45f, 2.05f, reach);
                }

                // The ball lies below the dashed line at y = 2.05, on the viewer's side of it.
                GlowBall(c, 2.4f, 2.35f, 0.16f);
                break;
            case 3:
                GlowBall(c, 1.6f, 2.2f, 0.14f);
                using (var area = Stroke(SKColors.White, 0.03f))
                {
                    area.PathEffect = SKPathEffect.CreateDash([0.08f, 0.06f], 0);
                    c.DrawCircle(1.6f, 2.2f, 0.5f, area);
                }

                // The two hands show a touch inside and one outside the circle of radius 0.5. The
                // first fingertip is at about (1.98, 2.22), 0.38 from the centre; the second, at
                // about (3.23, 2.02), is over 1.6 away. Moving a hand means checking this against
                // its mark.
                Hand(c, 1.75f, 2.2f, 0.5f);
                Check(c, 1.35f, 1.55f, true);
                Hand(c, 3.0f, 2.0f, 0.5f);
                Check(c, 3.45f, 1.8f, false);
                break;
            default:
                GlowBall(c, 2.0f, 2.3f, 0.16f);
                // The touch is just left of the ball and the arrow leaves to the upper right, so
                // the two must stay on opposite sides for the page to make sense.
                Ripple(c, 1.8f, 2.38f, 0.08f);
                Hand(c, 1.55f, 2.3f, 0.5f);
                Arrow(c, Hsv(50, 0.9f, 1f), 2.1f, 2.15f, 2.8f, 1.2f);
                break;
        }
    }

    private static void StarPicture(SKCanvas c, bool filled)
    {
        c.Scale(128);
        using var s = Star(0.5f, 0.53f, 0.46f, 0.45f);
        if (filled)
        {
            Shape(c, s, Hsv(46, 0.85f, 1f), 0.04f);
            Icons.Sparkle(c, 0.36f, 0.36f, 0.07f);
        }
        else
        {
            // Filled and stroked separately because the rim has a colour of its own, lighter than
            // the fill.
            using var fill = Fill(new SKColor(60, 55, 75, 170));
            c.DrawPath(s, fill);
            using var rim = Stroke(new SKColor(150, 145, 165), 0.04f);
            c.DrawPath(s, rim);
        }
    }

    private static void LockPicture(SKCanvas c)
    {
        // Scaling by the height makes the 96 × 128 picture a 0.75 × 1 frame, so its middle is x =
        // 0.375.
        c.Scale(128);
        using (var shackle = Stroke(Hsv(210, 0.08f, 0.75f), 0.09f))
        {
            c.DrawArc(new SKRect(0.12f, 0.1f, 0.63f, 0.6f), 180, 180, false, shackle);
            // The arc ends at y = 0.35, its ellipse's middle, and the legs carry it down to 0.5.
            // The body starts at 0.45 and is drawn later, which hides their ends.
            c.DrawLine(0.12f, 0.35f, 0.12f, 0.5f, shackle);
            c.DrawLine(0.63f, 0.35f, 0.63f, 0.5f, shackle);
        }

        using var body = RoundRect(0.03f, 0.45f, 0.69f, 0.5f, 0.07f);
        Shape(c, body, Hsv(45, 0.8f, 0.95f), 0.03f);
        Oval(c, 0.375f, 0.65f, 0.06f, 0.06f, new SKColor(60, 40, 20), 0);
        Poly(c, new SKColor(60, 40, 20), 0, 0.35f, 0.66f, 0.4f, 0.66f, 0.42f, 0.82f, 0.33f, 0.82f);
    }

    private static void Torch(SKCanvas c, bool lit)
    {
        // The 64 × 128 picture becomes a 1 × 2 frame. Handle and cup are the same in both states,
        // so lit and unlit pictures can be swapped in place.
        c.Scale(64);
        Poly(c, Hsv(28, 0.6f, 0.45f), 0.04f, 0.38f, 0.9f, 0.62f, 0.9f, 0.7f, 1.9f, 0.3f, 1.9f);
        Poly(c, Hsv(210, 0.1f, 0.5f), 0.04f, 0.25f, 0.75f, 0.75f, 0.75f, 0.65f, 0.95f, 0.35f, 0.95f);
        if (lit)
        {
            using var glow = new SKPaint { IsAntialias = true };
            glow.Shader = SKShader.CreateRadialGradient(new SKPoint(0.5f, 0.45f), 0.5f,
                [Hsv(40, 0.9f, 1f, 170), Hsv(30, 0.9f, 1f, 0)], SKShaderTileMode.Clamp);
            // The glow lies behind both flames, and the smaller, yellower flame goes on top
            // without an outline, so it looks like the hot core.
            c.DrawCircle(0.5f, 0.45f, 0.5f, glow);
            using var outer = Flame(0.5f, 0.78f, 0.5f, 0.7f);
            Shape(c, outer, Hsv(18, 0.9f, 1f), 0.03f);
            using var inner = Flame(0.5f, 0.76f, 0.26f, 0.38f);
            using var f = Fill(Hsv(52, 0.8f, 1f));
            c.DrawPath(inner, f);
        }
        else
        {
            FlatOval(c, 0.5f, 0.72f, 0.2f, 0.07f, new SKColor(40, 30, 30));
            using var smoke = Stroke(new SKColor(160, 160, 170, 140), 0.05f);
            using var p = new SKPath();
            p.MoveTo(0.5f, 0.68f);
            p.CubicTo(0.35f, 0.5f, 0.65f, 0.4f, 0.5f, 0.2f);
            c.DrawPath(p, smoke);
        }
    }

    /// <summary>
    /// A name without an arm gets the last tone instead of an error, so a new entry in
    /// AssetPaths.ButtonColours needs an arm here to have its own colour.
    /// </summary>
    private static SKColor ButtonTone(string colour) => colour switch
    {
        "green" => Hsv(120, 0.65f, 0.75f),
        "red" => Hsv(355, 0.7f, 0.88f),
        "yellow" => Hsv(45, 0.8f, 1f),
        "grey" => Hsv(230, 0.08f, 0.65f),
        _ => Hsv(210, 0.7f, 0.9f),
    };

    /// <summary>A 9-slice button: 32 px corners, flat middle rows and columns that stretch cleanly.</summary>
    private static void Button(SKCanvas c, SKColor tone)
    {
        // The dark shape reaches y = 94 and the face only 88, so 6 px stay visible below as a
        // raised edge.
        using var shadow = RoundRect(2, 6, 92, 88, 26);
        using var shadowPaint = Fill(Darker(tone, 0.5f));
        c.DrawPath(shadow, shadowPaint);
        using var face = RoundRect(2, 2, 92, 86, 26);
        // The tone appears at two stops to hold it constant between them, from about y = 32 to y =
        // 58; the light and dark shading lies outside that band.
        using var shader = SKShader.CreateLinearGradient(new SKPoint(0, 2), new SKPoint(0, 88),
            [Lighter(tone, 0.3f), tone, tone, Darker(tone, 0.15f)], [0, 0.35f, 0.65f, 1], SKShaderTileMode.Clamp);
        using var paint = new SKPaint { Shader = shader, IsAntialias = true };
        c.DrawPath(face, paint);
        using var rim = Stroke(Darker(tone, 0.55f), 3);
        c.DrawPath(face, rim);
        using var shine = Stroke(new SKColor(255, 255, 255, 110), 3);
        c.DrawLine(26, 10, 70, 10, shine);
    }

    private static void Panel(SKCanvas c, SKColor face, SKColor border)
    {
        using var p = RoundRect(3, 3, 122, 122, 28);
        using var fill = Fill(face);
        c.DrawPath(p, fill);
        using var rim = Stroke(border, 5);
        c.DrawPath(p, rim);
        // The inner line is inset by 8 px from the outer path and its radius is 8 smaller, 20
        // against 28, so the curves of both corners run parallel.
        using var inner = RoundRect(11, 11, 106, 106, 20);
        using var innerRim = Stroke(WithAlpha(border, 110), 2);
        c.DrawPath(inner, innerRim);
    }

    private static void JewelHeader(SKCanvas c)
    {
        using var bar = RoundRect(4, 12, 312, 56, 28);
        using var fill = Fill(new SKColor(30, 25, 50, 220));
        c.DrawPath(bar, fill);
        using var rim = Stroke(Hsv(45, 0.7f, 0.9f), 4);
        c.DrawPath(bar, rim);
        c.Save();
        // One unit becomes the picture's full height of 80 px, which puts the jewel's unit square
        // at the left end of the bar.
        c.Scale(80);
        Icons.Jewel(c, 0);
        c.Restore();
    }

    private static void Ring(SKCanvas c, int size, float width)
    {
        c.Scale(size);
        using var paint = new SKPaint { IsAntialias = true };
        // The stops are fractions of the radius: for width 0.1 the ring starts at 0.78, peaks at
        // 0.9 and is gone at 1. A width above about 0.45 would make the second stop negative and
        // break their rising order.
        paint.Shader = SKShader.CreateRadialGradient(new SKPoint(0.5f, 0.5f), 0.5f,
            [new SKColor(255, 255, 255, 0), new SKColor(255, 255, 255, 0), new SKColor(255, 255, 255, 255), new SKColor(255, 255, 255, 0)],
            [0, 1 - width * 2.2f, 1 - width, 1], SKShaderTileMode.Clamp);
        c.DrawCircle(0.5f, 0.5f, 0.5f, paint);
    }

    private static void BossMarker(SKCanvas c)
    {
        c.Scale(64);
        // The ends of the ribbon are notched by the points at y = 0.65, which lie 0.1 further in
        // than its corners. The frame is 1.5 × 1, so x runs past 1.
        Poly(c, Hsv(355, 0.8f, 0.8f), 0.04f, 0.1f, 0.35f, 1.4f, 0.35f, 1.3f, 0.65f, 1.4f, 0.95f, 0.1f, 0.95f, 0.2f, 0.65f);
        Oval(c, 0.75f, 0.62f, 0.2f, 0.19f, Hsv(45, 0.1f, 0.97f), 0.03f);
        FlatOval(c, 0.68f, 0.6f, 0.05f, 0.05f, new SKColor(30, 20, 25));
        FlatOval(c, 0.82f, 0.6f, 0.05f, 0.05f, new SKColor(30, 20, 25));
        Poly(c, Hsv(48, 0.85f, 1f), 0.03f, 0.5f, 0.38f, 0.48f, 0.06f, 0.62f, 0.22f, 0.75f, 0.02f, 0.88f, 0.22f, 1.02f, 0.06f, 1.0f, 0.38f);
    }

    private static void SwitchPicture(SKCanvas c)
    {
        // Both states share one picture, on in the upper 64 px and off in the lower, and whoever
        // cuts it up relies on that order. Everything is placed from top, so the halves match
        // except for colour and knob side.
        foreach (var (on, top) in new[] { (true, 0f), (false, 64f) })
        {
            using var pill = RoundRect(8, top + 12, 112, 40, 20);
            using var fill = Fill(on ? Hsv(120, 0.6f, 0.75f) : Hsv(230, 0.08f, 0.55f));
            c.DrawPath(pill, fill);
            using var rim = Stroke(new SKColor(40, 40, 50), 3);
            c.DrawPath(pill, rim);
            var kx = on ? 96f : 32f;
            using var knob = Fill(SKColors.White);
            c.DrawCircle(kx, top + 32, 16, knob);
            c.DrawCircle(kx, top + 32, 16, rim);
        }
    }
}
