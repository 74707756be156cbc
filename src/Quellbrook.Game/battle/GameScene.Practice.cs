using System.Globalization;
using Quellbrook.Engine;
using Quellbrook.Game.Catalogue;
using Quellbrook.Game.Field;
using Quellbrook.Game.Profile;
using Quellbrook.Game.UI;
using static Quellbrook.Game.Field.Target;

namespace Quellbrook.Game.Battle;

// The practice room, a battle where nothing is at stake: a few bricks, one monster that only stands there, a ball
// that flies slower, balls that never run out, and nothing written to the profile. Good returns are counted until
// the player is ready for the first stage.
public partial class GameScene
{
    /// <summary>Good returns (swings that hit the ball) after which the room tells the player to go on.</summary>
    public const int PracticeReturnsNeeded = 5;

    /// <summary>How fast the practice room runs: the whole room, the ball with it, at 70 % of a battle's pace.</summary>
    public const float PracticePace = 0.7f;

    /// <summary>The ball stock the room shows: a launch never lowers it.</summary>
    public const int PracticeStock = 3;

    public const string PracticeReadyText = "Five good returns! You're ready for 1-1.";
    public const string PracticeGoCaption = "Play 1-1";
    public const string PracticeStayCaption = "Keep practising";

    /// <summary>A few bricks to bounce off (bottom row first) and one harmless monster in front of them.</summary>
    public static LevelManager.Battle PracticeBattle() => new()
    {
        bricks = "00000000" + "10000001" + "00000000" + "00122100" + "00000000",
        targetsInfo =
        [
            // No action count: it never uses a skill; this species never moves; and it takes a long time to slay.
            new TargetInfo(3, 0, 0, TargetKind.monster_yeonburi_e, 5000, 0, 0, true, false, 'n'),
        ],
    };

    private readonly LevelManager.Battle _practiceBattle = PracticeBattle();

    /// <summary>Good returns made in this practice room.</summary>
    public int practiceReturns;

    /// <summary>The ribbon that says the player is ready, with the way to the first stage (set by the layout).</summary>
    public GameObject? practiceReady;

    public bool IsPractice => battleState.mode == BattleMode.Practice;

    /// <summary>
    /// How fast the battle's time runs: Assist's speed from the profile, and the practice room's slower pace on top.
    /// Pause stops the clock and resuming brings back this pace, not full speed.
    /// </summary>
    public float BattlePace => (IsPractice ? PracticePace : 1f) * AssistPercent / 100f;

    private int AssistPercent => battleState.Setup.AssistPercent;

    /// <summary>Sets the clock to the battle's pace and notes Assist on the run when it slows it.</summary>
    private void ApplyPace()
    {
        Host.Time.timeScale = BattlePace;
        battleState.NoteAssist(AssistPercent);
        SetText(tm_assist, battleState.IsAssisted ? AssistCaption(battleState.assistPercent) : "");
    }

    /// <summary>The mark a run played with Assist carries, on the battle's counters and its result.</summary>
    public static string AssistCaption(int percent) => Tr.F("Assist {0}%", percent);

    private string PracticeCaption() => Tr.F("Practice {0}/{1}", Math.Min(practiceReturns, PracticeReturnsNeeded), PracticeReturnsNeeded);

    /// <summary>A swing that hit the ball: one more good return, and at five the room says the player is ready.</summary>
    private void CountPracticeReturn()
    {
        practiceReturns += 1;
        SetText(tm_place, PracticeCaption());
        GameEvents.Emit("practice_return", ("returns", practiceReturns));
        if (practiceReturns != PracticeReturnsNeeded)
            return;
        practiceReady?.SetActive(true);
        PlaySound(audio_clear);
        GameEvents.Emit("practice_ready", ("returns", practiceReturns));
    }

    /// <summary>The room pays for nothing: after a launch the stock is what it was.</summary>
    private void RefillPracticeStock()
    {
        if (marblesRemain != PracticeStock)
            AddMarble(PracticeStock - marblesRemain);
    }

    /// <summary>The monster is slain only by a very long practice; it then comes back, and the room goes on.</summary>
    private void BringBackPracticeMonster() => CreateTargetOrRetry(new TargetInfo(_practiceBattle.targetsInfo[0]));

    /// <summary>The ready ribbon's "Keep practising".</summary>
    public void KeepPractising() => practiceReady?.SetActive(false);

    /// <summary>The ready ribbon's "Play 1-1": the first stage of the campaign, as the tutorial starts it.</summary>
    public void GoToFirstStage()
    {
        if (!IsPractice)
            return;
        BGMManager.Instance?.StopBGM();
        Host.Time.timeScale = 1f;
        GameEvents.Emit("scene_left", ("mode", (int)battleState.mode));
        Scenes.Load(SceneNames.GameScene, new Dictionary<string, string> { ["dungeon"] = "1", ["floor"] = "1", ["stage"] = "1" });
    }

    /// <summary>Leaving the room goes back where it was opened from (the menu or the tutorial); there is no ad.</summary>
    private void LeavePractice()
    {
        BGMManager.Instance?.StopBGM();
        Host.Time.timeScale = 1f;
        GameEvents.Emit("scene_left", ("mode", (int)battleState.mode));
        Scenes.BackOr(SceneNames.MainMenuScene);
    }

    /// <summary>The practice room's parameters, for the screens that open it.</summary>
    public static Dictionary<string, string> PracticeParameters() => new() { [BattleModes.Key] = BattleModes.PracticeParameter };
}
