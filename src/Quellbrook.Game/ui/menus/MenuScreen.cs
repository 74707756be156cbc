using System.Numerics;
using Quellbrook.Engine;
using Quellbrook.Game.Catalogue;
using Quellbrook.Game.Profile;

namespace Quellbrook.Game.UI;

/// <summary>
/// The frame every menu screen shares: camera, backdrop, the canvas named "Canvas" (toasts look for it), a safe
/// area, a header with the back button, the title and the jewel counter, and a body the screen fills in
/// <see cref="Build"/>. Escape closes the popup on top, or else does what the back button does.
/// </summary>
/// <example>
/// <code>
/// sealed class HelloScene : MenuScreen
/// {
///     protected override string Title => "Hello";
///     protected override void Build() => Widgets.Button(Body, "btn_ok", "OK", Theme.Primary, 600, Theme.BigButtonHeight, GoBack);
/// }
/// MenuScreen.Register&lt;HelloScene&gt;(host, "HelloScene");
/// </code>
/// </example>
public abstract class MenuScreen : Component
{
    /// <summary>The screen's canvas ("Canvas"); popups and toasts go on it.</summary>
    public GameObject Canvas { get; private set; } = null!;

    /// <summary>The part of the canvas inside the screen's safe area.</summary>
    public GameObject Safe { get; private set; } = null!;

    public GameObject Header { get; private set; } = null!;

    /// <summary>Everything below the header; a column from the top unless the screen lays it out itself.</summary>
    public GameObject Body { get; private set; } = null!;

    public Text? TitleText { get; private set; }
    public Button? BackButton { get; private set; }
    public SpriteCounter? JewelCounter { get; private set; }

    private const float JewelWidth = 260;

    protected virtual string Title => "";

    /// <summary>False for a screen with no way back (the main menu).</summary>
    protected virtual bool HasBackButton => true;

    protected virtual bool ShowsJewels => true;

    /// <summary>False when the screen places the body's children itself.</summary>
    protected virtual bool BodyIsColumn => true;

    /// <summary>Where the body's column sits: at the top for lists, in the middle for a few big buttons.</summary>
    protected virtual TextAnchor BodyAlignment => TextAnchor.UpperCenter;

    /// <summary>Reads the scene parameters and state the title and body depend on; runs before anything is built.</summary>
    protected virtual void Prepare() { }

    /// <summary>Fills <see cref="Body"/> (and the header if the screen wants more there).</summary>
    protected abstract void Build();

    /// <summary>One step back through the screens, or to the main menu when nothing opened this one.</summary>
    public virtual void GoBack() => Scenes.BackOr(SceneNames.MainMenuScene);

    /// <summary>Escape with no popup open.</summary>
    protected virtual void OnEscape() => GoBack();

    protected virtual void PlayMusic() => BGMManager.Instance?.PlayMainBGM();

    protected override void Start() => PlayMusic();

    protected override void Update()
    {
        if (!Host.Input.KeyPressed(Key.Escape) || Ads.HouseInterstitial.IsShowing(Host))
            return;
        var popup = ModalPopup.Top(Host);
        if (popup != null)
        {
            if (popup.dismissable)
                popup.Cancel();
        }
        else
            OnEscape();
    }

    /// <summary>Registers a screen class under a scene name.</summary>
    public static void Register<T>(GameHost host, string sceneName) where T : MenuScreen, new() =>
        host.Scenes.Register(sceneName, h => Open<T>(h));

