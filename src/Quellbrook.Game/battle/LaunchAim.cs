using System.Numerics;
using Quellbrook.Engine;
using Quellbrook.Game.UI;

namespace Quellbrook.Game.Battle;

/// <summary>
/// The aim while a ball waits to be launched: a marker where a launch from the pointer would reach the wall, and a
/// faint dotted arc of its flight. The launch aims above the touched point and gravity brings the ball down, so
/// without it a ball aimed at the top row seems to miss. It only shows what <see cref="GameScene.PredictLaunch"/>
/// flies; it changes nothing.
/// </summary>
public sealed class LaunchAim : BattlePiece
{
    public const int DotCount = 28;

    public GameObject? marker;
    public Texture? markerTexture;
    public Texture? dotTexture;
    public Color markerColor = new(1f, 0.9f, 0.35f, 0.95f);
    public Color dotColor = new(1f, 0.97f, 0.85f, 0.9f);

    /// <summary>A dark rim under the marker and the dots: the bright marker alone washed out on the lighter walls.</summary>
    public Color shadeColor = new(0.03f, 0.02f, 0.06f, 0.8f);

    private readonly List<GameObject> _dots = new();
    private readonly List<GameObject> _shades = new();
    private GameObject? _markerShade;
    private readonly List<Vector3> _path = new();
    private readonly Vector3[] _dotPoints = new Vector3[DotCount];
    private Vector2 _aimedAt = new(float.NaN);
    private float _aimedRadius = float.NaN;
    private bool _aimed;

    /// <summary>Where the marker stands on the wall while it shows.</summary>
    public Vector3 WallPoint { get; private set; }

    public bool IsShown => marker is { ActiveSelf: true };

    protected override void Start()
    {
        _markerShade = PathDots.Flat(Host, "MarkerShade", GameObject, 27, markerTexture, shadeColor, 1);
        marker = PathDots.Flat(Host, "Marker", GameObject, 22, markerTexture, markerColor, 2);
        PathDots.Flat(Host, "Centre", marker, 0.35f, dotTexture, markerColor, 3);
        for (var i = 0; i < DotCount; i++)
        {
            _shades.Add(PathDots.Flat(Host, $"DotShade{i}", GameObject, 5f, dotTexture, shadeColor, 0));
            _dots.Add(PathDots.Flat(Host, $"Dot{i}", GameObject, 3.2f, dotTexture, dotColor, 1));
        }
        Show(false);
    }

    protected override void Update()
    {
        var scene = Scene;
        var input = Host.Input;
        var wanted = scene != null && Battle.Setup.Guides && WaitsForLaunch(scene) && input.PointerInside && !Util.IsPointerOverUIObject(input.PointerPosition);
        if (!wanted)
        {
            Show(false);
            return;
        }
        var radius = 0.5f * Field.Marble.SizeOf(scene!.NextBallKind());
        if (input.PointerPosition != _aimedAt || radius != _aimedRadius)
        {
            _aimedAt = input.PointerPosition;
            _aimedRadius = radius;
            _aimed = scene.PredictLaunch(_aimedAt, _path, out var wall);
            if (_aimed)
            {
                WallPoint = wall;
                Place();
            }
        }
        Show(_aimed);
    }

    /// <summary>Play runs and no ball is in play: the next touch on the box launches.</summary>
    private bool WaitsForLaunch(GameScene scene) =>
        Battle.isPlaying && !Battle.isCleared && !Battle.isGameOver && !scene.isPaused && scene.marbles.Count == 0;

    private void Place()
    {
        // Just in front of the brick faces, so the wall does not hide it.
        marker!.Position = WallPoint - new Vector3(0, 0, 0.6f);
        _markerShade!.Position = WallPoint - new Vector3(0, 0, 0.5f);
        // Dots at even steps along the flight, the last a little short of the marker.
        var placed = PathDots.Spread(_path, _dotPoints);
        for (var d = 0; d < placed; d++)
        {
            _shades[d].Position = _dotPoints[d] + new Vector3(0, 0, 0.2f);
            _dots[d].Position = _dotPoints[d];
        }
        for (var d = placed; d < DotCount; d++)
        {
            _dots[d].Position = WallPoint;
            _shades[d].Position = WallPoint;
        }
    }

    private void Show(bool on)
    {
        if (marker != null && marker.ActiveSelf != on)
            marker.SetActive(on);
        if (_markerShade != null && _markerShade.ActiveSelf != on)
            _markerShade.SetActive(on);
        foreach (var dot in _dots)
            if (dot.ActiveSelf != on)
                dot.SetActive(on);
        foreach (var shade in _shades)
            if (shade.ActiveSelf != on)
                shade.SetActive(on);
    }
}
