namespace Quellbrook.Game.Screens.Editor;

/// <summary>What the background check found: how many runs the autoplayer cleared, and that said in words (English, for the log).</summary>
public readonly record struct StageVerdict(int Cleared, string Text)
{
    /// <summary>How many runs were played, for saying the verdict in the player's language.</summary>
    public int Runs { get; init; }
}
