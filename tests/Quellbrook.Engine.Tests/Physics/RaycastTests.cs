/*
 * Checks ray queries against the physics world: which collider is nearest, whether triggers count,
 * and whether a moved object is found at its new place. The last test goes through input instead,
 * where a press on the screen becomes a ray from the camera and reaches a component on the object
 * it hits.
 */
using System.Numerics;
using Quellbrook.Engine;
using static Quellbrook.Engine.Tests.Physics.PhysicsKit;

namespace Quellbrook.Engine.Tests.Physics;

public class RaycastTests
{
    /// <summary>Along the ray from z = -270 towards +z: a volume at z=-200, a monster at -150, the far end behind.</summary>
    [Theory]
    [InlineData(0f, false, "Monster", 117.5f)]
    [InlineData(0f, true, "Brick", 67.5f)]
    [InlineData(60f, false, "FarEnd", 270f)]
    [InlineData(60f, true, "FarEnd", 270f)]
    public void A_ray_hits_the_nearest_collider(float x, bool includeTriggers, string expected, float distance)
    {
        var host = NewHost();
        ClosedBox(host);
        // Boxes are 5 deep, so the near faces lie at -152.5 and -202.5, which is 117.5 and 67.5
        // from the start. Both are too narrow to be met at x = 60, where the ray goes on to z = 0.
        Box(host, "Monster", new Vector3(0f, 40f, -150f), new Vector3(40f, 40f, 5f), kinematic: true);
        Box(host, "Brick", new Vector3(0f, 40f, -200f), new Vector3(20f, 20f, 5f), trigger: true);

        var physics = host.Physics!;
        // The direction has length 2 on purpose: distances must still come out in world units.
        Assert.True(physics.Raycast(new Ray(new Vector3(x, 40f, -270f), new Vector3(0f, 0f, 2f)), 1000f, out var hit, includeTriggers));
        Assert.Equal(expected, hit.Target.Name);
        Assert.Equal(distance, hit.Distance, 3);
        Assert.Equal(-270f + distance, hit.Point.Z, 3);
        Assert.Equal(-1f, hit.Normal.Z, 3);
        Assert.Same(hit.Target.GetComponent<Collider>(), hit.Collider);
        // With a reach half a unit short of the hit, the same ray must find nothing.
        Assert.False(physics.Raycast(new Ray(new Vector3(x, 40f, -270f), Vector3.UnitZ), distance - 0.5f, out _, includeTriggers));
    }

    [Fact]
    public void A_moved_collider_is_hit_where_it_now_stands()
    {
        var host = NewHost();
        var monster = Box(host, "Monster", new Vector3(0f, 0f, 0f), new Vector3(40f, 40f, 5f), kinematic: true);
        var ray = new Ray(new Vector3(100f, 0f, -50f), Vector3.UnitZ);
        // The monster spans x = -20 to 20, so a ray at x = 100 misses it until it has moved.
        host.Step();
        Assert.False(host.Physics!.Raycast(ray, 500f, out _));
        monster.Position = new Vector3(100f, 0f, 0f);
        host.Step();
        Assert.True(host.Physics.Raycast(ray, 500f, out var hit));
        Assert.Same(monster, hit.Target);
    }

    [Fact]
    public void A_press_on_the_box_reaches_its_collider()
    {
        var host = NewHost();
        var floor = ClosedBox(host).Single(w => w.Name == "Floor");
        var stage = floor.AddComponent<PressLog>();
        var camera = host.CreateObject("Camera");
        camera.Tag = "MainCamera";
        // The camera stands inside the box and looks down, so the floor is the first thing its ray
        // meets.
        camera.Position = new Vector3(0f, 100f, -270f);
        camera.AddComponent<Camera>().LookAt(new Vector3(0f, -10f, -150f), Vector3.UnitY);
        host.Input.Press(new Vector2(540f, 960f));
        // The press is delivered during the step, not by the call to Press.
        host.Step();
        var press = Assert.Single(stage.Presses);
        // The hit must lie on the floor's upper face, y = -10, and not at the centre of the slab,
        // y = -15.
        Assert.Equal(Floor, press.Y, 2);
    }

    private sealed class PressLog : Component, IPointerDownHandler
    {
        public List<Vector3> Presses { get; } = new();

        public void OnPointerDown(PointerHit hit) => Presses.Add(hit.Point);
    }
}
