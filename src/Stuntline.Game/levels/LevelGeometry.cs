using System.Numerics;

namespace Stuntline.Game.Levels;

/// <summary>Height and polygon queries shared by the parser, the validator and the level model.</summary>
internal static class LevelGeometry
{
    // Fine enough that no ramp or bump of a level slips between samples when a span's lowest and highest point are looked for.
    private const float SampleStep = 0.25f;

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
        int steps = Math.Max(1, (int)MathF.Ceiling((right - left) / SampleStep));
        for (int i = 0; i <= steps; i++)
        {
            float x = i == steps ? right : left + (i * SampleStep);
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

    public static bool PolygonContains(IReadOnlyList<Vector2> outline, Vector2 p)
    {
        bool inside = false;
        for (int i = 0, j = outline.Count - 1; i < outline.Count; j = i++)
        {
            Vector2 a = outline[i];
            Vector2 b = outline[j];
            if ((a.Y > p.Y) != (b.Y > p.Y) && p.X < a.X + ((b.X - a.X) * (p.Y - a.Y) / (b.Y - a.Y)))
            {
                inside = !inside;
            }
        }

        return inside;
    }

    /// <summary>Positive for a counter-clockwise polygon.</summary>
    public static float SignedArea(IReadOnlyList<Vector2> outline)
    {
        float sum = 0;
        for (int i = 0; i < outline.Count; i++)
        {
            Vector2 a = outline[i];
            Vector2 b = outline[(i + 1) % outline.Count];
            sum += (a.X * b.Y) - (b.X * a.Y);
        }

        return sum / 2f;
    }

    public static bool SelfIntersects(IReadOnlyList<Vector2> outline)
    {
        int n = outline.Count;
        for (int i = 0; i < n; i++)
        {
            Vector2 a = outline[i];
            Vector2 b = outline[(i + 1) % n];
            for (int j = i + 1; j < n; j++)
            {
                // Neighbouring edges share a corner, which is not a crossing.
                if (j == i + 1 || (i == 0 && j == n - 1))
                {
                    continue;
                }

                if (SegmentsCross(a, b, outline[j], outline[(j + 1) % n]))
                {
                    return true;
                }
            }
        }

        return false;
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

    private static bool SegmentsCross(Vector2 p1, Vector2 p2, Vector2 q1, Vector2 q2)
    {
        float d1 = Cross(q2 - q1, p1 - q1);
        float d2 = Cross(q2 - q1, p2 - q1);
        float d3 = Cross(p2 - p1, q1 - p1);
        float d4 = Cross(p2 - p1, q2 - p1);
        if (((d1 > 0 && d2 < 0) || (d1 < 0 && d2 > 0)) && ((d3 > 0 && d4 < 0) || (d3 < 0 && d4 > 0)))
        {
            return true;
        }

        return (d1 == 0 && OnSegment(q1, q2, p1)) || (d2 == 0 && OnSegment(q1, q2, p2))
            || (d3 == 0 && OnSegment(p1, p2, q1)) || (d4 == 0 && OnSegment(p1, p2, q2));
    }

    private static bool OnSegment(Vector2 a, Vector2 b, Vector2 p) =>
        p.X >= MathF.Min(a.X, b.X) && p.X <= MathF.Max(a.X, b.X) && p.Y >= MathF.Min(a.Y, b.Y) && p.Y <= MathF.Max(a.Y, b.Y);

    private static float Cross(Vector2 a, Vector2 b) => (a.X * b.Y) - (a.Y * b.X);

    private static float? Max(float? a, float? b) => !a.HasValue ? b : !b.HasValue ? a : MathF.Max(a.Value, b.Value);
}
