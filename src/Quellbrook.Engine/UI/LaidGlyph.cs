namespace Quellbrook.Engine;

/// <summary>
/// A placed character or inline sprite of a text. X and Y are the top-left of its box in the text's own frame:
/// origin at the top-left of the text's rectangle, y DOWN, in interface units. A sprite's box is Size × Size.
/// </summary>
public readonly record struct LaidGlyph(float X, float Y, float Size, float Advance, int Codepoint, int Sprite, Color Color, bool Bold, int SourceIndex, int Line)
{
    public bool IsSprite => Sprite >= 0;
}
