using Quellbrook.Engine;
using Quellbrook.Game.Battle;

namespace Quellbrook.Game.Field;

/// <summary>
/// A component on one battle's field: the battle screen makes it with the battle and itself handed over, so it never
/// looks either up. <see cref="Scene"/> is none once the screen is gone.
/// </summary>
public abstract class FieldPiece : Component
{
    public BattleState? battleState;
    public IFieldScene? view;

    /// <summary>The battle this piece belongs to; a piece made without one is a mistake.</summary>
    public BattleState Battle => battleState ?? throw new InvalidOperationException($"{GetType().Name} was made without a battle.");

    /// <summary>The battle screen while it is open, as the field sees it.</summary>
    public IFieldScene? Scene => view is { IsDestroyed: false } v ? v : null;
}
