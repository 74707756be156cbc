/*
 * Follows objects through their life in a host: creation, start, update, destruction, nesting,
 * copying and scene changes. Most requests, such as Destroy and Scenes.Load, only mark what is to
 * happen, and the host carries it out during a later step, so the tests look at the state both
 * before and after stepping. Probe and two small private components record or trigger the hooks.
 */
using System.Numerics;
using Quellbrook.Engine;

namespace Quellbrook.Engine.Tests.Core;

public class SceneGraphTests
{
    [Fact]
    public void Start_runs_once_before_the_first_update_and_destroy_at_the_end_of_the_frame()
    {
        var host = new GameHost();
        var probe = host.CreateObject("p").AddComponent<Probe>();
        probe.OnUpdate = p =>
        {
            // The object asks for its own end during its second update. It is still whole for the
            // rest of that frame, and "destroy" is recorded when the frame closes.
            if (host.Time.FrameCount == 2)
                host.Destroy(p.GameObject);
        };
        host.RunFrames(2);
        Assert.True(probe.GameObject.IsDestroyed);
        Assert.Equal(["awake", "start", "update", "update", "destroy"], probe.Calls);
        host.RunFrames(2);
        // The five calls are those listed above; two more frames must add none.
        Assert.Equal(5, probe.Calls.Count);
        Assert.DoesNotContain(probe.GameObject, host.Roots);
    }

    /// <summary>
    /// Requests another object's destruction from inside its own, at the moment the host is already
    /// working through the destroyed ones.
    /// </summary>
    private sealed class DestroysOnItsWayOut : Component
    {
        public GameObject? Next { get; set; }

        protected override void OnDestroy() => Host.Destroy(Next);
    }

    [Fact]
    public void Objects_destroyed_later_or_from_another_s_destruction_still_go_after_quiet_frames()
    {
        var host = new GameHost();
        var timed = host.CreateObject("timed");
        var first = host.CreateObject("first");
        var second = host.CreateObject("second");
        first.AddComponent<DestroysOnItsWayOut>().Next = second;
        host.Destroy(timed, 0.5f);
        // At 60 Hz, 0.5 s is 30 frames: after 10 the object must still be there, and after 40 it
        // must be gone.
        host.RunFrames(10);
        Assert.False(timed.IsDestroyed);
        host.RunFrames(30);
        Assert.True(timed.IsDestroyed);
        host.Destroy(first);
        // The first object goes in this step and marks the second one on its way out; one more
        // step must be enough for that one.
        host.Step();
        Assert.True(first.IsDestroyed);
        host.Step();
        Assert.True(second.IsDestroyed);
        Assert.DoesNotContain(second, host.Roots);
    }

    [Fact]
    public void Destroying_a_parent_takes_its_children_and_find_stops_seeing_them_at_once()
    {
        var host = new GameHost();
        var parent = host.CreateObject("Panel");
        var child = host.CreateObject("Label", parent);
        var probe = child.AddComponent<Probe>();
        // An object can be found by its path from a root or by its bare name, even when it is
        // nested.
        Assert.Same(child, host.Find("Panel/Label"));
        Assert.Same(child, host.Find("Label"));
        host.Destroy(parent);
        // No step has run yet, so the child is hidden from Find by the request alone, through its
        // parent; it is destroyed only by the step that follows.
        Assert.Null(host.Find("Label"));
        host.Step();
        Assert.True(child.IsDestroyed);
        Assert.Contains("destroy", probe.Calls);
        // The child was marked before its first frame, so it is torn down without ever being
        // updated.
        Assert.DoesNotContain("update", probe.Calls);
    }

