/*
 * Checks the random generator: sequences that repeat by seed, and the mapping of raw 32-bit
 * numbers onto ranges. An integer range leaves out its upper bound, while a float range can reach
 * both. Range is tested by drawing many values, and MapToRange is given chosen raw values, so the
 * extremes are hit for certain and not by luck. The seeds are fixed, so a failure repeats on the
 * next run.
 */
using BrawlLine.Engine;

namespace BrawlLine.Tests.Engine.CoreTests;

public sealed class RandomTests
{
    [Fact]
    public void TheSameSeedGivesTheSameSequenceAndAnotherSeedAnother()
    {
        var a = new GameRandom(42);
        var b = new GameRandom(42);
        var c = new GameRandom(43);
        uint[] first = Enumerable.Range(0, 32).Select(_ => a.NextUInt()).ToArray();
        Assert.Equal(first, Enumerable.Range(0, 32).Select(_ => b.NextUInt()).ToArray());
        Assert.NotEqual(first, Enumerable.Range(0, 32).Select(_ => c.NextUInt()).ToArray());

        // Reseeding after 32 draws must restart the sequence from its beginning, with nothing left
        // over from the earlier draws.
        a.Reseed(42);
        Assert.Equal(first, Enumerable.Range(0, 32).Select(_ => a.NextUInt()).ToArray());

        // Seed 0 is a seed like any other, not a stuck generator.
        var zero = new GameRandom(0);
        Assert.True(Enumerable.Range(0, 8).Select(_ => zero.NextUInt()).Distinct().Count() > 1);
    }

    [Fact]
    public void TheEngineRandomFollowsTheSeedOfItsOptions()
    {
        using var one = new TestKit(seed: 7);
        using var two = new TestKit(seed: 7);
        Assert.Equal(
            Enumerable.Range(0, 8).Select(_ => one.Engine.Random.Range(0, 1000)),
            Enumerable.Range(0, 8).Select(_ => two.Engine.Random.Range(0, 1000)));
    }

    [Theory]
    [InlineData(-25, 25)]
    [InlineData(0, 2)]
    [InlineData(0, 1)]
    [InlineData(-10, -3)]
    [InlineData(-1, 0)]
    [InlineData(3, 9)]
    public void AnIntegerRangeReachesItsLowerBoundAndNeverItsUpper(int min, int max)
    {
        var r = new GameRandom(5);
        int lo = int.MaxValue, hi = int.MinValue;
        // The widest range here has 50 values, so 20000 draws give each about 400 chances to turn
        // up, enough to expect both ends.
        for (int i = 0; i < 20000; i++)
        {
            int v = r.Range(min, max);
            lo = Math.Min(lo, v);
            hi = Math.Max(hi, v);
        }
        Assert.Equal(min, lo);
        Assert.Equal(max - 1, hi);
    }

    [Theory]
    [InlineData(5, 5)]
    [InlineData(7, 3)]
    [InlineData(-2, -9)]
    [InlineData(int.MaxValue, int.MinValue)]
    public void AnEmptyOrReversedIntegerRangeGivesItsMin(int min, int max)
    {
        var r = new GameRandom(5);
        // In the last row max - min wraps round to 1 in 32-bit arithmetic, so a width worked out
        // that way would look like a valid range.
        Assert.All(Enumerable.Range(0, 50), _ => Assert.Equal(min, r.Range(min, max)));
    }

    [Theory]
    [InlineData(-25, 25)]
    [InlineData(0, 2)]
    [InlineData(int.MinValue, int.MaxValue)]
    [InlineData(-2000000000, 2000000000)]
    public void RawExtremesMapToTheLowerBoundAndOneBelowTheUpper(int min, int max)
    {
        // The last two rows span more than int.MaxValue (4000000000 in the last), so the width
        // does not fit in an int.
        Assert.Equal(min, GameRandom.MapToRange(0u, min, max));
        Assert.Equal(max - 1, GameRandom.MapToRange(uint.MaxValue, min, max));
    }

    [Theory]
    [InlineData(0f, 1f)]
    [InlineData(12.098075f, -63.884357f)]
    [InlineData(-83.58663f, 80.785934f)]
    [InlineData(-56.896095f, 16.812376f)]
    [InlineData(0.1f, 0.7f)]
    [InlineData(-1e-3f, 1e6f)]
    [InlineData(2.5f, 2.5f)]
    public void AFloatRangeReachesBothBoundsExactlyAndStaysInside(float min, float max)
    {
        Assert.Equal(min, GameRandom.MapToRange(0u, min, max));
        // The low 8 bits make no difference at the ends: 0xFF gives min just as 0 does, and
        // 0xFFFFFF00 gives max just as uint.MaxValue does.
        Assert.Equal(min, GameRandom.MapToRange(0xFFu, min, max));
        Assert.Equal(max, GameRandom.MapToRange(uint.MaxValue, min, max));
        Assert.Equal(max, GameRandom.MapToRange(0xFFFFFF00u, min, max));

        // One row has min above max, so the bounds are sorted before the check.
        float lo = MathF.Min(min, max), hi = MathF.Max(min, max);
        foreach (uint raw in new[] { 0x100u, 0x7FFFFFFFu, 0x80000000u, 0xFFFFFE00u, 0xFFFFFEFFu })
            Assert.InRange(GameRandom.MapToRange(raw, min, max), lo, hi);

        var r = new GameRandom(9);
        for (int i = 0; i < 2000; i++) Assert.InRange(r.Range(min, max), lo, hi);
    }
}
