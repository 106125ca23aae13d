namespace CorridorDash.Platform;

/// <summary>
/// Vertex data of the built-in shapes, in the object's left-handed local space. Every triangle
/// (a, b, c) faces outwards: Cross(b − a, c − a) points away from the surface.
/// Cube: 1 m edges; sphere: 1 m across; capsule and cylinder: 2 m tall, 1 m across;
/// plane: 10 × 10 m in x/z facing +y; quad: 1 × 1 m in x/y facing −z (towards a camera looking along +z).
/// </summary>
static class PrimitiveMeshes
{
    internal static void Fill(Mesh m)
    {
        var v = new List<Vec3>();
        var n = new List<Vec3>();
        var t = new List<int>();
        switch (m.shape)
        {
            case PrimitiveShape.Cube: Box(v, n, t); break;
            case PrimitiveShape.Sphere: Lathe(v, n, t, 14, 8, 0.5f, 0f); break;
            case PrimitiveShape.Capsule: Lathe(v, n, t, 14, 8, 0.5f, 0.5f); break;
            case PrimitiveShape.Cylinder: Cylinder(v, n, t, 16); break;
            case PrimitiveShape.Plane: Quad(v, n, t, new Vec3(0, 0, 0), new Vec3(10, 0, 0), new Vec3(0, 0, 10), Vec3.up); break;
            case PrimitiveShape.Quad: Quad(v, n, t, Vec3.zero, new Vec3(1, 0, 0), new Vec3(0, 1, 0), Vec3.back); break;
        }
        m.vertices = v.ToArray();
        m.normals = n.ToArray();
        m.triangles = t.ToArray();
    }

    /// <summary>
    /// A sphere (h = 0) or capsule (h = 0.5) of the built-in size with its own number of segments
    /// and rings: the renderer's coarser stand-ins for figures far from the camera.
    /// </summary>
    internal static Mesh Round(string name, int seg, int rings, float h)
    {
        var v = new List<Vec3>();
        var n = new List<Vec3>();
        var t = new List<int>();
        Lathe(v, n, t, seg, rings, 0.5f, h);
        return new Mesh { name = name, vertices = v.ToArray(), normals = n.ToArray(), triangles = t.ToArray() };
    }

    /// <summary>A rectangle centred at <paramref name="c"/> spanned by the full edges u and w, facing <paramref name="normal"/>.</summary>
    static void Quad(List<Vec3> v, List<Vec3> n, List<int> t, Vec3 c, Vec3 u, Vec3 w, Vec3 normal)
    {
        int i = v.Count;
        Vec3 hu = u * 0.5f, hw = w * 0.5f;
        v.Add(c - hu - hw); v.Add(c + hu - hw); v.Add(c + hu + hw); v.Add(c - hu + hw);
        for (int k = 0; k < 4; k++) n.Add(normal);
        // Pick the winding whose face normal agrees with the wanted one.
        bool flip = Vec3.Dot(Vec3.Cross(u, w), normal) < 0;
        if (!flip) { t.Add(i); t.Add(i + 1); t.Add(i + 2); t.Add(i); t.Add(i + 2); t.Add(i + 3); }
        else { t.Add(i); t.Add(i + 2); t.Add(i + 1); t.Add(i); t.Add(i + 3); t.Add(i + 2); }
    }

    static void Box(List<Vec3> v, List<Vec3> n, List<int> t)
    {
        Vec3 x = Vec3.right, y = Vec3.up, z = Vec3.forward;
        Quad(v, n, t, x * 0.5f, z, y, x);
        Quad(v, n, t, -x * 0.5f, z, y, -x);
        Quad(v, n, t, y * 0.5f, x, z, y);
        Quad(v, n, t, -y * 0.5f, x, z, -y);
        Quad(v, n, t, z * 0.5f, x, y, z);
        Quad(v, n, t, -z * 0.5f, x, y, -z);
    }

