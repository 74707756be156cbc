using System.Text.Json;
using System.Text.Json.Nodes;
using Quellbrook.Engine;

using Quellbrook.Game.Core;

namespace Quellbrook.Game.Battle;

/// <summary>
/// The game's event log: one JSON object a line, {"frame":…,"time":…,"event":…, …fields}. Scripted runs write it to
/// a file (--events); tests read the lines kept in memory.
/// </summary>
public static class GameEvents
{
    // One log per host: a replay beside the game, or two tests, keep their own lines and file.
    private sealed class Log
    {
        public readonly List<JsonObject> recent = new();
        public StreamWriter? writer;
        public bool keep = true;
    }

    private static readonly JsonSerializerOptions OneLine = new() { WriteIndented = false };

    private static Log InHost => HostState.Of<Log>();

    private static List<JsonObject> Recent => InHost.recent;

    private static StreamWriter? _writer
    {
        get => InHost.writer;
        set => InHost.writer = value;
    }

    /// <summary>Events kept in memory since the last <see cref="Clear"/>, oldest first.</summary>
    public static IReadOnlyList<JsonObject> Lines => Recent;

    public static void OpenFile(string path)
    {
        Close();
        var dir = Path.GetDirectoryName(Path.GetFullPath(path));
        if (!string.IsNullOrEmpty(dir))
            Directory.CreateDirectory(dir);
        _writer = new StreamWriter(path, append: false) { AutoFlush = true };
    }

    public static void Close()
    {
        _writer?.Dispose();
        _writer = null;
    }

    public static void Clear() => Recent.Clear();

    /// <summary>
    /// Whether events are kept in memory for <see cref="Lines"/> (on by default, for tests and checks). The window
    /// turns it off: a game left running all evening would otherwise hold its last 20,000 events.
    /// </summary>
    public static bool KeptInMemory
    {
        get => InHost.keep;
        set
        {
            InHost.keep = value;
            if (!value)
                Recent.Clear();
        }
    }

    public static IEnumerable<JsonObject> Named(string name) => Recent.Where(e => (string?)e["event"] == name);

    public static void Emit(string name, params (string Key, object? Value)[] fields)
    {
        var log = InHost;
        if (!log.keep && log.writer == null)
            return;
        var host = GameHost.Current;
        var line = new JsonObject
        {
            ["frame"] = host?.Time.FrameCount ?? 0,
            ["time"] = Math.Round(host?.Time.TimeAsDouble ?? 0, 4),
            ["event"] = name,
        };
        foreach (var (key, value) in fields)
            line[key] = value switch
            {
                null => null,
                JsonNode node => node,
                bool b => b,
                int i => i,
                long l => l,
                float f => Math.Round(f, 3),
                double d => Math.Round(d, 3),
                char c => c.ToString(),
                Enum e => e.ToString(),
                _ => value.ToString(),
            };
        if (log.keep)
        {
            if (Recent.Count >= 20_000)
                Recent.RemoveRange(0, 5_000);
            Recent.Add(line);
        }
        try
        {
            _writer?.WriteLine(line.ToJsonString(OneLine));
        }
        catch (IOException e)
        {
            host?.Log.Warn($"event log write failed: {e.Message}");
            _writer = null;
        }
    }
}
