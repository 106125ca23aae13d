/*
 * Checks how many hunters a stored level gives, where they are placed, and how a later spawn swaps
 * one hunter for another. The level and spread tests open the full "Field" scene, where hunters
 * stand after the first tick. The others use the small HunterFixture yard, which starts without
 * hunters, so they spawn hunters by hand, call InitSpawn, let the match run to its five-second
 * spawn tick, or move the player into a trigger volume. Results are read by counting objects
 * tagged "Hunter" and by matching log lines, so a log capture has to begin before the step it
 * observes.
 */
using CorridorDash.Game.Hunters;
using CorridorDash.Platform;

namespace CorridorDash.Game.Tests;

/// <summary>How many hunters a match has, where they come in and which one goes.</summary>
public class HunterSpawnTests
{
    public static TheoryData<string, string?, int, bool> Levels => new()
    {
        // name, stored "str_level" (null: none), hunters aimed at, warned
        { "no level stored", null, 10, false },
        { "Easy", "0", 10, false },
        { "Normal", "1", 15, false },
        { "Hard", "2", 20, false },
        { "not a number", "hard", 10, true },
        { "empty", "", 10, true },
        { "negative", "-1", 10, true },
        { "past the last level", "3", 10, true },
    };

    /// <summary>
    /// A value outside "0" to "2" must both fall back to 10 hunters and log one line naming the
    /// controller. The count alone could not tell "3" from "0", since both give 10.
    /// </summary>
    [Theory, MemberData(nameof(Levels))]
    public void Level_SetsTheHunterCount_AndOneTheTitleWouldNotSelectCountsAsEasy(string name, string? stored, int count, bool warned)
    {
        var prefs = new Preferences();
        // Null leaves the key unset, which must stay silent, while a stored empty string must
        // warn.
        if (stored != null) prefs.SetString("str_level", stored);
        // Capturing starts before the scene opens, so a warning raised while it loads is counted
        // too.
        using var log = Log.Capture();
        var w = Fixture.Open("Field", prefs: prefs);
        w.Tick(Fixture.Frame);
        Assert.True(SpawnHunterController.instance!.MaxHunterCount == count, $"{name}: {SpawnHunterController.instance.MaxHunterCount}");
        Assert.Equal(warned ? 1 : 0, log.Lines.Count(l => l.Contains("SpawnHunterController")));
        // The opening places them all on the roomy campus.
        Assert.Equal(count, SceneObject.FindAllWithTag("Hunter").Length);
    }

    [Fact]
    public void Opening_PlacesHuntersMoreThanTwentyMetresFromThePlayer_OnTheMesh()
    {
        var prefs = new Preferences();
        // "2" asks for 20 hunters, the largest number in the level table, which makes the distance
        // rule hardest to keep.
        prefs.SetString("str_level", "2");
        var w = Fixture.Open("Field", prefs: prefs);
        w.Tick(Fixture.Frame);
        var player = SceneObject.FindWithTag("Player")!.transform.position;
        var hunters = SceneObject.FindAllWithTag("Hunter");
        Assert.Equal(20, hunters.Length);
        foreach (var h in hunters)
        {
            Assert.True(Vec3.Distance(h.transform.position, player) > 20f, $"{h.transform.position} near the player");
            // The point on the mesh may lie up to 0.2 m from the hunter's position.
            Assert.True(NavMesh.FindNearest(h.transform.position, 0.2f, out _), $"{h.transform.position} off the mesh");
            Assert.Same(Fixture.Object("HunterFolder").transform, h.transform.parent);
            Assert.False(h.GetComponent<NavAgent>()!.autoTraverseOffMeshLink);
        }
        // Tagged on the root only.
        Assert.All(hunters, h => Assert.DoesNotContain(h.GetComponentsInChildren<Transform>(), t => t != h.transform && t.gameObject.tag == "Hunter"));
    }

