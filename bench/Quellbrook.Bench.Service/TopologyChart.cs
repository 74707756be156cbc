/*
 * Draws one PNG bar chart from benchmark runs held as loose dictionaries. The runs are grouped
 * first, since the number of groups and of distinct standby counts fixes the image width. The
 * highest rate then sets a rounded axis, and grid, bars, labels and legend are painted in that
 * order, so the bars cover the grid lines. The file is written only after the whole picture has
 * been encoded.
 */
using SkiaSharp;

namespace Quellbrook.Bench.Service;

/// <summary>Requests per second of each topology run as bars: one group per mix and number of service processes,
/// one bar per number of standbys.</summary>
static class TopologyChart
{
    /// <summary>
    /// Needs at least one run, as the maximum of an empty list throws. The casts unbox, so
    /// "replicas" and "processes" must hold an int and "reqPerSec" a double.
    /// </summary>
    public static void Draw(string path, IReadOnlyList<Dictionary<string, object>> runs, string title)
    {
        var groups = runs.GroupBy(r => ((string)r["mix"], (int)r["processes"])).ToList();
        var standbys = runs.Select(r => (int)r["replicas"]).Distinct().Order().ToList();
        const int H = 520, L = 80, R = 30, T = 70, B = 70;
        var groupWidth = 40 * standbys.Count + 40;
        var w = L + R + groupWidth * groups.Count;
        using var surface = SKSurface.Create(new SKImageInfo(Math.Max(w, 640), H));
        var c = surface.Canvas;
        c.Clear(SKColors.White);
        using var font = new SKFont(SKTypeface.Default, 13);
        using var big = new SKFont(SKTypeface.Default, 16);
        using var ink = new SKPaint { Color = new SKColor(40, 40, 40), IsAntialias = true };
        using var grid = new SKPaint { Color = new SKColor(225, 225, 225), StrokeWidth = 1 };
        var max = runs.Max(r => (double)r["reqPerSec"]);
        // Rounds the axis to whole steps: 4200 gives step 1000 and top 5000, while 2500 has under
        // three steps of 1000, so step 500 and top 2500.
        var step = Math.Pow(10, Math.Floor(Math.Log10(Math.Max(max, 1))));
        if (max / step < 3)
            step /= 2;
        var top = Math.Ceiling(max / step) * step;
        float Y(double v) => (float)(H - B - (H - T - B) * v / top);
        c.DrawText(title, L, 28, SKTextAlign.Left, big, ink);
        for (var v = 0.0; v <= top + 1e-9; v += step)
        {
            c.DrawLine(L, Y(v), L + groupWidth * groups.Count, Y(v), grid);
            c.DrawText($"{v:N0}", L - 8, Y(v) + 4, SKTextAlign.Right, font, ink);
        }
        c.DrawText("req/s", 12, T - 12, SKTextAlign.Left, font, ink);
        SKColor[] colours = [new(120, 120, 130), new(70, 130, 200), new(40, 170, 110)];
        for (var g = 0; g < groups.Count; g++)
        {
            var x0 = L + g * groupWidth + 20;
            foreach (var run in groups[g])
            {
                // The slot comes from the sorted standby counts, so a combination without a run
                // leaves a gap and colours match the legend.
                var k = standbys.IndexOf((int)run["replicas"]);
                using var bar = new SKPaint { Color = colours[k % colours.Length], IsAntialias = true };
                var v = (double)run["reqPerSec"];
                c.DrawRect(new SKRect(x0 + 40 * k, Y(v), x0 + 40 * k + 34, Y(0)), bar);
            }
            var (mix, processes) = groups[g].Key;
            c.DrawText($"{mix}, {processes} proc.", x0 + 20 * standbys.Count, H - B + 18, SKTextAlign.Center, font, ink);
        }
        for (var k = 0; k < standbys.Count; k++)
        {
            using var bar = new SKPaint { Color = colours[k % colours.Length] };
            c.DrawRect(new SKRect(L + 180 * k, H - 30, L + 180 * k + 14, H - 16), bar);
            c.DrawText(standbys[k] == 0 ? "primary alone" : $"primary + {standbys[k]} standby" + (standbys[k] > 1 ? "s" : ""),
                L + 180 * k + 20, H - 18, SKTextAlign.Left, font, ink);
        }
        using var image = surface.Snapshot();
        using var data = image.Encode(SKEncodedImageFormat.Png, 100);
        // The full path gives a bare file name a directory to create.
        Directory.CreateDirectory(Path.GetDirectoryName(Path.GetFullPath(path))!);
        using var file = File.Create(path);
        data.SaveTo(file);
    }
}
