namespace Quellbrook.Engine;

/// <summary>
/// Sizes of a font's glyphs, for a font size given in interface units. The desktop host answers from the
/// TrueType font it draws with; headless runs use <see cref="HeadlessTextMetrics"/>.
/// </summary>
public interface ITextMetrics
{
    /// <summary>How far the pen moves after drawing the character.</summary>
    float Advance(int codepoint, float size);

    /// <summary>Distance from the top of a line to its baseline.</summary>
    float Ascent(float size);

    /// <summary>Distance between the tops of two lines.</summary>
    float LineHeight(float size);
}
