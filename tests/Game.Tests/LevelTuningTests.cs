using CorridorDash.Game.Content;
using CorridorDash.Game.Field;
using CorridorDash.Game.Hunters;
using CorridorDash.Platform;

namespace CorridorDash.Game.Tests;

/// <summary>What sets the levels apart besides the hunter count: the hunters' sprint, and the hedges on the lawns.</summary>
public class LevelTuningTests
{
    public static TheoryData<string, string?, int> Levels => new()
    {
        // name, stored "str_level" (null: none), the level whose sprint the hunters get
        { "no level stored", null, 0 },
        { "Easy", "0", 0 },
        { "Normal", "1", 1 },
        { "Hard", "2", 2 },
        { "not a number", "hard", 0 },
        { "past the last level", "3", 0 },
    };

    [Theory, MemberData(nameof(Levels))]
    public void EveryHunterOfTheMatch_SprintsAsItsLevelSays(string name, string? stored, int level)
    {
        var prefs = new Preferences();
        if (stored != null) prefs.SetString("str_level", stored);
        var w = Fixture.Open("Field", prefs: prefs);
        w.Tick(Fixture.Frame);
        var hunters = SceneObject.FindAllWithTag("Hunter");
        Assert.NotEmpty(hunters);
        Assert.All(hunters, h => Assert.True(h.GetComponent<HunterLeg>()!.m_AnimSpeedMultiplier == HunterKit.SprintByLevel[level], name));
        // Harder levels sprint faster.
        for (int i = 1; i < HunterKit.SprintByLevel.Length; i++) Assert.True(HunterKit.SprintByLevel[i] > HunterKit.SprintByLevel[i - 1]);
    }

    /// <summary>
    /// The hedges close no pocket: every waypoint beside one can be walked to from the player's
    /// start (a shut-in lawn would hold hunters and items out of the match), and none stands on a
    /// hedge's top.
    /// </summary>
    [Fact]
    public void Hedges_LeaveEveryWaypointBesideThem_ReachableFromTheStart()
    {
        var w = Fixture.Open("Field");
        w.Tick(Fixture.Frame);
        var path = new NavPath();
        int beside = 0;
        foreach (var p in Fixture.Component<SpawnCloud>("SpawnCloud").Waypoints)
        {
            if (!SchoolYardCover.Hedges.Any(h => NearRun(h, p, 3f))) continue;
            beside++;
            Assert.True(p.y < 0.5f, $"{p} on a hedge");
            NavMesh.CalculatePath(SchoolGrounds.PlayerStart, p, path);
            Assert.True(path.status == NavPathStatus.Complete, $"{p}: {path.status}");
        }
        Assert.True(beside > 100, $"{beside} waypoints beside the hedges");
    }

    static bool NearRun((float x0, float z0, float x1, float z1) h, Vec3 p, float reach) =>
        p.x >= MathF.Min(h.x0, h.x1) - reach && p.x <= MathF.Max(h.x0, h.x1) + reach &&
        p.z >= MathF.Min(h.z0, h.z1) - reach && p.z <= MathF.Max(h.z0, h.z1) + reach;
}
