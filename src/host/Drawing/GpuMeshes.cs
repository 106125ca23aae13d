using System.Numerics;
using CorridorDash.Platform;
using RMesh = Raylib_cs.Mesh;
using Raylib_cs;
using Mesh = CorridorDash.Platform.Mesh;

namespace CorridorDash.Host.Drawing;

/// <summary>
/// Uploaded copies of the engine's meshes, converted to the backend's space by
/// <see cref="RenderSpace"/>, plus merged static geometry with per-vertex colours.
/// Meshes are stored unindexed (three vertices per triangle) with a colour per vertex.
/// </summary>
sealed unsafe class GpuMeshes : IDisposable
{
    sealed class Entry { public RMesh mesh; public int version; public bool valid; public long lastUsed; }
    readonly Dictionary<Mesh, Entry> cache = new(ReferenceEqualityComparer.Instance);
    long frame;

    /// <summary>A mesh not drawn for this many frames gives its GPU copy back (the scene that owned it is usually gone).</summary>
    public const int IdleFrames = 600;
    const int SweepInterval = 120;

    public int Count => cache.Count;

    /// <summary>Advances the frame clock; now and then frees the copies of meshes nobody drew for a while.</summary>
    public void NextFrame()
    {
        frame++;
        if (frame % SweepInterval == 0) FreeIdle(IdleFrames);
    }

    /// <summary>Frees the GPU copies of meshes not drawn in the last <paramref name="idleFrames"/> frames.</summary>
    public void FreeIdle(long idleFrames)
    {
        // Removing while enumerating is allowed for Dictionary and allocates nothing.
        foreach (var (m, e) in cache)
        {
            if (frame - e.lastUsed < idleFrames) continue;
            if (e.valid) Raylib.UnloadMesh(e.mesh);
            cache.Remove(m);
        }
    }

    /// <summary>The frame clock (advanced by <see cref="NextFrame"/>).</summary>
    public long Frame => frame;

    /// <summary>Frees the GPU copies of meshes not drawn since frame <paramref name="since"/> of <see cref="Frame"/>.</summary>
    public void FreeUnusedSince(long since) => FreeIdle(frame - since + 1);

    /// <summary>The uploaded mesh, or false for a mesh without triangles.</summary>
    public bool TryGet(Mesh m, out RMesh gpu)
    {
        if (!cache.TryGetValue(m, out var e)) { e = new Entry { version = int.MinValue }; cache[m] = e; }
        e.lastUsed = frame;
        if (e.version != m.version)
        {
            if (e.valid) Raylib.UnloadMesh(e.mesh);
            e.valid = Upload(m, out e.mesh);
            e.version = m.version;
        }
        gpu = e.mesh;
        return e.valid;
    }

