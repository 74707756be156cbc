namespace Quellbrook.Engine;

/// <summary>
/// Rich text on an interface element (see <see cref="RichText"/> for the tags), laid out in the element's
/// rectangle with the host's font metrics. Inline sprites come from <see cref="spriteSheet"/>, a row of
/// <see cref="spriteCount"/> square cells ("UI/sprites" when none is set).
/// </summary>
public sealed class Text : Graphic
{
    public const string DefaultSpriteSheet = "UI/sprites";

    private (string, float, Color, float, float, TextAnchor, bool, bool, bool, int, ITextMetrics)? _key;
    private TextLayout? _layout;
    private (string, float, Color, float, float, TextAnchor, bool, bool, bool, int, ITextMetrics)? _measuredKey;
    private TextLayout? _measured;

    public string text { get; set; } = "";
    public float fontSize { get; set; } = 36f;
    public TextAnchor alignment { get; set; } = TextAnchor.UpperLeft;
    public bool enableWordWrapping { get; set; } = true;
    public bool richText { get; set; } = true;
    public bool bold { get; set; }
    public Texture? spriteSheet { get; set; }
    public int spriteCount { get; set; } = 4;

    public Text()
    {
        raycastTarget = false;
    }

    /// <summary>The sheet inline sprites are cut from.</summary>
    public Texture? SpriteSheet => spriteSheet ?? Host.Resources.LoadTexture(DefaultSpriteSheet);

    /// <summary>The text placed in the element's current rectangle.</summary>
    public TextLayout GetLayout()
    {
        var r = rectTransform.rect;
        return LayoutFor(r.width, r.height, enableWordWrapping);
    }

    /// <summary>Width of the longest line when nothing wraps.</summary>
    public float preferredWidth => LayoutFor(float.PositiveInfinity, 0, false).Width;

    /// <summary>Height of the text when nothing wraps.</summary>
    public float preferredHeight => LayoutFor(float.PositiveInfinity, 0, false).Height;

    internal TextLayout LayoutFor(float width, float height, bool wrap)
    {
        var metrics = UiSystem.For(Host).Metrics;
        var key = (text, fontSize, color, width, height, alignment, wrap, richText, bold, spriteCount, metrics);
        if (_layout != null && _key == key)
            return _layout;
        // A fitted text is measured unbounded and then placed in its rectangle every frame: each gets a slot of its
        // own, or the two would lay the text out afresh twice a frame.
        if (_measured != null && _measuredKey == key)
            return _measured;
        var tokens = RichText.Parse(text, fontSize, color, bold, spriteCount, richText);
        var layout = TextLayout.Build(tokens, metrics, fontSize, width, height, alignment, wrap);
        if (float.IsPositiveInfinity(width))
        {
            _measured = layout;
            _measuredKey = key;
        }
        else
        {
            _layout = layout;
            _key = key;
        }
        return layout;
    }
}
