using System.Numerics;
using System.Runtime.CompilerServices;
using Stuntline.Engine;

namespace Stuntline.Game.Levels;

/// <summary>
/// Meshes of the terrain: each ground chain as a strip of riding surface with a verge in front and a
/// cut face showing its layers down to the floor, and the land that stretches from behind the track to
/// the horizon, so the track runs through a world rather than along a strip. Long meshes come in pieces
/// along x so the renderer can leave out what the camera does not see.
/// </summary>
internal static class TerrainMeshes
{
    /// <summary>Front and back edges of the riding surface (the track is 3 m deep).</summary>
    public const float TrackFront = -1.5f;

    public const float TrackBack = 1.5f;

    /// <summary>The verge in front of the track reaches this far toward the viewer, where the cut face stands.</summary>
    public const float VergeFront = -2.7f;

    // Finer than any bump of a level, so colour can vary along long straights.
    private const float MaxStep = 3f;
    private const float PieceLength = 60f;
    private static readonly float SmoothCos = MathF.Cos(40f * MathUtil.Deg2Rad);

    // Rows of the land behind the track, by distance; the first follows the track's back edge.
    private static readonly float[] NearRows = [TrackBack, 2.2f, 3.2f, 4.6f, 6.5f, 9f, 12.5f, 17f, 23f, 31f];
    // The far land starts a little inside the near land and under its edge, so no crack opens where the two meet.
    private static readonly float[] FarRows = [29f, 42f, 57f, 78f, 105f, 145f, 200f, 280f, 400f];
    private const float SeamTuck = 0.25f;
    private static readonly float[] AllRows = [.. NearRows, .. FarRows[1..]];
    internal const float NearColumn = 2f;
    private const float FarColumn = 6f;
    internal const float LandMargin = 420f;

    /// <summary>The meshes of one ground chain, in pieces along x.</summary>
    public static List<Mesh> Chain(GroundChain chain, ThemeLook look)
    {
        var style = SurfaceStyle.For(chain.Surface, look);
        var pts = Resample(chain.Points);
        var normals = TopNormals(pts);
        var meshes = new List<Mesh>();
        int start = 0;
        while (start < pts.Count - 1)
        {
            int end = start + 1;
            while (end < pts.Count - 1 && pts[end].X - pts[start].X < PieceLength)
            {
                end++;
            }

            var kit = new MeshKit(2048);
            for (int i = start; i < end; i++)
            {
                Segment(kit, pts, normals, i, chain.Floor, style);
            }

            if (start == 0)
            {
                EndWall(kit, chain.Start, chain.Floor, style, -1);
            }

            if (end == pts.Count - 1)
            {
                EndWall(kit, chain.End, chain.Floor, style, 1);
            }

            meshes.Add(kit.ToMesh("Ground"));
            start = end;
        }

        return meshes;
    }

    /// <summary>
    /// The land behind the track out to the horizon, the back walls and floors of the pits between
    /// chains, in pieces: near land by 60 m of x, far land by 240 m.
    /// </summary>
    public static List<Mesh> Land(IReadOnlyList<GroundChain> ground, TrackProfile profile, ThemeLook look)
    {
        var meshes = new List<Mesh>();
        if (ground.Count == 0)
        {
            return meshes;
        }

        float left = ground[0].StartX - LandMargin, right = ground[^1].EndX + LandMargin;

        // The seam row is sampled on the far grid and interpolated on the near one, so the two meet without a crack.
        var farColumns = Columns(left, right, FarColumn);
        var seam = farColumns.Select(x => LandHeight(profile, look, x, NearRows[^1])).ToArray();
        float SeamAt(float x)
        {
            int i = Math.Clamp((int)((x - left) / FarColumn), 0, farColumns.Count - 2);
            float t = MathUtil.Clamp01((x - farColumns[i]) / (farColumns[i + 1] - farColumns[i]));
            return seam[i] + ((seam[i + 1] - seam[i]) * t);
        }

        var nearColumns = Columns(left, right, NearColumn);
        Grid(meshes, nearColumns, NearRows, 60f, (x, row) => row == 0 ? profile.BackEdge(x) : row == NearRows.Length - 1 ? SeamAt(x) : LandHeight(profile, look, x, NearRows[row]), look);
        Grid(meshes, farColumns, FarRows, 240f, (x, row) => row == 0 ? SeamAt(x) - SeamTuck : LandHeight(profile, look, x, FarRows[row]), look);

        var pits = new MeshKit(512);
        for (int i = 1; i < ground.Count; i++)
        {
            var a = ground[i - 1];
            var b = ground[i];
            if (b.StartX - a.EndX > 0.01f)
            {
                Pit(pits, profile, a, b, look);
            }
        }

        if (!pits.IsEmpty)
        {
            meshes.Add(pits.ToMesh("Pits"));
        }

        return meshes;
    }

