using System.Text.Json;

namespace Quellbrook.Engine;

/// <summary>
/// Protected storage for secrets (the service password): a separate file readable by its owner only,
/// never part of prefs.json. Written atomically like the preferences.
/// </summary>
public sealed class CredentialStore
{
    public const string FileName = "credentials";
    private const UnixFileMode OwnerOnly = UnixFileMode.UserRead | UnixFileMode.UserWrite;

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

    public void Set(string key, string value)
    {
        _values[key] = value;
        Persist();
    }

    public void Remove(string key)
    {
        if (_values.Remove(key))
            Persist();
    }

    private void Persist()
    {
        if (_path == null)
            return;
        try
        {
            AtomicFile.WriteAllText(_path, JsonSerializer.Serialize(_values), OwnerOnly);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // The secret itself never reaches the log.
            _log.Error($"credential storage could not be written: {e.Message}");
        }
    }

    private void Load()
    {
        if (_path == null || !File.Exists(_path))
            return;
        try
        {
            var map = JsonSerializer.Deserialize<Dictionary<string, string>>(File.ReadAllText(_path));
            if (map != null)
                foreach (var (k, v) in map)
                    if (v != null)
                        _values[k] = v;
            if (!OperatingSystem.IsWindows() && (File.GetUnixFileMode(_path) & ~OwnerOnly) != 0)
                File.SetUnixFileMode(_path, OwnerOnly);
        }
        catch (Exception e) when (e is JsonException or IOException or UnauthorizedAccessException or NotSupportedException)
        {
            _log.Error($"credential storage was unreadable ({e.GetType().Name}); starting without stored credentials");
        }
    }
}
