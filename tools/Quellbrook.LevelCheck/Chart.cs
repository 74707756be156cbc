/*
 * Plots clear rates as a PNG. Draw has Curve.Floors turn the stage summaries into points, each
 * with a strength, a difficulty, a starting floor and a rate, and takes the floor range from those
 * points. Its local functions X and Y map floor and rate to pixels, so the grid, the boss markers
 * and the curves share one scale. Later strokes cover earlier ones, so the grid goes down first
 * and the curves last, before the bitmap is encoded and written.
 */
using SkiaSharp;

namespace Quellbrook.LevelCheck;

/// <summary>
/// The clear rate by floor as a line chart: one colour per difficulty, solid for the skilled player, dashed for the
/// casual one, dotted for the novice (finer without the guides).
/// </summary>
public static class Chart
{
    /// <summary>
    /// Indexed by difficulty, 0 to 2. The curve loop and the three legend rows kept per strength in
    /// Draw rely on the same count.
    /// </summary>
    private static readonly SKColor[] Colours = [new(70, 170, 90), new(230, 150, 40), new(210, 60, 60)];

    /// <summary>Fonts tried for the labels; without one the chart is drawn unlabelled.</summary>
    private static readonly string[] FontFiles =
    [
        "/usr/share/fonts/truetype/dejavu/DejaVuSans.ttf",
        "/usr/share/fonts/TTF/DejaVuSans.ttf",
        "/usr/share/fonts/dejavu/DejaVuSans.ttf",
    ];

    public static void Draw(IReadOnlyList<StageSummary> summaries, string path)
    {
        var floors = Curve.Floors(summaries);
        const int width = 1460, height = 720;
        const float left = 70, right = 290, top = 50, bottom = 60;
        // With no points the axis runs from floor 1 to 66, so an empty chart still has a grid.
        var maxFloor = Math.Max(2, floors.Select(p => p.From).DefaultIfEmpty(66).Max());
        var minFloor = floors.Select(p => p.From).DefaultIfEmpty(1).Min();
        // The plot is 1460 - 70 - 290 = 1100 pixels wide: for floors 1 to 66, floor 1 lands at 70
        // and floor 66 at 1170. The divisor is at least 1, so a single floor does not divide by
        // zero.
        float X(double floor) => left + (float)((floor - minFloor) / Math.Max(1, maxFloor - minFloor)) * (width - left - right);
        // Pixel rows grow downwards, hence the inversion: 100 % lies at 50, 50 % at 355 and 0 % at
        // 660.
        float Y(double rate) => top + (float)(1 - rate / 100) * (height - top - bottom);

        using var bmp = new SKBitmap(new SKImageInfo(width, height, SKColorType.Rgba8888, SKAlphaType.Premul));
        using var c = new SKCanvas(bmp);
        c.Clear(SKColors.White);
        var fontFile = FontFiles.FirstOrDefault(File.Exists);
        using var typeface = fontFile != null ? SKTypeface.FromFile(fontFile) : null;
        using var font = new SKFont(typeface ?? SKTypeface.Default, 15);
        using var ink = new SKPaint { Color = new SKColor(40, 40, 40), IsAntialias = true };
        using var grid = new SKPaint { Color = new SKColor(225, 225, 225), StrokeWidth = 1 };
        using var boss = new SKPaint { Color = new SKColor(150, 120, 200, 120), StrokeWidth = 1, PathEffect = SKPathEffect.CreateDash([4, 4], 0) };

        void Text(string s, float x, float y, SKTextAlign align = SKTextAlign.Left, SKFont? f = null)
        {
            if (typeface != null)
                c.DrawText(s, x, y, align, f ?? font, ink);
        }

        for (var r = 0; r <= 100; r += 10)
        {
            c.DrawLine(left, Y(r), width - right, Y(r), grid);
            Text(r + " %", left - 8, Y(r) + 5, SKTextAlign.Right);
        }
        for (var f = 1; f <= maxFloor; f++)
        {
            if (f < minFloor)
                continue;
            // The first floor is marked even when it is no multiple of five, so the left edge has
            // a label: 1, 5, 10 and so on.
            if (f == minFloor || f % 5 == 0)
            {
                c.DrawLine(X(f), top, X(f), height - bottom, grid);
                Text(f.ToString(System.Globalization.CultureInfo.InvariantCulture), X(f), height - bottom + 20, SKTextAlign.Center);
            }
        }
        foreach (var f in Curve.BossFloors.Where(f => f >= minFloor && f <= maxFloor))
            c.DrawLine(X(f), top, X(f), height - bottom, boss);
        using var title = new SKFont(typeface ?? SKTypeface.Default, 20);
        Text("Clear rate by floor (six seeds, four stages a floor; dotted: a new boss)", left, 30, SKTextAlign.Left, title);
        Text("floor", (left + width - right) / 2, height - 15, SKTextAlign.Center);

        // The skilled lines, which the curve is judged by, are drawn last so they stay on top; the legend lists them first.
        var looks = new (string Strength, float Width, float[]? Dash)[]
        {
            ("skilled", 3, null),
            ("casual", 2, [8, 5]),
            ("novice", 2, [2, 3]),
            ("novice" + RunOrder.NoGuidesSuffix, 1.5f, [1, 6]),
            ("sighted", 1.5f, [6, 3, 2, 3]),
            ("sighted" + RunOrder.NoGuidesSuffix, 1f, [3, 8]),
        };
        // Strengths without points are dropped before numbering, so they leave no gap in the
        // legend.
        var shown = looks.Where(l => floors.Any(p => p.Strength == l.Strength)).ToList();
        for (var k = shown.Count - 1; k >= 0; k--)
        {
            var (strength, strokeWidth, dash) = shown[k];
            for (var d = 0; d < 3; d++)
            {
                // Three rows of 24 pixels per strength: k = 1, d = 2 gives 60 + 24 * 5 = 180.
                var legendY = top + 10f + 24 * (d + 3 * k);
                // The path joins points in list order, so they must be sorted by floor.
                var points = floors.Where(p => p.Strength == strength && p.Difficulty == d).OrderBy(p => p.From).ToList();
                if (points.Count == 0)
                    continue;
                using var line = new SKPaint
                {
                    Color = Colours[d],
                    StrokeWidth = strokeWidth,
                    IsAntialias = true,
                    Style = SKPaintStyle.Stroke,
                    PathEffect = dash == null ? null : SKPathEffect.CreateDash(dash, 0),
                };
                using var pathLine = new SKPath();
                pathLine.MoveTo(X(points[0].From), Y(points[0].Rate));
                foreach (var p in points.Skip(1))
                    pathLine.LineTo(X(p.From), Y(p.Rate));
                c.DrawPath(pathLine, line);
                c.DrawLine(width - right + 15, legendY, width - right + 50, legendY, line);
                Text($"{Report.DifficultyName(d)}, {strength}", width - right + 58, legendY + 5);
            }
        }

        // The full path gives a bare file name a directory too.
        var dir = Path.GetDirectoryName(Path.GetFullPath(path));
        if (!string.IsNullOrEmpty(dir))
            Directory.CreateDirectory(dir);
        using var image = SKImage.FromBitmap(bmp);
        using var data = image.Encode(SKEncodedImageFormat.Png, 100);
        File.WriteAllBytes(path, data.ToArray());
    }
}
