using System.Numerics;
using Quellbrook.Engine;
using Quellbrook.Game.Battle;
using Quellbrook.Game.Profile;
using static Quellbrook.Game.Catalogue.Goods;

namespace Quellbrook.Game.Field;

/// <summary>
/// A ball in play. The physics world flies it between contacts; the ball decides its kind, element and speed,
/// whether a swing reaches it, its reach and loss lines, its combo and its attack strength.
/// </summary>
public class Marble : FieldPiece, ICollisionEnterHandler
{
    public enum Type
    {
        None = 0,
        Fire = 1,
        Water = 2,
        Grass = 3,
        Dark = 4,
        Bomb = 5,
    }

    public Rigidbody? rb;
    public GameObject? ps;
    public GameObject? halo;
    public Type type = Type.None;
    /// <summary>A new ball's speed (the template's minimum speed): every launch flies at it, whatever the ball.</summary>
    public const int SpeedAtCreation = 150;

    public int minSpeed = SpeedAtCreation;
    public int maxSpeed = 300;
    public int speed;
    public float defaultDamage = 10;
    public float size = 7;
    public float magnification = 1;
    public bool isInRange;
    public bool isOut;
    public bool isHitMonster;
    public bool hasShockwave;
    public int combo;

    /// <summary>Seconds of play a ball may spend without getting nearer either end before it is freed.</summary>
    public const float stuckSeconds = 3f;

    /// <summary>How far in depth a ball must travel to count as moving towards an end.</summary>
    public const float progressDepth = 20f;

    private float _stuckFor;
    private float _watchMinZ;
    private float _watchMaxZ;

    private static readonly Dictionary<GoodsKind, (string Model, float Scale, float Size, float Damage, int Min, int Max)> Kinds = new()
    {
        [GoodsKind.Bomb] = ("Balls/prop_bomb", 1.5f, 12, 20, 200, 400),
        [GoodsKind.Golf_Ball] = ("Balls/prop_golfball_a", 24, 5, 15, 225, 450),
        [GoodsKind.Baseball] = ("Balls/prop_baseBall", 1.5f, 6, 12, 180, 360),
        [GoodsKind.Soccer_ball_A] = ("Balls/prop_football_a", 4.4f, 12, 12, 150, 300),
        [GoodsKind.Soccer_ball_B] = ("Balls/prop_football_d", 4.4f, 12, 12, 150, 300),
        [GoodsKind.Soccer_ball_C] = ("Balls/prop_football_e", 4.4f, 12, 12, 150, 300),
        [GoodsKind.Basketball_A] = ("Balls/prop_basketball_a", 4.4f, 13, 12, 150, 300),
        [GoodsKind.Basketball_B] = ("Balls/prop_basketball_b", 4.4f, 13, 12, 150, 300),
        [GoodsKind.Basketball_C] = ("Balls/prop_basketball_c", 4.4f, 13, 12, 150, 300),
        [GoodsKind.VolleyBall_A] = ("Balls/prop_volleyball_b", 4.4f, 11, 12, 180, 360),
        [GoodsKind.VolleyBall_B] = ("Balls/prop_volleyball_e", 4.4f, 11, 12, 180, 360),
    };

    private static readonly (string Model, float Scale, float Size, float Damage, int Min, int Max) DefaultKind =
        ("Balls/prop_tennisball_a", 15, 7, 10, 180, 350);

    /// <summary>The model path a ball kind shows, or null for the plain rubber ball.</summary>
    public static string? ModelOf(GoodsKind kind) =>
        kind == GoodsKind.Rubber_ball ? null : Kinds.TryGetValue(kind, out var k) ? k.Model : DefaultKind.Model;

    /// <summary>The size (diameter) of a ball of this kind at normal magnification.</summary>
    public static float SizeOf(GoodsKind kind) =>
        kind == GoodsKind.Rubber_ball ? 7 : Kinds.TryGetValue(kind, out var k) ? k.Size : DefaultKind.Size;

    public static IEnumerable<string> AllModels => Kinds.Values.Select(k => k.Model).Append(DefaultKind.Model).Distinct();

