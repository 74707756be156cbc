using Quellbrook.LevelCheck;

namespace Quellbrook.Game.Tests.Autoplay;

public class LevelCheckTests
{
    [Fact]
    public void The_level_checker_plays_a_stage_to_its_clear()
    {
        var run = StageRun.Play(1, 1, 1, 0, 1, 600);
        Assert.Equal("cleared", run.Outcome);
        Assert.Equal(3, run.BattlesWon);
        Assert.InRange(run.Stars, 1, 3);
        Assert.Equal(0, run.Errors);
    }
}
