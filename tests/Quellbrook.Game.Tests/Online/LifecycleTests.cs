/*
 * Exercises how the game paces, mutes for and closes its interstitials, and what the game manager
 * does at start-up and when its object is destroyed. Apart from the locale theory, the tests build
 * a host through OnlineFixture, whose manager starts only on the first step, so settings and hooks
 * go in before it. Two clocks run apart: RunSeconds drives loading and the close delay, while the
 * 300-second pacing follows the ManualWallClock, which moves only when a test assigns UtcNow.
 * GameManager.Instance follows the newest host, so it is fetched after the host is created.
 */
using Quellbrook.Engine;
using Quellbrook.Game.Ads;
using Quellbrook.Game.Battle;
using Quellbrook.Game.Catalogue;
using Quellbrook.Game.Mobile;
using Quellbrook.Game.Profile;
using Quellbrook.Game.UI;

namespace Quellbrook.Game.Tests.Online;

public class LifecycleTests
{
    private static readonly DateTimeOffset T0 = new(2026, 3, 1, 12, 0, 0, TimeSpan.Zero);

    /// <summary>
    /// The bridge and the music manager go in before the single step, so the ringer is already
    /// applied when the host comes back. That step also begins loading the first interstitial, so a
    /// caller must let AdLoadSeconds pass before one can be shown.
    /// </summary>
    private static GameHost Game(OnlineFixture fx, ManualWallClock clock, string data, FakeActivity? activity = null)
    {
        // The real assets: the house pictures are what a load looks for.
        var host = fx.NewGame(data, getPath: "", clock: clock, ads: true);
        if (activity != null)
            host.SetService<IDeviceBridge>(new FakeBridge(activity));
        BGMManager.Create(host);
        host.Step();
        return host;
    }

    /// <summary>
    /// Null means nothing is on show; the IsDestroyed filter keeps an interstitial closed earlier
    /// from counting.
    /// </summary>
    private static HouseInterstitial? Shown(GameHost host) => host.FindAll<HouseInterstitial>().FirstOrDefault(h => !h.IsDestroyed);

    /// <summary>
    /// Needs an interstitial on show. The extra 0.1 seconds carry the host past CloseDelay, before
    /// which Escape is ignored. The last run lets the next interstitial finish loading, so a later
    /// null from Shown is down to the pacing and not to a load in progress.
    /// </summary>
    private static void LoadAndClose(GameHost host)
    {
        var ad = Shown(host)!;
        host.RunSeconds(HouseInterstitial.CloseDelay + 0.1);
        host.Input.PressKey(Key.Escape);
        host.Step();
        Assert.True(ad.IsDestroyed);
        host.RunSeconds(OnlineSettings.Current.AdLoadSeconds + 0.1);
    }

    [Fact]
    public void Interstitials_are_at_least_300_seconds_apart_and_an_unfinished_load_is_skipped()
    {
        using var fx = new OnlineFixture(withService: false);
        var clock = new ManualWallClock(T0);
        var host = Game(fx, clock, Path.Combine(fx.Root, "install"));
        var gm = GameManager.Instance!;

        // Still loading: skipped, and the stored time stays as it was.
        gm.ShowInterstitialIfNeeded();
        Assert.Null(Shown(host));
        Assert.False(host.Prefs.HasKey("lastAdTime"));

        host.RunSeconds(OnlineSettings.Current.AdLoadSeconds + 0.1);
        gm.ShowInterstitialIfNeeded();
        Assert.NotNull(Shown(host));
        Assert.Equal(T0.ToUnixTimeSeconds().ToString(), host.Prefs.GetString("lastAdTime", ""));
        Assert.True(BGMManager.isSystemMute);
        LoadAndClose(host);
        Assert.False(BGMManager.isSystemMute);

        // The stored time is still T0, and the gap must be greater than 300: 200 and exactly 300
        // are refused, 301 passes. One assertion covers both refusals, since nothing closes an
        // interstitial between the two calls.
        clock.UtcNow = T0.AddSeconds(200);
        gm.ShowInterstitialIfNeeded();
        clock.UtcNow = T0.AddSeconds(300);
        gm.ShowInterstitialIfNeeded();
        Assert.Null(Shown(host));
        clock.UtcNow = T0.AddSeconds(301);
        gm.ShowInterstitialIfNeeded();
        Assert.NotNull(Shown(host));
    }

