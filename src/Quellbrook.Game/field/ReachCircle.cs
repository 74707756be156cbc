using System.Numerics;
using Quellbrook.Engine;

namespace Quellbrook.Game.Field;

/// <summary>
/// The ring around a glowing ball as wide as a swing reaches: the ball's own scale grows and shrinks with its size, the
/// reach does not, so the ring keeps its size in the world.
/// </summary>
public class ReachCircle : Component
{
    /// <summary>Its width over the reach's: the dark rim under the ring is drawn a little wider.</summary>
    public float widthOverReach = 1f;

    protected override void Update()
    {
        var parent = GameObject.Parent;
        if (parent == null)
            return;
        var s = parent.LossyScale;
        if (s.X <= 0 || s.Y <= 0)
            return;
        var d = 2 * FieldBox.SwingReach * widthOverReach;
        GameObject.LocalScale = new Vector3(d / s.X, d / s.Y, 1);
        GameObject.LocalPosition = new Vector3(0, 0, -0.4f / MathF.Max(s.Z, 1e-3f));
    }
}
