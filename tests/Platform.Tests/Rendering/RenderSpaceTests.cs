/*
 * Checks that what is drawn lands where the engine's camera maths says it should, and that meshes
 * show their outer side. World points pass through RenderSpace.View, Projection and ToDevice, and
 * the device coordinates are compared with known directions or with the camera's own viewport
 * conversions. Mesh tests judge triangle winding by cross products. The remaining tests cover
 * which renderers and cameras the registry lists, in what order, and which camera counts as the
 * main one.
 */
using System.Numerics;
using CorridorDash.Platform;

namespace CorridorDash.Platform.Tests.Rendering;

public class RenderSpaceTests
{
    /// <summary>
    /// Builds a camera in the given world. The screen size is set first because the camera's
    /// aspect, used by the projection, depends on it; the tests share one 1280 by 720 screen and an
    /// orthographic size of 20.
    /// </summary>
    static Camera MakeCamera(World w, Vec3 pos, Quat rot, bool ortho)
    {
        w.SetService(new AppServices { screenWidth = 1280, screenHeight = 720 });
        var o = new SceneObject("cam");
        o.transform.position = pos;
        o.transform.rotation = rot;
        var c = o.AddComponent<Camera>();
        c.orthographic = ortho;
        c.orthographicSize = 20;
        return c;
    }

    /// <summary>
    /// Projects a world point to device space, where x and y run from -1 to 1 across the picture.
    /// ToDevice gives null for a point behind the camera, so callers must pass points in front of
    /// it.
    /// </summary>
    static Vector3 Device(Camera c, Vec3 world)
    {
        var view = RenderSpace.View(c.transform.position, c.transform.rotation);
        var proj = RenderSpace.Projection(c, c.aspect);
        var d = RenderSpace.ToDevice(world, view, proj);
        Assert.NotNull(d);
        return d!.Value;
    }

    [Fact]
    public void CameraLookingAlongPlusZ_SeesPlusXOnTheRightAndPlusYAbove()
    {
        var w = new World();
        var c = MakeCamera(w, Vec3.zero, Quat.identity, false);
        var right = Device(c, new Vec3(2, 0, 10));
        var up = Device(c, new Vec3(0, 2, 10));
        Assert.True(right.X > 0.05f, $"+x drawn at device x {right.X}");
        Assert.Equal(0, right.Y, 3);
        Assert.True(up.Y > 0.05f, $"+y drawn at device y {up.Y}");
        Assert.InRange(right.Z, -1f, 1f);
        // Behind the camera nothing is projected.
        Assert.Null(RenderSpace.ToDevice(new Vec3(0, 0, -5), RenderSpace.View(Vec3.zero, Quat.identity), RenderSpace.Projection(c, c.aspect)));
    }

    /// <summary>
    /// Each row is pitch, yaw, roll and whether the camera is orthographic. The rows with pitch 90
    /// look straight down, where yaw alone decides which way is up in the picture.
    /// </summary>
    public static TheoryData<float, float, float, bool> Poses => new()
    {
        { 0, 0, 0, false }, { 0, 90, 0, false }, { 30, -135, 0, false }, { 10, 200, 15, false },
        { 90, 0, 0, true }, { 90, 73, 0, true }, { 45, 30, 0, true },
    };

    /// <summary>What the backend draws agrees with the engine's own camera maths (mini-map, viewport queries).</summary>
    [Theory, MemberData(nameof(Poses))]
    public void BackendProjection_AgreesWithCameraViewportMaths(float pitch, float yaw, float roll, bool ortho)
    {
        var w = new World();
        var c = MakeCamera(w, new Vec3(3, 40, -7), Quat.Euler(pitch, yaw, roll), ortho);
        var rng = new Random(3);
        for (int i = 0; i < 50; i++)
        {
            // x and y cover the picture from 0 to 1, and z is a depth from 5 to 55, which keeps
            // the point in front of the camera so that Device gets a result.
            var vp = new Vec3((float)rng.NextDouble(), (float)rng.NextDouble(), 5 + (float)rng.NextDouble() * 50);
            var world = c.ViewportToWorldPoint(vp);
            var d = Device(c, world);
            // Viewport 0 to 1 maps onto device -1 to 1: 0.25 becomes -0.5, and the centre 0.5
            // becomes 0.
            Assert.Equal(vp.x * 2 - 1, d.X, 3);
            Assert.Equal(vp.y * 2 - 1, d.Y, 3);
            var back = c.WorldToViewportPoint(world);
            Assert.Equal(vp.x, back.x, 3);
            Assert.Equal(vp.y, back.y, 3);
        }
    }

