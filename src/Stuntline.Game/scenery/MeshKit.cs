using System.Buffers;
using System.Numerics;
using System.Runtime.CompilerServices;
using Stuntline.Engine;

namespace Stuntline.Game.Levels;

/// <summary>
/// Collects coloured triangles for one procedural model. Every shape goes through <see cref="Placement"/>,
/// so a model is written in its own frame and the kit puts it where it belongs. Triangles wind so that
/// (b − a) × (c − a) points out of the surface, as the engine's meshes do.
/// </summary>
internal sealed class MeshKit
{
    private Vector3[] positions;
    private Vector3[] normals;
    private Color[] colors;
    private int[] indices;
    private int vertexCount;
    private int indexCount;
    private Matrix4x4 placement = Matrix4x4.Identity;
    private Matrix4x4 normalMatrix = Matrix4x4.Identity;
    private bool mirrored;

    public MeshKit(int vertexCapacity = 256)
    {
        // Pooled: building a level makes hundreds of kits, and fresh memory is slow to touch the first time.
        // The pool is the kits' own (see DropPooledBuffers), not the shared one, which kept every size
        // ever rented, on every core, for good: a quarter of the game's heap after a big level.
        vertexCapacity = Math.Max(16, vertexCapacity);
        positions = Pool<Vector3>.Current.Rent(vertexCapacity);
        normals = Pool<Vector3>.Current.Rent(vertexCapacity);
        colors = Pool<Color>.Current.Rent(vertexCapacity);
        indices = Pool<int>.Current.Rent(vertexCapacity * 3 / 2);
    }

    public int VertexCount => vertexCount;

    /// <summary>Vertices the buffers hold: a pool may hand out a bigger buffer than asked for, so they can differ.</summary>
    private int VertexRoom => Math.Min(positions.Length, Math.Min(normals.Length, colors.Length));

    public bool IsEmpty => indexCount == 0;

    /// <summary>Where the next shapes go (scale, rotation, translation), applied on top of their own coordinates.</summary>
    public Matrix4x4 Placement
    {
        get => placement;
        set
        {
            placement = value;
            normalMatrix = Matrix4x4.Invert(value, out var inv) ? Matrix4x4.Transpose(inv) : Matrix4x4.Identity;
            mirrored = value.GetDeterminant() < 0;
        }
    }

    public static Matrix4x4 At(Vector3 position, float yawDegrees = 0, float scale = 1) =>
        Matrix4x4.CreateScale(scale) * Matrix4x4.CreateRotationY(yawDegrees * MathUtil.Deg2Rad) * Matrix4x4.CreateTranslation(position);

    // The hottest loops of level building are compiled fully optimised at once: a level is built at
    // a scene load, while the JIT's quick first tier would still run them about three times slower.
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public int Vertex(Vector3 p, Vector3 n, Color c)
    {
        if (vertexCount == VertexRoom)
        {
            GrowVertices(vertexCount + 1);
        }

        positions[vertexCount] = Vector3.Transform(p, placement);
        var tn = Vector3.TransformNormal(n, normalMatrix);
        float len = tn.Length();
        normals[vertexCount] = len > 1e-9f ? tn / len : n;
        colors[vertexCount] = c;
        return vertexCount++;
    }

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public void Triangle(int a, int b, int c)
    {
        if (indexCount + 3 > indices.Length)
        {
            indices = Grow(indices, Math.Max(indices.Length * 2, indexCount + 3), indexCount);
        }

        indices[indexCount] = a;
        indices[indexCount + 1] = mirrored ? c : b;
        indices[indexCount + 2] = mirrored ? b : c;
        indexCount += 3;
    }

    /// <summary>A flat triangle of one colour.</summary>
    public void Tri(Vector3 a, Vector3 b, Vector3 c, Color color)
    {
        var n = FaceNormal(a, b, c);
        Triangle(Vertex(a, n, color), Vertex(b, n, color), Vertex(c, n, color));
    }

    /// <summary>A flat quad a-b-c-d (going round), one colour.</summary>
    public void Quad(Vector3 a, Vector3 b, Vector3 c, Vector3 d, Color color) => Quad(a, b, c, d, color, color, color, color);

    /// <summary>A flat quad with a colour per corner.</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public void Quad(Vector3 a, Vector3 b, Vector3 c, Vector3 d, Color ca, Color cb, Color cc, Color cd)
    {
        var n = FaceNormal(a, b, c);
        if (n == Vector3.Zero)
        {
            n = FaceNormal(a, c, d);
        }

        int i0 = Vertex(a, n, ca), i1 = Vertex(b, n, cb), i2 = Vertex(c, n, cc), i3 = Vertex(d, n, cd);
        Triangle(i0, i1, i2);
        Triangle(i0, i2, i3);
    }

