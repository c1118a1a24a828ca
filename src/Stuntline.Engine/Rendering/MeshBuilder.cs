/*
 * Grows per-vertex lists that stay in step and a flat index list, three entries per triangle, then
 * hands copies to a Mesh. Callers add vertices first and pass the returned indices to the triangle
 * calls. Indices go unchecked until ToMesh, where the Mesh constructor rejects bad ones.
 */
using System.Numerics;

namespace Stuntline.Engine;

/// <summary>Collects vertices and triangles while a procedural mesh is made.</summary>
internal sealed class MeshBuilder
{
    private readonly List<Vector3> positions;
    private readonly List<Vector3> normals;
    private readonly List<int> indices;
    private List<Color>? colors;

    public MeshBuilder(int vertexCapacity = 64, int indexCapacity = 96)
    {
        positions = new List<Vector3>(vertexCapacity);
        normals = new List<Vector3>(vertexCapacity);
        indices = new List<int>(indexCapacity);
    }

    public int VertexCount => positions.Count;

    public int AddVertex(Vector3 position, Vector3 normal)
    {
        positions.Add(position);
        normals.Add(normal);
        colors?.Add(Color.White);
        return positions.Count - 1;
    }

    public int AddVertex(Vector3 position, Vector3 normal, Color color)
    {
        // The first coloured vertex creates the list and backfills white: after 4 plain vertices
        // it gets 4 whites, so this colour lands at index 4.
        if (colors == null)
        {
            colors = new List<Color>(positions.Capacity);
            for (int i = 0; i < positions.Count; i++)
            {
                colors.Add(Color.White);
            }
        }

        positions.Add(position);
        normals.Add(normal);
        colors.Add(color);
        return positions.Count - 1;
    }

    public void AddTriangle(int a, int b, int c)
    {
        indices.Add(a);
        indices.Add(b);
        indices.Add(c);
    }

    /// <summary>A flat quad p0-p1-p2-p3; the corners go round so that the normal follows from their order.</summary>
    public void AddQuad(Vector3 p0, Vector3 p1, Vector3 p2, Vector3 p3, Vector3 normal)
    {
        int a = AddVertex(p0, normal);
        int b = AddVertex(p1, normal);
        int c = AddVertex(p2, normal);
        int d = AddVertex(p3, normal);
        // Both triangles share the p0-p2 diagonal and keep the corner order, so they wind alike.
        AddTriangle(a, b, c);
        AddTriangle(a, c, d);
    }

    /// <summary>
    /// ToArray makes fresh arrays, so the mesh can own them without cloning.
    /// </summary>
    public Mesh ToMesh(string name) => new(positions.ToArray(), normals.ToArray(), indices.ToArray(), colors?.ToArray(), name, copy: false);
}
