using Quellbrook.Game.Field;

namespace Quellbrook.Game.Battle;

/// <summary>
/// A component of one battle that works with the whole battle screen (its aids, its players, its widgets), not only
/// with what the field's pieces see of it.
/// </summary>
public abstract class BattlePiece : FieldPiece
{
    /// <summary>The battle screen while it is open.</summary>
    public new GameScene? Scene => base.Scene as GameScene;
}