    /// <summary>A quad with its own normal per corner (smooth strips such as the ground's top).</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public void Quad(Vector3 a, Vector3 b, Vector3 c, Vector3 d, Vector3 na, Vector3 nb, Vector3 nc, Vector3 nd, Color ca, Color cb, Color cc, Color cd)
    {
        int i0 = Vertex(a, na, ca), i1 = Vertex(b, nb, cb), i2 = Vertex(c, nc, cc), i3 = Vertex(d, nd, cd);
        Triangle(i0, i1, i2);
        Triangle(i0, i2, i3);
    }

    /// <summary>An axis-aligned box given by its centre and size, in the kit's frame.</summary>
    public void Box(Vector3 center, Vector3 size, Color color) => Box(center, size, color, color);

    /// <summary>A box whose top face and upper corners take one colour and whose lower corners take another.</summary>
    public void Box(Vector3 center, Vector3 size, Color top, Color bottom)
    {
        var h = size * 0.5f;
        var p = new Vector3[8];
        for (int i = 0; i < 8; i++)
        {
            p[i] = center + new Vector3((i & 1) == 0 ? -h.X : h.X, (i & 2) == 0 ? -h.Y : h.Y, (i & 4) == 0 ? -h.Z : h.Z);
        }

        // Corners: bit 0 = +x, bit 1 = +y, bit 2 = +z.
        Quad(p[0], p[2], p[3], p[1], bottom, top, top, bottom); // front (−z)
        Quad(p[4], p[5], p[7], p[6], bottom, bottom, top, top); // back (+z)
        Quad(p[0], p[4], p[6], p[2], bottom, bottom, top, top); // left (−x)
        Quad(p[1], p[3], p[7], p[5], bottom, top, top, bottom); // right (+x)
        Quad(p[2], p[6], p[7], p[3], top); // top
        Quad(p[0], p[1], p[5], p[4], bottom); // bottom
    }

    /// <summary>A box turned about its centre.</summary>
    public void Box(Vector3 center, Vector3 size, Quaternion rotation, Color color)
    {
        var saved = placement;
        Placement = Matrix4x4.CreateFromQuaternion(rotation) * Matrix4x4.CreateTranslation(center) * saved;
        Box(Vector3.Zero, size, color);
        Placement = saved;
    }

    /// <summary>A beam of a square section from a to b.</summary>
    public void Beam(Vector3 a, Vector3 b, float thickness, Color color)
    {
        var d = b - a;
        float len = d.Length();
        if (len < 1e-5f)
        {
            return;
        }

        // Four sides only: a beam's ends meet other beams or the ground.
        var rotation = FromTo(Vector3.UnitY, d / len);
        var saved = placement;
        Placement = Matrix4x4.CreateFromQuaternion(rotation) * Matrix4x4.CreateTranslation((a + b) * 0.5f) * saved;
        float h = thickness / 2, l = len / 2;
        var p0 = new Vector3(-h, -l, -h);
        var p1 = new Vector3(h, -l, -h);
        var p2 = new Vector3(h, -l, h);
        var p3 = new Vector3(-h, -l, h);
        var up = new Vector3(0, len, 0);
        Quad(p0, p0 + up, p1 + up, p1, color);
        Quad(p1, p1 + up, p2 + up, p2, color);
        Quad(p2, p2 + up, p3 + up, p3, color);
        Quad(p3, p3 + up, p0 + up, p0, color);
        Placement = saved;
    }

