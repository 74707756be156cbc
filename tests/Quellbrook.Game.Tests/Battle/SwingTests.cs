/*
 * Drives a battle through BattleFixture to pin down the rules for launching, reaching, swinging
 * and losing a ball. A test first brings the scene to the state of play, then places a ball at an
 * exact position and velocity, steps the host and reads counters, flags and velocities back. The
 * order matters: a touch swings only a ball that an earlier step has marked as in range, and the
 * scene judges a position during the step after it is placed. The stock and smash counts live on
 * the scene, while flags such as isPlaying and isBallRecovered are static on GameScene, so each
 * test builds its own fixture.
 */
using System.Numerics;
using Quellbrook.Game.Battle;
using Quellbrook.Game.Field;

namespace Quellbrook.Game.Tests.Battle;

public class SwingTests
{
    /// <summary>
    /// With no bricks and two monsters of 500 hit points, a stray hit cannot clear the field and
    /// end the battle in the middle of a test.
    /// </summary>
    private static BattleFixture Quiet(int seed = 1) =>
        new(seed, battles: [BattleFixture.MakeBattle(BattleFixture.NoBricks, BattleFixture.Monster(1001, 0, 4, hp: 500), BattleFixture.Monster(1001, 6, 4, hp: 500))]);

    /// <summary>
    /// The first launch takes the stock from 3 to 2 and the smashes from 0 to 30. The second launch
    /// is made with isBallRecovered set, so it leaves both counts alone and uses the flag up.
    /// </summary>
    [Fact]
    public void A_paid_launch_takes_a_ball_and_fills_the_smashes_and_a_recovered_ball_is_free()
    {
        using var fx = Quiet();
        fx.UntilPlaying();
        Assert.Equal((3, 0), (fx.Scene.marblesRemain, fx.Scene.smashesRemain));
        fx.Launch();
        Assert.Equal((2, 30), (fx.Scene.marblesRemain, fx.Scene.smashesRemain));
        Assert.True(GameScene.isStarted);

        fx.Scene.marbles[0].DestroyMarble(false);
        fx.Host.Step();
        // 30 - 18 leaves 12, a number a paid launch would change, so finding 12 after the next
        // launch proves that nothing was refilled.
        fx.Scene.AddSmashes(-18, false);
        GameScene.isBallRecovered = true;
        fx.Launch();
        Assert.Equal((2, 12), (fx.Scene.marblesRemain, fx.Scene.smashesRemain));
        Assert.False(GameScene.isBallRecovered);
    }

    /// <summary>
    /// A launch adds to what is left instead of resetting it: 12 + 30 is 42, which fits under a
    /// ceiling of 45 but is cut to 30 under a ceiling of 30.
    /// </summary>
    [Theory]
    [InlineData(30, 30)]
    [InlineData(45, 42)]
    public void A_paid_launch_adds_thirty_smashes_up_to_the_ceiling(int ceiling, int expected)
    {
        using var fx = Quiet();
        fx.UntilPlaying();
        fx.Scene.AddSmashes(12, false);
        GameScene.smashesMax = ceiling;
        fx.Launch();
        Assert.Equal(expected, fx.Scene.smashesRemain);
    }

    /// <summary>
    /// Walks one ball towards the player through the depth limits. At -90 it is not in range, at
    /// -101 it is lit, at -281 it is out and dark but still listed, and at -381 it is removed and
    /// reported as lost by fault. Each position lies just past its limit, and the slow velocity
    /// keeps the step from carrying the ball far from it.
    /// </summary>
    [Fact]
    public void A_ball_lights_within_reach_sounds_past_the_end_and_is_lost_beyond_it()
    {
        using var fx = Quiet();
        var ball = fx.LaunchAndHold();
        var halo = ball.GameObject.Find("Halo")!;
        fx.Place(ball, new Vector3(0, 50, -90), new Vector3(0, 0, -1));
        fx.Host.Step();
        Assert.False(ball.isInRange);
        fx.Place(ball, new Vector3(0, 50, -101), new Vector3(0, 0, -1));
        fx.Host.Step();
        Assert.True(ball.isInRange && halo.ActiveSelf);
        fx.Place(ball, new Vector3(0, 50, -281), new Vector3(0, 0, -1));
        fx.Host.Step();
        Assert.True(ball.isOut);
        Assert.False(halo.ActiveSelf);
        Assert.Single(fx.Scene.marbles);
        fx.Place(ball, new Vector3(0, 50, -381), new Vector3(0, 0, -1));
        fx.Host.Step();
        Assert.Empty(fx.Scene.marbles);
        Assert.True((bool)GameEvents.Named("ball_lost").Single()["byFault"]!);
    }

    /// <summary>
    /// The depth limit works at the far end too: a ball at 101, still moving away from the player,
    /// is removed in a single step.
    /// </summary>
    [Fact]
    public void A_ball_that_escapes_past_the_wall_is_lost()
    {
        using var fx = Quiet();
        var ball = fx.LaunchAndHold();
        fx.Place(ball, new Vector3(0, 50, 101), new Vector3(0, 0, 1));
        fx.Host.Step();
        Assert.Empty(fx.Scene.marbles);
    }

