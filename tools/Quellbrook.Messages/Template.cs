using System.Text;
using Quellbrook.Engine;

namespace Quellbrook.Messages;

/// <summary>
/// The catalogue template (assets/Locale/quellbrook.pot): every text of the interface, from the sources under src/
/// and the game's tables, written as gettext's template so that msgmerge, Poedit and the other tools of the trade
/// start a language or bring one up to date from it. The same sources give the same template, byte for byte.
/// </summary>
internal static class Template
{
    public const string FileName = "quellbrook.pot";

    /// <summary>The messages of the repository at <paramref name="root"/>, and what could not be read as one.</summary>
    public static (List<Message> Messages, List<string> Problems) Scan(string root)
    {
        var src = Path.Combine(root, "src");
        var files = Directory.GetFiles(src, "*.cs", SearchOption.AllDirectories)
            .Where(f => !f.Split(Path.DirectorySeparatorChar).Any(p => p is "obj" or "bin"))
            .Select(f => Path.GetRelativePath(root, f).Replace(Path.DirectorySeparatorChar, '/'))
            .Order(StringComparer.Ordinal)
            .Select(f => (f, File.ReadAllText(Path.Combine(root, f))));
        var scanner = new SourceScanner(files);
        var found = new List<(string? Context, string Id, string? Plural, bool Format, string Where)>();
        foreach (var use in scanner.Uses())
            found.Add((use.Context, use.Id, use.Plural, use.Format, use.File));
        foreach (var (id, table) in TableTexts.All())
            found.Add((null, id, null, false, "(" + table + ")"));
        found.Add((Translations.NameContext, Translations.SourceName, null, false, "(the language list: Translations.Available)"));
        var problems = new List<string>(scanner.Problems);
        var messages = new List<Message>();
        foreach (var group in found.Where(f => f.Id.Length > 0).GroupBy(f => (f.Context, f.Id)))
        {
            var plurals = group.Select(g => g.Plural).Distinct().ToList();
            if (plurals.Count > 1)
                problems.Add($"\"{group.Key.Id}\" is used with and without a plural, or with two plurals: give one of them a context");
            messages.Add(new Message(group.Key.Context, group.Key.Id, plurals[0], group.Any(g => g.Format),
                group.Select(g => g.Where).Distinct().ToList()));
        }
        return (messages, problems);
    }

    public static string Write(IEnumerable<Message> messages)
    {
        var b = new StringBuilder();
        b.Append("# The interface texts of Quellbrook, in English: the template every translation starts from.\n");
        b.Append("# Made by: dotnet run --project tools/Quellbrook.Messages -- pot (never by hand).\n");
        b.Append("#\n");
        b.Append("msgid \"\"\n");
        b.Append("msgstr \"\"\n");
        b.Append("\"Project-Id-Version: Quellbrook\\n\"\n");
        b.Append("\"Language: \\n\"\n");
        b.Append("\"MIME-Version: 1.0\\n\"\n");
        b.Append("\"Content-Type: text/plain; charset=UTF-8\\n\"\n");
        b.Append("\"Content-Transfer-Encoding: 8bit\\n\"\n");
        b.Append("\"Plural-Forms: nplurals=INTEGER; plural=EXPRESSION;\\n\"\n");
        foreach (var m in messages)
        {
            b.Append('\n');
            foreach (var r in m.References)
                b.Append("#: ").Append(r).Append('\n');
            if (m.Context == Translations.NameContext)
                b.Append("#. Your language's name in your language, as the Settings list it (\"Deutsch\").\n");
            if (m.Format)
                b.Append("#, csharp-format\n");
            if (m.Context != null)
                Field(b, "msgctxt", m.Context);
            Field(b, "msgid", m.Id);
            if (m.Plural != null)
            {
                Field(b, "msgid_plural", m.Plural);
                b.Append("msgstr[0] \"\"\nmsgstr[1] \"\"\n");
            }
            else
                b.Append("msgstr \"\"\n");
        }
        return b.ToString();
    }

    /// <summary>A keyword and its string, as one line, or as pieces ending at each line break when the text has several lines.</summary>
    public static void Field(StringBuilder b, string keyword, string value)
    {
        b.Append(keyword).Append(' ');
        var lines = value.Split('\n');
        if (lines.Length == 1)
        {
            Quote(b, value);
            b.Append('\n');
            return;
        }
        b.Append("\"\"\n");
        for (var i = 0; i < lines.Length; i++)
        {
            var piece = i < lines.Length - 1 ? lines[i] + "\n" : lines[i];
            if (piece.Length == 0)
                continue;
            Quote(b, piece);
            b.Append('\n');
        }
    }

    private static void Quote(StringBuilder b, string value)
    {
        b.Append('"');
        foreach (var c in value)
            b.Append(c switch
            {
                '\\' => "\\\\",
                '"' => "\\\"",
                '\n' => "\\n",
                '\t' => "\\t",
                '\r' => "\\r",
                < ' ' => "\\" + Convert.ToString(c, 8).PadLeft(3, '0'),
                _ => c.ToString(),
            });
        b.Append('"');
    }
}
