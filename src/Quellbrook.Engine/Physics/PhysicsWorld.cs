using System.Numerics;
using Jitter2;
using Jitter2.Collision;
using Jitter2.Collision.Shapes;
using Jitter2.Dynamics;
using Jitter2.LinearMath;

namespace Quellbrook.Engine;

/// <summary>
/// The host's physics service, over a Jitter2 world.
/// <para>
/// A frame is simulated in fixed sub-steps of <see cref="subStepSeconds"/>. At the start of a frame every collider is
/// brought in line with its object (creation, removal, pose, size and scale). Each sub-step then moves the dynamic
/// spheres (balls) by a swept test along their path, so a fast small ball cannot pass through a thin collider or a
/// trigger volume unnoticed, and bounces them by reflecting their velocity about the contact normal, which keeps a
/// fully elastic ball's energy; other dynamic bodies are left to the Jitter2 solver.
/// </para>
/// <para>
/// Callbacks are delivered after the sub-step in which they happened, in this order: first contacts of solid colliders,
/// then trigger entries, then ended contacts, then trigger exits. Within each kind, events come in the order they were
/// found: moving bodies in the order their colliders were created, each along its path. Of the two sides, the moving
/// one (for a trigger: the trigger) hears first. An event is delivered only while both objects are alive, so a callback
/// that destroys either object stops the other side's callback for that contact and any later report of that object.
/// Colliders created during a frame join the world at the next frame. A trigger pair is reported only when at least one side has a <see cref="Rigidbody"/>;
/// two triggers never report each other.
/// </para>
/// </summary>
public sealed class PhysicsWorld : IPhysicsSystem, IDisposable
{
    internal const float MinExtent = 1e-3f;

    // A ball stops this far short of a surface it hits, so the next sweep starts clear of it.
    private const float Skin = 1e-3f;

    // Bounces one ball may make within a sub-step (a corner takes three).
    private const int MaxLegs = 4;

    // A kinematic body moved faster than this between two frames was warped, not slid: it pushes nothing.
    private const float MaxKinematicSpeed = 2000f;

    private readonly GameHost _host;
    private readonly World _world = new();
    private readonly List<Collider> _colliders = new();
    private readonly List<Collider> _jitterDriven = new();
    private readonly List<IDynamicTreeProxy> _queryResults = new();
    private readonly List<(Collider Trigger, float Lambda)> _legTriggers = new();
    private readonly DynamicTree.SweepCastFilterPre _sweepPre;
    private readonly DynamicTree.SweepCastFilterPost _sweepPost;
    private readonly DynamicTree.RayCastFilterPre _rayPre;
    private PairSet _contactsNow = new();
    private PairSet _contactsBefore = new();
    private PairSet _triggersNow = new();
    private PairSet _triggersBefore = new();
    private readonly List<Pending> _events = new();
    private int _nextId;
    private double _accumulator;
    private Collider? _sweepSelf;
    private float _sweepRadius;
    private Vector3 _sweepVelocity;
    private Vector3 _sweepOrigin;
    private Vector3 _hitNormal;
    private float _hitLambda;
    private bool _rayTriggers;
    private bool _disposed;

    private PhysicsWorld(GameHost host)
    {
        _host = host;
        _world.AllowDeactivation = false;
        _world.SubstepCount = 1;
        _world.BroadPhaseFilter = new SolverPairs();
        _world.NarrowPhaseFilter = new ContactRecorder(this);
        _sweepPre = SweepAccepts;
        _sweepPost = SweepKeeps;
        _rayPre = RayAccepts;
    }

    /// <summary>The world of <paramref name="host"/>, created and installed as its physics service on first use.</summary>
    public static PhysicsWorld Of(GameHost host)
    {
        if (host.Physics is PhysicsWorld world)
            return world;
        if (host.Physics != null)
            throw new InvalidOperationException("The host already has a different physics service.");
        world = new PhysicsWorld(host);
        host.Physics = world;
        return world;
    }

    /// <summary>Acceleration of every body that uses gravity, in units per second squared.</summary>
    public Vector3 gravity { get; set; } = new(0f, -9.81f, 0f);

