using System.Numerics;
using Quellbrook.Engine;

namespace Quellbrook.Game.Field;

/// <summary>A surface that scrolls through ten rows of its texture, one every tenth of a second.</summary>
public class ElectricWall : Component
{
    public GameObject? m;
    public int index;

    protected override void Start() => m = GameObject;

    protected override void Update()
    {
        var a = (int)(Time.time * 10) % 10;
        if (a == index || m == null)
            return;
        index = a;
        FieldLook.SetTextureOffset(m, new Vector2(0, a / 10f));
    }
}
