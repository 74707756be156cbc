namespace Quellbrook.Game.Screens.Editor;

/// <summary>What a press on the grid does.</summary>
public enum EditorTool
{
    /// <summary>A numbered brick (1 to 5 hits); the wheel changes the number.</summary>
    Brick,
    Unbreakable,
    ItemSpot,
    Thorns,
    Tombs,

    /// <summary>An empty cell of the wall.</summary>
    Empty,

    /// <summary>Places the monster set up in the monster row; a press on a monster selects it.</summary>
    Monster,

    /// <summary>Removes the monster at the cell, or else the brick.</summary>
    Erase,
}
