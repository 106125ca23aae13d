using CorridorDash.Game.Field;
using CorridorDash.Platform;

namespace CorridorDash.Game.Content;

/// <summary>
/// The match field: a school campus of 120 m × 120 m. A two-storey classroom wing with long
/// corridors on both floors and six classrooms off each (desks, a blackboard, lockers outside),
/// joined by an indoor ramp at the west end and an outdoor stair at the east end that goes on up
/// to the roof; a gym with a stair to its roof; a covered walkway between the two; the schoolyard
/// with a stage, a bike shed and trees; the running track with bleachers and a storage shed; a
/// fence all round with invisible outer walls rising from it, and beyond it a drawn-only
/// neighbourhood (meadows, a road with houses, flats). Everything else here is static level geometry
/// (merged for drawing, walkable for the navigation mesh); surfaces the score counts as ground
/// carry the tag "Ground", ramps and stairs "Stairs".
/// <para>
/// Escaping upwards: the player's jump peaks near 8 m, so every roof is within reach of a run-up
/// jump; hunters jump about 4 m, so they take the low roofs (bike shed, walkway, porch, shed,
/// stage, bleachers) by off-mesh links and the high ones (wing, gym) by the stairs, and jump down
/// from the high roofs onto the low ones.
/// </para>
/// <para>
/// Hunter fixtures are data here; the hunters' own behaviours are attached through
/// <see cref="AttachHunterVolumes"/>: spawn points "HunterSpawn" (tagged "HunterSpawn"),
/// spawn-trigger volumes "HunterSpawnTrigger" at the building entrances (each with the spawn
/// points it may use, in <see cref="HunterSpawnVolume"/>) and link-disabler volumes
/// "OffMeshLinkDisabler" on the low roofs (<see cref="OffMeshLinkVolume"/>). Every volume is a
/// trigger on the layer that queries ignore, so rays, sphere casts and overlaps (the spawn cloud's
/// probes and clearance, the cameras, the ground checks) never take it for ground or an obstacle.
/// </para>
/// </summary>
public static class SchoolGrounds
{
    public const float HalfSize = 60f;
    public const float StoreyHeight = 3.6f;
    public const float SlabThickness = 0.3f;
    public const float WallThickness = 0.3f;

    /// <summary>Where the player stands at the start: the schoolyard, facing the school.</summary>
    public static readonly Vec3 PlayerStart = new(0, 0, -6);

    /// <summary>The classroom wing: centre of its footprint, length along x, depth along z.</summary>
    public static readonly Vec3 WingCentre = new(0, 0, 18);
    public const float WingLength = 64f, WingDepth = 13f;
    public const float CorridorWidth = 3.4f;
    /// <summary>World z of the corridors' middle line.</summary>
    public static float CorridorZ => WingCentre.z - WingDepth / 2 + WallThickness + CorridorWidth / 2;
    /// <summary>Top of the upper storey's floor, and of the wing's roof.</summary>
    public const float UpperFloorTop = StoreyHeight + SlabThickness / 2;
    public const float RoofTop = 2 * StoreyHeight + SlabThickness / 2;

    public static readonly Vec3 GymCentre = new(36, 0, -22);
    public const float GymWidth = 20f, GymDepth = 16f, GymHeight = 7f;
    public static readonly Vec3 TrackCentre = new(-28, 0, -30);

    /// <summary>
    /// The layer of the campus's fixed solid pieces (walls, floors, roofs, stairs, furniture, trees,
    /// fences). Queries see it like the default layer; the spawn cloud relies on it never moving.
    /// </summary>
    public const int LevelLayer = 9;

    /// <summary>Height of the spawn cloud: above every roof, and where items are dropped from.</summary>
    public const float CloudHeight = 30f;
    /// <summary>Width and depth of the spawn cloud: the field inside the fence.</summary>
    public const float CloudSize = 2 * HalfSize - 4f;

    static class Palette
    {
        public static readonly Material Grass = new("Grass", Color.FromRgb(0x7DBE5A));
        public static readonly Material Track = new("Track", Color.FromRgb(0xC8674A));
        public static readonly Material TrackLine = new("TrackLine", Color.FromRgb(0xF4F1E8));
        public static readonly Material Path = new("Path", Color.FromRgb(0xD9CBB0));
        public static readonly Material Wall = new("Wall", Color.FromRgb(0xF2E6CF));
        public static readonly Material WallTrim = new("WallTrim", Color.FromRgb(0xB8553A));
        public static readonly Material Floor = new("Floor", Color.FromRgb(0xC9A36B));
        public static readonly Material Corridor = new("Corridor", Color.FromRgb(0xA9B8BF));
        public static readonly Material Roof = new("Roof", Color.FromRgb(0x4F7C8A));
        public static readonly Material Window = new("Window", Color.FromRgb(0x9FD3F0));
        public static readonly Material Stairs = new("Stairs", Color.FromRgb(0x9C9C9C));
        public static readonly Material GymWall = new("GymWall", Color.FromRgb(0xE8D9B5));
        public static readonly Material GymRoof = new("GymRoof", Color.FromRgb(0x7A5C8E));
        public static readonly Material Fence = new("Fence", Color.FromRgb(0x3D6B4F));
        public static readonly Material Trunk = new("Trunk", Color.FromRgb(0x7A5536));
        public static readonly Material Leaves = new("Leaves", Color.FromRgb(0x4E9A45));
        public static readonly Material Blossom = new("Blossom", Color.FromRgb(0xFFA3C8));
        public static readonly Material Bench = new("Bench", Color.FromRgb(0x8B5A2B));
        public static readonly Material Goal = new("Goal", Color.white);
        public static readonly Material Marker = new("Marker", Color.FromRgb(0xFF3FA4)) { unlit = true };
        public static readonly Material Desk = new("Desk", Color.FromRgb(0xD8B27A));
        public static readonly Material DeskLeg = new("DeskLeg", Color.FromRgb(0x6E7377));
        public static readonly Material Board = new("Blackboard", Color.FromRgb(0x2E5E46));
        public static readonly Material BoardFrame = new("BoardFrame", Color.FromRgb(0x8B5A2B));
        public static readonly Material Locker = new("Locker", Color.FromRgb(0x5F86B3));
        public static readonly Material LockerLine = new("LockerLine", Color.FromRgb(0x3E5F86));
        public static readonly Material Door = new("Door", Color.FromRgb(0x9A6A3E));
        public static readonly Material Canopy = new("Canopy", Color.FromRgb(0x3F8F9A));
        public static readonly Material Post = new("Post", Color.FromRgb(0x5A5F66));
        public static readonly Material Shed = new("Shed", Color.FromRgb(0xC9B46A));
        public static readonly Material Stage = new("Stage", Color.FromRgb(0xA8744A));
        public static readonly Material Seat = new("Seat", Color.FromRgb(0x4A78B8));
        public static readonly Material Bike = new("Bike", Color.FromRgb(0xD14B3C));
        public static readonly Material Court = new("Court", Color.FromRgb(0xE7C48C));
        public static readonly Material Meadow = new("Meadow", Color.FromRgb(0x8DB468));
        public static readonly Material Road = new("Road", Color.FromRgb(0x6E7276));
        public static readonly Material RoadLine = new("RoadLine", Color.FromRgb(0xEDE8D8));
        public static readonly Material Pavement = new("Pavement", Color.FromRgb(0xC4BFB4));
        public static readonly Material HouseRoof = new("HouseRoof", Color.FromRgb(0x9E4A3A));
        public static readonly Material Hedge = new("Hedge", Color.FromRgb(0x4A8A44));
        public static readonly Material[] HouseWalls =
        {
            new("HouseWallCream", Color.FromRgb(0xEFE2C6)), new("HouseWallBlue", Color.FromRgb(0xB9CBD8)),
            new("HouseWallSand", Color.FromRgb(0xE2C79E)),
        };
    }

