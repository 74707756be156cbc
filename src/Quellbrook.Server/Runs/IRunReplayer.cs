using Quellbrook.Contracts.Replays;

namespace Quellbrook.Server.Runs;

/// <summary>The game's own rules, as the service uses them: play a replay headless from its seed and inputs.</summary>
public interface IRunReplayer
{
    /// <summary>The game version whose rules this replayer plays; a replay of another version cannot be checked.</summary>
    string GameVersion { get; }

    /// <summary>The outcome the rules give the replay's inputs. Throws only on a fault of the rules themselves.</summary>
    ReplayOutcome Play(ReplayDocument replay);
}
