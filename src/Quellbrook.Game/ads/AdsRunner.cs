using Quellbrook.Engine;

namespace Quellbrook.Game.Ads;

/// <summary>A surviving object whose delayed calls time the house provider's loads across scene changes.</summary>
internal sealed class AdsRunner : Component
{
    public static AdsRunner For(GameHost host)
    {
        var found = host.FindFirst<AdsRunner>();
        if (found != null && !found.IsDestroyed)
            return found;
        var obj = host.CreateObject("HouseAds");
        host.KeepAcrossScenes(obj);
        return obj.AddComponent<AdsRunner>();
    }
}
