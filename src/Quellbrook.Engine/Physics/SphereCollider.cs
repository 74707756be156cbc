using System.Numerics;
using Jitter2.Collision.Shapes;

namespace Quellbrook.Engine;

public sealed class SphereCollider : Collider
{
    /// <summary>Radius in the object's local space; the largest axis of the object's scale scales it.</summary>
    public float radius { get; set; } = 0.5f;

    /// <summary>Radius in world units as of the last physics step.</summary>
    public float worldRadius => Shape is SphereShape s ? s.Radius : radius * MaxAxis(GameObject.LossyScale);

    internal override Vector3 WorldDimensions(Vector3 lossyScale)
    {
        var r = MathF.Max(MathF.Abs(radius) * MaxAxis(lossyScale), PhysicsWorld.MinExtent);
        return new Vector3(r);
    }

    internal override RigidBodyShape CreateShape(Vector3 dimensions) => new SphereShape(dimensions.X);

    internal override void ResizeShape(RigidBodyShape shape, Vector3 dimensions) => ((SphereShape)shape).Radius = dimensions.X;

    private static float MaxAxis(Vector3 s) => MathF.Max(MathF.Abs(s.X), MathF.Max(MathF.Abs(s.Y), MathF.Abs(s.Z)));
}
