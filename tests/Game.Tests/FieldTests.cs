using CorridorDash.Game.Content;
using CorridorDash.Game.Field;
using CorridorDash.Platform;

namespace CorridorDash.Game.Tests;

/// <summary>The campus as hunters and the player will use it: walkable where it should be, solid where it looks solid.</summary>
public class FieldTests
{
    public static TheoryData<string, float, float, float> Destinations => new()
    {
        // name, world x, y, z
        { "upper corridor, through the indoor stairwell", 10f, 3.75f, 13.5f },
        { "classroom wing roof, by the outdoor stairs", 0f, 7.35f, 18f },
        { "inside the gym", 36f, 0.1f, -22f },
        { "the running track", -28f, 0.06f, -38f },
        { "ground corridor, west of the main door", -15f, 0.11f, 13.5f },
        { "a ground-floor classroom, behind the desks", -1.2f, 0.1f, 19.85f },
        { "an upper classroom, behind the desks", 19.9f, 3.75f, 19.85f },
        { "the outdoor stair's landing at the upper east door", 34.8f, 3.7f, 13.3f },
        { "the gym's roof, by its stair", 40f, 7.2f, -16f },
        { "the bike shed's roof (a link up)", -24f, 2.68f, 5.75f },
        { "the walkway canopy (a link up)", 28f, 3.1f, 0f },
        { "the porch roof (a link up)", 0f, 3.1f, 10f },
        { "the storage shed's roof (a link up)", -50f, 3.2f, -20f },
        { "the bleachers' top tier", -28f, 2.4f, -45.6f },
        { "the stage", -20f, 1.2f, -8f },
        { "behind the gym", 36f, 0f, -40f },
    };

    [Theory, MemberData(nameof(Destinations))]
    public void EveryPartOfTheCampus_IsReachableFromThePlayerStart(string where, float x, float y, float z)
    {
        Fixture.Open("Field");
        var path = new NavPath();
        Assert.True(NavMesh.FindNearest(new Vec3(x, y, z), 1.5f, out var target), $"{where}: no mesh there");
        Assert.True(MathF.Abs(target.position.y - y) < 0.6f, $"{where}: mesh found at height {target.position.y}");
        NavMesh.CalculatePath(SchoolGrounds.PlayerStart, target.position, path);
        Assert.Equal(NavPathStatus.Complete, path.status);
    }

    /// <summary>
    /// Every hunter spawn point and every volume hunters react to stands on the mesh (at its own
    /// height) and can be walked to from the player's start, links included.
    /// </summary>
    [Fact]
    public void EverySpawnPointAndVolume_IsOnTheMesh_AndReachable()
    {
        Fixture.Open("Field");
        var campus = Fixture.Object("Field");
        var places = new List<(string what, Vec3 at)>();
        foreach (var o in SceneObject.FindAllWithTag("HunterSpawn")) places.Add(("spawn point", o.transform.position));
        SchoolGrounds.AttachHunterVolumes(campus,
            (v, _) => places.Add(("spawn trigger " + v.GetComponent<HunterSpawnVolume>()!.where, Floor(v))),
            v => places.Add(("link disabler", Floor(v))));
        Assert.Equal(SchoolGrounds.HunterSpawnPoints.Length, places.Count(p => p.what == "spawn point"));
        Assert.True(places.Count(p => p.what.StartsWith("spawn trigger")) >= 6 && places.Count(p => p.what == "link disabler") >= 5, "volumes");

        var path = new NavPath();
        foreach (var (what, at) in places)
        {
            Assert.True(NavMesh.FindNearest(at, 1.0f, out var hit) && MathF.Abs(hit.position.y - at.y) < 0.3f, $"{what} at {at}: no mesh there");
            NavMesh.CalculatePath(SchoolGrounds.PlayerStart, hit.position, path);
            Assert.True(path.status == NavPathStatus.Complete, $"{what} at {at}: {path.status}");
        }
    }

    /// <summary>The bottom of a volume's box: where a hunter or the player stands inside it.</summary>
    static Vec3 Floor(SceneObject volume)
    {
        var b = volume.GetComponent<BoxCollider>()!.bounds;
        return new Vec3(b.center.x, b.min.y, b.center.z);
    }

