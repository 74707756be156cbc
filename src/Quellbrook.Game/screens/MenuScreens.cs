using System.Globalization;
using Quellbrook.Engine;
using Quellbrook.Game.Catalogue;
using Quellbrook.Game.UI;

namespace Quellbrook.Game.Screens;

/// <summary>Registers the main menu; the campaign's screens register in <see cref="CampaignScreens"/>, the shop and settings in <see cref="HubScreens"/>.</summary>
public static class MenuScreens
{
    public static void Register(GameHost host)
    {
        MenuScreen.Register<MainMenuScene>(host, SceneNames.MainMenuScene);
    }

    internal static string Num(int n) => n.ToString(CultureInfo.InvariantCulture);
}
