using System.Globalization;
using System.IO.Compression;
using System.Text;
using System.Text.Json;

namespace Quellbrook.Contracts.Replays;

/// <summary>
/// One battle as it was played, enough to play it again step for step: the game's version, the battle's seed, its
/// mode and place, the difficulty, equipment and ball, the player, the clock and screen it started with, the claimed
/// <see cref="Outcome"/> and every input with the step it reached the game before. Stored as gzip'd JSON
/// (<see cref="Format"/>); <see cref="Parse"/> also takes it plain. The game writes it, the service checks it.
/// </summary>
public sealed record ReplayDocument
{
    /// <summary>The format this code writes and the only one it reads.</summary>
    public const int CurrentVersion = 1;

    /// <summary>What the document's "kind" says, so another JSON file is told apart from a replay.</summary>
    public const string Kind = "quellbrook-replay";

    /// <summary>Largest file taken, packed or plain; an hour of steady play packs to some 400 KB.</summary>
    public const int MaxBytes = 4 * 1024 * 1024;

    /// <summary>Largest unpacked text taken: a packed bomb is stopped while it is unpacked.</summary>
    public const int MaxTextBytes = 32 * 1024 * 1024;

    /// <summary>Inputs past this many are refused.</summary>
    public const int MaxInputs = 500_000;

    public const string ModeStage = "stage";
    public const string ModeHunt = "hunt";
    public const string ModeUnlimited = "unlimited";
    public const string ModePractice = "practice";

    public int Version { get; init; } = CurrentVersion;
    public string GameVersion { get; init; } = "";
    public int Seed { get; init; }

    /// <summary><see cref="ModeStage"/>, <see cref="ModeHunt"/>, <see cref="ModeUnlimited"/> or <see cref="ModePractice"/>.</summary>
    public string Mode { get; init; } = ModeStage;

    public ReplayPlace Place { get; init; } = new();

    /// <summary>0 easy, 1 normal, 2 hard.</summary>
    public int Difficulty { get; init; }

    /// <summary>The three item slots' goods numbers (0 for an empty slot).</summary>
    public IReadOnlyList<int> Equipment { get; init; } = [0, 0, 0];

    /// <summary>The ball's goods number.</summary>
    public int Ball { get; init; }

    /// <summary>Assist's game speed in percent at the start (100 is Assist off).</summary>
    public int Assist { get; init; } = 100;

    /// <summary>The player's guides switch: the guides look ahead through the physics world.</summary>
    public bool Guides { get; init; } = true;

    public string PlayerName { get; init; } = "";
    public string UserId { get; init; } = "";

    /// <summary>When the battle ended, UTC.</summary>
    public DateTimeOffset PlayedAt { get; init; }

    /// <summary>The host's clock as the battle's first step began: the same start plays to the same float sums.</summary>
    public ReplayClock Clock { get; init; } = new();

    /// <summary>The play area's size in pixels at the start (a "screen" input records a change).</summary>
    public int ScreenWidth { get; init; } = 1080;

    public int ScreenHeight { get; init; } = 1920;

    public ReplayOutcome Outcome { get; init; } = new();

    public IReadOnlyList<ReplayInput> Inputs { get; init; } = [];

    /// <summary>Minutes of play: steps at 60 a second.</summary>
    public double Minutes => Outcome.Steps / 3600.0;

    /// <summary>The document as gzip'd JSON.</summary>
    public byte[] Format()
    {
        var output = new MemoryStream();
        using (var gzip = new GZipStream(output, CompressionLevel.SmallestSize, leaveOpen: true))
            gzip.Write(FormatJson());
        return output.ToArray();
    }

