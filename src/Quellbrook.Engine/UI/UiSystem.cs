using System.Numerics;

namespace Quellbrook.Engine;

/// <summary>
/// The interface's side of the host: first in line for pointer events, it finds the topmost element under the
/// pointer (the last drawn raycast target), presses and clicks buttons, focuses inputs, drags and wheels scroll
/// views. It also lays the canvases out into a list of draw commands for the desktop renderer.
/// Draw order: canvases by sorting order, then parents before children and siblings in order.
/// </summary>
public sealed partial class UiSystem : IPointerConsumer
{
    /// <summary>Pointer travel in pixels after which a press on a scroll view becomes a drag.</summary>
    public const float DragThreshold = 12f;

    private readonly GameHost _host;
    private readonly List<Canvas> _canvases = new();
    private GameObject? _pressedObject;
    private ScrollRect? _pressedScroll;
    private Component? _pressedHandler;
    private Vector2 _pressPoint;
    private Vector2 _lastPoint;
    private bool _dragging;
    private PointerButton _pressedButton;

    private UiSystem(GameHost host) => _host = host;

    /// <summary>The host's interface system, made (and put first among its pointer consumers) on first use.</summary>
    public static UiSystem For(GameHost host)
    {
        var s = host.GetService<UiSystem>();
        if (s == null)
        {
            s = new UiSystem(host);
            host.SetService(s);
            host.PointerConsumers.Insert(0, s);
        }
        return s;
    }

    public ITextMetrics Metrics => _host.GetService<ITextMetrics>() ?? HeadlessTextMetrics.Instance;

    public IReadOnlyList<Canvas> Canvases => _canvases;
    public Selectable? PressedSelectable { get; private set; }
    public Selectable? HoveredSelectable { get; private set; }
    public InputField? FocusedInput { get; internal set; }

    /// <summary>The screen's safe area in pixels (x, y, width, height): the whole play area on desktop.</summary>
    public (float X, float Y, float Width, float Height) SafeArea => _host.Screen.SafeArea;

    internal void Register(Canvas c)
    {
        if (!_canvases.Contains(c))
            _canvases.Add(c);
    }

    internal void Unregister(Canvas c) => _canvases.Remove(c);

    private readonly List<Canvas> _ordered = new();

    /// <summary>Live canvases by sorting order, ties in registration order; into a reused list, as this runs every frame.</summary>
    private List<Canvas> Ordered()
    {
        _ordered.Clear();
        foreach (var c in _canvases)
        {
            if (!c.IsActiveAndEnabled || c.GameObject.DestroyRequested)
                continue;
            var at = _ordered.Count;
            while (at > 0 && _ordered[at - 1].sortingOrder > c.sortingOrder)
                at--;
            _ordered.Insert(at, c);
        }
        return _ordered;
    }

    // ---- walking the interface ----

    private delegate void Visitor(GameObject obj, in UiNode node, Rect? clip, bool raycastable);

    private void Walk(Visitor visit)
    {
        var ordered = Ordered();
        for (var i = 0; i < ordered.Count; i++)
        {
            var c = ordered[i];
            var rt = c.GameObject.GetComponent<RectTransform>();
            if (rt != null)
                Visit(c.GameObject, rt, UiLayout.CanvasNode(c), null, true, visit);
        }
    }

    private static void Visit(GameObject obj, RectTransform rt, UiNode node, Rect? clip, bool raycastable, Visitor visit)
    {
        if (obj.GetComponent<CanvasGroup>() is { blocksRaycasts: false })
            raycastable = false;
        visit(obj, node, clip, raycastable);
        if (obj.ChildCount == 0)
            return;
        var childClip = clip;
        if (obj.GetComponent<RectMask2D>() is { Enabled: true })
            childClip = clip is { } outer ? outer.Intersect(node.ScreenBounds) : node.ScreenBounds;
        var group = obj.GetComponent<LayoutGroup>();
        var arranged = group is { IsActiveAndEnabled: true } ? group.Arrange(node.Rect) : null;
        var children = obj.Children;
        for (var i = 0; i < children.Count; i++)
        {
            var child = children[i];
            if (!child.ActiveSelf || child.DestroyRequested)
                continue;
            var crt = child.GetComponent<RectTransform>();
            if (crt == null)
                continue;
            Visit(child, crt, UiLayout.Child(crt, rt, node, arranged), childClip, raycastable, visit);
        }
    }

