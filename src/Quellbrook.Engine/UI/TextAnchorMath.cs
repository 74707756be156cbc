namespace Quellbrook.Engine;

internal static class TextAnchorMath
{
    /// <summary>0, 0.5 or 1: how far along the free horizontal space content is pushed.</summary>
    public static float Horizontal(TextAnchor a) => (int)a % 3 * 0.5f;

    /// <summary>0 (top), 0.5 or 1 (bottom): how far down the free vertical space content is pushed.</summary>
    public static float Vertical(TextAnchor a) => (int)a / 3 * 0.5f;
}
