using System.Numerics;

namespace Quellbrook.Engine;

/// <summary>
/// A picture: a texture region (<see cref="uvRect"/>, normalised, origin at the image's TOP-left as in image files)
/// tinted by <see cref="Graphic.color"/>. Sliced pictures keep a <see cref="border"/> of texture pixels
/// (left, top, right, bottom) at one interface unit per pixel.
/// </summary>
public sealed class Image : Graphic
{
    public Texture? texture { get; set; }
    public Rect uvRect { get; set; } = new(0, 0, 1, 1);
    public ImageType type { get; set; }
    public Vector4 border { get; set; }
    public FillMethod fillMethod { get; set; }
    public float fillAmount { get; set; } = 1f;

    /// <summary>The texture's region for cell <paramref name="index"/> of a sheet of <paramref name="columns"/> × <paramref name="rows"/> cells.</summary>
    public static Rect Cell(int index, int columns, int rows = 1) =>
        new(index % columns / (float)columns, index / columns / (float)rows, 1f / columns, 1f / rows);

    /// <summary>Sets the size to the texture region's size in pixels.</summary>
    public void SetNativeSize()
    {
        if (texture == null)
            return;
        rectTransform.sizeDelta = new Vector2(texture.Width * uvRect.width, texture.Height * uvRect.height);
    }
}
