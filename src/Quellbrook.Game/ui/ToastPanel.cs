using System.Numerics;
using Quellbrook.Engine;
using Quellbrook.Game.Catalogue;

namespace Quellbrook.Game.UI;

/// <summary>
/// The "ToastPanel" resource: a banner near the top of the screen that slides in, stays about 2.5 seconds, fades
/// out and removes itself. Banners shown together stack downwards, each readable, the newest drawn on top. It
/// never takes a press, so play goes on under it.
/// </summary>
public class ToastPanel : Component
{
    public const float SlideSeconds = 0.25f;
    public const float StaySeconds = 2.5f;
    public const float FadeSeconds = 0.4f;
    public const float Top = 170;
    public const float Step = 250;

    public CanvasGroup? group;
    public RectTransform? bg;

    private float _age;

    /// <summary>Place in the stack: how many older banners were still showing when this one came.</summary>
    public int slot;

    public static readonly Prefab Prefab = new("ToastPanel", Build);

    public float Age => _age;

    private static void Build(GameObject root)
    {
        var host = root.Host;
        var rt = root.AddComponent<RectTransform>();
        rt.Stretch();
        rt.ignoreLayout = true;
        var panel = root.AddComponent<ToastPanel>();
        panel.group = root.AddComponent<CanvasGroup>();
        panel.group.blocksRaycasts = false;
        var bg = host.CreateObject("Popup_bg", root);
        panel.bg = bg.AddComponent<RectTransform>().Place(new Vector2(0.5f, 1), new Vector2(960, 230), new Vector2(0, -Top));
        Ui.Panel(bg, host.Resources.LoadTexture(AssetPaths.ToastFrame) ?? host.Resources.LoadTexture(AssetPaths.PanelDark), new Color(1f, 1f, 1f, 0.97f), Theme.PanelBorder);
        var title = Ui.Node(bg, "Text_title", new Vector2(0.5f, 1), new Vector2(880, 74), new Vector2(0, -26));
        Ui.Label(title, "", Theme.HeadingSize * 0.85f, Theme.Gold, TextAnchor.MiddleCenter, bold: true);
        var desc = Ui.Node(bg, "Text_desc", new Vector2(0.5f, 0), new Vector2(880, 110), new Vector2(0, 24));
        Ui.Label(desc, "", Theme.BodySize * 0.9f, Theme.Ink);
        panel.Apply();
    }

    protected override void Start()
    {
        var parent = GameObject.Parent;
        if (parent == null)
            return;
        foreach (var other in parent.Children)
        {
            if (other == GameObject)
                break;
            if (other.GetComponent<ToastPanel>() is { } older && !older.IsDestroyed && older.GameObject.ActiveSelf && !older.Fading)
                slot = Math.Max(slot, older.slot + 1);
        }
        Apply();
    }

    /// <summary>Past its stay: on its way out, so a new banner may take its place.</summary>
    public bool Fading => _age >= SlideSeconds + StaySeconds;

    protected override void Update()
    {
        // A message to the player keeps its pace while a battle stands paused behind it.
        _age += Host.Time.unscaledDeltaTime;
        Apply();
        if (_age >= SlideSeconds + StaySeconds + FadeSeconds)
            Host.Destroy(GameObject);
    }

    private void Apply()
    {
        var slide = Math.Clamp(_age / SlideSeconds, 0f, 1f);
        var eased = 1f - (1f - slide) * (1f - slide);
        if (bg != null)
            bg.anchoredPosition = new Vector2(0, -Top - slot * Step + (1f - eased) * 260);
        if (group != null)
        {
            var fade = Math.Clamp((_age - SlideSeconds - StaySeconds) / FadeSeconds, 0f, 1f);
            group.alpha = Math.Min(eased, 1f - fade);
        }
    }
}
