using System.Numerics;

namespace Quellbrook.Engine;

/// <summary>Scene-wide lighting: the ambient light and a default sun used when the scene has no directional light.</summary>
public sealed class RenderSettings
{
    public Color ambientLight { get; set; } = new(0.45f, 0.45f, 0.5f);
    public Vector3 sunDirection { get; set; } = Vector3.Normalize(new Vector3(0.3f, -1f, 0.6f));
    public Color sunColor { get; set; } = new(0.7f, 0.7f, 0.65f);

    public static RenderSettings For(GameHost host)
    {
        var s = host.GetService<RenderSettings>();
        if (s == null)
        {
            s = new RenderSettings();
            host.SetService(s);
        }
        return s;
    }
}
