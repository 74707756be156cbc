using Quellbrook.Engine;

namespace Quellbrook.Game;

/// <summary>Registers every screen of the game with a host.</summary>
public static class GameSetup
{
    /// <summary>The first screen of a normal start-up.</summary>
    public const string StartScene = "MainMenuScene";

    public static void RegisterScenes(GameHost host)
    {
        host.Scenes.Register(StartScene, h => h.CreateObject("MainMenu"));
    }
}
