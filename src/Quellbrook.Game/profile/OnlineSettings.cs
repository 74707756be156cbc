using Quellbrook.Contracts.Service;

using Quellbrook.Game.Core;
using Quellbrook.Game.Mobile;

namespace Quellbrook.Game.Profile;

/// <summary>
/// Where the game's online parts are and how they behave: set by the desktop from its settings (or by a test)
/// before the first screen opens. Kept per host, so two hosts can talk to two services.
/// </summary>
public sealed class OnlineSettings
{
    public static OnlineSettings Current => HostState.Of<OnlineSettings>();

    /// <summary>The game service's endpoint, ending in "/quellbrook/get.php"; empty when there is none.</summary>
    public string GetPath = "";

    /// <summary>The account API's base address; empty when there is none.</summary>
    public string AccountsUrl = "";

    /// <summary>
    /// The shared levels, "…/quellbrook/levels" beside the account API; empty when the game has no service. Kept
    /// here, with the addresses, so the battle (a shared level's clear) and the editor's screens read one place.
    /// </summary>
    public string LevelsUrl
    {
        get
        {
            var accounts = AccountsUrl.TrimEnd('/');
            if (accounts.Length == 0)
                return "";
            var cut = accounts.LastIndexOf('/');
            return cut < 0 ? "" : accounts[..cut] + "/levels";
        }
    }

    /// <summary>Where the request key takes its 3 characters from the password (shared with the service).</summary>
    public int KeyPasswordOffset = RequestKey.DefaultPasswordOffset;

    /// <summary>Where the request key takes its 10 characters from the digest's hexadecimal text (shared with the service).</summary>
    public int KeyDigestOffset = RequestKey.DefaultDigestOffset;

    /// <summary>House interstitials between plays; on unless the player's build turns them off.</summary>
    public bool AdsEnabled = true;

    /// <summary>How the ad provider loads: the interstitials this game requests read it.</summary>
    public readonly AdNetwork AdNetwork = new();

    /// <summary>Every interstitial load fails (tests of the no-ad path).</summary>
    public bool AdsFailLoads
    {
        get => AdNetwork.FailLoads;
        set => AdNetwork.FailLoads = value;
    }

    /// <summary>How long an interstitial takes to load.</summary>
    public float AdLoadSeconds
    {
        get => AdNetwork.LoadSeconds;
        set => AdNetwork.LoadSeconds = value;
    }
}