    /// <summary>Builds the campus under a "Field" root and returns it.</summary>
    public static SceneObject Build(SceneBuilder b)
    {
        var root = b.Create("Field");
        var t = root.transform;

        // Ground and grounds.
        Block(b, t, "Ground", new Vec3(0, -0.5f, 0), new Vec3(HalfSize * 2, 1, HalfSize * 2), Palette.Grass, "Ground");
        Block(b, t, "Schoolyard", new Vec3(0, 0.02f, -10), new Vec3(30, 0.04f, 22), Palette.Path, "Ground");
        Block(b, t, "Path", new Vec3(0, 0.02f, -38), new Vec3(6, 0.04f, 34), Palette.Path, "Ground");
        Track(b, t, TrackCentre);

        ClassroomWing(b, t, WingCentre, WingLength, WingDepth);
        Gym(b, t, GymCentre);
        CoveredWalkway(b, t);
        Porch(b, t);
        BikeShed(b, t, new Vec3(-24, 0, 5.75f));
        Stage(b, t, new Vec3(-20, 0, -8));
        StorageShed(b, t, new Vec3(-50, 0, -20));
        Bleachers(b, t, new Vec3(-28, 0, -45));

        // Fence round the field, with a gate in the south side; invisible walls along it.
        float h = 2.2f, f = FenceInner + FenceThickness / 2;
        Block(b, t, "FenceNorth", new Vec3(0, h / 2, f), new Vec3(HalfSize * 2, h, FenceThickness), Palette.Fence);
        Block(b, t, "FenceEast", new Vec3(f, h / 2, 0), new Vec3(FenceThickness, h, HalfSize * 2), Palette.Fence);
        Block(b, t, "FenceWest", new Vec3(-f, h / 2, 0), new Vec3(FenceThickness, h, HalfSize * 2), Palette.Fence);
        Block(b, t, "FenceSouthA", new Vec3(-32, h / 2, -f), new Vec3(56, h, FenceThickness), Palette.Fence);
        Block(b, t, "FenceSouthB", new Vec3(32, h / 2, -f), new Vec3(56, h, FenceThickness), Palette.Fence);
        OuterWallsAround(b, t);
        Outskirts(b, t);

        // Trees and benches in the schoolyard and along the paths.
        var trees = new (float x, float z, bool blossom)[]
        {
            (-13, -3, true), (13, -3, true), (-13, -17, false), (13, -17, false), (-6, -20, true), (6, -20, true),
            (-45, 10, false), (-50, 30, false), (-40, 45, true), (45, 45, false), (52, 20, true), (20, 45, false),
            (-5, -45, false), (5, -50, true), (50, -50, false), (-52, -52, true),
        };
        foreach (var (x, z, blossom) in trees) Tree(b, t, new Vec3(x, 0, z), blossom);
        foreach (var x in new[] { -8f, 8f })
            Block(b, t, "Bench", new Vec3(x, 0.25f, -10), new Vec3(2.4f, 0.5f, 0.7f), Palette.Bench);

        SchoolYardCover.Build(b, t);
        HunterSpawnTriggers(b, t, HunterSpawns(b, t));
        Layers.SetName(LevelLayer, "Level");
        PutOnLevelLayer(root);
        return root;
    }

    /// <summary>
    /// The walkable surface for hunters and the spawn cloud, built from the campus as the scene
    /// loads: from its solid pieces only (what has a collider), so the mesh matches what bodies
    /// collide with and drawn-only decor (windows, blackboards, chairs, bikes) costs the build
    /// nothing; links come from the campus's off-mesh links.
    /// </summary>
    public static NavMeshSurface NavigationSurface(SceneBuilder b, SceneObject campus)
    {
        var surface = b.Create("NavMesh").AddComponent<NavMeshSurface>();
        surface.collectRenderers = false;
        CollectSolids(campus, surface.extraSources);
        return surface;
    }

    static void CollectSolids(SceneObject o, List<NavMeshBuildSource> into)
    {
        var t = o.transform;
        if (o.GetComponent<MeshRenderer>() is { isStatic: true, mesh: { } mesh } && o.GetComponent<Collider>() is { isTrigger: false })
        {
            if (mesh.shape == PrimitiveShape.Cube) into.Add(NavMeshBuildSource.Box(t.position, t.rotation, t.lossyScale));
            else if (mesh.shape == PrimitiveShape.Cylinder) into.Add(NavMeshBuildSource.Cylinder(t.TransformPoint));
        }
        for (int i = 0; i < t.childCount; i++) CollectSolids(t.GetChild(i).gameObject, into);
    }

    static void PutOnLevelLayer(SceneObject o)
    {
        if (o.GetComponent<Collider>() is { isTrigger: false } && o.GetComponent<RigidBody>() == null) o.layer = LevelLayer;
        var t = o.transform;
        for (int i = 0; i < t.childCount; i++) PutOnLevelLayer(t.GetChild(i).gameObject);
    }

    /// <summary>
    /// The match's field fixtures: the spawn cloud over the whole campus and the folder the
    /// hunters' wander targets are kept in.
    /// </summary>
    public static SpawnCloud Fixtures(SceneBuilder b)
    {
        var cloud = b.Create("SpawnCloud", null, new Vec3(0f, CloudHeight, 0f));
        cloud.transform.localScale = new Vec3(CloudSize, 1f, CloudSize);
        var spawnCloud = cloud.AddComponent<SpawnCloud>();
        // Waypoints 2 m apart: plenty for wander targets and spawn spots, a quarter of the probes.
        spawnCloud.sizeStepWide = 2;
        spawnCloud.waypointTemplate = WaypointMarker;
        spawnCloud.levelLayers = 1 << LevelLayer;
        b.Create("HunterTargetFolder");
        return spawnCloud;
    }

    /// <summary>
    /// The level alone, as the match builds it: campus, navigation surface and spawn cloud. Built
    /// ahead of time in a world of its own while the title shows, to bake the navigation mesh and
    /// the cloud's probes (see <see cref="FieldPreload"/>). Building the campus must not draw
    /// random numbers: the bake runs beside the game.
    /// </summary>
    public static SpawnCloud LevelForBake(SceneBuilder b)
    {
        NavigationSurface(b, Build(b));
        return Fixtures(b);
    }

    /// <summary>
    /// A view for checking the level: the campus with its navigation mesh and spawn cloud, every
    /// waypoint marked, seen from straight above ("FieldOverview"). No match runs in it.
    /// </summary>
    public static void RegisterViews(World world, Action<SceneBuilder> match)
    {
        world.Scenes.Register("FieldOverview", Overview);
        // The match itself with the player starting somewhere else (screenshots of the level from the follow camera).
        foreach (var (name, at, heading) in ViewStarts)
            world.Scenes.Register(name, b =>
            {
                match(b);
                foreach (var o in b.Scene.RootObjects)
                    if (o.CompareTag("Player")) { o.transform.position = at; o.transform.rotation = Quat.Euler(0f, heading, 0f); }
            });
    }

    static readonly (string scene, Vec3 at, float heading)[] ViewStarts =
    {
        ("FieldCorridor", new Vec3(-14f, 0.11f, 13.5f), -90f),
        ("FieldClassroom", new Vec3(9.6f, 0.1f, 20.5f), -90f),
        ("FieldYard", new Vec3(4f, 0.04f, -16f), 0f),
    };

