using CorridorDash.Game.Hunters;
using CorridorDash.Platform;

namespace CorridorDash.Game.Tests;

/// <summary>The jump sensor, the push in the air, the stuck checker and the link disabler.</summary>
public class HunterJumpTests
{
    /// <summary>
    /// A hunter standing 1 m in front of the yard's wall, facing it, while the match is not running
    /// (so it stands, and a jump request stays pending for the test to see).
    /// </summary>
    static (World w, SceneObject h, HunterAILeg ai) FacingTheWall(Vec3 player, Action<SceneBuilder>? extra = null)
    {
        var w = HunterFixture.Open(extra);
        HunterFixture.PutPlayer(player);
        var h = HunterFixture.Spawn(new Vec3(0f, 0f, HunterFixture.WallZ - 1.5f));
        return (w, h, h.GetComponent<HunterAILeg>()!);
    }

    public static TheoryData<string, float, string?, bool> Obstacles => new()
    {
        // name, player's height above the hunter, tag on the wall, jump asked for
        { "player 2 m up", 2f, null, true },
        { "player exactly 0.1 m up", 0.1f, null, true },
        { "player on the same level", 0f, null, false },
        { "player a little lower", -0.5f, null, false },
        { "the wall is stairs", 2f, "Stairs", false },
        { "the wall is another hunter", 2f, "Hunter", false },
    };

    [Theory, MemberData(nameof(Obstacles))]
    public void Sensor_JumpsAnObstacle_OnlyWhileThePlayerIsHigher(string name, float playerAbove, string? wallTag, bool jumps)
    {
        var (w, h, ai) = FacingTheWall(new Vec3(-15f, playerAbove, -15f));
        if (wallTag != null) Fixture.Object("Wall").tag = wallTag;
        // The sensor is armed only after its first 2 seconds.
        w.Run(1.9f);
        Assert.False(ai.jump, $"{name}: asked within the first 2 s");
        w.Run(0.3f);
        Assert.True(ai.jump == jumps, $"{name}: jump {ai.jump}");
        if (jumps) Assert.InRange(ai.character.m_JumpPower, 6f, 20f);
    }

    [Fact]
    public void Sensor_AsksAgainOnlyTwoSecondsAfterItsLastJump()
    {
        var (w, h, ai) = FacingTheWall(new Vec3(-15f, 2f, -15f));
        w.RunUntil(() => ai.jump, 3f);
        ai.jump = false;
        w.Run(1.9f);
        Assert.False(ai.jump);
        w.Run(0.3f);
        Assert.True(ai.jump);
    }

    [Fact]
    public void InAir_CapsHorizontalSpeedAtThree_InTheSameDirection_AndKeepsTheVerticalSpeed()
    {
        var w = HunterFixture.Open();
        var h = HunterFixture.Spawn(new Vec3(0f, 0f, -5f));
        HunterFixture.Play();
        w.Tick(Fixture.Frame);
        var ai = h.GetComponent<HunterAILeg>()!;
        ai.jump = true;
        w.Tick(Fixture.Frame);
        var body = h.GetComponent<RigidBody>()!;
        Assert.False(ai.character.m_IsGrounded);
        body.velocity = new Vec3(5f, 8f, 0f);
        w.Tick(Fixture.Frame);
        var v = body.velocity;
        Assert.True(MathF.Abs(MathF.Sqrt(v.x * v.x + v.z * v.z) - 3f) < 0.05f, $"horizontal {v}");
        Assert.True(v.x > 2.9f && MathF.Abs(v.z) < 0.1f, $"direction {v}");
        Assert.True(v.y > 5f, $"vertical {v}");
    }

    [Fact]
    public void StuckChecker_CountsSlowChecks_AndFromTheSixthResetsOrJumps()
    {
        var (w, h, ai) = FacingTheWall(new Vec3(-15f, 0f, -15f));
        var checker = h.GetComponent<HunterStackChecker>()!;
        // A standing hunter moves 0 m per check: one more second of stay each check.
        for (int check = 1; check <= 5; check++)
        {
            w.RunUntil(() => checker.stayTime >= check, 1.2f);
            Assert.Equal(check, checker.stayTime);
            Assert.False(ai.jump, $"check {check}: away from any link nothing happens before 6");
        }
        w.RunUntil(() => checker.stayTime >= 6f, 1.2f);
        // The draw either switched the agent off or asked for a jump (pending while the match
        // does not run); a switched-off agent is on again in the driver's next frame.
        bool reset = !ai.agent.enabled;
        Assert.True(reset != ai.jump, $"reset {reset}, jump {ai.jump}");
        w.Tick(Fixture.Frame);
        Assert.True(ai.agent.enabled, "the driver switches the agent on again while the body stands");
    }

    public static TheoryData<string, float, bool> Moves => new()
    {
        // name, metres moved between two checks, counted as slow
        { "exactly 3 m is not slow", 3f, false },
        { "a little less is slow", 2.9f, true },
    };