    [Fact]
    public void Leaving_two_battles_within_300_seconds_shows_one_interstitial_and_301_seconds_later_the_next()
    {
        using var fx = new OnlineFixture(withService: false);
        var clock = new ManualWallClock(T0);
        var host = Game(fx, clock, Path.Combine(fx.Root, "install"));
        GameSetup.RegisterScenes(host);
        host.RunSeconds(OnlineSettings.Current.AdLoadSeconds + 0.1);

        // Scene changes take effect in later frames, so frames run after the load, before
        // GameScene.Instance is used, and again after quitting, before the current scene is
        // checked. EnableQuit comes before QuitGameScene.
        void LeaveBattle()
        {
            Scenes.Load(GameScene.SceneName, new Dictionary<string, string> { ["dungeon"] = "1", ["floor"] = "1", ["stage"] = "1" });
            host.RunFrames(3);
            GameScene.Instance!.EnableQuit();
            GameScene.Instance.QuitGameScene();
            host.RunFrames(3);
            Assert.Equal(Quellbrook.Game.Catalogue.SceneNames.StageSelectScene, host.Scenes.CurrentScene);
        }

        LeaveBattle();
        Assert.NotNull(Shown(host));
        LoadAndClose(host);
        // A refused attempt must leave the stored T0 alone. If the one at 299 restarted the count,
        // 301 would be only 2 seconds later and the third battle would show nothing.
        clock.UtcNow = T0.AddSeconds(299);
        LeaveBattle();
        Assert.Null(Shown(host));
        Assert.Equal(T0.ToUnixTimeSeconds().ToString(), host.Prefs.GetString("lastAdTime", ""));
        clock.UtcNow = T0.AddSeconds(301);
        LeaveBattle();
        Assert.NotNull(Shown(host));
        Assert.Equal(T0.AddSeconds(301).ToUnixTimeSeconds().ToString(), host.Prefs.GetString("lastAdTime", ""));
    }

    /// <summary>
    /// The same limit as within one run: a gap of 300 is still too short, 301 is enough.
    /// </summary>
    [Theory]
    [InlineData(300, false)]
    [InlineData(301, true)]
    public void The_pacing_holds_across_a_restart(int later, bool shows)
    {
        using var fx = new OnlineFixture(withService: false);
        var data = Path.Combine(fx.Root, "install");
        var clock = new ManualWallClock(T0);
        var first = Game(fx, clock, data);
        first.RunSeconds(2);
        GameManager.Instance!.ShowInterstitialIfNeeded();
        Assert.NotNull(Shown(first));
        // Closes the log before a second host opens the same data folder. The interstitial itself
        // is still open, so the time the next start finds was stored on showing, not on closing.
        first.Log.Close();

        clock.UtcNow = T0.AddSeconds(later);
        var again = Game(fx, clock, data);
        var gm = GameManager.Instance!;
        // The step inside Game has started the new manager, which has read the stored time back by
        // now.
        Assert.Equal(T0.ToUnixTimeSeconds(), gm.lastInterstitialTime);
        again.RunSeconds(2);
        gm.ShowInterstitialIfNeeded();
        Assert.Equal(shows, Shown(again) != null);
    }

