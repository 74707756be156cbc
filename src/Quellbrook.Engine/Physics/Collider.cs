using System.Numerics;
using Jitter2.Collision.Shapes;
using JBody = Jitter2.Dynamics.RigidBody;

namespace Quellbrook.Engine;

/// <summary>
/// A shape of its object in the physics world. Without a <see cref="Rigidbody"/> on the same object it is static
/// (game code may still move it through the transform); with one it moves as that body says.
/// Sizes are local: they scale with the object's <see cref="GameObject.LossyScale"/>, and any change of size,
/// centre or scale takes effect at the next physics step.
/// </summary>
public abstract class Collider : Component
{
    private PhysicMaterial? _material;

    /// <summary>A trigger volume lets colliders pass and reports their entry instead of touching them.</summary>
    public bool isTrigger { get; set; }

    public PhysicMaterial material
    {
        get => _material ?? PhysicMaterial.Default;
        set => _material = value;
    }

    /// <summary>Centre of the shape in the object's local space.</summary>
    public Vector3 center { get; set; }

    /// <summary>The body on the same object, or null for a static collider.</summary>
    public Rigidbody? attachedRigidbody { get; internal set; }

    /// <summary>World centre of the shape as of the last physics step.</summary>
    public Vector3 worldCenter => Body == null ? GameObject.TransformPoint(center) : PhysicsWorld.ToNumerics(Body.Position);

    internal PhysicsWorld? World { get; private set; }
    internal JBody? Body { get; set; }
    internal RigidBodyShape? Shape { get; set; }
    internal int Id { get; set; }

    // What the body was last built from, so unchanged colliders cost a comparison per step.
    internal Vector3 SyncedPosition;
    internal Quaternion SyncedRotation;
    internal Vector3 SyncedDimensions;
    internal Vector3 FramePosition;
    internal Vector3 KinematicVelocity;
    internal BodyMode Mode;

    /// <summary>Takes part in the simulation: enabled, on an active object that is not going away.</summary>
    internal bool Participates => Enabled && !IsDestroyed && GameObject.IsAlive && GameObject.ActiveInHierarchy;

    /// <summary>Extents of the shape in world units, from the local size and the object's scale.</summary>
    internal abstract Vector3 WorldDimensions(Vector3 lossyScale);

    internal abstract RigidBodyShape CreateShape(Vector3 dimensions);

    internal abstract void ResizeShape(RigidBodyShape shape, Vector3 dimensions);

    protected override void Awake()
    {
        attachedRigidbody = GameObject.GetComponent<Rigidbody>();
        World = PhysicsWorld.Of(Host);
        World.Add(this);
    }

    protected override void OnDestroy() => World?.Remove(this);
}

internal enum BodyMode
{
    Static,
    Kinematic,
    /// <summary>A dynamic sphere moved by the world's own swept integration (balls).</summary>
    Swept,
    /// <summary>Any other dynamic body, simulated by the rigid-body solver.</summary>
    Solver,
}
