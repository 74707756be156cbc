namespace Quellbrook.Game.Mobile;

/// <summary>How the house ad provider behaves for one game: how long a load takes, and whether loads fail.</summary>
public sealed class AdNetwork
{
    /// <summary>Every interstitial load fails (tests of the no-ad path).</summary>
    public bool FailLoads;

    /// <summary>How long an interstitial takes to load.</summary>
    public float LoadSeconds = 1.5f;
}
