/*
 * Runs LevelRules.Check over the shipped battle and hunt files, and over small made-up levels that
 * each show a fault or none. Collect gathers the errors of the shipped files into one list, so a
 * single run reports on many files. File and T build the JSON of the made-up levels, which the
 * fault table and the passing example share. A separate test reads the boss battles directly to
 * see which boss they hold.
 */
using Quellbrook.Game.Catalogue;

namespace Quellbrook.Content.Tests;

public class LevelFileTests
{
    /// <summary>
    /// The 40 cells the rules ask for; rows that test something else use it so that the bricks are
    /// not at fault.
    /// </summary>
    private const string Wall = "1111111111111111111111111111111111111111";

    /// <summary>
    /// Hides System.IO.File inside this class, which is why the tests that read from disk write
    /// that name in full.
    /// </summary>
    private static string File(string bricks, params string[] targets) =>
        $"{{\"bricks\":\"{bricks}\",\"targetsInfo\":[{string.Join(',', targets)}]}}";

    private static string T(int x, int y, int z, int kind, bool boss = false) =>
        $"{{\"x\":{x},\"y\":{y},\"z\":{z},\"targetKind\":{kind},\"hp\":0,\"reward\":0,\"act\":0,\"spawnAtStart\":true,\"isBoss\":{(boss ? "true" : "false")}}}";

    [Fact]
    public void EveryShippedBattleAndHuntPassesTheRules()
    {
        var failures = new List<string>();
        for (var floor = 1; floor <= AssetPaths.FloorCount; floor++)
        {
            for (var stage = 1; stage <= AssetPaths.StageCount; stage++)
            {
                for (var battle = 1; battle <= AssetPaths.BattleCount; battle++)
                {
                    foreach (var letter in AssetPaths.DifficultyLetters)
                    {
                        // The third battle of stage 4 is the boss battle, the same one that
                        // TheBossBattleHoldsTheBossOfItsFloor opens; the two must agree.
                        var kind = stage == 4 && battle == 3 ? LevelRules.Kind.BossBattle : LevelRules.Kind.Battle;
                        Collect(AssetPaths.BattleFile(floor, stage, battle, letter), kind, failures);
                    }
                }
            }
        }

        foreach (var hunt in AssetPaths.HuntFiles())
        {
            Collect(hunt, LevelRules.Kind.Hunt, failures);
        }

        // The message shows the first 30 failures at most, though the count covers them all.
        Assert.True(failures.Count == 0, string.Join('\n', failures.Take(30)));
    }

    private static void Collect(string resource, LevelRules.Kind kind, List<string> failures)
    {
        var path = Path.Combine(Repository.Assets, resource + ".json");
        if (!System.IO.File.Exists(path))
        {
            // A missing file is noted as a failure instead of throwing, so the remaining files are
            // still checked.
            failures.Add(resource + ": missing");
            return;
        }

        failures.AddRange(LevelRules.Check(System.IO.File.ReadAllText(path), kind).Select(e => $"{resource}: {e}"));
    }

    [Theory]
    [InlineData(66, 56)]
    [InlineData(1, 51)]
    [InlineData(65, 55)]
    public void TheBossBattleHoldsTheBossOfItsFloor(int floor, int species)
    {
        foreach (var letter in AssetPaths.DifficultyLetters)
        {
            var text = System.IO.File.ReadAllText(Path.Combine(Repository.Assets, AssetPaths.BattleFile(floor, 4, 3, letter) + ".json"));
            using var doc = System.Text.Json.JsonDocument.Parse(text);
            // The last three digits of targetKind are the species: 1056 and 3056 both give 56.
            var bosses = doc.RootElement.GetProperty("targetsInfo").EnumerateArray()
                .Where(t => t.GetProperty("isBoss").GetBoolean()).Select(t => t.GetProperty("targetKind").GetInt32() % 1000);
            // Compares whole sequences, so a second boss or none fails as well as a wrong species.
            Assert.Equal([species], bosses);
        }
    }

    /// <summary>
    /// Levels with the part of the error each must raise. The bare "{" shows that broken JSON has
    /// to come back as an error, not an exception. The two "overlaps" rows differ in depth: in a
    /// battle the targets share depth 3, while in a hunt they collide even at depths 3 and 4.
    /// </summary>
    public static TheoryData<string, LevelRules.Kind, string> Faults => new()
    {
        { "{", LevelRules.Kind.Battle, "not JSON" },
        { File("111", T(0, 0, 0, 1001), T(2, 0, 0, 1001)), LevelRules.Kind.Battle, "must be 40 cells" },
        { File(Wall.Replace('1', 'x'), T(0, 0, 0, 1001), T(2, 0, 0, 1001)), LevelRules.Kind.Battle, "must be 40 cells" },
        { File(Wall, T(0, 0, 0, 1001)), LevelRules.Kind.Battle, "fewer than two" },
        { File(Wall, T(0, 0, 0, 1017), T(2, 0, 0, 1001)), LevelRules.Kind.Battle, "of a kind this game does not know" },
        { File(Wall, T(0, 0, 0, 2100), T(2, 0, 0, 1001)), LevelRules.Kind.Battle, "of a kind this game does not know" },
        { File(Wall, T(0, 0, 0, 5000), T(2, 0, 0, 1001)), LevelRules.Kind.Battle, "starter" },
        { File(Wall, T(7, 0, 0, 1001), T(2, 0, 0, 1001)), LevelRules.Kind.Battle, "sticks out of the grid" },
        { File(Wall, T(0, 2, 0, 1011), T(4, 0, 0, 1001)), LevelRules.Kind.Battle, "sticks out of the grid" },
        { File(Wall, T(0, 0, 10, 1001), T(2, 0, 0, 1001)), LevelRules.Kind.Battle, "depth 10" },
        { File(Wall, T(0, 0, 3, 1001), T(1, 1, 3, 1015)), LevelRules.Kind.Battle, "overlaps" },
        { File(Wall, T(0, 0, 3, 1001), T(1, 1, 4, 1015)), LevelRules.Kind.Hunt, "overlaps" },
        { File(Wall, T(0, 0, 0, 1001), T(2, 0, 0, 1001)), LevelRules.Kind.BossBattle, "0 bosses" },
        { File(Wall, T(0, 0, 0, 1051, true), T(4, 0, 0, 1052, true)), LevelRules.Kind.BossBattle, "2 bosses" },
        { File(Wall, T(0, 0, 0, 1051, true), T(4, 0, 0, 1001)), LevelRules.Kind.Battle, "ordinary battle" },
    };

    [Theory]
    [MemberData(nameof(Faults))]
    public void TheRulesCatchEachFault(string json, LevelRules.Kind kind, string expected)
    {
        var errors = LevelRules.Check(json, kind);
        // Looks for the expected text among the errors, so further errors from the same level do
        // not fail the case.
        Assert.Contains(errors, e => e.Contains(expected, StringComparison.Ordinal));
    }

    [Fact]
    public void AGoodFilePasses()
    {
        // The first two targets are the pair that overlaps in a hunt; one depth apart, they pass
        // here. The boss at -1, -1 shows that negative coordinates can be valid, and it is the
        // single boss this kind of battle needs.
        var json = File(Wall, T(0, 0, 3, 1001), T(1, 1, 4, 1015), T(-1, -1, 0, 3056, true));
        Assert.Empty(LevelRules.Check(json, LevelRules.Kind.BossBattle));
    }
}
