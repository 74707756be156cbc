using System.Numerics;
using Quellbrook.Engine;
using Quellbrook.Game.Battle;
using Quellbrook.Game.Field;
using static Quellbrook.Game.Tests.Battle.BattleFixture;

namespace Quellbrook.Game.Tests.Battle;

/// <summary>
/// The catch marker foresees where the ball coming back passes the catch depth, and the swing guide, while the ball is
/// on its way, shows the path of a click made when it gets there.
/// </summary>
public class CatchMarkerTests
{
    private const string FullWall = "6666666666666666666666666666666666666666";

    /// <summary>A battle with a ball flying back from <paramref name="at"/>; no monster in its way unless one is given.</summary>
    private static (BattleFixture Fx, Marble Ball) ComingBack(Vector3 at, Vector3 velocity, params Target.TargetInfo[] targets)
    {
        var fx = new BattleFixture(battles: [MakeBattle(FullWall, targets.Length > 0 ? targets : [Monster(1001, 7, 4, hp: 500)])]);
        fx.UntilPlaying();
        fx.Seconds(1.5);
        if (targets.Length == 0)
            foreach (var t in fx.Scene.targets)
                t.GameObject.SetActive(false);
        fx.Launch();
        var ball = fx.Ball;
        fx.Place(ball, at, velocity);
        fx.Host.Step();
        return (fx, ball);
    }

    /// <summary>Steps until the ball passes the catch depth; where its centre crossed it, between the two frames.</summary>
    private static Vector3 Crossing(BattleFixture fx, Marble ball)
    {
        var before = ball.GameObject.Position;
        for (var i = 0; i < 600; i++)
        {
            fx.Host.Step();
            var now = ball.GameObject.Position;
            if (now.Z <= CatchMarker.CatchDepth)
                return Vector3.Lerp(before, now, (before.Z - CatchMarker.CatchDepth) / (before.Z - now.Z));
            before = now;
        }
        throw new Xunit.Sdk.XunitException($"the ball never got to the catch depth; at {ball.GameObject.Position} v {ball.Velocity}");
    }

    [Theory]
    [InlineData(0f, 50f, 0f, 0f)]        // straight back, dropping a little
    [InlineData(-30f, 60f, 25f, 10f)]    // slanted
    [InlineData(10f, 20f, 0f, -90f)]     // down onto the floor and up again
    [InlineData(0f, 75f, 0f, 110f)]      // up into the glass ceiling
    [InlineData(55f, 40f, 120f, 0f)]     // into the right wall
    [InlineData(-60f, 30f, -110f, -60f)] // the left wall and the floor
    public void The_marker_shows_where_the_ball_passes_and_holds_still_through_foreseen_bounces(float x, float y, float vx, float vy)
    {
        var (fx, ball) = ComingBack(new Vector3(x, y, -15), new Vector3(vx, vy, -170));
        using var _ = fx;
        var marker = fx.Host.FindFirst<CatchMarker>()!;
        Assert.True(marker.IsShown);
        Assert.Same(ball, marker.Ball);
        var foreseen = marker.Point;
        var seconds = marker.SecondsLeft;
        var steps = 0;
        var before = ball.GameObject.Position;
        Vector3 crossed;
        while (true)
        {
            Assert.True(steps++ < 600, "the ball never got to the catch depth");
            fx.Host.Step();
            var now = ball.GameObject.Position;
            if (now.Z <= CatchMarker.CatchDepth)
            {
                crossed = Vector3.Lerp(before, now, (before.Z - CatchMarker.CatchDepth) / (before.Z - now.Z));
                break;
            }
            before = now;
            // It held still: no flight was flown again, and it is still the point first foreseen.
            Assert.Equal(0, marker.Moves);
            Assert.True(Vector3.Distance(foreseen, marker.Point) < 0.01f, $"the marker moved from {foreseen} to {marker.Point}");
        }
        Assert.True(Vector3.Distance(foreseen, crossed) <= 2f, $"marker {foreseen}, ball passed at {crossed}");
        Assert.InRange(seconds, steps / 60f - 1 / 30f, steps / 60f + 1 / 30f);
        // Past the catch depth the glow and the reach circle take over.
        Assert.False(marker.IsShown);
        Assert.True(ball.halo!.ActiveSelf);
        Assert.True(ball.halo.Find("ReachCircle")!.ActiveInHierarchy);
    }

