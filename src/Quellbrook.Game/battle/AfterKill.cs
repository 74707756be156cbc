namespace Quellbrook.Game.Battle;

/// <summary>What follows a kill in the flow of a battle.</summary>
public enum AfterKill
{
    /// <summary>The mission was done already: nothing was counted.</summary>
    Nothing,

    /// <summary>Counted; the queue is spent.</summary>
    Counted,

    /// <summary>Counted; the next monster of the queue comes.</summary>
    QueuedMonster,

    /// <summary>Counted in the unlimited challenge: a random monster comes.</summary>
    RandomMonster,
}
