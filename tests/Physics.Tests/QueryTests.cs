/*
 * Checks the static Physics queries (rays, sphere casts and overlaps) against distances worked out
 * by hand from a small fixed scene. Most tests call Scene first and then query without passing a
 * world, so the scene must be built before the first query. The capsule test works differently: it
 * takes the solver's own tree as the reference and demands identical distances. Remaining tests
 * cover masks, triggers, bad arguments, a mesh and the layer names.
 */
namespace CorridorDash.Platform.Tests;

public class QueryTests
{
    // A box 2×2×2 centred at (0, 1, 0) (top face y = 2), a sphere r 1 at (5, 1, 0), an upright
    // capsule r 0.5 h 2 at (-5, 1, 0), and a box on the ignore layer at (0, 1, 5).
    static PhysicsFixture Scene()
    {
        // The fixture comes first because the pieces below are created without naming a world.
        // Callers that must step the simulation keep the returned fixture; the others ignore it
        // and query straight away.
        var f = new PhysicsFixture();
        PhysicsFixture.Box("Box", new Vec3(0, 1, 0), new Vec3(2, 2, 2));
        var s = new SceneObject("Sphere"); s.transform.position = new Vec3(5, 1, 0); s.AddComponent<SphereCollider>().radius = 1f;
        var c = new SceneObject("Capsule"); c.transform.position = new Vec3(-5, 1, 0);
        var cap = c.AddComponent<CapsuleCollider>(); cap.radius = 0.5f; cap.height = 2f;
        PhysicsFixture.Box("Hidden", new Vec3(0, 1, 5), new Vec3(2, 2, 2), Layers.IgnoreQueries);
        return f;
    }

    static Vec3 V(float x, float y, float z) => new(x, y, z);

    /// <summary>
    /// Distances are in metres to the surface. The sphere's near side is at x = 4, so a ray from x
    /// = 2.5 gives 1.5. The ray that starts in the box's centre passes out of it and reports the
    /// sphere at 4.
    /// </summary>
    public static TheoryData<string, Vec3, Vec3, string?, float, Vec3> Rays => new()
    {
        // name, origin, direction, expected collider, distance, normal
        { "down onto box top", V(0.3f, 10, 0.2f), V(0, -1, 0), "Box", 8f, V(0, 1, 0) },
        { "sideways into box", V(-3f, 1, 0.5f), V(1, 0, 0), "Box", 2f, V(-1, 0, 0) },
        { "down onto sphere pole", V(5, 10, 0), V(0, -1, 0), "Sphere", 8f, V(0, 1, 0) },
        { "sideways into sphere", V(2.5f, 1, 0), V(1, 0, 0), "Sphere", 1.5f, V(-1, 0, 0) },
        { "down onto capsule cap", V(-5, 10, 0), V(0, -1, 0), "Capsule", 8f, V(0, 1, 0) },
        { "sideways into capsule side", V(-7, 1, 0), V(1, 0, 0), "Capsule", 1.5f, V(-1, 0, 0) },
        { "starts inside the box: skips it", V(0, 1, 0), V(1, 0, 0), "Sphere", 4f, V(-1, 0, 0) },
        { "ignore-queries layer is skipped", V(0, 1, 8), V(0, 0, -1), "Box", 7f, V(0, 0, 1) },
        { "unnormalised direction", V(0, 10, 0), V(0, -7, 0), "Box", 8f, V(0, 1, 0) },
        { "miss", V(0, 10, 0), V(0, 1, 0), null, 0, V(0, 0, 0) },
    };

    [Theory]
    [MemberData(nameof(Rays))]
    public void Raycast_ExactGeometry_NearestHit(string name, Vec3 origin, Vec3 dir, string? expected, float distance, Vec3 normal)
    {
        Scene();
        bool hit = Physics.Raycast(origin, dir, out var h, 100f);
        Assert.True(hit == (expected != null), name);
        if (expected == null) return;
        Assert.Equal(expected, h.collider!.gameObject.name);
        // Flat faces are held to 0.1 mm; the curved shapes get 2 mm.
        float tol = expected == "Box" ? 1e-4f : 2e-3f;
        Assert.InRange(h.distance, distance - tol, distance + tol);
        // Ties point to distance along the normalised direction. For the row with direction (0,
        // -7, 0) the distance must therefore be 8 metres, not 8 / 7 lengths of the given vector.
        Assert.True((h.point - (origin + dir.normalized * h.distance)).magnitude < 1e-3f, name);
        Assert.True((h.normal - normal).magnitude < 0.05f, $"{name}: normal {h.normal}");
    }

