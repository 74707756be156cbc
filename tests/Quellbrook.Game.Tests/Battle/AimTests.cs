/*
 * Compares the aim marker with the flight that follows it. Waiting brings a battle to the point
 * just before a launch; the tests then move the pointer, step once so the marker updates, and read
 * LaunchAim.WallPoint. The first test goes on to launch at the same touch and follows the ball to
 * the wall, while the second checks when the marker shows.
 */
using System.Numerics;
using Quellbrook.Game.Battle;
using Quellbrook.Game.Field;
using static Quellbrook.Game.Catalogue.Goods;
using static Quellbrook.Game.Tests.Battle.BattleFixture;

namespace Quellbrook.Game.Tests.Battle;

/// <summary>The aim shown before a launch is where the launched ball then reaches the wall.</summary>
public class AimTests
{
    private static BattleFixture Waiting(GoodsKind ball)
    {
        var fx = new BattleFixture(battles: [MakeBattle(NoBricks, Monster(1001, 7, 4, hp: 500))]);
        // The ball is chosen before the battle starts playing, and the aim and launch that follow
        // both use it.
        fx.Manager.currentBall = ball;
        fx.UntilPlaying();
        fx.Seconds(0.5);
        // Monsters stand wherever they spawn; out of the way, the flight meets only the box.
        foreach (var t in fx.Scene.targets)
            t.GameObject.SetActive(false);
        return fx;
    }

    private static LaunchAim Aim(BattleFixture fx) => fx.Host.FindFirst<LaunchAim>()!;

    [Theory]
    [InlineData(GoodsKind.Rubber_ball, 0f, 50f)]
    [InlineData(GoodsKind.Rubber_ball, -70f, 95f)]   // high and to the side: off the ceiling and the left wall
    [InlineData(GoodsKind.Rubber_ball, 65f, 5f)]
    [InlineData(GoodsKind.Golf_Ball, -30f, 80f)]
    [InlineData(GoodsKind.Golf_Ball, 75f, 60f)]
    [InlineData(GoodsKind.Basketball_A, 20f, 99f)]
    [InlineData(GoodsKind.Basketball_A, -75f, 0f)]
    [InlineData(GoodsKind.Baseball, 0f, -120f)]      // a touch low on the floor: the ball bounces on its way
    public void The_marker_stands_where_the_launched_ball_first_reaches_the_wall(GoodsKind kind, float wallX, float wallY)
    {
        using var fx = Waiting(kind);
        var touch = fx.ScreenOf(new Vector3(wallX, wallY, 0));
        fx.Host.Input.Move(touch);
        fx.Host.Step();
        var aim = Aim(fx);
        Assert.True(aim.IsShown);
        // Read before the click, because the launch hides the marker.
        var marker = aim.WallPoint;

        fx.Host.Input.Click(touch);
        fx.Host.Step();
        var ball = fx.Ball;
        Assert.False(aim.IsShown);
        var radius = 0.5f * Marble.SizeOf(kind);
        var before = ball.GameObject.Position;
        Vector3? reached = null;
        // Ends at the wall, after 400 frames, or when no ball is left; the last two leave reached
        // null and fail the test.
        for (var frame = 0; frame < 400 && reached == null && fx.Scene.marbles.Count > 0; frame++)
        {
            fx.Host.Step();
            var now = ball.GameObject.Position;
            // The ball touches with its front, one radius ahead of its centre.
            if (now.Z + radius >= GameScene.WallFace)
            {
                // A frame usually carries the ball past the wall, so the contact is interpolated.
                // If the front was 3 units short before and is 1 beyond now, f is 3 / 4.
                var f = (GameScene.WallFace - radius - before.Z) / (now.Z - before.Z);
                reached = Vector3.Lerp(before, now, f);
            }
            before = now;
        }
        Assert.NotNull(reached);
        // Only x and y count, and they may differ by up to 2 units.
        Assert.InRange(Vector2.Distance(new Vector2(marker.X, marker.Y), new Vector2(reached!.Value.X, reached.Value.Y)), 0f, 2f);
    }

    [Fact]
    public void The_marker_follows_the_pointer_and_hides_while_a_ball_is_in_play_or_the_battle_is_paused()
    {
        using var fx = Waiting(GoodsKind.Rubber_ball);
        var aim = Aim(fx);
        fx.Host.Input.Move(fx.ScreenOf(new Vector3(-50, 50, 0)));
        fx.Host.Step();
        var left = aim.WallPoint;
        fx.Host.Input.Move(fx.ScreenOf(new Vector3(50, 50, 0)));
        fx.Host.Step();
        var right = aim.WallPoint;
        // The pointer is set 50 to each side, but only the side and a clear distance from the
        // middle are checked.
        Assert.True(left.X < -20 && right.X > 20, $"{left} {right}");

        fx.Scene.Pause();
        fx.Host.Step();
        Assert.False(aim.IsShown);
        fx.Scene.Resume();
        fx.Host.Step();
        // The marker returns after the pause without another pointer move.
        Assert.True(aim.IsShown);

        fx.Launch();
        fx.Host.Step();
        Assert.False(aim.IsShown);
    }
}
