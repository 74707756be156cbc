namespace Quellbrook.Engine;

/// <summary>Something drawn on an interface element. When <see cref="raycastTarget"/> is on, it takes pointer presses.</summary>
public abstract class Graphic : Component, ITintable
{
    public Color color { get; set; } = Color.White;
    public bool raycastTarget { get; set; } = true;

    public RectTransform rectTransform => GameObject.GetComponent<RectTransform>() ?? GameObject.AddComponent<RectTransform>();

    /// <summary>The colour it is drawn in: its own, tinted by the button it shows and faded by enclosing groups.</summary>
    public Color DrawColor => color * DrawTint;

    /// <summary>What the surroundings multiply the colour by: the state tint of a button, the alpha of groups.</summary>
    public Color DrawTint
    {
        get
        {
            var c = Color.White;
            // An indexed walk: this runs for every drawn element every frame and must not allocate.
            var components = GameObject.Components;
            for (var i = 0; i < components.Count; i++)
                if (components[i] is Selectable { IsDestroyed: false } s && s.targetGraphic == this)
                    c *= s.CurrentTint;
            for (var o = GameObject; o != null; o = o.Parent)
            {
                var g = o.GetComponent<CanvasGroup>();
                if (g != null)
                    c = c with { A = c.A * g.alpha };
            }
            return c;
        }
    }

    protected override void Awake()
    {
        if (GameObject.GetComponent<RectTransform>() == null)
            GameObject.AddComponent<RectTransform>();
    }
}
