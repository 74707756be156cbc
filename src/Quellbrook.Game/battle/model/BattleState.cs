using System.Numerics;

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

    // ---- the box and the grid: fixed for a battle ----
    public float touchableLine { get; } = -100;
    public float endLine { get; } = -280;
    public int bricksWidth { get; } = 8;
    public int bricksHeight { get; } = 5;
    public int zDepth { get; } = DefaultZDepth;

    // ---- flags ----
    public bool isPlaying { get; private set; }
    public bool isStarted { get; private set; }
    public bool isCleared { get; private set; }
    public bool isGameOver { get; private set; }
    public bool isStarMode { get; private set; }
    public bool isBallRecovered { get; private set; }

    /// <summary>A ball was thrown in this stage: until then the smash counter stands at 0 and waits for the throw's 30.</summary>
    public bool thrownThisStage { get; private set; }
    public bool preventQuit { get; private set; }

    // ---- the mode and the place ----
    public BattleMode mode { get; private set; }
    public int dungeon { get; private set; }
    public int floor { get; }
    public int stage { get; }
    public int hunt { get; }

    // ---- counters ----
    public int battle { get; private set; }
    public int mission { get; private set; }
    public int battleScore { get; private set; }
    public int marblesRemain { get; private set; }
    public int smashesRemain { get; private set; }
    public int smashesMax { get; private set; } = 30;
    public int totalSmashes { get; private set; }
    public int totalSlayed { get; private set; }
    public int totalEarned { get; private set; }
    public int starPoint { get; private set; }
    public int marbleSize { get; private set; } = 2;
    public int targetSpawnIndex { get; private set; }

    /// <summary>The slowest Assist speed the run was played at, in percent; 100 when Assist was never on.</summary>
    public int assistPercent { get; private set; } = 100;

    /// <summary>Assist slowed this run at some time: it still earns stars but sends no challenge score.</summary>
    public bool IsAssisted => assistPercent < 100;

    // ---- the last boss's shared life ----
    public float angolmois_hp { get; private set; }
    public int angolmois_s_count { get; private set; }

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

    /// <summary>Changes the ball stock to <paramref name="count"/>, never below 0.</summary>
    public void SetMarblesRemain(int count) => AddMarble(count - marblesRemain);

    /// <summary>Where the battle takes place: hunts and the challenge play in a dungeon of chance.</summary>
    public void PlayIn(int dungeonNumber) => dungeon = dungeonNumber;

    /// <summary>Another mode for what follows (the documented <c>gameMode</c> may be set from outside).</summary>
    public void SwitchMode(BattleMode to) => mode = to;

    /// <summary>The stage (or hunt, or challenge) starts over from its first battle with its counters at their start.</summary>
    public void BeginStage()
    {
        angolmois_hp = 75;
        battle = 1;
        battleScore = 0;
        starPoint = 1;
        totalSmashes = 0;
        totalSlayed = 0;
        totalEarned = 0;
        marblesRemain = 0;
        isBallRecovered = false;
        thrownThisStage = false;
        smashesMax = 30;
    }

    /// <summary>A battle opens: nothing won, lost or in play yet, and leaving is allowed.</summary>
    public void BeginBattle() => isCleared = isStarted = isGameOver = preventQuit = false;

    /// <summary>The battle's queue is set: <paramref name="entries"/> monsters to slay, none spawned yet.</summary>
    public void OpenQueue(int entries)
    {
        targetSpawnIndex = 0;
        mission = entries;
        MissionChanged?.Invoke(mission);
    }

    /// <summary>Takes the next entry of the queue: its index.</summary>
    public int TakeSpawn() => targetSpawnIndex++;

    /// <summary>Puts the last entry taken back into the queue (it found no room).</summary>
    public void ReturnSpawn() => targetSpawnIndex--;

    /// <summary>A ball was launched: monsters count down to their skills from now on.</summary>
    public void BallLaunched()
    {
        isStarted = true;
        thrownThisStage = true;
    }

    /// <summary>The last ball in play is gone: the countdowns wait for the next launch.</summary>
    public void BallsGone() => isStarted = false;

    public void SetStarted(bool started) => isStarted = started;

    /// <summary>The next launch is free: it costs no ball and refills no smashes.</summary>
    public void SetBallRecovered(bool recovered) => isBallRecovered = recovered;

    public void SetStarMode(bool on) => isStarMode = on;

    public void SetPreventQuit(bool prevent) => preventQuit = prevent;

    public void SetCleared(bool cleared) => isCleared = cleared;

    public void SetGameOver(bool over) => isGameOver = over;

    /// <summary>Sets the smash ceiling; the counter itself changes only through <see cref="AddSmashes"/>.</summary>
    public void SetSmashesMax(int max) => smashesMax = max;

    /// <summary>Changes the ball size step by <paramref name="by"/>, within 1 to 4.</summary>
    public void ResizeMarble(int by) => marbleSize = Math.Clamp(marbleSize + by, 1, 4);

    /// <summary>The ball back to its normal size step.</summary>
    public void ResetMarbleSize() => marbleSize = 2;

    /// <summary>Counts one successful swing towards the stars.</summary>
    public void CountSmash() => totalSmashes += 1;

    /// <summary>Sets the stage's swing count (a test or a scripted run starting mid-stage).</summary>
    public void SetTotalSmashes(int count) => totalSmashes = count;

    /// <summary>Counts jewels earned in the stage.</summary>
    public void CountEarned(int add) => totalEarned += add;

    /// <summary>Notes the Assist speed the run is played at: the slowest one stays.</summary>
    public void NoteAssist(int percent) => assistPercent = Math.Min(assistPercent, percent);

    /// <summary>Won battle of a stage: the next one comes, and its first ball is free.</summary>
    public void AdvanceBattle()
    {
        isBallRecovered = true;
        battle += 1;
    }

    /// <summary>The stage or hunt is won with <paramref name="stars"/>; leaving waits for the result.</summary>
    public void Clear(int stars)
    {
        isCleared = true;
        preventQuit = true;
        starPoint = stars;
    }

    /// <summary>Sets the stars won (a result shown without playing the stage out).</summary>
    public void SetStarPoint(int stars) => starPoint = stars;

    /// <summary>The last boss divides into four pieces that share <paramref name="hp"/>.</summary>
    public void DivideLastBoss(float hp)
    {
        angolmois_s_count = 4;
        angolmois_hp = hp;
    }

    public void SetLastBossHp(float hp) => angolmois_hp = hp;

    /// <summary>A piece of the divided last boss died.</summary>
    public void LastBossPieceSlain() => angolmois_s_count -= 1;

    public void SetLastBossPieces(int count) => angolmois_s_count = count;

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