    /// <summary>Length of one fixed sub-step; a 60 Hz frame is four of the default.</summary>
    public float subStepSeconds { get; set; } = 1f / 240f;

    /// <summary>A frame longer than this many sub-steps (a stall) is cut short rather than caught up.</summary>
    public int maxSubStepsPerFrame { get; set; } = 16;

    /// <summary>Colliders that currently have a body in the world.</summary>
    public int bodyCount { get; private set; }

    // ---- registration ----

    internal void Add(Collider c)
    {
        c.Id = ++_nextId;
        _colliders.Add(c);
        if (c.attachedRigidbody is { } rb && rb.Collider == null)
            rb.Collider = c;
    }

    internal void Remove(Collider c)
    {
        DropBody(c);
        _colliders.Remove(c);
        if (c.attachedRigidbody is { } rb && rb.Collider == c)
            rb.Collider = null;
    }

    private void DropBody(Collider c)
    {
        if (c.Body == null)
            return;
        if (!_disposed)
            _world.Remove(c.Body);
        c.Body = null;
        c.Shape = null;
        bodyCount--;
        _jitterDriven.Remove(c);
        _contactsBefore.RemoveAll(c);
        _triggersBefore.RemoveAll(c);
    }

    // ---- the frame ----

    public void Step(float frameSeconds)
    {
        if (frameSeconds <= 0f || _disposed)
            return;
        Sync(frameSeconds, true);
        var h = subStepSeconds;
        _accumulator += frameSeconds;
        var steps = (int)Math.Floor(_accumulator / h + 1e-6);
        _accumulator -= steps * (double)h;
        if (_accumulator < 0)
            _accumulator = 0;
        if (steps > maxSubStepsPerFrame)
        {
            steps = maxSubStepsPerFrame;
            _accumulator = 0;
        }
        for (var i = 0; i < steps; i++)
        {
            SubStep(h);
            Deliver();
        }
    }

    private void SubStep(float h)
    {
        _contactsNow.Clear();
        _triggersNow.Clear();
        var g = gravity;

        for (var i = 0; i < _colliders.Count; i++)
        {
            var c = _colliders[i];
            if (c.Body != null && c.Mode == BodyMode.Swept && c.Participates)
                AdvanceSwept(c, c.attachedRigidbody!, h, g);
        }

        if (_jitterDriven.Count > 0)
        {
            _world.Gravity = ToJitter(g);
            _world.Step(h, false);
            foreach (var c in _jitterDriven)
                WriteBack(c);
        }

        // Bodies that move without a sweep meet trigger volumes where they stand.
        for (var i = 0; i < _colliders.Count; i++)
        {
            var c = _colliders[i];
            if (c.Body == null || c.Mode == BodyMode.Swept || !c.Participates)
                continue;
            if (c.Mode != BodyMode.Static)
                OverlapTriggers(c);
        }
    }

    private void AdvanceSwept(Collider c, Rigidbody rb, float h, Vector3 g)
    {
        var body = c.Body!;
        var pos = ToNumerics(body.Position);
        ref var v = ref rb.SweptVelocity;
        var a = rb.useGravity ? g : Vector3.Zero;
        var radius = ((SphereShape)c.Shape!).Radius;
        var swept = Fly(ref pos, ref v, a, radius, h, c, rb, c.material);
        body.Position = ToJitter(pos);
        _world.DynamicTree.Update(c.Shape!);
        WriteObjectPosition(c, rb, pos);
        if (!swept)
            OverlapTriggers(c);
    }

