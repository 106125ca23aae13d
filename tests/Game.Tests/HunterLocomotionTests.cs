using CorridorDash.Game.Hunters;
using CorridorDash.Game.Player;
using CorridorDash.Platform;

namespace CorridorDash.Game.Tests;

/// <summary>The hunter's body and its navigation driver, on the small yard.</summary>
public class HunterLocomotionTests
{
    /// <summary>A hunter that only its body moves: mind, driver and sensors switched off.</summary>
    static (World w, SceneObject h, HunterLeg leg) BareBody(Vec3 at, float yaw = 0f)
    {
        var w = HunterFixture.Open();
        var h = HunterFixture.Spawn(at, yaw);
        w.Tick(Fixture.Frame);
        foreach (var b in h.GetComponents<Behaviour>())
            if (b is Hunter or HunterAILeg or HunterJumpSensor or HunterStackChecker) b.enabled = false;
        return (w, h, h.GetComponent<HunterLeg>()!);
    }

    public static TheoryData<string, Vec3, float, float> Wishes => new()
    {
        // name, local wish, forward amount, turn amount
        { "none", Vec3.zero, 0f, 0f },
        { "too long counts as length 1", new Vec3(0f, 0f, 3f), 1f, 0f },
        { "a short wish runs slower", new Vec3(0f, 0f, 0.8f), 0.8f, 0f },
        { "straight back turns half round", new Vec3(0f, 0f, -1f), -1f, MathF.PI },
        { "to the right", new Vec3(1f, 0f, 0f), 0f, MathF.PI / 2f },
        { "a speck of a wish is none", new Vec3(1e-7f, 0f, -1e-7f), 0f, 0f },
    };

    [Theory, MemberData(nameof(Wishes))]
    public void Move_TurnsTheWishIntoForwardAndTurnAmounts(string name, Vec3 wish, float forward, float turn)
    {
        var (w, h, leg) = BareBody(new Vec3(0f, 0f, -2f), 90f);
        float yaw = h.transform.eulerAngles.y;
        // The wish is given in world space; the hunter faces +x.
        leg.Move(h.transform.TransformDirection(wish), false, false);
        Assert.True(MathF.Abs(leg.ForwardAmount - forward) < 1e-4f, $"{name}: forward {leg.ForwardAmount}");
        // Straight back may come out as +π or −π.
        float got = MathF.Abs(turn - MathF.PI) < 1e-4f ? MathF.Abs(leg.TurnAmount) : leg.TurnAmount;
        Assert.True(MathF.Abs(got - turn) < 1e-4f, $"{name}: turn {leg.TurnAmount}");
        // Turn factor: stationary 180 at forward ≤ 0, up to 360 at full forward, times the turn in radians.
        float factor = 180f + 180f * Maths.Clamp01(forward);
        float turned = Maths.DeltaAngle(yaw, h.transform.eulerAngles.y);
        Assert.True(MathF.Abs(turned - leg.TurnAmount * factor * Fixture.Frame) < 0.01f, $"{name}: turned {turned}°");
        if (wish == Vec3.zero) Assert.Equal(1f, h.GetComponent<Animator>()!.speed);
    }

    public static TheoryData<string, bool, bool> RefusedJumps => new()
    {
        // name, crouching, airborne first
        { "crouching", true, false },
        { "already in the air", false, true },
    };

    [Theory, MemberData(nameof(RefusedJumps))]
    public void Jump_IsRefused_WhenCrouchingOrAirborne(string name, bool crouch, bool airborne)
    {
        var (w, h, leg) = BareBody(new Vec3(0f, 0f, -2f));
        var body = h.GetComponent<RigidBody>()!;
        var audio = h.GetComponent<AudioSource>()!;
        if (airborne)
        {
            leg.Move(Vec3.zero, false, true);
            w.Tick(Fixture.Frame);
            w.Tick(Fixture.Frame);
        }
        int sounds = audio.OneShotCount;
        float vy = body.velocity.y;
        leg.Move(Vec3.zero, crouch, true);
        Assert.Equal(sounds, audio.OneShotCount);
        if (!airborne) Assert.True(leg.m_IsGrounded && MathF.Abs(body.velocity.y) < 0.01f, $"{name}: took off");
        else Assert.Equal(vy, body.velocity.y);
    }

