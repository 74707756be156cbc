/*
 * Derives repeatable values from a 64-bit state. The drawing methods go through NextULong, which
 * advances that state, so a result depends on how many draws came before it.
 */
namespace Quellbrook.ContentGen;

/// <summary>SplitMix64: a tiny generator whose sequence never changes with the runtime, so output is byte-stable.</summary>
internal sealed class Rng(ulong seed)
{
    private ulong _state = seed;

    public static Rng For(params int[] parts)
    {
        ulong h = 0x9E3779B97F4A7C15;
        foreach (var p in parts)
        {
            // Parts are folded in one after another, so order matters: For(1, 2) and For(2, 1)
            // give different seeds.
            h = (h ^ (uint)p) * 0x100000001B3 + 0x632BE59BD9B4E019;
        }

        return new Rng(h);
    }

    public ulong NextULong()
    {
        var z = _state += 0x9E3779B97F4A7C15;
        z = (z ^ (z >> 30)) * 0xBF58476D1CE4E5B9;
        z = (z ^ (z >> 27)) * 0x94D049BB133111EB;
        return z ^ (z >> 31);
    }

    /// <summary>Uniform in [min, max).</summary>
    public int Next(int min, int max) => max <= min ? min : min + (int)(NextULong() % (ulong)(max - min));

    /// <summary>
    /// Keeps the top 53 bits, the precision of a double, so the result can be 0 but not 1.
    /// </summary>
    public double NextDouble() => (NextULong() >> 11) * (1.0 / (1UL << 53));

    public float Range(float min, float max) => (float)(min + (max - min) * NextDouble());

    public bool Chance(double p) => NextDouble() < p;

    public T Pick<T>(IReadOnlyList<T> items) => items[Next(0, items.Count)];

    public void Shuffle<T>(IList<T> items)
    {
        // Slot i takes a random item from i onwards, itself included; the last slot keeps what
        // remains.
        for (var i = 0; i < items.Count - 1; i++)
        {
            var j = Next(i, items.Count);
            (items[i], items[j]) = (items[j], items[i]);
        }
    }
}
