/*
 * Drives BattleFlow and the BattleState it works on by direct calls, with no battle screen. The
 * order of calls stands in for the screen's: ResetStage once for a stage, BeginBattle and
 * OpenQueue for a battle, HoldForBanner and StartGame to let play run, then Slain for each kill
 * and Win at the end. Tests that don't depend on a step leave it out. Results are read both from
 * the return values, which tell the caller what comes next, and from the counters on the shared
 * state.
 */
using Quellbrook.Engine;
using Quellbrook.Game.Battle;
using Quellbrook.Game.Catalogue;
using static Quellbrook.Game.Tests.Battle.BattleFixture;

namespace Quellbrook.Game.Tests.Battle;

/// <summary>The flow of a stage, driven directly: no screen, only the battle it keeps.</summary>
public class BattleFlowTests
{
    private static LevelManager.Battle Queue(int entries, int atStart)
    {
        var record = MakeBattle(NoBricks, Enumerable.Range(0, entries).Select(i => Monster(1001, i, 0)).ToArray());
        // MakeBattle marks each target to spawn at the start, so the flags are set again here: the
        // first atStart entries keep it and the rest wait in the queue.
        for (var i = 0; i < entries; i++)
            record.targetsInfo[i].spawnAtStart = i < atStart;
        return record;
    }

    private static (BattleState Battle, BattleFlow Flow) Campaign(BattleMode mode = BattleMode.Stage)
    {
        var battle = new BattleState(BattleSetup.Default with { Mode = mode });
        return (battle, new BattleFlow(battle));
    }

    [Fact]
    public void A_won_battle_brings_the_next_one_whose_first_ball_is_free_and_the_score_carries_on()
    {
        var (battle, flow) = Campaign();
        var playing = new List<bool>();
        battle.PlayingChanged += playing.Add;
        flow.ResetStage();
        flow.BeginBattle();
        var first = Queue(3, atStart: 2);
        // One delay for each monster present at the start, so the third, waiting one gets none.
        // Rounding keeps floating-point noise out of the comparison.
        Assert.Equal([1.7, 1.8], flow.OpenQueue(first).Select(d => Math.Round(d, 3)));
        Assert.Equal(3, battle.mission);
        flow.HoldForBanner();
        flow.StartGame();

        Assert.True(battle.PayForLaunch(false, out var free));
        Assert.False(free);
        Assert.Equal((2, 30), (battle.marblesRemain, battle.smashesRemain));
        Assert.Same(first.targetsInfo[0], flow.TakeQueued(first));
        Assert.Same(first.targetsInfo[1], flow.TakeQueued(first));
        // The third monster is still waiting, so this kill calls for it. Once it is taken the
        // queue is empty, and later kills are only counted, the third of them winning.
        Assert.Equal(AfterKill.QueuedMonster, flow.Slain(10, first, out var won));
        Assert.False(won);
        Assert.Same(first.targetsInfo[2], flow.TakeQueued(first));
        Assert.Null(flow.TakeQueued(first));
        Assert.Equal(AfterKill.Counted, flow.Slain(10, first, out won));
        Assert.False(won);
        Assert.Equal(AfterKill.Counted, flow.Slain(12, first, out won));
        Assert.True(won);

        flow.StopPlay();
        Assert.Equal(AfterWin.NextBattle, flow.Win(stageBattles: 3));
        Assert.Equal(2, battle.battle);
        Assert.False(battle.isCleared);

        flow.BeginBattle();
        flow.OpenQueue(Queue(4, atStart: 2));
        flow.HoldForBanner();
        flow.StartGame();
        Assert.Equal(4, battle.mission);
        // 10 + 10 + 12 from the first battle; opening the second resets the mission to 4 but
        // leaves the score.
        Assert.Equal(32, battle.battleScore);
        Assert.True(battle.PayForLaunch(false, out free));
        Assert.True(free);
        Assert.Equal((2, 30), (battle.marblesRemain, battle.smashesRemain));
        // Each true is a StartGame. The two falses in a row show that listeners are told even when
        // the value has not changed.
        Assert.Equal([false, true, false, false, true], playing);
    }