    [Fact]
    public void World_transform_composes_parent_scale_rotation_and_position()
    {
        var host = new GameHost();
        var parent = host.CreateObject("parent");
        parent.LocalPosition = new Vector3(10, 0, 0);
        parent.LocalScale = new Vector3(2, 2, 2);
        parent.LocalEulerAngles = new Vector3(0, 90, 0);
        var child = host.CreateObject("child", parent);
        child.LocalPosition = new Vector3(0, 0, 1);
        // Scale comes first, then rotation, then position: (0, 0, 1) doubles to (0, 0, 2), a turn
        // of 90 degrees about Y makes it (2, 0, 0), and adding the parent's 10 gives X = 12.
        var world = child.Position;
        Assert.Equal(12f, world.X, 3);
        Assert.Equal(0f, world.Z, 3);
        // Setting the world position runs the same steps backwards: (10, 4, 0) less the parent's
        // position is (0, 4, 0), and half of that is (0, 2, 0).
        child.Position = new Vector3(10, 4, 0);
        Assert.Equal(new Vector3(0, 2, 0), Round(child.LocalPosition));
        Assert.Equal(new Vector3(2, 2, 2), child.LossyScale);
    }

    /// <summary>
    /// The turn by 90 degrees leaves tiny float remainders, which would fail an exact comparison of
    /// vectors.
    /// </summary>
    private static Vector3 Round(Vector3 v) => new(MathF.Round(v.X, 3), MathF.Round(v.Y, 3), MathF.Round(v.Z, 3));

    [Fact]
    public void A_template_copy_lands_under_its_parent_at_scale_one()
    {
        var host = new GameHost();
        var holder = host.CreateObject("Holder");
        holder.LocalScale = new Vector3(3, 3, 3);
        var template = new Prefab("Brick", o =>
        {
            o.LocalScale = new Vector3(5, 5, 5);
            host.CreateObject("Face", o);
            o.AddComponent<Probe>();
        });
        // The template sets its own scale to 5 and the holder has 3, but the copy must end with a
        // local scale of 1. The position given is taken in the holder's space, not the world's.
        var copy = host.Instantiate(template, holder, new Vector3(1, 2, 3));
        Assert.Same(holder, copy.Parent);
        Assert.Equal(Vector3.One, copy.LocalScale);
        Assert.Equal(new Vector3(1, 2, 3), copy.LocalPosition);
        Assert.NotNull(copy.Find("Face"));
        Assert.NotNull(copy.GetComponent<Probe>());
    }

    [Fact]
    public void Opening_a_scene_keeps_surviving_objects_and_builds_the_new_one_on_the_next_step()
    {
        var host = new GameHost();
        host.Scenes.Register("A", h => h.CreateObject("a").AddComponent<Probe>());
        host.Scenes.Register("B", h => h.CreateObject("b"));
        host.Scenes.Load("A");
        host.Step();
        var keeper = host.CreateObject("keeper");
        host.KeepAcrossScenes(keeper);
        // Fetched while scene A is still open, because the object can't be found once B has
        // replaced it.
        var a = host.Find("a")!.GetComponent<Probe>()!;
        Assert.True(host.Scenes.Load("B"));
        // Load has only accepted the request; A stays in place until the next step swaps the
        // scenes.
        Assert.NotNull(host.Find("a"));
        host.Step();
        Assert.Equal("B", host.Scenes.CurrentScene);
        Assert.Null(host.Find("a"));
        Assert.Contains("destroy", a.Calls);
        Assert.NotNull(host.Find("b"));
        Assert.Same(keeper, host.Find("keeper"));
        // An unregistered name is refused with false.
        Assert.False(host.Scenes.Load("Nowhere"));
    }

    [Fact]
    public void Focus_changes_reach_components_that_ask_for_them()
    {
        var host = new GameHost();
        var listener = host.CreateObject("l").AddComponent<FocusListener>();
        host.SetApplicationFocus(false);
        // Focus is already lost, so this second call is no change and must not reach the listener.
        host.SetApplicationFocus(false);
        host.SetApplicationFocus(true);
        Assert.Equal([false, true], listener.Seen);
    }

    private sealed class FocusListener : Component, IApplicationFocusHandler
    {
        public List<bool> Seen { get; } = new();

        public void OnApplicationFocus(bool hasFocus) => Seen.Add(hasFocus);
    }
}
