using CorridorDash.Game.Field;
using CorridorDash.Platform;

namespace CorridorDash.Game.Tests;

/// <summary>Small fields for the spawn cloud and the items: a floor, a few blocks, a navigation mesh, a cloud.</summary>
static class FieldFixture
{
    public const float FloorTop = 0.1f;

    /// <summary>A world with a 24 m square floor (top at <paramref name="floorTop"/>), the blocks given and its navigation mesh.</summary>
    public static World Floor(float floorTop = FloorTop, params (Vec3 centre, Vec3 size)[] blocks)
    {
        var w = new World();
        Block(w, "Floor", new Vec3(0, floorTop - 0.5f, 0), new Vec3(24, 1, 24));
        foreach (var (c, s) in blocks) Block(w, "Block", c, s);
        new SceneObject(w, "NavMesh").AddComponent<NavMeshSurface>();
        return w;
    }

    /// <summary>A solid, drawn, static box.</summary>
    public static SceneObject Block(World w, string name, Vec3 centre, Vec3 size)
    {
        var o = new SceneObject(w, name);
        o.transform.position = centre;
        o.transform.localScale = size;
        var r = o.AddComponent<MeshRenderer>();
        r.mesh = Mesh.Primitive(PrimitiveShape.Cube);
        r.isStatic = true;
        o.AddComponent<BoxCollider>();
        return o;
    }

    /// <summary>A cloud at the pose and scale given, with its waypoints laid (its start hook run).</summary>
    public static SpawnCloud Cloud(World w, Vec3 at, float scaleX, float scaleZ, int step = 1, bool show = false)
    {
        var o = new SceneObject(w, "SpawnCloud");
        o.transform.position = at;
        o.transform.localScale = new Vec3(scaleX, 1f, scaleZ);
        var cloud = o.AddComponent<SpawnCloud>();
        cloud.sizeStepWide = step;
        cloud.showWaypoint = show;
        cloud.waypointTemplate = Content.SchoolGrounds.WaypointMarker;
        w.Tick(Fixture.Frame);
        return cloud;
    }
}
