using System.Numerics;

namespace Quellbrook.Engine;

/// <summary>
/// A texture region as a flat picture in the world, in the object's x–y plane facing −z (towards the camera of
/// the field). Its size is the region's pixel size over <see cref="pixelsPerUnit"/> unless <see cref="size"/> is set.
/// Sprites are transparent: drawn after opaque things, farthest first, then by <see cref="sortingOrder"/>.
/// </summary>
public sealed class SpriteRenderer : Component, ITintable
{
    public Texture? texture { get; set; }

    /// <summary>The region of the texture, normalised, origin at the image's top-left.</summary>
    public Rect uvRect { get; set; } = new(0, 0, 1, 1);

    public Color color { get; set; } = Color.White;
    public float pixelsPerUnit { get; set; } = 100f;
    public Vector2? size { get; set; }
    public bool flipX { get; set; }
    public bool flipY { get; set; }
    public int sortingOrder { get; set; }

    /// <summary>
    /// Drawn after everything else in the world and over it, not hidden by what stands nearer: a marker that must read
    /// even where it dips under the floor or behind a monster.
    /// </summary>
    public bool onTop { get; set; }

    public Vector2 WorldSize
    {
        get
        {
            if (size is { } s)
                return s;
            if (texture == null || texture.Width == 0)
                return Vector2.One;
            return new Vector2(texture.Width * uvRect.width, texture.Height * uvRect.height) / pixelsPerUnit;
        }
    }
}