    [Fact]
    public void Raycast_NearAndInsideCapsules_SameAnswersAsTheSolversOwnTest()
    {
        // Rays that start well inside a capsule, or pass it by well clear, are decided without
        // the solver's test. Starts from deep inside to just outside, rays grazing the capsule,
        // and rays ending just short of it, upright and tilted, must give exactly its answers.
        var f = Scene();
        var t = new SceneObject("Tilted"); t.transform.position = new Vec3(-5, 1, 3); t.transform.rotation = Quat.Euler(35f, 20f, 50f);
        var tc = t.AddComponent<CapsuleCollider>(); tc.radius = 0.5f; tc.height = 2f;
        f.Steps(1);
        // Fetched once and captured by Same. The row of capsules added further down is looked up
        // through this same tree.
        var tree = PhysicsWorld.For(f.World).jworld.DynamicTree;
        // Drops a result when lambda is 0 and the normal has no length as well; a hit at distance
        // 0 with a real normal is kept.
        Jitter2.Collision.DynamicTree.RayCastFilterPost post = r => r.Lambda > 0f || r.Normal.LengthSquared() > 0f;
        int inside = 0, grazing = 0, short_ = 0;
        // Casts one ray both ways and requires the same hit or miss, the same collider and the
        // same distance. The collider is compared by object name, so capsules near one another
        // need different names.
        void Same(string where, Vec3 origin, Vec3 d, float length)
        {
            bool hit = Physics.Raycast(origin, d, out var h, length);
            // The direction is normalised so that lambda is in metres and can be compared with
            // h.distance. No layer filter is passed, while Physics.Raycast skips the ignore layer,
            // so rays added here should stay clear of the Hidden box.
            bool solver = tree.RayCast(PhysicsWorld.ToJ(origin), PhysicsWorld.ToJ(d.normalized), length, null, post, out var proxy, out _, out float lambda);
            Assert.True(hit == solver, $"{where}: hit {hit}, the solver's test {solver}");
            if (!hit) return;
            Assert.Equal(PhysicsWorld.OwnerOf(proxy)!.gameObject.name, h.collider!.gameObject.name);
            // Exact equality is intended: a tolerance would hide a ray whose distance came from a
            // different calculation.
            Assert.Equal(lambda, h.distance);
        }
        var dirs = new[] { V(0, -1, 0), V(0, 1, 0), V(1, 0, 0), V(-1, 0, 0), V(0, 0, 1), V(0.6f, -0.64f, 0.48f), V(-0.36f, 0.48f, -0.8f) };
        var sides = new[] { V(1, 0, 0), V(0, 0, 1), V(-0.6f, 0, 0.8f) };
        foreach (var (name, centre, rot) in new[] { ("Capsule", V(-5, 1, 0), Quat.identity), ("Tilted", V(-5, 1, 3), t.transform.rotation) })
        {
            // A point at `radial` from the axis segment, beside it or (past its ends) on a cap's sphere.
            Vec3 At(float radial, float axial, Vec3 side)
            {
                // Height 2 less two radii of 0.5 leaves an axis segment reaching 0.5 either way.
                // What axial has beyond that goes into over: -0.9 splits into ax = -0.5 and over =
                // -0.4.
                float ax = Math.Clamp(axial, -0.5f, 0.5f), over = axial - ax;
                // Pythagoras keeps the point at radial from the segment's end: radial 0.5 with
                // over -0.4 gives a sideways part of 0.3. Where radial is smaller than over, the
                // root is held at 0 and the point lies at the size of over instead, so radial 0.2
                // there is really 0.4 out, still inside.
                return centre + rot * (new Vec3(0, ax, 0) + side * MathF.Sqrt(MathF.Max(radial * radial - over * over, 0f)) + new Vec3(0, over, 0));
            }
            foreach (float axial in new[] { -0.9f, -0.55f, -0.5f, 0f, 0.3f, 0.5f, 0.52f })
                foreach (var side in sides)
                {
                    // The values crowd around 0.49 and around the surface at 0.5, where a shortcut
                    // and the full test are most likely to part.
                    foreach (float radial in new[] { 0f, 0.2f, 0.48f, 0.489f, 0.491f, 0.499f, 0.5f, 0.501f, 0.6f })
                    {
                        // Counts starting points, not rays: 4 radii × 7 axial places × 3 sides × 2
                        // capsules = 168, and each start sends out seven rays.
                        if (radial < 0.49f) inside++;
                        foreach (var d in dirs) Same($"{name} from radial {radial} axial {axial} side {side} towards {d}", At(radial, axial, side), d, 20f);
                    }
                    // Grazing: a ray 3 m long passing the capsule at `pass` from its axis segment.
                    var along = rot * Vec3.Cross(side, Vec3.up).normalized;
                    // The ray runs square to both the axis and side, and starts 1.5 m back, so it
                    // comes closest at its middle. A pass of 0.499 cuts 1 mm into the capsule and
                    // 0.501 or more would clear it.
                    foreach (float pass in new[] { 0.45f, 0.499f, 0.5f, 0.505f, 0.509f, 0.511f, 0.52f, 0.6f })
                    {
                        grazing++;
                        Same($"{name} passing at {pass} axial {axial} side {side}", At(pass, axial, side) - along * 1.5f, along, 3f);
                    }
                    // Ending short: from 1 m off the surface straight at it, lengths around that metre.
                    var outward = (At(1.5f, axial, side) - At(0.5f, axial, side)).normalized;
                    // Beside the segment the gap is exactly 1 m, so 0.995 stops 5 mm short and
                    // 1.005 goes 5 mm in. Past the ends the ray still runs square to the axis and
                    // the gap grows: at axial -0.9 it is 1.446 - 0.3 = 1.146 m, so all six lengths
                    // fall short.
                    foreach (float length in new[] { 0.98f, 0.99f, 0.995f, 1f, 1.005f, 1.02f })
                    {
                        short_++;
                        Same($"{name} {length} m towards axial {axial} side {side}", At(1.5f, axial, side), -outward, length);
                    }
                }
        }
        // Through a crowd: a row of capsules 0.8 m apart, rays along it and across it at many offsets.
        for (int i = 0; i < 5; i++)
        {
            // With radius 0.3 and 0.8 m between centres, neighbours are 0.2 m apart. Their own
            // names let Same notice a hit on the wrong one.
            var o = new SceneObject($"Row{i}"); o.transform.position = new Vec3(10 + i * 0.8f, 1, -3);
            var rc = o.AddComponent<CapsuleCollider>(); rc.radius = 0.3f; rc.height = 1.8f;
        }
        f.Steps(1);
        int crowd = 0;
        // Offsets run 5 cm past the radius on both sides, so the sweep goes from a miss through
        // grazing to a full hit and back. Heights 0.15 and 1.7 meet the lower and upper caps, and
        // 1 meets the straight side.
        for (float off = -0.35f; off <= 0.35f; off += 0.0125f)
            foreach (float y in new[] { 0.15f, 1f, 1.7f })
            {
                crowd += 3;
                Same($"along the row, {off:F4} off, height {y}", new Vec3(8, y, -3 + off), V(1, 0, 0), 6f);
                Same($"back along the row, {off:F4} off, height {y}", new Vec3(14, y, -3 + off), V(-1, 0.02f, 0), 6f);
                Same($"slanting through the row, {off:F4} off, height {y}", new Vec3(9, y, -4 + off), V(0.8f, 0, 0.6f), 6f);
            }
        // Guards against the lists being trimmed until the comparison proves little; if a list is
        // shortened, its count must still pass 100.
        Assert.True(inside > 100 && grazing > 100 && short_ > 100 && crowd > 100, "too few rays of a kind");
    }

