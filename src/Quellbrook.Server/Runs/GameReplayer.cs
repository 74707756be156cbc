namespace Quellbrook.Server.Runs;

/// <summary>The game's headless re-simulation, as the service's replayer.</summary>
public static class GameReplayer
{
    public static IRunReplayer Create() =>
        throw new NotSupportedException("the game's headless replay entry is not wired into the service yet");
}
