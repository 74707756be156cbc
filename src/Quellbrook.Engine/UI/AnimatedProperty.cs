namespace Quellbrook.Engine;

/// <summary>What a clip's track drives on its target object.</summary>
public enum AnimatedProperty
{
    /// <summary>Local position (x, y, z); on interface elements, the anchored position.</summary>
    Position,
    Scale,
    /// <summary>Local Euler angles in degrees.</summary>
    Rotation,
    /// <summary>RGBA of the object's picture, text or sprite.</summary>
    Color,
    /// <summary>Alpha of the object's canvas group if it has one, else of its picture, text or sprite.</summary>
    Alpha,
    /// <summary>Active when the value is above 0.5.</summary>
    Active,
}
