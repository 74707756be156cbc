using System.Numerics;
using Quellbrook.Engine;
using Quellbrook.Game.Catalogue;
using Quellbrook.Game.Field;
using Quellbrook.Game.Profile;
using Quellbrook.Game.UI;
using static Quellbrook.Game.Catalogue.Goods;

namespace Quellbrook.Game.Battle;

/// <summary>
/// The battle screen: the view and input of one <see cref="BattleState"/>. It builds the box and the scene objects,
/// runs the battles of a stage one after another, spawns, plays the effects and sounds, keeps the labels, and turns
/// a press into a launch or a swing; the battle keeps the flags, counters and mode.
/// </summary>
public partial class GameScene : Component
{
    public const string SceneName = SceneNames.GameScene;

    // The documented static names, for the callers that rely on them: they read the current host's battle. The
    // battle's own pieces use the battle they were handed.
    public static float touchableLine { get => Current.touchableLine; set => Current.touchableLine = value; }
    public static float endLine { get => Current.endLine; set => Current.endLine = value; }
    public static int bricksWidth { get => Current.bricksWidth; set => Current.bricksWidth = value; }
    public static int bricksHeight { get => Current.bricksHeight; set => Current.bricksHeight = value; }
    public static int smashesMax { get => Current.smashesMax; set => Current.smashesMax = value; }
    public static int zDepth { get => Current.zDepth; set => Current.zDepth = value; }
    public static bool isPlaying { get => Current.isPlaying; set => Current.isPlaying = value; }
    public static bool isStarted { get => Current.isStarted; set => Current.isStarted = value; }
    public static bool isCleared { get => Current.isCleared; set => Current.isCleared = value; }
    public static bool isGameOver { get => Current.isGameOver; set => Current.isGameOver = value; }
    public static bool isStarMode { get => Current.isStarMode; set => Current.isStarMode = value; }
    public static bool isBallRecovered { get => Current.isBallRecovered; set => Current.isBallRecovered = value; }
    public static bool preventQuit { get => Current.preventQuit; set => Current.preventQuit = value; }
    public static float angolmois_hp { get => Current.angolmois_hp; set => Current.angolmois_hp = value; }
    public static int gameMode { get => (int)Current.mode; set => Current.mode = (BattleMode)value; }
    public static int angolmois_s_count { get => Current.angolmois_s_count; set => Current.angolmois_s_count = value; }
    private static BattleState Current => BattleSlot.Current;

    /// <summary>The battle this screen is the view and input of (made by the screen's setup).</summary>
    public BattleState battleState = new(BattleSetup.Default);

    // ---- scene references (set by the layout, only read here) ----
    public GameObject? stage_base;
    public GameObject? stage_left;
    public GameObject? stage_right;
    public GameObject? stage_top;
    public GameObject? stage_arch;
    public GameObject? blackScreen;
    public GameObject? blackCover;
    public GameObject? efxSlot_jewelText;
    public GameObject? efxSlot_Bounce;
    public GameObject? efx_hand;
    public GameObject? effectPanel;
    public GameObject? itemPanel;
    public GameObject? discoBall;
    public GameObject? resultPanel;
    public GameObject? cutScene;
    public GameObject?[] stars = new GameObject?[3];
    public GameObject? tm_combo;
    public GameObject? tm_gameOver;
    public GameObject? tm_targetsRemain;
    public GameObject? tm_marblesRemain;
    public GameObject? tm_jewel;
    public GameObject? tm_smashesRemain;
    public GameObject? tm_rp_battleScore;
    public GameObject? tm_rp_ballsRemain;
    public GameObject? tm_rp_smashesRemain;
    public GameObject? tm_totalScore;
    public GameObject? tm_rp_earned;
    public GameObject? tm_battleScore;
    public GameObject? tm_place;
    public GameObject? tm_assist;
    public GameObject? btn_retry;
    public GameObject? btn_ok;
    public Prefab? prefab_brick;
    public Prefab? prefab_marble;
    public Prefab? prefab_target;
    public Prefab? prefab_effectRemain;
    public Prefab? prefab_equippedItem;
    public Prefab? prefab_efx_bounce;
    public Prefab? prefab_efx_shockwave;
    public Prefab? prefab_jewelText;
    public Prefab? prefab_egg;
    public string ps_crush = "Particles/PS_crush";
    public string ps_pop = "Particles/PS_pop";
    public string ps_explode = "Particles/PS_explode";
    public AudioSource? audio_bump;
    public AudioClip? audio_sliding;
    public AudioClip? audio_bump_heavy;
    public AudioClip? audio_hit_marble;
    public AudioClip? audio_hit_steel;
    public AudioClip? audio_hit_monster;
    public AudioClip? audio_hit_item;
    public AudioClip? audio_boink;
    public AudioClip? audio_enlarge;
    public AudioClip? audio_shrink;
    public AudioClip? audio_out;
    public AudioClip? audio_embarrassed;
    public AudioClip? audio_explode;
    public AudioClip? audio_fire;
    public AudioClip? audio_clear;
    public Mole? mole;
    public Texture? texture_items;
    public Texture? texture_brick;

