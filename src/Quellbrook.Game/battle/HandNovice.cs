using System.Numerics;
using Quellbrook.Engine;
using Quellbrook.Game.Field;
using Quellbrook.Game.Profile;
using Quellbrook.Game.UI;

namespace Quellbrook.Game.Battle;

/// <summary>
/// Plays as a new player's hand and eye do (level checks). It sees only what is drawn, and sees it
/// <see cref="ViewLagFrames"/> late: the ball, its glow, the monsters, the launch ring, the catch marker and its closing
/// ring, the swing guide. Its pointer starts where it last was and travels to each point it means in a Fitts's-law
/// time, landing a few units off; it clicks where the pointer is. It never reads the flight ahead: when the ball will
/// get somewhere is what the catch marker's ring says, or, without guides, where the drawn ball is heading.
/// </summary>
public sealed partial class HandNovice : BattlePiece
{
    /// <summary>What the eye sees is this many frames old (250 ms).</summary>
    public const int ViewLagFrames = 15;

    /// <summary>Fitts's law: 100 ms plus 150 ms per bit of log2(distance / width + 1).</summary>
    public const float MoveBaseSeconds = 0.1f;
    public const float MoveSecondsPerBit = 0.15f;

    /// <summary>Most a pointer lands from the point meant, in world units on the plane of that point.</summary>
    public const float LandingError = 4f;

    /// <summary>Frames of thought between seeing a moment and starting to move.</summary>
    public const int DecideMin = 0;
    public const int DecideMax = 6;

    /// <summary>How early or late a click timed by the closing ring comes, in frames.</summary>
    public const int TimingEarly = 2;
    public const int TimingLate = 4;

    /// <summary>Looks at the launch ring before a launch.</summary>
    public const int MaxLaunchLooks = 5;

    public int? seed;

    private Random? _random;
    private Random Rng => _random ??= new Random(seed ?? unchecked(Host.Random.Seed * 31 + 7));

    private bool Guides => Battle.Setup.Guides;

    /// <summary>Clicks made so far.</summary>
    public int Clicks { get; private set; }

    // ---- the eye: what was drawn, kept for the view's lag ----

    private struct Seen
    {
        public int Frame;
        public Vector2 Pointer;
        public Marble? Ball;
        public Vector3 BallAt;
        public bool BallGlows;
        public bool CatchShown;
        public Marble? CatchBall;
        public Vector3 CatchAt;
        public float CatchSeconds;
        public SwingGuide.State Guide;
        public bool GuidePlanned;
        public Vector3 GuideEnd;
        public bool LaunchShown;
        public Vector3 LaunchAt;
        public bool Waiting;
        public int Monsters;
    }

    private struct MonsterSeen
    {
        public Vector2 Face;
        public Vector2 Min;
        public Vector2 Max;
        public float Z;
        public float Bar;
    }

    private const int MaxMonsters = 24;
    private readonly Seen[] _seen = new Seen[ViewLagFrames + 8];
    private readonly MonsterSeen[][] _monsters = Enumerable.Range(0, ViewLagFrames + 8).Select(_ => new MonsterSeen[MaxMonsters]).ToArray();
    private int _frame;

    private CatchMarker? _catchMarker;
    private SwingGuide? _guide;
    private LaunchAim? _launchAim;

