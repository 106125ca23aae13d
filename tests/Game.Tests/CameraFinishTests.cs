/*
 * Checks how a finish camera takes a rig over from its other behaviours, moves it to a close view
 * of the player and gives it back. Each test opens a yard with the finish camera off, places the
 * player, enables the camera and steps it by hand in slices of 0.02 s; the F key test lets world
 * frames do the stepping instead. Results are read from the rig's pose, the enabled flags of the
 * other rigs and the distance wanted by the wall-clip protection. The takeover happens at the
 * first step with positive time, not on enabling, so a test of it has to step first.
 */
using CorridorDash.Game.Cameras;
using CorridorDash.Platform;

namespace CorridorDash.Game.Tests;

/// <summary>The finish camera taking over a rig on the yard, and the F key.</summary>
public class CameraFinishTests
{
    const float Dt = 0.02f;

    /// <summary>A rig with a follow camera, a free look (off), the wall-clip protection and a finish camera (off).</summary>
    static CameraFixture.Setup Yard(bool timed, bool wallClip = true, bool watch = false) => CameraFixture.Open(rig =>
    {
        if (watch) rig.AddComponent<SimpleLookatTarget>().Manual();
        else
        {
            rig.AddComponent<SimpleAutoCam>().Manual().m_LookForwardWhenStart = false;
            rig.AddComponent<SimpleFreeLookCam>().Manual().enabled = false;
        }
        if (wallClip) rig.AddComponent<SimpleProtectCameraFromWallClip>();
        var f = rig.AddComponent<SimpleFinishCam>().Manual();
        f.m_MoveWithinTime = timed;
        // Off from the start, so the other rigs are still in charge after the frame that Open
        // ticks, and the test's own enabling is what requests the move.
        f.enabled = false;
    });

    static SimpleFinishCam Finish(CameraFixture.Setup s) => s.Get<SimpleFinishCam>();
    /// <summary>
    /// Reads the distance from the wall-clip component, so it only works in a yard built with one.
    /// </summary>
    static float Wanted(CameraFixture.Setup s) => s.Get<SimpleProtectCameraFromWallClip>().m_OriginalDist;

    /// <summary>
    /// Rounds before the cast, because a quotient a hair under 50 would otherwise be cut to 49
    /// steps and leave the timed poses short.
    /// </summary>
    static void Steps(SimpleFinishCam f, float seconds) { for (int i = 0; i < (int)MathF.Round(seconds / Dt); i++) f.FollowTargetNow(Dt); }

    /// <summary>
    /// The move runs from the rig at the origin to 0.2 m below the player, at (0, −0.2, 10), in 2
    /// s, while the wanted distance goes from 3 to 1.5 m. After 1 s both are halfway: z = 5, y =
    /// −0.1 and 2.25 m.
    /// </summary>
    [Fact]
    public void Timed_HalfwayAfterHalfTheTime_AndExactlyAtTheEndPoseWhenTimeIsUp()
    {
        var s = Yard(timed: true);
        s.player.transform.SetPositionAndRotation(new Vec3(0f, 0f, 10f), Quat.Euler(0f, 180f, 0f));
        var f = Finish(s);
        f.enabled = true;
        Steps(f, 1f);
        CameraFixture.Near(new Vec3(0f, -0.1f, 5f), s.rig.transform.position);
        Assert.Equal((3f + 1.5f) / 2f, Wanted(s), 3);
        Assert.False(s.Get<SimpleAutoCam>().enabled);
        Assert.True(f.IsMoving);

        Steps(f, 1f);
        if (f.IsMoving) f.FollowTargetNow(Dt); // 100 steps of 0.02 may add up to a hair under 2 s
        Assert.False(f.IsMoving);
        CameraFixture.Near(new Vec3(0f, -0.2f, 10f), s.rig.transform.position);
        Assert.True(Quat.Angle(Quat.identity, s.rig.transform.rotation) < 0.01f, "the rig looks back at the face (the player faces −z)");
        Assert.Equal(-8f, CameraFixture.Pitch(s.pivot.localRotation), 2);
        Assert.Equal(1.5f, Wanted(s), 4);

        var pose = s.rig.transform.position;
        s.player.transform.position = new Vec3(5f, 0f, 10f);
        Steps(f, 0.5f);
        CameraFixture.Near(pose, s.rig.transform.position); // arrived: it holds its pose
    }