    [Fact]
    public void The_close_button_and_escape_work_only_after_three_seconds()
    {
        using var fx = new OnlineFixture(withService: false);
        var host = Game(fx, new ManualWallClock(T0), Path.Combine(fx.Root, "install"));
        host.RunSeconds(2);
        GameManager.Instance!.ShowInterstitialIfNeeded();
        var ad = Shown(host)!;
        Assert.False(ad.btn_close!.GameObject.ActiveSelf);
        // One second in, neither Escape nor a direct call to Close gets through, so the delay is
        // kept by Close itself and not just by the hidden button. The further 2.1 seconds bring
        // the total to 3.1, past the limit of three.
        host.RunSeconds(1);
        host.Input.PressKey(Key.Escape);
        host.Step();
        ad.Close();
        Assert.False(ad.IsDestroyed);
        host.RunSeconds(2.1);
        Assert.True(ad.btn_close.GameObject.ActiveSelf);
        ad.btn_close.onClick.Invoke();
        host.Step();
        Assert.True(ad.IsDestroyed);
    }

    [Fact]
    public void A_failed_load_is_never_shown_and_interstitials_can_be_turned_off()
    {
        using var fx = new OnlineFixture(withService: false);
        var clock = new ManualWallClock(T0);
        var host = fx.NewGame(getPath: "", clock: clock, ads: true);
        // Has to be set between NewGame and the first step, because that step starts the load that
        // should fail.
        OnlineSettings.Current.AdsFailLoads = true;
        host.Step();
        host.RunSeconds(5);
        var gm = GameManager.Instance!;
        Assert.True(gm.interstitial!.LoadFailed);
        gm.ShowInterstitialIfNeeded();
        Assert.Null(Shown(host));
        Assert.False(host.Prefs.HasKey("lastAdTime"));

        // With ads off the manager holds no interstitial at all, so ShowInterstitialIfNeeded has
        // to cope with null.
        var off = fx.NewGame(getPath: "", clock: clock, ads: false);
        off.Step();
        off.RunSeconds(5);
        GameManager.Instance!.ShowInterstitialIfNeeded();
        Assert.Null(GameManager.Instance.interstitial);
        Assert.Null(Shown(off));
    }

    /// <summary>
    /// Showing mutes the music whatever the ringer says; the ringer counts on closing, where 2
    /// lifts the mute and 1 or 0 keeps it.
    /// </summary>
    [Theory]
    [InlineData(2, false)]
    [InlineData(1, true)]
    [InlineData(0, true)]
    public void After_an_interstitial_the_ringer_decides_whether_the_music_comes_back(int ringer, bool staysMuted)
    {
        using var fx = new OnlineFixture(withService: false);
        var activity = new FakeActivity { RingerMode = ringer };
        var host = Game(fx, new ManualWallClock(T0), Path.Combine(fx.Root, "install"), activity);
        host.RunSeconds(2);
        GameManager.Instance!.ShowInterstitialIfNeeded();
        Assert.True(BGMManager.isSystemMute);
        LoadAndClose(host);
        Assert.Equal(staysMuted, BGMManager.isSystemMute);
        Assert.Contains(host.Log.Lines, l => l.Text == $"audio state:{ringer}");
        // Each getSystemService call must be matched by one release, however often the ringer was
        // read.
        Assert.Equal(activity.Calls.Count(c => c == "getSystemService"), activity.Released);
    }

    [Fact]
    public void Regaining_focus_reads_the_ringer_again()
    {
        using var fx = new OnlineFixture(withService: false);
        var activity = new FakeActivity { RingerMode = 0 };
        var host = Game(fx, new ManualWallClock(T0), Path.Combine(fx.Root, "install"), activity);
        Assert.True(BGMManager.isSystemMute);
        activity.RingerMode = 2;
        // Losing focus changes nothing: the ringer has already gone from 0 to 2, yet the mute
        // holds until focus returns.
        host.SetApplicationFocus(false);
        Assert.True(BGMManager.isSystemMute);
        host.SetApplicationFocus(true);
        Assert.False(BGMManager.isSystemMute);
    }

