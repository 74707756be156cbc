namespace Quellbrook.Engine;

/// <summary>
/// The languages the player's session asks for, best first, read as gettext reads them: the locale is the first of
/// LC_ALL, LC_MESSAGES and LANG that is set; LANGUAGE, a list such as "de_AT:de:en", goes before it unless the
/// locale is "C" or "POSIX", which ask for the program's own texts. "de_AT.UTF-8@euro" asks for de_AT, then de.
/// The desktop hands one to its host; a host without one (tests, headless runs) speaks the source language.
/// </summary>
public sealed class LocaleEnvironment
{
    public LocaleEnvironment(IReadOnlyList<string> languages) => Languages = languages;

    /// <summary>Language tags ("de_AT", "de", "en"), best first; empty when the session asks for none.</summary>
    public IReadOnlyList<string> Languages { get; }

    public static LocaleEnvironment FromProcess() => Read(Environment.GetEnvironmentVariable);

    public static LocaleEnvironment Read(Func<string, string?> environment)
    {
        string? locale = null;
        foreach (var name in new[] { "LC_ALL", "LC_MESSAGES", "LANG" })
        {
            var value = environment(name);
            if (!string.IsNullOrWhiteSpace(value))
            {
                locale = value.Trim();
                break;
            }
        }
        if (locale == null || IsPosix(locale))
            return new LocaleEnvironment([]);
        var wanted = new List<string>();
        var list = environment("LANGUAGE");
        if (!string.IsNullOrWhiteSpace(list))
            foreach (var item in list.Split(':', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries))
                AddTag(wanted, item);
        AddTag(wanted, locale);
        return new LocaleEnvironment(wanted);
    }

    private static bool IsPosix(string locale) =>
        locale is "C" or "POSIX" || locale.StartsWith("C.", StringComparison.Ordinal) || locale.StartsWith("C@", StringComparison.Ordinal);

    /// <summary>"ll_CC.codeset@modifier" gives ll_CC, then ll; anything that is no language tag is passed over.</summary>
    private static void AddTag(List<string> wanted, string item)
    {
        var end = item.IndexOfAny(['.', '@']);
        var tag = (end < 0 ? item : item[..end]).Replace('-', '_');
        var underscore = tag.IndexOf('_');
        var language = underscore < 0 ? tag : tag[..underscore];
        if (language.Length is < 2 or > 3 || !language.All(char.IsAsciiLetter))
            return;
        language = language.ToLowerInvariant();
        if (underscore > 0)
        {
            var region = tag[(underscore + 1)..];
            if (region.Length > 0 && region.All(char.IsAsciiLetterOrDigit))
                Add(wanted, language + "_" + region.ToUpperInvariant());
        }
        Add(wanted, language);
    }

    private static void Add(List<string> wanted, string tag)
    {
        if (!wanted.Contains(tag))
            wanted.Add(tag);
    }
}
