/*
 * Checks the camera rigs' motion rules by placing a target, giving its body a velocity and reading
 * the rig's pose and reported rates after one or more steps. Most rigs step by hand through
 * FollowTargetNow; tests about input timing, finding a target or handing over let world ticks
 * drive them instead. Each section has its own yard helper or builds one inline, and its tuning
 * runs while the scene is built, before the first frame. Speeds such as 1000 serve to finish a
 * turn within a single step, so that a test sees the limit and not the smoothing.
 */
using CorridorDash.Game.Cameras;
using CorridorDash.Platform;
using static CorridorDash.Game.Cameras.SimpleAutoCam;

namespace CorridorDash.Game.Tests;

/// <summary>The follow rig, the free-look rig, the watch camera and the rig base they share.</summary>
public class CameraRigTests
{
    const float Dt = 0.02f;

    static CameraFixture.Setup FollowYard(Action<SimpleAutoCam>? tune = null) => CameraFixture.Open(rig =>
    {
        var cam = rig.AddComponent<SimpleAutoCam>().Manual();
        cam.m_LookForwardWhenStart = false;
        // Runs last, so a test can override both the Manual mode and the switched-off opening
        // swing set above.
        tune?.Invoke(cam);
    });

    // ---------------------------------------------------------------- follow rig

    [Fact]
    public void Follow_StepOfZeroOrNegativeTime_ChangesNothing()
    {
        var s = FollowYard();
        s.player.transform.SetPositionAndRotation(new Vec3(3f, 0f, 4f), Quat.Euler(0f, 90f, 0f));
        s.body.velocity = new Vec3(3f, 0f, 0f);
        var cam = s.Get<SimpleAutoCam>();
        // NaN is in the list because comparisons with it are false: a guard written as dt <= 0
        // would let it through and spoil the pose. The pose is not reset between values, so a
        // change made by one stays visible.
        foreach (var dt in new[] { 0f, -0.02f, float.NaN })
        {
            cam.FollowTargetNow(dt);
            CameraFixture.Near(Vec3.zero, s.rig.transform.position);
            Assert.True(Quat.Angle(Quat.identity, s.rig.transform.rotation) == 0f, $"turned at dt {dt}");
        }
    }

    /// <summary>
    /// The rate is the speed, capped at 1 m/s, times an alignment factor taken from d, the cosine
    /// between the two headings. Standard uses d itself, Forward (1 + d) / 2 and Side 1 − |d|. At
    /// 60 degrees d is 0.5, so Forward gives 0.75, and 0.5 m/s halves that to 0.375. The
    /// auto-return floor of 0.1 applies only below 0.5 m/s, which is why −0.49 is lifted to 0.1
    /// while −0.5 stands.
    /// </summary>
    public static TheoryData<string, TurnDotType, float, float, bool, float> TurnCases => new()
    {
        // name, mode, target heading (deg, rig faces 0), horizontal speed, auto-return, expected turn rate / m_TurnSpeed
        { "standing, no auto-return", TurnDotType.Forward, 90f, 0f, false, 0f },
        { "standing, auto-return", TurnDotType.Forward, 90f, 0f, true, 0.1f },
        { "0.49 m/s at the camera, auto-return floor", TurnDotType.Standard, 180f, 0.49f, true, 0.1f },
        { "0.5 m/s at the camera, no floor", TurnDotType.Standard, 180f, 0.5f, true, -0.5f },
        { "running at the camera, Forward", TurnDotType.Forward, 180f, 3f, false, 0f },
        { "running at the camera, Side", TurnDotType.Side, 180f, 3f, false, 0f },
        { "running across, Side", TurnDotType.Side, 90f, 3f, false, 1f },
        { "running across, Forward", TurnDotType.Forward, 90f, 3f, false, 0.5f },
        { "running across, Standard", TurnDotType.Standard, 90f, 3f, false, 0f },
        { "running away, Standard", TurnDotType.Standard, 0f, 3f, false, 1f },
        { "speed capped at 1 m/s", TurnDotType.Forward, 60f, 0.5f, false, 0.5f * 0.75f },
        { "unknown mode uses the plain dot", (TurnDotType)7, 60f, 3f, false, 0.5f },
    };

