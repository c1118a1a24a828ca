using System.Numerics;

namespace Stuntline.Engine;

public sealed partial class Mesh
{
    // Neighbouring side faces closer than this share their normal, so a hilly strip looks smooth
    // while real corners (box edges, cliff tops) stay sharp.
    private static readonly float SmoothCos = MathF.Cos(40f * MathUtil.Deg2Rad);

    /// <summary>
    /// A closed outline in the x-y plane (either winding, concave allowed, no holes), extruded along z
    /// from −depthFront (the viewer's side) to +depthBack: a front face, a back face and the side walls.
    /// Made for ground profiles: a long top polyline closed by a bottom.
    /// </summary>
    public static Mesh Extrude(IReadOnlyList<Vector2> outline, float depthFront, float depthBack)
    {
        ArgumentNullException.ThrowIfNull(outline);
        if (!float.IsFinite(depthFront) || !float.IsFinite(depthBack) || depthFront + depthBack <= 0)
        {
            throw new ArgumentOutOfRangeException(nameof(depthBack), "The extrusion needs a positive depth.");
        }

        var pts = Polygon2D.Clean(outline);
        if (pts.Count < 3)
        {
            throw new ArgumentException($"An outline needs at least 3 distinct points, got {pts.Count}.", nameof(outline));
        }

        if (Polygon2D.SignedArea(pts) < 0)
        {
            pts.Reverse();
        }

        float zf = -depthFront, zb = depthBack;
        int n = pts.Count;
        var tris = Polygon2D.Triangulate(pts);
        var b = new MeshBuilder((n * 6) + 8, (tris.Count * 2) + (n * 6));

        // Front (normal −z) and back (normal +z) faces share the outline's triangulation.
        int front = b.VertexCount;
        foreach (var p in pts)
        {
            b.AddVertex(new Vector3(p, zf), -Vector3.UnitZ);
        }

        int back = b.VertexCount;
        foreach (var p in pts)
        {
            b.AddVertex(new Vector3(p, zb), Vector3.UnitZ);
        }

        for (int i = 0; i < tris.Count; i += 3)
        {
            b.AddTriangle(front + tris[i], front + tris[i + 2], front + tris[i + 1]);
            b.AddTriangle(back + tris[i], back + tris[i + 1], back + tris[i + 2]);
        }

        // Side walls: the outline runs counter-clockwise, so (dy, −dx) faces outward.
        var edgeNormals = new Vector3[n];
        for (int i = 0; i < n; i++)
        {
            var d = pts[(i + 1) % n] - pts[i];
            edgeNormals[i] = Vector3.Normalize(new Vector3(d.Y, -d.X, 0));
        }

        for (int i = 0; i < n; i++)
        {
            var p0 = pts[i];
            var p1 = pts[(i + 1) % n];
            var en = edgeNormals[i];
            var n0 = CornerNormal(en, edgeNormals[(i + n - 1) % n]);
            var n1 = CornerNormal(en, edgeNormals[(i + 1) % n]);
            int a = b.AddVertex(new Vector3(p0, zf), n0);
            int c1 = b.AddVertex(new Vector3(p1, zf), n1);
            int c2 = b.AddVertex(new Vector3(p1, zb), n1);
            int d = b.AddVertex(new Vector3(p0, zb), n0);
            b.AddTriangle(a, c1, c2);
            b.AddTriangle(a, c2, d);
        }

        return b.ToMesh("Extrusion");
    }

    /// <summary>A wall vertex's normal: its own face's, or the mean with the neighbouring face when the corner is gentle.</summary>
    private static Vector3 CornerNormal(Vector3 own, Vector3 neighbour) => Vector3.Dot(own, neighbour) >= SmoothCos ? Vector3.Normalize(own + neighbour) : own;
}
