using System.Numerics;
using Quellbrook.Engine;
using Quellbrook.Game.Field;
using Quellbrook.Game.UI;

namespace Quellbrook.Game.Battle;

/// <summary>
/// Plays the battle like a fair player (attract mode, level checks): launches at a monster, swings once at each ball
/// that comes back within reach with a touch offset that sends it towards a monster, and leaves through the result
/// panel's OK button. It sees only what is on screen — balls and monsters with their places, motion, sizes and bars —
/// and touches through the real input path, one press at a time.
/// </summary>
/// <remarks>
/// Aiming is a mental picture of the flight: the ball is flown forward under gravity, bouncing off floor, ceiling and
/// side walls, for a grid of candidate touches, and the touch whose flight lands on a monster is taken. Reaction delay
/// and touch jitter come from the autoplayer's own generator, so the game's generator (which belongs to the rules)
/// sees exactly the draws it would see with a human player.
/// </remarks>
public sealed class Autoplayer : Component
{
    /// <summary>Farthest touch offset from the ball's centre; a swing reaches 30.</summary>
    public const float MaxOffset = 18f;

    private const float Gravity = -98f;
    private const float BoxHalfWidth = 80f;
    private const float BoxHeight = 100f;
    private const float LaunchSpeed = 150f;
    private static readonly Vector3 LaunchPoint = new(0, 50, -280);

    private readonly Dictionary<Marble, Approach> _approaches = new();
    private Random _rng = new(1);
    private int _waitFrames = -1;
    private int _idleFrames;
    private int _panelWait;
    private bool _resultRequested;
    private bool _okPressed;
    private int _touchCooldown;

    /// <summary>Seed of the autoplayer's own generator; by default derived from the host's seed (read, never drawn).</summary>
    public int? seed;

    /// <summary>Touches made so far (launches, swings and panel presses).</summary>
    public int Touches { get; private set; }

    private sealed class Approach
    {
        public int Delay;
        public int Frames;
        public int Attempts;
        public int SinceTouch = -1;
    }

    protected override void Start() => _rng = new Random(seed ?? unchecked(Host.Random.Seed * 31 + 7));

    protected override void Update()
    {
        var scene = GameScene.Instance;
        if (scene == null || Host.MainCamera == null)
            return;
        if (_touchCooldown > 0)
            _touchCooldown--;

        if (GameScene.isCleared)
        {
            LeaveThroughResultPanel(scene);
            return;
        }
        if (!GameScene.isPlaying || GameScene.isGameOver)
        {
            _waitFrames = -1;
            _approaches.Clear();
            return;
        }
        if (scene.marbles.Count == 0)
        {
            _approaches.Clear();
            TryLaunch(scene);
            return;
        }
        _waitFrames = -1;
        TrySwing(scene);
    }

    // ---- launching ----

    private void TryLaunch(GameScene scene)
    {
        if (_waitFrames < 0)
        {
            _waitFrames = 20 + _rng.Next(25);
            _idleFrames = 0;
        }
        if (_waitFrames > 0)
        {
            _waitFrames--;
            return;
        }
        var monsters = VisibleMonsters(scene);
        // Give the first monsters a moment to appear, then launch anyway.
        if (monsters.Count == 0 && _idleFrames++ < 120)
            return;
        var goal = monsters.Count == 0 ? null : PickGoal(monsters, LaunchPoint);
        var aim = goal == null ? new Vector3(0, -50, 0) : AimLaunch(goal);
        aim += new Vector3(Jitter(2f), Jitter(2f), 0);
        // A launch the battle refused (a pause began) is tried again a second later.
        if (Touch(aim))
            _waitFrames = 60;
    }

    private Vector3 AimLaunch(Target goal)
    {
        var best = Vector3.Zero;
        var bestError = float.MaxValue;
        for (var ax = -80f; ax <= 80f; ax += 4f)
        {
            for (var ay = -120f; ay <= 160f; ay += 4f)
            {
                var dir = Vector3.Normalize(new Vector3(ax, ay + 100, 0) - LaunchPoint);
                var error = FlightError(LaunchPoint, dir * LaunchSpeed, 3.5f, goal);
                if (error < bestError && Reachable(new Vector3(ax, ay, 0)))
                {
                    bestError = error;
                    best = new Vector3(ax, ay, 0);
                }
            }
        }
        return best;
    }