    /// <summary>Where scenery stands: the land's height at x and z as the land mesh has it (the verge in front of the track).</summary>
    public static float HeightAt(TrackProfile profile, ThemeLook look, float x, float z)
    {
        if (z <= TrackBack)
        {
            return profile.At(x);
        }

        float[] rows = AllRows;
        int r = 0;
        while (r < rows.Length - 2 && z > rows[r + 1])
        {
            r++;
        }

        float h0 = r == 0 ? profile.BackEdge(x) : LandHeight(profile, look, x, rows[r]);
        float h1 = LandHeight(profile, look, x, rows[r + 1]);
        return h0 + ((h1 - h0) * MathUtil.Clamp01((z - rows[r]) / (rows[r + 1] - rows[r])));
    }

    /// <summary>Height of the land at x and a distance behind the track: the track's profile, smoothed wider the farther out, with rolling relief.</summary>
    // The hottest loops of level building are compiled fully optimised at once: a level is built at
    // a scene load, while the JIT's quick first tier would still run them about three times slower.
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public static float LandHeight(TrackProfile profile, ThemeLook look, float x, float z)
    {
        float window = 1f + (0.6f * z);
        float h = profile.Smoothed(x, window) - 0.05f;
        float reach = MathUtil.SmoothStep01(MathUtil.Clamp01((z - 2f) / 70f));
        float relief = look.LandRelief * reach * ((Hash.Noise(x / 45f, z / 35f, 17u) * 1.4f) - 0.35f);
        return h + relief + (0.012f * z);
    }

    private static List<float> Columns(float left, float right, float step)
    {
        int n = Math.Max(1, (int)MathF.Ceiling((right - left) / step));
        var xs = new List<float>(n + 1);
        for (int i = 0; i <= n; i++)
        {
            xs.Add(left + ((right - left) * i / n));
        }

        return xs;
    }

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private static void Grid(List<Mesh> meshes, List<float> xs, float[] rows, float pieceLength, Func<float, int, float> height, ThemeLook look)
    {
        var heights = new float[xs.Count, rows.Length];
        for (int i = 0; i < xs.Count; i++)
        {
            for (int r = 0; r < rows.Length; r++)
            {
                heights[i, r] = height(xs[i], r);
            }
        }

        int start = 0;
        while (start < xs.Count - 1)
        {
            int end = start + 1;
            while (end < xs.Count - 1 && xs[end] - xs[start] < pieceLength)
            {
                end++;
            }

            var kit = new MeshKit(((end - start) + 1) * rows.Length);
            int stride = rows.Length;
            int first = kit.VertexCount;
            for (int i = start; i <= end; i++)
            {
                for (int r = 0; r < rows.Length; r++)
                {
                    var p = new Vector3(xs[i], heights[i, r], rows[r]);
                    kit.Vertex(p, GridNormal(xs, rows, heights, i, r), LandColor(look, p));
                }
            }

            for (int i = 0; i < end - start; i++)
            {
                for (int r = 0; r < rows.Length - 1; r++)
                {
                    int a = first + (i * stride) + r;
                    int b = a + 1;
                    int c = a + stride + 1;
                    int d = a + stride;

                    // Row r+1 is farther (larger z): a, b, c, d go round with the normal up.
                    kit.Triangle(a, b, c);
                    kit.Triangle(a, c, d);
                }
            }

            meshes.Add(kit.ToMesh("Land"));
            start = end;
        }
    }

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private static Vector3 GridNormal(List<float> xs, float[] rows, float[,] h, int i, int r)
    {
        int i0 = Math.Max(0, i - 1), i1 = Math.Min(xs.Count - 1, i + 1);
        int r0 = Math.Max(0, r - 1), r1 = Math.Min(rows.Length - 1, r + 1);
        var dx = new Vector3(xs[i1] - xs[i0], h[i1, r] - h[i0, r], 0);
        var dz = new Vector3(0, h[i, r1] - h[i, r0], rows[r1] - rows[r0]);
        var n = Vector3.Cross(dz, dx);
        return n.Y > 0 ? Vector3.Normalize(n) : Vector3.UnitY;
    }

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private static Color LandColor(ThemeLook look, Vector3 p)
    {
        float patch = Hash.Noise(p.X / 16f, p.Z / 11f, 5u);
        float fine = Hash.Noise(p.X / 3.5f, p.Z / 2.5f, 9u);
        var c = Color.Lerp(look.Land, look.LandAlt, MathUtil.SmoothStep01(patch));
        c = MeshKit.Scale(c, 0.9f + (0.18f * fine));
        return look.Hazed(c, p.Z);
    }

