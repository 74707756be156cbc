namespace Quellbrook.Server.Storage;

/// <summary>
/// Counts of players per value on one board, in memory: the same tiers of 64 as <see cref="RankCounts"/>, each
/// tier's counts kept in blocks of 64 under their parent bucket, so that the players above a value are one block
/// lookup and at most 63 additions per tier. Safe to read while another thread changes it.
/// </summary>
public sealed class RankTally(int tiers)
{
    const int Width = 1 << RankCounts.Bits;
    const int Mask = Width - 1;

    readonly Lock _lock = new();
    readonly Dictionary<long, int[]> _blocks = [];

    // The parent's shift reaches 36 for the top tier of 32-bit scores: shifted as a long, so that it is not taken mod 32.
    static long BlockKey(int tier, int value) => ((long)tier << 32) | ((long)value >> (RankCounts.Bits * (tier + 1)));

    /// <summary>Counts <paramref name="n"/> more (or, negative, fewer) players at <paramref name="value"/> (≥ 0).</summary>
    public void Add(int value, int n)
    {
        lock (_lock)
        {
            for (var t = 0; t < tiers; t++)
            {
                var key = BlockKey(t, value);
                if (!_blocks.TryGetValue(key, out var block))
                    _blocks[key] = block = new int[Width];
                block[(value >> (RankCounts.Bits * t)) & Mask] += n;
            }
        }
    }

    /// <summary>A player's value moves from <paramref name="old"/> to <paramref name="next"/> (null: not counted).</summary>
    public void Move(int? old, int? next)
    {
        if (old == next)
            return;
        if (old is int o)
            Add(o, -1);
        if (next is int n)
            Add(n, 1);
    }

    /// <summary>How many counted values are above <paramref name="value"/>.</summary>
    public long Above(int value)
    {
        long above = 0;
        lock (_lock)
        {
            for (var t = 0; t < tiers; t++)
            {
                if (!_blocks.TryGetValue(BlockKey(t, value), out var block))
                    continue;
                for (var i = ((value >> (RankCounts.Bits * t)) & Mask) + 1; i < Width; i++)
                    above += block[i];
            }
        }
        return above;
    }
}
