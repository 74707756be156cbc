/*
 * Tests PoCatalog, the reader of gettext .po text, on strings alone. Parse turns the text into
 * entries and a list of problems; Find and FindPlural then look a message up by its context and
 * msgid, and Find answers null where there is no usable translation. The lookups and the header
 * share one sample, while the tests for broken messages and Windows line ends bring their own
 * short texts.
 */
using Quellbrook.Engine;

namespace Quellbrook.Engine.Tests.Language;

public class PoCatalogTests
{
    /// <summary>
    /// A raw literal, so the escapes reach the parser undecoded: \101 is octal for A and \x42 hex
    /// for B, which is why a lookup below asks for "later AB". No blank line parts the two Stars
    /// messages, so a msgid after a msgstr must start a new message.
    /// </summary>
    private const string Sample = """
        # A translator's comment.
        msgid ""
        msgstr ""
        "Language: de\n"
        "Plural-Forms: nplurals=2; plural=(n != 1);\n"

        #: screens/hub/MainMenuScene.cs
        msgid "Play"
        msgstr "Spielen"

        msgctxt "ranking column"
        msgid "Stars"
        msgstr "Sterne"
        msgid "Stars"
        msgstr "Sternchen"

        msgid ""
        "Click the box to throw the ball.\n"
        "It flies above where you click."
        msgstr "Klicke in die Kiste, um den Ball zu werfen.\n"
        "Er fliegt über die Stelle, auf die du klickst."

        msgid "Say \"hi\"\tnow \\ later \101\x42"
        msgstr "Sag \"hallo\"\tjetzt \\ später"

        msgid "{0} ball"
        msgid_plural "{0} balls"
        msgstr[0] "{0} Ball"
        msgstr[1] "{0} Bälle"

        #, fuzzy, csharp-format
        msgid "Floor {0}"
        msgstr "Stockwerk {0}"

        msgid "Shop"
        msgstr ""

        #~ msgid "Old text"
        #~ msgstr "Alter Text"
        """;

    [Theory]
    [InlineData(null, "Play", "Spielen")]
    [InlineData("ranking column", "Stars", "Sterne")]                 // the context tells the two apart
    [InlineData(null, "Stars", "Sternchen")]
    [InlineData(null, "Click the box to throw the ball.\nIt flies above where you click.", "Klicke in die Kiste, um den Ball zu werfen.\nEr fliegt über die Stelle, auf die du klickst.")]
    [InlineData(null, "Say \"hi\"\tnow \\ later AB", "Sag \"hallo\"\tjetzt \\ später")]
    [InlineData(null, "Floor {0}", null)]                               // fuzzy: a guess, not used
    [InlineData(null, "Shop", null)]                                    // not translated yet
    [InlineData(null, "Old text", null)]                                // obsolete
    [InlineData("other", "Play", null)]                                 // a context of its own is another message
    public void Finds_what_is_translated_and_nothing_else(string? context, string id, string? expected)
    {
        var catalog = PoCatalog.Parse(Sample);
        Assert.Empty(catalog.Problems);
        Assert.Equal(expected, catalog.Find(context, id));
    }

    /// <summary>
    /// The sample's rule n != 1 is true for zero, so 0 takes msgstr[1] just as 2 does. The result
    /// still has its {0} unfilled.
    /// </summary>
    [Theory]
    [InlineData(0, "{0} Bälle")]
    [InlineData(1, "{0} Ball")]
    [InlineData(2, "{0} Bälle")]
    public void Plural_forms_follow_the_header_rule(long n, string expected) =>
        Assert.Equal(expected, PoCatalog.Parse(Sample).FindPlural(null, "{0} ball", n));

    [Fact]
    public void Keeps_the_header_flags_and_lines()
    {
        var catalog = PoCatalog.Parse(Sample);
        Assert.Equal("de", catalog.Header("Language"));
        // A fuzzy message stays in Entries with its flags although Find answers null for it; an
        // obsolete one is not in Entries at all.
        var floor = catalog.Entries.Single(e => e.Id == "Floor {0}");
        Assert.True(floor.Fuzzy);
        Assert.Contains("csharp-format", floor.Flags);
        Assert.Equal(8, catalog.Entries.Single(e => e.Id == "Play").Line);
        Assert.DoesNotContain(catalog.Entries, e => e.Id == "Old text");
    }

    [Theory]
    [InlineData("msgid \"a\"\nmsgstr \"b\nmsgid \"c\"\nmsgstr \"d\"", "line 2: a string must be in double quotes on one line")]
    [InlineData("msgid \"a\"\nmsgstr \"b \\q\"\n\nmsgid \"c\"\nmsgstr \"d\"", "line 2: unknown escape \\q")]
    [InlineData("msgid \"a\"\n\nmsgid \"c\"\nmsgstr \"d\"", "line 1: msgid without msgstr")]
    [InlineData("msgid \"a\"\nmsgstr \"b\"\nmsgstr \"x\"\n\nmsgid \"c\"\nmsgstr \"d\"", "line 3: 'msgstr' is not expected here")]
    [InlineData("msgid \"a\"\nmsgstr \"b\"\n\nmsgid \"a\"\nmsgstr \"x\"\n\nmsgid \"c\"\nmsgstr \"d\"", "line 4: a second message with the same msgid")]
    [InlineData("msgid \"a\"\nmsgid_plural \"as\"\nmsgstr[0] \"b\"\nmsgstr[2] \"bs\"\n\nmsgid \"c\"\nmsgstr \"d\"", "line 1: the plural forms are not numbered 0, 1, … without a gap")]
    [InlineData("\"stray\"\nmsgid \"c\"\nmsgstr \"d\"", "line 1: a string with no msgid, msgstr or msgctxt before it")]
    public void A_broken_message_is_reported_by_its_line_and_the_rest_still_reads(string text, string problem)
    {
        var catalog = PoCatalog.Parse(text);
        Assert.Equal([problem], catalog.Problems);
        Assert.Equal("d", catalog.Find(null, "c"));
    }

    [Fact]
    public void Windows_line_ends_read_as_well()
    {
        // The empty msgstr goes on over two quoted lines, which join into one text; no carriage
        // return may end up in it.
        var catalog = PoCatalog.Parse("msgid \"a\"\r\nmsgstr \"\"\r\n\"b\\n\"\r\n\"c\"\r\n");
        Assert.Equal("b\nc", catalog.Find(null, "a"));
    }
}
