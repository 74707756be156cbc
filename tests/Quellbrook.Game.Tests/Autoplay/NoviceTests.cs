/*
 * Checks the level checker's novice player from two sides. Two tests play a whole stage through
 * StageRun.Play and judge only the result it returns: outcome, strength label and error count. The
 * third puts a NovicePlayer into a live BattleFixture battle and listens to the queued pointer
 * events until the first ball is out, with the guides on and then off.
 */
using Quellbrook.Engine;
using Quellbrook.Game.Battle;
using Quellbrook.Game.Tests.Battle;
using Quellbrook.LevelCheck;
using static Quellbrook.Game.Tests.Battle.BattleFixture;

namespace Quellbrook.Game.Tests.Autoplay;

/// <summary>The level checker's novice plays from the screen: with the guides it wins the first stage, and without them it is labelled apart.</summary>
public class NoviceTests
{
    [Fact]
    public void The_novice_with_guides_clears_the_first_stage()
    {
        var run = StageRun.Play(new RunOrder("stage", 1, 1, 1, 0, 1, "novice"), 600);
        Assert.Equal("cleared", run.Outcome);
        Assert.Equal(3, run.BattlesWon);
        Assert.Equal("novice", run.Strength);
        Assert.Equal(0, run.Errors);
    }

    [Fact]
    public void Without_guides_the_novice_plays_on_and_its_runs_are_labelled_apart()
    {
        var run = StageRun.Play(new RunOrder("stage", 1, 1, 1, 0, 2, "novice", Guides: false), 600);
        // A win or a loss is accepted here; only a run that reached its limit without an end
        // fails.
        Assert.NotEqual("timeout", run.Outcome);
        Assert.Equal("novice" + RunOrder.NoGuidesSuffix, run.Strength);
        Assert.Equal(0, run.Errors);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void The_novice_looks_at_the_launch_marker_before_it_launches_when_the_guides_are_on(bool guides)
    {
        using var fx = new BattleFixture(battles: [MakeBattle(NoBricks, Monster(1001, 6, 3, hp: 500))]);
        fx.Manager.Guides = guides;
        var novice = fx.Scene.GameObject.AddComponent(fx.Scene.Piece(new NovicePlayer()));
        var moves = 0;
        var shownAtAMove = 0;
        fx.Host.Input.Queued += e =>
        {
            // Moves made once a ball is in play are left out, as they would spoil the zero
            // expected without guides.
            if (e.Type != PointerEventType.Move || fx.Scene.marbles.Count > 0)
                return;
            moves++;
            if (fx.Host.FindFirst<LaunchAim>()!.IsShown)
                shownAtAMove++;
        };
        Assert.True(fx.Host.RunUntil(() => fx.Scene.marbles.Count > 0, 600), "the novice never launched");
        Assert.Equal(1, novice.Clicks);
        if (guides)
        {
            Assert.InRange(moves, 2, NovicePlayer.MaxLooks);
            // One move made while the marker was drawn is enough; the others may come while it is
            // hidden.
            Assert.True(shownAtAMove >= 1, "it read the marker as drawn");
        }
        else
        {
            Assert.Equal(0, moves);
        }
    }
}
