using System.Text.Json;

namespace Quellbrook.Engine;

/// <summary>
/// Protected storage for secrets (the service password): a separate file readable by its owner only,
/// never part of prefs.json. Written atomically like the preferences.
/// </summary>
public sealed class CredentialStore
{
    public const string FileName = "credentials";
    private const UnixFileMode OwnerOnly = StoreFile.OwnerOnly;

    private readonly Dictionary<string, string> _values = new(StringComparer.Ordinal);
    private readonly string? _path;
    private readonly Logger _log;

    public CredentialStore(Logger log) => _log = log;

    public CredentialStore(string dataDirectory, Logger log)
    {
        _log = log;
        _path = Path.Combine(dataDirectory, FileName);
        Load();
    }

    public string? FilePath => _path;

    public string? Get(string key) => _values.TryGetValue(key, out var v) ? v : null;

    /// <summary>What made the file on disk untrusted at start-up (it was kept aside), or null when it loaded.</summary>
    public string? LoadProblem { get; private set; }

    /// <summary>Raised with the reason each time the file cannot be written; the value stays in memory.</summary>
    public event Action<string>? SaveFailed;

    /// <summary>Keeps the value; false when it could not be written to disk (it is still held in memory).</summary>
    public bool Set(string key, string value)
    {
        _values[key] = value;
        return Persist();
    }

    public void Remove(string key)
    {
        if (_values.Remove(key))
            Persist();
    }

    private bool Persist()
    {
        if (_path == null)
            return true;
        try
        {
            AtomicFile.WriteAllText(_path, JsonSerializer.Serialize(_values, EngineJson.Default.DictionaryStringString), OwnerOnly);
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // The secret itself never reaches the log.
            _log.Error($"credential storage could not be written: {e.Message}");
            SaveFailed?.Invoke(e.Message);
            return false;
        }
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
            using var doc = JsonDocument.Parse(text, new JsonDocumentOptions { MaxDepth = 4 });
            if (doc.RootElement.ValueKind != JsonValueKind.Object)
                throw new FormatException("not a JSON object");
            var map = new Dictionary<string, string>(StringComparer.Ordinal);
            foreach (var p in doc.RootElement.EnumerateObject())
            {
                if (p.Value.ValueKind != JsonValueKind.String)
                    throw new FormatException($"'{p.Name}' is not a text");
                if (!map.TryAdd(p.Name, p.Value.GetString()!))
                    throw new FormatException($"'{p.Name}' appears twice");
            }
            foreach (var (k, v) in map)
                _values[k] = v;
            if (!OperatingSystem.IsWindows() && new FileInfo(_path).LinkTarget == null && (File.GetUnixFileMode(_path) & ~OwnerOnly) != 0)
                File.SetUnixFileMode(_path, OwnerOnly);
        }
        catch (Exception e) when (e is not OutOfMemoryException)
        {
            // Only the kind of failure is logged: a message could quote the secret.
            LoadProblem = e.GetType().Name;
            // Kept for its owner only and without the secrets, like a profile: what it held is not trusted back in.
            var aside = StoreFile.KeepAside(_path, text, new Dictionary<string, string>(), _log);
            _log.Error(aside == null
                ? $"credential storage was unreadable ({e.GetType().Name}); starting without stored credentials"
                : $"credential storage was unreadable ({e.GetType().Name}); kept as {aside}, starting without stored credentials");
        }
    }
}
