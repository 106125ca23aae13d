/*
 * Pins down how an Animator behaves from the outside: parameters, state choice, root motion,
 * footfall events and look-at. Each test creates a World before it asks Rig for a character, sets
 * parameters, advances time with Tick or Rig.Run, and then reads states, transforms or the
 * counters of helper components. Expected distances and counts follow from a full run of 6 m/s
 * with a 0.7 s cycle, so a change to that gait changes numbers in several tests. Tests of rejected
 * input capture the log and expect one line however often the mistake is repeated.
 */
using CorridorDash.Platform;

namespace CorridorDash.Platform.Animation.Tests;

public class ParameterTests
{
    [Theory]
    [InlineData(0f, 1f, 0.1f, 1f / 60f)]
    [InlineData(0f, 1f, 0.1f, 0.25f)]      // a frame longer than the damp time
    [InlineData(3.1f, -3.1f, 0.1f, 0.02f)]
    [InlineData(-0.5f, 0.5f, 1f, 1f / 30f)]
    public void DampingConvergesWithoutOvershoot(float start, float target, float damp, float dt)
    {
        // The world is not ticked here: damping advances only by the dt passed to SetFloat.
        new World();
        var a = Rig.Character();
        a.SetFloat("Turn", start);
        // Multiplying by the sign lets the same two checks serve rising and falling values. From
        // 3.1 to -3.1 the sign is -1, so the value must fall through zero; Turn is damped as a
        // plain number, not as an angle that takes the short way round.
        float prev = start, sign = MathF.Sign(target - start);
        // Ten damp times are enough to settle to three decimals: damp 0.1 with dt 0.25 gives 4
        // steps, damp 1 with dt 1/30 about 300.
        int steps = (int)MathF.Ceiling(10f * damp / dt);
        for (int i = 0; i < steps; i++)
        {
            a.SetFloat("Turn", target, damp, dt);
            float v = a.GetFloat("Turn");
            Assert.True((v - prev) * sign >= 0f, $"moved away from the target at step {i}: {prev} -> {v}");
            Assert.True((target - v) * sign >= 0f, $"overshot at step {i}: {v}");
            prev = v;
        }
        Assert.Equal(target, prev, 3);
    }

    [Theory]
    [InlineData(0.1f, 0f, 0.3f)]    // no time passed: unchanged
    [InlineData(0.1f, -1f, 0.3f)]   // negative step: unchanged
    [InlineData(0f, 0.02f, 1f)]     // no damping: set at once
    [InlineData(-1f, 0.02f, 1f)]
    public void DampingEdgeCases(float damp, float dt, float expected)
    {
        new World();
        var a = Rig.Character();
        // The overload without damping writes at once, so 0.3 is the value that an ignored step
        // must leave behind.
        a.SetFloat("Forward", 0.3f);
        a.SetFloat("Forward", 1f, damp, dt);
        Assert.Equal(expected, a.GetFloat("Forward"), 5);
    }

    [Fact]
    public void UnknownOrMistypedParameterIsLoggedOnceAndIgnored()
    {
        new World();
        var a = Rig.Character();
        using var log = Log.Capture();
        a.SetFloat("Speed", 2f);
        a.SetFloat("Speed", 3f, 0.1f, 0.1f);
        // An unknown name reads as 0, and neither this read nor the second write may add to the
        // single log line counted below.
        Assert.Equal(0f, a.GetFloat("Speed"));
        a.SetFloat("Win", 1f);            // a bool, not a float
        // The refused float write must not spoil the parameter: its correct type still works and
        // logs nothing more.
        a.SetBool("Win", true);
        Assert.True(a.GetBool("Win"));
        a.SetInteger("CharacterID", 2);
        Assert.Equal(2, a.GetInteger("CharacterID"));
        Assert.Equal(1, log.Lines.Count(l => l.Contains("'Speed'")));
        Assert.Equal(1, log.Lines.Count(l => l.Contains("'Win'")));
    }
}

