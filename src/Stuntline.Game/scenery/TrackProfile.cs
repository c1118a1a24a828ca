using System.Numerics;
using System.Runtime.CompilerServices;

namespace Stuntline.Game.Levels;

/// <summary>The height of the track along x for the land: the chains, bridged straight across gaps and held level past the ends.</summary>
internal sealed class TrackProfile
{
    private readonly IReadOnlyList<GroundChain> ground;
    private readonly float left;
    private readonly float[] prefix;

    // The hottest loops of level building are compiled fully optimised at once: a level is built at
    // a scene load, while the JIT's quick first tier would still run them about three times slower.
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public TrackProfile(IReadOnlyList<GroundChain> ground)
    {
        this.ground = ground;
        left = ground[0].StartX - TerrainMeshes.LandMargin - 400f;
        float right = ground[^1].EndX + TerrainMeshes.LandMargin + 400f;
        int n = (int)MathF.Ceiling(right - left) + 1;
        prefix = new float[n + 1];
        for (int i = 0; i < n; i++)
        {
            prefix[i + 1] = prefix[i] + At(left + i);
        }
    }

    /// <summary>Height at x: the highest chain there, or the straight line over a gap, or the nearer end's height.</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public float At(float x)
    {
        if (x <= ground[0].StartX)
        {
            return ground[0].Start.Y;
        }

        if (x >= ground[^1].EndX)
        {
            return ground[^1].End.Y;
        }

        float? h = LevelGeometry.ChainHeightAt(ground, x);
        if (h.HasValue)
        {
            return h.Value;
        }

        for (int i = 1; i < ground.Count; i++)
        {
            if (x > ground[i - 1].EndX && x < ground[i].StartX)
            {
                var a = ground[i - 1].End;
                var b = ground[i].Start;
                return a.Y + ((b.Y - a.Y) * ((x - a.X) / (b.X - a.X)));
            }
        }

        return ground[^1].End.Y;
    }

    /// <summary>The land's edge right behind the track: a little under the lowest track point nearby, so the track's own edge always shows.</summary>
    public float BackEdge(float x)
    {
        float h = MathF.Min(At(x - (TerrainMeshes.NearColumn * 0.5f)), MathF.Min(At(x), At(x + (TerrainMeshes.NearColumn * 0.5f))));
        return h - 0.04f;
    }

    /// <summary>The mean height over x ± half the window.</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public float Smoothed(float x, float window)
    {
        float a = x - (window * 0.5f) - left, b = x + (window * 0.5f) - left;
        int ia = Math.Clamp((int)a, 0, prefix.Length - 1);
        int ib = Math.Clamp((int)b, 0, prefix.Length - 1);
        return ib > ia ? (prefix[ib] - prefix[ia]) / (ib - ia) : At(x);
    }
}
