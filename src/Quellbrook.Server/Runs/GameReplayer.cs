using System.Reflection;
using Quellbrook.Contracts.Replays;
using Quellbrook.Game;

namespace Quellbrook.Server.Runs;

/// <summary>
/// The game's own headless re-simulation (<see cref="ReplayCheck"/>) as the service's replayer: the same code the
/// game plays with, so a replay verifies exactly when the game plays it to its claim. It reads the game's assets
/// (the challenge's levels) from QUELLBROOK_ASSETS or the nearest "assets" folder above the program, as the game does.
/// </summary>
public sealed class GameReplayer : IRunReplayer
{
    public static IRunReplayer Create() => new GameReplayer();

    /// <summary>The version the game writes into its replays: the release number without the build's suffix.</summary>
    public static string Version { get; } =
        typeof(ReplayCheck).Assembly.GetCustomAttribute<AssemblyInformationalVersionAttribute>()?.InformationalVersion.Split('+')[0] ?? "unknown";

    public string GameVersion => Version;

    public ReplayOutcome Play(ReplayDocument replay) => ReplayCheck.Run(replay);
}
