using Quellbrook.Engine;

namespace Quellbrook.Game.UI;

/// <summary>Texts and named animation states of interface objects, found on the object itself.</summary>
public static class Look
{
    /// <summary>An atlas cell counted from the lower-left corner (as the catalogues give them) as an interface picture region (top-left origin).</summary>
    public static Rect ToImageRegion(Rect lowerLeft) => new(lowerLeft.x, 1f - lowerLeft.y - lowerLeft.height, lowerLeft.width, lowerLeft.height);

    public static void SetText(GameObject obj, string text)
    {
        var t = obj.GetComponentInChildren<Text>(true);
        if (t != null)
            t.text = text;
    }

    public static string GetText(GameObject obj) => obj.GetComponentInChildren<Text>(true)?.text ?? "";

    public static void SetColor(GameObject obj, Color color)
    {
        var g = obj.GetComponentInChildren<Graphic>(true);
        if (g != null)
            g.color = color;
    }

    /// <summary>
    /// With no animator or no such clip, onEnd runs at once, before Play returns, so a sequence
    /// chained on it still continues.
    /// </summary>
    public static void Play(GameObject obj, string state, Action? onEnd = null)
    {
        var animator = obj.GetComponent<Animator>() ?? obj.GetComponentInChildren<Animator>(true);
        if (animator != null && animator.HasClip(state))
            animator.Play(state, onEnd);
        else
            onEnd?.Invoke();
    }

    public static void StopAnimation(GameObject obj) => (obj.GetComponent<Animator>() ?? obj.GetComponentInChildren<Animator>(true))?.Stop();
}