    /// <summary>
    /// A frustum standing on its base centre along +y: bottom radius r0, top radius r1 (0 makes a cone).
    /// Smooth sides unless <paramref name="flat"/>, with caps.
    /// </summary>
    public void Frustum(Vector3 baseCenter, float r0, float r1, float height, int segments, Color bottom, Color top, bool flat = false, bool caps = true)
    {
        segments = Math.Max(3, segments);
        float slope = (r0 - r1) / MathF.Max(height, 1e-5f);
        for (int i = 0; i < segments; i++)
        {
            float a0 = MathF.Tau * i / segments, a1 = MathF.Tau * (i + 1) / segments;
            var d0 = new Vector3(MathF.Cos(a0), 0, MathF.Sin(a0));
            var d1 = new Vector3(MathF.Cos(a1), 0, MathF.Sin(a1));
            var b0 = baseCenter + (d0 * r0);
            var b1 = baseCenter + (d1 * r0);
            var t0 = baseCenter + (d0 * r1) + new Vector3(0, height, 0);
            var t1 = baseCenter + (d1 * r1) + new Vector3(0, height, 0);
            if (flat)
            {
                if (r1 <= 1e-5f)
                {
                    TriColors(b1, b0, t0, bottom, bottom, top);
                }
                else
                {
                    Quad(b1, b0, t0, t1, bottom, bottom, top, top);
                }

                continue;
            }

            var n0 = Vector3.Normalize(d0 + new Vector3(0, slope, 0));
            var n1 = Vector3.Normalize(d1 + new Vector3(0, slope, 0));
            if (r1 <= 1e-5f)
            {
                int i0 = Vertex(b1, n1, bottom), i1 = Vertex(b0, n0, bottom), i2 = Vertex(t0, Vector3.Normalize(n0 + n1), top);
                Triangle(i0, i1, i2);
            }
            else
            {
                Quad(b1, b0, t0, t1, n1, n0, n0, n1, bottom, bottom, top, top);
            }
        }

        if (!caps)
        {
            return;
        }

        Disc(baseCenter, r0, segments, -Vector3.UnitY, bottom);
        if (r1 > 1e-5f)
        {
            Disc(baseCenter + new Vector3(0, height, 0), r1, segments, Vector3.UnitY, top);
        }
    }

    /// <summary>A cylinder along +y from its base centre.</summary>
    public void Cylinder(Vector3 baseCenter, float radius, float height, int segments, Color color) =>
        Frustum(baseCenter, radius, radius, height, segments, color, color);

    /// <summary>A flat disc in the x-z plane facing up or down.</summary>
    public void Disc(Vector3 center, float radius, int segments, Vector3 normal, Color color)
    {
        int c = Vertex(center, normal, color);
        int first = VertexCount;
        for (int i = 0; i <= segments; i++)
        {
            float a = MathF.Tau * i / segments;
            Vertex(center + new Vector3(MathF.Cos(a) * radius, 0, MathF.Sin(a) * radius), normal, color);
        }

        for (int i = 0; i < segments; i++)
        {
            if (normal.Y > 0)
            {
                Triangle(c, first + i + 1, first + i);
            }
            else
            {
                Triangle(c, first + i, first + i + 1);
            }
        }
    }

    /// <summary>
    /// A faceted lump: an icosahedron, once subdivided, scaled to the radii and pushed in and out by a
    /// seeded jitter. Rocks, bushes, crowns and clouds are made of these. Colours run from bottom to top.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public void Blob(Vector3 center, Vector3 radii, float jitter, uint seed, Color bottom, Color top, int subdivisions = 1)
    {
        var (verts, tris) = Icosphere.Get(subdivisions);
        var moved = new Vector3[verts.Length];
        for (int i = 0; i < verts.Length; i++)
        {
            float k = 1f + (jitter * ((Hash.Unit(seed, (uint)i) * 2f) - 1f));
            moved[i] = center + (verts[i] * radii * k);
        }

        float lo = center.Y - radii.Y, hi = center.Y + radii.Y;
        for (int i = 0; i < tris.Length; i += 3)
        {
            var a = moved[tris[i]];
            var b = moved[tris[i + 1]];
            var c = moved[tris[i + 2]];
            float t = MathUtil.Clamp01((((a.Y + b.Y + c.Y) / 3f) - lo) / MathF.Max(hi - lo, 1e-4f));
            var shade = Color.Lerp(bottom, top, t);

            // A little per-facet variation keeps flat-shaded lumps from looking plastic.
            float v = 0.92f + (0.16f * Hash.Unit(seed ^ 0x9E37u, (uint)i));
            Tri(a, b, c, Scale(shade, v));
        }
    }

    /// <summary>
    /// An outline in the x-y plane (counter-clockwise or not, no holes) made solid from z0 to z1 (z0 &lt; z1),
    /// one colour: front and back faces and flat side walls.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public void Prism(IReadOnlyList<Vector2> outline, float z0, float z1, Color color)
    {
        int n = outline.Count;
        if (n < 3)
        {
            return;
        }

        bool ccw = Polygon2D.SignedArea(outline) > 0;
        Span<int> order = n <= 64 ? stackalloc int[n] : new int[n];
        for (int i = 0; i < n; i++)
        {
            order[i] = ccw ? i : n - 1 - i;
        }

        int front = VertexCount;
        for (int i = 0; i < n; i++)
        {
            Vertex(new Vector3(outline[order[i]], z0), -Vector3.UnitZ, color);
        }

        int back = VertexCount;
        for (int i = 0; i < n; i++)
        {
            Vertex(new Vector3(outline[order[i]], z1), Vector3.UnitZ, color);
        }

        var tris = Triangulate(outline, order);
        for (int i = 0; i < tris.Count; i += 3)
        {
            Triangle(front + tris[i], front + tris[i + 2], front + tris[i + 1]);
            Triangle(back + tris[i], back + tris[i + 1], back + tris[i + 2]);
        }

        for (int i = 0; i < n; i++)
        {
            var p0 = outline[order[i]];
            var p1 = outline[order[(i + 1) % n]];
            Quad(new Vector3(p0, z0), new Vector3(p1, z0), new Vector3(p1, z1), new Vector3(p0, z1), color);
        }
    }