    /// <summary>The wall behind a gap between two chains and its floor, so a pit has a back and a bottom.</summary>
    private static void Pit(MeshKit kit, TrackProfile profile, GroundChain a, GroundChain b, ThemeLook look)
    {
        var style = SurfaceStyle.For(a.Surface, look);
        float bottom = MathF.Min(a.Floor, b.Floor);
        var wallTop = style.Bands[^1].Top;
        var wallBottom = style.Bands[^1].Bottom;
        int n = Math.Max(1, (int)MathF.Ceiling((b.StartX - a.EndX) / MaxStep));
        for (int i = 0; i < n; i++)
        {
            float x0 = a.EndX + ((b.StartX - a.EndX) * i / n);
            float x1 = a.EndX + ((b.StartX - a.EndX) * (i + 1) / n);
            float y0 = profile.BackEdge(x0), y1 = profile.BackEdge(x1);

            // Facing the viewer (−z), from the floor up to the land's edge.
            kit.Quad(new Vector3(x0, bottom, TrackBack), new Vector3(x0, y0, TrackBack), new Vector3(x1, y1, TrackBack), new Vector3(x1, bottom, TrackBack), wallBottom, wallTop, wallTop, wallBottom);
            kit.Quad(new Vector3(x0, bottom, VergeFront), new Vector3(x0, bottom, TrackBack), new Vector3(x1, bottom, TrackBack), new Vector3(x1, bottom, VergeFront), wallBottom);
        }
    }

    // ---- one chain

    private static List<Vector2> Resample(IReadOnlyList<Vector2> points)
    {
        var pts = new List<Vector2>(points.Count * 2) { points[0] };
        for (int i = 1; i < points.Count; i++)
        {
            var a = points[i - 1];
            var b = points[i];
            int n = Math.Max(1, (int)MathF.Ceiling((b.X - a.X) / MaxStep));
            for (int k = 1; k <= n; k++)
            {
                pts.Add(Vector2.Lerp(a, b, (float)k / n));
            }
        }

        return pts;
    }

    /// <summary>Per point, the normals of the segment before and after it (the same where the turn is gentle).</summary>
    private static (Vector3 In, Vector3 Out)[] TopNormals(List<Vector2> pts)
    {
        int segs = pts.Count - 1;
        var seg = new Vector3[segs];
        for (int i = 0; i < segs; i++)
        {
            var d = pts[i + 1] - pts[i];
            seg[i] = Vector3.Normalize(new Vector3(-d.Y, d.X, 0));
        }

        var result = new (Vector3, Vector3)[pts.Count];
        for (int i = 0; i < pts.Count; i++)
        {
            var before = i > 0 ? seg[i - 1] : seg[0];
            var after = i < segs ? seg[i] : seg[^1];
            if (Vector3.Dot(before, after) >= SmoothCos)
            {
                var m = Vector3.Normalize(before + after);
                result[i] = (m, m);
            }
            else
            {
                result[i] = (before, after);
            }
        }

        return result;
    }

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private static void Segment(MeshKit kit, List<Vector2> pts, (Vector3 In, Vector3 Out)[] normals, int i, float floor, SurfaceStyle style)
    {
        var p0 = pts[i];
        var p1 = pts[i + 1];
        var n0 = normals[i].Out;
        var n1 = normals[i + 1].In;

        // The top, front to back: verge, track, the worn line the wheels ride, track.
        for (int s = 0; s < style.Stripes.Length; s++)
        {
            var (z0, z1, color) = style.Stripes[s];
            var c00 = style.Vary(color, p0.X, z0);
            var c01 = style.Vary(color, p0.X, z1);
            var c11 = style.Vary(color, p1.X, z1);
            var c10 = style.Vary(color, p1.X, z0);
            kit.Quad(new Vector3(p0, z0), new Vector3(p0, z1), new Vector3(p1, z1), new Vector3(p1, z0), n0, n0, n1, n1, c00, c01, c11, c10);
        }

        style.Marks(kit, p0, p1, n0, n1);
        if (style.Stone is { } stone)
        {
            Stones(kit, p0, p1, floor, stone);
        }

        // The cut face toward the viewer, layer under layer, down to the floor.
        foreach (var band in style.Bands)
        {
            float y0Top = MathF.Max(floor, p0.Y - band.From), y1Top = MathF.Max(floor, p1.Y - band.From);
            float y0Bottom = band.To is { } t0 ? MathF.Max(floor, p0.Y - t0) : floor;
            float y1Bottom = band.To is { } t1 ? MathF.Max(floor, p1.Y - t1) : floor;
            if (y0Top - y0Bottom < 1e-4f && y1Top - y1Bottom < 1e-4f)
            {
                continue;
            }

            kit.Quad(
                new Vector3(p0.X, y0Bottom, VergeFront),
                new Vector3(p0.X, y0Top, VergeFront),
                new Vector3(p1.X, y1Top, VergeFront),
                new Vector3(p1.X, y1Bottom, VergeFront),
                style.Vary(band.Bottom, p0.X, y0Bottom),
                style.Vary(band.Top, p0.X, y0Top),
                style.Vary(band.Top, p1.X, y1Top),
                style.Vary(band.Bottom, p1.X, y1Bottom));
        }
    }