    static void Overview(SceneBuilder b)
    {
        NavigationSurface(b, Build(b));
        Fixtures(b).showWaypoint = true;
        var sun = b.Create("Sun", null, null, Quat.Euler(60f, -35f, 0f));
        sun.AddComponent<Light>().intensity = 0.7f;
        var rs = RenderSettings.Current;
        rs.ambient = new Color(0.5f, 0.52f, 0.56f);
        rs.fog = false;
        var cam = b.Create("Main Camera", null, new Vec3(0f, 118f, -4f), Quat.Euler(88f, 0f, 0f));
        cam.tag = "MainCamera";
        cam.AddComponent<Camera>().fieldOfView = 55f;
    }

    /// <summary>A small bright post that marks a waypoint (drawn only: markers must not block probes or clearance tests).</summary>
    public static readonly Template WaypointMarker = new("Waypoint", root =>
    {
        var post = new SceneObject(root.world, "Post");
        post.transform.SetParent(root.transform, false);
        post.transform.localPosition = new Vec3(0f, 0.3f, 0f);
        post.transform.localScale = new Vec3(0.18f, 0.6f, 0.18f);
        var r = post.AddComponent<MeshRenderer>();
        r.mesh = Mesh.Primitive(PrimitiveShape.Cube);
        r.castShadows = false;
        r.sharedMaterial = Palette.Marker;
    });

    // ---------------------------------------------------------------- hunter fixtures

    /// <summary>
    /// Hands the campus's hunter volumes to the hunters' behaviours: <paramref name="spawnTrigger"/>
    /// for every spawn-trigger volume, with the spawn points it may use, and
    /// <paramref name="linkDisabler"/> for every link-disabler volume.
    /// </summary>
    public static void AttachHunterVolumes(SceneObject campus, Action<SceneObject, Transform[]> spawnTrigger, Action<SceneObject> linkDisabler)
    {
        foreach (var v in campus.GetComponentsInChildren<HunterSpawnVolume>(includeInactive: true)) spawnTrigger(v.gameObject, v.hunterSpawns);
        foreach (var v in campus.GetComponentsInChildren<OffMeshLinkVolume>(includeInactive: true)) linkDisabler(v.gameObject);
    }

    /// <summary>
    /// Where hunters come in during the match, spread over the whole campus (every building, both
    /// floors, the roof and every corner of the grounds), so that one is always well away from the
    /// player. Each faces the middle of the field.
    /// </summary>
    public static readonly Vec3[] HunterSpawnPoints =
    {
        new(-50, 0, 50), new(50, 0, 50), new(-48, 0, -52), new(54, 0, -40),
        new(-28, 0.08f, -30),                 // the track's infield
        new(36, 0.1f, -18),                   // inside the gym
        new(36, 0, -40),                      // behind the gym
        new(-50, 0, 10), new(0, 0, 40),       // west field, behind the wing
        new(26, 0.11f, 13.5f),                // ground corridor, east part
        new(26, UpperFloorTop, 13.5f),        // upper corridor, east part
        new(0, UpperFloorTop, 13.5f),         // upper corridor, middle
        new(-26, 0.1f, 21),                   // the westmost ground-floor classroom
        new(0, RoofTop, 20),                  // the wing's roof
    };

    static List<Transform> HunterSpawns(SceneBuilder b, Transform parent)
    {
        var group = b.Create("HunterSpawns", parent).transform;
        var spawns = new List<Transform>(HunterSpawnPoints.Length);
        foreach (var p in HunterSpawnPoints)
        {
            var toMiddle = new Vec3(-p.x, 0, -p.z);
            var o = b.Create("HunterSpawn", group, p, Quat.LookRotation(toMiddle.sqrMagnitude > 0 ? toMiddle : Vec3.forward, Vec3.up));
            o.tag = "HunterSpawn";
            spawns.Add(o.transform);
        }
        return spawns;
    }

    /// <summary>The entrances: where the volume sits and which spawn points (by index) it brings hunters in at.</summary>
    static readonly (string where, Vec3 centre, Vec3 size, int[] spawns)[] Entrances =
    {
        ("wing, main door", new(0, 1.2f, 7.5f), new(4, 2.4f, 2.5f), new[] { 9, 11, 13 }),
        ("wing, west end door", new(-34, 1.2f, 13.5f), new(2.5f, 2.4f, 4), new[] { 9, 10 }),
        ("wing, east end door", new(35.5f, 1.2f, 13.5f), new(2.5f, 2.4f, 3), new[] { 11, 12 }),
        ("wing, walkway door", new(28, 1.2f, 9.5f), new(3, 2.4f, 2.5f), new[] { 12, 11 }),
        ("gym, west door", new(24.5f, 1.2f, -22), new(2.5f, 2.4f, 4), new[] { 5, 6 }),
        ("gym, north door", new(28, 1.2f, -12.5f), new(3, 2.4f, 2.5f), new[] { 5, 6 }),
    };

    static void HunterSpawnTriggers(SceneBuilder b, Transform parent, List<Transform> spawnScratch)
    {
        var group = b.Create("HunterSpawnTriggers", parent).transform;
        foreach (var (where, centre, size, spawns) in Entrances)
        {
            var o = Volume(b, group, "HunterSpawnTrigger", centre, size);
            var v = o.AddComponent<HunterSpawnVolume>();
            v.where = where;
            v.hunterSpawns = spawns.Select(i => spawnScratch[i]).ToArray();
        }
    }

    /// <summary>A trigger box that queries ignore, centred at a world position.</summary>
    static SceneObject Volume(SceneBuilder b, Transform parent, string name, Vec3 centre, Vec3 size)
    {
        var o = b.Create(name, parent);
        o.transform.position = centre;
        o.layer = Layers.IgnoreQueries;
        var box = o.AddComponent<BoxCollider>();
        box.size = size;
        box.isTrigger = true;
        return o;
    }

    /// <summary>
    /// A jump between two walkable spots (world positions) the mesh does not join: a low roof and
    /// the ground, or a high roof and a low one.
    /// </summary>
    static void Link(SceneBuilder b, Transform parent, string name, Vec3 top, Vec3 bottom, bool bidirectional)
    {
        var o = b.Create(name, parent);
        var link = o.AddComponent<OffMeshLink>();
        // Ends given in world space, kept in the link object's own.
        link.startPoint = o.transform.InverseTransformPoint(top);
        link.endPoint = o.transform.InverseTransformPoint(bottom);
        link.bidirectional = bidirectional;
    }

    /// <summary>
    /// A link-disabler volume over a low roof (its surface centre and extent in world space): a
    /// hunter that has jumped up there stops taking links on its own and heads for the player.
    /// </summary>
    static void LinkDisabler(SceneBuilder b, Transform parent, Vec3 surfaceCentre, Vec3 size)
    {
        var o = Volume(b, parent, "OffMeshLinkDisabler", surfaceCentre + new Vec3(0, 1.1f, 0), new Vec3(size.x, 2f, size.z));
        o.AddComponent<OffMeshLinkVolume>();
    }

    // ---------------------------------------------------------------- the grounds

