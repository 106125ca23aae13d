/*
 * Tests the motor one physics step at a time on the rig from PlayerFixture. A test sets move, jump
 * or crouch on the driver, advances with Steps, StepsUntil or Seconds, and reads the motor, body
 * and animator. Driver inputs stay set until changed, so a single jump means setting the flag,
 * running one step and clearing it. Where a value lasts for just one step, the afterStep hook
 * catches it before later steps alter it. StepsUntil returns a step count, which is multiplied by
 * PlayerFixture.Step to get seconds.
 */
using CorridorDash.Game.Content;
using CorridorDash.Game.Player;
using CorridorDash.Platform;

namespace CorridorDash.Game.Tests;

/// <summary>The player's motor on a small yard: jumps, standing still, turning, the ground check and air steering.</summary>
public class PlayerMotorTests
{
    static readonly Vec3 Right = new(1f, 0f, 0f);

    [Fact]
    public void Jump_WithMoveToTheRight_LeavesAtSixFortyZero_PlaysTheSoundOnce_AndLandsAgain()
    {
        var rig = PlayerFixture.Open();
        var jumpClip = Fixture.Tone("jump", 5f);
        rig.motor.seJump = jumpClip;
        var source = rig.player.GetComponent<AudioSource>()!;
        Vec3? takeOff = null;
        // Only the first airborne velocity is kept, since gravity changes the upward speed in the
        // steps after it.
        rig.driver.afterStep = m => { if (takeOff == null && !m.onGround) takeOff = rig.body.velocity; };
        rig.driver.move = Right;
        rig.driver.jump = true;
        rig.Steps(1);
        rig.driver.jump = false;

        Assert.NotNull(takeOff);
        Assert.Equal(new Vec3(6f, 40f, 0f), takeOff!.Value);
        Assert.Equal(1, source.OneShotCount);

        float peak = 0f;
        // The condition also records the highest point, so it has to update the peak before it
        // reports the landing. Rising at 40 to about 8 m means slowing by roughly 40² / (2 × 8) =
        // 100 per second, and so a flight of about 2 × 40 / 100 = 0.8 s.
        int air = rig.StepsUntil(() => { peak = MathF.Max(peak, rig.transform.position.y); return rig.motor.onGround; });
        Assert.InRange(peak, 7f, 10f); // about 8 m: onto a low rooftop
        Assert.InRange(air * PlayerFixture.Step, 0.7f, 1.0f);
        Assert.InRange(rig.transform.position.y, -0.02f, 0.02f);
        Assert.Equal(1, source.OneShotCount);
    }

    /// <summary>
    /// Each case changes the rig after it has settled. The animator case needs its two steps to
    /// leave the grounded state before the jump is asked for.
    /// </summary>
    public static TheoryData<string, Action<PlayerFixture.Rig>> JumpBlockers => new()
    {
        { "crouch held", r => r.driver.crouch = true },
        { "animator not in the grounded state", r => { r.animator.SetBool("Win", true); r.Steps(2); } },
    };

    [Theory]
    [MemberData(nameof(JumpBlockers))]
    public void Jump_IsRefused_When(string why, Action<PlayerFixture.Rig> arrange)
    {
        var rig = PlayerFixture.Open();
        arrange(rig);
        rig.driver.jump = true;
        // Jump stays held for several steps, so a take-off that is merely a few steps late fails
        // the test too.
        rig.Steps(5);
        Assert.True(rig.motor.onGround, why);
        Assert.InRange(rig.transform.position.y, -0.02f, 0.02f);
    }

    [Fact]
    public void Jump_RightAfterLanding_WaitsForTheRepeatDelay()
    {
        var rig = PlayerFixture.Open();
        rig.driver.jump = true;
        // One step gets the player off the ground first; without it the wait for the landing would
        // be over at once.
        rig.Steps(1);
        rig.StepsUntil(() => rig.motor.onGround);
        // Held jump: the next take-off comes once 0.25 s have passed since the last airborne step.
        int wait = rig.StepsUntil(() => !rig.motor.onGround);
        // The delay of 0.25 s is 12.5 steps of 0.02 s. It runs from the last airborne step but the
        // count starts at the landing, one step later, hence a lower bound of 0.24.
        Assert.InRange(wait * PlayerFixture.Step, 0.24f, 0.3f);
    }

    /// <summary>
    /// Includes a negative angle and one just short of a full turn, where a wrong wrap-around would
    /// show up as a small turn.
    /// </summary>
    public static TheoryData<float> Headings => new() { 0f, 90f, 180f, -135f, 359.9f };

    [Theory]
    [MemberData(nameof(Headings))]
    public void StandingStill_NeverTurnsOrDrifts(float heading)
    {
        var rig = PlayerFixture.Open(facing: Quat.Euler(0f, heading, 0f));
        Quat before = rig.transform.rotation;
        Vec3 at = rig.transform.position;
        rig.Seconds(1f);
        // Both amounts must be exactly zero, as even a tiny turn repeated for a second would add
        // up.
        Assert.Equal(0f, rig.motor.TurnAmount);
        Assert.Equal(0f, rig.motor.ForwardAmount);
        Assert.True(Quat.Angle(before, rig.transform.rotation) < 0.01f, $"turned {Quat.Angle(before, rig.transform.rotation)}°");
        Assert.True((rig.transform.position - at).magnitude < 0.001f, $"drifted {rig.transform.position - at}");
        Assert.Same(PlayerKit.HighFriction, rig.player.GetComponent<CapsuleCollider>()!.sharedMaterial);
        Assert.Equal(1f, rig.animator.speed);
    }