    // ---- pointer ray cast ----

    /// <summary>Every raycast target under the screen point, topmost first.</summary>
    public List<Graphic> RaycastAll(Vector2 screen)
    {
        var hits = new List<Graphic>();
        _rayPoint = screen;
        _rayHits = hits;
        try
        {
            Walk(_rayVisitor ??= RayVisit);
        }
        finally
        {
            _rayHits = null;
        }
        hits.Reverse();
        return hits;
    }

    // The walks' visitors are made once and read their inputs from these: the interface is walked every frame.
    private Vector2 _rayPoint;
    private List<Graphic>? _rayHits;
    private Visitor? _rayVisitor;
    private List<UiDrawCommand>? _drawInto;
    private Visitor? _drawVisitor;

    private void RayVisit(GameObject obj, in UiNode node, Rect? clip, bool raycastable)
    {
        if (!raycastable)
            return;
        var screen = _rayPoint;
        var components = obj.Components;
        for (var i = 0; i < components.Count; i++)
            if (components[i] is Graphic { IsDestroyed: false } g && g.raycastTarget && g.Enabled && node.ContainsScreen(screen)
                && (clip == null || clip.Value.Contains(screen)))
                _rayHits!.Add(g);
    }

    /// <summary>The topmost raycast target under the screen point, or null.</summary>
    public Graphic? Raycast(Vector2 screen)
    {
        var all = RaycastAll(screen);
        return all.Count > 0 ? all[0] : null;
    }

    public bool IsPointerOverUIObject(Vector2 screen) => Raycast(screen) != null;

    /// <summary>Whether the pointer's current position is over any interface element.</summary>
    public bool IsPointerOverUIObject() => IsPointerOverUIObject(_host.Input.PointerPosition);

    // ---- pointer events ----

    public bool HandlePointer(PointerEvent e)
    {
        switch (e.Type)
        {
            case PointerEventType.Down:
                return Down(e.Position, e.Button);
            case PointerEventType.Up:
                return Up(e.Position, e.Button);
            case PointerEventType.Move:
                return Move(e.Position);
            case PointerEventType.Leave:
                HoveredSelectable = null;
                return false;
            case PointerEventType.Wheel:
                var hit = Raycast(e.Position);
                if (hit == null)
                    return false;
                hit.GameObject.GetComponentInParent<ScrollRect>()?.Wheel(e.Wheel);
                return true;
            default:
                return false;
        }
    }

    private static Component? HandlerOf(GameObject obj)
    {
        for (var o = obj; o != null; o = o.Parent)
        {
            foreach (var c in o.Components)
                if (!c.IsDestroyed && c.Enabled && (c is Selectable || c is IUiClickHandler || c is IUiPointerHandler))
                    return c;
        }
        return null;
    }

