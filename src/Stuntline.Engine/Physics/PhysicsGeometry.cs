using System.Numerics;
using nkast.Aether.Physics2D.Common;
using nkast.Aether.Physics2D.Common.Decomposition;
using AVector2 = nkast.Aether.Physics2D.Common.Vector2;
using Vector2 = System.Numerics.Vector2;

namespace Stuntline.Engine;

/// <summary>Outline clean-up for colliders: welding, convex parts, chain splitting. Runs on set-up only.</summary>
internal static class PhysicsGeometry
{
    /// <summary>Points closer than this are one point (the solver's linear slop).</summary>
    public const float WeldDistance = 0.005f;

    public const int MaxPolygonVertices = 8;

    private const float MinArea = 1e-5f;

    /// <summary>Drops points too close to the previous kept one (and, for a closed outline, the last if it is the first).</summary>
    public static List<Vector2> Weld(IReadOnlyList<Vector2> points, bool closed)
    {
        var kept = new List<Vector2>(points.Count);
        foreach (var p in points)
        {
            if (!float.IsFinite(p.X) || !float.IsFinite(p.Y))
            {
                continue;
            }

            if (kept.Count == 0 || Vector2.DistanceSquared(kept[^1], p) > WeldDistance * WeldDistance)
            {
                kept.Add(p);
            }
        }

        if (closed)
        {
            while (kept.Count > 1 && Vector2.DistanceSquared(kept[^1], kept[0]) <= WeldDistance * WeldDistance)
            {
                kept.RemoveAt(kept.Count - 1);
            }
        }

        return kept;
    }

    /// <summary>Twice-halved shoelace area: positive for counter-clockwise outlines.</summary>
    public static float SignedArea(IReadOnlyList<Vector2> p)
    {
        float a = 0;
        for (int i = 0; i < p.Count; i++)
        {
            var u = p[i];
            var v = p[(i + 1) % p.Count];
            a += (u.X * v.Y) - (v.X * u.Y);
        }

        return a / 2;
    }

    /// <summary>Sum of the unsigned areas of the fan from the first point: zero only when all points are on a line.</summary>
    private static float FanArea(List<Vector2> p)
    {
        float a = 0;
        for (int i = 1; i + 1 < p.Count; i++)
        {
            a += MathF.Abs(Cross(p[i] - p[0], p[i + 1] - p[0])) / 2;
        }

        return a;
    }

    /// <summary>Convex for a counter-clockwise outline: no corner turns clockwise.</summary>
    public static bool IsConvex(IReadOnlyList<Vector2> p)
    {
        for (int i = 0; i < p.Count; i++)
        {
            var a = p[i];
            var b = p[(i + 1) % p.Count];
            var c = p[(i + 2) % p.Count];
            if (Cross(b - a, c - b) < -1e-7f)
            {
                return false;
            }
        }

        return true;
    }

    /// <summary>No two edges that are not neighbours touch.</summary>
    public static bool IsSimple(IReadOnlyList<Vector2> p)
    {
        int n = p.Count;
        for (int i = 0; i < n; i++)
        {
            var a1 = p[i];
            var a2 = p[(i + 1) % n];
            for (int j = i + 1; j < n; j++)
            {
                if (j == i + 1 || (i == 0 && j == n - 1))
                {
                    continue;
                }

                if (SegmentsTouch(a1, a2, p[j], p[(j + 1) % n]))
                {
                    return false;
                }
            }
        }

        return true;
    }

    /// <summary>Convex parts of at most eight corners, counter-clockwise; an error text when the outline is unusable.</summary>
    public static List<Vector2[]> ConvexParts(IReadOnlyList<Vector2> points, out string? error)
    {
        var result = new List<Vector2[]>();
        var outline = Weld(points, closed: true);
        if (outline.Count < 3)
        {
            error = "the outline needs at least three distinct points";
            return result;
        }

        if (FanArea(outline) < MinArea)
        {
            error = "the outline has no area";
            return result;
        }

        if (!IsSimple(outline))
        {
            error = "the outline crosses itself";
            return result;
        }

        if (SignedArea(outline) < 0)
        {
            outline.Reverse();
        }

        RemoveCollinear(outline);
        error = null;
        if (IsConvex(outline))
        {
            FanSplit(outline, result);
            return result;
        }

        var vertices = new Vertices(outline.Count);
        foreach (var p in outline)
        {
            vertices.Add(new AVector2(p.X, p.Y));
        }

        foreach (var part in Triangulate.ConvexPartition(vertices, TriangulationAlgorithm.Bayazit))
        {
            var piece = new List<Vector2>(part.Count);
            foreach (var v in part)
            {
                piece.Add(new Vector2(v.X, v.Y));
            }

            piece = Weld(piece, closed: true);
            if (piece.Count < 3 || MathF.Abs(SignedArea(piece)) < MinArea)
            {
                continue;
            }

            if (SignedArea(piece) < 0)
            {
                piece.Reverse();
            }

            FanSplit(piece, result);
        }

        if (result.Count == 0)
        {
            error = "the outline could not be split into convex parts";
        }

        return result;
    }

    /// <summary>
    /// Open chains for an edge outline: welded, and cut at every corner where the outline turns back
    /// by more than a right angle (a fold), so that each piece is a smooth surface of its own.
    /// </summary>
    public static List<Vector2[]> SplitChain(IReadOnlyList<Vector2> points)
    {
        var result = new List<Vector2[]>();
        var pts = Weld(points, closed: false);
        if (pts.Count < 2)
        {
            return result;
        }

        int start = 0;
        for (int i = 1; i < pts.Count - 1; i++)
        {
            var d1 = pts[i] - pts[i - 1];
            var d2 = pts[i + 1] - pts[i];
            if (Vector2.Dot(d1, d2) < 0)
            {
                result.Add(pts.GetRange(start, i - start + 1).ToArray());
                start = i;
            }
        }

        result.Add(pts.GetRange(start, pts.Count - start).ToArray());
        return result;
    }

    private static void FanSplit(List<Vector2> convex, List<Vector2[]> result)
    {
        int n = convex.Count;
        if (n <= MaxPolygonVertices)
        {
            result.Add(convex.ToArray());
            return;
        }

        int k = 1;
        while (k < n - 1)
        {
            int end = Math.Min(k + MaxPolygonVertices - 2, n - 1);
            var piece = new Vector2[end - k + 2];
            piece[0] = convex[0];
            for (int i = k; i <= end; i++)
            {
                piece[i - k + 1] = convex[i];
            }

            result.Add(piece);
            k = end;
        }
    }

    private static void RemoveCollinear(List<Vector2> p)
    {
        for (int i = 0; i < p.Count && p.Count > 3;)
        {
            var a = p[(i + p.Count - 1) % p.Count];
            var b = p[i];
            var c = p[(i + 1) % p.Count];
            var ab = b - a;
            var bc = c - b;
            if (MathF.Abs(Cross(ab, bc)) <= 1e-6f * ab.Length() * bc.Length() && Vector2.Dot(ab, bc) > 0)
            {
                p.RemoveAt(i);
            }
            else
            {
                i++;
            }
        }
    }

    private static float Cross(Vector2 a, Vector2 b) => (a.X * b.Y) - (a.Y * b.X);

    private static bool SegmentsTouch(Vector2 p1, Vector2 p2, Vector2 q1, Vector2 q2)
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
}
