/*
 * Runs an action after a delay on one object kept across scene changes, so a load begun in one
 * scene can finish in the next.
 */
using System.Collections;
using Quellbrook.Engine;

namespace Quellbrook.Game.Mobile;

/// <summary>A surviving object whose delayed calls time the house provider's loads across scene changes.</summary>
internal sealed class AdsRunner : Component
{
    public static AdsRunner For(GameHost host)
    {
        var found = host.FindFirst<AdsRunner>();
        // Reusing a living runner keeps repeated loads from piling up objects.
        if (found != null && !found.IsDestroyed)
            return found;
        var obj = host.CreateObject("HouseAds");
        host.KeepAcrossScenes(obj);
        return obj.AddComponent<AdsRunner>();
    }

    public void After(float seconds, Action action) => StartCoroutine(Wait(seconds, action));

    private static IEnumerator Wait(float seconds, Action action)
    {
        yield return new WaitForSeconds(seconds);
        action();
    }
}
