using Quellbrook.Engine;
using Quellbrook.Game.Core;
using static Quellbrook.Game.Catalogue.Goods;

namespace Quellbrook.Game.Profile;

/// <summary>
/// The app's persistent singleton, a thin front over the objects it holds: the <see cref="Profile"/> (loading,
/// saving and every preference key), the game-service <see cref="Client"/>, the <see cref="Accounts"/>, the house
/// <see cref="Ads"/> and the <see cref="Toasts"/>. It keeps the operations' names; screens subscribe to the events
/// and the manager holds no screen.
/// </summary>
public partial class GameManager : Component, IApplicationQuitHandler
{
    /// <summary>One owned good and how many of it.</summary>
    public class OwnedItem
    {
        public GoodsKind goodsKind;
        public int count;

        public OwnedItem(GoodsKind goodsKind, int count)
        {
            this.goodsKind = goodsKind;
            this.count = count;
        }
    }

    public const string CredentialKey = PlayerProfile.CredentialKey;

    private PlayerProfile? _profile;
    private GameServiceClient? _client;
    private Accounts? _accounts;
    private HouseAds? _ads;
    private Toasts? _toastQueue;

    /// <summary>The player's profile: the one owner of the game's preference keys.</summary>
    public PlayerProfile Profile => _profile ??= PlayerProfile.Of(Host);

    /// <summary>The game service client.</summary>
    public GameServiceClient Client => _client ??= new GameServiceClient(Profile, this, OnlineSettings.Current);

    /// <summary>The account service and the mobile host's sign-in bridge.</summary>
    public Accounts Accounts => _accounts ??= new Accounts(() => activity);

    /// <summary>Run tickets and the outbox of challenge replays waiting to be sent.</summary>
    public RunTickets Runs => _runs ??= new RunTickets(Profile, this, OnlineSettings.Current, () => Accounts.auth?.SessionToken);

    private RunTickets? _runs;

    /// <summary>The house interstitials.</summary>
    public HouseAds Ads => _ads ??= NewAds();

    /// <summary>The queue of messages to the player.</summary>
    public Toasts Toasts => _toastQueue ??= new Toasts(this);

    public int user_id { get => Profile.user_id; set => Profile.user_id = value; }
    public string user_tpw { get => Profile.user_tpw; set => Profile.user_tpw = value; }
    public string user_name { get => Profile.user_name; set => Profile.user_name = value; }
    public string user_country { get => Profile.user_country; set => Profile.user_country = value; }
    public string user_email { get => Profile.user_email; set => Profile.user_email = value; }
    public int difficulty { get => Profile.difficulty; set => Profile.difficulty = value; }
    public int _jewel { get => Profile._jewel; set => Profile._jewel = value; }
    public List<OwnedItem> _items { get => Profile._items; set => Profile._items = value; }
    public GoodsKind[] _equip { get => Profile._equip; set => Profile._equip = value; }
    public GoodsKind currentBall { get => Profile.currentBall; set => Profile.currentBall = value; }
    public long lastInterstitialTime { get => Profile.lastInterstitialTime; set => Profile.lastInterstitialTime = value; }

    public static GameManager? Instance => InstanceSlot<GameManager>.Live;

    /// <summary>The current player's difficulty, for the documented table rules that take none; 0 before a player exists.</summary>
    public static int CurrentDifficulty => Instance?.difficulty ?? 0;

    /// <summary>Raised with the new star total each time it grows, as it is sent to the game service.</summary>
    public event Action<int>? StarTotalChanged;

    public int Jewel => Profile.Jewel;

    /// <summary>Creates the surviving manager object and loads the profile, unless one is alive already.</summary>
    public static GameManager Create(GameHost host)
    {
        if (Instance != null && Instance.Host == host)
            return Instance;
        var obj = host.CreateObject("GameManager");
        host.KeepAcrossScenes(obj);
        var manager = obj.AddComponent<GameManager>();
        // Before anything is said: the notices below are in the player's language.
        GameLanguage.Apply(host);
        manager.WatchStorage();
        manager.LoadProfile();
        return manager;
    }

    public const string NoticeTitle = "Notice";
    public const string SaveFailedText = "Progress could not be saved: the disk is full or read-only. Play goes on.";
    public const string ProfileKeptAsideText = "Your saved game could not be read. It was kept aside, and a fresh one has begun.";
    public const string CredentialsKeptAsideText = "Your saved sign-in could not be read. Please sign in again.";

    private bool _toldSaveFailure;

