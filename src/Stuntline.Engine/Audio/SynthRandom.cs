namespace Stuntline.Engine;

/// <summary>A small seeded generator of our own, so synthesized sounds are identical on every runtime.</summary>
public struct SynthRandom
{
    private ulong state;

    public SynthRandom(int seed) => state = 0x9E3779B97F4A7C15UL ^ (ulong)(uint)seed;

    /// <summary>Uniform in [0, 1).</summary>
    public double NextDouble() => (Next() >> 11) * (1.0 / (1UL << 53));

    /// <summary>Uniform in [−1, 1).</summary>
    public float NextSigned() => (float)((NextDouble() * 2.0) - 1.0);

    public double Range(double min, double max) => min + ((max - min) * NextDouble());

    // splitmix64
    private ulong Next()
    {
        ulong z = state += 0x9E3779B97F4A7C15UL;
        z = (z ^ (z >> 30)) * 0xBF58476D1CE4E5B9UL;
        z = (z ^ (z >> 27)) * 0x94D049BB133111EBUL;
        return z ^ (z >> 31);
    }
}