public class StateTests
{
    /// <summary>
    /// The rows fix the priority: Died beats everything, Win beats being on the ground or in the
    /// air, and Crouch or OnGround decide only when neither is set. One tick must be enough to
    /// switch.
    /// </summary>
    [Theory]
    [InlineData(true, false, false, false, "Grounded")]
    [InlineData(false, false, false, false, "Airborne")]
    [InlineData(true, true, false, false, "Crouching")]
    [InlineData(true, false, true, false, "Win")]
    [InlineData(false, false, true, false, "Win")]
    [InlineData(true, false, false, true, "Died")]
    [InlineData(true, true, true, true, "Died")]
    public void ParametersSelectTheState(bool onGround, bool crouch, bool win, bool died, string expected)
    {
        var w = new World();
        var a = Rig.Character();
        a.SetBool("OnGround", onGround);
        a.SetBool("Crouch", crouch);
        a.SetBool("Win", win);
        a.SetBool("Died", died);
        w.Tick(1f / 60f);
        Assert.Equal(expected, a.GetCurrentStateInfo(0).name);
        Assert.True(a.GetCurrentStateInfo(0).IsName(expected));
    }

    [Fact]
    public void GroundedIsLeftOnTakeOffAndReenteredOnLanding()
    {
        var w = new World();
        var a = Rig.Character();
        Assert.True(a.GetCurrentStateInfo(0).IsName("Grounded"));   // before the first update too
        a.SetFloat("Forward", 1f);
        Rig.Run(w, 0.5f, 1f / 60f);
        // Half a second of a 0.7 s cycle gives about 0.71, well above the limit of 0.1 checked
        // after landing, so a clock that carried on instead of restarting would be caught.
        float groundedTime = a.GetCurrentStateInfo(0).normalizedTime;
        Assert.True(groundedTime > 0.5f);

        a.SetBool("OnGround", false);
        a.SetFloat("Jump", 8f);
        w.Tick(1f / 60f);
        Assert.False(a.GetCurrentStateInfo(0).IsName("Grounded"));
        Rig.Run(w, 0.4f, 1f / 60f);
        Assert.Equal("Airborne", a.GetCurrentStateInfo(0).name);

        a.SetBool("OnGround", true);
        w.Tick(1f / 60f);
        var info = a.GetCurrentStateInfo(0);
        Assert.True(info.IsName("Grounded"));
        Assert.True(info.normalizedTime < 0.1f, "the locomotion cycle restarts on landing");
    }

    [Fact]
    public void OnlyLayerZeroExists()
    {
        new World();
        var a = Rig.Character();
        using var log = Log.Capture();
        // A layer that does not exist yields a state with an empty name rather than an exception,
        // and asking twice logs once.
        Assert.Equal("", a.GetCurrentStateInfo(1).name);
        a.GetCurrentStateInfo(1);
        Assert.Equal(1, log.Lines.Count(l => l.Contains("layer 1")));
    }
}

public class RootMotionTests
{
    /// <summary>
    /// Speed over Forward is not linear (0.5 gives 1.6 m/s, 1 gives 6), while playback speed scales
    /// the result directly: 6 times 1.5 is 9. Each run lasts one second, so the distance in metres
    /// equals the speed.
    /// </summary>
    [Theory]
    [InlineData(1f, 1f, 6f)]
    [InlineData(1f, 1.5f, 9f)]     // speed boost
    [InlineData(0.75f, 1f, 3.8f)]
    [InlineData(0.5f, 1f, 1.6f)]
    [InlineData(0.25f, 1f, 0.8f)]
    [InlineData(0f, 1f, 0f)]
    [InlineData(-1f, 1f, 0f)]      // backwards: turns on the spot, no backwards travel
    [InlineData(1f, 0f, 0f)]       // frozen
    public void GroundSpeedScalesWithForwardAndPlaybackSpeed(float forward, float speed, float metresPerSecond)
    {
        var w = new World();
        var a = Rig.Character();
        a.applyRootMotion = true;
        // Turned away from +z so that the test also proves that the displacement follows the
        // character's facing and not the world axes.
        a.transform.rotation = Quat.Euler(0f, 90f, 0f);     // facing +x
        a.SetFloat("Forward", forward);
        a.speed = speed;
        Rig.Run(w, 1f, 1f / 60f);
        var p = a.transform.position;
        Assert.Equal(metresPerSecond, p.x, 2);
        Assert.Equal(0f, p.z, 3);
        Assert.Equal(0f, p.y, 5);
        Assert.Equal(metresPerSecond, a.velocity.magnitude, 2);
    }