    [Fact]
    public void A_flight_that_changes_moves_the_marker_to_the_new_crossing()
    {
        var (fx, ball) = ComingBack(new Vector3(0, 50, -15), new Vector3(0, 0, -170));
        using var _ = fx;
        var marker = fx.Host.FindFirst<CatchMarker>()!;
        var first = marker.Point;
        fx.Host.Step();
        // Something knocks the ball sideways (as a monster or an item would).
        ball.rb!.velocity = new Vector3(70, 30, -170);
        for (var i = 0; i < 5; i++)
            fx.Host.Step();
        // Flown once again within a few frames (once the ball is off by more than the tolerance), and not again.
        Assert.Equal(1, marker.Moves);
        Assert.True(marker.Point.X > first.X + 20, $"the marker stayed at {marker.Point}");
        var moved = marker.Point;
        var crossed = Crossing(fx, ball);
        Assert.True(Vector3.Distance(moved, crossed) <= 2f, $"marker {moved}, ball passed at {crossed}");
    }

    [Fact]
    public void The_marker_follows_the_guides_switch_and_marks_no_ball_going_away()
    {
        var (fx, ball) = ComingBack(new Vector3(0, 50, -150), new Vector3(0, 0, 170));
        using var _ = fx;
        var marker = fx.Host.FindFirst<CatchMarker>()!;
        Assert.False(marker.IsShown);
        fx.Place(ball, new Vector3(0, 50, -20), new Vector3(0, 0, -170));
        fx.Host.Step();
        Assert.True(marker.IsShown);
        fx.Manager.Guides = false;
        fx.Host.Step();
        Assert.False(marker.IsShown);
    }

    /// <summary>
    /// A ball from z −20 at 150 a second towards the player is at the catch depth after exactly 52 frames, so a click
    /// then is a click made the moment it gets there.
    /// </summary>
    [Theory]
    [InlineData(-10f, -10f, 0f, 0f)]
    [InlineData(12f, 0f, 20f, 15f)]
    [InlineData(-6f, -14f, -40f, -30f)]
    [InlineData(0f, 16f, 0f, 60f)]
    public void While_the_ball_comes_back_the_guide_holds_still_and_shows_the_click_made_when_it_is_at_the_marker(float dx, float dy, float vx, float vy)
    {
        var (fx, ball) = ComingBack(new Vector3(-5, 50, -20), new Vector3(vx, vy, -150), Monster(1001, 6, 2, hp: 500));
        using var _ = fx;
        var marker = fx.Host.FindFirst<CatchMarker>()!;
        var guide = fx.Host.FindFirst<SwingGuide>()!;
        var at = marker.Point;
        fx.Host.Input.Move(fx.ScreenOf(new Vector3(at.X + dx, at.Y + dy, at.Z)));
        fx.Host.Step();
        Assert.Equal(SwingGuide.State.NotYet, guide.Shown);
        Assert.True(guide.Planned);
        var planned = guide.EndPoint;
        var plannedTarget = guide.EndTarget;
        while (ball.GetDepth() > CatchMarker.CatchDepth + 0.01f)
        {
            // On its way the planned path holds; in reach, a click now that would swing shows its own path instead.
            if (ball.GetDepth() > fx.Scene.battleState.touchableLine || guide.Shown == SwingGuide.State.NotYet)
            {
                Assert.Equal(SwingGuide.State.NotYet, guide.Shown);
                Assert.True(guide.Planned);
                Assert.True(Vector3.Distance(planned, guide.EndPoint) < 0.5f, $"the guide moved from {planned} to {guide.EndPoint} with the ball at {ball.GameObject.Position}");
            }
            else
            {
                Assert.Equal(SwingGuide.State.Hit, guide.Shown);
                Assert.False(guide.Planned);
            }
            fx.Host.Step();
        }
        Assert.True(MathF.Abs(ball.GetDepth() - CatchMarker.CatchDepth) < 0.01f, $"ball at {ball.GetDepth()}");
        // In reach, the guide shows a click now: here, with the ball at the marker, the same path.
        Assert.Equal(SwingGuide.State.Hit, guide.Shown);
        Assert.False(guide.Planned);
        Assert.True(Vector3.Distance(planned, guide.EndPoint) <= 2f, $"planned {planned}, now {guide.EndPoint}");

        fx.Scene.totalSmashes = 1;
        var before = fx.Scene.bricks.Count(b => !b.IsDestroyed);
        var touch = ball.GameObject.AddComponent<FirstTouchProbe>();
        fx.Host.Input.Click(fx.Host.Input.PointerPosition);
        for (var i = 0; i < 300 && touch.At == null; i++)
            fx.Host.Step();
        Assert.Equal(2, fx.Scene.totalSmashes);
        Assert.True(touch.At != null, "the swung ball touched nothing");
        Assert.True(Vector3.Distance(planned, touch.At!.Value) <= 2f, $"planned {planned}, ball touched at {touch.At} ({touch.What}, {before} bricks)");
        Assert.Equal(plannedTarget != null, touch.What == "Target");
    }