    /// <summary>
    /// One sub-step of a swept sphere: moves it for <paramref name="h"/> seconds under the acceleration, stopping short
    /// of what it meets and bouncing off it. With no <paramref name="self"/> it is a look-ahead: only the still, solid
    /// colliders are met, nothing is reported and nothing else moves. False when the sphere did not move at all.
    /// </summary>
    private bool Fly(ref Vector3 pos, ref Vector3 v, Vector3 a, float radius, float h, Collider? self, Rigidbody? rb, PhysicMaterial material)
    {
        var rem = h;
        var swept = false;
        for (var leg = 0; leg < MaxLegs && rem > 0f; leg++)
        {
            var disp = v * rem + a * (0.5f * rem * rem);
            var len = disp.Length();
            if (len < 1e-6f)
            {
                pos += disp;
                v += a * rem;
                break;
            }
            swept = true;
            _sweepSelf = self;
            _sweepRadius = radius;
            _sweepVelocity = v;
            _sweepOrigin = pos;
            _hitLambda = float.MaxValue;
            _legTriggers.Clear();
            var hit = _world.DynamicTree.SweepCastSphere(radius, ToJitter(pos), ToJitter(disp), 1f, _sweepPre, _sweepPost,
                out var proxy, out _, out var pointB, out _, out var lambda);
            var reach = hit ? lambda : 1f;
            if (self != null)
                foreach (var (trigger, at) in _legTriggers)
                    if (at <= reach)
                        _triggersNow.Add(trigger, self);
            if (!hit || proxy is not RigidBodyShape { RigidBody.Tag: Collider other })
            {
                pos += disp;
                v += a * rem;
                break;
            }
            var t = MathF.Max(0f, lambda - Skin / len) * rem;
            pos += v * t + a * (0.5f * t * t);
            v += a * t;
            rem -= t;
            if (self != null)
                Bounce(self, rb!, other, -_hitNormal, ToNumerics(pointB), ref v);
            else
                v += BounceChange(v, -_hitNormal, material, other.material);
        }
        _sweepSelf = null;
        return swept;
    }

    /// <summary>
    /// The path a ball not yet in play would fly from <paramref name="start"/>: the same fixed sub-steps, sweeps and
    /// bounces as a ball in the world, against the still solid colliders (walls, floor, ceiling; moving bodies and
    /// trigger volumes are left out). Nothing in the world changes and no callback runs. The path holds the start and
    /// the position after every step, up to and including the first one where <paramref name="reached"/> holds;
    /// false when it never did within <paramref name="maxSeconds"/>.
    /// <paramref name="stepSeconds"/> may be longer than a sub-step: a free flight under constant gravity lands on the
    /// same points whatever the step, and a step's straight sweep strays from the curve by a h² / 8 (0.014 units at
    /// 1/30 s), so a longer step gives the same path for a fraction of the sweeps.
    /// </summary>
    public bool PredictFlight(Vector3 start, Vector3 velocity, float radius, PhysicMaterial material, bool useGravity,
        Func<Vector3, bool> reached, float maxSeconds, List<Vector3> path, float? stepSeconds = null)
    {
        path.Clear();
        path.Add(start);
        if (_disposed)
            return false;
        var pos = start;
        var v = velocity;
        var a = useGravity ? gravity : Vector3.Zero;
        var h = stepSeconds is > 0 ? stepSeconds.Value : subStepSeconds;
        var steps = (int)MathF.Ceiling(maxSeconds / h);
        for (var i = 0; i < steps; i++)
        {
            Fly(ref pos, ref v, a, radius, h, null, null, material);
            path.Add(pos);
            if (reached(pos))
                return true;
        }
        return false;
    }

    /// <summary>Reflects the sphere's velocity about <paramref name="n"/> (pointing towards the sphere) relative to the other body.</summary>
    private void Bounce(Collider self, Rigidbody rb, Collider other, Vector3 n, Vector3 point, ref Vector3 v)
    {
        var orb = other.attachedRigidbody;
        var otherSwept = other.Mode == BodyMode.Swept && orb != null;
        var vo = VelocityOf(other);
        var rel = v - vo;
        if (_contactsNow.Add(self, other))
            _events.Add(new Pending(EventKind.CollisionEnter, self, other, point, n, rel));
        if (Vector3.Dot(rel, n) >= 0f)
            return;
        var change = BounceChange(rel, n, self.material, other.material);
        if (otherSwept)
        {
            // Two balls share the change by their masses, so momentum is kept.
            var share = orb!.mass / (rb.mass + orb.mass);
            v += change * share;
            orb.SweptVelocity -= change * (1f - share);
        }
        else
        {
            v += change;
        }
    }

