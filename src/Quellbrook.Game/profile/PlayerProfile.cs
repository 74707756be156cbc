using System.Globalization;
using Quellbrook.Engine;
using static Quellbrook.Game.Catalogue.Goods;

namespace Quellbrook.Game.Profile;

/// <summary>
/// The player's profile and the one owner of every preference key the game keeps: nothing else reads or writes a
/// game key in the preference store. The profile fields live in memory from <see cref="Load"/> on; each save
/// operation also flushes the store, and the staging ones leave the flush to the next save. One per host.
/// </summary>
public sealed class PlayerProfile
{
    public const string CredentialKey = "userTPW";

    public int user_id;
    public string user_tpw = "";
    public string user_name = "";
    public string user_country = "";
    public string user_email = "";
    public int difficulty;
    public int _jewel;
    public List<GameManager.OwnedItem> _items = new();
    public GoodsKind[] _equip = [GoodsKind.None, GoodsKind.None, GoodsKind.None];
    public GoodsKind currentBall = GoodsKind.Rubber_ball;
    public long lastInterstitialTime;

    private readonly PreferenceStore _prefs;
    private readonly CredentialStore _credentials;
    private readonly Logger _log;

    public PlayerProfile(PreferenceStore prefs, CredentialStore credentials, Logger log)
    {
        _prefs = prefs;
        _credentials = credentials;
        _log = log;
    }

    /// <summary>The host's profile, made on first use over its preference and credential stores.</summary>
    public static PlayerProfile Of(GameHost host)
    {
        if (host.GetService<PlayerProfile>() is { } profile)
            return profile;
        profile = new PlayerProfile(host.Prefs, host.Credentials, host.Log);
        host.SetService(profile);
        return profile;
    }

    /// <summary>Raised with the new star total each time a stage clear raises it.</summary>
    public event Action<int>? StarTotalRaised;

    public int Jewel => _jewel;

    // ---- loading ----

    public void Load()
    {
        user_id = _prefs.GetInt("userId", 0);
        user_tpw = _credentials.Get(CredentialKey) ?? _prefs.GetString("userTPW", "");
        MigrateLegacyPassword();
        user_name = _prefs.GetString("userName", "");
        user_country = _prefs.GetString("userCountry", "");
        user_email = _prefs.GetString("userEmail", "");
        if (user_country.Length == 0)
        {
            user_country = GetLocaleCode();
            _prefs.SetString("userCountry", user_country);
            _prefs.Save();
        }
        _jewel = Math.Max(0, _prefs.GetInt("jewel", 0));
        difficulty = Math.Clamp(_prefs.GetInt("difficulty", 0), 0, 2);
        lastInterstitialTime = long.TryParse(_prefs.GetString("lastAdTime", "0"), NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out var t) ? t : 0;
        _items = ParseItems(_prefs.GetString("items", ""));
        _equip = ParseEquip(_prefs.GetString("equip", ""));
        currentBall = (GoodsKind)_prefs.GetInt("ball", (int)GoodsKind.Rubber_ball);
        RepairStarTotal();
    }

    /// <summary>
    /// "totalStar" is by definition the sum of the best stage points. A profile written by an older build could be
    /// short of stars (killed between two saves of one clear); it is brought back in line here, once, on load.
    /// </summary>
    private void RepairStarTotal()
    {
        var sum = StagePointSum();
        var stored = _prefs.GetInt("totalStar", 0);
        if (stored == sum)
            return;
        _log.Warn($"totalStar was {stored} but the stage points add up to {sum}; repaired");
        _prefs.SetInt("totalStar", sum);
        _prefs.Save();
    }

    /// <summary>The sum of every stored best stage point (1 to 3 each).</summary>
    public int StagePointSum()
    {
        long sum = 0;
        foreach (var key in _prefs.IntKeys)
            if (IsStageKey(key))
                sum += Math.Max(0, _prefs.GetInt(key, 0));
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
        if (user_tpw.Length == 0 && _prefs.RescuedSecrets.TryGetValue(CredentialKey, out var rescued))
        {
            user_tpw = rescued;
            _credentials.Set(CredentialKey, rescued);
        }
        if (!_prefs.HasKey("userTPW"))
            return;
        var stored = _credentials.Get(CredentialKey) != null
            || (user_tpw.Length > 0 && _credentials.Set(CredentialKey, user_tpw))
            || user_tpw.Length == 0;
        if (!stored)
            return;
        _prefs.DeleteKey("userTPW");
        _prefs.Save();
    }

