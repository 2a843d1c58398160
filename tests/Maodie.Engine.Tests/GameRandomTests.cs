/*
 * Checks that a seeded random source repeats its sequence and keeps to its bounds. Sequences are
 * compared through Draw, which mixes single values, float ranges and int ranges, while the range
 * tests make many draws from fixed seeds, so a failure comes back on the next run. One seed whose
 * first Value is exactly 1 probes the rounding at the top of a float range. Float ranges may reach
 * both ends and take them in either order; int ranges leave out the upper end.
 */
using Maodie.Tests;

namespace Maodie.Engine.Tests;

/// <summary>The seeded random source.</summary>
public sealed class GameRandomTests : HostTest
{
    // The first draw of this seed is the very top of the range (Value == 1).
    private const int SeedWithTopFirstDraw = 19454011;

    [Fact]
    public void The_same_seed_gives_the_same_sequence()
    {
        var a = new GameRandom(77);
        var b = new GameRandom(77);
        var c = new GameRandom(78);

        var seqA = Draw(a);
        Assert.Equal(seqA, Draw(b));
        Assert.NotEqual(seqA, Draw(c));

        // Draw has moved this source 60 draws on by now, so equality below shows that seeding
        // restarts the sequence rather than just storing the number.
        a.Seed(77);
        Assert.Equal(seqA, Draw(a));
        Assert.Equal(77, a.CurrentSeed);
    }

    [Fact]
    public void The_host_random_source_follows_the_host_seed()
    {
        Assert.Equal(Draw(new GameRandom(12345)), Draw(Runtime.Random));
    }

    [Fact]
    public void Value_stays_in_zero_to_one_and_spreads_over_it()
    {
        var r = new GameRandom(1);
        var buckets = new int[10];
        for (var i = 0; i < 20000; i++)
        {
            var v = r.Value;
            Assert.InRange(v, 0f, 1f);
            // Value can be exactly 1, which gives index 10, one past the last bucket; Math.Min
            // counts it in bucket 9.
            buckets[Math.Min(9, (int)(v * 10))]++;
        }

        // 20000 draws over 10 buckets average 2000 each, so the band allows 15 % either way.
        Assert.All(buckets, n => Assert.InRange(n, 1700, 2300));
    }

    [Theory]
    [InlineData(0f, 1f)]
    [InlineData(-8f, 2.8f)]
    [InlineData(0.1f, 0.3f)]
    [InlineData(-100f, -99f)]
    [InlineData(3f, 3f)]
    [InlineData(5f, -5f)]
    public void Float_range_stays_within_both_ends(float min, float max)
    {
        var lo = MathF.Min(min, max);
        var hi = MathF.Max(min, max);
        var r = new GameRandom(9);
        for (var i = 0; i < 5000; i++)
        {
            Assert.InRange(r.Range(min, max), lo, hi);
        }

        // The top draw must land on the far end, not one rounding step past it.
        var top = new GameRandom(SeedWithTopFirstDraw);
        Assert.InRange(top.Range(min, max), lo, hi);
    }

    [Fact]
    public void The_top_draw_is_exactly_one()
    {
        Assert.Equal(1f, new GameRandom(SeedWithTopFirstDraw).Value);
        Assert.Equal(2.8f, new GameRandom(SeedWithTopFirstDraw).Range(-8f, 2.8f));
    }

    [Theory]
    [InlineData(0, 2)]
    [InlineData(-3, 3)]
    [InlineData(5, 6)]
    [InlineData(0, 10)]
    [InlineData(1, 4)]
    public void Int_range_excludes_the_top_and_gives_every_value(int min, int max)
    {
        var r = new GameRandom(3);
        var seen = new HashSet<int>();
        for (var i = 0; i < 2000; i++)
        {
            var v = r.Range(min, max);
            Assert.InRange(v, min, max - 1);
            seen.Add(v);
        }

        // With each draw already known to be in range, the number of distinct values proves that
        // none is missed: -3 to 3 must give the six values -3 to 2.
        Assert.Equal(max - min, seen.Count);
    }

    [Theory]
    [InlineData(5, 5, 5)]
    [InlineData(5, 3, 5)]
    public void An_empty_int_range_gives_its_lower_end(int min, int max, int expected)
    {
        var r = new GameRandom(4);
        Assert.Equal(expected, r.Range(min, max));
    }

    [Fact]
    public void The_widest_int_range_works()
    {
        var r = new GameRandom(5);
        var negative = false;
        var positive = false;
        for (var i = 0; i < 100; i++)
        {
            // The width of this range is 4294967295, which wraps to -1 in an int.
            var v = r.Range(int.MinValue, int.MaxValue);
            Assert.NotEqual(int.MaxValue, v);
            negative |= v < 0;
            positive |= v > 0;
        }

        Assert.True(negative && positive);
    }

    private static List<float> Draw(GameRandom r)
    {
        var list = new List<float>();
        for (var i = 0; i < 20; i++)
        {
            list.Add(r.Value);
            list.Add(r.Range(-5f, 5f));
            list.Add(r.Range(0, 100));
        }

        return list;
    }
}