    /// <summary>A flat polygon in the x-y plane at z, facing the camera (−z): marks laid on a front face.</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public void Plate(IReadOnlyList<Vector2> outline, float z, Color color)
    {
        int n = outline.Count;
        if (n < 3)
        {
            return;
        }

        bool ccw = Polygon2D.SignedArea(outline) > 0;
        Span<int> order = n <= 64 ? stackalloc int[n] : new int[n];
        for (int i = 0; i < n; i++)
        {
            order[i] = ccw ? i : n - 1 - i;
        }

        int first = VertexCount;
        for (int i = 0; i < n; i++)
        {
            Vertex(new Vector3(outline[order[i]], z), -Vector3.UnitZ, color);
        }

        var tris = Triangulate(outline, order);
        for (int i = 0; i < tris.Count; i += 3)
        {
            Triangle(first + tris[i], first + tris[i + 2], first + tris[i + 1]);
        }
    }

    /// <summary>Adds an engine mesh placed by a transform (on top of <see cref="Placement"/>), coloured.</summary>
    public void AddMesh(Mesh mesh, Matrix4x4 transform, Color? color = null)
    {
        var saved = placement;
        Placement = transform * saved;
        var v = mesh.Vertices;
        var n = mesh.Normals;
        var col = mesh.Colors;
        int first = VertexCount;
        for (int i = 0; i < v.Length; i++)
        {
            var c = mesh.HasColors ? col[i] : Color.White;
            if (color is { } tint)
            {
                c = Multiply(c, tint);
            }

            Vertex(v[i], n[i], c);
        }

        AppendTriangles(mesh.Indices, first);
        Placement = saved;
    }

    /// <summary>
    /// Adds a mesh turned about y, scaled evenly and moved, fading its colours toward the theme's haze by
    /// how far behind the track each vertex ends up: the fast path for merging scenery.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public void AddPlaced(Mesh mesh, Vector3 position, float yawDegrees, float scale, ThemeLook haze)
    {
        var v = mesh.Vertices;
        var n = mesh.Normals;
        var col = mesh.Colors;
        int first = vertexCount;
        if (vertexCount + v.Length > VertexRoom)
        {
            GrowVertices(vertexCount + v.Length);
        }

        float yaw = yawDegrees * MathUtil.Deg2Rad;
        float cos = MathF.Cos(yaw), sin = MathF.Sin(yaw);
        bool colored = mesh.HasColors;
        for (int i = 0; i < v.Length; i++)
        {
            // The same turn as Matrix4x4.CreateRotationY: x' = x cos + z sin, z' = −x sin + z cos.
            var p = v[i];
            var world = new Vector3((p.X * cos) + (p.Z * sin), p.Y, (p.Z * cos) - (p.X * sin));
            world = (world * scale) + position;
            var q = n[i];
            positions[vertexCount] = world;
            normals[vertexCount] = new Vector3((q.X * cos) + (q.Z * sin), q.Y, (q.Z * cos) - (q.X * sin));
            colors[vertexCount] = haze.Hazed(colored ? col[i] : Color.White, world.Z);
            vertexCount++;
        }

        AppendTriangles(mesh.Indices, first);
    }

    /// <summary>Changes the colour of every vertex added so far (or from a given vertex on) by a function of its position.</summary>
    public void Recolor(Func<Vector3, Color, Color> shade, int fromVertex = 0)
    {
        for (int i = fromVertex; i < vertexCount; i++)
        {
            colors[i] = shade(positions[i], colors[i]);
        }
    }

    /// <summary>The mesh of everything added; the kit gives its buffers back and is empty afterwards.</summary>
    public Mesh ToMesh(string name)
    {
        var mesh = new Mesh(
            new ArraySegment<Vector3>(positions, 0, vertexCount),
            new ArraySegment<Vector3>(normals, 0, vertexCount),
            new ArraySegment<int>(indices, 0, indexCount),
            new ArraySegment<Color>(colors, 0, vertexCount),
            name);
        Release();
        return mesh;
    }

