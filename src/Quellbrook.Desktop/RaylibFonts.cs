using Quellbrook.Engine;
using Raylib_cs;

namespace Quellbrook.Desktop;

/// <summary>
/// The interface font: one TrueType face rasterised at the pixel size it is drawn at (so text has one weight and
/// stays crisp whatever the window's size), and its metrics for the engine's text layout.
/// Each size costs a glyph atlas, so the atlases are kept small: they hold printable ASCII and only those other
/// characters some text has shown; sizes from 33 to 64 px are rasterised at the next multiple of 4 and larger ones at
/// the next of a few stock sizes (at most an eighth larger), and drawn a little smaller; text whose size changes from
/// frame to frame (a label growing in) is drawn from the next stock size until it settles; sizes not drawn for a
/// while are let go. Sizes above <see cref="SparseAbove"/> px (banners, combo pop-ups, big counters) hold only the
/// characters drawn at that size: a full atlas there takes megabytes for the dozen glyphs a banner shows.
/// </summary>
internal sealed class RaylibFonts : ITextMetrics, IDisposable
{
    private const int MetricsSize = 64;

    /// <summary>Largest pixel size whose atlas holds every shown character.</summary>
    public const int SparseAbove = 32;
    // A minute: the battle's pop-ups (combo text, banners) come back every few seconds, and an atlas let go and made
    // again each time left the C heap a little more scattered each time, which a long battle added up.
    private const int UnusedFrames = 3600;
    private static readonly int[] StockSizes = [12, 16, 20, 24, 32, 40, 48, 56, 64, 72, 80, 88, 96, 108, 120, 136, 152, 168, 192, 216, 240, 272, 320];
    private static readonly int[] Codepoints = [.. InterfaceCharacters.Codepoints];

    private readonly Dictionary<int, Entry> _bySize = new();
    private readonly List<int> _shown = [.. Enumerable.Range(32, 95)];
    private readonly HashSet<int> _shownSet = [.. Enumerable.Range(32, 95)];
    private int _shownVersion;
    private HashSet<int> _askedNow = new();
    private HashSet<int> _askedBefore = new();
    private readonly List<int> _stale = new();
    private long _frame;
    private readonly Dictionary<int, float> _advance = new();
    private readonly string? _file;
    private readonly float _ascent;

    /// <summary>The face's own metrics (null for raylib's built-in font): what headless layouts measure with too.</summary>
    private readonly TrueTypeMetrics? _face;
    private readonly Font _builtinFont;
    private readonly bool _builtin;

    private sealed class Entry
    {
        public Font Font;
        public bool Loaded;
        public int Version;
        public long LastUsed;

        /// <summary>A large size's characters (null: every shown character); a new one makes the atlas again.</summary>
        public HashSet<int>? Glyphs;
    }

    /// <param name="face">The face's metrics when the host already measures with them (the first screen is built before the window opens).</param>
    public RaylibFonts(Logger log, TrueTypeMetrics? face = null)
    {
        _file = face?.File ?? FontLocator.Find();
        // A face whose tables read is one raylib loads: its metrics come from those tables, no atlas is made for them.
        _face = face ?? (_file == null ? null : TrueTypeMetrics.ForInterface(_file));
        Font metrics = default;
        if (_file != null && _face == null)
            metrics = Load(_file, MetricsSize, Codepoints);
        if (_file == null || (_face == null && (!Raylib.IsFontValid(metrics) || metrics.GlyphCount == 0)))
        {
            log.Warn(_file == null ? "no TrueType font found; using raylib's built-in font" : $"font {_file} could not be loaded; using raylib's built-in font");
            _file = null;
            _face = null;
            _builtin = true;
            _builtinFont = Raylib.GetFontDefault();
            _ascent = 0.8f;
            ReadAdvances(_builtinFont);
        }
        else
        {
            log.Info($"interface font: {_file}");
            _ascent = FontLocator.AscentRatio(_file);
            if (_face == null)
            {
                // Only the advances are kept; the atlas is never drawn.
                ReadAdvances(metrics);
                Raylib.UnloadFont(metrics);
            }
        }
        FontPath = _file;
    }

    public string? FontPath { get; }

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
        _face?.Advance(codepoint, size) ?? (_advance.TryGetValue(codepoint, out var a) ? a : _advance.GetValueOrDefault('?', 0.5f)) * size;

    public float Ascent(float size) => _face?.Ascent(size) ?? size * _ascent;