    /// <summary>The document as plain JSON (UTF-8).</summary>
    public byte[] FormatJson()
    {
        var buffer = new MemoryStream();
        using (var w = new Utf8JsonWriter(buffer))
        {
            w.WriteStartObject();
            w.WriteString("kind", Kind);
            w.WriteNumber("version", Version);
            w.WriteString("gameVersion", GameVersion);
            w.WriteNumber("seed", Seed);
            w.WriteString("mode", Mode);
            w.WriteStartObject("place");
            w.WriteNumber("dungeon", Place.Dungeon);
            w.WriteNumber("floor", Place.Floor);
            w.WriteNumber("stage", Place.Stage);
            w.WriteNumber("hunt", Place.Hunt);
            w.WriteString("month", Place.Month);
            w.WriteString("custom", Place.Custom);
            w.WriteString("shared", Place.Shared);
            w.WriteEndObject();
            w.WriteNumber("difficulty", Difficulty);
            w.WriteStartArray("equipment");
            foreach (var e in Equipment)
                w.WriteNumberValue(e);
            w.WriteEndArray();
            w.WriteNumber("ball", Ball);
            w.WriteNumber("assist", Assist);
            w.WriteBoolean("guides", Guides);
            w.WriteString("playerName", PlayerName);
            w.WriteString("userId", UserId);
            w.WriteString("playedAt", PlayedAt.ToUniversalTime().ToString("yyyy-MM-ddTHH:mm:ssZ", CultureInfo.InvariantCulture));
            w.WriteStartObject("clock");
            w.WriteNumber("frame", Clock.Frame);
            w.WriteNumber("time", Clock.Time);
            w.WriteNumber("unscaled", Clock.Unscaled);
            w.WriteEndObject();
            w.WriteNumber("screenWidth", ScreenWidth);
            w.WriteNumber("screenHeight", ScreenHeight);
            w.WriteStartObject("outcome");
            w.WriteString("result", Outcome.Result);
            w.WriteNumber("score", Outcome.Score);
            w.WriteNumber("kills", Outcome.Kills);
            w.WriteNumber("stars", Outcome.Stars);
            w.WriteNumber("steps", Outcome.Steps);
            w.WriteEndObject();
            // One short array an input: [step, type, …] keeps a minute of play to a few kilobytes.
            w.WriteStartArray("inputs");
            foreach (var i in Inputs)
                i.Write(w);
            w.WriteEndArray();
            w.WriteEndObject();
        }
        return buffer.ToArray();
    }

    /// <summary>Reads a replay, packed or plain; anything else throws <see cref="ReplayFormatException"/> with one line.</summary>
    public static ReplayDocument Parse(ReadOnlySpan<byte> bytes)
    {
        if (bytes.Length == 0)
            throw new ReplayFormatException("the file is empty");
        if (bytes.Length > MaxBytes)
            throw new ReplayFormatException($"the file is {bytes.Length} bytes: a replay is at most {MaxBytes}");
        var text = bytes.Length >= 2 && bytes[0] == 0x1F && bytes[1] == 0x8B ? Unpack(bytes) : bytes.ToArray();
        var span = text.AsSpan();
        if (span.StartsWith((ReadOnlySpan<byte>)[0xEF, 0xBB, 0xBF]))
            span = span[3..];
        try
        {
            using var doc = JsonDocument.Parse(span.ToArray(), new JsonDocumentOptions { MaxDepth = 16 });
            return Read(doc.RootElement);
        }
        catch (JsonException e)
        {
            throw new ReplayFormatException($"not JSON: {FirstLine(e.Message)}");
        }
        catch (Exception e) when (e is FormatException or InvalidOperationException or KeyNotFoundException or ArgumentException or OverflowException)
        {
            throw new ReplayFormatException(FirstLine(e.Message));
        }
    }

