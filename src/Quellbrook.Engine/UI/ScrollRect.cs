using System.Numerics;

namespace Quellbrook.Engine;

/// <summary>
/// A scroll view: <see cref="content"/> (a direct child of <see cref="viewport"/>) moves inside the viewport,
/// which clips it. Dragging and the wheel move it along the enabled axes, always kept within its bounds.
/// Normalised position: x 0 = left edge shown, 1 = right; y 1 = top shown, 0 = bottom.
/// </summary>
public sealed class ScrollRect : Component
{
    private RectTransform? _viewport;

    public RectTransform? content { get; set; }
    public bool horizontal { get; set; }
    public bool vertical { get; set; } = true;

    /// <summary>Interface units moved per wheel notch.</summary>
    public float scrollSensitivity { get; set; } = 80f;

    public UiEvent<Vector2> onValueChanged { get; } = new();

    /// <summary>The content keeps moving after a flick and slows down.</summary>
    public bool inertia { get; set; } = true;

    /// <summary>The share of the speed left after one second of gliding.</summary>
    public float decelerationRate { get; set; } = 0.135f;

    /// <summary>The glide speed in interface units per second.</summary>
    public Vector2 velocity { get; set; }

    public bool IsDragging => _dragging;

    private bool _dragging;
    private Vector2 _frameDrag;
    private long _releasedOnFrame = -1;

    public RectTransform viewport
    {
        get => _viewport ?? GameObject.GetComponent<RectTransform>() ?? GameObject.AddComponent<RectTransform>();
        set
        {
            _viewport = value;
            EnsureMask();
        }
    }

    public Vector2 normalizedPosition
    {
        get
        {
            var (b, v) = Bounds();
            return new Vector2(Normalized(v.xMin - b.xMin, b.width - v.width, 0f), Normalized(v.yMin - b.yMin, b.height - v.height, 1f));
        }
        set
        {
            if (content == null)
                return;
            var (b, v) = Bounds();
            var x = horizontal || !vertical ? Math.Clamp(value.X, 0f, 1f) : 0f;
            var y = Math.Clamp(value.Y, 0f, 1f);
            var dx = v.xMin - x * (b.width - v.width) - b.xMin;
            var dy = v.yMin - y * (b.height - v.height) - b.yMin;
            if (b.width <= v.width)
                dx = v.xMin - b.xMin;
            if (b.height <= v.height)
                dy = v.yMax - b.yMax;
            MoveContent(new Vector2(dx, dy));
        }
    }

    public float horizontalNormalizedPosition
    {
        get => normalizedPosition.X;
        set => normalizedPosition = normalizedPosition with { X = value };
    }

    public float verticalNormalizedPosition
    {
        get => normalizedPosition.Y;
        set => normalizedPosition = normalizedPosition with { Y = value };
    }

    private static float Normalized(float shown, float hidden, float whenFits) => hidden <= 1e-4f ? whenFits : Math.Clamp(shown / hidden, 0f, 1f);

    protected override void Awake() => EnsureMask();

    protected override void Update()
    {
        var dt = Host.Time.deltaTime;
        if (_dragging)
        {
            // The speed of the finger, smoothed over a few frames, becomes the glide when it lets go.
            if (dt > 0)
                velocity = Vector2.Lerp(velocity, _frameDrag / dt, 0.5f);
            _frameDrag = Vector2.Zero;
        }
        else if (inertia && velocity != Vector2.Zero && Host.Time.FrameCount != _releasedOnFrame && dt > 0)
        {
            var before = normalizedPosition;
            Scroll(velocity * dt);
            velocity *= MathF.Pow(decelerationRate, dt);
            // Stopped by an end of the list, or too slow to see.
            if (normalizedPosition == before || velocity.Length() < 2f)
                velocity = Vector2.Zero;
        }
        Clamp();
    }

    internal void BeginDrag()
    {
        _dragging = true;
        velocity = Vector2.Zero;
        _frameDrag = Vector2.Zero;
    }

    internal void EndDrag()
    {
        if (!_dragging)
            return;
        _dragging = false;
        if (_frameDrag != Vector2.Zero && Host.Time.deltaTime > 0)
            velocity = Vector2.Lerp(velocity, _frameDrag / Host.Time.deltaTime, 0.5f);
        _frameDrag = Vector2.Zero;
        _releasedOnFrame = Host.Time.FrameCount;
        if (!inertia)
            velocity = Vector2.Zero;
    }

    private void EnsureMask()
    {
        if (viewport.GameObject.GetComponent<RectMask2D>() == null)
            viewport.GameObject.AddComponent<RectMask2D>();
    }

    /// <summary>Moves the content by a pointer movement in screen pixels.</summary>
    internal void Drag(Vector2 screenDelta)
    {
        var scale = UiLayout.Resolve(viewport).PixelScale;
        var d = new Vector2(screenDelta.X, -screenDelta.Y) / scale;
        var units = new Vector2(horizontal ? d.X : 0, vertical ? d.Y : 0);
        _frameDrag += units;
        Scroll(units);
    }

    internal void Wheel(float notches)
    {
        velocity = Vector2.Zero;
        var d = notches * scrollSensitivity;
        Scroll(vertical ? new Vector2(0, -d) : new Vector2(horizontal ? d : 0, 0));
    }

    private void Scroll(Vector2 units)
    {
        if (content == null || units == Vector2.Zero)
            return;
        var before = normalizedPosition;
        content.anchoredPosition += units;
        Clamp();
        var after = normalizedPosition;
        if (before != after)
            onValueChanged.Invoke(after);
    }

    private void Clamp()
    {
        if (content != null)
            normalizedPosition = normalizedPosition;
    }

    private void MoveContent(Vector2 units)
    {
        if (content != null && units.LengthSquared() > 1e-8f)
            content.anchoredPosition += units;
    }

    /// <summary>The content's bounds and the viewport's rectangle, both in the viewport's units.</summary>
    private (Rect Content, Rect View) Bounds()
    {
        var viewNode = UiLayout.Resolve(viewport);
        if (content == null || !Matrix3x2.Invert(viewNode.ToScreen, out var inv))
            return (viewNode.Rect, viewNode.Rect);
        var c = UiLayout.Resolve(content);
        var r = c.Rect;
        Span<Vector2> corners = [r.min, r.max, new(r.xMin, r.yMax), new(r.xMax, r.yMin)];
        float x0 = float.MaxValue, y0 = float.MaxValue, x1 = float.MinValue, y1 = float.MinValue;
        foreach (var p in corners)
        {
            var q = Vector2.Transform(Vector2.Transform(p, c.ToScreen), inv);
            x0 = Math.Min(x0, q.X);
            y0 = Math.Min(y0, q.Y);
            x1 = Math.Max(x1, q.X);
            y1 = Math.Max(y1, q.Y);
        }
        return (Rect.MinMax(x0, y0, x1, y1), viewNode.Rect);
    }
}
