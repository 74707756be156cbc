using Quellbrook.Engine;
using Quellbrook.Game.Catalogue;

namespace Quellbrook.Game.Screens;

/// <summary>Registers the campaign's screens: dungeons, floors, stages, the entrance, the tutorial, hunts and challenges.</summary>
public static class CampaignScreens
{
    public static void Register(GameHost host)
    {
        host.Scenes.Register(SceneNames.DungeonSelectScene, DungeonSelectScene.Build);
        host.Scenes.Register(SceneNames.FloorSelectScene, FloorSelectScene.Build);
        host.Scenes.Register(SceneNames.StageSelectScene, StageSelectScene.Build);
        host.Scenes.Register(SceneNames.StageEntranceScene, StageEntranceScene.Build);
        host.Scenes.Register(SceneNames.TutorialScene, TutorialScene.Build);
        host.Scenes.Register(SceneNames.HuntSelectScene, HuntSelectScene.Build);
        host.Scenes.Register(SceneNames.ChallengeSelectScene, ChallengeSelectScene.Build);
    }
}