    /// <summary>A sphere of radius r stretched by a straight middle of half-length h (a capsule when h &gt; 0).</summary>
    static void Lathe(List<Vec3> v, List<Vec3> n, List<int> t, int seg, int rings, float r, float h)
    {
        if (rings % 2 == 1) rings++;
        int cols = seg + 1;
        for (int j = 0; j <= rings; j++)
        {
            float phi = MathF.PI * j / rings; // 0 at the top
            float y = MathF.Cos(phi), s = MathF.Sin(phi);
            float off = j < rings / 2 ? h : -h;
            // The equator twice when there is a straight part: once at the top of it, once at
            // its foot, so that both hemispheres meet it square.
            if (j == rings / 2 && h > 0) Ring(v, n, seg, s, y, r, h);
            Ring(v, n, seg, s, y, r, off);
        }
        int rows = v.Count / cols - 1;
        for (int j = 0; j < rows; j++)
            for (int i = 0; i < seg; i++)
            {
                int a = j * cols + i, b = a + 1, c = a + cols, d = c + 1;
                // a, b on the upper row; c, d below. Outward: (a, c, b) and (b, c, d).
                AddOutward(v, t, a, c, b);
                AddOutward(v, t, b, c, d);
            }
    }

    static void Ring(List<Vec3> v, List<Vec3> n, int seg, float s, float y, float r, float off)
    {
        for (int i = 0; i <= seg; i++)
        {
            float th = 2 * MathF.PI * i / seg;
            var dir = new Vec3(s * MathF.Sin(th), y, s * MathF.Cos(th));
            v.Add(dir * r + new Vec3(0, off, 0));
            n.Add(dir);
        }
    }

    static void AddOutward(List<Vec3> v, List<int> t, int a, int b, int c)
    {
        var cr = Vec3.Cross(v[b] - v[a], v[c] - v[a]);
        if (cr.sqrMagnitude < 1e-12f) return; // degenerate at the poles
        var mid = (v[a] + v[b] + v[c]) / 3f;
        if (Vec3.Dot(cr, mid) < 0) { t.Add(a); t.Add(c); t.Add(b); }
        else { t.Add(a); t.Add(b); t.Add(c); }
    }

    static void Cylinder(List<Vec3> v, List<Vec3> n, List<int> t, int seg)
    {
        for (int i = 0; i < seg; i++)
        {
            float a0 = 2 * MathF.PI * i / seg, a1 = 2 * MathF.PI * (i + 1) / seg;
            var d0 = new Vec3(MathF.Sin(a0), 0, MathF.Cos(a0)) * 0.5f;
            var d1 = new Vec3(MathF.Sin(a1), 0, MathF.Cos(a1)) * 0.5f;
            int k = v.Count;
            v.Add(d0 + Vec3.up); v.Add(d1 + Vec3.up); v.Add(d1 - Vec3.up); v.Add(d0 - Vec3.up);
            n.Add(d0 * 2); n.Add(d1 * 2); n.Add(d1 * 2); n.Add(d0 * 2);
            AddOutward(v, t, k, k + 1, k + 2);
            AddOutward(v, t, k, k + 2, k + 3);
            // caps
            int c = v.Count;
            v.Add(Vec3.up); v.Add(d0 + Vec3.up); v.Add(d1 + Vec3.up);
            n.Add(Vec3.up); n.Add(Vec3.up); n.Add(Vec3.up);
            if (Vec3.Dot(Vec3.Cross(v[c + 1] - v[c], v[c + 2] - v[c]), Vec3.up) > 0) { t.Add(c); t.Add(c + 1); t.Add(c + 2); } else { t.Add(c); t.Add(c + 2); t.Add(c + 1); }
            c = v.Count;
            v.Add(Vec3.down); v.Add(d0 - Vec3.up); v.Add(d1 - Vec3.up);
            n.Add(Vec3.down); n.Add(Vec3.down); n.Add(Vec3.down);
            if (Vec3.Dot(Vec3.Cross(v[c + 1] - v[c], v[c + 2] - v[c]), Vec3.down) > 0) { t.Add(c); t.Add(c + 1); t.Add(c + 2); } else { t.Add(c); t.Add(c + 2); t.Add(c + 1); }
        }
    }
}