    /// <summary>Stores the service password in the protected credential storage, never in the preferences.</summary>
    public void StorePassword(string password)
    {
        user_tpw = password;
        _credentials.Set(CredentialKey, password);
    }

    public static List<GameManager.OwnedItem> ParseItems(string text)
    {
        var items = new List<GameManager.OwnedItem>();
        foreach (var piece in text.Split(';'))
        {
            if (piece.Length == 0)
                continue;
            var fields = piece.Split(':');
            if (fields.Length < 2 || !TryInt(fields[0], out var kind) || !TryInt(fields[1], out var count))
                continue;
            if (count > 0)
                items.Add(new GameManager.OwnedItem((GoodsKind)kind, count));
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
    public static string GetLocaleCode() => LocaleCodeOf(Environment.GetEnvironmentVariable);

    /// <summary><see cref="GetLocaleCode"/> over the given environment.</summary>
    public static string LocaleCodeOf(Func<string, string?> environment)
    {
        foreach (var variable in new[] { "LC_ALL", "LC_MESSAGES", "LANG" })
        {
            var value = environment(variable);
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

    // ---- the account on the game service ----

    /// <summary>A new-user reply: the user number and its password, kept at once.</summary>
    public void StoreNewUser(int id, string password)
    {
        user_id = id;
        StorePassword(password);
        _prefs.SetInt("userId", user_id);
        _prefs.Save();
    }

    /// <summary>The name as stored (a check-in's name is held in memory only).</summary>
    public string StoredName => _prefs.GetString("userName", "");

    public void StoreName(string name)
    {
        user_name = name;
        _prefs.SetString("userName", user_name);
        _prefs.Save();
    }

    /// <summary>Sets the country and writes it; <paramref name="flush"/> also saves.</summary>
    public void StoreCountry(string code, bool flush)
    {
        user_country = code;
        _prefs.SetString("userCountry", code);
        if (flush)
            _prefs.Save();
    }

    /// <summary>The address of the signed-in account as stored.</summary>
    public string StoredEmail => _prefs.GetString("userEmail", "");

    public void StoreEmail(string email)
    {
        user_email = email;
        _prefs.SetString("userEmail", email);
        _prefs.Save();
    }

    public const string TypedEmailKey = "tmail";

    /// <summary>The address last typed for a new e-mail account.</summary>
    public string TypedEmail => _prefs.GetString(TypedEmailKey, "");

    public void StoreTypedEmail(string email)
    {
        _prefs.SetString(TypedEmailKey, email);
        _prefs.Save();
    }

    /// <summary>
    /// Marks the one-time e-mail reward as paid, saved at once; false (and nothing changes) when it was paid before.
    /// </summary>
    public bool ClaimEmailReward(int reward)
    {
        if (_prefs.GetInt("EmailReward", 0) > 0)
            return false;
        _prefs.SetInt("EmailReward", reward);
        _prefs.Save();
        return true;
    }

    // ---- stage, floor and hunt points ----

    public int GetStagePoint(int diff, int dungeon, int floor, int stage)
    {
        var value = _prefs.GetInt(StageKey(diff, dungeon, floor, stage), -2);
        return floor == 1 && stage == 1 && value < 0 ? -1 : value;
    }

    /// <summary>
    /// Records a stage clear as one save: the stage point, the stages it opens, the star total, the maximum floor and
    /// whatever the battle staged in the store beforehand ("D{n}open", the jewels), so a kill keeps all or none.
    /// </summary>
    public void SetStagePoint(int diff, int dungeon, int floor, int stage, int newPoint)
    {
        var old = GetStagePoint(diff, dungeon, floor, stage);
        var total = _prefs.GetInt("totalStar", 0);
        if (old < newPoint)
        {
            _prefs.SetInt(StageKey(diff, dungeon, floor, stage), newPoint);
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
            _prefs.SetInt("totalStar", total);
        }
        if (stage == 4 && newPoint >= 1)
            SetMaxFloor(dungeon, diff, floor);
        if (old < newPoint || _prefs.IsDirty)
            _prefs.Save();
        if (gained > 0)
            StarTotalRaised?.Invoke(total);
    }

    private void OpenStage(int diff, int dungeon, int floor, int stage)
    {
        var key = StageKey(diff, dungeon, floor, stage);
        if (_prefs.GetInt(key, -2) < -1)
            _prefs.SetInt(key, -1);
    }

    public int GetHuntPoint(int hunt) => Math.Max(0, _prefs.GetInt($"hp_{hunt}", 0));

    /// <summary>Records a hunt clear; the hunt point and "totalHunt" go to disk in one save.</summary>
    public void SetHuntPoint(int hunt, int newPoint)
    {
        var old = GetHuntPoint(hunt);
        if (old >= newPoint)
            return;
        _prefs.SetInt($"hp_{hunt}", newPoint);
        if (old == 0)
            _prefs.SetInt("totalHunt", TotalHunt + 1);
        _prefs.Save();
    }

    /// <summary>Hunts cleared at least once.</summary>
    public int TotalHunt => _prefs.GetInt("totalHunt", 0);

    public int GetMaxFloor(int dungeon, int difficulty) => _prefs.GetInt($"mf_{dungeon}_{difficulty}", 0);

    public void SetMaxFloor(int dungeon, int difficulty, int maxFloor)
    {
        if (maxFloor > GetMaxFloor(dungeon, difficulty))
            _prefs.SetInt($"mf_{dungeon}_{difficulty}", maxFloor);
    }

    public int GetFloorPoint(int dungeon, int floor) => _prefs.GetInt($"fp_{dungeon}_{floor}", 0);

    public void SetFloorPoint(int dungeon, int floor, int newPoint)
    {
        _prefs.SetInt($"fp_{dungeon}_{floor}", newPoint);
        _prefs.Save();
    }

    public void SetDifficulty(int new_difficulty)
    {
        difficulty = Math.Clamp(new_difficulty, 0, 2);
        _prefs.SetInt("difficulty", difficulty);
        _prefs.Save();
    }

    private static string StageKey(int diff, int dungeon, int floor, int stage) => $"sp_{diff}_{dungeon}_{floor}_{stage}";

    // ---- places last visited, dungeons, the tutorial ----

    /// <summary>The floor last entered in <paramref name="dungeon"/> (1 when none).</summary>
    public int GetLastFloor(int dungeon) => _prefs.GetInt($"LPF_{dungeon}", 1);

    /// <summary>Notes the floor a battle is entered on; the next save takes it along.</summary>
    public void SetLastFloor(int dungeon, int floor) => _prefs.SetInt($"LPF_{dungeon}", floor);

    /// <summary>The hunt last entered (1 when none).</summary>
    public int LastHunt => _prefs.GetInt("LPH", 1);

    public void SetLastHunt(int hunt)
    {
        _prefs.SetInt("LPH", hunt);
        _prefs.Save();
    }

    /// <summary>0 while dungeon <paramref name="dungeon"/> is shut, 1 newly opened, 2 opened and announced.</summary>
    public int GetDungeonOpen(int dungeon) => _prefs.GetInt($"D{dungeon}open", 0);

    /// <summary>Opens a shut dungeon (a last boss beaten); the clear's save takes it along. A dungeon open already stays as it is.</summary>
    public void OpenDungeon(int dungeon)
    {
        var key = $"D{dungeon}open";
        if (_prefs.GetInt(key, 0) <= 0)
            _prefs.SetInt(key, 1);
    }

    /// <summary>A newly opened dungeon has been announced: it reads 2 from now on, saved at once.</summary>
    public void MarkDungeonAnnounced(int dungeon)
    {
        _prefs.SetInt($"D{dungeon}open", 2);
        _prefs.Save();
    }

    public bool TutorialShown => _prefs.GetInt("TutorialShown", 0) != 0;

    public void MarkTutorialShown()
    {
        _prefs.SetInt("TutorialShown", 1);
        _prefs.Save();
    }

    // ---- switches, the ball, interstitials ----

    public const string prefKey_BGM = "BGM";
    public const string prefKey_Sound = "Sound";

    public bool MusicOn => _prefs.GetInt(prefKey_BGM, 1) == 1;

    public bool SoundOn => _prefs.GetInt(prefKey_Sound, 1) == 1;

    /// <summary>The music switch; written, saved with the next save (leaving the settings saves).</summary>
    public void SetMusicOn(bool on) => _prefs.SetInt(prefKey_BGM, on ? 1 : 0);

    public void SetSoundOn(bool on) => _prefs.SetInt(prefKey_Sound, on ? 1 : 0);

    public const string prefKey_BGMVolume = "BGMVolume";
    public const string prefKey_SoundVolume = "SoundVolume";

    /// <summary>The music's volume in percent, beside its switch; full unless the player turned it down.</summary>
    public int MusicVolume => Math.Clamp(_prefs.GetInt(prefKey_BGMVolume, 100), 0, 100);

    public int SoundVolume => Math.Clamp(_prefs.GetInt(prefKey_SoundVolume, 100), 0, 100);

    /// <summary>Written as the switches are, saved with the next save.</summary>
    public void SetMusicVolume(int percent) => _prefs.SetInt(prefKey_BGMVolume, Math.Clamp(percent, 0, 100));

    public void SetSoundVolume(int percent) => _prefs.SetInt(prefKey_SoundVolume, Math.Clamp(percent, 0, 100));

    // ---- the window (read and written by the desktop host) ----

    public const string FullScreenKey = "fullScreen";
    public const string WindowXKey = "windowX";
    public const string WindowYKey = "windowY";
    public const string WindowWidthKey = "windowWidth";
    public const string WindowHeightKey = "windowHeight";

    /// <summary>The game fills the screen; the settings' switch and F11 change it, and it is kept for the next run.</summary>
    public bool FullScreen
    {
        get => _prefs.GetInt(FullScreenKey, 0) != 0;
        set => _prefs.SetInt(FullScreenKey, value ? 1 : 0);
    }

    /// <summary>Where the window was last (its size and position when not full screen), or null before the first run.</summary>
    public (int X, int Y, int Width, int Height)? WindowPlace
    {
        get
        {
            var w = _prefs.GetInt(WindowWidthKey, 0);
            var h = _prefs.GetInt(WindowHeightKey, 0);
            if (w <= 0 || h <= 0)
                return null;
            return (_prefs.GetInt(WindowXKey, 0), _prefs.GetInt(WindowYKey, 0), w, h);
        }
        set
        {
            if (value is not { } p)
                return;
            _prefs.SetInt(WindowXKey, p.X);
            _prefs.SetInt(WindowYKey, p.Y);
            _prefs.SetInt(WindowWidthKey, p.Width);
            _prefs.SetInt(WindowHeightKey, p.Height);
        }
    }

    /// <summary>Chooses the ball for play and saves the choice.</summary>
    public void SetBall(GoodsKind ball)
    {
        currentBall = ball;
        _prefs.SetInt("ball", (int)ball);
        _prefs.Save();
    }

    /// <summary>An interstitial is shown at <paramref name="unixSeconds"/>: the pacing counts from here, across restarts.</summary>
    public void RecordInterstitialShown(long unixSeconds)
    {
        lastInterstitialTime = unixSeconds;
        _prefs.SetString("lastAdTime", unixSeconds.ToString(CultureInfo.InvariantCulture));
        _prefs.Save();
    }

    /// <summary>Commits whatever was written without a save.</summary>
    public void Save() => _prefs.Save();

    // ---- the player's aids ----

    public const string GuidesKey = "guides";
    public const string HouseAdsKey = "houseAds";

    /// <summary>The house interstitials after a stage is left (on unless the player switched them off).</summary>
    public bool HouseAdsOn
    {
        get => _prefs.GetInt(HouseAdsKey, 1) != 0;
        set
        {
            _prefs.SetInt(HouseAdsKey, value ? 1 : 0);
            _prefs.Save();
        }
    }

    public const string HintsSeenKey = "hintsSeen";
    public const string HintsOffKey = "hintsOff";

    public const string LanguageKey = "language";

    /// <summary>The interface's language as the player chose it ("de", "en"), or "" to follow the session's locale.</summary>
    public string Language
    {
        get => _prefs.GetString(LanguageKey, "");
        set
        {
            _prefs.SetString(LanguageKey, value);
            _prefs.Save();
        }
    }

    /// <summary>The launch marker and the swing guide are drawn (on unless the player switched them off).</summary>
    public bool Guides
    {
        get => _prefs.GetInt(GuidesKey, 1) != 0;
        set
        {
            _prefs.SetInt(GuidesKey, value ? 1 : 0);
            _prefs.Save();
        }
    }

    /// <summary>A coaching hint was shown to this player already (each is shown once).</summary>
    public bool HintSeen(int hint) => (_prefs.GetInt(HintsSeenKey, 0) & (1 << hint)) != 0;

    public void MarkHintSeen(int hint)
    {
        var seen = _prefs.GetInt(HintsSeenKey, 0);
        if ((seen & (1 << hint)) != 0)
            return;
        _prefs.SetInt(HintsSeenKey, seen | (1 << hint));
        _prefs.Save();
    }

    /// <summary>The player dismissed the hints for good.</summary>
    public bool HintsOff
    {
        get => _prefs.GetInt(HintsOffKey, 0) != 0;
        set
        {
            _prefs.SetInt(HintsOffKey, value ? 1 : 0);
            _prefs.Save();
        }
    }

    public const string AssistKey = "assist";

    /// <summary>The game speeds Assist offers, in percent: full speed (Assist off) first.</summary>
    public static readonly IReadOnlyList<int> AssistSpeeds = [100, 85, 70];

    /// <summary>How fast a battle runs, in percent of full speed; anything but an offered speed reads as full speed.</summary>
    public int AssistPercent
    {
        get
        {
            var stored = _prefs.GetInt(AssistKey, 100);
            return AssistSpeeds.Contains(stored) ? stored : 100;
        }
        set
        {
            _prefs.SetInt(AssistKey, AssistSpeeds.Contains(value) ? value : 100);
            _prefs.Save();
        }
    }

    /// <summary>Coaching is for a player who has not yet cleared a stage.</summary>
    public bool HasClearedAStage()
    {
        foreach (var key in _prefs.IntKeys)
            if (IsStageKey(key) && _prefs.GetInt(key, 0) >= 1)
                return true;
        return false;
    }

    // ---- jewels, goods and equipment ----

    public void AddJewel(int add)
    {
        var sum = (long)_jewel + add;
        _jewel = sum < 0 ? 0 : (int)Math.Min(sum, int.MaxValue);
    }

    public void SaveJewels()
    {
        StageJewels();
        _prefs.Save();
    }

    /// <summary>Puts the balance into the store without flushing; the next save (a stage clear's) takes it along.</summary>
    public void StageJewels() => _prefs.SetInt("jewel", _jewel);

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
            _items.Add(new GameManager.OwnedItem(goodsKind, count));
    }

    public void SaveItems()
    {
        StageItems();
        _prefs.Save();
    }

    public void SaveEquipments()
    {
        StageEquipments();
        _prefs.Save();
    }

    private void StageItems() =>
        _prefs.SetString("items", string.Concat(_items.Select(i => string.Create(CultureInfo.InvariantCulture, $"{(int)i.goodsKind}:{i.count};"))));

    private void StageEquipments() =>
        _prefs.SetString("equip", string.Concat(_equip.Select(k => string.Create(CultureInfo.InvariantCulture, $"{(int)k};"))));

    /// <summary>
    /// The app is ending however it ends: jewels, goods and equipment go to disk in one save. Stage points need
    /// nothing: a clear is saved as it is won, and a battle still running was not won, so it is saved as left.
    /// </summary>
    public void SaveOnQuit()
    {
        StageJewels();
        StageItems();
        StageEquipments();
        if (_prefs.IsDirty)
            _prefs.Save();
    }
}
