/*
 * Judges the text of one level file and returns its errors as a list, empty when the level is
 * good. Check first runs the game's own parser and content check, then walks the targets for the
 * stricter rules: starters, footprints that must not overlap, and the number of bosses. Footprint
 * supplies the sizes for that walk and also serves the atlas tests, so a changed size affects
 * both. Some faults are reported only by the game's check, and the walk passes over them.
 */
using System.Text.Json;

namespace Quellbrook.Content.Tests;

/// <summary>What a shipped level file must satisfy; written apart from the generator so that it checks it.</summary>
public static class LevelRules
{
    /// <summary>
    /// Width and height in grid cells by species number; a species without an entry has no
    /// footprint and counts as unknown.
    /// </summary>
    private static readonly Dictionary<int, (int W, int H)> Footprints = new()
    {
        [1] = (2, 2),
        [2] = (2, 2),
        [3] = (2, 2),
        [4] = (3, 3),
        [5] = (2, 2),
        [6] = (2, 3),
        [7] = (2, 2),
        [8] = (2, 1),
        [9] = (2, 1),
        [10] = (2, 1),
        [11] = (2, 4),
        [12] = (3, 3),
        [13] = (2, 2),
        [14] = (2, 2),
        [15] = (1, 1),
        [16] = (1, 1),
        [25] = (1, 1),
        [27] = (1, 1),
        [51] = (4, 4),
        [52] = (4, 3),
        [53] = (4, 4),
        [54] = (2, 3),
        [55] = (4, 4),
        [56] = (4, 4),
        [100] = (2, 1),
        [101] = (3, 2),
        [102] = (1, 1),
    };

    /// <summary>
    /// Decides the number of bosses and the use of depth: hunts have no rule on bosses and ignore
    /// z.
    /// </summary>
    public enum Kind
    {
        Battle,
        BossBattle,
        Hunt,
    }

    /// <summary>
    /// A kind is band * 1000 + species: 3056 is band 3, species 56, size (4, 4). Null means
    /// unknown, as for 2100, because species from 100 on exist in band 1 only.
    /// </summary>
    internal static (int W, int H)? Footprint(int targetKind)
    {
        // These kinds fill one cell and must be caught before the split below, which would reject
        // band 5.
        if (targetKind is >= 5000 and <= 5010)
        {
            return (1, 1);
        }

        var band = targetKind / 1000;
        var species = targetKind % 1000;
        var known = Footprints.TryGetValue(species, out var size);
        var bandOk = species >= 100 ? band == 1 : band is >= 1 and <= 3;
        // When the lookup fails, size is (0, 0); testing known keeps that from passing as a real
        // footprint.
        return known && bandOk ? size : null;
    }

    /// <summary>
    /// Collects errors instead of stopping at the first; only unreadable JSON and a missing or
    /// short target list end it early.
    /// </summary>
    internal static List<string> Check(string json, Kind kind)
    {
        var errors = new List<string>();
        JsonDocument doc;
        try
        {
            doc = JsonDocument.Parse(json);
        }
        catch (JsonException e)
        {
            return ["not JSON: " + e.Message];
        }

        using (doc)
        {
            var root = doc.RootElement;
            if (!root.TryGetProperty("bricks", out var bricks) || bricks.ValueKind != JsonValueKind.String)
            {
                errors.Add("no brick string");
            }

            // What the game itself demands of any level file it loads; the rest here is the house style of shipped ones.
            if (Quellbrook.Game.Catalogue.LevelFile.TryParse(json, out var formError) is { } contents)
            {
                errors.AddRange(Quellbrook.Game.Catalogue.LevelContent.Check(contents));
            }
            else
            {
                errors.Add("not a level file: " + formError);
            }

            // The order matters: GetArrayLength throws on anything but an array, so the kind is
            // tested first.
            if (!root.TryGetProperty("targetsInfo", out var list) || list.ValueKind != JsonValueKind.Array || list.GetArrayLength() < 2)
            {
                errors.Add("fewer than two targets");
                return errors;
            }

            // Cells claimed so far by all targets. The depth slot is part of the key, so two
            // targets may share a cell at different depths.
            var taken = new HashSet<(int Z, int X, int Y)>();
            var bosses = 0;
            var index = 0;
            foreach (var t in list.EnumerateArray())
            {
                var where = $"target {index}";
                // A missing or non-numeric value becomes int.MinValue, so the tests for negative
                // numbers below catch it too.
                int Int(string key) => t.TryGetProperty(key, out var v) && v.ValueKind == JsonValueKind.Number ? v.GetInt32() : int.MinValue;
                bool Bool(string key) => t.TryGetProperty(key, out var v) && v.ValueKind == JsonValueKind.True;
                var targetKind = Int("targetKind");
                var x = Int("x");
                var y = Int("y");
                var z = Int("z");
                // The type may be left out; when present it must be a string of one character.
                if (t.TryGetProperty("type", out var type) && (type.ValueKind != JsonValueKind.String || type.GetString()!.Length != 1))
                {
                    errors.Add(where + ": type is not one letter");
                }

                // Without a size the target cannot be placed, so it is skipped with no error here.
                // The index still has to advance, or later messages and the starter rule would
                // count wrongly.
                if (Footprint(targetKind) is not var (w, h))
                {
                    index++;
                    continue;
                }

                // The first two places in the list are the starters, whatever spawnAtStart says.
                if (index < 2 && targetKind >= 5000)
                {
                    errors.Add(where + ": a starter must be a monster");
                }

                // Act may be negative; only a missing one is an error.
                if (Int("hp") < 0 || Int("reward") < 0 || Int("act") == int.MinValue)
                {
                    errors.Add(where + ": hp, reward or act missing or negative");
                }

                if (Bool("isBoss"))
                {
                    bosses++;
                }

                if (x >= 0 || y >= 0)
                {
                    // Only a footprint wholly on the grid claims cells: width 2 fits at x = 6,
                    // since 6 + 2 = 8, but not at 7. A target that sticks out is left to the
                    // game's check.
                    if (x >= 0 && y >= 0 && x + w <= 8 && y + h <= 5)
                    {
                        // A hunt puts every target in the same depth slot.
                        var slot = kind == Kind.Hunt ? 1 : z;
                        for (var i = x; i < x + w; i++)
                        {
                            for (var j = y; j < y + h; j++)
                            {
                                // Add returns false for a cell already taken, which gives one
                                // error per shared cell.
                                if (!taken.Add((slot, i, j)))
                                {
                                    errors.Add($"{where}: overlaps another target at ({i},{j}) in slot {slot}");
                                }
                            }
                        }
                    }
                }
                else if (x != -1 || y != -1)
                {
                    // With both coordinates negative only (-1, -1) is accepted; missing
                    // coordinates end up here as well.
                    errors.Add($"{where}: position ({x},{y})");
                }

                index++;
            }

            // Counted after the walk, and only over targets whose kind has a footprint.
            if (kind == Kind.BossBattle && bosses != 1)
            {
                errors.Add($"boss battle holds {bosses} bosses");
            }

            if (kind == Kind.Battle && bosses != 0)
            {
                errors.Add($"ordinary battle holds {bosses} bosses");
            }
        }

        return errors;
    }
}
