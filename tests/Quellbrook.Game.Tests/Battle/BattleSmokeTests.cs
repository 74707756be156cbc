/*
 * Drives one launch through a whole battle: waits for play, launches, then samples the ball's
 * depth after each frame until the ball is gone or 600 frames have passed. The samples must show
 * it near the wall and far back again.
 */
using System.Numerics;
using Quellbrook.Game.Battle;

namespace Quellbrook.Game.Tests.Battle;

public class BattleSmokeTests
{
    [Fact]
    public void A_battle_opens_launches_and_the_ball_comes_back()
    {
        using var fx = new BattleFixture();
        Assert.Equal("Battle 1 Start!", fx.Scene.BannerText);
        fx.UntilPlaying();
        fx.Seconds(0.5);
        Assert.True(fx.Scene.targets.Count >= 2, $"targets: {fx.Scene.targets.Count}");
        fx.Launch();
        Assert.Single(fx.Scene.marbles);
        Assert.Equal(2, fx.Scene.marblesRemain);
        Assert.Equal(30, fx.Scene.smashesRemain);
        var zs = new List<float>();
        for (var i = 0; i < 600 && fx.Scene.marbles.Count > 0; i++)
        {
            fx.Host.Step();
            // The step may just have removed the ball, so the list is checked again before index 0
            // is read.
            if (fx.Scene.marbles.Count > 0)
                zs.Add(fx.Scene.marbles[0].GetDepth());
        }
        var log = string.Join(" ", zs.Where((z, i) => i % 20 == 0).Select(z => z.ToString("F0")));
        Assert.True(zs.Max() > -20, log);
        Assert.True(zs.Any(z => z < -100), log);
        Assert.Empty(fx.Host.Log.Errors);
    }
}
