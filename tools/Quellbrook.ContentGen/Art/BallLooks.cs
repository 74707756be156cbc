/*
 * Colours a ball by direction: Look picks a function by name, and Texture and Icon sample it pixel
 * by pixel. Texture goes through At, which turns u and v into a unit direction, while Icon builds
 * a surface normal for each sample, turns it and adds light. The pattern functions expect a unit
 * vector, as their thresholds are cosines, heights or angles on a sphere of radius 1. A new ball
 * needs an arm in Look, or it comes out as Rubber.
 */
using System.Numerics;
using SkiaSharp;

namespace Quellbrook.ContentGen.Art;

/// <summary>
/// Each ball's surface as a colour per direction on the unit sphere (y up). The same function paints the
/// equirectangular texture of the model and the shaded icon of the shop, so the two always agree.
/// </summary>
internal static class BallLooks
{
    public static Func<Vector3, SKColor> Look(string name) => name switch
    {
        "prop_tennisball_a" => d => Seam(d, 0.07f) ? new SKColor(250, 250, 240) : new SKColor(205, 230, 60),
        "prop_golfball_a" => Golf,
        "prop_baseBall" => Baseball,
        "prop_football_a" => d => Football(d, new SKColor(25, 25, 30), new SKColor(248, 248, 248)),
        "prop_football_d" => d => Football(d, new SKColor(200, 30, 40), new SKColor(250, 250, 250)),
        "prop_football_e" => d => Football(d, new SKColor(25, 60, 170), new SKColor(250, 215, 40)),
        "prop_basketball_a" => d => Basket(d, new SKColor(235, 120, 35), new SKColor(235, 120, 35)),
        "prop_basketball_b" => d => Basket(d, new SKColor(210, 40, 45), new SKColor(40, 80, 190)),
        "prop_basketball_c" => d => Basket(d, new SKColor(150, 85, 45), new SKColor(250, 200, 60)),
        "prop_volleyball_b" => d => Volley(d, new SKColor(250, 210, 40), new SKColor(30, 80, 180), new SKColor(250, 250, 250)),
        "prop_volleyball_e" => d => Volley(d, new SKColor(250, 250, 250), new SKColor(40, 150, 220), new SKColor(230, 70, 90)),
        "prop_bomb" => Bomb,
        _ => Rubber,
    };

    /// <summary>
    /// Rounding can push Y just past 1, where Asin gives NaN; the clamp prevents that.
    /// </summary>
    private static float Lat(Vector3 d) => MathF.Asin(Math.Clamp(d.Y, -1, 1));

    private static float Lon(Vector3 d) => MathF.Atan2(d.Z, d.X);

    /// <summary>The two-lobed seam of tennis balls and baseballs.</summary>
    private static bool Seam(Vector3 d, float width) => MathF.Abs(Lat(d) - 0.55f * MathF.Sin(2 * Lon(d))) < width;

    private static SKColor Golf(Vector3 d)
    {
        var lat = Lat(d);
        // Dimples sit on rings 0.18 radians apart, and a ring's count shrinks with the cosine of
        // its latitude, from 34 at the equator.
        var rings = MathF.Round(lat / 0.18f);
        // At the pole lat / 0.18 is 8.7, so ring 9 lies just past it and the cosine turns
        // negative; Max keeps one dimple there.
        var count = MathF.Max(1, MathF.Round(MathF.Cos(rings * 0.18f) * 34));
        var lonStep = 2 * MathF.PI / count;
        var cLat = rings * 0.18f;
        var cLon = MathF.Round(Lon(d) / lonStep) * lonStep;
        var dist = MathF.Sqrt(MathF.Pow(lat - cLat, 2) + MathF.Pow((Lon(d) - cLon) * MathF.Cos(lat), 2));
        return dist < 0.06f ? new SKColor(215, 218, 225) : new SKColor(250, 250, 252);
    }