    private void Look(GameScene scene)
    {
        var slot = _frame % _seen.Length;
        ref var s = ref _seen[slot];
        s = default;
        s.Frame = _frame;
        s.Pointer = Host.Input.PointerPosition;
        s.Waiting = Battle.isPlaying && !Battle.isGameOver && !Battle.isCleared && !scene.isPaused && scene.marbles.Count == 0;
        Marble? nearest = null;
        foreach (var m in scene.marbles)
            if (!m.IsDestroyed && m.GameObject.ActiveInHierarchy && (nearest == null || m.GetDepth() < nearest.GetDepth()) && m.GetDepth() > Battle.endLine)
                nearest = m;
        if (nearest != null)
        {
            s.Ball = nearest;
            s.BallAt = nearest.GameObject.Position;
            s.BallGlows = nearest.halo is { ActiveSelf: true };
        }
        // The marks the battle screen draws stay for the battle: looked up once, not every frame.
        var catchMarker = _catchMarker ??= Host.FindFirst<CatchMarker>();
        if (catchMarker is { IsShown: true, Ring: { } ring, Closing: { } closing })
        {
            s.CatchShown = true;
            s.CatchBall = catchMarker.Ball;
            s.CatchAt = ring.Position;
            // The ring closes on the marker as the ball arrives: its width tells the time left.
            s.CatchSeconds = MathF.Max(0f, (closing.LocalScale.X - CatchMarker.RingSize) / CatchMarker.ClosingPerSecond);
        }
        var guide = _guide ??= Host.FindFirst<SwingGuide>();
        if (guide is { Marker: { } end } && guide.Shown != SwingGuide.State.Hidden)
        {
            s.Guide = guide.Shown;
            s.GuidePlanned = guide.Planned;
            s.GuideEnd = end.ActiveInHierarchy ? end.Position : Vector3.Zero;
        }
        var aim = _launchAim ??= Host.FindFirst<LaunchAim>();
        if (aim is { IsShown: true, marker: { } wall })
        {
            s.LaunchShown = true;
            s.LaunchAt = wall.Position;
        }
        var list = _monsters[slot];
        foreach (var t in scene.targets)
        {
            if (s.Monsters >= MaxMonsters)
                break;
            if (t.IsDestroyed || !t.GameObject.ActiveInHierarchy || !t._isActive || Target.IsItem(t.info.targetKind))
                continue;
            var corner = t.GameObject.Position;
            var c = t.CenterPosition();
            list[s.Monsters++] = new MonsterSeen
            {
                Face = new Vector2(c.X, c.Y),
                Min = new Vector2(corner.X, corner.Y),
                Max = new Vector2(corner.X + 20f * t.size_x, corner.Y + 20f * t.size_y),
                Z = corner.Z,
                Bar = t.BarFraction,
            };
        }
    }

    /// <summary>What the eye has now: the screen as drawn <see cref="ViewLagFrames"/> ago.</summary>
    private ref Seen Now(out MonsterSeen[] monsters)
    {
        var frame = Math.Max(0, _frame - ViewLagFrames);
        var slot = frame % _seen.Length;
        monsters = _monsters[slot];
        return ref _seen[slot];
    }

    // ---- the hand: a pointer that travels ----

    private Vector2 _from;
    private Vector2 _to;
    private int _moveFrames;
    private int _moved;
    private bool Moving => _moved < _moveFrames;

    /// <summary>Starts the pointer towards a screen point; a target <paramref name="width"/> px wide sets the time.</summary>
    private void MoveTo(Vector2 to, float width)
    {
        _from = Host.Input.PointerPosition;
        _to = to;
        _moveFrames = MoveFrames(Vector2.Distance(_from, _to), width);
        _moved = 0;
    }

    /// <summary>Frames a move over this distance takes.</summary>
    private static int MoveFrames(float distance, float width) =>
        distance < 1f ? 0 : (int)MathF.Ceiling((MoveBaseSeconds + MoveSecondsPerBit * MathF.Log2(distance / MathF.Max(width, 1f) + 1f)) * 60f);

    private void Travel()
    {
        if (!Moving)
            return;
        _moved++;
        var t = (float)_moved / _moveFrames;
        // A hand speeds up and slows down: the minimum-jerk profile.
        var s = t * t * t * (10 - 15 * t + 6 * t * t);
        Host.Input.Move(Vector2.Lerp(_from, _to, s));
    }

    private bool Click()
    {
        var screen = Host.Input.PointerPosition;
        if (screen.X < 0 || screen.Y < 0 || screen.X >= Host.Screen.Width || screen.Y >= Host.Screen.Height || Util.IsPointerOverUIObject(screen))
            return false;
        Host.Input.Click(screen);
        Clicks++;
        return true;
    }

    /// <summary>A point on the plane z = <paramref name="depth"/>, landed a few units off, on the screen.</summary>
    private Vector2 Land(Vector2 world, float depth, float error = LandingError)
    {
        var angle = Rng.NextDouble() * Math.PI * 2;
        var r = error * Math.Sqrt(Rng.NextDouble());
        var off = new Vector2((float)(Math.Cos(angle) * r), (float)(Math.Sin(angle) * r));
        return Screen(new Vector3(world + off, depth));
    }

    private Vector2 Screen(Vector3 world)
    {
        var p = Host.MainCamera!.WorldToScreenPoint(world);
        return new Vector2(p.X, p.Y);
    }

    /// <summary>How wide on the screen <paramref name="units"/> are at depth <paramref name="depth"/>.</summary>
    private float Width(float units, Vector3 at) => Vector2.Distance(Screen(at), Screen(at + new Vector3(units, 0, 0)));

    // ---- the player ----

    private enum Phase
    {
        Idle,
        Deciding,
        Aiming,
        Timing,
        Done,
    }