    // ---- swinging ----

    private void TrySwing(GameScene scene)
    {
        foreach (var gone in _approaches.Keys.Where(m => m.IsDestroyed || !scene.marbles.Contains(m)).ToList())
            _approaches.Remove(gone);
        if (scene.smashesRemain <= 0)
            return;

        foreach (var ball in scene.marbles)
        {
            if (ball.IsDestroyed)
                continue;
            var z = ball.GetDepth();
            var v = ball.Velocity;
            var coming = ball.isInRange && v.Z < 0 && z < GameScene.touchableLine && z > GameScene.endLine;
            if (!coming)
            {
                // The ball turned back or left reach: the next approach starts afresh.
                if (v.Z >= 0 || z > GameScene.touchableLine)
                    _approaches.Remove(ball);
                continue;
            }
            if (!_approaches.TryGetValue(ball, out var approach))
            {
                approach = new Approach { Delay = 4 + _rng.Next(8) };
                _approaches[ball] = approach;
            }
            approach.Frames++;
            if (approach.SinceTouch >= 0)
            {
                // Wait until the swing shows its result before trying again.
                approach.SinceTouch++;
                if (approach.SinceTouch < 6)
                    continue;
                approach.SinceTouch = -1;
            }
            if (approach.Attempts >= 2)
                continue;
            var late = z + v.Z * 0.1f < GameScene.endLine + 10;
            if (approach.Frames < approach.Delay && !late)
                continue;
            if (_touchCooldown > 0)
                continue;
            if (SwingAt(scene, ball))
            {
                approach.Attempts++;
                approach.SinceTouch = 0;
                return;
            }
        }
    }

    private bool SwingAt(GameScene scene, Marble ball)
    {
        var pos = ball.GameObject.Position;
        var v = ball.Velocity;
        var monsters = VisibleMonsters(scene);
        var offset = monsters.Count == 0 ? Vector2.Zero : AimSwing(ball, pos, v, monsters);
        offset += new Vector2(Jitter(1.5f), Jitter(1.5f));
        if (offset.Length() > MaxOffset + 4f)
            offset = Vector2.Normalize(offset) * (MaxOffset + 4f);

        // The touch lands on the plane of the nearest ball in front of the end line, as the battle casts it.
        double plane = GameScene.touchableLine;
        foreach (var m in scene.marbles)
        {
            var mz = m.GetDepth();
            if (mz > GameScene.endLine)
                plane = Math.Min(plane, mz);
        }
        return Touch(new Vector3(pos.X + offset.X, pos.Y + offset.Y, (float)plane));
    }

    private Vector2 AimSwing(Marble ball, Vector3 pos, Vector3 v, List<Target> monsters)
    {
        var speed = Math.Min(ball.maxSpeed, ball.speed + 5);
        var radius = 0.5f * ball.size * ball.magnification;
        var bestOffset = Vector2.Zero;
        var bestScore = float.MaxValue;
        foreach (var goal in monsters)
        {
            var preference = 12f * goal.BarFraction + 0.05f * Vector2.Distance(new Vector2(pos.X, pos.Y), Across(goal.CenterPosition()));
            for (var dx = -MaxOffset; dx <= MaxOffset; dx += 2f)
            {
                for (var dy = -MaxOffset; dy <= MaxOffset; dy += 2f)
                {
                    if (dx * dx + dy * dy > MaxOffset * MaxOffset)
                        continue;
                    var dir = new Vector3(-7 * dx, -7 * dy, 20 - v.Z);
                    var launch = Vector3.Normalize(dir) * speed;
                    var score = FlightError(pos, launch, radius, goal) + preference;
                    if (score < bestScore)
                    {
                        bestScore = score;
                        bestOffset = new Vector2(dx, dy);
                    }
                }
            }
        }
        return bestOffset;
    }