    [Fact]
    public void TurnRotatesTheRootTowardsTheTurnSide()
    {
        var w = new World();
        var a = Rig.Character();
        a.applyRootMotion = true;
        a.SetFloat("Turn", MathF.PI / 2f);
        Rig.Run(w, 0.5f, 1f / 60f);
        var fwd = a.transform.forward;
        // An x above 0.5 means more than 30 degrees to the right. Forward stays 0, so the root
        // must turn without leaving its place.
        Assert.True(fwd.x > 0.5f, $"turned right: {fwd}");
        Assert.Equal(0f, a.transform.position.magnitude, 4);
    }

    [Fact]
    public void HandlerTakesTheRootMotionInsteadOfTheAnimator()
    {
        var w = new World();
        var a = Rig.Character();
        var h = a.gameObject.AddComponent<MotionTaker>();
        a.applyRootMotion = true;
        a.SetFloat("Forward", 1f);
        Rig.Run(w, 1f, 0.02f);
        // One second in steps of 0.02 makes 50 updates, with one handler call each; their
        // displacements add up to the full 6 m although the transform stays put.
        Assert.Equal(50, h.calls);
        Assert.Equal(6f, h.total.z, 2);
        Assert.Equal(Vec3.zero, a.transform.position);
        // rootPosition is where the root would go if the motion were applied. With the transform
        // at zero it equals the last displacement, about 0.12 m along z.
        Assert.Equal(a.transform.position + a.deltaPosition, a.rootPosition);
    }

    [Fact]
    public void WithoutTheFlagNothingMovesButTheDisplacementIsReported()
    {
        var w = new World();
        var a = Rig.Character();
        a.SetFloat("Forward", 1f);
        w.Tick(0.1f);
        Assert.Equal(Vec3.zero, a.transform.position);
        // 6 m/s over a single 0.1 s tick.
        Assert.Equal(0.6f, a.deltaPosition.z, 3);
    }

    [Fact]
    public void NegativeSpeedIsRefusedOnceAndFreezes()
    {
        var w = new World();
        var a = Rig.Character();
        a.applyRootMotion = true;
        a.SetFloat("Forward", 1f);
        using var log = Log.Capture();
        a.speed = -1f;
        // The second bad value is refused like the first, but must not log again; the speed then
        // reads 0, which freezes root motion.
        a.speed = float.NaN;
        Rig.Run(w, 0.5f, 0.1f);
        Assert.Equal(0f, a.speed);
        Assert.Equal(Vec3.zero, a.transform.position);
        Assert.Equal(1, log.Lines.Count(l => l.Contains("playback speed")));
    }

    [Fact]
    public void MissingAvatarWarnsOnceAndStillMoves()
    {
        var w = new World();
        var a = Rig.Character(withAvatar: false);
        a.applyRootMotion = true;
        a.SetFloat("Forward", 1f);
        using var log = Log.Capture();
        Rig.Run(w, 0.5f, 0.1f);
        // Travel does not depend on the avatar: half a second at 6 m/s is still 3 m. Only the bone
        // lookup comes back null.
        Assert.Equal(3f, a.transform.position.z, 2);
        Assert.Equal(1, log.Lines.Count(l => l.Contains("no avatar")));
        Assert.Null(a.GetBoneTransform(HumanBone.Head));
    }
}

public class EventTests
{
    [Theory]
    [InlineData(1f / 60f)]
    [InlineData(0.02f)]
    [InlineData(0.1f)]
    [InlineData(0.3f)]
    [InlineData(0.9f)]     // frames longer than a step: no footfall is lost or doubled
    public void FootfallsFireOncePerFootfall(float dt)
    {
        var w = new World();
        var a = Rig.Character();
        var feet = a.gameObject.AddComponent<FootCounter>();
        a.SetFloat("Forward", 1f);
        // 3.6 / 0.7 is 5.14 cycles, or 10.28 footfalls, so the count sits clear of a boundary
        // where rounding could tip it. At dt 0.9 one frame spans about 2.6 footfalls and has to
        // report each of them.
        Rig.Run(w, 3.6f, dt);
        // 3.6 s of a 0.7 s running cycle with two footfalls per cycle.
        Assert.Equal(10, feet.steps);
        // normalizedTime keeps counting whole cycles instead of wrapping at 1, which is why
        // doubling it gives the total number of footfalls.
        Assert.Equal((int)MathF.Floor(a.GetCurrentStateInfo(0).normalizedTime * 2f), feet.steps);
    }

