using System.Text;

namespace Quellbrook.Engine;

/// <summary>
/// A gettext catalogue read from its .po text, the format Linux translators and their tools (Poedit, Lokalize,
/// Weblate, msgmerge) work in: msgctxt, msgid, msgid_plural, msgstr and msgstr[N], each a string that may go on
/// over several lines of "…" pieces, with C's escapes; "#" comments, of which the "#," flags are kept; the header
/// entry's "Name: value" lines (Language, Plural-Forms). Fuzzy and untranslated messages are left out of lookups,
/// so the source text shows for them; obsolete messages ("#~") are skipped. A line that cannot be read is
/// reported with its number and skipped, with the message it belonged to.
/// </summary>
public sealed class PoCatalog
{
    // gettext's own separator of context and id in a compiled catalogue's keys.
    private const char ContextSeparator = '\u0004';

    private readonly Dictionary<string, PoEntry> _used = new(StringComparer.Ordinal);
    private readonly Dictionary<string, string> _header = new(StringComparer.OrdinalIgnoreCase);

    private PoCatalog(List<PoEntry> entries, List<string> problems)
    {
        Entries = entries;
        Problems = problems;
        var header = entries.FirstOrDefault(e => e.IsHeader);
        if (header is { Strings.Count: > 0 })
            foreach (var line in header.Strings[0].Split('\n'))
            {
                var colon = line.IndexOf(':');
                if (colon > 0)
                    _header[line[..colon].Trim()] = line[(colon + 1)..].Trim();
            }
        Plural = PluralRule.Germanic;
        if (Header("Plural-Forms") is { Length: > 0 } forms)
        {
            try
            {
                Plural = PluralRule.Parse(forms);
            }
            catch (FormatException e)
            {
                problems.Add($"line {header!.Line}: Plural-Forms: {e.Message}");
            }
        }
        foreach (var e in entries)
            if (!e.IsHeader && !e.Fuzzy && e.Translated)
                _used[Key(e.Context, e.Id)] = e;
    }

    /// <summary>Every message read, the header, fuzzy and untranslated ones included (for checks and tools).</summary>
    public IReadOnlyList<PoEntry> Entries { get; }

    /// <summary>What could not be read, one "line N: what" each; empty for a well-formed file.</summary>
    public IReadOnlyList<string> Problems { get; }

    public PluralRule Plural { get; }

    /// <summary>A header field ("Language", "Plural-Forms", …), or null.</summary>
    public string? Header(string name) => _header.GetValueOrDefault(name);

    /// <summary>The translation of <paramref name="id"/>, or null when the catalogue has none to use.</summary>
    public string? Find(string? context, string id) =>
        _used.TryGetValue(Key(context, id), out var e) && e.IdPlural == null ? e.Strings[0] : null;

    /// <summary>The form of a plural message for <paramref name="n"/>, or null when the catalogue has none to use.</summary>
    public string? FindPlural(string? context, string id, long n)
    {
        if (!_used.TryGetValue(Key(context, id), out var e) || e.IdPlural == null)
            return null;
        var i = Plural.IndexOf(n);
        return i < e.Strings.Count ? e.Strings[i] : null;
    }

    private static string Key(string? context, string id) => context == null ? id : context + ContextSeparator + id;

    public static PoCatalog Parse(string text)
    {
        var entries = new List<PoEntry>();
        var problems = new List<string>();
        var reader = new EntryReader(entries, problems);
        var lines = text.Split('\n');
        for (var i = 0; i < lines.Length; i++)
            reader.Line(lines[i].TrimEnd('\r').Trim(), i + 1);
        reader.Finish();
        return new PoCatalog(entries, problems);
    }

    /// <summary>Gathers one message at a time; a blank line, a comment after a msgstr or the next keyword ends it.</summary>
    private sealed class EntryReader(List<PoEntry> entries, List<string> problems)
    {
        private string? _context;
        private string? _id;
        private string? _idPlural;
        private readonly SortedDictionary<int, string> _strings = new();
        private readonly List<string> _flags = new();
        private int _start;
        private bool _broken;
        private bool _obsolete;

        // The field that "…" continuation lines add to.
        private string _field = "";
        private int _form;