    [Fact]
    public void Jump_OutsideTheGroundedAnimatorState_DoesNothing()
    {
        var (w, h, leg) = BareBody(new Vec3(0f, 0f, -2f));
        var anim = h.GetComponent<Animator>()!;
        anim.SetBool("Win", true);
        w.Tick(Fixture.Frame);
        Assert.False(anim.GetCurrentStateInfo(0).IsName("Grounded"));
        leg.Move(Vec3.zero, false, true);
        Assert.True(leg.m_IsGrounded);
        Assert.Equal(0, h.GetComponent<AudioSource>()!.OneShotCount);
    }

    /// <summary>Takes off at 12 m/s and flies until the ground ray finds the floor again; the peak height.</summary>
    static float Flight(float gravityMultiplier)
    {
        var (w, h, leg) = BareBody(new Vec3(0f, 0f, -2f));
        leg.m_GravityMultiplier = gravityMultiplier;
        var audio = h.GetComponent<AudioSource>()!;
        // Long sounds, so that the count of those playing tells what was played.
        leg.seJump = Fixture.Tone("jump", 10f);
        // As the driver does: the agent is off while the body flies.
        h.GetComponent<NavAgent>()!.enabled = false;
        leg.Move(Vec3.zero, false, true);
        Assert.False(leg.m_IsGrounded);
        Assert.Equal(12f, h.GetComponent<RigidBody>()!.velocity.y);
        Assert.Equal(0.1f, leg.m_GroundCheckDistance);
        Assert.Equal(1, audio.OneShotCount);
        h.GetComponent<FootSound>()!.clipFootLanding = Fixture.Tone("landing", 10f);
        float top = 0f;
        int frames = 0, before;
        do
        {
            before = audio.OneShotCount;
            leg.Move(Vec3.zero, false, false);
            w.Tick(Fixture.Frame);
            top = MathF.Max(top, h.transform.position.y);
        } while (!leg.m_IsGrounded && ++frames < 180);
        Assert.True(leg.m_IsGrounded, $"multiplier {gravityMultiplier}: never landed");
        // The landing sounds in the frame after the body stands again, and once only.
        w.Tick(Fixture.Frame);
        int landed = audio.OneShotCount;
        Assert.Equal(before + 1, landed);
        w.Run(0.5f);
        Assert.Equal(landed, audio.OneShotCount);
        Assert.Equal(0.3f, leg.m_GroundCheckDistance);
        Assert.InRange(h.transform.position.y, -0.05f, 0.05f);
        return top;
    }

    [Fact]
    public void TakeOff_RisesByTheJumpPower_UnderDoubleGravity_AndLandsAgain()
    {
        // Multiplier 1 adds no force: the field's own gravity (50 m/s²) alone, about 1.44 m for 12 m/s
        // (less in fixed steps). Multiplier 2 doubles the pull (a little more at 60 frames a
        // second, as the extra force is added once per frame), so about half the height.
        float plain = Flight(1f), doubled = Flight(2f);
        Assert.InRange(plain, 1.0f, 1.5f);
        Assert.InRange(plain / doubled, 1.8f, 2.4f);
    }