    [Fact]
    public void Raycast_Masks_ExplicitMaskFindsIgnoredLayerAndExcludesOthers()
    {
        Scene();
        // An explicit mask replaces the default one. With the default mask the same ray passes
        // through Hidden and reports Box.
        Assert.True(Physics.Raycast(new Vec3(0, 1, 8), Vec3.back, out var h, 100f, 1 << Layers.IgnoreQueries));
        Assert.Equal("Hidden", h.collider!.name);
        // Layer 5 holds nothing in this scene, so the box straight below must be left out.
        Assert.False(Physics.Raycast(new Vec3(0, 10, 0), Vec3.down, 100f, 1 << 5));
        Assert.False(Physics.Raycast(new Vec3(0, 10, 0), Vec3.down, 7.9f), "the box top is 8 away");
    }

    [Fact]
    public void RaycastAll_ReportsEveryColliderNearestFirst()
    {
        Scene();
        var hits = Physics.RaycastAll(new Vec3(-10, 1, 0), Vec3.right, 30f);
        Assert.Equal(new[] { "Capsule", "Box", "Sphere" }, hits.Select(x => x.collider!.name).ToArray());
        Assert.Equal(4.5f, hits[0].distance, 2);
        Assert.Equal(9f, hits[1].distance, 3);
        Assert.Equal(14f, hits[2].distance, 2);

        var buffer = new RaycastHit[2];
        // Three colliders lie on the line but the buffer has room for two: the return value is the
        // number written, and the second entry is still the second nearest.
        Assert.Equal(2, Physics.RaycastNonAlloc(new Vec3(-10, 1, 0), Vec3.right, buffer, 30f));
        Assert.Equal("Box", buffer[1].collider!.name);
    }

