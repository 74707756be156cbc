using Quellbrook.Engine;

using Quellbrook.Game.Core;

namespace Quellbrook.Game.Catalogue;

/// <summary>A component for buttons that open a screen or a web page by name.</summary>
public class LoadScene : Component
{
    /// <summary>The page listing the publisher's other games: a setting of the build (QUELLBROOK_OTHER_APPS_URL).</summary>
    public static string OtherAppsUrl
    {
        get => HostState.Of<Settings>().otherAppsUrl;
        set => HostState.Of<Settings>().otherAppsUrl = value;
    }

    private sealed class Settings
    {
        public string otherAppsUrl = Environment.GetEnvironmentVariable("QUELLBROOK_OTHER_APPS_URL") ?? "https://quellbrook.example/games";
    }

    /// <summary>Opens the named screen with the parameters left by the last change; names of the form "GameScene_…" are ignored.</summary>
    public void LoadSceneByName(string sceneName)
    {
        if (sceneName.Length >= 10 && sceneName.StartsWith("GameScene_", StringComparison.Ordinal))
            return;
        Scenes.Load(sceneName);
    }

    /// <summary>Opens a web page. Only absolute http and https addresses are opened: anything else could run a local program.</summary>
    public void LoadWeb(string url)
    {
        if (!Uri.TryCreate(url, UriKind.Absolute, out var address) || (address.Scheme != Uri.UriSchemeHttps && address.Scheme != Uri.UriSchemeHttp))
        {
            Host.Log.Warn($"refused to open '{url}': not a web address");
            return;
        }
        var browser = Host.GetService<IBrowser>();
        if (browser == null)
        {
            Host.Log.Info($"no browser to open {address}");
            return;
        }
        browser.Open(address);
    }

    public void OpenOtherAppsUrl() => LoadWeb(OtherAppsUrl);
}
