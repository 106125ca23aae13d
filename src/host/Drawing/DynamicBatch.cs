using System.Numerics;
using CorridorDash.Platform;
using Raylib_cs;
using Mesh = CorridorDash.Platform.Mesh;
using RMesh = Raylib_cs.Mesh;
using Material = Raylib_cs.Material;

namespace CorridorDash.Host.Drawing;

/// <summary>
/// Moving parts gathered into one indexed mesh per pass: each part's vertices are posed on the
/// CPU (backend space, colour per vertex) and the whole set is uploaded and drawn with one call.
/// The native buffers grow as needed and are reused; nothing is allocated per frame.
/// </summary>
sealed unsafe class DynamicBatch : IDisposable
{
    RMesh mesh;
    int capVerts, capIdx, nv, ni;
    bool uploaded;

    public int Vertices => nv;
    public bool IsEmpty => ni == 0;

    public void Begin() { nv = 0; ni = 0; }

    /// <summary>Adds a part; false when the batch is full (the caller draws it on its own).</summary>
    public bool Add(Mesh m, in Matrix4x4 model, Raylib_cs.Color c)
    {
        var v = m.vertices; var n = m.normals; var t = m.triangles;
        if (v.Length == 0 || n.Length != v.Length || t.Length < 3) return false;
        if (nv + v.Length > ushort.MaxValue) return false;
        Ensure(nv + v.Length, ni + t.Length);
        var nm = RenderSpace.NormalMatrix(model);
        int baseV = nv;
        for (int i = 0; i < v.Length; i++)
        {
            var p = Vector3.Transform(RenderSpace.MeshVertex(v[i]), model);
            var q = Vector3.TransformNormal(RenderSpace.MeshVertex(n[i]), nm);
            float len = q.Length();
            if (len > 1e-8f) q /= len;
            int k = nv + i;
            mesh.Vertices[k * 3] = p.X; mesh.Vertices[k * 3 + 1] = p.Y; mesh.Vertices[k * 3 + 2] = p.Z;
            mesh.Normals[k * 3] = q.X; mesh.Normals[k * 3 + 1] = q.Y; mesh.Normals[k * 3 + 2] = q.Z;
            mesh.Colors[k * 4] = c.R; mesh.Colors[k * 4 + 1] = c.G; mesh.Colors[k * 4 + 2] = c.B; mesh.Colors[k * 4 + 3] = c.A;
        }
        nv += v.Length;
        for (int k = 0; k + 2 < t.Length; k += 3)
        {
            RenderSpace.Triangle(t, k, out int a, out int b, out int cc);
            if ((uint)a >= (uint)v.Length || (uint)b >= (uint)v.Length || (uint)cc >= (uint)v.Length) continue;
            mesh.Indices[ni++] = (ushort)(baseV + a); mesh.Indices[ni++] = (ushort)(baseV + b); mesh.Indices[ni++] = (ushort)(baseV + cc);
        }
        return true;
    }

    void Ensure(int verts, int idx)
    {
        if (verts <= capVerts && idx <= capIdx) return;
        int newV = Math.Max(verts, Math.Max(4096, capVerts * 2)), newI = Math.Max(idx, Math.Max(8192, capIdx * 2));
        newV = Math.Min(newV, ushort.MaxValue + 1);
        var old = mesh;
        var fresh = new RMesh { VertexCount = newV, TriangleCount = newI / 3 };
        fresh.Vertices = (float*)Raylib.MemAlloc((uint)(newV * 3 * sizeof(float)));
        fresh.Normals = (float*)Raylib.MemAlloc((uint)(newV * 3 * sizeof(float)));
        fresh.Colors = (byte*)Raylib.MemAlloc((uint)(newV * 4));
        fresh.Indices = (ushort*)Raylib.MemAlloc((uint)(newI * sizeof(ushort)));
        if (capVerts > 0)
        {
            Buffer.MemoryCopy(old.Vertices, fresh.Vertices, newV * 12L, nv * 12L);
            Buffer.MemoryCopy(old.Normals, fresh.Normals, newV * 12L, nv * 12L);
            Buffer.MemoryCopy(old.Colors, fresh.Colors, newV * 4L, nv * 4L);
            Buffer.MemoryCopy(old.Indices, fresh.Indices, newI * 2L, ni * 2L);
        }
        if (uploaded) Raylib.UnloadMesh(old);
        else if (capVerts > 0) { Raylib.MemFree(old.Vertices); Raylib.MemFree(old.Normals); Raylib.MemFree(old.Colors); Raylib.MemFree(old.Indices); }
        mesh = fresh;
        capVerts = newV; capIdx = newI;
        uploaded = false;
    }

    /// <summary>Uploads what was added and draws it.</summary>
    public void Draw(Material mat)
    {
        if (ni == 0) return;
        if (!uploaded)
        {
            Raylib.UploadMesh(ref mesh, true);
            uploaded = true;
        }
        else
        {
            Raylib.UpdateMeshBuffer(mesh, 0, mesh.Vertices, nv * 12, 0);
            Raylib.UpdateMeshBuffer(mesh, 2, mesh.Normals, nv * 12, 0);
            Raylib.UpdateMeshBuffer(mesh, 3, mesh.Colors, nv * 4, 0);
            Raylib.UpdateMeshBuffer(mesh, 6, mesh.Indices, ni * 2, 0);
        }
        var draw = mesh;
        draw.TriangleCount = ni / 3;
        draw.VertexCount = nv;
        Raylib.DrawMesh(draw, mat, Matrix4x4.Identity);
    }

    public void Dispose()
    {
        if (uploaded) Raylib.UnloadMesh(mesh);
        else if (capVerts > 0) { Raylib.MemFree(mesh.Vertices); Raylib.MemFree(mesh.Normals); Raylib.MemFree(mesh.Colors); Raylib.MemFree(mesh.Indices); }
        capVerts = 0; uploaded = false;
    }
}

/// <summary>
/// Moving parts of one pass over as many batches as they need (one batch holds up to 65,536
/// vertices). The batches are kept for the next frames, so a steady scene allocates nothing.
/// </summary>
sealed class BatchChain : IDisposable
{
    readonly List<DynamicBatch> batches = new();
    int current;

    public int Vertices { get { int n = 0; for (int i = 0; i <= current && i < batches.Count; i++) n += batches[i].Vertices; return n; } }
    public int Batches => Math.Min(current + 1, batches.Count);

    public void Begin()
    {
        current = 0;
        foreach (var b in batches) b.Begin();
    }

    /// <summary>Adds a part; false only for a part no batch can hold (drawn on its own by the caller).</summary>
    public bool Add(Mesh m, in Matrix4x4 model, Raylib_cs.Color c)
    {
        if (batches.Count == 0) batches.Add(new DynamicBatch());
        if (batches[current].Add(m, model, c)) return true;
        if (batches[current].IsEmpty) return false; // too big for an empty batch
        current++;
        if (current == batches.Count) batches.Add(new DynamicBatch());
        return batches[current].Add(m, model, c);
    }

    /// <summary>Draws every batch filled since <see cref="Begin"/>; returns the number of draw calls.</summary>
    public int Draw(Material mat)
    {
        int calls = 0;
        for (int i = 0; i <= current && i < batches.Count; i++)
            if (!batches[i].IsEmpty) { batches[i].Draw(mat); calls++; }
        return calls;
    }

    public void Dispose()
    {
        foreach (var b in batches) b.Dispose();
        batches.Clear();
    }
}
