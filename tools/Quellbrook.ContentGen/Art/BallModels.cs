/*
 * Writes each ball as OBJ text plus a PNG under the same resource name. Obj lays out a grid of
 * latitude rings and joins it with quads; its texture coordinates follow the layout of
 * BallLooks.Texture, so changing one side alone shifts the pattern. ModelScale and WriteAll belong
 * together: the radius is 0.5 divided by the scale.
 */
using System.Globalization;
using System.Text;
using Quellbrook.Game.Catalogue;

namespace Quellbrook.ContentGen.Art;

/// <summary>UV spheres as Wavefront OBJ, sized so that the ball's model scale brings each to the ball's own sphere.</summary>
internal static class BallModels
{
    /// <summary>
    /// Golf at 24 gets radius 0.0208, and 24 times that is 0.5 again.
    /// </summary>
    public static float ModelScale(string name) => name switch
    {
        "prop_bomb" or "prop_baseBall" => 1.5f,
        "prop_golfball_a" => 24f,
        "prop_tennisball_a" => 15f,
        _ => 4.4f,
    };

    public static string Obj(string name, float radius, int rings = 12, int segments = 20)
    {
        var inv = CultureInfo.InvariantCulture;
        var sb = new StringBuilder();
        sb.Append("# ").Append(name).Append(": UV sphere, radius ").Append(radius.ToString("0.######", inv)).Append('\n');
        sb.Append("o ").Append(name).Append('\n');
        for (var i = 0; i <= rings; i++)
        {
            var lat = -Math.PI / 2 + Math.PI * i / rings;
            // The last column repeats the first one's positions with u 1 instead of 0, so the
            // texture closes without running backwards; hence segments + 1 points a ring.
            for (var j = 0; j <= segments; j++)
            {
                var lon = -Math.PI + 2 * Math.PI * j / segments;
                var x = Math.Cos(lat) * Math.Cos(lon);
                var y = Math.Sin(lat);
                var z = Math.Cos(lat) * Math.Sin(lon);
                sb.Append(inv, $"v {F(x * radius)} {F(y * radius)} {F(z * radius)}\n");
                sb.Append(inv, $"vt {F((double)j / segments)} {F((double)i / rings)}\n");
                sb.Append(inv, $"vn {F(x)} {F(y)} {F(z)}\n");
            }
        }

        var stride = segments + 1;
        for (var i = 0; i < rings; i++)
        {
            for (var j = 0; j < segments; j++)
            {
                // OBJ counts from 1. Position, texture coordinate and normal are written together,
                // so one number serves all three: with 20 segments, ring 1 and column 0 give 22,
                // 23, 43 and 44.
                var a = i * stride + j + 1;
                var b = a + 1;
                var c = a + stride;
                var d = c + 1;
                // Counter-clockwise seen from outside.
                sb.Append(inv, $"f {a}/{a}/{a} {c}/{c}/{c} {d}/{d}/{d} {b}/{b}/{b}\n");
            }
        }

        return sb.ToString();
    }

    /// <summary>
    /// Tiny negatives would otherwise print as -0; the invariant culture keeps the decimal point.
    /// </summary>
    private static string F(double v) => Math.Abs(v) < 5e-7 ? "0" : v.ToString("0.######", CultureInfo.InvariantCulture);

    public static void WriteAll(Output output)
    {
        foreach (var name in AssetPaths.BallModels)
        {
            output.WriteText(AssetPaths.BallModel(name), "obj", Obj(name, 0.5f / ModelScale(name)));
            output.Write(AssetPaths.BallModel(name), "png", BallLooks.Texture(name, 256));
        }

        output.WriteText(AssetPaths.RubberBall, "obj", Obj("rubber_ball", 0.5f));
        output.Write(AssetPaths.RubberBall, "png", BallLooks.Texture("rubber_ball", 256));
    }
}
