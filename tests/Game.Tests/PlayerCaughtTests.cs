/*
 * Plays physical contact with the player on the loaded Field match and follows it to a spent
 * barrier, a period of grace or the end of the match. QuietMatch opens the match and clears it,
 * Toucher places a body beside the player, and Press moves that body in each physics step so the
 * contact lasts. The tests set countBarrier by hand, let a frame pass, add the toucher and run the
 * world until the count or isPlaying changes. QuietMatch and Toucher also serve other test
 * classes.
 */
using CorridorDash.Game.Match;
using CorridorDash.Game.Player;
using CorridorDash.Platform;

namespace CorridorDash.Game.Tests;

/// <summary>A hunter's touch on the real match: a barrier spent with two seconds of grace, or the match lost.</summary>
public class PlayerCaughtTests
{
    /// <summary>
    /// The match with no hunters and no items of its own, so that only the test's bodies touch
    /// the player (an item that falls onto its path would pay 10000 points, a barrier or a boost).
    /// </summary>
    internal static (World w, SceneObject player) QuietMatch(bool running = true)
    {
        var w = Fixture.Open("Field");
        w.Tick(Fixture.Frame);
        // The spawner goes off before the hunters are destroyed, so no new one can arrive while
        // the match is waited for.
        SceneObject.Find("SpawnHunterController")?.SetActive(false);
        foreach (var h in SceneObject.FindAllWithTag("Hunter")) SceneObject.Destroy(h);
        var items = Fixture.Object("ItemFolder").transform;
        for (int i = 0; i < items.childCount; i++) SceneObject.Destroy(items.GetChild(i).gameObject);
        // With running false the method returns while the opening pause still lasts, which the
        // tests of ignored input and touches need.
        if (running) w.RunUntil(() => GameController.instance!.isPlaying, 5f);
        return (w, SceneObject.FindWithTag("Player")!);
    }

    /// <summary>
    /// A solid body that presses against the player from one side in every physics step, as a
    /// hunter running into the player does; tagged <paramref name="tag"/>.
    /// </summary>
    internal static SceneObject Toucher(SceneObject player, string tag = "Hunter", float side = 1f)
    {
        var o = new SceneObject("Toucher") { tag = tag };
        // The near side of this capsule is 0.58 - 0.3 = 0.28 from the player's centre line, close
        // enough to overlap the player's own capsule.
        o.transform.position = player.transform.position + new Vec3(side * 0.58f, 0f, 0f);
        var body = o.AddComponent<RigidBody>();
        // Kinematic, so the contact cannot push the body away; it goes where Press puts it.
        body.isKinematic = true;
        var c = o.AddComponent<CapsuleCollider>();
        c.radius = 0.3f;
        c.height = 1.7f;
        // Half the height of 1.7, which puts the capsule's lower end at the object's position,
        // level with the player's.
        c.center = new Vec3(0f, 0.85f, 0f);
        var press = o.AddComponent<Press>();
        press.player = player.transform;
        press.side = side;
        return o;
    }

    /// <summary>
    /// Follows the player's current position in each physics step, so the contact is not lost if
    /// the player moves or is pushed aside.
    /// </summary>
    sealed class Press : Behaviour
    {
        public Transform player = null!;
        public float side;
        protected override void OnPhysicsStep() => GetComponent<RigidBody>()!.position = player.position + new Vec3(side * 0.58f, 0f, 0f);
    }

    static PlayerBarrierController Barriers(SceneObject p) => p.GetComponent<PlayerBarrierController>()!;
    static PlayerCaught Caught(SceneObject p) => p.GetComponent<PlayerCaught>()!;

    [Fact]
    public void HunterTouch_WithNoBarrier_LosesTheMatch_Once()
    {
        var (w, player) = QuietMatch();
        using var log = Log.Capture();
        Toucher(player);
        w.Run(0.5f);
        Assert.False(GameController.instance!.isPlaying);
        Assert.Equal(1, log.Count("Player Lose"));
        // The hunter is still pressing during these three seconds, so a loss that was handled on
        // each contact would be logged again.
        w.Run(3f);
        Assert.Equal(1, log.Count("Player Lose"));
    }

