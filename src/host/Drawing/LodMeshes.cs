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
    static readonly Mesh ShadowSphere = PrimitiveMeshes.Round("Sphere (shadow)", 6, 2, 0f);
    static readonly Mesh ShadowCapsule = PrimitiveMeshes.Round("Capsule (shadow)", 6, 2, 0.5f);
    static readonly Mesh ShadowCylinder = Tube("Cylinder (shadow)", 6);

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
    /// The coarsest shapes (21, 28 and 30 vertices), for figures' shadows in a map whose texels are
    /// several centimetres wide: a limb's outline there is a few texels across either way.
    /// </summary>
    public static Mesh Shadow(Mesh m)
    {
        if (m.shape == PrimitiveShape.Sphere && ReferenceEquals(m, Mesh.Primitive(PrimitiveShape.Sphere))) return ShadowSphere;
        if (m.shape == PrimitiveShape.Capsule && ReferenceEquals(m, Mesh.Primitive(PrimitiveShape.Capsule))) return ShadowCapsule;
        if (m.shape == PrimitiveShape.Cylinder && ReferenceEquals(m, Mesh.Primitive(PrimitiveShape.Cylinder))) return ShadowCylinder;
        return m;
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
