using Quellbrook.Engine;
using Quellbrook.Game.Battle;
using Quellbrook.Game.Catalogue;
using Quellbrook.Game.Core;
using Quellbrook.Game.Screens;

namespace Quellbrook.Game;

/// <summary>Registers every screen of the game with a host and opens the first one.</summary>
public static class GameSetup
{
    /// <summary>The first screen of a normal start-up.</summary>
    public const string StartScene = SceneNames.MainMenuScene;

    /// <summary>
    /// A notice the desktop has for the player about where this run's profile lives (a temporary one that is not
    /// kept); shown as a toast when the game manager starts. Null when there is nothing to tell.
    /// </summary>
    public static string? ProfileNotice
    {
        get => RunSwitches.ProfileNotice;
        set => RunSwitches.ProfileNotice = value;
    }

    /// <summary>The game plays itself (attract mode, level checks): battles get an autoplayer.</summary>
    public static bool Autoplay
    {
        get => RunSwitches.Autoplay;
        set => RunSwitches.Autoplay = value;
    }

    /// <summary>A person plays: battles may coach a new player (see <see cref="RunSwitches.Coaching"/>).</summary>
    public static bool Coaching
    {
        get => RunSwitches.Coaching;
        set => RunSwitches.Coaching = value;
    }

    /// <summary>The scene parameters a first screen can be given, and the places each may name.</summary>
    public static readonly IReadOnlyList<string> ParameterKeys = ["mode", "dungeon", "floor", "stage", "hunt", "custom"];

    /// <summary>
    /// Null when every parameter names a place of the game; otherwise one line saying which does not. Places from
    /// outside the game are refused here rather than clamped: a battle of a place that does not exist would record
    /// progress for it.
    /// </summary>
    public static string? CheckParameters(IReadOnlyDictionary<string, string> parameters)
    {
        foreach (var (key, value) in parameters)
        {
            string? Range(int low, int high, string what) =>
                int.TryParse(value, System.Globalization.NumberStyles.AllowLeadingSign, System.Globalization.CultureInfo.InvariantCulture, out var n)
                    ? n >= low && n <= high ? null : $"{key}={value} names no {what}: it must be {low} to {high}"
                    : $"{key}={value} is not a number: it must be {low} to {high}";
            var problem = key switch
            {
                "mode" => BattleModes.IsKnown(value) ? null : $"mode={value} is unknown: it must be {BattleModes.HuntParameter}, {BattleModes.UnlimitedParameter} or {BattleModes.PracticeParameter} (or left out for the campaign)",
                "dungeon" => Range(1, 3, "dungeon"),
                "floor" => Range(1, LevelManager.FloorsPerDungeon, "floor"),
                "stage" => Range(1, 4, "stage"),
                "hunt" => Range(1, AssetPaths.HuntCount, "hunt"),
                "custom" => CustomLevels.IsSafeName(value) ? null : $"custom={value} is no level name: letters, digits, - and _ only",
                _ => $"unknown parameter '{key}': the screens take {string.Join(", ", ParameterKeys)}",
            };
            if (problem != null)
                return problem;
        }
        return null;
    }

    /// <summary>
    /// Null unless the parameters name a player's stage for the battle that cannot be played: then one line
    /// saying why. The editor opens any name (a missing file is a new stage), so only the battle is checked.
    /// </summary>
    public static string? CheckCustomLevel(string dataDirectory, string? scene, IReadOnlyDictionary<string, string> parameters)
    {
        if (scene != SceneNames.GameScene || !parameters.TryGetValue("custom", out var name) || name.Length == 0)
            return null;
        return CustomLevels.ReadNamed(Path.Combine(dataDirectory, CustomLevels.Folder), name, out var error) == null ? $"level {name}: {error}" : null;
    }

    public static void RegisterScenes(GameHost host)
    {
        // Saves a kill cut short left their temporary files in the levels folder: the game's start removes them.
        CustomLevels.RemoveLeftovers(host);
        host.Scenes.Register(GameScene.SceneName, GameSceneLayout.Build);
        host.Scenes.Register(EventScene.SceneName, EventScene.Build);
        MenuScreens.Register(host);
        Screens.Online.RankingScene.Register(host);
        Screens.Online.LoginScene.Register(host);
        HubScreens.Register(host);
        CampaignScreens.Register(host);
        Screens.Editor.EditorScreens.Register(host, new AutoplayStageCheck());
        // A battle is played with the pointer; every other screen with the focus.
        host.Scenes.SceneOpened += name => host.Input.KeysSteerPointer = name == GameScene.SceneName;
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
        // As if the player had walked here from the main menu: back then leads there from any first screen.
        foreach (var (before, beforeParameters) in ScreenRoutes.WayTo(name, parameters))
            Scenes.Record(before, beforeParameters);
        Scenes.Record(name);
        // Attract mode: from the main menu the game walks the campaign's screens as a player would.
        if (Autoplay && name == StartScene)
            AttractMode.Create(host);
        return true;
    }
}
