using System.Text.Json.Serialization;

namespace Quellbrook.Engine;

/// <summary>
/// A named particle effect read from a JSON asset ("Particles/PS_fire"). Times in seconds, sizes in world units,
/// colours RGBA 0–1; size and colour go from their first to their second value over a particle's life.
/// </summary>
public sealed class ParticleTemplate
{
    [JsonIgnore]
    public string Path { get; set; } = "";

    public string Texture { get; set; } = "";
    public float Duration { get; set; } = 1f;
    public bool Loop { get; set; }
    public float Rate { get; set; }
    public int Burst { get; set; }
    public int MaxParticles { get; set; } = 100;
    public float[] Lifetime { get; set; } = [1f, 1f];
    public float[] Speed { get; set; } = [1f, 1f];
    public float[] Size { get; set; } = [1f, 1f];
    public float[][] Color { get; set; } = [[1, 1, 1, 1], [1, 1, 1, 0]];
    public float[] Gravity { get; set; } = [0, 0, 0];
    public float Spread { get; set; } = 180f;
    public float[] Direction { get; set; } = [0, 1, 0];
    public bool Additive { get; set; }
    public bool LocalSpace { get; set; }
}
