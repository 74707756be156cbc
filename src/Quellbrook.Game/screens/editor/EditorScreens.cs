using Quellbrook.Engine;
using Quellbrook.Game.UI;

namespace Quellbrook.Game.Screens.Editor;

/// <summary>Registers the screens of players' own stages: the editor, My levels and the shared levels.</summary>
public static class EditorScreens
{
    public static void Register(GameHost host)
    {
        MenuScreen.Register<LevelEditorScene>(host, LevelEditorScene.SceneName);
        MenuScreen.Register<MyLevelsScene>(host, MyLevelsScene.SceneName);
        MenuScreen.Register<SharedLevelsScene>(host, SharedLevelsScene.SceneName);
    }
}
