/*
 * Holds one property's keys sorted by time and blends between them. Key inserts in order, and
 * Evaluate and EndTime rely on that order. Values are stored as Vector4 whatever the property, and
 * the reader picks the components it needs.
 */
using System.Numerics;

namespace Quellbrook.Engine;

/// <summary>Keys of one property of one object (a child path from the animated object, "" for itself).</summary>
public sealed class AnimationTrack
{
    private readonly List<(float Time, Vector4 Value, Ease Ease)> _keys = new();

    internal AnimationTrack(AnimatedProperty property, string path)
    {
        Property = property;
        Path = path;
    }

    public AnimatedProperty Property { get; }
    public string Path { get; }

    /// <summary>A key; <paramref name="ease"/> shapes the way from the previous key to this one.</summary>
    public AnimationTrack Key(float time, Vector4 value, Ease ease = Ease.Linear)
    {
        // A key goes before the first later one, so keys with equal times keep the order they were
        // added in.
        var i = _keys.FindIndex(k => k.Time > time);
        _keys.Insert(i < 0 ? _keys.Count : i, (time, value, ease));
        return this;
    }

    /// <summary>
    /// Filling all four components lets one number serve properties read from X as well as from W.
    /// </summary>
    public AnimationTrack Key(float time, float value, Ease ease = Ease.Linear) => Key(time, new Vector4(value, value, value, value), ease);

    public AnimationTrack Key(float time, Vector3 value, Ease ease = Ease.Linear) => Key(time, new Vector4(value, 0), ease);

    public AnimationTrack Key(float time, Color value, Ease ease = Ease.Linear) => Key(time, new Vector4(value.R, value.G, value.B, value.A), ease);

    public float EndTime => _keys.Count == 0 ? 0 : _keys[^1].Time;

    public Vector4 Evaluate(float t)
    {
        if (_keys.Count == 0)
            return Vector4.Zero;
        // The first value also holds before its time, so a track with a single key answers that
        // value at any time.
        if (t <= _keys[0].Time)
            return _keys[0].Value;
        for (var i = 1; i < _keys.Count; i++)
        {
            var (t1, v1, ease) = _keys[i];
            // With two keys at 0.3, time 0.3 gives the first one's value and anything later starts
            // from the second: a jump.
            if (t > t1)
                continue;
            var (t0, v0, _) = _keys[i - 1];
            var u = t1 <= t0 ? 1f : (t - t0) / (t1 - t0);
            return u >= 1f ? v1 : Vector4.Lerp(v0, v1, Shape(ease, u));
        }
        return _keys[^1].Value;
    }

    /// <summary>
    /// OutBack passes 1 on the way (about 1.09 at u = 0.5), and Lerp carries the value beyond the
    /// key. Step stays at 0, holding the previous value until Evaluate returns the new one at u =
    /// 1.
    /// </summary>
    private static float Shape(Ease ease, float u) => ease switch
    {
        Ease.InQuad => u * u,
        Ease.OutQuad => 1 - (1 - u) * (1 - u),
        Ease.InOutQuad => u < 0.5f ? 2 * u * u : 1 - 2 * (1 - u) * (1 - u),
        Ease.OutBack => 1 + 2.70158f * MathF.Pow(u - 1, 3) + 1.70158f * MathF.Pow(u - 1, 2),
        Ease.Step => 0f,
        _ => u,
    };
}
