namespace Quellbrook.Engine;

/// <summary>Fixed, font-free metrics: every glyph half the size wide (a space a quarter), lines 1.2 × the size apart.</summary>
public sealed class HeadlessTextMetrics : ITextMetrics
{
    public static HeadlessTextMetrics Instance { get; } = new();

    public float Advance(int codepoint, float size) => codepoint == ' ' ? size * 0.25f : size * 0.5f;

    public float Ascent(float size) => size * 0.8f;

    public float LineHeight(float size) => size * 1.2f;
}
