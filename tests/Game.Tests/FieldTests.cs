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
            // Something other than the item itself touches its foot (it may rest on an edge)...
            var under = Physics.OverlapSphere(at, Items.BaseSize * 0.75f).Where(c => c.gameObject != item && !c.isTrigger).ToList();
            Assert.True(under.Count > 0, $"{item.tag} at {at} rests on nothing");
            // ...and nothing else fills the space its model takes.
            var inside = Physics.OverlapSphere(at + new Vec3(0f, 0.6f, 0f), 0.2f).Where(c => c.gameObject != item && !c.isTrigger).ToList();
            Assert.True(inside.Count == 0, $"{item.tag} at {at} is inside {string.Join(", ", inside.Select(c => c.gameObject.name))}");
        }
    }
}
