/*
 * Generates the particle assets: a JSON text for each entry of Templates and a 64 × 64 picture for
 * each name in AssetPaths.ParticleTextures, both written through the Output given to WriteAll.
 * ToJson turns a record into text, while Texture picks a shape by name and draws it in a unit
 * square that WriteAll has scaled up to pixels. A template and its picture are joined only by the
 * path that Tex builds, so a texture name has to agree between Templates,
 * AssetPaths.ParticleTextures and the switch in Texture.
 */
using System.Globalization;
using System.Text;
using Quellbrook.Game.Catalogue;
using SkiaSharp;
using static Quellbrook.ContentGen.Art.Draw;

namespace Quellbrook.ContentGen.Art;

/// <summary>Particle textures (white, tinted by their template) and the templates themselves.</summary>
internal static class ParticleArt
{
    /// <summary>
    /// Lifetime, Speed and Size hold two numbers each in the table below, Gravity and Direction
    /// three. Color needs at least two arrays, because ToJson reads Color[0] and Color[1] by index
    /// and writes no third.
    /// </summary>
    internal sealed record Template(
        string Texture, float Duration, bool Loop, float Rate, int Burst, int MaxParticles,
        float[] Lifetime, float[] Speed, float[] Size, float[][] Color, float[] Gravity, float Spread,
        float[] Direction, bool Additive, bool LocalSpace)
    {
        /// <summary>
        /// The text is put together by hand in a fixed key order, so equal values give equal text.
        /// Texture goes between its quotes unchanged and therefore must not need JSON escaping.
        /// </summary>
        public string ToJson()
        {
            // The invariant culture keeps the decimal point a point; a decimal comma would split
            // one number into two array items. At most three decimals survive, so 0.75 gives 0.75,
            // 1 gives 1 and 0.0004 gives 0.
            static string N(float v) => v.ToString("0.###", CultureInfo.InvariantCulture);
            static string A(float[] a) => "[" + string.Join(",", a.Select(N)) + "]";
            var sb = new StringBuilder("{");
            sb.Append("\"texture\":\"").Append(Texture).Append("\",");
            sb.Append("\"duration\":").Append(N(Duration)).Append(",\"loop\":").Append(Loop ? "true" : "false");
            sb.Append(",\"rate\":").Append(N(Rate)).Append(",\"burst\":").Append(Burst.ToString(CultureInfo.InvariantCulture));
            sb.Append(",\"maxParticles\":").Append(MaxParticles.ToString(CultureInfo.InvariantCulture));
            sb.Append(",\"lifetime\":").Append(A(Lifetime)).Append(",\"speed\":").Append(A(Speed));
            sb.Append(",\"size\":").Append(A(Size)).Append(",\"color\":[").Append(A(Color[0])).Append(',').Append(A(Color[1])).Append(']');
            sb.Append(",\"gravity\":").Append(A(Gravity)).Append(",\"spread\":").Append(N(Spread));
            sb.Append(",\"direction\":").Append(A(Direction)).Append(",\"additive\":").Append(Additive ? "true" : "false");
            sb.Append(",\"localSpace\":").Append(LocalSpace ? "true" : "false").Append("}\n");
            return sb.ToString();
        }
    }

    private static string Tex(string name) => AssetPaths.Particle(name);

    /// <summary>
    /// Static initialisers run in textual order, so Up and None must stay above Templates, or its
    /// entries would hold null. Many entries share these two arrays, so writing to an element would
    /// change them all.
    /// </summary>
    private static readonly float[] Up = [0, 1, 0];
    private static readonly float[] None = [0, 0, 0];

