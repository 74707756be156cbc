using System.Numerics;
using Quellbrook.Engine;

namespace Quellbrook.Game.UI;

/// <summary>Fits a panel laid out for 1920 × 1080 into the screen's safe area by its tighter side, once, when it starts.</summary>
public class SafeArea : Component
{
    public RectTransform? Panel;
    public Rect LastSafeArea;

    protected override void Start()
    {
        Panel = GetComponent<RectTransform>();
        Refresh();
    }

    public void Refresh()
    {
        var (x, y, w, h) = Host.Screen.SafeArea;
        var r = new Rect(x, y, w, h);
        if (r == LastSafeArea)
            return;
        ApplySafeArea(r);
    }

    public void ApplySafeArea(Rect r)
    {
        LastSafeArea = r;
        var s = r.width / r.height >= 1.7767777f ? r.height / 1080f : r.width / 1920f;
        // Screen rows run downwards and the panel's y upwards: an area nearer the top moves the panel up.
        GameObject.LocalPosition = new Vector3(r.x + r.width / 2 - Host.Screen.Width / 2, Host.Screen.Height / 2 - (r.y + r.height / 2), 0);
        var canvasScale = Panel?.canvas?.scaleFactor ?? 1f;
        var k = s / canvasScale;
        GameObject.LocalScale = new Vector3(k, k, k);
    }
}