    [Fact]
    public void Triggers_ReportedOnlyWhenTheSwitchIsOn()
    {
        var f = Scene();
        var t = PhysicsFixture.Box("Volume", new Vec3(0, 5, 0), new Vec3(2, 2, 2));
        t.isTrigger = true;
        // The switch is static, so it is set before each half instead of relying on its value at
        // the start.
        Physics.queriesHitTriggers = true;
        Assert.True(Physics.Raycast(new Vec3(0, 10, 0), Vec3.down, out var h));
        Assert.Equal("Volume", h.collider!.name);
        Assert.Contains(Physics.OverlapSphere(new Vec3(0, 5, 0), 0.5f), c => c.name == "Volume");
        Physics.queriesHitTriggers = false;
        Assert.True(Physics.Raycast(new Vec3(0, 10, 0), Vec3.down, out h));
        Assert.Equal("Box", h.collider!.name);
        Assert.Empty(Physics.OverlapSphere(new Vec3(0, 5, 0), 0.5f));
        // The sphere's bottom gets down to 10 - 0.2 - 5.5 = 4.3, well into the volume but short of
        // the box top at 2, so an empty result shows that the trigger was skipped.
        Assert.Empty(Physics.SphereCastAll(new Vec3(0, 10, 0), 0.2f, Vec3.down, 5.5f));
    }

    [Fact]
    public void SphereCastAll_DistanceToFirstTouchAndTouchPoint()
    {
        Scene();
        var hits = Physics.SphereCastAll(new Vec3(0.5f, 10, 0), 0.5f, Vec3.down, 20f);
        var box = Assert.Single(hits);
        Assert.Equal(7.5f, box.distance, 3);      // the sphere's bottom meets the top face at y = 2
        Assert.Equal(2f, box.point.y, 3);
        Assert.True(Vec3.Dot(box.normal, Vec3.up) > 0.99f);

        // Starting inside a collider: reported at distance 0.
        var inside = Physics.SphereCastAll(new Vec3(0, 1, 0), 0.2f, Vec3.right, 10f);
        Assert.Equal(new[] { "Box", "Sphere" }, inside.Select(x => x.collider!.name).ToArray());
        Assert.Equal(0f, inside[0].distance);
        // The sphere's near side is 4 m from the start, and the moving sphere touches it 0.2
        // earlier. Unlike a ray, which skips the collider it starts in, this cast also reports the
        // box.
        Assert.Equal(3.8f, inside[1].distance, 2);
    }

    [Theory]
    [InlineData(0, 2.4f, 0, 0.5f, true)]    // 0.1 above the top face, radius 0.5: touching
    [InlineData(0, 2.6f, 0, 0.5f, false)]   // 0.1 clear of it
    [InlineData(0, 1, 0, 0.1f, true)]       // wholly inside the box
    [InlineData(1.4f, 2.4f, 0, 0.5f, false)] // beyond the box's edge diagonally (corner gap 0.566 > 0.5)
    [InlineData(1.3f, 2.3f, 0, 0.5f, true)]  // corner gap 0.424 < 0.5
    public void OverlapSphere_AgainstBox(float x, float y, float z, float r, bool overlaps)
    {
        Scene();
        var found = Physics.OverlapSphere(new Vec3(x, y, z), r);
        Assert.Equal(overlaps, found.Any(c => c.name == "Box"));
        var buffer = new Collider[4];
        // Four slots are enough for the scene's four colliders, so the buffer cannot cut the count
        // short.
        Assert.Equal(found.Length, Physics.OverlapSphereNonAlloc(new Vec3(x, y, z), r, buffer));
    }

