/*
 * Binds each campaign screen class to the scene name it is loaded by, so that the screens can
 * reach one another through Scenes.Load with only a name and string parameters; a new campaign
 * screen needs its own line in Register.
 */
using Quellbrook.Engine;
using Quellbrook.Game.Catalogue;
using Quellbrook.Game.UI;

namespace Quellbrook.Game.Screens;

/// <summary>Registers the campaign's screens: dungeons, floors, stages, the entrance, the tutorial, hunts and challenges.</summary>
public static class CampaignScreens
{
    public static void Register(GameHost host)
    {
        MenuScreen.Register<DungeonSelectScene>(host, SceneNames.DungeonSelectScene);
        MenuScreen.Register<FloorSelectScene>(host, SceneNames.FloorSelectScene);
        MenuScreen.Register<StageSelectScene>(host, SceneNames.StageSelectScene);
        MenuScreen.Register<StageEntranceScene>(host, SceneNames.StageEntranceScene);
        MenuScreen.Register<TutorialScene>(host, SceneNames.TutorialScene);
        MenuScreen.Register<HuntSelectScene>(host, SceneNames.HuntSelectScene);
        MenuScreen.Register<ChallengeSelectScene>(host, SceneNames.ChallengeSelectScene);
    }
}
