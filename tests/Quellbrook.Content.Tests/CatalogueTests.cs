/*
 * Holds the shipped translation files to the texts in the sources, then tests the tools that do
 * this on small samples. Template.Scan collects the texts from the repository; they must reproduce
 * the shipped template, and CatalogueCheck.Problems measures each parsed .po file against them.
 * The checker is tested by damaging a good catalogue with one replacement per case, the scanner by
 * reading a made-up class. The tests of shipped files depend on the repository's contents, the
 * sample tests only on strings held here.
 */
extern alias messages;

using messages::Quellbrook.Messages;
using Quellbrook.Engine;

namespace Quellbrook.Content.Tests;

public class CatalogueTests
{
    private static string Locale => Path.Combine(Repository.Assets, Translations.Folder);

    [Fact]
    public void The_template_holds_every_text_the_code_hands_to_the_catalogue()
    {
        var (messages, problems) = Template.Scan(Repository.Root);
        Assert.Empty(problems);
        Assert.Contains(messages, m => m.Id == "Play");
        Assert.Contains(messages, m => m.Id == "Rabbit Bat");       // a monster's name, from its table
        Assert.Contains(messages, m => m.Id == "Firefighter Glove"); // a good's name
        var shipped = File.ReadAllText(Path.Combine(Locale, Template.FileName));
        // The whole template is compared as one string, so a different order or line ending fails
        // just as a missing text does.
        Assert.True(Template.Write(messages) == shipped,
            "assets/Locale/quellbrook.pot is not what the sources give: dotnet run --project tools/Quellbrook.Messages -- pot");
    }

    private static IEnumerable<string> Files() => Directory.GetFiles(Locale, "*.po").Select(f => Path.GetFileName(f));

    public static TheoryData<string> Catalogues() => [.. Files()];

    [Theory]
    [MemberData(nameof(Catalogues))]
    public void A_shipped_catalogue_translates_every_text_and_nothing_else(string file)
    {
        var (messages, _) = Template.Scan(Repository.Root);
        var catalog = PoCatalog.Parse(File.ReadAllText(Path.Combine(Locale, file)));
        // The file name without its extension is the language the header has to state: de.po is
        // checked as "de".
        Assert.Empty(CatalogueCheck.Problems(messages, catalog, Path.GetFileNameWithoutExtension(file)));
    }

    /// <summary>
    /// The theory above runs over whatever files it finds, so a lost de.po would only take its own
    /// case away; here the loss is a failure.
    /// </summary>
    [Fact]
    public void German_ships()
    {
        Assert.Contains("de.po", Files());
    }

    /// <summary>
    /// Good translates exactly these five, so a text added here needs an entry there, or the check
    /// of the undamaged sample fails.
    /// </summary>
    private static readonly List<Message> Sample =
    [
        new(null, "Play", null, false, ["a.cs"]),
        new(null, "Floor {0}", null, true, ["a.cs"]),
        new(null, "+500 <sprite=0>", null, false, ["a.cs"]),
        new("month", "May", null, false, ["a.cs"]),
        new(null, "{0} ball", "{0} balls", true, ["a.cs"]),
    ];

    /// <summary>
    /// Ends with a blank line so that the first entry of Good stands apart from the header. The
    /// case with a missing plural form is counted against nplurals=2 here.
    /// </summary>
    private const string Header = "msgid \"\"\nmsgstr \"Language: de\\nContent-Type: text/plain; charset=UTF-8\\nPlural-Forms: nplurals=2; plural=(n != 1);\\n\"\n\n";

    private const string Good = """
        msgid "Play"
        msgstr "Spielen"

        msgid "Floor {0}"
        msgstr "Stockwerk {0}"

        msgid "+500 <sprite=0>"
        msgstr "+500 <sprite=0>"

        msgctxt "month"
        msgid "May"
        msgstr "Mai"

        msgid "{0} ball"
        msgid_plural "{0} balls"
        msgstr[0] "{0} Ball"
        msgstr[1] "{0} Bälle"
        """;

