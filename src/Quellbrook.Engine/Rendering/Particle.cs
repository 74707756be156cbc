using System.Numerics;

namespace Quellbrook.Engine;

/// <summary>One live particle. Its position is in world space, or in the emitter's space when the template says so.</summary>
public struct Particle
{
    public Vector3 Position;
    public Vector3 Velocity;
    public float Age;
    public float Lifetime;

    public readonly float LifeFraction => Lifetime <= 0 ? 1f : Math.Clamp(Age / Lifetime, 0f, 1f);
}
