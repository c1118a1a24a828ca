using System.Numerics;
using Raylib_cs;
using Stuntline.Engine;
using EngineMesh = Stuntline.Engine.Mesh;
using RlMesh = Raylib_cs.Mesh;

namespace Stuntline.Desktop;

/// <summary>
/// Puts the live particles of a system into one dynamic mesh per draw: a small lit cube per particle,
/// already in world space, its colour (alpha included) on its vertices. The GPU buffers are made once
/// for the most particles seen and refilled every frame, so a frame allocates nothing and a system
/// costs one draw call (more only past 2730 particles, the 16-bit index limit).
/// </summary>
internal sealed unsafe class RendererParticleBatch : IDisposable
{
    public const int VerticesPerParticle = 24;
    public const int MaxParticlesPerMesh = RendererMeshCache.MaxChunkVertices / VerticesPerParticle;

    private const int IndicesPerParticle = 36;
    private const int MinCapacity = 64;

    private readonly Vector3[] corners = new Vector3[VerticesPerParticle];
    private readonly Vector3[] normals = new Vector3[VerticesPerParticle];
    private readonly int[] indices = new int[IndicesPerParticle];

    // Two sets of buffers, used in turn frame by frame: refilling a buffer the GPU may still be
    // reading from the frame before would make the driver wait for it.
    private readonly List<RlMesh>[] pools = [new(), new()];
    private int pool;
    private int used;

    public RendererParticleBatch()
    {
        var cube = EngineMesh.Box(Vector3.One);
        cube.Vertices.CopyTo(corners);
        cube.Normals.CopyTo(normals);
        cube.Indices.CopyTo(indices);
    }

    /// <summary>Starts a frame: the buffers of the frame before last are free again.</summary>
    public void BeginFrame()
    {
        pool ^= 1;
        used = 0;
    }

    /// <summary>
    /// Fills the next buffer with the particles of a system from <paramref name="cursor"/> on, leaving
    /// out those that have shrunk or faded to nothing, as many as one mesh holds. Returns false when no
    /// particle is left to draw.
    /// </summary>
    public bool Next(ParticleSystem system, ref int cursor, out RlMesh mesh)
    {
        var particles = system.Particles;
        while (cursor < particles.Length)
        {
            int wanted = Math.Min(particles.Length - cursor, MaxParticlesPerMesh);
            mesh = Take(wanted);
            int n = Fill(system, particles, ref cursor, mesh);
            if (n == 0)
            {
                // All of them had faded: the buffer is still free for the next try.
                used--;
                continue;
            }

            Raylib.UpdateMeshBuffer(mesh, 0, mesh.Vertices, n * VerticesPerParticle * 3 * sizeof(float), 0);
            Raylib.UpdateMeshBuffer(mesh, 3, mesh.Colors, n * VerticesPerParticle * 4, 0);
            mesh.TriangleCount = n * (IndicesPerParticle / 3);
            return true;
        }

        mesh = default;
        return false;
    }

    public void Dispose()
    {
        foreach (var list in pools)
        {
            foreach (var m in list)
            {
                Raylib.UnloadMesh(m);
            }

            list.Clear();
        }
    }

    /// <summary>Writes up to the mesh's capacity of visible particles, in raylib's space; returns how many.</summary>
    private int Fill(ParticleSystem system, ReadOnlySpan<Particle> particles, ref int cursor, in RlMesh mesh)
    {
        int capacity = mesh.VertexCount / VerticesPerParticle;
        float* pos = mesh.Vertices;
        byte* col = mesh.Colors;
        int n = 0;
        while (cursor < particles.Length && n < capacity)
        {
            ref readonly var p = ref particles[cursor++];
            float size = system.SizeOf(p);
            var color = system.ColorOf(p);
            if (size <= 0f || color.A <= 0f)
            {
                continue;
            }

            byte r = color.R8, g = color.G8, b = color.B8, a = color.A8;
            var centre = p.Position;
            int v0 = n * VerticesPerParticle;
            for (int k = 0; k < VerticesPerParticle; k++)
            {
                var w = centre + (corners[k] * size);
                int v = v0 + k;
                pos[(v * 3) + 0] = w.X;
                pos[(v * 3) + 1] = w.Y;
                pos[(v * 3) + 2] = -w.Z;
                col[(v * 4) + 0] = r;
                col[(v * 4) + 1] = g;
                col[(v * 4) + 2] = b;
                col[(v * 4) + 3] = a;
            }

            n++;
        }

        return n;
    }

    /// <summary>The next free buffer of this frame that holds the particles, made or grown if needed.</summary>
    private RlMesh Take(int particles)
    {
        var list = pools[pool];
        if (used < list.Count && list[used].VertexCount >= particles * VerticesPerParticle)
        {
            return list[used++];
        }

        int capacity = MinCapacity;
        while (capacity < particles)
        {
            capacity *= 2;
        }

        var mesh = Create(Math.Min(capacity, MaxParticlesPerMesh));
        if (used < list.Count)
        {
            Raylib.UnloadMesh(list[used]);
            list[used] = mesh;
        }
        else
        {
            list.Add(mesh);
        }

        used++;
        return mesh;
    }

    /// <summary>A dynamic mesh for a number of cubes: normals and triangles never change, so they are written once here.</summary>
    private RlMesh Create(int particles)
    {
        var mesh = new RlMesh(particles * VerticesPerParticle, particles * (IndicesPerParticle / 3));
        mesh.AllocVertices();
        mesh.AllocNormals();
        mesh.AllocColors();
        mesh.AllocIndices();
        var nor = mesh.NormalsAs<float>();
        var idx = mesh.IndicesAs<ushort>();
        for (int i = 0; i < particles; i++)
        {
            int v0 = i * VerticesPerParticle;
            for (int k = 0; k < VerticesPerParticle; k++)
            {
                var q = RendererSpace.ToRaylib(normals[k]);
                int v = v0 + k;
                nor[(v * 3) + 0] = q.X;
                nor[(v * 3) + 1] = q.Y;
                nor[(v * 3) + 2] = q.Z;
            }

            // The flip into raylib's space mirrors the cube: swap two corners to keep it wound outward.
            int i0 = i * IndicesPerParticle;
            for (int t = 0; t < IndicesPerParticle; t += 3)
            {
                idx[i0 + t] = (ushort)(v0 + indices[t]);
                idx[i0 + t + 1] = (ushort)(v0 + indices[t + 2]);
                idx[i0 + t + 2] = (ushort)(v0 + indices[t + 1]);
            }
        }

        Raylib.UploadMesh(ref mesh, true);
        return mesh;
    }
}
