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

    /// <summary>Every integer key held (the profile checks its running totals against them).</summary>
    public IEnumerable<string> IntKeys => _ints.Keys;

    /// <summary>What made the file on disk untrusted at start-up (it was kept aside), or null when it loaded.</summary>
    public string? LoadProblem { get; private set; }

    /// <summary>Secret values found in a file that had to be kept aside; they are never written back to it.</summary>
    public IReadOnlyDictionary<string, string> RescuedSecrets => _rescued;

    /// <summary>Raised with the reason each time a save cannot reach the disk (full, read-only); the values stay in memory.</summary>
    public event Action<string>? SaveFailed;

    /// <summary>Raised after every save that reached the disk (crash tests stop the process here).</summary>
    public event Action? Saved;

    private readonly Dictionary<string, string> _rescued = new(StringComparer.Ordinal);

    /// <summary>Commits every pending write; false when the disk refused. A failing disk is logged, never thrown.</summary>
    public bool Save()
    {
        if (_path == null)
        {
            IsDirty = false;
            return true;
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
            SaveFailed?.Invoke(e.Message);
            return false;
        }
        Saved?.Invoke();
        return true;
    }

    private void Load()
    {
        if (_path == null)
            return;
        StoreFile.RemoveTemporaries(Path.GetDirectoryName(_path)!, FileName, _log);
        string? text = null;
        try
        {
            text = StoreFile.ReadCapped(_path);
            if (text == null)
                return;
            var (ints, strings) = Parse(text);
            foreach (var (k, v) in ints)
                _ints[k] = v;
            foreach (var (k, v) in strings)
                _strings[k] = v;
        }
        catch (Exception e) when (e is not OutOfMemoryException)
        {
            LoadProblem = e.Message;
            var aside = StoreFile.KeepAside(_path, text, _rescued, _log);
            _log.Error(aside == null
                ? $"preferences file was unreadable ({e.Message}) and could not be moved aside; starting fresh"
                : $"preferences file was unreadable ({e.Message}); kept as {aside}, starting fresh");
        }
    }

    // Strict: a file with a duplicate key, a value of the wrong type or anything but the two tables is not trusted.
    private static (Dictionary<string, int>, Dictionary<string, string>) Parse(string text)
    {
        using var doc = JsonDocument.Parse(text, new JsonDocumentOptions { MaxDepth = 8 });
        if (doc.RootElement.ValueKind != JsonValueKind.Object)
            throw new FormatException("not a JSON object");
        var ints = new Dictionary<string, int>(StringComparer.Ordinal);
        var strings = new Dictionary<string, string>(StringComparer.Ordinal);
        var top = new HashSet<string>(StringComparer.Ordinal);
        foreach (var section in doc.RootElement.EnumerateObject())
        {
            if (!top.Add(section.Name))
                throw new FormatException($"'{section.Name}' appears twice");
            if (section.Name is not ("ints" or "strings"))
                continue;
            if (section.Value.ValueKind != JsonValueKind.Object)
                throw new FormatException($"'{section.Name}' is not an object");
            foreach (var p in section.Value.EnumerateObject())
            {
                if (ints.ContainsKey(p.Name) || strings.ContainsKey(p.Name))
                    throw new FormatException($"key '{p.Name}' appears twice");
                if (section.Name == "ints")
                    ints[p.Name] = p.Value.ValueKind == JsonValueKind.Number && p.Value.TryGetInt32(out var i)
                        ? i : throw new FormatException($"'{p.Name}' is not a 32-bit integer");
                else
                    strings[p.Name] = p.Value.ValueKind == JsonValueKind.String
                        ? p.Value.GetString()! : throw new FormatException($"'{p.Name}' is not a text");
            }
        }
        return (ints, strings);
    }
}
