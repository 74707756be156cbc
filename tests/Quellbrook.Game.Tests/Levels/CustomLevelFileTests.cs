/*
 * Checks the reading, writing and importing of level files through CustomLevelFile and
 * CustomLevels. Most cases start from the JSON text of a valid three-battle stage that
 * LevelSamples.Stage builds, with an optional edit that spoils one thing in it. TryRead hands back
 * a level or null and gives its reason through an out parameter, so the tests compare that
 * sentence as well as the null. The import test works on real files in a temporary folder, and the
 * last test covers the names by which a level in such a folder may be asked for.
 */
using System.Text;
using System.Text.Json.Nodes;
using Quellbrook.Contracts.Levels;
using Quellbrook.Game.Catalogue;

namespace Quellbrook.Game.Tests.Levels;

public class CustomLevelFileTests
{
    [Fact]
    public void Campaign_battles_pasted_in_make_a_level_that_writes_and_reads_back_the_same()
    {
        // The error goes in as the assertion's message, so a failed read shows the reader's own
        // reason.
        var level = CustomLevelFile.TryRead(LevelSamples.Stage(), out var error);
        Assert.True(level != null, error);
        Assert.Equal(("First try", "Tester", 3), (level.Name, level.Author, level.Battles.Count));

        // The second read takes the writer's output instead of the pasted text. Equal bytes from
        // both writes show that nothing the writer stores is lost on the way, and the checks on
        // walls and monster counts compare the two levels directly.
        var again = CustomLevelFile.TryRead(CustomLevelFile.Write(level), out error);
        Assert.True(again != null, error);
        Assert.Equal(Encoding.UTF8.GetString(CustomLevelFile.Write(level)), Encoding.UTF8.GetString(CustomLevelFile.Write(again)));
        Assert.Equal(level.Battles.Select(b => b.Bricks), again.Battles.Select(b => b.Bricks));
        Assert.Equal(level.Battles.Sum(b => b.Targets.Count), again.Battles.Sum(b => b.Targets.Count));
    }

    /// <summary>
    /// Each row pairs a file's text with the exact sentence expected for it, so a change of wording
    /// has to be made here too. The sentences count battles, monsters and columns from 1 while the
    /// JSON counts from 0: an edit of battles[2] is reported as battle 3, and x = 8 as column 9,
    /// one past the last of the 8 columns.
    /// </summary>
    public static TheoryData<string, string> BadFiles() => new()
    {
        { "not json {", "This file is not a level: its text is not JSON (line 1)." },
        { "{\n\"version\": 1,\n\"name\" \"x\"}", "This file is not a level: its text is not JSON (line 3)." },
        { "[1,2,3]", "This file is not a level: it is JSON, but not one level object." },
        { LevelSamples.Stage(l => l["version"] = 2), "This level is of version 2; this game reads version 1 levels." },
        { LevelSamples.Stage(l => l.Remove("version")), "This file is not a level: it says no version." },
        { LevelSamples.Stage(l => l["name"] = "  "), "The level needs a name a player can see." },
        { LevelSamples.Stage(l => l["author"] = "\u200B"), "The level needs an author a player can see." },
        { LevelSamples.Stage(l => l["author"] = "a|b"), "The level's author has characters a level cannot show: line breaks, \"|\", invisible ones or spaces at its ends." },
        { LevelSamples.Stage(l => l["name"] = "Mira\u200B"), "The level's name has characters a level cannot show: line breaks, \"|\", invisible ones or spaces at its ends." },
        { LevelSamples.Stage(l => l["name"] = new string('a', 33)), "The level's name is longer than 32 letters." },
        { LevelSamples.Stage(l => l["created"] = "yesterday"), "The level's time of making, \"yesterday\", is not a time." },
        { LevelSamples.Stage(l => l["battles"]!.AsArray().RemoveAt(2)), "A level has 3 battles, or 4 with the boss battle; this one has 2." },
        { LevelSamples.Stage(l => l["battles"]![1]!["bricks"] = "123"), "Battle 2: The brick wall must be 40 cells, each a digit from 0 to 9." },
        { LevelSamples.Stage(l => l["battles"]![0]!.AsObject().Remove("bricks")), "Battle 1: There is no brick wall." },
        { LevelSamples.Stage(l => l["battles"]![2]!["targetsInfo"]![0]!["targetKind"] = 77), "Battle 3: Monster 1 is of a kind this game does not know (number 77)." },
        { LevelSamples.Stage(l => l["battles"]![0]!["targetsInfo"]![0]!["x"] = 8), "Battle 1: Monster 1 (monoeye) is 1 cell wide and sticks out of the grid from column 9; it fits from column 1 to 8." },
        { LevelSamples.Stage(l => l["battles"]![0]!["targetsInfo"]![0]!["hp"] = "lots"), "Battle 1: Monster 1's hit points are not a whole number." },
        { LevelSamples.Stage(l => l["battles"]![0]!["targetsInfo"]![0] = JsonNode.Parse("{\"x\":0,\"y\":0,\"targetKind\":1051}")), "Battle 1: Monster 1 (golem) is a boss: bosses fight only in the boss battle." },
        { LevelSamples.Stage(l => l["battles"]![0]!["targetsInfo"] = new JsonArray()), "Battle 1: There is no monster to slay: place at least one." },
        { "{\"version\":1} trailing", "This file is not a level: its text is not JSON (line 1)." },
    };

