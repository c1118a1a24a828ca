/*
 * Builds meshes with the shape factories, the extruder and the combiner, and judges them by their
 * geometry instead of by exact vertex lists. SignedVolume measures what a mesh encloses, which
 * exposes both gaps and inward winding. AssertFrontFaceCovers throws sample points at the front of
 * an extrusion to check its triangulation against the outline. The shape theory goes through the
 * names in Shapes, and Make turns a name into a mesh with its expected size and volume, so a new
 * shape needs an entry in both.
 */
using System.Numerics;
using Stuntline.Engine;

namespace Stuntline.Engine.Tests.Rendering;

public class MeshTests
{
    public static TheoryData<string> Shapes => new() { "box", "cylinderX", "cylinderY", "cylinderZ", "sphere", "capsuleZ", "capsuleShort", "extrudeSquare" };

    /// <summary>
    /// VolumeTolerance is a fraction of the volume. Flat-sided solids get 0.01%, round ones 1 or
    /// 2%, since facets cut inside the true curve: a 48-sided cylinder holds about 0.3% less than a
    /// round one. A capsule's length includes its caps, so length 1.5 with radius 0.25 leaves a
    /// straight part of 1. The short capsule is asked for a length below its diameter and must come
    /// out as a plain sphere. The extruded rectangle is 0.5 + 1.5 = 2 thick, so its volume is 2 * 1
    /// * 2 = 4.
    /// </summary>
    private static (Mesh Mesh, Vector3 Size, float Volume, float VolumeTolerance) Make(string name) => name switch
    {
        "box" => (Mesh.Box(new Vector3(2, 3, 4)), new Vector3(2, 3, 4), 24f, 1e-4f),
        "cylinderX" => (Mesh.Cylinder(0.5f, 2f, 48, MeshAxis.X), new Vector3(2, 1, 1), MathF.PI * 0.25f * 2f, 0.01f),
        "cylinderY" => (Mesh.Cylinder(0.5f, 2f, 48, MeshAxis.Y), new Vector3(1, 2, 1), MathF.PI * 0.25f * 2f, 0.01f),
        "cylinderZ" => (Mesh.Cylinder(0.3f, 0.2f, 48, MeshAxis.Z), new Vector3(0.6f, 0.6f, 0.2f), MathF.PI * 0.09f * 0.2f, 0.01f),
        "sphere" => (Mesh.Sphere(1f, 24, 48), new Vector3(2, 2, 2), 4f / 3f * MathF.PI, 0.02f),
        "capsuleZ" => (Mesh.Capsule(0.25f, 1.5f, MeshAxis.Z, 32), new Vector3(0.5f, 0.5f, 1.5f), (MathF.PI * 0.0625f * 1f) + (4f / 3f * MathF.PI * 0.015625f), 0.02f),
        "capsuleShort" => (Mesh.Capsule(0.5f, 0.2f, MeshAxis.Y, 32), new Vector3(1, 1, 1), 4f / 3f * MathF.PI * 0.125f, 0.02f),
        "extrudeSquare" => (Mesh.Extrude(new[] { new Vector2(0, 0), new Vector2(2, 0), new Vector2(2, 1), new Vector2(0, 1) }, 0.5f, 1.5f), new Vector3(2, 1, 2), 4f, 1e-4f),
        _ => throw new ArgumentException(name),
    };

