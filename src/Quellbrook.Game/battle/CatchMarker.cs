using System.Numerics;
using Quellbrook.Engine;
using Quellbrook.Game.Field;
using Quellbrook.Game.Profile;

namespace Quellbrook.Game.Battle;

/// <summary>
/// Where the ball coming back will be when a swing is best: as soon as it turns towards the player, its flight is
/// flown ahead by the physics world (walls, floor and ceiling) to <see cref="CatchDepth"/>, and a ring stands there,
/// with a spot on the floor under it and an outer ring that closes on it as the ball arrives. A hand needs that time:
/// the glow alone leaves half a second after a reaction. The flight is flown again only when the ball strays from it
/// (a monster, an item, a swing), so the ring holds still while the ball bounces as foreseen. It only shows.
/// </summary>
public sealed class CatchMarker : BattlePiece
{
    /// <summary>
    /// A little under a third into the reach zone. A hand that sees the ball turn a quarter of a second late and then
    /// travels to the ring still has time there to look at the guide once and correct; the rest of the zone is left
    /// for a second try. (Nearer the reach line, a hand got there just as the ball did, and never aimed.)
    /// </summary>
    public const float CatchDepth = -150f;

    /// <summary>How far the ball may stray from the foreseen flight before it is flown again.</summary>
    public const float Tolerance = 1.5f;

    /// <summary>Step of the look-ahead: a free flight lands on the same points whatever the step; bounces are swept.</summary>
    public const float StepSeconds = 1f / 60f;

    /// <summary>Longest look-ahead; a ball that would take longer (a lob off the ceiling) is marked once nearer.</summary>
    public const float MaxSeconds = 4f;

    /// <summary>The outer ring's size over the ring's per second still to go: a second ahead it is about three times as wide.</summary>
    public const float ClosingPerSecond = 40f;

    public const float RingSize = 20f;

    public Texture? ringTexture;
    public Texture? spotTexture;
    public Color ringColor = new(0.45f, 0.92f, 1f, 1f);
    public Color shadeColor = new(0.03f, 0.02f, 0.06f, 0.8f);

    private GameObject? _ring;
    private GameObject? _ringShade;
    private GameObject? _closing;
    private GameObject? _closingShade;
    private GameObject? _floorSpot;
    private readonly List<Vector3> _path = new();
    private Marble? _ball;
    private float _flownFor;
    private float _arrival;
    private Func<Vector3, bool>? _reached;

    /// <summary>The ball marked, while the marker shows.</summary>
    public Marble? Ball { get; private set; }

    /// <summary>Where the ball's centre will pass <see cref="CatchDepth"/>.</summary>
    public Vector3 Point { get; private set; }

    /// <summary>The ball's velocity there.</summary>
    public Vector3 VelocityThere { get; private set; }

    /// <summary>Seconds until the ball gets there.</summary>
    public float SecondsLeft => MathF.Max(0f, _arrival - _flownFor);

    /// <summary>Times the flight was flown again for the same ball: the marker moved.</summary>
    public int Moves { get; private set; }

    public bool IsShown => _ring is { ActiveSelf: true };

    /// <summary>The ring where the ball will pass.</summary>
    public GameObject? Ring => _ring;

    /// <summary>The ring that closes on it as the ball arrives.</summary>
    public GameObject? Closing => _closing;

