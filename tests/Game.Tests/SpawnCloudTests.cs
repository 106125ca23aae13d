using CorridorDash.Game.Field;
using CorridorDash.Platform;

namespace CorridorDash.Game.Tests;

/// <summary>
/// The spawn cloud on small fields: which grid points become waypoints, in which order, and what
/// each query draws from them.
/// </summary>
public class SpawnCloudTests
{
    const float FloorTop = FieldFixture.FloorTop;

    static World Floor(float floorTop = FloorTop, params (Vec3 centre, Vec3 size)[] blocks) => FieldFixture.Floor(floorTop, blocks);

    static SpawnCloud Cloud(World w, Vec3 at, float scaleX, float scaleZ, int step = 1, bool show = false) =>
        FieldFixture.Cloud(w, at, scaleX, scaleZ, step, show);

    // ---------------------------------------------------------------- the grid

    public static TheoryData<string, float, float, int, float, int[], int> Grids => new()
    {
        // name, scale x, scale z, spacing, cloud height, x offsets of a row, rows
        { "5 wide at spacing 2: offsets -2 and 0, never +2", 5f, 5f, 2, 10f, new[] { -2, 0 }, 2 },
        { "4 square at spacing 1", 4f, 4f, 1, 10f, new[] { -2, -1, 0, 1 }, 4 },
        { "width below 2: nothing probed", 1.9f, 10f, 1, 10f, Array.Empty<int>(), 0 },
        { "negative width: nothing probed", -5f, 10f, 1, 10f, Array.Empty<int>(), 0 },
        { "cloud at height 0: every ray has no length", 4f, 4f, 1, 0f, Array.Empty<int>(), 0 },
        { "cloud below the floor", 4f, 4f, 1, -3f, Array.Empty<int>(), 0 },
        { "spacing 0 counts as 1", 3f, 2f, 0, 10f, new[] { -1, 0 }, 2 },
        { "negative spacing counts as 1", 3f, 2f, -4, 10f, new[] { -1, 0 }, 2 },
    };

    [Theory, MemberData(nameof(Grids))]
    public void Grid_FollowsScaleAndSpacing_InRowOrder(string name, float scaleX, float scaleZ, int step, float height, int[] xs, int rows)
    {
        using var log = Log.Capture();
        var w = Floor();
        var cloud = Cloud(w, new Vec3(0.5f, height, 0.5f), scaleX, scaleZ, step);
        int expected = xs.Length * rows;
        Assert.True(log.Contains("Waypoint Count:" + expected), $"{name}: {string.Join(" | ", log.Lines.Where(l => l.StartsWith("Waypoint")))}");
        Assert.Equal(expected, cloud.Waypoints.Count);
        Assert.Equal(step < 1, log.Any(l => l.Contains("sizeStepWide")));
        // Rows of increasing z, each row in increasing x, every point on the floor below its grid point.
        int halfZ = (int)scaleZ / 2;
        Assert.True(xs.Length == 0 || cloud.Waypoints.All(p => p.z < 0.5f + halfZ), name);
        for (int i = 0; i < expected; i++)
        {
            var p = cloud.Waypoints[i];
            int row = i / Math.Max(xs.Length, 1), col = i % Math.Max(xs.Length, 1);
            Assert.Equal(0.5f + xs[col], p.x, 3);
            Assert.Equal(0.5f - halfZ + row * Math.Max(step, 1), p.z, 3);
            Assert.Equal(FloorTop, p.y, 1);
        }
    }

    [Theory]
    [InlineData(101.7f, 50)]
    [InlineData(3.0f, 1)]
    [InlineData(1.0f, 0)]
    [InlineData(-5.0f, -2)]
    [InlineData(float.NaN, 0)]
    [InlineData(float.PositiveInfinity, 500_000_000)]
    public void HalfExtent_TruncatesThenHalvesTowardZero(float scale, int half) =>
        Assert.Equal(half, SpawnCloud.HalfExtent(scale));

