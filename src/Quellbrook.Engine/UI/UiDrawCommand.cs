using System.Numerics;

namespace Quellbrook.Engine;

/// <summary>
/// One thing for the desktop to draw, in screen pixels (y down). A quad maps the texture region
/// <see cref="Uv0"/> (top-left) – <see cref="Uv1"/> (bottom-right) onto the corners <see cref="TopLeft"/>,
/// <see cref="BottomLeft"/>, <see cref="BottomRight"/>, <see cref="TopRight"/>. A glyph is drawn with its box's
/// top-left at <see cref="TopLeft"/> and the font at <see cref="PixelSize"/>. <see cref="Clip"/>, when set, is
/// the screen rectangle outside which nothing shows.
/// </summary>
public readonly record struct UiDrawCommand(
    UiDrawKind Kind,
    Texture? Texture,
    Vector2 TopLeft,
    Vector2 BottomLeft,
    Vector2 BottomRight,
    Vector2 TopRight,
    Vector2 Uv0,
    Vector2 Uv1,
    Color Color,
    int Codepoint,
    float PixelSize,
    bool Bold,
    Rect? Clip);
