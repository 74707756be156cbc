using System.Numerics;

namespace Quellbrook.Engine;

/// <summary>
/// How a surface looks: a main texture tinted by a colour, mapped with uv × <see cref="mainTextureScale"/> +
/// <see cref="mainTextureOffset"/> (textures repeat, so a negative scale mirrors: (−4, 1) shows four mirrored copies).
/// Offsets count from the picture's lower-left corner, v upwards: row k of a ten-row strip counted from the bottom
/// starts at offset (0, 0.1 × k).
/// </summary>
public sealed class Material
{
    public Texture? mainTexture { get; set; }
    public Color color { get; set; } = Color.White;
    public Vector2 mainTextureOffset { get; set; } = Vector2.Zero;
    public Vector2 mainTextureScale { get; set; } = Vector2.One;

    /// <summary>Blended over what lies behind, drawn after opaque things, farthest first.</summary>
    public bool transparent { get; set; }

    /// <summary>Ignores lights: drawn in its own colour.</summary>
    public bool unlit { get; set; }

    /// <summary>Added light, for things that glow.</summary>
    public bool additive { get; set; }

    public Material Clone() => (Material)MemberwiseClone();
}
