namespace Quellbrook.Engine;

/// <summary>Surface response of a collider. Two touching colliders use the average of their values.</summary>
public sealed class PhysicMaterial
{
    /// <summary>A collider without a material of its own responds like this: no bounce, some grip.</summary>
    public static readonly PhysicMaterial Default = new();

    public PhysicMaterial() { }

    public PhysicMaterial(float bounciness, float friction)
    {
        this.bounciness = bounciness;
        this.friction = friction;
    }

    /// <summary>0 keeps none of the approach speed along the contact normal, 1 keeps all of it.</summary>
    public float bounciness { get; set; }

    /// <summary>How much of the sliding speed a contact takes away (Coulomb: at most friction × the normal change).</summary>
    public float friction { get; set; } = 0.6f;
}