    private bool Down(Vector2 p, PointerButton button)
    {
        // One press at a time: the other button, while one is held, is the interface's and does nothing.
        if (_pressedObject != null)
            return true;
        var hit = Raycast(p);
        var handler = hit == null ? null : HandlerOf(hit.GameObject);
        // The mouse or a finger took over: the keys' focus ring goes.
        FocusedSelectable = null;
        if (FocusedInput != null && handler != FocusedInput)
            FocusedInput.DeactivateInputField();
        if (hit == null)
            return false;
        // The right button presses no button and scrolls no list; over the interface it is swallowed.
        if (button == PointerButton.Secondary && handler is not IUiPointerHandler)
            return true;
        _pressedObject = hit.GameObject;
        _pressedHandler = handler;
        _pressedButton = button;
        _pressPoint = _lastPoint = p;
        _dragging = false;
        if (handler is IUiPointerHandler surface)
        {
            _pressedScroll = null;
            PressedSelectable = null;
            surface.OnUiPointerDown(p, button);
            return true;
        }
        _pressedScroll = hit.GameObject.GetComponentInParent<ScrollRect>();
        PressedSelectable = handler is Selectable s && s.IsInteractable() ? s : null;
        PressedSelectable?.OnPress();
        return true;
    }

    private bool Move(Vector2 p)
    {
        var over = Raycast(p);
        HoveredSelectable = over == null ? null : HandlerOf(over.GameObject) as Selectable;
        if (_pressedObject == null)
            return over != null;
        if (_pressedHandler is IUiPointerHandler surface)
        {
            if (_pressedHandler.IsActiveAndEnabled)
                surface.OnUiPointerDrag(_lastPoint, p);
            _lastPoint = p;
            return true;
        }
        if (!_dragging && _pressedScroll != null && Vector2.Distance(p, _pressPoint) > DragThreshold)
        {
            _dragging = true;
            _pressedScroll?.BeginDrag();
            PressedSelectable = null;
            _pressedHandler = null;
            _lastPoint = _pressPoint;
        }
        if (_dragging)
            _pressedScroll?.Drag(p - _lastPoint);
        _lastPoint = p;
        return true;
    }

    private bool Up(Vector2 p, PointerButton button)
    {
        if (_pressedObject == null)
            return false;
        if (button != _pressedButton)
            return true;
        if (_pressedHandler is IUiPointerHandler surface)
        {
            // Where the button came up is a sample too: a press, a move and a release inside one frame is a drag.
            if (_pressedHandler.IsActiveAndEnabled && p != _lastPoint)
                surface.OnUiPointerDrag(_lastPoint, p);
            if (_pressedHandler.IsActiveAndEnabled)
                surface.OnUiPointerUp(p);
        }
        else if (_dragging)
        {
            _pressedScroll?.Drag(p - _lastPoint);
            _pressedScroll?.EndDrag();
        }
        else if (_pressedHandler != null && _pressedHandler.IsActiveAndEnabled)
        {
            var over = Raycast(p);
            if (over != null && HandlerOf(over.GameObject) == _pressedHandler)
            {
                if (_pressedHandler is Selectable s && s.IsInteractable())
                    s.OnClick();
                else if (_pressedHandler is IUiClickHandler h)
                    h.OnUiClick();
            }
        }
        _pressedObject = null;
        _pressedHandler = null;
        _pressedScroll = null;
        PressedSelectable = null;
        _dragging = false;
        return true;
    }

    // ---- drawing ----

    /// <summary>Lays out every canvas into draw commands (into <paramref name="into"/>, cleared first). Changes no state.</summary>
    public List<UiDrawCommand> BuildDrawList(List<UiDrawCommand>? into = null)
    {
        var list = into ?? new List<UiDrawCommand>();
        list.Clear();
        _drawInto = list;
        try
        {
            Walk(_drawVisitor ??= DrawVisit);
        }
        finally
        {
            _drawInto = null;
        }
        AddFocusRing(list);
        return list;
    }

    private void DrawVisit(GameObject obj, in UiNode node, Rect? clip, bool raycastable)
    {
        var list = _drawInto!;
        var components = obj.Components;
        for (var i = 0; i < components.Count; i++)
        {
            var g = components[i];
            if (!g.Enabled || g.IsDestroyed)
                continue;
            if (g is Image image)
                UiDrawing.AddImage(list, image, node, clip);
            else if (g is Text text)
                UiDrawing.AddText(list, text, node, clip);
        }
    }
}
