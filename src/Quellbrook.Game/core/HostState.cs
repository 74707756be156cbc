using Quellbrook.Engine;

namespace Quellbrook.Game.Core;

/// <summary>
/// Where the game's static accessors keep what they remember: one instance of each state class per host, so that
/// two hosts in one process never share a battle, a profile or a scene parameter. Only the accessors that keep a
/// documented static name come through here; everything else is handed its owner.
/// </summary>
internal static class HostState
{
    /// <summary>The current host's <typeparamref name="T"/>; without a current host this is a mistake and throws.</summary>
    public static T Of<T>() where T : class, new()
    {
        var host = GameHost.Current
            ?? throw new InvalidOperationException($"{typeof(T).Name} was asked for with no host running on this thread: open a GameHost (or make one current) first.");
        return host.State<T>();
    }
}
