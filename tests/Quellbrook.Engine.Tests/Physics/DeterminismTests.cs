/*
 * Runs the same busy scene twice in one process and demands identical results. Run builds a new
 * host each time, so the two runs share no objects, and it returns the final state as raw float
 * bits. Any tolerance would hide small differences, which grow with each bounce.
 */
using System.Numerics;
using Quellbrook.Engine;
using static Quellbrook.Engine.Tests.Physics.PhysicsKit;

namespace Quellbrook.Engine.Tests.Physics;

public class DeterminismTests
{
    [Fact]
    public void Two_identical_runs_end_bit_for_bit_in_the_same_place()
    {
        var first = Run();
        var second = Run();
        Assert.Equal(first.Length, second.Length);
        for (var i = 0; i < first.Length; i++)
            Assert.True(first[i] == second[i], $"value {i}: {first[i]} vs {second[i]}");
    }

    /// <summary>Four balls among sliding monsters and bricks for 20 s; returns every ball's position and velocity bits.</summary>
    private static int[] Run()
    {
        var host = NewHost();
        ClosedBox(host);
        var monsters = new List<GameObject>();
        for (var i = 0; i < 4; i++)
            monsters.Add(Box(host, $"Monster{i}", new Vector3(-60f + 40f * i, 30f, -20f), new Vector3(40f, 40f, 5f), kinematic: true));
        for (var i = 0; i < 6; i++)
            Box(host, $"Brick{i}", new Vector3(-50f + 20f * i, 70f, -2.5f), new Vector3(20f, 20f, 5f), trigger: true);
        // The fixed seed gives both runs the same throws, as long as the calls to Next keep their
        // order.
        var rng = new Random(7);
        var balls = new List<GameObject>();
        for (var i = 0; i < 4; i++)
        {
            var v = new Vector3(rng.Next(-200, 200), rng.Next(-100, 200), rng.Next(150, 450));
            balls.Add(Ball(host, new Vector3(-30f + 20f * i, 50f, -250f), 5f + 2f * i, v));
        }
        // Bricks turn balls back, as the battle's do.
        foreach (var ball in balls)
            ball.Log().OnEnter = (log, other) =>
            {
                if (other.Name.StartsWith("Brick"))
                {
                    var rb = log.GameObject.Body();
                    // Taking the absolute value first always sends the ball towards the near end,
                    // so touching several bricks in a row cannot flip it forward again.
                    rb.velocity = rb.velocity with { Z = -MathF.Abs(rb.velocity.Z) };
                }
            };
        for (var frame = 0; frame < 20 * 60; frame++)
        {
            // Targets depend only on the frame number and the index, not on elapsed time.
            for (var i = 0; i < monsters.Count; i++)
                monsters[i].Body().MovePosition(new Vector3(-60f + 40f * i + 10f * MathF.Sin(frame * 0.05f + i), 30f, -20f));
            host.Step();
        }
        // Counts solid contacts only, as bricks are triggers. With few bounces, equal results
        // would prove little.
        Assert.True(balls.Sum(b => b.Log().Enters.Count) > 20);
        // Six values a ball, position before velocity, 24 in all. A failure at value 7 therefore
        // means the y of the second ball's position.
        return balls.SelectMany(b => new[] { b.Position, b.Body().velocity })
            .SelectMany(v => new[] { BitConverter.SingleToInt32Bits(v.X), BitConverter.SingleToInt32Bits(v.Y), BitConverter.SingleToInt32Bits(v.Z) })
            .ToArray();
    }
}