    static void Track(SceneBuilder b, Transform parent, Vec3 c)
    {
        Block(b, parent, "Track", c + new Vec3(0, 0.03f, 0), new Vec3(34, 0.06f, 22), Palette.Track, "Ground");
        Block(b, parent, "Infield", c + new Vec3(0, 0.05f, 0), new Vec3(26, 0.06f, 14), Palette.Grass, "Ground");
        var lines = b.Create("Markings", parent).transform;
        lines.gameObject.AddComponent<ShadowOff>();
        for (int i = 0; i < 3; i++)
            Block(b, lines, "Lane", c + new Vec3(0, 0.065f, -8.6f + i * 1.2f), new Vec3(30, 0.02f, 0.08f), Palette.TrackLine, "Ground");
        // Football goals at both ends of the infield.
        foreach (var sx in new[] { -1f, 1f })
        {
            var g = c + new Vec3(sx * 12.5f, 0, 0);
            Block(b, parent, "GoalPostL", g + new Vec3(0, 1, -2.5f), new Vec3(0.15f, 2, 0.15f), Palette.Goal);
            Block(b, parent, "GoalPostR", g + new Vec3(0, 1, 2.5f), new Vec3(0.15f, 2, 0.15f), Palette.Goal);
            Block(b, parent, "GoalBar", g + new Vec3(0, 2.05f, 0), new Vec3(0.15f, 0.15f, 5.15f), Palette.Goal);
        }
    }

    /// <summary>Three tiers of seats south of the track (0.8 m each, hunters hop them), a stair at the east end, a drop at the back.</summary>
    static void Bleachers(SceneBuilder b, Transform parent, Vec3 c)
    {
        var g = b.Create("Bleachers", parent, c).transform;
        const float len = 22f, tier = 1.3f, rise = 0.8f;
        for (int i = 0; i < 3; i++)
        {
            float top = rise * (i + 1);
            Block(b, g, "Tier", new Vec3(0, top / 2, 1.95f - tier * i), new Vec3(len, top, tier), Palette.Seat);
        }
        float stairLen = 6f, topY = rise * 3;
        var stair = Slope(b, g, "Stairs", new Vec3(len / 2 + 1.2f, topY / 2, 2.6f - stairLen / 2 - 0.9f + 0.05f), 2.2f, stairLen, topY, risesTowardPlusZ: false);
        Block(b, g, "StairTop", new Vec3(len / 2 + 1.2f, topY - 0.1f, -1.7f), new Vec3(2.2f, 0.2f, 2.2f), Palette.Stairs, "Stairs");
        _ = stair;
        var links = b.Create("Links", g).transform;
        Link(b, links, "BleachersBack", c + new Vec3(-4, topY, -0.3f), c + new Vec3(-4, 0, -2.3f), bidirectional: true);
        Link(b, links, "BleachersFront", c + new Vec3(4, rise, 2.1f), c + new Vec3(4, 0.06f, 3.8f), bidirectional: true);
        LinkDisabler(b, links, c + new Vec3(0, topY, -0.65f), new Vec3(len - 1f, 0, tier - 0.2f));
    }

    /// <summary>A closed shed by the track: 3.2 m to its flat roof.</summary>
    static void StorageShed(SceneBuilder b, Transform parent, Vec3 c)
    {
        var g = b.Create("StorageShed", parent, c).transform;
        Block(b, g, "ShedBody", new Vec3(0, 1.5f, 0), new Vec3(6f, 3f, 4f), Palette.Shed);
        Block(b, g, "ShedRoof", new Vec3(0, 3.1f, 0), new Vec3(6.4f, 0.2f, 4.4f), Palette.Roof);
        Decor(b, g, "ShedDoor", new Vec3(0, 1.1f, -2.02f), new Vec3(2.2f, 2.2f, 0.05f), Palette.Door);
        var links = b.Create("Links", g).transform;
        Link(b, links, "ShedFront", c + new Vec3(0, 3.2f, -1.4f), c + new Vec3(0, 0, -3.4f), bidirectional: true);
        Link(b, links, "ShedSide", c + new Vec3(2.4f, 3.2f, 0), c + new Vec3(4.4f, 0, 0), bidirectional: true);
        LinkDisabler(b, links, c + new Vec3(0, 3.2f, 0), new Vec3(5.6f, 0, 3.6f));
    }

    /// <summary>A low roof on posts by the schoolyard with bikes under it: 2.6 m up.</summary>
    static void BikeShed(SceneBuilder b, Transform parent, Vec3 c)
    {
        var g = b.Create("BikeShed", parent, c).transform;
        const float w = 12f, d = 3.5f, hgt = 2.6f;
        Block(b, g, "ShedRoof", new Vec3(0, hgt, 0), new Vec3(w, 0.15f, d), Palette.Canopy);
        foreach (var x in new[] { -w / 2 + 0.3f, 0f, w / 2 - 0.3f })
            foreach (var z in new[] { -d / 2 + 0.3f, d / 2 - 0.3f })
                Post(b, g, new Vec3(x, 0, z), hgt);
        for (int i = 0; i < 6; i++)
            Decor(b, g, "Bike", new Vec3(-4.5f + i * 1.8f, 0.5f, 0.9f), new Vec3(0.08f, 0.9f, 1.6f), Palette.Bike);
        var links = b.Create("Links", g).transform;
        float top = hgt + 0.075f;
        Link(b, links, "BikeShedFront", c + new Vec3(0, top, -1.1f), c + new Vec3(0, 0, -2.8f), bidirectional: true);
        Link(b, links, "BikeShedWest", c + new Vec3(-5.4f, top, 0), c + new Vec3(-7.4f, 0, 0), bidirectional: true);
        LinkDisabler(b, links, c + new Vec3(0, top, 0), new Vec3(w - 0.6f, 0, d - 0.4f));
    }

    /// <summary>A stage at the schoolyard's west side, 1.2 m high, with a ramp at its east end.</summary>
    static void Stage(SceneBuilder b, Transform parent, Vec3 c)
    {
        var g = b.Create("Stage", parent, c).transform;
        Block(b, g, "StageFloor", new Vec3(0, 0.6f, 0), new Vec3(8f, 1.2f, 4f), Palette.Stage);
        Slope(b, g, "Stairs", new Vec3(5.4f, 0.6f, 0), 2.0f, 2.8f, 1.2f, alongX: true, risesTowardPlusX: false);
        Decor(b, g, "Backdrop", new Vec3(0, 2.2f, 1.9f), new Vec3(7.6f, 2.0f, 0.1f), Palette.WallTrim);
        var links = b.Create("Links", g).transform;
        Link(b, links, "StageFront", c + new Vec3(-1, 1.2f, -1.4f), c + new Vec3(-1, 0.04f, -3.2f), bidirectional: true);
    }

    /// <summary>A roofed walkway from the wing's east door south to the gym's north door: its canopy is a 3 m high path of its own.</summary>
    static void CoveredWalkway(SceneBuilder b, Transform parent)
    {
        var g = b.Create("CoveredWalkway", parent).transform;
        const float x = 28f, z0 = -13.4f, z1 = 11f, hgt = 3.0f, w = 3f;
        Block(b, g, "WalkwayFloor", new Vec3(x, 0.02f, (z0 + z1) / 2), new Vec3(w, 0.04f, z1 - z0), Palette.Path, "Ground");
        Block(b, g, "Canopy", new Vec3(x, hgt, (z0 + z1) / 2), new Vec3(w + 0.4f, 0.2f, z1 - z0), Palette.Canopy);
        for (float z = z0 + 0.6f; z < z1; z += 6f)
            foreach (var sx in new[] { -1f, 1f })
                Post(b, g, new Vec3(x + sx * (w / 2 - 0.1f), 0, z), hgt);
        var links = b.Create("Links", g).transform;
        float top = hgt + 0.1f;
        Link(b, links, "CanopyWest", new Vec3(x - 1.0f, top, -5f), new Vec3(x - 3.0f, 0, -5f), bidirectional: true);
        Link(b, links, "CanopyEast", new Vec3(x + 1.0f, top, 4f), new Vec3(x + 3.0f, 0, 4f), bidirectional: true);
        // From the gym's roof down onto the canopy, one way.
        Link(b, links, "GymRoofToCanopy", new Vec3(x, GymHeight + 0.2f, -14.6f), new Vec3(x, top, -11.5f), bidirectional: false);
        LinkDisabler(b, links, new Vec3(x, top, (z0 + z1) / 2), new Vec3(w - 0.4f, 0, z1 - z0 - 1f));
    }

