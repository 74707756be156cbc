using System.Numerics;
using Quellbrook.Game.Catalogue;

namespace Quellbrook.Game.Battle;

/// <summary>
/// One battle screen's state and its bookkeeping rules: where it takes place and what it plays, the flags of its
/// flow, its counters, and the events its view listens to. The battle screen's setup makes one from a
/// <see cref="BattleSetup"/> and hands it to everything it builds (the ball, monsters and items, bricks, the mole,
/// the effects, the autoplayer); <see cref="GameScene"/> is its view and input.
/// </summary>
public sealed class BattleState
{
    /// <summary>Depth step of one depth slot, as a fresh battle has it.</summary>
    public const int DefaultZDepth = 1;

    public BattleState(BattleSetup setup)
    {
        Setup = setup;
        mode = setup.Mode;
        dungeon = setup.Dungeon;
        floor = setup.Floor;
        stage = setup.Stage;
        hunt = setup.Hunt;
    }

    /// <summary>What the screen was opened with.</summary>
    public BattleSetup Setup { get; }

    // ---- the box and the grid ----
    public float touchableLine = -100;
    public float endLine = -280;
    public int bricksWidth = 8;
    public int bricksHeight = 5;
    public int zDepth = DefaultZDepth;

    // ---- flags ----
    public bool isPlaying;
    public bool isStarted;
    public bool isCleared;
    public bool isGameOver;
    public bool isStarMode;
    public bool isBallRecovered;

    /// <summary>A ball was thrown in this stage: until then the smash counter stands at 0 and waits for the throw's 30.</summary>
    public bool thrownThisStage;
    public bool preventQuit;

    // ---- the mode and the place ----
    public BattleMode mode;
    public int dungeon;
    public int floor;
    public int stage;
    public int hunt;

    // ---- counters ----
    public int battle;
    public int mission;
    public int battleScore;
    public int marblesRemain;
    public int smashesRemain;
    public int smashesMax = 30;
    public int totalSmashes;
    public int totalSlayed;
    public int totalEarned;
    public int starPoint;
    public int marbleSize = 2;
    public int targetSpawnIndex;

    /// <summary>The slowest Assist speed the run was played at, in percent; 100 when Assist was never on.</summary>
    public int assistPercent = 100;

    /// <summary>Assist slowed this run at some time: it still earns stars but sends no challenge score.</summary>
    public bool IsAssisted => assistPercent < 100;

    // ---- the last boss's shared life ----
    public float angolmois_hp;
    public int angolmois_s_count;

    /// <summary>Raised with the new value each time play starts or stops.</summary>
    public event Action<bool>? PlayingChanged;

    /// <summary>Raised after the mission count changed.</summary>
    public event Action<int>? MissionChanged;

    /// <summary>Raised after the ball stock changed.</summary>
    public event Action<int>? MarblesRemainChanged;

    /// <summary>Raised after the smash counter changed, with the new count and what was added.</summary>
    public event Action<int, int>? SmashesChanged;

    public bool IsStage => mode == BattleMode.Stage;

    /// <summary>The slot of <c>LevelManager.currentBattle</c> the running battle plays: battle − 1 in the campaign, 0 otherwise.</summary>
    public int GetBattleIndex() => mode == BattleMode.Stage ? battle - 1 : 0;

    public void SetPlaying(bool playing)
    {
        isPlaying = playing;
        PlayingChanged?.Invoke(playing);
    }

    public void AddMission(int add)
    {
        mission += add;
        MissionChanged?.Invoke(mission);
    }

    /// <summary>Changes the ball stock, never below 0.</summary>
    public void AddMarble(int count)
    {
        marblesRemain = Math.Max(0, marblesRemain + count);
        MarblesRemainChanged?.Invoke(marblesRemain);
    }

    /// <summary>
    /// Counts a slain monster: the stage's tally and score, and outside the unlimited challenge one off the mission.
    /// False, and nothing counted, when the mission had already reached 0.
    /// </summary>
    public bool CountSlain(int score)
    {
        if (mission <= 0)
            return false;
        totalSlayed += 1;
        battleScore += score;
        // The unlimited challenge is one endless battle that only a game over ends: its mission never falls.
        if (mode != BattleMode.Unlimited)
            AddMission(-1);
        return true;
    }

    /// <summary>The battle is won when its mission is done while play runs: a kill outside play waits for the next.</summary>
    public bool IsWon => isPlaying && mission <= 0;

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

    /// <summary>Changes the smash counter: never below 0, and within the ceiling unless the ceiling rises with it.</summary>
    public void AddSmashes(int add, bool increaseMax)
    {
        smashesRemain += add;
        if (increaseMax)
        {
            if (smashesRemain > smashesMax)
                smashesMax = smashesRemain;
        }
        else if (smashesRemain > smashesMax)
        {
            smashesRemain = smashesMax;
        }
        if (smashesRemain < 0)
            smashesRemain = 0;
        SmashesChanged?.Invoke(smashesRemain, add);
    }

    /// <summary>
    /// Pays for a launch. The first ball after a won battle is free, and so is one while a consumable ball is in use;
    /// otherwise a ball leaves the stock and brings 30 smashes. False, and nothing paid, when the stock is empty.
    /// </summary>
    public bool PayForLaunch(bool consumableBallInUse, out bool free)
    {
        free = true;
        if (isBallRecovered)
        {
            isBallRecovered = false;
            return true;
        }
        if (consumableBallInUse)
            return true;
        if (marblesRemain <= 0)
            return false;
        AddMarble(-1);
        AddSmashes(30, false);
        free = false;
        return true;
    }

    /// <summary>The world point of grid cell (x, y) at depth slot z.</summary>
    public Vector3 GetPositionFromTargetIndex(int x, int y, int z) => new(20 * x - 80, 20 * y, -z * zDepth - 2.5f);

    /// <summary>The grid cell's index in the occupancy map.</summary>
    public int CellIndex(int x, int y) => x + y * bricksWidth;
}