    // ---- run-time state ----
    public List<Marble> marbles = new();
    public List<Brick> bricks = new();
    public List<Target> targets = new();
    public int[] _targetMap = new int[40];
    public int[] _zMap = new int[10];

    // The battle's place and counters, kept by the battle.
    public int marblesRemain { get => battleState.marblesRemain; set => battleState.marblesRemain = value; }
    public int targetSpawnIndex { get => battleState.targetSpawnIndex; set => battleState.targetSpawnIndex = value; }
    public int dungeon { get => battleState.dungeon; set => battleState.dungeon = value; }
    public int floor { get => battleState.floor; set => battleState.floor = value; }
    public int stage { get => battleState.stage; set => battleState.stage = value; }
    public int hunt { get => battleState.hunt; set => battleState.hunt = value; }
    public int battle { get => battleState.battle; set => battleState.battle = value; }
    public int mission { get => battleState.mission; set => battleState.mission = value; }
    public int battleScore { get => battleState.battleScore; set => battleState.battleScore = value; }
    public int smashesRemain { get => battleState.smashesRemain; set => battleState.smashesRemain = value; }
    public int totalSmashes { get => battleState.totalSmashes; set => battleState.totalSmashes = value; }
    public int totalSlayed { get => battleState.totalSlayed; set => battleState.totalSlayed = value; }
    public int totalEarned { get => battleState.totalEarned; set => battleState.totalEarned = value; }
    public int starPoint { get => battleState.starPoint; set => battleState.starPoint = value; }
    public int marbleSize { get => battleState.marbleSize; set => battleState.marbleSize = value; }
    public Vector3 _hitDirection;
    public Vector3 _smashPoint;

    public static GameScene? Instance => InstanceSlot<GameScene>.Live;

    public int MarblesCount => marbles.Count;

    /// <summary>The banner's current text (what tm_gameOver shows).</summary>
    public string BannerText => tm_gameOver == null ? "" : Look.GetText(tm_gameOver);

    /// <summary>Makes <paramref name="battle"/> this screen's battle and the host's current one.</summary>
    public void Bind(BattleState battle)
    {
        battleState = battle;
        BattleSlot.Open(battle);
        battle.MissionChanged += _ => RefreshTargetRemain();
        battle.MarblesRemainChanged += n => SetText(tm_marblesRemain, $"<sprite=1>{n}");
        battle.SmashesChanged += OnSmashesChanged;
    }

    /// <summary>Hands this screen and its battle to a piece it is making, before the piece wakes.</summary>
    public T Piece<T>(T piece) where T : BattlePiece
    {
        piece.battleState = battleState;
        piece.view = this;
        return piece;
    }

    protected override void Awake()
    {
        if (!InstanceSlot<GameScene>.Claim(this))
            return;
        marbles = new List<Marble>();
        bricks = new List<Brick>();
        targets = new List<Target>();
    }

    protected override void OnDestroy()
    {
        ReleasePause();
        InstanceSlot<GameScene>.Clear(this);
    }

    public int GetBattleIndex() => battleState.GetBattleIndex();

    private LevelManager.Battle CurrentBattle
    {
        get
        {
            if (IsPractice)
                return _practiceBattle;
            var record = GetBattleIndex() < LevelManager.currentBattle.Length ? LevelManager.currentBattle[GetBattleIndex()] : CustomStage.BossBattle;
            if (record == null)
            {
                // Nothing was loaded for this slot (opened without a stage entrance): load it now.
                LevelManager.LoadBattle(dungeon, floor, stage, GetBattleIndex() + 1);
                record = LevelManager.currentBattle[GetBattleIndex()]!;
            }
            return record;
        }
    }

