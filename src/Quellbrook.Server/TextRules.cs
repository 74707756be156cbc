using System.Globalization;
using System.Text;
using Quellbrook.Contracts;

namespace Quellbrook.Server;

/// <summary>Cleaning of the texts that go into the ranking lines, which use "|" and line feeds as separators.</summary>
public static class TextRules
{
    public const int MaxNameLength = 24;
    public const int MaxEmailLength = 254;

    /// <summary>Drops control characters, "|", line and paragraph separators, unpaired surrogates,
    /// replacement characters (left by undecodable bytes) and invisible ones (<see cref="NameCharacters"/>); trims and caps at 24 characters (a surrogate pair is
    /// one). Empty when nothing is left.</summary>
    public static string CleanName(string raw)
    {
        var sb = new StringBuilder(Math.Min(raw.Length, 64));
        var count = 0;
        for (var i = 0; i < raw.Length && count < MaxNameLength; i++)
        {
            var ch = raw[i];
            if (char.IsHighSurrogate(ch))
            {
                if (i + 1 < raw.Length && char.IsLowSurrogate(raw[i + 1]))
                {
                    if (!NameCharacters.IsInvisible(char.ConvertToUtf32(ch, raw[i + 1])))
                    {
                        sb.Append(ch).Append(raw[i + 1]);
                        count++;
                    }
                    i++;
                }
                continue;
            }
            if (char.IsLowSurrogate(ch) || char.IsControl(ch) || ch is '|' or '\uFFFD' or '\u2028' or '\u2029' || NameCharacters.IsInvisible(ch))
                continue;
            if (sb.Length == 0 && char.IsWhiteSpace(ch))
                continue;
            sb.Append(ch);
            count++;
        }
        return sb.ToString().TrimEnd();
    }

    /// <summary>A country code: letters only, lower case, capped at 2; null when the text is no country code.</summary>
    public static string? CleanCountry(string raw)
    {
        var t = raw.Trim();
        if (t.Length < 2 || t.Length > 16)
            return null;
        foreach (var ch in t)
            if (!char.IsAsciiLetter(ch))
                return null;
        return t[..2].ToLowerInvariant();
    }

    /// <summary>A plain address "local@domain.tld" without display name, spaces or control characters.</summary>
    public static bool IsValidEmail(string email)
    {
        if (email.Length is < 3 or > MaxEmailLength)
            return false;
        foreach (var ch in email)
            if (ch <= ' ' || ch == 127 || ch is '<' or '>' or '(' or ')' or ',' or ';' or ':' or '\\' or '"' or '[' or ']' or '|'
                || char.IsSurrogate(ch) || CharUnicodeInfo.GetUnicodeCategory(ch) is UnicodeCategory.Control or UnicodeCategory.Format)
                return false;
        var at = email.IndexOf('@');
        if (at <= 0 || at != email.LastIndexOf('@') || at == email.Length - 1)
            return false;
        var domain = email[(at + 1)..];
        return domain.Contains('.') && !domain.StartsWith('.') && !domain.EndsWith('.') && !domain.Contains("..");
    }

    /// <summary>The form used to compare addresses: case does not matter, the address is stored as given.</summary>
    public static string EmailKey(string email) => email.ToLowerInvariant();
}