    [Fact]
    public void HunterTouch_WithTwoBarriers_SpendsOne_ThenTwoSecondsOfGrace_ThenTheNext()
    {
        var (w, player) = QuietMatch();
        var barriers = Barriers(player);
        barriers.countBarrier = 2;
        w.Tick(Fixture.Frame);
        using var log = Log.Capture();
        Toucher(player);
        w.RunUntil(() => barriers.countBarrier < 2, 0.5f);
        Assert.Equal(1, barriers.countBarrier);
        Assert.True(Caught(player).isNonCaughtTime);
        Assert.True(barriers.Slots[0].activeSelf, "slot 0 still shown");
        Assert.False(barriers.Slots[1].activeSelf, "slot 1 hidden");

        // The hunter stays on the player: the grace time holds, then the next touch costs the last barrier.
        int frames = w.RunUntil(() => barriers.countBarrier < 1, 3f);
        // The frames are counted from the first spend to the second. As the hunter never lets go,
        // that gap is the grace time itself, two seconds give or take two frames.
        Assert.InRange(frames * Fixture.Frame, 2f - 2 * Fixture.Frame, 2f + 2 * Fixture.Frame);
        Assert.True(GameController.instance!.isPlaying);
        w.RunUntil(() => !GameController.instance!.isPlaying, 3f);
        Assert.Equal(1, log.Count("Player Lose"));
        Fixture.NoFailures(log);
    }

    [Fact]
    public void TwoHunters_InOneStep_WithOneBarrier_SpendOnlyIt()
    {
        var (w, player) = QuietMatch();
        var barriers = Barriers(player);
        barriers.countBarrier = 1;
        w.Tick(Fixture.Frame);
        // One body on each side, so both contacts arrive together. The first spends the only
        // barrier; without grace starting at once, the second would find none and end the match.
        Toucher(player, side: 1f);
        Toucher(player, side: -1f);
        w.RunUntil(() => barriers.countBarrier == 0, 0.5f);
        // One second lies well inside the two seconds of grace, so the match must still run
        // although both hunters keep touching.
        w.Run(1f);
        Assert.True(GameController.instance!.isPlaying, "the second touch fell into the grace time");
        Assert.True(Caught(player).isNonCaughtTime);
    }

    [Fact]
    public void ThreeBarriers_TheFourthTouch_LosesTheMatch()
    {
        var (w, player) = QuietMatch();
        var barriers = Barriers(player);
        barriers.countBarrier = 3;
        w.Tick(Fixture.Frame);
        Toucher(player);
        // The spends fall at about 0, 2 and 4 seconds, so five seconds are enough for the third.
        // The wait that follows measures the last grace time up to the loss.
        w.RunUntil(() => barriers.countBarrier == 0, 5f);
        Assert.True(GameController.instance!.isPlaying);
        int frames = w.RunUntil(() => !GameController.instance!.isPlaying, 3f);
        Assert.InRange(frames * Fixture.Frame, 1.9f, 2.1f);
    }

    /// <summary>
    /// The text is the failure message. The flag chooses whether the match has started, and is also
    /// the value isPlaying must still have after the touch.
    /// </summary>
    public static TheoryData<string, bool, string> Ignored => new()
    {
        { "hunter during the opening pause", false, "Hunter" },
        { "a wall or an item while running", true, "Untagged" },
        { "a barrier item's tag while running", true, "BarrierItem" },
    };

    [Theory]
    [MemberData(nameof(Ignored))]
    public void Touch_IsIgnored_For(string why, bool running, string tag)
    {
        var (w, player) = QuietMatch(running);
        var barriers = Barriers(player);
        // With one barrier in hand, a touch that wrongly counted would show as a count of 0 and as
        // grace time, rather than as a lost match.
        barriers.countBarrier = 1;
        w.Tick(Fixture.Frame);
        Toucher(player, tag);
        w.Run(0.5f);
        Assert.Equal(1, barriers.countBarrier);
        Assert.False(Caught(player).isNonCaughtTime, why);
        Assert.Equal(running, GameController.instance!.isPlaying);
    }
}
