using System.Numerics;
using Quellbrook.Engine;
using Quellbrook.Game.Field;
using Quellbrook.Game.Profile;
using Quellbrook.Game.UI;

namespace Quellbrook.Game.Battle;

/// <summary>
/// Where a swing at the pointer would send the ball coming back: the swing rule's velocity (from the offset between
/// the pointer's point on the ball's plane and the ball, at the raised speed), flown ahead by the physics world to the
/// first brick face or target it touches, drawn as a dotted path with a ring at that point. A pointer out of reach
/// shows a cross and the reach circle instead. A ball not yet in reach shows the path a click at the pointer will give
/// when the ball gets to the catch marker, from where the marker foresees it: it holds still while the pointer does,
/// so a player can aim first and click when the ring closes. A desktop pointer hovers, so the player sees the shot
/// before making it. It only shows; it changes nothing.
/// </summary>
public sealed partial class SwingGuide : BattlePiece
{
    public enum State
    {
        Hidden,

        /// <summary>A click now swings and the ball flies the drawn path.</summary>
        Hit,

        /// <summary>
        /// The ball is not yet within reach: the path a click at the pointer will give once the ball is at the catch
        /// marker, drawn in the marker's colour.
        /// </summary>
        NotYet,

        /// <summary>A click now misses: the pointer is too far from the ball (or no smashes are left).</summary>
        Miss,
    }

    public const int DotCount = 24;

    /// <summary>How far before the reach line a ball coming back is already guided (greyed).</summary>
    public const float LeadDepth = 60f;

    /// <summary>
    /// Step of the look-ahead flight. A step's straight sweep strays from the curve by g h² / 8 (0.03 units at 1/20 s)
    /// and bounces are found by the sweep itself, so the end point stays well within a unit of the real ball's.
    /// </summary>
    public const float StepSeconds = 1f / 20f;

    /// <summary>Farthest offset of a swing that reaches the ball.</summary>
    public const float Reach = FieldBox.SwingReach;

    public Texture? ringTexture;
    public Texture? dotTexture;
    public Color hitColor = new(1f, 1f, 0.96f, 1f);
    /// <summary>The planned path's colour: the catch marker's, since it is a click for when the ball is there.</summary>
    public Color plannedColor = new(0.45f, 0.92f, 1f, 0.9f);
    public Color missColor = new(1f, 0.3f, 0.25f, 0.95f);
    public Color shadeColor = new(0.03f, 0.02f, 0.06f, 0.8f);

    /// <summary>Where the ball coming back will be: the planned path starts there.</summary>
    public CatchMarker? catchMarker;

    private GameObject? _marker;
    private GameObject? _markerShade;
    private GameObject? _markerCentre;
    private GameObject? _aim;
    private GameObject? _aimShade;
    private GameObject? _cross;
    private GameObject? _reachRing;
    private readonly List<(GameObject Dot, GameObject Shade)> _dots = new();
    private readonly List<Vector3> _path = new();
    private readonly Vector3[] _dotPoints = new Vector3[DotCount];
    private readonly List<(Vector3 Min, Vector3 Max, Target? Target)> _boxes = new();

    /// <summary>What the guide shows this frame.</summary>
    public State Shown { get; private set; }

    /// <summary>The ball's centre where it first touches a brick, a target or the back of the box (while a path shows).</summary>
    public Vector3 EndPoint { get; private set; }

    /// <summary>The target the path ends on, or null when it ends on a brick or the back of the box.</summary>
    public Target? EndTarget { get; private set; }

    /// <summary>The path ends on a brick's face.</summary>
    public bool EndsOnBrick { get; private set; }

    /// <summary>The ball the guide is for, while it shows.</summary>
    public Marble? Ball { get; private set; }

    /// <summary>The pointer's point on the plane a swing is cast on.</summary>
    public Vector3 SwingPoint { get; private set; }

    /// <summary>Where the ball is taken to be for the path shown: where it is, or where the catch marker foresees it.</summary>
    public Vector3 BallPoint { get; private set; }

    /// <summary>The path shown is for a click when the ball reaches the catch marker, not for a click now.</summary>
    public bool Planned { get; private set; }

    /// <summary>The cross shown where the pointer misses.</summary>
    public GameObject? Cross => _cross;

