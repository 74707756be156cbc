using System.Globalization;
using System.Text;
using Quellbrook.Contracts;

namespace Quellbrook.Game.Profile;

/// <summary>
/// What a typed player name becomes before it is sent: it travels to the game service and back in the rankings'
/// lines, where a line break or a "|" would split it and a very long name would crowd everyone else's row.
/// </summary>
public static class PlayerName
{
    /// <summary>Longest name kept, in letters as the player sees them.</summary>
    public const int MaxLength = 16;

    /// <summary>The name without control characters, "|" and invisible characters (<see cref="NameCharacters"/>), trimmed and cut to <see cref="MaxLength"/>; empty when nothing is left.</summary>
    public static string Clean(string? typed)
    {
        if (string.IsNullOrEmpty(typed))
            return "";
        var kept = new StringBuilder(typed.Length);
        foreach (var r in typed.EnumerateRunes())
            if (!Rune.IsControl(r) && r.Value != '|' && r != Rune.ReplacementChar && !NameCharacters.IsInvisible(r.Value))
                kept.Append(r.ToString());
        var name = kept.ToString().Trim();
        // Cut between letters, never inside one (accents, emoji and other pairs stay whole).
        var letters = StringInfo.ParseCombiningCharacters(name);
        if (letters.Length > MaxLength)
            name = name[..letters[MaxLength]].TrimEnd();
        return name;
    }
}
