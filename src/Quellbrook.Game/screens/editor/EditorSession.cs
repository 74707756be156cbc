using Quellbrook.Game.Core;

namespace Quellbrook.Game.Screens.Editor;

/// <summary>
/// The editor's work between screens, kept by the host: a play-test leaves the editor and comes back to the
/// same stage, battle, tool and history.
/// </summary>
public sealed class EditorSession
{
    /// <summary>The stage name a play-test runs under; no file can have it, so it never reads one.</summary>
    public const string PlayTestName = "~play-test";

    public EditorDocument? document;
    public int battle;
    public EditorTool tool = EditorTool.Brick;
    public int brickNumber = 1;
    public Contracts.Levels.BattleTarget monster = new() { Kind = 1002, SpawnAtStart = true, Type = 'n' };

    public static EditorSession Current => HostState.Of<EditorSession>();
}
