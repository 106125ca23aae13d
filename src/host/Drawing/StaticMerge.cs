using System.Numerics;
using CorridorDash.Platform;
using RColor = Raylib_cs.Color;

namespace CorridorDash.Host.Drawing;

sealed partial class SceneRenderer
{
    /// <summary>
    /// A scene's static pieces already carried into the world, ahead of the frame that first merges
    /// them. That is most of a level's merge (tens of milliseconds for the campus) and needs no GL,
    /// so the window has it done on the worker that builds the first scene while the GL context
    /// comes up. The merge then only copies each piece whose transform and mesh are still as they
    /// were; how pieces are grouped (layer, shadow casting, tile) is decided at the merge as always.
    /// </summary>
    public sealed class PreparedStatic
    {
        sealed class Piece
        {
            public long serial;
            public Mesh mesh = null!;
            public int version;
            public float top;
            public Vector3[] positions = null!, normals = null!;
        }

        readonly Dictionary<MeshRenderer, Piece> pieces = new(ReferenceEqualityComparer.Instance);

        internal void Add(MeshRenderer r)
        {
            var m = r.mesh!;
            var model = RenderSpace.Model(r.transform);
            var normalM = RenderSpace.NormalMatrix(model);
            var v = m.vertices; var n = m.normals; var t = m.triangles;
            bool hasN = n.Length == v.Length;
            int count = 0;
            for (int k = 0; k + 2 < t.Length; k += 3)
                if (Whole(t, k, v.Length)) count += 3;
            var positions = new Vector3[count];
            var normals = new Vector3[count];
            int j = 0;
            for (int k = 0; k + 2 < t.Length; k += 3)
            {
                if (!Whole(t, k, v.Length)) continue;
                RenderSpace.Triangle(t, k, out int a, out int b, out int cc);
                ToWorld(v[a], hasN ? n[a] : Vec3.up, model, normalM, out positions[j], out normals[j]); j++;
                ToWorld(v[b], hasN ? n[b] : Vec3.up, model, normalM, out positions[j], out normals[j]); j++;
                ToWorld(v[cc], hasN ? n[cc] : Vec3.up, model, normalM, out positions[j], out normals[j]); j++;
            }
            pieces[r] = new Piece
            {
                serial = r.transform.ChainChangeSerial, mesh = m, version = m.version, top = TopOf(r),
                positions = positions, normals = normals,
            };
        }

        /// <summary>Whether the triangle at <paramref name="k"/> has all its corners (the merge leaves out those that do not).</summary>
        static bool Whole(int[] t, int k, int vertices)
        {
            RenderSpace.Triangle(t, k, out int a, out int b, out int cc);
            return (uint)a < (uint)vertices && (uint)b < (uint)vertices && (uint)cc < (uint)vertices;
        }

        Piece? Current(MeshRenderer r) =>
            pieces.TryGetValue(r, out var p) && ReferenceEquals(p.mesh, r.mesh) && p.version == r.mesh!.version && p.serial == r.transform.ChainChangeSerial ? p : null;

        /// <summary>The piece's highest point in the world, if it is still as prepared.</summary>
        internal float? Top(MeshRenderer r) => Current(r)?.top;

        /// <summary>Writes the piece in the colour given, if it is still as prepared; false when it must be merged afresh.</summary>
        internal bool CopyTo(MeshRenderer r, ref MeshWriter w, RColor c, ref Vector3 min, ref Vector3 max)
        {
            if (Current(r) is not Piece p) return false;
            for (int i = 0; i < p.positions.Length; i++)
            {
                var wp = p.positions[i];
                min = Vector3.Min(min, wp); max = Vector3.Max(max, wp);
                w.Add(wp, p.normals[i], c.R, c.G, c.B);
            }
            return true;
        }
    }

    PreparedStatic? prepared;

    /// <summary>Carries the static pieces the world shows now into the world. Any thread; nobody may change the world meanwhile.</summary>
    public static PreparedStatic PrepareStatic(World world)
    {
        var p = new PreparedStatic();
        var renderers = new List<MeshRenderer>();
        foreach (var r in RenderRegistry.Get(world).meshRenderers)
            if (r.isStatic && r.mesh != null) { p.Add(r); renderers.Add(r); }
        // The grouping as the merge will do it, result unused: its code is then compiled here
        // instead of in the first frame.
        SortedGroups(renderers, new MeshBounds(), p);
        return p;
    }

    /// <summary>Pieces prepared ahead, used by the next static merge (and by that one only).</summary>
    public void Adopt(PreparedStatic p) => prepared = p;

    PreparedStatic? TakePrepared()
    {
        var p = prepared;
        prepared = null;
        return p;
    }
}