    [Fact]
    public void GroundAtTheWorldOrigin_IsTakenAsNoPosition()
    {
        var w = Floor(floorTop: 0f);
        var cloud = Cloud(w, new Vec3(0, 10, 0), 4f, 4f);
        Assert.Equal(15, cloud.Waypoints.Count);
        Assert.DoesNotContain(cloud.Waypoints, p => p == Vec3.zero);
    }

    [Fact]
    public void Probes_LandWhereAnAgentWouldStand_AndDropRoofsWithoutMeshBeside()
    {
        // A pillar too narrow and too tall to stand on or beside (its top is 3 m above the floor),
        // a low post whose top is within an agent's reach of the floor mesh round it, and a wide
        // platform that has mesh of its own.
        var pillar = (new Vec3(4f, 1.6f, 0f), new Vec3(0.6f, 3f, 0.6f));
        var post = (new Vec3(-4f, 0.7f, 0f), new Vec3(0.3f, 1.2f, 0.3f));
        var platform = (new Vec3(0f, 1.1f, 0f), new Vec3(3f, 2f, 3f));
        var w = Floor(FloorTop, pillar, post, platform);
        var cloud = Cloud(w, new Vec3(0, 10, 0), 12f, 2f);
        var points = cloud.Waypoints;

        Assert.DoesNotContain(points, p => MathF.Abs(p.x - 4f) < 1f && MathF.Abs(p.z) < 0.5f && p.y > 1f);
        Assert.DoesNotContain(points, p => p.x == 4f && p.z == 0f);
        // The probe onto the post's top lands on the floor beside it, at the floor's height.
        var besidePost = Assert.Single(points, p => Sq(p.x + 4f) + Sq(p.z) is > 0.1f and < 1f);
        Assert.Equal(FloorTop, besidePost.y, 1);
        Assert.Contains(points, p => p.x == 0f && p.z == 0f && MathF.Abs(p.y - 2.1f) < 0.15f);

        // The same probes made the costly way, with an agent that places itself on the mesh:
        // every kept point is where the agent stands, every dropped one is off the mesh or too far.
        int kept = 0;
        for (int dz = -1; dz < 1; dz++)
            for (int dx = -6; dx < 6; dx++)
            {
                Assert.True(Physics.Raycast(new Vec3(dx, 10, dz), Vec3.down, out var hit, 15f));
                var probe = new SceneObject(w, "Probe");
                probe.transform.position = hit.point;
                var agent = probe.AddComponent<NavAgent>();
                var at = probe.transform.position;
                bool keep = agent.isOnNavMesh && Sq(hit.point.x - at.x) + Sq(hit.point.z - at.z) < 1f;
                if (keep) Assert.Equal(at, points[kept++]);
                SceneObject.Destroy(probe);
            }
        Assert.Equal(points.Count, kept);
    }

    static float Sq(float v) => v * v;

    [Fact]
    public void ShowWaypoint_LeavesADrawnMarkerOnEveryWaypoint_ThatNothingCollidesWith()
    {
        var w = Floor();
        var cloud = Cloud(w, new Vec3(0, 10, 0), 6f, 6f, step: 2, show: true);
        var markers = new List<SceneObject>();
        w.ForEachActive(o => { if (o.name == "Waypoint") markers.Add(o); });
        Assert.Equal(cloud.Waypoints.Count, markers.Count);
        Assert.All(markers, m =>
        {
            Assert.Contains(m.transform.position, cloud.Waypoints);
            Assert.Null(m.transform.parent);
            Assert.Empty(m.GetComponentsInChildren<Collider>());
            Assert.NotEmpty(m.GetComponentsInChildren<MeshRenderer>());
        });
    }

    // ---------------------------------------------------------------- the queries

