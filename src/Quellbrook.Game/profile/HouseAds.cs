using Quellbrook.Engine;
using Quellbrook.Game.Mobile;

namespace Quellbrook.Game.Profile;

/// <summary>
/// The interstitials between plays: one loading or loaded at a time, shown when a battle is left and the last one
/// is more than <see cref="InterstitialPacingSeconds"/> ago (the time is kept in the profile, across restarts).
/// </summary>
public sealed class HouseAds
{
    /// <summary>Seconds that must pass between two interstitials, across restarts.</summary>
    public const long InterstitialPacingSeconds = 300;

    public const string AdAppId = "house";
    public const string InterstitialAdUnitId = "house-interstitial";

    private readonly PlayerProfile _profile;
    private readonly IWallClock _clock;
    private readonly OnlineSettings _settings;

    public HouseAds(PlayerProfile profile, IWallClock clock, OnlineSettings settings)
    {
        _profile = profile;
        _clock = clock;
        _settings = settings;
    }

    /// <summary>The interstitial loading or loaded; null before the first request and when interstitials are off.</summary>
    public InterstitialAd? interstitial;

    /// <summary>Raised when the player has closed a shown interstitial (the next one is already loading).</summary>
    public event Action? Closed;

    /// <summary>Raised just before an interstitial covers the screen: the music stops under it.</summary>
    public event Action? Showing;

    public void Start()
    {
        MobileAds.Initialize(AdAppId);
        RequestInterstitial();
    }

    /// <summary>The build allows interstitials and the player has not switched them off in the settings.</summary>
    public bool On => _settings.AdsEnabled && _profile.HouseAdsOn;

    public void RequestInterstitial()
    {
        if (!On)
            return;
        interstitial?.Destroy();
        interstitial = new InterstitialAd(InterstitialAdUnitId) { Network = _settings.AdNetwork };
        interstitial.OnAdClosed += HandleOnAdClosed;
        interstitial.LoadAd(new AdRequest.Builder().Build());
    }

    /// <summary>Shows an interstitial when one has loaded and the last one is more than 300 s ago.</summary>
    public void ShowInterstitialIfNeeded()
    {
        if (!On)
            return;
        // Switched back on in the settings: the first is loaded now, for the next time a battle is left.
        if (interstitial == null)
        {
            RequestInterstitial();
            return;
        }
        if (!interstitial.IsLoaded())
            return;
        var now = _clock.UtcNow.ToUnixTimeSeconds();
        if (now <= _profile.lastInterstitialTime + InterstitialPacingSeconds)
            return;
        Showing?.Invoke();
        _profile.RecordInterstitialShown(now);
        interstitial.Show();
    }

    public void HandleOnAdClosed(object? sender, EventArgs args)
    {
        RequestInterstitial();
        Closed?.Invoke();
    }

    public void Destroy()
    {
        interstitial?.Destroy();
        interstitial = null;
    }
}
