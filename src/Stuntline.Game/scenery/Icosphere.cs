/*
 * Supplies sphere-like triangle meshes of radius 1 around the origin. Get limits the requested
 * level, then returns the cached mesh or has Make build it under a lock. Make starts from an
 * icosahedron and splits each triangle into four per level, pushing new points out to the sphere.
 */
using System.Numerics;

namespace Stuntline.Game.Levels;

/// <summary>Unit icospheres, made once per subdivision level and shared (the lumps of rocks, bushes and clouds).</summary>
internal static class Icosphere
{
    /// <summary>
    /// One slot per level, 0 to 3; null means not built yet.
    /// </summary>
    private static readonly (Vector3[] Vertices, int[] Triangles)?[] Cache = new (Vector3[], int[])?[4];
    private static readonly object Gate = new();

    /// <summary>
    /// Callers receive the cached arrays themselves and must not write to them; MeshKit.Blob moves
    /// the points in its own copy.
    /// </summary>
    public static (Vector3[] Vertices, int[] Triangles) Get(int subdivisions)
    {
        // Out-of-range levels are not an error: 7 gives level 3 and -1 gives level 0.
        subdivisions = Math.Clamp(subdivisions, 0, Cache.Length - 1);
        lock (Gate)
        {
            return Cache[subdivisions] ??= Make(subdivisions);
        }
    }

    /// <summary>
    /// Level 0 has 12 vertices and 20 triangles, level 1 has 42 and 80.
    /// </summary>
    private static (Vector3[], int[]) Make(int subdivisions)
    {
        float t = (1f + MathF.Sqrt(5f)) / 2f;
        var verts = new List<Vector3>
        {
            new(-1, t, 0), new(1, t, 0), new(-1, -t, 0), new(1, -t, 0),
            new(0, -1, t), new(0, 1, t), new(0, -1, -t), new(0, 1, -t),
            new(t, 0, -1), new(t, 0, 1), new(-t, 0, -1), new(-t, 0, 1),
        };
        for (int i = 0; i < verts.Count; i++)
        {
            verts[i] = Vector3.Normalize(verts[i]);
        }

        var tris = new List<int>
        {
            0, 11, 5, 0, 5, 1, 0, 1, 7, 0, 7, 10, 0, 10, 11,
            1, 5, 9, 5, 11, 4, 11, 10, 2, 10, 7, 6, 7, 1, 8,
            3, 9, 4, 3, 4, 2, 3, 2, 6, 3, 6, 8, 3, 8, 9,
            4, 9, 5, 2, 4, 11, 6, 2, 10, 8, 6, 7, 9, 8, 1,
        };

        for (int s = 0; s < subdivisions; s++)
        {
            // Remembers midpoints for this pass only, as the next pass has new, shorter edges.
            var mid = new Dictionary<(int, int), int>();
            var next = new List<int>(tris.Count * 4);
            int Mid(int a, int b)
            {
                // Neighbouring triangles run along their shared edge in opposite directions;
                // sorting the ends gives both the same midpoint.
                var key = a < b ? (a, b) : (b, a);
                if (!mid.TryGetValue(key, out int m))
                {
                    m = verts.Count;
                    verts.Add(Vector3.Normalize((verts[a] + verts[b]) * 0.5f));
                    mid[key] = m;
                }

                return m;
            }

            for (int i = 0; i < tris.Count; i += 3)
            {
                int a = tris[i], b = tris[i + 1], c = tris[i + 2];
                int ab = Mid(a, b), bc = Mid(b, c), ca = Mid(c, a);
                // Three corner triangles and the middle one, all wound like their parent.
                next.AddRange([a, ab, ca, b, bc, ab, c, ca, bc, ab, bc, ca]);
            }

            tris = next;
        }

        // The classic index table winds clockwise seen from outside in this convention; turn it round.
        var arr = tris.ToArray();
        // A negative result means the first triangle faces inward. Testing one is enough because
        // they all wind alike.
        if (Vector3.Dot(Vector3.Cross(verts[arr[1]] - verts[arr[0]], verts[arr[2]] - verts[arr[0]]), verts[arr[0]]) < 0)
        {
            for (int i = 0; i < arr.Length; i += 3)
            {
                (arr[i + 1], arr[i + 2]) = (arr[i + 2], arr[i + 1]);
            }
        }

        return (verts.ToArray(), arr);
    }
}
