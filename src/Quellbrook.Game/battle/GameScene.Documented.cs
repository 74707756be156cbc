using Quellbrook.Game.Core;

namespace Quellbrook.Game.Battle;

// The documented static names, for callers outside the battle that rely on them: they read (and set, through the
// battle's methods) the current host's battle. The battle's own pieces use the battle and the screen they were
// handed; a test keeps these names out of them.
public partial class GameScene
{
    public static float touchableLine => Current.touchableLine;
    public static float endLine => Current.endLine;
    public static int bricksWidth => Current.bricksWidth;
    public static int bricksHeight => Current.bricksHeight;
    public static int zDepth => Current.zDepth;
    public static int smashesMax { get => Current.smashesMax; set => Current.SetSmashesMax(value); }
    public static bool isPlaying { get => Current.isPlaying; set => Current.SetPlaying(value); }
    public static bool isStarted { get => Current.isStarted; set => Current.SetStarted(value); }
    public static bool isCleared { get => Current.isCleared; set => Current.SetCleared(value); }
    public static bool isGameOver { get => Current.isGameOver; set => Current.SetGameOver(value); }
    public static bool isStarMode { get => Current.isStarMode; set => Current.SetStarMode(value); }
    public static bool isBallRecovered { get => Current.isBallRecovered; set => Current.SetBallRecovered(value); }
    public static bool preventQuit { get => Current.preventQuit; set => Current.SetPreventQuit(value); }
    public static float angolmois_hp { get => Current.angolmois_hp; set => Current.SetLastBossHp(value); }
    public static int gameMode { get => (int)Current.mode; set => Current.SwitchMode((BattleMode)value); }
    public static int angolmois_s_count { get => Current.angolmois_s_count; set => Current.SetLastBossPieces(value); }

    /// <summary>The open battle screen, or none.</summary>
    public static GameScene? Instance => InstanceSlot<GameScene>.Live;

    private static BattleState Current => BattleSlot.Current;
}
