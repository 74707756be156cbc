using System.Numerics;
using Quellbrook.Engine;

namespace Quellbrook.Game.Field;

/// <summary>A soft dark spot on the floor under the ball: seen from above, it tells how high and how deep the ball is.</summary>
public class BallShadow : Component
{
    public GameObject? ball;

    protected override void Update()
    {
        if (ball == null || !ball.IsAlive)
            return;
        var p = ball.Position;
        var r = ball.LossyScale.X;
        // The spot shrinks and fades as the ball rises, but stays dark enough to read on the lightest floor: it is
        // what tells how deep a ball high in the box is.
        var k = Math.Clamp(1f - p.Y / 160f, 0.55f, 1f);
        GameObject.Position = new Vector3(p.X, 0.3f, p.Z);
        GameObject.Rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitX, MathF.PI / 2);
        GameObject.LocalScale = new Vector3(r * 2.2f * k, r * 2.2f * k, 1) / ball.LossyScale;
        var sprite = GetComponent<SpriteRenderer>();
        if (sprite != null)
            sprite.color = new Color(0, 0, 0, MathF.Min(1f, 1.1f * k));
    }
}
