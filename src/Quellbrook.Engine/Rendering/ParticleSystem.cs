/*
 * Emits, ages and draws up the look of one object's particles from its template. Play resets the
 * clocks and fires the burst; Update then emits by rate, handles the end of the duration, and
 * moves or removes the live particles. Emit adds to the same array that Update compacts, so live
 * particles fill its first _count slots. Size and colour are not stored but worked out on request
 * from a particle's life fraction.
 */
using System.Numerics;

namespace Quellbrook.Engine;

/// <summary>
/// Particles made from a <see cref="ParticleTemplate"/>, simulated in the frame's update. It draws from a
/// generator of its own, seeded from the host's seed and the object, so effects never disturb the game's
/// random sequence. Playing emits the template's burst, then its rate for its duration (again and again when
/// it loops); <see cref="isPlaying"/> stays true while it emits or any particle lives.
/// </summary>
public sealed class ParticleSystem : Component
{
    private Particle[] _particles = [];
    private int _count;
    private bool _emitting;
    private float _elapsed;
    /// <summary>
    /// Fraction of a particle still owed by the rate. At 10 per second and 0.016 s frames it gains
    /// 0.16 a frame; the seventh reaches 1.12, emits one and keeps 0.12.
    /// </summary>
    private float _rateCarry;
    private GameRandom? _random;

    public ParticleTemplate? template { get; set; }
    public bool playOnAwake { get; set; } = true;

    /// <summary>Destroys the object once the effect has played out.</summary>
    public bool destroyWhenDone { get; set; }

    public bool isEmitting => _emitting;
    public bool isPlaying => _emitting || _count > 0;
    public int particleCount => _count;
    public ReadOnlySpan<Particle> Particles => _particles.AsSpan(0, _count);

    public Texture Texture => template is { Texture.Length: > 0 } t ? Host.Resources.LoadTexture(t.Texture) ?? BuiltinTextures.Glow : BuiltinTextures.Glow;

    /// <summary>
    /// Made on first use; the sum may overflow and wraps, since only a repeatable seed is needed.
    /// </summary>
    private GameRandom Random => _random ??= new GameRandom(unchecked(Host.Random.Seed * 31 + (int)GameObject.Id * 7919));

    public static ParticleSystem Add(GameObject obj, ParticleTemplate? template, bool playOnAwake = true)
    {
        var ps = obj.AddComponent<ParticleSystem>();
        ps.template = template;
        ps.playOnAwake = playOnAwake;
        return ps;
    }

    protected override void Start()
    {
        // Skipped when Play already ran before Start, which would otherwise fire the burst twice.
        if (playOnAwake && !_emitting)
            Play();
    }

    public void Play()
    {
        if (template == null)
            return;
        _emitting = true;
        _elapsed = 0;
        _rateCarry = 0;
        Emit(template.Burst);
    }

    /// <summary>Stops emitting; live particles run out their lives.</summary>
    public void Stop() => _emitting = false;

    public void Clear() => _count = 0;

    public void Emit(int count)
    {
        if (template == null || count <= 0)
            return;
        // The cap counts particles already alive; those of a request that do not fit are dropped,
        // not queued.
        var max = Math.Max(1, template.MaxParticles);
        if (_particles.Length < max)
            Array.Resize(ref _particles, max);
        var world = GameObject.WorldMatrix;
        var rotation = GameObject.Rotation;
        for (var i = 0; i < count && _count < max; i++)
        {
            var dir = RandomDirection(template.Direction, template.Spread);
            var speed = Pick(template.Speed);
            var velocity = dir * speed;
            Vector3 position = Vector3.Zero;
            if (!template.LocalSpace)
            {
                position = Vector3.Transform(Vector3.Zero, world);
                // Rotation only, so the object's scale does not change the speed.
                velocity = Vector3.Transform(velocity, rotation);
            }
            _particles[_count++] = new Particle { Position = position, Velocity = velocity, Lifetime = Math.Max(0.01f, Pick(template.Lifetime)) };
        }
    }

