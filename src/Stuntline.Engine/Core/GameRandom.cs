namespace Stuntline.Engine;

/// <summary>The one seeded random source of the simulation, so rides replay exactly.</summary>
public sealed class GameRandom
{
    private Random random;

    public GameRandom(int seed)
    {
        Seed = seed;
        random = new Random(seed);
    }

    public int Seed { get; private set; }

    public void Reseed(int seed)
    {
        Seed = seed;
        random = new Random(seed);
    }

    /// <summary>A whole number in [min, max): the maximum is excluded.</summary>
    public int Range(int min, int max) => max <= min ? min : random.Next(min, max);

    /// <summary>A real number in [min, max]: both ends included.</summary>
    public float Range(float min, float max)
    {
        if (max <= min)
        {
            return min;
        }

        // NextDouble is in [0, 1); scale over 2^53 + 1 steps so that 1 itself can come up.
        double unit = (random.NextInt64(0, (1L << 53) + 1)) / (double)(1L << 53);
        return (float)(min + ((max - min) * unit));
    }

    public float Value() => Range(0f, 1f);
}
