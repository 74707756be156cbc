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
public sealed class Autoplayer : BattlePiece
{
    /// <summary>Farthest aimed touch offset from the ball's centre (jitter adds to it); a swing reaches 30.</summary>
    public const float MaxOffset = 22f;

    /// <summary>How strongly the autoplayer plays: the level checker measures the levels with both.</summary>
    public enum Strength
    {
        /// <summary>A good player: quick to react, touches within a unit or two of where it means to.</summary>
        Skilled,

        /// <summary>A casual player: slower, touches several units off, and swings at the first fair chance.</summary>
        Casual,
    }

    /// <summary>
    /// What a strength allows, in frames of 1/60 s and world units on the plane of the touch. Reaction: frames from a
    /// ball coming within reach to the first moment a swing is considered. Jitter: the most a touch lands off its aim
    /// (the sum of two uniform draws, so small errors are likelier). Good shot: how close a planned flight must come to
    /// a monster's face before the player swings ahead of the last moment.
    /// </summary>
    public readonly record struct Hands(int LaunchWait, int LaunchWaitSpread, int Reaction, int ReactionSpread, float SwingJitter, float LaunchJitter, float GoodShot)
    {
        public static Hands Of(Strength strength) => strength switch
        {
            Strength.Casual => new Hands(40, 40, 14, 12, 5f, 8f, 8f),
            _ => new Hands(20, 25, 4, 8, 1.5f, 2f, 2.5f),
        };
    }

    /// <summary>How strongly to play; set before play starts.</summary>
    public Strength strength = Strength.Skilled;

    private Hands Play => Hands.Of(strength);

    private const float Gravity = -98f;
    private const float BoxHalfWidth = 80f;
    private const float BoxHeight = 100f;
    private const float LaunchSpeed = 150f;
    private static readonly Vector3 LaunchPoint = new(0, 50, -280);

    private readonly Dictionary<Marble, Approach> _approaches = new();
    // Reused each frame: the balls that left since the last look.
    private readonly List<Marble> _gone = new();
    private Random? _random;
    private int _waitFrames = -1;
    private int _idleFrames;
    private int _panelWait;
    private bool _resultRequested;
    private int _lookAtResult;
    private const int LookAtResultFrames = 90;
    private bool _okPressed;
    private int _touchCooldown;

    /// <summary>
    /// Seed of the autoplayer's own generator, fixed at its first draw; by default derived from the host's seed (read,
    /// never drawn from).
    /// </summary>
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

    private Random Rng => _random ??= new Random(seed ?? unchecked(Host.Random.Seed * 31 + 7));

    protected override void Update()
    {
        var scene = Scene;
        if (scene == null || Host.MainCamera == null || scene.isPaused)
            return;
        if (_touchCooldown > 0)
            _touchCooldown--;

        if (Battle.isCleared)
        {
            LeaveThroughResultPanel(scene);
            return;
        }
        if (!Battle.isPlaying || Battle.isGameOver)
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
            _waitFrames = Play.LaunchWait + Rng.Next(Play.LaunchWaitSpread);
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
        aim += new Vector3(Jitter(Play.LaunchJitter), Jitter(Play.LaunchJitter), 0);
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
        return bestError < float.MaxValue ? best : goal.CenterPosition() with { Z = 0 };
    }

    // ---- swinging ----