    /// <summary>Size and colour of the flash where a ball touches something, from its element (or star mode).</summary>
    public static (float Size, Color Color) Impact(BattleState battle, Marble? ball)
    {
        if (battle.isStarMode)
            return (4f, Color.White);
        return ball?.type switch
        {
            Type.Fire => (2.5f, Color.Red),
            Type.Water => (2.5f, Color.Blue),
            Type.Grass => (2.5f, Color.Green),
            Type.Bomb => (5f, Color.Black),
            _ => (1f, Color.White),
        };
    }

    protected override void Awake()
    {
        rb = GetComponent<Rigidbody>();
        ps = GameObject.Find("PS_trail");
        halo = GameObject.Find("Halo");
        speed = minSpeed;
    }

    protected override void Start()
    {
        ResetMarble();
        if (Scene?.TakeBomb() == true)
        {
            SetMarble(GoodsKind.Bomb);
        }
        else if (type == Type.Bomb)
        {
            // The launch already spent the last bomb on this ball: it stays a bomb rather than turning back into
            // the equipped ball with the bomb's element and none of its look or strength.
            SetMarble(GoodsKind.Bomb);
        }
        else if (Battle.mode != BattleMode.Stage)
        {
            SetMarble(GoodsKind.Rubber_ball);
        }
        else
        {
            SetMarble(Battle.Setup.Ball);
        }
        SetTrail(Battle.isStarMode);
        // An extra ball appears where its item stood, which for the bottom row is on the floor: with its centre in
        // the floor's face the physics takes it for one already inside the slab, and it falls in and is held there.
        // Every ball starts wholly inside the box.
        GameObject.Position = InsidePlaySpace(GameObject.Position, Radius);
        RestartWatch();
    }

    /// <summary>The radius of the ball's collider.</summary>
    public float Radius => 0.5f * size * magnification;

    /// <summary>The nearest point to <paramref name="p"/> where a ball of <paramref name="radius"/> lies wholly inside the box.</summary>
    public static Vector3 InsidePlaySpace(Vector3 p, float radius)
    {
        var w = MathF.Max(0, FieldBox.HalfWidth - radius);
        return new Vector3(
            Math.Clamp(p.X, -w, w),
            Math.Clamp(p.Y, MathF.Min(radius, FieldBox.Height / 2), MathF.Max(FieldBox.Height - radius, FieldBox.Height / 2)),
            MathF.Min(p.Z, -radius));
    }

    public float GetDepth() => GameObject.Position.Z;

    public void ResetMarble()
    {
        var z = GetDepth();
        isInRange = z < Battle.touchableLine;
        isOut = z < Battle.endLine;
        halo?.SetActive(false);
        combo = 0;
        hasShockwave = true;
    }

    public void SetMarble(GoodsKind marbleKind)
    {
        var old = GameObject.Find("marble");
        if (old != null)
        {
            old.Name = "marble (old)";
            Destroy(old);
        }
        if (marbleKind == GoodsKind.Rubber_ball)
        {
            size = 7;
            SetMagnification(magnification);
            defaultDamage = 10;
            minSpeed = 150;
            maxSpeed = 300;
            FieldLook.SetOwnMeshVisible(GameObject, true);
            return;
        }
        var kind = Kinds.TryGetValue(marbleKind, out var k) ? k : DefaultKind;
        FieldLook.SetOwnMeshVisible(GameObject, false);
        var model = FieldLook.CreateModel(GameObject, kind.Model, kind.Scale);
        model.Name = "marble";
        model.LocalPosition = Vector3.Zero;
        size = kind.Size;
        SetMagnification(magnification);
        if (marbleKind == GoodsKind.Bomb)
            SetType(Type.Bomb);
        defaultDamage = kind.Damage;
        minSpeed = kind.Min;
        maxSpeed = kind.Max;
    }

    public void SetType(Type newType)
    {
        type = newType;
        var old = GameObject.Find("efx_type");
        if (old != null)
        {
            old.Name = "efx_type (old)";
            Destroy(old);
        }
        var path = newType switch
        {
            Type.Fire => "Particles/PS_fire",
            Type.Water => "Particles/PS_ice",
            Type.Grass => "Particles/PS_grass",
            Type.Dark => "Particles/PS_dark",
            _ => null,
        };
        if (path == null)
            return;
        var efx = FieldLook.CreateParticles(GameObject, path, Vector3.Zero);
        efx.Name = "efx_type";
    }

