/*
 * Checks barrier and power pickups through their effects on the real match. Item lays a trigger
 * sphere on the player, the next physics steps pick it up, and the tests read the score together
 * with countBarrier and the plate's slots, or timeSpeedRemain and the motor's speed multiplier.
 * Blink spends a barrier and samples the body and the plate frame by frame to count how often they
 * reappear. Each test opens its own match, and start values are set between the load and the first
 * tick.
 */
using System.Reflection;
using CorridorDash.Game.Match;
using CorridorDash.Game.Player;
using CorridorDash.Platform;

namespace CorridorDash.Game.Tests;

/// <summary>Barrier and power items on the match: the count and its plate, the blink, the boost and its clock.</summary>
public class PlayerItemTests
{
    /// <summary>A small item tagged <paramref name="tag"/> lying where the player stands (a trigger sphere).</summary>
    static SceneObject Item(SceneObject player, string tag, int colliders = 1)
    {
        var o = new SceneObject(tag) { tag = tag };
        o.transform.position = player.transform.position + new Vec3(0f, 0.6f, 0f);
        for (int i = 0; i < colliders; i++)
        {
            var c = o.AddComponent<SphereCollider>();
            // Several colliders get slightly different radii, 0.4 and 0.45 for two, and all of
            // them overlap the player at once.
            c.radius = 0.4f + 0.05f * i;
            c.isTrigger = true;
        }
        return o;
    }

    static PlayerBarrierController Barriers(SceneObject p) => p.GetComponent<PlayerBarrierController>()!;
    static float Score => GameController.instance!.Score;
    static int Shown(PlayerBarrierController b) => b.Slots.Count(s => s.activeSelf);

    [Fact]
    public void Pickups_ShowOneSlotEach_ScoreTenThousandEach_AndStopAtThree()
    {
        var (w, player) = PlayerCaughtTests.QuietMatch();
        var barriers = Barriers(player);
        Assert.Equal(0, Shown(barriers));
        float before = Score;
        var first = Item(player, "BarrierItem");
        w.Run(0.1f);
        Assert.True(first.IsDestroyed, "the item is used up");
        Assert.Equal(1, barriers.countBarrier);
        Assert.True(barriers.Slots[0].activeSelf);
        Assert.Equal(1, Shown(barriers));
        // The spare point leaves room for whatever else the score gains in the 0.1 seconds of
        // play.
        Assert.InRange(Score - before, 10000f, 10001f);

        // Three more make four pickups in all. The fourth finds the count full at 3 but still
        // pays, so the score rises by 4 x 10000 = 40000.
        for (int i = 0; i < 3; i++) { Item(player, "BarrierItem"); w.Run(0.1f); }
        Assert.Equal(3, barriers.countBarrier);
        Assert.Equal(3, Shown(barriers));
        Assert.InRange(Score - before, 40000f, 40002f);
    }

    [Fact]
    public void OneItem_TouchedThroughTwoColliders_InOneStep_CountsOnce()
    {
        var (w, player) = PlayerCaughtTests.QuietMatch();
        float before = Score;
        // Both spheres touch the player in the same step, before the used item is gone. Counting
        // each contact would give 2 barriers and 20000 points.
        Item(player, "BarrierItem", colliders: 2);
        w.Run(0.1f);
        Assert.Equal(1, Barriers(player).countBarrier);
        Assert.InRange(Score - before, 10000f, 10001f);
    }

    [Fact]
    public void StartValueOfFive_IsClampedToThree_AndAPlateWithTwoSlotsShowsWhatItHas()
    {
        var w = Fixture.App();
        w.Scenes.LoadSceneNow("Field");
        var barriers = Barriers(SceneObject.FindWithTag("Player")!);
        // The count and the plate's template are set before the first tick, so the controller
        // starts up with them. The count becomes 3, while the plate can show only its two slots,
        // and this must not log a failure.
        barriers.countBarrier = 5;
        barriers.barrierPlateTemplate = new Template("TwoSlots", root =>
        {
            for (int i = 0; i < 2; i++) new SceneObject(root.world, "Slot" + i).transform.SetParent(root.transform, false);
        });
        using var log = Log.Capture();
        w.Run(0.2f);
        Assert.Equal(3, barriers.countBarrier);
        Assert.Equal(2, Shown(barriers));
        Fixture.NoFailures(log);
    }

