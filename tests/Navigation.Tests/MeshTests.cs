/*
 * Checks the navigation mesh itself: where building leaves walkable surface, what nearest-point
 * and height queries find, and what paths and links come out. Most tests install a level through
 * Fixtures and question the static NavMesh, with no agents and no ticking. Distances follow from
 * the Fixtures settings, chiefly the 0.5 m radius that the mesh keeps from edges and walls and the
 * 0.1 m cell height behind the 0.11 tolerances. The mesh is shared static state, so each test
 * starts with a new World and sets up the level it needs.
 */
using CorridorDash.Platform;

namespace CorridorDash.Platform.Navigation.Tests;

public class MeshTests
{
    /// <summary>
    /// Runs before each test case. The new World becomes World.Current, which the surface test
    /// reads, and the test without a mesh relies on none being installed at this point.
    /// </summary>
    public MeshTests() { _ = new World(); }

    /// <summary>
    /// Drops the result of CalculatePath on purpose: callers read the path's status, which tells a
    /// partial path from a complete one.
    /// </summary>
    static NavPath Path(Vec3 a, Vec3 b)
    {
        var p = new NavPath();
        NavMesh.CalculatePath(a, b, p);
        return p;
    }

    /// <summary>
    /// The radius is taken off both jambs, so a 1.9 m doorway leaves a strip 0.9 m wide for the
    /// agent's centre, 1.6 m leaves 0.6 m, and 0.9 m leaves nothing.
    /// </summary>
    [Theory]
    // Doorway widths: wider than one agent passes (even when narrower than two), narrower than one does not.
    [InlineData(1.9f, true)]
    [InlineData(1.6f, true)]
    [InlineData(0.9f, false)]
    public void Doorway_passes_only_when_an_agent_fits(float width, bool passes)
    {
        Fixtures.Install(Fixtures.Doorway(width));
        // Both ends lie at z = 3, off the doorway's axis, so a path that passes has to bend in to
        // the gap and out again.
        var p = Path(new Vec3(-8, 0, 3), new Vec3(8, 0, 3));
        Assert.Equal(passes ? NavPathStatus.Complete : NavPathStatus.Partial, p.status);
        if (passes)
        {
            // Corners go through the gap, and every corner keeps the radius from the door jambs.
            bool throughGap = false;
            // Corners within 1.25 m of the wall's middle in x count as being at the door. For a
            // width of 1.9 their z must lie within 0.5 of the centre: half the width less 0.45,
            // which is the radius with 0.05 slack.
            foreach (var c in p.Corners) if (MathF.Abs(c.x) < 0.5f + 0.25f + 0.5f) { throughGap = true; Assert.InRange(c.z, -width / 2 + 0.45f, width / 2 - 0.45f); }
            Assert.True(throughGap);
            Assert.InRange(p.Length, 16.5f, 18.5f);
            Assert.Equal(new Vec3(8, 0, 3), p.end);
        }
        else Assert.True(p.end.x < 0, $"partial path should stop on the near side, ended at {p.end}");
    }

    [Fact]
    public void Path_around_a_pillar_is_string_pulled()
    {
        Fixtures.Install(new() { Fixtures.Floor(0, 0, 20, 20), Fixtures.Block(0, 0, 1, 1, 3f) });
        var p = Path(new Vec3(-5, 0, 0.2f), new Vec3(5, 0, 0.2f));
        Assert.Equal(NavPathStatus.Complete, p.status);
        // A handful of corners (no zig-zag through every cell), all clear of the pillar.
        Assert.InRange(p.CornerCount, 2, 4);
        foreach (var c in p.Corners)
            Assert.False(MathF.Abs(c.x) < 0.95f && MathF.Abs(c.z) < 0.95f, $"corner {c} cuts into the pillar");
        // The shortest way round turns near (-1, 1) and (1, 1): two legs of about 4.08 m and one
        // of 2 m, about 10.16 m. The lower bound rules out the straight 10 m through the pillar,
        // the upper one a wandering path.
        Assert.InRange(p.Length, 10.05f, 10.8f);
        // Every leg stays out of the pillar.
        Vec3 prev = p.start;
        foreach (var c in p.Corners)
        {
            // Clear corners do not prove a clear leg between them, so points are tested every
            // fiftieth of each leg.
            for (float t = 0; t <= 1; t += 0.02f)
            {
                var q = Vec3.Lerp(prev, c, t);
                Assert.False(MathF.Abs(q.x) < 0.9f && MathF.Abs(q.z) < 0.9f, $"leg {prev}->{c} cuts into the pillar at {q}");
            }
            prev = c;
        }
    }