    [Theory, MemberData(nameof(TurnCases))]
    public void Follow_HeadingTurnRate_FollowsSpeedAndAlignment(string name, TurnDotType mode, float heading, float speed, bool autoReturn, float expected)
    {
        var s = FollowYard(c => { c.m_TurnDotType = mode; c.m_AutoReturn = autoReturn; c.m_TurnSpeed = 2f; });
        var facing = Quat.Euler(0f, heading, 0f);
        s.player.transform.rotation = facing;
        // Turns the forward axis into the target's heading, so the body moves the way it faces and
        // the speed column is its whole horizontal speed.
        s.body.velocity = facing * Vec3.forward * speed;
        var cam = s.Get<SimpleAutoCam>();
        cam.FollowTargetNow(Dt);
        Assert.True(MathF.Abs(cam.TransformTurnAmount - expected * 2f) < 1e-4f, $"{name}: rate {cam.TransformTurnAmount}, expected {expected * 2f}");
        // A negative rate is reported but must not swing the rig the wrong way: the row with −0.5
        // reads −1 at turn speed 2, and the heading stays at 0.
        if (expected <= 0f) Assert.True(Quat.Angle(Quat.identity, s.rig.transform.rotation) < 1e-3f, $"{name}: the heading moved");
    }

    /// <summary>
    /// The body has no velocity here, so the choice of rate depends on the two headings alone:
    /// opposed gives m_MoveBackSpeed, aligned gives m_MoveSpeed. Each step covers rate × time of
    /// the remaining gap, hence −4 × m_MoveBackSpeed × 0.02 for the first.
    /// </summary>
    [Fact]
    public void Follow_Position_RunsFasterTowardsTheCameraAndLandsOnTheTarget()
    {
        var s = FollowYard();
        var cam = s.Get<SimpleAutoCam>();
        s.player.transform.SetPositionAndRotation(new Vec3(0f, 0f, -4f), Quat.Euler(0f, 180f, 0f));
        cam.FollowTargetNow(Dt);
        Assert.Equal(cam.m_MoveBackSpeed, cam.TransformMoveAmount, 3);
        Assert.Equal(-4f * cam.m_MoveBackSpeed * Dt, s.rig.transform.position.z, 3);

        s.player.transform.rotation = Quat.identity;
        // Squares the rig up with the target again, whatever the step before did to its heading,
        // so that the next step runs at the plain rate.
        s.rig.transform.rotation = Quat.identity;
        cam.FollowTargetNow(Dt);
        Assert.Equal(cam.m_MoveSpeed, cam.TransformMoveAmount, 3);

        cam.FollowTargetNow(1f / cam.m_MoveSpeed); // rate × time reaches 1: exactly on the target
        CameraFixture.Near(s.player.transform.position, s.rig.transform.position);
    }

    /// <summary>
    /// Positive pitch looks down. The row at −10 m/s shows 2 degrees for each m/s; on that scale
    /// −30 would give 60 and is cut to 40, and +10 would give −20 and is cut to −5.
    /// </summary>
    public static TheoryData<string, bool, float, float> TiltCases => new()
    {
        // name, tilt on, vertical velocity, expected pivot pitch (deg)
        { "rising fast looks up by at most 5", true, 10f, -5f },
        { "falling looks down", true, -10f, 20f },
        { "falling fast looks down by at most 40", true, -30f, 40f },
        { "level", true, 0f, 0f },
        { "tilt off keeps the pitch it had", false, -30f, 12f },
    };

    [Theory, MemberData(nameof(TiltCases))]
    public void Follow_Tilt_PitchesWithVerticalSpeedWithinLimits(string name, bool tilt, float vy, float pitch)
    {
        // At this tilt speed one step of 0.02 s reaches the wanted pitch in full, so the assertion
        // sees the limit itself.
        var s = FollowYard(c => { c.m_UseTilt = tilt; c.m_TiltSpeed = 1000f; });
        // The starting pitch of 12 matches no tilted row, so the level row has to come back to 0
        // and the last row has to leave it alone.
        s.pivot.localRotation = Quat.Euler(12f, 0f, 0f);
        s.body.velocity = new Vec3(0f, vy, 0f);
        s.Get<SimpleAutoCam>().FollowTargetNow(Dt);
        Assert.True(MathF.Abs(CameraFixture.Pitch(s.pivot.localRotation) - pitch) < 0.01f, $"{name}: pitch {CameraFixture.Pitch(s.pivot.localRotation)}");
    }

