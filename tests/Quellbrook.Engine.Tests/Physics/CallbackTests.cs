/*
 * Checks which contact and trigger callbacks are sent, how often, and what happens when a callback
 * destroys an object during a step. ContactLog records what each object hears, and its OnEnter
 * hook does the destroying. A pair must be reported once for as long as it overlaps, and again
 * only after a step in which it was apart.
 */
using System.Numerics;
using Quellbrook.Engine;
using static Quellbrook.Engine.Tests.Physics.PhysicsKit;

namespace Quellbrook.Engine.Tests.Physics;

public class CallbackTests
{
    [Fact]
    public void A_ball_passing_through_a_volume_and_back_enters_it_twice()
    {
        var host = NewHost(Vector3.Zero);
        var brick = Box(host, "Brick", new Vector3(0f, 0f, 0f), new Vector3(20f, 20f, 5f), trigger: true);
        var ball = Ball(host, new Vector3(0f, 0f, -20f), 5f, new Vector3(0f, 0f, 30f), useGravity: false);

        // Ball and brick overlap while the centre is between z = -5 and 5. In 1.5 s the ball goes
        // from -20 to 25, so it has entered and left.
        host.RunSeconds(1.5);
        Assert.Same(ball.GetComponent<Collider>(), Assert.Single(brick.Log().TriggerEnters));
        Assert.Single(brick.Log().TriggerExits);
        Assert.Same(brick.GetComponent<Collider>(), Assert.Single(ball.Log().TriggerEnters));
        // A volume does not stop the ball, so no collision may be recorded beside the trigger
        // entry.
        Assert.Empty(ball.Log().Enters);

        ball.Body().velocity = new Vector3(0f, 0f, -30f);
        host.RunSeconds(1.5);
        Assert.Equal(2, brick.Log().TriggerEnters.Count);
        Assert.Equal(2, ball.Log().TriggerEnters.Count);
        Assert.Equal(2, ball.Log().TriggerExits.Count);
    }

    [Fact]
    public void A_volume_made_over_a_kinematic_box_reports_it_once()
    {
        var host = NewHost();
        var monster = Box(host, "Monster", new Vector3(0f, 20f, -2.5f), new Vector3(40f, 40f, 5f), kinematic: true);
        host.Step();
        var blast = Box(host, "Blast", new Vector3(10f, 10f, 0f), new Vector3(50f, 10f, 50f), trigger: true);
        // Neither object moves, and the overlap lasts for all ten frames, yet each side may hear
        // of it just once.
        host.RunFrames(10);
        Assert.Same(monster.GetComponent<Collider>(), Assert.Single(blast.Log().TriggerEnters));
        Assert.Same(blast.GetComponent<Collider>(), Assert.Single(monster.Log().TriggerEnters));

        // The monster warps away and back: a new entry.
        monster.Position = new Vector3(0f, 200f, -2.5f);
        // The world must step while the monster is away. Moved there and back between two steps,
        // it would never be seen apart.
        host.Step();
        monster.Position = new Vector3(0f, 20f, -2.5f);
        host.Step();
        Assert.Equal(2, blast.Log().TriggerEnters.Count);
        // The second overlap still lasts, so there are two entries but one exit.
        Assert.Single(blast.Log().TriggerExits);
    }

    /// <summary>
    /// Seen from the side that hears first: Own is its own object, Other the one it touched.
    /// </summary>
    public enum Victim { Own, Other }

    /// <summary>The first side to hear of a contact destroys its own object or the other one.</summary>
    [Theory]
    [InlineData(false, Victim.Own)]
    [InlineData(false, Victim.Other)]
    [InlineData(true, Victim.Own)]
    [InlineData(true, Victim.Other)]
    public void A_callback_may_destroy_either_object(bool trigger, Victim victim)
    {
        var host = NewHost(Vector3.Zero);
        var world = PhysicsWorld.Of(host);
        var target = Box(host, "Target", Vector3.Zero, new Vector3(20f, 20f, 5f), trigger: trigger);
        var ball = Ball(host, new Vector3(0f, 0f, -10f), 5f, new Vector3(0f, 0f, 300f), useGravity: false);
        // Of a trigger pair the trigger hears first, of a contact the moving ball.
        var (first, second) = trigger ? (target.Log(), ball.Log()) : (ball.Log(), target.Log());
        first.OnEnter = (log, other) => host.Destroy(victim == Victim.Own ? log.GameObject : other);
        host.RunFrames(30);

        Assert.True(host.ErrorCount == 0, string.Join("\n", host.Log.Errors));
        // Both lists are added up because the trigger flag decides which one is filled. The second
        // side must hear nothing, even when it is the survivor.
        Assert.Equal(1, first.Enters.Count + first.TriggerEnters.Count);
        Assert.Equal(0, second.Enters.Count + second.TriggerEnters.Count);
        Assert.True((victim == Victim.Own ? first : second).GameObject.IsDestroyed);
        // Only the survivor keeps a body.
        Assert.Equal(1, world.bodyCount);
    }

    [Fact]
    public void A_target_destroyed_by_one_ball_is_not_reported_by_another_in_the_same_step()
    {
        var host = NewHost(Vector3.Zero);
        var target = Box(host, "Target", Vector3.Zero, new Vector3(40f, 20f, 5f));
        // The balls fly side by side at x = -6 and 6 with the same speed, so both reach the target
        // in the same step without touching each other. Only this one destroys it, and the twin's
        // contact must then be dropped.
        var ball = Ball(host, new Vector3(-6f, 0f, -10f), 5f, new Vector3(0f, 0f, 300f), useGravity: false);
        var twin = Ball(host, new Vector3(6f, 0f, -10f), 5f, new Vector3(0f, 0f, 300f), useGravity: false);
        ball.Log().OnEnter = (_, other) => host.Destroy(other);

        host.RunFrames(30);

        Assert.True(target.IsDestroyed);
        Assert.Single(ball.Log().Enters);
        Assert.Empty(twin.Log().Enters);
        Assert.Equal(0, host.ErrorCount);
    }
}
