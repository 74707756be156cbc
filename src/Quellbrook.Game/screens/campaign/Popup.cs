using System.Numerics;
using Quellbrook.Engine;
using Quellbrook.Game.Catalogue;
using Quellbrook.Game.UI;

namespace Quellbrook.Game.Screens;

/// <summary>
/// A popup that stays in the scene and is shown and hidden (the entrance's inventories): a dim that swallows presses,
/// a panel with a title, a grid for the screen's entries and a close button.
/// </summary>
public class Popup : Component
{
    public GameObject? panel;
    public GameObject? list;

    public bool IsShown => GameObject.ActiveSelf;

    public void Show() => GameObject.SetActive(true);

    public void Hide() => GameObject.SetActive(false);

    public static Popup Create(GameObject canvas, string name, string title, string listName, float width = 960, float height = 1100)
    {
        var root = Widgets.Fill(canvas, name);
        root.GetComponent<RectTransform>()!.ignoreLayout = true;
        var popup = root.AddComponent<Popup>();
        // A press on the dim closes the popup, as on a phone.
        Ui.Picture(root, Texture.White, Theme.Dim, raycast: true);
        root.AddComponent<Button>().onClick.AddListener(popup.Hide);
        var panel = CampaignKit.At(root, "Popup_bg", new Vector2(0.5f, 0.5f), new Vector2(width, height), Vector2.Zero);
        Ui.Panel(panel, canvas.Host.Resources.LoadTexture(AssetPaths.Panel), new Color(0.32f, 0.26f, 0.36f), Theme.PanelBorder, raycast: true);
        // The panel takes its own presses, so only a press on the dim around it closes the popup.
        panel.AddComponent<Button>();
        popup.panel = panel;
        var heading = CampaignKit.At(panel, "Text_title", new Vector2(0.5f, 1), new Vector2(width - 220, 130), new Vector2(0, -30));
        Ui.Label(heading, title, Theme.HeadingSize, Theme.Gold, TextAnchor.MiddleCenter, bold: true);
        var close = Widgets.Button(panel, "btn_close", "X", Theme.Danger, 110, 110, popup.Hide, Theme.HeadingSize);
        close.GameObject.GetComponent<RectTransform>()!.Place(new Vector2(1, 1), new Vector2(110, 110), new Vector2(-30, -30));
        var view = Widgets.Fill(panel, "View", 50, 50, 190, 50);
        view.AddComponent<RectMask2D>();
        popup.list = Widgets.ScrollList(view, "Scroll", out _, spacing: 16);
        popup.list.Name = listName;
        return popup;
    }
}