    /// <summary>Seeds the shared generator, runs the query, and reseeds so the test can redo the draw.</summary>
    static Vec3 Seeded(int seed, Func<Vec3> query)
    {
        GameRandom.SetSeed(seed);
        var p = query();
        GameRandom.SetSeed(seed);
        return p;
    }

    public static TheoryData<string, float, bool> NearThresholds => new()
    {
        // name, threshold, expect the no-target line
        { "3 m: a handful", 3f, false },
        { "7.5 m: most of the floor", 7.5f, false },
        { "beyond the field: all", 100f, false },
        { "0: never a candidate", 0f, true },
        { "negative: squared like any other", -3f, false },
        { "not a number: never a candidate", float.NaN, true },
    };

    [Theory, MemberData(nameof(NearThresholds))]
    public void AroundObject_DrawsAmongTheCloserWaypoints_InListOrder(string name, float threshold, bool none)
    {
        var w = Floor();
        var cloud = Cloud(w, new Vec3(0, 10, 0), 20f, 20f, step: 2);
        var target = new SceneObject(w, "Target");
        target.transform.position = new Vec3(3.3f, 1.2f, -2.6f);
        var near = cloud.Waypoints.Where(p => (p - target.transform.position).sqrMagnitude < threshold * threshold).ToList();

        for (int seed = 1; seed <= 5; seed++)
        {
            using var log = Log.Capture();
            var got = Seeded(seed, () => cloud.GetNewGroundPositionAroundObject(target, threshold));
            var from = none ? cloud.Waypoints.ToList() : near;
            Assert.Equal(from[GameRandom.Range(0, from.Count)], got);
            Assert.Equal(none ? 1 : 0, log.Count("SpawnClowd:No target around object"));
        }
        Assert.True(none == (near.Count == 0), $"{name}: {near.Count} near");
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void AwayFromPlayer_KeepsOutOfReachAndOutOfCrowdedSpots_SeenLive(bool levelRemembered)
    {
        // A crate that crowds the clearance sphere of the waypoints round it; with the level's
        // layer given, the cloud remembers what the floor and the crate crowd and asks live only
        // about the rest, which must come out the same.
        var w = Floor(FloorTop, (new Vec3(-6f, 3f, -6f), new Vec3(2f, 2f, 2f)));
        const int level = 9;
        if (levelRemembered) w.ForEachActive(o => { if (o.name is "Floor" or "Block") o.layer = level; });
        var o = new SceneObject(w, "SpawnCloud");
        o.transform.position = new Vec3(0, 10, 0);
        o.transform.localScale = new Vec3(20f, 1f, 20f);
        var cloud = o.AddComponent<SpawnCloud>();
        cloud.sizeStepWide = 2;
        if (levelRemembered) cloud.levelLayers = 1 << level;
        w.Tick(Fixture.Frame);
        var player = new SceneObject(w, "Player") { tag = "Player" };
        player.transform.position = new Vec3(2f, FloorTop, 1f);

        // Placed after the waypoints were laid: a ball with a body (a hunter, say) and a static box
        // (an item that came to rest). Both must count.
        var ball = new SceneObject(w, "Ball");
        ball.transform.position = new Vec3(6f, 4f, 6f);
        ball.AddComponent<SphereCollider>().radius = 0.5f;
        ball.AddComponent<RigidBody>().useGravity = false;
        var rested = new SceneObject(w, "Rested");
        rested.transform.position = new Vec3(-6f, 3f, 6f);
        rested.AddComponent<BoxCollider>();
        w.Tick(Fixture.Frame);

        bool Crowded(Vec3 p) => Physics.OverlapSphere(p + new Vec3(0, 5, 0), 4f).Length > 0;
        List<Vec3> SameAsTheWrittenScan(float threshold)
        {
            var expected = cloud.Waypoints.Where(p => Vec3.Distance(p, player.transform.position) > threshold && !Crowded(p)).ToList();
            for (int seed = 1; seed <= 5; seed++)
            {
                var got = Seeded(seed, () => cloud.GetNewGroundPositionAwayFromPlayer(threshold));
                Assert.Equal(expected[GameRandom.Range(0, expected.Count)], got);
            }
            return expected;
        }
        var first = SameAsTheWrittenScan(5f);
        Assert.True(first.Count > 0 && first.Count < cloud.Waypoints.Count / 2, $"{first.Count} of {cloud.Waypoints.Count}");
        Assert.DoesNotContain(first, p => Vec3.Distance(p, new Vec3(6, 0, 6)) < 4f || Vec3.Distance(p, new Vec3(-6, 0, 6)) < 4f);
        // A threshold that falls on waypoints' own distances (2 m grid, player on a waypoint's column).
        SameAsTheWrittenScan(Vec3.Distance(cloud.Waypoints[cloud.Waypoints.Count / 2], player.transform.position));

        // Between queries the ball moves and another item comes to rest: both are seen where they are now.
        ball.transform.position = new Vec3(6f, 4f, -6f);
        var second = new SceneObject(w, "Rested");
        second.transform.position = new Vec3(0f, 3f, 8f);
        second.AddComponent<BoxCollider>();
        Assert.NotEqual(first, SameAsTheWrittenScan(5f));

        // Nothing far enough is clear: the line, then any waypoint, near the player or not.
        using (var log = Log.Capture())
        {
            var got = Seeded(9, () => cloud.GetNewGroundPositionAwayFromPlayer(100f));
            Assert.Equal(cloud.Waypoints[GameRandom.Range(0, cloud.Waypoints.Count)], got);
            Assert.Equal(1, log.Count("SpawnClowd:No target away from player"));
        }

        // Without a player only the clearance counts.
        SceneObject.Destroy(player);
        w.Tick(Fixture.Frame);
        var clear = cloud.Waypoints.Where(p => !Crowded(p)).ToList();
        var anywhere = Seeded(3, () => cloud.GetNewGroundPositionAwayFromPlayer(5f));
        Assert.Equal(clear[GameRandom.Range(0, clear.Count)], anywhere);
    }

    [Fact]
    public void RandomWaypoint_AndCloudPosition_FollowTheirDraws()
    {
        var w = Floor();
        var cloud = Cloud(w, new Vec3(1f, 30f, -2f), 20f, 10f, step: 2);
        var any = Seeded(4, cloud.GetNewGroundPosition);
        Assert.Equal(cloud.Waypoints[GameRandom.Range(0, cloud.Waypoints.Count)], any);

        // u before v; the height is the box's whatever lies below.
        var p = Seeded(11, cloud.GetNewCloudPosition);
        float u = GameRandom.Range(-1f, 1f), v = GameRandom.Range(-1f, 1f);
        Assert.Equal(new Vec3(1f + u * 10f, 30f, -2f + v * 5f), p);
        for (int i = 0; i < 200; i++)
        {
            var q = cloud.GetNewCloudPosition();
            Assert.Equal(30f, q.y);
            Assert.InRange(q.x, -9f, 11f);
            Assert.InRange(q.z, -7f, 3f);
        }
    }

    [Fact]
    public void EmptyCloud_AnswersEveryGroundQueryWithNoPosition_AndALine()
    {
        using var log = Log.Capture();
        var w = Floor();
        var cloud = Cloud(w, new Vec3(0, 10, 0), 1f, 1f);
        var player = new SceneObject(w, "Player") { tag = "Player" };
        Assert.True(log.Contains("Waypoint Count:0"));
        Assert.Equal(Vec3.zero, cloud.GetNewGroundPosition());
        Assert.Equal(Vec3.zero, cloud.GetNewGroundPositionAroundObject(player, 40f));
        Assert.Equal(Vec3.zero, cloud.GetNewGroundPositionAwayFromPlayer(20f));
        Assert.Equal(3, log.Count("SpawnCloud: no waypoints; no position"));
        Assert.Equal(10f, cloud.GetNewCloudPosition().y);
    }

    // ---------------------------------------------------------------- probes baked ahead of time

    /// <summary>
    /// A 12 m field on the level layer: a floor the mesh is built from and a post that only
    /// collides (the mesh does not know it), at <paramref name="postX"/>; a cloud over it all.
    /// </summary>
    static SpawnCloud SmallLevel(SceneBuilder b, float postX)
    {
        var w = b.World;
        FieldFixture.Block(w, "Floor", new Vec3(0, FloorTop - 0.5f, 0), new Vec3(12, 1, 12)).layer = Content.SchoolGrounds.LevelLayer;
        var post = new SceneObject(w, "Post") { layer = Content.SchoolGrounds.LevelLayer };
        post.transform.position = new Vec3(postX, 2f, 0f);
        post.transform.localScale = new Vec3(1f, 4f, 1f);
        post.AddComponent<BoxCollider>();
        new SceneObject(w, "NavMesh").AddComponent<NavMeshSurface>();
        var o = new SceneObject(w, "SpawnCloud");
        o.transform.position = new Vec3(0.5f, 10f, 0.5f);
        o.transform.localScale = new Vec3(12f, 1f, 12f);
        var cloud = o.AddComponent<SpawnCloud>();
        cloud.levelLayers = 1 << Content.SchoolGrounds.LevelLayer;
        return cloud;
    }

    /// <summary>Loads the level, puts a 3 m crate (not level geometry) at x 2..4 when asked, and runs the cloud's start.</summary>
    static SpawnCloud Started(float postX, bool crate)
    {
        var w = new World();
        SpawnCloud? cloud = null;
        w.Scenes.Register("Level", b => cloud = SmallLevel(b, postX));
        w.Scenes.LoadSceneNow("Level");
        if (crate)
        {
            var c = new SceneObject(w, "Crate");
            c.transform.position = new Vec3(3f, FloorTop + 1.5f, 0f);
            c.transform.localScale = new Vec3(2f, 3f, 2f);
            c.AddComponent<BoxCollider>();
        }
        w.Tick(Fixture.Frame);
        return cloud!;
    }

    public static TheoryData<string, float, bool, bool> Bakes => new()
    {
        // name, post's x at the match, a crate on the field, bake taken
        { "the level alone: every probe baked", -3f, false, true },
        { "a crate under some grid points: those probed again", -3f, true, true },
        { "a level collider moved since the bake: every probe made at start", 4f, false, false },
    };

    /// <summary>
    /// Probes baked on a background thread in a world holding only the level are taken by a cloud
    /// of the same level, and its waypoints, their order and the level's crowding are exactly what
    /// probing everything at its start gives, whatever else stands on the field.
    /// </summary>
    [Theory, MemberData(nameof(Bakes))]
    public void BakedProbes_AreTakenOnlyForTheSameLevel_AndEqualProbingAtStart(string name, float postX, bool crate, bool taken)
    {
        WaypointBake.Clear();
        var bake = new Thread(() => FieldPreload.Bake(b => SmallLevel(b, -3f)));
        bake.Start();
        bake.Join();
        var baked = Started(postX, crate);
        WaypointBake.Clear();
        var live = Started(postX, crate);

        Assert.Equal(144, live.ProbedAtStart);
        Assert.True(taken == baked.ProbedAtStart < live.ProbedAtStart, $"{name}: {baked.ProbedAtStart} probed at start");
        if (crate) Assert.InRange(baked.ProbedAtStart, 1, 40);
        Assert.Equal(live.Waypoints, baked.Waypoints);
        Assert.Equal(live.LevelCrowded, baked.LevelCrowded);
        // The crate hides the floor under it from the probes: the baked level-only probes there had to be replaced.
        if (crate) Assert.True(live.Waypoints.Count < Started(postX, false).Waypoints.Count, $"{name}: the crate changed nothing");
    }
}