    /// <summary>
    /// The rig is moved to z = 2 between the two runs to tell resuming from restarting. Resuming
    /// gives 0.75 × 10 = 7.5 after 1.5 s in total; a fresh start from z = 2 would have reached only
    /// 2 + 0.25 × 8 = 4.
    /// </summary>
    [Fact]
    public void Timed_InterruptedAndEnabledAgain_ContinuesFromWhereItStopped()
    {
        var s = Yard(timed: true);
        s.player.transform.position = new Vec3(0f, 0f, 10f);
        var f = Finish(s);
        f.enabled = true;
        Steps(f, 1f);
        f.enabled = false;
        Assert.Equal(3f, Wanted(s), 4); // handed back with the distance it found
        Assert.True(s.Get<SimpleAutoCam>().enabled);
        s.rig.transform.position = new Vec3(0f, 0f, 2f); // the follow rig moved meanwhile
        f.enabled = true;
        Steps(f, 0.5f);
        // t = 0.75 of the move from the start pose captured first.
        CameraFixture.Near(new Vec3(0f, -0.15f, 7.5f), s.rig.transform.position);
    }

    [Fact]
    public void RateDriven_TravelsFirst_AndTurnsAndClosesInOnlyWithinTwoMetres()
    {
        var s = Yard(timed: false);
        // The height of 0.2 cancels the 0.2 m drop of the end pose, so the rig travels level to
        // exactly (0, 0, 10), the point the loop measures against.
        s.player.transform.SetPositionAndRotation(new Vec3(0f, 0.2f, 10f), Quat.Euler(0f, 90f, 0f));
        var f = Finish(s);
        f.enabled = true;
        var rot = s.rig.transform.rotation;
        int steps = 0;
        // Checks come before the step, so each pose examined is still 2 m or more out. The step
        // that crosses the line is not examined, since turning may begin from there.
        while (Vec3.Distance(s.rig.transform.position, new Vec3(0f, 0f, 10f)) >= 2f)
        {
            Assert.True(steps < 500, "never got near");
            Assert.True(Quat.Angle(rot, s.rig.transform.rotation) == 0f, $"turned {steps} steps in, {Vec3.Distance(s.rig.transform.position, new Vec3(0f, 0f, 10f))} m out");
            Assert.Equal(3f, Wanted(s), 4);
            f.FollowTargetNow(Dt);
            steps++;
        }
        // The approach slows as it nears the end, so the loop waits for m_Done and is capped at
        // 2000 steps to keep a rig that never arrives from hanging the test.
        for (int i = 0; i < 2000 && !f.m_Done; i++) f.FollowTargetNow(Dt);
        Assert.True(f.m_Done && f.m_AlmostDone);
        Assert.False(f.IsMoving);
        Assert.True(Wanted(s) - 1.5f < 0.1f);
    }

    /// <summary>
    /// The player stands at the origin, so the rig begins 0.2 m from its end pose, inside the
    /// two-metre zone where the distance may change. Starting at 1 m, it has to grow towards 1.5 m
    /// without passing it.
    /// </summary>
    [Fact]
    public void RateDriven_WantedDistanceBelowTheEnd_CountsAsDoneYetIsDrawnTowardsIt()
    {
        var s = Yard(timed: false);
        var clip = s.Get<SimpleProtectCameraFromWallClip>();
        clip.m_OriginalDist = 1f;
        var f = Finish(s);
        f.enabled = true;
        Steps(f, 1f);
        Assert.True(clip.m_OriginalDist > 1f && clip.m_OriginalDist <= 1.5f, $"wanted {clip.m_OriginalDist}");
    }

