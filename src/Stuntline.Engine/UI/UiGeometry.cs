using System.Numerics;

namespace Stuntline.Engine;

/// <summary>
/// Convex outlines of the UI's basic shapes and the cuts that fills make of them, in window pixels:
/// what the renderer draws as triangle fans. Output arrays hold at most <see cref="MaxPoints"/> points.
/// </summary>
public static class UiGeometry
{
    /// <summary>The most points an outline or a cut of one has.</summary>
    public const int MaxPoints = 640;

    /// <summary>
    /// Writes the outline of a rectangle, rounded rectangle or ellipse in increasing screen angle
    /// (clockwise as seen, since y runs down), starting at the top. The segment count is per
    /// corner, or the number of points of an ellipse: outlines made with the same count have the
    /// same number of points, which the inside border relies on.
    /// </summary>
    public static int Outline(UIShape shape, Rect r, float radius, int cornerSegments, Vector2[] output)
    {
        ArgumentNullException.ThrowIfNull(output);
        if (shape == UIShape.Circle)
        {
            float rx = r.Width * 0.5f;
            float ry = r.Height * 0.5f;
            int n = cornerSegments;
            var c = r.Center;
            for (int i = 0; i < n; i++)
            {
                float a = (-MathF.PI * 0.5f) + (MathF.Tau * i / n);
                output[i] = new Vector2(c.X + (MathF.Cos(a) * rx), c.Y + (MathF.Sin(a) * ry));
            }

            return n;
        }

        float rad = shape == UIShape.RoundedRectangle ? Math.Min(radius, Math.Min(r.Width, r.Height) * 0.5f) : 0f;
        int seg = shape == UIShape.RoundedRectangle ? cornerSegments : 0;
        int count = 0;
        Corner(new Vector2(r.XMax - rad, r.Y + rad), rad, -90f, seg, output, ref count);
        Corner(new Vector2(r.XMax - rad, r.YMax - rad), rad, 0f, seg, output, ref count);
        Corner(new Vector2(r.X + rad, r.YMax - rad), rad, 90f, seg, output, ref count);
        Corner(new Vector2(r.X + rad, r.Y + rad), rad, 180f, seg, output, ref count);
        return count;
    }

    private static void Corner(Vector2 centre, float radius, float startDegrees, int segments, Vector2[] output, ref int count)
    {
        if (segments == 0)
        {
            output[count++] = centre;
            return;
        }

        for (int i = 0; i <= segments; i++)
        {
            float a = (startDegrees + (90f * i / segments)) * MathF.PI / 180f;
            output[count++] = new Vector2(centre.X + (MathF.Cos(a) * radius), centre.Y + (MathF.Sin(a) * radius));
        }
    }

    /// <summary>
    /// Triangles that fill a convex polygon of <paramref name="count"/> points, as corner numbers (three
    /// to a triangle, <c>3 * (count - 2)</c> in all); returns how many were written. One big triangle
    /// joins three corners a third of the way round from each other and the pieces left over are split
    /// the same way, so most of the inside is a few large triangles and the thin ones hug the edge. A
    /// fan from one corner covers the same pixels with slivers that all cross the shape: a software GL
    /// shades every small block a triangle touches, so a fan of a round button costs it many times
    /// the pixels it fills.
    /// </summary>
    public static int BalancedTriangles(int count, Span<int> triangles)
    {
        if (count < 3)
        {
            return 0;
        }

        int written = 0;
        int a = 0;
        int b = count / 3;
        int c = (2 * count) / 3;
        Emit(triangles, ref written, a, b, c);

        // Chains of corners from..to (to may be count, meaning corner 0) still to fill; each holds
        // at most three entries per level of halving.
        Span<(int From, int To)> pending = stackalloc (int, int)[64];
        int top = 0;
        pending[top++] = (a, b);
        pending[top++] = (b, c);
        pending[top++] = (c, count);
        while (top > 0)
        {
            var (from, to) = pending[--top];
            if (to - from < 2)
            {
                continue;
            }

            int mid = (from + to) / 2;
            Emit(triangles, ref written, from, mid, to % count);
            pending[top++] = (from, mid);
            pending[top++] = (mid, to);
        }

        return written;
    }

