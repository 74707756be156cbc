namespace Quellbrook.Engine;

/// <summary>
/// Screens registered by name. Opening one closes the current scene (objects marked to survive stay) and builds
/// the new one at the start of the next step.
/// </summary>
public sealed class SceneManager
{
    private readonly Dictionary<string, Action<GameHost>> _builders = new(StringComparer.Ordinal);

    public string? CurrentScene { get; internal set; }
    public string? PendingScene { get; private set; }

    /// <summary>Raised after a scene has been built, with its name.</summary>
    public event Action<string>? SceneOpened;

    public void Register(string name, Action<GameHost> build) => _builders[name] = build;

    public bool IsRegistered(string name) => _builders.ContainsKey(name);

    public IEnumerable<string> Names => _builders.Keys;

    /// <summary>Asks for a scene change; an unknown name is refused (false) and the current scene stays.</summary>
    public bool Load(string name)
    {
        if (!_builders.ContainsKey(name))
            return false;
        PendingScene = name;
        return true;
    }

    internal Action<GameHost>? TakePending(out string name)
    {
        name = PendingScene ?? "";
        if (PendingScene == null)
            return null;
        PendingScene = null;
        return _builders[name];
    }

    internal void RaiseOpened(string name) => SceneOpened?.Invoke(name);
}
