using System.Globalization;
using Quellbrook.Engine;
using Quellbrook.Game.Mobile;

namespace Quellbrook.Game.Profile;

// Start-up, focus and interstitials of the app's one GameManager.
public partial class GameManager : IApplicationFocusHandler
{
    /// <summary>Seconds that must pass between two interstitials, across restarts.</summary>
    public const long InterstitialPacingSeconds = HouseAds.InterstitialPacingSeconds;

    public const string AdAppId = HouseAds.AdAppId;
    public const string InterstitialAdUnitId = HouseAds.InterstitialAdUnitId;

    /// <summary>
    /// The system wants sound off (true: the phone's ringer is silent, or an interstitial covers the screen) or back
    /// on; the music player follows it.
    /// </summary>
    public event Action<bool>? SystemMuteRequested;

    /// <summary>The host's current activity on a mobile host; null on the desktop.</summary>
    public IJavaObject? activity;

    /// <summary>The interstitial loading or loaded; null before the first request and when interstitials are off.</summary>
    public InterstitialAd? interstitial => Ads.interstitial;

    protected override void Start()
    {
        // The profile was loaded when the instance was made (steps 3 and 5 of the start-up).
        activity = Host.GetService<IDeviceBridge>()?.GetCurrentActivity();
        ApplyRingerMode();
        if (user_id <= 0)
            CreateNewUser();
        else
            CheckIn();
        Ads.Start();
        Accounts.Start(Host, OnlineSettings.Current);
    }

    private HouseAds NewAds()
    {
        var ads = new HouseAds(Profile, Host.WallClock, OnlineSettings.Current);
        ads.Closed += AfterInterstitial;
        ads.Showing += () => SystemMuteRequested?.Invoke(true);
        return ads;
    }

    public void OnApplicationFocus(bool hasFocus)
    {
        if (hasFocus)
            ApplyRingerMode();
    }

    // The phone's ringer decides the system mute; a host without an activity leaves the mute alone.
    private void ApplyRingerMode()
    {
        if (activity == null)
            return;
        using var audio = activity.Call<IJavaObject>("getSystemService", "audio");
        if (audio == null)
            return;
        var mode = audio.Call<int>("getRingerMode");
        Host.Log.Info("audio state:" + mode.ToString(CultureInfo.InvariantCulture));
        SystemMuteRequested?.Invoke(mode <= 1);
    }

    public void RequestInterstitial() => Ads.RequestInterstitial();

    /// <summary>Shows an interstitial when one has loaded and the last one is more than 300 s ago.</summary>
    public void ShowInterstitialIfNeeded() => Ads.ShowInterstitialIfNeeded();

    public void HandleOnAdClosed(object? sender, EventArgs args) => Ads.HandleOnAdClosed(sender, args);

    private void AfterInterstitial()
    {
        if (activity != null)
            ApplyRingerMode();
        else
            // Without a ringer to read, the mute this interstitial set is lifted again.
            SystemMuteRequested?.Invoke(false);
    }
}
