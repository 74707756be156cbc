using System.Numerics;

namespace Quellbrook.Engine;

/// <summary>
/// The root of an interface. Its rectangle is the whole screen, measured in interface units: the reference
/// resolution (1080 × 1920) is scaled to the screen by the smaller of the two factors, so the layout fits
/// whole on any shape of screen. Canvases draw above the 3D scene in <see cref="sortingOrder"/>.
/// </summary>
public sealed class Canvas : Component
{
    public Vector2 referenceResolution { get; set; } = new(ScreenService.ReferenceWidth, ScreenService.ReferenceHeight);
    public int sortingOrder { get; set; }

    /// <summary>Screen pixels per interface unit.</summary>
    public float scaleFactor
    {
        get
        {
            var sx = Host.Screen.Width / referenceResolution.X;
            var sy = Host.Screen.Height / referenceResolution.Y;
            var s = Math.Min(sx, sy);
            return s > 0 ? s : 1f;
        }
    }

    /// <summary>The canvas size in interface units.</summary>
    public Vector2 size => new(Host.Screen.Width / scaleFactor, Host.Screen.Height / scaleFactor);

    protected override void Awake()
    {
        if (GameObject.GetComponent<RectTransform>() == null)
            GameObject.AddComponent<RectTransform>();
        UiSystem.For(Host).Register(this);
    }

    protected override void OnDestroy() => UiSystem.For(Host).Unregister(this);

    /// <summary>A new canvas object at the root of the scene.</summary>
    public static Canvas Create(GameHost host, string name = "Canvas", int sortingOrder = 0)
    {
        var obj = host.CreateObject(name);
        var c = obj.AddComponent<Canvas>();
        c.sortingOrder = sortingOrder;
        return c;
    }
}
