/*
 * Has the level checker play whole stages and a hunt, and checks the outcome, battles won, stars
 * and errors it reports.
 */
using Quellbrook.LevelCheck;

namespace Quellbrook.Game.Tests.Autoplay;

public class LevelCheckTests
{
    [Theory]
    [InlineData("stage", "skilled", 3)]
    [InlineData("stage", "casual", 3)]
    [InlineData("hunt", "skilled", 1)]
    public void The_level_checker_plays_a_stage_or_a_hunt_to_its_clear(string kind, string strength, int battles)
    {
        // A hunt is chosen by Hunt and passes zeros where a stage order has its second and third
        // numbers.
        var order = kind == "hunt"
            ? new RunOrder("hunt", 1, 0, 0, 1, 1, strength, Hunt: 1)
            : new RunOrder("stage", 1, 1, 1, 0, 1, strength);
        var run = StageRun.Play(order, 600);
        Assert.Equal("cleared", run.Outcome);
        Assert.Equal(battles, run.BattlesWon);
        Assert.Equal(strength, run.Strength);
        Assert.InRange(run.Stars, 1, 3);
        Assert.Equal(0, run.Errors);
    }
}
