namespace Quellbrook.Engine;

/// <summary>A light. A point light with <see cref="halo"/> also shows a soft glow of its colour around it.</summary>
public sealed class Light : Component
{
    public LightType type { get; set; } = LightType.Point;
    public float range { get; set; } = 10f;
    public Color color { get; set; } = Color.White;
    public float intensity { get; set; } = 1f;
    public bool halo { get; set; }
}
