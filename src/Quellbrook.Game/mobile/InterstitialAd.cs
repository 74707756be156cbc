using Quellbrook.Engine;
using Quellbrook.Game.Ads;
using Quellbrook.Game.Catalogue;
using Quellbrook.Game.Core;

namespace Quellbrook.Game.Mobile;

/// <summary>
/// One full-screen interstitial of the house provider: it picks one of the house pictures, "loads" for a moment
/// (and fails when the picture is missing or the settings say loads fail), and shows a <see cref="HouseInterstitial"/>
/// overlay that raises <see cref="OnAdClosed"/> when the player closes it.
/// </summary>
public sealed class InterstitialAd
{
    private sealed class Rotation
    {
        public int next;
    }

    private readonly GameHost _host;
    private AdsRunner? _runner;
    private HouseInterstitial? _shown;

    public InterstitialAd(string adUnitId)
    {
        AdUnitId = adUnitId;
        _host = GameHost.Current ?? throw new InvalidOperationException("No host is running.");
    }

    public string AdUnitId { get; }

    /// <summary>How this ad loads; the provider's defaults unless the game hands its own.</summary>
    public AdNetwork Network { get; init; } = new();

    /// <summary>The promoted part of the game, once a load has picked it.</summary>
    public string? Promotion { get; private set; }

    public bool IsLoading { get; private set; }
    public bool LoadFailed { get; private set; }
    public bool IsDestroyed { get; private set; }

    private bool _loaded;

    public event EventHandler? OnAdClosed;

    public void LoadAd(AdRequest request)
    {
        if (IsDestroyed || IsLoading || _loaded)
            return;
        var rotation = HostState.Of<Rotation>();
        Promotion = AssetPaths.HouseAds[rotation.next++ % AssetPaths.HouseAds.Count];
        IsLoading = true;
        _runner = AdsRunner.For(_host);
        _runner.After(Math.Max(0f, Network.LoadSeconds), FinishLoad);
    }

    private void FinishLoad()
    {
        if (IsDestroyed)
            return;
        IsLoading = false;
        var picture = _host.Resources.LoadTexture(AssetPaths.HouseAd(Promotion!));
        if (Network.FailLoads || picture == null)
        {
            LoadFailed = true;
            _host.Log.Info($"interstitial {AdUnitId}: load failed");
            return;
        }
        _loaded = true;
    }

    public bool IsLoaded() => _loaded && !IsDestroyed;

    public void Show()
    {
        if (!IsLoaded() || _shown != null)
            return;
        _shown = HouseInterstitial.Open(_host, Promotion!, Close);
    }

    /// <summary>The overlay shown now, if any.</summary>
    public HouseInterstitial? Shown => _shown;

    private void Close()
    {
        _shown = null;
        _loaded = false;
        OnAdClosed?.Invoke(this, EventArgs.Empty);
    }

    public void Destroy()
    {
        IsDestroyed = true;
        _loaded = false;
        if (_shown != null && !_shown.IsDestroyed)
            _host.Destroy(_shown.GameObject);
        _shown = null;
    }
}
