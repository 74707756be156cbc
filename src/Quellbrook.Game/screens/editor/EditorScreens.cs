using Quellbrook.Engine;
using Quellbrook.Game.UI;

namespace Quellbrook.Game.Screens.Editor;

/// <summary>Registers the screens of players' own stages: the editor, My levels and the shared levels.</summary>
public static class EditorScreens
{
    /// <summary>The check a host's editor plays stages with before sharing them.</summary>
    internal sealed class CheckSlot
    {
        public IStageCheck? check;
    }

    public static void Register(GameHost host, IStageCheck check)
    {
        host.State<CheckSlot>().check = check;
        MenuScreen.Register<LevelEditorScene>(host, LevelEditorScene.SceneName);
        MenuScreen.Register<MyLevelsScene>(host, MyLevelsScene.SceneName);
        MenuScreen.Register<SharedLevelsScene>(host, SharedLevelsScene.SceneName);
    }

    /// <summary>The check handed in with the screens; registering them without one is a mistake.</summary>
    internal static IStageCheck CheckOf(GameHost host) =>
        host.State<CheckSlot>().check ?? throw new InvalidOperationException("The editor's screens were registered without a stage check.");
}
