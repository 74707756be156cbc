/*
 * Drives the properties of an object and its children from the tracks of one current clip. Play
 * sets the clip, time and callback and applies the values at time 0; Update then moves the time
 * on, sends the events it passed and applies the tracks. Finish clears that state before telling
 * listeners, so they can start the next clip. Starting a clip replaces the running one, whose
 * callback is dropped unheard.
 */
using System.Numerics;

namespace Quellbrook.Engine;

/// <summary>
/// Plays named clips on its object and children. <see cref="Play(string)"/> starts a clip from its beginning
/// (applying its first values at once); each frame advances it by the frame time; at the end a one-shot clip
/// holds its last values, calls <see cref="clipEnded"/> and the callback given to Play, and stops.
/// </summary>
public sealed class Animator : Component
{
    private readonly Dictionary<string, AnimationClip> _clips = new(StringComparer.Ordinal);
    private AnimationClip? _current;
    private float _time;
    private Action? _onEnd;
    /// <summary>
    /// Where the targets of a relative clip's position tracks stood when Play was called; empty for
    /// other clips.
    /// </summary>
    private readonly Dictionary<GameObject, Vector3> _startPositions = new();

    /// <summary>
    /// Scales the frame time: 2 plays twice as fast, 0 freezes the clip while isPlaying stays true.
    /// </summary>
    public float speed { get; set; } = 1f;

    /// <summary>A clip played when the animator starts, if set.</summary>
    public string? defaultClip { get; set; }

    public event Action<string>? clipEnded;

    public AnimationClip? currentClip => _current;

    public bool isPlaying => _current != null;

    /// <summary>Time within the current clip as a share of its length (0 when none plays).</summary>
    public float normalizedTime => _current == null || _current.Length <= 0 ? 0 : _time / _current.Length;

    public Animator AddClip(AnimationClip clip)
    {
        // A clip of the same name is replaced; if the old one is playing, it runs on, since
        // _current holds the clip itself.
        _clips[clip.Name] = clip;
        return this;
    }

    public bool HasClip(string name) => _clips.ContainsKey(name);

    public bool IsPlaying(string name) => _current?.Name == name;

    public void Play(string name) => Play(name, null);

    public void Play(string name, Action? onEnd)
    {
        if (!_clips.TryGetValue(name, out var clip))
        {
            Host.Log.Warn($"animator on '{GameObject.Name}' has no clip '{name}'");
            return;
        }
        _current = clip;
        _time = 0;
        _onEnd = onEnd;
        _startPositions.Clear();
        // Positions must be taken before Apply below moves anything, or the offsets would start
        // from the wrong place. TryAdd allows two position tracks on one target.
        if (clip.IsRelative)
            foreach (var track in clip.Tracks)
                if (track.Property == AnimatedProperty.Position && Target(track) is { } t)
                    _startPositions.TryAdd(t, t.LocalPosition);
        Apply(clip, 0);
        // A clip without length ends inside Play, so onEnd runs before Play returns.
        if (clip.Length <= 0)
            Finish();
    }

    /// <summary>
    /// The object keeps the values last applied; neither the callback nor clipEnded is called.
    /// </summary>
    public void Stop()
    {
        _current = null;
        _onEnd = null;
    }

    protected override void Start()
    {
        // A clip already started by a Play call before Start takes precedence over the default.
        if (defaultClip != null && _current == null)
            Play(defaultClip);
    }

    protected override void Update()
    {
        var clip = _current;
        if (clip == null)
            return;
        var before = _time;
        _time += Time.deltaTime * speed;
        // Events go out before this frame's values are applied. The cap at the clip's length
        // leaves the part after a loop's wrap to the second call below.
        FireEvents(clip, before, Math.Min(_time, clip.Length));
        // An event's method may have stopped the animator or played another clip; going on would
        // write the old clip's values over it.
        if (_current != clip)
            return;
        if (_time < clip.Length)
        {
            Apply(clip, _time);
            return;
        }
        if (clip.Loop && clip.Length > 0)
        {
            _time %= clip.Length;
            // The -1 lets events at time 0 count in the new pass. In a clip of length 1, going
            // from 0.9 to 1.2 sends the events up to 1 above, then those from 0 to 0.2 here.
            FireEvents(clip, -1f, _time);
            Apply(clip, _time);
            return;
        }
        _time = clip.Length;
        Apply(clip, clip.Length);
        Finish();
    }

    private void Finish()
    {
        var clip = _current!;
        var onEnd = _onEnd;
        // Cleared before the callbacks because onEnd may call Play; clearing afterwards would wipe
        // out the clip it started. The local copy still gives clipEnded the finished clip's name.
        _current = null;
        _onEnd = null;
        onEnd?.Invoke();
        clipEnded?.Invoke(clip.Name);
    }

    private void FireEvents(AnimationClip clip, float after, float upTo)
    {
        foreach (var (time, method) in clip.Events)
        {
            if (time > after && time <= upTo)
                SendMessage(method);
        }
    }

    private void SendMessage(string method)
    {
        // Loops over a copy, as a called method may add or remove components.
        foreach (var c in GameObject.Components.ToArray())
            c.ReceiveMessage(method);
    }

    /// <summary>
    /// Looked up anew on each use; Apply skips a track whose target is not found.
    /// </summary>
    private GameObject? Target(AnimationTrack track) => track.Path.Length == 0 ? GameObject : GameObject.Find(track.Path);

    private void Apply(AnimationClip clip, float t)
    {
        // Indexed loops: this runs for every playing clip every frame, and the interfaces' enumerators are objects.
        var tracks = clip.Tracks;
        // Tracks are applied in the order they were added, so of two on the same property and
        // target the later one wins.
        for (var i = 0; i < tracks.Count; i++)
        {
            var track = tracks[i];
            var target = Target(track);
            if (target == null)
                continue;
            var v = track.Evaluate(t);
            switch (track.Property)
            {
                case AnimatedProperty.Position:
                    // A relative key is added to the starting place: from (10, 20, 0), a key of
                    // (0, 50, 0) gives (10, 70, 0). A target not recorded by Play counts from
                    // zero.
                    target.LocalPosition = new Vector3(v.X, v.Y, v.Z) + (clip.IsRelative ? _startPositions.GetValueOrDefault(target) : Vector3.Zero);
                    break;
                case AnimatedProperty.Scale:
                    target.LocalScale = new Vector3(v.X, v.Y, v.Z);
                    break;
                case AnimatedProperty.Rotation:
                    target.LocalEulerAngles = new Vector3(v.X, v.Y, v.Z);
                    break;
                case AnimatedProperty.Color:
                    for (var k = 0; k < target.Components.Count; k++)
                        if (target.Components[k] is ITintable tint and Component { IsDestroyed: false })
                            tint.color = new Color(v.X, v.Y, v.Z, v.W);
                    break;
                case AnimatedProperty.Alpha:
                    var group = target.GetComponent<CanvasGroup>();
                    // With a canvas group only the group changes, and the tints of the object's
                    // own components keep their alpha.
                    if (group != null)
                        group.alpha = v.W;
                    else
                        for (var k = 0; k < target.Components.Count; k++)
                            if (target.Components[k] is ITintable tint and Component { IsDestroyed: false })
                                tint.color = tint.color with { A = v.W };
                    break;
                case AnimatedProperty.Active:
                    target.SetActive(v.X > 0.5f);
                    break;
            }
        }
    }
}
