/*
 * Keeps the screen names as compile-time constants, so a misspelt reference fails to build. A
 * wrong text passed to Scenes.Load would only log a warning and leave the player on the current
 * screen, so each value has to match the name its screen is registered under.
 */
namespace Quellbrook.Game.Catalogue;

/// <summary>The name of every screen of the game, the one place they are spelt.</summary>
public static class SceneNames
{
    public const string MainMenuScene = "MainMenuScene";
    public const string DungeonSelectScene = "DungeonSelectScene";
    public const string FloorSelectScene = "FloorSelectScene";
    public const string StageSelectScene = "StageSelectScene";
    public const string StageEntranceScene = "StageEntranceScene";
    public const string TutorialScene = "TutorialScene";
    public const string HuntSelectScene = "HuntSelectScene";
    public const string ChallengeSelectScene = "ChallengeSelectScene";
    public const string ItemShopScene = "ItemShopScene";
    public const string SettingScene = "SettingScene";
    public const string RankingScene = "RankingScene";
    public const string LoginScene = "LoginScene";
    public const string EventScene = "EventScene";
    /// <summary>
    /// LoadScene.LoadSceneByName ignores names starting with "GameScene_"; this one has no
    /// underscore, so it still opens.
    /// </summary>
    public const string GameScene = "GameScene";
    public const string LevelEditorScene = "LevelEditorScene";
    public const string MyLevelsScene = "MyLevelsScene";
    public const string SharedLevelsScene = "SharedLevelsScene";
    public const string MyRunsScene = "MyRunsScene";
}
