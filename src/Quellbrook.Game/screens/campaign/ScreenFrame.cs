using System.Globalization;
using System.Numerics;
using Quellbrook.Engine;
using Quellbrook.Game.Catalogue;
using Quellbrook.Game.Profile;
using Quellbrook.Game.UI;

namespace Quellbrook.Game.Screens;

/// <summary>
/// The frame every campaign screen shares: camera, a backdrop, the header with the back button, the title and the
/// jewel counter, the body below it, the menu music, and Escape closing the top popup or else going back.
/// </summary>
internal static class ScreenFrame
{
    public sealed class Parts
    {
        public required GameObject Canvas;
        public required GameObject Body;
        public required Text Title;
        public required Button Back;
    }

    public static Parts Build(GameHost host, string title, Action back, Texture? backdrop = null, Color? backdropTint = null)
    {
        GameManager.Create(host);
        BGMManager.Create(host);
        var cam = host.CreateObject("Main Camera");
        cam.AddComponent<Camera>().BackgroundColor = Theme.Background;
        var canvas = Quellbrook.Engine.Canvas.Create(host).GameObject;
        var bg = Ui.Stretch(canvas, "Background");
        Ui.Picture(bg, backdrop ?? host.Resources.LoadTexture(AssetPaths.BoxTexture(1, 'f')), backdropTint ?? Theme.BackdropTint);

        var header = Ui.Node(canvas, "Header", new Vector2(0.5f, 1), new Vector2(1080, Theme.HeaderHeight), Vector2.Zero);
        Ui.Picture(header, Texture.White, new Color(0, 0, 0, 0.35f));
        var backButton = Kit.Button(header, "btn_back", "<", Theme.Quiet, 150, 130, back, Theme.TitleSize * 0.8f);
        backButton.GameObject.GetComponent<RectTransform>()!.Place(new Vector2(0, 0.5f), new Vector2(150, 130), new Vector2(Theme.Margin, 0));
        var titleNode = Ui.Node(header, "Title", new Vector2(0.5f, 0.5f), new Vector2(560, 160), new Vector2(-40, 0));
        var titleText = Ui.Label(titleNode, title, Theme.TitleSize * 0.82f, Theme.Gold, TextAnchor.MiddleCenter, bold: true);
        var jewels = SpriteCounter.Create(header, "Jewels", 0, 250, 96, () => GameManager.Instance?.Jewel ?? 0);
        jewels.GameObject.GetComponent<RectTransform>()!.Place(new Vector2(1, 0.5f), new Vector2(250, 96), new Vector2(-Theme.Margin * 0.6f, 0));

        var body = Kit.Fill(canvas, "Body", 0, 0, Theme.HeaderHeight, 0);
        var keys = host.CreateObject("Keys").AddComponent<EscapeKey>();
        keys.back = back;
        host.CreateObject("Music").AddComponent<MenuMusic>();
        return new Parts { Canvas = canvas, Body = body, Title = titleText, Back = backButton };
    }

    public static string Num(int n) => n.ToString(CultureInfo.InvariantCulture);

    /// <summary>An integer scene parameter: missing, empty or not a number gives the default; the value is kept within its range.</summary>
    public static int IntParam(string key, int missing, int min, int max) => Math.Clamp(Scenes.GetIntParam(key, missing), min, max);

    /// <summary>A picture placed at a fixed point of its parent.</summary>
    public static GameObject At(GameObject parent, string name, Vector2 anchor, Vector2 size, Vector2 position)
    {
        var obj = Kit.Box(parent, name, size.X, size.Y);
        obj.GetComponent<RectTransform>()!.Place(anchor, size, position);
        return obj;
    }

    /// <summary>Escape closes the popup on top, or else does what the back button does.</summary>
    private sealed class EscapeKey : Component
    {
        public Action? back;

        protected override void Update()
        {
            if (!Host.Input.KeyPressed(Key.Escape))
                return;
            var popup = Host.FindAll<Popup>().LastOrDefault(p => p.IsShown);
            if (popup != null)
                popup.Hide();
            else
                back?.Invoke();
        }
    }

    private sealed class MenuMusic : Component
    {
        protected override void Start() => BGMManager.Instance?.PlayMainBGM();
    }
}
