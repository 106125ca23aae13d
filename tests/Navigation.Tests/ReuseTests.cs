namespace CorridorDash.Platform.Tests;

/// <summary>A level loaded again keeps the mesh built the first time; any change in what it is built from rebuilds.</summary>
public class ReuseTests
{
    /// <summary>A 20 m floor, a wall whose position and a link whose end the case may change, and the surface.</summary>
    static void Level(SceneBuilder b, float wallX, float linkEndX, float agentRadius)
    {
        var ground = b.Create("ground", null, new Vec3(0, -0.5f, 0));
        ground.transform.localScale = new Vec3(20, 1, 20);
        var g = ground.AddComponent<MeshRenderer>(); g.mesh = Mesh.Primitive(PrimitiveShape.Cube); g.isStatic = true;
        var wall = b.Create("wall", null, new Vec3(wallX, 1.5f, 0));
        wall.transform.localScale = new Vec3(2, 3, 2);
        var r = wall.AddComponent<MeshRenderer>(); r.mesh = Mesh.Primitive(PrimitiveShape.Cube); r.isStatic = true;
        var link = b.Create("hop").AddComponent<OffMeshLink>();
        link.startPoint = new Vec3(-8, 0, 8); link.endPoint = new Vec3(linkEndX, 0, 8);
        b.Create("nav").AddComponent<NavMeshSurface>().settings.agentRadius = agentRadius;
    }

    public static TheoryData<string, float, float, float, bool> Reloads => new()
    {
        // name, wall x, link end x, agent radius of the second load, same mesh object
        { "same level again", 5f, -4f, 0.5f, true },
        { "wall moved", 6f, -4f, 0.5f, false },
        { "link end moved", 5f, -3f, 0.5f, false },
        { "other agent radius", 5f, -4f, 0.4f, false },
    };

    [Theory]
    [MemberData(nameof(Reloads))]
    public void SecondLoad_ReusesTheMeshOnlyWhenItsInputsAreEqual(string name, float wallX, float linkEndX, float radius, bool reused)
    {
        NavMeshReuse.Clear();
        var w = new World();
        w.Scenes.Register("first", b => Level(b, 5f, -4f, 0.5f));
        w.Scenes.Register("second", b => Level(b, wallX, linkEndX, radius));
        w.Scenes.LoadSceneNow("first");
        var first = NavMesh.Current!;
        w.Scenes.LoadSceneNow("second");
        var second = NavMesh.Current!;
        Assert.Equal(reused, ReferenceEquals(first, second));
        // Whichever it is, the mesh answers for the level as loaded now.
        Assert.False(NavMesh.FindNearest(new Vec3(wallX, 0, 0), 0.2f, out _), $"{name}: the wall's footprint is not walkable");
        Assert.True(NavMesh.FindNearest(new Vec3(0, 0, -5), 0.2f, out _), name);
    }
}