    [Theory]
    [MemberData(nameof(Shapes))]
    public void Shapes_are_closed_outward_facing_and_sized(string name)
    {
        var (mesh, size, volume, tolerance) = Make(name);

        Assert.True(Vector3.Distance(mesh.Bounds.Size, size) < 1e-3f, $"size {mesh.Bounds.Size}, expected {size}");
        foreach (var n in mesh.Normals)
        {
            Assert.InRange(n.Length(), 0.999f, 1.001f);
        }

        // Every real triangle faces the way its vertex normals say.
        var v = mesh.Vertices;
        var nn = mesh.Normals;
        var idx = mesh.Indices;
        for (int i = 0; i < idx.Length; i += 3)
        {
            // The cross product of two edges points to the side from which the corners run
            // counter-clockwise, and its length is twice the triangle's area.
            var cross = Vector3.Cross(v[idx[i + 1]] - v[idx[i]], v[idx[i + 2]] - v[idx[i]]);
            // A triangle without area has no direction to compare, and it adds next to nothing to
            // the volume below.
            if (cross.Length() < 1e-7f)
            {
                continue;
            }

            // The sum is not divided by three, because only the sign of the dot product matters.
            var mean = nn[idx[i]] + nn[idx[i + 1]] + nn[idx[i + 2]];
            Assert.True(Vector3.Dot(cross, mean) > 0, $"{name}: triangle {i / 3} winds inward");
        }

        // A closed surface with outward winding encloses a positive volume equal to the solid's.
        Assert.Equal(volume, SignedVolume(mesh), volume * tolerance);
    }

    [Fact]
    public void Extrude_of_a_long_hilly_terrain_strip_covers_its_outline_exactly()
    {
        // 2001 surface points, 0.5 apart, run from x = 0 to 1000. The two sines keep the hills
        // within 3.7 of zero, so the floor at y = -20 cannot cross them.
        var outline = new List<Vector2>();
        for (int i = 0; i <= 2000; i++)
        {
            float x = i * 0.5f;
            outline.Add(new Vector2(x, (3f * MathF.Sin(x * 0.05f)) + (0.7f * MathF.Sin(x * 0.9f))));
        }

        outline.Add(new Vector2(1000, -20));
        outline.Add(new Vector2(0, -20));

        // The strip reaches from z = -2 in front to z = 3 behind. It is 5 thick, hence the factor
        // of 5 in the expected volume.
        var mesh = Mesh.Extrude(outline, 2f, 3f);

        // The sign of the area depends on which way round the outline runs; only its size is
        // wanted here.
        float area = MathF.Abs(Polygon2D.SignedArea(outline));
        AssertFrontFaceCovers(mesh, outline, -2f);
        Assert.Equal(area * 5f, SignedVolume(mesh), area * 5f * 1e-4f);
        Assert.Equal(new Vector3(0, -20, -2), mesh.Bounds.Min);
        Assert.Equal(1000f, mesh.Bounds.Max.X);
    }

    [Fact]
    public void Extrude_handles_an_overhang_and_either_winding()
    {
        // A cliff whose top juts out over its foot: not monotone along x.
        var outline = new List<Vector2>
        {
            new(0, 0), new(10, 0), new(10, 2), new(6, 2), new(6, 4), new(12, 4), new(12, 6), new(3, 6), new(3, 8), new(0, 8),
        };
        // By horizontal layers the area is 20 + 12 + 24 + 6 = 62, and with a thickness of 1 the
        // volume is 62 as well.
        float area = MathF.Abs(Polygon2D.SignedArea(outline));

        // Enumerable.Reverse is called by its class name because List has a Reverse of its own,
        // which turns the list round in place and returns nothing. Both directions must give a
        // positive volume, so the extruder has to settle the winding itself.
        foreach (var o in new[] { outline, Enumerable.Reverse(outline).ToList() })
        {
            var mesh = Mesh.Extrude(o, 1f, 0f);
            AssertFrontFaceCovers(mesh, o, -1f);
            Assert.Equal(area, SignedVolume(mesh), area * 1e-4f);
        }
    }

    [Fact]
    public void Extrude_drops_repeated_and_closing_points_and_refuses_too_few()
    {
        // The start point is doubled and also repeated at the end. Four corners of a unit square
        // remain, so a thickness of 1 gives a volume of 1.
        var square = new[] { new Vector2(0, 0), new Vector2(0, 0), new Vector2(1, 0), new Vector2(1, 1), new Vector2(0, 1), new Vector2(0, 0) };
        var mesh = Mesh.Extrude(square, 1f, 0f);
        Assert.Equal(1f, SignedVolume(mesh), 1e-4f);

        // Without the repeat only two points are left, and they enclose no area.
        Assert.Throws<ArgumentException>(() => Mesh.Extrude(new[] { new Vector2(0, 0), new Vector2(1, 1), new Vector2(1, 1) }, 1f, 1f));
        // One depth may be zero, as in the call above, but not both, since the solid would have no
        // thickness.
        Assert.Throws<ArgumentOutOfRangeException>(() => Mesh.Extrude(square, 0f, 0f));
    }

