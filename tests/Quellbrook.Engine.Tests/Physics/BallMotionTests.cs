/*
 * Checks how dynamic bodies move and bounce: energy over a long run, reflection, a collider scaled
 * in flight, a collision of two balls and a box coming to rest. Each test builds its own scene
 * with PhysicsKit, steps the host and then compares positions, velocities and the contacts
 * recorded by ContactLog. Balls and walls share an elastic material without friction, so the
 * expected numbers follow from plain mechanics. The crate of the last test is made without that
 * material.
 */
using System.Numerics;
using Quellbrook.Engine;
using static Quellbrook.Engine.Tests.Physics.PhysicsKit;

namespace Quellbrook.Engine.Tests.Physics;

public class BallMotionTests
{
    [Theory]
    [InlineData(0f, 0f, 0f, 7f)]
    [InlineData(60f, 0f, 120f, 7f)]
    [InlineData(-200f, 150f, 380f, 5f)]
    [InlineData(300f, -300f, -200f, 13f)]
    public void A_ball_in_the_closed_box_keeps_its_energy_for_30_seconds(float vx, float vy, float vz, float diameter)
    {
        var host = NewHost();
        ClosedBox(host);
        var ball = Ball(host, new Vector3(0f, 50f, -140f), diameter, new Vector3(vx, vy, vz));
        var radius = diameter / 2f;
        // Energy per unit of mass. Gravity's Y is negative, so subtracting it makes the height
        // term positive, and height counts from the lowest place the centre can reach. The row at
        // rest starts with 98 * 56.5 = 5537, so the division by start below is never by zero.
        double Energy() => 0.5 * ball.Body().velocity.LengthSquared() - BattleGravity.Y * (ball.Position.Y - (Floor + radius));
        var start = Energy();
        var worst = 0.0;
        var inside = true;
        for (var frame = 0; frame < 30 * 60; frame++)
        {
            host.Step();
            worst = Math.Max(worst, Math.Abs(Energy() - start) / start);
            var p = ball.Position;
            // Looks at the centre only. The &= keeps an escape on record even if the ball comes
            // back in.
            inside &= p.X > MinX && p.X < MaxX && p.Y > Floor && p.Y < Ceiling && p.Z > Near && p.Z < Far;
        }
        Assert.True(inside, "the ball left the box");
        // Guards against a run that proves nothing. The ball dropped at rest needs about 1.07 s to
        // fall 56.5 units and as long to rise, which gives about 14 bounces in 30 s.
        Assert.True(ball.Log().Enters.Count >= 10, $"only {ball.Log().Enters.Count} bounces");
        Assert.True(worst < 0.01, $"energy drifted by {worst:P3}");
        Assert.Equal(0, host.ErrorCount);
    }

    [Fact]
    public void A_bounce_off_the_floor_reverses_only_the_normal_speed()
    {
        var host = NewHost(Vector3.Zero);
        var floor = Box(host, "Floor", new Vector3(0f, -5f, 0f), new Vector3(200f, 10f, 200f));
        var ball = Ball(host, new Vector3(0f, 20f, 0f), 10f, new Vector3(30f, -300f, -40f), useGravity: false);
        // The floor's top is at y = 0 and the radius is 5, so the ball travels 15 units at 300 a
        // second and hits after 0.05 s, or 3 frames. Without gravity it never returns for a second
        // contact.
        host.RunFrames(10);
        var hit = Assert.Single(ball.Log().Enters);
        Assert.Same(floor, hit.gameObject);
        Assert.Equal(0f, hit.point.Y, 2);
        Assert.Equal(Vector3.UnitY.Y, hit.normal.Y, 4);
        Assert.Equal(new Vector3(30f, -300f, -40f).Y, hit.relativeVelocity.Y, 2);
        var v = ball.Body().velocity;
        Assert.Equal(30f, v.X, 3);
        Assert.Equal(300f, v.Y, 3);
        Assert.Equal(-40f, v.Z, 3);
        Assert.Single(floor.Log().Enters);
        // Each side gets the normal that points towards itself: up for the ball, down for the
        // floor.
        Assert.Equal(-1f, floor.Log().Enters[0].normal.Y, 4);
    }

