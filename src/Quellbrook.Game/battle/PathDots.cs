using System.Numerics;
using Quellbrook.Engine;

namespace Quellbrook.Game.Battle;

/// <summary>The dotted flights of the launch aim and the swing guide: their pictures, and where their dots go.</summary>
public static class PathDots
{
    /// <summary>A flat picture of the given size under <paramref name="parent"/>, drawn over the box unless <paramref name="onTop"/> is false.</summary>
    public static GameObject Flat(GameHost host, string name, GameObject parent, float scale, Texture? texture, Color color, int order, bool onTop = true)
    {
        var obj = host.CreateObject(name, parent);
        obj.LocalScale = new Vector3(scale, scale, 1);
        var sprite = obj.AddComponent<SpriteRenderer>();
        sprite.texture = texture;
        sprite.size = Vector2.One;
        sprite.color = color;
        sprite.sortingOrder = order;
        // A marker low over the floor or behind a monster still reads whole.
        sprite.onTop = onTop;
        return obj;
    }

    /// <summary>Where a flight's dots go, at even steps along the path, the last a little short of its end: fills <paramref name="dots"/> from the start along <paramref name="path"/> and returns how many it
    /// placed; a path too short (or empty) for all of them leaves the rest to the caller.</summary>
    public static int Spread(IReadOnlyList<Vector3> path, Span<Vector3> dots)
    {
        var total = 0f;
        for (var i = 1; i < path.Count; i++)
            total += Vector3.Distance(path[i - 1], path[i]);
        var step = total / (dots.Length + 1);
        var next = step;
        var walked = 0f;
        var k = 0;
        for (var i = 1; i < path.Count && k < dots.Length; i++)
        {
            var a = path[i - 1];
            var b = path[i];
            var len = Vector3.Distance(a, b);
            while (k < dots.Length && walked + len >= next)
            {
                var f = len > 0 ? (next - walked) / len : 0;
                dots[k++] = Vector3.Lerp(a, b, f);
                next += step;
            }
            walked += len;
        }
        return k;
    }
}
