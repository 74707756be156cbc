/*
 * Converts one battle between JSON text and BattleData. TryParse turns text into a document, hands
 * its root to Read and translates the exceptions it expects into an error message. Read walks the
 * top-level keys and passes each list entry to ReadTarget, whose small helpers check the kind of
 * each value and throw a FormatException naming the monster. Write produces the same keys that
 * Read understands. The class keeps no state between calls beyond its fixed parser options.
 */
using System.Text.Json;

namespace Quellbrook.Contracts.Levels;

/// <summary>
/// The JSON form of one battle, the form of the campaign's battle files: "bricks" and "targetsInfo". Keys name
/// the fields; a missing key keeps the default and unknown keys are passed over. The element "type" may be a
/// one-letter string or a character code. A value of the wrong kind is refused with a <see cref="FormatException"/>.
/// </summary>
public static class BattleJson
{
    /// <summary>
    /// A battle nests three levels deep (object, list, monster), so 16 leaves room for unknown keys
    /// with nested values; deeper text fails as a JsonException, which TryParse reports.
    /// </summary>
    private static readonly JsonDocumentOptions Options = new() { MaxDepth = 16 };

    /// <summary>Null with the reason when the text is not one battle object.</summary>
    public static BattleData? TryParse(string text, out string error)
    {
        // Stays empty on success, so the returned null, not the message, tells failure.
        error = "";
        try
        {
            using var doc = JsonDocument.Parse(text, Options);
            return Read(doc.RootElement);
        }
        catch (JsonException e)
        {
            error = e.LineNumber is { } line ? $"Its text is not JSON (line {line + 1})." : "Its text is not JSON.";
            return null;
        }
        catch (Exception e) when (e is FormatException or InvalidOperationException)
        {
            // Read's own messages are passed on unchanged. InvalidOperationException is caught too
            // because reading a string with an invalid escape, such as half a surrogate pair,
            // throws it rather than a JsonException.
            error = e.Message;
            return null;
        }
    }

    /// <summary>
    /// Throws instead of returning an error, so direct callers must handle the exceptions
    /// themselves. The result holds its own strings and numbers and can outlive the JsonDocument
    /// behind the element.
    /// </summary>
    public static BattleData Read(JsonElement battle)
    {
        if (battle.ValueKind != JsonValueKind.Object)
            throw new FormatException("The battle is not written as a JSON object.");
        string? bricks = null;
        var targets = new List<BattleTarget>();
        foreach (var prop in battle.EnumerateObject())
        {
            switch (prop.Name)
            {
                case "bricks":
                    // An explicit null is refused here as well; only a missing key leaves the wall
                    // null.
                    if (prop.Value.ValueKind != JsonValueKind.String)
                        throw new FormatException("The brick wall is not written as text.");
                    bricks = prop.Value.GetString();
                    break;
                case "targetsInfo":
                    if (prop.Value.ValueKind != JsonValueKind.Array)
                        throw new FormatException("The monsters are not written as a list.");
                    // The current count serves as the index, so list order becomes the order of
                    // the targets and error messages point at the right entry.
                    foreach (var entry in prop.Value.EnumerateArray())
                        targets.Add(ReadTarget(entry, targets.Count));
                    break;
            }
        }
        return new BattleData(bricks, targets);
    }

    /// <summary>
    /// Leaves the writer open and unflushed, so a battle can be nested in a larger document.
    /// </summary>
    public static void Write(Utf8JsonWriter w, BattleData battle)
    {
        w.WriteStartObject();
        if (battle.Bricks != null)
            w.WriteString("bricks", battle.Bricks);
        w.WriteStartArray("targetsInfo");
        foreach (var t in battle.Targets)
        {
            w.WriteStartObject();
            w.WriteNumber("x", t.X);
            w.WriteNumber("y", t.Y);
            w.WriteNumber("z", t.Z);
            w.WriteNumber("targetKind", t.Kind);
            w.WriteNumber("hp", t.Hp);
            w.WriteNumber("reward", t.Reward);
            w.WriteNumber("act", t.Act);
            w.WriteBoolean("spawnAtStart", t.SpawnAtStart);
            w.WriteBoolean("isBoss", t.IsBoss);
            // The zero character means no element and is left out instead of being written as a
            // control character.
            if (t.Type != '\0')
                w.WriteString("type", t.Type.ToString());
            w.WriteEndObject();
        }
        w.WriteEndArray();
        w.WriteEndObject();
    }

    /// <summary>
    /// The index counts from zero and serves only the messages, which count from one. If a key is
    /// repeated, its last value wins.
    /// </summary>
    private static BattleTarget ReadTarget(JsonElement entry, int index)
    {
        if (entry.ValueKind != JsonValueKind.Object)
            throw new FormatException($"Monster {index + 1} is not written as a JSON object.");
        var info = new BattleTarget();
        foreach (var p in entry.EnumerateObject())
        {
            switch (p.Name)
            {
                case "x": info.X = Int(p, index, "column is"); break;
                case "y": info.Y = Int(p, index, "row is"); break;
                case "z": info.Z = Int(p, index, "depth is"); break;
                case "targetKind": info.Kind = Int(p, index, "kind is"); break;
                case "hp": info.Hp = Int(p, index, "hit points are"); break;
                case "reward": info.Reward = Int(p, index, "gems are"); break;
                case "act": info.Act = Int(p, index, "skill period is"); break;
                case "spawnAtStart": info.SpawnAtStart = Bool(p, index, "start is"); break;
                case "isBoss": info.IsBoss = Bool(p, index, "boss mark is"); break;
                case "type": info.Type = Char(p, index); break;
            }
        }
        return info;
    }

    /// <summary>
    /// The kind is tested first because TryGetInt32 throws on a value that is not a number. It
    /// returns false for 1.5 or 3000000000, so both end in the same message.
    /// </summary>
    private static int Int(JsonProperty p, int index, string what) =>
        p.Value.ValueKind == JsonValueKind.Number && p.Value.TryGetInt32(out var v) ? v : throw new FormatException($"Monster {index + 1}'s {what} not a whole number.");

    private static bool Bool(JsonProperty p, int index, string what) => p.Value.ValueKind switch
    {
        JsonValueKind.True => true,
        JsonValueKind.False => false,
        _ => throw new FormatException($"Monster {index + 1}'s {what} neither true nor false."),
    };

    /// <summary>
    /// Accepts both spellings: "A" and 65 give the same character, and an empty string gives the
    /// zero character that Write leaves out.
    /// </summary>
    private static char Char(JsonProperty p, int index)
    {
        if (p.Value.ValueKind == JsonValueKind.String)
        {
            var s = p.Value.GetString()!;
            // Length counts UTF-16 units, so a single symbol stored as a surrogate pair is refused
            // as too long.
            return s.Length switch
            {
                0 => '\0',
                1 => s[0],
                _ => throw new FormatException($"Monster {index + 1}'s element is longer than one letter."),
            };
        }
        // The range check keeps the cast from wrapping: 65536 would otherwise turn into 0.
        if (p.Value.ValueKind == JsonValueKind.Number && p.Value.TryGetInt32(out var code) && code is >= 0 and <= char.MaxValue)
            return (char)code;
        throw new FormatException($"Monster {index + 1}'s element is neither a letter nor a character code.");
    }
}
