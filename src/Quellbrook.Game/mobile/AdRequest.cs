namespace Quellbrook.Game.Mobile;

/// <summary>What an interstitial load asks for; the house provider needs nothing beyond the default.</summary>
public sealed class AdRequest
{
    public sealed class Builder
    {
        public AdRequest Build() => new();
    }
}