    [Fact]
    public void In_reach_before_the_marker_a_pointer_aimed_for_the_marker_keeps_the_planned_path_and_a_click_there_swings_nothing()
    {
        var (fx, ball) = ComingBack(new Vector3(0, 50, -20), new Vector3(0, 0, -150));
        using var _ = fx;
        var marker = fx.Host.FindFirst<CatchMarker>()!;
        var guide = fx.Host.FindFirst<SwingGuide>()!;
        var at = marker.Point;
        fx.Host.Input.Move(fx.ScreenOf(new Vector3(at.X, at.Y - 12, at.Z)));
        fx.Host.Step();
        var planned = guide.EndPoint;
        // Just inside the reach line the pointer's point on the ball's plane is far below the ball.
        Assert.True(fx.Host.RunUntil(() => ball.GetDepth() < fx.Scene.battleState.touchableLine - 2, 120));
        Assert.True(fx.Scene.TryBoxPoint(fx.Host.Input.PointerPosition, ball.GetDepth(), out var now));
        Assert.True(Vector2.Distance(new Vector2(now.X, now.Y), new Vector2(ball.GameObject.Position.X, ball.GameObject.Position.Y)) >= SwingGuide.Reach);
        Assert.Equal(SwingGuide.State.NotYet, guide.Shown);
        Assert.True(guide.Planned);
        Assert.True(Vector3.Distance(planned, guide.EndPoint) < 0.5f);
        fx.Host.Input.Click(fx.Host.Input.PointerPosition);
        fx.Host.Step();
        Assert.Equal(0, fx.Scene.totalSmashes);
        Assert.True(ball.Velocity.Z < 0, "a click now misses, as the path's colour says it is for the ring");
    }

    [Fact]
    public void A_pointer_too_far_from_where_the_ball_will_be_shows_the_miss_there()
    {
        var (fx, ball) = ComingBack(new Vector3(0, 50, -20), new Vector3(0, 0, -150));
        using var _ = fx;
        var marker = fx.Host.FindFirst<CatchMarker>()!;
        var guide = fx.Host.FindFirst<SwingGuide>()!;
        var at = marker.Point;
        fx.Host.Input.Move(fx.ScreenOf(new Vector3(at.X + 40, at.Y, at.Z)));
        fx.Host.Step();
        Assert.Equal(SwingGuide.State.Miss, guide.Shown);
        Assert.True(guide.Planned);
        Assert.True(Vector3.Distance(guide.BallPoint, marker.Point) < 0.01f);
        Assert.True(ball.GetDepth() > fx.Scene.battleState.touchableLine);
    }
}
