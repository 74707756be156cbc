using System.Numerics;
using Quellbrook.Engine;
using static Quellbrook.Engine.Tests.Physics.PhysicsKit;

namespace Quellbrook.Engine.Tests.Physics;

public class TunnellingTests
{
    public enum Target { ThinBox, Wall, Volume }

    /// <summary>
    /// Throws the smallest ball at random points of a target at up to twice the highest ball speed, from random
    /// directions, and checks every throw is reported (and a solid target turned the ball back).
    /// One world serves all throws of a row: the ball is teleported and given a new velocity.
    /// </summary>
    [Theory]
    [InlineData(Target.ThinBox, 3334)]
    [InlineData(Target.Wall, 3333)]
    [InlineData(Target.Volume, 3333)]
    public void No_fast_small_ball_passes_unreported(Target kind, int throws)
    {
        var host = NewHost(Vector3.Zero);
        var walls = ClosedBox(host);
        var thin = Box(host, "Monster", new Vector3(-40f, 40f, -100f), new Vector3(40f, 40f, 5f), kinematic: true);
        var volume = Box(host, "Brick", new Vector3(40f, 40f, -100f), new Vector3(20f, 20f, 5f), trigger: true);
        var wall = walls.Single(w => w.Name == "WallRight");
        var ball = Ball(host, new Vector3(0f, 50f, -200f), 5f, Vector3.Zero, useGravity: false);
        var log = ball.Log();
        var rng = new Random(1234 + (int)kind);
        const float radius = 2.5f;

        var missed = new List<string>();
        for (var i = 0; i < throws; i++)
        {
            // A point on the target's face towards the ball and the normal of that face.
            Vector3 aim, normal;
            GameObject expected;
            switch (kind)
            {
                case Target.ThinBox:
                    aim = new Vector3(-40f + Spread(rng, 17f), 40f + Spread(rng, 17f), -102.5f);
                    normal = -Vector3.UnitZ;
                    expected = thin;
                    break;
                case Target.Volume:
                    aim = new Vector3(40f + Spread(rng, 9f), 40f + Spread(rng, 9f), -102.5f);
                    normal = -Vector3.UnitZ;
                    expected = volume;
                    break;
                default:
                    aim = new Vector3(MaxX, 50f + Spread(rng, 20f), -180f + Spread(rng, 40f));
                    normal = -Vector3.UnitX;
                    expected = wall;
                    break;
            }
            var speed = 100f + 800f * (float)rng.NextDouble();
            var direction = -Cone(rng, normal, 45f);
            var distance = radius + 1f + speed * (0.01f + 0.03f * (float)rng.NextDouble());
            var start = aim - direction * distance;

            log.Clear();
            ball.Position = start;
            ball.Body().velocity = direction * speed;
            var reported = host.RunUntil(() => log.Enters.Any(e => e.gameObject == expected) || log.TriggerEnters.Any(t => t.GameObject == expected), 12);
            var turned = kind == Target.Volume || Vector3.Dot(ball.Body().velocity, normal) > 0f;
            var inFront = kind == Target.Volume || Vector3.Dot(ball.Position - aim, normal) > -0.01f;
            if (!reported || !turned || !inFront)
                missed.Add($"#{i} speed {speed:F0} from {start} dir {direction}: reported {reported}, turned {turned}, in front {inFront}");
        }
        Assert.True(missed.Count == 0, $"{missed.Count} of {throws} throws missed: {string.Join("; ", missed.Take(5))}");
        Assert.Equal(0, host.ErrorCount);
    }

    private static float Spread(Random rng, float half) => (2f * (float)rng.NextDouble() - 1f) * half;

    /// <summary>A random unit vector within <paramref name="degrees"/> of <paramref name="axis"/>.</summary>
    private static Vector3 Cone(Random rng, Vector3 axis, float degrees)
    {
        var cosMax = MathF.Cos(degrees * MathF.PI / 180f);
        var cos = 1f - (1f - cosMax) * (float)rng.NextDouble();
        var sin = MathF.Sqrt(1f - cos * cos);
        var phi = 2f * MathF.PI * (float)rng.NextDouble();
        var u = Vector3.Normalize(Vector3.Cross(axis, MathF.Abs(axis.Y) < 0.9f ? Vector3.UnitY : Vector3.UnitX));
        var w = Vector3.Cross(axis, u);
        return Vector3.Normalize(axis * cos + (u * MathF.Cos(phi) + w * MathF.Sin(phi)) * sin);
    }
}
