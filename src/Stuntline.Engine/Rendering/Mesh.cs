using System.Numerics;

namespace Stuntline.Engine;

/// <summary>
/// Triangles with per-vertex normals (and optional per-vertex colours) in the mesh's own space.
/// Immutable, so one mesh is shared by any number of renderers; <see cref="Id"/> lets a backend
/// keep one GPU copy per mesh. Triangles wind so that (b − a) × (c − a) points out of the surface.
/// </summary>
public sealed partial class Mesh
{
    private static long lastId;
    private readonly int vertexCount;
    private readonly int triangleCount;
    private readonly bool hasColors;
    private Vector3[] vertices;
    private Vector3[] normals;
    private int[] indices;
    private Color[]? colors;

    public Mesh(IReadOnlyList<Vector3> vertices, IReadOnlyList<Vector3> normals, IReadOnlyList<int> indices, IReadOnlyList<Color>? colors = null, string name = "Mesh")
        : this(vertices.ToArray(), normals.ToArray(), indices.ToArray(), colors?.ToArray(), name, copy: false)
    {
    }

    internal Mesh(Vector3[] vertices, Vector3[] normals, int[] indices, Color[]? colors, string name, bool copy)
    {
        ArgumentNullException.ThrowIfNull(vertices);
        ArgumentNullException.ThrowIfNull(normals);
        ArgumentNullException.ThrowIfNull(indices);
        if (normals.Length != vertices.Length)
        {
            throw new ArgumentException($"Mesh {name}: {normals.Length} normals for {vertices.Length} vertices.");
        }

        if (colors != null && colors.Length != vertices.Length)
        {
            throw new ArgumentException($"Mesh {name}: {colors.Length} colours for {vertices.Length} vertices.");
        }

        if (indices.Length % 3 != 0)
        {
            throw new ArgumentException($"Mesh {name}: {indices.Length} indices do not make whole triangles.");
        }

        foreach (int i in indices)
        {
            if ((uint)i >= (uint)vertices.Length)
            {
                throw new ArgumentException($"Mesh {name}: index {i} is outside the {vertices.Length} vertices.");
            }
        }

        this.vertices = copy ? (Vector3[])vertices.Clone() : vertices;
        this.normals = copy ? (Vector3[])normals.Clone() : normals;
        this.indices = copy ? (int[])indices.Clone() : indices;
        this.colors = copy ? (Color[]?)colors?.Clone() : colors;
        Name = name;
        Id = Interlocked.Increment(ref lastId);
        Bounds = ComputeBounds(this.vertices);
        vertexCount = vertices.Length;
        triangleCount = indices.Length / 3;
        hasColors = colors != null;
    }

    /// <summary>Unique per mesh for the life of the process.</summary>
    public long Id { get; }

    public string Name { get; }

    public ReadOnlySpan<Vector3> Vertices => vertices;

    public ReadOnlySpan<Vector3> Normals => normals;

    public ReadOnlySpan<int> Indices => indices;

    /// <summary>Per-vertex colours, multiplied by the renderer's colour; empty when the mesh has none.</summary>
    public ReadOnlySpan<Color> Colors => colors;

    public bool HasColors => hasColors;

    public int VertexCount => vertexCount;

    public int TriangleCount => triangleCount;

    public MeshBounds Bounds { get; }

    /// <summary>
    /// Asks a backend to free the arrays once it has its own copy (see <see cref="ReleaseData"/>): for big meshes
    /// made for one scene and only ever drawn, such as a level's merged scenery and land, which are most of the
    /// game's memory otherwise. Off by default: meshes that code reads again (models merged into others) keep theirs.
    /// </summary>
    public bool ReleaseAfterUpload { get; set; }

    /// <summary>The arrays were freed: the spans are empty, the counts and bounds stay.</summary>
    public bool IsReleased { get; private set; }

    /// <summary>Frees the vertex, normal, colour and index arrays; the counts, bounds and name stay.</summary>
    public void ReleaseData()
    {
        vertices = [];
        normals = [];
        indices = [];
        colors = hasColors ? [] : null;
        IsReleased = true;
    }

    public override string ToString() => $"{Name} ({VertexCount} vertices, {TriangleCount} triangles)";

    // ---- procedural shapes -------------------------------------------------------------------

    /// <summary>A box of the given size centred on the origin, flat-shaded.</summary>
    public static Mesh Box(Vector3 size)
    {
        var h = size * 0.5f;
        var b = new MeshBuilder(24, 36);

        // Each face: its normal and two edge directions whose cross product is that normal.
        AddBoxFace(b, Vector3.UnitX, Vector3.UnitY, Vector3.UnitZ, h);
        AddBoxFace(b, -Vector3.UnitX, Vector3.UnitZ, Vector3.UnitY, h);
        AddBoxFace(b, Vector3.UnitY, Vector3.UnitZ, Vector3.UnitX, h);
        AddBoxFace(b, -Vector3.UnitY, Vector3.UnitX, Vector3.UnitZ, h);
        AddBoxFace(b, Vector3.UnitZ, Vector3.UnitX, Vector3.UnitY, h);
        AddBoxFace(b, -Vector3.UnitZ, Vector3.UnitY, Vector3.UnitX, h);
        return b.ToMesh("Box");
    }