    public float LineHeight(float size) => size * 1.2f;

    /// <summary>Starts a frame: sizes asked for in two frames running count as settled; long-unused sizes go.</summary>
    public void BeginFrame()
    {
        _frame++;
        (_askedBefore, _askedNow) = (_askedNow, _askedBefore);
        _askedNow.Clear();
        if (_frame % 60 != 0)
            return;
        _stale.Clear();
        foreach (var (px, e) in _bySize)
            if (_frame - e.LastUsed > UnusedFrames)
                _stale.Add(px);
        foreach (var px in _stale)
        {
            if (_bySize[px].Loaded)
                Raylib.UnloadFont(_bySize[px].Font);
            _bySize.Remove(px);
        }
    }

    /// <summary>Pixel sizes held now (benchmarks read it).</summary>
    public IReadOnlyCollection<int> LoadedSizes => _bySize.Keys;

    /// <summary>The bytes of the atlases held now, as the GL driver stores them (the memory log's counts).</summary>
    public long AtlasBytes()
    {
        long bytes = 0;
        foreach (var e in _bySize.Values)
            bytes += Raylib.GetPixelDataSize(e.Font.Texture.Width, e.Font.Texture.Height, e.Font.Texture.Format);
        return bytes;
    }

    /// <summary>The pixel size a font drawn at this size is rasterised at, once the size has settled.</summary>
    public static int RasterSize(float pixelSize)
    {
        var px = Math.Clamp((int)MathF.Ceiling(pixelSize - 0.25f), 6, 320);
        if (px <= 32)
            return px;
        if (px <= 64)
            return (px + 3) / 4 * 4;
        // Large text (banners) takes the next stock size, at most an eighth larger: one atlas for a banner that pops
        // in and then stands, instead of one for its animation and another for where it stops.
        return StockSize(px);
    }

    /// <summary>
    /// Tells a character this frame will draw at this size, before the first is drawn: a large size's atlas is then
    /// made once with all of them, not once per new character.
    /// </summary>
    public void Need(float pixelSize, int codepoint)
    {
        if (_builtin)
            return;
        Note(codepoint);
        var e = EntryFor(pixelSize, out _);
        if (e.Glyphs != null && InterfaceCharacters.Contains(codepoint) && e.Glyphs.Add(codepoint))
            e.Version = -1;
    }

    /// <summary>The face for drawing this character at this pixel size (drawn scaled to it).</summary>
    public Font At(float pixelSize, int codepoint)
    {
        if (_builtin)
            return _builtinFont;
        Note(codepoint);
        var e = EntryFor(pixelSize, out var px);
        if (e.Glyphs != null && InterfaceCharacters.Contains(codepoint) && e.Glyphs.Add(codepoint))
            e.Version = -1;
        if (e.Version != (e.Glyphs == null ? _shownVersion : 0))
        {
            if (e.Loaded)
            {
                // Draws queued with the old atlas go out before it does.
                Rlgl.DrawRenderBatchActive();
                Raylib.UnloadFont(e.Font);
            }
            e.Font = e.Glyphs != null ? LoadFew(_file!, px, [.. e.Glyphs]) : Load(_file!, px, _shown.ToArray());
            Raylib.SetTextureFilter(e.Font.Texture, TextureFilter.Bilinear);
            e.Loaded = true;
            e.Version = e.Glyphs == null ? _shownVersion : 0;
        }
        e.LastUsed = _frame;
        return e.Font;
    }

    private void Note(int codepoint)
    {
        if (!_shownSet.Contains(codepoint) && InterfaceCharacters.Contains(codepoint))
        {
            // A character no atlas holds yet: every size is made again with it on next use.
            _shownSet.Add(codepoint);
            _shown.Add(codepoint);
            _shownVersion++;
        }
    }

    private Entry EntryFor(float pixelSize, out int px)
    {
        px = RasterSize(pixelSize);
        _askedNow.Add(px);
        if (!_bySize.ContainsKey(px) && !_askedBefore.Contains(px))
            px = StockSize(px);
        if (!_bySize.TryGetValue(px, out var e))
            // '?' stands in for characters the face lacks, as in the full atlases.
            _bySize[px] = e = new Entry { Version = -1, Glyphs = px > SparseAbove ? ['?'] : null };
        return e;
    }

    private static int StockSize(int px)
    {
        foreach (var s in StockSizes)
            if (s >= px)
                return s;
        return StockSizes[^1];
    }