    /// <summary>
    /// One-shot entries have Rate 0 and a Burst, with MaxParticles at twice that Burst. Looping
    /// entries live on Rate, and MaxParticles stays well above Rate times the longer Lifetime: 40 ×
    /// 0.6 = 24 against 200 for PS_fire. The second colour ends in 0 throughout.
    /// </summary>
    public static IReadOnlyDictionary<string, Template> Templates { get; } = new Dictionary<string, Template>
    {
        ["PS_fire"] = new(Tex("tex_spark"), 1, true, 40, 0, 200, [0.3f, 0.6f], [5, 15], [5, 1], [[1, 0.6f, 0.1f, 1], [1, 0.1f, 0, 0]], [0, 20, 0], 30, Up, true, false),
        ["PS_ice"] = new(Tex("tex_flake"), 1, true, 25, 0, 150, [0.4f, 0.9f], [3, 8], [4, 1.5f], [[0.75f, 0.92f, 1, 1], [0.3f, 0.6f, 1, 0]], [0, -5, 0], 180, Up, true, false),
        ["PS_grass"] = new(Tex("tex_leaf"), 1, true, 20, 0, 120, [0.5f, 1], [3, 8], [4, 2], [[0.55f, 1, 0.3f, 1], [0.1f, 0.6f, 0.1f, 0]], [0, -10, 0], 180, Up, false, false),
        ["PS_dark"] = new(Tex("tex_smoke"), 1, true, 30, 0, 150, [0.5f, 1], [2, 6], [5, 9], [[0.3f, 0, 0.4f, 0.9f], [0, 0, 0, 0]], [0, 5, 0], 180, Up, false, false),
        ["PS_dark2"] = new(Tex("tex_smoke"), 1, true, 25, 0, 120, [0.8f, 1.4f], [4, 10], [12, 22], [[0.25f, 0, 0.35f, 0.8f], [0, 0, 0, 0]], [0, 8, 0], 60, Up, false, true),
        ["PS_barrier"] = new(Tex("tex_ring"), 1, true, 6, 1, 20, [0.8f, 1], [0, 0], [30, 50], [[0.5f, 0.9f, 1, 0.8f], [0.3f, 0.6f, 1, 0]], None, 0, Up, true, true),
        ["PS_suction"] = new(Tex("tex_spark"), 0.6f, false, 0, 30, 60, [0.4f, 0.7f], [15, 35], [5, 1], [[1, 0.3f, 0.5f, 1], [1, 0.8f, 0.9f, 0]], None, 180, Up, true, true),
        ["PS_star"] = new(Tex("tex_star"), 1, true, 50, 0, 200, [0.3f, 0.5f], [0, 3], [6, 1], [[1, 1, 0.6f, 1], [1, 0.7f, 0.2f, 0]], None, 180, Up, true, false),
        ["PS_crush"] = new(Tex("tex_shard"), 0.1f, false, 0, 16, 32, [0.4f, 0.8f], [40, 90], [6, 2], [[0.9f, 0.85f, 0.75f, 1], [0.5f, 0.45f, 0.4f, 0]], [0, -200, 0], 70, [0, 0, -1], false, false),
        ["PS_pop"] = new(Tex("tex_smoke"), 0.1f, false, 0, 12, 24, [0.3f, 0.5f], [20, 40], [8, 14], [[1, 1, 1, 0.9f], [1, 1, 1, 0]], None, 180, Up, false, false),
        ["PS_explode"] = new(Tex("tex_spark"), 0.1f, false, 0, 40, 80, [0.4f, 0.8f], [60, 140], [14, 4], [[1, 0.8f, 0.3f, 1], [0.6f, 0.1f, 0, 0]], [0, -60, 0], 180, Up, true, false),
    };

    public static void WriteAll(Output output)
    {
        foreach (var (name, template) in Templates)
        {
            output.WriteText(AssetPaths.Particle(name), "json", template.ToJson());
        }

        foreach (var name in AssetPaths.ParticleTextures)
        {
            Draw.Save(output, AssetPaths.Particle(name), 64, 64, c =>
            {
                // Maps the unit square onto the 64 pixels; without it every shape would fit inside
                // one pixel.
                c.Scale(64);
                Texture(c, name);
            });
        }
    }