    /// <summary>The change of a velocity <paramref name="rel"/> (relative to the other body) that bounces it off a surface with normal <paramref name="n"/>.</summary>
    private static Vector3 BounceChange(Vector3 rel, Vector3 n, PhysicMaterial self, PhysicMaterial other)
    {
        var vn = Vector3.Dot(rel, n);
        if (vn >= 0f)
            return Vector3.Zero;
        var e = Math.Clamp((self.bounciness + other.bounciness) * 0.5f, 0f, 1f);
        var mu = MathF.Max(0f, (self.friction + other.friction) * 0.5f);
        var dvn = -(1f + e) * vn;
        var tangent = rel - vn * n;
        var tangentSpeed = tangent.Length();
        var dvt = tangentSpeed > 1e-6f ? MathF.Min(tangentSpeed, mu * dvn) : 0f;
        return n * dvn - (dvt > 0f ? tangent * (dvt / tangentSpeed) : Vector3.Zero);
    }

    private static Vector3 VelocityOf(Collider c) => c.Mode switch
    {
        BodyMode.Swept => c.attachedRigidbody!.SweptVelocity,
        BodyMode.Kinematic => c.KinematicVelocity,
        BodyMode.Solver => ToNumerics(c.Body!.Velocity),
        _ => Vector3.Zero,
    };

    // A look-ahead (no sweeping collider) meets only what stands still and is solid.
    private bool SweepAccepts(IDynamicTreeProxy proxy) =>
        proxy is RigidBodyShape { RigidBody.Tag: Collider other } && other != _sweepSelf && other.Participates
        && (_sweepSelf != null || (other.Mode == BodyMode.Static && !other.isTrigger));

    private bool SweepKeeps(DynamicTree.SweepCastResult result)
    {
        var other = (Collider)((RigidBodyShape)result.Entity!).RigidBody!.Tag!;
        if (other.isTrigger)
        {
            if (_sweepSelf is { isTrigger: false })
                _legTriggers.Add((other, result.Lambda));
            return false;
        }
        var n = ToNumerics(result.Normal);
        if (n.LengthSquared() < 0.25f)
        {
            // Touching at the start: the normal runs from the centre to the nearest point of the other shape.
            // Deeper than half the radius the sphere is inside it and is let out rather than trapped.
            var towards = ToNumerics(result.PointB) - _sweepOrigin;
            var radius = _sweepRadius;
            if (towards.LengthSquared() < 0.25f * radius * radius)
                return false;
            n = Vector3.Normalize(towards);
        }
        else
        {
            n = Vector3.Normalize(n);
        }
        // Moving apart: nothing to stop the sphere.
        if (Vector3.Dot(_sweepVelocity - VelocityOf(other), n) <= 0f)
            return false;
        if (result.Lambda < _hitLambda)
        {
            _hitLambda = result.Lambda;
            _hitNormal = n;
        }
        return true;
    }

    private void OverlapTriggers(Collider c)
    {
        var shape = c.Shape!;
        _queryResults.Clear();
        var box = shape.WorldBoundingBox;
        _world.DynamicTree.Query(_queryResults, in box);
        foreach (var proxy in _queryResults)
        {
            if (proxy is not RigidBodyShape { RigidBody.Tag: Collider other } || other == c || !other.Participates)
                continue;
            if (other.isTrigger == c.isTrigger)
                continue;
            // A moving sphere's own sweep finds its volumes.
            if (other.Mode == BodyMode.Swept && other.attachedRigidbody!.SweptVelocity != Vector3.Zero)
                continue;
            var otherShape = other.Shape!;
            var b1 = c.Body!;
            var b2 = other.Body!;
            if (!NarrowPhase.Overlap(shape, otherShape, b1.Orientation, b2.Orientation, b1.Position, b2.Position))
                continue;
            if (c.isTrigger)
                _triggersNow.Add(c, other);
            else
                _triggersNow.Add(other, c);
        }
    }

