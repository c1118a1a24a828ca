using System.Numerics;
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using Raylib_cs;
using EngineMesh = Stuntline.Engine.Mesh;
using RlMesh = Raylib_cs.Mesh;

namespace Stuntline.Desktop;

/// <summary>
/// One GPU copy per engine mesh, uploaded on first use. Copies that have not been drawn for a while
/// are released, so meshes made at run time (and dropped) do not pile up on the GPU. A mesh that asks
/// for it frees its own arrays once uploaded: its GPU copy then stays while the mesh is alive (it could
/// not be made again) and goes once the mesh has been collected, which the cache notices by holding it
/// only weakly.
/// </summary>
internal sealed class RendererMeshCache : IDisposable
{
    /// <summary>raylib indexes with 16 bits: bigger meshes go up in pieces.</summary>
    public const int MaxChunkVertices = 65535;

    private const int EvictAfterFrames = 600;
    private const int SweepEveryFrames = 300;

    private static IntPtr unloadVertexBuffer;
    private static bool unloadVertexBufferLooked;

    private readonly ConditionalWeakTable<EngineMesh, Entry> entries = new();
    private readonly List<Entry> all = new();
    private long frame;

    public int Count => all.Count;

    public int UploadCount { get; private set; }

    /// <summary>GPU pieces of a mesh, uploaded now if needed; empty for a mesh whose data is gone and whose copy is not here.</summary>
    public RlMesh[] Get(EngineMesh mesh) => Find(mesh)?.Chunks ?? [];

    /// <summary>
    /// How far apart along each axis of its own space two corners of one of the mesh's triangles can be,
    /// uploading it now if needed; infinite for a mesh whose data is gone and whose copy is not here.
    /// </summary>
    public Vector3 EdgeSpan(EngineMesh mesh) => Find(mesh)?.EdgeSpan ?? new Vector3(float.PositiveInfinity);

    private Entry? Find(EngineMesh mesh)
    {
        if (!entries.TryGetValue(mesh, out var entry))
        {
            if (mesh.IsReleased)
            {
                return null;
            }

            entry = new Entry(mesh, Upload(mesh), EdgeSpanOf(mesh));
            entries.Add(mesh, entry);
            all.Add(entry);
            UploadCount++;
            if (mesh.ReleaseAfterUpload)
            {
                mesh.ReleaseData();
            }
        }

        entry.LastFrame = frame;
        return entry;
    }

    private static Vector3 EdgeSpanOf(EngineMesh mesh)
    {
        var v = mesh.Vertices;
        var idx = mesh.Indices;
        var span = Vector3.Zero;
        for (int t = 0; t + 2 < idx.Length; t += 3)
        {
            var a = v[idx[t]];
            var b = v[idx[t + 1]];
            var c = v[idx[t + 2]];
            span = Vector3.Max(span, Vector3.Max(Vector3.Abs(a - b), Vector3.Max(Vector3.Abs(b - c), Vector3.Abs(c - a))));
        }

        return span;
    }

    public void EndFrame()
    {
        frame++;
        if (frame % SweepEveryFrames != 0)
        {
            return;
        }

        for (int i = all.Count - 1; i >= 0; i--)
        {
            var entry = all[i];
            bool alive = entry.Mesh.TryGetTarget(out var mesh);
            bool stale = frame - entry.LastFrame > EvictAfterFrames;
            if (!alive || (stale && !mesh!.IsReleased))
            {
                Unload(entry);
                if (alive)
                {
                    entries.Remove(mesh!);
                }

                all.RemoveAt(i);
            }
        }
    }

    public void Dispose()
    {
        foreach (var entry in all)
        {
            Unload(entry);
        }

        all.Clear();
        entries.Clear();
    }

    private static void Unload(Entry entry)
    {
        foreach (var chunk in entry.Chunks)
        {
            Raylib.UnloadMesh(chunk);
        }
    }

    /// <summary>Splits the triangles into pieces of at most 65535 vertices and uploads each, flipped into raylib's space.</summary>
    private static RlMesh[] Upload(EngineMesh mesh)
    {
        var indices = mesh.Indices;
        if (mesh.VertexCount <= MaxChunkVertices)
        {
            var all = new int[mesh.VertexCount];
            for (int i = 0; i < all.Length; i++)
            {
                all[i] = i;
            }

            return new[] { UploadChunk(mesh, all, indices.ToArray()) };
        }

        var chunks = new List<RlMesh>();
        var remap = new int[mesh.VertexCount];
        Array.Fill(remap, -1);
        var chunkVertices = new List<int>();
        var chunkIndices = new List<int>();
        for (int t = 0; t < indices.Length; t += 3)
        {
            if (chunkVertices.Count + 3 > MaxChunkVertices)
            {
                chunks.Add(UploadChunk(mesh, chunkVertices.ToArray(), chunkIndices.ToArray()));
                foreach (int v in chunkVertices)
                {
                    remap[v] = -1;
                }

                chunkVertices.Clear();
                chunkIndices.Clear();
            }

            for (int k = 0; k < 3; k++)
            {
                int v = indices[t + k];
                if (remap[v] < 0)
                {
                    remap[v] = chunkVertices.Count;
                    chunkVertices.Add(v);
                }

                chunkIndices.Add(remap[v]);
            }
        }

        if (chunkIndices.Count > 0)
        {
            chunks.Add(UploadChunk(mesh, chunkVertices.ToArray(), chunkIndices.ToArray()));
        }

        return chunks.ToArray();
    }

