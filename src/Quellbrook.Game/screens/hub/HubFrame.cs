/*
 * Puts the common parts of a hub screen into the host in one call: the two managers first, then a
 * camera, then a canvas with a backdrop, a titled header and an empty body for the caller to fill.
 */
using System.Numerics;
using Quellbrook.Engine;
using Quellbrook.Game.Catalogue;
using Quellbrook.Game.Profile;
using Quellbrook.Game.UI;

namespace Quellbrook.Game.Screens;

/// <summary>The shared frame of the hub screens until the menu screen base is in: camera, backdrop, header and body.</summary>
internal static class HubFrame
{
    public static (GameObject Canvas, GameObject Body) Create(GameHost host, string title)
    {
        GameManager.Create(host);
        BGMManager.Create(host);
        var cam = host.CreateObject("Main Camera");
        cam.AddComponent<Camera>().BackgroundColor = Theme.Background;
        var canvas = Canvas.Create(host).GameObject;
        var bg = Ui.Stretch(canvas, "Background");
        Ui.Picture(bg, host.Resources.LoadTexture(AssetPaths.BoxTexture(1, 'f')), Theme.BackdropTint);
        var header = Ui.Node(canvas, "Header", new Vector2(0.5f, 1), new Vector2(1080, Theme.HeaderHeight), Vector2.Zero);
        var titleObj = Ui.Stretch(header, "Title");
        Ui.Label(titleObj, title, Theme.TitleSize, Theme.Gold, TextAnchor.MiddleCenter, bold: true);
        // With no earlier screen to return to, the main menu is the fallback.
        Ui.Button(header, "btn_back", new Vector2(0, 0.5f), new Vector2(170, 130), new Vector2(30, 0), Theme.ButtonTexture(host, Theme.Quiet), "<", 64,
            () => Scenes.BackOr(SceneNames.MainMenuScene));
        var body = Ui.Stretch(canvas, "Body");
        // Only the top inset is non-zero, so the body starts where the header ends and takes the
        // rest of the canvas.
        body.GetComponent<RectTransform>()!.Stretch(0, 0, Theme.HeaderHeight, 0);
        return (canvas, body);
    }
}
