/*
 * Appends quads and glyph commands to the caller's list for one resolved element at a time.
 * Rectangles are built in the node's own units, where y grows upwards, and `ToScreen` carries
 * their corners to screen pixels, while texture regions and text layout positions count y
 * downwards, so the code flips between the two. Pictures end in `Quad`, once or up to nine times
 * for a bordered one. Texts add a command per visible character, and use `Quad` for inline sprites
 * and the caret.
 */
using System.Numerics;

namespace Quellbrook.Engine;

/// <summary>Turns pictures and texts into draw commands.</summary>
internal static class UiDrawing
{
    /// <summary>Caret width in interface units.</summary>
    private const float CaretWidth = 4f;

    public static void AddImage(List<UiDrawCommand> list, Image image, in UiNode node, Rect? clip)
    {
        var color = image.DrawColor;
        if (color.A <= 0f)
            return;
        var r = node.Rect;
        var uv = image.uvRect;
        var tex = image.texture ?? Texture.White;
        switch (image.type)
        {
            case ImageType.Filled:
                // The rectangle and its texture region are cut by the same share, so a partly
                // filled picture is cropped rather than squeezed.
                var f = Math.Clamp(image.fillAmount, 0f, 1f);
                if (f <= 0f)
                    return;
                if (image.fillMethod == FillMethod.Horizontal)
                {
                    r = r with { width = r.width * f };
                    uv = uv with { width = uv.width * f };
                }
                else
                {
                    r = r with { height = r.height * f };
                    // Texture y runs down, so keeping the bottom of the picture means moving the
                    // region's start: at a fill of 0.25 a region from 0 to 1 becomes 0.75 to 1,
                    // matching the rectangle, which keeps its lower edge.
                    uv = new Rect(uv.x, uv.yMax - uv.height * f, uv.width, uv.height * f);
                }
                Quad(list, tex, node.ToScreen, r, uv, color, clip);
                break;
            // Without a border, or with an empty texture whose size would be divided by, the
            // picture falls to the default case and is stretched whole.
            case ImageType.Sliced when image.border != Vector4.Zero && tex.Width > 0 && tex.Height > 0:
                Sliced(list, image, tex, node, color, clip);
                break;
            default:
                Quad(list, tex, node.ToScreen, r, uv, color, clip);
                break;
        }
    }

    private static void Sliced(List<UiDrawCommand> list, Image image, Texture tex, in UiNode node, Color color, Rect? clip)
    {
        var r = node.Rect;
        var uv = image.uvRect;
        var b = image.border; // left, top, right, bottom in texture pixels
        // Borders shrink together when the rectangle is smaller than they are.
        var sx = Math.Min(1f, r.width / Math.Max(1e-3f, b.X + b.Z));
        // With borders of 20 and 20 on a height of 30 the factor is 0.75: each takes 15 and the
        // middle row vanishes. The texture cuts below stay unscaled, so the whole border art is
        // squeezed in.
        var sy = Math.Min(1f, r.height / Math.Max(1e-3f, b.Y + b.W));
        ReadOnlySpan<float> xs = [r.xMin, r.xMin + b.X * sx, r.xMax - b.Z * sx, r.xMax];
        // Runs from top to bottom, opposite to `xs` in sign, so that row 0 pairs with the top of
        // the texture in `vs`.
        ReadOnlySpan<float> ys = [r.yMax, r.yMax - b.Y * sy, r.yMin + b.W * sy, r.yMin];
        ReadOnlySpan<float> us = [uv.xMin, uv.xMin + b.X / tex.Width, uv.xMax - b.Z / tex.Width, uv.xMax];
        ReadOnlySpan<float> vs = [uv.yMin, uv.yMin + b.Y / tex.Height, uv.yMax - b.W / tex.Height, uv.yMax];
        for (var row = 0; row < 3; row++)
            for (var col = 0; col < 3; col++)
            {
                if (xs[col + 1] - xs[col] <= 0 || ys[row] - ys[row + 1] <= 0)
                    continue;
                Quad(list, tex, node.ToScreen, Rect.MinMax(xs[col], ys[row + 1], xs[col + 1], ys[row]),
                    Rect.MinMax(us[col], vs[row], us[col + 1], vs[row + 1]), color, clip);
            }
    }

    /// <summary>A quad for a local rectangle (y up) showing a texture region (y down).</summary>
    public static void Quad(List<UiDrawCommand> list, Texture tex, Matrix3x2 m, Rect r, Rect uv, Color color, Rect? clip)
    {
        list.Add(new UiDrawCommand(UiDrawKind.Quad, tex,
            Vector2.Transform(new Vector2(r.xMin, r.yMax), m),
            Vector2.Transform(new Vector2(r.xMin, r.yMin), m),
            Vector2.Transform(new Vector2(r.xMax, r.yMin), m),
            Vector2.Transform(new Vector2(r.xMax, r.yMax), m),
            uv.min, uv.max, color, 0, 0, false, clip));
    }

    public static void AddText(List<UiDrawCommand> list, Text text, in UiNode node, Rect? clip)
    {
        var tint = text.DrawTint;
        var r = node.Rect;
        var layout = text.Fitted(r.width, r.height);
        var scale = node.PixelScale;
        Texture? sheet = null;
        var glyphs = layout.Glyphs;
        for (var i = 0; i < glyphs.Count; i++)
        {
            var g = glyphs[i];
            // Layout y counts down from the box's top, hence the subtraction.
            var topLeft = new Vector2(r.xMin + g.X, r.yMax - g.Y);
            if (g.IsSprite)
            {
                sheet ??= text.SpriteSheet ?? Texture.White;
                var cell = Image.Cell(g.Sprite, Math.Max(1, text.spriteCount));
                // A sprite takes the text's tint but not its token's colour; the rectangle starts
                // at its lower edge, one size below the top-left.
                Quad(list, sheet, node.ToScreen, new Rect(topLeft.X, topLeft.Y - g.Size, g.Size, g.Size), cell, tint, clip);
                continue;
            }
            if (g.Codepoint == ' ')
                continue;
            var color = g.Color * tint;
            if (color.A <= 0f)
                continue;
            // Only the position goes through the matrix; size follows through `PixelScale`, and
            // the four corners are all this point.
            var p = Vector2.Transform(topLeft, node.ToScreen);
            list.Add(new UiDrawCommand(UiDrawKind.Glyph, null, p, p, p, p, Vector2.Zero, Vector2.Zero, color, g.Codepoint,
                g.Size * scale, g.Bold, clip));
        }
        var field = text.GameObject.GetComponentInParent<InputField>();
        // Other texts under the same field fail the `textComponent` test, so the caret appears in
        // one text only.
        if (field != null && field.textComponent == text && field.CaretVisible)
        {
            var (x, top, _) = layout.CaretAt(field.caretPosition);
            var h = UiSystem.For(text.Host).Metrics.LineHeight(text.shownFontSize);
            Quad(list, Texture.White, node.ToScreen, new Rect(r.xMin + x, r.yMax - top - h, CaretWidth, h), new Rect(0, 0, 1, 1),
                text.color * tint, clip);
        }
    }
}
