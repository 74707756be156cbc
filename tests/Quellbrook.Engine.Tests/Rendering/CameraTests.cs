/*
 * Checks that the camera's two mappings agree: ScreenPointToRay turns a pixel into a world ray,
 * and WorldToScreenPoint must bring a point of that ray back to the same pixel. MakeCamera builds
 * the tagged camera for both tests, placing the object before LookAt turns it. Each test has its
 * own host, so no state passes between them.
 */
using System.Numerics;
using Quellbrook.Engine;

namespace Quellbrook.Engine.Tests.Rendering;

public class CameraTests
{
    private static Camera MakeCamera(GameHost host, Vector3 position, Vector3 lookAt)
    {
        var obj = host.CreateObject("Main Camera");
        obj.Tag = "MainCamera";
        obj.LocalPosition = position;
        var cam = obj.AddComponent<Camera>();
        cam.LookAt(lookAt, Vector3.UnitY);
        return cam;
    }

    [Theory]
    [InlineData(540, 960, 0)]
    [InlineData(100, 300, 0)]
    [InlineData(1080, 1920, 40)]
    [InlineData(0, 1700, -60)]
    public void A_screen_point_ray_comes_back_to_the_same_screen_point(float x, float y, float camX)
    {
        var host = new GameHost(new HostOptions { Seed = 1, AssetsRoot = "/nonexistent" });
        var cam = MakeCamera(host, new Vector3(camX, 120, -330), new Vector3(0, 40, -100));
        var ray = cam.ScreenPointToRay(new Vector2(x, y));
        var back = cam.WorldToScreenPoint(ray.GetPoint(250));
        Assert.Equal(x, back.X, 2);
        Assert.Equal(y, back.Y, 2);
        // The point lies 250 units from the origin only if the ray's direction has unit length.
        Assert.Equal(250f, Vector3.Distance(ray.Origin, ray.GetPoint(250)), 2);
    }

    [Fact]
    public void World_x_is_to_the_right_and_y_up_on_screen()
    {
        var host = new GameHost(new HostOptions { Seed = 1, AssetsRoot = "/nonexistent" });
        var cam = MakeCamera(host, new Vector3(0, 0, -100), Vector3.Zero);
        var right = cam.WorldToScreenPoint(new Vector3(10, 0, 0));
        var up = cam.WorldToScreenPoint(new Vector3(0, 10, 0));
        Assert.True(right.X > 540);
        Assert.True(up.Y < 960);
        // Z is the depth in front of the camera: from z = -100 to the point at z = 0 is 100.
        Assert.Equal(100f, right.Z, 3);
    }
}
