using System.Numerics;
using Quellbrook.Engine;
using Quellbrook.Game.Field;
using Quellbrook.Game.Profile;
using Quellbrook.Game.UI;

namespace Quellbrook.Game.Battle;

/// <summary>
/// Plays as a new player with a mouse does (level checks): it knows only what the screen shows — where the ball and
/// the monsters are drawn, whether the ball glows, and the launch marker and swing guide as drawn — and the rules a
/// newcomer reads in the hints: the ball flies above where you click, and a swing sends the ball away from the click.
/// Before it clicks it moves the pointer over a few points and looks where the marker or the guide ends, correcting
/// by what it sees; with the guides off it clicks by the rule of thumb alone. It reacts in 250 to 450 ms and lands up
/// to 6 units from the point it means.
/// </summary>
public sealed class NovicePlayer : BattlePiece
{
    /// <summary>Reaction: frames of 1/60 s from a moment (a glow, the chance to launch) to the first move.</summary>
    public const int ReactionMin = 15;
    public const int ReactionMax = 27;

    /// <summary>Most a click lands from the point it means, in world units on the plane of the click.</summary>
    public const float Miss = 6f;

    /// <summary>Frames a look at the marker or guide takes: the pointer moves, the picture follows, the eye reads it.</summary>
    public const int LookFrames = 2;

    /// <summary>Points tried for a launch or a swing before the click.</summary>
    public const int MaxLooks = 8;

    public int? seed;

    private Random? _random;
    private Random Rng => _random ??= new Random(seed ?? unchecked(Host.Random.Seed * 17 + 3));

    private enum Phase
    {
        Idle,
        Reacting,
        Looking,
    }

    private Phase _phase;
    private int _wait;
    private int _looks;
    private Vector2 _try;
    private Vector2 _best;
    private float _bestError;
    private SwingAim _swing;
    private Marble? _ball;
    private int _attempts;
    private int _cooldown;
    private int _idleFrames;

    /// <summary>Clicks made so far.</summary>
    public int Clicks { get; private set; }

    private bool Guides => Battle.Setup.Guides;

    protected override void Update()
    {
        var scene = Scene;
        if (scene == null || Host.MainCamera == null || scene.isPaused)
            return;
        if (_cooldown > 0)
        {
            _cooldown--;
            return;
        }
        if (!Battle.isPlaying || Battle.isGameOver || Battle.isCleared)
        {
            Reset();
            return;
        }
        if (scene.marbles.Count == 0)
        {
            if (_ball != null)
                Reset();
            Launching(scene);
            return;
        }
        if (_ball == null && _phase != Phase.Idle)
            Reset();
        Swinging(scene);
    }

    private void Reset()
    {
        _phase = Phase.Idle;
        _ball = null;
        _attempts = 0;
    }

    private int Reaction() => ReactionMin + Rng.Next(ReactionMax - ReactionMin + 1);

    // ---- launching: the marker on the wall says where the ball will get there ----

    private void Launching(GameScene scene)
    {
        switch (_phase)
        {
            case Phase.Idle:
                _phase = Phase.Reacting;
                _wait = Reaction();
                _idleFrames = 0;
                return;
            case Phase.Reacting:
                if (--_wait > 0)
                    return;
                var goal = Goal(scene, new Vector2(0, 50));
                if (goal == null && _idleFrames++ < 120)
                    return;
                var aim = goal is { } g ? Face(g) : new Vector2(0, 50);
                if (!Guides)
                {
                    ClickWall(aim);
                    return;
                }
                _try = aim;
                _best = aim;
                _bestError = float.MaxValue;
                _looks = 0;
                _phase = Phase.Looking;
                Look(WallScreen(_try));
                return;
            case Phase.Looking:
                if (--_wait > 0)
                    return;
                var target = Goal(scene, new Vector2(0, 50));
                var want = target is { } t ? Face(t) : new Vector2(0, 50);
                var launchAim = Host.FindFirst<LaunchAim>();
                if (launchAim is { IsShown: true, marker: { } marker })
                {
                    var seen = new Vector2(marker.Position.X, marker.Position.Y);
                    var error = want - seen;
                    if (error.Length() < _bestError)
                    {
                        _bestError = error.Length();
                        _best = _try;
                    }
                    // Move the pointer by what the marker missed by, as the eye corrects the hand.
                    _try += error * 0.9f;
                }
                // The pointer stays over the box: above the wall's top it leaves the field.
                _try = new Vector2(Math.Clamp(_try.X, -78f, 78f), Math.Clamp(_try.Y, -100f, 150f));
                if (++_looks >= MaxLooks || _bestError < 3f)
                {
                    ClickWall(_best);
                    return;
                }
                Look(WallScreen(_try));
                return;
        }
    }

    private void ClickWall(Vector2 aim)
    {
        var off = Off();
        if (Click(WallScreen(aim + off)))
            _cooldown = 30;
        Reset();
    }

    private Vector2 WallScreen(Vector2 onWall)
    {
        var p = Host.MainCamera!.WorldToScreenPoint(new Vector3(onWall, 0));
        return new Vector2(p.X, p.Y);
    }

    // ---- swinging: the guide says where a click here sends the ball ----