    public void SetSize(float newSize)
    {
        size = newSize;
        SetMagnification(magnification);
    }

    public void SetMagnification(float magnification)
    {
        this.magnification = magnification;
        var s = size * magnification;
        GameObject.LocalScale = new Vector3(s, s, s);
        if (halo != null)
            FieldLook.SetLightRange(halo, s * 1.8f);
    }

    public void SetTrail(bool on)
    {
        if (ps != null)
            FieldLook.SetParticlesPlaying(ps, on);
    }

    public float GetAttackPoint()
    {
        var step = Scene?.marbleSize ?? 2;
        var scale = step switch
        {
            1 => 0.5f,
            3 => 1.5f,
            4 => 2f,
            _ => 1f,
        };
        return defaultDamage * scale * (0.9f + 0.1f * combo);
    }

    public void SetPosition(Vector3 pos) => GameObject.Position = pos;

    public Vector3 Velocity
    {
        get => rb?.velocity ?? Vector3.Zero;
        set
        {
            if (rb != null)
                rb.velocity = value;
        }
    }

    public void SetVelocity(Vector3 velocity)
    {
        var len = velocity.Length();
        Velocity = len > 0 ? velocity / len * speed : Vector3.Zero;
    }

    public void SetMinSpeed() => SetSpeed(minSpeed);

    public void SetMaxSpeed() => SetSpeed(maxSpeed);

    public void SetSpeed(int newSpeed)
    {
        speed = Math.Clamp(newSpeed, minSpeed, maxSpeed);
        SetVelocity(Velocity);
    }

    public void AddSpeed(int s) => speed = Math.Min(maxSpeed, speed + s);

    protected override void Update()
    {
        KeepInsideBox();
        var z = GetDepth();
        if (WatchProgress(z))
            return;
        if (isInRange)
        {
            if (z > Battle.touchableLine)
            {
                isInRange = false;
                return;
            }
            if (z >= Battle.endLine)
                return;
            if (!isOut)
            {
                isOut = true;
                halo?.SetActive(false);
                Scene?.PlaySound(Scene.audio_out);
                return;
            }
            if (z < Battle.endLine - 100)
                Lose();
            return;
        }
        if (z < Battle.touchableLine)
        {
            isInRange = true;
            halo?.SetActive(true);
            return;
        }
        if (z > 100)
        {
            if (!isOut)
            {
                isOut = true;
                Scene?.PlaySound(Scene.audio_out);
            }
            Lose();
        }
    }

    /// <summary>
    /// The ball hurt a monster: a ball rallying between two monsters (or a monster and the wall) in a pocket is wearing
    /// them down, and the watchdog leaves it be.
    /// </summary>
    public void MadeProgress() => RestartWatch();

    /// <summary>
    /// A ball pressed into the floor, a side wall or the ceiling (a monster sliding onto it against the slab, or a push
    /// deeper than the physics resolves in one step) is held there by the slab; it is put back onto the face it sank
    /// into, moving away from it. The wall of bricks is left out: holes let the ball through it.
    /// </summary>
    private void KeepInsideBox()
    {
        if (rb is { useGravity: false } or { isKinematic: true })
            return;
        var p = GameObject.Position;
        var r = Radius;
        const float slack = 0.5f;
        var sunk = p.Y < r - slack || p.Y > FieldBox.Height - r + slack
                   || MathF.Abs(p.X) > FieldBox.HalfWidth - r + slack;
        if (!sunk)
            return;
        var v = Velocity;
        if (p.Y < r - slack)
            v.Y = MathF.Abs(v.Y);
        else if (p.Y > FieldBox.Height - r + slack)
            v.Y = -MathF.Abs(v.Y);
        if (MathF.Abs(p.X) > FieldBox.HalfWidth - r + slack)
            v.X = -MathF.Sign(p.X) * MathF.Abs(v.X);
        SetPosition(InsidePlaySpace(p, r) with { Z = p.Z });
        Velocity = v;
    }

    private void RestartWatch()
    {
        _stuckFor = 0;
        _watchMinZ = _watchMaxZ = GetDepth();
    }

