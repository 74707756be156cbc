using System.Numerics;

namespace Quellbrook.Engine;

/// <summary>
/// The rectangle of an interface element, laid out inside its parent's rectangle.
/// Interface units run with y UP (x right), as on a maths plane: anchor (0, 0) is the parent's bottom-left
/// corner, (1, 1) its top-right. The anchored position is the object's <see cref="GameObject.LocalPosition"/>
/// (x, y): the pivot's offset from the anchor point, so position tweens move 3D and interface objects alike.
/// Local scale and the rotation about z come from the object's transform and act about the pivot.
/// Screen pixels (pointer positions) run y down; <see cref="UiSystem"/> converts.
/// </summary>
public sealed class RectTransform : Component
{
    public Vector2 anchorMin { get; set; } = new(0.5f, 0.5f);
    public Vector2 anchorMax { get; set; } = new(0.5f, 0.5f);
    public Vector2 pivot { get; set; } = new(0.5f, 0.5f);
    public Vector2 sizeDelta { get; set; } = new(100f, 100f);

    public Vector2 anchoredPosition
    {
        get => new(GameObject.LocalPosition.X, GameObject.LocalPosition.Y);
        set => GameObject.LocalPosition = new Vector3(value.X, value.Y, GameObject.LocalPosition.Z);
    }

    /// <summary>When true, a list on the parent leaves this element where its own anchors put it.</summary>
    public bool ignoreLayout { get; set; }

    /// <summary>Anchors both at (x, y), pivot too, with the given size and position: the common "fixed box" set-up.</summary>
    public RectTransform Place(Vector2 anchor, Vector2 size, Vector2 position)
    {
        anchorMin = anchor;
        anchorMax = anchor;
        pivot = anchor;
        sizeDelta = size;
        anchoredPosition = position;
        return this;
    }

    /// <summary>Fills the parent's rectangle, inset by the given margins.</summary>
    public RectTransform Stretch(float left = 0, float right = 0, float top = 0, float bottom = 0)
    {
        anchorMin = Vector2.Zero;
        anchorMax = Vector2.One;
        pivot = new Vector2(0.5f, 0.5f);
        sizeDelta = new Vector2(-(left + right), -(top + bottom));
        anchoredPosition = new Vector2((left - right) * 0.5f, (bottom - top) * 0.5f);
        return this;
    }

    public RectTransform? parentRect => GameObject.Parent?.GetComponent<RectTransform>();

    public Canvas? canvas => GameObject.GetComponentInParent<Canvas>();

    /// <summary>The rectangle in its own units, relative to the pivot (x, y is the bottom-left corner).</summary>
    public Rect rect => UiLayout.Resolve(this).Rect;

    /// <summary>Local interface units to screen pixels.</summary>
    public Matrix3x2 LocalToScreen => UiLayout.Resolve(this).ToScreen;

    /// <summary>The four corners in screen pixels: bottom-left, top-left, top-right, bottom-right.</summary>
    public Vector2[] GetScreenCorners()
    {
        var n = UiLayout.Resolve(this);
        var r = n.Rect;
        return
        [
            Vector2.Transform(new Vector2(r.xMin, r.yMin), n.ToScreen),
            Vector2.Transform(new Vector2(r.xMin, r.yMax), n.ToScreen),
            Vector2.Transform(new Vector2(r.xMax, r.yMax), n.ToScreen),
            Vector2.Transform(new Vector2(r.xMax, r.yMin), n.ToScreen),
        ];
    }

    /// <summary>The axis-aligned bounds of the element on screen, in pixels (y down).</summary>
    public Rect GetScreenRect()
    {
        var c = GetScreenCorners();
        var x0 = c.Min(p => p.X);
        var y0 = c.Min(p => p.Y);
        return Rect.MinMax(x0, y0, c.Max(p => p.X), c.Max(p => p.Y));
    }

    /// <summary>Whether a screen point lies inside the rectangle (rotation and scale included).</summary>
    public bool ContainsScreenPoint(Vector2 screen)
    {
        var n = UiLayout.Resolve(this);
        return n.ContainsScreen(screen);
    }
}