    [Fact]
    public void HunterVolumes_AreTriggersQueriesIgnore_YetTheyFeelThePlayer()
    {
        Fixture.Open("Field");
        var volumes = new List<SceneObject>();
        var spawns = new List<Transform[]>();
        SchoolGrounds.AttachHunterVolumes(Fixture.Object("Field"), (v, s) => { volumes.Add(v); spawns.Add(s); }, volumes.Add);
        Assert.All(volumes, v =>
        {
            Assert.Equal(Layers.IgnoreQueries, v.layer);
            Assert.True(v.GetComponent<BoxCollider>()!.isTrigger);
            // A ray straight down through the volume finds the floor under it, not the volume.
            var top = v.GetComponent<BoxCollider>()!.bounds.max.y;
            Assert.True(Physics.Raycast(new Vec3(v.transform.position.x, top + 0.01f, v.transform.position.z), Vec3.down, out var hit, 5f));
            Assert.NotSame(v, hit.collider!.gameObject);
            Assert.DoesNotContain(Physics.OverlapSphere(v.transform.position, 0.3f), c => c.gameObject == v);
        });
        // Each spawn trigger brings hunters in away from its own door.
        Assert.All(spawns, s => Assert.NotEmpty(s));
        for (int i = 0; i < spawns.Count; i++)
            Assert.All(spawns[i], p => Assert.True(p.CompareTag("HunterSpawn") && Vec3.Distance(p.position, volumes[i].transform.position) > 5f, $"{p.position}"));

        // The player running into one raises its trigger hook all the same.
        var entrance = volumes[0];
        var seen = entrance.AddComponent<TriggerSeen>();
        var player = SceneObject.FindWithTag("Player")!;
        player.GetComponent<RigidBody>()!.position = Floor(entrance) + new Vec3(0, 0.05f, 0);
        World.Current.Run(0.2f);
        Assert.Contains(seen.entered, c => c.CompareTag("Player"));
    }

    sealed class TriggerSeen : Behaviour, ITriggerEnter
    {
        public readonly List<Collider> entered = new();
        public void OnTriggerEnter(Collider other) => entered.Add(other);
    }

    [Fact]
    public void SpawnPoints_AreSpread_SoThatOneIsAlwaysFarFromThePlayer()
    {
        Fixture.Open("Field");
        World.Current.Tick(Fixture.Frame);
        var spawns = SceneObject.FindAllWithTag("HunterSpawn").Select(o => o.transform.position).ToList();
        // Wherever the player stands (any waypoint of the field), at least two spawn points lie
        // more than 5 m away, and one more than 30 m.
        foreach (var p in Fixture.Component<SpawnCloud>("SpawnCloud").Waypoints)
        {
            var far = spawns.Select(s => MathF.Sqrt((s.x - p.x) * (s.x - p.x) + (s.z - p.z) * (s.z - p.z))).OrderByDescending(d => d).ToList();
            Assert.True(far[1] > 5f && far[0] > 30f, $"player at {p}");
        }
    }

    [Fact]
    public void LevelPieces_AreSolidForRays()
    {
        Fixture.Open("Field");
        // Straight down onto the upper corridor floor, and sideways into the wing's south wall.
        Assert.True(Physics.Raycast(new Vec3(10, 6.5f, 13.5f), Vec3.down, out var floor, 10f));
        Assert.Equal(3.75f, floor.point.y, 1);
        Assert.True(Physics.Raycast(new Vec3(10, 1.5f, 0), Vec3.forward, out var wall, 20f));
        Assert.Equal(18f - 6.5f, wall.point.z, 1);
    }