    private static SKColor Baseball(Vector3 d)
    {
        var lon = Lon(d);
        // Seam's curve, worked out here because two widths apply: 0.015 for the thread and 0.07
        // for the stitches, of which sin(lon * 30) gives 60 round the ball.
        var off = Lat(d) - 0.55f * MathF.Sin(2 * lon);
        if (MathF.Abs(off) < 0.015f)
        {
            return new SKColor(210, 30, 40);
        }

        // Stitches: short strokes across the seam at regular steps.
        var stitch = MathF.Abs(MathF.Sin(lon * 30)) < 0.35f && MathF.Abs(off) < 0.07f;
        return stitch ? new SKColor(210, 30, 40) : new SKColor(248, 244, 232);
    }

    private static readonly Vector3[] Icosahedron = BuildIcosahedron();

    private static Vector3[] BuildIcosahedron()
    {
        var t = (1 + MathF.Sqrt(5)) / 2;
        Vector3[] v =
        [
            new(-1, t, 0), new(1, t, 0), new(-1, -t, 0), new(1, -t, 0), new(0, -1, t), new(0, 1, t),
            new(0, -1, -t), new(0, 1, -t), new(t, 0, -1), new(t, 0, 1), new(-t, 0, -1), new(-t, 0, 1),
        ];
        return v.Select(Vector3.Normalize).ToArray();
    }

    private static SKColor Football(Vector3 d, SKColor patch, SKColor panel)
    {
        var best = Icosahedron.Max(v => Vector3.Dot(v, d));
        // The dot product is the cosine of the angle to the nearest corner, so 0.93 makes a round
        // patch reaching about 21.6 degrees. Neighbouring corners lie 63.4 degrees apart, so
        // patches don't meet.
        if (best > 0.93f)
        {
            return patch;
        }

        // Faint seams between the white hexagons.
        var second = Icosahedron.Select(v => Vector3.Dot(v, d)).OrderDescending().Skip(1).First();
        // Nearly equal dots mean a point midway between two corners, which is where two panels
        // meet.
        return best - second < 0.012f ? Draw.Darker(panel, 0.25f) : panel;
    }

    private static SKColor Basket(Vector3 d, SKColor a, SKColor b)
    {
        var line = new SKColor(30, 20, 15);
        // Two great circles, Y = 0 and X = 0, cut the ball into quarters; the sign of X * Y then
        // alternates the colours.
        if (MathF.Abs(d.Y) < 0.03f || MathF.Abs(d.X) < 0.03f)
        {
            return line;
        }

        var curve = MathF.Abs(MathF.Abs(d.Z) - 0.72f) < 0.03f;
        return curve ? line : d.X * d.Y > 0 ? a : b;
    }

    private static SKColor Volley(Vector3 d, SKColor c1, SKColor c2, SKColor c3)
    {
        var a = Vector3.Abs(d);
        float major, minor;
        int axis;
        // The largest component chooses the cube face, and ties go to the earlier axis. minor is
        // the next axis in the cycle X, Y, Z, so the strips change direction from face to face.
        if (a.X >= a.Y && a.X >= a.Z)
        {
            (axis, major, minor) = (0, d.X, d.Y);
        }
        else if (a.Y >= a.Z)
        {
            (axis, major, minor) = (1, d.Y, d.Z);
        }
        else
        {
            (axis, major, minor) = (2, d.Z, d.X);
        }

        // minor / major runs from -1 to 1 and maps to 0 to 3: 0.5 gives 2.25 and strip 2. A ratio
        // of exactly 1 gives 3, which the clamp brings back to 2.
        var strip = (int)MathF.Floor((minor / MathF.Max(0.001f, MathF.Abs(major)) + 1) * 1.5f);
        strip = Math.Clamp(strip, 0, 2);
        var edge = MathF.Abs(((minor / MathF.Max(0.001f, MathF.Abs(major)) + 1) * 1.5f) % 1) < 0.05f;
        if (edge)
        {
            return new SKColor(60, 60, 70);
        }

        return ((axis + strip) % 3) switch
        {
            0 => c1,
            1 => c2,
            _ => c3,
        };
    }

    private static SKColor Bomb(Vector3 d)
    {
        if (d.Y > 0.93f)
        {
            return new SKColor(150, 150, 160);
        }

        return MathF.Abs(d.Y - 0.1f) < 0.08f ? new SKColor(200, 60, 40) : new SKColor(30, 32, 45);
    }