    [Fact]
    public void Plate_HoversOneUnitAboveThePlayer_AndSpinsAtHalfATurnPerSecond()
    {
        var (w, player) = PlayerCaughtTests.QuietMatch();
        var plate = Barriers(player).BarrierPlate.transform;
        Quat q0 = plate.rotation;
        w.Run(0.5f);
        Assert.True((plate.position - (player.transform.position + Vec3.up)).magnitude < 1e-4f);
        // Half a turn per second makes 90 degrees in half a second. The angle between two
        // rotations never exceeds 180, so a much longer run could not be read this way.
        Assert.InRange(Quat.Angle(q0, plate.rotation), 89f, 91f);
    }

    /// <summary>Spends one of two barriers and samples each frame: how often the body and the plate came back on.</summary>
    static (int bodyBlinks, int plateBlinks, float seconds, bool visibleAfter) Blink(World w, SceneObject player, bool withBody)
    {
        var barriers = Barriers(player);
        barriers.countBarrier = 2;
        w.Run(0.1f);
        var body = player.GetComponentInChildren<SkinnedMeshRenderer>();
        // The renderer is gone only once the frame has ended, so a tick passes before the blink
        // starts. From then on a null body counts as visible and adds no blinks.
        if (!withBody && body != null) { SceneObject.Destroy(body); w.Tick(Fixture.Frame); body = null; }
        var plate = barriers.BarrierPlate;
        barriers.RemoveBarrierItem();
        int bodyOn = 0, plateOn = 0, frames = 0;
        // Sampled right after the spend and before any tick, so the plate must have been hidden
        // within the call itself. The loop then counts each change from off to on.
        bool bodyWas = body?.enabled ?? true, plateWas = plate.activeSelf;
        Assert.False(plateWas, "the blink starts with the plate hidden");
        int lastChange = 0;
        // A half-period of 0.04 s lasts 9.6 of these frames, so no change can slip between two
        // samples. The 600 frames outlast the two-second blink, which lets the final state be
        // checked as well.
        for (; frames < 600; frames++) // 2.5 s in frames of 1/240 s, finer than the 0.04 s half-period
        {
            w.Tick(1f / 240f);
            bool b = body?.enabled ?? true, p = plate.activeSelf;
            if (b && !bodyWas) bodyOn++;
            if (p && !plateWas) plateOn++;
            // Remembers the frame of the plate's latest change in either direction; divided by 240
            // it tells when the blinking stopped.
            if (p != plateWas) lastChange = frames + 1;
            bodyWas = b; plateWas = p;
        }
        return (bodyOn, plateOn, lastChange / 240f, (body?.enabled ?? true) && plate.activeSelf);
    }

    [Fact]
    public void LosingABarrier_BlinksThePlayerAndThePlate_TwentyFiveTimesOverTwoSeconds()
    {
        var (w, player) = PlayerCaughtTests.QuietMatch();
        var (bodyBlinks, plateBlinks, seconds, visible) = Blink(w, player, withBody: true);
        Assert.Equal(25, bodyBlinks);
        Assert.Equal(25, plateBlinks);
        // The 25th return comes after 49 half-periods. That is 1.96 s exactly, or 49 x 10 / 240 =
        // 2.04 s if each one is rounded up to whole frames; both lie in this range.
        Assert.InRange(seconds, 1.95f, 2.05f);
        Assert.True(visible);
        var barriers = Barriers(player);
        Assert.Equal(1, barriers.countBarrier);
        Assert.True(barriers.Slots[0].activeSelf);
        Assert.False(barriers.Slots[1].activeSelf);
    }

    [Fact]
    public void Blink_WithNoSkinnedBody_BlinksThePlateOnly()
    {
        var (w, player) = PlayerCaughtTests.QuietMatch();
        using var log = Log.Capture();
        var (_, plateBlinks, _, visible) = Blink(w, player, withBody: false);
        Assert.Equal(25, plateBlinks);
        Assert.True(visible);
        Fixture.NoFailures(log);
    }

