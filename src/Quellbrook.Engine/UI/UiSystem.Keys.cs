using System.Numerics;

namespace Quellbrook.Engine;

/// <summary>
/// The keyboard's way through the interface: the arrows move the focus to the nearest element in their direction,
/// Tab and Shift+Tab through the elements in drawing order, Enter and Space do what a click on the focused element
/// does. Only what a click could reach takes the focus: an element under a popup, or hidden, is passed over.
/// </summary>
public sealed partial class UiSystem
{
    /// <summary>The thickness of the ring round the focused element, in reference pixels.</summary>
    public const float FocusRingWidth = 8f;

    public static readonly Color FocusRingColor = new(1f, 0.86f, 0.3f);

    private readonly List<Selectable> _focusable = new();
    private Visitor? _focusVisitor;

    /// <summary>The element the keys work on, or null (until a key moves the focus, and after the pointer is used).</summary>
    public Selectable? FocusedSelectable { get; private set; }

    /// <summary>Gives <paramref name="s"/> the focus (null takes it away); an element in a list is scrolled into view.</summary>
    public void Focus(Selectable? s)
    {
        FocusedSelectable = s;
        if (s != null)
            ScrollIntoView(s);
    }

    /// <summary>The elements that can take the focus now, in drawing order.</summary>
    public IReadOnlyList<Selectable> Focusable()
    {
        _focusable.Clear();
        Walk(_focusVisitor ??= FocusVisit);
        _focusable.RemoveAll(s => !Reachable(s));
        return _focusable;
    }

    private void FocusVisit(GameObject obj, in UiNode node, Rect? clip, bool raycastable)
    {
        if (!raycastable)
            return;
        foreach (var c in obj.Components)
            if (c is Selectable { IsDestroyed: false } s && s.IsInteractable() && s.GameObject.GetComponent<RectTransform>() != null)
                _focusable.Add(s);
    }

    // What a click at the element's middle would press; an element scrolled out of its list counts when the list
    // itself can be clicked.
    private bool Reachable(Selectable s)
    {
        if (!s.IsInteractable() || s.GameObject.DestroyRequested)
            return false;
        var centre = s.GameObject.GetComponent<RectTransform>()!.GetScreenRect().center;
        if (s.GameObject.GetComponentInParent<ScrollRect>() is { viewport: { } viewport } scroll)
        {
            var view = viewport.GetScreenRect();
            if (!view.Contains(centre))
                return Raycast(view.center) is { } top && top.GameObject.GetComponentInParent<ScrollRect>() == scroll;
        }
        var hit = Raycast(centre);
        return hit != null && HandlerOf(hit.GameObject) == s;
    }

    private void ScrollIntoView(Selectable s)
    {
        if (s.GameObject.GetComponentInParent<ScrollRect>() is not { viewport: { } viewport } scroll)
            return;
        var rt = s.GameObject.GetComponent<RectTransform>()!;
        var view = viewport.GetScreenRect();
        for (var i = 0; i < 200; i++)
        {
            var centre = rt.GetScreenRect().center;
            if (view.Contains(centre))
                return;
            var before = centre;
            scroll.Wheel(centre.Y > view.center.Y ? -1 : 1);
            if (rt.GetScreenRect().center == before)
                return;
        }
    }

    /// <summary>The frame's keys, after its pointer events; a text field being typed in keeps them to itself.</summary>
    internal void HandleKeys()
    {
        var input = _host.Input;
        if (FocusedSelectable is { } f && (f.IsDestroyed || !Reachable(f)))
            FocusedSelectable = null;
        if (input.KeysThisFrame.Count == 0 || input.KeysSteerPointer || FocusedInput != null)
            return;
        foreach (var key in input.KeysThisFrame)
        {
            switch (key)
            {
                case Key.Tab:
                    Cycle(+1);
                    break;
                case Key.BackTab:
                    Cycle(-1);
                    break;
                case Key.Up:
                    MoveFocus(new Vector2(0, -1));
                    break;
                case Key.Down:
                    MoveFocus(new Vector2(0, 1));
                    break;
                case Key.Left when FocusedSelectable?.OnStep(-1) != true:
                    MoveFocus(new Vector2(-1, 0));
                    break;
                case Key.Right when FocusedSelectable?.OnStep(+1) != true:
                    MoveFocus(new Vector2(1, 0));
                    break;
                case Key.Enter or Key.Space when FocusedSelectable is { } pressed:
                    pressed.OnSubmit();
                    break;
            }
            // A press may have changed the screen: the next key looks at it afresh.
            if (FocusedSelectable is { } still && (still.IsDestroyed || !Reachable(still)))
                FocusedSelectable = null;
        }
    }