    /// <summary>
    /// The corner list leaves out the start, so an unobstructed path has one corner, its end,
    /// however many polygons it crosses.
    /// </summary>
    [Fact]
    public void Straight_line_on_open_ground_has_only_the_end_corner()
    {
        Fixtures.Install(new() { Fixtures.Floor(0, 0, 40, 40) });
        var p = Path(new Vec3(-15, 0, -12), new Vec3(14, 0, 13));
        Assert.True(p.CornerCount == 1, string.Join(" ", p.Corners.ToArray()) + " polys " + p.PolygonCount);
        Assert.Equal(NavCornerKind.End, p.GetCornerKind(0));
    }

    [Fact]
    public void Two_floors_over_one_another_join_by_the_stairs()
    {
        Fixtures.Install(Fixtures.TwoFloors());
        // Under the upper floor the ground is still walkable, and both heights are found.
        Assert.True(NavMesh.SampleHeight(new Vec3(6, 0.5f, 0), out float low));
        Assert.True(NavMesh.SampleHeight(new Vec3(6, 3.5f, 0), out float high));
        Assert.Equal(0f, low, 0.11f);
        Assert.Equal(3f, high, 0.11f);
        // From y = 2.2 the upper floor is 0.8 m away and the ground 2.2 m, so an extent of 1
        // reaches only the upper one.
        Assert.True(NavMesh.FindNearest(new Vec3(6, 2.2f, 0), 1f, out var under));
        Assert.Equal(3f, under.position.y, 0.11f);

        var p = Path(new Vec3(-6, 0, 0), new Vec3(6, 3, 0));
        Assert.Equal(NavPathStatus.Complete, p.status);
        // The way up is the stairs: the path goes through their strip and climbs on the way.
        bool onStairs = false;
        // The height limits leave out corners at either floor's level, so only one part way up the
        // stairs' strip counts.
        foreach (var c in p.Corners) if (c.z < -6.4f && c.y > 0.1f && c.y < 2.9f) onStairs = true;
        Assert.True(onStairs, "the path should pass the stairs");
        Assert.Equal(3f, p.end.y, 0.11f);
        // The ends are only 12 m apart on the ground plane; going round by the stairs at z near -8
        // takes about 23 m.
        Assert.True(p.Length > 20f);
    }

    public static TheoryData<bool, bool, Vec3, Vec3, NavPathStatus> RoofCases => new()
    {
        // (has link, both ways, from, to, status)
        { false, false, Fixtures.BelowEdge, Fixtures.RoofPoint, NavPathStatus.Partial },
        { true, false, Fixtures.RoofPoint, new Vec3(8, 0, 8), NavPathStatus.Complete },  // drop down
        { true, false, new Vec3(8, 0, 8), Fixtures.RoofPoint, NavPathStatus.Partial },   // one way only
        { true, true, new Vec3(8, 0, 8), Fixtures.RoofPoint, NavPathStatus.Complete },
    };

