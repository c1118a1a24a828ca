using System.Runtime.CompilerServices;
namespace Stuntline.Game.Levels;

/// <summary>
/// Stateless hashing for procedural variety: the same inputs give the same rock, patch or lit window
/// on every run, without a shared random source whose order of use would matter.
/// </summary>
internal static class Hash
{
    // The hottest loops of level building are compiled fully optimised at once: a level is built at
    // a scene load, while the JIT's quick first tier would still run them about three times slower.
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public static uint Mix(uint a, uint b)
    {
        uint h = (a * 0x9E3779B1u) ^ (b + 0x7F4A7C15u + (a << 6) + (a >> 2));
        h ^= h >> 16;
        h *= 0x85EBCA6Bu;
        h ^= h >> 13;
        h *= 0xC2B2AE35u;
        h ^= h >> 16;
        return h;
    }

    /// <summary>A number in [0, 1) from two keys.</summary>
    public static float Unit(uint a, uint b) => (Mix(a, b) >> 8) / 16777216f;

    public static uint Of(float x) => unchecked((uint)BitConverter.SingleToInt32Bits(x));

    /// <summary>Smooth value noise in [0, 1) over the plane, one cell per unit.</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public static float Noise(float x, float y, uint seed)
    {
        float fx = MathF.Floor(x), fy = MathF.Floor(y);
        int ix = (int)fx, iy = (int)fy;
        float tx = x - fx, ty = y - fy;
        tx = tx * tx * (3 - (2 * tx));
        ty = ty * ty * (3 - (2 * ty));
        float a = Corner(ix, iy, seed), b = Corner(ix + 1, iy, seed);
        float c = Corner(ix, iy + 1, seed), d = Corner(ix + 1, iy + 1, seed);
        return a + ((b - a) * tx) + ((c - a) * ty) + ((a - b - c + d) * tx * ty);
    }

    private static float Corner(int x, int y, uint seed) => Unit(Mix(unchecked((uint)x), seed), unchecked((uint)y));
}
