using System.Numerics;
using Quellbrook.Engine;
using Quellbrook.Game.UI;

namespace Quellbrook.Game.Battle;

/// <summary>A pooled ring that flashes where a ball touches a brick or a target; its parent carries position and scale.</summary>
public class EfxBounce : BattlePiece
{
    public Animator? anim;

    protected override void Awake() => anim = GetComponent<Animator>();

    public void Show(Vector3 pos, float size, bool light, Color color)
    {
        var sprite = GetComponent<SpriteRenderer>();
        if (sprite != null)
            sprite.color = color;
        var holder = GameObject.Parent ?? GameObject;
        holder.LocalScale = new Vector3(size, size, 1);
        holder.Position = pos;
        Look.Play(GameObject, light ? "Expand_l" : "Expand");
        CancelInvoke(nameof(ReturnEfx));
        Invoke(ReturnEfx, 0.5f);
    }

    public void ReturnEfx() => Scene?.ReuseEfxBounce(this);
}
