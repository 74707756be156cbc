using Quellbrook.Engine;
using Quellbrook.Game.Catalogue;
using Quellbrook.Game.UI;

namespace Quellbrook.Game.Screens;

/// <summary>Registers the screens around the game: the shop and the settings.</summary>
public static class HubScreens
{
    public static void Register(GameHost host)
    {
        MenuScreen.Register<ItemShopScene>(host, ItemShopScene.SceneName);
        MenuScreen.Register<SettingScene>(host, SceneNames.SettingScene);
        MenuScreen.Register<MyRunsScene>(host, MyRunsScene.SceneName);
    }
}