    [Fact]
    public void StandingStill_OnASlope_DoesNotSlide()
    {
        var rig = PlayerFixture.Open(b => PlayerFixture.Box(b, "Ramp", new Vec3(0f, 1f, 6f), new Vec3(6f, 0.5f, 8f), rotation: Quat.Euler(-20f, 0f, 0f)),
            start: new Vec3(0f, 3f, 6f));
        rig.StepsUntil(() => rig.motor.onGround);
        // The player lands from above and gets half a second to settle, so the landing itself is
        // not measured as sliding.
        rig.Seconds(0.5f);
        Vec3 at = rig.transform.position;
        rig.Seconds(2f);
        Assert.True((rig.transform.position - at).magnitude < 0.01f, $"slid {rig.transform.position - at}");
        // Only the horizontal velocity is compared; the vertical part is replaced by zero and not
        // judged here.
        Assert.Equal(Vec3.zero, new Vec3(rig.body.velocity.x, 0f, rig.body.velocity.z));
    }

    /// <summary>
    /// The diagonal has length √(1.2² + 0.9²) = 1.5, so it must shrink to 1 although 0.9 alone is
    /// below the limit.
    /// </summary>
    public static TheoryData<string, Vec3, float> MoveLengths => new()
    {
        { "long move shortened to 1", new Vec3(0f, 0f, 1.5f), 1f },
        { "short move kept: a slower gait", new Vec3(0f, 0f, 0.4f), 0.4f },
        { "diagonal beyond 1", new Vec3(1.2f, 0f, 0.9f), 1f },
    };

    [Theory]
    [MemberData(nameof(MoveLengths))]
    public void Move_IsClampedToLengthOne(string why, Vec3 move, float expected)
    {
        var rig = PlayerFixture.Open();
        rig.driver.move = move;
        rig.Steps(1);
        Assert.True(MathF.Abs(rig.motor.MoveInput.magnitude - expected) < 1e-5f, why);
        // This is only an upper bound, because a move to the side gives part of its length to
        // turning.
        Assert.True(rig.motor.ForwardAmount <= expected + 1e-5f, why);
    }

    [Fact]
    public void MovingBackwards_TurnsAtTheStationarySpeed_AndFlipsTheLeadingLeg()
    {
        var rig = PlayerFixture.Open();
        float legExpected = float.NaN, leg = float.NaN;
        // The expected leg is worked out inside the hook, from the same animator state the motor
        // has just used; a later frame would have another phase. A cycle of 2.7 has phase 0.7,
        // which gives -1 and turns a negative forward amount into a positive leg value.
        rig.driver.afterStep = m =>
        {
            float cycle = rig.animator.GetCurrentStateInfo(0).normalizedTime + m.Settings.runCycleLegOffset;
            float phase = cycle - MathF.Floor(cycle);
            legExpected = m.ForwardAmount * (phase < 0.5f ? 1f : -1f);
            leg = rig.animator.GetFloat("JumpLeg");
        };
        Quat before = rig.transform.rotation;
        // The small sideways part gives the turn a definite side. The length is about 0.996, so
        // the clamp to 1 does not touch it.
        rig.driver.move = new Vec3(0.3f, 0f, -0.95f);
        rig.Steps(1);
        Assert.True(rig.motor.ForwardAmount < 0f);
        float turn = rig.motor.TurnAmount;
        float expectedDegrees = MathF.Abs(turn) * rig.motor.Settings.stationaryTurnSpeed * PlayerFixture.Step;
        // The motor's extra turn, plus at most the animation's own turn in the frame.
        Assert.InRange(Quat.Angle(before, rig.transform.rotation), expectedDegrees, expectedDegrees + 2f);
        Assert.Equal(legExpected, leg);
    }

    /// <summary>
    /// Being pulled down at 5 m/s for a step of 0.02 s lowers the player by 0.1 m: 0.3 becomes 0.2
    /// and 0.38 becomes 0.28. The drop of 0.45 m lies beyond the reach of 0.4 m, so no height is
    /// given for it.
    /// </summary>
    public static TheoryData<string, float, bool, float> Drops => new()
    {
        { "step of 0.3 m: held and pulled down", 0.3f, true, 0.2f },
        { "step of 0.38 m: held", 0.38f, true, 0.28f },
        { "drop of 0.45 m: falls", 0.45f, false, float.NaN },
    };

