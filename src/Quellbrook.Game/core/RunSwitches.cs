namespace Quellbrook.Game.Core;

/// <summary>
/// How this run of the game was started, kept per host: set by the desktop, the checks or a test through
/// <c>GameSetup</c>, and read by the pieces below it that behave differently when the game plays itself.
/// </summary>
public static class RunSwitches
{
    /// <summary>
    /// A notice the desktop has for the player about where this run's profile lives (a temporary one that is not
    /// kept); shown as a toast when the game manager starts. Null when there is nothing to tell.
    /// </summary>
    public static string? ProfileNotice
    {
        get => HostState.Of<Flags>().profileNotice;
        set => HostState.Of<Flags>().profileNotice = value;
    }

    /// <summary>The game plays itself (attract mode, level checks): battles get an autoplayer.</summary>
    public static bool Autoplay
    {
        get => HostState.Of<Flags>().autoplay;
        set => HostState.Of<Flags>().autoplay = value;
    }

    /// <summary>
    /// A person plays (not the autoplayer, attract mode or a script): battles may coach a new player. Off unless the
    /// desktop turns it on, so scripted runs and checks see the battle exactly as recorded.
    /// </summary>
    public static bool Coaching
    {
        get => HostState.Of<Flags>().coaching;
        set => HostState.Of<Flags>().coaching = value;
    }

    /// <summary>
    /// The host plays a replay: what the battle would earn, send or teach is left out (no stars, jewels or progress
    /// kept, no score sent, no hints, no advertisement).
    /// </summary>
    public static bool Replay
    {
        get => HostState.Of<Flags>().replay;
        set => HostState.Of<Flags>().replay = value;
    }

    private sealed class Flags
    {
        public bool replay;
        public bool autoplay;
        public bool coaching;
        public string? profileNotice;
    }
}