    [Theory, MemberData(nameof(Moves))]
    public void StuckChecker_ThreeMetresBetweenChecksIsMoving(string name, float moved, bool slow)
    {
        var (w, h, ai) = FacingTheWall(new Vec3(-15f, 0f, -15f));
        var checker = h.GetComponent<HunterStackChecker>()!;
        w.RunUntil(() => checker.stayTime >= 2f, 3f);
        // Just after a check: move the hunter along x by the distance, then wait for the next check.
        var body = h.GetComponent<RigidBody>()!;
        body.position = h.transform.position + new Vec3(moved, 0f, 0f);
        w.RunUntil(() => checker.movingDistance > 0.5f || checker.stayTime >= 3f, 1.2f);
        Assert.True(MathF.Abs(checker.movingDistance - moved) < 1e-4f, $"{name}: measured {checker.movingDistance}");
        Assert.True((checker.stayTime == 3f) == slow, $"{name}: stay {checker.stayTime}");
    }

    [Fact]
    public void StuckChecker_AHunterWaitingAtALink_JumpsItFromTheThirdSlowCheck()
    {
        var w = HunterFixture.Open(b =>
        {
            // A drop from the platform's east edge down to the yard.
            var link = b.Create("Drop").AddComponent<OffMeshLink>();
            link.startPoint = new Vec3(17.2f, HunterFixture.PlatformTop, 0f);
            link.endPoint = new Vec3(19.2f, 0f, 0f);
        });
        HunterFixture.PutPlayer(new Vec3(19.3f, 0f, 3f));
        var h = HunterFixture.Spawn(HunterFixture.OnPlatform, 90f, offMeshLink: false);
        HunterFixture.Play();
        var agent = h.GetComponent<NavAgent>()!;
        w.RunUntil(() => agent.isOnOffMeshLink, 3f);
        // It waits there: links are not for opening hunters.
        w.Run(1.5f);
        Assert.True(agent.isOnOffMeshLink && h.transform.position.y > 1.5f, $"waiting at {h.transform.position}");
        w.RunUntil(() => h.transform.position.y < 0.2f && h.transform.position.x > 18.5f && !agent.isOnOffMeshLink, 6f);
        w.Tick(Fixture.Frame);
        Assert.False(agent.autoTraverseOffMeshLink, $"its own link setting is back once across; on link {agent.isOnOffMeshLink} at {h.transform.position} stay {h.GetComponent<HunterStackChecker>()!.stayTime}");
    }

    static void Disabler(SceneBuilder b)
    {
        // A volume over the middle of the yard; trigger volumes sit on the layer queries skip.
        var v = b.Create("LinkVolume", null, new Vec3(-10f, 1f, 10f));
        v.layer = Layers.IgnoreQueries;
        var box = v.AddComponent<BoxCollider>();
        box.size = new Vec3(4f, 2f, 4f);
        box.isTrigger = true;
        v.AddComponent<OffMeshLinkDisabler>();
        var stray = b.Create("StrayHunterTag", null, new Vec3(-10f, 1f, 10f));
        stray.tag = "Hunter";
        stray.AddComponent<SphereCollider>().radius = 0.3f;
        stray.AddComponent<RigidBody>().isKinematic = true;
    }

    [Fact]
    public void Disabler_StopsLinkCrossing_TurnsTheHunterToThePlayer_AndSkipsTaggedThingsWithoutAnAgent()
    {
        using var log = Log.Capture();
        var w = HunterFixture.Open(Disabler);
        HunterFixture.PutPlayer(new Vec3(-18f, 0f, -18f));
        var h = HunterFixture.Spawn(new Vec3(-10f, 0f, 4f), 0f, offMeshLink: true);
        var agent = h.GetComponent<NavAgent>()!;
        Assert.True(agent.autoTraverseOffMeshLink);
        HunterFixture.Play();
        w.Tick(Fixture.Frame);
        var ai = h.GetComponent<HunterAILeg>()!;
        var target = h.GetComponent<Hunter>()!.Target!.transform;
        // Walk it into the volume.
        target.position = new Vec3(-10f, 0f, 19f);
        w.RunUntil(() => !agent.autoTraverseOffMeshLink, 4f);
        Assert.Equal(HunterFixture.Player.position, target.position);
        Assert.True(agent.enabled, "the agent is on again at once, the hunter standing");
        Fixture.NoFailures(log);
    }

    [Fact]
    public void Disabler_AHunterInTheAir_OnlyLosesLinkCrossing()
    {
        var w = HunterFixture.Open(Disabler);
        HunterFixture.PutPlayer(new Vec3(-18f, 0f, -18f));
        var h = HunterFixture.Spawn(new Vec3(-10f, 0f, 7.2f), 0f, offMeshLink: true);
        HunterFixture.Play();
        w.Tick(Fixture.Frame);
        var ai = h.GetComponent<HunterAILeg>()!;
        // A long hop forward into the volume, the agent off for the flight.
        ai.character.m_JumpPower = 20f;
        ai.jump = true;
        w.Tick(Fixture.Frame);
        h.GetComponent<RigidBody>()!.velocity = new Vec3(0f, 20f, 3f);
        var agent = h.GetComponent<NavAgent>()!;
        var target = h.GetComponent<Hunter>()!.Target!.transform;
        w.RunUntil(() => !agent.autoTraverseOffMeshLink, 3f);
        Assert.False(ai.character.m_IsGrounded);
        Assert.NotEqual(HunterFixture.Player.position, target.position);
    }
}