    /// <summary>
    /// The limit is strict, so 29 units hits and 30 does not. The third row swings at the very
    /// centre of the ball but fails because the ball is already flying away from the player. A hit
    /// adds 5 to the speed, and since the swing lands to the right of the ball, the ball leaves to
    /// the left.
    /// </summary>
    [Theory]
    [InlineData(29f, -50f, true)]
    [InlineData(30f, -50f, false)]
    [InlineData(0f, 50f, false)]
    public void A_swing_reaches_a_ball_less_than_30_units_away_that_comes_towards_the_player(float offset, float vz, bool hits)
    {
        using var fx = Quiet();
        var ball = fx.LaunchAndHold();
        fx.Place(ball, new Vector3(10, 40, -150), new Vector3(0, 0, vz));
        var speed = ball.speed;
        Assert.Equal(hits, ball.SmashMarble(new Vector3(10 + offset, 40, -150)));
        Assert.Equal(hits ? speed + 5 : speed, ball.speed);
        if (hits)
            Assert.True(ball.Velocity.Z > 0 && ball.Velocity.X < 0);
    }

    /// <summary>
    /// Unlike the direct call to SmashMarble, this goes through the screen: the world point is
    /// projected, touched and handled by the scene. A touch 31 units off spends no smash and counts
    /// no swing, yet the hand still appears, because a ball was in range to swing at.
    /// </summary>
    [Theory]
    [InlineData(20f, true)]
    [InlineData(-20f, true)]
    [InlineData(31f, false)]
    public void A_touch_near_the_returning_ball_swings_it_back_and_to_the_other_side(float offset, bool hits)
    {
        using var fx = Quiet();
        var ball = fx.LaunchAndHold();
        var smashes = fx.Scene.smashesRemain;
        fx.PlaceInReach(ball, new Vector3(0, 40, -150), new Vector3(0, 0, -60));
        fx.TouchScreen(fx.ScreenOf(new Vector3(offset, 40, -150)));
        Assert.Equal(hits ? smashes - 1 : smashes, fx.Scene.smashesRemain);
        Assert.Equal(hits ? 1 : 0, fx.Scene.totalSmashes);
        if (hits)
        {
            Assert.True(ball.Velocity.Z > 0);
            Assert.Equal(-MathF.Sign(offset), MathF.Sign(ball.Velocity.X));
        }
        Assert.True(fx.Scene.efx_hand!.ActiveSelf);
    }

    /// <summary>
    /// At -90 the ball is not yet in range, so even a touch dead on it spends nothing and the hand
    /// stays hidden. That separates a touch that comes too early from a swing that misses.
    /// </summary>
    [Fact]
    public void A_ball_not_yet_within_reach_is_not_swung_at_all()
    {
        using var fx = Quiet();
        var ball = fx.LaunchAndHold();
        fx.Place(ball, new Vector3(0, 40, -90), new Vector3(0, 0, -60));
        fx.TouchScreen(fx.ScreenOf(new Vector3(0, 40, -90)));
        Assert.Equal((30, 0), (fx.Scene.smashesRemain, fx.Scene.totalSmashes));
        Assert.False(fx.Scene.efx_hand!.ActiveSelf);
    }

    /// <summary>
    /// The touch lands midway between two balls, 5 units from each, so both are within reach. The
    /// cost belongs to the swing and not to the ball, hence 29 smashes and a total of 1.
    /// </summary>
    [Fact]
    public void One_swing_that_hits_two_balls_costs_one_smash_and_counts_once()
    {
        using var fx = Quiet();
        var first = fx.LaunchAndHold();
        fx.Scene.CreateMarble(new Vector3(0, 40, -150));
        fx.Host.Step();
        var second = fx.Scene.marbles.Single(m => m != first);
        // This ball comes from CreateMarble and not from LaunchAndHold, so its gravity has to be
        // switched off here or it would drop away from the touch point.
        second.rb!.useGravity = false;
        fx.Place(first, new Vector3(-5, 40, -150), new Vector3(0, 0, -60));
        fx.Place(second, new Vector3(5, 40, -150), new Vector3(0, 0, -60));
        fx.Host.Step();
        Assert.True(first.isInRange && second.isInRange);
        // The step that marked the balls as in range also moved them, so both are put back to keep
        // the distances to the touch exact.
        fx.Place(first, new Vector3(-5, 40, -150), new Vector3(0, 0, -60));
        fx.Place(second, new Vector3(5, 40, -150), new Vector3(0, 0, -60));
        fx.TouchScreen(fx.ScreenOf(new Vector3(0, 40, -150)));
        Assert.True(first.Velocity.Z > 0 && second.Velocity.Z > 0);
        Assert.Equal((29, 1), (fx.Scene.smashesRemain, fx.Scene.totalSmashes));
    }

