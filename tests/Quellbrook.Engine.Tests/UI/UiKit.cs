/*
 * Gives the interface tests a common start: Host makes the screen and canvas, and Box hangs an
 * image under a parent on it.
 */
using System.Numerics;
using Quellbrook.Engine;

namespace Quellbrook.Engine.Tests.UI;

/// <summary>A headless host with one canvas, and small builders for interface elements.</summary>
internal static class UiKit
{
    public static (GameHost Host, Canvas Canvas) Host(int width = 1080, int height = 1920)
    {
        // The fixed seed keeps runs repeatable.
        var host = new GameHost(new HostOptions { Seed = 7, AssetsRoot = "/nonexistent" });
        host.Screen.Width = width;
        host.Screen.Height = height;
        return (host, Canvas.Create(host));
    }

    public static Image Box(GameHost host, GameObject parent, string name, Vector2 anchor, Vector2 size, Vector2 position)
    {
        var img = host.CreateObject(name, parent).AddComponent<Image>();
        // The anchor serves as the pivot too, so (0, 1) puts the box's top-left corner at the
        // parent's.
        img.rectTransform.Place(anchor, size, position);
        return img;
    }
}
