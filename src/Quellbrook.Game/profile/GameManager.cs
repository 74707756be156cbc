using System.Globalization;
using Quellbrook.Engine;
using Quellbrook.Game.Catalogue;
using static Quellbrook.Game.Catalogue.Goods;

namespace Quellbrook.Game.Profile;

/// <summary>
/// The app's persistent singleton: holds the player's profile in memory and records progress in the preference
/// store. Saving is explicit: each save operation also flushes the store.
/// </summary>
public partial class GameManager : Component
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
        manager.LoadProfile();
        return manager;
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
    }

    // A password left in the preference store by an older build moves to the protected storage and out of prefs.json.
    private void MigrateLegacyPassword()
    {
        if (!Prefs.HasKey("userTPW"))
            return;
        if (Host.Credentials.Get(CredentialKey) == null && user_tpw.Length > 0)
            Host.Credentials.Set(CredentialKey, user_tpw);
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

    public void SetStagePoint(int diff, int dungeon, int floor, int stage, int newPoint)
    {
        var old = GetStagePoint(diff, dungeon, floor, stage);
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
            Prefs.Save();
        }
        var gained = newPoint - Math.Max(old, 0);
        if (gained > 0)
        {
            var total = Prefs.GetInt("totalStar", 0) + gained;
            Prefs.SetInt("totalStar", total);
            Prefs.Save();
            SendSP(total);
        }
        if (stage == 4 && newPoint >= 1)
            SetMaxFloor(dungeon, diff, floor);
    }

    private void OpenStage(int diff, int dungeon, int floor, int stage)
    {
        var key = StageKey(diff, dungeon, floor, stage);
        if (Prefs.GetInt(key, -2) < -1)
            Prefs.SetInt(key, -1);
    }


    public int GetHuntPoint(int hunt) => Math.Max(0, Prefs.GetInt($"hp_{hunt}", 0));

    public void SetHuntPoint(int hunt, int newPoint)
    {
        var old = GetHuntPoint(hunt);
        if (old >= newPoint)
            return;
        Prefs.SetInt($"hp_{hunt}", newPoint);
        Prefs.Save();
        if (old == 0)
        {
            Prefs.SetInt("totalHunt", Prefs.GetInt("totalHunt", 0) + 1);
            Prefs.Save();
        }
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
        Prefs.SetInt("jewel", _jewel);
        Prefs.Save();
    }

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
        Prefs.SetString("items", string.Concat(_items.Select(i => string.Create(CultureInfo.InvariantCulture, $"{(int)i.goodsKind}:{i.count};"))));
        Prefs.Save();
    }

    public void SaveEquipments()
    {
        Prefs.SetString("equip", string.Concat(_equip.Select(k => string.Create(CultureInfo.InvariantCulture, $"{(int)k};"))));
        Prefs.Save();
    }
}
