using System.Numerics;
using CorridorDash.Host.Drawing;
using CorridorDash.Platform;

namespace CorridorDash.Host.Smoke;

/// <summary>View culling of merged static tiles and of moving parts, and the coarse far shapes; pure maths, no window.</summary>
public class CullingTests
{
    // A camera at the origin looking along +z (game space), 60° field of view, 16:9.
    static readonly Matrix4x4 ViewProj = RenderSpace.View(Vec3.zero, Quat.identity) * RenderSpace.Perspective(60, 16 / 9f, 0.3f, 200);

    [Theory]
    [InlineData(0, 0, 20, true)]      // straight ahead
    [InlineData(0, 0, -20, false)]    // behind
    [InlineData(80, 0, 20, false)]    // far off to the right
    [InlineData(24, 0, 20, true)]     // straddles the right edge
    [InlineData(0, 0, 400, false)]    // beyond the far plane
    [InlineData(0, 0, 0, true)]       // the camera stands inside the box
    public void Tiles_AreKeptExactlyWhenTheyMayBeSeen(float x, float y, float z, bool visible)
    {
        var c = RenderSpace.Point(new Vec3(x, y, z));
        var half = new Vector3(5, 5, 5);
        Assert.Equal(visible, SceneRenderer.InView(c - half, c + half, ViewProj));
    }

    [Theory]
    [InlineData(0, 0, 20, 0.5f, true)]      // straight ahead
    [InlineData(0, 0, -3, 0.5f, false)]     // just behind the camera
    [InlineData(0, 0, 0.1f, 0.5f, true)]    // the camera stands inside the part
    [InlineData(22, 0, 20, 0.5f, false)]    // just right of the right edge (at z 20 it lies at x 20.5; 1.05 m from the plane)
    [InlineData(22, 0, 20, 2f, true)]       // the same spot, a bigger part overlaps the edge
    [InlineData(0, 0, 201, 0.5f, false)]    // past the far plane
    public void MovingParts_AreCulledByTheirBoundingSphere(float x, float y, float z, float radius, bool visible)
    {
        var f = new Frustum(ViewProj);
        Assert.Equal(visible, f.Sees(RenderSpace.Point(new Vec3(x, y, z)), radius));
    }

    [Fact]
    public void SunSquare_KeepsCastersInsideItsColumnOnly()
    {
        // A sun looking straight down over a 20 m square around the origin: a caster high above
        // the square still casts into it; one beside the square does not.
        var look = Matrix4x4.CreateLookAt(new Vector3(0, 150, 0), Vector3.Zero, Vector3.UnitZ);
        var f = new Frustum(look * RenderSpace.Orthographic(10f, 1f, 1f, 320f));
        Assert.True(f.Sees(new Vector3(9, 40, -9), 0.5f));
        Assert.False(f.Sees(new Vector3(11, 0, 0), 0.5f));
        Assert.True(f.Sees(new Vector3(10.3f, 0, 0), 0.5f));
    }

    [Fact]
    public void MeshBounds_FollowThePartsPoseAndLargestScale()
    {
        var b = new MeshBounds();
        var cube = Mesh.Primitive(PrimitiveShape.Cube);
        var model = RenderSpace.Model(new Vec3(3, 1, 2), Quat.Euler(0, 40, 0), new Vec3(1, 4, 1));
        b.World(cube, model, out var c, out float r);
        Assert.Equal(RenderSpace.Point(new Vec3(3, 1, 2)), c);
        Assert.Equal(4 * MathF.Sqrt(3) / 2, r, 4);
    }

    public static TheoryData<PrimitiveShape, bool> RoundShapes => new()
    {
        { PrimitiveShape.Sphere, true }, { PrimitiveShape.Capsule, true }, { PrimitiveShape.Cylinder, true },
        { PrimitiveShape.Sphere, false }, { PrimitiveShape.Capsule, false }, { PrimitiveShape.Cylinder, false },
    };

    [Theory, MemberData(nameof(RoundShapes))]
    public void FarAndMiddleShapes_AreCoarserButAsLargeAndFaceOutwards(PrimitiveShape shape, bool coarsest)
    {
        var full = Mesh.Primitive(shape);
        var far = coarsest ? LodMeshes.Far(full) : LodMeshes.Mid(full);
        Assert.NotSame(full, far);
        Assert.True(far.vertices.Length * (coarsest ? 2 : 1.4) < full.vertices.Length, $"{far.vertices.Length} vs {full.vertices.Length} vertices");
        Assert.Equal(far.vertices.Length, far.normals.Length);
        static (Vec3 min, Vec3 max) Box(Mesh m) { var lo = m.vertices[0]; var hi = lo; foreach (var v in m.vertices) { lo = Vec3.Min(lo, v); hi = Vec3.Max(hi, v); } return (lo, hi); }
        var (a, b) = Box(full); var (c, d) = Box(far);
        Assert.Equal(b.y - a.y, d.y - c.y, 3);     // as tall
        Assert.InRange(d.x - c.x, 0.9f, 1.0001f); // about as wide (a polygon inside the round shape)
        for (int k = 0; k < far.triangles.Length; k += 3)
        {
            Vec3 p = far.vertices[far.triangles[k]], q = far.vertices[far.triangles[k + 1]], w = far.vertices[far.triangles[k + 2]];
            Assert.True(Vec3.Dot(Vec3.Cross(q - p, w - p), (p + q + w) / 3f) > 0, $"triangle {k / 3} faces inwards");
        }
    }

    [Fact]
    public void FarShapes_LeaveCustomMeshesAndCubesAlone()
    {
        var custom = new Mesh { name = "Sign", shape = PrimitiveShape.Sphere, vertices = new[] { Vec3.zero, Vec3.up, Vec3.right }, normals = new[] { Vec3.back, Vec3.back, Vec3.back }, triangles = new[] { 0, 1, 2 } };
        Assert.Same(custom, LodMeshes.Far(custom));
        Assert.Same(Mesh.Primitive(PrimitiveShape.Cube), LodMeshes.Far(Mesh.Primitive(PrimitiveShape.Cube)));
        Assert.Same(custom, LodMeshes.Mid(custom));
    }
}
