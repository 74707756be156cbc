using SkiaSharp;
using static Quellbrook.ContentGen.Art.Draw;

namespace Quellbrook.ContentGen.Desktop;

/// <summary>
/// The game's icon for desktop menus and the window: the box seen from its near end, a wall of bricks at the far
/// end and the glowing ball flying at it. Drawn in a unit square at every size, so small sizes stay crisp.
/// </summary>
internal static class AppIcon
{
    /// <summary>The sizes desktop menus and task bars look for (the hicolor theme's usual ones).</summary>
    public static readonly int[] Sizes = [16, 24, 32, 48, 64, 128, 256, 512];

    public static string Resource(int size) => $"Icons/quellbrook_{size}";

    private static readonly SKColor Night = new(34, 22, 48);
    private static readonly SKColor Floor = new(64, 44, 84);
    private static readonly SKColor Gold = new(232, 190, 80);
    private static readonly SKColor[] BrickColours =
    [
        new(214, 72, 64), new(236, 150, 60), new(96, 176, 90), new(70, 140, 220),
    ];

    public static void WriteAll(Output output)
    {
        foreach (var size in Sizes)
        {
            Save(output, Resource(size), size, size, c =>
            {
                c.Scale(size);
                Paint(c, size);
            });
        }
    }

    private static void Paint(SKCanvas c, int size)
    {
        // Below 32 pixels the rims and the floor's lines would be mud: only the bricks and the ball remain.
        var detailed = size >= 32;
        using (var back = RoundRect(0.04f, 0.04f, 0.92f, 0.92f, 0.2f))
        {
            using var shader = SKShader.CreateLinearGradient(new SKPoint(0.5f, 0.04f), new SKPoint(0.5f, 0.96f),
                [Lighter(Night, 0.1f), Night, Darker(Night, 0.3f)], [0f, 0.5f, 1f], SKShaderTileMode.Clamp);
            using var fill = new SKPaint { Shader = shader, IsAntialias = true };
            c.DrawPath(back, fill);
            if (detailed)
            {
                using var rim = Stroke(Gold, 0.035f);
                c.DrawPath(back, rim);
            }
        }

        // The box's floor narrowing towards the wall.
        using (var floor = PolyPath(0.1f, 0.92f, 0.9f, 0.92f, 0.7f, 0.5f, 0.3f, 0.5f))
        using (var floorPaint = Fill(Floor))
        {
            c.DrawPath(floor, floorPaint);
        }

        if (detailed)
        {
            Line(c, WithAlpha(Lighter(Floor, 0.3f), 150), 0.012f, 0.5f, 0.5f, 0.5f, 0.92f);
            Line(c, new SKColor(220, 70, 70, 200), 0.018f, 0.14f, 0.86f, 0.86f, 0.86f);
        }

        // The wall: three rows of bricks, the middle row offset by half a brick.
        const float left = 0.16f, top = 0.16f, w = 0.68f, rowH = 0.105f, gap = 0.02f;
        for (var row = 0; row < 3; row++)
        {
            var count = row == 1 ? 3 : 4;
            var brickW = (w - gap * (4 - 1)) / 4;
            var x0 = left + (row == 1 ? (brickW + gap) / 2 : 0);
            for (var i = 0; i < count; i++)
            {
                var colour = BrickColours[(i + row * 2) % BrickColours.Length];
                using var brick = RoundRect(x0 + i * (brickW + gap), top + row * (rowH + gap), brickW, rowH, 0.02f);
                Shape(c, brick, colour, detailed ? 0.012f : 0f);
            }
        }

        // The ball with its glow, on its way to the wall.
        const float bx = 0.56f, by = 0.68f, r = 0.11f;
        using (var glow = SKShader.CreateRadialGradient(new SKPoint(bx, by), r * 2.1f,
            [new SKColor(255, 236, 150, 200), new SKColor(255, 210, 90, 0)], [0.35f, 1f], SKShaderTileMode.Clamp))
        using (var glowPaint = new SKPaint { Shader = glow, IsAntialias = true })
        {
            c.DrawCircle(bx, by, r * 2.1f, glowPaint);
        }

        Oval(c, bx, by, r, r, new SKColor(250, 244, 230), detailed ? 0.014f : 0f);
        using var glint = Fill(SKColors.White);
        c.DrawCircle(bx - r * 0.35f, by - r * 0.35f, r * 0.28f, glint);
    }
}
