/*
 * Feeds keys, stick, mouse and gamepad into Input.State and checks what PlayerUserControl makes of
 * them and hands to the motor, PlayerCharacter. Input is read per frame but movement is requested
 * per physics step, so a jump press is held in a latch between the two, and the jump tests press
 * and release around single ticks. The results are read from LastMove, JumpLatched and the motor.
 * Tests start from QuietMatch, or load Field themselves where something must be changed or looked
 * at before the match is cleared.
 */
using CorridorDash.Game.Match;
using CorridorDash.Game.Player;
using CorridorDash.Platform;

namespace CorridorDash.Game.Tests;

/// <summary>The control input on the real match: camera-relative moves, the jump latch, the idle request and a missing camera.</summary>
public class PlayerControlTests
{
    static PlayerUserControl Control(SceneObject p) => p.GetComponent<PlayerUserControl>()!;
    static PlayerCharacter Motor(SceneObject p) => p.GetComponent<PlayerCharacter>()!;

    /// <summary>Takes the main camera off its rig and points it as given, so the rig cannot turn it back.</summary>
    static Transform PointCamera(Quat rotation)
    {
        var cam = Camera.main!.transform;
        cam.SetParent(null);
        cam.rotation = rotation;
        return cam;
    }

    /// <summary>
    /// The length is capped, not always brought to 1. W and D give (1, 1), length 1.41, cut to 1;
    /// half a stick stays at 0.5; W and the stick added up would be (0.8, 1.6), length 1.79, and
    /// again end at 1.
    /// </summary>
    public static TheoryData<string, Key[], Vec2, float> Lengths => new()
    {
        { "full diagonal W+D: length 1, not 1.41", new[] { Key.W, Key.D }, Vec2.zero, 1f },
        { "half stick forward: length 0.5", Array.Empty<Key>(), new Vec2(0f, 0.5f), 0.5f },
        { "keys and stick together: still at most 1", new[] { Key.W }, new Vec2(0.8f, 0.6f), 1f },
    };

    [Theory]
    [MemberData(nameof(Lengths))]
    public void Move_FromKeysAndStick_IsCameraRelative_AndAtMostOne(string why, Key[] keys, Vec2 stick, float length)
    {
        var (w, player) = PlayerCaughtTests.QuietMatch();
        // The downward pitch matters for the length. Flattened, a forward vector pitched by 20
        // degrees is only 0.94 long, so without normalising it again the half stick would give
        // 0.47 instead of 0.5.
        var cam = PointCamera(Quat.Euler(20f, 30f, 0f));
        var input = Input.State;
        foreach (var k in keys) input.FeedKey(k, true);
        input.gamepadStick = stick;
        w.Run(0.1f);
        Vec3 move = Control(player).LastMove;
        Assert.True(MathF.Abs(move.magnitude - length) < 1e-4f, $"{why}: {move}");
        // Flattened and normalised here too; a positive dot product then shows that forward input
        // leads away from the camera and not towards it.
        Vec3 flatForward = Vec3.Normalize(new Vec3(cam.forward.x, 0f, cam.forward.z));
        Assert.True(Vec3.Dot(move, flatForward) > 0f, $"{why}: forward input runs away from the camera");
    }

    [Fact]
    public void Camera_LookingStraightDown_LeavesOnlyTheSidewaysInput()
    {
        var (w, player) = PlayerCaughtTests.QuietMatch();
        // Pitched by 90 degrees, the view has no horizontal part, so there is no ground direction
        // for forward. The move must be exactly zero, not rounding noise stretched to length 1.
        var cam = PointCamera(Quat.Euler(90f, 0f, 0f));
        Input.State.FeedKey(Key.W, true);
        w.Run(0.1f);
        Assert.Equal(Vec3.zero, Control(player).LastMove);
        // W is still held here. The move must equal the camera's right vector, which shows that
        // forward adds nothing to it.
        Input.State.FeedKey(Key.D, true);
        w.Run(0.1f);
        Vec3 move = Control(player).LastMove;
        Assert.True((move - cam.right).magnitude < 1e-4f, $"{move}");
    }

