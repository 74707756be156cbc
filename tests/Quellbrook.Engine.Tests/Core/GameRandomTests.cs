/*
 * Draws from seeded generators to pin down the ends of integer and real ranges and the
 * repeatability of a seed. The seeds are fixed, so a failure comes back on the next run.
 */
using Quellbrook.Engine;

namespace Quellbrook.Engine.Tests.Core;

public class GameRandomTests
{
    [Theory]
    [InlineData(0, 20)]
    [InlineData(1, 4)]
    [InlineData(-5, 5)]
    public void Integer_ranges_include_the_lower_end_and_exclude_the_upper(int min, int max)
    {
        var rng = new GameRandom(7);
        var seen = new HashSet<int>();
        // With at most 20 possible values, 5000 draws are plenty to meet them all. For -5 and 5
        // the expected set is -5 to 4.
        for (var i = 0; i < 5000; i++)
            seen.Add(rng.Range(min, max));
        Assert.Equal(Enumerable.Range(min, max - min).ToHashSet(), seen);
    }

    [Fact]
    public void An_empty_integer_range_gives_its_lower_end()
    {
        var rng = new GameRandom(1);
        Assert.Equal(13, rng.Range(13, 13));
        // A range whose upper end lies below the lower one counts as empty too.
        Assert.Equal(13, rng.Range(13, 2));
    }

    [Fact]
    public void Real_ranges_stay_within_both_ends_and_the_same_seed_repeats()
    {
        var a = new GameRandom(42);
        var b = new GameRandom(42);
        for (var i = 0; i < 1000; i++)
        {
            var x = a.Range(-2f, 3f);
            Assert.InRange(x, -2f, 3f);
            // Both generators draw once per pass, so they stay at the same place in their
            // sequences.
            Assert.Equal(x, b.Range(-2f, 3f));
        }
        Assert.NotEqual(new GameRandom(1).NextUInt(), new GameRandom(2).NextUInt());
    }
}