    [Fact]
    public void OrthographicMapCamera_ViewHeightIsTwiceItsSize()
    {
        var w = new World();
        // The up hint is forward because the camera looks straight down, and Vec3.up would be
        // parallel to the view and give no heading.
        var c = MakeCamera(w, new Vec3(5, 100, 5), Quat.LookRotation(Vec3.down, Vec3.forward), true);
        // Depth 0 will do here, since an orthographic view has the same height at each depth. Size
        // 20 is half the height, hence 40.
        float h = Vec3.Distance(c.ViewportToWorldPoint(new Vec3(0.5f, 1, 0)), c.ViewportToWorldPoint(new Vec3(0.5f, 0, 0)));
        Assert.Equal(40f, h, 3);
        // Heading up: the top of the picture is the up hint's direction.
        var top = c.ViewportToWorldPoint(new Vec3(0.5f, 1, 0));
        // The camera sits at z = 5 and half the view is 20, so the top edge lies near z = 25, past
        // the limit of 24.
        Assert.True(top.z > 5 + 19);
    }

    [Theory]
    [InlineData(PrimitiveShape.Cube)]
    [InlineData(PrimitiveShape.Sphere)]
    [InlineData(PrimitiveShape.Capsule)]
    [InlineData(PrimitiveShape.Cylinder)]
    public void ClosedPrimitives_EveryTriangleFacesOutwards(PrimitiveShape shape)
    {
        var m = Mesh.Primitive(shape);
        Assert.NotEmpty(m.triangles);
        Assert.Equal(m.vertices.Length, m.normals.Length);
        for (int t = 0; t < m.triangles.Length; t += 3)
        {
            Vec3 a = m.vertices[m.triangles[t]], b = m.vertices[m.triangles[t + 1]], c = m.vertices[m.triangles[t + 2]];
            // The cross product of two edges gives the side the triangle faces. These shapes are
            // convex around the origin, so the triangle's midpoint serves as the outward
            // direction. A triangle without area gives 0 and fails too.
            var face = Vec3.Cross(b - a, c - a);
            var mid = (a + b + c) / 3f;
            Assert.True(Vec3.Dot(face, mid) > 0, $"{shape} triangle {t / 3} faces inwards");
        }
        foreach (var n in m.normals) Assert.Equal(1f, n.magnitude, 3);
    }

    [Theory]
    [InlineData(PrimitiveShape.Sphere)]
    [InlineData(PrimitiveShape.Capsule)]
    public void RoundPrimitives_AreMirrorImagesTopToBottom(PrimitiveShape shape)
    {
        // A capsule whose straight part ran only from its middle down drew a tapered top half.
        var m = Mesh.Primitive(shape);
        // Each vertex needs a partner at the same x and z with y negated, found by searching the
        // whole array, so vertex order does not matter.
        foreach (var p in m.vertices)
            Assert.Contains(m.vertices, q => (q - new Vec3(p.x, -p.y, p.z)).magnitude < 1e-4f);
        float top = m.vertices.Max(p => p.y), bottom = m.vertices.Min(p => p.y);
        Assert.Equal(-bottom, top, 4);
    }

    [Theory]
    [InlineData(PrimitiveShape.Plane, 0, 1, 0)]
    [InlineData(PrimitiveShape.Quad, 0, 0, -1)]
    public void FlatPrimitives_FaceTheirNormal(PrimitiveShape shape, float nx, float ny, float nz)
    {
        var m = Mesh.Primitive(shape);
        var want = new Vec3(nx, ny, nz);
        for (int t = 0; t < m.triangles.Length; t += 3)
        {
            Vec3 a = m.vertices[m.triangles[t]], b = m.vertices[m.triangles[t + 1]], c = m.vertices[m.triangles[t + 2]];
            // A flat shape has no inside to measure from, so its facing is compared with the axis
            // given in the test data: +y for the plane, -z for the quad.
            Assert.True(Vec3.Dot(Vec3.Cross(b - a, c - a), want) > 0);
        }
    }

