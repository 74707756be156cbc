using Quellbrook.Engine;

namespace Quellbrook.Game.Battle;

/// <summary>Returns a floating number to its pool when its animation ends, by hiding it.</summary>
public class JewelEfx : Component
{
    public void OnStateExit() => GameObject.SetActive(false);
}