    private static void Soft(SKCanvas c, float r, byte alpha)
    {
        using var paint = new SKPaint { IsAntialias = true };
        // The outer stop is transparent white rather than transparent black, so the fade does not
        // turn grey. Gradient and circle share the radius r, so the circle's edge has already
        // reached alpha 0.
        paint.Shader = SKShader.CreateRadialGradient(new SKPoint(0.5f, 0.5f), r,
            [new SKColor(255, 255, 255, alpha), new SKColor(255, 255, 255, 0)], SKShaderTileMode.Clamp);
        c.DrawCircle(0.5f, 0.5f, r, paint);
    }

    private static void Texture(SKCanvas c, string name)
    {
        var white = SKColors.White;
        switch (name)
        {
            case "tex_spark":
                Soft(c, 0.5f, 255);
                // The second, narrower glow lifts the core above the linear fade: at 0.1 from the
                // centre the first gives 0.8 and the second covers half of the rest, making 0.9.
                Soft(c, 0.2f, 255);
                break;
            case "tex_smoke":
                // Three overlapping puffs at alpha 170 build up density where they meet, which
                // gives an uneven cloud that still stays inside the unit square.
                foreach (var (x, y, r) in new[] { (0.4f, 0.45f, 0.3f), (0.6f, 0.5f, 0.28f), (0.5f, 0.62f, 0.25f) })
                {
                    using var paint = new SKPaint { IsAntialias = true };
                    paint.Shader = SKShader.CreateRadialGradient(new SKPoint(x, y), r,
                        [new SKColor(255, 255, 255, 170), new SKColor(255, 255, 255, 0)], SKShaderTileMode.Clamp);
                    c.DrawCircle(x, y, r, paint);
                }

                break;
            case "tex_flake":
                for (var i = 0; i < 6; i++)
                {
                    var a = i * MathF.PI / 3;
                    var (dx, dy) = (MathF.Cos(a), MathF.Sin(a));
                    Line(c, white, 0.06f, 0.5f, 0.5f, 0.5f + dx * 0.42f, 0.5f + dy * 0.42f);
                    // Each arm carries a V at 0.26 from the centre, made from the arm's direction
                    // plus and minus its perpendicular. For i = 0 it sits at (0.76, 0.5) and opens
                    // outwards to (0.86, 0.6) and (0.86, 0.4).
                    var (bx, by) = (0.5f + dx * 0.26f, 0.5f + dy * 0.26f);
                    Line(c, white, 0.04f, bx + (dx * 0.1f - dy * 0.1f), by + (dy * 0.1f + dx * 0.1f), bx, by,
                        bx + (dx * 0.1f + dy * 0.1f), by + (dy * 0.1f - dx * 0.1f));
                }

                break;
            case "tex_leaf":
                {
                    using var leaf = Leaf(0.3f, 0.8f, 0.75f, 35);
                    using var paint = Fill(white);
                    c.DrawPath(leaf, paint);
                    // The vein is grey because a white line would vanish on the white leaf.
                    Line(c, new SKColor(200, 200, 200), 0.03f, 0.3f, 0.8f, 0.66f, 0.28f);
                    break;
                }

            case "tex_ring":
                {
                    using var ring = Stroke(white, 0.08f);
                    c.DrawCircle(0.5f, 0.5f, 0.4f, ring);
                    // The wide faint stroke softens both edges of the ring. It reaches 0.4 + 0.09
                    // = 0.49, just inside the picture's edge at 0.5.
                    using var halo = Stroke(new SKColor(255, 255, 255, 90), 0.18f);
                    c.DrawCircle(0.5f, 0.5f, 0.4f, halo);
                    break;
                }

            case "tex_star":
                {
                    Soft(c, 0.45f, 120);
                    using var star = Star(0.5f, 0.52f, 0.42f, 0.45f);
                    using var paint = Fill(white);
                    c.DrawPath(star, paint);
                    break;
                }

            // Draws the shard, and also serves any name without a case of its own, so a new
            // texture name gets this shape without an error.
            default:
                {
                    using var shard = PolyPath(0.2f, 0.3f, 0.7f, 0.15f, 0.85f, 0.6f, 0.4f, 0.85f);
                    using var paint = Fill(white);
                    c.DrawPath(shard, paint);
                    break;
                }
        }
    }
}