    [Theory]
    [MemberData(nameof(RoofCases))]
    public void Roof_is_reachable_only_through_its_link(bool withLink, bool bothWays, Vec3 from, Vec3 to, NavPathStatus expected)
    {
        var links = withLink ? new[] { new OffMeshLinkData(Fixtures.RoofEdge, Fixtures.BelowEdge, bothWays) } : null;
        var mesh = Fixtures.Install(Fixtures.Building(), links);
        Assert.Equal(withLink ? 1 : 0, mesh.LinkCount);
        var p = Path(from, to);
        Assert.Equal(expected, p.status);
        if (withLink && expected == NavPathStatus.Complete)
        {
            int k = -1;
            // A link shows up in the path as two neighbouring corners, LinkStart and then LinkEnd.
            // k stays -1 if there is no start, which fails below.
            for (int i = 0; i < p.CornerCount; i++) if (p.GetCornerKind(i) == NavCornerKind.LinkStart) k = i;
            Assert.True(k >= 0);
            Assert.Equal(NavCornerKind.LinkEnd, p.GetCornerKind(k + 1));
        }
    }

    [Fact]
    public void Separate_regions_stay_separate()
    {
        Fixtures.Install(new() { Fixtures.Floor(-10, 0, 8, 8), Fixtures.Floor(10, 0, 8, 8) });
        var p = Path(new Vec3(-10, 0, 0), new Vec3(10, 0, 0));
        Assert.Equal(NavPathStatus.Partial, p.status);
        // The near floor ends at x = -6 and its mesh at about -6.5. A path stopping where it
        // began, at -10, would fail the lower bound.
        Assert.True(p.end.x < -6f + 0.01f && p.end.x > -8f, $"ends at the near region's edge, got {p.end}");
    }

    [Theory]
    [InlineData(0f, 0.3f, 0f, 1f, true, 0f)]       // just above the floor
    [InlineData(9.9f, 0f, 0f, 1f, true, 0f)]       // in the eroded border: moved inside
    [InlineData(0f, 5f, 0f, 1f, false, 0f)]        // too high for the extent
    [InlineData(30f, 0f, 0f, 3f, false, 0f)]       // far outside the level
    [InlineData(float.NaN, 0f, 0f, 3f, false, 0f)] // bad input
    public void Nearest_point_reports_not_found_apart_from_a_point(float x, float y, float z, float extent, bool found, float expectY)
    {
        Fixtures.Install(new() { Fixtures.Floor(0, 0, 20, 20) });
        bool ok = NavMesh.FindNearest(new Vec3(x, y, z), extent, out var hit);
        Assert.Equal(found, ok);
        // The return value and the flag inside the result must agree, also when nothing is found.
        Assert.Equal(found, hit.hit);
        if (found)
        {
            Assert.Equal(expectY, hit.position.y, 0.11f);
            // The floor reaches 10 and the mesh stops a radius short, so the row asking at x = 9.9
            // must be moved to 9.5 or less.
            Assert.InRange(hit.position.x, -9.5f, 9.5f);
        }
    }

    [Fact]
    public void Walkable_slope_and_free_height_decide_where_the_mesh_goes()
    {
        // A 30 degree ramp is walkable, a 60 degree one is not; a 1.5 m high gap under a table is not.
        Vec3[] Ramp(float angle, float x0)
        {
            // Height gained over the ramp's 4 m run: about 2.31 at 30 degrees and 6.93 at 60. The
            // probes below sit at half the run, near 1.15 and 3.5, so each is on its ramp's
            // surface; the slope limit is 45 degrees.
            float h = 4f * MathF.Tan(angle * Maths.Deg2Rad);
            return new[] { new Vec3(x0, 0, -2), new Vec3(x0 + 4, h, -2), new Vec3(x0 + 4, h, 2), new Vec3(x0, 0, 2) };
        }
        // Two triangles that share the quad's diagonal from corner 0 to corner 2.
        int[] quad = { 0, 1, 2, 0, 2, 3 };
        Fixtures.Install(new()
        {
            NavMeshBuildSource.Triangles(Ramp(30, 0), quad),
            NavMeshBuildSource.Triangles(Ramp(60, 10), quad),
            Fixtures.Floor(-10, 0, 6, 6),
            Fixtures.Block(-10, 0, 6, 6, 0.2f, 1.5f),
        });
        Assert.True(NavMesh.FindNearest(new Vec3(2, 1.15f, 0), 0.3f, out _));
        Assert.False(NavMesh.FindNearest(new Vec3(12, 3.5f, 0), 0.5f, out _));
        // The slab starts 1.5 m above the floor, less than the agent height of 2, and covers the
        // whole floor. Its top at 1.7 is beyond the 0.5 extent, so it cannot answer for the
        // ground.
        Assert.False(NavMesh.FindNearest(new Vec3(-10, 0, 0), 0.5f, out _));
        Assert.True(NavMesh.FindNearest(new Vec3(-10, 1.7f, 0), 0.5f, out _)); // the table top itself
    }