    /// <summary>
    /// Each row replaces the first text with the second in Good and expects the third within a
    /// problem. The first must occur there to the letter, or nothing is damaged and the case fails;
    /// those spanning lines use \n, so they match only while this source file has plain line feeds.
    /// </summary>
    [Theory]
    [InlineData("msgstr \"Spielen\"", "msgstr \"\"", "\"Play\" is not translated")]
    [InlineData("msgid \"Play\"", "#, fuzzy\nmsgid \"Play\"", "\"Play\" is fuzzy")]
    [InlineData("msgctxt \"month\"\nmsgid \"May\"\nmsgstr \"Mai\"", "", "\"May\" (month) is missing")]
    [InlineData("msgctxt \"month\"\n", "", "\"May\" is no longer used")]
    [InlineData("\"Stockwerk {0}\"", "\"Stockwerk\"", "\"Floor {0}\": the translation loses {0}")]
    [InlineData("\"Stockwerk {0}\"", "\"Stockwerk {1}\"", "loses {0} and adds {1}")]
    [InlineData("msgstr \"+500 <sprite=0>\"", "msgstr \"+500 Juwelen\"", "rich-text tags are not <sprite=0>")]
    [InlineData("\"Spielen\"", "\"遊ぶ\"", "'遊' (U+904A) is not a character the interface draws")]
    [InlineData("msgstr[1] \"{0} Bälle\"", "", "\"{0} ball\" has 1 plural forms, the header says 2")]
    [InlineData("msgid \"Play\"\nmsgstr \"Spielen\"", "msgid \"Play\"\nmsgstr \"Spielen\"\n\nmsgid \"Quit\"\nmsgstr \"Beenden\"", "\"Quit\" is no longer used")]
    public void The_check_finds_what_a_translation_gets_wrong(string from, string to, string problem)
    {
        // The undamaged sample must be free of problems first, which ties whatever is found below
        // to the replacement.
        Assert.Empty(CatalogueCheck.Problems(Sample, PoCatalog.Parse(Header + Good), "de"));
        var broken = PoCatalog.Parse(Header + Good.Replace(from, to, StringComparison.Ordinal));
        var found = CatalogueCheck.Problems(Sample, broken, "de");
        // One replacement can cause several problems: without its msgctxt, "May" is an unknown
        // text and the one for "month" is gone. So the expected one only has to be among them.
        Assert.Contains(found, p => p.Contains(problem, StringComparison.Ordinal));
    }

    [Fact]
    public void The_check_reads_the_language_from_the_file_name()
    {
        Assert.Contains(CatalogueCheck.Problems(Sample, PoCatalog.Parse(Header + Good), "fr"),
            p => p.Contains("Language is 'de', not 'fr'", StringComparison.Ordinal));
    }

    [Fact]
    public void The_scan_reads_texts_as_the_compiler_does()
    {
        // Four quotes delimit this text because the verbatim string in it ends in three. Escapes
        // such as \t stay as written here, leaving the scanner to decode them.
        const string source = """"
            // Tr.T("In a comment") is no text of the game.
            /* Nor Tr.T("in a block comment"). */
            class A
            {
                public const string Ready = "Ready!";
                string a = Tr.T("Play");
                string b = Engine.Tr.F("Floor {0}", n);
                string c = Tr.T(Ready);
                string d = Tr.C("month", "May");
                string e = Tr.T(@"Say ""hi""");
                string f = Tr.T("Tab\there\nand \u00e9");
                string g = $"{(x ? "not" : "this")} Tr.T(\"inside an interpolation\")";
                string h = Tr.N("{0} ball", "{0} balls", n);
                string i = Tr.T(name);
                string j = Tr.F($"Floor {n}");
                string k = Tr.T("a" + b);
                char q = '"'; string l = Tr.Mark("After a quote char");
            }
            """";
        var scanner = new SourceScanner([("A.cs", source)]);
        var found = scanner.Uses().Select(u => (u.Context, u.Id, u.Plural, u.Format)).ToList();
        // Uses come in source order, with the constant Ready resolved to its value. Comments, the
        // text of an interpolated string and the plain variable in Tr.T(name) give none, and the
        // quote in '"' must not open a string, or the last text would be lost.
        Assert.Equal(
        [
            (null, "Play", null, false),
            (null, "Floor {0}", null, true),
            (null, "Ready!", null, false),
            ("month", "May", null, false),
            (null, "Say \"hi\"", null, false),
            (null, "Tab\there\nand é", null, false),
            (null, "{0} ball", "{0} balls", true),
            (null, "After a quote char", null, false),
        ], found);
        Assert.Equal(2, scanner.Problems.Count);
        // Line numbers count from the first line of the sample, its comment being 1, so a line
        // added above these two calls moves both.
        Assert.Contains(scanner.Problems, p => p.StartsWith("A.cs:15:", StringComparison.Ordinal) && p.Contains("an interpolated string", StringComparison.Ordinal));
        Assert.Contains(scanner.Problems, p => p.StartsWith("A.cs:16:", StringComparison.Ordinal) && p.Contains("built from pieces", StringComparison.Ordinal));
    }
}
