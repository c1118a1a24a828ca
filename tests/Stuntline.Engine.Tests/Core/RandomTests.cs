/*
 * Checks the range rules and the repeatability of the game's random numbers. Integer ranges leave
 * out their maximum, while float ranges may return either end. Range tests draw many values from a
 * fixed seed, so their outcome does not vary between runs, and seed tests compare whole sequences
 * or first draws.
 */
using Stuntline.Engine;

namespace Stuntline.Engine.Tests.Core;

public class RandomTests
{
    [Fact]
    public void IntRangeExcludesItsMaximumAndReachesEveryOtherValue()
    {
        var random = new GameRandom(3);
        var seen = new HashSet<int>();
        for (int i = 0; i < 10000; i++)
        {
            int v = random.Range(-2, 3);
            Assert.InRange(v, -2, 2);
            seen.Add(v);
        }

        // The values -2, -1, 0, 1 and 2 must each turn up, which makes five.
        Assert.Equal(5, seen.Count);
    }

    /// <summary>
    /// From 5 to 6 only 5 can be drawn; an empty or reversed range gives the minimum instead of
    /// throwing.
    /// </summary>
    [Theory]
    [InlineData(5, 6, 5)]
    [InlineData(3, 3, 3)]
    [InlineData(7, 2, 7)]
    public void IntRangeWithNoRoomGivesTheMinimum(int min, int max, int expected) =>
        Assert.Equal(expected, new GameRandom(1).Range(min, max));

    [Theory]
    [InlineData(0f, 1f)]
    [InlineData(-3.5f, 2.25f)]
    [InlineData(100f, 100.5f)]
    public void FloatRangeStaysWithinBothEnds(float min, float max)
    {
        var random = new GameRandom(11);
        // Each starts at the opposite extreme, so the first draw replaces both.
        float lo = float.MaxValue, hi = float.MinValue;
        for (int i = 0; i < 20000; i++)
        {
            float v = random.Range(min, max);
            Assert.InRange(v, min, max);
            lo = Math.Min(lo, v);
            hi = Math.Max(hi, v);
        }

        // The draws cover the range rather than a corner of it.
        Assert.True(lo < min + ((max - min) * 0.01f) && hi > max - ((max - min) * 0.01f));
    }

    [Fact]
    public void FloatRangeCanLandOnEitherEnd()
    {
        var random = new GameRandom(5);
        // The maximum is the very next float above 1, so the range holds just two values and both
        // must appear in 200 draws.
        float min = 1f, max = MathF.BitIncrement(1f);
        var seen = new HashSet<float>();
        for (int i = 0; i < 200; i++)
        {
            seen.Add(random.Range(min, max));
        }

        Assert.Equal(new HashSet<float> { min, max }, seen);
        Assert.Equal(4f, random.Range(4f, 4f));
    }

    [Fact]
    public void SameSeedGivesTheSameSequence()
    {
        var a = new GameRandom(42);
        var b = new GameRandom(42);
        // Integer and float draws are interleaved, so both kinds must repeat in the same order.
        var first = Enumerable.Range(0, 50).Select(_ => (a.Range(0, 1000), a.Range(0f, 1f))).ToArray();
        Assert.Equal(first, Enumerable.Range(0, 50).Select(_ => (b.Range(0, 1000), b.Range(0f, 1f))).ToArray());
        Assert.NotEqual(first, Enumerable.Range(0, 50).Select(_ => (new GameRandom(43).Range(0, 1000), 0f)).ToArray());

        // Reseeding restarts the sequence from its beginning, so the next pair equals the first
        // one drawn.
        a.Reseed(42);
        Assert.Equal(first[0], (a.Range(0, 1000), a.Range(0f, 1f)));
        Assert.Equal(42, a.Seed);
    }

    [Fact]
    public void EngineRandomFollowsTheSeedOption()
    {
        var a = new GameEngine(new EngineOptions { RandomSeed = 9 });
        var b = new GameEngine(new EngineOptions { RandomSeed = 9 });
        Assert.Equal(a.Random.Range(0, int.MaxValue), b.Random.Range(0, int.MaxValue));
    }
}
