/*
 * Checks the game's ranged random helpers against seeded Rng instances, so each run repeats the
 * same draws. IntInRange must include both ends, and FloatInRange must reach up to max + 1.
 */
using CinderMarrow.Platform;
using Random = CinderMarrow.Game.Util.Random;

namespace CinderMarrow.Game.Tests.Util;

public class RandomTests
{
    /// <summary>
    /// Enough that the widest float range here, 2 units, expects about 20 draws in each end band of
    /// 0.01.
    /// </summary>
    private const int Draws = 4000;

    /// <summary>
    /// Covers a single-value range and both ends of int; at int.MaxValue an exclusive bound of max
    /// + 1 would not fit in an int.
    /// </summary>
    [Theory]
    [InlineData(0, 3)]
    [InlineData(5, 5)]
    [InlineData(-2, 1)]
    [InlineData(int.MaxValue - 2, int.MaxValue)]
    [InlineData(int.MinValue, int.MinValue + 1)]
    public void IntInRange_yields_every_value_from_min_to_max(int min, int max)
    {
        var rng = new Rng(11);
        var seen = new SortedSet<int>();
        for (var i = 0; i < Draws; i++) seen.Add(Random.IntInRange(rng, min, max));

        var expected = new SortedSet<int>();
        // The counter is a long because an int could not step past int.MaxValue to end the loop.
        for (long v = min; v <= max; v++) expected.Add((int)v);
        Assert.Equal(expected, seen);
    }

    [Fact]
    public void IntInRange_over_the_whole_int_range_reaches_both_signs()
    {
        var rng = new Rng(3);
        bool negative = false, positive = false;
        for (var i = 0; i < 200; i++)
        {
            var v = Random.IntInRange(rng, int.MinValue, int.MaxValue);
            negative |= v < 0;
            positive |= v > 0;
        }
        Assert.True(negative && positive);
    }

    [Theory]
    [InlineData(1)]
    [InlineData(42)]
    public void IntInRange_replays_the_platform_draw_for_the_same_seed(int seed)
    {
        // The course is built from these draws, so a seeded run must repeat the platform's sequence.
        var ours = new Rng(seed);
        var platform = new Rng(seed);
        // The platform's upper bound is exclusive and ours inclusive, so 0 to 7 there matches 0 to
        // 6 here.
        for (var i = 0; i < 50; i++) Assert.Equal(platform.Range(0, 7), Random.IntInRange(ours, 0, 6));
    }

    /// <summary>
    /// Equal bounds still span one unit: 5 and 5 give values from 5 to 6.
    /// </summary>
    [Theory]
    [InlineData(0f, 1f)]
    [InlineData(-3f, -2f)]
    [InlineData(5f, 5f)]
    public void FloatInRange_spans_min_to_max_plus_one(float min, float max)
    {
        var rng = new Rng(7);
        float lowest = float.MaxValue, highest = float.MinValue;
        for (var i = 0; i < Draws; i++)
        {
            var v = Random.FloatInRange(rng, min, max);
            Assert.InRange(v, min, max + 1f);
            lowest = MathF.Min(lowest, v);
            highest = MathF.Max(highest, v);
        }
        Assert.True(lowest < min + 0.01f, $"lowest {lowest}");
        Assert.True(highest > max + 0.99f, $"highest {highest}");
    }
}
