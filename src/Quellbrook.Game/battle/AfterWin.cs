namespace Quellbrook.Game.Battle;

/// <summary>What follows a won battle.</summary>
public enum AfterWin
{
    /// <summary>Another battle of the stage follows.</summary>
    NextBattle,

    /// <summary>The stage is cleared.</summary>
    StageCleared,

    /// <summary>The hunt is cleared.</summary>
    HuntCleared,
}