    /// <summary>Reads a replay file; a missing or unreadable file is a <see cref="ReplayFormatException"/> too.</summary>
    public static ReplayDocument Load(string path)
    {
        byte[] bytes;
        try
        {
            using var file = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.ReadWrite);
            if (file.Length > MaxBytes)
                throw new ReplayFormatException($"the file is {file.Length} bytes: a replay is at most {MaxBytes}");
            bytes = new byte[file.Length];
            file.ReadExactly(bytes);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            throw new ReplayFormatException($"cannot be read: {FirstLine(e.Message)}");
        }
        return Parse(bytes);
    }

    private static byte[] Unpack(ReadOnlySpan<byte> packed)
    {
        try
        {
            using var gzip = new GZipStream(new MemoryStream(packed.ToArray()), CompressionMode.Decompress);
            var output = new MemoryStream();
            var buffer = new byte[81920];
            int read;
            while ((read = gzip.Read(buffer)) > 0)
            {
                if (output.Length + read > MaxTextBytes)
                    throw new ReplayFormatException($"unpacks to more than {MaxTextBytes} bytes");
                output.Write(buffer, 0, read);
            }
            // The trailer's length (mod 2^32): a cut file unpacks without complaint, only shorter.
            var told = BitConverter.ToUInt32(packed[^4..]);
            if (!BitConverter.IsLittleEndian)
                told = System.Buffers.Binary.BinaryPrimitives.ReverseEndianness(told);
            if ((uint)output.Length != told)
                throw new ReplayFormatException("broken gzip: the file is cut short");
            return output.ToArray();
        }
        catch (InvalidDataException e)
        {
            throw new ReplayFormatException($"broken gzip: {FirstLine(e.Message)}");
        }
    }

    private static ReplayDocument Read(JsonElement r)
    {
        if (r.ValueKind != JsonValueKind.Object)
            throw new FormatException("not a replay: the file holds no JSON object");
        if (!r.TryGetProperty("kind", out var kind) || kind.ValueKind != JsonValueKind.String || kind.GetString() != Kind)
            throw new FormatException("not a replay: it has no \"kind\": \"" + Kind + "\"");
        var version = Need(r, "version").GetInt32();
        if (version != CurrentVersion)
            throw new FormatException($"replay version {version} is not read by this game (it reads version {CurrentVersion})");
        var mode = Need(r, "mode").GetString() ?? "";
        if (mode is not (ModeStage or ModeHunt or ModeUnlimited or ModePractice))
            throw new FormatException($"unknown mode '{mode}'");
        var equipment = Need(r, "equipment").EnumerateArray().Select(e => e.GetInt32()).ToArray();
        if (equipment.Length != 3)
            throw new FormatException($"{equipment.Length} equipment slots: a battle has 3");
        var inputs = new List<ReplayInput>();
        var lastStep = 0;
        foreach (var e in Need(r, "inputs").EnumerateArray())
        {
            if (inputs.Count >= MaxInputs)
                throw new FormatException($"more than {MaxInputs} inputs");
            var input = ReplayInput.Read(e);
            if (input.Step < lastStep)
                throw new FormatException($"input {inputs.Count + 1} is at step {input.Step}, before the one ahead of it");
            lastStep = input.Step;
            inputs.Add(input);
        }
        var o = Need(r, "outcome");
        var outcome = new ReplayOutcome
        {
            Result = Need(o, "result").GetString() ?? "",
            Score = Need(o, "score").GetInt32(),
            Kills = Need(o, "kills").GetInt32(),
            Stars = Need(o, "stars").GetInt32(),
            Steps = Need(o, "steps").GetInt32(),
        };
        if (outcome.Result is not (ReplayOutcome.Won or ReplayOutcome.Lost or ReplayOutcome.Left))
            throw new FormatException($"unknown result '{outcome.Result}'");
        var width = Need(r, "screenWidth").GetInt32();
        var height = Need(r, "screenHeight").GetInt32();
        if (width is < 1 or > 16384 || height is < 1 or > 16384)
            throw new FormatException($"a screen of {width} × {height} pixels");
        return new ReplayDocument
        {
            Version = version,
            GameVersion = Need(r, "gameVersion").GetString() ?? "",
            Seed = Need(r, "seed").GetInt32(),
            Mode = mode,
            Place = ReadPlace(Need(r, "place")),
            Difficulty = Math.Clamp(Need(r, "difficulty").GetInt32(), 0, 2),
            Equipment = equipment,
            Ball = Need(r, "ball").GetInt32(),
            Assist = r.TryGetProperty("assist", out var assist) ? assist.GetInt32() : 100,
            Guides = !r.TryGetProperty("guides", out var guides) || guides.ValueKind != JsonValueKind.False,
            PlayerName = Need(r, "playerName").GetString() ?? "",
            UserId = r.TryGetProperty("userId", out var user) ? user.GetString() ?? "" : "",
            PlayedAt = DateTimeOffset.Parse(Need(r, "playedAt").GetString() ?? "", CultureInfo.InvariantCulture, DateTimeStyles.AssumeUniversal),
            Clock = new ReplayClock
            {
                Frame = Need(Need(r, "clock"), "frame").GetInt64(),
                Time = Need(Need(r, "clock"), "time").GetDouble(),
                Unscaled = Need(Need(r, "clock"), "unscaled").GetDouble(),
            },
            ScreenWidth = width,
            ScreenHeight = height,
            Outcome = outcome,
            Inputs = inputs,
        };
    }

    private static ReplayPlace ReadPlace(JsonElement p)
    {
        string Text(string name) => p.TryGetProperty(name, out var v) ? v.GetString() ?? "" : "";
        int Number(string name, int fallback) => p.TryGetProperty(name, out var v) ? v.GetInt32() : fallback;
        var custom = Text("custom");
        // A name reaches file paths: letters, digits, - and _ only, as the game's own stages are named.
        if (custom.Length > 64 || custom.Any(c => !(char.IsAsciiLetterOrDigit(c) || c is '-' or '_')))
            throw new FormatException($"custom level name '{custom}' is no file name");
        return new ReplayPlace
        {
            Dungeon = Number("dungeon", 1),
            Floor = Number("floor", 1),
            Stage = Number("stage", 1),
            Hunt = Number("hunt", 0),
            Month = Text("month"),
            Custom = custom,
            Shared = Text("shared"),
        };
    }

    private static JsonElement Need(JsonElement e, string name) =>
        e.ValueKind == JsonValueKind.Object && e.TryGetProperty(name, out var v) ? v : throw new FormatException($"no \"{name}\"");

    private static string FirstLine(string message)
    {
        var end = message.IndexOfAny(['\r', '\n']);
        return end < 0 ? message : message[..end];
    }
}