    private void Deliver()
    {
        foreach (var p in _triggersNow.Items)
            if (!_triggersBefore.Contains(p.A, p.B))
                _events.Add(new Pending(EventKind.TriggerEnter, p.A, p.B, default, default, default));
        foreach (var p in _contactsBefore.Items)
            if (!_contactsNow.Contains(p.A, p.B) && p.A.Participates && p.B.Participates)
                _events.Add(new Pending(EventKind.CollisionExit, p.A, p.B, default, default, default));
        foreach (var p in _triggersBefore.Items)
            if (!_triggersNow.Contains(p.A, p.B) && p.A.Participates && p.B.Participates)
                _events.Add(new Pending(EventKind.TriggerExit, p.A, p.B, default, default, default));
        (_contactsBefore, _contactsNow) = (_contactsNow, _contactsBefore);
        (_triggersBefore, _triggersNow) = (_triggersNow, _triggersBefore);
        if (_events.Count == 0)
            return;

        var events = _events.ToArray();
        _events.Clear();
        foreach (var kind in Order)
            foreach (var e in events)
                if (e.Kind == kind)
                    Dispatch(e);
    }

    private static readonly EventKind[] Order = { EventKind.CollisionEnter, EventKind.TriggerEnter, EventKind.CollisionExit, EventKind.TriggerExit };

    private void Dispatch(Pending e)
    {
        switch (e.Kind)
        {
            case EventKind.CollisionEnter:
            case EventKind.CollisionExit:
                var enter = e.Kind == EventKind.CollisionEnter;
                var forA = new Collision(e.B.GameObject, e.B, e.Point, e.Normal, e.Relative);
                var forB = new Collision(e.A.GameObject, e.A, e.Point, -e.Normal, -e.Relative);
                Tell(e, e.A, c => Call(c, forA, enter));
                Tell(e, e.B, c => Call(c, forB, enter));
                break;
            case EventKind.TriggerEnter:
                Tell(e, e.A, c => (c as ITriggerEnterHandler)?.OnTriggerEnter(e.B));
                Tell(e, e.B, c => (c as ITriggerEnterHandler)?.OnTriggerEnter(e.A));
                break;
            case EventKind.TriggerExit:
                Tell(e, e.A, c => (c as ITriggerExitHandler)?.OnTriggerExit(e.B));
                Tell(e, e.B, c => (c as ITriggerExitHandler)?.OnTriggerExit(e.A));
                break;
        }
    }

    private static bool Alive(Collider c) => !c.IsDestroyed && c.GameObject.IsAlive && c.GameObject.ActiveInHierarchy;

    private static void Call(Component c, Collision collision, bool enter)
    {
        if (enter)
            (c as ICollisionEnterHandler)?.OnCollisionEnter(collision);
        else
            (c as ICollisionExitHandler)?.OnCollisionExit(collision);
    }

    private void Tell(Pending e, Collider side, Action<Component> call)
    {
        if (!Alive(e.A) || !Alive(e.B))
            return;
        var obj = side.GameObject;
        foreach (var c in obj.Components.ToArray())
        {
            if (!c.IsActiveAndEnabled || c is not (ICollisionEnterHandler or ICollisionExitHandler or ITriggerEnterHandler or ITriggerExitHandler))
                continue;
            try
            {
                call(c);
            }
            catch (Exception ex)
            {
                _host.ReportError(ex, $"{c.GetType().Name} physics callback on '{obj.Name}'");
            }
        }
    }

    // ---- bringing bodies in line with their objects ----

    private void Sync(float frameSeconds, bool newFrame)
    {
        for (var i = 0; i < _colliders.Count; i++)
            SyncCollider(_colliders[i], frameSeconds, newFrame);
    }