    /// <summary>A closed cylinder centred on the origin along an axis; smooth sides, flat caps.</summary>
    public static Mesh Cylinder(float radius, float height, int segments = 24, MeshAxis axis = MeshAxis.Y)
    {
        CheckPositive(radius, nameof(radius));
        CheckPositive(height, nameof(height));
        segments = Math.Max(3, segments);
        var b = new MeshBuilder((segments + 1) * 4 + 2, segments * 12);
        float hy = height * 0.5f;

        for (int i = 0; i <= segments; i++)
        {
            float a = MathF.Tau * i / segments;
            var n = new Vector3(MathF.Cos(a), 0, MathF.Sin(a));
            b.AddVertex(ToAxis(new Vector3(n.X * radius, -hy, n.Z * radius), axis), ToAxis(n, axis));
            b.AddVertex(ToAxis(new Vector3(n.X * radius, hy, n.Z * radius), axis), ToAxis(n, axis));
        }

        for (int i = 0; i < segments; i++)
        {
            int b0 = i * 2, t0 = b0 + 1, b1 = b0 + 2, t1 = b0 + 3;
            b.AddTriangle(b0, t0, t1);
            b.AddTriangle(b0, t1, b1);
        }

        AddDisc(b, radius, hy, Vector3.UnitY, segments, axis);
        AddDisc(b, radius, -hy, -Vector3.UnitY, segments, axis);
        return b.ToMesh("Cylinder");
    }

    /// <summary>A smooth sphere centred on the origin.</summary>
    public static Mesh Sphere(float radius, int rings = 12, int segments = 24)
    {
        CheckPositive(radius, nameof(radius));
        rings = Math.Max(2, rings);
        segments = Math.Max(3, segments);
        var b = new MeshBuilder((rings + 1) * (segments + 1), rings * segments * 6);
        for (int j = 0; j <= rings; j++)
        {
            AddRing(b, MathF.PI * j / rings, radius, 0, segments, MeshAxis.Y);
        }

        StitchRings(b, rings + 1, segments);
        return b.ToMesh("Sphere");
    }

    /// <summary>
    /// A capsule centred on the origin along an axis; height is the full length including both caps
    /// (a height under twice the radius gives a sphere).
    /// </summary>
    public static Mesh Capsule(float radius, float height, MeshAxis axis = MeshAxis.Y, int segments = 16)
    {
        CheckPositive(radius, nameof(radius));
        segments = Math.Max(4, segments);
        int capRings = Math.Max(2, segments / 4);
        float half = MathF.Max(0, (height * 0.5f) - radius);
        var b = new MeshBuilder((capRings + 1) * 2 * (segments + 1), capRings * 2 * segments * 6 + segments * 6);

        // The top cap down to the equator, then the equator again lowered, then the bottom cap:
        // the band between the two equators is the straight part.
        for (int j = 0; j <= capRings; j++)
        {
            AddRing(b, MathF.PI * 0.5f * j / capRings, radius, half, segments, axis);
        }

        for (int j = 0; j <= capRings; j++)
        {
            AddRing(b, MathF.PI * 0.5f * (1f + ((float)j / capRings)), radius, -half, segments, axis);
        }

        StitchRings(b, (capRings + 1) * 2, segments);
        return b.ToMesh("Capsule");
    }