    [Fact]
    public void Start_up_contacts_the_service_once_prepares_an_interstitial_and_the_account_handle()
    {
        using var fx = new OnlineFixture(withService: false);
        var host = fx.NewGame(getPath: "http://127.0.0.1:9/quellbrook/get.php", ads: true);
        var sent = new List<string>();
        // Hooked up before the first step, since that is when the start-up request goes out and
        // the account handle appears.
        host.State<WebRequests>().Sending += sent.Add;
        var gm = GameManager.Instance!;
        Assert.Null(gm.auth);
        host.Step();
        Assert.Single(sent);
        Assert.Contains("?a=n&c=", sent[0]);
        Assert.True(MobileAds.IsInitialized);
        Assert.True(gm.interstitial!.IsLoading);
        Assert.NotNull(gm.auth);
        // Thirty more frames must not send the request again.
        host.RunFrames(30);
        Assert.Single(sent);
    }

    /// <summary>
    /// The code is the region after the underscore in lower case, not the language: pt_BR@euro
    /// gives br. A value without a region, such as en or C, gives nothing, so an LC_ALL of C falls
    /// through to LANG and fr_CA.UTF-8 yields ca; with neither usable the result is un. The lookup
    /// is passed in, so the test leaves the real environment alone.
    /// </summary>
    [Theory]
    [InlineData("de_DE.UTF-8", null, "de")]
    [InlineData("C.UTF-8", null, "un")]
    [InlineData("en", null, "un")]
    [InlineData(null, null, "un")]
    [InlineData("pt_BR@euro", null, "br")]
    [InlineData("C", "fr_CA.UTF-8", "ca")]
    public void The_country_code_comes_from_the_locale_or_is_un(string? lcAll, string? lang, string code) =>
        Assert.Equal(code, GameManager.LocaleCodeOf(v => v switch { "LC_ALL" => lcAll, "LANG" => lang, _ => null }));

    [Fact]
    public void One_manager_per_host_and_its_interstitial_goes_with_it()
    {
        using var fx = new OnlineFixture(withService: false);
        var host = fx.NewGame(getPath: "", ads: true);
        host.Step();
        var gm = GameManager.Instance!;
        Assert.Same(gm, GameManager.Create(host));
        // A second manager added by hand, bypassing Create, has to remove itself on its first step
        // and leave Instance as it was.
        var stray = host.CreateObject("Later").AddComponent<GameManager>();
        host.Step();
        Assert.True(stray.IsDestroyed);
        Assert.Same(gm, GameManager.Instance);

        var ad = gm.interstitial!;
        // The interstitial must go with the manager's object, or it would outlive its owner.
        host.Destroy(gm.GameObject);
        host.Step();
        Assert.True(ad.IsDestroyed);
    }
}

public class InterstitialOverScreenTests
{
    [Fact]
    public void Escape_under_a_fresh_interstitial_leaves_the_screen_behind_where_it_is()
    {
        using var fx = new OnlineFixture(withService: false);
        var host = fx.NewGame(getPath: "", clock: new ManualWallClock(DateTimeOffset.UnixEpoch.AddYears(50)), ads: true);
        GameSetup.RegisterScenes(host);
        GameSetup.OpenFirstScene(host, Quellbrook.Game.Catalogue.SceneNames.RankingScene, null);
        host.Step();
        host.RunSeconds(2);
        GameManager.Instance!.ShowInterstitialIfNeeded();
        Assert.True(HouseInterstitial.IsShowing(host));
        // Pressed within the close delay, the key must neither close the interstitial nor reach
        // the ranking screen below. The second step gives a scene change asked for in the first
        // one time to show up.
        host.Input.PressKey(Key.Escape);
        host.Step();
        host.Step();
        Assert.Equal(Quellbrook.Game.Catalogue.SceneNames.RankingScene, host.Scenes.CurrentScene);
        Assert.Null(host.Scenes.PendingScene);
        Assert.True(HouseInterstitial.IsShowing(host));
    }
}
