using Quellbrook.Engine;

namespace Quellbrook.Game;

/// <summary>
/// Where the game's static accessors keep what they remember: one instance of each state class per host, so that
/// two hosts in one process never share a battle, a profile or a scene parameter. Code that runs without a host
/// (a rule checked on its own) gets a state of its thread.
/// </summary>
internal static class HostState
{
    public static T Of<T>() where T : class, new()
    {
        var host = GameHost.Current;
        if (host == null)
            return Cache<T>.NoHost ??= new T();
        if (!ReferenceEquals(Cache<T>.Host, host))
        {
            Cache<T>.Host = host;
            Cache<T>.Value = host.State<T>();
        }
        return Cache<T>.Value!;
    }

    // The last lookup per thread: the accessors are read many times a frame.
    private static class Cache<T> where T : class
    {
        [ThreadStatic] public static GameHost? Host;
        [ThreadStatic] public static T? Value;
        [ThreadStatic] public static T? NoHost;
    }
}
