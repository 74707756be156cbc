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
        var level = TryParse(bytes, out error);
        if (level == null)
            return null;
        var problems = Check(level);
        if (problems.Count > 0)
        {
            error = Describe(problems);
            return null;
        }
        return level;
    }

    public static CustomLevel? TryRead(string text, out string error) => TryRead(Encoding.UTF8.GetBytes(text), out error);

    /// <summary>
    /// Reads a file that is written as a level, whether or not it keeps the rules (the editor opens such a file to mend
    /// it); null with one sentence saying why when it is not written as a level at all.
    /// </summary>
    public static CustomLevel? TryParse(ReadOnlySpan<byte> bytes, out string error)
    {
        error = "";
        if (bytes.Length > MaxBytes)
        {
            error = $"The file is {bytes.Length} bytes; a level file is at most {MaxBytes} bytes.";
            return null;
        }
        // A byte-order mark some editors write is no part of the JSON.
        if (bytes.StartsWith((ReadOnlySpan<byte>)[0xEF, 0xBB, 0xBF]))
            bytes = bytes[3..];
        try
        {
            var reader = new Utf8JsonReader(bytes, new JsonReaderOptions { MaxDepth = Options.MaxDepth, CommentHandling = JsonCommentHandling.Disallow });
            using var doc = JsonDocument.ParseValue(ref reader);
            if (reader.Read())
                throw new FormatException("This file is not a level: more text follows the level.");
            return Read(doc.RootElement);
        }
        catch (JsonException e)
        {
            // The parser's own words are for programmers; the line helps a player who edits the file by hand.
            error = e.LineNumber is { } line ? $"This file is not a level: its text is not JSON (line {line + 1})." : "This file is not a level: its text is not JSON.";
            return null;
        }
        catch (Exception e) when (e is FormatException or InvalidOperationException or ArgumentException)
        {
            error = e is FormatException ? e.Message : "This file is not a level: it cannot be read as one.";
            return null;
        }
    }

    /// <summary>Every broken rule of a stage: its name and author, how many battles it has, and each battle's.</summary>
    public static List<ContentProblem> Check(CustomLevel level)
    {
        var problems = new List<ContentProblem>();
        if (TextProblem(level.Name, "name") is { } name)
            problems.Add(new ContentProblem(-1, -1, name));
        if (TextProblem(level.Author, "author") is { } author)
            problems.Add(new ContentProblem(-1, -1, author));
        problems.AddRange(Check(level.Battles));
        return problems;
    }

    /// <summary>Every broken rule of a stage's battles, the level's own rules included.</summary>
    public static List<ContentProblem> Check(IReadOnlyList<BattleData> battles)
    {
        var problems = new List<ContentProblem>();
        if (battles.Count is < MinBattles or > MaxBattles)
            problems.Add(new ContentProblem(-1, -1, $"A level has {MinBattles} battles, or {MaxBattles} with the boss battle; this one has {battles.Count}."));
        for (var b = 0; b < battles.Count; b++)
        {
            var battle = battles[b];
            // A stage's battle has no earlier wall to keep.
            if (battle.Bricks == null)
                problems.Add(new ContentProblem(b, -1, "There is no brick wall."));
            problems.AddRange(ContentRules.CheckPlaced(battle, b, bossBattle: b == MaxBattles - 1));
        }
        return problems;
    }

    /// <summary>The first problem as one line, with how many more there are.</summary>
    public static string Describe(IReadOnlyList<ContentProblem> problems)
    {
        if (problems.Count == 0)
            return "";
        var line = Sentence(problems[0]);
        var more = problems.Count - 1;
        return more == 0 ? line : $"{line} ({more} more {(more == 1 ? "problem" : "problems")})";
    }

    /// <summary>A problem as a sentence that says where: "Battle 2: Monster 1 (rat) ...".</summary>
    public static string Sentence(ContentProblem p) => p.Battle >= 0 ? $"Battle {p.Battle + 1}: {p.Text}" : p.Text;

    /// <summary>Why a level's name or author cannot stand as it is written, or null when it can.</summary>
    public static string? TextProblem(string raw, string what)
    {
        var clean = CleanText(raw, int.MaxValue);
        if (clean == null)
            return $"The level needs {(what == "author" ? "an author" : "a name")} a player can see.";
        if (clean != raw)
            return $"The level's {what} has characters a level cannot show: line breaks, \"|\", invisible ones or spaces at its ends.";
        if (StringInfo.ParseCombiningCharacters(clean).Length > MaxNameLength)
            return $"The level's {what} is longer than {MaxNameLength} letters.";
        return null;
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

    /// <summary>
    /// A level's name or author: no control characters, "|", line or paragraph separators or characters that draw
    /// nothing (<see cref="NameCharacters"/>), trimmed, cut to <paramref name="max"/> letters; null when nothing a
    /// player can see is left (only a zero-width space, say).
    /// </summary>
    public static string? CleanText(string raw, int max)
    {
        var sb = new StringBuilder(raw.Length);
        foreach (var r in raw.EnumerateRunes())
            if (!Rune.IsControl(r) && r != Rune.ReplacementChar && r.Value is not ('|' or 0x2028 or 0x2029) && !NameCharacters.IsInvisible(r.Value))
                sb.Append(r.ToString());
        var text = sb.ToString().Trim();
        if (text.Length == 0)
            return null;
        var letters = StringInfo.ParseCombiningCharacters(text);
        return letters.Length > max ? text[..letters[max]].TrimEnd() : text;
    }

    private static CustomLevel Read(JsonElement root)
    {
        if (root.ValueKind != JsonValueKind.Object)
            throw new FormatException("This file is not a level: it is JSON, but not one level object.");
        if (!root.TryGetProperty("version", out var version))
            throw new FormatException("This file is not a level: it says no version.");
        if (version.ValueKind != JsonValueKind.Number || !version.TryGetInt32(out var v))
            throw new FormatException("This file's version is not a number.");
        if (v != Version)
            throw new FormatException($"This level is of version {v}; this game reads version {Version} levels.");
        var name = Text(root, "name") ?? throw new FormatException("The file gives no level name.");
        var author = Text(root, "author") ?? throw new FormatException("The file gives no author.");
        var created = Text(root, "created") ?? throw new FormatException("The file does not say when the level was made.");
        if (!DateTimeOffset.TryParse(created, CultureInfo.InvariantCulture, DateTimeStyles.AssumeUniversal, out _))
            throw new FormatException($"The level's time of making, \"{Short(created)}\", is not a time.");
        if (!root.TryGetProperty("battles", out var battles) || battles.ValueKind != JsonValueKind.Array)
            throw new FormatException("The file has no list of battles.");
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
                throw new FormatException($"Battle {index}: {e.Message}");
            }
        }
        return new CustomLevel(name, author, v, created, list);
    }

    private static string? Text(JsonElement root, string key) =>
        root.TryGetProperty(key, out var value) && value.ValueKind == JsonValueKind.String ? value.GetString() : null;

    private static string Short(string s) => s.Length <= 24 ? s.ReplaceLineEndings(" ") : s[..21].ReplaceLineEndings(" ") + "...";
}
