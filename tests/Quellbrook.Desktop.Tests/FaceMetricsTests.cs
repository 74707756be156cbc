using Quellbrook.Engine;
using Raylib_cs;

namespace Quellbrook.Desktop.Tests;

public class FaceMetricsTests
{
    private static string Face => Path.Combine(ResourceService.LocateAssets()!, FontLocator.Shipped);

    /// <summary>
    /// The advances the headless host and the window lay text out with are the rasteriser's own: raylib's glyph data
    /// at 64 px holds each advance cut to whole pixels, so ours lies within a pixel above it.
    /// </summary>
    [Fact]
    public unsafe void Advances_are_the_rasterisers_for_every_interface_character()
    {
        const int px = 64;
        var metrics = TrueTypeMetrics.ForInterface(Face)!;
        var data = File.ReadAllBytes(Face);
        // raylib keeps no advance for a blank glyph but the space's; the no-break space gets the face's width (it draws nothing).
        var codepoints = InterfaceCharacters.Codepoints.Where(c => metrics.HasGlyph(c) && c != 0xA0).ToArray();
        Assert.True(codepoints.Length > 300, $"only {codepoints.Length} of the interface's characters are in the face");
        GlyphInfo* glyphs;
        fixed (byte* d = data)
        fixed (int* cps = codepoints)
            glyphs = Raylib.LoadFontData(d, data.Length, px, cps, codepoints.Length, FontType.Default);
        Assert.True(glyphs != null);
        try
        {
            var off = new List<string>();
            for (var i = 0; i < codepoints.Length; i++)
            {
                var ours = metrics.Advance(codepoints[i], px);
                if (!(ours >= glyphs[i].AdvanceX && ours < glyphs[i].AdvanceX + 1))
                    off.Add($"U+{codepoints[i]:X4}: {ours} against raylib's {glyphs[i].AdvanceX} ({glyphs[i].Image.Width})");
            }
            Assert.Empty(off);
        }
        finally
        {
            Raylib.UnloadFontData(glyphs, codepoints.Length);
        }
        Assert.Equal(FontLocator.AscentRatio(Face), metrics.Ascent(1), 5);
    }

    [Theory]
    [InlineData(0x4E2D)]   // 中: not in the face
    [InlineData(0x0416)]   // Ж: in the face, but no atlas of the window holds it
    public void A_character_drawn_as_a_question_mark_measures_as_one(int codepoint)
    {
        var metrics = TrueTypeMetrics.ForInterface(Face)!;
        Assert.Equal(metrics.Advance('?', 50), metrics.Advance(codepoint, 50));
        Assert.NotEqual(metrics.Advance('?', 50), metrics.Advance('W', 50));
    }

    [Fact]
    public void A_file_that_is_no_face_gives_no_metrics()
    {
        var file = Path.Combine(Directory.CreateTempSubdirectory("qb-face-").FullName, "broken.ttf");
        try
        {
            File.WriteAllBytes(file, File.ReadAllBytes(Face)[..200]);
            Assert.Null(TrueTypeMetrics.Load(file));
        }
        finally
        {
            Directory.Delete(Path.GetDirectoryName(file)!, recursive: true);
        }
    }
}