    private Phase _phase;
    private int _wait;
    private int _looks;
    private Vector2 _aim;
    private Vector2 _bestAim;
    private float _bestError;
    private SwingAim _swing;
    private Marble? _ball;
    private int _attempts;
    private int _lookFrom;
    private int _clickAt;
    private int _restFrames;

    protected override void Update()
    {
        var scene = Scene;
        if (scene == null || Host.MainCamera == null)
            return;
        _frame++;
        Look(scene);
        Travel();
        if (scene.isPaused || !Battle.isPlaying || Battle.isGameOver || Battle.isCleared)
        {
            Reset();
            return;
        }
        ref var seen = ref Now(out var monsters);
        if (seen.Waiting && scene.marbles.Count == 0)
        {
            if (_ball != null)
                Reset();
            Launching(ref seen, monsters);
            return;
        }
        if (_phase is Phase.Idle or Phase.Done && _ball == null && scene.marbles.Count > 0 && !seen.Waiting)
            Rest(ref seen);
        Swinging(scene, ref seen, monsters);
    }

    private void Reset()
    {
        _phase = Phase.Idle;
        _ball = null;
        _attempts = 0;
        _looks = 0;
    }

    /// <summary>Between shots the hand goes back to the middle of the reach line, where the next ball will be near.</summary>
    private void Rest(ref Seen seen)
    {
        if (Moving || seen.CatchShown || seen.BallGlows)
            return;
        if (++_restFrames < 10)
            return;
        _restFrames = 0;
        var home = Screen(new Vector3(0, 45, CatchMarker.CatchDepth));
        if (Vector2.Distance(home, Host.Input.PointerPosition) > 40f)
            MoveTo(home, Width(20f, new Vector3(0, 45, CatchMarker.CatchDepth)));
    }

    // ---- launching: the ring on the wall shows where the ball gets there ----

    private void Launching(ref Seen seen, MonsterSeen[] monsters)
    {
        switch (_phase)
        {
            case Phase.Idle:
            case Phase.Done:
                _phase = Phase.Deciding;
                _wait = Rng.Next(DecideMin, DecideMax + 1) + 1;
                return;
            case Phase.Deciding:
                if (--_wait > 0)
                    return;
                var want = Goal(seen, monsters, new Vector2(0, 50)) ?? new Vector2(0, 50);
                _aim = want;
                _bestAim = want;
                _bestError = float.MaxValue;
                _looks = 0;
                MoveTo(Land(_aim, 0f, 2f), Width(22f, new Vector3(_aim, 0)));
                _phase = Guides ? Phase.Aiming : Phase.Timing;
                _lookFrom = int.MaxValue;
                return;
            case Phase.Aiming:
                if (Moving)
                    return;
                // Once the hand is still, the eye needs the view's lag to see where the ring went.
                if (_lookFrom == int.MaxValue)
                    _lookFrom = _frame;
                if (seen.Frame < _lookFrom)
                    return;
                _lookFrom = int.MaxValue;
                var target = Goal(seen, monsters, new Vector2(0, 50)) ?? new Vector2(0, 50);
                if (seen.LaunchShown)
                {
                    var ring = new Vector2(seen.LaunchAt.X, seen.LaunchAt.Y);
                    var error = target - ring;
                    if (error.Length() < _bestError)
                    {
                        _bestError = error.Length();
                        _bestAim = AimOf(seen.Pointer);
                    }
                    if (_bestError < 4f || ++_looks >= MaxLaunchLooks)
                    {
                        MoveTo(Screen(new Vector3(_bestAim, 0)), Width(22f, new Vector3(_bestAim, 0)));
                        _phase = Phase.Timing;
                        return;
                    }
                    // The ring missed by this much: the hand moves the pointer by about as much, the way it is off.
                    _aim = AimOf(seen.Pointer) + error * 0.9f;
                }
                else if (++_looks >= MaxLaunchLooks)
                {
                    _phase = Phase.Timing;
                    return;
                }
                _aim = new Vector2(Math.Clamp(_aim.X, -78f, 78f), Math.Clamp(_aim.Y, -100f, 150f));
                MoveTo(Land(_aim, 0f, 2f), Width(22f, new Vector3(_aim, 0)));
                return;
            case Phase.Timing:
                if (Moving)
                    return;
                if (Click())
                {
                    _phase = Phase.Done;
                    _restFrames = 0;
                }
                else
                {
                    _phase = Phase.Idle;
                }
                return;
        }
    }

    /// <summary>The point on the wall the pointer stood over.</summary>
    private Vector2 AimOf(Vector2 pointer)
    {
        var scene = Scene!;
        return scene.TryBoxPoint(pointer, 0f, out var p) ? new Vector2(p.X, p.Y) : new Vector2(0, 50);
    }
}