        public void Line(string line, int number)
        {
            if (line.Length == 0)
            {
                Finish();
                return;
            }
            if (line.StartsWith("#~", StringComparison.Ordinal))
            {
                // An obsolete message: kept by tools for history, never used.
                Finish();
                _obsolete = true;
                return;
            }
            if (line[0] == '#')
            {
                if (_strings.Count > 0 || _obsolete)
                    Finish();
                if (line.StartsWith("#,", StringComparison.Ordinal))
                    foreach (var f in line[2..].Split(',', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries))
                        _flags.Add(f);
                return;
            }
            _obsolete = false;
            if (_start == 0)
                _start = number;
            if (line[0] == '"')
            {
                if (_field.Length == 0)
                {
                    // Nothing to spoil: the message that follows still reads.
                    problems.Add($"line {number}: a string with no msgid, msgstr or msgctxt before it");
                    return;
                }
                if (!Unquote(line, number, out var more))
                    return;
                Append(more);
                return;
            }
            var space = line.IndexOfAny([' ', '\t']);
            var keyword = space < 0 ? line : line[..space];
            var rest = space < 0 ? "" : line[(space + 1)..].Trim();
            if ((keyword == "msgid" && _id != null) || (keyword == "msgctxt" && (_id != null || _context != null)))
            {
                // The next message begins without a blank line between.
                Finish();
                _start = number;
            }
            if (!Unquote(rest, number, out var value))
                return;
            switch (keyword)
            {
                case "msgctxt" when _context == null && _id == null:
                    _context = value;
                    _field = keyword;
                    break;
                case "msgid" when _id == null:
                    _id = value;
                    _field = keyword;
                    break;
                case "msgid_plural" when _id != null && _idPlural == null && _strings.Count == 0:
                    _idPlural = value;
                    _field = keyword;
                    break;
                case "msgstr" when _id != null && _idPlural == null && _strings.Count == 0:
                    _strings[0] = value;
                    _field = keyword;
                    _form = 0;
                    break;
                default:
                    if (keyword.StartsWith("msgstr[", StringComparison.Ordinal) && keyword.EndsWith(']') && _id != null && _idPlural != null
                        && int.TryParse(keyword.AsSpan(7, keyword.Length - 8), System.Globalization.NumberStyles.None, System.Globalization.CultureInfo.InvariantCulture, out var form)
                        && form < 16 && !_strings.ContainsKey(form))
                    {
                        _strings[form] = value;
                        _field = "msgstr[]";
                        _form = form;
                        break;
                    }
                    Problem(number, $"'{keyword}' is not expected here");
                    break;
            }
        }

        private void Append(string more)
        {
            switch (_field)
            {
                case "msgctxt":
                    _context += more;
                    break;
                case "msgid":
                    _id += more;
                    break;
                case "msgid_plural":
                    _idPlural += more;
                    break;
                default:
                    _strings[_form] += more;
                    break;
            }
        }

        public void Finish()
        {
            if (_id != null && !_broken && !_obsolete)
            {
                if (_strings.Count == 0)
                    problems.Add($"line {_start}: msgid without msgstr");
                else if (_idPlural != null && _strings.Keys.Select((k, i) => k != i).Any(gap => gap))
                    problems.Add($"line {_start}: the plural forms are not numbered 0, 1, … without a gap");
                else if (entries.Any(e => e.Context == _context && e.Id == _id))
                    problems.Add($"line {_start}: a second message with the same msgid{(_context == null ? "" : " and msgctxt")}");
                else
                    entries.Add(new PoEntry(_context, _id, _idPlural, [.. _strings.Values], [.. _flags], _start));
            }
            else if (_id == null && _context != null && !_broken)
                problems.Add($"line {_start}: msgctxt without msgid");
            _context = _id = _idPlural = null;
            _strings.Clear();
            _flags.Clear();
            _start = 0;
            _broken = false;
            _field = "";
        }

        private void Problem(int number, string what)
        {
            problems.Add($"line {number}: {what}");
            _broken = true;
        }

        /// <summary>The value of one "…" piece, with its escapes undone.</summary>
        private bool Unquote(string s, int number, out string value)
        {
            value = "";
            if (s.Length < 2 || s[0] != '"' || s[^1] != '"')
            {
                Problem(number, "a string must be in double quotes on one line");
                return false;
            }
            var b = new StringBuilder(s.Length);
            for (var i = 1; i < s.Length - 1; i++)
            {
                var c = s[i];
                if (c == '"')
                {
                    Problem(number, "a double quote inside a string must be written \\\"");
                    return false;
                }
                if (c != '\\')
                {
                    b.Append(c);
                    continue;
                }
                if (++i >= s.Length - 1)
                {
                    Problem(number, "a backslash ends the string");
                    return false;
                }
                switch (s[i])
                {
                    case 'n': b.Append('\n'); break;
                    case 't': b.Append('\t'); break;
                    case 'r': b.Append('\r'); break;
                    case 'a': b.Append('\a'); break;
                    case 'b': b.Append('\b'); break;
                    case 'f': b.Append('\f'); break;
                    case 'v': b.Append('\v'); break;
                    case '\\': b.Append('\\'); break;
                    case '"': b.Append('"'); break;
                    case '\'': b.Append('\''); break;
                    case '?': b.Append('?'); break;
                    case 'x':
                        {
                            var start = i + 1;
                            var end = start;
                            while (end < s.Length - 1 && end - start < 2 && char.IsAsciiHexDigit(s[end]))
                                end++;
                            if (end == start)
                            {
                                Problem(number, "\\x without hexadecimal digits");
                                return false;
                            }
                            b.Append((char)Convert.ToInt32(s[start..end], 16));
                            i = end - 1;
                            break;
                        }
                    case >= '0' and <= '7':
                        {
                            var start = i;
                            var end = start;
                            while (end < s.Length - 1 && end - start < 3 && s[end] is >= '0' and <= '7')
                                end++;
                            b.Append((char)Convert.ToInt32(s[start..end], 8));
                            i = end - 1;
                            break;
                        }
                    default:
                        Problem(number, $"unknown escape \\{s[i]}");
                        return false;
                }
            }
            value = b.ToString();
            return true;
        }
    }
}
