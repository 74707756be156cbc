/*
 * Composes four portrait pictures, one for each name WriteAll passes to AssetPaths.HouseAd. Each
 * lambda works in pixels and paints from back to front: Backdrop, Rays, then the subject. Unit and
 * Monster place art made for other frames by shifting and scaling the canvas, and restore it so
 * that the next item starts in pixels again.
 */
using Quellbrook.ContentGen.Levels;
using Quellbrook.Game.Catalogue;
using SkiaSharp;
using static Quellbrook.ContentGen.Art.Draw;

namespace Quellbrook.ContentGen.Art;

/// <summary>
/// The house interstitials: one portrait picture per promoted part of the game, drawn for the 1080 × 1920
/// reference canvas. The top third stays calm for the headline the overlay writes over it.
/// </summary>
internal static class HouseAdArt
{
    private const int W = 1080;
    private const int H = 1920;

    public static void WriteAll(Output output)
    {
        Save(output, AssetPaths.HouseAd("hunts"), W, H, c =>
        {
            Backdrop(c, Hsv(140, 0.6f, 0.35f), Hsv(160, 0.7f, 0.12f));
            Rays(c, 540, 1150, Hsv(90, 0.5f, 0.9f, 40));
            Monster(c, 9, 'f', 190, 700, 700);
            Monster(c, 2, 'w', 60, 1380, 300);
            Monster(c, 5, 'g', 720, 1380, 300);
            for (var i = 0; i < 5; i++)
                Spark(c, 200 + i * 170, 640 + (i % 2) * 80, 30);
        });
        Save(output, AssetPaths.HouseAd("challenge"), W, H, c =>
        {
            Backdrop(c, Hsv(335, 0.65f, 0.45f), Hsv(270, 0.7f, 0.12f));
            Rays(c, 540, 1150, Hsv(40, 0.6f, 1f, 36));
            // An endless loop of balls.
            for (var i = 0; i < 18; i++)
            {
                // Sine of t across and of 2t down traces a lying figure eight. Balls 0 and 9 both
                // land on the crossing at (540, 1150), which the large ball drawn afterwards
                // covers.
                var t = i / 18f * MathF.Tau;
                var x = 540 + MathF.Sin(t) * 360;
                var y = 1150 + MathF.Sin(2 * t) * 170;
                // Unit runs the lambda before it returns, so the captured i still has this pass's
                // value.
                Unit(c, x - 60, y - 60, 120, u => Icons.Ball(u, Hsv(i * 20, 0.7f, 1f)));
            }
            Unit(c, 340, 930, 400, u => Icons.Ball(u, Hsv(10, 0.8f, 1f), r: 0.42f));
        });
        Save(output, AssetPaths.HouseAd("shop"), W, H, c =>
        {
            Backdrop(c, Hsv(38, 0.7f, 0.5f), Hsv(20, 0.8f, 0.15f));
            Rays(c, 540, 1150, Hsv(50, 0.5f, 1f, 44));
            Unit(c, 190, 800, 700, u => Icons.Chest(u, 1));
            for (var i = 0; i < 7; i++)
            {
                var x = 130 + i * 135f;
                var y = 1500 + (i % 2) * 90f;
                Unit(c, x - 70, y - 70, 150, u => Icons.Jewel(u, i % 2, Hsv(180 + i * 25, 0.75f, 1f)));
            }
        });
        Save(output, AssetPaths.HouseAd("rankings"), W, H, c =>
        {
            Backdrop(c, Hsv(215, 0.65f, 0.45f), Hsv(235, 0.7f, 0.12f));
            Rays(c, 540, 1000, Hsv(200, 0.4f, 1f, 40));
            // Top plus height is 1620 for all three podiums, so they share one ground line; change
            // both numbers together.
            Podium(c, 390, 1060, 300, 560, Hsv(46, 0.85f, 1f), "1");
            Podium(c, 70, 1250, 300, 370, Hsv(210, 0.1f, 0.85f), "2");
            Podium(c, 710, 1350, 300, 270, Hsv(25, 0.7f, 0.8f), "3");
            using var star = Star(540, 880, 150);
            using var gold = Fill(Hsv(46, 0.85f, 1f));
            c.DrawPath(star, gold);
            using var rim = Stroke(Hsv(30, 0.9f, 0.5f), 10);
            c.DrawPath(star, rim);
        });
    }

    private static void Backdrop(SKCanvas c, SKColor top, SKColor bottom)
    {
        // The colour passed as top lies at 55% of the height, y = 1056, and the one passed as
        // bottom fills both ends, so the brightness sits behind the subject.
        using var shader = SKShader.CreateLinearGradient(new SKPoint(0, 0), new SKPoint(0, H), [bottom, top, bottom], [0, 0.55f, 1], SKShaderTileMode.Clamp);
        using var paint = new SKPaint { Shader = shader };
        c.DrawRect(0, 0, W, H, paint);
    }

    private static void Rays(SKCanvas c, float cx, float cy, SKColor color)
    {
        using var paint = Fill(color);
        for (var i = 0; i < 12; i++)
        {
            // Wedges start every 30 degrees and are 0.22 radians wide, about 12.6 degrees. Their
            // length of 1500 exceeds the distance to the farthest corner, about 1270 from (540,
            // 1150), so the outer ends stay off the canvas.
            var a = i / 12f * MathF.Tau;
            using var path = PolyPath(cx, cy,
                cx + MathF.Cos(a - 0.11f) * 1500, cy + MathF.Sin(a - 0.11f) * 1500,
                cx + MathF.Cos(a + 0.11f) * 1500, cy + MathF.Sin(a + 0.11f) * 1500);
            c.DrawPath(path, paint);
        }
    }

    private static void Monster(SKCanvas c, int species, char element, float x, float y, float size)
    {
        c.Save();
        float w = Species.Width(species), h = Species.Height(species);
        // Fits the longer side to size, then centres the creature across and rests it on the
        // bottom of the square. With w = 2, h = 1 and size 300 the scale is 150 and it moves down
        // by 150. The shift is in pixels, so it precedes Scale.
        var scale = size / Math.Max(w, h);
        c.Translate(x + (size - w * scale) / 2, y + (size - h * scale));
        c.Scale(scale);
        MonsterArt.DrawFrame(c, species, element, 0, w, h);
        c.Restore();
    }

    // Draws an icon made for the unit square into a size × size square at (x, y).
    private static void Unit(SKCanvas c, float x, float y, float size, Action<SKCanvas> paint)
    {
        c.Save();
        c.Translate(x, y);
        c.Scale(size);
        paint(c);
        c.Restore();
    }

    private static void Spark(SKCanvas c, float x, float y, float r) => Unit(c, x - r, y - r, 2 * r, u => Icons.Sparkle(u, 0.5f, 0.5f, 0.5f));

    private static void Podium(SKCanvas c, float x, float top, float width, float height, SKColor color, string place)
    {
        using var body = RoundRect(x, top, width, height, 24);
        Shape(c, body, color, 8);
        // Placed at a fixed distance from the top, so the numeral sits equally high on each podium
        // whatever its height.
        Glyphs.Text(c, place, x + width / 2, top + 110, 130, Darker(color, 0.6f));
    }
}