    [Theory]
    [MemberData(nameof(Drops))]
    public void GroundCheck_ReachesFourTenthsBelowTheFeet_AndSnapsAtFiveMetresPerSecond(string why, float height, bool grounded, float afterOneStep)
    {
        var rig = PlayerFixture.Open(start: new Vec3(0f, height, 0f));
        // The fixture's settling steps have run; set the character back up in the air and look at one step.
        rig.body.velocity = Vec3.zero;
        rig.body.position = new Vec3(0f, height, 0f);
        // The flag is cleared so that a grounded result can come only from the step that follows.
        rig.motor.onGround = false;
        rig.Steps(1);
        Assert.Equal(grounded, rig.motor.onGround);
        if (grounded) Assert.True(MathF.Abs(rig.transform.position.y - afterOneStep) < 0.002f, $"{why}: y {rig.transform.position.y}");
    }

    [Fact]
    public void GroundCheck_LooksThroughTriggers_ToTheSolidFloorBelow()
    {
        // A trigger slab just under the feet over a floor 0.3 m down: the floor decides.
        var rig = PlayerFixture.Open(b =>
        {
            // The floor is 20 m thick around -10.3, so its top is at -0.3. The trigger slab spans
            // -0.15 to -0.05 and lies between it and the feet.
            PlayerFixture.Box(b, "LowFloor", new Vec3(0f, -10.3f + 0.0f, 30f), new Vec3(6f, 20f, 6f));
            PlayerFixture.Box(b, "Trigger", new Vec3(0f, -0.1f, 30f), new Vec3(4f, 0.1f, 4f), trigger: true);
        });
        rig.body.position = new Vec3(0f, 0f, 30f);
        rig.body.velocity = Vec3.zero;
        rig.Steps(1);
        Assert.True(rig.motor.onGround);
        // One step of pulling down covers 0.1 m. Had the trigger counted as ground, the player
        // would have stopped at its top, -0.05.
        Assert.True(MathF.Abs(rig.transform.position.y - -0.1f) < 0.002f, $"y {rig.transform.position.y}: snapped towards the trigger, not the floor");
        rig.Steps(5);
        Assert.True(MathF.Abs(rig.transform.position.y - -0.3f) < 0.01f, $"y {rig.transform.position.y}");
    }

    [Fact]
    public void RisingFast_ThroughFloorsInReach_StaysAirborne()
    {
        var rig = PlayerFixture.Open();
        bool putBack = false;
        rig.driver.afterStep = m =>
        {
            // Right after take-off, put the body back next to the floor: the ray sees it.
            if (!putBack && !m.onGround) { putBack = true; rig.body.position = new Vec3(0f, 0.05f, 0f); }
        };
        rig.driver.jump = true;
        rig.Steps(1);
        rig.driver.jump = false;
        // In this second step the feet are 0.05 m above the floor, well within the ground check's
        // reach, while the body still rises fast. The upward speed has to decide, or the jump
        // would be cancelled as it starts.
        rig.Steps(1);
        Assert.True(putBack);
        Assert.False(rig.motor.onGround);
        Assert.True(rig.body.velocity.y >= 20f);
    }

    /// <summary>
    /// An air control of 2 over a step of 0.02 s removes 0.04 of the speed: 6 × 0.96 = 5.76. With
    /// 60 the fraction would be 1.2, and uncapped it would overshoot the target to -1.2.
    /// </summary>
    public static TheoryData<string, float, float> AirSteering => new()
    {
        { "no input: decays by the air-control fraction", 2f, 6f * (1f - 2f * PlayerFixture.Step) },
        { "air control × delta ≥ 1: replaced by the target", 60f, 0f },
    };

    [Theory]
    [MemberData(nameof(AirSteering))]
    public void InTheAir_HorizontalSpeed_MovesTowardsTheInput(string why, float airControl, float expectedX)
    {
        var rig = PlayerFixture.Open();
        rig.motor.airControl = airControl;
        float vx = float.NaN;
        int airborneSteps = 0;
        rig.driver.afterStep = m =>
        {
            if (m.onGround) return;
            // The first airborne step is the take-off at full speed; the second is the first one
            // run with the input released.
            if (++airborneSteps == 2) vx = rig.body.velocity.x;
        };
        rig.driver.move = Right;
        rig.driver.jump = true;
        rig.Steps(1);
        rig.driver.move = Vec3.zero;
        rig.driver.jump = false;
        rig.Steps(1);
        Assert.True(MathF.Abs(vx - expectedX) < 1e-3f, $"{why}: vx {vx}");
    }

    [Fact]
    public void InTheAir_FallsWithTwiceTheWorldGravity()
    {
        var rig = PlayerFixture.Open();
        var speeds = new List<float>();
        rig.driver.afterStep = m => { if (!m.onGround) speeds.Add(rig.body.velocity.y); };
        rig.driver.jump = true;
        rig.Steps(1);
        rig.driver.jump = false;
        rig.Steps(12);
        // Between two airborne steps the speed drops by 2 g × step (after the first, where gravity switches on).
        float g = -Physics.gravity.y;
        // Thirteen steps last 0.26 s, well inside the flight, and the middle pair is far from both
        // the take-off and the landing.
        float drop = speeds[6] - speeds[7];
        Assert.True(MathF.Abs(drop - 2f * g * PlayerFixture.Step) < 0.05f, $"drop per step {drop}");
    }
}
