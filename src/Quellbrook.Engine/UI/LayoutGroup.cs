using System.Numerics;

namespace Quellbrook.Engine;

/// <summary>
/// Lays its active children out in a row or a column, in sibling order, overriding their anchors and positions.
/// Each child keeps its own size along the list; with <see cref="childControlWidth"/> / <see cref="childControlHeight"/>
/// it takes the list's inner size across it.
/// </summary>
public abstract class LayoutGroup : Component
{
    public float spacing { get; set; }
    public Padding padding { get; set; }
    public TextAnchor childAlignment { get; set; } = TextAnchor.UpperLeft;
    public bool childControlWidth { get; set; }
    public bool childControlHeight { get; set; }

    protected abstract bool Vertical { get; }

    // Kept between calls: the interface is laid out every frame. A result stays valid until this group is arranged
    // again, which its own children's placement never asks for.
    private readonly List<(RectTransform Rt, Vector2 Size)> _items = new();
    private readonly List<(RectTransform, Vector2, Vector2)> _result = new();

    internal IReadOnlyList<(RectTransform Rt, Vector2 Pivot, Vector2 Size)> Arrange(Rect area)
    {
        var inner = Rect.MinMax(area.xMin + padding.left, area.yMin + padding.bottom, area.xMax - padding.right, area.yMax - padding.top);
        var items = _items;
        items.Clear();
        var children = GameObject.Children;
        for (var c = 0; c < children.Count; c++)
        {
            var child = children[c];
            if (!child.ActiveSelf || child.DestroyRequested)
                continue;
            var rt = child.GetComponent<RectTransform>();
            if (rt == null || rt.ignoreLayout)
                continue;
            var size = UiLayout.Place(rt, inner).Size;
            if (childControlWidth)
                size.X = Vertical ? inner.width : size.X;
            if (childControlHeight)
                size.Y = Vertical ? size.Y : inner.height;
            items.Add((rt, size));
        }
        var total = spacing * Math.Max(0, items.Count - 1);
        for (var i = 0; i < items.Count; i++)
            total += Vertical ? items[i].Size.Y : items[i].Size.X;
        var result = _result;
        result.Clear();
        var h = TextAnchorMath.Horizontal(childAlignment);
        var v = TextAnchorMath.Vertical(childAlignment);
        if (Vertical)
        {
            var top = inner.yMax - (inner.height - total) * v;
            foreach (var (rt, size) in items)
            {
                var left = inner.xMin + (inner.width - size.X) * h;
                result.Add((rt, new Vector2(left + size.X * rt.pivot.X, top - size.Y + size.Y * rt.pivot.Y), size));
                top -= size.Y + spacing;
            }
        }
        else
        {
            var left = inner.xMin + (inner.width - total) * h;
            foreach (var (rt, size) in items)
            {
                var bottom = inner.yMin + (inner.height - size.Y) * (1f - v);
                result.Add((rt, new Vector2(left + size.X * rt.pivot.X, bottom + size.Y * rt.pivot.Y), size));
                left += size.X + spacing;
            }
        }
        return result;
    }

    /// <summary>The size that holds every child with the padding and spacing.</summary>
    internal Vector2 PreferredSize(Rect area)
    {
        var placed = Arrange(area);
        float along = 0, across = 0;
        for (var i = 0; i < placed.Count; i++)
        {
            var size = placed[i].Size;
            along += Vertical ? size.Y : size.X;
            across = Math.Max(across, Vertical ? size.X : size.Y);
        }
        along += spacing * Math.Max(0, placed.Count - 1);
        return Vertical
            ? new Vector2(across + padding.left + padding.right, along + padding.top + padding.bottom)
            : new Vector2(along + padding.left + padding.right, across + padding.top + padding.bottom);
    }
}