    [Fact]
    public void ASpendThatFails_StillOpensTheGraceTime()
    {
        var (w, player) = PlayerCaughtTests.QuietMatch();
        var barriers = Barriers(player);
        barriers.countBarrier = 2;
        w.Tick(Fixture.Frame);
        // No audio source to play the break on: the spend fails half-way.
        typeof(PlayerBarrierController).GetField("audioSource", BindingFlags.Instance | BindingFlags.NonPublic)!.SetValue(barriers, null);
        // The hunter keeps pressing after the failed spend. If the grace time did not open, the
        // next contact would take the second barrier within these 0.2 seconds, and the count would
        // not stay at 1.
        PlayerCaughtTests.Toucher(player);
        w.Run(0.2f);
        Assert.Equal(1, barriers.countBarrier);
        Assert.True(player.GetComponent<PlayerCaught>()!.isNonCaughtTime);
        Assert.True(GameController.instance!.isPlaying);
    }

    // ---------------------------------------------------------------- speed boost

    static PlayerStaminaController Stamina(SceneObject p) => p.GetComponent<PlayerStaminaController>()!;
    static PlayerCharacter Motor(SceneObject p) => p.GetComponent<PlayerCharacter>()!;

    [Fact]
    public void PowerItem_WithTwoSecondsLeft_SetsFiveNotSeven_ScoresAndRunsOutByFrameTime()
    {
        var (w, player) = PlayerCaughtTests.QuietMatch();
        var stamina = Stamina(player);
        // A pickup replaces the remaining time and does not add to it: with 2 seconds left the
        // clock goes to 5, not 7, less the frames already run since.
        stamina.timeSpeedRemain = 2f;
        float before = Score;
        var item = Item(player, "PowerItem");
        w.Tick(Fixture.Frame);
        w.Tick(Fixture.Frame);
        Assert.True(item.IsDestroyed);
        Assert.InRange(stamina.timeSpeedRemain, 5f - 2 * Fixture.Frame, 5f);
        Assert.InRange(Score - before, 10000f, 10001f);
        Assert.Equal(1.5f, Motor(player).animSpeedMultiplier);

        int frames = w.RunUntil(() => Motor(player).animSpeedMultiplier == 1f, 6f);
        Assert.InRange(frames * Fixture.Frame, 5f - 3 * Fixture.Frame, 5f + Fixture.Frame);
        // Exactly zero: the clock stops there and does not go below it by part of a frame.
        Assert.Equal(0f, stamina.timeSpeedRemain);
    }

    [Fact]
    public void Boost_MakesTheGroundRunHalfAsFastAgain_ButNotTheAir()
    {
        var (w, player) = PlayerCaughtTests.QuietMatch();
        var body = player.GetComponent<RigidBody>()!;
        Input.State.FeedKey(Key.W, true);
        w.Run(1f);
        float normal = Flat(body.velocity);
        Stamina(player).timeSpeedRemain = 5f;
        w.Run(0.5f);
        float boosted = Flat(body.velocity);
        // The same run is measured before and during the boost, so the ratio tests the factor of
        // 1.5 without fixing the running speed itself.
        Assert.InRange(boosted / normal, 1.45f, 1.55f);

        Input.State.FeedKey(Key.Space, true);
        w.RunUntil(() => !Motor(player).onGround, 0.5f);
        Input.State.FeedKey(Key.Space, false);
        // At least 3.7 of the 5 seconds are still left after this, so the limit on the air speed
        // below holds during the boost and not because it has run out.
        w.Run(0.3f);
        Assert.False(Motor(player).onGround);
        Assert.True(Flat(body.velocity) <= 6.01f, $"air speed {Flat(body.velocity)}");
    }

    /// <summary>
    /// Drops the vertical part, so that rising or falling in a jump does not count as running
    /// speed.
    /// </summary>
    static float Flat(Vec3 v) => new Vec3(v.x, 0f, v.z).magnitude;

    [Fact]
    public void StartValueOfThreeSeconds_BoostsDuringTheOpeningPause_AndRunsOut()
    {
        var w = Fixture.App();
        w.Scenes.LoadSceneNow("Field");
        var player = SceneObject.FindWithTag("Player")!;
        // Set before the first tick, so the boost is there from the start. The clock must run in
        // the pause too: 1 + 2.1 = 3.1 seconds have passed by the last check, just over the 3
        // given.
        Stamina(player).timeSpeedRemain = 3f;
        w.Run(1f);
        Assert.False(GameController.instance!.isPlaying);
        Assert.Equal(1.5f, Motor(player).animSpeedMultiplier);
        w.Run(2.1f);
        Assert.Equal(1f, Motor(player).animSpeedMultiplier);
    }
}