    /// <summary>
    /// An item comes when the swings made before this one are a multiple of ten: 0, 10 and 20 give
    /// swings 1, 11 and 21. Items are counted just before and just after the touch, so one that
    /// appears or vanishes between swings does not disturb the result.
    /// </summary>
    [Fact]
    public void Swings_1_11_and_21_of_a_stage_each_put_an_item_on_the_field()
    {
        using var fx = Quiet();
        var ball = fx.LaunchAndHold();
        var itemsAfter = new List<int>();
        for (var swing = 1; swing <= 21; swing++)
        {
            fx.PlaceInReach(ball, new Vector3(0, 40, -150), new Vector3(0, 0, -60));
            var before = fx.Scene.targets.Count(t => Target.IsItem(t.info.targetKind));
            fx.TouchScreen(fx.ScreenOf(new Vector3(0, 40, -150)));
            if (fx.Scene.targets.Count(t => Target.IsItem(t.info.targetKind)) > before)
                itemsAfter.Add(swing);
            // Between swings the ball is parked short of the reach and almost still, so it neither
            // hits anything nor gets lost before it is placed again.
            fx.Place(ball, new Vector3(0, 50, -60), new Vector3(0, 0, 0.001f));
            fx.Host.Step();
        }
        Assert.Equal([1, 11, 21], itemsAfter);
        Assert.Equal(21, fx.Scene.totalSmashes);
    }

    /// <summary>
    /// Taking away all 30 smashes changes the mole's picture at once. A touch that would otherwise
    /// hit then leaves the ball flying towards the player and the swing count at 0.
    /// </summary>
    [Fact]
    public void Without_smashes_a_touch_while_a_ball_is_in_play_does_nothing()
    {
        using var fx = Quiet();
        var ball = fx.LaunchAndHold();
        fx.Scene.AddSmashes(-30, false);
        Assert.Contains(fx.Scene.mole!.Frame, new[] { 5, 6 });
        fx.PlaceInReach(ball, new Vector3(0, 40, -150), new Vector3(0, 0, -60));
        fx.TouchScreen(fx.ScreenOf(new Vector3(0, 40, -150)));
        Assert.True(ball.Velocity.Z < 0);
        Assert.Equal(0, fx.Scene.totalSmashes);
    }

    /// <summary>
    /// Three launches use up the stock of 3, and each ball is placed beyond the depth at which it
    /// is lost. Play pauses after a loss, so each round waits for isPlaying before launching. The
    /// scene changes about three seconds after the last loss: still the battle at 2.9, the stage
    /// selection at 3.1.
    /// </summary>
    [Fact]
    public void Losing_the_last_ball_with_an_empty_stock_ends_in_game_over_and_leaves_for_the_stage_selection()
    {
        using var fx = Quiet();
        fx.UntilPlaying();
        for (var i = 0; i < 3; i++)
        {
            Assert.True(fx.Host.RunUntil(() => GameScene.isPlaying, 400));
            fx.Launch();
            var ball = fx.Scene.marbles.Single();
            fx.Place(ball, new Vector3(0, 50, -390), new Vector3(0, 0, -100));
            Assert.True(fx.Host.RunUntil(() => fx.Scene.marbles.Count == 0, 10));
        }
        Assert.True(GameScene.isGameOver);
        Assert.Equal("Game Over!", fx.Scene.BannerText);
        Assert.Single(GameEvents.Named("game_over"));
        fx.Seconds(2.9);
        Assert.Equal("GameScene", fx.Host.Scenes.CurrentScene);
        fx.Seconds(0.2);
        Assert.Equal("StageSelectScene", fx.Host.Scenes.CurrentScene);
        Assert.Equal("1", Quellbrook.Game.Catalogue.Scenes.getParam("floor"));
    }

    /// <summary>
    /// The smashes are emptied first, which alone would show frame 5 or 6, so frame 7 proves that
    /// the fault picture takes precedence. Play is still paused 2.4 seconds after the loss and back
    /// at 2.55, and the pause itself takes no further ball from the stock.
    /// </summary>
    [Fact]
    public void A_fault_pauses_play_for_the_mascot_and_play_resumes_two_and_a_half_seconds_later()
    {
        using var fx = Quiet();
        var ball = fx.LaunchAndHold();
        fx.Scene.AddSmashes(-30, false);
        fx.Place(ball, new Vector3(0, 50, -390), new Vector3(0, 0, -100));
        Assert.True(fx.Host.RunUntil(() => fx.Scene.marbles.Count == 0, 10));
        Assert.False(GameScene.isPlaying);
        Assert.Equal(7, fx.Scene.mole!.Frame);
        fx.Seconds(1.0);
        Assert.Equal(7, fx.Scene.mole.Frame);
        fx.Seconds(1.4);
        Assert.False(GameScene.isPlaying);
        fx.Seconds(0.15);
        Assert.True(GameScene.isPlaying);
        Assert.Equal(2, fx.Scene.marblesRemain);
    }
}
