using System.Numerics;
using Quellbrook.Engine;

namespace Quellbrook.Engine.Tests.Physics;

/// <summary>A look-ahead flight is the path a ball then flies, and flying it changes nothing in the world.</summary>
public class PredictFlightTests
{
    [Theory]
    [InlineData(1f / 240f, 0.01f)] // the world's own sub-step: the same path
    [InlineData(1f / 30f, 0.1f)]   // eight sub-steps at a time: the same path within a hair
    public void A_predicted_flight_off_the_walls_matches_the_ball_that_flies_it(float step, float tolerance)
    {
        var host = PhysicsKit.NewHost();
        PhysicsKit.ClosedBox(host);
        // Something the look-ahead must not meet: a trigger volume across the whole box.
        PhysicsKit.Box(host, "Volume", new Vector3(0, 50, -150), new Vector3(170, 110, 10), trigger: true);
        host.Step();
        var world = PhysicsWorld.Of(host);
        var start = new Vector3(10, 40, -270);
        var velocity = new Vector3(-120, 140, 110);
        var path = new List<Vector3>();
        Assert.True(world.PredictFlight(start, velocity, 3.5f, PhysicsKit.Elastic, true, p => p.Z > -20, 5f, path, step));
        // It bounced off the left wall and the ceiling on its way.
        Assert.Contains(path, p => p.X < PhysicsKit.MinX + 5);
        Assert.Contains(path, p => p.Y > PhysicsKit.Ceiling - 5);

        var ball = PhysicsKit.Ball(host, start, 7f, velocity);
        var volume = host.Find("Volume")!;
        var flown = new List<Vector3> { start };
        while (ball.Position.Z <= -20 && flown.Count < 600)
        {
            host.Step();
            flown.Add(ball.Position);
        }
        // Compare where both stand at the same times: frame i is 1/60 s, step k is `step` seconds.
        var compared = 0;
        for (var i = 0; i < flown.Count; i++)
        {
            var at = i / 60.0 / step;
            var k = (int)Math.Round(at);
            if (Math.Abs(at - k) > 1e-3 || k >= path.Count)
                continue;
            Assert.True(Vector3.Distance(path[k], flown[i]) < tolerance, $"frame {i}: {path[k]} vs {flown[i]}");
            compared++;
        }
        Assert.True(compared > 60);
        Assert.NotEmpty(volume.Log().TriggerEnters);
    }

    [Fact]
    public void Predicting_leaves_the_world_and_its_callbacks_alone()
    {
        var host = PhysicsKit.NewHost();
        var walls = PhysicsKit.ClosedBox(host);
        host.Step();
        var path = new List<Vector3>();
        PhysicsWorld.Of(host).PredictFlight(new Vector3(0, 50, -270), new Vector3(150, 0, 20), 3.5f, PhysicsKit.Elastic, true, _ => false, 3f, path);
        host.Step();
        Assert.All(walls, w => Assert.Empty(w.Log().Enters));
        Assert.True(path.Count > 300);
    }
}
