/*
 * Checks how a hunter chooses between the player and wander targets, then how it moves on the
 * choice. The tests place the player and hunters through HunterFixture before stepping any frame,
 * because the first frame already draws a target and makes the first distance check. They then
 * read the Hunter component's Target, a scene object whose position is either on the player or at
 * a wander spot, and compare it with what the walking components do.
 */
using CorridorDash.Game.Hunters;
using CorridorDash.Platform;

namespace CorridorDash.Game.Tests;

/// <summary>Where a hunter heads: the player within 20 m, otherwise wander targets near it.</summary>
public class HunterTargetingTests
{
    /// <summary>
    /// The middle rows bracket a strict limit: 19.99 m is chased, while 20 m itself already counts
    /// as out of range.
    /// </summary>
    public static TheoryData<string, float, bool> PlayerDistances => new()
    {
        // name, player's distance from the hunter (m), chased
        { "well inside", 12f, true },
        { "just inside", 19.99f, true },
        { "exactly 20 m", 20f, false },
        { "outside", 25f, false },
    };

    [Theory, MemberData(nameof(PlayerDistances))]
    public void Hunter_ChasesThePlayer_OnlyWithinTwentyMetres(string name, float distance, bool chased)
    {
        var w = HunterFixture.Open();
        // Player and hunter share the same x and height, so the z offset alone is the distance
        // under test.
        HunterFixture.PutPlayer(new Vec3(-10f, 0f, -15f));
        var h = HunterFixture.Spawn(new Vec3(-10f, 0f, -15f + distance));
        HunterFixture.Play();
        // The first frame runs the start hook (a wander target) and the first check.
        w.Tick(Fixture.Frame);
        // The target is compared by position, not identity: a chasing hunter's target lies on the
        // player, here to within a millimetre (1e-6 is squared metres).
        var target = h.GetComponent<Hunter>()!.Target!.transform;
        bool onPlayer = (target.position - HunterFixture.Player.position).sqrMagnitude < 1e-6f;
        Assert.True(onPlayer == chased, $"{name}: target at {target.position}");
        // The walking component must hold this very transform; with another one, the hunter would
        // walk somewhere other than where Hunter aims.
        Assert.Same(target, h.GetComponent<HunterAILeg>()!.target);
    }

    public static TheoryData<string, float, bool> TargetDistances => new()
    {
        // name, wander target's distance from the hunter (m), kept
        { "exactly 10 m is kept", 10f, true },
        { "closer is reached", 9.9f, false },
    };

    [Theory, MemberData(nameof(TargetDistances))]
    public void WanderTarget_IsGivenUpWithinTenMetres(string name, float distance, bool kept)
    {
        var w = HunterFixture.Open();
        // This puts the player about 28 m from the hunter, beyond the 20 m chase range, so only
        // the wander rule can move the target.
        HunterFixture.PutPlayer(new Vec3(-18f, 0f, -18f));
        var h = HunterFixture.Spawn(new Vec3(10f, 0f, -15f));
        HunterFixture.Play();
        w.Run(0.5f);
        Assert.True(h.GetComponent<NavAgent>()!.hasPath, "walking to its first wander target");
        var target = h.GetComponent<Hunter>()!.Target!.transform;
        Vec3 here = h.transform.position;
        // Adding the distance to here.z can round to a hair under 10 m, which would turn the
        // "kept" row into a reached target. The loop steps z upward one float at a time, away from
        // the hunter, until the squared distance is no longer short.
        Vec3 spot = here + new Vec3(0f, 0f, distance);
        // The nearest float spot at the asked distance or just beyond it.
        while ((spot - here).sqrMagnitude < distance * distance) spot.z = MathF.BitIncrement(spot.z);
        target.position = spot;
        w.Tick(Fixture.Frame);
        // A target given up is drawn again elsewhere, so a position still equal to the spot means
        // it was kept.
        Assert.True((target.position == spot) == kept, $"{name}: target now {target.position}");
    }

