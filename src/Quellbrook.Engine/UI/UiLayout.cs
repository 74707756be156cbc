using System.Numerics;

namespace Quellbrook.Engine;

/// <summary>
/// Resolves rectangles from anchors, pivots, sizes, lists and size fitters. Layout is computed from the current
/// state whenever it is asked for, so it never lags behind a change and drawing never has to store anything.
/// </summary>
internal static class UiLayout
{
    public static UiNode Resolve(RectTransform rt)
    {
        var canvas = rt.GameObject.GetComponent<Canvas>();
        if (canvas != null)
            return CanvasNode(canvas);
        var parent = rt.parentRect;
        if (parent == null)
            return Make(rt, Place(rt, ScreenRect(rt.Host)), Matrix3x2.CreateScale(1, -1) * Matrix3x2.CreateTranslation(0, rt.Host.Screen.Height));
        return Child(rt, parent, Resolve(parent));
    }

    public static UiNode CanvasNode(Canvas c)
    {
        var size = c.size;
        var s = c.scaleFactor;
        var rect = new Rect(-size.X / 2, -size.Y / 2, size.X, size.Y);
        return new UiNode(rect, Matrix3x2.CreateScale(s, -s) * Matrix3x2.CreateTranslation(c.Host.Screen.Width / 2f, c.Host.Screen.Height / 2f));
    }

    private static Rect ScreenRect(GameHost host) => new(0, 0, host.Screen.Width, host.Screen.Height);

    /// <summary>A child's node given its parent's; <paramref name="arranged"/> carries a list's placement when known.</summary>
    public static UiNode Child(RectTransform rt, RectTransform parent, UiNode parentNode, IReadOnlyList<(RectTransform Rt, Vector2 Pivot, Vector2 Size)>? arranged = null)
    {
        var group = parent.GameObject.GetComponent<LayoutGroup>();
        if (group is { IsActiveAndEnabled: true } && !rt.ignoreLayout)
        {
            arranged ??= group.Arrange(parentNode.Rect);
            for (var i = 0; i < arranged.Count; i++)
                if (arranged[i].Rt == rt)
                    return Make(rt, (arranged[i].Pivot, arranged[i].Size), parentNode.ToScreen);
        }
        return Make(rt, Place(rt, parentNode.Rect), parentNode.ToScreen);
    }

    /// <summary>Pivot position (in the parent's units) and size from anchors, offsets and a size fitter.</summary>
    public static (Vector2 Pivot, Vector2 Size) Place(RectTransform rt, Rect parent)
    {
        var aMin = parent.min + rt.anchorMin * parent.size;
        var aMax = parent.min + rt.anchorMax * parent.size;
        var size = aMax - aMin + rt.sizeDelta;
        var fitter = rt.GameObject.GetComponent<ContentSizeFitter>();
        if (fitter is { Enabled: true })
        {
            var preferred = PreferredSize(rt, size);
            if (fitter.horizontalFit == FitMode.PreferredSize)
                size.X = preferred.X;
            if (fitter.verticalFit == FitMode.PreferredSize)
                size.Y = preferred.Y;
        }
        var pivot = aMin + (aMax - aMin) * rt.pivot + rt.anchoredPosition;
        return (pivot, size);
    }

    /// <summary>What the element's content asks for: a list's extent, else a text's measured size, else its own size.</summary>
    public static Vector2 PreferredSize(RectTransform rt, Vector2 current)
    {
        var group = rt.GameObject.GetComponent<LayoutGroup>();
        if (group is { Enabled: true })
            return group.PreferredSize(new Rect(0, 0, current.X, current.Y));
        var text = rt.GameObject.GetComponent<Text>();
        if (text != null)
            return new Vector2(text.preferredWidth, text.preferredHeight);
        return current;
    }

    public static UiNode Make(RectTransform rt, (Vector2 Pivot, Vector2 Size) placed, Matrix3x2 parentToScreen)
    {
        var (pivotPos, size) = placed;
        var rect = new Rect(-rt.pivot.X * size.X, -rt.pivot.Y * size.Y, size.X, size.Y);
        var s = rt.GameObject.LocalScale;
        var q = rt.GameObject.LocalRotation;
        var local = Matrix3x2.CreateScale(s.X, s.Y);
        if (q != Quaternion.Identity)
            local *= Matrix3x2.CreateRotation(rt.GameObject.LocalEulerAngles.Z * MathUtil.Deg2Rad);
        local *= Matrix3x2.CreateTranslation(pivotPos);
        return new UiNode(rect, local * parentToScreen);
    }
}
