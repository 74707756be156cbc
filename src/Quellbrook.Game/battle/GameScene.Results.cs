using Quellbrook.Engine;
using Quellbrook.Game.Catalogue;
using Quellbrook.Game.Core;
using Quellbrook.Game.Profile;
using Quellbrook.Game.UI;

namespace Quellbrook.Game.Battle;

// The result panel and the way out of the battle screen.
public partial class GameScene
{
    /// <summary>The result's note that the run was played with Assist (empty otherwise).</summary>
    public GameObject? tm_rp_assist;

    public void ShowResultPanel()
    {
        SetText(tm_rp_earned, $"<sprite=0> {totalEarned}");
        SetText(tm_rp_assist, battleState.IsAssisted ? Tr.F("Played with {0}", AssistCaption(battleState.assistPercent)) : "");
        foreach (var star in stars)
            star?.SetActive(false);
        SetText(tm_rp_battleScore, "");
        SetText(tm_rp_ballsRemain, "");
        SetText(tm_rp_smashesRemain, "");
        btn_retry?.SetActive(false);
        btn_ok?.SetActive(false);
        btn_watchAgain?.SetActive(false);
        resultPanel?.SetActive(true);
        tm_rp_battleScore?.GetComponent<NumberAnimator>()?.AnimateTo(battleScore, 20, 0);
        tm_rp_ballsRemain?.GetComponent<NumberAnimator>()?.AnimateTo(marblesRemain * 30, 20, 1.2f);
        tm_rp_smashesRemain?.GetComponent<NumberAnimator>()?.AnimateTo(smashesRemain, 20, 2.4f);
        Invoke(ShowFinalResult, 3.5f);
        GameEvents.Emit("result_shown", ("score", battleScore), ("stars", starPoint));
    }

    public void ShowFinalResult()
    {
        for (var i = 0; i < stars.Length; i++)
        {
            var star = stars[i];
            if (star == null)
                continue;
            var shown = battleState.mode != BattleMode.Unlimited && i < starPoint;
            star.SetActive(shown);
            if (shown)
                Look.Play(star, "Appear");
        }
        btn_retry?.SetActive(true);
        btn_ok?.SetActive(true);
        // Only where the run was kept, and never inside a replay.
        btn_watchAgain?.SetActive(BattleRuns.CanWatchAgain(Host) && !RunSwitches.Replay);
        EnableQuit();
    }

    public void EnableQuit() => battleState.SetPreventQuit(false);

    /// <summary>Where leaving the battle goes; the result panel's leave button and the timed quit after a loss use it.</summary>
    public void QuitGameScene()
    {
        if (battleState.preventQuit)
            return;
        if (IsPractice)
        {
            LeavePractice();
            return;
        }
        BGMManager.Instance?.StopBGM();
        Player.SaveJewels();
        // No house ad between the editor and its test plays, nor in a replay.
        if (!IsPlayTest && !RunSwitches.Replay)
            Player.ShowInterstitialIfNeeded();
        GameEvents.Emit("scene_left", ("mode", (int)battleState.mode));
        switch (battleState.mode)
        {
            case BattleMode.Stage when customLevel != null:
                LeaveCustomStage();
                break;
            case BattleMode.Stage:
                Scenes.Load(SceneNames.StageSelectScene, new Dictionary<string, string>
                {
                    ["dungeon"] = dungeon.ToString(System.Globalization.CultureInfo.InvariantCulture),
                    ["floor"] = floor.ToString(System.Globalization.CultureInfo.InvariantCulture),
                    ["stage"] = stage.ToString(System.Globalization.CultureInfo.InvariantCulture),
                });
                break;
            case BattleMode.Hunt:
                Scenes.Load(SceneNames.HuntSelectScene);
                break;
            case BattleMode.Unlimited:
                Scenes.Load(SceneNames.ChallengeSelectScene);
                break;
            default:
                Scenes.Load(SceneNames.MainMenuScene);
                break;
        }
    }

    /// <summary>The result panel's "Watch again": the window plays this battle's replay, and the panel is here after it.</summary>
    public void WatchAgain()
    {
        if (!RunSwitches.Replay)
            BattleRuns.WatchAgain(Host);
    }

    /// <summary>The result panel's retry button: the same stage, hunt or challenge again from its first battle.</summary>
    public void RetryGameScene()
    {
        if (battleState.preventQuit)
            return;
        BGMManager.Instance?.StopBGM();
        Player.SaveJewels();
        GameEvents.Emit("scene_retried", ("mode", (int)battleState.mode));
        // The next run gets its own seed before its place is loaded, as from the stage entrance.
        BattleRuns.Begin(Host);
        if (battleState.mode == BattleMode.Stage && customLevel != null)
            CustomStage.Reload();
        else if (battleState.mode == BattleMode.Stage)
            LevelManager.LoadStage(dungeon, floor, stage);
        // The parameters that opened this battle still hold its mode and place.
        Scenes.Load(SceneName);
    }
}