    [Theory]
    [InlineData(1f)]
    [InlineData(2f)]
    [InlineData(3.5f)]
    public void A_growing_ball_touches_sooner_and_its_collider_grows(float magnification)
    {
        var host = NewHost(Vector3.Zero);
        var wall = Box(host, "Wall", new Vector3(105f, 0f, 0f), new Vector3(10f, 200f, 200f));
        var ball = Ball(host, Vector3.Zero, 7f, new Vector3(60f, 0f, 0f), useGravity: false);
        host.Step();
        // One step has already run with the old size, so the collider must follow a later change.
        // With magnification 2 the radius becomes 7 and the centre turns back at 100 - 7 = 93
        // instead of 96.5.
        ball.LocalScale = new Vector3(7f * magnification);
        var radius = 3.5f * magnification;
        Assert.True(host.RunUntil(() => ball.Log().Enters.Count > 0, 200));
        Assert.Same(wall, ball.Log().Enters[0].gameObject);
        // The ball turned back where its new surface met the wall, within one sub-step's travel.
        var turnedAt = 100f - radius;
        Assert.InRange(ball.Position.X, turnedAt - 60f / 60f, turnedAt + 0.01f);
        Assert.Equal(radius, ball.GetComponent<SphereCollider>()!.worldRadius, 4);
        // Cast straight down from y = 100 onto the ball at y = 0, to show that queries see the new
        // size as well.
        Assert.True(host.Physics!.Raycast(new Ray(new Vector3(ball.Position.X, 100f, 0f), -Vector3.UnitY), 500f, out var hit));
        Assert.Equal(100f - radius, hit.Distance, 2);
    }

    [Theory]
    [InlineData(1f, 1f)]
    [InlineData(1f, 3f)]
    public void Two_balls_meeting_head_on_keep_momentum_and_energy(float massA, float massB)
    {
        var host = NewHost(Vector3.Zero);
        var a = Ball(host, new Vector3(-30f, 0f, 0f), 10f, new Vector3(200f, 0f, 0f), useGravity: false);
        var b = Ball(host, new Vector3(30f, 0f, 0f), 10f, new Vector3(-100f, 0f, 0f), useGravity: false);
        a.Body().mass = massA;
        b.Body().mass = massB;
        // The gap of 50 closes at 300 a second, so the balls meet after about 10 frames. Equal
        // masses swap speeds, to -100 and 200; with masses 1 and 3 they leave at -250 and 50.
        host.RunFrames(30);
        var va = a.Body().velocity.X;
        var vb = b.Body().velocity.X;
        Assert.Same(b, Assert.Single(a.Log().Enters).gameObject);
        Assert.Same(a, Assert.Single(b.Log().Enters).gameObject);
        Assert.Equal(massA * 200f - massB * 100f, massA * va + massB * vb, 2);
        Assert.Equal(massA * 200f * 200f + massB * 100f * 100f, massA * va * va + massB * vb * vb, 0);
        // The radii add up to 10, so a smaller distance would mean the balls still overlap.
        Assert.True(b.Position.X - a.Position.X > 10f);
    }

    [Fact]
    public void A_dynamic_box_falls_onto_the_floor_and_stays_on_it()
    {
        var host = NewHost();
        var floor = Box(host, "Floor", new Vector3(0f, -5f, 0f), new Vector3(200f, 10f, 200f));
        // Built by hand because Box gives a Rigidbody only to kinematic boxes, and those do not
        // fall.
        var crate = host.CreateObject("Crate");
        crate.Position = new Vector3(0f, 50f, 0f);
        crate.AddComponent<BoxCollider>().size = new Vector3(10f, 10f, 10f);
        crate.AddComponent<Rigidbody>();
        var log = crate.AddComponent<ContactLog>();
        host.RunSeconds(3);
        Assert.Contains(log.Enters, e => e.gameObject == floor);
        // The half height is 5, so the crate rests at y = 5, with half a unit allowed either way.
        // Its fall of 45 units takes under a second, which leaves two to settle.
        Assert.InRange(crate.Position.Y, 4.5f, 5.5f);
        Assert.Equal(0, host.ErrorCount);
    }
}