    /// <summary>The ring shown where the path ends.</summary>
    public GameObject? Marker => _marker;

    protected override void Start()
    {
        _reachRing = PathDots.Flat(Host, "ReachRing", GameObject, 2 * Reach, ringTexture, missColor with { A = 0.45f }, 1);
        _markerShade = PathDots.Flat(Host, "MarkerShade", GameObject, 27, ringTexture, shadeColor, 2);
        _marker = PathDots.Flat(Host, "Marker", GameObject, 22, ringTexture, hitColor, 3);
        // Where the click lands against the ball: the offset is what sets the way the ball goes.
        _aimShade = PathDots.Flat(Host, "AimShade", GameObject, 7.5f, ringTexture, shadeColor, 2);
        _aim = PathDots.Flat(Host, "Aim", GameObject, 6f, ringTexture, hitColor, 3);
        _markerCentre = PathDots.Flat(Host, "Centre", _marker, 0.3f, dotTexture, hitColor, 4);
        _cross = Host.CreateObject("Cross", GameObject);
        for (var i = 0; i < 2; i++)
        {
            var bar = PathDots.Flat(Host, $"Bar{i}", _cross, 1, Texture.White, missColor, 3);
            bar.LocalScale = new Vector3(12, 2.2f, 1);
            bar.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, (i == 0 ? 1 : -1) * MathF.PI / 4);
        }
        for (var i = 0; i < DotCount; i++)
        {
            var shade = PathDots.Flat(Host, $"DotShade{i}", GameObject, 5.6f, dotTexture, shadeColor, 1);
            var dot = PathDots.Flat(Host, $"Dot{i}", GameObject, 3.6f, dotTexture, hitColor, 2);
            _dots.Add((dot, shade));
        }
        Show(State.Hidden);
    }

    protected override void Update() => Refresh();

    /// <summary>Reads the pointer and the ball and redraws the guide (each frame; a benchmark times it alone).</summary>
    public void Refresh()
    {
        var scene = Scene;
        var input = Host.Input;
        var wanted = scene != null && Battle.Setup.Guides && Battle.isPlaying && !Battle.isCleared
                     && !Battle.isGameOver && !scene.isPaused && input.PointerInside && !Util.IsPointerOverUIObject(input.PointerPosition);
        var ball = wanted ? ComingBack(scene!) : null;
        if (ball == null)
        {
            Ball = null;
            Show(State.Hidden);
            return;
        }
        Ball = ball;
        var marked = catchMarker is { Ball: { } m } && m == ball;
        var inReach = ball.isInRange && ball.GetDepth() < Battle.touchableLine;
        var state = Read(scene!, ball, input.PointerPosition, marked && !inReach);
        if (state == State.Miss && marked && inReach && scene!.smashesRemain > 0)
        {
            // In reach but not yet at the marker, a pointer aimed for the marker misses now and hits there: the
            // planned path still answers it, so the aim holds until the ring closes. A click now costs nothing.
            state = Read(scene, ball, input.PointerPosition, true);
            if (state != State.NotYet)
                state = Read(scene, ball, input.PointerPosition, false);
        }
        Place(state);
        Show(state);
    }

    /// <summary>
    /// The ball the catch marker foresees until it is within reach; otherwise the ball nearest the player among those
    /// coming back towards it, from shortly before the reach line.
    /// </summary>
    private Marble? ComingBack(GameScene scene)
    {
        if (catchMarker is { Ball: { } marked } && marked.GetDepth() >= Battle.touchableLine && !InReachNow(scene))
            return marked;
        Marble? best = null;
        foreach (var m in scene.marbles)
        {
            if (m.IsDestroyed || !m.GameObject.ActiveInHierarchy)
                continue;
            var z = m.GetDepth();
            if (m.Velocity.Z >= 0 || z <= Battle.endLine || z >= Battle.touchableLine + LeadDepth)
                continue;
            if (best == null || z < best.GetDepth())
                best = m;
        }
        return best;
    }

    /// <summary>
    /// The plane the battle casts a touch on: the nearest ball in front of the end line within reach; a ball not yet
    /// within reach has its own depth, so the greyed path is the one the same offset gives once it is.
    /// </summary>
    private float SwingPlane(GameScene scene, Marble ball)
    {
        var d = Battle.touchableLine;
        foreach (var m in scene.marbles)
        {
            var z = m.GetDepth();
            if (z > Battle.endLine)
                d = MathF.Min(d, z);
        }
        return d > Battle.touchableLine - 0.001f ? ball.GetDepth() : d;
    }

    /// <summary>Some ball is within reach: a click now swings, so the guide shows that click.</summary>
    private bool InReachNow(GameScene scene)
    {
        foreach (var m in scene.marbles)
        {
            var z = m.GetDepth();
            if (z > Battle.endLine && z < Battle.touchableLine)
                return true;
        }
        return false;
    }

    /// <summary>What a click at the pointer does now, or, <paramref name="planned"/>, when the ball is at the catch marker.</summary>
    private State Read(GameScene scene, Marble ball, Vector2 pointer, bool planned)
    {
        EndTarget = null;
        EndsOnBrick = false;
        var p = ball.GameObject.Position;
        var inReach = ball.isInRange && p.Z < Battle.touchableLine;
        var vz = ball.Velocity.Z;
        Planned = planned;
        var plane = SwingPlane(scene, ball);
        if (Planned)
        {
            p = catchMarker!.Point;
            vz = catchMarker.VelocityThere.Z;
            plane = CatchMarker.CatchDepth;
        }
        BallPoint = p;
        if (!scene.TryBoxPoint(pointer, plane, out var point))
            return State.Hidden;
        SwingPoint = point;
        var d = new Vector2(point.X - p.X, point.Y - p.Y);
        if (d.Length() >= Reach || scene.smashesRemain <= 0)
            return State.Miss;
        var speed = Math.Min(ball.maxSpeed, ball.speed + 5);
        var v = new Vector3(-7 * d.X, -7 * d.Y, 20 - vz);
        v = Vector3.Normalize(v) * speed;
        if (!Fly(scene, p, v, ball.Radius, ball.rb?.useGravity ?? true))
            return State.Hidden;
        return inReach && !planned ? State.Hit : State.NotYet;
    }

    private void Place(State state)
    {
        if (state == State.Miss)
        {
            var p = BallPoint;
            _reachRing!.Position = p + new Vector3(0, 0, -0.5f);
            _cross!.Position = SwingPoint with { Z = SwingPoint.Z - 0.6f };
            return;
        }
        if (state == State.Hidden)
            return;
        var color = state == State.Hit ? hitColor : plannedColor;
        _marker!.Position = EndPoint - new Vector3(0, 0, 1f);
        _markerShade!.Position = EndPoint - new Vector3(0, 0, 0.8f);
        Tint(_marker, color);
        Tint(_markerCentre, color);
        Tint(_aim, color);
        _aim!.Position = SwingPoint with { Z = SwingPoint.Z - 0.6f };
        _aimShade!.Position = SwingPoint with { Z = SwingPoint.Z - 0.5f };
        var placed = PathDots.Spread(_path, _dotPoints);
        for (var k = 0; k < placed; k++)
        {
            _dots[k].Dot.Position = _dotPoints[k];
            _dots[k].Shade.Position = _dotPoints[k] + new Vector3(0, 0, 0.2f);
            Tint(_dots[k].Dot, color);
        }
        for (var k = placed; k < DotCount; k++)
        {
            _dots[k].Dot.Position = EndPoint;
            _dots[k].Shade.Position = EndPoint;
        }
    }

    private static void Tint(GameObject? obj, Color color)
    {
        if (obj?.GetComponent<SpriteRenderer>() is { } s && s.color != color)
            s.color = color;
    }

    private void Show(State state)
    {
        Shown = state;
        var path = state is State.Hit or State.NotYet;
        var miss = state == State.Miss;
        SetActive(_marker, path);
        SetActive(_markerShade, path);
        SetActive(_aim, path);
        SetActive(_aimShade, path);
        SetActive(_cross, miss);
        SetActive(_reachRing, miss);
        foreach (var (dot, shade) in _dots)
        {
            SetActive(dot, path);
            SetActive(shade, path);
        }
    }

    private static void SetActive(GameObject? obj, bool on)
    {
        if (obj != null && obj.ActiveSelf != on)
            obj.SetActive(on);
    }
}