    static bool Upload(Mesh m, out RMesh gpu)
    {
        gpu = default;
        var v = m.vertices; var n = m.normals; var t = m.triangles;
        int tris = t.Length / 3;
        if (tris == 0 || v.Length == 0) return false;
        for (int i = 0; i < tris * 3; i++)
            if ((uint)t[i] >= (uint)v.Length) { Log.Error($"Mesh '{m.name}': triangle index {t[i]} out of range; not drawn"); return false; }
        bool hasNormals = n.Length == v.Length;
        if (hasNormals && v.Length <= ushort.MaxValue)
        {
            // Shared vertices with an index list: the vertex stage runs once per vertex.
            gpu = new RMesh { VertexCount = v.Length, TriangleCount = tris };
            gpu.Vertices = (float*)Raylib.MemAlloc((uint)(v.Length * 3 * sizeof(float)));
            gpu.Normals = (float*)Raylib.MemAlloc((uint)(v.Length * 3 * sizeof(float)));
            gpu.Colors = (byte*)Raylib.MemAlloc((uint)(v.Length * 4));
            gpu.Indices = (ushort*)Raylib.MemAlloc((uint)(tris * 3 * sizeof(ushort)));
            for (int i = 0; i < v.Length; i++)
            {
                var p = RenderSpace.MeshVertex(v[i]); var q = RenderSpace.MeshVertex(n[i]);
                gpu.Vertices[i * 3] = p.X; gpu.Vertices[i * 3 + 1] = p.Y; gpu.Vertices[i * 3 + 2] = p.Z;
                gpu.Normals[i * 3] = q.X; gpu.Normals[i * 3 + 1] = q.Y; gpu.Normals[i * 3 + 2] = q.Z;
                gpu.Colors[i * 4] = gpu.Colors[i * 4 + 1] = gpu.Colors[i * 4 + 2] = gpu.Colors[i * 4 + 3] = 255;
            }
            for (int k = 0; k < tris; k++)
            {
                RenderSpace.Triangle(t, k * 3, out int a, out int bb, out int c);
                gpu.Indices[k * 3] = (ushort)a; gpu.Indices[k * 3 + 1] = (ushort)bb; gpu.Indices[k * 3 + 2] = (ushort)c;
            }
            Raylib.UploadMesh(ref gpu, false);
            return true;
        }
        var b = new MeshWriter(tris * 3);
        for (int k = 0; k < tris; k++)
        {
            RenderSpace.Triangle(t, k * 3, out int a, out int bb, out int c);
            Vector3 pa = RenderSpace.MeshVertex(v[a]), pb = RenderSpace.MeshVertex(v[bb]), pc = RenderSpace.MeshVertex(v[c]);
            Vector3 face = Vector3.Normalize(Vector3.Cross(pb - pa, pc - pa));
            if (!float.IsFinite(face.X)) face = Vector3.UnitY;
            b.Add(pa, hasNormals ? RenderSpace.MeshVertex(n[a]) : face, 255, 255, 255);
            b.Add(pb, hasNormals ? RenderSpace.MeshVertex(n[bb]) : face, 255, 255, 255);
            b.Add(pc, hasNormals ? RenderSpace.MeshVertex(n[c]) : face, 255, 255, 255);
        }
        gpu = b.Finish();
        return true;
    }

    public void Dispose()
    {
        foreach (var e in cache.Values) if (e.valid) Raylib.UnloadMesh(e.mesh);
        cache.Clear();
    }
}

/// <summary>Fills the native arrays of an unindexed mesh and uploads it.</summary>
unsafe struct MeshWriter
{
    RMesh mesh;
    int count;
    readonly int capacity;

    public MeshWriter(int vertices)
    {
        capacity = vertices;
        mesh = new RMesh { VertexCount = vertices, TriangleCount = vertices / 3 };
        mesh.Vertices = (float*)Raylib.MemAlloc((uint)(vertices * 3 * sizeof(float)));
        mesh.Normals = (float*)Raylib.MemAlloc((uint)(vertices * 3 * sizeof(float)));
        mesh.Colors = (byte*)Raylib.MemAlloc((uint)(vertices * 4));
        count = 0;
    }

    public void Add(Vector3 p, Vector3 n, byte r, byte g, byte b)
    {
        if (count >= capacity) return;
        int i = count++;
        mesh.Vertices[i * 3] = p.X; mesh.Vertices[i * 3 + 1] = p.Y; mesh.Vertices[i * 3 + 2] = p.Z;
        mesh.Normals[i * 3] = n.X; mesh.Normals[i * 3 + 1] = n.Y; mesh.Normals[i * 3 + 2] = n.Z;
        mesh.Colors[i * 4] = r; mesh.Colors[i * 4 + 1] = g; mesh.Colors[i * 4 + 2] = b; mesh.Colors[i * 4 + 3] = 255;
    }

    /// <summary>
    /// Uploads the mesh. Once it is in the GL buffers, nothing reads the arrays here again
    /// (drawing uses the buffers), so they are freed: the level's merged meshes are not kept twice.
    /// </summary>
    public RMesh Finish()
    {
        Raylib.UploadMesh(ref mesh, false);
        var uploaded = mesh;
        Free();
        uploaded.Vertices = null; uploaded.Normals = null; uploaded.Colors = null;
        return uploaded;
    }

    /// <summary>Frees the arrays (of a mesh that is not going to be uploaded, or of one in the GL buffers).</summary>
    public void Free()
    {
        Raylib.MemFree(mesh.Vertices);
        Raylib.MemFree(mesh.Normals);
        Raylib.MemFree(mesh.Colors);
        mesh = default;
    }
}
