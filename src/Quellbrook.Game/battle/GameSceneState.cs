namespace Quellbrook.Game.Battle;

/// <summary>The battle screen's shared flags and its open instance, one set per host.</summary>
internal sealed class GameSceneState
{
    public float touchableLine = -100;
    public float endLine = -280;
    public int bricksWidth = 8;
    public int bricksHeight = 5;
    public int smashesMax = 30;
    public int zDepth = 1;
    public bool isPlaying;
    public bool isStarted;
    public bool isCleared;
    public bool isGameOver;
    public bool isStarMode;
    public bool isBallRecovered;
    public bool preventQuit;
    public float angolmois_hp;
    public int gameMode;
    public int angolmois_s_count;
    public GameScene? instance;
}
