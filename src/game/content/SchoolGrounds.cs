using CorridorDash.Game.Field;
using CorridorDash.Platform;

namespace CorridorDash.Game.Content;

/// <summary>
/// The match field: a school campus of 120 m × 120 m — a two-storey classroom wing with a long
/// corridor, a gym, a running track, a courtyard with trees and a fence all round. Everything here
/// is static level geometry (merged for drawing, walkable for the navigation mesh); surfaces the
/// score counts as ground carry the tag "Ground", ramps and steps carry "Stairs".
/// </summary>
public static class SchoolGrounds
{
    public const float HalfSize = 60f;
    public const float StoreyHeight = 3.6f;
    public const float SlabThickness = 0.3f;
    public const float WallThickness = 0.3f;

    /// <summary>Where the player stands at the start: the courtyard, facing the school.</summary>
    public static readonly Vec3 PlayerStart = new(0, 0, -6);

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
        public static readonly Material Marker = new("Marker", Color.FromRgb(0xFF3FA4));
    }

    /// <summary>Builds the campus under a "Field" root and returns it.</summary>
    public static SceneObject Build(SceneBuilder b)
    {
        var root = b.Create("Field");
        var t = root.transform;

        // Ground and grounds.
        Block(b, t, "Ground", new Vec3(0, -0.5f, 0), new Vec3(HalfSize * 2, 1, HalfSize * 2), Palette.Grass, "Ground");
        Block(b, t, "Courtyard", new Vec3(0, 0.02f, -10), new Vec3(30, 0.04f, 22), Palette.Path, "Ground");
        Block(b, t, "Path", new Vec3(0, 0.02f, -38), new Vec3(6, 0.04f, 34), Palette.Path, "Ground");
        Track(b, t, new Vec3(-28, 0, -30));

        // The classroom wing: two storeys along x with a corridor on each floor.
        ClassroomWing(b, t, new Vec3(0, 0, 18), length: 48f, depth: 13f);
        Gym(b, t, new Vec3(36, 0, -22));

        // Fence round the field, with a gate in the south side.
        float h = 2.2f, f = HalfSize - 0.5f;
        Block(b, t, "FenceNorth", new Vec3(0, h / 2, f), new Vec3(HalfSize * 2, h, 0.2f), Palette.Fence);
        Block(b, t, "FenceEast", new Vec3(f, h / 2, 0), new Vec3(0.2f, h, HalfSize * 2), Palette.Fence);
        Block(b, t, "FenceWest", new Vec3(-f, h / 2, 0), new Vec3(0.2f, h, HalfSize * 2), Palette.Fence);
        Block(b, t, "FenceSouthA", new Vec3(-32, h / 2, -f), new Vec3(56, h, 0.2f), Palette.Fence);
        Block(b, t, "FenceSouthB", new Vec3(32, h / 2, -f), new Vec3(56, h, 0.2f), Palette.Fence);

        // Trees and benches in the courtyard and along the paths.
        var trees = new (float x, float z, bool blossom)[]
        {
            (-13, -3, true), (13, -3, true), (-13, -17, false), (13, -17, false), (-6, -20, true), (6, -20, true),
            (-45, 10, false), (-50, 30, false), (-40, 45, true), (45, 45, false), (52, 20, true), (20, 45, false),
            (-5, -45, false), (5, -50, true), (50, -50, false), (-52, -52, true),
        };
        foreach (var (x, z, blossom) in trees) Tree(b, t, new Vec3(x, 0, z), blossom);
        foreach (var x in new[] { -8f, 8f })
            Block(b, t, "Bench", new Vec3(x, 0.25f, -10), new Vec3(2.4f, 0.5f, 0.7f), Palette.Bench);
        return root;
    }

    /// <summary>Height of the spawn cloud: above every roof, and where items are dropped from.</summary>
    public const float CloudHeight = 30f;
    /// <summary>Width and depth of the spawn cloud: the field inside the fence.</summary>
    public const float CloudSize = 2 * HalfSize - 4f;

    /// <summary>
    /// The match's field fixtures: the spawn cloud over the whole campus and the folders that
    /// hunters, their wander targets and the items are kept in.
    /// </summary>
    public static void Fixtures(SceneBuilder b)
    {
        var cloud = b.Create("SpawnCloud", null, new Vec3(0f, CloudHeight, 0f));
        cloud.transform.localScale = new Vec3(CloudSize, 1f, CloudSize);
        var spawnCloud = cloud.AddComponent<SpawnCloud>();
        // Waypoints 2 m apart: plenty for wander targets and spawn spots, a quarter of the probes.
        spawnCloud.sizeStepWide = 2;
        spawnCloud.waypointTemplate = WaypointMarker;
        b.Create("HunterTargetFolder");
    }

    /// <summary>A small bright post that marks a waypoint (drawn only: markers must not block probes or clearance tests).</summary>
    public static readonly Template WaypointMarker = new("Waypoint", root =>
    {
        var post = new SceneObject(root.world, "Post");
        post.transform.SetParent(root.transform, false);
        post.transform.localPosition = new Vec3(0f, 0.25f, 0f);
        post.transform.localScale = new Vec3(0.12f, 0.5f, 0.12f);
        var r = post.AddComponent<MeshRenderer>();
        r.mesh = Mesh.Primitive(PrimitiveShape.Cube);
        r.castShadows = false;
        r.sharedMaterial = Palette.Marker;
    });

    static void Track(SceneBuilder b, Transform parent, Vec3 c)
    {
        Block(b, parent, "Track", c + new Vec3(0, 0.03f, 0), new Vec3(34, 0.06f, 22), Palette.Track, "Ground");
        Block(b, parent, "Infield", c + new Vec3(0, 0.05f, 0), new Vec3(26, 0.06f, 14), Palette.Grass, "Ground");
        for (int i = 0; i < 3; i++)
            Block(b, parent, "Lane", c + new Vec3(0, 0.065f, -8.6f + i * 1.2f), new Vec3(30, 0.02f, 0.08f), Palette.TrackLine, "Ground");
        // Football goals at both ends of the infield.
        foreach (var sx in new[] { -1f, 1f })
        {
            var g = c + new Vec3(sx * 12.5f, 0, 0);
            Block(b, parent, "GoalPostL", g + new Vec3(0, 1, -2.5f), new Vec3(0.15f, 2, 0.15f), Palette.Goal);
            Block(b, parent, "GoalPostR", g + new Vec3(0, 1, 2.5f), new Vec3(0.15f, 2, 0.15f), Palette.Goal);
            Block(b, parent, "GoalBar", g + new Vec3(0, 2.05f, 0), new Vec3(0.15f, 0.15f, 5.15f), Palette.Goal);
        }
    }

    static void ClassroomWing(SceneBuilder b, Transform parent, Vec3 c, float length, float depth)
    {
        var wing = b.Create("ClassroomWing", parent, c).transform;
        float hl = length / 2, hd = depth / 2, wt = WallThickness;
        const float corridorWidth = 3.4f, doorWidth = 2.2f, doorHeight = 2.6f;
        float corridorZ = -hd + wt + corridorWidth / 2;           // corridor along the south side
        float classWallZ = -hd + wt + corridorWidth + wt / 2;      // wall between corridor and classrooms

        // The indoor stairs: a ramp at the west end of the corridor up to the upper storey.
        const float rampLen = 8.5f;
        float rampX = -hl + wt + 1.0f + rampLen / 2;
        float rampEnd = rampX + rampLen / 2;

        for (int storey = 0; storey < 2; storey++)
        {
            float y0 = storey * StoreyHeight;
            string s = storey == 0 ? "Ground" : "Upper";
            // Floor slab (the ground storey floor sits just above the grass).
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
            }

            float wy = y0 + StoreyHeight / 2;
            // South facade with windows, and a doorway at the middle on the ground storey.
            WallWithOpenings(b, wing, $"{s}SouthWall", new Vec3(0, y0, -hd + wt / 2), length, StoreyHeight, alongX: true,
                openings: storey == 0 ? new[] { (0f, doorWidth + 0.6f, doorHeight) } : Array.Empty<(float, float, float)>());
            WallWithOpenings(b, wing, $"{s}NorthWall", new Vec3(0, y0, hd - wt / 2), length, StoreyHeight, alongX: true, openings: Array.Empty<(float, float, float)>());
            // End walls with doorways into the corridor on the ground storey.
            foreach (var sx in new[] { -1f, 1f })
                WallWithOpenings(b, wing, $"{s}EndWall", new Vec3(sx * (hl - wt / 2), y0, 0), depth, StoreyHeight, alongX: false,
                    openings: storey == 0 ? new[] { (corridorZ, doorWidth, doorHeight) } : Array.Empty<(float, float, float)>());

            // Classrooms: a wall along the corridor with a door per room, and walls between rooms.
            int rooms = 4;
            float roomLen = (length - 2 * wt) / rooms;
            var doors = new (float, float, float)[rooms];
            for (int r = 0; r < rooms; r++) doors[r] = (-hl + wt + roomLen * (r + 0.5f) + roomLen * 0.25f, doorWidth - 0.6f, doorHeight);
            WallWithOpenings(b, wing, $"{s}ClassWall", new Vec3(0, y0, classWallZ), length - 2 * wt, StoreyHeight, alongX: true, openings: doors);
            float roomDepth = hd - wt - (classWallZ + wt / 2);
            for (int r = 1; r < rooms; r++)
                Block(b, wing, $"{s}RoomDivider", new Vec3(-hl + wt + roomLen * r, wy, classWallZ + wt / 2 + roomDepth / 2), new Vec3(wt, StoreyHeight, roomDepth), Palette.Wall);
            // Desks in each room: low blocks to weave between.
            for (int r = 0; r < rooms; r++)
                for (int k = 0; k < 2; k++)
                    Block(b, wing, "Desks", new Vec3(-hl + wt + roomLen * (r + 0.3f + 0.4f * k), y0 + (storey == 0 ? 0.1f : SlabThickness / 2) + 0.38f, classWallZ + 2.8f + k * 1.6f), new Vec3(roomLen * 0.28f, 0.75f, 1.0f), Palette.Bench);
        }

        var ramp = b.Create("Stairs", wing, new Vec3(rampX, StoreyHeight / 2, corridorZ + 0.2f));
        ramp.tag = "Stairs";
        float slope = MathF.Atan2(StoreyHeight, rampLen) * Maths.Rad2Deg;
        ramp.transform.localRotation = Quat.Euler(0, 0, slope);
        ramp.transform.localScale = new Vec3(MathF.Sqrt(rampLen * rampLen + StoreyHeight * StoreyHeight), 0.25f, corridorWidth - 1.0f);
        AddRenderer(ramp, Palette.Stairs);
        ramp.AddComponent<BoxCollider>();

        // Roof with a parapet, and an outdoor stair tower to it on the east end.
        float roofY = 2 * StoreyHeight;
        Block(b, wing, "Roof", new Vec3(0, roofY, 0), new Vec3(length + 0.6f, SlabThickness, depth + 0.6f), Palette.Roof);
        Block(b, wing, "ParapetN", new Vec3(0, roofY + 0.55f, hd + 0.15f), new Vec3(length + 0.6f, 0.8f, 0.3f), Palette.WallTrim);
        Block(b, wing, "ParapetS", new Vec3(0, roofY + 0.55f, -hd - 0.15f), new Vec3(length + 0.6f, 0.8f, 0.3f), Palette.WallTrim);
        Block(b, wing, "ParapetW", new Vec3(-hl - 0.15f, roofY + 0.55f, 0), new Vec3(0.3f, 0.8f, depth + 0.6f), Palette.WallTrim);
        Block(b, wing, "ParapetE", new Vec3(hl + 0.15f, roofY + 0.55f, 2.5f), new Vec3(0.3f, 0.8f, depth - 4.4f), Palette.WallTrim);
        // Outdoor stairs: two flights with a landing, east of the wing, reaching the roof.
        float flight = 9f;
        var f1 = b.Create("Stairs", wing, new Vec3(hl + 1.6f, StoreyHeight / 2, -hd + 2.5f + flight / 2 - 2.5f));
        f1.tag = "Stairs";
        f1.transform.localRotation = Quat.Euler(-MathF.Atan2(StoreyHeight, flight) * Maths.Rad2Deg, 0, 0);
        f1.transform.localScale = new Vec3(2.4f, 0.25f, MathF.Sqrt(flight * flight + StoreyHeight * StoreyHeight));
        AddRenderer(f1, Palette.Stairs);
        f1.AddComponent<BoxCollider>();
        Block(b, wing, "Landing", new Vec3(hl + 1.6f, StoreyHeight, -hd + 2.5f + flight - 2.5f + 1.2f), new Vec3(2.4f, 0.25f, 2.4f), Palette.Stairs);
        var f2 = b.Create("Stairs", wing, new Vec3(hl + 1.6f, StoreyHeight * 1.5f, -hd + 2.5f + flight / 2 - 2.5f + 2.4f + flight - flight));
        f2.tag = "Stairs";
        f2.transform.localRotation = Quat.Euler(MathF.Atan2(StoreyHeight, flight) * Maths.Rad2Deg, 0, 0);
        f2.transform.localScale = new Vec3(2.4f, 0.25f, MathF.Sqrt(flight * flight + StoreyHeight * StoreyHeight));
        f2.transform.localPosition = new Vec3(hl + 4.2f, StoreyHeight * 1.5f, -hd + 2.5f + flight / 2 - 2.5f + 2.4f);
        AddRenderer(f2, Palette.Stairs);
        f2.AddComponent<BoxCollider>();
        Block(b, wing, "RoofBridge", new Vec3(hl + 2.9f, roofY, -hd + 1.2f), new Vec3(5.2f, 0.25f, 2.4f), Palette.Stairs);
    }

    static void Gym(SceneBuilder b, Transform parent, Vec3 c)
    {
        var gym = b.Create("Gym", parent, c).transform;
        const float w = 20, d = 16, hgt = 7f, wt = WallThickness;
        Block(b, gym, "GymFloor", new Vec3(0, 0.05f, 0), new Vec3(w - wt, 0.1f, d - wt), Palette.Floor);
        WallWithOpenings(b, gym, "GymWallW", new Vec3(-w / 2 + wt / 2, 0, 0), d, hgt, alongX: false, openings: new[] { (0f, 3.2f, 3.0f) });
        WallWithOpenings(b, gym, "GymWallE", new Vec3(w / 2 - wt / 2, 0, 0), d, hgt, alongX: false, openings: Array.Empty<(float, float, float)>());
        WallWithOpenings(b, gym, "GymWallN", new Vec3(0, 0, d / 2 - wt / 2), w, hgt, alongX: true, openings: new[] { (-4f, 3.2f, 3.0f) });
        WallWithOpenings(b, gym, "GymWallS", new Vec3(0, 0, -d / 2 + wt / 2), w, hgt, alongX: true, openings: Array.Empty<(float, float, float)>());
        Block(b, gym, "GymRoof", new Vec3(0, hgt, 0), new Vec3(w + 0.8f, 0.4f, d + 0.8f), Palette.GymRoof);
        // Vaulting boxes inside.
        Block(b, gym, "VaultBox", new Vec3(3, 0.55f, 2), new Vec3(1.6f, 1.0f, 0.9f), Palette.Bench);
        Block(b, gym, "VaultBox", new Vec3(-3, 0.45f, -3), new Vec3(1.6f, 0.8f, 0.9f), Palette.Bench);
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
            // A window strip on each face of longer spans, drawn only (no collider).
            if (len > 3f && height > 3f)
            {
                float wy = height * 0.58f;
                Vec3 wp = baseCenter + (alongX ? new Vec3(mid, wy, 0) : new Vec3(0, wy, mid));
                Vec3 ws = alongX ? new Vec3(len - 1.2f, 1.1f, wt + 0.04f) : new Vec3(wt + 0.04f, 1.1f, len - 1.2f);
                Decor(b, parent, "Windows", wp, ws, Palette.Window);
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

    static void AddRenderer(SceneObject o, Material m, PrimitiveShape shape = PrimitiveShape.Cube)
    {
        var r = o.AddComponent<MeshRenderer>();
        r.mesh = Mesh.Primitive(shape);
        r.isStatic = true;
        r.sharedMaterial = m;
    }
}
