/*
 * Tests how a character body lands, runs into walls, crosses steps and slopes, and jumps while a
 * behaviour rewrites its horizontal velocity. Setup builds the fixture, the runner and its Walker;
 * the test adds the geometry and steps the world. Walker also logs feet position and grounded
 * state in each physics step, and that trace is what many of the assertions read, so they can
 * catch a fault lasting a single step.
 */
namespace CorridorDash.Platform.Tests;

public class CharacterTests
{
    const float Dt = PhysicsFixture.Dt;

    /// <summary>Writes the horizontal velocity every step and keeps the vertical one, as the motors do.</summary>
    sealed class Walker : Behaviour
    {
        /// <summary>
        /// Setup must fill this and rb before the first step, as the hook uses both without a
        /// check.
        /// </summary>
        public Vec3 horizontal;
        public RigidBody rb = null!;
        public readonly List<Vec3> feet = new();
        public readonly List<bool> grounded = new();
        protected override void OnPhysicsStep()
        {
            // Both values are read before the velocity is written. The two lists grow together, so
            // one index means the same step in both.
            feet.Add(transform.position);
            grounded.Add(rb.isGrounded);
            var v = rb.velocity;
            // Keeping v.y lets gravity and jumps build up; writing zero here would cancel the fall
            // in each step.
            rb.velocity = new Vec3(horizontal.x, v.y, horizontal.z);
        }
    }

    static (PhysicsFixture f, RigidBody rb, Walker w) Setup(Vec3 feet, Vec3 horizontal)
    {
        var f = new PhysicsFixture();
        var rb = PhysicsFixture.Character("Runner", feet);
        var w = rb.gameObject.AddComponent<Walker>();
        w.rb = rb; w.horizontal = horizontal;
        return (f, rb, w);
    }

    [Theory]
    [InlineData(2f, 0f)]      // a short drop
    [InlineData(8f, 0f)]      // from the top of a full jump
    [InlineData(8f, 6f)]      // the same while steering sideways
    public void Landing_FeetEndOnTheSurface_NeverInside(float height, float sideways)
    {
        var (f, rb, w) = Setup(new Vec3(0, height, 0), new Vec3(sideways, 0, 0));
        PhysicsFixture.Floor();
        f.Steps(150);
        // Drops the samples of the fall and keeps all from the first one near the floor, so
        // sinking in on impact and rising again fails. From 8 m the runner lands at about 28 m/s,
        // over half a metre per step.
        var after = w.feet.SkipWhile(p => p.y > 0.05f).ToList();
        Assert.NotEmpty(after);
        Assert.All(after, p => Assert.InRange(p.y, -0.003f, 0.003f));
        Assert.True(rb.isGrounded);
    }

    [Fact]
    public void FastFall_OntoAThinPlate_DoesNotTunnel()
    {
        var (f, rb, w) = Setup(new Vec3(0, 30, 0), Vec3.zero);
        PhysicsFixture.Box("Plate", new Vec3(0, -0.025f, 0), new Vec3(4, 0.05f, 4));
        // With 30 m still to fall this grows to about 68 m/s, or 1.4 m per step, against a plate
        // 0.05 m thick whose top is at y = 0.
        rb.velocity = new Vec3(0, -40, 0);
        f.Steps(60);
        Assert.InRange(rb.transform.position.y, -0.003f, 0.003f);
    }

    [Fact]
    public void FastRun_IntoAThinWall_IsStopped()
    {
        var (f, rb, w) = Setup(new Vec3(0, 0, 0), new Vec3(25, 0, 0));
        PhysicsFixture.Floor();
        PhysicsFixture.Box("Wall", new Vec3(5, 1.5f, 0), new Vec3(0.05f, 3, 6));
        f.Steps(60);
        // The wall's near face is at 4.975 and the body's radius is 0.3, so it should stop near
        // 4.675. At 25 m/s a step covers 0.5 m, ten times the wall's thickness.
        Assert.InRange(rb.transform.position.x, 4.5f, 4.7f);
    }

    [Fact]
    public void WallSlide_MovesSmoothlyAlongTheWall_AndNeverTips()
    {
        var (f, rb, w) = Setup(new Vec3(0, 0, 0), new Vec3(4, 0, 4));
        PhysicsFixture.Floor();
        PhysicsFixture.Box("Wall", new Vec3(1.5f, 1.5f, 0), new Vec3(1, 3, 40)); // face at x = 1
        f.Steps(100);
        // The wall is reached after about 9 steps (0.7 m at 4 m/s), so 30 leaves time to settle.
        var sliding = w.feet.Skip(30).ToList();
        Assert.All(sliding, p => Assert.InRange(p.x, 0.69f, 0.72f)); // against the face, radius 0.3
        for (int i = 1; i < sliding.Count; i++)
        {
            Assert.InRange(sliding[i].x - sliding[i - 1].x, -0.001f, 0.001f); // no shaking off the wall
            float dz = sliding[i].z - sliding[i - 1].z;
            // About 0.08 m per step: the wall may stop the x part of the motion but must not brake
            // the z part.
            Assert.InRange(dz, 4 * Dt * 0.9f, 4 * Dt * 1.1f);
            Assert.InRange(sliding[i].y, -0.003f, 0.003f);
        }
        Assert.True(Quat.Angle(Quat.identity, rb.transform.rotation) < 0.01f);
    }

