namespace Quellbrook.Engine;

/// <summary>
/// The characters the interface draws with its own glyphs: printable ASCII, Latin-1 and Latin Extended-A (the
/// letters of the western and central European languages), typographic punctuation (German quotes „ “ ‚ ‘
/// among it), arrows, the minus sign and the few marks the screens use. Any other character is drawn, and measured, as '?'.
/// The desktop's glyph atlases hold these; a headless layout measures with the same set.
/// </summary>
public static class InterfaceCharacters
{
    public static IReadOnlyList<int> Codepoints { get; } = Build();

    private static readonly HashSet<int> Set = [.. Codepoints];

    public static bool Contains(int codepoint) => Set.Contains(codepoint);

    private static int[] Build()
    {
        var list = new List<int>();
        for (var c = 32; c < 127; c++)
            list.Add(c);
        for (var c = 160; c < 384; c++)
            list.Add(c);
        list.AddRange([0x2013, 0x2014, 0x2018, 0x2019, 0x201A, 0x201C, 0x201D, 0x201E, 0x2022, 0x2026, 0x20AC, 0x2190, 0x2192, 0x2212, 0x2605, 0x2606, 0x2713]);
        return list.ToArray();
    }
}
