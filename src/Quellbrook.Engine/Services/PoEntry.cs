namespace Quellbrook.Engine;

/// <summary>
/// One message of a gettext catalogue: its context (msgctxt, null when it has none), the source text (msgid),
/// the plural source (msgid_plural, null for a message without plurals) and its translations (msgstr, or
/// msgstr[0], msgstr[1] … one per plural form), the flags of its "#," comment ("fuzzy", "csharp-format" …),
/// and the line it starts on.
/// </summary>
public sealed record PoEntry(string? Context, string Id, string? IdPlural, IReadOnlyList<string> Strings, IReadOnlyList<string> Flags, int Line)
{
    /// <summary>A translator marked it as a guess to be checked: it is not used.</summary>
    public bool Fuzzy => Flags.Contains("fuzzy");

    /// <summary>Every form has a translation.</summary>
    public bool Translated => Strings.Count > 0 && Strings.All(s => s.Length > 0);

    /// <summary>The header entry (an empty msgid without context) holds the catalogue's "Name: value" lines.</summary>
    public bool IsHeader => Id.Length == 0 && Context == null;
}