    [Fact]
    public void Opening_WithNoClearSpotFarEnough_StillKeepsHuntersAwayFromThePlayer()
    {
        var w = HunterFixture.Open();
        HunterFixture.PutPlayer(new Vec3(-15f, 0f, -15f));
        w.Tick(Fixture.Frame);
        // A low roof laid over the whole yard after the waypoints: no waypoint has clearance above it any more.
        var roof = new SceneObject("Roof");
        roof.transform.position = new Vec3(0f, 3f, 0f);
        // One metre thick and centred at 3 m, the roof has its underside at 2.5 m; its 40 m sides
        // cover x and z from -20 to 20.
        roof.AddComponent<BoxCollider>().size = new Vec3(40f, 1f, 40f);
        w.Tick(Fixture.Frame);
        using var log = Log.Capture();
        // Seeded right before the call, so the random draws of InitSpawn repeat from run to run.
        GameRandom.SetSeed(5);
        SpawnHunterController.instance!.InitSpawn();
        var hunters = SceneObject.FindAllWithTag("Hunter");
        // One line for each of the ten hunters aimed at. How many still get placed is left open,
        // but at least one must be, or the distance check below would pass on an empty list.
        Assert.Equal(10, log.Count("SpawnClowd:No target away from player"));
        Assert.True(hunters.Length > 0, string.Join(" / ", log.Lines));
        Assert.All(hunters, h => Assert.True(Vec3.Distance(h.transform.position, HunterFixture.Player.position) > 20f, $"{h.transform.position} next to the player"));
    }

    [Fact]
    public void NoHuntersForTest_PlacesNone_AndATickRemovesTheOneItBrings()
    {
        var w = HunterFixture.Open(b => SpawnPoint(b, new Vec3(0f, 0f, 0f)), noHunters: true);
        SpawnHunterController.instance!.InitSpawn();
        Assert.Empty(SceneObject.FindAllWithTag("Hunter"));
        HunterFixture.Play();
        using var log = Log.Capture();
        // Just past five seconds, so exactly one spawn tick has come due.
        w.Run(5.1f);
        Assert.Empty(SceneObject.FindAllWithTag("Hunter"));
        Assert.DoesNotContain("SpawnHunter: already exists", log.Lines);
    }

    static SceneObject SpawnPoint(SceneBuilder b, Vec3 at, string name = "HunterSpawn")
    {
        var p = b.Create(name, null, at, Quat.Euler(0f, 90f, 0f));
        p.tag = "HunterSpawn";
        return p;
    }

    /// <summary>
    /// The sign of a distance only picks the side of the player. With 5 and 8, the first is not
    /// beyond 5 m, so index 1 is used; with 8 and -8 both are 8 m away and index 0 wins.
    /// </summary>
    public static TheoryData<string, float[], int> SpawnPoints => new()
    {
        // name, horizontal distances of the spawn points from the player (along x), index used (-1: none)
        { "the nearest beyond 5 m", new[] { 9f, 7f, 12f }, 1 },
        { "exactly 5 m does not qualify", new[] { 5f, 8f }, 1 },
        { "all within 5 m", new[] { 2f, 4.9f, 5f }, -1 },
        { "equal distances: the first found", new[] { 8f, -8f }, 0 },
    };

    [Theory, MemberData(nameof(SpawnPoints))]
    public void Tick_SpawnsAtTheNearestPointBeyondFiveMetres(string name, float[] distances, int used)
    {
        // The test never places the player, so this has to match where the player stands when the
        // yard opens.
        var player = new Vec3(0f, 0f, -10f);
        var w = HunterFixture.Open(b =>
        {
            for (int i = 0; i < distances.Length; i++) SpawnPoint(b, player + new Vec3(distances[i], 0f, 0f), "Spawn" + i);
        });
        HunterFixture.Play();
        // 4.9 s and then 0.2 s more bracket the tick at five seconds: nothing before it, one
        // hunter after it.
        w.Run(4.9f);
        Assert.Empty(SceneObject.FindAllWithTag("Hunter"));
        w.Run(0.2f);
        var hunters = SceneObject.FindAllWithTag("Hunter");
        // Index -1 has no spawn point to compare with, so that case ends here.
        if (used < 0) { Assert.Empty(hunters); return; }
        var h = Assert.Single(hunters);
        Vec3 at = player + new Vec3(distances[used], 0f, 0f);
        Assert.True(HunterFixture.Horizontal(h.transform.position, at) < 0.5f, $"{name}: hunter at {h.transform.position}");
        Assert.True(h.GetComponent<NavAgent>()!.autoTraverseOffMeshLink, "hunters from spawn points cross links on their own");
    }