    private static SKColor Rubber(Vector3 d) =>
        MathF.Abs(d.Y) < 0.22f ? new SKColor(255, 215, 50) : new SKColor(225, 45, 60);

    public static SKColor At(Func<Vector3, SKColor> look, float u, float v)
    {
        // u 0.5 with v 0.5 looks along +X, u 0.75 along +Z, and v 1 straight up; Lat and Lon undo
        // this mapping.
        var lon = (u - 0.5f) * 2 * MathF.PI;
        var lat = (v - 0.5f) * MathF.PI;
        return look(new Vector3(MathF.Cos(lat) * MathF.Cos(lon), MathF.Sin(lat), MathF.Cos(lat) * MathF.Sin(lon)));
    }

    /// <summary>Equirectangular texture: u = 0.5 + longitude / 2π, v = 0.5 + latitude / π, v = 1 at the top row.</summary>
    public static byte[] Texture(string name, int width)
    {
        var look = Look(name);
        var height = width / 2;
        using var bmp = new SKBitmap(new SKImageInfo(width, height, SKColorType.Rgba8888, SKAlphaType.Opaque));
        for (var y = 0; y < height; y++)
        {
            for (var x = 0; x < width; x++)
            {
                // Half a pixel is added to sample at centres; subtracting from 1 flips the rows,
                // so row 0 lies nearest the north pole.
                bmp.SetPixel(x, y, At(look, (x + 0.5f) / width, 1 - (y + 0.5f) / height));
            }
        }

        return Draw.Png(bmp);
    }

    /// <summary>A lit, antialiased picture of the ball seen from the front, into a square of the canvas.</summary>
    public static void Icon(SKCanvas c, string name, float x, float y, float size)
    {
        var px = Math.Max(8, (int)size);
        var look = Look(name);
        using var bmp = Draw.NewBitmap(px, px);
        var light = Vector3.Normalize(new Vector3(-0.5f, 0.6f, 0.65f));
        const int ss = 3;
        for (var j = 0; j < px; j++)
        {
            for (var i = 0; i < px; i++)
            {
                float r = 0, g = 0, b = 0, a = 0;
                for (var sy = 0; sy < ss; sy++)
                {
                    for (var sx = 0; sx < ss; sx++)
                    {
                        var nx = ((i + (sx + 0.5f) / ss) / px) * 2 - 1;
                        var ny = 1 - ((j + (sy + 0.5f) / ss) / px) * 2;
                        var rr = nx * nx + ny * ny;
                        // The disc has radius 0.97, the root of 0.94, which leaves a thin margin.
                        // Dividing by 0.94 below brings z to 0 at the rim and keeps the square
                        // root real.
                        if (rr > 0.94f)
                        {
                            continue;
                        }

                        var n = new Vector3(nx, ny, MathF.Sqrt(1 - rr / 0.94f));
                        n = Vector3.Normalize(n);
                        // Turn the ball a little so its pattern shows three-quarters.
                        var d = Vector3.Transform(n, Matrix4x4.CreateRotationX(0.35f) * Matrix4x4.CreateRotationY(0.6f));
                        var col = look(d);
                        // Light falls on the unturned normal, so the highlight stays put however
                        // the pattern is turned.
                        var lit = 0.45f + 0.55f * MathF.Max(0, Vector3.Dot(n, light));
                        var specular = MathF.Pow(MathF.Max(0, Vector3.Dot(Vector3.Normalize(light + Vector3.UnitZ), n)), 24) * 0.5f;
                        r += Math.Min(1, col.Red / 255f * lit + specular);
                        g += Math.Min(1, col.Green / 255f * lit + specular);
                        b += Math.Min(1, col.Blue / 255f * lit + specular);
                        a += 1;
                    }
                }

                if (a > 0)
                {
                    // Colour is averaged over the hits and coverage goes into alpha alone, so the
                    // rim doesn't darken: 3 hits of 9 give an alpha of about 85.
                    var cov = a / (ss * ss);
                    bmp.SetPixel(i, j, new SKColor((byte)(255 * r / a), (byte)(255 * g / a), (byte)(255 * b / a), (byte)(255 * cov)));
                }
            }
        }

        c.DrawBitmap(bmp, new SKRect(x, y, x + size, y + size));
    }
}
