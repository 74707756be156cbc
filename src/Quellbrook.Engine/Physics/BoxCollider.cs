/*
 * Gives PhysicsWorld a box whose world extents it recomputes at each sync, resizing the shape when
 * they change.
 */
using System.Numerics;
using Jitter2.Collision.Shapes;

namespace Quellbrook.Engine;

public sealed class BoxCollider : Collider
{
    /// <summary>Full extents in the object's local space.</summary>
    public Vector3 size { get; set; } = Vector3.One;

    /// <summary>
    /// Abs undoes mirrored scales and Max floors each axis: size (2, 0, 1) at scale -1 gives (2,
    /// 0.001, 1).
    /// </summary>
    internal override Vector3 WorldDimensions(Vector3 lossyScale) =>
        Vector3.Max(Vector3.Abs(size * lossyScale), new Vector3(PhysicsWorld.MinExtent));

    internal override RigidBodyShape CreateShape(Vector3 dimensions) => new BoxShape(PhysicsWorld.ToJitter(dimensions));

    internal override void ResizeShape(RigidBodyShape shape, Vector3 dimensions) => ((BoxShape)shape).Size = PhysicsWorld.ToJitter(dimensions);
}
