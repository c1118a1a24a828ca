namespace Stuntline.Engine;

/// <summary>
/// The particles' own random numbers (xorshift). Never the gameplay source: how many sparks a
/// quality level draws must not change the ride.
/// </summary>
internal struct ParticleRandom
{
    private uint state;

    public ParticleRandom(uint seed) => state = seed == 0 ? 0x9E3779B9u : seed;

    /// <summary>A number in [0, 1).</summary>
    public float Next()
    {
        uint x = state;
        x ^= x << 13;
        x ^= x >> 17;
        x ^= x << 5;
        state = x;
        return (x >> 8) * (1f / 16777216f);
    }

    public float Range(float min, float max) => min + ((max - min) * Next());
}