    private void Cycle(int direction)
    {
        var all = Focusable();
        if (all.Count == 0)
            return;
        var at = FocusedSelectable == null ? -1 : IndexOf(all, FocusedSelectable);
        var next = at < 0 ? (direction > 0 ? 0 : all.Count - 1) : (at + direction + all.Count) % all.Count;
        Focus(all[next]);
    }

    private static int IndexOf(IReadOnlyList<Selectable> all, Selectable s)
    {
        for (var i = 0; i < all.Count; i++)
            if (all[i] == s)
                return i;
        return -1;
    }

    /// <summary>
    /// The next row (or column) in the direction, and in it the element nearest across: a list of rows is walked
    /// row by row, whatever their widths.
    /// </summary>
    private void MoveFocus(Vector2 direction)
    {
        var all = Focusable();
        if (all.Count == 0)
            return;
        if (FocusedSelectable == null)
        {
            Focus(all[0]);
            return;
        }
        var box = FocusedSelectable.GameObject.GetComponent<RectTransform>()!.GetScreenRect();
        var from = box.center;
        var band = 0.5f * MathF.Abs(Vector2.Dot(new Vector2(box.width, box.height), direction));
        var nearest = float.MaxValue;
        foreach (var s in all)
        {
            var ahead = Vector2.Dot(CentreOf(s) - from, direction);
            if (s != FocusedSelectable && ahead >= 1f && ahead < nearest)
                nearest = ahead;
        }
        if (nearest == float.MaxValue)
            return;
        Selectable? best = null;
        var bestAside = float.MaxValue;
        foreach (var s in all)
        {
            var d = CentreOf(s) - from;
            var ahead = Vector2.Dot(d, direction);
            if (s == FocusedSelectable || ahead < 1f || ahead > nearest + band)
                continue;
            var aside = MathF.Abs(direction.X * d.Y - direction.Y * d.X);
            if (aside < bestAside)
            {
                bestAside = aside;
                best = s;
            }
        }
        if (best != null)
            Focus(best);
    }

    private static Vector2 CentreOf(Selectable s) => s.GameObject.GetComponent<RectTransform>()!.GetScreenRect().center;

    private void AddFocusRing(List<UiDrawCommand> list)
    {
        if (FocusedSelectable is not { IsDestroyed: false } s || !s.IsActiveAndEnabled || s.GameObject.GetComponent<RectTransform>() is not { } rt)
            return;
        var r = rt.GetScreenRect();
        var scale = _host.Screen.Width / (float)ScreenService.ReferenceWidth;
        var w = MathF.Max(2f, FocusRingWidth * scale);
        Rect? clip = s.GameObject.GetComponentInParent<ScrollRect>() is { viewport: { } viewport } ? viewport.GetScreenRect() : null;
        var x0 = r.xMin - w;
        var y0 = r.yMin - w;
        var x1 = r.xMax + w;
        var y1 = r.yMax + w;
        var whole = new Rect(0, 0, 1, 1);
        UiDrawing.Quad(list, Texture.White, Matrix3x2.Identity, Rect.MinMax(x0, y0, x1, y0 + w), whole, FocusRingColor, clip);
        UiDrawing.Quad(list, Texture.White, Matrix3x2.Identity, Rect.MinMax(x0, y1 - w, x1, y1), whole, FocusRingColor, clip);
        UiDrawing.Quad(list, Texture.White, Matrix3x2.Identity, Rect.MinMax(x0, y0 + w, x0 + w, y1 - w), whole, FocusRingColor, clip);
        UiDrawing.Quad(list, Texture.White, Matrix3x2.Identity, Rect.MinMax(x1 - w, y0 + w, x1, y1 - w), whole, FocusRingColor, clip);
    }
}