    /// <summary>Builds the frame and the screen <typeparamref name="T"/> into the current scene.</summary>
    public static T Open<T>(GameHost host) where T : MenuScreen, new()
    {
        GameManager.Create(host);
        BGMManager.Create(host);
        var cam = host.CreateObject("Main Camera");
        cam.AddComponent<Camera>().BackgroundColor = Theme.Background;

        var canvas = Engine.Canvas.Create(host, "Canvas").GameObject;
        var bg = Ui.Stretch(canvas, "Background");
        Ui.Picture(bg, host.Resources.LoadTexture(AssetPaths.BoxTexture(1, 'f')), Theme.BackdropTint);

        var safe = Widgets.Fill(canvas, "SafeArea");
        safe.AddComponent<SafeAreaInsets>();

        var header = Widgets.Fill(safe, "Header");
        var headerRt = header.GetComponent<RectTransform>()!;
        headerRt.anchorMin = new Vector2(0, 1);
        headerRt.anchorMax = new Vector2(1, 1);
        headerRt.pivot = new Vector2(0.5f, 1);
        headerRt.sizeDelta = new Vector2(0, Theme.HeaderHeight);
        headerRt.anchoredPosition = Vector2.Zero;

        var body = Widgets.Fill(safe, "Body", Theme.Margin, Theme.Margin, Theme.HeaderHeight + Theme.Gap, Theme.Margin);

        var screen = canvas.AddComponent<T>();
        screen.Canvas = canvas;
        screen.Safe = safe;
        screen.Header = header;
        screen.Body = body;
        screen.Prepare();
        screen.BuildHeader();
        if (screen.BodyIsColumn)
            Widgets.MakeColumn(body, Theme.Gap, screen.BodyAlignment);
        screen.Build();
        return screen;
    }

    private const float TitleSide = Theme.Margin + JewelWidth + Theme.Gap;

    // The canvas is at least the reference width wide.
    private const float TitleRoom = 1080 - 2 * TitleSide;

    /// <summary>Shows <paramref name="text"/> as the header title, shrunk to fit between the back button and the jewels.</summary>
    public void SetTitle(string text)
    {
        if (TitleText == null)
            return;
        TitleText.text = text;
        TitleText.fontSize = Theme.TitleSize;
        var wide = TitleText.preferredWidth;
        if (wide > TitleRoom)
            TitleText.fontSize = Math.Max(Theme.SmallSize, Theme.TitleSize * TitleRoom / wide);
    }

    private void BuildHeader()
    {
        if (HasBackButton)
        {
            var back = Widgets.Button(Header, "btn_back", "<", Theme.Quiet, 150, 130, () => GoBack(), Theme.TitleSize * 0.8f);
            back.GameObject.GetComponent<RectTransform>()!.Place(new Vector2(0, 0.5f), new Vector2(150, 130), new Vector2(Theme.Margin, 0));
            BackButton = back;
        }
        // The title stays centred on the screen, clear of the back button and the jewels.
        var title = Ui.Stretch(Header, "Title");
        title.GetComponent<RectTransform>()!.Stretch(TitleSide, TitleSide, 0, 0);
        TitleText = Ui.Label(title, "", Theme.TitleSize, Theme.Gold, TextAnchor.MiddleCenter, bold: true);
        TitleText.enableWordWrapping = false;
        SetTitle(Title);
        if (ShowsJewels)
        {
            JewelCounter = SpriteCounter.Create(Header, "Jewels", 0, JewelWidth, 96, () => GameManager.Instance?.Jewel ?? 0);
            var rt = JewelCounter.GameObject.GetComponent<RectTransform>()!;
            rt.Place(new Vector2(1, 0.5f), new Vector2(JewelWidth, 96), new Vector2(-Theme.Margin, 0));
        }
    }
}

/// <summary>Keeps its node inside the screen's safe area (notches and rounded corners), following changes.</summary>
public sealed class SafeAreaInsets : Component
{
    private (float, float, float, float) _applied = (-1, -1, -1, -1);

    protected override void Awake() => Apply();

    protected override void Update() => Apply();

    private void Apply()
    {
        var area = Host.Screen.SafeArea;
        if (area == _applied)
            return;
        _applied = area;
        var canvas = GameObject.GetComponentInParent<Canvas>();
        var scale = canvas?.scaleFactor ?? 1f;
        var (x, y, w, h) = area;
        // Screen rows run downwards: y is the top inset.
        GetComponent<RectTransform>()!.Stretch(x / scale, (Host.Screen.Width - x - w) / scale, y / scale, (Host.Screen.Height - y - h) / scale);
    }
}
