/*
 * Projects four world points through the engine's camera and through Raylib's, built from it by
 * SceneBridge, and requires the two pixels to match at three portrait screen sizes. The host's
 * screen size feeds one side and the width and height arguments the other, so both must hold the
 * same numbers.
 */
using System.Numerics;
using Quellbrook.Engine;
using Raylib_cs;

namespace Quellbrook.Desktop.Tests;

public class ProjectionTests
{
    // The engine's own camera maths (pointer rays, floating numbers over monsters) must agree with what Raylib draws.
    [Theory]
    [InlineData(540, 960)]
    [InlineData(1080, 1920)]
    [InlineData(720, 1280)]
    public void The_engine_and_the_renderer_put_world_points_at_the_same_pixels(int width, int height)
    {
        var host = new GameHost(new HostOptions { Seed = 1 });
        host.Screen.Width = width;
        host.Screen.Height = height;
        var cam = host.CreateObject("Main Camera");
        cam.Position = new Vector3(0, 260, -480);
        var camera = cam.AddComponent<Quellbrook.Engine.Camera>();
        camera.FieldOfView = 55;
        camera.LookAt(new Vector3(0, 12, -150), Vector3.UnitY);
        var raylibCamera = SceneBridge.ToRaylib(camera);
        foreach (var p in new[] { new Vector3(-80, 0, 0), new Vector3(60, 80, -11.5f), new Vector3(70, 50, -150), new Vector3(-70, 10, -280) })
        {
            var ours = camera.WorldToScreenPoint(p);
            var theirs = Raylib.GetWorldToScreenEx(SceneBridge.ToRaylib(p), raylibCamera, width, height);
            // Half a pixel covers rounding between the two calculations, while a mirrored axis or
            // another field of view would land much further off.
            Assert.True(Vector2.Distance(new Vector2(ours.X, ours.Y), theirs) < 0.5f, $"{p}: engine {ours} renderer {theirs}");
            // Left in the world is left on the screen.
            Assert.Equal(p.X < 0, ours.X < width / 2f);
        }
    }
}
