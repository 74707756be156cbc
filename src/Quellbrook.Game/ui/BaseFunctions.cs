using Quellbrook.Engine;

namespace Quellbrook.Game.UI;

/// <summary>Lets a button or an animation event remove the object it sits on.</summary>
public class BaseFunctions : Component
{
    public void DestroySelf() => Destroy(GameObject);
}
