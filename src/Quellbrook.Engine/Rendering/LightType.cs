namespace Quellbrook.Engine;

public enum LightType
{
    /// <summary>Light from a point, fading out at its range.</summary>
    Point,
    /// <summary>Parallel light along the object's forward (+z) direction.</summary>
    Directional,
}
