/*
 * Draws doors and stairs with shapes from Draw and saves them as PNGs. Door and Stairs scale the
 * canvas by 256, so a picture is 1 wide, and a door is 1.25 high for its 320 pixels. Both paint
 * from back to front, so the order of calls decides what covers what, and they clip to an inner
 * shape only while its details are drawn. Look supplies the colours for numbered dungeons;
 * WriteAll gives the boss door its own.
 */
using Quellbrook.Game.Catalogue;
using SkiaSharp;
using static Quellbrook.ContentGen.Art.Draw;

namespace Quellbrook.ContentGen.Art;

/// <summary>The floor map's pictures: a stage door per dungeon, the boss door, and the stairs down and up.</summary>
internal static class CampaignArt
{
    // Stone and wood of each dungeon's doors: the earthy cave, the volcano, the ice.
    private static (SKColor Stone, SKColor Wood, SKColor Trim) Look(int dungeon) => dungeon switch
    {
        2 => (Hsv(8, 0.3f, 0.36f), Hsv(14, 0.55f, 0.32f), Hsv(25, 0.95f, 0.95f)),
        3 => (Hsv(200, 0.18f, 0.85f), Hsv(205, 0.35f, 0.5f), Hsv(190, 0.45f, 1f)),
        _ => (Hsv(34, 0.28f, 0.6f), Hsv(26, 0.6f, 0.45f), Hsv(45, 0.6f, 0.85f)),
    };

    public static void WriteAll(Output output)
    {
        for (var d = 1; d <= AssetPaths.DungeonCount; d++)
        {
            // A number beyond 3 still gets a door, in the colours of dungeon 1.
            var look = Look(d);
            Draw.Save(output, AssetPaths.Door(d), 256, 320, c => Door(c, look.Stone, look.Wood, look.Trim, boss: false));
        }

        Draw.Save(output, AssetPaths.BossDoor, 256, 320, c => Door(c, Hsv(350, 0.25f, 0.3f), Hsv(355, 0.7f, 0.42f), Hsv(40, 0.85f, 1f), boss: true));
        Draw.Save(output, AssetPaths.StairsDown, 256, 256, c => Stairs(c, down: true));
        Draw.Save(output, AssetPaths.StairsUp, 256, 256, c => Stairs(c, down: false));
    }

    /// <summary>An arch of stone blocks round a planked door; the boss door is iron-banded with horns over it.</summary>
    private static void Door(SKCanvas c, SKColor stone, SKColor wood, SKColor trim, bool boss)
    {
        c.Scale(256);
        const float h = 1.25f;
        // The arch, opening and planks share the centre (0.5, 0.54) and the foot at 1.23; their
        // radii are 0.46, 0.37 and 0.34. Moving one means moving the others and the joints.
        using var arch = ArchPath(0.04f, 0.08f, 0.92f, h - 0.1f);
        Shape(c, arch, stone, 0.02f);
        using var joint = Stroke(Darker(stone, 0.35f), 0.012f);
        // Nine joints from left to right, 22.5 degrees apart; the sine is subtracted because y
        // grows downwards.
        for (var i = 0; i < 9; i++)
        {
            // The joints between the arch's blocks point at its centre.
            var a = MathF.PI * (1 - i / 8f);
            c.DrawLine(0.5f + MathF.Cos(a) * 0.37f, 0.54f - MathF.Sin(a) * 0.37f, 0.5f + MathF.Cos(a) * 0.46f, 0.54f - MathF.Sin(a) * 0.46f, joint);
        }

        for (var y = 0.66f; y < h - 0.1f; y += 0.16f)
        {
            c.DrawLine(0.04f, y, 0.13f, y, joint);
            c.DrawLine(0.87f, y, 0.96f, y, joint);
        }

        using var opening = ArchPath(0.13f, 0.17f, 0.74f, h - 0.19f);
        Shape(c, opening, Darker(wood, 0.55f), 0.015f);
        using (var planks = ArchPath(0.16f, 0.2f, 0.68f, h - 0.22f))
        {
            Shape(c, planks, wood, 0.012f);
            c.Save();
            // The seams start at the crown's height and run past the foot; the clip trims them to
            // the arch.
            c.ClipPath(planks);
            using var seam = Stroke(Darker(wood, 0.4f), 0.014f);
            // 0.136 is a fifth of the door's width of 0.68, which makes five planks.
            for (var x = 0.16f + 0.136f; x < 0.84f; x += 0.136f)
                c.DrawLine(x, 0.2f, x, h, seam);
            using var band = Fill(boss ? Hsv(220, 0.1f, 0.45f) : Darker(wood, 0.3f));
            c.DrawRect(0.16f, 0.52f, 0.68f, 0.06f, band);
            c.DrawRect(0.16f, 0.9f, 0.68f, 0.06f, band);
            if (boss)
            {
                for (var x = 0.22f; x < 0.84f; x += 0.11f)
                {
                    // The bolts sit on the middle of the bands, at 0.52 + 0.03 and 0.9 + 0.03.
                    Oval(c, x, 0.55f, 0.018f, 0.018f, Hsv(45, 0.3f, 0.85f), 0);
                    Oval(c, x, 0.93f, 0.018f, 0.018f, Hsv(45, 0.3f, 0.85f), 0);
                }
            }

            // The clip is lifted before the horns are drawn, as they reach outside the door.
            c.Restore();
        }

        using var ring = Stroke(trim, 0.02f);
        c.DrawCircle(0.68f, 0.8f, 0.04f, ring);
        if (boss)
        {
            Poly(c, Hsv(40, 0.2f, 0.92f), 0.015f, 0.2f, 0.22f, 0.03f, 0.02f, 0.32f, 0.15f);
            Poly(c, Hsv(40, 0.2f, 0.92f), 0.015f, 0.8f, 0.22f, 0.97f, 0.02f, 0.68f, 0.15f);
            using var gem = Star(0.5f, 0.13f, 0.08f, 0.5f, 6);
            Shape(c, gem, trim, 0.015f);
        }
        else
        {
            using var keystone = PolyPath(0.43f, 0.06f, 0.57f, 0.06f, 0.55f, 0.18f, 0.45f, 0.18f);
            Shape(c, keystone, Lighter(stone, 0.2f), 0.012f);
        }
    }