    private void Swinging(GameScene scene)
    {
        if (scene.smashesRemain <= 0)
            return;
        var ball = Glowing(scene);
        if (ball == null)
        {
            if (_ball != null && (_ball.IsDestroyed || !scene.marbles.Contains(_ball) || _ball.Velocity.Z > 0))
                Reset();
            return;
        }
        if (ball != _ball)
        {
            _ball = ball;
            _attempts = 0;
            _phase = Phase.Reacting;
            _wait = Reaction();
            return;
        }
        if (_attempts >= 2)
            return;
        var p = ball.GameObject.Position;
        var v = ball.Velocity;
        // The last moment: the ball is about to pass the red line.
        var late = p.Z + v.Z * 0.2f < Battle.endLine + 10;
        switch (_phase)
        {
            case Phase.Idle:
            case Phase.Reacting:
                if (--_wait > 0 && !late)
                    return;
                var goal = Goal(scene, new Vector2(p.X, p.Y));
                var first = SwingAim.RuleOfThumb(p, goal is { } g ? Face(g) : null);
                if (!Guides || late)
                {
                    SwingAt(ball, first);
                    return;
                }
                _try = first;
                _swing.Start(first);
                _looks = 0;
                _phase = Phase.Looking;
                Look(BallScreen(ball, _try));
                return;
            case Phase.Looking:
                if (--_wait > 0 && !late)
                    return;
                var guide = Host.FindFirst<SwingGuide>();
                var target = Goal(scene, new Vector2(p.X, p.Y));
                if (guide is { Ball: not null, Marker: { } marker } && guide.Ball == ball
                    && guide.Shown is SwingGuide.State.Hit or SwingGuide.State.NotYet && marker.ActiveInHierarchy)
                {
                    var end = marker.Position;
                    var on = OnAMonster(scene, end, ball.Radius);
                    var want = target is { } t ? Face(t) : new Vector2(0, 50);
                    if (_swing.Read(_try, new Vector2(end.X, end.Y), on, want) is { } next)
                        _try = next;
                }
                else if (guide is { Shown: SwingGuide.State.Miss })
                {
                    _try = SwingAim.Missed(_try);
                }
                _try = SwingAim.Held(_try);
                var inReach = ball.isInRange && p.Z < Battle.touchableLine;
                if (late || inReach && (_swing.BestOnTarget || ++_looks >= MaxLooks))
                {
                    SwingAt(ball, _swing.Seen ? _swing.Best : _try);
                    return;
                }
                if (!inReach)
                    _looks = Math.Min(_looks, MaxLooks - 2);
                Look(BallScreen(ball, _try));
                return;
        }
    }

    private void SwingAt(Marble ball, Vector2 offset)
    {
        var off = Off();
        if (Click(BallScreen(ball, offset + off)))
        {
            _attempts++;
            _cooldown = 6;
        }
        _phase = Phase.Reacting;
        _wait = 1;
    }

    private Vector2 BallScreen(Marble ball, Vector2 offset)
    {
        var p = ball.GameObject.Position;
        var s = Host.MainCamera!.WorldToScreenPoint(new Vector3(p.X + offset.X, p.Y + offset.Y, p.Z));
        return new Vector2(s.X, s.Y);
    }

    /// <summary>The ball to hit: the nearest one coming back that glows (its halo is drawn) or is about to.</summary>
    private static Marble? Glowing(GameScene scene)
    {
        Marble? best = null;
        foreach (var m in scene.marbles)
        {
            if (m.IsDestroyed || m.Velocity.Z >= 0)
                continue;
            var z = m.GetDepth();
            var glows = m.halo is { ActiveSelf: true };
            if (!glows && z > scene.battleState.touchableLine + SwingGuide.LeadDepth)
                continue;
            if (z <= scene.battleState.endLine)
                continue;
            if (best == null || z < best.GetDepth())
                best = m;
        }
        return best;
    }

    // ---- what the screen shows ----

    /// <summary>The monster to go for: among those drawn, the one nearest the ball that looks weakest.</summary>
    private static Target? Goal(GameScene scene, Vector2 from)
    {
        Target? best = null;
        var bestScore = float.MaxValue;
        foreach (var t in scene.targets)
        {
            if (t.IsDestroyed || !t.GameObject.ActiveInHierarchy || !t._isActive || Target.IsItem(t.info.targetKind))
                continue;
            var score = 40f * t.BarFraction + Vector2.Distance(Face(t), from) * 0.5f;
            if (score < bestScore)
            {
                bestScore = score;
                best = t;
            }
        }
        return best;
    }

    /// <summary>The middle of the monster's picture.</summary>
    private static Vector2 Face(Target t)
    {
        var c = t.CenterPosition();
        return new Vector2(c.X, c.Y);
    }

    /// <summary>The guide's ring stands on a monster's picture (with the ball's radius around it).</summary>
    private static bool OnAMonster(GameScene scene, Vector3 ring, float radius)
    {
        foreach (var t in scene.targets)
        {
            if (t.IsDestroyed || !t.GameObject.ActiveInHierarchy || !t._isActive || Target.IsItem(t.info.targetKind))
                continue;
            var corner = t.GameObject.Position;
            var w = 20f * t.size_x;
            var h = 20f * t.size_y;
            if (ring.X >= corner.X - radius && ring.X <= corner.X + w + radius && ring.Y >= corner.Y - radius && ring.Y <= corner.Y + h + radius
                && ring.Z < corner.Z - radius * 0.5f)
                return true;
        }
        return false;
    }

    // ---- the hand ----

    /// <summary>How far the click lands from the point meant: anywhere within <see cref="Miss"/> units.</summary>
    private Vector2 Off()
    {
        var angle = Rng.NextDouble() * Math.PI * 2;
        var r = Miss * Math.Sqrt(Rng.NextDouble());
        return new Vector2((float)(Math.Cos(angle) * r), (float)(Math.Sin(angle) * r));
    }

    private void Look(Vector2 screen)
    {
        Host.Input.Move(screen);
        _wait = LookFrames;
    }

    private bool Click(Vector2 screen)
    {
        if (screen.X < 0 || screen.Y < 0 || screen.X >= Host.Screen.Width || screen.Y >= Host.Screen.Height || Util.IsPointerOverUIObject(screen))
            return false;
        Host.Input.Click(screen);
        Clicks++;
        return true;
    }
}