    private void SyncCollider(Collider c, float frameSeconds, bool newFrame)
    {
        if (!c.Participates)
        {
            DropBody(c);
            return;
        }
        var obj = c.GameObject;
        var rb = c.attachedRigidbody is { IsDestroyed: false } r ? r : null;
        // Further colliders on a body's object follow its transform.
        var mode = rb == null ? BodyMode.Static
            : rb.isKinematic || rb.Collider != c ? BodyMode.Kinematic
            : c is SphereCollider && !c.isTrigger ? BodyMode.Swept
            : BodyMode.Solver;
        var scale = obj.LossyScale;
        var dims = c.WorldDimensions(scale);
        var rotation = obj.Rotation;
        var objectPosition = obj.Position;
        var position = objectPosition + Vector3.Transform(c.center * scale, rotation);

        if (c.Body == null)
        {
            var shape = c.CreateShape(dims);
            var body = _world.CreateRigidBody();
            body.Tag = c;
            body.AddShape(shape);
            body.Position = ToJitter(position);
            body.Orientation = ToJitter(rotation);
            c.Body = body;
            c.Shape = shape;
            c.SyncedDimensions = dims;
            c.SyncedPosition = position;
            c.SyncedRotation = rotation;
            c.FramePosition = position;
            c.Mode = (BodyMode)(-1);
            bodyCount++;
            if (rb != null)
                rb.HasWritten = false;
        }
        if (c.Mode != mode)
            SetMode(c, rb, mode);

        var moved = false;
        if (dims != c.SyncedDimensions)
        {
            c.ResizeShape(c.Shape!, dims);
            c.SyncedDimensions = dims;
            moved = true;
        }
        var followsObject = mode is BodyMode.Static or BodyMode.Kinematic || rb == null || !rb.HasWritten || rb.WrittenPosition != objectPosition;
        if (followsObject && (position != c.SyncedPosition || rotation != c.SyncedRotation))
        {
            c.Body!.Position = ToJitter(position);
            if (mode != BodyMode.Swept)
                c.Body.Orientation = ToJitter(rotation);
            c.SyncedPosition = position;
            c.SyncedRotation = rotation;
            moved = true;
        }
        if (mode == BodyMode.Solver && rb != null)
        {
            var body = c.Body!;
            body.AffectedByGravity = rb.useGravity;
            body.Restitution = Math.Clamp(c.material.bounciness, 0f, 1f);
            body.Friction = MathF.Max(0f, c.material.friction);
        }
        if (moved)
            _world.DynamicTree.Update(c.Shape!);

        if (!newFrame)
            return;
        if (mode == BodyMode.Kinematic)
        {
            var velocity = (position - c.FramePosition) / frameSeconds;
            c.KinematicVelocity = velocity.Length() <= MaxKinematicSpeed ? velocity : Vector3.Zero;
        }
        else
        {
            c.KinematicVelocity = Vector3.Zero;
        }
        c.FramePosition = position;
    }

    private void SetMode(Collider c, Rigidbody? rb, BodyMode mode)
    {
        var body = c.Body!;
        if (c.Mode == BodyMode.Solver)
            _jitterDriven.Remove(c);
        c.Mode = mode;
        switch (mode)
        {
            case BodyMode.Static:
                body.MotionType = MotionType.Static;
                break;
            case BodyMode.Kinematic:
            case BodyMode.Swept:
                // The swept integration moves balls itself; to the solver they are pushers, never pushed.
                body.MotionType = MotionType.Kinematic;
                body.Velocity = JVector.Zero;
                break;
            case BodyMode.Solver:
                body.MotionType = MotionType.Dynamic;
                body.SetMassInertia(rb!.mass);
                body.Damping = (0f, 0f);
                body.EnableCcd = true;
                body.Velocity = ToJitter(rb.SweptVelocity);
                _jitterDriven.Add(c);
                break;
        }
    }

    private void WriteBack(Collider c)
    {
        var rb = c.attachedRigidbody;
        if (rb == null || c.Body == null)
            return;
        var body = c.Body;
        var rotation = ToNumerics(body.Orientation);
        c.GameObject.Rotation = rotation;
        c.SyncedRotation = rotation;
        rb.SweptVelocity = ToNumerics(body.Velocity);
        WriteObjectPosition(c, rb, ToNumerics(body.Position));
    }

    private static void WriteObjectPosition(Collider c, Rigidbody rb, Vector3 bodyPosition)
    {
        var obj = c.GameObject;
        var offset = Vector3.Transform(c.center * obj.LossyScale, obj.Rotation);
        obj.Position = bodyPosition - offset;
        rb.WrittenPosition = obj.Position;
        rb.HasWritten = true;
        c.SyncedPosition = bodyPosition;
    }

    // ---- queries ----