    [Fact]
    public void OverlapSphere_DefaultMaskSkipsIgnoreLayer_AllLayersFindsIt()
    {
        Scene();
        Assert.Empty(Physics.OverlapSphere(new Vec3(0, 1, 5), 0.5f));
        Assert.Single(Physics.OverlapSphere(new Vec3(0, 1, 5), 0.5f, Physics.AllLayers));
    }

    /// <summary>
    /// The casts start 8 m above the box. Straight down with a usable length of 10 they would hit
    /// it, so in the length rows it is the bad length that must empty the result.
    /// </summary>
    public static TheoryData<string, Vec3, float> BadCasts => new()
    {
        { "zero direction", Vec3.zero, 10f },
        { "NaN direction", new Vec3(float.NaN, -1, 0), 10f },
        { "negative length", Vec3.down, -1f },
        { "NaN length", Vec3.down, float.NaN },
        { "zero length", Vec3.down, 0f },
    };

    [Theory]
    [MemberData(nameof(BadCasts))]
    public void BadCast_NoHitNoThrow(string name, Vec3 dir, float length)
    {
        Scene();
        Assert.False(Physics.Raycast(new Vec3(0, 10, 0), dir, out _, length), name);
        Assert.Empty(Physics.RaycastAll(new Vec3(0, 10, 0), dir, length));
        Assert.Empty(Physics.SphereCastAll(new Vec3(0, 10, 0), 0.5f, dir, length));
    }

    [Fact]
    public void BadRadius_NoHit()
    {
        Scene();
        // The centre of the box is used because even a radius of 0.1 overlaps there. A cast of
        // radius 0 likewise returns nothing and does not fall back to a ray.
        Assert.Empty(Physics.OverlapSphere(new Vec3(0, 1, 0), -1f));
        Assert.Empty(Physics.OverlapSphere(new Vec3(0, 1, 0), float.NaN));
        Assert.Empty(Physics.SphereCastAll(new Vec3(0, 10, 0), 0f, Vec3.down, 20f));
    }

    [Fact]
    public void MeshCollider_RayHitsTrianglesFromTheFront()
    {
        // Uses a bare fixture without Scene, so the mesh is the one thing these rays can meet.
        new PhysicsFixture();
        var o = new SceneObject("Ground");
        var mesh = new Mesh
        {
            vertices = new[] { new Vec3(-10, 0, -10), new Vec3(-10, 0, 10), new Vec3(10, 0, 10), new Vec3(10, 0, -10) },
            normals = new[] { Vec3.up, Vec3.up, Vec3.up, Vec3.up },
            triangles = new[] { 0, 2, 1, 0, 3, 2 }, // one triangle wound each way: both face the normals
        };
        o.AddComponent<MeshCollider>().sharedMesh = mesh;
        // The square is split along the line z = x, and the two points lie on opposite sides of
        // it, so each triangle is hit once.
        foreach (var p in new[] { new Vec3(-5, 5, 2), new Vec3(5, 5, -2) })
        {
            Assert.True(Physics.Raycast(p, Vec3.down, out var h, 10f), $"at {p}");
            Assert.Equal(5f, h.distance, 3);
            Assert.True(h.normal.y > 0.99f);
        }
    }

    [Fact]
    public void Layers_NamesAndMasks()
    {
        Assert.Equal(2, Layers.NameToLayer("IgnoreQueries"));
        Assert.Equal("Default", Layers.LayerToName(0));
        Assert.Equal(-1, Layers.NameToLayer("NoSuchLayer"));
        // Together with the next line this fixes the default mask completely: bit 2 is clear and
        // all other bits are set.
        Assert.Equal(0, Physics.DefaultQueryLayers & (1 << 2));
        Assert.Equal(~0, Physics.DefaultQueryLayers | (1 << 2));
        Assert.Equal((1 << 0) | (1 << 2), Layers.GetMask("Default", "IgnoreQueries"));
    }
}
