using System.Numerics;

namespace Quellbrook.Engine;

/// <summary>
/// A named animation made in code by the screen that owns the object:
/// <code>
/// var fade = new AnimationClip("Fade", 0.3f);
/// fade.Track(AnimatedProperty.Alpha).Key(0, 1f).Key(0.3f, 0f);
/// fade.Track(AnimatedProperty.Active).Key(0.3f, 0f, Ease.Step);
/// fade.Event(0.3f, "DestroySelf");
/// animator.AddClip(fade);
/// animator.Play("Fade");
/// </code>
/// </summary>
public sealed class AnimationClip(string name, float length)
{
    private readonly List<AnimationTrack> _tracks = new();
    private readonly List<(float Time, string Method)> _events = new();

    public string Name { get; } = name;
    public float Length { get; } = Math.Max(0f, length);
    public bool Loop { get; set; }

    /// <summary>Position keys are offsets from where each object stood when the clip started (floating pop-ups).</summary>
    public bool IsRelative { get; private set; }

    public AnimationClip Relative()
    {
        IsRelative = true;
        return this;
    }
    public IReadOnlyList<AnimationTrack> Tracks => _tracks;
    internal IReadOnlyList<(float Time, string Method)> Events => _events;

    public AnimationTrack Track(AnimatedProperty property, string path = "")
    {
        var t = new AnimationTrack(property, path);
        _tracks.Add(t);
        return t;
    }

    /// <summary>A tween of one property from one value to another between two times.</summary>
    public AnimationClip Tween(AnimatedProperty property, Vector4 from, Vector4 to, float start = 0f, float? end = null, Ease ease = Ease.Linear, string path = "")
    {
        Track(property, path).Key(start, from).Key(end ?? Length, to, ease);
        return this;
    }

    /// <summary>Calls the parameterless method of that name on the object's components when the clip passes the time.</summary>
    public AnimationClip Event(float time, string method)
    {
        _events.Add((time, method));
        return this;
    }
}
