using System.Text.Json;
using System.Text.Json.Nodes;

namespace Quellbrook.Engine;

/// <summary>
/// Key–value store of 32-bit integers and texts. Writes change memory at once; <see cref="Save"/> commits them to
/// prefs.json atomically. A missing file is a fresh install; an unreadable one is moved aside for the player and
/// the game starts fresh.
/// </summary>
public sealed class PreferenceStore
{
    public const string FileName = "prefs.json";

    private readonly Dictionary<string, int> _ints = new(StringComparer.Ordinal);
    private readonly Dictionary<string, string> _strings = new(StringComparer.Ordinal);
    private readonly string? _path;
    private readonly Logger _log;

    /// <summary>An in-memory store that never touches the disk.</summary>
    public PreferenceStore(Logger log)
    {
        _log = log;
    }

    public PreferenceStore(string dataDirectory, Logger log)
    {
        _log = log;
        _path = Path.Combine(dataDirectory, FileName);
        Load();
    }

    public string? FilePath => _path;
    public bool IsDirty { get; private set; }

    public int GetInt(string key, int defaultValue = 0) => _ints.TryGetValue(key, out var v) ? v : defaultValue;

    public string GetString(string key, string defaultValue = "") => _strings.TryGetValue(key, out var v) ? v : defaultValue;

    public bool HasKey(string key) => _ints.ContainsKey(key) || _strings.ContainsKey(key);

    public void SetInt(string key, int value)
    {
        _strings.Remove(key);
        _ints[key] = value;
        IsDirty = true;
    }

    public void SetString(string key, string value)
    {
        _ints.Remove(key);
        _strings[key] = value;
        IsDirty = true;
    }

    public void DeleteKey(string key)
    {
        if (_ints.Remove(key) | _strings.Remove(key))
            IsDirty = true;
    }

    public void DeleteAll()
    {
        _ints.Clear();
        _strings.Clear();
        IsDirty = true;
    }

    /// <summary>Commits every pending write. A failing disk is logged, never thrown: the values stay in memory.</summary>
    public void Save()
    {
        if (_path == null)
        {
            IsDirty = false;
            return;
        }
        var root = new JsonObject
        {
            ["version"] = 1,
            ["ints"] = new JsonObject(_ints.OrderBy(p => p.Key, StringComparer.Ordinal).Select(p => KeyValuePair.Create(p.Key, (JsonNode?)p.Value))),
            ["strings"] = new JsonObject(_strings.OrderBy(p => p.Key, StringComparer.Ordinal).Select(p => KeyValuePair.Create(p.Key, (JsonNode?)p.Value))),
        };
        try
        {
            AtomicFile.WriteAllText(_path, root.ToJsonString(new JsonSerializerOptions { WriteIndented = true }));
            IsDirty = false;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            _log.Error($"preferences could not be saved to {_path}: {e.Message}");
        }
    }

    private void Load()
    {
        if (_path == null)
            return;
        RemoveStaleTemporaries();
        if (!File.Exists(_path))
            return;
        try
        {
            var text = File.ReadAllText(_path);
            var root = JsonNode.Parse(text) as JsonObject ?? throw new FormatException("not a JSON object");
            var ints = new Dictionary<string, int>(StringComparer.Ordinal);
            var strings = new Dictionary<string, string>(StringComparer.Ordinal);
            if (root["ints"] is JsonObject io)
                foreach (var (k, v) in io)
                    ints[k] = v is JsonValue jv && jv.TryGetValue<int>(out var i) ? i : throw new FormatException($"'{k}' is not a 32-bit integer");
            if (root["strings"] is JsonObject so)
                foreach (var (k, v) in so)
                    strings[k] = v is JsonValue jv && jv.TryGetValue<string>(out var s) ? s : throw new FormatException($"'{k}' is not a text");
            foreach (var (k, v) in ints)
                _ints[k] = v;
            foreach (var (k, v) in strings)
                _strings[k] = v;
        }
        catch (Exception e) when (e is JsonException or FormatException or IOException or InvalidOperationException)
        {
            MoveAside(e.Message);
        }
    }

    // A save cut short by a crash leaves its temporary file behind; the real file is intact, so the leftover goes.
    private void RemoveStaleTemporaries()
    {
        try
        {
            foreach (var tmp in Directory.EnumerateFiles(Path.GetDirectoryName(_path)!, $".{FileName}.*.tmp"))
                File.Delete(tmp);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
        }
    }

    private void MoveAside(string reason)
    {
        var aside = $"{_path}.corrupt-{DateTime.UtcNow:yyyyMMddHHmmss}";
        for (var n = 1; File.Exists(aside); n++)
            aside = $"{_path}.corrupt-{DateTime.UtcNow:yyyyMMddHHmmss}-{n}";
        try
        {
            File.Move(_path!, aside);
            _log.Error($"preferences file was unreadable ({reason}); kept as {aside}, starting fresh");
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            _log.Error($"preferences file was unreadable ({reason}) and could not be moved aside: {e.Message}; starting fresh");
        }
    }
}