    [Fact]
    public void Tick_AtFullStrength_BringsOneNearThePlayer_AndRemovesTheFarthest()
    {
        var w = HunterFixture.Open(b => SpawnPoint(b, new Vec3(8f, 0f, -10f)));
        var spawner = SpawnHunterController.instance!;
        // Nine spread hunters and one far in the corner: ten is Easy's full strength.
        var far = HunterFixture.Spawn(new Vec3(18f, 0f, 18f));
        // These stand at x from -16 to 16 on z = 10, at most about 25.6 m from a player at (0, 0,
        // -10); the corner hunter is about 33.3 m away, so it is clearly the farthest.
        for (int i = 0; i < 9; i++) HunterFixture.Spawn(new Vec3(-16f + 4f * i, 0f, 10f));
        w.Tick(Fixture.Frame);
        // They stand where they are, so that the farthest stays the farthest.
        foreach (var h in SceneObject.FindAllWithTag("Hunter")) { h.GetComponent<Hunter>()!.enabled = false; h.GetComponent<HunterAILeg>()!.enabled = false; }
        HunterFixture.Play();
        w.Run(5.1f);
        var hunters = SceneObject.FindAllWithTag("Hunter");
        Assert.Equal(10, hunters.Length);
        Assert.True(far.IsDestroyed, "the farthest hunter went");
        Assert.Contains(hunters, h => HunterFixture.Horizontal(h.transform.position, new Vec3(8f, 0f, -10f)) < 2f);
        // Each hunter has one target object in this folder, so ten children show that the removed
        // hunter's target went with it.
        Assert.Equal(10, Fixture.Object(Hunter.TargetFolderName).transform.childCount);
    }

    [Fact]
    public void SpawnHunter_RefusesATakenSpot_WithItsLogLine()
    {
        var w = HunterFixture.Open();
        var spot = new SceneObject("Spot");
        spot.transform.position = new Vec3(3f, 0f, 0f);
        using var log = Log.Capture();
        Assert.True(SpawnHunterController.instance!.SpawnHunter(spot.transform, false));
        // A second at the same spot, in the same frame: the first one's body is already there.
        Assert.False(SpawnHunterController.instance.SpawnHunter(spot.transform, false));
        Assert.Equal(1, log.Count("SpawnHunter: already exists"));
        Assert.Single(SceneObject.FindAllWithTag("Hunter"));
    }

    static void Trigger(SceneBuilder b)
    {
        var point = SpawnPoint(b, new Vec3(-15f, 0f, 15f));
        var v = b.Create("SpawnTrigger", null, new Vec3(-10f, 1f, -10f));
        v.layer = Layers.IgnoreQueries;
        var box = v.AddComponent<BoxCollider>();
        // The volume spans -11.5 to -8.5 in both x and z. The player starts at z = -16, outside
        // it, and is later put at its centre.
        box.size = new Vec3(3f, 2f, 3f);
        box.isTrigger = true;
        v.AddComponent<HunterSpawnTrigger>().hunterSpawns = new[] { point.transform };
    }

    public static TheoryData<string, bool> TriggerCases => new()
    {
        // name, spawn point occupied
        { "free spawn point: exchange", false },
        { "occupied spawn point: nothing", true },
    };

    [Theory, MemberData(nameof(TriggerCases))]
    public void Trigger_ThePlayerRunningIn_ExchangesTheFarthestHunter(string name, bool occupied)
    {
        var w = HunterFixture.Open(Trigger);
        HunterFixture.PutPlayer(new Vec3(-10f, 0f, -16f));
        var far = HunterFixture.Spawn(new Vec3(18f, 0f, 18f));
        // A hunter standing on the trigger's only spawn point makes the spawn fail, and then the
        // far hunter must stay.
        if (occupied) HunterFixture.Spawn(new Vec3(-15f, 0f, 15f));
        w.Tick(Fixture.Frame);
        int before = SceneObject.FindAllWithTag("Hunter").Length;
        using var log = Log.Capture();
        HunterFixture.PutPlayer(new Vec3(-10f, 0f, -10f));
        w.Run(0.2f);
        // The total is the same in both cases, one for one when exchanged and untouched when
        // refused, so the next check is what tells them apart.
        Assert.Equal(before, SceneObject.FindAllWithTag("Hunter").Length);
        Assert.True(far.IsDestroyed != occupied, $"{name}: farthest removed {far.IsDestroyed}");
        Assert.Equal(occupied ? 1 : 0, log.Count("SpawnHunter: already exists"));
    }
}