    /// <summary>
    /// The last line of defence against a battle that can never end: a ball that has not travelled
    /// <see cref="progressDepth"/> in depth over <see cref="stuckSeconds"/> of play is wedged somewhere or rattling
    /// in a pocket, and is freed. True when it was.
    /// </summary>
    private bool WatchProgress(float z)
    {
        if (!Battle.isPlaying || Time.deltaTime <= 0)
            return false;
        // A ball held where it is on purpose (gravity off, as a scripted scene does) is not wedged.
        if (rb is { useGravity: false } or { isKinematic: true })
        {
            RestartWatch();
            return false;
        }
        _watchMinZ = MathF.Min(_watchMinZ, z);
        _watchMaxZ = MathF.Max(_watchMaxZ, z);
        if (_watchMaxZ - _watchMinZ >= progressDepth)
        {
            RestartWatch();
            return false;
        }
        _stuckFor += Time.deltaTime;
        if (_stuckFor < stuckSeconds)
            return false;
        Free();
        return true;
    }

    /// <summary>
    /// Puts a stuck ball back into play as a free launch would: from the launch point towards the wall, at its own
    /// speed. The player loses nothing: the ball was not missed.
    /// </summary>
    public void Free()
    {
        var from = GameObject.Position;
        GameEvents.Emit("ball_freed", ("x", MathF.Round(from.X, 1)), ("y", MathF.Round(from.Y, 1)), ("z", MathF.Round(from.Z, 1)));
        var start = new Vector3(0, 50, Battle.endLine);
        SetPosition(start);
        ResetMarble();
        SetVelocity(new Vector3(0, 100, 0) - start);
        RestartWatch();
    }

    private void Lose()
    {
        Scene?.RemoveMarble(this, true);
        Destroy(GameObject);
    }

    /// <summary>A swing at <paramref name="smashPos"/>; true when it reaches this ball and sends it back.</summary>
    public bool SmashMarble(Vector3 smashPos)
    {
        if (!TryReach(smashPos, out var d, out var vz))
            return false;
        speed = Math.Min(maxSpeed, speed + 5);
        SetVelocity(new Vector3(-7 * d.X, -7 * d.Y, 20 - vz));
        halo?.SetActive(false);
        var wasDark = type == Type.Dark;
        Scene?.AddMagicToMarble(this);
        hasShockwave = true;
        if (!isHitMonster)
            combo = 0;
        isHitMonster = false;
        if (wasDark && Scene != null)
        {
            Scene.AddSmashes(-5, false);
            Scene.EfxShowNumber(GameObject.Position, -5, Color.Black, -1);
        }
        return true;
    }

    public void SmashMarbleToDirection(Vector3 smashPos, Vector3 direction)
    {
        if (!TryReach(smashPos, out var d, out var vz))
            return;
        SetVelocity(new Vector3(0.2f * direction.X - 9 * d.X, 0.2f * direction.Y - 9 * d.Y + 20, 100 - vz));
        halo?.SetActive(false);
        Scene?.PlaySound(Scene.audio_hit_marble);
        if (!isHitMonster)
            combo = 0;
        isHitMonster = false;
    }

    private bool TryReach(Vector3 smashPos, out Vector3 d, out float vz)
    {
        var p = GameObject.Position;
        d = new Vector3(smashPos.X - p.X, smashPos.Y - p.Y, 0);
        vz = Velocity.Z;
        return p.Z < Battle.touchableLine && p.Z > Battle.endLine && d.Length() < 30f && vz < 0;
    }

    public void OnCollisionEnter(Collision collision)
    {
        var scene = Scene;
        if (scene != null)
        {
            if (Battle.isStarMode)
                scene.PlaySound(scene.audio_bump_heavy);
            else
                scene.PlayBumpSound();
        }
        var v = Velocity;
        if (MathF.Abs(v.Z) < 10)
        {
            var r = Host.Random.Range(80f, 150f);
            Velocity = v + new Vector3(0, 0, v.Z < 0 ? -r : r);
            SetSpeed(speed);
        }
        if (collision.gameObject.Tag == "Target")
        {
            isHitMonster = true;
            combo += 1;
            if (combo >= 2)
                scene?.ShowComboText(combo);
        }
    }

    public void DestroyMarble(bool byFault)
    {
        Scene?.RemoveMarble(this, byFault);
        Destroy(GameObject);
    }

    /// <summary>Does nothing: kept for callers that log a ball.</summary>
    public void Log()
    {
    }
}