    /// <summary>
    /// Meshes put together into one, each placed by its transform; parts with a colour give the
    /// compound per-vertex colours (parts without one stay white, so the renderer's colour shows).
    /// </summary>
    public static Mesh Combine(IReadOnlyList<MeshPart> parts, string name = "Compound")
    {
        ArgumentNullException.ThrowIfNull(parts);
        int vertexCount = 0, indexCount = 0;
        bool anyColor = false;
        foreach (var p in parts)
        {
            if (p.Mesh.IsReleased)
            {
                throw new ArgumentException($"Mesh {p.Mesh.Name} has released its data and cannot be part of {name}.", nameof(parts));
            }

            vertexCount += p.Mesh.VertexCount;
            indexCount += p.Mesh.indices.Length;
            anyColor |= p.Color.HasValue || p.Mesh.HasColors;
        }

        var v = new Vector3[vertexCount];
        var n = new Vector3[vertexCount];
        var idx = new int[indexCount];
        var col = anyColor ? new Color[vertexCount] : null;
        int vo = 0, io = 0;
        foreach (var p in parts)
        {
            var m = p.Mesh;
            var normalMatrix = Matrix4x4.Invert(p.Transform, out var inv) ? Matrix4x4.Transpose(inv) : Matrix4x4.Identity;

            // A mirroring transform turns the surface inside out: wind its triangles the other way.
            bool mirrored = p.Transform.GetDeterminant() < 0;
            for (int i = 0; i < m.VertexCount; i++)
            {
                v[vo + i] = Vector3.Transform(m.vertices[i], p.Transform);
                var tn = Vector3.TransformNormal(m.normals[i], normalMatrix);
                float len = tn.Length();
                n[vo + i] = len > 1e-12f ? tn / len : m.normals[i];
                if (col != null)
                {
                    var baseColor = m.colors != null ? m.colors[i] : Color.White;
                    col[vo + i] = p.Color is { } c ? new Color(baseColor.R * c.R, baseColor.G * c.G, baseColor.B * c.B, baseColor.A * c.A) : baseColor;
                }
            }

            for (int i = 0; i < m.indices.Length; i += 3)
            {
                idx[io + i] = m.indices[i] + vo;
                idx[io + i + 1] = m.indices[mirrored ? i + 2 : i + 1] + vo;
                idx[io + i + 2] = m.indices[mirrored ? i + 1 : i + 2] + vo;
            }

            vo += m.VertexCount;
            io += m.indices.Length;
        }

        return new Mesh(v, n, idx, col, name, copy: false);
    }

    /// <summary>This mesh with one colour on every vertex.</summary>
    public Mesh WithColor(Color color) => Combine(new[] { new MeshPart(this, Matrix4x4.Identity, color) }, Name);

    // ---- helpers -----------------------------------------------------------------------------

    private static void AddBoxFace(MeshBuilder b, Vector3 n, Vector3 u, Vector3 v, Vector3 h)
    {
        var c = n * h;
        var du = u * h;
        var dv = v * h;
        b.AddQuad(c - du - dv, c + du - dv, c + du + dv, c - du + dv, n);
    }

    private static void AddDisc(MeshBuilder b, float radius, float y, Vector3 normal, int segments, MeshAxis axis)
    {
        var n = ToAxis(normal, axis);
        int centre = b.AddVertex(ToAxis(new Vector3(0, y, 0), axis), n);
        int first = b.VertexCount;
        for (int i = 0; i <= segments; i++)
        {
            float a = MathF.Tau * i / segments;
            b.AddVertex(ToAxis(new Vector3(MathF.Cos(a) * radius, y, MathF.Sin(a) * radius), axis), n);
        }

        for (int i = 0; i < segments; i++)
        {
            if (normal.Y > 0)
            {
                b.AddTriangle(centre, first + i + 1, first + i);
            }
            else
            {
                b.AddTriangle(centre, first + i, first + i + 1);
            }
        }
    }

    /// <summary>One latitude ring of a sphere of the radius, polar angle theta from +y, shifted along y.</summary>
    private static void AddRing(MeshBuilder b, float theta, float radius, float shift, int segments, MeshAxis axis)
    {
        float st = MathF.Sin(theta), ct = MathF.Cos(theta);
        for (int i = 0; i <= segments; i++)
        {
            float phi = MathF.Tau * i / segments;
            var n = new Vector3(st * MathF.Cos(phi), ct, st * MathF.Sin(phi));
            b.AddVertex(ToAxis((n * radius) + new Vector3(0, shift, 0), axis), ToAxis(n, axis));
        }
    }

    private static void StitchRings(MeshBuilder b, int ringCount, int segments)
    {
        int stride = segments + 1;
        for (int j = 0; j < ringCount - 1; j++)
        {
            for (int i = 0; i < segments; i++)
            {
                int a = (j * stride) + i;
                int below = a + stride;
                b.AddTriangle(a, below + 1, below);
                b.AddTriangle(a, a + 1, below + 1);
            }
        }
    }

    /// <summary>Turns a shape made along +y so that it runs along the axis (a proper rotation, so winding holds).</summary>
    private static Vector3 ToAxis(Vector3 p, MeshAxis axis) => axis switch
    {
        MeshAxis.X => new Vector3(p.Y, -p.X, p.Z),
        MeshAxis.Z => new Vector3(p.X, -p.Z, p.Y),
        _ => p,
    };

    private static void CheckPositive(float value, string name)
    {
        if (!(value > 0) || !float.IsFinite(value))
        {
            throw new ArgumentOutOfRangeException(name, value, "Must be a positive number.");
        }
    }

    private static MeshBounds ComputeBounds(Vector3[] v)
    {
        if (v.Length == 0)
        {
            return default;
        }

        var min = v[0];
        var max = v[0];
        for (int i = 1; i < v.Length; i++)
        {
            min = Vector3.Min(min, v[i]);
            max = Vector3.Max(max, v[i]);
        }

        return new MeshBounds(min, max);
    }
}
