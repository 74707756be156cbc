using Quellbrook.Contracts.Levels;

namespace Quellbrook.Game.Screens.Editor;

/// <summary>
/// Plays a stage in the background before it is shared. Playing needs every screen of the game, and those sit
/// above the editor, so the game's setup hands one in when it registers the editor's screens.
/// </summary>
public interface IStageCheck
{
    /// <summary>The runs side by side, each on a host of its own.</summary>
    Task<StageVerdict> PlayAllAsync(CustomLevel level, CancellationToken ct);

    /// <summary>The verdict when the runs did not finish (cancelled or failed).</summary>
    StageVerdict Unfinished { get; }
}
