using System.Numerics;
using Quellbrook.Engine;
using Quellbrook.Game.Field;
using Quellbrook.Game.Profile;
using static Quellbrook.Game.Catalogue.Goods;

namespace Quellbrook.Game.Battle;

// Where a launch would reach the wall: the launch rule flown ahead by the physics world, for the aim the player sees.
public partial class GameScene
{
    /// <summary>Depth of the front face of the brick wall (bricks of the first depth slot reach from here to the wall).</summary>
    public const float WallFace = -5f;

    /// <summary>Step of the look-ahead flight: the path of the ball's sub-steps for an eighth of the sweeps.</summary>
    public const float AimStepSeconds = 1f / 30f;

    /// <summary>What the ball collider bounces with (the layout sets it on the ball template too).</summary>
    public PhysicMaterial marbleMaterial = new(1f, 0f);

    /// <summary>The kind of ball the next launch makes: a bomb while bombs are in use, the rubber ball in hunts and the challenge.</summary>
    public GoodsKind NextBallKind()
    {
        if (GetEffect(GoodsCategory.ball_consume) is { } consumable && consumable.GetGoodsKind() == GoodsKind.Bomb)
            return GoodsKind.Bomb;
        if (battleState.mode != BattleMode.Stage)
            return GoodsKind.Rubber_ball;
        return battleState.Setup.Ball;
    }

    /// <summary>
    /// Flies a launch from the touch at <paramref name="touch"/> ahead of time: the launch rule's direction at a new
    /// ball's speed, the next ball's size, gravity and the box's walls, floor and ceiling. <paramref name="path"/> gets
    /// the flight from the launch point; <paramref name="wallPoint"/> is where the ball's front first reaches the face
    /// of the brick wall (x and y of its centre there). Monsters and bricks are not flown against: the point shows
    /// where on the wall the launch is aimed. False when there is no physics world or the flight never gets there.
    /// </summary>
    public bool PredictLaunch(Vector2 touch, List<Vector3> path, out Vector3 wallPoint)
    {
        wallPoint = Vector3.Zero;
        if (Host.Physics is not PhysicsWorld world)
            return false;
        var direction = LaunchDirection(touch);
        var length = direction.Length();
        if (length <= 0)
            return false;
        var velocity = direction / length * Marble.SpeedAtCreation;
        var radius = 0.5f * Marble.SizeOf(NextBallKind());
        if (!world.PredictFlight(LaunchPoint, velocity, radius, marbleMaterial, true, p => p.Z + radius >= WallFace, 6f, path, AimStepSeconds))
            return false;
        var a = path[^2];
        var b = path[^1];
        var f = b.Z > a.Z ? Math.Clamp((WallFace - radius - a.Z) / (b.Z - a.Z), 0f, 1f) : 1f;
        var hit = Vector3.Lerp(a, b, f);
        path[^1] = hit;
        wallPoint = new Vector3(hit.X, hit.Y, WallFace);
        return true;
    }
}
