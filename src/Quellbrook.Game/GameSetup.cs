using Quellbrook.Engine;
using Quellbrook.Game.Battle;
using Quellbrook.Game.Catalogue;
using Quellbrook.Game.Screens;

namespace Quellbrook.Game;

/// <summary>Registers every screen of the game with a host and opens the first one.</summary>
public static class GameSetup
{
    /// <summary>The first screen of a normal start-up.</summary>
    public const string StartScene = SceneNames.MainMenuScene;

    /// <summary>The game plays itself (attract mode, level checks): battles get an autoplayer.</summary>
    public static bool Autoplay
    {
        get => HostState.Of<Flags>().autoplay;
        set => HostState.Of<Flags>().autoplay = value;
    }

    private sealed class Flags
    {
        public bool autoplay;
    }

    public static void RegisterScenes(GameHost host)
    {
        host.Scenes.Register(GameScene.SceneName, h =>
        {
            GameScene.ResetStatics();
            GameSceneLayout.Build(h);
        });
        host.Scenes.Register(EventScene.SceneName, EventScene.Build);
        MenuScreens.Register(host);
        Screens.Online.RankingScene.Register(host);
        Screens.Online.LoginScene.Register(host);
        HubScreens.Register(host);
        CampaignScreens.Register(host);
        host.Scenes.SceneOpened += name => GameEvents.Emit("scene_entered", ("scene", name), ("parameters", ParametersNode()));
    }

    private static System.Text.Json.Nodes.JsonObject ParametersNode()
    {
        var node = new System.Text.Json.Nodes.JsonObject();
        foreach (var (key, value) in Scenes.parameters ?? new Dictionary<string, string>())
            node[key] = value;
        return node;
    }

    /// <summary>
    /// Opens <paramref name="sceneName"/> (or the normal start-up screen) with the given scene parameters, which the
    /// screen reads when it starts. False when no such screen is registered.
    /// </summary>
    public static bool OpenFirstScene(GameHost host, string? sceneName, IReadOnlyDictionary<string, string>? parameters)
    {
        var name = string.IsNullOrEmpty(sceneName) ? StartScene : sceneName;
        if (!host.Scenes.IsRegistered(name))
            return false;
        if (parameters is { Count: > 0 })
            Scenes.parameters = new Dictionary<string, string>(parameters);
        if (!host.Scenes.Load(name))
            return false;
        Scenes.Record(name);
        // Attract mode: from the main menu the game walks the campaign's screens as a player would.
        if (Autoplay && name == StartScene)
            AttractMode.Create(host);
        return true;
    }
}