    /// <summary>
    /// Covers three stages of a request: enabled with no step, a step of zero length, and a real
    /// step. Only the last switches the follow rig off, and handing back must touch nothing that
    /// had not been taken.
    /// </summary>
    [Fact]
    public void HandingBack_RestoresExactlyTheRigsThatWereOn_AndLeavesTheDistanceAloneWhenNoMoveBegan()
    {
        var s = Yard(timed: true);
        var f = Finish(s);
        f.enabled = true;   // requested, no step yet
        f.enabled = false;
        Assert.Equal(3f, Wanted(s), 4); // not the 0 of a move that never began
        Assert.True(s.Get<SimpleAutoCam>().enabled);

        f.enabled = true;
        f.FollowTargetNow(0f); // a zero-length step changes nothing
        Assert.True(s.Get<SimpleAutoCam>().enabled);
        f.FollowTargetNow(Dt);
        Assert.False(s.Get<SimpleAutoCam>().enabled);
        f.enabled = false;
        Assert.True(s.Get<SimpleAutoCam>().enabled);
        Assert.False(s.Get<SimpleFreeLookCam>().enabled); // it was off before the finish camera came
    }

    [Fact]
    public void WithoutWallClip_TheMoveRunsAndTheRigsComeBack()
    {
        var s = Yard(timed: true, wallClip: false);
        // Capture opens before the first step, so that a failure logged during the move or the
        // hand-back is seen by the check at the end.
        using var log = Log.Capture();
        var f = Finish(s);
        f.enabled = true;
        Steps(f, 2f);
        f.enabled = false;
        Assert.True(s.Get<SimpleAutoCam>().enabled);
        Fixture.NoFailures(log);
    }

    [Fact]
    public void FKey_StartsTheFinishCamera_AndASecondPressHandsTheRigBack_WatchCameraToItsStand()
    {
        var s = CameraFixture.Open(rig =>
        {
            rig.AddComponent<SimpleLookatTarget>().Manual();
            rig.AddComponent<SimpleProtectCameraFromWallClip>();
            // Not set to Manual, unlike the watch camera: here the finish camera must be stepped
            // by the world's frames, as it is started by a key and not by the test.
            var f = rig.AddComponent<SimpleFinishCam>();
            f.m_MoveWithinTime = true;
            f.enabled = false;
        }, extra: b => b.Create("FinishCamStarter").AddComponent<FinishCamStarter>());
        // Set after the scene is built, so the position expected back at the end is where the rig
        // stood when F was pressed and not the origin it was created at.
        s.rig.transform.position = new Vec3(4f, 3f, -6f);
        s.player.transform.position = new Vec3(0f, 0f, 5f);
        var f = Finish(s);
        Press(s, Key.F);
        Assert.True(f.enabled);
        s.Frames(60);
        Assert.False(s.Get<SimpleLookatTarget>().enabled);
        Assert.NotEqual(new Vec3(4f, 3f, -6f), s.rig.transform.position);
        Press(s, Key.F);
        Assert.False(f.enabled);
        Assert.True(s.Get<SimpleLookatTarget>().enabled);
        CameraFixture.Near(new Vec3(4f, 3f, -6f), s.rig.transform.position);
        Assert.Equal(0.6f * 5f, s.Get<SimpleProtectCameraFromWallClip>().m_OriginalDist, 3);
    }

    /// <summary>
    /// Gives the key one frame down and one frame up, so that the next call is a new press and not
    /// a key still held.
    /// </summary>
    static void Press(CameraFixture.Setup s, Key k)
    {
        s.input.FeedKey(k, true);
        s.Frames(1);
        s.input.FeedKey(k, false);
        s.Frames(1);
    }
}
