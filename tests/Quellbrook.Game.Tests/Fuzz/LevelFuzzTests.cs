/*
 * Damages copies of the shipped battle and challenge files and feeds each to both level loaders,
 * so that broken data is refused or loaded without an exception. Mutate chooses between
 * MutateStructure, which edits the parsed JSON, and MutateText, which edits raw characters and is
 * the fallback when the text no longer parses. Battles the stage loader accepts are copied and,
 * once the loading fixture is closed, played by CanBeWon in a fixture of their own. One seeded
 * Random drives the choices, so adding or reordering a draw changes the cases after it.
 */
using System.Text.Json.Nodes;
using Quellbrook.Engine;
using Quellbrook.Game.Battle;
using Quellbrook.Game.Catalogue;
using Quellbrook.Game.Field;
using Quellbrook.Game.Tests.Battle;
using static Quellbrook.Game.Field.Target;

namespace Quellbrook.Game.Tests.Fuzz;

/// <summary>
/// Shipped level files mutated at random, the way a careless edit or a damaged disk would: none may throw or hang the
/// loader, and every one it accepts must make a battle that can be won.
/// </summary>
public class LevelFuzzTests(Xunit.Abstractions.ITestOutputHelper output)
{
    private const int Files = 1000;

    /// <summary>
    /// Half of the numeric edits draw from this list and half from -20 to 5999, a range that cannot
    /// reach the limits of int.
    /// </summary>
    private static readonly int[] Extremes = [0, -1, 1, 5, 9, 10, 40, 999, 1000, 1001, 1056, 1101, 1102, 2100, 4001, 5000, 5003, 5014, 99999, int.MaxValue, int.MinValue];

    /// <summary>The mutated file for one case: one to three mutations, structural or textual, of one shipped file.</summary>
    public static string Mutate(Random rng, string text)
    {
        for (var n = rng.Next(1, 4); n > 0; n--)
        {
            if (rng.Next(3) == 0)
            {
                text = MutateText(rng, text);
                continue;
            }
            try
            {
                text = MutateStructure(rng, text);
            }
            catch (Exception e) when (e is System.Text.Json.JsonException or ArgumentException or InvalidOperationException)
            {
                // Not JSON any more, or JSON the node model refuses (a key twice): mutated as text instead.
                text = MutateText(rng, text);
            }
        }
        return text;
    }

    private static string MutateStructure(Random rng, string text)
    {
        {
            var root = JsonNode.Parse(text);
            if (root is not JsonObject obj || obj["targetsInfo"] is not JsonArray list)
                return MutateText(rng, text);
            // A case whose guard fails falls to default, so an edit aimed at an empty list, or at
            // an entry that is no object, removes a random target if there is one.
            switch (rng.Next(7))
            {
                case 0 when list.Count > 0 && list[rng.Next(list.Count)] is JsonObject entry:
                    var key = new[] { "x", "y", "z", "targetKind", "hp", "reward", "act" }[rng.Next(7)];
                    entry[key] = rng.Next(2) == 0 ? Extremes[rng.Next(Extremes.Length)] : rng.Next(-20, 6000);
                    break;
                case 1 when list.Count > 0 && list[rng.Next(list.Count)] is JsonObject removeFrom:
                    removeFrom.Remove(new[] { "x", "y", "targetKind", "hp", "type" }[rng.Next(5)]);
                    break;
                // Adds one to three copies, or in half of the draws up to 299. The entry is kept
                // as text and parsed anew for each copy, because a JsonNode can have only one
                // parent.
                case 2 when list.Count > 0:
                    var copy = list[rng.Next(list.Count)]?.ToJsonString() ?? "null";
                    for (var k = rng.Next(1, rng.Next(2) == 0 ? 4 : 300); k > 0; k--)
                        list.Add(JsonNode.Parse(copy));
                    break;
                case 3:
                    list.Clear();
                    break;
                // Cuts the wall to at most 39 characters, lengthens it by one, or replaces a
                // character. The new character goes in at a separately drawn place, so the digits
                // between the two places shift by one. A one-character wall still works, as
                // Next(0) gives 0.
                case 4:
                    var bricks = obj["bricks"] is JsonValue v && v.TryGetValue<string>(out var wall) ? wall : "";
                    obj["bricks"] = rng.Next(3) switch
                    {
                        0 => bricks[..Math.Min(bricks.Length, rng.Next(0, 40))],
                        1 => bricks + "1",
                        _ => bricks.Length == 0 ? bricks : bricks.Remove(rng.Next(bricks.Length), 1).Insert(rng.Next(bricks.Length - 1), ((char)rng.Next(32, 127)).ToString()),
                    };
                    break;
                // Numbers run to 69999, past 65535, the largest value a char can hold.
                case 5 when list.Count > 0 && list[rng.Next(list.Count)] is JsonObject typed:
                    typed["type"] = rng.Next(2) == 0 ? "Z" : rng.Next(0, 70000);
                    break;
                default:
                    if (list.Count > 0)
                        list.RemoveAt(rng.Next(list.Count));
                    break;
            }
            return root.ToJsonString();
        }
    }