    /// <summary>A few stones set in the cut face, placed by hash so every build shows the same ones.</summary>
    private static void Stones(MeshKit kit, Vector2 p0, Vector2 p1, float floor, Color stone)
    {
        uint key = Hash.Of(p0.X);
        int count = (int)(Hash.Unit(key, 1u) * 4.5f);
        for (int k = 0; k < count; k++)
        {
            float t = Hash.Unit(key, 10u + (uint)k);
            float x = p0.X + ((p1.X - p0.X) * t);
            float top = p0.Y + ((p1.Y - p0.Y) * t);
            float y = top - 0.75f - (3.2f * Hash.Unit(key, 20u + (uint)k));
            float r = 0.12f + (0.3f * Hash.Unit(key, 30u + (uint)k));
            if (y - r < floor + 0.1f)
            {
                continue;
            }

            var c = MeshKit.Scale(stone, 0.85f + (0.3f * Hash.Unit(key, 40u + (uint)k)));
            var center = new Vector3(x, y, VergeFront - 0.004f);
            int first = kit.VertexCount;
            kit.Vertex(center, -Vector3.UnitZ, MeshKit.Scale(c, 1.1f));
            for (int i = 0; i < 6; i++)
            {
                float a = (MathF.Tau * i / 6) + t;
                float rr = r * (0.75f + (0.5f * Hash.Unit(key, 50u + (uint)((k * 8) + i))));
                kit.Vertex(center + new Vector3(MathF.Cos(a) * rr, MathF.Sin(a) * rr * 0.7f, 0), -Vector3.UnitZ, c);
            }

            for (int i = 0; i < 6; i++)
            {
                // Going round counter-clockwise in x-y: wound back so the stone faces the camera.
                kit.Triangle(first, first + 1 + ((i + 1) % 6), first + 1 + i);
            }
        }
    }

    /// <summary>The end of a chain: a wall of its layers across the whole depth, facing away from the chain (side −1 or +1).</summary>
    private static void EndWall(MeshKit kit, Vector2 top, float floor, SurfaceStyle style, int side)
    {
        float zNear = side > 0 ? VergeFront : TrackBack;
        float zFar = side > 0 ? TrackBack : VergeFront;
        foreach (var band in style.Bands)
        {
            float yTop = MathF.Max(floor, top.Y - band.From);
            float yBottom = band.To is { } t ? MathF.Max(floor, top.Y - t) : floor;
            if (yTop - yBottom < 1e-4f)
            {
                continue;
            }

            kit.Quad(
                new Vector3(top.X, yBottom, zNear),
                new Vector3(top.X, yTop, zNear),
                new Vector3(top.X, yTop, zFar),
                new Vector3(top.X, yBottom, zFar),
                band.Bottom,
                band.Top,
                band.Top,
                band.Bottom);
        }
    }
}
