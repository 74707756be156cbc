/*
 * Checks what a host gives its renderer: the draw list as seen from a camera, and the particles
 * alive at a given frame. The first test fills a scene and collects it once; the second steps a
 * burst from birth to death.
 */
using System.Numerics;
using Quellbrook.Engine;

namespace Quellbrook.Engine.Tests.Rendering;

public class SceneDescriptionTests
{
    [Fact]
    public void Transparent_things_sort_farthest_first_and_interface_objects_stay_out()
    {
        var host = new GameHost(new HostOptions { Seed = 1, AssetsRoot = "/nonexistent" });
        var camObj = host.CreateObject("Cam");
        camObj.LocalPosition = new Vector3(0, 0, -50);
        var cam = camObj.AddComponent<Camera>();
        foreach (var z in new[] { 10f, 40f, -20f })
        {
            // Seen from z = -50 the sprites are 60, 90 and 30 units away, hence the expected order
            // S40, S10, S-20.
            var o = host.CreateObject($"S{z}");
            o.LocalPosition = new Vector3(0, 0, z);
            o.AddComponent<SpriteRenderer>();
        }
        host.CreateObject("Solid").AddComponent<MeshRenderer>();
        Canvas.Create(host);
        var list = RenderList.Collect(host, cam);
        Assert.Equal(new[] { "S40", "S10", "S-20" }, list.Transparent.Select(i => i.Renderer.GameObject.Name));
        Assert.Single(list.Opaque);
    }

    [Fact]
    public void Particles_live_out_their_lifetime_without_touching_the_game_random()
    {
        var host = new GameHost(new HostOptions { Seed = 5, AssetsRoot = "/nonexistent" });
        var before = new GameRandom(5).NextUInt();
        var ps = ParticleSystem.Add(host.CreateObject("Burst"), new ParticleTemplate { Burst = 30, MaxParticles = 50, Duration = 0.1f, Lifetime = [0.5f, 0.5f] });
        host.Step();
        Assert.Equal(30, ps.particleCount);
        Assert.True(ps.isPlaying);
        // 41 frames at 60 a second are about 0.68 s, past the 0.1 s duration plus the 0.5 s
        // lifetime.
        host.RunFrames(40);
        Assert.Equal(0, ps.particleCount);
        Assert.False(ps.isPlaying);
        // The host's first draw still equals that of a fresh generator with seed 5, so nothing has
        // drawn from it.
        Assert.Equal(before, host.Random.NextUInt());
    }
}
