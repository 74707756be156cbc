/*
 * Opens the settings screen through ScreenDriver to check the account row and the house-ads
 * switch, then uses a host from OnlineFixture to check that the switch decides whether an
 * interstitial appears. The screen and the manager are reached through static Instance members, so
 * each test reads them only after starting its own host. The test of the stored switch runs two
 * hosts in turn on one data directory: the first changes the setting, the second has to find it
 * there.
 */
using Quellbrook.Engine;
using Quellbrook.Game.Ads;
using Quellbrook.Game.Catalogue;
using Quellbrook.Game.Profile;
using Quellbrook.Game.Screens;
using Quellbrook.Game.Tests.Online;
using Quellbrook.Game.UI;

namespace Quellbrook.Game.Tests.Screens;

/// <summary>The settings' account row and the switch for the house interstitials.</summary>
public class SettingsAccountAndAdsTests
{
    [Theory]
    [InlineData("", "Not signed in")]
    [InlineData("mira@example.org", "Signed in as mira@example.org")]
    public void Sign_out_is_offered_only_while_signed_in(string email, string line)
    {
        var screen = new ScreenDriver(SceneNames.SettingScene, prefs =>
        {
            prefs.SetString("userName", "Mira");
            prefs.SetString("userEmail", email);
        });
        var settings = SettingScene.Instance!;
        Assert.Equal(line, settings.text_account!.text);
        Assert.Equal(email.Length > 0, settings.btn_logout!.GameObject.ActiveInHierarchy);
        screen.Host.Log.Close();
    }

    [Fact]
    public void The_ads_switch_is_kept_in_the_profile()
    {
        var data = Directory.CreateTempSubdirectory("qb-ads-switch-").FullName;
        try
        {
            var screen = new ScreenDriver(SceneNames.SettingScene, dataDirectory: data);
            var settings = SettingScene.Instance!;
            Assert.True(settings.adsSwitch!.isOn);
            screen.Press(settings.adsSwitch.GameObject);
            Assert.False(settings.adsSwitch.isOn);
            Assert.False(GameManager.Instance!.Profile.HouseAdsOn);
            // The first host's log is closed before a second host starts on the same folder.
            screen.Host.Log.Close();

            var again = new ScreenDriver(SceneNames.SettingScene, dataDirectory: data);
            Assert.False(SettingScene.Instance!.adsSwitch!.isOn);
            // The fallback is 1, so a missing key would fail here: the 0 must have been stored by
            // the first host.
            Assert.Equal(0, again.Host.Prefs.GetInt(PlayerProfile.HouseAdsKey, 1));
            again.Host.Log.Close();
        }
        finally
        {
            Directory.Delete(data, recursive: true);
        }
    }

    [Fact]
    public void Switched_off_no_interstitial_is_shown_and_switched_on_again_the_next_one_is()
    {
        using var fx = new OnlineFixture(withService: false);
        var clock = new ManualWallClock(new DateTimeOffset(2026, 3, 1, 12, 0, 0, TimeSpan.Zero));
        var host = fx.NewGame(Path.Combine(fx.Root, "ads"), getPath: "", clock: clock, ads: true);
        BGMManager.Create(host);
        host.Step();
        var gm = GameManager.Instance!;
        HouseInterstitial? Shown() => host.FindAll<HouseInterstitial>().FirstOrDefault(h => !h.IsDestroyed);

        gm.Profile.HouseAdsOn = false;
        // Waits 0.1 s beyond the load time, so an ad that is merely still loading cannot explain
        // the empty result.
        host.RunSeconds(OnlineSettings.Current.AdLoadSeconds + 0.1);
        gm.ShowInterstitialIfNeeded();
        Assert.Null(Shown());
        Assert.False(host.Prefs.HasKey("lastAdTime"));

        gm.Profile.HouseAdsOn = true;
        gm.ShowInterstitialIfNeeded();
        // The call just before this follows the switch at once; the load time then passes, and the
        // second call has to show the ad.
        host.RunSeconds(OnlineSettings.Current.AdLoadSeconds + 0.1);
        gm.ShowInterstitialIfNeeded();
        Assert.NotNull(Shown());
    }
}