    [Fact]
    public void Camera_RolledAboutItsView_PassesTheTiltIntoTheMove()
    {
        var (w, player) = PlayerCaughtTests.QuietMatch();
        PointCamera(Quat.Euler(0f, 0f, 30f));
        Input.State.FeedKey(Key.D, true);
        w.Run(0.1f);
        // Only forward is flattened; the camera's right vector is used as it is. Rolled by 30
        // degrees, its vertical part is sin 30 = 0.5 in size, hence the bound of 0.4, with the
        // sign left open.
        Assert.True(MathF.Abs(Control(player).LastMove.y) > 0.4f, $"{Control(player).LastMove}");
    }

    [Fact]
    public void Jump_PressedInTheOpeningPause_FiresOnTheFirstRunningStep()
    {
        var (w, player) = PlayerCaughtTests.QuietMatch(running: false);
        w.Run(1f);
        // The key is down for a single frame and up again long before the match starts, so only
        // the latch can carry the press over the rest of the pause.
        Input.State.FeedKey(Key.Space, true);
        w.Tick(Fixture.Frame);
        Input.State.FeedKey(Key.Space, false);
        w.Run(0.5f);
        Assert.True(Control(player).JumpLatched, "the press waits for the match");
        Assert.True(Motor(player).onGround);
        w.RunUntil(() => GameController.instance!.isPlaying, 3f);
        // Two frames are allowed for the first running physics step to take the latch and lift the
        // player off.
        w.RunUntil(() => !Motor(player).onGround, 2 * Fixture.Frame);
        Assert.False(Control(player).JumpLatched);
    }

    /// <summary>
    /// Each action takes the state to set, so the same entry serves for the press and for the
    /// release.
    /// </summary>
    public static TheoryData<string, Action<bool>> JumpSources => new()
    {
        { "Space", down => Input.State.FeedKey(Key.Space, down) },
        { "gamepad south button", down => Input.State.FeedGamepadSouth(down) },
        { "on-screen JUMP button", down =>
            {
                // The button is looked up when the action runs, because no scene is loaded yet
                // when the test data is built.
                var r = SceneObject.FindFirstOfType<CorridorDash.Platform.OnScreenButton>()!.GetComponent<CorridorDash.Platform.UI.RectTransform>()!.ScreenRect;
                Input.State.FeedMousePosition(r.center);
                Input.State.FeedMouseButton(0, down);
            } },
    };

    [Theory]
    [MemberData(nameof(JumpSources))]
    public void Jump_FromEachControl_TakesOff(string why, Action<bool> press)
    {
        var (w, player) = PlayerCaughtTests.QuietMatch();
        // Lets the player come to rest first, since the jump is expected to start from the ground.
        w.Run(0.5f);
        press(true);
        w.Tick(Fixture.Frame);
        press(false);
        w.Run(0.2f);
        Assert.False(Motor(player).onGround, why);
        Assert.True(player.transform.position.y > 1f, $"{why}: height {player.transform.position.y}");
    }

    [Fact]
    public void Jump_PressedOnce_BeforeTwoPhysicsSteps_IsPassedOnOnce()
    {
        var (w, player) = PlayerCaughtTests.QuietMatch();
        w.Run(0.5f);
        Input.State.FeedKey(Key.Space, true);
        w.Tick(Fixture.Frame);
        Input.State.FeedKey(Key.Space, false);
        // The key is already up, yet the press must still be waiting, because no physics step has
        // used it so far.
        Assert.True(Control(player).JumpLatched);
        // The first step has to take the jump and clear the latch, so that the second step of the
        // same frame does not get it again.
        w.Tick(0.04f); // two physics steps in one frame
        Assert.False(Control(player).JumpLatched);
        Assert.False(Motor(player).onGround);
    }