    [Fact]
    public void Bad_geometry_and_links_build_with_warnings_and_no_exception()
    {
        using var log = Log.Capture();
        var mesh = Fixtures.Install(new()
        {
            Fixtures.Floor(0, 0, 10, 10),
            Fixtures.Floor(1, 1, 10, 10),                                     // overlapping box
            NavMeshBuildSource.Box(new Vec3(float.NaN, 0, 0), Vec3.one),     // non-finite
            NavMeshBuildSource.Box(new Vec3(0, 0, 0), new Vec3(0, 1, 0)),    // flat, no footprint
            NavMeshBuildSource.Triangles(new[] { new Vec3(0, 1, 0), new Vec3(1, 1, 0), new Vec3(2, 1, 0) }, new[] { 0, 1, 2 }), // zero area
            NavMeshBuildSource.Triangles(new[] { Vec3.zero }, new[] { 0, 1, 2 }), // bad indices
        }, new[] { new OffMeshLinkData(new Vec3(0, 0, 0), new Vec3(50, 0, 0), true, "far") });
        Assert.True(mesh.PolygonCount > 0);
        // The link's far end is at x = 50, away from both floors, so the link is left out and
        // reported by name.
        Assert.Equal(0, mesh.LinkCount);
        Assert.Contains(log.Lines, l => l.Contains("'far'") && l.Contains("off the mesh"));
        Assert.Contains(log.Lines, l => l.Contains("non-finite"));
        // The union of the two floors is walkable, the border kept the radius.
        Assert.True(NavMesh.FindNearest(new Vec3(5.5f, 0, 5.5f), 0.2f, out _));
        // This point is outside both boxes: the first ends at x = 5 and the second begins at z =
        // -4. The walkable area is the union of the two, not the rectangle around them.
        Assert.False(NavMesh.FindNearest(new Vec3(5.5f, 0, -4.9f), 0.2f, out _));
    }

    [Fact]
    public void Queries_without_a_mesh_fail_softly()
    {
        var p = new NavPath();
        Assert.False(NavMesh.FindNearest(Vec3.zero, 5f, out _));
        Assert.False(NavMesh.CalculatePath(Vec3.zero, Vec3.one, p));
        Assert.Equal(NavPathStatus.Invalid, p.status);
        Assert.False(NavMesh.SampleHeight(Vec3.zero, out _));
        // Building from no sources still gives a mesh object, only with no polygons, and path
        // queries on it fail just as they do with no mesh.
        var empty = NavMesh.BuildAndInstall(new NavMeshBuildSettings(), Array.Empty<NavMeshBuildSource>());
        Assert.Equal(0, empty.PolygonCount);
        Assert.False(NavMesh.CalculatePath(Vec3.zero, Vec3.one, p));
    }

