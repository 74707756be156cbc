using System.Numerics;
using Quellbrook.Engine;
using Quellbrook.Game.Field;
using Quellbrook.Game.Profile;
using Quellbrook.Game.UI;

namespace Quellbrook.Game.Battle;

// The guide's look-ahead: the swung ball flown against the box, the bricks and the targets.
public sealed partial class SwingGuide
{
    /// <summary>
    /// Flies the swung ball with the physics world's look-ahead (walls, floor, ceiling) and stops it at the first brick
    /// or target it would touch, or at the back of the box through a hole.
    /// </summary>
    private bool Fly(GameScene scene, Vector3 start, Vector3 velocity, float radius, bool gravity)
    {
        if (Host.Physics is not PhysicsWorld world)
            return false;
        CollectObstacles(scene);
        _previous = start;
        _radius = radius;
        _hitBox = -1;
        _lastDz = velocity.Z;
        _reached ??= Reached;
        if (!world.PredictFlight(start, velocity, radius, scene.marbleMaterial, gravity, _reached, 4f, _path, StepSeconds))
            return false;
        _path[^1] = _hitAt;
        EndPoint = _hitAt;
        if (_hitBox >= 0)
        {
            EndTarget = _boxes[_hitBox].Target;
            EndsOnBrick = EndTarget == null;
        }
        return true;
    }

    // The look-ahead's stop test, one step of the flight at a time: the first box the step's segment enters, grown by
    // the ball's radius, or the back of the box through a hole.
    private Vector3 _previous;
    private Vector3 _hitAt;
    private float _radius;
    private float _lastDz;
    private int _hitBox;
    private Func<Vector3, bool>? _reached;

    private bool Reached(Vector3 p)
    {
        var from = _previous;
        _previous = p;
        var grow = new Vector3(_radius);
        var best = float.MaxValue;
        // Most of the flight is far in front of every brick and target: no box to test there.
        var reach = MathF.Max(from.Z, p.Z) + _radius;
        for (var i = 0; i < _boxes.Count && reach >= _nearestBoxZ; i++)
        {
            var (min, max, _) = _boxes[i];
            if (SegmentEntry(from, p, min - grow, max + grow, out var t) && t < best)
            {
                best = t;
                _hitBox = i;
            }
        }
        if (best < float.MaxValue)
        {
            _hitAt = Vector3.Lerp(from, p, best);
            return true;
        }
        var dz = p.Z - from.Z;
        var turned = _lastDz > 0 && dz < 0;
        _lastDz = dz;
        if (turned)
        {
            // Only the back of the box sends a ball back within a step without a brick or a target in the way: it
            // bounced there through a hole, between the two looks.
            // Its z went up to the face and back down; across the box it flew on as before.
            var up = MathF.Max(0f, -_radius - from.Z);
            var down = MathF.Max(0f, -_radius - p.Z);
            var atFace = up + down > 0 ? up / (up + down) : 0.5f;
            _hitAt = Vector3.Lerp(from, p, atFace) with { Z = -_radius };
            _hitBox = -1;
            return true;
        }
        if (p.Z + _radius < 0f)
            return false;
        var f = p.Z > from.Z ? Math.Clamp((-_radius - from.Z) / (p.Z - from.Z), 0f, 1f) : 1f;
        _hitAt = Vector3.Lerp(from, p, f);
        _hitBox = -1;
        return true;
    }

    private float _nearestBoxZ;

    private void CollectObstacles(GameScene scene)
    {
        _boxes.Clear();
        _nearestBoxZ = float.MaxValue;
        foreach (var b in scene.bricks)
        {
            if (b.IsDestroyed || !b.GameObject.ActiveInHierarchy || b.GetComponent<BoxCollider>() is not { Enabled: true } c)
                continue;
            var centre = b.GameObject.TransformPoint(c.center);
            _boxes.Add((centre - c.size / 2, centre + c.size / 2, null));
        }
        foreach (var t in scene.targets)
        {
            if (t.IsDestroyed || !t.GameObject.ActiveInHierarchy || t.boxCollider is not { Enabled: true } c || c.isTrigger)
                continue;
            var centre = t.GameObject.TransformPoint(c.center);
            _boxes.Add((centre - c.size / 2, centre + c.size / 2, t));
        }
        foreach (var (min, _, _) in _boxes)
            _nearestBoxZ = MathF.Min(_nearestBoxZ, min.Z);
    }

    /// <summary>Where (0 to 1) the segment from <paramref name="a"/> to <paramref name="b"/> enters the box; false when it does not.</summary>
    public static bool SegmentEntry(Vector3 a, Vector3 b, Vector3 min, Vector3 max, out float t)
    {
        var enter = 0f;
        var leave = 1f;
        var d = b - a;
        for (var axis = 0; axis < 3; axis++)
        {
            var o = a[axis];
            var dir = d[axis];
            if (MathF.Abs(dir) < 1e-6f)
            {
                if (o < min[axis] || o > max[axis])
                {
                    t = 0;
                    return false;
                }
                continue;
            }
            var t1 = (min[axis] - o) / dir;
            var t2 = (max[axis] - o) / dir;
            if (t1 > t2)
                (t1, t2) = (t2, t1);
            enter = MathF.Max(enter, t1);
            leave = MathF.Min(leave, t2);
            if (enter > leave)
            {
                t = 0;
                return false;
            }
        }
        t = enter;
        return true;
    }
}
