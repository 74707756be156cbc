using System.Numerics;
using Quellbrook.Engine;
using Quellbrook.Game.Field;
using Quellbrook.Game.Profile;
using Quellbrook.Game.UI;

namespace Quellbrook.Game.Battle;

// The novice's swing: it waits for the catch marker (or the drawn ball without guides) and clicks where it points.
public sealed partial class HandNovice
{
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
        _aim = SwingAim.RuleOfThumb(at, goal);
        _swing.Start(_aim);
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
            if (_swing.Read(offset, new Vector2(end.X, end.Y), on, goal ?? new Vector2(0, 50)) is { } next)
                _aim = next;
        }
        else if (seen.Guide == SwingGuide.State.Miss && seen.GuidePlanned)
        {
            _aim = SwingAim.Missed(offset);
        }
        _aim = SwingAim.Held(_aim);
        _looks++;
        var room = arrival - _frame - ViewLagFrames - small;
        if (_swing.BestOnTarget || room <= 0 || _looks >= 6)
        {
            var final = _swing.Seen ? _swing.Best : _aim;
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
        if (at.Z <= Battle.endLine + 10)
            return;
        var goal = Goal(seen, monsters, new Vector2(at.X, at.Y));
        var offset = SwingAim.RuleOfThumb(at, goal);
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
        var scene = Scene!;
        return scene.TryBoxPoint(pointer, ball.Z, out var p) ? new Vector2(p.X - ball.X, p.Y - ball.Y) : Vector2.Zero;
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