    [Fact]
    public void Surface_builds_from_static_cubes_of_its_scene()
    {
        var w = World.Current;
        w.Scenes.Register("field", b =>
        {
            // A cube scaled to 1 m high and centred at y = -0.5 has its top at y = 0, the height
            // probed below.
            var ground = b.Create("ground", null, new Vec3(0, -0.5f, 0));
            ground.transform.localScale = new Vec3(20, 1, 20);
            ground.AddComponent<MeshRenderer>().mesh = Mesh.Primitive(PrimitiveShape.Cube);
            ground.GetComponent<MeshRenderer>()!.isStatic = true;
            var crate = b.Create("crate", null, new Vec3(0, 1, 0));    // not static: no hole
            crate.transform.localScale = new Vec3(4, 2, 4);
            crate.AddComponent<MeshRenderer>().mesh = Mesh.Primitive(PrimitiveShape.Cube);
            var wall = b.Create("wall", null, new Vec3(5, 1.5f, 0));   // static: a hole
            wall.transform.localScale = new Vec3(2, 3, 2);
            var r = wall.AddComponent<MeshRenderer>(); r.mesh = Mesh.Primitive(PrimitiveShape.Cube); r.isStatic = true;
            var trunk = b.Create("trunk", null, new Vec3(-5, 1.4f, 0));  // static cylinder: a post
            trunk.transform.localScale = new Vec3(0.5f, 2.8f, 0.5f);
            var tr = trunk.AddComponent<MeshRenderer>(); tr.mesh = Mesh.Primitive(PrimitiveShape.Cylinder); tr.isStatic = true;
            b.Create("nav").AddComponent<NavMeshSurface>();
        });
        // The surface builds its mesh while the scene loads, so the mesh is expected right away
        // without a tick.
        w.Scenes.LoadSceneNow("field");
        Assert.NotNull(NavMesh.Current);
        // This point is under the crate, so finding it shows that a renderer not marked static was
        // left out of the build.
        Assert.True(NavMesh.FindNearest(new Vec3(0, 0, 0), 0.2f, out _));
        Assert.False(NavMesh.FindNearest(new Vec3(5, 0, 0), 0.2f, out _));
        Assert.False(NavMesh.FindNearest(new Vec3(-5, 0, 0), 0.2f, out _));
        // 1.1 m beside the trunk is walkable again, so the post cuts only a small hole.
        Assert.True(NavMesh.FindNearest(new Vec3(-5, 0, 1.1f), 0.1f, out _));
        // Unloading the level takes its mesh away.
        w.Scenes.Register("empty", _ => { });
        w.Scenes.LoadSceneNow("empty");
        Assert.Null(NavMesh.Current);
    }
}

public class RotatedGeometryTests
{
    [Fact]
    public void Rotated_box_blocks_its_own_footprint_only()
    {
        // This class has no constructor like that of MeshTests, so the test makes its own World
        // before installing a mesh.
        _ = new World();
        // A 4 m x 1 m wall turned 45 degrees about the vertical.
        Fixtures.Install(new() { Fixtures.Floor(0, 0, 20, 20), NavMeshBuildSource.Box(new Vec3(0, 1.5f, 0), Quat.Euler(0, 45, 0), new Vec3(4, 3, 1)) });
        Vec3 along = Quat.Euler(0, 45, 0) * Vec3.right;
        Vec3 across = Quat.Euler(0, 45, 0) * Vec3.forward;
        Assert.False(NavMesh.FindNearest(along * 1.5f, 0.1f, out _));
        // The wall is blocked to about 1 m across: half its thickness plus the radius. The point
        // at 1.8 m is therefore free, yet it lies inside the upright box around the turned wall,
        // which reaches about 1.77 m on x and z while the point is at about 1.27. Using that box
        // would fail here.
        Assert.True(NavMesh.FindNearest(across * 1.8f, 0.1f, out _));
        var p = new NavPath();
        Assert.True(NavMesh.CalculatePath(-across * 3f, across * 3f, p));
        Assert.Equal(NavPathStatus.Complete, p.status);
        // The ends are 6 m apart in a straight line through the wall, so a longer path shows that
        // it went round.
        Assert.True(p.Length > 6.5f, $"path of {p.Length:F2} m should go round the wall");
    }
}
