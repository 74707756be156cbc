using System.Globalization;

namespace Quellbrook.Contracts;

/// <summary>Characters a player name may not keep, in the game and in its service alike: those that draw nothing or
/// turn the text around, so a name can neither look empty nor pass for someone else's ("Admin" + U+200B).</summary>
public static class NameCharacters
{
    /// <summary>Format characters (zero-width spaces and joiners, the soft hyphen, the byte order mark, direction
    /// marks, overrides and isolates, tags) and the other code points Unicode says to draw as nothing: the combining
    /// grapheme joiner, Hangul fillers, Mongolian vowel separator and variation selectors.</summary>
    public static bool IsInvisible(int codePoint) =>
        codePoint is 0x00AD or 0x034F or 0x061C or 0x115F or 0x1160 or 0x17B4 or 0x17B5 or 0x3164 or 0xFFA0
            or (>= 0x180B and <= 0x180F) or (>= 0x200B and <= 0x200F) or (>= 0x202A and <= 0x202E) or (>= 0x2060 and <= 0x206F)
            or (>= 0xFE00 and <= 0xFE0F) or (>= 0xFFF0 and <= 0xFFF8) or (>= 0x1BCA0 and <= 0x1BCA3) or (>= 0x1D173 and <= 0x1D17A)
            or (>= 0xE0000 and <= 0xE0FFF)
        || (codePoint is >= 0 and <= 0x10FFFF and not (>= 0xD800 and <= 0xDFFF)
            && CharUnicodeInfo.GetUnicodeCategory(codePoint) == UnicodeCategory.Format);
}
