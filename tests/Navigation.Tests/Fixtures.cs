using CorridorDash.Platform;

namespace CorridorDash.Platform.Navigation.Tests;

/// <summary>Small levels the tests walk on. Floors have their top at y = 0 unless stated.</summary>
internal static class Fixtures
{
    public static NavMeshBuildSettings Settings() => new() { agentRadius = 0.5f, agentHeight = 2f, stepHeight = 0.4f, maxSlope = 45f, cellSize = 0.25f, cellHeight = 0.1f };

    public static NavMeshBuildSource Floor(float cx, float cz, float sx, float sz, float top = 0f)
        => NavMeshBuildSource.Box(new Vec3(cx, top - 0.25f, cz), new Vec3(sx, 0.5f, sz));

    public static NavMeshBuildSource Block(float cx, float cz, float sx, float sz, float height, float bottom = 0f)
        => NavMeshBuildSource.Box(new Vec3(cx, bottom + height * 0.5f, cz), new Vec3(sx, height, sz));

    /// <summary>A 20 m x 8 m hall split at x = 0 by a wall with a doorway of the given width centred on z = 0.</summary>
    public static List<NavMeshBuildSource> Doorway(float width)
    {
        float side = (8f - width) * 0.5f;
        return new()
        {
            Floor(0, 0, 20, 8),
            Block(0, -4f + side * 0.5f, 0.5f, side, 3f),
            Block(0, 4f - side * 0.5f, 0.5f, side, 3f),
        };
    }

    /// <summary>
    /// Ground 20 x 20; an upper floor (top y = 3) over x in [2, 10]; stairs of 0.25 m steps
    /// climbing along +x from x = -4 to x = 2 at z in [-9, -7].
    /// </summary>
    public static List<NavMeshBuildSource> TwoFloors()
    {
        var l = new List<NavMeshBuildSource> { Floor(0, 0, 20, 20), Floor(6, 0, 8, 20, 3f) };
        for (int i = 0; i < 12; i++)
        {
            float top = 0.25f * (i + 1);
            l.Add(Block(-4f + 0.5f * i + 0.25f, -8f, 0.5f, 2f, top));
        }
        return l;
    }

    /// <summary>Ground 30 x 30 with a 6 x 6 building 4 m tall at the centre.</summary>
    public static List<NavMeshBuildSource> Building() => new() { Floor(0, 0, 30, 30), Block(0, 0, 6, 6, 4f) };

    public static readonly Vec3 RoofPoint = new(0, 4, 0);
    public static readonly Vec3 RoofEdge = new(2.4f, 4, 0);
    public static readonly Vec3 BelowEdge = new(4.5f, 0, 0);

    public static NavMesh Install(List<NavMeshBuildSource> sources, IReadOnlyList<OffMeshLinkData>? links = null, NavMeshBuildSettings? s = null)
        => NavMesh.BuildAndInstall(s ?? Settings(), sources, links);

    public static NavAgent Agent(Vec3 at, string name = "agent")
    {
        var o = new SceneObject(name);
        o.transform.position = at;
        return o.AddComponent<NavAgent>();
    }

    public static void Run(World w, float seconds, float dt = 1f / 60f)
    {
        for (float t = 0; t < seconds; t += dt) w.Tick(dt);
    }
}
