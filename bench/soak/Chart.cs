/*
 * Draws the soak samples as a PNG line chart with a legend. Draw takes its scales from the
 * samples, maps minutes and megabytes to pixels through the local functions X and Y, and paints
 * grid, curves and legend on one canvas before encoding it. The samples must be in time order, as
 * the last one sets the width of the time axis.
 */
using SkiaSharp;

namespace Quellbrook.Bench.Soak;

/// <summary>RSS, its anonymous part and the managed heap over the run, in MB against minutes.</summary>
internal static class Chart
{
    public static void Draw(string path, List<Sample> samples, string title)
    {
        // The right margin is the widest because it holds the legend.
        const int W = 900, H = 480, L = 70, R = 170, T = 50, B = 50;
        using var surface = SKSurface.Create(new SKImageInfo(W, H));
        var c = surface.Canvas;
        c.Clear(SKColors.White);
        using var font = new SKFont(SKTypeface.Default, 13);
        using var big = new SKFont(SKTypeface.Default, 16);
        using var ink = new SKPaint { Color = new SKColor(40, 40, 40), IsAntialias = true };
        using var grid = new SKPaint { Color = new SKColor(225, 225, 225), StrokeWidth = 1 };
        var maxT = Math.Max(1, samples.Count > 0 ? samples[^1].Seconds / 60 : 1);
        // Rounds the peak RSS up to a multiple of 50 with at least 10 MB to spare: 230 gives 250,
        // but 245 gives 300. Without samples the axis ends at 150.
        var maxMb = Math.Ceiling((samples.Count > 0 ? samples.Max(s => s.RssMb) : 100) / 50 + 0.2) * 50;
        float X(double min) => (float)(L + (W - L - R) * min / maxT);
        // Pixels count downwards, so the value is subtracted from the bottom edge: 0 MB lies at
        // 430 and maxMb at 50.
        float Y(double mb) => (float)(H - B - (H - T - B) * mb / maxMb);
        c.DrawText(title, L, 30, SKTextAlign.Left, big, ink);
        for (var mb = 0.0; mb <= maxMb; mb += 25)
        {
            c.DrawLine(L, Y(mb), W - R, Y(mb), grid);
            c.DrawText($"{mb:0}", L - 8, Y(mb) + 4, SKTextAlign.Right, font, ink);
        }
        var step = maxT <= 15 ? 1 : maxT <= 60 ? 5 : 10;
        // The small tolerance keeps the last grid line when the division by 60 lands a hair below
        // a whole minute.
        for (var m = 0.0; m <= maxT + 1e-9; m += step)
        {
            c.DrawLine(X(m), T, X(m), H - B, grid);
            c.DrawText($"{m:0}", X(m), H - B + 18, SKTextAlign.Center, font, ink);
        }
        c.DrawText("minutes", (L + W - R) / 2f, H - 12, SKTextAlign.Center, font, ink);
        c.DrawText("MB", 20, T - 8, SKTextAlign.Left, font, ink);
        var series = new (string Name, SKColor Colour, Func<Sample, double> Value)[]
        {
            ("RSS", new SKColor(200, 60, 50), s => s.RssMb),
            ("anonymous RSS", new SKColor(230, 150, 40), s => s.AnonMb),
            ("managed heap", new SKColor(50, 110, 200), s => s.ManagedMb),
        };
        var legendY = T + 10;
        foreach (var (name, colour, value) in series)
        {
            using var line = new SKPaint { Color = colour, StrokeWidth = 2, IsAntialias = true, Style = SKPaintStyle.Stroke };
            using var pathLine = new SKPath();
            // With no samples the path stays empty, and the axes and legend are still drawn.
            for (var i = 0; i < samples.Count; i++)
            {
                var pt = new SKPoint(X(samples[i].Seconds / 60), Y(value(samples[i])));
                if (i == 0)
                    pathLine.MoveTo(pt);
                else
                    pathLine.LineTo(pt);
            }
            c.DrawPath(pathLine, line);
            c.DrawLine(W - R + 15, legendY, W - R + 40, legendY, line);
            c.DrawText(name, W - R + 46, legendY + 4, SKTextAlign.Left, font, ink);
            legendY += 22;
        }
        using var image = surface.Snapshot();
        using var data = image.Encode(SKEncodedImageFormat.Png, 100);
        // The path needs a directory part, since CreateDirectory refuses an empty name.
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        using var file = File.Create(path);
        data.SaveTo(file);
    }
}
