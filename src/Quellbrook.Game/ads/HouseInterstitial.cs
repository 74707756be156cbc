using System.Numerics;
using Quellbrook.Engine;
using Quellbrook.Game.Catalogue;
using Quellbrook.Game.UI;

namespace Quellbrook.Game.Ads;

/// <summary>
/// The shown house interstitial: a full-screen picture over every screen (it survives the scene change that
/// follows leaving a battle). The close button appears, and Escape starts to work, after <see cref="CloseDelay"/>
/// seconds; until then every press lands on the overlay.
/// </summary>
public sealed class HouseInterstitial : Component
{
    public const float CloseDelay = 3f;
    public const int SortingOrder = 1000;

    public Button? btn_close;
    public Text? text_countdown;
    public string promotion = "";

    private Action? _onClosed;
    private float _age;

    public float Age => _age;

    /// <summary>True while an interstitial covers the screen: the screen under it leaves Escape to it.</summary>
    public static bool IsShowing(GameHost host) => host.FindAll<HouseInterstitial>().Any(h => !h.IsDestroyed);
    public bool CanClose => _age >= CloseDelay;

    internal static HouseInterstitial Open(GameHost host, string promotion, Action onClosed)
    {
        var canvas = Canvas.Create(host, "HouseInterstitial", SortingOrder).GameObject;
        host.KeepAcrossScenes(canvas);
        var ad = canvas.AddComponent<HouseInterstitial>();
        ad.promotion = promotion;
        ad._onClosed = onClosed;

        var shade = Ui.Stretch(canvas, "Shade");
        Ui.Picture(shade, Texture.White, new Color(0, 0, 0, 0.92f), raycast: true);
        // The pictures are drawn for the reference canvas, so they keep their shape on a portrait screen.
        var picture = Ui.Node(canvas, "Picture", new Vector2(0.5f, 0.5f), new Vector2(ScreenService.ReferenceWidth, ScreenService.ReferenceHeight), Vector2.Zero);
        Ui.Picture(picture, host.Resources.LoadTexture(AssetPaths.HouseAd(promotion)));

        var (headline, line) = Words(promotion);
        var head = Ui.Node(canvas, "Text_headline", new Vector2(0.5f, 1), new Vector2(1000, 170), new Vector2(0, -260));
        Ui.Label(head, Tr.T(headline), Theme.TitleSize * 1.15f, Theme.Gold, TextAnchor.MiddleCenter, bold: true);
        var sub = Ui.Node(canvas, "Text_line", new Vector2(0.5f, 1), new Vector2(940, 160), new Vector2(0, -420));
        Ui.Label(sub, Tr.T(line), Theme.HeadingSize, Theme.Ink);

        var tag = Ui.Node(canvas, "AdTag", new Vector2(0, 1), new Vector2(150, 64), new Vector2(40, -40));
        Ui.Panel(tag, host.Resources.LoadTexture(AssetPaths.PanelDark), Color.White, 20);
        Ui.Label(Ui.Stretch(tag, "Text"), Tr.T("Ad"), Theme.SmallSize, Theme.Gold, bold: true);

        var countdown = Ui.Node(canvas, "Countdown", new Vector2(1, 1), new Vector2(120, 120), new Vector2(-40, -40));
        ad.text_countdown = Ui.Label(countdown, "3", Theme.HeadingSize, Theme.InkDim, bold: true);

        ad.btn_close = Ui.Button(canvas, "btn_close", new Vector2(1, 1), new Vector2(120, 120), new Vector2(-40, -40),
            host.Resources.LoadTexture(AssetPaths.Button("grey")), "X", Theme.HeadingSize, ad.Close);
        ad.btn_close.GameObject.SetActive(false);
        return ad;
    }

    private static (string Headline, string Line) Words(string promotion) => promotion switch
    {
        "hunts" => (Tr.Mark("Hunts"), Tr.Mark("The bosses are waiting. Take on a hunt!")),
        "challenge" => (Tr.Mark("Unlimited Challenge"), Tr.Mark("How long can you last? Beat your best score.")),
        "shop" => (Tr.Mark("Item Shop"), Tr.Mark("Balls, potions and marbles for your next run.")),
        _ => (Tr.Mark("Rankings"), Tr.Mark("Climb the monthly leader boards.")),
    };

    protected override void Update()
    {
        _age += Host.Time.deltaTime;
        var left = (int)Math.Ceiling(CloseDelay - _age);
        if (text_countdown != null)
            text_countdown.text = left > 0 ? left.ToString(System.Globalization.CultureInfo.InvariantCulture) : "";
        if (CanClose && btn_close != null && !btn_close.GameObject.ActiveSelf)
            btn_close.GameObject.SetActive(true);
        if (CanClose && Host.Input.KeyPressed(Key.Escape))
            Close();
    }

    /// <summary>Closes the overlay; before the delay has passed nothing happens.</summary>
    public void Close()
    {
        if (!CanClose || IsDestroyed || _onClosed == null)
            return;
        var onClosed = _onClosed;
        _onClosed = null;
        Host.Destroy(GameObject);
        onClosed();
    }
}
