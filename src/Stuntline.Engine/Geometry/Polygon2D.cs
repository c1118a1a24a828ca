using System.Numerics;

namespace Stuntline.Engine;

/// <summary>
/// Simple polygons in the plane, as lists of corners: signed area, point inside, edge crossings and
/// simplicity, convexity, clean-up, triangulation and splitting a line where it folds back. Colliders,
/// meshes, the level checks and the track builder all use these; none keeps a copy of its own.
/// </summary>
public static class Polygon2D
{
    /// <summary>The shoelace area (summed in double precision): positive for a counter-clockwise outline.</summary>
    public static float SignedArea(IReadOnlyList<Vector2> outline)
    {
        ArgumentNullException.ThrowIfNull(outline);
        double sum = 0;
        for (int i = 0, j = outline.Count - 1; i < outline.Count; j = i++)
        {
            sum += ((double)outline[j].X * outline[i].Y) - ((double)outline[i].X * outline[j].Y);
        }

        return (float)(sum * 0.5);
    }

    /// <summary>Whether a point lies inside the outline (even-odd rule; either winding).</summary>
    public static bool Contains(IReadOnlyList<Vector2> outline, Vector2 point)
    {
        ArgumentNullException.ThrowIfNull(outline);
        bool inside = false;
        for (int i = 0, j = outline.Count - 1; i < outline.Count; j = i++)
        {
            Vector2 a = outline[i];
            Vector2 b = outline[j];
            if ((a.Y > point.Y) != (b.Y > point.Y) && point.X < a.X + ((b.X - a.X) * (point.Y - a.Y) / (b.Y - a.Y)))
            {
                inside = !inside;
            }
        }

        return inside;
    }

    /// <summary>Whether two segments cross or touch (an end on the other segment counts).</summary>
    public static bool SegmentsTouch(Vector2 p1, Vector2 p2, Vector2 q1, Vector2 q2)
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

    /// <summary>Simple: no two edges that are not neighbours touch (the outline does not cross itself).</summary>
    public static bool IsSimple(IReadOnlyList<Vector2> outline)
    {
        ArgumentNullException.ThrowIfNull(outline);
        int n = outline.Count;
        for (int i = 0; i < n; i++)
        {
            var a1 = outline[i];
            var a2 = outline[(i + 1) % n];
            for (int j = i + 1; j < n; j++)
            {
                // Neighbouring edges share a corner, which is not a crossing.
                if (j == i + 1 || (i == 0 && j == n - 1))
                {
                    continue;
                }

                if (SegmentsTouch(a1, a2, outline[j], outline[(j + 1) % n]))
                {
                    return false;
                }
            }
        }

        return true;
    }

    /// <summary>Convex, for a counter-clockwise outline: no corner turns clockwise.</summary>
    public static bool IsConvex(IReadOnlyList<Vector2> outline)
    {
        ArgumentNullException.ThrowIfNull(outline);
        int n = outline.Count;
        for (int i = 0; i < n; i++)
        {
            var a = outline[i];
            var b = outline[(i + 1) % n];
            var c = outline[(i + 2) % n];
            if (Cross(b - a, c - b) < -1e-7f)
            {
                return false;
            }
        }

        return true;
    }

    /// <summary>The outline without repeated points and without a closing copy of the first point.</summary>
    /// <exception cref="ArgumentException">A point is not a finite number.</exception>
    public static List<Vector2> Clean(IReadOnlyList<Vector2> outline)
    {
        ArgumentNullException.ThrowIfNull(outline);
        var pts = new List<Vector2>(outline.Count);
        foreach (var p in outline)
        {
            if (!float.IsFinite(p.X) || !float.IsFinite(p.Y))
            {
                throw new ArgumentException($"An outline point is not a finite number: {p}.", nameof(outline));
            }

            if (pts.Count == 0 || Vector2.DistanceSquared(pts[^1], p) > 1e-12f)
            {
                pts.Add(p);
            }
        }

        while (pts.Count > 1 && Vector2.DistanceSquared(pts[0], pts[^1]) <= 1e-12f)
        {
            pts.RemoveAt(pts.Count - 1);
        }

        return pts;
    }

