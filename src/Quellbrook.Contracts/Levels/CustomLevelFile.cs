using System.Globalization;
using System.Text;
using System.Text.Json;

namespace Quellbrook.Contracts.Levels;

/// <summary>
/// The file of a player's stage: one JSON object with "name", "author", "version" (1), "created" and "battles",
/// three or four objects each exactly in the battle files' format, so a campaign battle file pasted in is a
/// battle. The game reads it from the player's folder and the game service checks an upload with it: what one
/// accepts the other does.
/// </summary>
public static class CustomLevelFile
{
    public const int Version = 1;

    /// <summary>Largest file taken; a full four-battle stage of 20 targets each is under 16 KiB.</summary>
    public const int MaxBytes = 64 * 1024;

    public const int MaxNameLength = 32;
    public const int MinBattles = 3;
    public const int MaxBattles = 4;

    private static readonly JsonDocumentOptions Options = new() { MaxDepth = 16 };

    /// <summary>Reads and checks a file; null with one line saying why when it is no valid level.</summary>
    public static CustomLevel? TryRead(ReadOnlySpan<byte> bytes, out string error)
    {
        error = "";
        if (bytes.Length > MaxBytes)
        {
            error = $"the file is {bytes.Length} bytes: a level is at most {MaxBytes}";
            return null;
        }
        // A byte-order mark some editors write is no part of the JSON.
        if (bytes.StartsWith((ReadOnlySpan<byte>)[0xEF, 0xBB, 0xBF]))
            bytes = bytes[3..];
        CustomLevel level;
        try
        {
            var reader = new Utf8JsonReader(bytes, new JsonReaderOptions { MaxDepth = Options.MaxDepth, CommentHandling = JsonCommentHandling.Disallow });
            using var doc = JsonDocument.ParseValue(ref reader);
            if (reader.Read())
                throw new FormatException("text follows the level's object");
            level = Read(doc.RootElement);
        }
        catch (JsonException e)
        {
            error = $"not JSON: {FirstLine(e.Message)}";
            return null;
        }
        catch (Exception e) when (e is FormatException or InvalidOperationException or ArgumentException)
        {
            error = FirstLine(e.Message);
            return null;
        }
        var problems = Check(level.Battles);
        if (problems.Count > 0)
        {
            error = Describe(problems);
            return null;
        }
        return level;
    }

    public static CustomLevel? TryRead(string text, out string error) => TryRead(Encoding.UTF8.GetBytes(text), out error);

    /// <summary>Every broken rule of a stage's battles, the level's own rules included.</summary>
    public static List<ContentProblem> Check(IReadOnlyList<BattleData> battles)
    {
        var problems = new List<ContentProblem>();
        if (battles.Count is < MinBattles or > MaxBattles)
            problems.Add(new ContentProblem(-1, -1, $"{battles.Count} battles: a level has {MinBattles}, or {MaxBattles} with a boss battle"));
        for (var b = 0; b < battles.Count; b++)
        {
            var battle = battles[b];
            // A stage's battle has no earlier wall to keep.
            if (battle.Bricks == null)
                problems.Add(new ContentProblem(b, -1, "no brick wall"));
            problems.AddRange(ContentRules.Check(battle, b));
            if (b == MaxBattles - 1)
                continue;
            for (var i = 0; i < battle.Targets.Count; i++)
            {
                var t = battle.Targets[i];
                if (ContentRules.IsBossKind(t.Kind) || t.IsBoss)
                    problems.Add(new ContentProblem(b, i, $"target {i}: a boss belongs in the fourth, boss battle"));
            }
        }
        return problems;
    }

    /// <summary>The first problem as one line, with how many more there are.</summary>
    public static string Describe(IReadOnlyList<ContentProblem> problems)
    {
        if (problems.Count == 0)
            return "";
        var p = problems[0];
        var line = p.Battle >= 0 ? $"battle {p.Battle + 1}: {p.Text}" : p.Text;
        return problems.Count == 1 ? line : $"{line} (and {problems.Count - 1} more)";
    }

    public static byte[] Write(CustomLevel level)
    {
        using var stream = new MemoryStream();
        using (var w = new Utf8JsonWriter(stream, new JsonWriterOptions { Indented = true }))
        {
            w.WriteStartObject();
            w.WriteString("name", level.Name);
            w.WriteString("author", level.Author);
            w.WriteNumber("version", level.Version);
            w.WriteString("created", level.Created);
            w.WriteStartArray("battles");
            foreach (var b in level.Battles)
                BattleJson.Write(w, b);
            w.WriteEndArray();
            w.WriteEndObject();
        }
        stream.WriteByte((byte)'\n');
        return stream.ToArray();
    }

    /// <summary>A level's name or author: no control characters or "|", trimmed; null when nothing is left.</summary>
    public static string? CleanText(string raw, int max)
    {
        var sb = new StringBuilder(raw.Length);
        foreach (var c in raw)
            if (!char.IsControl(c) && c is not ('|' or '\u2028' or '\u2029' or '\uFFFD'))
                sb.Append(c);
        var text = sb.ToString().Trim();
        if (text.Length == 0)
            return null;
        var letters = StringInfo.ParseCombiningCharacters(text);
        return letters.Length > max ? text[..letters[max]].TrimEnd() : text;
    }

    private static CustomLevel Read(JsonElement root)
    {
        if (root.ValueKind != JsonValueKind.Object)
            throw new FormatException("not a JSON object");
        if (!root.TryGetProperty("version", out var version))
            throw new FormatException("no version");
        if (version.ValueKind != JsonValueKind.Number || !version.TryGetInt32(out var v) || v != Version)
            throw new FormatException($"version {version.GetRawText()} is unknown: this game reads version {Version}");
        var name = Text(root, "name");
        var author = Text(root, "author");
        var created = root.TryGetProperty("created", out var c) && c.ValueKind == JsonValueKind.String ? c.GetString()! : throw new FormatException("no created time");
        if (!DateTimeOffset.TryParse(created, CultureInfo.InvariantCulture, DateTimeStyles.AssumeUniversal, out _))
            throw new FormatException($"created \"{Short(created)}\" is not a time");
        if (!root.TryGetProperty("battles", out var battles) || battles.ValueKind != JsonValueKind.Array)
            throw new FormatException("no list of battles");
        var list = new List<BattleData>();
        var index = 0;
        foreach (var b in battles.EnumerateArray())
        {
            index++;
            try
            {
                list.Add(BattleJson.Read(b));
            }
            catch (FormatException e)
            {
                throw new FormatException($"battle {index}: {e.Message}");
            }
        }
        return new CustomLevel(name, author, v, created, list);
    }

    private static string Text(JsonElement root, string key)
    {
        if (!root.TryGetProperty(key, out var value) || value.ValueKind != JsonValueKind.String)
            throw new FormatException($"no {key}");
        var raw = value.GetString()!;
        var clean = CleanText(raw, MaxNameLength) ?? throw new FormatException($"the {key} is empty");
        if (clean != raw)
            throw new FormatException($"the {key} \"{Short(raw)}\" has control characters, \"|\", outer spaces or more than {MaxNameLength} letters");
        return raw;
    }

    private static string Short(string s) => s.Length <= 24 ? s.ReplaceLineEndings(" ") : s[..21].ReplaceLineEndings(" ") + "...";

    private static string FirstLine(string s)
    {
        var i = s.IndexOfAny(['\r', '\n']);
        return i < 0 ? s : s[..i];
    }
}
