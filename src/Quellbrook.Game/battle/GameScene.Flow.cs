/*
 * Carries a battle from reset to its end and joins the steps with timed calls. ResetStage runs
 * straight into StartBattle, which clears the field, schedules the spawns and leaves StartGame to
 * a timer. Each kill comes in through ReduceMissionWithScore, where the flow answers what to spawn
 * next and whether the battle is won. WinBattle then either schedules StartBattle again or records
 * the clear and starts the disco or the ending, while GameOver closes a lost run. All of it works
 * on the lists of bricks, marbles and placements that the rest of the screen shares.
 */
using Quellbrook.Game.Core;
using Quellbrook.Game.UI;

namespace Quellbrook.Game.Battle;

// The flow's operations of the battle screen: the flow decides and counts, the screen shows it and times what
// follows by name, so a call scheduled twice runs twice and a closed screen drops its calls.
public partial class GameScene
{
    public void ResetStage()
    {
        BGMManager.Instance?.StopBGM();
        resultPanel?.SetActive(false);
        discoBall?.SetActive(false);
        efx_hand?.SetActive(false);
        if (blackScreen != null)
        {
            // Ends the Blink that StartDisco started on this object before hiding it.
            Look.StopAnimation(blackScreen);
            blackScreen.SetActive(false);
        }
        tm_battleScore?.SetActive(battleState.mode == BattleMode.Unlimited);
        flow.ResetStage();
        if (battleState.mode == BattleMode.Unlimited)
            RefreshBattleScore();
        SetText(tm_smashesRemain, "<sprite=3>0");
        // Only challenge and hunt load their battle here. Stage and practice pass through, so
        // their record must be in place before StartBattle reads CurrentBattle.
        if (battleState.mode == BattleMode.Unlimited)
            Catalogue.LevelManager.LoadChallengeBattle(dungeon, battle);
        else if (battleState.mode == BattleMode.Hunt)
            Catalogue.LevelManager.LoadHuntBattle(hunt);
        StartBattle();
    }

    /// <summary>
    /// Runs for the first battle and again from WinBattle's timer, so it must clear whatever the
    /// previous battle left before it builds anything.
    /// </summary>
    public void StartBattle()
    {
        flow.BeginBattle();
        RemoveAllEffects();
        for (var i = bricks.Count - 1; i >= 0; i--)
            Destroy(bricks[i].GameObject);
        bricks.Clear();
        RemoveAllTargets();
        Array.Fill(_targetMap, -1);
        _pendingPlacements.Clear();
        _owedRandomMonsters = 0;
        // A kill late in the last battle may still have a spawn on its timer, which would add a
        // monster to the new queue. The cancelling has to stay above the loop that schedules this
        // battle's spawns, since it works by name and would drop those too.
        CancelInvoke(nameof(CreateMonsterInQueue));
        CancelInvoke(nameof(CreateRandomMonster));
        CancelInvoke(nameof(RetryPendingPlacements));

        DressBox();
        var record = CurrentBattle;
        // The layout is 8 columns by 5 rows, read row by row: index 27 gives column 3, row 3. A
        // record with fewer than 40 entries gets no bricks at all, and entries past the fortieth
        // are ignored.
        if (record.bricks.Length >= 40)
            for (var i = 0; i < 40; i++)
                CreateBrick(i % 8, i / 8, 0, record.bricks[i]);

        KeepMonsterPictures(record);
        var spawns = flow.OpenQueue(record);
        PlaySound(audio_sliding);
        foreach (var delay in spawns)
        {
            if (battleState.mode == BattleMode.Unlimited)
                Invoke(CreateRandomMonster, delay);
            else
                Invoke(CreateMonsterInQueue, delay);
        }
        RefreshTargetRemain();
        StopBanner();
        if (IsBossBattle && battleState.mode == BattleMode.Stage)
        {
            SetBanner(Engine.Tr.T("Boss appeared!"));
            BGMManager.Instance?.LoadBossBGM();
        }
        else
        {
            SetBanner(IsPractice ? Engine.Tr.T("Practice!") : Engine.Tr.F("Battle {0} Start!", battle));
        }
        // The same object shows the start, clear and loss banners, so StartGame has to hide it
        // again.
        tm_gameOver?.SetActive(true);
        flow.HoldForBanner();
        Invoke(StartGame, BattleFlow.BannerSeconds);
        mole?.ResetMole();
        GameEvents.Emit("battle_started", ("dungeon", dungeon), ("floor", floor), ("stage", stage), ("battle", battle), ("mission", mission), ("mode", (int)battleState.mode));
    }

    public void StartGame()
    {
        StopBanner();
        tm_gameOver?.SetActive(false);
        flow.StartGame();
        BGMManager.Instance?.PlayGameBGM();
    }

    public void SetPlaying(bool playing) => battleState.SetPlaying(playing);

    /// <summary>
    /// Takes no argument so that it can be handed to Invoke. StartDisco uses it after a clear: with
    /// the stage cleared and play on, the next touch makes LaunchMarble open the result panel.
    /// </summary>
    public void SetPlayingToTrue() => battleState.SetPlaying(true);

    public void StopAll()
    {
        BGMManager.Instance?.StopBGM();
        flow.StopPlay();
        if (effectPanel != null)
            foreach (var widget in effectPanel.GetComponentsInChildren<EffectRemain>(true))
                widget.isActive = false;
    }