    protected override void Start()
    {
        if (blackCover != null)
            blackCover.SetActive(false);
        PhysicsWorld.Of(Host).gravity = new Vector3(0, -98, 0);
        _targetMap = new int[battleState.bricksWidth * battleState.bricksHeight];
        _zMap = new int[10];

        // The mode and the place come from the setup; hunts and the challenge play in a dungeon of chance.
        var setup = battleState.Setup;
        battleState.mode = setup.Mode;
        battleState.hunt = setup.Hunt;
        dungeon = setup.Mode is BattleMode.Hunt or BattleMode.Unlimited ? Host.Random.Range(1, 4) : setup.Dungeon;
        BGMManager.Instance?.SetDungeon(dungeon);
        texture_brick = Host.Resources.LoadTexture($"Textures/{dungeon}/bricks");
        floor = setup.Floor;
        // A player's own stage and the practice room are no places in the campaign to come back to.
        if (Scenes.getParam("custom").Length == 0 && !IsPractice)
            PlayerProfile.Of(Host).SetLastFloor(dungeon, floor);
        stage = setup.Stage;

        if (battleState.mode == BattleMode.Stage)
        {
            // The stage entrance loads the stage; a battle opened directly loads it here.
            if (OpenCustomStage())
            {
            }
            else if (LevelManager.currentBattle[0] == null || LevelManager.currentFloor != floor || LevelManager.currentStage != stage || LevelManager.currentDungeon != dungeon)
                LevelManager.LoadStage(dungeon, floor, stage);
            CreateEquippedItems();
        }

        RefreshJewel();
        ApplyPace();
        SetText(tm_place, PlaceCaption());
        ResetStage();
        Invoke(AnimateTargets, 1f);
        ChooseBumpSound();
    }

    private void CreateEquippedItems()
    {
        if (GameManager.Instance == null || itemPanel == null || prefab_equippedItem == null)
            return;
        var equipment = battleState.Setup.Equipment;
        for (var slot = 0; slot < Math.Min(3, equipment.Count); slot++)
        {
            var kind = equipment[slot];
            if ((int)kind <= 0)
                continue;
            var button = Host.Instantiate(prefab_equippedItem, itemPanel);
            button.GetComponent<EquipedItem>()?.SetItem(kind, slot);
        }
    }

    private void ChooseBumpSound()
    {
        if (audio_bump == null)
            return;
        var path = (GameManager.Instance?.currentBall ?? GoodsKind.Rubber_ball) switch
        {
            GoodsKind.Tennis_ball => "Sound/bounce_tennis",
            GoodsKind.Golf_Ball => "Sound/bounce_golf",
            GoodsKind.Baseball => "Sound/bounce_baseball",
            GoodsKind.Basketball_A or GoodsKind.Basketball_B or GoodsKind.Basketball_C => "Sound/bounce_basketball",
            GoodsKind.Soccer_ball_A or GoodsKind.Soccer_ball_B or GoodsKind.Soccer_ball_C or GoodsKind.VolleyBall_A or GoodsKind.VolleyBall_B => "Sound/bounce_soccer",
            _ => null,
        };
        var clip = path == null ? null : Host.Resources.LoadAudioClip(path);
        if (clip != null)
            audio_bump.clip = clip;
    }

    private string PlaceCaption()
    {
        var difficulty = (GameManager.Instance?.difficulty ?? 0) switch { 1 => "Normal", 2 => "Hard", _ => "Easy" };
        return battleState.mode switch
        {
            BattleMode.Hunt => $"Hunt {hunt}",
            BattleMode.Unlimited => "Unlimited",
            BattleMode.Practice => PracticeCaption(),
            _ => CustomCaption ?? $"{floor}-{stage} {difficulty}",
        };
    }

    public void ResetStage()
    {
        BGMManager.Instance?.StopBGM();
        resultPanel?.SetActive(false);
        discoBall?.SetActive(false);
        efx_hand?.SetActive(false);
        if (blackScreen != null)
        {
            Look.StopAnimation(blackScreen);
            blackScreen.SetActive(false);
        }
        tm_battleScore?.SetActive(battleState.mode == BattleMode.Unlimited);
        battleState.angolmois_hp = 75;
        battle = 1;
        battleScore = 0;
        if (battleState.mode == BattleMode.Unlimited)
            RefreshBattleScore();
        starPoint = 1;
        totalSmashes = 0;
        SetText(tm_smashesRemain, "<sprite=3>0");
        totalSlayed = 0;
        totalEarned = 0;
        marblesRemain = 0;
        battleState.isBallRecovered = false;
        battleState.thrownThisStage = false;
        battleState.smashesMax = 30;
        AddMarble(3);
        if (battleState.mode == BattleMode.Unlimited)
            LevelManager.LoadChallengeBattle(dungeon, battle);
        else if (battleState.mode == BattleMode.Hunt)
            LevelManager.LoadHuntBattle(hunt);
        StartBattle();
    }

