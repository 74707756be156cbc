using System.Numerics;
using Quellbrook.Engine;
using Quellbrook.Game.Battle;
using Quellbrook.Game.Field;
using static Quellbrook.Game.Tests.Battle.BattleFixture;

namespace Quellbrook.Game.Tests.Battle;

/// <summary>The swing guide shows where a swing at the pointer sends the ball, and when the pointer would miss.</summary>
public class SwingGuideTests
{
    // Unbreakable: a brick that breaks at the touch is gone before the ball hears of it.
    private const string FullWall = "6666666666666666666666666666666666666666";

    /// <summary>Where the ball is when it first touches a brick, a target or the back of the box.</summary>
    private sealed class FirstTouch : Component, ITriggerEnterHandler, ICollisionEnterHandler
    {
        public Vector3? At;
        public string? What;

        public void OnTriggerEnter(Collider other) => Note(other.GameObject);

        public void OnCollisionEnter(Collision collision) => Note(collision.gameObject);

        public int Calls;

        private void Note(GameObject other)
        {
            Calls++;
            if (At != null || other.GetComponent<Brick>() == null && other.GetComponent<Target>() == null && other.Name != "stage_back")
                return;
            At = GetComponent<SphereCollider>()!.worldCenter;
            What = other.Name;
        }
    }

    private static (BattleFixture Fx, Marble Ball, SwingGuide Guide) ComingBack(string wall, Vector3 at, Vector3 velocity, params Target.TargetInfo[] targets)
    {
        var fx = new BattleFixture(battles: [MakeBattle(wall, targets.Length > 0 ? targets : [Monster(1001, 7, 4, hp: 500)])]);
        fx.UntilPlaying();
        fx.Seconds(1.5);
        if (targets.Length == 0)
            foreach (var t in fx.Scene.targets)
                t.GameObject.SetActive(false);
        fx.Launch();
        var ball = fx.Ball;
        fx.Place(ball, at, velocity);
        fx.Host.Step();
        return (fx, ball, fx.Host.FindFirst<SwingGuide>()!);
    }

    private static void Point(BattleFixture fx, Marble ball, Vector2 offset)
    {
        var p = ball.GameObject.Position;
        fx.Host.Input.Move(fx.ScreenOf(new Vector3(p.X + offset.X, p.Y + offset.Y, p.Z)));
        fx.Host.Step();
    }

    [Theory]
    [InlineData(-14f, 0f)]   // left of the ball: it flies right
    [InlineData(-12f, -12f)] // below-left: up and right, onto the monster's face
    [InlineData(-8f, -17f)]  // onto the monster's side
    [InlineData(16f, 4f)]    // right: it flies left
    [InlineData(0f, -18f)]   // below: it flies up, off the ceiling
    [InlineData(3f, 20f)]    // above: it flies down, off the floor
    [InlineData(-6f, -6f)]
    [InlineData(0f, 0f)]     // dead centre: straight on
    public void The_guide_ends_where_the_swung_ball_first_touches(float dx, float dy)
    {
        var (fx, ball, guide) = ComingBack(FullWall, new Vector3(-10, 45, -150), new Vector3(10, -20, -150), Monster(1001, 6, 2, hp: 500));
        using var _ = fx;
        Point(fx, ball, new Vector2(dx, dy));
        Assert.Equal(SwingGuide.State.Hit, guide.Shown);
        Assert.True(guide.Marker!.ActiveInHierarchy);
        var end = guide.EndPoint;
        var aimedAtTarget = guide.EndTarget != null;

        // Every tenth swing, the first included, puts a random item on the field, which no guide can foresee.
        fx.Scene.totalSmashes = 1;
        var touch = ball.GameObject.AddComponent<FirstTouch>();
        fx.Host.Input.Click(fx.Host.Input.PointerPosition);
        for (var i = 0; i < 300 && touch.At == null; i++)
            fx.Host.Step();
        Assert.Equal(2, fx.Scene.totalSmashes);
        Assert.True(touch.At != null, $"no touch; ball at {ball.GameObject.Position} v {ball.Velocity} alive {ball.GameObject.IsAlive} bricks {fx.Scene.bricks.Count} calls {touch.Calls}");
        Assert.True(Vector3.Distance(end, touch.At!.Value) <= 2f, $"guide {end}, ball {touch.At} on {touch.What}");
        Assert.Equal(aimedAtTarget, touch.What == "Target");
    }

    [Theory]
    [InlineData(0f, -19f)]   // straight up through the open wall
    [InlineData(-10f, -8f)]
    [InlineData(12f, 6f)]
    public void Through_an_open_wall_the_guide_ends_where_the_ball_meets_the_back(float dx, float dy)
    {
        var (fx, ball, guide) = ComingBack(BattleFixture.NoBricks, new Vector3(0, 20, -150), new Vector3(0, -10, -150));
        using var _ = fx;
        Point(fx, ball, new Vector2(dx, dy));
        Assert.Equal(SwingGuide.State.Hit, guide.Shown);
        Assert.Null(guide.EndTarget);
        Assert.False(guide.EndsOnBrick);
        var end = guide.EndPoint;
        fx.Scene.totalSmashes = 1;
        var touch = ball.GameObject.AddComponent<FirstTouchProbe>();
        fx.Host.Input.Click(fx.Host.Input.PointerPosition);
        for (var i = 0; i < 300 && touch.At == null; i++)
            fx.Host.Step();
        Assert.Equal("stage_back", touch.What);
        // The back is met between two steps of the look-ahead, which may also hold a bounce off the floor.
        Assert.True(Vector3.Distance(end, touch.At!.Value) <= 2.5f, $"guide {end}, ball {touch.At}");
    }

    [Fact]
    public void A_pointer_out_of_reach_shows_the_miss_and_the_click_misses()
    {
        var (fx, ball, guide) = ComingBack(FullWall, new Vector3(0, 45, -150), new Vector3(0, 0, -150));
        using var _ = fx;
        Point(fx, ball, new Vector2(36, 0));
        Assert.Equal(SwingGuide.State.Miss, guide.Shown);
        Assert.True(guide.Cross!.ActiveInHierarchy);
        Assert.False(guide.Marker!.ActiveInHierarchy);
        fx.Host.Input.Click(fx.Host.Input.PointerPosition);
        fx.Host.Step();
        Assert.Equal(0, fx.Scene.totalSmashes);
        Assert.True(ball.Velocity.Z < 0, "the ball flies on towards the player");
    }

    [Fact]
    public void A_ball_not_yet_in_reach_is_guided_for_where_it_will_be_and_the_guide_follows_the_switch()
    {
        var (fx, ball, guide) = ComingBack(FullWall, new Vector3(0, 45, -70), new Vector3(0, 0, -150));
        using var _ = fx;
        // Until it is in reach, the guide is for a click when the ball is at the catch marker.
        var at = fx.Host.FindFirst<CatchMarker>()!.Point;
        fx.Host.Input.Move(fx.ScreenOf(new Vector3(at.X - 10, at.Y - 10, at.Z)));
        fx.Host.Step();
        Assert.Equal(SwingGuide.State.NotYet, guide.Shown);

        fx.Manager.Guides = false;
        fx.Host.Step();
        Assert.Equal(SwingGuide.State.Hidden, guide.Shown);
        Assert.False(guide.Marker!.ActiveInHierarchy);
        Assert.Equal(0, fx.Host.Prefs.GetInt("guides", 1));
    }
}
