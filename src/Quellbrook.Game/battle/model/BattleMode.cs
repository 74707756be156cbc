namespace Quellbrook.Game.Battle;

/// <summary>What a battle screen plays; the numbers are the documented values of <c>GameScene.gameMode</c>,
/// and the practice room's comes after them.</summary>
public enum BattleMode
{
    /// <summary>The three battles of one stage of the campaign.</summary>
    Stage = 0,

    /// <summary>One battle on a hunt map.</summary>
    Hunt = 1,

    /// <summary>The unlimited challenge: one endless battle.</summary>
    Unlimited = 2,

    /// <summary>The practice room: one harmless monster, balls that never run out, nothing recorded.</summary>
    Practice = 3,
}
