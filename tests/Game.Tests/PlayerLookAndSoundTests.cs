/*
 * Checks when the landing and footstep clips are played and how the motor's look weight and look
 * position change over time. The sound tests put a tone on FootSound, move the player through the
 * rig's driver and read the one-shot count of the player's audio source. The look tests switch the
 * motor off and on, because enabling it is what starts a fade, and read lookWeight between frames.
 * Settings such as lookBlendTime therefore have to be changed before the motor is enabled again.
 */
using CorridorDash.Game.Player;
using CorridorDash.Platform;

namespace CorridorDash.Game.Tests;

/// <summary>The landing sound and the head look, on the small yard.</summary>
public class PlayerLookAndSoundTests
{
    static AudioSource Source(PlayerFixture.Rig r) => r.player.GetComponent<AudioSource>()!;

    [Fact]
    public void Landing_PlaysOnce_InTheFirstFrameBackOnTheGround()
    {
        var rig = PlayerFixture.Open();
        rig.player.GetComponent<FootSound>()!.clipFootLanding = Fixture.Tone("landing", 5f);
        rig.Seconds(1f);
        Assert.Equal(0, Source(rig).OneShotCount); // standing: never

        // Jump is held for a single step, enough for one take-off. Holding it longer would allow
        // another jump, and so another landing, to spoil the count.
        rig.driver.jump = true;
        rig.Steps(1);
        rig.driver.jump = false;
        rig.StepsUntil(() => rig.motor.onGround);
        Assert.Equal(1, Source(rig).OneShotCount);
        rig.Seconds(1f);
        Assert.Equal(1, Source(rig).OneShotCount);
    }

    [Fact]
    public void MatchLoad_WithThePlayerOnTheGround_PlaysNoLanding()
    {
        // The first frame of a load runs no physics step: the motor has not looked at the ground yet.
        var w = Fixture.App();
        w.Scenes.LoadSceneNow("Field");
        var player = SceneObject.FindWithTag("Player")!;
        player.GetComponent<FootSound>()!.clipFootLanding = Fixture.Tone("landing", 5f);
        // The jump clip would play through the same audio source and raise the same count, so it
        // is removed to leave the landing as the sound under test.
        player.GetComponent<PlayerCharacter>()!.seJump = null;
        w.Run(1f);
        Assert.Equal(0, player.GetComponent<AudioSource>()!.OneShotCount);
    }

    [Fact]
    public void Landing_DoesNotRepeat_WhenManyFramesPassBetweenPhysicsSteps()
    {
        var rig = PlayerFixture.Open();
        rig.player.GetComponent<FootSound>()!.clipFootLanding = Fixture.Tone("landing", 5f);
        rig.driver.jump = true;
        rig.Steps(1);
        rig.driver.jump = false;
        rig.StepsUntil(() => rig.motor.onGround);
        // This covers 0.4 s, or 20 physics steps. Between steps the motor's ground state stays as
        // the last step left it, so a landing judged from that state alone would be seen again in
        // frame after frame.
        for (int i = 0; i < 400; i++) rig.world.Tick(0.001f); // 20 frames per physics step
        Assert.Equal(1, Source(rig).OneShotCount);
    }

    [Fact]
    public void FootstepEvents_FromTheRunningAnimation_PlayTheFootstep()
    {
        var rig = PlayerFixture.Open();
        rig.player.GetComponent<FootSound>()!.clipFootstep = Fixture.Tone("step", 5f);
        rig.driver.move = new Vec3(0f, 0f, 1f);
        rig.Seconds(0.5f); // up to a run
        // Steps taken while speeding up are subtracted, so only the second at full run counts.
        int before = Source(rig).OneShotCount;
        rig.Seconds(1f);
        int steps = Source(rig).OneShotCount - before;
        // A run cycle of 0.7 s has two footfalls: about three in a second.
        Assert.InRange(steps, 2, 4);
    }

    // ---------------------------------------------------------------- head look

    [Fact]
    public void LookWeight_WithNoBlendTime_IsOneRightAfterEnabling_AndZeroWhenDisabled()
    {
        var rig = PlayerFixture.Open();
        // No frame runs between the switches and the checks in this test: with no blend time the
        // weight must jump at once.
        Assert.Equal(1f, rig.motor.lookWeight);
        rig.motor.enabled = false;
        Assert.Equal(0f, rig.motor.lookWeight);
        rig.motor.enabled = true;
        Assert.Equal(1f, rig.motor.lookWeight);
    }

    [Fact]
    public void LookWeight_FadesInOverTheBlendTime_FromTheFrameTimeAdded()
    {
        var rig = PlayerFixture.Open();
        rig.motor.lookBlendTime = 1f;
        rig.motor.enabled = false;
        rig.motor.enabled = true;
        Assert.Equal(0f, rig.motor.lookWeight); // nothing added in the enabling frame
        var weights = new List<float>();
        // Each frame adds 0.02 / 1 to the weight, so entry 0 is 0.02 and entry 24 is 0.5. The cap
        // of 60 frames ends the loop if the weight never gets to 1.
        for (int i = 0; i < 60 && rig.motor.lookWeight < 1f; i++) { rig.world.Tick(0.02f); weights.Add(rig.motor.lookWeight); }
        // The last entry is left out because the fade ends there at exactly 1, which is checked on
        // its own.
        for (int i = 0; i < weights.Count - 1; i++) Assert.True(MathF.Abs(weights[i] - 0.02f * (i + 1)) < 1e-4f, $"frame {i}: {weights[i]}");
        Assert.Equal(1f, rig.motor.lookWeight);
        // Fifty steps of 0.02 make 1, but the float sum may fall just short and need one more
        // frame.
        Assert.InRange(weights.Count, 50, 51);
    }

    [Fact]
    public void LookWeight_AFadeRunningAtDisable_StopsWithIt_AndEnablingAtWeightOneStartsNone()
    {
        var rig = PlayerFixture.Open();
        rig.motor.lookBlendTime = 1f;
        rig.motor.enabled = false;
        rig.motor.enabled = true;
        rig.Seconds(0.3f);
        rig.motor.enabled = false;
        // The wait is longer than the whole fade, so a fade that outlived the disabling would have
        // raised the weight by now.
        rig.Seconds(1.5f);
        Assert.Equal(0f, rig.motor.lookWeight);

        rig.motor.lookWeight = 1f;
        // With a blend of 5 s, a fade from zero would have got only a little way in three steps,
        // so a weight of 1 proves that none began.
        rig.motor.lookBlendTime = 5f;
        rig.motor.enabled = true;
        rig.Steps(3);
        Assert.Equal(1f, rig.motor.lookWeight);
    }

    [Fact]
    public void LookTarget_OverridesTheLookPosition_InEachLookPass()
    {
        var rig = PlayerFixture.Open();
        var target = new SceneObject("Target");
        target.transform.position = new Vec3(3f, 1.5f, 4f);
        rig.motor.lookTarget = target.transform;
        rig.Steps(1);
        Assert.Equal(target.transform.position, rig.motor.CurrentLookPos);
        // The target moves after it was assigned, which shows that its position is read again for
        // the next pass and not kept from the first.
        target.transform.position = new Vec3(-2f, 1f, 6f);
        rig.Steps(1);
        Assert.Equal(target.transform.position, rig.motor.CurrentLookPos);
        Assert.True(rig.animator.lookAtWeightApplied > 0f);
    }
}
