using Quellbrook.Game.Catalogue;
using Quellbrook.Game.Field;

namespace Quellbrook.Game.Battle;

/// <summary>
/// The flow of a stage over one <see cref="BattleState"/>: its start, the battles one after another, the spawns
/// from the queue, the win, the clear and the game over. It decides and counts; the battle screen shows what it
/// decided and times the calls that follow (the banner, the spawns, the next battle), so a test can drive the flow
/// without a screen.
/// </summary>
public sealed class BattleFlow
{
    /// <summary>1 star, plus one for each smash limit of the stage that the total stays within.</summary>
    public static int ComputeStars(int difficulty, int totalSmashes)
    {
        var stars = 1;
        if (totalSmashes <= LevelManager.GetStageStarLimit(difficulty, 2))
            stars++;
        if (totalSmashes <= LevelManager.GetStageStarLimit(difficulty, 3))
            stars++;
        return stars;
    }

    /// <summary>Seconds from a battle's start to its first spawn, and between the spawns of the opening entries.</summary>
    public const float FirstSpawnDelay = 1.7f;
    public const float OpeningSpawnSpacing = 0.1f;

    /// <summary>Seconds the start banner stands before play begins.</summary>
    public const float BannerSeconds = 1.5f;

    /// <summary>Seconds from a kill to the next queued monster, and to the challenge's next random one.</summary>
    public const float QueuedSpawnDelay = 0.5f;
    public const float RandomSpawnDelay = 1f;

    /// <summary>Seconds from a won battle to the next one of the stage.</summary>
    public const float NextBattleDelay = 5f;

    /// <summary>Balls a stage starts with.</summary>
    public const int StartingBalls = 3;

    /// <summary>Smashes each kill of the unlimited challenge brings, raising the ceiling with them.</summary>
    public const int ChallengeKillSmashes = 5;

    public BattleFlow(BattleState battle) => Battle = battle;

    public BattleState Battle { get; }

    /// <summary>The stage (or hunt, or challenge) starts over: counters at their start and 3 balls in stock.</summary>
    public void ResetStage()
    {
        Battle.BeginStage();
        Battle.AddMarble(StartingBalls);
    }

    /// <summary>A battle opens behind its banner: nothing won, lost or in play.</summary>
    public void BeginBattle() => Battle.BeginBattle();

    /// <summary>
    /// Sets the battle's queue from <paramref name="record"/> and returns the delays of its opening spawns: every
    /// entry marked to spawn at the start, one after another, or in the challenge one random monster.
    /// </summary>
    public IReadOnlyList<float> OpenQueue(LevelManager.Battle record)
    {
        Battle.OpenQueue(record.targetsInfo.Count);
        if (Battle.mode == BattleMode.Unlimited)
            return [FirstSpawnDelay];
        var delays = new List<float>();
        for (var i = 0; i < record.targetsInfo.Count; i++)
            if (record.targetsInfo[i].spawnAtStart)
                delays.Add(FirstSpawnDelay + OpeningSpawnSpacing * i);
        return delays;
    }

    /// <summary>The banner stands: play waits for <see cref="StartGame"/>.</summary>
    public void HoldForBanner() => Battle.SetPlaying(false);

    /// <summary>The banner is gone and play runs.</summary>
    public void StartGame() => Battle.SetPlaying(true);

    /// <summary>Takes the next entry of the queue, or none when the queue is spent.</summary>
    public Target.TargetInfo? TakeQueued(LevelManager.Battle record) =>
        Battle.targetSpawnIndex < record.targetsInfo.Count ? record.targetsInfo[Battle.TakeSpawn()] : null;

    /// <summary>The entry last taken found no room: it comes again later.</summary>
    public void ReturnQueued() => Battle.ReturnSpawn();

    /// <summary>
    /// Counts a slain monster worth <paramref name="score"/> and says what follows: in the challenge 5 smashes and a
    /// random monster, elsewhere the next queued one while the queue of <paramref name="record"/> lasts.
    /// <paramref name="won"/> is set when the kill ends the battle.
    /// </summary>
    public AfterKill Slain(int score, LevelManager.Battle record, out bool won)
    {
        var after = AfterKill.Nothing;
        if (Battle.CountSlain(score))
        {
            if (Battle.mode == BattleMode.Unlimited)
            {
                after = AfterKill.RandomMonster;
                Battle.AddSmashes(ChallengeKillSmashes, true);
            }
            else
            {
                after = Battle.targetSpawnIndex < record.targetsInfo.Count ? AfterKill.QueuedMonster : AfterKill.Counted;
            }
        }
        won = Battle.IsWon;
        return after;
    }

    /// <summary>Play stops for the end of a battle.</summary>
    public void StopPlay() => Battle.SetPlaying(false);

    /// <summary>
    /// The won battle's consequence: another battle of a campaign stage of <paramref name="stageBattles"/> (its
    /// first ball free), or the stage or hunt cleared with its stars.
    /// </summary>
    public AfterWin Win(int stageBattles)
    {
        if (Battle.mode == BattleMode.Stage && Battle.battle < stageBattles)
        {
            Battle.AdvanceBattle();
            return AfterWin.NextBattle;
        }
        Battle.Clear(ComputeStars(Battle.Setup.Difficulty, Battle.totalSmashes));
        return Battle.mode == BattleMode.Hunt ? AfterWin.HuntCleared : AfterWin.StageCleared;
    }

    /// <summary>
    /// The last ball in play has ended. True when the battle is lost with it: the stock is empty (the practice room's
    /// never is). The loss is marked before the mascot reacts, so its pause hands no play back after "Game Over!".
    /// </summary>
    public bool LastBallGone(bool endlessStock)
    {
        Battle.BallsGone();
        var lost = Battle.marblesRemain <= 0 && !endlessStock;
        if (lost)
            Battle.SetGameOver(true);
        return lost;
    }

    /// <summary>The battle is lost: play stops for good.</summary>
    public void GameOver()
    {
        Battle.SetPlaying(false);
        Battle.SetGameOver(true);
    }
}
