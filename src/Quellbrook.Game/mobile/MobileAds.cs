using Quellbrook.Game.Core;

namespace Quellbrook.Game.Mobile;

/// <summary>The advertising provider's entry point. This build's provider is the house one: no network, no SDK.</summary>
public static class MobileAds
{
    private sealed class State
    {
        public string? appId;
    }

    public static bool IsInitialized => HostState.Of<State>().appId != null;

    public static void Initialize(string appId) => HostState.Of<State>().appId = appId;
}
