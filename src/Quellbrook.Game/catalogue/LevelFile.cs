/*
 * Turns the JSON text of a level into a brick string and a list of targets, all or nothing.
 * TryParse walks the root's properties and hands each list entry to ReadTarget, whose small
 * converters throw FormatException on a wrong value; the catch in TryParse turns that into null
 * and a message. Only the form is judged here: LevelManager passes the result through
 * LevelContent.Check before it plays it.
 */
using System.Text.Json;
using static Quellbrook.Game.Field.Target;

namespace Quellbrook.Game.Catalogue;

/// <summary>
/// The JSON form of one battle. Keys name the record's fields; a missing key keeps the field's default.
/// The element "type" may be a one-letter string or a character code. Anything that is not such an object is refused.
/// </summary>
public static class LevelFile
{
    /// <summary>
    /// Bricks is null when the text has no such key, and LevelManager then leaves the record's wall
    /// as it was. Targets keep the order of the text, and LoadBattle marks the first two to spawn
    /// at the start.
    /// </summary>
    public readonly record struct Contents(string? Bricks, List<TargetInfo> Targets);

    private static readonly JsonDocumentOptions Options = new() { MaxDepth = 16 };

    public static Contents? TryParse(string text, out string error)
    {
        error = "";
        try
        {
            using var doc = JsonDocument.Parse(text, Options);
            if (doc.RootElement.ValueKind != JsonValueKind.Object)
            {
                error = "not a JSON object";
                return null;
            }
            string? bricks = null;
            var targets = new List<TargetInfo>();
            // Unknown keys are skipped and repeated ones accepted: a second bricks replaces the
            // first, while a second targetsInfo adds to the same list.
            foreach (var prop in doc.RootElement.EnumerateObject())
            {
                switch (prop.Name)
                {
                    case "bricks":
                        if (prop.Value.ValueKind != JsonValueKind.String)
                            throw new FormatException("bricks is not a text");
                        bricks = prop.Value.GetString();
                        break;
                    case "targetsInfo":
                        if (prop.Value.ValueKind != JsonValueKind.Array)
                            throw new FormatException("targetsInfo is not a list");
                        foreach (var entry in prop.Value.EnumerateArray())
                            targets.Add(ReadTarget(entry));
                        break;
                }
            }
            return new Contents(bricks, targets);
        }
        catch (Exception e) when (e is JsonException or FormatException or InvalidOperationException)
        {
            // InvalidOperationException counts as bad text too, since GetString throws it for a
            // string it cannot decode, such as an escaped lone surrogate.
            error = e.Message;
            return null;
        }
    }

    private static TargetInfo ReadTarget(JsonElement entry)
    {
        if (entry.ValueKind != JsonValueKind.Object)
            throw new FormatException("a target is not an object");
        var info = new TargetInfo();
        foreach (var p in entry.EnumerateObject())
        {
            switch (p.Name)
            {
                case "x": info.x = Int(p); break;
                case "y": info.y = Int(p); break;
                case "z": info.z = Int(p); break;
                // The cast takes any 32-bit number, whether or not the enum names it.
                case "targetKind": info.targetKind = (TargetKind)Int(p); break;
                case "hp": info.hp = Int(p); break;
                case "reward": info.reward = Int(p); break;
                case "act": info.act = Int(p); break;
                case "spawnAtStart": info.spawnAtStart = Bool(p); break;
                case "isBoss": info.isBoss = Bool(p); break;
                case "type": info.type = Char(p); break;
            }
        }
        return info;
    }

    /// <summary>
    /// The kind is tested first because TryGetInt32 throws on a non-number; for 1.5 or 3000000000
    /// it returns false, so those are refused by key name.
    /// </summary>
    private static int Int(JsonProperty p) =>
        p.Value.ValueKind == JsonValueKind.Number && p.Value.TryGetInt32(out var v) ? v : throw new FormatException($"{p.Name} is not a 32-bit integer");

    private static bool Bool(JsonProperty p) => p.Value.ValueKind switch
    {
        JsonValueKind.True => true,
        JsonValueKind.False => false,
        _ => throw new FormatException($"{p.Name} is not true or false"),
    };

    private static char Char(JsonProperty p)
    {
        if (p.Value.ValueKind == JsonValueKind.String)
        {
            var s = p.Value.GetString()!;
            // Length counts UTF-16 units, so a symbol stored as a surrogate pair is refused.
            // LoadBattle replaces '\0' with a drawn letter from dungeon 2 or floor 4 on.
            return s.Length switch
            {
                0 => '\0',
                1 => s[0],
                _ => throw new FormatException("type is longer than one letter"),
            };
        }
        // 110 gives 'n'; -1 and 65536 fail the range and reach the throw.
        if (p.Value.ValueKind == JsonValueKind.Number && p.Value.TryGetInt32(out var code) && code is >= 0 and <= char.MaxValue)
            return (char)code;
        throw new FormatException("type is neither a letter nor a character code");
    }
}
