using System.Numerics;
using Quellbrook.Engine;
using Quellbrook.Game.UI;

namespace Quellbrook.Game.Field;

/// <summary>How field objects change their look: textures and their offsets on renderers, models, lights and particles.</summary>
public static class FieldLook
{
    public static void SetOwnMeshVisible(GameObject obj, bool visible)
    {
        var renderer = obj.GetComponent<MeshRenderer>();
        if (renderer != null)
            renderer.Enabled = visible;
    }

    /// <summary>A child showing the model at <paramref name="path"/> (with its picture of the same name), scaled uniformly.</summary>
    public static GameObject CreateModel(GameObject parent, string path, float scale)
    {
        var child = parent.Host.CreateObject("model", parent);
        var renderer = child.AddComponent<MeshRenderer>();
        var found = parent.Host.Resources.FindModel(path) != null;
        renderer.mesh = found ? PrimitiveMesh.Model : PrimitiveMesh.Sphere;
        renderer.modelPath = found ? path : null;
        renderer.material.mainTexture = parent.Host.Resources.LoadTexture(path);
        child.LocalScale = found ? new Vector3(scale) : Vector3.One;
        return child;
    }

    /// <summary>A child playing the particle effect at <paramref name="path"/>; one-shot effects remove themselves.</summary>
    public static GameObject CreateParticles(GameObject parent, string path, Vector3 localPosition)
    {
        var host = parent.Host;
        var child = host.CreateObject(path, parent);
        child.LocalPosition = localPosition;
        var template = host.Resources.LoadParticleTemplate(path);
        var ps = ParticleSystem.Add(child, template);
        if (template is { Loop: false })
            ps.destroyWhenDone = true;
        return child;
    }

    /// <summary>A free-standing one-shot particle effect at a world point.</summary>
    public static GameObject SpawnParticles(GameHost host, string path, Vector3 position)
    {
        var obj = host.CreateObject(path);
        obj.Position = position;
        var template = host.Resources.LoadParticleTemplate(path);
        var ps = ParticleSystem.Add(obj, template);
        // A one-shot burst removes itself when it has played out; a looping one (or a missing template) is
        // given a few seconds instead of living for ever.
        if (template is { Loop: false })
            ps.destroyWhenDone = true;
        else
            host.Destroy(obj, 5f);
        return obj;
    }

    public static void SetLightRange(GameObject obj, float range)
    {
        var light = obj.GetComponent<Light>();
        if (light != null)
            light.range = range;
    }

    public static void SetParticlesPlaying(GameObject obj, bool on)
    {
        var ps = obj.GetComponent<ParticleSystem>();
        if (ps == null)
            return;
        if (on)
            ps.Play();
        else
            ps.Stop();
    }

    /// <summary>An atlas cell counted from the lower-left corner (as the catalogues give them) as an interface picture region (top-left origin).</summary>
    public static Rect ToImageRegion(Rect lowerLeft) => Look.ToImageRegion(lowerLeft);

    public static void SetMainTexture(GameObject obj, Texture? texture)
    {
        var mr = obj.GetComponent<MeshRenderer>();
        if (mr != null)
            mr.material.mainTexture = texture;
        var sr = obj.GetComponent<SpriteRenderer>();
        if (sr != null)
            sr.texture = texture;
    }

    public static void SetTextureOffset(GameObject obj, Vector2 offset)
    {
        var mr = obj.GetComponent<MeshRenderer>();
        if (mr != null)
            mr.material.mainTextureOffset = offset;
    }

    public static void SetTextureScale(GameObject obj, Vector2 scale)
    {
        var mr = obj.GetComponent<MeshRenderer>();
        if (mr != null)
            mr.material.mainTextureScale = scale;
    }
}
