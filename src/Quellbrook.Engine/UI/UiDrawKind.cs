namespace Quellbrook.Engine;

public enum UiDrawKind
{
    /// <summary>A textured quad.</summary>
    Quad,
    /// <summary>One character of the host's font.</summary>
    Glyph,
}
