using System.Buffers.Binary;

namespace Quellbrook.Engine;

/// <summary>
/// Glyph metrics read from a TrueType file's own tables ('cmap', 'hhea', 'hmtx'), scaled as the window's
/// rasteriser scales them: a size is the height from the face's ascender to its descender. The window lays its
/// text out with these, and a headless host given the same face measures exactly as the window does.
/// Characters the face lacks, or the window cannot draw, measure as the '?' drawn in their place.
/// </summary>
public sealed class TrueTypeMetrics : ITextMetrics
{
    private readonly Dictionary<int, ushort> _glyphOf;
    private readonly float[] _advance;
    private readonly float _ascent;
    private readonly Func<int, bool>? _drawable;

    private TrueTypeMetrics(Dictionary<int, ushort> glyphOf, float[] advance, float ascent, Func<int, bool>? drawable)
    {
        File = "";
        _glyphOf = glyphOf;
        _advance = advance;
        _ascent = ascent;
        _drawable = drawable;
    }

    /// <summary>The face's metrics, or null when the file cannot be read as a TrueType face.</summary>
    /// <param name="drawable">The characters the window draws; others are drawn, and so measured, as '?'. Null: all the face has.</param>
    public static TrueTypeMetrics? Load(string file, Func<int, bool>? drawable = null)
    {
        try
        {
            var face = Parse(System.IO.File.ReadAllBytes(file), drawable);
            face.File = file;
            return face;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentOutOfRangeException or IndexOutOfRangeException
                                       or InvalidDataException)
        {
            return null;
        }
    }

    /// <summary>The face as the interface draws it: only <see cref="InterfaceCharacters"/> get their own glyphs.</summary>
    public static TrueTypeMetrics? ForInterface(string file) => Load(file, InterfaceCharacters.Contains);

    public static TrueTypeMetrics Parse(byte[] data, Func<int, bool>? drawable = null)
    {
        ReadOnlySpan<byte> b = data;
        var hhea = Table(b, "hhea");
        var hmtx = Table(b, "hmtx");
        var cmap = Table(b, "cmap");
        if (hhea < 0 || hmtx < 0 || cmap < 0)
            throw new InvalidDataException("not a TrueType face: a table of hhea, hmtx and cmap is missing");
        var ascender = I16(b, hhea + 4);
        var descender = I16(b, hhea + 6);
        var metricsCount = U16(b, hhea + 34);
        var height = ascender - descender;
        if (height <= 0 || metricsCount == 0)
            throw new InvalidDataException("the face's hhea table gives no line height");
        var advance = new float[metricsCount];
        for (var i = 0; i < metricsCount; i++)
            advance[i] = U16(b, hmtx + 4 * i) / (float)height;
        return new TrueTypeMetrics(ReadCmap(b, cmap), advance, ascender / (float)height, drawable);
    }

    /// <summary>The file the face was read from ("" when parsed from bytes).</summary>
    public string File { get; private set; }

    public float Advance(int codepoint, float size) => AdvanceOf(codepoint) * size;

    public float Ascent(float size) => size * _ascent;

    // The renderer's line spacing, for any face.
    public float LineHeight(float size) => size * 1.2f;

    /// <summary>True when the face has a glyph of its own for the character.</summary>
    public bool HasGlyph(int codepoint) => _glyphOf.TryGetValue(codepoint, out var g) && g != 0;

    private float AdvanceOf(int codepoint)
    {
        if ((_drawable != null && !_drawable(codepoint)) || !_glyphOf.TryGetValue(codepoint, out var glyph) || glyph == 0)
        {
            if (codepoint == '?')
                return 0.5f;
            return AdvanceOf('?');
        }
        // Glyphs past the last horizontal metric share its advance (monospaced tails).
        return _advance[Math.Min(glyph, _advance.Length - 1)];
    }

    private static int Table(ReadOnlySpan<byte> b, string tag)
    {
        var count = U16(b, 4);
        for (var i = 0; i < count; i++)
        {
            var rec = 12 + 16 * i;
            if (b[rec] == tag[0] && b[rec + 1] == tag[1] && b[rec + 2] == tag[2] && b[rec + 3] == tag[3])
                return (int)U32(b, rec + 8);
        }
        return -1;
    }

    /// <summary>The character map: the full-range Unicode subtable (format 12) when there is one, else the BMP's (format 4).</summary>
    private static Dictionary<int, ushort> ReadCmap(ReadOnlySpan<byte> b, int cmap)
    {
        var count = U16(b, cmap + 2);
        int bmp = -1, full = -1;
        for (var i = 0; i < count; i++)
        {
            var rec = cmap + 4 + 8 * i;
            var platform = U16(b, rec);
            var encoding = U16(b, rec + 2);
            var at = cmap + (int)U32(b, rec + 4);
            var format = U16(b, at);
            if (format == 12 && (platform == 0 || (platform == 3 && encoding == 10)))
                full = at;
            else if (format == 4 && (platform == 0 || (platform == 3 && encoding == 1)))
                bmp = at;
        }
        var map = new Dictionary<int, ushort>();
        if (full >= 0)
        {
            var groups = U32(b, full + 12);
            for (var g = 0; g < groups; g++)
            {
                var rec = full + 16 + 12 * g;
                var first = U32(b, rec);
                var last = U32(b, rec + 4);
                var glyph = U32(b, rec + 8);
                for (var c = first; c <= last && c <= 0x10FFFF; c++)
                    map[(int)c] = (ushort)(glyph + (c - first));
            }
            return map;
        }
        if (bmp < 0)
            throw new InvalidDataException("the face has no Unicode character map");
        var segments = U16(b, bmp + 6) / 2;
        var ends = bmp + 14;
        var starts = ends + 2 * segments + 2;
        var deltas = starts + 2 * segments;
        var offsets = deltas + 2 * segments;
        for (var s = 0; s < segments; s++)
        {
            int end = U16(b, ends + 2 * s), start = U16(b, starts + 2 * s);
            var delta = I16(b, deltas + 2 * s);
            var rangeOffset = U16(b, offsets + 2 * s);
            for (var c = start; c <= end && c != 0xFFFF; c++)
            {
                int glyph;
                if (rangeOffset == 0)
                    glyph = (c + delta) & 0xFFFF;
                else
                {
                    // The offset counts from its own place in the table, as the format defines it.
                    var at = offsets + 2 * s + rangeOffset + 2 * (c - start);
                    glyph = U16(b, at);
                    if (glyph != 0)
                        glyph = (glyph + delta) & 0xFFFF;
                }
                if (glyph != 0)
                    map[c] = (ushort)glyph;
            }
        }
        return map;
    }

    private static ushort U16(ReadOnlySpan<byte> b, int at) => BinaryPrimitives.ReadUInt16BigEndian(b[at..]);

    private static short I16(ReadOnlySpan<byte> b, int at) => BinaryPrimitives.ReadInt16BigEndian(b[at..]);

    private static uint U32(ReadOnlySpan<byte> b, int at) => BinaryPrimitives.ReadUInt32BigEndian(b[at..]);
}
