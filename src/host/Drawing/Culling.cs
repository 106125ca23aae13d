using System.Numerics;
using CorridorDash.Platform;
using Mesh = CorridorDash.Platform.Mesh;

namespace CorridorDash.Host.Drawing;

/// <summary>
/// The six planes of a view volume (backend space, clip depth −w..w), for testing the bounding
/// spheres of moving parts before they are posed: a hunter behind the camera or outside the
/// shadow map's square costs nothing in that pass.
/// </summary>
readonly struct Frustum
{
    readonly Vector4 l, r, b, t, n, f;

    public Frustum(in Matrix4x4 viewProj)
    {
        var m = viewProj;
        var c0 = new Vector4(m.M11, m.M21, m.M31, m.M41);
        var c1 = new Vector4(m.M12, m.M22, m.M32, m.M42);
        var c2 = new Vector4(m.M13, m.M23, m.M33, m.M43);
        var c3 = new Vector4(m.M14, m.M24, m.M34, m.M44);
        l = Norm(c3 + c0); r = Norm(c3 - c0); b = Norm(c3 + c1); t = Norm(c3 - c1); n = Norm(c3 + c2); f = Norm(c3 - c2);
    }

    static Vector4 Norm(Vector4 p)
    {
        float len = new Vector3(p.X, p.Y, p.Z).Length();
        return len > 1e-12f ? p / len : p;
    }

    static float D(in Vector4 p, Vector3 c) => p.X * c.X + p.Y * c.Y + p.Z * c.Z + p.W;

    /// <summary>
    /// False only when the sphere, moved along <paramref name="dir"/> (unit length) by anything from 0 to
    /// <paramref name="length"/>, stays wholly outside one of the planes: whether a shadow cast that
    /// far along the sun can show in this view.
    /// </summary>
    public bool SeesSwept(Vector3 centre, float radius, Vector3 dir, float length) =>
        Reaches(l, centre, radius, dir, length) && Reaches(r, centre, radius, dir, length) && Reaches(b, centre, radius, dir, length) &&
        Reaches(t, centre, radius, dir, length) && Reaches(n, centre, radius, dir, length) && Reaches(f, centre, radius, dir, length);

    static bool Reaches(in Vector4 p, Vector3 c, float radius, Vector3 dir, float length)
    {
        float d0 = D(p, c);
        return MathF.Max(d0, d0 + length * (p.X * dir.X + p.Y * dir.Y + p.Z * dir.Z)) >= -radius;
    }

    /// <summary>False only when the sphere lies wholly outside one of the planes.</summary>
    public bool Sees(Vector3 centre, float radius) =>
        D(l, centre) >= -radius && D(r, centre) >= -radius && D(b, centre) >= -radius &&
        D(t, centre) >= -radius && D(n, centre) >= -radius && D(f, centre) >= -radius;
}

/// <summary>Bounding spheres of meshes in their own (backend) space, worked out once per mesh version.</summary>
sealed class MeshBounds
{
    sealed class Entry { public int version = int.MinValue; public Vector3 centre; public float radius; }
    readonly Dictionary<Mesh, Entry> cache = new(ReferenceEqualityComparer.Instance);

    /// <summary>The part's world sphere under <paramref name="model"/> (scale taken at its largest axis).</summary>
    public void World(Mesh m, in Matrix4x4 model, out Vector3 centre, out float radius)
    {
        if (!cache.TryGetValue(m, out var e)) { e = new Entry(); cache[m] = e; }
        if (e.version != m.version) Measure(m, e);
        centre = Vector3.Transform(e.centre, model);
        float sx = new Vector3(model.M11, model.M12, model.M13).LengthSquared();
        float sy = new Vector3(model.M21, model.M22, model.M23).LengthSquared();
        float sz = new Vector3(model.M31, model.M32, model.M33).LengthSquared();
        radius = e.radius * MathF.Sqrt(MathF.Max(sx, MathF.Max(sy, sz)));
    }

    static void Measure(Mesh m, Entry e)
    {
        e.version = m.version;
        var v = m.vertices;
        if (v.Length == 0) { e.centre = Vector3.Zero; e.radius = 0; return; }
        Vector3 min = new(float.MaxValue), max = new(float.MinValue);
        foreach (var p in v) { var q = RenderSpace.MeshVertex(p); min = Vector3.Min(min, q); max = Vector3.Max(max, q); }
        e.centre = (min + max) * 0.5f;
        float r2 = 0;
        foreach (var p in v) r2 = MathF.Max(r2, Vector3.DistanceSquared(RenderSpace.MeshVertex(p), e.centre));
        e.radius = MathF.Sqrt(r2);
    }

    /// <summary>Forgets meshes of scenes that are gone (called on static rebuilds, i.e. scene loads).</summary>
    public void Clear() => cache.Clear();
}