    public void AddMission(int add)
    {
        battleState.AddMission(add);
        GameEvents.Emit("mission_changed", ("mission", mission));
    }

    public void ReduceMissionWithScore(int addScore)
    {
        // Practice never asks the flow, so a kill there neither scores nor wins; the same monster
        // returns after a second.
        if (IsPractice)
        {
            Invoke(BringBackPracticeMonster, 1f);
            return;
        }
        // The follow-up and the victory are separate answers: the switch handles the first, and
        // won is checked afterwards whichever case ran.
        switch (flow.Slain(addScore, CurrentBattle, out var won))
        {
            case AfterKill.RandomMonster:
                RefreshBattleScore();
                CreateRandomMonsterAfter(BattleFlow.RandomSpawnDelay);
                break;
            case AfterKill.QueuedMonster:
                GameEvents.Emit("mission_changed", ("mission", mission));
                CreateMonsterAfter(BattleFlow.QueuedSpawnDelay);
                break;
            case AfterKill.Counted:
                GameEvents.Emit("mission_changed", ("mission", mission));
                break;
        }
        if (won)
            WinBattle();
    }

    private void WinBattle()
    {
        StopAll();
        // Balls are taken out directly instead of through RemoveMarble, which would report each as
        // lost. Walking backwards keeps the remaining indexes valid as the list shrinks.
        for (var i = marbles.Count - 1; i >= 0; i--)
        {
            var m = marbles[i];
            marbles.RemoveAt(i);
            Destroy(m.GameObject);
        }
        for (var i = bricks.Count - 1; i >= 0; i--)
            bricks[i].Explode();
        RemoveAllTargets();
        _pendingPlacements.Clear();
        GameEvents.Emit("battle_won", ("battle", battle));

        var after = flow.Win(StageBattles);
        // Cut-in at 0.3 s, banner at 2.2 s, then the new battle. NextBattleDelay must stay above
        // 2.2, or the late banner would cover the start banner. Returning here keeps the rewards
        // and the end of the run for the last battle.
        if (after == AfterWin.NextBattle)
        {
            mole?.March();
            Invoke(StartCutScene, 0.3f);
            Invoke(ShowGoNextBattle, 2.2f);
            Invoke(StartBattle, BattleFlow.NextBattleDelay);
            return;
        }

        var player = Player;
        if (after == AfterWin.HuntCleared)
        {
            SetBanner(Engine.Tr.T("Challenge Clear!"));
            // The jewels earned go to disk with the clear, so a crash right after keeps them too.
            player.StageJewels();
            player.SetHuntPoint(hunt, starPoint);
            GameEvents.Emit("hunt_cleared", ("hunt", hunt), ("stars", starPoint), ("totalSmashes", totalSmashes));
        }
        else if (customLevel != null)
        {
            ClearCustomStage();
        }
        else
        {
            SetBanner(stage == 4 ? Engine.Tr.T("Boss Clear!") : Engine.Tr.F("Stage {0}-{1} Clear!", floor, stage));
            // Everything the clear earns is staged first and reaches the disk in SetStagePoint's one save.
            if (floor == 66 && stage == 4 && dungeon <= 2)
                player.Profile.OpenDungeon(dungeon + 1);
            player.StageJewels();
            player.SetStagePoint(battleState.Setup.Difficulty, dungeon, floor, stage, starPoint);
            GameEvents.Emit("stage_cleared", ("stars", starPoint), ("totalSmashes", totalSmashes));
        }
        BattleRuns.End(Host, run, BattleRuns.Won);
        tm_gameOver?.SetActive(true);
        // The ending does not pass through the result panel, whose ShowFinalResult otherwise lifts
        // the block on quitting, so EnableQuit gets its own timer.
        if (!(floor == 66 && stage == 4))
        {
            Invoke(StartDisco, 1f);
            return;
        }
        Invoke(StartFinalEnding, 1f);
        Invoke(EnableQuit, 3f);
    }

    /// <summary>1 star, plus one for each smash limit of the stage that the total stays within.</summary>
    public static int ComputeStars(int difficulty, int totalSmashes) => BattleFlow.ComputeStars(difficulty, totalSmashes);

    public void GameOver()
    {
        flow.GameOver();
        SetBanner(Engine.Tr.T("Game Over!"));
        tm_gameOver?.SetActive(true);
        _pendingPlacements.Clear();
        GameEvents.Emit("game_over", ("battle", battle), ("score", battleScore));
        BattleRuns.End(Host, run, BattleRuns.Lost);
        // Outside the challenge a loss has no result panel; the screen leaves by itself after 3
        // seconds.
        if (battleState.mode != BattleMode.Unlimited)
        {
            Invoke(QuitGameScene, 3f);
            return;
        }
        // A run that Assist slowed is not ranked with the others.
        // A replay's score was sent, or not, when it was played.
        if (RunSwitches.Replay)
            Host.Log.Info($"challenge score {battleScore} of a replay: not sent");
        else if (battleState.IsAssisted)
            Host.Log.Info($"challenge score {battleScore} not sent: the run was played with {AssistCaption(battleState.assistPercent)}");
        else
            Player.RegisterChallengeScore(battleScore);
        Invoke(ShowResultPanel, 2f);
    }

    /// <summary>
    /// A negative count lowers the stock: practice passes 3 minus the balls left, so 2 left adds 1
    /// and 4 left takes 1 away.
    /// </summary>
    public void AddMarble(int count) => battleState.AddMarble(count);
}
