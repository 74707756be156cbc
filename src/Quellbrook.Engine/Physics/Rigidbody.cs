using System.Numerics;

namespace Quellbrook.Engine;

/// <summary>
/// Makes the colliders on its object move. Dynamic (the default): the world moves the body and writes its pose back
/// to the transform after every step; setting the transform's position between steps teleports it. Kinematic: game
/// code moves the object through its transform (or <see cref="MovePosition"/>) and the body follows at the next step.
/// </summary>
public sealed class Rigidbody : Component
{
    private float _mass = 1f;
    private Vector3 _velocity;

    public bool useGravity { get; set; } = true;

    public bool isKinematic { get; set; }

    public float mass
    {
        get => _mass;
        set => _mass = value > 0f ? value : throw new ArgumentOutOfRangeException(nameof(value), "A body's mass must be positive.");
    }

    /// <summary>World velocity in units per second. A kinematic body reports how fast game code moved it last frame.</summary>
    public Vector3 velocity
    {
        get
        {
            if (isKinematic)
                return Collider?.KinematicVelocity ?? Vector3.Zero;
            if (Collider is { Mode: BodyMode.Solver, Body: { } body })
                return PhysicsWorld.ToNumerics(body.Velocity);
            return _velocity;
        }
        set
        {
            _velocity = value;
            if (Collider is { Mode: BodyMode.Solver, Body: { } body })
                body.Velocity = PhysicsWorld.ToJitter(value);
        }
    }

    public Vector3 position
    {
        get => GameObject.Position;
        set => GameObject.Position = value;
    }

    /// <summary>Moves the body to <paramref name="target"/> at the next step (a kinematic body's slide or warp, a dynamic body's teleport).</summary>
    public void MovePosition(Vector3 target) => GameObject.Position = target;

    /// <summary>The first collider on the object: the shape this body moves.</summary>
    internal Collider? Collider { get; set; }

    /// <summary>Velocity as the swept integration keeps it, whatever the body's mode.</summary>
    internal ref Vector3 SweptVelocity => ref _velocity;

    /// <summary>The object position the world last wrote, to tell game code's teleports from the world's own moves.</summary>
    internal Vector3 WrittenPosition;
    internal bool HasWritten;

    protected override void Awake()
    {
        foreach (var c in GameObject.GetComponents<Collider>())
        {
            c.attachedRigidbody = this;
            Collider ??= c;
        }
    }

    protected override void OnDestroy()
    {
        foreach (var c in GameObject.GetComponents<Collider>())
            if (c.attachedRigidbody == this)
                c.attachedRigidbody = null;
    }
}
