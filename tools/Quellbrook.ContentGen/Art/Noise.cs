namespace Quellbrook.ContentGen.Art;

/// <summary>Value noise on a periodic lattice, so textures made from it tile seamlessly.</summary>
internal sealed class Noise
{
    private readonly float[] _lattice;
    private readonly int _period;

    public Noise(int period, int seed)
    {
        _period = period;
        var rng = Rng.For(seed, period);
        _lattice = new float[period * period];
        for (var i = 0; i < _lattice.Length; i++)
        {
            _lattice[i] = (float)rng.NextDouble();
        }
    }

    private float At(int x, int y) => _lattice[((y % _period + _period) % _period) * _period + (x % _period + _period) % _period];

    /// <summary>u, v in [0, 1): one period across the texture.</summary>
    public float Sample(float u, float v)
    {
        var x = u * _period;
        var y = v * _period;
        var x0 = (int)MathF.Floor(x);
        var y0 = (int)MathF.Floor(y);
        var fx = Smooth(x - x0);
        var fy = Smooth(y - y0);
        var a = At(x0, y0) + (At(x0 + 1, y0) - At(x0, y0)) * fx;
        var b = At(x0, y0 + 1) + (At(x0 + 1, y0 + 1) - At(x0, y0 + 1)) * fx;
        return a + (b - a) * fy;
    }

    private static float Smooth(float t) => t * t * (3 - 2 * t);

    /// <summary>Octaves of doubling period, each tiling on its own.</summary>
    public static float Fractal(Noise[] octaves, float u, float v)
    {
        float sum = 0, amp = 1, norm = 0;
        foreach (var n in octaves)
        {
            sum += n.Sample(u, v) * amp;
            norm += amp;
            amp *= 0.5f;
        }

        return sum / norm;
    }
}