    protected override void Update()
    {
        if (template == null)
            return;
        var dt = Time.deltaTime;
        if (_emitting)
        {
            _elapsed += dt;
            _rateCarry += template.Rate * dt;
            var n = (int)_rateCarry;
            _rateCarry -= n;
            Emit(n);
            if (_elapsed >= template.Duration)
            {
                // A zero duration ends here even when looping, or the burst would repeat every
                // frame.
                if (template.Loop && template.Duration > 0)
                {
                    // Subtracting keeps the overshoot: a 1 s loop noticed at 1.02 s restarts at
                    // 0.02, so loops do not drift.
                    _elapsed -= template.Duration;
                    Emit(template.Burst);
                }
                else
                    _emitting = false;
            }
        }
        var g = template.Gravity.Length >= 3 ? new Vector3(template.Gravity[0], template.Gravity[1], template.Gravity[2]) : Vector3.Zero;
        for (var i = 0; i < _count;)
        {
            ref var p = ref _particles[i];
            p.Age += dt;
            if (p.Age >= p.Lifetime)
            {
                // The last live particle fills the gap and i stays put, so that the moved one is
                // updated too. Order is not kept.
                _particles[i] = _particles[--_count];
                continue;
            }
            p.Velocity += g * dt;
            p.Position += p.Velocity * dt;
            i++;
        }
        // Also holds for a system not yet played: with playOnAwake off, call Play before the first
        // Update that has a template.
        if (destroyWhenDone && !isPlaying)
            Host.Destroy(GameObject);
    }

    /// <summary>Where a particle is in the world now.</summary>
    public Vector3 WorldPosition(in Particle p) => template is { LocalSpace: true } ? Vector3.Transform(p.Position, GameObject.WorldMatrix) : p.Position;

    public float SizeOf(in Particle p) => Lerp(template?.Size, p.LifeFraction, 1f);

    public Color ColorOf(in Particle p)
    {
        var c = template?.Color;
        if (c == null || c.Length == 0)
            return Color.White;
        var a = ToColor(c[0]);
        var b = c.Length > 1 ? ToColor(c[1]) : a;
        return Color.Lerp(a, b, p.LifeFraction);
    }

    private static Color ToColor(float[] v) => new(v.Length > 0 ? v[0] : 1, v.Length > 1 ? v[1] : 1, v.Length > 2 ? v[2] : 1, v.Length > 3 ? v[3] : 1);

    /// <summary>
    /// One entry is a constant, two run from start to end of life: [2, 0] at half life gives 1.
    /// </summary>
    private static float Lerp(float[]? range, float t, float fallback) =>
        range == null || range.Length == 0 ? fallback : range.Length == 1 ? range[0] : range[0] + (range[1] - range[0]) * t;

    private float Pick(float[]? range) =>
        range == null || range.Length == 0 ? 1f : range.Length == 1 ? range[0] : Random.Range(range[0], range[1]);

    /// <summary>A direction within <paramref name="spread"/> degrees of the template's direction (180: anywhere).</summary>
    private Vector3 RandomDirection(float[]? direction, float spread)
    {
        var axis = direction is { Length: >= 3 } d ? new Vector3(d[0], d[1], d[2]) : Vector3.UnitY;
        axis = axis.LengthSquared() < 1e-8f ? Vector3.UnitY : Vector3.Normalize(axis);
        // Drawing the cosine rather than the angle avoids crowding around the axis. Spread 0 gives
        // the axis itself, 180 a cosine down to -1.
        var cosMax = MathF.Cos(Math.Clamp(spread, 0f, 180f) * MathUtil.Deg2Rad);
        var cos = Random.Range(cosMax, 1f);
        var sin = MathF.Sqrt(Math.Max(0f, 1f - cos * cos));
        var phi = Random.Range(0f, MathF.Tau);
        // The helper must not be parallel to the axis, or the cross product is zero and
        // normalising it gives NaN.
        var helper = MathF.Abs(axis.Y) < 0.9f ? Vector3.UnitY : Vector3.UnitX;
        var u = Vector3.Normalize(Vector3.Cross(axis, helper));
        var v = Vector3.Cross(axis, u);
        return axis * cos + u * (sin * MathF.Cos(phi)) + v * (sin * MathF.Sin(phi));
    }
}