    [Fact]
    public void TwoHunters_HaveTheirOwnPaceTargetAndPriority_UnderOneFolder_AndTakeTheirTargetWithThem()
    {
        var w = HunterFixture.Open();
        var a = HunterFixture.Spawn(new Vec3(5f, 0f, -15f));
        var b = HunterFixture.Spawn(new Vec3(-5f, 0f, -15f));
        w.Tick(Fixture.Frame);
        var folder = Fixture.Object(Hunter.TargetFolderName).transform;
        var ta = a.GetComponent<Hunter>()!.Target!;
        var tb = b.GetComponent<Hunter>()!.Target!;
        Assert.NotSame(ta, tb);
        Assert.Equal(Hunter.TargetName, ta.name);
        Assert.Same(folder, ta.transform.parent);
        Assert.Same(folder, tb.transform.parent);
        foreach (var h in new[] { a, b })
        {
            var agent = h.GetComponent<NavAgent>()!;
            // Each hunter has a pace of its own within this range; the comparison after the loop
            // fails if both were handed one shared value.
            Assert.InRange(agent.speed, 0.8f, 1.0f);
            Assert.InRange(agent.avoidancePriority, 1, 99);
        }
        Assert.NotEqual(a.GetComponent<NavAgent>()!.speed, b.GetComponent<NavAgent>()!.speed);
        SceneObject.Destroy(a);
        w.Tick(Fixture.Frame);
        Assert.True(ta.IsDestroyed, "the hunter's target went with it");
        Assert.False(tb.IsDestroyed);
        // Of the two targets only the surviving hunter's is left, and the shared folder itself
        // outlives the hunter that was destroyed.
        Assert.Equal(1, folder.childCount);
    }

    [Fact]
    public void WanderingHunter_PicksTargetsWithinFortyMetres_AndWalksToThem()
    {
        var w = HunterFixture.Open();
        // The corners are about 47 m apart, so the hunter starts out wandering, not chasing.
        HunterFixture.PutPlayer(new Vec3(-18f, 0f, -18f));
        var h = HunterFixture.Spawn(new Vec3(15f, 0f, 15f));
        HunterFixture.Play();
        var picked = new List<Vec3>();
        Vec3 last = Vec3.zero;
        for (int i = 0; i < 60 * 20; i++)
        {
            w.Tick(Fixture.Frame);
            var t = h.GetComponent<Hunter>()!.Target!.transform.position;
            // The distance is measured after the frame, when the hunter may have stepped on since
            // it drew the target; the extra half metre allows for that.
            if (t != last) { Assert.True((t - h.transform.position).magnitude < 40f + 0.5f, $"target {t} far from {h.transform.position}"); picked.Add(t); last = t; }
        }
        // A wander target is held until the hunter is within ten metres, so a second one shows
        // that it got to the first.
        Assert.True(picked.Count >= 2, $"only {picked.Count} wander targets in 20 s");
        Assert.True(NavMesh.FindNearest(h.transform.position, 0.3f, out _), $"left the mesh at {h.transform.position}");
    }

    [Fact]
    public void Chase_UpTheStairs_ReachesThePlayerOnThePlatform()
    {
        var w = HunterFixture.Open();
        HunterFixture.PutPlayer(HunterFixture.OnPlatform);
        var h = HunterFixture.Spawn(new Vec3(0f, 0f, -2f), 90f);
        HunterFixture.Play();
        float highest = 0f;
        // The condition also records the greatest height on the way. It looks at horizontal
        // distance only, which a hunter below the platform could satisfy too, so the height is
        // asserted separately afterwards.
        w.RunUntil(() =>
        {
            highest = MathF.Max(highest, h.transform.position.y);
            return HunterFixture.Horizontal(h.transform.position, HunterFixture.OnPlatform) < 1.2f;
        }, 15f);
        Assert.True(MathF.Abs(h.transform.position.y - HunterFixture.PlatformTop) < 0.15f, $"at {h.transform.position}");
        Assert.True(highest < HunterFixture.PlatformTop + 0.3f, $"rose to {highest}: walked up, no jump");
    }

    [Fact]
    public void HunterInTheAir_DrawsItsWanderTargetOnce()
    {
        var w = HunterFixture.Open();
        HunterFixture.PutPlayer(new Vec3(-18f, 0f, -18f));
        var h = HunterFixture.Spawn(new Vec3(15f, 0f, 15f));
        HunterFixture.Play();
        w.Run(0.5f);
        var leg = h.GetComponent<HunterLeg>()!;
        // The large jump power makes the flight last many frames, so a redraw in every airborne
        // frame would go far beyond the two allowed below.
        leg.m_JumpPower = 20f;
        h.GetComponent<HunterAILeg>()!.jump = true;
        w.Tick(Fixture.Frame);
        var target = h.GetComponent<Hunter>()!.Target!.transform;
        int draws = 0;
        Vec3 last = target.position;
        while (!leg.m_IsGrounded)
        {
            w.Tick(Fixture.Frame);
            if (target.position != last) { draws++; last = target.position; }
        }
        // Not one per frame of the flight; a second only where the first fell within 10 m of the hunter.
        Assert.InRange(draws, 0, 2);
    }
}