    public void StartBattle()
    {
        battleState.isCleared = battleState.isStarted = battleState.isGameOver = battleState.preventQuit = false;
        RemoveAllEffects();
        for (var i = bricks.Count - 1; i >= 0; i--)
            Destroy(bricks[i].GameObject);
        bricks.Clear();
        RemoveAllTargets();
        Array.Fill(_targetMap, -1);
        _pendingPlacements.Clear();
        _owedRandomMonsters = 0;
        CancelInvoke(nameof(CreateMonsterInQueue));
        CancelInvoke(nameof(CreateRandomMonster));
        CancelInvoke(nameof(RetryPendingPlacements));

        DressBox();
        var record = CurrentBattle;
        if (record.bricks.Length >= 40)
            for (var i = 0; i < 40; i++)
                CreateBrick(i % 8, i / 8, 0, record.bricks[i]);

        KeepMonsterPictures(record);
        targetSpawnIndex = 0;
        mission = record.targetsInfo.Count;
        PlaySound(audio_sliding);
        if (battleState.mode == BattleMode.Unlimited)
        {
            Invoke(CreateRandomMonster, 1.7f);
        }
        else
        {
            for (var i = 0; i < record.targetsInfo.Count; i++)
                if (record.targetsInfo[i].spawnAtStart)
                    Invoke(CreateMonsterInQueue, 1.7f + 0.1f * i);
        }
        RefreshTargetRemain();
        StopBanner();
        if (IsBossBattle && battleState.mode == BattleMode.Stage)
        {
            SetBanner("Boss appeared!");
            BGMManager.Instance?.LoadBossBGM();
        }
        else
        {
            SetBanner(IsPractice ? "Practice!" : $"Battle {battle} Start!");
        }
        tm_gameOver?.SetActive(true);
        SetPlaying(false);
        Invoke(StartGame, 1.5f);
        mole?.ResetMole();
        GameEvents.Emit("battle_started", ("dungeon", dungeon), ("floor", floor), ("stage", stage), ("battle", battle), ("mission", mission), ("mode", (int)battleState.mode));
    }

    private void DressBox()
    {
        void Dress(GameObject? part, char side, Vector2 tiling, Vector2 offset)
        {
            if (part == null)
                return;
            FieldLook.SetMainTexture(part, Host.Resources.LoadTexture($"Textures/{dungeon}/texture_{side}"));
            FieldLook.SetTextureScale(part, tiling);
            FieldLook.SetTextureOffset(part, offset);
        }
        Dress(stage_base, 'b', new Vector2(1, 4), new Vector2(0, -0.02f));
        Dress(stage_left, 'l', new Vector2(-4, 1), new Vector2(-0.02f, 0));
        Dress(stage_right, 'r', new Vector2(4, 1), new Vector2(-0.02f, 0));
        Dress(stage_top, 't', new Vector2(1, 4), new Vector2(0, -0.02f));
        if (stage_arch != null)
            FieldLook.SetMainTexture(stage_arch, Host.Resources.LoadTexture($"Textures/{dungeon}/texture_f"));
    }

    public void StartGame()
    {
        StopBanner();
        tm_gameOver?.SetActive(false);
        SetPlaying(true);
        BGMManager.Instance?.PlayGameBGM();
    }

    public void SetPlaying(bool playing) => battleState.SetPlaying(playing);

    public void SetPlayingToTrue() => battleState.SetPlaying(true);

    public void StopAll()
    {
        BGMManager.Instance?.StopBGM();
        SetPlaying(false);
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
        if (IsPractice)
        {
            Invoke(BringBackPracticeMonster, 1f);
            return;
        }
        if (battleState.CountSlain(addScore))
        {
            if (battleState.mode == BattleMode.Unlimited)
            {
                RefreshBattleScore();
                AddSmashes(5, true);
                CreateRandomMonsterAfter(1);
            }
            else
            {
                GameEvents.Emit("mission_changed", ("mission", mission));
                if (targetSpawnIndex < CurrentBattle.targetsInfo.Count)
                    CreateMonsterAfter(0.5f);
            }
        }
        if (battleState.IsWon)
            WinBattle();
    }

