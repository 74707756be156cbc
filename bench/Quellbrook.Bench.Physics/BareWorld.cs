/*
 * Builds a Jitter2 world from BattleLayout and advances it by the caller's time step. The
 * constructor creates static walls and bricks, kinematic monsters and dynamic balls; after that
 * the caller runs MoveMonsters and then Step for each frame. Only bricks carry a tag, and
 * BrickFilter relies on it during the narrow phase to recognise them, reverse a ball heading for
 * positive z and drop the contact. The hit counter is static, so it is shared by all instances in
 * the process.
 */
using System.Numerics;
using Jitter2;
using Jitter2.Collision;
using Jitter2.Collision.Shapes;
using Jitter2.Dynamics;
using Jitter2.LinearMath;

namespace Quellbrook.Bench.Physics;

/// <summary>
/// The same bodies in a plain Jitter2 world used the usual way: one step per frame in four sub-steps, continuous
/// detection on the balls, restitution 1, bricks as shapes whose contacts a filter drops and turns into turn-backs.
/// </summary>
public sealed class BareWorld
{
    private readonly World _world = new();
    private readonly List<RigidBody> _monsters = new();
    private readonly List<RigidBody> _balls = new();

    public BareWorld()
    {
        _world.Gravity = J(BattleLayout.Gravity);
        _world.SubstepCount = 4;
        // Keeps slow bodies from being put to sleep, which would make later steps cheaper than
        // earlier ones.
        _world.AllowDeactivation = false;
        var filter = new BrickFilter();
        _world.NarrowPhaseFilter = filter;
        foreach (var (center, size) in BattleLayout.Walls())
            Box(center, size, MotionType.Static, null);
        for (var i = 0; i < 10; i++)
            _monsters.Add(Box(BattleLayout.Monster(i, 0), BattleLayout.MonsterSize, MotionType.Kinematic, null));
        foreach (var brick in BattleLayout.Bricks())
            Box(brick, BattleLayout.BrickSize, MotionType.Static, "Brick");
        for (var i = 0; i < 4; i++)
        {
            var (position, velocity) = BattleLayout.Ball(i);
            var ball = _world.CreateRigidBody();
            ball.AddShape(new SphereShape(BattleLayout.BallDiameter / 2f));
            ball.Position = J(position);
            ball.Velocity = J(velocity);
            ball.Restitution = 1f;
            ball.Friction = 0f;
            ball.Damping = (0f, 0f);
            ball.EnableCcd = true;
            _balls.Add(ball);
        }
    }

    public int Contacts => BrickFilter.Count;

    /// <summary>
    /// Writes each position directly and leaves the velocity alone, so it has to run before Step
    /// for the new places to count in that frame.
    /// </summary>
    public void MoveMonsters(int frame)
    {
        for (var i = 0; i < _monsters.Count; i++)
            _monsters[i].Position = J(BattleLayout.Monster(i, frame));
    }

    /// <summary>
    /// The false argument keeps the step on the calling thread.
    /// </summary>
    public void Step(float dt) => _world.Step(dt, false);

    private RigidBody Box(Vector3 center, Vector3 size, MotionType type, string? tag)
    {
        var body = _world.CreateRigidBody();
        body.AddShape(new BoxShape(J(size)));
        body.Position = J(center);
        body.MotionType = type;
        body.Restitution = 1f;
        body.Friction = 0f;
        body.Tag = tag;
        return body;
    }

    private static JVector J(Vector3 v) => new(v.X, v.Y, v.Z);

    private sealed class BrickFilter : INarrowPhaseFilter
    {
        public static int Count;

        /// <summary>
        /// Returning true keeps a contact and false discards it, so a brick never pushes a ball
        /// through the solver; the velocity change here is its only effect.
        /// </summary>
        public bool Filter(RigidBodyShape shapeA, RigidBodyShape shapeB, ref JVector pointA, ref JVector pointB, ref JVector normal, ref float penetration)
        {
            var brick = shapeA.RigidBody?.Tag != null ? shapeA.RigidBody : shapeB.RigidBody?.Tag != null ? shapeB.RigidBody : null;
            if (brick == null)
                return true;
            var ball = brick == shapeA.RigidBody ? shapeB.RigidBody : shapeA.RigidBody;
            if (penetration >= 0f && ball != null && ball.MotionType == MotionType.Dynamic)
            {
                Count++;
                var v = ball.Velocity;
                // Reversing only positive z makes repeated hits harmless: a ball at z speed 250
                // leaves at -250, and a second brick touched in the same step finds -250 and
                // leaves it.
                if (v.Z > 0f)
                    ball.Velocity = new JVector(v.X, v.Y, -v.Z);
            }
            return false;
        }
    }
}