/// <summary>Where a battle was played: a campaign stage, a hunt map, the month of an unlimited challenge, or a player's stage by name.</summary>
public sealed record ReplayPlace
{
    public int Dungeon { get; init; } = 1;
    public int Floor { get; init; } = 1;
    public int Stage { get; init; } = 1;
    public int Hunt { get; init; }

    /// <summary>"yyyy-MM" of an unlimited challenge: its score counts in that month's rankings.</summary>
    public string Month { get; init; } = "";

    /// <summary>A player's stage by its file name; empty for the game's own places.</summary>
    public string Custom { get; init; } = "";

    /// <summary>The shared level's id on the service, when the stage came from there.</summary>
    public string Shared { get; init; } = "";
}

/// <summary>The host's clock before the battle's first step: frames, running and wall seconds.</summary>
public sealed record ReplayClock
{
    public long Frame { get; init; }
    public double Time { get; init; }
    public double Unscaled { get; init; }
}

/// <summary>How a battle ended and what it made: the claim a re-simulation is held to.</summary>
public sealed record ReplayOutcome
{
    public const string Won = "won";
    public const string Lost = "lost";
    public const string Left = "left";

    public string Result { get; init; } = Left;
    public int Score { get; init; }
    public int Kills { get; init; }
    public int Stars { get; init; }

    /// <summary>Steps of 1/60 s from the battle's first step to the one that ended it.</summary>
    public int Steps { get; init; }