    [Theory]
    [InlineData("north", 0f, 1f)]
    [InlineData("east", 1f, 0f)]
    [InlineData("west", -1f, 0f)]
    [InlineData("south, by the gate", -0.12f, -1f)]
    public void TheFenceTop_IsNoLedge_TheOuterWallRisesFromTheFencesInnerFace(string side, float dx, float dz)
    {
        Fixture.Open("Field");
        // Running at the fence from inside, at head height: the wall is met where the fence is.
        var dir = new Vec3(dx, 0f, dz).normalized;
        Assert.True(Physics.Raycast(dir * 50f + Vec3.up * 1.5f, dir, out var atFence, 20f), side);
        Assert.True(Physics.Raycast(dir * 50f + Vec3.up * 4f, dir, out var above, 20f), side);
        Assert.Equal(atFence.distance, above.distance, 2);
        // A runner's width standing on the fence top would be inside the wall.
        var onTop = atFence.point + Vec3.up * (2.2f + 0.4f - 1.5f) + dir * 0.1f;
        Assert.Contains(Physics.OverlapSphere(onTop, 0.3f), c => c.gameObject.name == "OuterWall");
    }

    [Fact]
    public void SpawnCloud_CoversTheWholeCampus_WithWaypointsOnTheMesh()
    {
        using var log = Log.Capture();
        var w = Fixture.Open("Field");
        w.Tick(Fixture.Frame);
        var cloud = Fixture.Component<SpawnCloud>("SpawnCloud");
        var points = cloud.Waypoints;
        Assert.True(log.Contains("Waypoint Count:" + points.Count), "the count line");
        Assert.True(points.Count > 2000, $"{points.Count} waypoints");
        Assert.All(points, p => Assert.True(NavMesh.FindNearest(p, 0.05f, out var hit) && hit.distance < 0.01f, $"{p} is off the mesh"));
        // Every quarter of the field has its share.
        foreach (var (sx, sz) in new[] { (-1, -1), (-1, 1), (1, -1), (1, 1) })
            Assert.True(points.Count(p => p.x * sx > 0 && p.z * sz > 0) > points.Count / 8, $"quarter {sx},{sz}");

        // The opening hunters' spot: out of reach of the player, with room above.
        var player = SceneObject.FindWithTag("Player")!.transform.position;
        for (int i = 0; i < 20; i++)
        {
            var p = cloud.GetNewGroundPositionAwayFromPlayer(20f);
            Assert.True(Vec3.Distance(p, player) > 20f, $"{p} is near the player");
            Assert.Empty(Physics.OverlapSphere(p + new Vec3(0, 5, 0), 4f));
        }
        Assert.False(log.Any(l => l.StartsWith("SpawnClowd")), "every query found a candidate");
    }

    /// <summary>
    /// The title bakes the campus's mesh and probes on a background thread; the match takes them
    /// and has exactly the waypoints (in order) and crowding that probing at its start gives. The
    /// player's own column is probed again; the bake draws nothing from the shared generator.
    /// </summary>
    [Fact]
    public void SpawnCloud_BakedWhileTheTitleShows_EqualsProbingAtStart()
    {
        static SpawnCloud Started()
        {
            var w = Fixture.Open("Field");
            w.Tick(Fixture.Frame);
            return Fixture.Component<SpawnCloud>("SpawnCloud");
        }
        WaypointBake.Clear();
        var live = Started();

        GameRandom.SetSeed(7);
        var bake = new Thread(() => FieldPreload.Bake(SchoolGrounds.LevelForBake));
        bake.Start();
        bake.Join();
        int next = GameRandom.Range(0, 1 << 30);
        GameRandom.SetSeed(7);
        Assert.Equal(GameRandom.Range(0, 1 << 30), next);

        var baked = Started();
        Assert.InRange(baked.ProbedAtStart, 1, live.ProbedAtStart / 20);
        Assert.Equal(live.Waypoints, baked.Waypoints);
        Assert.Equal(live.LevelCrowded, baked.LevelCrowded);
    }