    [Fact]
    public void RunningHunter_MovesAtTheAnimationsPace_NotTwice()
    {
        var w = HunterFixture.Open();
        // Just inside the chase range, so that the sprinting hunter is still running flat out in the second measured.
        var h = HunterFixture.Spawn(new Vec3(-12f, 0f, 0f), 90f);
        HunterFixture.PutPlayer(new Vec3(7.9f, 0f, 0f));
        HunterFixture.Play();
        w.Run(1f);
        var leg = h.GetComponent<HunterLeg>()!;
        var audio = h.GetComponent<AudioSource>()!;
        h.GetComponent<FootSound>()!.clipFootstep = Fixture.Tone("step", 10f);
        Vec3 from = h.transform.position;
        w.Run(1f);
        float moved = HunterFixture.Horizontal(h.transform.position, from);
        // The animation plays at the hunter's sprint multiplier, and the body moves with it once.
        float pace = HumanoidController.Shared.GroundSpeed(leg.ForwardAmount) * leg.m_AnimSpeedMultiplier;
        Assert.InRange(moved, pace * 0.85f, pace * 1.15f);
        // Two footfalls per run cycle of 0.7 s, played faster by the same multiplier.
        Assert.InRange(audio.OneShotCount, (int)(2 * leg.m_AnimSpeedMultiplier), (int)MathF.Ceiling(4 * leg.m_AnimSpeedMultiplier));
    }

    [Fact]
    public void StandingHunter_NeitherTurnsNorMoves_WhileTheMatchIsNotRunning()
    {
        var w = HunterFixture.Open();
        var h = HunterFixture.Spawn(new Vec3(3f, 0f, 0f), 37f);
        HunterFixture.Play(false);
        w.Run(3f);
        Assert.True(MathF.Abs(Maths.DeltaAngle(37f, h.transform.eulerAngles.y)) < 0.01f, $"yaw {h.transform.eulerAngles.y}");
        Assert.True(HunterFixture.Horizontal(h.transform.position, new Vec3(3f, 0f, 0f)) < 0.01f, $"at {h.transform.position}");
        Assert.Null(h.GetComponent<HunterAILeg>()!.target);
    }

    [Fact]
    public void Driver_ATargetThatIsDestroyed_CountsAsNone()
    {
        var w = HunterFixture.Open();
        var h = HunterFixture.Spawn(new Vec3(0f, 0f, 0f));
        w.Tick(Fixture.Frame);
        h.GetComponent<Hunter>()!.enabled = false;
        var ai = h.GetComponent<HunterAILeg>()!;
        var goal = new SceneObject("Goal");
        goal.transform.position = new Vec3(0f, 0f, -12f);
        ai.target = goal.transform;
        w.Run(0.5f);
        Assert.True(h.GetComponent<HunterLeg>()!.ForwardAmount > 0.5f, "heads for the goal");
        SceneObject.Destroy(goal);
        w.Run(1f);
        Vec3 at = h.transform.position;
        w.Run(0.5f);
        Assert.True(HunterFixture.Horizontal(h.transform.position, at) < 0.05f, "stands once the goal is gone");
    }

    [Fact]
    public void Driver_UsesAJumpRequestOnce_AndKeepsTheAgentOffUntilTheBodyStands()
    {
        var w = HunterFixture.Open();
        var h = HunterFixture.Spawn(new Vec3(0f, 0f, 0f));
        HunterFixture.PutPlayer(new Vec3(0f, 0f, -12f));
        HunterFixture.Play();
        w.Run(0.5f);
        var ai = h.GetComponent<HunterAILeg>()!;
        var leg = h.GetComponent<HunterLeg>()!;
        ai.jump = true;
        w.Tick(Fixture.Frame);
        Assert.False(ai.jump);
        Assert.False(leg.m_IsGrounded);
        Assert.False(ai.agent.enabled);
        // A request made in the air is used up without a take-off; the agent stays off.
        w.Tick(Fixture.Frame);
        ai.jump = true;
        float vy = h.GetComponent<RigidBody>()!.velocity.y;
        w.Tick(Fixture.Frame);
        Assert.False(ai.jump);
        Assert.True(h.GetComponent<RigidBody>()!.velocity.y < vy + 0.01f, "no second take-off in the air");
        Assert.False(ai.agent.enabled);
        w.RunUntil(() => leg.m_IsGrounded, 3f);
        Assert.True(ai.agent.enabled && ai.agent.isOnNavMesh);
    }
}
