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

        if (!Polygon2D.IsSimple(outline))
        {
            error = "the outline crosses itself";
            return result;
        }

        if (Polygon2D.SignedArea(outline) < 0)
        {
            outline.Reverse();
        }

        RemoveCollinear(outline);
        error = null;
        if (Polygon2D.IsConvex(outline))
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
            if (piece.Count < 3 || MathF.Abs(Polygon2D.SignedArea(piece)) < MinArea)
            {
                continue;
            }

            if (Polygon2D.SignedArea(piece) < 0)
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
    public static List<Vector2[]> SplitChain(IReadOnlyList<Vector2> points) => Polygon2D.SplitAtFolds(Weld(points, closed: false));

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
}