    /// <summary>The outcome as one line of JSON: {"result":…,"score":…,"kills":…,"stars":…,"steps":…}.</summary>
    public string ToJson() => string.Create(CultureInfo.InvariantCulture,
        $"{{\"result\":\"{Result}\",\"score\":{Score},\"kills\":{Kills},\"stars\":{Stars},\"steps\":{Steps}}}");
}

/// <summary>
/// One input, queued just before step <see cref="Step"/> of the battle (0 is its first): a pointer press, release or
/// move at <see cref="X"/>, <see cref="Y"/> in the 1080 × 1920 reference canvas; a key; a focus change; or the play
/// area's new size in pixels. Written as a short array: [step,"d",x,y], [step,"u",x,y], [step,"m",x,y],
/// [step,"k","Escape"], [step,"f",0|1], [step,"s",width,height].
/// </summary>
public readonly record struct ReplayInput(int Step, ReplayInputType Type, double X = 0, double Y = 0, string Key = "", bool Focused = false)
{
    public static ReplayInput Down(int step, double x, double y) => new(step, ReplayInputType.Down, x, y);

    public static ReplayInput Up(int step, double x, double y) => new(step, ReplayInputType.Up, x, y);

    public static ReplayInput Move(int step, double x, double y) => new(step, ReplayInputType.Move, x, y);

    public static ReplayInput KeyPress(int step, string key) => new(step, ReplayInputType.Key, Key: key);

    public static ReplayInput Focus(int step, bool focused) => new(step, ReplayInputType.Focus, Focused: focused);

    public static ReplayInput Screen(int step, int width, int height) => new(step, ReplayInputType.Screen, width, height);

    internal void Write(Utf8JsonWriter w)
    {
        w.WriteStartArray();
        w.WriteNumberValue(Step);
        switch (Type)
        {
            case ReplayInputType.Key:
                w.WriteStringValue("k");
                w.WriteStringValue(Key);
                break;
            case ReplayInputType.Focus:
                w.WriteStringValue("f");
                w.WriteNumberValue(Focused ? 1 : 0);
                break;
            default:
                w.WriteStringValue(Type switch { ReplayInputType.Down => "d", ReplayInputType.Up => "u", ReplayInputType.Move => "m", _ => "s" });
                w.WriteNumberValue(X);
                w.WriteNumberValue(Y);
                break;
        }
        w.WriteEndArray();
    }

    internal static ReplayInput Read(JsonElement e)
    {
        if (e.ValueKind != JsonValueKind.Array || e.GetArrayLength() < 3)
            throw new FormatException("an input is no [step, type, …] array");
        var step = e[0].GetInt32();
        if (step < 0)
            throw new FormatException($"an input at step {step}");
        var type = e[1].GetString();
        double Coordinate(int i)
        {
            var v = e[i].GetDouble();
            return double.IsFinite(v) && Math.Abs(v) <= 100_000 ? v : throw new FormatException($"an input at {v}");
        }
        return type switch
        {
            "d" => Down(step, Coordinate(2), Coordinate(3)),
            "u" => Up(step, Coordinate(2), Coordinate(3)),
            "m" => Move(step, Coordinate(2), Coordinate(3)),
            "k" => KeyPress(step, e[2].GetString() is { Length: > 0 and <= 32 } key ? key : throw new FormatException("an input's key has no name")),
            "f" => Focus(step, e[2].GetInt32() != 0),
            "s" => Screen(step, (int)Coordinate(2), (int)Coordinate(3)),
            _ => throw new FormatException($"unknown input type '{type}'"),
        };
    }
}

public enum ReplayInputType
{
    Down,
    Up,
    Move,
    Key,
    Focus,
    Screen,
}

/// <summary>A file that is no replay this game reads; the message is one line saying why.</summary>
public sealed class ReplayFormatException(string message) : Exception(message);