    private void TrySwing(GameScene scene)
    {
        foreach (var m in _approaches.Keys)
            if (m.IsDestroyed || !scene.marbles.Contains(m))
                _gone.Add(m);
        foreach (var gone in _gone)
            _approaches.Remove(gone);
        _gone.Clear();
        if (scene.smashesRemain <= 0)
            return;

        foreach (var ball in scene.marbles)
        {
            if (ball.IsDestroyed)
                continue;
            var z = ball.GetDepth();
            var v = ball.Velocity;
            var coming = ball.isInRange && v.Z < 0 && z < Battle.touchableLine && z > Battle.endLine;
            if (!coming)
            {
                // The ball turned back or left reach: the next approach starts afresh.
                if (v.Z >= 0 || z > Battle.touchableLine)
                    _approaches.Remove(ball);
                continue;
            }
            if (!_approaches.TryGetValue(ball, out var approach))
            {
                approach = new Approach { Delay = Play.Reaction + Rng.Next(Play.ReactionSpread) };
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
            // Before the ball gets close to the end line, wait (glancing every other frame) for a moment when
            // the flight from here would land on a monster.
            var late = z + v.Z * 0.15f < Battle.endLine + 15;
            if (approach.Frames < approach.Delay && !late)
                continue;
            if (_touchCooldown > 0 || (!late && approach.Frames % 2 != 0))
                continue;
            var monsters = VisibleMonsters(scene);
            var (offset, miss) = monsters.Count == 0 ? (Vector2.Zero, 0f) : AimSwing(ball, ball.GameObject.Position, v, monsters);
            if (!late && miss > Play.GoodShot)
                continue;
            if (SwingAt(scene, ball, offset))
            {
                approach.Attempts++;
                approach.SinceTouch = 0;
                return;
            }
        }
    }

    private bool SwingAt(GameScene scene, Marble ball, Vector2 offset)
    {
        var pos = ball.GameObject.Position;
        offset += new Vector2(Jitter(Play.SwingJitter), Jitter(Play.SwingJitter));
        if (offset.Length() > MaxOffset + Play.SwingJitter)
            offset = Vector2.Normalize(offset) * (MaxOffset + Play.SwingJitter);

        // The touch lands on the plane of the nearest ball in front of the end line, as the battle casts it.
        double plane = Battle.touchableLine;
        foreach (var m in scene.marbles)
        {
            var mz = m.GetDepth();
            if (mz > Battle.endLine)
                plane = Math.Min(plane, mz);
        }
        return Touch(new Vector3(pos.X + offset.X, pos.Y + offset.Y, (float)plane));
    }

    /// <summary>The touch offset whose return flight best meets a monster (the nearer and weaker-looking the better), and by how much that flight misses it.</summary>
    private (Vector2 Offset, float Miss) AimSwing(Marble ball, Vector3 pos, Vector3 v, List<Target> monsters)
    {
        var speed = Math.Min(ball.maxSpeed, ball.speed + 5);
        var radius = 0.5f * ball.size * ball.magnification;
        var best = (Offset: Vector2.Zero, Score: float.MaxValue, Miss: float.MaxValue);
        foreach (var goal in monsters)
        {
            var preference = 4f * goal.BarFraction + 0.02f * Vector2.Distance(Across(pos), Across(goal.CenterPosition()));
            float Score(Vector2 d)
            {
                var launch = Vector3.Normalize(new Vector3(-7 * d.X, -7 * d.Y, 20 - v.Z)) * speed;
                return FlightError(pos, launch, radius, goal) + preference;
            }
            // A coarse sweep of the reachable offsets, then a finer look around the best of them.
            var local = (Offset: Vector2.Zero, Score: float.MaxValue);
            for (var dx = -MaxOffset; dx <= MaxOffset; dx += 3f)
                for (var dy = -MaxOffset; dy <= MaxOffset; dy += 3f)
                {
                    var d = new Vector2(dx, dy);
                    if (d.LengthSquared() > MaxOffset * MaxOffset)
                        continue;
                    var score = Score(d);
                    if (score < local.Score)
                        local = (d, score);
                }
            var centre = local.Offset;
            for (var fx = -1f; fx <= 1f; fx += 1f)
                for (var fy = -1f; fy <= 1f; fy += 1f)
                {
                    var d = centre + new Vector2(fx, fy);
                    if (d.LengthSquared() > MaxOffset * MaxOffset)
                        continue;
                    var score = Score(d);
                    if (score < local.Score)
                        local = (d, score);
                }
            if (local.Score < best.Score)
                best = (local.Offset, local.Score, local.Score - preference);
        }
        return (best.Offset, best.Miss);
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

    /// <summary>
    /// Monsters on screen that still stand. Items are left alone, and so are monsters whose bar is empty (they are
    /// about to pop) while others remain; a monster that stands on with an empty bar when it is the last is hit again.
    /// </summary>
    private static List<Target> VisibleMonsters(GameScene scene)
    {
        var standing = scene.targets.Where(t => !t.IsDestroyed && t.GameObject.ActiveInHierarchy && t._isActive
                                                && !Target.IsItem(t.info.targetKind)).ToList();
        var withBar = standing.Where(t => t.BarFraction > 0.001f).ToList();
        return withBar.Count > 0 ? withBar : standing;
    }

    private static Target? PickGoal(List<Target> monsters, Vector3 from) =>
        monsters.OrderBy(t => 40f * t.BarFraction + Vector2.Distance(Across(t.CenterPosition()), Across(from))).FirstOrDefault();

    private float Jitter(float spread) => (float)((Rng.NextDouble() + Rng.NextDouble() - 1) * spread);

    // ---- touching ----

    private bool Reachable(Vector3 world)
    {
        var cam = Host.MainCamera!;
        var p = cam.WorldToScreenPoint(world);
        var screen = new Vector2(p.X, p.Y);
        if (p.Z <= 0 || p.X < 0 || p.Y < 0 || p.X >= Host.Screen.Width || p.Y >= Host.Screen.Height || Util.IsPointerOverUIObject(screen))
            return false;
        // Only a press that lands on the box (or on something in it) reaches the battle.
        return Host.Physics is { } physics && physics.Raycast(cam.ScreenPointToRay(screen), cam.FarClip, out var hit)
               && hit.Target.GetComponent<Stage>() != null;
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
        if (!Battle.isPlaying || _okPressed || _touchCooldown > 0)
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
        // A player looks at the stars for a moment before leaving.
        if (++_lookAtResult < LookAtResultFrames)
            return;
        TouchScreen(rect.GetScreenRect().center);
        _okPressed = true;
    }
}
