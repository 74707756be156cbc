namespace Quellbrook.Engine;

/// <summary>Pictures the renderer makes itself, for scenes that have no art yet (and for particles without a texture).</summary>
public static class BuiltinTextures
{
    /// <summary>An 8 × 8 checker of light and dark squares, 64 pixels.</summary>
    public static Texture Checker { get; } = new("builtin/checker", null, 64, 64);

    /// <summary>A round soft spot, white in the middle fading to clear: particles and halos.</summary>
    public static Texture Glow { get; } = new("builtin/glow", null, 64, 64);
}