    // The player hears of a failed save once per run: the old file is intact, but this run's progress may be lost.
    private void WatchStorage()
    {
        Host.Prefs.SaveFailed += _ => TellSaveFailure();
        Host.Credentials.SaveFailed += _ => TellSaveFailure();
        if (Host.Prefs.LoadProblem != null)
            Toast(Tr.T(NoticeTitle), Tr.T(ProfileKeptAsideText));
        if (Host.Credentials.LoadProblem != null)
            Toast(Tr.T(NoticeTitle), Tr.T(CredentialsKeptAsideText));
        if (RunSwitches.ProfileNotice is { } notice)
            Toast(Tr.T(NoticeTitle), Tr.T(notice));
    }

    private void TellSaveFailure()
    {
        if (_toldSaveFailure || IsDestroyed)
            return;
        _toldSaveFailure = true;
        Toast(Tr.T(NoticeTitle), Tr.T(SaveFailedText));
    }

    protected override void Awake()
    {
        if (Instance != null && Instance != this && Instance.Host == Host)
        {
            Destroy(GameObject);
            return;
        }
        InstanceSlot<GameManager>.Set(this);
        Profile.StarTotalRaised += SendSP;
    }

    protected override void OnDestroy()
    {
        if (ReferenceEquals(InstanceSlot<GameManager>.Current.value, this))
        {
            Profile.StarTotalRaised -= SendSP;
            _ads?.Destroy();
            _accounts?.Stop();
            activity?.Dispose();
            activity = null;
        }
        InstanceSlot<GameManager>.Clear(this);
    }

    // ---- the profile ----

    public void LoadProfile() => Profile.Load();

    /// <summary>The sum of every stored best stage point (1 to 3 each).</summary>
    public int StagePointSum() => Profile.StagePointSum();

    /// <summary>Stores the service password in the protected credential storage, never in the preferences.</summary>
    public void StorePassword(string password) => Profile.StorePassword(password);

    public static List<OwnedItem> ParseItems(string text) => PlayerProfile.ParseItems(text);

    public static GoodsKind[] ParseEquip(string text) => PlayerProfile.ParseEquip(text);

    /// <summary>The device's country code in lower case, or "un": read from the locale the player's session names.</summary>
    public static string GetLocaleCode() => PlayerProfile.GetLocaleCode();

    /// <summary><see cref="GetLocaleCode"/> over the given environment.</summary>
    public static string LocaleCodeOf(Func<string, string?> environment) => PlayerProfile.LocaleCodeOf(environment);

    public int GetStagePoint(int diff, int dungeon, int floor, int stage) => Profile.GetStagePoint(diff, dungeon, floor, stage);

    /// <summary>Records a stage clear in one save; an improved star total goes to the game service.</summary>
    public void SetStagePoint(int diff, int dungeon, int floor, int stage, int newPoint) => Profile.SetStagePoint(diff, dungeon, floor, stage, newPoint);

    public int GetHuntPoint(int hunt) => Profile.GetHuntPoint(hunt);

    public void SetHuntPoint(int hunt, int newPoint) => Profile.SetHuntPoint(hunt, newPoint);

    public int GetMaxFloor(int dungeon, int difficulty) => Profile.GetMaxFloor(dungeon, difficulty);

    public void SetMaxFloor(int dungeon, int difficulty, int maxFloor) => Profile.SetMaxFloor(dungeon, difficulty, maxFloor);

    public int GetFloorPoint(int dungeon, int floor) => Profile.GetFloorPoint(dungeon, floor);

    public void SetFloorPoint(int dungeon, int floor, int newPoint) => Profile.SetFloorPoint(dungeon, floor, newPoint);

    public void SetDifficulty(int new_difficulty) => Profile.SetDifficulty(new_difficulty);

    public void AddJewel(int add) => Profile.AddJewel(add);

    public void SaveJewels() => Profile.SaveJewels();

    /// <summary>Puts the balance into the store without flushing; the next save (a stage clear's) takes it along.</summary>
    public void StageJewels() => Profile.StageJewels();

    public int GetItemCount(GoodsKind goodsKind) => Profile.GetItemCount(goodsKind);

    public void AddItem(GoodsKind goodsKind, int count) => Profile.AddItem(goodsKind, count);

    public void SaveItems() => Profile.SaveItems();

    public void SaveEquipments() => Profile.SaveEquipments();

    /// <summary>The app is ending however it ends (window closed, a signal): what leaving through the game saves is saved here.</summary>
    public void OnApplicationQuit() => Profile.SaveOnQuit();
}