    [Fact]
    public void MirroredMeshes_KeepTheirOutsideFacingTheBackendCamera()
    {
        // A quad facing a camera that looks along +z must be front-facing (counter-clockwise) on screen.
        var w = new World();
        var c = MakeCamera(w, Vec3.zero, Quat.identity, false);
        var m = Mesh.Primitive(PrimitiveShape.Quad);
        var view = RenderSpace.View(Vec3.zero, Quat.identity);
        var proj = RenderSpace.Projection(c, c.aspect);
        for (int t = 0; t < m.triangles.Length; t += 3)
        {
            // Takes the corner order from RenderSpace.Triangle and not from the index array,
            // because that is the order under test.
            RenderSpace.Triangle(m.triangles, t, out int a, out int b, out int cc);
            // Moves the quad 5 units along z, in front of the camera at the origin; otherwise
            // there would be nothing to project.
            Vector3 Dev(int i) => RenderSpace.ToDevice(m.vertices[i] + new Vec3(0, 0, 5), view, proj)!.Value;
            Vector3 pa = Dev(a), pb = Dev(b), pc = Dev(cc);
            // Twice the signed area of the triangle on screen. With y pointing up it is positive
            // for counter-clockwise corners: (0,0), (1,0), (0,1) give 1.
            float area = (pb.X - pa.X) * (pc.Y - pa.Y) - (pc.X - pa.X) * (pb.Y - pa.Y);
            Assert.True(area > 0, "front faces are counter-clockwise in device space");
        }
    }

    [Fact]
    public void Registry_TracksEnabledRenderersAndOrdersCamerasByDepth()
    {
        var w = new World();
        var reg = RenderRegistry.Get(w);
        var a = new SceneObject("a").AddComponent<MeshRenderer>();
        a.isStatic = true;
        // Read after isStatic is set, so that the rise checked below comes from switching the
        // renderer off and on.
        var v0 = reg.staticVersion;
        a.enabled = false;
        Assert.DoesNotContain(a, reg.meshRenderers);
        a.enabled = true;
        Assert.Contains(a, reg.meshRenderers);
        Assert.True(reg.staticVersion > v0);
        var c1 = new SceneObject("c1").AddComponent<Camera>(); c1.depth = 5;
        var c2 = new SceneObject("c2").AddComponent<Camera>(); c2.depth = -1;
        var c3 = new SceneObject("c3").AddComponent<Camera>(); c3.depth = 5;
        var order = new List<Camera>();
        reg.SortedCameras(order);
        // Lower depth comes first, and c1 and c3, both at 5, keep the order in which they were
        // created.
        Assert.Equal(new[] { c2, c1, c3 }, order);
        c1.gameObject.SetActive(false);
        // The same list is passed again, so SortedCameras has to empty it before filling;
        // otherwise the earlier three cameras would still be there.
        reg.SortedCameras(order);
        Assert.Equal(new[] { c2, c3 }, order);
    }
}

public class MainCameraTests
{
    [Fact]
    public void MainCamera_IsTheEnabledCameraTaggedMainCamera()
    {
        var w = new World();
        // An untagged camera is made first, to show that neither being first nor being the sole
        // enabled camera makes it the main one.
        new SceneObject("Other").AddComponent<Camera>();
        var tagged = new SceneObject("Eye") { tag = "MainCamera" }.AddComponent<Camera>();
        Assert.Same(tagged, Camera.main);
        tagged.enabled = false;
        Assert.Null(Camera.main);
        var second = new SceneObject("Spare") { tag = "MainCamera" }.AddComponent<Camera>();
        Assert.Same(second, Camera.main);
        // Deactivating the object takes its camera out just as disabling the component does.
        second.gameObject.SetActive(false);
        Assert.Null(Camera.main);
    }
}
