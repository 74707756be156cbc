/*
 * Walks the host's object tree once per call and sorts what it finds into three lists. Collect
 * empties the lists, then Visit descends from each root, passing world matrices down and filing
 * enabled components by kind. Only the transparent list is sorted afterwards, so its order is not
 * valid until Collect returns.
 */
using System.Numerics;

namespace Quellbrook.Engine;

/// <summary>
/// What the camera sees, in drawing order: opaque things first (any order), then transparent ones (transparent
/// materials, sprites, particles) farthest first, sprites drawn on top last of all. Objects under a canvas belong to
/// the interface and are left out.
/// </summary>
public sealed class RenderList
{
    public List<RenderItem> Opaque { get; } = new();
    public List<RenderItem> Transparent { get; } = new();
    public List<Light> Lights { get; } = new();

    public static RenderList Collect(GameHost host, Camera camera, RenderList? into = null)
    {
        // Passing the previous list as `into` reuses its storage, but overwrites the contents its
        // holder still sees.
        var list = into ?? new RenderList();
        list.Opaque.Clear();
        list.Transparent.Clear();
        list.Lights.Clear();
        var camPos = camera.GameObject.Position;
        var forward = camera.Forward;
        var roots = host.Roots;
        for (var i = 0; i < roots.Count; i++)
            Visit(roots[i], Matrix4x4.Identity, false, list, camPos, forward);
        list.Transparent.Sort(FarthestFirst);
        return list;
    }

    private static readonly Comparison<RenderItem> FarthestFirst = (a, b) =>
    {
        // False sorts before true, so on-top sprites end up last whatever their depth.
        var onTop = ((a.Renderer as SpriteRenderer)?.onTop ?? false).CompareTo((b.Renderer as SpriteRenderer)?.onTop ?? false);
        if (onTop != 0)
            return onTop;
        // Operands are swapped for descending order: depth 12 comes before depth 5.
        var byDepth = b.Depth.CompareTo(a.Depth);
        if (byDepth != 0)
            return byDepth;
        // Reached only on exactly equal depths; non-sprites count as order 0, and higher orders
        // draw later.
        var sa = (a.Renderer as SpriteRenderer)?.sortingOrder ?? 0;
        var sb = (b.Renderer as SpriteRenderer)?.sortingOrder ?? 0;
        return sa.CompareTo(sb);
    };

    private static void Visit(GameObject obj, Matrix4x4 parent, bool parentHasMatrix, RenderList list, Vector3 camPos, Vector3 forward)
    {
        // Returning here drops the whole subtree, whereas a disabled component below is skipped
        // alone.
        if (!obj.ActiveSelf || obj.DestroyRequested || obj.GetComponent<Canvas>() != null)
            return;
        // Row-vector order: local first, then parent. Roots skip the multiplication by identity.
        var world = parentHasMatrix ? obj.LocalMatrix * parent : obj.LocalMatrix;
        // Indexed loops: enumerating through the read-only interfaces boxes an enumerator per object every frame.
        var components = obj.Components;
        for (var i = 0; i < components.Count; i++)
        {
            var c = components[i];
            if (!c.Enabled || c.IsDestroyed)
                continue;
            // Distance along the view direction, not straight-line; negative behind the camera,
            // and such items are still listed.
            var depth = Vector3.Dot(world.Translation - camPos, forward);
            switch (c)
            {
                case MeshRenderer m:
                    (m.material.transparent || m.material.additive ? list.Transparent : list.Opaque).Add(new RenderItem(m, world, depth));
                    break;
                case SpriteRenderer s:
                    list.Transparent.Add(new RenderItem(s, world, depth));
                    break;
                case ParticleSystem p when p.particleCount > 0:
                    list.Transparent.Add(new RenderItem(p, world, depth));
                    break;
                case Light l:
                    list.Lights.Add(l);
                    break;
            }
        }
        var children = obj.Children;
        for (var i = 0; i < children.Count; i++)
            Visit(children[i], world, true, list, camPos, forward);
    }
}
