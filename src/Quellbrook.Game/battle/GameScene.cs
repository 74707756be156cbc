using System.Numerics;
using Quellbrook.Engine;
using Quellbrook.Game.Catalogue;
using Quellbrook.Game.Core;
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
public partial class GameScene : Component, IFieldScene
{
    public const string SceneName = SceneNames.GameScene;

    /// <summary>The battle this screen is the view and input of (made by the screen's setup).</summary>
    public BattleState battleState { get; private set; } = new(BattleSetup.Default);

    /// <summary>The flow of the battle's stage.</summary>
    public BattleFlow flow { get; private set; } = new(new BattleState(BattleSetup.Default));

    /// <summary>The player the battle plays for, handed down with its setup.</summary>
    public GameManager Player => battleState.Setup.Player;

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

    /// <summary>The result panel's "Watch again": the replay of the battle just played.</summary>
    public GameObject? btn_watchAgain;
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
    /// <summary>
    /// Start replaces this with one entry per cell of the battle's grid, and StartBattle sets each
    /// entry to -1 before anything is placed.
    /// </summary>
    public int[] _targetMap = new int[40];
    public int[] _zMap = new int[10];

    // The battle's place and counters, kept by the battle and changed through its methods.
    public int marblesRemain { get => battleState.marblesRemain; set => battleState.SetMarblesRemain(value); }
    public int targetSpawnIndex => battleState.targetSpawnIndex;
    public int dungeon => battleState.dungeon;
    public int floor => battleState.floor;
    public int stage => battleState.stage;
    public int hunt => battleState.hunt;
    public int battle => battleState.battle;
    public int mission => battleState.mission;
    public int battleScore => battleState.battleScore;
    public int smashesRemain => battleState.smashesRemain;
    public int totalSmashes { get => battleState.totalSmashes; set => battleState.SetTotalSmashes(value); }
    public int totalSlayed => battleState.totalSlayed;
    public int totalEarned => battleState.totalEarned;
    public int starPoint { get => battleState.starPoint; set => battleState.SetStarPoint(value); }
    public int marbleSize => battleState.marbleSize;
    public Vector3 _hitDirection;
    public Vector3 _smashPoint;

    public int MarblesCount => marbles.Count;

    /// <summary>The banner's current text (what tm_gameOver shows).</summary>
    public string BannerText => tm_gameOver == null ? "" : Look.GetText(tm_gameOver);

    /// <summary>Makes <paramref name="battle"/> this screen's battle and the host's current one.</summary>
    /// <summary>
    /// Makes <paramref name="battle"/> this screen's battle, played from <paramref name="slots"/>: the battle slots the
    /// level loader filled for it (the stage entrance's, or the battle's own).
    /// </summary>
    public void Bind(BattleState battle, IReadOnlyList<LevelManager.Battle?>? slots = null)
    {
        // A battle without its player would play on defaults: refuse it here, at setup.
        _ = battle.Setup.Player;
        battleState = battle;
        run = BattleRuns.Open(Host, battle);
        _slots = slots ?? [];
        flow = new BattleFlow(battle);
        BattleSlot.Open(battle);
        battle.MissionChanged += _ => RefreshTargetRemain();
        battle.MarblesRemainChanged += n => SetText(tm_marblesRemain, $"<sprite=1>{n}");
        battle.SmashesChanged += OnSmashesChanged;
    }

    /// <summary>Hands this screen and its battle to a piece it is making, before the piece wakes.</summary>
    public T Piece<T>(T piece) where T : FieldPiece
    {
        piece.battleState = battleState;
        piece.view = this;
        return piece;
    }

    protected override void Awake()
    {
        // A screen that cannot claim the slot stops here and does not become Instance.
        if (!InstanceSlot<GameScene>.Claim(this))
            return;
        marbles = new List<Marble>();
        bricks = new List<Brick>();
        targets = new List<Target>();
    }

    /// <summary>This screen's run as a replay keeps it: its seed, its start and how it ended.</summary>
    public BattleRun? run { get; private set; }