    /// <summary>
    /// The swing ends once the cosine between the captured heading and the rig's passes 0.99, about
    /// 8.1 degrees. It therefore stops a little short of 120, which the range from 110 to 121
    /// allows for.
    /// </summary>
    [Fact]
    public void Follow_LookForwardSwing_AimsAtTheHeadingCapturedFirstAndEndsPastTheThreshold()
    {
        var s = FollowYard(c => { c.m_LookForwardWhenStart = true; c.m_LookForwardSpeed = 2f; });
        var cam = s.Get<SimpleAutoCam>();
        s.player.transform.rotation = Quat.Euler(0f, 120f, 0f); // standing: no heading turn of its own
        cam.FollowTargetNow(Dt);
        Assert.True(cam.IsLookingForward);
        Assert.Equal(2f, cam.TransformTurnAmount, 4); // the swing's own rate, whatever the speed

        s.player.transform.rotation = Quat.Euler(0f, -60f, 0f); // turning away mid-swing changes nothing
        for (int i = 0; i < 400 && cam.IsLookingForward; i++) cam.FollowTargetNow(Dt);
        Assert.False(cam.IsLookingForward);
        float yaw = CameraFixture.Yaw(s.rig.transform);
        Assert.True(yaw > 110f && yaw < 121f, $"swung to {yaw}, not to the 120 degrees captured first");

        // Just short of the 0.99 line the swing goes on; just past it, it ends.
        foreach (var (offset, ends) in new[] { (8.2f, false), (7.9f, true) })
        {
            // With no swing speed the step cannot turn the rig, so the offset judged is exactly
            // the one set here.
            cam.m_LookForwardSpeed = 0f;
            // Requests a new swing, which captures its heading at the next step. The target's
            // heading must be set before that step.
            cam.m_LookForwardWhenStart = true;
            s.rig.transform.rotation = Quat.Euler(0f, 120f - offset, 0f);
            s.player.transform.rotation = Quat.Euler(0f, 120f, 0f);
            cam.FollowTargetNow(Dt);
            Assert.True(cam.IsLookingForward != ends, $"offset {offset}: dot {Vec3.Dot(s.player.transform.forward, s.rig.transform.forward)}");
            // Ends a swing still running by lining the rig up with it, so that the next pair
            // starts with none in progress.
            for (int i = 0; i < 3 && cam.IsLookingForward; i++) { s.rig.transform.rotation = Quat.Euler(0f, 120f, 0f); cam.FollowTargetNow(Dt); }
        }
    }

    /// <summary>
    /// The button goes down and up again with only a frame of 0.001 s between, in which no physics
    /// step falls. By the next step it is already released, so the rig must have remembered the
    /// press.
    /// </summary>
    [Fact]
    public void Follow_LookForwardPressInAFrameWithoutPhysicsStep_StartsTheSwingAtTheNextStep()
    {
        var s = FollowYard(c => c.m_UpdateType = PivotCameraRig.RigUpdateMode.PhysicsStep);
        var cam = s.Get<SimpleAutoCam>();
        s.player.transform.rotation = Quat.Euler(0f, 90f, 0f);
        s.world.Tick(0.03f); // line the fixed-step clock up so that the next short frame has no step
        s.input.FeedMouseButton(1, true);
        s.world.Tick(0.001f);
        s.input.FeedMouseButton(1, false);
        Assert.False(cam.IsLookingForward);
        s.world.Tick(0.02f);
        Assert.True(cam.IsLookingForward, "the press was lost");
    }

