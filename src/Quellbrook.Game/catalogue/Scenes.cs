using Quellbrook.Engine;

namespace Quellbrook.Game.Catalogue;

/// <summary>
/// Opens screens by name and hands the next screen a dictionary of text parameters. The dictionary outlives the
/// scene change and is replaced only by a parameterised <see cref="Load(string, Dictionary{string, string})"/>.
/// </summary>
public static class Scenes
{
    public static Dictionary<string, string>? parameters;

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

    private static void Open(string sceneName)
    {
        var host = GameHost.Current ?? throw new InvalidOperationException("No host is running.");
        if (!host.Scenes.Load(sceneName))
            host.Log.Warn($"scene '{sceneName}' is not registered; staying on {host.Scenes.CurrentScene}");
    }
}
