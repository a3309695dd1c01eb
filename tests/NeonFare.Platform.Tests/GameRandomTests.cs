/*
 * Checks the ranges, the reachable values and the repeatability of GameRandom. The seeds are
 * fixed, so a run that passes once passes again with the same generator; changing how numbers are
 * drawn may call for another seed in the float test.
 */
namespace NeonFare.Platform.Tests;

public class GameRandomTests
{
    [Theory]
    [InlineData(0, 3)]
    [InlineData(-5, 5)]
    [InlineData(7, 8)]
    public void Integer_draws_stay_in_min_inclusive_to_max_exclusive_and_reach_every_value(int min, int max)
    {
        var random = new GameRandom(11);
        var seen = new HashSet<int>();
        // Ten values at most, so 10 000 draws leave practically no chance of missing one.
        for (var i = 0; i < 10_000; i++)
        {
            var v = random.Range(min, max);
            Assert.InRange(v, min, max - 1);
            seen.Add(v);
        }
        Assert.Equal(max - min, seen.Count);
        // An empty range returns its bound instead of failing.
        Assert.Equal(4, random.Range(4, 4));
    }

    [Theory]
    [InlineData(-3.3f, 7.9f)]
    [InlineData(-1.7f, -0.3f)]
    [InlineData(0.1f, 0.7f)]
    public void Float_draws_stay_between_the_bounds_and_can_return_each_bound_exactly(float min, float max)
    {
        // Each bound has a chance of 1 in 2^24 + 1 a draw; this seed brings both within 200 000 draws.
        var random = new GameRandom(312);
        bool sawMin = false, sawMax = false;
        float low = float.MaxValue, high = float.MinValue;
        for (var i = 0; i < 1_000_000 && !(sawMin && sawMax); i++)
        {
            var v = random.Range(min, max);
            if (v < min || v > max)
                Assert.Fail($"draw {i} gave {v}, outside [{min}, {max}]");
            // Exact comparison: a draw one rounding step away from the bound does not count.
            sawMin |= v == min;
            sawMax |= v == max;
            low = MathF.Min(low, v);
            high = MathF.Max(high, v);
        }
        Assert.True(sawMin, $"the lowest draw was {low}, never {min}");
        Assert.True(sawMax, $"the highest draw was {high}, never {max}");
        Assert.Equal(2.5f, random.Range(2.5f, 2.5f));
    }

    [Fact]
    public void The_same_seed_gives_the_same_sequence_and_another_seed_another()
    {
        static List<float> Draw(int seed)
        {
            var random = new GameRandom(seed);
            // Integer and float draws alternate on one generator, so both kinds must advance it
            // repeatably.
            return [.. Enumerable.Range(0, 50).Select(i => i % 2 == 0 ? random.Range(0, 1000) : random.Range(-1f, 1f))];
        }
        Assert.Equal(Draw(42), Draw(42));
        Assert.NotEqual(Draw(42), Draw(43));
    }
}