    /// <summary>
    /// The front view looks back at the player, so a player heading of 90 asks for 90 + 180 = 270,
    /// which reads as −90. The swing alone would have ended at +90, the opposite side.
    /// </summary>
    [Fact]
    public void Follow_LookFromFront_WinsOverASwingEveryStep()
    {
        var s = FollowYard(c => { c.m_LookForwardWhenStart = true; c.m_LookFromFront = true; c.m_TurnSpeed = 3f; });
        var cam = s.Get<SimpleAutoCam>();
        s.player.transform.rotation = Quat.Euler(0f, 90f, 0f);
        for (int i = 0; i < 200; i++) cam.FollowTargetNow(Dt);
        Assert.True(MathF.Abs(CameraFixture.Yaw(s.rig.transform) + 90f) < 1f, $"faces {CameraFixture.Yaw(s.rig.transform)}, not the player's front");
        Assert.True(cam.IsLookingForward, "the swing flag may stay set");
    }

    // ---------------------------------------------------------------- rig base

    [Fact]
    public void Rig_TargetWithoutBody_CountsAsStandingStill_AndATargetFoundLaterBringsItsBody()
    {
        // With no default player, the setup's player property falls back to the rig object, so
        // this test finds its target by name. The rig is left off Manual because the search for a
        // target happens in its own frames.
        var s = CameraFixture.Open(rig => { var c = rig.AddComponent<SimpleAutoCam>(); c.m_LookForwardWhenStart = false; }, player: false,
            extra: b => CameraFixture.Target(b, "Statue", new Vec3(2f, 0f, 0f), withBody: false));
        using var log = Log.Capture();
        var cam = s.Get<SimpleAutoCam>();
        SceneObject.Find("Statue")!.transform.rotation = Quat.Euler(0f, 90f, 0f);
        s.Frames(30);
        Assert.Same(SceneObject.Find("Statue")!.transform, cam.m_Target);
        Assert.True(Quat.Angle(Quat.identity, s.rig.transform.rotation) < 1e-3f, "a target without a body turned the rig");
        Fixture.NoFailures(log);

        // The statue leaves; a runner with a body comes in and is picked up with its body.
        SceneObject.Find("Statue")!.SetActive(false);
        // Created after the scene has loaded, with the tag the rig searches by. The statue is
        // switched off first, so the runner is the only active candidate.
        var runner = new SceneObject(s.world, "Runner") { tag = "Player" };
        runner.AddComponent<CapsuleCollider>();
        var body = runner.AddComponent<RigidBody>();
        body.useGravity = false;
        s.Frames(2);
        Assert.Same(runner.transform, cam.m_Target);
        // The body must change along with the target; one kept from before would leave the rig
        // reading no speed from the runner.
        Assert.Same(body, cam.TargetBody);
        Fixture.NoFailures(log);
    }

    // ---------------------------------------------------------------- free look

    static CameraFixture.Setup FreeYard(Action<SimpleFreeLookCam>? tune = null) => CameraFixture.Open(rig =>
    {
        var cam = rig.AddComponent<SimpleFreeLookCam>().Manual();
        tune?.Invoke(cam);
    });

    /// <summary>
    /// Feeds one frame of look input. Dividing by the sensitivity cancels the scaling the input
    /// applies, so x and y are the axis values the rig sees, whatever sensitivity is set.
    /// </summary>
    static void Look(CameraFixture.Setup s, float x, float y)
    {
        float k = 1f / s.input.Virtual.mouseSensitivity;
        s.input.FeedMouseDelta(new Vec2(x * k, y * k));
        s.world.Tick(Fixture.Frame);
    }

    /// <summary>
    /// One unit of input turns 1.5 degrees, so 10 gives 15. After 31 such frames the angle is 465
    /// and must read so; wrapped, it would be 105.
    /// </summary>
    [Fact]
    public void FreeLook_Yaw_GrowsWithInputAndIsNeverWrapped_AndStopsAtTimeScaleZero()
    {
        var s = FreeYard();
        var cam = s.Get<SimpleFreeLookCam>();
        Look(s, 10f, 0f);
        Assert.Equal(15f, cam.LookAngle, 3);
        Assert.Equal(15f, CameraFixture.Yaw(s.rig.transform), 2); // no smoothing: the same frame
        for (int i = 0; i < 30; i++) Look(s, 10f, 0f);
        Assert.Equal(15f * 31, cam.LookAngle, 1);

        Time.timeScale = 0f;
        var before = s.rig.transform.rotation;
        Look(s, 10f, 5f);
        Assert.Equal(15f * 31, cam.LookAngle, 1);
        Assert.True(Quat.Angle(before, s.rig.transform.rotation) == 0f);
        // The time scale is static and outlives this test's world, so it is put back for the tests
        // that follow.
        Time.timeScale = 1f;
    }