    [Fact]
    public void A_kill_while_play_is_stopped_counts_and_the_next_kill_in_play_wins()
    {
        var (battle, flow) = Campaign();
        flow.ResetStage();
        var record = Queue(2, atStart: 2);
        flow.OpenQueue(record);
        flow.HoldForBanner();
        // Play has not started, so this kill can't win, but it must still lower the mission from 2
        // to 1; otherwise the next one would not finish the battle.
        flow.Slain(5, record, out var won);
        Assert.False(won);
        flow.StartGame();
        flow.Slain(5, record, out won);
        Assert.True(won);
        Assert.Equal((0, 2, 10), (battle.mission, battle.totalSlayed, battle.battleScore));
        // With the mission at 0 a further kill asks nothing of the caller.
        Assert.Equal(AfterKill.Nothing, flow.Slain(5, record, out _));
    }

    [Fact]
    public void In_the_unlimited_challenge_a_kill_never_lowers_the_mission_and_brings_smashes_and_a_monster()
    {
        var (battle, flow) = Campaign(BattleMode.Unlimited);
        flow.ResetStage();
        var record = Queue(5, atStart: 3);
        // A single delay comes back although three entries are marked for the start, unlike a
        // stage, which gives one for each.
        Assert.Equal([BattleFlow.FirstSpawnDelay], flow.OpenQueue(record));
        flow.StartGame();
        battle.PayForLaunch(false, out _);
        // Two entries are still waiting, yet the answer is a random monster and not a queued one.
        Assert.Equal(AfterKill.RandomMonster, flow.Slain(14, record, out var won));
        Assert.False(won);
        Assert.Equal((5, 35, 35), (battle.mission, battle.smashesRemain, battle.smashesMax));
    }

    [Theory]
    [InlineData(0, false, true)]
    [InlineData(1, false, false)]
    [InlineData(0, true, false)] // the practice room's stock never runs out
    public void The_last_ball_lost_with_an_empty_stock_is_game_over(int stock, bool endlessStock, bool lost)
    {
        var (battle, flow) = Campaign();
        flow.ResetStage();
        flow.OpenQueue(Queue(2, atStart: 2));
        flow.StartGame();
        battle.SetMarblesRemain(stock);
        // Registers the ball without PayForLaunch, so the stock stays at the number the case sets.
        battle.BallLaunched();

        Assert.Equal(lost, flow.LastBallGone(endlessStock));
        Assert.False(battle.isStarted);
        // The state is already marked as game over before GameOver is called; that call is made
        // only for a lost case, and play goes on in the others.
        Assert.Equal(lost, battle.isGameOver);
        if (lost)
            flow.GameOver();
        Assert.Equal(!lost, battle.isPlaying);
    }

    [Theory]
    [InlineData(BattleMode.Stage, 40, AfterWin.StageCleared, 3)]
    [InlineData(BattleMode.Stage, 41, AfterWin.StageCleared, 2)]
    [InlineData(BattleMode.Stage, 66, AfterWin.StageCleared, 1)]
    [InlineData(BattleMode.Hunt, 40, AfterWin.HuntCleared, 3)]
    public void The_last_battle_won_clears_with_stars_by_the_smashes_of_the_stage(BattleMode mode, int smashes, AfterWin after, int stars)
    {
        // The smash limits depend on the monsters of the stage the level loader holds: 4 here, on easy.
        _ = new GameHost(new HostOptions { Seed = 1 });
        // A static that other tests set too, so the number is given here; the assembly runs its
        // tests one at a time.
        LevelManager.monstersCount = 4;
        var (battle, flow) = Campaign(mode);
        flow.ResetStage();
        if (mode == BattleMode.Stage)
        {
            // Two wins bring the stage to its third and last battle. A hunt skips them, because
            // its first win clears it even with stageBattles at 3.
            flow.Win(3);
            flow.Win(3);
        }
        // Set just before the deciding win, which turns it into stars: 40 still earns three, 41
        // only two, and 66 one.
        battle.SetTotalSmashes(smashes);

        Assert.Equal(after, flow.Win(3));
        Assert.Equal(stars, battle.starPoint);
        Assert.True(battle.isCleared);
        Assert.True(battle.preventQuit);
    }
}
