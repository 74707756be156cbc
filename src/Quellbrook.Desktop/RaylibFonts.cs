using Quellbrook.Engine;
using Raylib_cs;

namespace Quellbrook.Desktop;

/// <summary>
/// The interface font: one TrueType face rasterised at every pixel size it is drawn at (so text stays crisp
/// whatever the window's size), and its metrics for the engine's text layout.
/// </summary>
internal sealed class RaylibFonts : ITextMetrics, IDisposable
{
    private const int MetricsSize = 64;
    private static readonly int[] Codepoints = BuildCodepoints();

    private readonly Dictionary<int, Font> _bySize = new();
    private readonly Dictionary<int, float> _advance = new();
    private readonly string? _file;
    private readonly float _ascent;
    private readonly Font _metricsFont;
    private readonly bool _builtin;

    public RaylibFonts(Logger log)
    {
        _file = FontLocator.Find();
        if (_file != null)
            _metricsFont = Raylib.LoadFontEx(_file, MetricsSize, Codepoints, Codepoints.Length);
        if (_file == null || !Raylib.IsFontValid(_metricsFont) || _metricsFont.GlyphCount == 0)
        {
            log.Warn(_file == null ? "no TrueType font found; using raylib's built-in font" : $"font {_file} could not be loaded; using raylib's built-in font");
            _file = null;
            _builtin = true;
            _metricsFont = Raylib.GetFontDefault();
            _ascent = 0.8f;
        }
        else
        {
            log.Info($"interface font: {_file}");
            _ascent = FontLocator.AscentRatio(_file);
        }
        FontPath = _file;
        ReadAdvances(_metricsFont);
    }

    public string? FontPath { get; }

    private static int[] BuildCodepoints()
    {
        var list = new List<int>();
        for (var c = 32; c < 127; c++)
            list.Add(c);
        for (var c = 160; c < 384; c++)
            list.Add(c);
        list.AddRange([0x2013, 0x2014, 0x2018, 0x2019, 0x201C, 0x201D, 0x2022, 0x2026, 0x20AC, 0x2190, 0x2192, 0x2605, 0x2606, 0x2713, 0x00D7]);
        return list.ToArray();
    }

    private unsafe void ReadAdvances(Font font)
    {
        var scale = 1f / font.BaseSize;
        for (var i = 0; i < font.GlyphCount; i++)
        {
            var g = font.Glyphs[i];
            var adv = g.AdvanceX != 0 ? g.AdvanceX : font.Recs[i].Width;
            _advance[g.Value] = adv * scale;
        }
    }

    public float Advance(int codepoint, float size) =>
        (_advance.TryGetValue(codepoint, out var a) ? a : _advance.GetValueOrDefault('?', 0.5f)) * size;

    public float Ascent(float size) => size * _ascent;

    public float LineHeight(float size) => size * 1.2f;

    /// <summary>The face rasterised at (about) this pixel size.</summary>
    public Font At(float pixelSize)
    {
        if (_builtin)
            return _metricsFont;
        var px = Math.Clamp((int)MathF.Round(pixelSize), 6, 320);
        if (!_bySize.TryGetValue(px, out var font))
        {
            font = Raylib.LoadFontEx(_file!, px, Codepoints, Codepoints.Length);
            Raylib.SetTextureFilter(font.Texture, TextureFilter.Bilinear);
            _bySize[px] = font;
        }
        return font;
    }

    public void Dispose()
    {
        foreach (var f in _bySize.Values)
            Raylib.UnloadFont(f);
        _bySize.Clear();
        if (!_builtin)
            Raylib.UnloadFont(_metricsFont);
    }
}