    /// <summary>
    /// With auto-return the input sets the tilt directly as a share of the limits, 20 degrees up
    /// and 30 down: 0.5 gives −10, and −2 counts as −1 and gives 30. Without it the input adds up
    /// from frame to frame until a limit stops it.
    /// </summary>
    public static TheoryData<string, bool, float, int, float> TiltInput => new()
    {
        // name, auto-return, vertical input per frame, frames, expected tilt
        { "auto-return, half up", true, 0.5f, 1, -10f },
        { "auto-return, down capped at 1", true, -2f, 1, 30f },
        { "auto-return, no input levels out", true, 0f, 1, 0f },
        { "held up stops at the upward limit", false, 3f, 20, -20f },
        { "held down stops at the downward limit", false, -3f, 20, 30f },
    };

    [Theory, MemberData(nameof(TiltInput))]
    public void FreeLook_Tilt_StaysInItsRange(string name, bool autoReturn, float y, int frames, float expected)
    {
        var s = FreeYard(c => c.m_VerticalAutoReturn = autoReturn);
        // Leaves a tilt of 0.7 × −20 = −14 behind, so a rig that added input to the old tilt would
        // miss the expected value.
        if (autoReturn) Look(s, 0f, 0.7f); // some earlier tilt the input replaces
        for (int i = 0; i < frames; i++) Look(s, 0f, y);
        var cam = s.Get<SimpleFreeLookCam>();
        Assert.True(MathF.Abs(cam.TiltAngle - expected) < 1e-3f, $"{name}: tilt {cam.TiltAngle}");
        Assert.True(MathF.Abs(CameraFixture.Pitch(s.pivot.localRotation) - expected) < 0.01f, $"{name}: pivot {CameraFixture.Pitch(s.pivot.localRotation)}");
    }

    /// <summary>
    /// The angles are taken over when the component is enabled, with no frame in between. The
    /// pivot's 350 must be read as −10, since as a plain number it lies far outside the tilt range,
    /// while the heading keeps its 200.
    /// </summary>
    [Fact]
    public void FreeLook_Enabling_PicksUpThePoseItFinds_AndLocksThePointerWhileOn()
    {
        var s = FreeYard(c => { c.enabled = false; c.m_LockCursor = true; });
        var cam = s.Get<SimpleFreeLookCam>();
        s.pivot.localRotation = Quat.Euler(350f, 0f, 0f);
        s.rig.transform.rotation = Quat.Euler(0f, 200f, 0f);
        cam.enabled = true;
        Assert.Equal(-10f, cam.TiltAngle, 3);
        Assert.Equal(200f, cam.LookAngle, 3);
        Assert.Equal(PointerLock.Locked, Input.lockState);
        Assert.False(Input.cursorVisible);
        cam.enabled = false;
        Assert.Equal(PointerLock.None, Input.lockState);
        Assert.True(Input.cursorVisible);
    }

