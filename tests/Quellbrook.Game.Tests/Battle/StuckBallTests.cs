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

    [Theory]
    [InlineData(76f, -4.5f, -3.5f)] // where the extra ball of the stuck run ended: in the floor by the right wall
    [InlineData(-72.6f, -4f, -7f)] // pressed into the floor by a sliding monster in the unlimited challenge
    [InlineData(-84f, 40f, -60f)] // inside the left wall
    [InlineData(0f, 104f, -60f)] // inside the ceiling
    public void A_ball_pressed_into_a_slab_is_put_back_into_the_box_moving_away_from_it(float x, float y, float z)
    {
        using var fx = new BattleFixture();
        fx.UntilPlaying();
        fx.Launch();
        var ball = fx.Ball;
        fx.Place(ball, new Vector3(x, y, z), new Vector3(-MathF.Sign(x) * 40, -MathF.Sign(y - 50) * 60, 90));
        fx.Host.Step();
        fx.Host.Step();
        var p = ball.GameObject.Position;
        var r = ball.Radius;
        Assert.InRange(p.X, -80 + r - 0.6f, 80 - r + 0.6f);
        Assert.InRange(p.Y, r - 0.6f, 100 - r + 0.6f);
        Assert.Same(ball, fx.Ball);
        Assert.Empty(GameEvents.Named("ball_lost"));
    }

    /// <summary>Holds the ball where it is, as a trap would, frame by frame until it is freed or the frames run out.</summary>
    private static bool HoldUntilFreed(BattleFixture fx, Marble ball, Vector3 at, int frames, Action<int>? each = null)
    {
        for (var i = 0; i < frames; i++)
        {
            if (GameEvents.Named("ball_freed").Any())
                return true;
            fx.Place(ball, at, Vector3.Zero);
            each?.Invoke(i);
            fx.Host.Step();
        }
        return GameEvents.Named("ball_freed").Any();
    }

    [Fact]
    public void A_ball_held_in_a_trap_is_freed_back_into_play_without_a_fault()
    {
        using var fx = new BattleFixture();
        fx.UntilPlaying();
        fx.Launch();
        var ball = fx.Ball;
        var stock = fx.Scene.marblesRemain;
        var trap = new Vector3(40, 30, -100);
        Assert.False(HoldUntilFreed(fx, ball, trap, (int)(60 * (Marble.stuckSeconds - 0.5))), "freed too early");
        Assert.True(HoldUntilFreed(fx, ball, trap, 60), "the trapped ball was never freed");

        var freed = GameEvents.Named("ball_freed").Single();
        Assert.Equal(40.0, (double)freed["x"]!, 1.0);
        Assert.Same(ball, fx.Ball);
        Assert.Equal(stock, fx.Scene.marblesRemain);
        Assert.Empty(GameEvents.Named("ball_lost"));
        Assert.True(GameScene.isPlaying);
        // Back where a launch starts, on its way to the wall.
        Assert.True(ball.GameObject.Position.Z < GameScene.touchableLine);
        Assert.True(ball.Velocity.Z > 0);
        fx.Seconds(2);
        Assert.True(ball.GameObject.Position.Z > GameScene.touchableLine, "the freed ball did not fly back into the box");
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
        var trap = new Vector3(40, 30, -100);
        // Rattling in a pocket, it hits the monster once a second: six seconds without getting anywhere in depth.
        Assert.False(HoldUntilFreed(fx, ball, trap, 60 * 6, i =>
        {
            if (i % 60 == 59)
                monster.OnMarbleHit(ball.GameObject, ball.type, 1);
        }), "a ball hurting a monster was freed");
        // Once the hits stop, the watchdog frees it as usual.
        Assert.True(HoldUntilFreed(fx, ball, trap, (int)(60 * (Marble.stuckSeconds + 0.5))), "the ball was never freed");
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
