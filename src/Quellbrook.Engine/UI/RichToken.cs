namespace Quellbrook.Engine;

/// <summary>One piece of parsed rich text with its style; <see cref="SourceIndex"/> is where it starts in the source text.</summary>
public readonly record struct RichToken(RichTokenKind Kind, int Codepoint, int Sprite, float Size, Color Color, bool Bold, int SourceIndex);