    private static void Emit(Span<int> triangles, ref int written, int a, int b, int c)
    {
        triangles[written++] = a;
        triangles[written++] = b;
        triangles[written++] = c;
    }

    /// <summary>Clips a convex polygon to a rectangle (four half-planes).</summary>
    public static int ClipToRect(Vector2[] input, int count, Rect r, Vector2[] output)
    {
        Span<Vector2> a = stackalloc Vector2[MaxPoints];
        Span<Vector2> b = stackalloc Vector2[MaxPoints];
        input.AsSpan(0, count).CopyTo(a);
        int n = count;
        n = ClipHalf(a, n, b, 0, r.X, keepGreater: true);
        n = ClipHalf(b, n, a, 0, r.XMax, keepGreater: false);
        n = ClipHalf(a, n, b, 1, r.Y, keepGreater: true);
        n = ClipHalf(b, n, a, 1, r.YMax, keepGreater: false);
        a[..n].CopyTo(output);
        return n;
    }

    private static int ClipHalf(Span<Vector2> input, int count, Span<Vector2> output, int axis, float limit, bool keepGreater)
    {
        int n = 0;
        for (int i = 0; i < count; i++)
        {
            var p = input[i];
            var q = input[(i + 1) % count];
            float pv = axis == 0 ? p.X : p.Y;
            float qv = axis == 0 ? q.X : q.Y;
            bool pin = keepGreater ? pv >= limit : pv <= limit;
            bool qin = keepGreater ? qv >= limit : qv <= limit;
            if (pin && n < MaxPoints)
            {
                output[n++] = p;
            }

            if (pin != qin && n < MaxPoints)
            {
                float t = (limit - pv) / (qv - pv);
                output[n++] = Vector2.Lerp(p, q, t);
            }
        }

        return n;
    }

    /// <summary>
    /// The part of a polygon (ordered by increasing screen angle around the centre) swept from
    /// an angle through a sweep, as a fan: the centre first, then the boundary in sweep order.
    /// </summary>
    public static int RadialWedge(Vector2[] polygon, int count, Vector2 centre, float start, float sweep, bool clockwise, Vector2[] output)
    {
        ArgumentNullException.ThrowIfNull(output);
        ArgumentNullException.ThrowIfNull(polygon);
        float dir = clockwise ? 1f : -1f;
        int n = 0;
        output[n++] = centre;
        output[n++] = RayHit(polygon, count, centre, start);
        int first = 0;
        float best = float.MaxValue;
        for (int i = 0; i < count; i++)
        {
            float t = SweepOf(polygon[i], centre, start, dir);
            if (t < best)
            {
                best = t;
                first = i;
            }
        }

        for (int k = 0; k < count && n < MaxPoints - 1; k++)
        {
            int i = clockwise ? (first + k) % count : (first - k + count) % count;
            float t = SweepOf(polygon[i], centre, start, dir);
            if (t <= 0f || t >= sweep)
            {
                if (t >= sweep)
                {
                    break;
                }

                continue;
            }

            output[n++] = polygon[i];
        }

        output[n++] = RayHit(polygon, count, centre, start + (dir * sweep));
        return n;
    }

    private static float SweepOf(Vector2 p, Vector2 centre, float start, float dir)
    {
        float a = MathF.Atan2(p.Y - centre.Y, p.X - centre.X);
        float t = (a - start) * dir;
        t %= MathF.Tau;
        return t < 0 ? t + MathF.Tau : t;
    }

    private static Vector2 RayHit(Vector2[] polygon, int count, Vector2 centre, float angle)
    {
        var d = new Vector2(MathF.Cos(angle), MathF.Sin(angle));
        float bestU = float.MaxValue;
        for (int i = 0; i < count; i++)
        {
            var a = polygon[i];
            var e = polygon[(i + 1) % count] - a;
            float denom = Cross(d, e);
            if (MathF.Abs(denom) < 1e-9f)
            {
                continue;
            }

            var w = a - centre;
            float u = Cross(w, e) / denom;
            float v = Cross(w, d) / denom;
            if (u >= 0f && v >= -1e-4f && v <= 1.0001f && u < bestU)
            {
                bestU = u;
            }
        }

        return bestU == float.MaxValue ? centre : centre + (d * bestU);
    }

    private static float Cross(Vector2 a, Vector2 b) => (a.X * b.Y) - (a.Y * b.X);
}
