/*
 * Checks the random source: integer ranges exclude their maximum, float ranges stay within both
 * ends, and a seed repeats its sequence. The generator is reached through static calls and keeps
 * its state between them, so tests that rely on drawn values seed it first.
 */
namespace Varn.Engine.Tests;

public class RandTests
{
    [Theory]
    [InlineData(0, 3)]
    [InlineData(-5, 5)]
    [InlineData(10, 11)]
    [InlineData(int.MinValue, int.MaxValue)]
    public void Integer_range_is_half_open_and_covers_small_ranges(int min, int max)
    {
        Rand.Seed(42);
        var seen = new HashSet<int>();
        for (int i = 0; i < 2000; i++)
        {
            int v = Rand.Range(min, max);
            Assert.InRange(v, min, max - 1);
            seen.Add(v);
        }
        // The width needs long arithmetic: for the full int range it is 4294967295, which would
        // wrap to -1 as an int and wrongly enter this branch.
        if ((long)max - min <= 10) Assert.Equal((int)((long)max - min), seen.Count);
    }

    [Fact]
    public void Empty_integer_range_gives_its_minimum()
    {
        Assert.Equal(7, Rand.Range(7, 7));
        // With reversed bounds the first argument is returned, not the smaller one.
        Assert.Equal(7, Rand.Range(7, 3));
    }

    [Fact]
    public void Float_range_is_closed_and_value_is_in_unit_interval()
    {
        Rand.Seed(1);
        float lo = float.MaxValue, hi = float.MinValue;
        for (int i = 0; i < 5000; i++)
        {
            float v = Rand.Range(0f, 0.016f);
            Assert.InRange(v, 0f, 0.016f);
            lo = MathF.Min(lo, v);
            hi = MathF.Max(hi, v);
            Assert.InRange(Rand.Value, 0f, 1f);
        }
        Assert.True(lo < 0.001f && hi > 0.015f, "values spread over the range");
        Assert.Equal(2.5f, Rand.Range(2.5f, 2.5f));
    }

    [Fact]
    public void Seeding_repeats_the_sequence()
    {
        Rand.Seed(123);
        // ToArray runs the lazy query here; without it the draws would happen only after the later
        // reseeding.
        int[] a = Enumerable.Range(0, 20).Select(_ => Rand.Range(0, 1000)).ToArray();
        Rand.Seed(123);
        int[] b = Enumerable.Range(0, 20).Select(_ => Rand.Range(0, 1000)).ToArray();
        Rand.Seed(124);
        int[] c = Enumerable.Range(0, 20).Select(_ => Rand.Range(0, 1000)).ToArray();
        Assert.Equal(a, b);
        Assert.NotEqual(a, c);
    }

    [Fact]
    public void Integer_range_is_roughly_uniform()
    {
        Rand.Seed(7);
        var counts = new int[4];
        for (int i = 0; i < 40000; i++) counts[Rand.Range(0, 4)]++;
        // Each bucket expects 10000 with a standard deviation near 87, so 600 either way is a wide
        // margin.
        Assert.All(counts, n => Assert.InRange(n, 9400, 10600));
    }
}