    [Fact]
    public void BeforeTheMatchRuns_TheCharacterStandsAndLooksAhead_WhateverIsHeld()
    {
        var (w, player) = PlayerCaughtTests.QuietMatch(running: false);
        // The start position is taken after this settling time; otherwise the small step in height
        // would count as movement below.
        w.Run(0.3f); // onto the courtyard's paving, 4 cm above the lawn
        Input.State.FeedKey(Key.W, true);
        Input.State.FeedKey(Key.C, true);
        Vec3 start = player.transform.position;
        w.Run(1f);
        var motor = Motor(player);
        Assert.Equal(Vec3.zero, motor.MoveInput);
        Assert.False(player.GetComponent<Animator>()!.GetBool("Crouch"));
        // With no match running, the look point must lie 100 units along the player's own forward
        // direction, whatever the camera or the keys say.
        Vec3 ahead = player.transform.position + player.transform.forward * 100f;
        Assert.True((motor.CurrentLookPos - ahead).magnitude < 1e-3f, $"looks at {motor.CurrentLookPos}, ahead is {ahead}");
        Assert.True((player.transform.position - start).magnitude < 1e-3f, $"moved {player.transform.position - start}");
    }

    [Fact]
    public void PlayerObject_OnTheMatch_CarriesOneBodyOneCapsuleAndTheBehaviours()
    {
        var w = Fixture.Open("Field");
        w.Tick(Fixture.Frame);
        var player = SceneObject.FindWithTag("Player")!;
        var body = player.GetComponent<RigidBody>()!;
        Assert.Equal(1f, body.mass);
        Assert.True(body.characterMotion);
        Assert.Equal(0f, body.groundSnapDistance); // the motor holds the body on the ground itself
        var colliders = player.GetComponents<Collider>();
        Assert.IsType<CapsuleCollider>(Assert.Single(colliders));
        Assert.Single(player.GetComponents<AudioSource>());
        Assert.NotNull(player.GetComponent<Animator>());
        var expected = new[]
        {
            typeof(PlayerCharacter), typeof(PlayerUserControl), typeof(PlayerCaught), typeof(PlayerBarrierController),
            typeof(PlayerStaminaController), typeof(PlayerStatistics), typeof(CharacterChanger), typeof(HairChanger), typeof(FootSound),
        };
        // Keeps the behaviours from the player's own namespace, so the platform's components don't
        // disturb the comparison. Both lists are sorted by name: a missing, extra or doubled
        // behaviour fails, a different order does not.
        var own = player.GetComponents<Behaviour>().Select(b => b.GetType()).Where(t => t.Namespace == typeof(PlayerCharacter).Namespace).ToArray();
        Assert.Equal(expected.OrderBy(t => t.Name), own.OrderBy(t => t.Name));
        Assert.Null(SceneObject.FindFirstOfType<OnScreenJoystick>());
        Assert.NotNull(SceneObject.FindFirstOfType<SimpleJoystick>());
    }

    [Fact]
    public void NoMainCamera_WarnsOnce_AndSteersByTheWorldAxes()
    {
        var w = Fixture.App();
        using var log = Log.Capture();
        w.Scenes.LoadSceneNow("Field");
        // Done after the load but before the first tick, so the control finds no main camera when
        // it starts. QuietMatch would be too late, as it ticks before it returns; its clearing of
        // hunters is repeated below.
        Camera.main!.gameObject.tag = "Untagged";
        w.Tick(Fixture.Frame);
        SceneObject.Find("SpawnHunterController")?.SetActive(false);
        foreach (var h in SceneObject.FindAllWithTag("Hunter")) SceneObject.Destroy(h);
        w.RunUntil(() => GameController.instance!.isPlaying, 5f);
        Input.State.FeedKey(Key.W, true);
        Input.State.FeedKey(Key.D, true);
        w.Run(0.2f);
        Assert.Equal(1, log.Count(PlayerUserControl.NoCameraWarning));
        Assert.Equal("Warning: no main camera found. Third person character needs a Camera tagged \"MainCamera\", for camera-relative controls.", PlayerUserControl.NoCameraWarning);
        Vec3 move = SceneObject.FindWithTag("Player")!.GetComponent<PlayerUserControl>()!.LastMove;
        // Without a camera, D means world x and W means world z. Together they are cut to length
        // 1, about 0.707 on each axis.
        Assert.True((move - Vec3.Normalize(new Vec3(1f, 0f, 1f))).magnitude < 1e-4f, $"{move}");
    }
}