    /// <summary>
    /// Lets go of every pooled buffer that kits have given back, once a scene is built: the next build starts a
    /// new pool. Kits still in use keep their buffers and give them to the new pool later.
    /// </summary>
    public static void DropPooledBuffers()
    {
        Pool<Vector3>.Drop();
        Pool<Color>.Drop();
        Pool<int>.Drop();
    }

    /// <summary>Gives the buffers back to the pool; the kit starts again empty.</summary>
    public void Release()
    {
        Pool<Vector3>.Current.Return(positions);
        Pool<Vector3>.Current.Return(normals);
        Pool<Color>.Current.Return(colors);
        Pool<int>.Current.Return(indices);
        positions = Pool<Vector3>.Current.Rent(16);
        normals = Pool<Vector3>.Current.Rent(16);
        colors = Pool<Color>.Current.Rent(16);
        indices = Pool<int>.Current.Rent(24);
        vertexCount = 0;
        indexCount = 0;
    }

    private void GrowVertices(int needed)
    {
        int size = Math.Max(VertexRoom * 2, needed);
        positions = Grow(positions, size, vertexCount);
        normals = Grow(normals, size, vertexCount);
        colors = Grow(colors, size, vertexCount);
    }

    private static T[] Grow<T>(T[] old, int size, int used)
    {
        var fresh = Pool<T>.Current.Rent(size);
        Array.Copy(old, fresh, used);
        Pool<T>.Current.Return(old);
        return fresh;
    }

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private void AppendTriangles(ReadOnlySpan<int> idx, int first)
    {
        if (indexCount + idx.Length > indices.Length)
        {
            indices = Grow(indices, Math.Max(indices.Length * 2, indexCount + idx.Length), indexCount);
        }

        for (int i = 0; i < idx.Length; i += 3)
        {
            Triangle(first + idx[i], first + idx[i + 1], first + idx[i + 2]);
        }
    }

    /// <summary>Triangles of the outline's corners taken in the given (counter-clockwise) order; indices into that order.</summary>
    private static List<int> Triangulate(IReadOnlyList<Vector2> outline, ReadOnlySpan<int> order)
    {
        var ordered = new Vector2[order.Length];
        for (int i = 0; i < order.Length; i++)
        {
            ordered[i] = outline[order[i]];
        }

        return Polygon2D.Triangulate(ordered);
    }

    public void TriColors(Vector3 a, Vector3 b, Vector3 c, Color ca, Color cb, Color cc)
    {
        var n = FaceNormal(a, b, c);
        Triangle(Vertex(a, n, ca), Vertex(b, n, cb), Vertex(c, n, cc));
    }

    public static Vector3 FaceNormal(Vector3 a, Vector3 b, Vector3 c)
    {
        var n = Vector3.Cross(b - a, c - a);
        float len = n.Length();
        return len > 1e-12f ? n / len : Vector3.Zero;
    }

    public static Color Multiply(Color a, Color b) => new(a.R * b.R, a.G * b.G, a.B * b.B, a.A * b.A);

    /// <summary>Brightness times k, alpha kept.</summary>
    public static Color Scale(Color c, float k) => new(MathF.Min(1, c.R * k), MathF.Min(1, c.G * k), MathF.Min(1, c.B * k), c.A);

    /// <summary>The rotation that turns direction a onto direction b (both unit).</summary>
    public static Quaternion FromTo(Vector3 a, Vector3 b)
    {
        float d = Vector3.Dot(a, b);
        if (d > 0.99999f)
        {
            return Quaternion.Identity;
        }

        if (d < -0.99999f)
        {
            var axis = MathF.Abs(a.X) < 0.9f ? Vector3.Cross(a, Vector3.UnitX) : Vector3.Cross(a, Vector3.UnitY);
            return Quaternion.CreateFromAxisAngle(Vector3.Normalize(axis), MathF.PI);
        }

        var c = Vector3.Cross(a, b);
        return Quaternion.Normalize(new Quaternion(c, 1f + d));
    }

    private static class Pool<T>
    {
        private static ArrayPool<T> current = Make();

        public static ArrayPool<T> Current => Volatile.Read(ref current);

        public static void Drop() => Volatile.Write(ref current, Make());

        private static ArrayPool<T> Make() => ArrayPool<T>.Create(1 << 20, 32);
    }
}
