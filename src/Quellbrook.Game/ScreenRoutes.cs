using Quellbrook.Game.Battle;

using Quellbrook.Game.Catalogue;

namespace Quellbrook.Game;

/// <summary>
/// The screens a player passes on the way from the main menu to a screen. A screen opened first (from the command
/// line) is given this way as its history, so that back, which always returns along the way that led to a screen,
/// leads from any screen to the main menu.
/// </summary>
public static class ScreenRoutes
{
    /// <summary>The screens before <paramref name="scene"/>, main menu first, each with the parameters it opens with.</summary>
    public static IReadOnlyList<(string Scene, Dictionary<string, string>? Parameters)> WayTo(string scene, IReadOnlyDictionary<string, string>? parameters)
    {
        var p = parameters ?? new Dictionary<string, string>();
        var mode = BattleModes.Parse(p.GetValueOrDefault(BattleModes.Key));
        Dictionary<string, string> Keep(params string[] keys) =>
            keys.Where(p.ContainsKey).ToDictionary(k => k, k => p[k]);

        var way = new List<(string, Dictionary<string, string>?)>();
        if (scene == SceneNames.MainMenuScene)
            return way;
        way.Add((SceneNames.MainMenuScene, null));

        void Campaign(string upTo)
        {
            way.Add((SceneNames.DungeonSelectScene, null));
            if (upTo == SceneNames.FloorSelectScene)
                return;
            way.Add((SceneNames.FloorSelectScene, Keep("dungeon", "floor")));
            if (upTo == SceneNames.StageSelectScene)
                return;
            way.Add((SceneNames.StageSelectScene, Keep("dungeon", "floor", "stage")));
            if (upTo == SceneNames.StageEntranceScene)
                return;
            way.Add((SceneNames.StageEntranceScene, Keep("dungeon", "floor", "stage")));
        }

        switch (scene)
        {
            case SceneNames.FloorSelectScene or SceneNames.StageSelectScene:
                Campaign(scene);
                break;
            case SceneNames.StageEntranceScene or SceneNames.GameScene when mode == BattleMode.Hunt:
                way.Add((SceneNames.HuntSelectScene, null));
                break;
            case SceneNames.StageEntranceScene or SceneNames.GameScene when mode == BattleMode.Unlimited:
                way.Add((SceneNames.ChallengeSelectScene, null));
                break;
            // The practice room opens from the main menu (or the tutorial, which the menu opens too).
            case SceneNames.GameScene when mode == BattleMode.Practice:
                break;
            case SceneNames.StageEntranceScene:
                Campaign(SceneNames.StageEntranceScene);
                break;
            case SceneNames.GameScene:
                Campaign(SceneNames.GameScene);
                break;
            // The tutorial with a floor stands between a stage's entrance and its first battle.
            case SceneNames.TutorialScene when int.TryParse(p.GetValueOrDefault("floor"), System.Globalization.NumberStyles.Integer, System.Globalization.CultureInfo.InvariantCulture, out var floor) && floor > 0:
                Campaign(SceneNames.GameScene);
                break;
        }
        return way;
    }
}