    [Fact]
    public void Extrude_smooths_gentle_slopes_but_keeps_corners_sharp()
    {
        // The two top slopes fall 0.2 over 2, about 5.7 degrees each, so they turn by only some 11
        // degrees at the crest. The right wall meets its slope at a turn of about 84 degrees.
        var outline = new[] { new Vector2(0, 0), new Vector2(4, 0), new Vector2(4, 1), new Vector2(2, 1.2f), new Vector2(0, 1) };
        var mesh = Mesh.Extrude(outline, 1f, 1f);

        // At the corner (4, 1) the right wall's normal stays pointing along +x, while at the gentle
        // crest (2, 1.2) both slopes meet with one shared normal straight up.
        bool sharpCorner = false, smoothCrest = false;
        for (int i = 0; i < mesh.VertexCount; i++)
        {
            var p = mesh.Vertices[i];
            var n = mesh.Normals[i];
            // Several vertices share this position, one for each face that meets there. A normal
            // with z of zero singles out the side walls from the front and back faces.
            if (p.X == 4 && p.Y == 1 && n.Z == 0 && Vector3.Distance(n, Vector3.UnitX) < 1e-5f)
            {
                sharpCorner = true;
            }

            // Every wall vertex at the crest must point straight up, whereas at the corner one
            // vertex along +x is enough, because the slope has its own vertex there.
            if (p.X == 2 && MathF.Abs(p.Y - 1.2f) < 1e-5f && n.Z == 0)
            {
                Assert.True(Vector3.Distance(n, Vector3.UnitY) < 1e-5f, $"crest normal {n}");
                smoothCrest = true;
            }
        }

        Assert.True(sharpCorner);
        Assert.True(smoothCrest);
    }

    [Fact]
    public void Combine_places_parts_keeps_mirrored_parts_outward_and_colours_them()
    {
        var box = Mesh.Box(Vector3.One);
        // The scale of -1 on x mirrors the second box, which reverses its winding unless Combine
        // turns the triangles back.
        var parts = new[]
        {
            new MeshPart(box, new Vector3(-2, 0, 0), Color.Red),
            new MeshPart(box, new Vector3(2, 0, 0), Quaternion.Identity, new Vector3(-1, 2, 1)),
        };

        var combined = Mesh.Combine(parts);

        Assert.Equal(box.VertexCount * 2, combined.VertexCount);
        Assert.Equal(new Vector3(-2.5f, -1, -0.5f), combined.Bounds.Min);
        Assert.Equal(new Vector3(2.5f, 1, 0.5f), combined.Bounds.Max);
        // The volumes are 1 and 1 * 2 * 1 = 2, so 3 together. Left inside out, the mirrored box
        // would count as -2 and the sum would be -1.
        Assert.Equal(3f, SignedVolume(combined), 1e-4f);
        Assert.True(combined.HasColors);
        Assert.Equal(Color.Red, combined.Colors[0]);
        // A part given no colour becomes white once another part brings colours in. Parts keep
        // their order, so the last vertex belongs to the second box.
        Assert.Equal(Color.White, combined.Colors[^1]);
        Assert.False(box.HasColors);
        Assert.NotEqual(box.Id, combined.Id);
    }

    [Fact]
    public void Meshes_copy_their_input_and_check_indices()
    {
        var v = new[] { Vector3.Zero, Vector3.UnitX, Vector3.UnitY };
        var n = new[] { Vector3.UnitZ, Vector3.UnitZ, Vector3.UnitZ };
        var mesh = new Mesh(v, n, new[] { 0, 1, 2 });
        // Changing the array after construction shows whether the mesh holds its own copy of the
        // data.
        v[0] = new Vector3(9, 9, 9);

        Assert.Equal(Vector3.Zero, mesh.Vertices[0]);
        // The three refusals are an index past the last vertex, an index count that is not a
        // multiple of three, and fewer normals than vertices.
        Assert.Throws<ArgumentException>(() => new Mesh(v, n, new[] { 0, 1, 3 }));
        Assert.Throws<ArgumentException>(() => new Mesh(v, n, new[] { 0, 1 }));
        Assert.Throws<ArgumentException>(() => new Mesh(v, n.Take(2).ToArray(), new[] { 0, 1, 2 }));
    }