    [Theory]
    [InlineData(0.1f)]
    [InlineData(0.2f)]
    [InlineData(0.29f)]
    public void RunningOverASteps_Edge_DoesNotLaunch(float stepHeight)
    {
        var (f, rb, w) = Setup(new Vec3(0, 0, 0), new Vec3(5, 0, 0));
        PhysicsFixture.Floor();
        PhysicsFixture.Box("Step", new Vec3(11, stepHeight * 0.5f, 0), new Vec3(18, stepHeight, 10)); // starts at x = 2
        // 100 steps at 5 m/s cover up to 10 m, so the runner meets the edge at x = 2 and stays
        // short of the far end at x = 20.
        f.Steps(100);
        Assert.All(w.feet, p => Assert.True(p.y < stepHeight + 0.03f, $"launched to {p.y} over a {stepHeight} step"));
    }

    [Theory]
    [InlineData(0.2f, true)]   // a step down within the snap distance: stays on the ground
    [InlineData(1.0f, false)]  // a ledge: leaves the ground and falls
    public void WalkingOffAStep_StaysGroundedOnlyWithinTheSnapDistance(float drop, bool holds)
    {
        var (f, rb, w) = Setup(new Vec3(0, 0, 0), new Vec3(4, 0, 0));
        PhysicsFixture.Box("Upper", new Vec3(-3, -0.5f, 0), new Vec3(8, 1, 10));     // top y = 0, ends at x = 1
        PhysicsFixture.Box("Lower", new Vec3(10, -drop - 0.5f, 0), new Vec3(18, 1, 10)); // top y = -drop
        f.Steps(5); // settle on the upper level
        Assert.True(rb.isGrounded);
        f.Steps(60);
        int start = 5;
        // The first samples belong to the settling steps and may still be airborne, so they are
        // left out.
        bool allGrounded = w.grounded.Skip(start + 1).All(g => g);
        Assert.Equal(holds, allGrounded);
        // Both cases end on the lower box: a fall of 1 m takes 0.2 s, well within the 1.2 s run.
        Assert.InRange(rb.transform.position.y, -drop - 0.003f, -drop + 0.003f);
        if (holds)
        {
            // A hunter-style ground ray (0.1 above the feet, 0.3 long) hits in every step.
            var overLower = w.feet.Where(p => p.x > 1.3f).ToList();
            // Past x = 1.3 the body is a full radius beyond the edge at x = 1. The list must not
            // be empty, or the check below would pass without testing anything.
            Assert.NotEmpty(overLower);
            Assert.All(overLower, p => Assert.True(Physics.Raycast(p + new Vec3(0, 0.1f, 0), Vec3.down, 0.3f), $"at {p}"));
        }
    }

    [Fact]
    public void RunningDownASlope_StaysOnIt()
    {
        var (f, rb, w) = Setup(new Vec3(-8, 0, 0), new Vec3(8, 0, 0));
        PhysicsFixture.Box("Top", new Vec3(-10, -0.5f, 0), new Vec3(10, 1, 10)); // ends at x = -5
        var ramp = PhysicsFixture.Box("Ramp", Vec3.zero, new Vec3(20, 1, 10));
        ramp.transform.rotation = Quat.Euler(0, 0, -20f);
        // Place the ramp's top face so that it starts at (-5, 0).
        float c = MathF.Cos(20f * MathF.PI / 180f), s = MathF.Sin(20f * MathF.PI / 180f);
        ramp.transform.position = new Vec3(-5 + 10 * c + 0.5f * s, -10 * s - 0.5f * c, 0);
        f.Steps(5);
        f.Steps(80);
        // Pairs position and grounded flag by index, and keeps only samples well clear of the
        // ramp's ends; its 20 m length spans about 18.8 m along x.
        var onRamp = w.feet.Select((p, i) => (p, g: w.grounded[i])).Where(x => x.p.x > -4f && x.p.x < 12f).ToList();
        Assert.NotEmpty(onRamp);
        Assert.All(onRamp, x => Assert.True(x.g, $"airborne at {x.p}"));
    }

    [Fact]
    public void JumpByWritingVelocity_LeavesTheGroundAndComesBack()
    {
        var (f, rb, w) = Setup(new Vec3(0, 0, 0), Vec3.zero);
        PhysicsFixture.Floor();
        f.Steps(5);
        // Walker carries this y on unchanged, and whatever keeps the runner on the ground over
        // small drops must let go of it here.
        rb.velocity = new Vec3(0, 20, 0);
        float peak = 0;
        for (int i = 0; i < 100; i++) { f.Steps(1); peak = MathF.Max(peak, rb.transform.position.y); }
        // Height from v² / 2g: 400 / 100 = 4 m. The range allows for fixed steps missing the exact
        // peak. The flight lasts about 0.8 s, or 40 steps, so the runner is back on the floor
        // before the loop ends.
        float expected = 20f * 20f / (2f * -Physics.gravity.y);
        Assert.InRange(peak, expected * 0.93f, expected * 1.02f);
        Assert.InRange(rb.transform.position.y, -0.003f, 0.003f);
    }
}