    protected override void Start()
    {
        _floorSpot = PathDots.Flat(Host, "FloorSpot", GameObject, 1, spotTexture, ringColor with { A = 0.55f }, 0, onTop: false);
        _floorSpot.Rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitX, MathF.PI / 2);
        _floorSpot.LocalScale = new Vector3(RingSize * 1.3f, RingSize * 0.9f, 1);
        _ringShade = PathDots.Flat(Host, "RingShade", GameObject, RingSize + 5, ringTexture, shadeColor, 2);
        _ring = PathDots.Flat(Host, "Ring", GameObject, RingSize, ringTexture, ringColor, 3);
        _closingShade = PathDots.Flat(Host, "ClosingShade", GameObject, RingSize, ringTexture, shadeColor, 2);
        _closing = PathDots.Flat(Host, "Closing", GameObject, RingSize, ringTexture, ringColor with { A = 0.8f }, 3);
        Show(false);
    }

    protected override void Update()
    {
        var scene = Scene;
        var wanted = scene != null && Battle.Setup.Guides && Battle.isPlaying && !Battle.isCleared && !Battle.isGameOver && !scene.isPaused;
        var ball = wanted ? Next(scene!) : null;
        if (ball == null)
        {
            Forget();
            return;
        }
        if (ball != _ball)
        {
            _ball = ball;
            Moves = 0;
            if (!Foresee(ball))
            {
                Forget();
                return;
            }
        }
        else
        {
            _flownFor += Time.deltaTime;
            if (Strayed(ball))
            {
                Moves++;
                if (!Foresee(ball))
                {
                    Forget();
                    return;
                }
            }
        }
        Ball = ball;
        Place();
        Show(true);
    }

    /// <summary>The ball to mark: of those coming back and not yet at the catch depth, the one that gets there first.</summary>
    private Marble? Next(GameScene scene)
    {
        Marble? best = null;
        var bestTime = float.MaxValue;
        foreach (var m in scene.marbles)
        {
            if (m.IsDestroyed || !m.GameObject.ActiveInHierarchy)
                continue;
            var v = m.Velocity;
            var z = m.GetDepth();
            if (v.Z >= 0 || z <= CatchDepth)
                continue;
            var t = (z - CatchDepth) / -v.Z;
            // The ball already marked keeps the mark while it is as soon as any other.
            if (m == _ball)
                t -= 0.05f;
            if (t < bestTime)
            {
                bestTime = t;
                best = m;
            }
        }
        return best;
    }

    /// <summary>Flies the ball's flight ahead to the catch depth; false when it does not get there in time.</summary>
    private bool Foresee(Marble ball)
    {
        _flownFor = 0;
        if (Host.Physics is not PhysicsWorld world || Scene is not { } scene)
            return false;
        var radius = ball.Radius;
        _reached ??= p => p.Z <= CatchDepth;
        var start = ball.GameObject.Position;
        if (!world.PredictFlight(start, ball.Velocity, radius, scene.marbleMaterial, ball.rb?.useGravity ?? true, _reached, MaxSeconds, _path, StepSeconds))
            return false;
        var a = _path[^2];
        var b = _path[^1];
        var f = a.Z > b.Z ? Math.Clamp((a.Z - CatchDepth) / (a.Z - b.Z), 0f, 1f) : 1f;
        Point = Vector3.Lerp(a, b, f);
        _arrival = (_path.Count - 2 + f) * StepSeconds;
        // The speed along the last step; the flight bends little over one step, so this is the velocity there.
        var g = ball.rb?.useGravity ?? true ? world.gravity : Vector3.Zero;
        VelocityThere = (b - a) / StepSeconds + g * (StepSeconds * (f - 0.5f));
        return true;
    }

    /// <summary>The ball is off the foreseen flight by more than the tolerance (something it met, or a swing).</summary>
    private bool Strayed(Marble ball)
    {
        if (_path.Count < 2)
            return true;
        var at = _flownFor / StepSeconds;
        var i = (int)MathF.Floor(at);
        if (i >= _path.Count - 1)
            return ball.GetDepth() > CatchDepth + Tolerance;
        var expected = Vector3.Lerp(_path[i], _path[i + 1], at - i);
        return Vector3.Distance(expected, ball.GameObject.Position) > Tolerance;
    }

    private void Place()
    {
        _ring!.Position = Point - new Vector3(0, 0, 0.6f);
        _ringShade!.Position = Point - new Vector3(0, 0, 0.5f);
        var size = RingSize + ClosingPerSecond * SecondsLeft;
        _closing!.Position = Point - new Vector3(0, 0, 0.7f);
        _closing.LocalScale = new Vector3(size, size, 1);
        _closingShade!.Position = Point - new Vector3(0, 0, 0.65f);
        _closingShade.LocalScale = new Vector3(size + 4, size + 4, 1);
        _floorSpot!.Position = new Vector3(Point.X, 0.35f, Point.Z);
    }

    private void Forget()
    {
        _ball = null;
        Ball = null;
        Show(false);
    }

    private void Show(bool on)
    {
        SetActive(_ring, on);
        SetActive(_ringShade, on);
        SetActive(_closing, on);
        SetActive(_closingShade, on);
        SetActive(_floorSpot, on);
    }

    private static void SetActive(GameObject? obj, bool on)
    {
        if (obj != null && obj.ActiveSelf != on)
            obj.SetActive(on);
    }
}
