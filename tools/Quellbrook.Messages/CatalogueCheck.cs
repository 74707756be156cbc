/*
 * Compares one translated catalogue with the message template and lists what stands in the way of
 * shipping it. Problems checks the header first, then each entry against the template message with
 * the same context and id, and last looks for template messages the catalogue lacks. The helpers
 * below pull out placeholders and tags in a comparable form and word the findings.
 */
using System.Text.RegularExpressions;
using Quellbrook.Engine;

namespace Quellbrook.Messages;

/// <summary>
/// What a translation must be to ship: it reads without errors, names its language, and has a translation, not
/// fuzzy, of every message of the template and of nothing else; each keeps the placeholders ({0}) and the rich-text
/// tags (&lt;sprite=0&gt;) of its English text, and uses only characters the interface draws.
/// </summary>
internal static partial class CatalogueCheck
{
    /// <summary>
    /// Gathers all findings instead of stopping at the first; an empty list means the catalogue
    /// passes.
    /// </summary>
    public static List<string> Problems(IReadOnlyList<Message> template, PoCatalog catalog, string language)
    {
        // Starts from a copy of the reader's own findings, so adding to it leaves the catalogue's
        // list alone.
        var problems = new List<string>(catalog.Problems);
        if (catalog.Header("Language") != language)
            problems.Add($"the header's Language is '{catalog.Header("Language")}', not '{language}' as the file is named");
        if (catalog.Header("Content-Type") is not { } type || !type.Contains("charset=UTF-8", StringComparison.OrdinalIgnoreCase))
            problems.Add("the header's Content-Type is not text/plain; charset=UTF-8");
        if (template.Any(m => m.Plural != null) && catalog.Header("Plural-Forms") == null)
            problems.Add("the header has no Plural-Forms");
        // The same English text may occur under several contexts, so both make up the key. A pair
        // that occurs twice in the template throws here.
        var wanted = template.ToDictionary(m => (m.Context, m.Id));
        foreach (var e in catalog.Entries)
        {
            if (e.IsHeader)
                continue;
            var name = Name(e.Context, e.Id);
            if (!wanted.TryGetValue((e.Context, e.Id), out var m))
            {
                problems.Add($"line {e.Line}: {name} is no longer used (remove it, or let msgmerge mark it obsolete)");
                continue;
            }
            if (e.Fuzzy)
                problems.Add($"line {e.Line}: {name} is fuzzy: check it, then take the flag off");
            if (!e.Translated)
                problems.Add($"line {e.Line}: {name} is not translated");
            // The number of forms is compared only when both sides have plurals; otherwise the
            // mismatch itself is the finding.
            if ((e.IdPlural == null) != (m.Plural == null))
                problems.Add($"line {e.Line}: {name} {(m.Plural == null ? "has" : "lacks")} plural forms");
            else if (m.Plural != null && e.Strings.Count != catalog.Plural.Count)
                problems.Add($"line {e.Line}: {name} has {e.Strings.Count} plural forms, the header says {catalog.Plural.Count}");
            foreach (var text in e.Strings.Where(s => s.Length > 0))
            {
                if (m.Format)
                {
                    // Each translated form is held to the placeholders of singular and plural
                    // together. As sets, order and repetition do not count: "{1} / {0}" matches
                    // "{0} of {1}", while "{0}" alone loses {1}.
                    var source = Placeholders(m.Id).Concat(m.Plural == null ? [] : Placeholders(m.Plural)).ToHashSet();
                    var translated = Placeholders(text).ToHashSet();
                    var dropped = source.Except(translated).ToList();
                    var added = translated.Except(source).ToList();
                    if (dropped.Count > 0 || added.Count > 0)
                        problems.Add($"line {e.Line}: {name}: the translation {Says(dropped, "loses")}{(dropped.Count > 0 && added.Count > 0 ? " and " : "")}{Says(added, "adds")}");
                }
                // Unlike placeholders, tags are compared with their number: two sprites in the
                // English text need two in the translation, in any order.
                var tags = Tags(m.Id);
                if (!Tags(text).SequenceEqual(tags))
                    problems.Add($"line {e.Line}: {name}: the translation's rich-text tags are not {string.Join(" ", tags.DefaultIfEmpty("(none)"))}");
                foreach (var c in text.Where(c => c != '\n' && !InterfaceCharacters.Contains(c)).Distinct())
                    problems.Add($"line {e.Line}: {name}: '{c}' (U+{(int)c:X4}) is not a character the interface draws");
            }
        }
        // Untranslated and fuzzy entries count as present, since the loop above has already
        // reported them.
        var present = catalog.Entries.Select(e => (e.Context, e.Id)).ToHashSet();
        foreach (var m in template)
            if (!present.Contains((m.Context, m.Id)))
                problems.Add($"{Name(m.Context, m.Id)} is missing ({string.Join(", ", m.References)})");
        return problems;
    }

    /// <summary>
    /// Gives an empty string for an empty list, so the caller can join both halves without further
    /// tests.
    /// </summary>
    private static string Says(List<string> placeholders, string verb) => placeholders.Count == 0 ? "" : $"{verb} {string.Join(" ", placeholders)}";

    /// <summary>
    /// Line breaks are shown as \n to keep each finding on one line.
    /// </summary>
    private static string Name(string? context, string id) =>
        context == null ? $"\"{id.Replace("\n", "\\n")}\"" : $"\"{id.Replace("\n", "\\n")}\" ({context})";

    /// <summary>
    /// Doubled braces are literal braces in a format string and go first, so "{{0}}" yields
    /// nothing. Only the index is kept: "{0:N1}" and "{0}" count as the same placeholder.
    /// </summary>
    private static IEnumerable<string> Placeholders(string format) =>
        PlaceholderPattern().Matches(format.Replace("{{", "").Replace("}}", "")).Select(x => "{" + x.Groups[1].Value + "}");

    private static List<string> Tags(string text) => [.. TagPattern().Matches(text).Select(x => x.Value).Order(StringComparer.Ordinal)];

    [GeneratedRegex(@"\{(\d+)(?:,[^}:]*)?(?::[^}]*)?\}")]
    private static partial Regex PlaceholderPattern();

    /// <summary>
    /// Matches opening and closing forms, with or without a value, such as &lt;size=20&gt; and
    /// &lt;/b&gt;. Tags outside these four names are not compared.
    /// </summary>
    [GeneratedRegex(@"</?(?:sprite|size|color|b)(?:=[^>]*)?>")]
    private static partial Regex TagPattern();
}
