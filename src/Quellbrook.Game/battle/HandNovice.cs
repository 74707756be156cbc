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
public sealed class HandNovice : Component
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

    private static bool Guides => GameManager.Instance?.Guides ?? true;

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

    private void Look(GameScene scene)
    {
        var slot = _frame % _seen.Length;
        ref var s = ref _seen[slot];
        s = default;
        s.Frame = _frame;
        s.Pointer = Host.Input.PointerPosition;
        s.Waiting = GameScene.isPlaying && !GameScene.isGameOver && !GameScene.isCleared && !scene.isPaused && scene.marbles.Count == 0;
        Marble? nearest = null;
        foreach (var m in scene.marbles)
            if (!m.IsDestroyed && m.GameObject.ActiveInHierarchy && (nearest == null || m.GetDepth() < nearest.GetDepth()) && m.GetDepth() > GameScene.endLine)
                nearest = m;
        if (nearest != null)
        {
            s.Ball = nearest;
            s.BallAt = nearest.GameObject.Position;
            s.BallGlows = nearest.halo is { ActiveSelf: true };
        }
        var catchMarker = Host.FindFirst<CatchMarker>();
        if (catchMarker is { IsShown: true, Ring: { } ring, Closing: { } closing })
        {
            s.CatchShown = true;
            s.CatchBall = catchMarker.Ball;
            s.CatchAt = ring.Position;
            // The ring closes on the marker as the ball arrives: its width tells the time left.
            s.CatchSeconds = MathF.Max(0f, (closing.LocalScale.X - CatchMarker.RingSize) / CatchMarker.ClosingPerSecond);
        }
        var guide = Host.FindFirst<SwingGuide>();
        if (guide is { Marker: { } end } && guide.Shown != SwingGuide.State.Hidden)
        {
            s.Guide = guide.Shown;
            s.GuidePlanned = guide.Planned;
            s.GuideEnd = end.ActiveInHierarchy ? end.Position : Vector3.Zero;
        }
        var aim = Host.FindFirst<LaunchAim>();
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
        var d = Vector2.Distance(_from, _to);
        var seconds = d < 1f ? 0f : MoveBaseSeconds + MoveSecondsPerBit * MathF.Log2(d / MathF.Max(width, 1f) + 1f);
        _moveFrames = (int)MathF.Ceiling(seconds * 60f);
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
    private bool _bestOnTarget;
    private Marble? _ball;
    private int _attempts;
    private int _lookFrom;
    private int _clickAt;
    private int _restFrames;

    protected override void Update()
    {
        var scene = GameScene.Instance;
        if (scene == null || Host.MainCamera == null)
            return;
        _frame++;
        Look(scene);
        Travel();
        if (scene.isPaused || !GameScene.isPlaying || GameScene.isGameOver || GameScene.isCleared)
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
        var scene = GameScene.Instance!;
        return scene.TryBoxPoint(pointer, 0f, out var p) ? new Vector2(p.X, p.Y) : new Vector2(0, 50);
    }

    // ---- swinging: the marker says where and when, the guide where the ball will go ----

    private void Swinging(GameScene scene, ref Seen seen, MonsterSeen[] monsters)
    {
        if (scene.smashesRemain <= 0)
            return;
        var ball = Coming(ref seen, out var marked);
        if (ball == null)
        {
            if (_ball != null)
            {
                _ball = null;
                _phase = Phase.Idle;
                _attempts = 0;
            }
            return;
        }
        if (ball != _ball)
        {
            _ball = ball;
            _attempts = 0;
            _phase = Phase.Deciding;
            _wait = Rng.Next(DecideMin, DecideMax + 1);
            return;
        }
        switch (_phase)
        {
            case Phase.Deciding:
                if (--_wait > 0)
                    return;
                StartAim(ref seen, monsters, marked);
                return;
            case Phase.Aiming:
                Aiming(ref seen, monsters, marked);
                return;
            case Phase.Timing:
                if (_frame < _clickAt)
                    return;
                if (Click())
                    _attempts++;
                _phase = Phase.Done;
                // The eye sees after its lag whether the ball went back.
                _lookFrom = _frame + 1;
                return;
            case Phase.Done:
                // The ball still comes on, glowing: the swing missed it. Another, at where it is heading.
                if (seen.Frame < _lookFrom || _attempts >= 2 || !seen.BallGlows || seen.Ball != ball || !Approaching(ball))
                    return;
                Retry(ref seen, monsters);
                return;
        }
    }

    /// <summary>
    /// The ball to play, as seen: the one the catch marker marks, or, without one, the nearest drawn ball that glows
    /// or is coming on.
    /// </summary>
    private Marble? Coming(ref Seen seen, out bool marked)
    {
        marked = seen.CatchShown && seen.CatchBall != null && !seen.CatchBall.IsDestroyed;
        if (marked)
            return seen.CatchBall;
        if (seen.Ball is { IsDestroyed: false } b && seen.BallGlows && Approaching(b))
            return b;
        // A plan under way holds while the ball is still coming on; once it goes away, its next return is a new one.
        return _phase is Phase.Aiming or Phase.Timing && _ball is { IsDestroyed: false } kept && seen.Ball == kept && Approaching(kept) ? kept : null;
    }

    /// <summary>The drawn ball gets nearer between the two oldest looks the eye has.</summary>
    private bool Approaching(Marble ball)
    {
        ref var a = ref Now(out _);
        var older = _seen[Math.Max(0, a.Frame - 4) % _seen.Length];
        return older.Ball == ball && a.Ball == ball && a.BallAt.Z < older.BallAt.Z - 0.01f;
    }

    private void StartAim(ref Seen seen, MonsterSeen[] monsters, bool marked)
    {
        var at = seen.CatchAt;
        if (!marked)
        {
            // Where the drawn ball will be once the hand is there: the move's time from a first guess, then again.
            at = Heading(ref seen, 0.3f);
            at = Heading(ref seen, MoveFrames(Vector2.Distance(Host.Input.PointerPosition, Screen(at)), Width(20f, at)) / 60f);
        }
        var goal = Goal(seen, monsters, new Vector2(at.X, at.Y));
        _aim = RuleOfThumb(at, goal);
        _bestAim = _aim;
        _bestError = float.MaxValue;
        _bestOnTarget = false;
        _looks = 0;
        var depth = marked ? CatchMarker.CatchDepth : at.Z;
        MoveTo(Land(new Vector2(at.X, at.Y) + _aim, depth), Width(20f, at));
        _lookFrom = int.MaxValue;
        if (marked && Guides)
        {
            _phase = Phase.Aiming;
            return;
        }
        // Without a marker the hand clicks as it gets there.
        _clickAt = _frame + _moveFrames + Rng.Next(0, TimingLate + 1);
        _phase = Phase.Timing;
    }

    private void Aiming(ref Seen seen, MonsterSeen[] monsters, bool marked)
    {
        if (!marked)
        {
            // The marker went (the ball is at it, or was knocked away): click now.
            _clickAt = _frame;
            _phase = Phase.Timing;
            return;
        }
        var arrival = seen.Frame + (int)MathF.Round(seen.CatchSeconds * 60f);
        if (Moving)
        {
            if (_frame >= arrival - TimingEarly)
                ClickOnArrival(arrival);
            return;
        }
        if (_lookFrom == int.MaxValue)
            _lookFrom = _frame;
        var at = seen.CatchAt;
        // Enough time for one more look and a small move before the ball is there?
        var small = MoveFrames(Width(8f, at), Width(20f, at));
        if (seen.Frame < _lookFrom)
        {
            if (_frame + small + ViewLagFrames >= arrival && _frame >= _lookFrom + 1 || _frame >= arrival - TimingEarly)
                ClickOnArrival(arrival);
            return;
        }
        _lookFrom = int.MaxValue;
        var goal = Goal(seen, monsters, new Vector2(at.X, at.Y));
        var offset = OffsetOf(seen.Pointer, at);
        // Only the planned path answers for a click when the ball is at the marker; a path for a click now does not.
        if (seen.Guide == SwingGuide.State.NotYet && seen.GuidePlanned && seen.GuideEnd != Vector3.Zero)
        {
            var end = seen.GuideEnd;
            var on = OnAMonster(monsters, seen.Monsters, end, 3.5f);
            var want = goal ?? new Vector2(0, 50);
            var error = on ? 0f : Vector2.Distance(want, new Vector2(end.X, end.Y));
            if (on && !_bestOnTarget || error < _bestError && (on || !_bestOnTarget))
            {
                _bestError = error;
                _bestAim = offset;
                _bestOnTarget = on;
            }
            if (!on)
                _aim = offset - (want - new Vector2(end.X, end.Y)) * 0.15f;
        }
        else if (seen.Guide == SwingGuide.State.Miss && seen.GuidePlanned)
        {
            _aim = offset * 0.6f;
        }
        if (_aim.Length() > 24f)
            _aim = Vector2.Normalize(_aim) * 24f;
        _looks++;
        var room = arrival - _frame - ViewLagFrames - small;
        if (_bestOnTarget || room <= 0 || _looks >= 6)
        {
            var final = _bestError < float.MaxValue ? _bestAim : _aim;
            if (Vector2.Distance(final, offset) > 3f)
                MoveTo(Land(new Vector2(at.X, at.Y) + final, CatchMarker.CatchDepth, 2.5f), Width(20f, at));
            ClickOnArrival(arrival);
            return;
        }
        MoveTo(Land(new Vector2(at.X, at.Y) + _aim, CatchMarker.CatchDepth, 2.5f), Width(20f, at));
    }

    private void ClickOnArrival(int arrival)
    {
        _clickAt = Math.Max(_frame, arrival + Rng.Next(-TimingEarly, TimingLate + 1));
        _phase = Phase.Timing;
    }

    private void Retry(ref Seen seen, MonsterSeen[] monsters)
    {
        var at = Heading(ref seen, 0.3f);
        if (at.Z <= GameScene.endLine + 10)
            return;
        var goal = Goal(seen, monsters, new Vector2(at.X, at.Y));
        var offset = RuleOfThumb(at, goal);
        MoveTo(Land(new Vector2(at.X, at.Y) + offset, at.Z), Width(20f, at));
        _clickAt = _frame + _moveFrames;
        _phase = Phase.Timing;
    }

    /// <summary>Where the drawn ball will be in <paramref name="ahead"/> seconds (plus the eye's lag), from its last two looks.</summary>
    private Vector3 Heading(ref Seen seen, float ahead)
    {
        var older = _seen[Math.Max(0, seen.Frame - 4) % _seen.Length];
        if (older.Ball != seen.Ball || seen.Ball == null)
            return seen.BallAt;
        var v = (seen.BallAt - older.BallAt) / ((seen.Frame - older.Frame) / 60f);
        var t = ahead + ViewLagFrames / 60f;
        var p = seen.BallAt + v * t;
        return new Vector3(Math.Clamp(p.X, -75f, 75f), Math.Clamp(p.Y, 5f, 95f), p.Z);
    }

    /// <summary>The pointer's offset from <paramref name="ball"/> on the ball's plane.</summary>
    private Vector2 OffsetOf(Vector2 pointer, Vector3 ball)
    {
        var scene = GameScene.Instance!;
        return scene.TryBoxPoint(pointer, ball.Z, out var p) ? new Vector2(p.X - ball.X, p.Y - ball.Y) : Vector2.Zero;
    }

    /// <summary>What a newcomer does without a guide: click on the side away from the monster, lower to lift the ball.</summary>
    private static Vector2 RuleOfThumb(Vector3 ball, Vector2? goal)
    {
        var want = goal ?? new Vector2(0, 50);
        var way = want - new Vector2(ball.X, ball.Y);
        var offset = -way * 0.16f + new Vector2(0, -4f);
        return offset.Length() > 20f ? Vector2.Normalize(offset) * 20f : offset;
    }

    /// <summary>The monster to go for, as seen: the one nearest that looks weakest.</summary>
    private static Vector2? Goal(in Seen seen, MonsterSeen[] monsters, Vector2 from)
    {
        Vector2? best = null;
        var bestScore = float.MaxValue;
        for (var i = 0; i < seen.Monsters; i++)
        {
            var m = monsters[i];
            var score = 40f * m.Bar + Vector2.Distance(m.Face, from) * 0.5f;
            if (score < bestScore)
            {
                bestScore = score;
                best = m.Face;
            }
        }
        return best;
    }

    private static bool OnAMonster(MonsterSeen[] monsters, int count, Vector3 ring, float radius)
    {
        for (var i = 0; i < count; i++)
        {
            var m = monsters[i];
            if (ring.X >= m.Min.X - radius && ring.X <= m.Max.X + radius && ring.Y >= m.Min.Y - radius && ring.Y <= m.Max.Y + radius && ring.Z < m.Z - radius * 0.5f)
                return true;
        }
        return false;
    }
}
