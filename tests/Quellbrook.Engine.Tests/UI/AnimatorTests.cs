/*
 * Plays animation clips on interface boxes and checks the values left behind when they end. Each
 * test builds a clip from keyed tracks, adds it to an Animator, starts it by name and steps the
 * host past the clip's length. Completion is reported in two ways, both covered here: the
 * animator's clipEnded event and the callback given to Play.
 */
using System.Numerics;
using Quellbrook.Engine;

namespace Quellbrook.Engine.Tests.UI;

public class AnimatorTests
{
    [Theory]
    [InlineData(AnimatedProperty.Scale, Ease.Linear)]
    [InlineData(AnimatedProperty.Position, Ease.OutBack)]
    [InlineData(AnimatedProperty.Rotation, Ease.InOutQuad)]
    public void A_clip_ends_exactly_on_its_last_values_and_calls_back(AnimatedProperty property, Ease ease)
    {
        var (host, canvas) = UiKit.Host();
        var img = UiKit.Box(host, canvas.GameObject, "Thing", new Vector2(0.5f, 0.5f), new Vector2(10, 10), Vector2.Zero);
        var clip = new AnimationClip("Go", 0.5f);
        // OutBack overshoots its target on the way, so landing exactly on 10, 20, 30 shows that
        // the last key is applied as it stands.
        clip.Track(property).Key(0, new Vector3(1, 2, 3)).Key(0.5f, new Vector3(10, 20, 30), ease);
        clip.Track(AnimatedProperty.Color).Key(0, Color.White).Key(0.5f, new Color(1, 0, 0, 0.5f));
        var animator = img.GameObject.AddComponent<Animator>().AddClip(clip);
        // A list rather than a flag, so that a second call for the same ending would fail the
        // comparison.
        var ended = new List<string>();
        animator.clipEnded += ended.Add;
        animator.Play("Go");
        host.RunFrames(10);
        Assert.True(animator.IsPlaying("Go"));
        // Ten frames at 60 a second are 0.167 s, a third of the 0.5 s clip; the range allows a
        // frame either way.
        Assert.InRange(animator.normalizedTime, 0.3f, 0.4f);
        host.RunFrames(30);
        Assert.False(animator.isPlaying);
        Assert.Equal(new[] { "Go" }, ended);
        var end = property switch
        {
            AnimatedProperty.Scale => img.GameObject.LocalScale,
            AnimatedProperty.Position => img.GameObject.LocalPosition,
            _ => img.GameObject.LocalEulerAngles,
        };
        Assert.Equal(10f, end.X, 3);
        Assert.Equal(20f, end.Y, 3);
        Assert.Equal(30f, end.Z, 3);
        Assert.Equal(new Color(1, 0, 0, 0.5f), img.color);
    }

    [Fact]
    public void Fade_clip_hides_the_object_and_fires_its_event()
    {
        var (host, canvas) = UiKit.Host();
        var img = UiKit.Box(host, canvas.GameObject, "Toast", new Vector2(0.5f, 0.5f), new Vector2(10, 10), Vector2.Zero);
        var child = UiKit.Box(host, img.GameObject, "Inner", new Vector2(0.5f, 0.5f), new Vector2(10, 10), Vector2.Zero);
        var clip = new AnimationClip("Fade", 0.2f);
        clip.Track(AnimatedProperty.Alpha).Key(0, 1f).Key(0.2f, 0f);
        // The second argument points the track at the child named Inner, while the alpha track
        // above acts on the animator's own object.
        clip.Track(AnimatedProperty.Active, "Inner").Key(0, 1f, Ease.Step).Key(0.2f, 0f, Ease.Step);
        var animator = img.GameObject.AddComponent<Animator>().AddClip(clip);
        var done = false;
        animator.Play("Fade", () => done = true);
        host.RunFrames(20);
        Assert.True(done);
        Assert.Equal(0f, img.color.A);
        Assert.False(child.GameObject.ActiveSelf);
    }
}