    /// <summary>A porch roof over the wing's main door, 3 m up: a drop from the roof lands on it.</summary>
    static void Porch(SceneBuilder b, Transform parent)
    {
        var g = b.Create("Porch", parent).transform;
        float front = WingCentre.z - WingDepth / 2;
        const float hgt = 3.0f;
        Block(b, g, "PorchRoof", new Vec3(0, hgt, front - 1.5f), new Vec3(8f, 0.2f, 3f), Palette.Canopy);
        foreach (var x in new[] { -3.7f, 3.7f }) Post(b, g, new Vec3(x, 0, front - 2.8f), hgt);
        var links = b.Create("Links", g).transform;
        float top = hgt + 0.1f;
        Link(b, links, "RoofToPorch", new Vec3(0, RoofTop, front + 0.9f), new Vec3(0, top, front - 1.2f), bidirectional: false);
        Link(b, links, "PorchToYard", new Vec3(3.0f, top, front - 1.5f), new Vec3(5.2f, 0, front - 1.5f), bidirectional: true);
        LinkDisabler(b, links, new Vec3(0, top, front - 1.5f), new Vec3(7.2f, 0, 2.4f));
    }

    /// <summary>Distance from the middle of the field to the fence's inner faces, and the fence's thickness.</summary>
    const float FenceInner = HalfSize - 0.6f, FenceThickness = 0.2f;

    /// <summary>How far the land round the campus reaches from its middle: past the fog's end.</summary>
    const float OutskirtsReach = 240f;

    /// <summary>
    /// The neighbourhood beyond the fence, drawn only (no collider, no shadow, not in the
    /// navigation mesh): meadows out to the fog, a road past the south gate with houses across
    /// it, hedges and blocks of flats on the other sides. Without it a camera on a roof or up
    /// against the fence looks out over the edge of the world into the sky.
    /// </summary>
    static void Outskirts(SceneBuilder b, Transform parent)
    {
        var g = b.Create("Outskirts", parent).transform;
        const float r = OutskirtsReach, h = HalfSize;
        // Four meadows round the campus ground, flush with it and not overlapping it.
        Decor(b, g, "MeadowNorth", new Vec3(0, -0.5f, (r + h) / 2), new Vec3(2 * r, 1, r - h), Palette.Meadow);
        Decor(b, g, "MeadowSouth", new Vec3(0, -0.5f, -(r + h) / 2), new Vec3(2 * r, 1, r - h), Palette.Meadow);
        Decor(b, g, "MeadowEast", new Vec3((r + h) / 2, -0.5f, 0), new Vec3(r - h, 1, 2 * h), Palette.Meadow);
        Decor(b, g, "MeadowWest", new Vec3(-(r + h) / 2, -0.5f, 0), new Vec3(r - h, 1, 2 * h), Palette.Meadow);

        // The road past the gate, its pavements and centre line, and the lane up to the gate.
        const float roadZ = -h - 9f, roadWidth = 8f;
        Decor(b, g, "Road", new Vec3(0, 0.01f, roadZ), new Vec3(2 * r, 0.02f, roadWidth), Palette.Road);
        Decor(b, g, "RoadLine", new Vec3(0, 0.025f, roadZ), new Vec3(2 * r, 0.01f, 0.2f), Palette.RoadLine);
        Decor(b, g, "PavementNear", new Vec3(0, 0.04f, roadZ + roadWidth / 2 + 1f), new Vec3(2 * r, 0.08f, 2f), Palette.Pavement);
        Decor(b, g, "PavementFar", new Vec3(0, 0.04f, roadZ - roadWidth / 2 - 1f), new Vec3(2 * r, 0.08f, 2f), Palette.Pavement);
        Decor(b, g, "GateLane", new Vec3(0, 0.01f, -h - 2.5f), new Vec3(6f, 0.02f, 5f), Palette.Path);

        // A row of houses across the road.
        for (int i = 0; i < 13; i++)
        {
            float x = -96f + i * 16f, z = roadZ - roadWidth / 2 - 10f;
            float width = 9f + (i % 3), height = 5.5f + (i % 2) * 2.5f;
            Decor(b, g, "House", new Vec3(x, height / 2, z), new Vec3(width, height, 8f), Palette.HouseWalls[i % 3]);
            Decor(b, g, "HouseRoof", new Vec3(x, height + 0.4f, z), new Vec3(width + 1f, 0.8f, 9f), Palette.HouseRoof);
            Decor(b, g, "HouseDoor", new Vec3(x, 1.1f, z + 4.02f), new Vec3(1.1f, 2.2f, 0.05f), Palette.Door);
        }

        // Hedges along the other three sides, and blocks of flats behind them.
        Decor(b, g, "HedgeNorth", new Vec3(0, 1f, h + 6f), new Vec3(2 * h + 20f, 2f, 1.6f), Palette.Hedge);
        Decor(b, g, "HedgeEast", new Vec3(h + 6f, 1f, 0), new Vec3(1.6f, 2f, 2 * h + 20f), Palette.Hedge);
        Decor(b, g, "HedgeWest", new Vec3(-h - 6f, 1f, 0), new Vec3(1.6f, 2f, 2 * h + 20f), Palette.Hedge);
        var flats = new (float x, float z, float w, float d, float height)[]
        {
            (-60, 100, 24, 12, 18), (-20, 110, 20, 12, 24), (30, 104, 26, 12, 15), (75, 98, 18, 14, 21),
            (100, 40, 12, 24, 15), (106, -10, 12, 20, 24), (98, -55, 14, 18, 12),
            (-100, 45, 12, 26, 21), (-108, -5, 12, 18, 15), (-98, -50, 14, 22, 18),
        };
        for (int i = 0; i < flats.Length; i++)
        {
            var (x, z, w, d, height) = flats[i];
            Decor(b, g, "Flats", new Vec3(x, height / 2, z), new Vec3(w, height, d), Palette.HouseWalls[(i + 1) % 3]);
            Decor(b, g, "FlatsRoof", new Vec3(x, height + 0.3f, z), new Vec3(w + 0.6f, 0.6f, d + 0.6f), Palette.Roof);
        }
    }

    /// <summary>
    /// Tall invisible walls round the field, so that no jump leaves it. Their inner faces stand
    /// in the plane of the fence's inner faces, the fence inside them: a runner jumping at the
    /// fence meets a wall all the way up and finds no ledge on the fence top to stand on.
    /// </summary>
    static void OuterWallsAround(SceneBuilder b, Transform parent)
    {
        var g = b.Create("OuterWalls", parent);
        g.AddComponent<OuterWalls>();
        const float hgt = 40f, off = FenceInner + 0.5f;
        foreach (var (p, s) in new (Vec3, Vec3)[]
        {
            (new(0, hgt / 2, off), new(HalfSize * 2 + 2, hgt, 1)), (new(0, hgt / 2, -off), new(HalfSize * 2 + 2, hgt, 1)),
            (new(off, hgt / 2, 0), new(1, hgt, HalfSize * 2 + 2)), (new(-off, hgt / 2, 0), new(1, hgt, HalfSize * 2 + 2)),
        })
        {
            var w = b.Create("OuterWall", g.transform, p);
            w.AddComponent<BoxCollider>().size = s;
        }
    }

