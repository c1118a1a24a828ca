using System.Numerics;
using Stuntline.Engine;

namespace Stuntline.Game.Levels;

/// <summary>Small polygon helpers for the track's meshes and crash skins.</summary>
internal static class Outline
{
    // An edge whose outward normal points at least this much up is part of a top (about 73° from vertical or flatter).
    private const float TopNormalY = 0.3f;

    /// <summary>
    /// The top runs of a counter-clockwise outline, each from left to right: the stretches whose
    /// outward normal points up. Vertical and overhanging faces are left out.
    /// </summary>
    public static List<List<Vector2>> TopRuns(IReadOnlyList<Vector2> outline)
    {
        int n = outline.Count;
        var isTop = new bool[n];
        for (int i = 0; i < n; i++)
        {
            var d = outline[(i + 1) % n] - outline[i];
            float len = d.Length();
            isTop[i] = len > 1e-5f && (-d.X / len) >= TopNormalY;
        }

        var runs = new List<List<Vector2>>();
        if (isTop.All(t => t))
        {
            return runs;
        }

        // Start right after an edge that is not a top, so no run is cut in two by the wrap-around.
        int start = Array.IndexOf(isTop, false);
        List<Vector2>? run = null;
        for (int k = 1; k <= n; k++)
        {
            int i = (start + k) % n;
            if (isTop[i])
            {
                run ??= [outline[i]];
                run.Add(outline[(i + 1) % n]);
            }
            else if (run != null)
            {
                run.Reverse();
                runs.Add(run);
                run = null;
            }
        }

        if (run != null)
        {
            run.Reverse();
            runs.Add(run);
        }

        return runs;
    }

    /// <summary>The part of the outline with the coordinate (0 = x, 1 = y) between min and max; empty when nothing is left.</summary>
    public static List<Vector2> ClipSlab(IReadOnlyList<Vector2> outline, int axis, float min, float max)
    {
        var kept = ClipHalf(outline, axis, min, keepAbove: true);
        kept = ClipHalf(kept, axis, max, keepAbove: false);
        return MathF.Abs(Polygon2D.SignedArea(kept)) < 1e-4f ? [] : kept;
    }

    /// <summary>A band under a left-to-right run: the run lifted a little, closed by the run lowered by the thickness.</summary>
    public static List<Vector2> BandUnder(IReadOnlyList<Vector2> run, float thickness, float lift)
    {
        var band = new List<Vector2>(run.Count * 2);
        for (int i = run.Count - 1; i >= 0; i--)
        {
            band.Add(run[i] + new Vector2(0, lift));
        }

        foreach (var p in run)
        {
            band.Add(p - new Vector2(0, thickness));
        }

        return band;
    }

    /// <summary>The point at a distance along a polyline, and the unit direction there.</summary>
    public static (Vector2 Point, Vector2 Direction) Along(IReadOnlyList<Vector2> run, float distance)
    {
        for (int i = 1; i < run.Count; i++)
        {
            var d = run[i] - run[i - 1];
            float len = d.Length();
            if (distance <= len || i == run.Count - 1)
            {
                var dir = len > 1e-6f ? d / len : Vector2.UnitX;
                return (run[i - 1] + (dir * MathF.Min(distance, len)), dir);
            }

            distance -= len;
        }

        return (run[0], Vector2.UnitX);
    }

    public static float Length(IReadOnlyList<Vector2> run)
    {
        float sum = 0;
        for (int i = 1; i < run.Count; i++)
        {
            sum += Vector2.Distance(run[i - 1], run[i]);
        }

        return sum;
    }

    private static List<Vector2> ClipHalf(IReadOnlyList<Vector2> poly, int axis, float bound, bool keepAbove)
    {
        var result = new List<Vector2>(poly.Count + 4);
        int n = poly.Count;
        for (int i = 0; i < n; i++)
        {
            var a = poly[i];
            var b = poly[(i + 1) % n];
            float va = axis == 0 ? a.X : a.Y, vb = axis == 0 ? b.X : b.Y;
            bool ina = keepAbove ? va >= bound : va <= bound;
            bool inb = keepAbove ? vb >= bound : vb <= bound;
            if (ina)
            {
                result.Add(a);
            }

            if (ina != inb)
            {
                float t = (bound - va) / (vb - va);
                result.Add(Vector2.Lerp(a, b, t));
            }
        }

        return result;
    }
}