    /// <summary>
    /// The front face covers every point inside the outline exactly once and nothing outside it, and
    /// every front triangle faces the viewer (none is folded over).
    /// </summary>
    private static void AssertFrontFaceCovers(Mesh mesh, List<Vector2> outline, float frontZ)
    {
        var v = mesh.Vertices;
        var n = mesh.Normals;
        var idx = mesh.Indices;
        var tris = new List<(Vector2 A, Vector2 B, Vector2 C)>();
        for (int i = 0; i < idx.Length; i += 3)
        {
            // The exact comparison picks out front triangles by their first corner's normal and
            // passes over walls and back. Should none match, the sampling below fails, as points
            // inside the outline would have no hits.
            if (n[idx[i]] != -Vector3.UnitZ)
            {
                continue;
            }

            Assert.Equal(frontZ, v[idx[i]].Z);
            var c = Vector3.Cross(v[idx[i + 1]] - v[idx[i]], v[idx[i + 2]] - v[idx[i]]);
            // Zero is allowed, so a triangle without area passes; only one that faces backwards
            // fails.
            Assert.True(c.Z <= 0, "a front triangle is flipped");
            tris.Add((new Vector2(v[idx[i]].X, v[idx[i]].Y), new Vector2(v[idx[i + 1]].X, v[idx[i + 1]].Y), new Vector2(v[idx[i + 2]].X, v[idx[i + 2]].Y)));
        }

        var min = new Vector2(outline.Min(p => p.X), outline.Min(p => p.Y));
        var max = new Vector2(outline.Max(p => p.X), outline.Max(p => p.Y));
        // The fixed seed makes a failing point come up again on the next run.
        var rnd = new Random(7);
        for (int s = 0; s < 3000; s++)
        {
            // Points are spread over the outline's bounding box, so some fall outside the outline
            // and must have no hits.
            var p = min + ((max - min) * new Vector2((float)rnd.NextDouble(), (float)rnd.NextDouble()));
            int hits = 0;
            foreach (var (a, b, c) in tris)
            {
                // Front triangles wind clockwise in x-y (their normal is -z).
                if (Cross(a, c, p) >= 0 && Cross(c, b, p) >= 0 && Cross(b, a, p) >= 0)
                {
                    hits++;
                }
            }

            Assert.True(hits == (Polygon2D.Contains(outline, p) ? 1 : 0), $"{p} is covered {hits} times");
        }
    }

    /// <summary>
    /// Twice the signed area of the triangle o, a, b, positive when b lies to the left of the line
    /// from o to a. It works in double because float products of coordinates near 1000 could give
    /// the wrong sign close to an edge.
    /// </summary>
    private static double Cross(Vector2 o, Vector2 a, Vector2 b) => (((double)a.X - o.X) * ((double)b.Y - o.Y)) - (((double)a.Y - o.Y) * ((double)b.X - o.X));

    /// <summary>
    /// Adds up the signed tetrahedra between the origin and each triangle. The dot product is six
    /// times such a volume, hence the division at the end. On a closed mesh the parts outside the
    /// solid cancel out, so the position of the origin does not matter; inward winding makes the
    /// result negative.
    /// </summary>
    private static float SignedVolume(Mesh mesh)
    {
        var v = mesh.Vertices;
        var idx = mesh.Indices;
        double sum = 0;
        for (int i = 0; i < idx.Length; i += 3)
        {
            sum += Vector3.Dot(v[idx[i]], Vector3.Cross(v[idx[i + 1]], v[idx[i + 2]]));
        }

        return (float)(sum / 6.0);
    }
}
