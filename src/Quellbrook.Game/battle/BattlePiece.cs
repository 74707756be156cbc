using Quellbrook.Engine;

namespace Quellbrook.Game.Battle;

/// <summary>
/// A component that belongs to one battle: the battle screen makes it with the battle and the screen handed over,
/// so it never looks either up. <see cref="Scene"/> is none once the screen is gone.
/// </summary>
public abstract class BattlePiece : Component
{
    public BattleState? battleState;
    public GameScene? view;

    /// <summary>The battle this piece belongs to; a piece made without one is a mistake.</summary>
    public BattleState Battle => battleState ?? throw new InvalidOperationException($"{GetType().Name} was made without a battle.");

    /// <summary>The battle screen while it is open.</summary>
    public GameScene? Scene => view is { IsDestroyed: false } v ? v : null;
}
