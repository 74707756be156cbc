/*
 * Plays a real stage for up to 90 seconds with random touches and checks every ball on every
 * frame. Each pass queues a touch when one is due, steps the host, then tests the balls' positions
 * and how long ago one last came back. The loop stops early when the battle is won or lost.
 */
using System.Numerics;
using Quellbrook.Game.Battle;

namespace Quellbrook.Game.Tests.Battle;

public class BallSoakTests
{
    [Theory]
    [InlineData(1)]
    [InlineData(2)]
    [InlineData(3)]
    public void Balls_stay_inside_the_box_and_always_come_back(int seed)
    {
        // A shipped stage with its wall and monsters; touches land at random points of the field.
        using var fx = new BattleFixture(seed, new Dictionary<string, string> { ["dungeon"] = "1", ["floor"] = "12", ["stage"] = "2" });
        // The touches have a generator of their own, seeded like the battle, so a failing seed can
        // be replayed.
        var rng = new Random(seed);
        var lastReturn = 0.0;
        for (var frame = 0; frame < 60 * 90; frame++)
        {
            if (frame % 20 == 0)
            {
                // Three times a second: within 20 units of a ball in range if there is one,
                // otherwise anywhere on the field, which also launches a waiting ball.
                var target = fx.Scene.marbles.FirstOrDefault(m => m.isInRange);
                var aim = target != null
                    ? target.GameObject.Position + new Vector3(rng.Next(-20, 21), rng.Next(-20, 21), 0)
                    : new Vector3(rng.Next(-70, 71), rng.Next(10, 91), 0);
                fx.Host.Input.Click(fx.ScreenOf(aim));
            }
            fx.Host.Step();
            if (GameScene.isGameOver || GameScene.isCleared)
                break;
            foreach (var m in fx.Scene.marbles)
            {
                var p = m.GameObject.Position;
                // The scale is the diameter. With a radius of 5 the centre may be at x -75.5 to
                // 75.5 and y 4.5 to 95.5.
                var r = m.GameObject.LossyScale.X / 2;
                // The ball's surface never sinks into a wall, the floor or the ceiling (half a unit of slack).
                Assert.InRange(p.X, -80 + r - 0.5f, 80 - r + 0.5f);
                Assert.InRange(p.Y, r - 0.5f, 100 - r + 0.5f);
                Assert.True(p.Z < 100, $"ball escaped past the wall at {p}");
                if (p.Z < GameScene.touchableLine)
                    lastReturn = fx.Host.Time.TimeAsDouble;
            }
            if (fx.Scene.marbles.Count > 0)
                Assert.True(fx.Host.Time.TimeAsDouble - lastReturn < 25, $"a ball has not come back for 25 s (seed {seed}, t {fx.Host.Time.TimeAsDouble:F1})");
            else
                lastReturn = fx.Host.Time.TimeAsDouble;
        }
        // Without a launch the checks above would have had nothing to test.
        Assert.NotEmpty(GameEvents.Named("ball_launched"));
        Assert.Empty(fx.Host.Log.Errors);
    }
}