    public bool Raycast(Ray ray, float maxDistance, out RaycastHit hit, bool includeTriggers = false)
    {
        hit = default;
        var length = ray.Direction.Length();
        if (_disposed || length < 1e-12f || maxDistance <= 0f)
            return false;
        // A press may come before the first step of a freshly built scene.
        Sync(1f, false);
        var direction = ray.Direction / length;
        _rayTriggers = includeTriggers;
        if (!_world.DynamicTree.RayCast(ToJitter(ray.Origin), ToJitter(direction), maxDistance, _rayPre, null,
                out var proxy, out var normal, out var lambda))
            return false;
        if (proxy is not RigidBodyShape { RigidBody.Tag: Collider c })
            return false;
        hit = new RaycastHit(c.GameObject, ray.Origin + direction * lambda, ToNumerics(normal), lambda, c);
        return true;
    }

    private bool RayAccepts(IDynamicTreeProxy proxy) =>
        proxy is RigidBodyShape { RigidBody.Tag: Collider c } && c.Participates && (_rayTriggers || !c.isTrigger);

    public void Dispose()
    {
        if (_disposed)
            return;
        _disposed = true;
        _world.Dispose();
        if (_host.Physics == this)
            _host.Physics = null;
    }

    // ---- conversions ----

    internal static JVector ToJitter(Vector3 v) => new(v.X, v.Y, v.Z);

    internal static Vector3 ToNumerics(JVector v) => new(v.X, v.Y, v.Z);

    internal static JQuaternion ToJitter(Quaternion q) => new(q.X, q.Y, q.Z, q.W);

    internal static Quaternion ToNumerics(JQuaternion q) => new(q.X, q.Y, q.Z, q.W);

    // ---- the solver's share ----

    /// <summary>Only pairs with a solver-driven body and no trigger reach the solver; everything else is ours.</summary>
    private sealed class SolverPairs : IBroadPhaseFilter
    {
        public bool Filter(IDynamicTreeProxy proxyA, IDynamicTreeProxy proxyB)
        {
            if (proxyA is not RigidBodyShape { RigidBody.Tag: Collider a } || proxyB is not RigidBodyShape { RigidBody.Tag: Collider b })
                return false;
            if (a.isTrigger || b.isTrigger || !a.Participates || !b.Participates)
                return false;
            return a.Mode == BodyMode.Solver || b.Mode == BodyMode.Solver;
        }
    }

    /// <summary>Notes the solver's touching contacts as first contacts.</summary>
    private sealed class ContactRecorder(PhysicsWorld world) : INarrowPhaseFilter
    {
        public bool Filter(RigidBodyShape shapeA, RigidBodyShape shapeB, ref JVector pointA, ref JVector pointB, ref JVector normal, ref float penetration)
        {
            if (shapeA.RigidBody?.Tag is not Collider a || shapeB.RigidBody?.Tag is not Collider b)
                return true;
            if (penetration < -Skin)
                return true;
            // Normal pushes B along it: seen from A it points from B towards A when negated.
            if (world._contactsNow.Add(a, b))
                world._events.Add(new Pending(EventKind.CollisionEnter, a, b, ToNumerics(pointA), -ToNumerics(normal), VelocityOf(a) - VelocityOf(b)));
            return true;
        }
    }

    private enum EventKind
    {
        CollisionEnter,
        TriggerEnter,
        CollisionExit,
        TriggerExit,
    }

    private readonly record struct Pending(EventKind Kind, Collider A, Collider B, Vector3 Point, Vector3 Normal, Vector3 Relative);

    /// <summary>Unordered pairs of colliders in the order they were first added.</summary>
    private sealed class PairSet
    {
        private readonly HashSet<(int, int)> _keys = new();
        public List<(Collider A, Collider B)> Items { get; } = new();

        private static (int, int) Key(Collider a, Collider b) => a.Id < b.Id ? (a.Id, b.Id) : (b.Id, a.Id);

        public bool Add(Collider a, Collider b)
        {
            if (!_keys.Add(Key(a, b)))
                return false;
            Items.Add((a, b));
            return true;
        }

        public bool Contains(Collider a, Collider b) => _keys.Contains(Key(a, b));

        public void RemoveAll(Collider c)
        {
            for (var i = Items.Count - 1; i >= 0; i--)
            {
                if (Items[i].A != c && Items[i].B != c)
                    continue;
                _keys.Remove(Key(Items[i].A, Items[i].B));
                Items.RemoveAt(i);
            }
        }

        public void Clear()
        {
            _keys.Clear();
            Items.Clear();
        }
    }
}