    protected override void OnDestroy()
    {
        BattleRuns.End(Host, run, BattleRuns.Left);
        ReleasePause();
        InstanceSlot<GameScene>.Clear(this);
    }

    public int GetBattleIndex() => battleState.GetBattleIndex();

    private IReadOnlyList<LevelManager.Battle?> _slots = [];

    private LevelManager.Battle CurrentBattle
    {
        get
        {
            if (IsPractice)
                return _practiceBattle;
            var slots = _slots;
            var record = GetBattleIndex() < slots.Count ? slots[GetBattleIndex()] : CustomStage.BossBattle;
            if (record == null)
            {
                // Nothing was loaded for this slot (opened without a stage entrance): load it now.
                LevelManager.LoadBattle(dungeon, floor, stage, GetBattleIndex() + 1);
                record = slots[GetBattleIndex()]!;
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
        battleState.SwitchMode(setup.Mode);
        battleState.PlayIn(setup.Mode is BattleMode.Hunt or BattleMode.Unlimited ? Host.Random.Range(1, 4) : setup.Dungeon);
        BGMManager.Instance?.SetDungeon(dungeon);
        texture_brick = Host.Resources.LoadTexture($"Textures/{dungeon}/bricks");
        // A player's own stage and the practice room are no places in the campaign to come back to.
        if (Scenes.getParam("custom").Length == 0 && !IsPractice)
            Player.Profile.SetLastFloor(dungeon, floor);

        if (battleState.mode == BattleMode.Stage)
        {
            // The stage entrance loads the stage; a battle opened directly loads it here.
            if (OpenCustomStage())
            {
            }
            else if (!LevelManager.HoldsStage(dungeon, floor, stage))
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
        if (itemPanel == null || prefab_equippedItem == null)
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
        var path = battleState.Setup.Ball switch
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
        var difficulty = Tr.T(battleState.Setup.Difficulty switch { 1 => "Normal", 2 => "Hard", _ => "Easy" });
        return battleState.mode switch
        {
            BattleMode.Hunt => Tr.F("Hunt {0}", hunt),
            BattleMode.Unlimited => Tr.T("Unlimited"),
            BattleMode.Practice => PracticeCaption(),
            _ => CustomCaption ?? Tr.F("{0}-{1} {2}", floor, stage, difficulty),
        };
    }

    /// <summary>
    /// The texture path joins dungeon and side: dungeon 2 and 'l' give "Textures/2/texture_l". The
    /// left wall's tiling is negative, which mirrors its texture against the right wall's. Missing
    /// parts are skipped, and the arch gets only a texture, keeping its own tiling and offset.
    /// </summary>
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

    public void AddJewel(int add)
    {
        if (customLevel == null && !IsPractice)
            Player.AddJewel(add);
        battleState.CountEarned(add);
        RefreshJewel();
    }

    public void RefreshJewel() => SetText(tm_jewel, $"<sprite=0>{Player.Jewel}");

    public void RefreshTargetRemain() => SetText(tm_targetsRemain, $"<sprite=2>{mission}");

    public void RefreshBattleScore()
    {
        if (tm_battleScore == null)
            return;
        var animator = tm_battleScore.GetComponent<NumberAnimator>();
        // The number is written outright first, so a label without a NumberAnimator still shows
        // the right score.
        SetText(tm_battleScore, battleScore.ToString(System.Globalization.CultureInfo.InvariantCulture));
        animator?.AnimateTo(battleScore, 3, 0);
    }

    /// <summary>
    /// A label the layout left out is simply skipped, so callers can pass their fields without a
    /// null check.
    /// </summary>
    private static void SetText(GameObject? label, string text)
    {
        if (label != null)
            Look.SetText(label, text);
    }

    private void SetBanner(string text) => SetText(tm_gameOver, text);

    private void StopBanner() => tm_gameOver?.GetComponent<Bounce>()?.Stop();
}
