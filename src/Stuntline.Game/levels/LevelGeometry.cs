using System.Numerics;

namespace Stuntline.Game.Levels;

/// <summary>Height and polygon queries shared by the parser, the validator and the level model.</summary>
internal static class LevelGeometry
{
    // Fine enough that no ramp or bump of a level slips between samples when a span's lowest and highest point are looked for.
    private const float SampleStep = 0.25f;

    // 20 km of track at the fine step; a longer span is sampled in this many steps.
    private const int MaxSamples = 80000;

    public static float? ChainHeightAt(IReadOnlyList<GroundChain> chains, float x)
    {
        float? best = null;
        foreach (GroundChain c in chains)
        {
            float? h = c.HeightAt(x);
            if (h.HasValue && (!best.HasValue || h.Value > best.Value))
            {
                best = h;
            }
        }

        return best;
    }

    public static float? SurfaceAt(IReadOnlyList<GroundChain> chains, IReadOnlyList<SolidProp> solids, IReadOnlyList<FallingPlank> planks, float x)
    {
        float? best = ChainHeightAt(chains, x);
        foreach (SolidProp s in solids)
        {
            best = Max(best, PolygonTopAt(s.Outline, x));
        }

        foreach (FallingPlank p in planks)
        {
            if (x >= p.Board.Left && x <= p.Board.Right)
            {
                best = Max(best, p.Board.Top);
            }
        }

        return best;
    }

    /// <summary>Lowest and highest riding surface over [left, right], ignoring stretches with no surface; null when there is none at all.</summary>
    public static (float Min, float Max)? SurfaceRange(IReadOnlyList<GroundChain> chains, IReadOnlyList<SolidProp> solids, IReadOnlyList<FallingPlank> planks, float left, float right)
    {
        float min = float.PositiveInfinity;
        float max = float.NegativeInfinity;
        // A span far longer than any track (a mangled file) is sampled more coarsely, never for minutes.
        float span = right - left;
        float step = MathF.Max(SampleStep, span / MaxSamples);
        int steps = Math.Max(1, (int)MathF.Min(MaxSamples, MathF.Ceiling(span / step)));
        for (int i = 0; i <= steps; i++)
        {
            float x = i == steps ? right : left + (i * step);
            float? h = SurfaceAt(chains, solids, planks, x);
            if (h.HasValue)
            {
                min = MathF.Min(min, h.Value);
                max = MathF.Max(max, h.Value);
            }
        }

        // Vertices between samples can hold the true extremes of a chain.
        foreach (GroundChain c in chains)
        {
            foreach (Vector2 p in c.Points)
            {
                if (p.X >= left && p.X <= right)
                {
                    float h = SurfaceAt(chains, solids, planks, p.X) ?? p.Y;
                    min = MathF.Min(min, h);
                    max = MathF.Max(max, h);
                }
            }
        }

        return float.IsPositiveInfinity(min) ? null : (min, max);
    }

    /// <summary>Highest point of the polygon's boundary straight above or below x, or null when x is outside it.</summary>
    public static float? PolygonTopAt(IReadOnlyList<Vector2> outline, float x)
    {
        float? best = null;
        for (int i = 0; i < outline.Count; i++)
        {
            Vector2 a = outline[i];
            Vector2 b = outline[(i + 1) % outline.Count];
            float lo = MathF.Min(a.X, b.X);
            float hi = MathF.Max(a.X, b.X);
            if (x < lo || x > hi)
            {
                continue;
            }

            float y = hi - lo < 1e-6f ? MathF.Max(a.Y, b.Y) : a.Y + ((b.Y - a.Y) * ((x - a.X) / (b.X - a.X)));
            best = Max(best, y);
        }

        return best;
    }

    public static LevelRect Bounds(IReadOnlyList<Vector2> points)
    {
        float minX = float.PositiveInfinity, minY = float.PositiveInfinity;
        float maxX = float.NegativeInfinity, maxY = float.NegativeInfinity;
        foreach (Vector2 p in points)
        {
            minX = MathF.Min(minX, p.X);
            minY = MathF.Min(minY, p.Y);
            maxX = MathF.Max(maxX, p.X);
            maxY = MathF.Max(maxY, p.Y);
        }

        return LevelRect.FromEdges(minX, minY, maxX, maxY);
    }

    private static float? Max(float? a, float? b) => !a.HasValue ? b : !b.HasValue ? a : MathF.Max(a.Value, b.Value);
}