    [Theory]
    [MemberData(nameof(BadFiles))]
    public void A_file_that_is_no_valid_level_is_refused_with_one_sentence_saying_why(string text, string reason)
    {
        Assert.Null(CustomLevelFile.TryRead(text, out var error));
        Assert.Equal(reason, error);
    }

    [Fact]
    public void A_fourth_battle_may_hold_the_boss_and_a_file_past_the_size_cap_is_refused_unread()
    {
        // Kind 1051 is refused in battle 1 by a row of BadFiles; here the same kind is accepted
        // because it stands in the fourth battle.
        var boss = LevelSamples.Stage(l => l["battles"]!.AsArray().Add(LevelSamples.Battle(new string('1', 40),
            "{\"x\":2,\"y\":0,\"targetKind\":1051,\"hp\":5,\"isBoss\":true}")));
        Assert.NotNull(CustomLevelFile.TryRead(boss, out var error));
        Assert.Equal("", error);

        // The filler alone is as long as the cap, so with the rest of the JSON around it the text
        // is too long whatever value MaxBytes has.
        var padded = LevelSamples.Stage(l => l["note"] = new string(' ', CustomLevelFile.MaxBytes));
        Assert.Null(CustomLevelFile.TryRead(padded, out error));
        Assert.StartsWith("The file is ", error);
    }

    [Fact]
    public void A_refused_import_leaves_every_file_of_the_folder_as_it_was()
    {
        // The file to import lies in the root, beside the levels folder and not in it, so the
        // listing of that folder shows only what the import did there.
        var root = Directory.CreateTempSubdirectory("qb-levels-").FullName;
        try
        {
            var folder = Path.Combine(root, "levels");
            Directory.CreateDirectory(folder);
            File.WriteAllText(Path.Combine(folder, "mine.json"), LevelSamples.Stage());
            var before = File.ReadAllBytes(Path.Combine(folder, "mine.json"));
            // Named like the player's own file, but broken.
            var source = Path.Combine(root, "mine.json");
            File.WriteAllText(source, LevelSamples.Stage(l => l["version"] = 9));

            // Import returns the reason as text when it refuses and null when it succeeds.
            var error = CustomLevels.Import(folder, source, out var name);
            Assert.Equal("This level is of version 9; this game reads version 1 levels.", error);
            // Comparing the whole listing also catches a half-written or temporary file left
            // behind by the refused import.
            Assert.Equal(["mine.json"], Directory.GetFiles(folder).Select(Path.GetFileName));
            Assert.Equal(before, File.ReadAllBytes(Path.Combine(folder, "mine.json")));

            // A good file of the same name comes in beside it.
            File.WriteAllText(source, LevelSamples.Stage(name: "Other"));
            Assert.Null(CustomLevels.Import(folder, source, out name));
            // The name mine is taken, so the import picks mine_2 and reports it without the
            // extension.
            Assert.Equal("mine_2", name);
            Assert.Equal(before, File.ReadAllBytes(Path.Combine(folder, "mine.json")));
        }
        finally
        {
            Directory.Delete(root, true);
        }
    }

    [Theory]
    [InlineData("../escape")]
    [InlineData("a/b")]
    [InlineData("")]
    [InlineData("dot.json")]
    public void A_level_name_never_reaches_outside_the_folder(string name)
    {
        // A path separator, an empty name and a dot are each enough for a refusal. ReadNamed must
        // give the name itself as the reason, so an error about a file that was not found would
        // not pass.
        Assert.False(CustomLevels.IsSafeName(name));
        Assert.Null(CustomLevels.ReadNamed("/tmp", name, out var error));
        Assert.Contains("is not a level name", error);
    }
}