    private void WinBattle()
    {
        StopAll();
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

        if (battleState.mode == BattleMode.Stage && battle < StageBattles)
        {
            battleState.isBallRecovered = true;
            battle += 1;
            mole?.March();
            Invoke(StartCutScene, 0.3f);
            Invoke(ShowGoNextBattle, 2.2f);
            Invoke(StartBattle, 5f);
            return;
        }

        battleState.isCleared = true;
        battleState.preventQuit = true;
        var gm = GameManager.Instance;
        var difficulty = gm?.difficulty ?? 0;
        starPoint = ComputeStars(difficulty, totalSmashes);
        if (battleState.mode == BattleMode.Hunt)
        {
            SetBanner("Challenge Clear!");
            // The jewels earned go to disk with the clear, so a crash right after keeps them too.
            gm?.StageJewels();
            gm?.SetHuntPoint(hunt, starPoint);
            GameEvents.Emit("hunt_cleared", ("hunt", hunt), ("stars", starPoint), ("totalSmashes", totalSmashes));
        }
        else if (customLevel != null)
        {
            ClearCustomStage();
        }
        else
        {
            SetBanner(stage == 4 ? "Boss Clear!" : $"Stage {floor}-{stage} Clear!");
            // Everything the clear earns is staged first and reaches the disk in SetStagePoint's one save.
            if (floor == 66 && stage == 4 && dungeon <= 2)
                PlayerProfile.Of(Host).OpenDungeon(dungeon + 1);
            gm?.StageJewels();
            gm?.SetStagePoint(difficulty, dungeon, floor, stage, starPoint);
            GameEvents.Emit("stage_cleared", ("stars", starPoint), ("totalSmashes", totalSmashes));
        }
        tm_gameOver?.SetActive(true);
        if (!(floor == 66 && stage == 4))
        {
            Invoke(StartDisco, 1f);
            return;
        }
        Invoke(StartFinalEnding, 1f);
        Invoke(EnableQuit, 3f);
    }

    /// <summary>1 star, plus one for each smash limit of the stage that the total stays within.</summary>
    public static int ComputeStars(int difficulty, int totalSmashes) => BattleState.ComputeStars(difficulty, totalSmashes);

    public void GameOver()
    {
        SetPlaying(false);
        battleState.isGameOver = true;
        SetBanner("Game Over!");
        tm_gameOver?.SetActive(true);
        _pendingPlacements.Clear();
        GameEvents.Emit("game_over", ("battle", battle), ("score", battleScore));
        if (battleState.mode != BattleMode.Unlimited)
        {
            Invoke(QuitGameScene, 3f);
            return;
        }
        // A run that Assist slowed is not ranked with the others.
        if (battleState.IsAssisted)
            Host.Log.Info($"challenge score {battleScore} not sent: the run was played with {AssistCaption(battleState.assistPercent)}");
        else
            GameManager.Instance?.RegisterChallengeScore(battleScore);
        Invoke(ShowResultPanel, 2f);
    }

    public void AddMarble(int count) => battleState.AddMarble(count);

    public void AddJewel(int add)
    {
        if (customLevel == null && !IsPractice)
            GameManager.Instance?.AddJewel(add);
        totalEarned += add;
        RefreshJewel();
    }

    public void RefreshJewel() => SetText(tm_jewel, $"<sprite=0>{GameManager.Instance?.Jewel ?? 0}");

    public void RefreshTargetRemain() => SetText(tm_targetsRemain, $"<sprite=2>{mission}");

    public void RefreshBattleScore()
    {
        if (tm_battleScore == null)
            return;
        var animator = tm_battleScore.GetComponent<NumberAnimator>();
        SetText(tm_battleScore, battleScore.ToString(System.Globalization.CultureInfo.InvariantCulture));
        animator?.AnimateTo(battleScore, 3, 0);
    }

    private static void SetText(GameObject? label, string text)
    {
        if (label != null)
            Look.SetText(label, text);
    }

    private void SetBanner(string text) => SetText(tm_gameOver, text);

    private void StopBanner() => tm_gameOver?.GetComponent<Bounce>()?.Stop();
}