    [Theory]
    [InlineData(0f, true)]      // standing
    [InlineData(1f, false)]     // in the air
    public void NoFootfallsWithoutSteps(float forward, bool onGround)
    {
        var w = new World();
        var a = Rig.Character();
        var feet = a.gameObject.AddComponent<FootCounter>();
        a.SetFloat("Forward", forward);
        a.SetBool("OnGround", onGround);
        // Long enough for eight footfalls at a full run, so a zero is not just a matter of too
        // little time.
        Rig.Run(w, 3f, 0.05f);
        Assert.Equal(0, feet.steps);
    }
}

public class LookAtTests
{
    static float HeadError(Animator a, Vec3 target)
    {
        var head = a.GetBoneTransform(HumanBone.Head)!;
        // Measured from the head's posed position, since the target is near enough for the angle
        // to depend on where the head is.
        return Vec3.Angle(head.rotation * Vec3.forward, target - head.position);
    }

    [Theory]
    [InlineData(1f, 1f, 0f, 2f)]
    [InlineData(1f, 2.5f, 0f, 2f)]      // weights above 1 count as 1
    [InlineData(1f, 1f, 0.2f, 2f)]
    [InlineData(0.5f, 1f, 0f, 25f)]
    [InlineData(0f, 1f, 0f, 47f)]
    public void HeadTurnsTowardsTheTargetByTheWeights(float weight, float head, float body, float maxError)
    {
        var w = new World();
        var a = Rig.Character();
        var look = a.gameObject.AddComponent<Looker>();
        look.weight = weight; look.head = head; look.body = body;
        look.target = new Vec3(4f, 1.5f, 4f);     // 45 degrees to the right
        w.Tick(1f / 60f);
        Assert.Equal(1, look.calls);
        float err = HeadError(a, look.target);
        Assert.True(err <= maxError, $"head misses the target by {err}");
        // The upper limit alone would also accept a head that turned all the way; the lower one
        // proves that the weight is really applied.
        if (weight == 0.5f) Assert.True(err > 15f, $"half weight turns about half way, missed by {err}");
        if (body > 0f)
        {
            var chest = a.GetBoneTransform(HumanBone.Chest)!;
            Assert.True((chest.rotation * Vec3.forward).x > 0.02f, "the body follows a little");
        }
    }

    [Fact]
    public void ClampLimitsHowFarTheHeadTurns()
    {
        var w = new World();
        var a = Rig.Character();
        var look = a.gameObject.AddComponent<Looker>();
        look.clamp = 0.5f;
        // About 177 degrees from straight ahead, far beyond the clamp. With a clamp of 0.5 the
        // head must stop at roughly 90 degrees, half of the full half-circle.
        look.target = new Vec3(-0.5f, 1.5f, -10f);    // behind
        w.Tick(1f / 60f);
        var head = a.GetBoneTransform(HumanBone.Head)!;
        float turned = Vec3.Angle(Vec3.forward, head.rotation * Vec3.forward);
        Assert.InRange(turned, 80f, 95f);
    }

    [Fact]
    public void GoalsSetOutsideThePassHoldUntilChanged()
    {
        var w = new World();
        var a = Rig.Character();
        a.SetLookAtWeight(1f);
        a.SetLookAtPosition(new Vec3(-4f, 1.5f, 4f));
        // Two updates with no handler to set the goals again: a goal cleared after each pass would
        // leave the head facing forward by the second.
        Rig.Run(w, 0.1f, 0.05f);
        Assert.True(HeadError(a, new Vec3(-4f, 1.5f, 4f)) < 2f);
        Assert.Equal(1f, a.lookAtWeightApplied);
    }

    [Fact]
    public void AFallenCharacterStopsLooking()
    {
        var w = new World();
        var a = Rig.Character();
        var look = a.gameObject.AddComponent<Looker>();
        look.target = new Vec3(4f, 1.5f, 4f);
        w.Tick(0.05f);
        Assert.Equal(1f, a.lookAtWeightApplied);
        a.SetBool("Died", true);
        Rig.Run(w, 1f, 0.05f);
        Assert.Equal(0f, a.lookAtWeightApplied);
        // One tick before the fall and 20 after make 21 calls, so the handler may not miss a
        // single update.
        Assert.True(look.calls > 20, "the handler still runs; the pose ignores it");
    }
}