    // ---------------------------------------------------------------- the buildings

    static void ClassroomWing(SceneBuilder b, Transform parent, Vec3 c, float length, float depth)
    {
        var wing = b.Create("ClassroomWing", parent, c).transform;
        float hl = length / 2, hd = depth / 2, wt = WallThickness;
        const float corridorWidth = CorridorWidth, doorWidth = 2.2f, doorHeight = 2.6f, classDoor = 2.0f;
        float corridorZ = -hd + wt + corridorWidth / 2;           // corridor along the south side
        float classWallZ = -hd + wt + corridorWidth + wt / 2;      // wall between corridor and classrooms
        float walkwayDoorX = 28f - c.x;

        // The indoor stairs: a ramp at the west end of the corridor up to the upper storey.
        const float rampLen = 8.5f;
        float rampX = -hl + wt + 1.0f + rampLen / 2;
        float rampEnd = rampX + rampLen / 2;

        const int rooms = 6;
        float roomLen = (length - 2 * wt) / rooms;
        float roomDepth = hd - wt - (classWallZ + wt / 2);
        float roomZ = classWallZ + wt / 2 + roomDepth / 2;

        for (int storey = 0; storey < 2; storey++)
        {
            float y0 = storey * StoreyHeight;
            float floorTop = storey == 0 ? 0.11f : UpperFloorTop;
            string s = storey == 0 ? "Ground" : "Upper";
            if (storey == 0)
            {
                // Slabs stop half a wall short of the outer faces, so no two faces share a plane (no flicker).
                Block(b, wing, "GroundFloor", new Vec3(0, 0.05f, 0), new Vec3(length - wt, 0.1f, depth - wt), Palette.Floor);
                Block(b, wing, "GroundCorridorFloor", new Vec3(0, 0.105f, corridorZ), new Vec3(length - 2 * wt, 0.01f, corridorWidth), Palette.Corridor);
            }
            else
            {
                // The upper floor leaves a stairwell open above the indoor ramp at the west end
                // of the corridor: the ramp arrives at the well's east edge.
                float wellEnd = rampEnd;
                float eastLen = hl - wellEnd;
                Block(b, wing, "UpperFloor", new Vec3(wellEnd + (eastLen - wt / 2) / 2, y0, 0), new Vec3(eastLen - wt / 2, SlabThickness, depth - wt), Palette.Floor);
                float northFrom = corridorZ + corridorWidth / 2, westLen = wellEnd + hl;
                Block(b, wing, "UpperFloor", new Vec3(-hl + wt / 2 + (westLen - wt / 2) / 2, y0, (northFrom + hd - wt / 2) / 2), new Vec3(westLen - wt / 2, SlabThickness, hd - wt / 2 - northFrom), Palette.Floor);
                Block(b, wing, "UpperCorridorFloor", new Vec3((wellEnd + hl - wt) / 2, y0 + SlabThickness / 2 + 0.005f, corridorZ), new Vec3(hl - wt - wellEnd, 0.01f, corridorWidth), Palette.Corridor);
                // A rail along the stairwell's north edge.
                Block(b, wing, "WellRail", new Vec3((-hl + wt + wellEnd) / 2, y0 + 0.6f, northFrom - 0.05f), new Vec3(wellEnd + hl - wt, 0.9f, 0.08f), Palette.Post);
            }

            // South facade with windows; the main door in the middle and the walkway door near the east end.
            WallWithOpenings(b, wing, $"{s}SouthWall", new Vec3(0, y0, -hd + wt / 2), length, StoreyHeight, alongX: true,
                openings: storey == 0 ? new[] { (0f, doorWidth + 0.6f, doorHeight), (walkwayDoorX, doorWidth, doorHeight) } : Array.Empty<(float, float, float)>());
            WallWithOpenings(b, wing, $"{s}NorthWall", new Vec3(0, y0, hd - wt / 2), length, StoreyHeight, alongX: true, openings: Array.Empty<(float, float, float)>());
            // End walls with doorways into the corridor: both ends below, the east end above (onto the outdoor stair's landing).
            foreach (var sx in new[] { -1f, 1f })
                WallWithOpenings(b, wing, $"{s}EndWall", new Vec3(sx * (hl - wt / 2), y0, 0), depth, StoreyHeight, alongX: false,
                    openings: storey == 0 || sx > 0 ? new[] { (corridorZ, doorWidth, doorHeight) } : Array.Empty<(float, float, float)>());

            // Classrooms: a wall along the corridor with a door per room, and walls between rooms.
            var doors = new (float, float, float)[rooms];
            for (int r = 0; r < rooms; r++) doors[r] = (RoomDoorX(r), classDoor, doorHeight);
            WallWithOpenings(b, wing, $"{s}ClassWall", new Vec3(0, y0, classWallZ), length - 2 * wt, StoreyHeight, alongX: true, openings: doors);
            for (int r = 1; r < rooms; r++)
                Block(b, wing, $"{s}RoomDivider", new Vec3(-hl + wt + roomLen * r, y0 + StoreyHeight / 2, roomZ), new Vec3(wt, StoreyHeight, roomDepth), Palette.Wall);

            for (int r = 0; r < rooms; r++)
            {
                float x0 = -hl + wt + roomLen * r;
                Classroom(b, wing, x0, roomLen, roomZ, roomDepth, floorTop);
                // Lockers along the corridor side of the class wall, clear of the doors.
                float doorX = RoomDoorX(r);
                float lockerFrom = x0 + 0.6f, lockerTo = doorX - classDoor / 2 - 0.4f;
                if (!(storey == 0 && r == 0) && lockerTo - lockerFrom > 1f)
                    Lockers(b, wing, (lockerFrom + lockerTo) / 2, lockerTo - lockerFrom, classWallZ - wt / 2 - 0.2f, floorTop);
                // The door leaf, open against the wall inside the room.
                Decor(b, wing, "Door", new Vec3(doorX + classDoor / 2 + 0.5f, floorTop + 1.05f, classWallZ + wt / 2 + 0.03f), new Vec3(1.0f, 2.1f, 0.05f), Palette.Door);
            }
        }

        float RoomDoorX(int r) => -hl + wt + roomLen * (r + 0.5f) + roomLen * 0.3f;

        var ramp = Slope(b, wing, "Stairs", new Vec3(rampX, StoreyHeight / 2, corridorZ + 0.2f), corridorWidth - 1.0f, rampLen, StoreyHeight, alongX: true, risesTowardPlusX: true);
        _ = ramp;

        // Roof with a parapet (a gap at the east end for the stair's bridge).
        float roofY = 2 * StoreyHeight;
        Block(b, wing, "Roof", new Vec3(0, roofY, 0), new Vec3(length + 0.6f, SlabThickness, depth + 0.6f), Palette.Roof);
        Block(b, wing, "ParapetN", new Vec3(0, roofY + 0.55f, hd + 0.15f), new Vec3(length + 0.6f, 0.8f, 0.3f), Palette.WallTrim);
        Block(b, wing, "ParapetS", new Vec3(0, roofY + 0.55f, -hd - 0.15f), new Vec3(length + 0.6f, 0.8f, 0.3f), Palette.WallTrim);
        Block(b, wing, "ParapetW", new Vec3(-hl - 0.15f, roofY + 0.55f, 0), new Vec3(0.3f, 0.8f, depth + 0.6f), Palette.WallTrim);
        Block(b, wing, "ParapetE", new Vec3(hl + 0.15f, roofY + 0.55f, -1.5f), new Vec3(0.3f, 0.8f, depth - 3.4f), Palette.WallTrim);

        // The outdoor stair at the east end: a flight up southwards to a landing at the upper
        // corridor's door, and a second flight up northwards to a bridge onto the roof.
        float x1 = hl + 1.6f, x2 = hl + 4.0f;
        const float f1North = 4.5f, landingSouth = -5.7f, landingNorth = -3.3f, f2North = 4.0f;
        Slope(b, wing, "Stairs", new Vec3(x1, StoreyHeight / 2, (f1North + landingNorth) / 2), 2.4f, f1North - landingNorth, StoreyHeight, risesTowardPlusZ: false);
        Block(b, wing, "Landing", new Vec3((x1 + x2) / 2, StoreyHeight + 0.025f, (landingSouth + landingNorth) / 2), new Vec3(4.8f, 0.25f, landingNorth - landingSouth), Palette.Stairs, "Stairs");
        Block(b, wing, "LandingRail", new Vec3((x1 + x2) / 2, StoreyHeight + 0.6f, landingSouth - 0.05f), new Vec3(4.8f, 0.9f, 0.08f), Palette.Post);
        Slope(b, wing, "Stairs", new Vec3(x2, StoreyHeight * 1.5f, (landingNorth + f2North) / 2), 2.4f, f2North - landingNorth, StoreyHeight, risesTowardPlusZ: true);
        Block(b, wing, "RoofBridge", new Vec3((hl + x2 + 1.2f) / 2, roofY, f2North + 1.2f), new Vec3(x2 + 1.2f - hl, 0.25f, 2.4f), Palette.Stairs, "Stairs");
    }

