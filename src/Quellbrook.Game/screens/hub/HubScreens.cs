using Quellbrook.Engine;

namespace Quellbrook.Game.Screens;

/// <summary>Registers the screens around the game: the shop and the settings.</summary>
public static class HubScreens
{
    public static void Register(GameHost host)
    {
        host.Scenes.Register(ItemShopScene.SceneName, ItemShopScene.Build);
    }
}