    /// <summary>
    /// Triangles (index triples, counter-clockwise) covering a simple counter-clockwise outline without
    /// holes. Track outlines are long and mostly x-monotone (a hilly top over a flat bottom), which a sweep
    /// does in linear time; anything else (overhangs, loops) is ear-clipped. Straight corners add nothing.
    /// </summary>
    public static List<int> Triangulate(IReadOnlyList<Vector2> outline)
    {
        ArgumentNullException.ThrowIfNull(outline);
        var result = new List<int>(Math.Max(3, (outline.Count - 2) * 3));
        if (outline.Count < 3)
        {
            return result;
        }

        if (outline.Count == 3 || !TryMonotone(outline, result))
        {
            result.Clear();
            EarClip(outline, result);
        }

        return result;
    }

    /// <summary>
    /// An open line cut at every corner where it turns back by more than a right angle (a fold), so that
    /// each piece runs one way; neighbouring pieces share the corner.
    /// </summary>
    public static List<Vector2[]> SplitAtFolds(IReadOnlyList<Vector2> points)
    {
        ArgumentNullException.ThrowIfNull(points);
        var result = new List<Vector2[]>();
        if (points.Count < 2)
        {
            return result;
        }

        var pts = points as List<Vector2> ?? [.. points];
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

    private static float Cross(Vector2 a, Vector2 b) => (a.X * b.Y) - (a.Y * b.X);

    private static bool OnSegment(Vector2 a, Vector2 b, Vector2 p) =>
        p.X >= MathF.Min(a.X, b.X) && p.X <= MathF.Max(a.X, b.X) && p.Y >= MathF.Min(a.Y, b.Y) && p.Y <= MathF.Max(a.Y, b.Y);

    private static double Cross(Vector2 o, Vector2 a, Vector2 b) =>
        (((double)a.X - o.X) * ((double)b.Y - o.Y)) - (((double)a.Y - o.Y) * ((double)b.X - o.X));

    private static bool LexLess(Vector2 a, Vector2 b) => a.X < b.X || (a.X == b.X && a.Y < b.Y);

    private static void AddTriangle(IReadOnlyList<Vector2> pts, List<int> result, int a, int b, int c)
    {
        double cr = Cross(pts[a], pts[b], pts[c]);
        if (cr == 0)
        {
            return;
        }

        result.Add(a);
        if (cr > 0)
        {
            result.Add(b);
            result.Add(c);
        }
        else
        {
            result.Add(c);
            result.Add(b);
        }
    }

    /// <summary>Monotone sweep along x (ties broken by y); false when the outline is not monotone.</summary>
    private static bool TryMonotone(IReadOnlyList<Vector2> pts, List<int> result)
    {
        int n = pts.Count;
        int iMin = 0, iMax = 0;
        for (int i = 1; i < n; i++)
        {
            if (LexLess(pts[i], pts[iMin]))
            {
                iMin = i;
            }

            if (LexLess(pts[iMax], pts[i]))
            {
                iMax = i;
            }
        }

        // Counter-clockwise from the leftmost point runs along the lower chain to the rightmost,
        // then back along the upper chain; both chains must move steadily in x.
        for (int i = iMin; i != iMax; i = (i + 1) % n)
        {
            if (!LexLess(pts[i], pts[(i + 1) % n]))
            {
                return false;
            }
        }

        for (int i = iMax; i != iMin; i = (i + 1) % n)
        {
            if (!LexLess(pts[(i + 1) % n], pts[i]))
            {
                return false;
            }
        }

        // Merge the two chains into sweep order; chain +1 lower, -1 upper, 0 the two ends.
        var order = new int[n];
        var chain = new sbyte[n];
        int k = 0;
        order[k++] = iMin;
        int lo = (iMin + 1) % n, up = (iMin - 1 + n) % n;
        while (lo != iMax || up != iMax)
        {
            if (up == iMax || (lo != iMax && LexLess(pts[lo], pts[up])))
            {
                chain[lo] = 1;
                order[k++] = lo;
                lo = (lo + 1) % n;
            }
            else
            {
                chain[up] = -1;
                order[k++] = up;
                up = (up - 1 + n) % n;
            }
        }

        order[k] = iMax;

        var stack = new List<int>(n) { order[0], order[1] };
        for (int j = 2; j < n - 1; j++)
        {
            int u = order[j];
            int top = stack[^1];
            if (chain[u] != chain[top])
            {
                // Opposite chain: fan to every vertex on the stack.
                for (int s = stack.Count - 1; s > 0; s--)
                {
                    AddTriangle(pts, result, u, stack[s], stack[s - 1]);
                }

                stack.Clear();
                stack.Add(order[j - 1]);
                stack.Add(u);
            }
            else
            {
                int last = stack[^1];
                stack.RemoveAt(stack.Count - 1);
                while (stack.Count > 0)
                {
                    int w = stack[^1];
                    double cr = Cross(pts[w], pts[last], pts[u]);
                    bool inside = chain[u] > 0 ? cr > 0 : cr < 0;
                    if (!inside)
                    {
                        break;
                    }

                    AddTriangle(pts, result, u, last, w);
                    last = w;
                    stack.RemoveAt(stack.Count - 1);
                }

                stack.Add(last);
                stack.Add(u);
            }
        }

        int end = order[n - 1];
        for (int s = stack.Count - 1; s > 0; s--)
        {
            AddTriangle(pts, result, end, stack[s], stack[s - 1]);
        }

        return true;
    }

    private static void EarClip(IReadOnlyList<Vector2> pts, List<int> result)
    {
        int n = pts.Count;
        var prev = new int[n];
        var next = new int[n];
        for (int i = 0; i < n; i++)
        {
            prev[i] = (i - 1 + n) % n;
            next[i] = (i + 1) % n;
        }

        int remaining = n;
        int cur = 0;
        int misses = 0;
        while (remaining > 3)
        {
            int p = prev[cur], q = next[cur];
            double cr = Cross(pts[p], pts[cur], pts[q]);
            bool clip;
            if (cr == 0)
            {
                // A straight or folded-back corner encloses nothing: drop it without a triangle.
                clip = true;
            }
            else if (cr > 0 && IsEar(pts, next, p, cur, q))
            {
                AddTriangle(pts, result, p, cur, q);
                clip = true;
            }
            else if (misses > remaining)
            {
                // No ear anywhere: the outline crosses itself. Cut here anyway so the loop ends.
                AddTriangle(pts, result, p, cur, q);
                clip = true;
            }
            else
            {
                clip = false;
            }

            if (clip)
            {
                next[p] = q;
                prev[q] = p;
                remaining--;
                misses = 0;
                cur = p;
            }
            else
            {
                misses++;
                cur = q;
            }
        }

        AddTriangle(pts, result, prev[cur], cur, next[cur]);
    }

    private static bool IsEar(IReadOnlyList<Vector2> pts, int[] next, int a, int b, int c)
    {
        var pa = pts[a];
        var pb = pts[b];
        var pc = pts[c];
        for (int i = next[c]; i != a; i = next[i])
        {
            var p = pts[i];
            if (p == pa || p == pb || p == pc)
            {
                continue;
            }

            // Inside or on an edge blocks the ear.
            if (Cross(pa, pb, p) >= 0 && Cross(pb, pc, p) >= 0 && Cross(pc, pa, p) >= 0)
            {
                return false;
            }
        }

        return true;
    }
}
