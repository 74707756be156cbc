using Quellbrook.Engine;

using Quellbrook.Game.Core;

namespace Quellbrook.Game.Catalogue;

/// <summary>
/// Opens screens by name and hands the next screen a dictionary of text parameters. The dictionary outlives the
/// scene change and is replaced only by a parameterised <see cref="Load(string, Dictionary{string, string})"/>.
/// </summary>
public static class Scenes
{
    private sealed class Navigation
    {
        public Dictionary<string, string>? parameters;

        // The screens that led here, oldest first; the last is the open one. Each keeps the parameters it was opened with.
        public readonly List<(string Name, Dictionary<string, string>? Parameters)> history = new();
    }

    private static Navigation InHost => HostState.Of<Navigation>();

    public static Dictionary<string, string>? parameters
    {
        get => InHost.parameters;
        set => InHost.parameters = value;
    }

    public static void Load(string sceneName, Dictionary<string, string> parameters)
    {
        Scenes.parameters = parameters;
        Open(sceneName);
    }

    public static void Load(string sceneName, string paramKey, string paramValue)
    {
        parameters = new Dictionary<string, string> { [paramKey] = paramValue };
        Open(sceneName);
    }

    public static void Load(string sceneName) => Open(sceneName);

    public static Dictionary<string, string>? getSceneParameters() => parameters;

    public static string getParam(string paramKey) =>
        parameters != null && parameters.TryGetValue(paramKey, out var value) ? value : "";

    public static void setParam(string paramKey, string paramValue)
    {
        parameters ??= new Dictionary<string, string>();
        parameters.Add(paramKey, paramValue);
    }

    /// <summary>An integer parameter, or <paramref name="defaultValue"/> when it is missing or not a number.</summary>
    public static int GetIntParam(string paramKey, int defaultValue) =>
        int.TryParse(getParam(paramKey), System.Globalization.NumberStyles.Integer, System.Globalization.CultureInfo.InvariantCulture, out var v) ? v : defaultValue;

    /// <summary>The screens that led to the open one, oldest first, the open one last.</summary>
    public static IReadOnlyList<string> History => InHost.history.Select(h => h.Name).ToList();

    /// <summary>The screen that opened the current one, or null at the bottom of the stack.</summary>
    public static string? Previous => InHost.history.Count >= 2 ? InHost.history[^2].Name : null;

    /// <summary>
    /// Returns one step: opens the screen that opened this one, with the parameters it had. False (and nothing
    /// happens) when there is no earlier screen.
    /// </summary>
    public static bool Back()
    {
        var history = InHost.history;
        if (history.Count < 2)
            return false;
        var (name, saved) = history[^2];
        parameters = saved == null ? null : new Dictionary<string, string>(saved);
        Open(name);
        return true;
    }

    /// <summary>Returns one step, or opens <paramref name="fallback"/> when nothing opened this screen.</summary>
    public static void BackOr(string fallback)
    {
        if (!Back())
            Load(fallback);
    }

    /// <summary>Forgets the way back (a fresh start).</summary>
    public static void ClearHistory() => InHost.history.Clear();

    private static void Open(string sceneName)
    {
        var host = GameHost.Current ?? throw new InvalidOperationException("No host is running.");
        if (!host.Scenes.Load(sceneName))
        {
            host.Log.Warn($"scene '{sceneName}' is not registered; staying on {host.Scenes.CurrentScene}");
            return;
        }
        Record(sceneName);
    }

    /// <summary>
    /// Notes that <paramref name="sceneName"/> opens with the current parameters. A screen already on the stack
    /// cuts it back to itself, so going round the campaign (stage, entrance, battle, stage again) never grows it.
    /// </summary>
    internal static void Record(string sceneName) => Record(sceneName, parameters);

    internal static void Record(string sceneName, Dictionary<string, string>? sceneParameters)
    {
        var history = InHost.history;
        var at = history.FindLastIndex(h => h.Name == sceneName);
        if (at >= 0)
            history.RemoveRange(at, history.Count - at);
        history.Add((sceneName, sceneParameters == null ? null : new Dictionary<string, string>(sceneParameters)));
    }
}