    /// <summary>
    /// Neither rig is Manual, because the hand-over and both rigs have to run in the world's own
    /// frames. Look input of 20 at 1.5 degrees a unit gives the yaw of 30 that proves free look is
    /// driving.
    /// </summary>
    [Fact]
    public void FreeLook_HoldingTheLookButton_HandsTheRigToFreeLookAndBack()
    {
        var s = CameraFixture.Open(rig =>
        {
            rig.AddComponent<SimpleAutoCam>().m_LookForwardWhenStart = false;
            var free = rig.AddComponent<SimpleFreeLookCam>();
            free.enabled = false;
            free.m_LockCursor = true;
            rig.AddComponent<FreeLookHold>();
        });
        var auto = s.Get<SimpleAutoCam>();
        var free = s.Get<SimpleFreeLookCam>();
        s.input.FeedMouseButton(1, true);
        s.Frames(1);
        Assert.True(free.enabled && !auto.enabled);
        Assert.Equal(PointerLock.Locked, Input.lockState);
        Look(s, 20f, 0f);
        Assert.Equal(30f, CameraFixture.Yaw(s.rig.transform), 1);
        s.input.FeedMouseButton(1, false);
        s.Frames(1);
        Assert.True(auto.enabled && !free.enabled);
        Assert.Equal(PointerLock.None, Input.lockState);
        // Accepts either state, as the swing is first a request and starts only when the follow
        // rig takes a step.
        Assert.True(auto.IsLookingForward || auto.m_LookForwardWhenStart, "no swing back behind the player");
    }

    // ---------------------------------------------------------------- watch camera

    public static TheoryData<string, float, float, float, float, float, float> AimCases => new()
    {
        // name, range x, range y, target x, y, z (rig at (0, 0, 0), camera 3 m behind), expected yaw, pitch
        { "default range holds yaw 0 and pitch 0", 0f, 0f, 10f, -5f, 3f, 0f },
        { "target due east, yaw range 90", 40f, 90f, 10f, 0f, 0f, 45f },
        { "target at the root keeps the heading", 40f, 90f, 0f, 0f, 0f, 0f },
    };

    [Theory, MemberData(nameof(AimCases))]
    public void Watch_Aim_TurnsWithinItsRanges(string name, float rx, float ry, float x, float y, float z, float yaw)
    {
        var s = CameraFixture.Open(rig =>
        {
            var look = rig.AddComponent<SimpleLookatTarget>().Manual();
            look.m_RotationRange = new Vec2(rx, ry);
            look.m_TurnSpeed = 1000f;
        });
        s.pivot.localPosition = Vec3.zero;
        s.player.transform.position = new Vec3(x, y, z);
        s.Get<SimpleLookatTarget>().FollowTargetNow(Dt);
        Assert.True(MathF.Abs(CameraFixture.Yaw(s.rig.transform) - yaw) < 0.05f, $"{name}: yaw {CameraFixture.Yaw(s.rig.transform)}");
        // Only a row with no x range pins the pitch to 0; with a range the row leaves the pitch
        // open.
        Assert.True(MathF.Abs(CameraFixture.Pitch(s.pivot.localRotation)) < 0.05f || rx > 0f, $"{name}: pitch {CameraFixture.Pitch(s.pivot.localRotation)}");
        CameraFixture.Near(Vec3.zero, s.rig.transform.position);
    }

    [Fact]
    public void Watch_TargetBelowTheHorizon_PitchesDownToTheRangeEdge_AndNegativeTimeTurnsNothing()
    {
        // A camera distance of 0 puts the camera, the pivot and the rig root on one point once the
        // pivot's height is removed, so the angle to the target is the same from each.
        var s = CameraFixture.Open(rig =>
        {
            var look = rig.AddComponent<SimpleLookatTarget>().Manual();
            look.m_RotationRange = new Vec2(40f, 90f);
            look.m_TurnSpeed = 1000f;
        }, distance: 0f);
        s.pivot.localPosition = Vec3.zero;
        var look = s.Get<SimpleLookatTarget>();
        // 30 degrees below the camera's horizon, straight ahead.
        s.player.transform.position = new Vec3(0f, -10f * MathF.Tan(30f * Maths.Deg2Rad), 10f);
        // Comes before the real step, while the pivot is still level, so that a turn caused by
        // negative time would show.
        look.FollowTargetNow(-1f);
        Assert.True(Quat.Angle(Quat.identity, s.pivot.localRotation) == 0f, "negative time turned the pivot");
        look.FollowTargetNow(Dt);
        // A range of 40 allows 20 degrees each way, so the 30 degrees needed are cut to 20.
        Assert.Equal(20f, CameraFixture.Pitch(s.pivot.localRotation), 1);
    }
}
