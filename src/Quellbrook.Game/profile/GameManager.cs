using System.Globalization;
using Quellbrook.Engine;
using Quellbrook.Game.Catalogue;
using static Quellbrook.Game.Catalogue.Goods;

namespace Quellbrook.Game.Profile;

/// <summary>
/// The app's persistent singleton: holds the player's profile in memory and records progress in the preference
/// store. Saving is explicit: each save operation also flushes the store.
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

    public const string CredentialKey = "userTPW";

    public int user_id;
    public string user_tpw = "";
    public string user_name = "";
    public string user_country = "";
    public string user_email = "";
    public int difficulty;
    public int _jewel;
    public List<OwnedItem> _items = new();
    public GoodsKind[] _equip = [GoodsKind.None, GoodsKind.None, GoodsKind.None];
    public GoodsKind currentBall = GoodsKind.Rubber_ball;
    public long lastInterstitialTime;

    public static GameManager? Instance => InstanceSlot<GameManager>.Live;

    /// <summary>Raised with the new star total each time it grows, as it is sent to the game service.</summary>
    public event Action<int>? StarTotalChanged;

    public int Jewel => _jewel;

    private PreferenceStore Prefs => Host.Prefs;

    /// <summary>Creates the surviving manager object and loads the profile, unless one is alive already.</summary>
    public static GameManager Create(GameHost host)
    {
        if (Instance != null && Instance.Host == host)
            return Instance;
        var obj = host.CreateObject("GameManager");
        host.KeepAcrossScenes(obj);
        var manager = obj.AddComponent<GameManager>();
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
        Prefs.SaveFailed += _ => TellSaveFailure();
        Host.Credentials.SaveFailed += _ => TellSaveFailure();
        if (Prefs.LoadProblem != null)
            Toast(NoticeTitle, ProfileKeptAsideText);
        if (Host.Credentials.LoadProblem != null)
            Toast(NoticeTitle, CredentialsKeptAsideText);
    }

    private void TellSaveFailure()
    {
        if (_toldSaveFailure || IsDestroyed)
            return;
        _toldSaveFailure = true;
        Toast(NoticeTitle, SaveFailedText);
    }

    protected override void Awake()
    {
        if (Instance != null && Instance != this && Instance.Host == Host)
        {
            Destroy(GameObject);
            return;
        }
        InstanceSlot<GameManager>.Set(this);
    }

    protected override void OnDestroy()
    {
        if (ReferenceEquals(InstanceSlot<GameManager>.Current.value, this))
        {
            interstitial?.Destroy();
            interstitial = null;
            if (auth != null)
                auth.StateChanged -= AuthStateChanged;
            activity?.Dispose();
            activity = null;
        }
        InstanceSlot<GameManager>.Clear(this);
    }

    // ---- loading ----

    public void LoadProfile()
    {
        user_id = Prefs.GetInt("userId", 0);
        user_tpw = Host.Credentials.Get(CredentialKey) ?? Prefs.GetString("userTPW", "");
        MigrateLegacyPassword();
        user_name = Prefs.GetString("userName", "");
        user_country = Prefs.GetString("userCountry", "");
        user_email = Prefs.GetString("userEmail", "");
        if (user_country.Length == 0)
        {
            user_country = GetLocaleCode();
            Prefs.SetString("userCountry", user_country);
            Prefs.Save();
        }
        _jewel = Math.Max(0, Prefs.GetInt("jewel", 0));
        difficulty = Math.Clamp(Prefs.GetInt("difficulty", 0), 0, 2);
        lastInterstitialTime = long.TryParse(Prefs.GetString("lastAdTime", "0"), NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out var t) ? t : 0;
        _items = ParseItems(Prefs.GetString("items", ""));
        _equip = ParseEquip(Prefs.GetString("equip", ""));
        currentBall = (GoodsKind)Prefs.GetInt("ball", (int)GoodsKind.Rubber_ball);
        RepairStarTotal();
    }

    /// <summary>
    /// "totalStar" is by definition the sum of the best stage points. A profile written by an older build could be
    /// short of stars (killed between two saves of one clear); it is brought back in line here, once, on load.
    /// </summary>
    private void RepairStarTotal()
    {
        var sum = StagePointSum();
        var stored = Prefs.GetInt("totalStar", 0);
        if (stored == sum)
            return;
        Host.Log.Warn($"totalStar was {stored} but the stage points add up to {sum}; repaired");
        Prefs.SetInt("totalStar", sum);
        Prefs.Save();
    }

    /// <summary>The sum of every stored best stage point (1 to 3 each).</summary>
    public int StagePointSum()
    {
        long sum = 0;
        foreach (var key in Prefs.IntKeys)
            if (IsStageKey(key))
                sum += Math.Max(0, Prefs.GetInt(key, 0));
        return (int)Math.Min(sum, int.MaxValue);
    }

    private static bool IsStageKey(string key)
    {
        if (!key.StartsWith("sp_", StringComparison.Ordinal))
            return false;
        var parts = key[3..].Split('_');
        return parts.Length == 4 && parts.All(p => TryInt(p, out _));
    }

    // A password left in the preference store by an older build moves to the protected storage and out of prefs.json.
    // It leaves the preferences only once the protected storage holds it: a failed write must not lose it.
    private void MigrateLegacyPassword()
    {
        // A corrupt prefs.json kept aside had its password stripped; it is rescued here when nothing else holds one.
        if (user_tpw.Length == 0 && Prefs.RescuedSecrets.TryGetValue(CredentialKey, out var rescued))
        {
            user_tpw = rescued;
            Host.Credentials.Set(CredentialKey, rescued);
        }
        if (!Prefs.HasKey("userTPW"))
            return;
        var stored = Host.Credentials.Get(CredentialKey) != null
            || (user_tpw.Length > 0 && Host.Credentials.Set(CredentialKey, user_tpw))
            || user_tpw.Length == 0;
        if (!stored)
            return;
        Prefs.DeleteKey("userTPW");
        Prefs.Save();
    }

    /// <summary>Stores the service password in the protected credential storage, never in the preferences.</summary>
    public void StorePassword(string password)
    {
        user_tpw = password;
        Host.Credentials.Set(CredentialKey, password);
    }

    public static List<OwnedItem> ParseItems(string text)
    {
        var items = new List<OwnedItem>();
        foreach (var piece in text.Split(';'))
        {
            if (piece.Length == 0)
                continue;
            var fields = piece.Split(':');
            if (fields.Length < 2 || !TryInt(fields[0], out var kind) || !TryInt(fields[1], out var count))
                continue;
            if (count > 0)
                items.Add(new OwnedItem((GoodsKind)kind, count));
        }
        return items;
    }

    public static GoodsKind[] ParseEquip(string text)
    {
        var equip = new[] { GoodsKind.None, GoodsKind.None, GoodsKind.None };
        var pieces = text.Split(';');
        for (var i = 0; i < Math.Min(pieces.Length, 3); i++)
            if (pieces[i].Length > 0 && TryInt(pieces[i], out var kind))
                equip[i] = (GoodsKind)kind;
        return equip;
    }

    private static bool TryInt(string s, out int value) =>
        int.TryParse(s, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out value);

    /// <summary>The device's country code in lower case, or "un": read from the locale the player's session names.</summary>
    public static string GetLocaleCode()
    {
        foreach (var variable in new[] { "LC_ALL", "LC_MESSAGES", "LANG" })
        {
            var value = Environment.GetEnvironmentVariable(variable);
            if (string.IsNullOrEmpty(value))
                continue;
            // "en_GB.UTF-8" or "pt_BR@euro": the country sits between '_' and the first '.' or '@'.
            var underscore = value.IndexOf('_');
            if (underscore < 0)
                continue;
            var rest = value[(underscore + 1)..];
            var end = rest.IndexOfAny(['.', '@']);
            var country = end < 0 ? rest : rest[..end];
            if (country.Length > 1 && country.All(char.IsAsciiLetter))
                return country.ToLowerInvariant();
        }
        return "un";
    }

    // ---- stage, floor and hunt points ----

    public int GetStagePoint(int diff, int dungeon, int floor, int stage)
    {
        var value = Prefs.GetInt(StageKey(diff, dungeon, floor, stage), -2);
        return floor == 1 && stage == 1 && value < 0 ? -1 : value;
    }

    /// <summary>
    /// Records a stage clear as one save: the stage point, the stages it opens, the star total, the maximum floor and
    /// whatever the battle staged in the store beforehand ("D{n}open", the jewels), so a kill keeps all or none.
    /// </summary>
    public void SetStagePoint(int diff, int dungeon, int floor, int stage, int newPoint)
    {
        var old = GetStagePoint(diff, dungeon, floor, stage);
        var total = Prefs.GetInt("totalStar", 0);
        if (old < newPoint)
        {
            Prefs.SetInt(StageKey(diff, dungeon, floor, stage), newPoint);
            if (old < 0)
            {
                if (diff <= 1)
                    OpenStage(diff + 1, dungeon, floor, stage);
                if (stage <= 3)
                    OpenStage(diff, dungeon, floor, stage + 1);
                else
                    OpenStage(diff, dungeon, floor + 1, 1);
            }
        }
        var gained = newPoint - Math.Max(old, 0);
        if (gained > 0)
        {
            total += gained;
            Prefs.SetInt("totalStar", total);
        }
        if (stage == 4 && newPoint >= 1)
            SetMaxFloor(dungeon, diff, floor);
        if (old < newPoint || Prefs.IsDirty)
            Prefs.Save();
        if (gained > 0)
            SendSP(total);
    }

    private void OpenStage(int diff, int dungeon, int floor, int stage)
    {
        var key = StageKey(diff, dungeon, floor, stage);
        if (Prefs.GetInt(key, -2) < -1)
            Prefs.SetInt(key, -1);
    }


    public int GetHuntPoint(int hunt) => Math.Max(0, Prefs.GetInt($"hp_{hunt}", 0));

    /// <summary>Records a hunt clear; the hunt point and "totalHunt" go to disk in one save.</summary>
    public void SetHuntPoint(int hunt, int newPoint)
    {
        var old = GetHuntPoint(hunt);
        if (old >= newPoint)
            return;
        Prefs.SetInt($"hp_{hunt}", newPoint);
        if (old == 0)
            Prefs.SetInt("totalHunt", Prefs.GetInt("totalHunt", 0) + 1);
        Prefs.Save();
    }

    public int GetMaxFloor(int dungeon, int difficulty) => Prefs.GetInt($"mf_{dungeon}_{difficulty}", 0);

    public void SetMaxFloor(int dungeon, int difficulty, int maxFloor)
    {
        if (maxFloor > GetMaxFloor(dungeon, difficulty))
            Prefs.SetInt($"mf_{dungeon}_{difficulty}", maxFloor);
    }

    public int GetFloorPoint(int dungeon, int floor) => Prefs.GetInt($"fp_{dungeon}_{floor}", 0);

    public void SetFloorPoint(int dungeon, int floor, int newPoint)
    {
        Prefs.SetInt($"fp_{dungeon}_{floor}", newPoint);
        Prefs.Save();
    }

    public void SetDifficulty(int new_difficulty)
    {
        difficulty = Math.Clamp(new_difficulty, 0, 2);
        Prefs.SetInt("difficulty", difficulty);
        Prefs.Save();
    }

    private static string StageKey(int diff, int dungeon, int floor, int stage) => $"sp_{diff}_{dungeon}_{floor}_{stage}";

    // ---- jewels, goods and equipment ----

    public void AddJewel(int add)
    {
        var sum = (long)_jewel + add;
        _jewel = sum < 0 ? 0 : (int)Math.Min(sum, int.MaxValue);
    }

    public void SaveJewels()
    {
        StageJewels();
        Prefs.Save();
    }

    /// <summary>Puts the balance into the store without flushing; the next save (a stage clear's) takes it along.</summary>
    public void StageJewels() => Prefs.SetInt("jewel", _jewel);

    public int GetItemCount(GoodsKind goodsKind) => _items.FirstOrDefault(i => i.goodsKind == goodsKind)?.count ?? 0;

    public void AddItem(GoodsKind goodsKind, int count)
    {
        var entry = _items.FirstOrDefault(i => i.goodsKind == goodsKind);
        if (entry != null)
        {
            // A stack at the top of the range stays full rather than wrapping round to nothing.
            var sum = (long)entry.count + count;
            if (sum <= 0)
                _items.Remove(entry);
            else
                entry.count = (int)Math.Min(sum, int.MaxValue);
            return;
        }
        if (count > 0)
            _items.Add(new OwnedItem(goodsKind, count));
    }

    public void SaveItems()
    {
        StageItems();
        Prefs.Save();
    }

    public void SaveEquipments()
    {
        StageEquipments();
        Prefs.Save();
    }

    private void StageItems() =>
        Prefs.SetString("items", string.Concat(_items.Select(i => string.Create(CultureInfo.InvariantCulture, $"{(int)i.goodsKind}:{i.count};"))));

    private void StageEquipments() =>
        Prefs.SetString("equip", string.Concat(_equip.Select(k => string.Create(CultureInfo.InvariantCulture, $"{(int)k};"))));

    /// <summary>
    /// The app is ending however it ends (window closed, a signal): what leaving through the game saves is saved
    /// here, in one save. Stage points need nothing: a clear is saved as it is won, and a battle still running was
    /// not won, so it is saved as left.
    /// </summary>
    public void OnApplicationQuit()
    {
        StageJewels();
        StageItems();
        StageEquipments();
        if (Prefs.IsDirty)
            Prefs.Save();
    }
}
