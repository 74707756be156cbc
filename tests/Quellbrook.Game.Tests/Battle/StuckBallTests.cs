using System.Numerics;
using Quellbrook.Game.Battle;
using Quellbrook.Game.Field;

namespace Quellbrook.Game.Tests.Battle;

public class StuckBallTests
{
    [Theory]
    [InlineData(60f, 0f, -10.5f)] // an item on the bottom row
    [InlineData(79f, -3f, -1f)] // in the corner of the floor, the right wall and the wall of bricks
    [InlineData(-90f, 120f, 5f)] // outside the box altogether
    public void An_extra_ball_starts_wholly_inside_the_box(float x, float y, float z)
    {
        using var fx = new BattleFixture();
        fx.UntilPlaying();
        fx.Launch();
        fx.Scene.CreateMarble(new Vector3(x, y, z));
        fx.Host.Step();
        var extra = fx.Scene.marbles[^1];
        var p = extra.GameObject.Position;
        var r = extra.Radius;
        Assert.InRange(p.X, -80 + r - 0.01f, 80 - r + 0.01f);
        Assert.InRange(p.Y, r - 0.01f, 100 - r + 0.01f);
        Assert.True(p.Z <= -r + 0.01f, $"ball at {p} starts in the wall of bricks");
    }

    [Fact]
    public void A_ball_wedged_inside_the_floor_is_freed_back_into_play_without_a_fault()
    {
        using var fx = new BattleFixture();
        fx.UntilPlaying();
        fx.Launch();
        var ball = fx.Ball;
        var stock = fx.Scene.marblesRemain;
        // Where the extra ball of the stuck run ended: inside the floor against the right wall and the wall of bricks.
        fx.Place(ball, new Vector3(76, -4.5f, -3.5f), new Vector3(40, -60, 90));
        fx.Seconds(Marble.stuckSeconds - 0.5);
        Assert.Empty(GameEvents.Named("ball_freed"));
        Assert.True(fx.Host.RunUntil(() => GameEvents.Named("ball_freed").Any(), 60), "the wedged ball was never freed");

        var freed = GameEvents.Named("ball_freed").Single();
        Assert.Equal(76.0, (double)freed["x"]!, 0.6);
        Assert.Same(ball, fx.Ball);
        Assert.Equal(stock, fx.Scene.marblesRemain);
        Assert.Empty(GameEvents.Named("ball_lost"));
        Assert.True(GameScene.isPlaying);
        // Back where a launch starts, on its way to the wall.
        Assert.True(ball.GameObject.Position.Z < GameScene.touchableLine);
        Assert.True(ball.Velocity.Z > 0);
        fx.Seconds(2);
        Assert.True(ball.GameObject.Position.Z > GameScene.touchableLine, "the freed ball did not fly back into the box");
        Assert.True(ball.GameObject.Position.Y >= ball.Radius - 0.5f);
    }

    [Fact]
    public void A_ball_that_keeps_hurting_a_monster_is_left_alone_until_it_stops()
    {
        using var fx = new BattleFixture(battles: [BattleFixture.MakeBattle(BattleFixture.NoBricks,
            BattleFixture.Monster(1001, 0, 4, hp: 500), BattleFixture.Monster(1001, 6, 4, hp: 500))]);
        fx.UntilPlaying();
        fx.Launch();
        var ball = fx.Ball;
        Assert.True(fx.Host.RunUntil(() => fx.Scene.targets.Count > 0, 600), "no monster appeared");
        var monster = fx.Scene.targets[0];
        fx.Place(ball, new Vector3(76, -4.5f, -3.5f), new Vector3(40, -60, 90));
        // Rattling in a pocket, it hits the monster once a second: six seconds without getting anywhere in depth.
        for (var s = 0; s < 6; s++)
        {
            fx.Seconds(1);
            monster.OnMarbleHit(ball.GameObject, ball.type, 1);
        }
        Assert.Empty(GameEvents.Named("ball_freed"));
        // Once the hits stop, the watchdog frees it as usual.
        Assert.True(fx.Host.RunUntil(() => GameEvents.Named("ball_freed").Any(), (int)(60 * (Marble.stuckSeconds + 0.5))), "the ball was never freed");
    }

    [Fact]
    public void A_ball_flying_the_length_of_the_box_is_never_freed()
    {
        using var fx = new BattleFixture();
        fx.UntilPlaying();
        fx.Launch();
        fx.Seconds(Marble.stuckSeconds * 3);
        Assert.Empty(GameEvents.Named("ball_freed"));
    }
}
