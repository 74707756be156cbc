/*
 * Covers custom level files from text to folder: reading, writing, refusal with a reason, import
 * and names. Many inputs are the sound sample from LevelSamples.Stage with one thing changed, so a
 * refusal can be traced to that change. TryRead returns null and fills error on refusal, while
 * Import returns the error itself, or null when the file was taken in.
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
        var level = CustomLevelFile.TryRead(LevelSamples.Stage(), out var error);
        Assert.True(level != null, error);
        Assert.Equal(("First try", "Tester", 3), (level.Name, level.Author, level.Battles.Count));

        var again = CustomLevelFile.TryRead(CustomLevelFile.Write(level), out error);
        Assert.True(again != null, error);
        // Comparing as UTF-8 text makes a mismatch readable. The walls and target counts are
        // compared on the objects as well, because a value the writer left out would be missing
        // from both texts.
        Assert.Equal(Encoding.UTF8.GetString(CustomLevelFile.Write(level)), Encoding.UTF8.GetString(CustomLevelFile.Write(again)));
        Assert.Equal(level.Battles.Select(b => b.Bricks), again.Battles.Select(b => b.Bricks));
        Assert.Equal(level.Battles.Sum(b => b.Targets.Count), again.Battles.Sum(b => b.Targets.Count));
    }

    /// <summary>
    /// Each row pairs a text with a part of the expected reason. Messages count battles from 1 and
    /// targets from 0: the edit to battles[2], targetsInfo[0] is reported as battle 3, target 0. A
    /// target one wide at x 8 is refused, so the last column is 7 at most.
    /// </summary>
    public static TheoryData<string, string> BadFiles() => new()
    {
        { "not json {", "not JSON" },
        { "[1,2,3]", "not a JSON object" },
        { LevelSamples.Stage(l => l["version"] = 2), "version 2 is unknown" },
        { LevelSamples.Stage(l => l.Remove("version")), "no version" },
        { LevelSamples.Stage(l => l["name"] = "  "), "the name is empty" },
        { LevelSamples.Stage(l => l["author"] = "a|b"), "the author" },
        { LevelSamples.Stage(l => l["created"] = "yesterday"), "is not a time" },
        { LevelSamples.Stage(l => l["battles"]!.AsArray().RemoveAt(2)), "2 battles: a level has 3, or 4" },
        { LevelSamples.Stage(l => l["battles"]![1]!["bricks"] = "123"), "battle 2: the brick string is not 40 digits" },
        { LevelSamples.Stage(l => l["battles"]![0]!.AsObject().Remove("bricks")), "battle 1: no brick wall" },
        { LevelSamples.Stage(l => l["battles"]![2]!["targetsInfo"]![0]!["targetKind"] = 77), "battle 3: target 0: unknown kind 77" },
        { LevelSamples.Stage(l => l["battles"]![0]!["targetsInfo"]![0]!["x"] = 8), "battle 1: target 0: 1 wide at column 8 leaves the grid" },
        { LevelSamples.Stage(l => l["battles"]![0]!["targetsInfo"]![0]!["hp"] = "lots"), "battle 1: hp is not a 32-bit integer" },
        { LevelSamples.Stage(l => l["battles"]![0]!["targetsInfo"]![0] = JsonNode.Parse("{\"x\":0,\"y\":0,\"targetKind\":1051}")), "battle 1: target 0: a boss belongs in the fourth, boss battle" },
        { LevelSamples.Stage(l => l["battles"]![0]!["targetsInfo"] = new JsonArray()), "battle 1: no targets" },
        { "{\"version\":1} trailing", "not JSON" },
    };

    [Theory]
    [MemberData(nameof(BadFiles))]
    public void A_file_that_is_no_valid_level_is_refused_with_one_line_saying_why(string text, string reason)
    {
        Assert.Null(CustomLevelFile.TryRead(text, out var error));
        Assert.Contains(reason, error);
        Assert.DoesNotContain('\n', error);
    }

    [Fact]
    public void A_fourth_battle_may_hold_the_boss_and_a_file_past_the_size_cap_is_refused_unread()
    {
        // Kind 1051 is refused in the first battle by a row of BadFiles and accepted here in the
        // fourth, so its place decides.
        var boss = LevelSamples.Stage(l => l["battles"]!.AsArray().Add(LevelSamples.Battle(new string('1', 40),
            "{\"x\":2,\"y\":0,\"targetKind\":1051,\"hp\":5,\"isBoss\":true}")));
        Assert.NotNull(CustomLevelFile.TryRead(boss, out var error));
        Assert.Equal("", error);

        // The padding alone is MaxBytes long, so the whole file is over the cap whatever the rest
        // weighs, and the reason must be its size.
        var padded = LevelSamples.Stage(l => l["note"] = new string(' ', CustomLevelFile.MaxBytes));
        Assert.Null(CustomLevelFile.TryRead(padded, out error));
        Assert.StartsWith("the file is ", error);
    }

    [Fact]
    public void A_refused_import_leaves_every_file_of_the_folder_as_it_was()
    {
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

            var error = CustomLevels.Import(folder, source, out var name);
            Assert.Contains("version 9 is unknown", error);
            // The source lies outside the folder, so a single name here means that not even a
            // partial copy was left behind.
            Assert.Equal(["mine.json"], Directory.GetFiles(folder).Select(Path.GetFileName));
            Assert.Equal(before, File.ReadAllBytes(Path.Combine(folder, "mine.json")));

            // A good file of the same name comes in beside it.
            File.WriteAllText(source, LevelSamples.Stage(name: "Other"));
            Assert.Null(CustomLevels.Import(folder, source, out name));
            // The name mine is taken, so the import gets a numbered one and the player's own file
            // keeps its bytes.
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
        // The name is tested on its own and through ReadNamed, whose error must be about the name
        // and not about a missing file. Separators, an empty name and a dot are all refused.
        Assert.False(CustomLevels.IsSafeName(name));
        Assert.Null(CustomLevels.ReadNamed("/tmp", name, out var error));
        Assert.Contains("is not a level name", error);
    }
}
