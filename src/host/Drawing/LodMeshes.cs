using CorridorDash.Platform;
using Mesh = CorridorDash.Platform.Mesh;

namespace CorridorDash.Host.Drawing;

/// <summary>
/// Coarse stand-ins for the round built-in shapes, drawn for figures far from the camera (and in
/// the shadow maps away from the player), with an in-between set for middle distance, where a head or a limb covers a few pixels: a sphere of 45 vertices
/// instead of 135, a capsule of 54 instead of 150, a cylinder of 38 instead of 160. Same size,
/// same centre and the same outward winding as the full shapes.
/// </summary>
static class LodMeshes
{
    static readonly Mesh Sphere = PrimitiveMeshes.Round("Sphere (far)", 8, 4, 0f);
    static readonly Mesh Capsule = PrimitiveMeshes.Round("Capsule (far)", 8, 4, 0.5f);
    static readonly Mesh Cylinder = Tube("Cylinder (far)", 8);
    static readonly Mesh MidSphere = PrimitiveMeshes.Round("Sphere (mid)", 10, 6, 0f);
    static readonly Mesh MidCapsule = PrimitiveMeshes.Round("Capsule (mid)", 10, 6, 0.5f);
    static readonly Mesh MidCylinder = Tube("Cylinder (mid)", 10);
    static readonly Mesh ShadowSphere = Block("Sphere (shadow)", 0.5f, true);
    static readonly Mesh ShadowCapsule = Block("Capsule (shadow)", 0.85f, false);
    static readonly Mesh ShadowCylinder = Block("Cylinder (shadow)", 1f, false);

    /// <summary>The in-between shape for figures at middle distance (77, 88 and 46 vertices).</summary>
    public static Mesh Mid(Mesh m)
    {
        if (m.shape == PrimitiveShape.Sphere && ReferenceEquals(m, Mesh.Primitive(PrimitiveShape.Sphere))) return MidSphere;
        if (m.shape == PrimitiveShape.Capsule && ReferenceEquals(m, Mesh.Primitive(PrimitiveShape.Capsule))) return MidCapsule;
        if (m.shape == PrimitiveShape.Cylinder && ReferenceEquals(m, Mesh.Primitive(PrimitiveShape.Cylinder))) return MidCylinder;
        return m;
    }

    /// <summary>The coarse shape for a built-in round mesh; the mesh itself for anything else.</summary>
    public static Mesh Far(Mesh m)
    {
        if (m.shape == PrimitiveShape.Sphere && ReferenceEquals(m, Mesh.Primitive(PrimitiveShape.Sphere))) return Sphere;
        if (m.shape == PrimitiveShape.Capsule && ReferenceEquals(m, Mesh.Primitive(PrimitiveShape.Capsule))) return Capsule;
        if (m.shape == PrimitiveShape.Cylinder && ReferenceEquals(m, Mesh.Primitive(PrimitiveShape.Cylinder))) return Cylinder;
        return m;
    }

    /// <summary>
    /// The coarsest shapes, for figures' shadows in a map whose texels are several centimetres
    /// wide, where a limb's outline is a few texels across either way: six-sided blocks with
    /// shared corners (8 vertices for a sphere, 12 for a capsule or a cylinder).
    /// </summary>
    public static Mesh Shadow(Mesh m)
    {
        if (m.shape == PrimitiveShape.Sphere && ReferenceEquals(m, Mesh.Primitive(PrimitiveShape.Sphere))) return ShadowSphere;
        if (m.shape == PrimitiveShape.Capsule && ReferenceEquals(m, Mesh.Primitive(PrimitiveShape.Capsule))) return ShadowCapsule;
        if (m.shape == PrimitiveShape.Cylinder && ReferenceEquals(m, Mesh.Primitive(PrimitiveShape.Cylinder))) return ShadowCylinder;
        return m;
    }

    /// <summary>
    /// A six-sided upright block of the same footprint area as a circle 1 m across: a prism from
    /// −<paramref name="half"/> to +<paramref name="half"/>, or with <paramref name="pointed"/> a
    /// double pyramid with its tips there.
    /// </summary>
    static Mesh Block(string name, float half, bool pointed)
    {
        const float r = 0.55f;
        var v = new List<Vec3>(); var n = new List<Vec3>(); var t = new List<int>();
        foreach (float y in pointed ? new[] { 0f } : new[] { half, -half })
            for (int i = 0; i < 6; i++)
            {
                float a = MathF.PI / 3 * i;
                var d = new Vec3(MathF.Sin(a), 0, MathF.Cos(a));
                v.Add(d * r + Vec3.up * y); n.Add(d);
            }
        int top = v.Count;
        v.Add(Vec3.up * half); n.Add(Vec3.up);
        v.Add(Vec3.down * half); n.Add(Vec3.down);
        for (int i = 0; i < 6; i++)
        {
            int j = (i + 1) % 6;
            if (pointed) { Outward(v, t, top, i, j); Outward(v, t, top + 1, i, j); continue; }
            Outward(v, t, i, j, 6 + i);
            Outward(v, t, j, 6 + j, 6 + i);
            Outward(v, t, top, i, j);
            Outward(v, t, top + 1, 6 + i, 6 + j);
        }
        return new Mesh { name = name, vertices = v.ToArray(), normals = n.ToArray(), triangles = t.ToArray() };
    }

    /// <summary>An upright cylinder 2 m tall and 1 m across with flat caps.</summary>
    static Mesh Tube(string name, int seg)
    {
        var v = new List<Vec3>(); var n = new List<Vec3>(); var t = new List<int>();
        for (int i = 0; i <= seg; i++)
        {
            float a = 2 * MathF.PI * i / seg;
            var d = new Vec3(MathF.Sin(a), 0, MathF.Cos(a));
            v.Add(d * 0.5f + Vec3.up); n.Add(d);
            v.Add(d * 0.5f - Vec3.up); n.Add(d);
        }
        for (int i = 0; i < seg; i++)
        {
            int a = 2 * i, b = a + 1, c = a + 2, d = a + 3;
            Outward(v, t, a, b, c);
            Outward(v, t, c, b, d);
        }
        foreach (var cap in new[] { Vec3.up, Vec3.down })
        {
            int centre = v.Count;
            v.Add(cap); n.Add(cap);
            for (int i = 0; i <= seg; i++)
            {
                float a = 2 * MathF.PI * i / seg;
                v.Add(new Vec3(MathF.Sin(a), 0, MathF.Cos(a)) * 0.5f + cap); n.Add(cap);
            }
            for (int i = 0; i < seg; i++)
            {
                int a = centre + 1 + i, b = a + 1;
                // Cap triangles face along the cap's normal.
                if (Vec3.Dot(Vec3.Cross(v[a] - v[centre], v[b] - v[centre]), cap) > 0) { t.Add(centre); t.Add(a); t.Add(b); }
                else { t.Add(centre); t.Add(b); t.Add(a); }
            }
        }
        return new Mesh { name = name, vertices = v.ToArray(), normals = n.ToArray(), triangles = t.ToArray() };
    }

    static void Outward(List<Vec3> v, List<int> t, int a, int b, int c)
    {
        var cr = Vec3.Cross(v[b] - v[a], v[c] - v[a]);
        if (cr.sqrMagnitude < 1e-12f) return; // degenerate at the poles
        var mid = (v[a] + v[b] + v[c]) / 3f;
        if (Vec3.Dot(cr, mid) < 0) { t.Add(a); t.Add(c); t.Add(b); }
        else { t.Add(a); t.Add(b); t.Add(c); }
    }
}