    /// <summary>Desks in rows facing a blackboard on the room's west wall, and the teacher's desk before it.</summary>
    static void Classroom(SceneBuilder b, Transform wing, float x0, float len, float zMid, float depth, float floorTop)
    {
        // Blackboard in its frame, on the west wall.
        Decor(b, wing, "BoardFrame", new Vec3(x0 + WallThickness / 2 + 0.04f, floorTop + 1.6f, zMid), new Vec3(0.06f, 1.4f, 4.2f), Palette.BoardFrame);
        Decor(b, wing, "Blackboard", new Vec3(x0 + WallThickness / 2 + 0.08f, floorTop + 1.6f, zMid), new Vec3(0.05f, 1.2f, 4.0f), Palette.Board);
        Block(b, wing, "TeacherDesk", new Vec3(x0 + 1.7f, floorTop + 0.4f, zMid), new Vec3(0.8f, 0.8f, 1.8f), Palette.Desk);
        // Pupils' desks: three rows of three, aisles a hunter fits through.
        for (int row = 0; row < 3; row++)
            for (int col = 0; col < 3; col++)
            {
                float x = x0 + 3.6f + row * 2.2f, z = zMid - 2.6f + col * 2.6f;
                if (x > x0 + len - 0.8f) continue;
                Block(b, wing, "Desk", new Vec3(x, floorTop + 0.72f, z), new Vec3(0.6f, 0.06f, 1.1f), Palette.Desk);
                // Two side frames under the top, and a chair behind it (the pupils face west).
                foreach (var side in new[] { -0.5f, 0.5f })
                    Decor(b, wing, "DeskFrame", new Vec3(x, floorTop + 0.35f, z + side), new Vec3(0.5f, 0.7f, 0.04f), Palette.DeskLeg);
                Decor(b, wing, "ChairSeat", new Vec3(x + 0.55f, floorTop + 0.44f, z), new Vec3(0.4f, 0.05f, 0.42f), Palette.Desk);
                Decor(b, wing, "ChairBack", new Vec3(x + 0.76f, floorTop + 0.7f, z), new Vec3(0.04f, 0.45f, 0.42f), Palette.Desk);
                Decor(b, wing, "ChairLegs", new Vec3(x + 0.55f, floorTop + 0.21f, z), new Vec3(0.36f, 0.42f, 0.36f), Palette.DeskLeg);
            }
    }

    static void Lockers(SceneBuilder b, Transform wing, float x, float len, float z, float floorTop)
    {
        Block(b, wing, "Lockers", new Vec3(x, floorTop + 0.95f, z), new Vec3(len, 1.9f, 0.4f), Palette.Locker);
        int n = (int)(len / 0.5f);
        for (int i = 1; i < n; i++)
            Decor(b, wing, "LockerLine", new Vec3(x - len / 2 + i * len / n, floorTop + 0.95f, z - 0.21f), new Vec3(0.03f, 1.8f, 0.02f), Palette.LockerLine);
    }

    static void Gym(SceneBuilder b, Transform parent, Vec3 c)
    {
        var gym = b.Create("Gym", parent, c).transform;
        const float w = GymWidth, d = GymDepth, hgt = GymHeight, wt = WallThickness;
        float northDoorX = 28f - c.x;
        Block(b, gym, "GymFloor", new Vec3(0, 0.05f, 0), new Vec3(w - wt, 0.1f, d - wt), Palette.Floor);
        Decor(b, gym, "Court", new Vec3(0, 0.105f, 0), new Vec3(w - 4f, 0.01f, d - 5f), Palette.Court);
        WallWithOpenings(b, gym, "GymWallW", new Vec3(-w / 2 + wt / 2, 0, 0), d, hgt, alongX: false, openings: new[] { (0f, 3.2f, 3.0f) });
        WallWithOpenings(b, gym, "GymWallE", new Vec3(w / 2 - wt / 2, 0, 0), d, hgt, alongX: false, openings: Array.Empty<(float, float, float)>());
        WallWithOpenings(b, gym, "GymWallN", new Vec3(0, 0, d / 2 - wt / 2), w, hgt, alongX: true, openings: new[] { (northDoorX, 3.2f, 3.0f) });
        WallWithOpenings(b, gym, "GymWallS", new Vec3(0, 0, -d / 2 + wt / 2), w, hgt, alongX: true, openings: Array.Empty<(float, float, float)>());
        Block(b, gym, "GymRoof", new Vec3(0, hgt, 0), new Vec3(w + 0.8f, 0.4f, d + 0.8f), Palette.GymRoof);
        // Vaulting boxes and a hoop at each end.
        Block(b, gym, "VaultBox", new Vec3(3, 0.55f, 2), new Vec3(1.6f, 1.0f, 0.9f), Palette.Bench);
        Block(b, gym, "VaultBox", new Vec3(-3, 0.45f, -3), new Vec3(1.6f, 0.8f, 0.9f), Palette.Bench);
        foreach (var sx in new[] { -1f, 1f })
            Decor(b, gym, "Backboard", new Vec3(sx * (w / 2 - wt - 0.6f), 3.2f, -2.5f), new Vec3(0.08f, 1.1f, 1.8f), Palette.Goal);

        // A stair up the east side to the roof: one long flight northwards and a bridge at the top.
        float sx0 = w / 2 + 1.3f;
        const float from = -8.6f, to = 6f;
        Slope(b, gym, "Stairs", new Vec3(sx0, (hgt + 0.2f) / 2, (from + to) / 2), 2.0f, to - from, hgt + 0.2f, risesTowardPlusZ: true);
        Block(b, gym, "GymRoofBridge", new Vec3((w / 2 + 0.4f + sx0 + 1.0f) / 2, hgt + 0.1f, to + 1.0f), new Vec3(sx0 + 1.0f - w / 2 - 0.4f, 0.2f, 2.0f), Palette.Stairs, "Stairs");
    }