    private static SKPath ArchPath(float x, float y, float w, float h)
    {
        var p = new SKPath();
        p.MoveTo(x, y + h);
        p.LineTo(x, y + w / 2);
        // From 180 degrees, sweeping 180, the arc runs over the top to the right side. Its
        // diameter is w, so h has to be at least w / 2. The caller disposes the path.
        p.ArcTo(new SKRect(x, y, x + w, y + w), 180, 180, false);
        p.LineTo(x + w, y + h);
        p.Close();
        return p;
    }

    /// <summary>Steps going down into the dark or up towards the light, with an arrow the way they lead.</summary>
    private static void Stairs(SKCanvas c, bool down)
    {
        c.Scale(256);
        using var frame = RoundRect(0.03f, 0.03f, 0.94f, 0.94f, 0.14f);
        Shape(c, frame, down ? Hsv(250, 0.35f, 0.14f) : Hsv(45, 0.35f, 0.88f), 0.025f);
        c.Save();
        c.ClipPath(frame);
        for (var i = 0; i < 5; i++)
        {
            // Nearer steps are wider and lower on the picture.
            var t = i / 4f;
            // Widths grow from 0.35 to 0.85 and tops from 0.32 to 0.84, so the last step ends at
            // 0.94, inside the frame.
            var w = 0.35f + 0.5f * t;
            var y = 0.32f + 0.13f * i;
            // t 0 is the farthest step: going down it is the darkest, 0.25 against 0.75; going up
            // it is the lightest, 0.8 against 0.45.
            var tone = down ? Hsv(30, 0.3f, 0.25f + 0.5f * t) : Hsv(35, 0.3f, 0.8f - 0.35f * t);
            using var step = RoundRect(0.5f - w / 2, y, w, 0.1f, 0.02f);
            Shape(c, step, tone, 0.012f);
        }

        c.Restore();
        if (down)
            Poly(c, Hsv(45, 0.85f, 1f), 0.02f, 0.42f, 0.05f, 0.58f, 0.05f, 0.58f, 0.15f, 0.68f, 0.15f, 0.5f, 0.28f, 0.32f, 0.15f, 0.42f, 0.15f);
        else
            Poly(c, Hsv(210, 0.8f, 0.55f), 0.02f, 0.5f, 0.04f, 0.68f, 0.17f, 0.58f, 0.17f, 0.58f, 0.28f, 0.42f, 0.28f, 0.42f, 0.17f, 0.32f, 0.17f);
    }
}
