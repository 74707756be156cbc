namespace Quellbrook.Engine;

/// <summary>
/// Rich text on an interface element (see <see cref="RichText"/> for the tags), laid out in the element's
/// rectangle with the host's font metrics. Inline sprites come from <see cref="spriteSheet"/>, a row of
/// <see cref="spriteCount"/> square cells ("UI/sprites" when none is set).
/// A text too big for its rectangle is fitted, never cut: it is drawn smaller, down to <see cref="fitFloor"/> of its
/// size, on one line while it may, else wrapped at spaces (a text that must stay on one line wraps only when no
/// size down to the floor holds it). A translation longer than the words it replaces still shows whole.
/// </summary>
public sealed class Text : Graphic
{
    public const string DefaultSpriteSheet = "UI/sprites";

    /// <summary>The smallest share of its size a text is drawn at to fit its rectangle.</summary>
    public const float DefaultFitFloor = 0.6f;

    // Steps between the set size and the floor, as shares of the set size.
    private const float FitStep = 0.04f;

    private (string, float, Color, float, float, TextAnchor, bool, bool, bool, int, ITextMetrics)? _key;
    private TextLayout? _layout;
    private (string, float, Color, float, float, TextAnchor, bool, bool, bool, int, ITextMetrics)? _measuredKey;
    private TextLayout? _measured;
    private (string, float, float, float, bool, bool, bool, int, float, bool, ITextMetrics)? _fitKey;
    private (float Size, bool Wrap) _fit;

    public string text { get; set; } = "";
    public float fontSize { get; set; } = 36f;
    public TextAnchor alignment { get; set; } = TextAnchor.UpperLeft;
    public bool enableWordWrapping { get; set; } = true;
    public bool richText { get; set; } = true;
    public bool bold { get; set; }
    public Texture? spriteSheet { get; set; }
    public int spriteCount { get; set; } = 4;

    /// <summary>False draws the text at its size whatever its rectangle (pop-ups that float free of any box).</summary>
    public bool fitToBox { get; set; } = true;

    /// <summary>The smallest share of <see cref="fontSize"/> the text shrinks to when it does not fit.</summary>
    public float fitFloor { get; set; } = DefaultFitFloor;

    public Text()
    {
        raycastTarget = false;
    }

    /// <summary>The sheet inline sprites are cut from.</summary>
    public Texture? SpriteSheet => spriteSheet ?? Host.Resources.LoadTexture(DefaultSpriteSheet);

    /// <summary>The text placed in the element's current rectangle, fitted to it.</summary>
    public TextLayout GetLayout()
    {
        var r = rectTransform.rect;
        return Fitted(r.width, r.height);
    }

    /// <summary>The size the text is drawn at in its current rectangle (below <see cref="fontSize"/> when it was shrunk to fit).</summary>
    public float shownFontSize
    {
        get
        {
            var r = rectTransform.rect;
            return FitFor(r.width, r.height).Size;
        }
    }

    /// <summary>Width of the longest line when nothing wraps.</summary>
    public float preferredWidth => LayoutFor(fontSize, float.PositiveInfinity, 0, false).Width;

    /// <summary>Height of the text when nothing wraps.</summary>
    public float preferredHeight => LayoutFor(fontSize, float.PositiveInfinity, 0, false).Height;

    internal TextLayout Fitted(float width, float height)
    {
        var (size, wrap) = FitFor(width, height);
        return LayoutFor(size, width, height, wrap);
    }

    /// <summary>The largest size (and whether to wrap) at which the text stays whole inside a box of this size.</summary>
    private (float Size, bool Wrap) FitFor(float width, float height)
    {
        var metrics = UiSystem.For(Host).Metrics;
        // The colour is left out: a pulsing text is not fitted again every frame.
        var key = (text, fontSize, width, height, enableWordWrapping, richText, bold, spriteCount, fitFloor, fitToBox, metrics);
        if (_fitKey == key)
            return _fit;
        _fit = Choose(width, height, metrics);
        _fitKey = key;
        return _fit;
    }

    private (float, bool) Choose(float width, float height, ITextMetrics metrics)
    {
        var wrap = enableWordWrapping;
        // An unsized rectangle holds nothing to fit into: such a text is placed by its anchor alone.
        if (!fitToBox || width <= 0 || height <= 0 || text.Length == 0)
            return (fontSize, wrap);
        // Kept for drawing: most texts fit as they are.
        if (LayoutFor(fontSize, width, height, wrap).FitsIn(width, height))
            return (fontSize, wrap);
        var floor = fontSize * Math.Clamp(fitFloor, 0.05f, 1f);
        var sizes = new List<float>();
        for (var share = 1f - FitStep; fontSize * share > floor; share -= FitStep)
            sizes.Add(fontSize * share);
        sizes.Add(floor);
        foreach (var s in sizes)
            if (Measure(s, width, height, wrap).FitsIn(width, height))
                return (s, wrap);
        if (!wrap)
        {
            // One line at any size down to the floor is too long: two lines read better than a cut.
            foreach (var s in (float[])[fontSize, .. sizes])
                if (Measure(s, width, height, true).FitsIn(width, height))
                    return (s, true);
        }
        // Nothing holds it (a box far too small for its text): the smallest size leaves it the least outside.
        return (floor, true);
    }

    // The search's layouts are thrown away: only the chosen one is kept for drawing.
    private TextLayout Measure(float size, float width, float height, bool wrap) =>
        TextLayout.Build(Tokens(size), UiSystem.For(Host).Metrics, size, width, height, alignment, wrap);

    /// <summary>The parsed text at <paramref name="size"/>: a shrunk text shrinks its &lt;size&gt; spans and sprites alike.</summary>
    private List<RichToken> Tokens(float size)
    {
        var tokens = RichText.Parse(text, fontSize, color, bold, spriteCount, richText);
        if (size != fontSize)
        {
            var k = size / fontSize;
            for (var i = 0; i < tokens.Count; i++)
                tokens[i] = tokens[i] with { Size = tokens[i].Size * k };
        }
        return tokens;
    }

    /// <summary>The text at its own size in a box, unfitted.</summary>
    internal TextLayout LayoutFor(float width, float height, bool wrap) => LayoutFor(fontSize, width, height, wrap);

    internal TextLayout LayoutFor(float size, float width, float height, bool wrap)
    {
        var metrics = UiSystem.For(Host).Metrics;
        var key = (text, size, color, width, height, alignment, wrap, richText, bold, spriteCount, metrics);
        if (_layout != null && _key == key)
            return _layout;
        // A fitted text is measured unbounded and then placed in its rectangle every frame: each gets a slot of its
        // own, or the two would lay the text out afresh twice a frame.
        if (_measured != null && _measuredKey == key)
            return _measured;
        var layout = TextLayout.Build(Tokens(size), metrics, size, width, height, alignment, wrap);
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