    [Theory]
    [InlineData(1)]
    [InlineData(2)]
    [InlineData(3)]
    public void Items_AllLandOnSomething_NoneInTheAirOrInsideWalls(int seed)
    {
        var w = Fixture.App();
        GameRandom.SetSeed(seed);
        w.Scenes.LoadSceneNow("Field");
        w.Run(3f);
        var folder = Fixture.Object("ItemFolder").transform;
        // The player may have picked up one that fell onto it; the rest are all there.
        Assert.InRange(folder.childCount, 18, 20);
        for (int i = 0; i < folder.childCount; i++)
        {
            var item = folder.GetChild(i).gameObject;
            var at = item.transform.position;
            Assert.True(item.CompareTag("PowerItem") || item.CompareTag("BarrierItem"), item.tag);
            Assert.Null(item.GetComponent<RigidBody>());
            // The pick-up sphere is for the player only: queries pass through it.
            Assert.Equal(Layers.IgnoreQueries, item.layer);
            // Something other than the item itself touches its foot (it may rest on an edge)...
            bool Own(Collider c) => c.gameObject == item || c.transform.parent == item.transform;
            var under = Physics.OverlapSphere(at, Items.BaseSize * 0.75f).Where(c => !Own(c) && !c.isTrigger).ToList();
            Assert.True(under.Count > 0, $"{item.tag} at {at} rests on nothing");
            // ...and nothing else fills the space its model takes.
            var inside = Physics.OverlapSphere(at + new Vec3(0f, 0.6f, 0f), 0.2f).Where(c => !Own(c) && !c.isTrigger).ToList();
            Assert.True(inside.Count == 0, $"{item.tag} at {at} is inside {string.Join(", ", inside.Select(c => c.gameObject.name))}");
        }
    }

    [Theory]
    [InlineData("BarrierItem")]
    [InlineData("PowerItem")]
    public void AnItemLandedBesideThePlayer_IsPickedUpOnTouch(string kind)
    {
        var w = Fixture.Open("Field");
        w.RunUntil(() => Match.GameController.instance!.isPlaying, 5f);
        var player = SceneObject.FindWithTag("Player")!;
        var item = w.Instantiate(kind == "BarrierItem" ? Items.BarrierItem : Items.PowerItem, player.transform.position + new Vec3(0.6f, 2f, 0f), Quat.identity);
        w.Run(1f);
        Assert.True(item.IsDestroyed, $"{kind} still at {item.transform.position}");
    }

    public static TheoryData<string, float, float, float, string> Surfaces => new()
    {
        // name, x, top of the ray, z, tag of what it lands on
        { "the schoolyard", 0f, 2f, -10f, "Ground" },
        { "the track", -28f, 2f, -38f, "Ground" },
        { "open grass", -50f, 2f, 30f, "Ground" },
        { "under the walkway", 28f, 2.5f, 0f, "Ground" },
        { "a classroom floor", -1.2f, 2f, 19.85f, "Untagged" },
        { "the indoor ramp", -26.45f, 3.2f, 13.7f, "Stairs" },
        { "the outdoor stair", 33.6f, 4f, 19f, "Stairs" },
        { "the gym's roof stair", 47.3f, 6f, -22f, "Stairs" },
        { "the bike shed's roof", -24f, 4f, 5.75f, "Untagged" },
    };

    [Theory, MemberData(nameof(Surfaces))]
    public void Surfaces_CarryTheTagsTheScoreAndTheJumpSensorRead(string where, float x, float top, float z, string tag)
    {
        Fixture.Open("Field");
        Assert.True(Physics.Raycast(new Vec3(x, top, z), Vec3.down, out var hit, top + 1f), $"{where}: nothing below");
        Assert.True(hit.collider!.CompareTag(tag), $"{where}: landed on {hit.collider.gameObject.name} tagged {hit.collider.tag}");
    }

    [Fact]
    public void TheMatch_PutsTheHuntersBehavioursOnEveryVolume()
    {
        Fixture.Open("Field");
        int triggers = 0, disablers = 0;
        SchoolGrounds.AttachHunterVolumes(Fixture.Object("Field"),
            (v, spawns) => { triggers++; Assert.Equal(spawns, Assert.Single(v.GetComponents<Hunters.HunterSpawnTrigger>()).hunterSpawns); },
            v => { disablers++; Assert.Single(v.GetComponents<Hunters.OffMeshLinkDisabler>()); });
        Assert.True(triggers > 0 && disablers > 0);
    }
}