    /// <param name="source">For each chunk vertex, the mesh vertex it copies.</param>
    /// <param name="chunkIndices">Triangles in chunk vertex numbers.</param>
    private static RlMesh UploadChunk(EngineMesh mesh, int[] source, int[] chunkIndices)
    {
        var rl = new RlMesh(source.Length, chunkIndices.Length / 3);
        rl.AllocVertices();
        rl.AllocNormals();
        rl.AllocColors();
        rl.AllocIndices();
        var pos = rl.VerticesAs<float>();
        var nor = rl.NormalsAs<float>();
        var col = rl.ColorsAs<byte>();
        var idx = rl.IndicesAs<ushort>();
        var v = mesh.Vertices;
        var n = mesh.Normals;
        var c = mesh.Colors;
        for (int i = 0; i < source.Length; i++)
        {
            int s = source[i];
            var p = RendererSpace.ToRaylib(v[s]);
            var q = RendererSpace.ToRaylib(n[s]);
            pos[(i * 3) + 0] = p.X;
            pos[(i * 3) + 1] = p.Y;
            pos[(i * 3) + 2] = p.Z;
            nor[(i * 3) + 0] = q.X;
            nor[(i * 3) + 1] = q.Y;
            nor[(i * 3) + 2] = q.Z;
            var color = mesh.HasColors ? c[s] : Stuntline.Engine.Color.White;
            col[(i * 4) + 0] = color.R8;
            col[(i * 4) + 1] = color.G8;
            col[(i * 4) + 2] = color.B8;
            col[(i * 4) + 3] = color.A8;
        }

        // The flip mirrors the mesh: swap two corners so the outside stays counter-clockwise for OpenGL.
        for (int t = 0; t < chunkIndices.Length; t += 3)
        {
            idx[t] = (ushort)chunkIndices[t];
            idx[t + 1] = (ushort)chunkIndices[t + 2];
            idx[t + 2] = (ushort)chunkIndices[t + 1];
        }

        Raylib.UploadMesh(ref rl, false);
        DropCpuCopy(ref rl);
        DropEmptyTexcoords(ref rl);
        return rl;
    }

    /// <summary>
    /// raylib gives every mesh a texture-coordinate buffer even without coordinates: storage the GL keeps for
    /// nothing (8 of every 36 bytes a vertex), which no shader of ours reads. Deleted while the mesh's vertex array
    /// is bound, the buffer leaves that array too, and the attribute reads its constant value instead.
    /// </summary>
    private static unsafe void DropEmptyTexcoords(ref RlMesh rl)
    {
        const int texcoordSlot = 1;
        if (rl.VaoId == 0 || rl.VboId == null || rl.VboId[texcoordSlot] == 0 || rl.TexCoords != null)
        {
            return;
        }

        var unload = UnloadVertexBuffer();
        if (unload != null && Rlgl.EnableVertexArray(rl.VaoId))
        {
            Rlgl.DisableVertexAttribute(texcoordSlot);
            unload(rl.VboId[texcoordSlot]);
            rl.VboId[texcoordSlot] = 0;
            Rlgl.DisableVertexArray();
        }
    }

    /// <summary>rlgl's buffer delete, which the bindings leave out; null where raylib does not export it.</summary>
    private static unsafe delegate* unmanaged<uint, void> UnloadVertexBuffer()
    {
        if (unloadVertexBuffer == IntPtr.Zero && !unloadVertexBufferLooked)
        {
            unloadVertexBufferLooked = true;
            if (NativeLibrary.TryLoad("raylib", typeof(Raylib).Assembly, null, out var lib))
            {
                NativeLibrary.TryGetExport(lib, "rlUnloadVertexBuffer", out unloadVertexBuffer);
            }
        }

        return (delegate* unmanaged<uint, void>)unloadVertexBuffer;
    }

    /// <summary>
    /// Frees raylib's copy of the vertex data once the GL has its own: drawing reads only the GL's buffers.
    /// The indices stay, because raylib draws a mesh without them as a plain vertex list.
    /// </summary>
    private static unsafe void DropCpuCopy(ref RlMesh rl)
    {
        Raylib.MemFree(rl.Vertices);
        Raylib.MemFree(rl.Normals);
        Raylib.MemFree(rl.Colors);
        rl.Vertices = null;
        rl.Normals = null;
        rl.Colors = null;
    }

    private sealed class Entry
    {
        public Entry(EngineMesh mesh, RlMesh[] chunks, Vector3 edgeSpan)
        {
            Mesh = new WeakReference<EngineMesh>(mesh);
            Chunks = chunks;
            EdgeSpan = edgeSpan;
        }

        public Vector3 EdgeSpan { get; }

        public WeakReference<EngineMesh> Mesh { get; }

        public RlMesh[] Chunks { get; }

        public long LastFrame { get; set; }
    }
}