    private static unsafe Font Load(string file, int px, int[] codepoints)
    {
        // raylib warns for every glyph taller than the size asked for (accented capitals, ascenders of some faces);
        // they are laid out and drawn right, so the warning is only noise at start-up.
        Raylib.SetTraceLogLevel(TraceLogLevel.Error);
        var font = Raylib.LoadFontEx(file, px, codepoints, codepoints.Length);
        Raylib.SetTraceLogLevel(DesktopWindow.LogLevel);
        // Drawing reads the atlas only; the per-glyph copies would hold as much memory again.
        if (font.Glyphs != null)
            for (var i = 0; i < font.GlyphCount; i++)
            {
                Raylib.UnloadImage(font.Glyphs[i].Image);
                font.Glyphs[i].Image = default;
            }
        return font;
    }

    private const int Padding = 4;

    private byte[]? _faceData;

    /// <summary>
    /// An atlas of a few large glyphs, packed here: raylib sizes its atlas from the glyphs' total area, and for a
    /// handful of tall ones that leaves too few rows, the last glyphs unpacked and their rectangles unset.
    /// </summary>
    private unsafe Font LoadFew(string file, int px, int[] codepoints)
    {
        // Read once: a banner's atlas is made again for each new character it shows.
        var data = _faceData ??= File.ReadAllBytes(file);
        GlyphInfo* glyphs;
        fixed (byte* d = data)
        fixed (int* cps = codepoints)
            glyphs = Raylib.LoadFontData(d, data.Length, px, cps, codepoints.Length, FontType.Default);
        if (glyphs == null)
            return Load(file, px, codepoints);
        var count = codepoints.Length;
        // Shelves of the tallest glyph's height, as wide as the widest glyph or half the glyphs side by side.
        int widest = 1, tallest = 1, total = 0;
        for (var i = 0; i < count; i++)
        {
            widest = Math.Max(widest, glyphs[i].Image.Width + 2 * Padding);
            tallest = Math.Max(tallest, glyphs[i].Image.Height + 2 * Padding);
            total += glyphs[i].Image.Width + 2 * Padding;
        }
        var width = (int)System.Numerics.BitOperations.RoundUpToPowerOf2((uint)Math.Max(widest, Math.Max(64, (int)MathF.Sqrt(total * (float)tallest))));
        var recs = (Rectangle*)Raylib.MemAlloc((uint)(count * sizeof(Rectangle)));
        int x = 0, y = 0;
        for (var i = 0; i < count; i++)
        {
            var w = glyphs[i].Image.Width + 2 * Padding;
            if (x + w > width)
            {
                x = 0;
                y += tallest;
            }
            recs[i] = new Rectangle(x + Padding, y + Padding, glyphs[i].Image.Width, glyphs[i].Image.Height);
            x += w;
        }
        var height = (int)System.Numerics.BitOperations.RoundUpToPowerOf2((uint)(y + tallest));
        // Grey and alpha, white with the glyph's coverage as alpha, as raylib's own atlases.
        var pixels = (byte*)Raylib.MemAlloc((uint)(width * height * 2));
        for (var i = 0; i < count; i++)
        {
            var img = glyphs[i].Image;
            var src = (byte*)img.Data;
            if (src == null)
                continue;
            for (var gy = 0; gy < img.Height; gy++)
                for (var gx = 0; gx < img.Width; gx++)
                {
                    var k = (((int)recs[i].Y + gy) * width + (int)recs[i].X + gx) * 2;
                    pixels[k] = 255;
                    pixels[k + 1] = src[gy * img.Width + gx];
                }
        }
        for (var k = 0; k < width * height * 2; k += 2)
            pixels[k] = 255;
        var atlas = new Raylib_cs.Image { Data = pixels, Width = width, Height = height, Mipmaps = 1, Format = PixelFormat.UncompressedGrayAlpha };
        var font = new Font { BaseSize = px, GlyphCount = count, GlyphPadding = Padding, Recs = recs, Glyphs = glyphs, Texture = Raylib.LoadTextureFromImage(atlas) };
        Raylib.UnloadImage(atlas);
        for (var i = 0; i < count; i++)
        {
            Raylib.UnloadImage(glyphs[i].Image);
            glyphs[i].Image = default;
        }
        return font;
    }

    public void Dispose()
    {
        foreach (var e in _bySize.Values)
            if (e.Loaded)
                Raylib.UnloadFont(e.Font);
        _bySize.Clear();
    }
}