    // ---- the mental flight ----

    /// <summary>How far from the monster's face a ball flown from <paramref name="start"/> arrives (0: on it).</summary>
    private static float FlightError(Vector3 start, Vector3 velocity, float radius, Target goal)
    {
        var corner = goal.GameObject.Position;
        var w = 20f * goal.size_x;
        var h = 20f * goal.size_y;
        var faceZ = corner.Z - radius;
        var p = start;
        var vel = velocity;
        const float dt = 1f / 60f;
        for (var i = 0; i < 360; i++)
        {
            vel.Y += Gravity * dt;
            p += vel * dt;
            if (p.X < -BoxHalfWidth + radius && vel.X < 0 || p.X > BoxHalfWidth - radius && vel.X > 0)
                vel.X = -vel.X;
            if (p.Y < radius && vel.Y < 0 || p.Y > BoxHeight - radius && vel.Y > 0)
                vel.Y = -vel.Y;
            if (vel.Z <= 0)
                break;
            if (p.Z >= faceZ)
            {
                var ex = MathF.Max(0, MathF.Abs(p.X - (corner.X + w / 2)) - (w / 2 - 3));
                var ey = MathF.Max(0, MathF.Abs(p.Y - (corner.Y + h / 2)) - (h / 2 - 3));
                var centre = Vector2.Distance(new Vector2(p.X, p.Y), new Vector2(corner.X + w / 2, corner.Y + h / 2));
                return ex + ey + 0.05f * centre;
            }
        }
        return 1000f;
    }

    private static Vector2 Across(Vector3 p) => new(p.X, p.Y);

    /// <summary>Monsters on screen that still stand (items and emptied bars are left alone).</summary>
    private static List<Target> VisibleMonsters(GameScene scene) =>
        scene.targets.Where(t => !t.IsDestroyed && t.GameObject.ActiveInHierarchy && t._isActive
                                 && !Target.IsItem(t.info.targetKind) && t.BarFraction > 0.001f).ToList();

    private static Target? PickGoal(List<Target> monsters, Vector3 from) =>
        monsters.OrderBy(t => 40f * t.BarFraction + Vector2.Distance(Across(t.CenterPosition()), Across(from))).FirstOrDefault();

    private float Jitter(float spread) => (float)((_rng.NextDouble() + _rng.NextDouble() - 1) * spread);

    // ---- touching ----

    private bool Reachable(Vector3 world)
    {
        var cam = Host.MainCamera!;
        var p = cam.WorldToScreenPoint(world);
        return p.Z > 0 && p.X >= 0 && p.Y >= 0 && p.X < Host.Screen.Width && p.Y < Host.Screen.Height
               && !Util.IsPointerOverUIObject(new Vector2(p.X, p.Y));
    }

    /// <summary>A press at the screen point of a world point; the battle handles it at the start of the next frame.</summary>
    private bool Touch(Vector3 world)
    {
        var p = Host.MainCamera!.WorldToScreenPoint(world);
        if (p.Z <= 0)
            return false;
        TouchScreen(new Vector2(p.X, p.Y));
        return true;
    }

    private void TouchScreen(Vector2 screen)
    {
        Host.Input.Click(screen);
        Touches++;
        _touchCooldown = 2;
    }

    // ---- leaving ----

    private void LeaveThroughResultPanel(GameScene scene)
    {
        if (!GameScene.isPlaying || _okPressed || _touchCooldown > 0)
            return;
        var panel = scene.resultPanel;
        if (panel == null)
            return;
        if (!panel.ActiveInHierarchy)
        {
            // After the disco a touch on the field opens the result panel; touch again if it did not.
            if (_resultRequested && ++_panelWait < 30)
                return;
            _panelWait = 0;
            _resultRequested = Touch(new Vector3(0, 50, -150));
            return;
        }
        var ok = scene.btn_ok;
        var rect = ok?.GetComponent<RectTransform>();
        if (ok == null || rect == null || !ok.ActiveInHierarchy)
            return;
        TouchScreen(rect.GetScreenRect().center);
        _okPressed = true;
    }
}