    /// <summary>
    /// A straight ramp tagged "Stairs" of the given width and horizontal run, rising
    /// <paramref name="rise"/> over it, centred at <paramref name="centre"/> (the middle of its
    /// slope), along z (or x).
    /// </summary>
    static SceneObject Slope(SceneBuilder b, Transform parent, string name, Vec3 centre, float width, float run, float rise,
        bool risesTowardPlusZ = true, bool alongX = false, bool risesTowardPlusX = true)
    {
        var o = b.Create(name, parent, centre);
        o.tag = "Stairs";
        float angle = MathF.Atan2(rise, run) * Maths.Rad2Deg, slant = MathF.Sqrt(run * run + rise * rise);
        if (alongX)
        {
            o.transform.localRotation = Quat.Euler(0, 0, risesTowardPlusX ? angle : -angle);
            o.transform.localScale = new Vec3(slant, 0.25f, width);
        }
        else
        {
            o.transform.localRotation = Quat.Euler(risesTowardPlusZ ? -angle : angle, 0, 0);
            o.transform.localScale = new Vec3(width, 0.25f, slant);
        }
        AddRenderer(o, Palette.Stairs);
        o.AddComponent<BoxCollider>();
        return o;
    }

    static void Post(SceneBuilder b, Transform parent, Vec3 foot, float height)
    {
        var o = b.Create("Post", parent, foot + new Vec3(0, height / 2, 0));
        o.transform.localScale = new Vec3(0.2f, height, 0.2f);
        AddRenderer(o, Palette.Post, PrimitiveShape.Cylinder);
        o.AddComponent<CapsuleCollider>();
    }

    /// <summary>
    /// A wall from <paramref name="baseCenter"/> (bottom centre) of the given length and height,
    /// along x or z, with door openings (centre along the wall, width, height) cut from the floor.
    /// Window bands sit in the solid spans above 1 m.
    /// </summary>
    static void WallWithOpenings(SceneBuilder b, Transform parent, string name, Vec3 baseCenter, float length, float height, bool alongX, (float center, float width, float height)[] openings)
    {
        float wt = WallThickness;
        var cuts = openings.OrderBy(o => o.center).ToArray();
        float start = -length / 2;
        void Span(float a, float z)
        {
            if (z - a < 0.05f) return;
            float mid = (a + z) / 2, len = z - a;
            Vec3 p = baseCenter + (alongX ? new Vec3(mid, height / 2, 0) : new Vec3(0, height / 2, mid));
            Vec3 s = alongX ? new Vec3(len, height, wt) : new Vec3(wt, height, len);
            Block(b, parent, name, p, s, Palette.Wall);
            // A window strip on each face of longer spans, drawn only (no collider): a flat pane
            // just off the face, with no edges of its own to catch the light when seen side-on.
            if (len > 3f && height > 3f)
            {
                float wy = height * 0.58f;
                foreach (var side in new[] { -1f, 1f })
                {
                    float off = side * (wt / 2 + WindowGap);
                    Vec3 wp = baseCenter + (alongX ? new Vec3(mid, wy, off) : new Vec3(off, wy, mid));
                    // The pane faces away from the wall: −z by itself, turned for the other faces.
                    float yaw = alongX ? (side < 0 ? 0f : 180f) : (side < 0 ? 90f : -90f);
                    Pane(b, parent, "Windows", wp, Quat.Euler(0f, yaw, 0f), new Vec3(len - 1.2f, 1.1f, 1f), Palette.Window);
                }
            }
        }
        foreach (var (center, width, h) in cuts)
        {
            Span(start, center - width / 2);
            // Lintel above the doorway.
            float lintelH = height - h;
            if (lintelH > 0.05f)
            {
                Vec3 p = baseCenter + (alongX ? new Vec3(center, h + lintelH / 2, 0) : new Vec3(0, h + lintelH / 2, center));
                Vec3 s = alongX ? new Vec3(width, lintelH, wt) : new Vec3(wt, lintelH, width);
                Block(b, parent, name + "Lintel", p, s, Palette.WallTrim);
            }
            start = center + width / 2;
        }
        Span(start, length / 2);
    }

    static void Tree(SceneBuilder b, Transform parent, Vec3 at, bool blossom)
    {
        var tree = b.Create("Tree", parent, at).transform;
        var trunk = b.Create("Trunk", tree, new Vec3(0, 1.4f, 0));
        trunk.transform.localScale = new Vec3(0.45f, 2.8f, 0.45f);
        AddRenderer(trunk, Palette.Trunk, PrimitiveShape.Cylinder);
        trunk.AddComponent<CapsuleCollider>();
        var crown = b.Create("Crown", tree, new Vec3(0, 3.6f, 0));
        crown.transform.localScale = new Vec3(3.2f, 2.8f, 3.2f);
        AddRenderer(crown, blossom ? Palette.Blossom : Palette.Leaves, PrimitiveShape.Sphere);
        crown.AddComponent<SphereCollider>();
    }

    /// <summary>A solid box of level geometry (drawn, collides, walkable on top).</summary>
    public static SceneObject Block(SceneBuilder b, Transform parent, string name, Vec3 localCenter, Vec3 size, Material material, string? tag = null)
    {
        var o = b.Create(name, parent, localCenter);
        o.transform.localScale = size;
        if (tag != null) o.tag = tag;
        AddRenderer(o, material);
        o.AddComponent<BoxCollider>();
        return o;
    }

    /// <summary>A drawn-only box (window strips, lines).</summary>
    static void Decor(SceneBuilder b, Transform parent, string name, Vec3 localCenter, Vec3 size, Material material)
    {
        var o = b.Create(name, parent, localCenter);
        o.transform.localScale = size;
        var r = o.AddComponent<MeshRenderer>();
        r.mesh = Mesh.Primitive(PrimitiveShape.Cube);
        r.isStatic = true;
        r.castShadows = false;
        r.sharedMaterial = material;
    }

    /// <summary>How far a window pane stands off its wall: clear of the wall in the depth buffer at fog distance.</summary>
    const float WindowGap = 0.01f;

    /// <summary>A drawn-only flat rectangle (facing its −z), e.g. a window pane on a wall.</summary>
    static void Pane(SceneBuilder b, Transform parent, string name, Vec3 localCenter, Quat localRotation, Vec3 size, Material material)
    {
        var o = b.Create(name, parent, localCenter, localRotation);
        o.transform.localScale = size;
        var r = o.AddComponent<MeshRenderer>();
        r.mesh = Mesh.Primitive(PrimitiveShape.Quad);
        r.isStatic = true;
        r.castShadows = false;
        r.sharedMaterial = material;
    }

    static void AddRenderer(SceneObject o, Material m, PrimitiveShape shape = PrimitiveShape.Cube)
    {
        var r = o.AddComponent<MeshRenderer>();
        r.mesh = Mesh.Primitive(shape);
        r.isStatic = true;
        r.sharedMaterial = m;
    }
}

/// <summary>
/// Scene data on a spawn-trigger volume of the campus: the spawn points a hunter may come in at
/// when the player runs into it (the hunters' trigger behaviour takes them over).
/// </summary>
public sealed class HunterSpawnVolume : Component
{
    public Transform[] hunterSpawns = Array.Empty<Transform>();
    /// <summary>Which entrance it guards (for tests and the debug view).</summary>
    public string where = "";
}

/// <summary>Scene data marking a link-disabler volume of the campus (on the low roofs hunters jump onto).</summary>
public sealed class OffMeshLinkVolume : Component { }
