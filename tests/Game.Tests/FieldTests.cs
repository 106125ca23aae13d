using CorridorDash.Game.Content;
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
}