    private static string MutateText(Random rng, string text)
    {
        if (text.Length == 0)
            return "{";
        // The index runs from 0 to Length - 1, so a removal has a character to take. Cutting at 0
        // leaves an empty text, which a further mutation turns into "{".
        var at = rng.Next(text.Length);
        return rng.Next(4) switch
        {
            0 => text.Remove(at, 1).Insert(at, ((char)rng.Next(32, 127)).ToString()),
            1 => text.Remove(at, Math.Min(text.Length - at, rng.Next(1, 30))),
            2 => text.Insert(at, text.Substring(at, Math.Min(text.Length - at, rng.Next(1, 60)))),
            _ => text[..at],
        };
    }

    [Fact]
    public void A_thousand_mutated_level_files_never_throw_and_every_accepted_battle_can_be_won()
    {
        var assets = ResourceService.LocateAssets()!;
        // Ordinal order keeps each file at the same index on every machine, which the fixed seed
        // needs to repeat a case.
        var sources = Directory.GetFiles(Path.Combine(assets, "Battles"), "*.json").Order(StringComparer.Ordinal)
            .Concat(Directory.GetFiles(Path.Combine(assets, "Challenges"), "*.json").Order(StringComparer.Ordinal)).ToArray();
        var rng = new Random(20261224);
        var accepted = new List<(int Case, LevelManager.Battle Battle)>();
        var failures = new List<string>();
        var acceptedHunts = 0;
        using (var fx = new GameFixture())
        {
            for (var i = 0; i < Files; i++)
            {
                var text = Mutate(rng, File.ReadAllText(sources[rng.Next(sources.Length)]));
                // Each case overwrites the same two files, so one text is tried both as a stage
                // battle and as a hunt.
                fx.WriteAsset("Battles/1_4_1_1_e.json", text);
                fx.WriteAsset("Challenges/chal_1.json", text);
                try
                {
                    if (LevelManager.LoadBattle(1, 4, 1, 1))
                    {
                        var b = LevelManager.currentBattle[0]!;
                        // Copied target by target, since the battle is played only after all the
                        // loading is done, when currentBattle may hold another.
                        accepted.Add((i, new LevelManager.Battle { bricks = b.bricks, targetsInfo = b.targetsInfo.Select(t => new TargetInfo(t)).ToList() }));
                    }
                    if (LevelManager.LoadHuntBattle(1))
                        acceptedHunts++;
                }
                catch (Exception e)
                {
                    failures.Add($"case {i}: {e.GetType().Name}: {e.Message}");
                }
            }
        }
        Assert.True(failures.Count == 0, string.Join('\n', failures.Take(20)));
        // Enough of both kinds that each side of the rules is exercised.
        Assert.InRange(accepted.Count, Files / 10, Files * 9 / 10);
        Assert.InRange(acceptedHunts, Files / 10, Files * 9 / 10);
        var unwinnable = accepted.Where(a => !CanBeWon(a.Battle)).ToList();
        output.WriteLine($"{Files} mutated files: {accepted.Count} accepted as stage battles, {acceptedHunts} as hunts, {unwinnable.Count} accepted battles not won");
        Assert.True(unwinnable.Count == 0, string.Join('\n', unwinnable.Take(5).Select(u =>
            $"case {u.Case}: an accepted battle could not be won ({u.Battle.targetsInfo.Count} targets: {string.Join(", ", u.Battle.targetsInfo.Select(t => $"{(int)t.targetKind} hp {t.hp}"))})")));
    }

    /// <summary>Plays the battle with a ball that slays whatever it is aimed at: false when the mission never reaches 0.</summary>
    private static bool CanBeWon(LevelManager.Battle battle)
    {
        using var fx = new BattleFixture(battles: [battle]);
        fx.UntilPlaying();
        // A ball held in play, so monsters act (and summon) as they would in a real battle.
        fx.LaunchAndHold();
        // At most 400 rounds of half a second, 200 s of game time. Targets summoned between rounds
        // are hit in the next one.
        for (var round = 0; round < 400; round++)
        {
            if (GameEvents.Named("battle_won").Any())
                return true;
            // Loops over a copy, because a hit may change the scene's own list. Kinds above 4999
            // get no hit here.
            foreach (var t in fx.Scene.targets.ToArray())
                if ((int)t.info.targetKind <= 4999 && !t.GameObject.IsDestroyed)
                    t.OnMarbleHit(null, Marble.Type.None, 100_000);
            fx.Seconds(0.5);
        }
        // The last round's half second runs after that round's check, so a win in it is caught
        // here.
        return GameEvents.Named("battle_won").Any();
    }
}
