/*
 * Checks the drawing pose of moving bodies when 60 Hz frames meet 0.02 s physics steps. Each test
 * ticks the world, calls PoseForDrawing with a step fraction, which moves the transforms, reads
 * what would be drawn, and calls EndDrawing to put them back. Simulation positions must therefore
 * be read before the first call or after the second. Glider supplies a ball without gravity, so
 * its expected x follows from its speed alone.
 */
namespace CorridorDash.Platform.Tests;

/// <summary>Moving bodies drawn between fixed steps: even motion on screen, nothing changed for the rules.</summary>
public class DrawPoseTests
{
    const float Frame = 1f / 60f;

    static RigidBody Glider(Vec3 at, Vec3 velocity)
    {
        var rb = PhysicsFixture.Ball("Glider", at, 0.25f);
        rb.useGravity = false;
        rb.velocity = velocity;
        return rb;
    }

    /// <summary>Where the body is drawn in each of <paramref name="frames"/> 60 Hz frames, and where the steps left it.</summary>
    static (List<float> drawn, List<float> stepped) Run(PhysicsFixture f, RigidBody rb, int frames)
    {
        var physics = PhysicsWorld.For(f.World);
        var drawn = new List<float>();
        var stepped = new List<float>();
        for (int i = 0; i < frames; i++)
        {
            f.World.Tick(Frame);
            // Read before posing, because PoseForDrawing writes to this same transform.
            stepped.Add(rb.transform.position.x);
            physics.PoseForDrawing(f.World.FixedStepFraction);
            drawn.Add(rb.transform.position.x);
            physics.EndDrawing();
            Assert.Equal(stepped[^1], rb.transform.position.x); // put back exactly
        }
        return (drawn, stepped);
    }

    /// <summary>
    /// Differences between neighbours, one fewer than the input: 0, 0.12, 0.24 gives 0.12, 0.12.
    /// </summary>
    static List<float> Deltas(List<float> xs) => xs.Zip(xs.Skip(1), (a, b) => b - a).ToList();

    [Fact]
    public void Body_at_constant_speed_is_drawn_moving_the_same_distance_every_frame_though_steps_are_uneven()
    {
        var f = new PhysicsFixture();
        var rb = Glider(new Vec3(0, 5, 0), new Vec3(6, 0, 0));
        var (drawn, stepped) = Run(f, rb, 120);
        // The first five differences are left out, so only the settled motion is judged. At 6 m/s
        // a 60 Hz frame should then show 0.1 m, although the steps underneath move either 0 or
        // 0.12 m.
        var d = Deltas(drawn).Skip(5).ToList();
        var s = Deltas(stepped).Skip(5).ToList();
        Assert.All(d, x => Assert.Equal(6f * Frame, x, 4));
        Assert.Contains(0f, s); // as stepped: a frame without a step stands still...
        Assert.Contains(s, x => x > 0.11f); // ...and a step moves 0.12 m
        // Drawn one step behind at most, never ahead of the simulation.
        Assert.All(drawn.Zip(stepped), p => Assert.InRange(p.Second - p.First, -1e-5f, 6f * 0.02f + 1e-4f));
    }

    [Fact]
    public void Drawing_between_steps_is_invisible_to_the_rules()
    {
        var f = new PhysicsFixture();
        var rb = Glider(new Vec3(0, 5, 0), new Vec3(3, 0, 0));
        // Ten metres apart along z, the two 0.25 m balls cannot touch, so both coast along x at 3
        // m/s and their x values can be compared exactly.
        var twin = Glider(new Vec3(0, 5, 10), new Vec3(3, 0, 0));
        var physics = PhysicsWorld.For(f.World);
        for (int i = 0; i < 90; i++)
        {
            f.World.Tick(Frame);
            physics.PoseForDrawing(f.World.FixedStepFraction);
            physics.EndDrawing();
        }
        Assert.Equal(twin.transform.position.x, rb.transform.position.x); // the same path as a body never drawn
        Assert.Equal(twin.velocity, rb.velocity);
    }

    /// <summary>
    /// The flag tells whether the drawn pose should still lag behind the step: a 5 cm nudge keeps
    /// the lag, a 20 m jump drops it.
    /// </summary>
    public static TheoryData<string, Vec3, bool> GameMoves => new()
    {
        { "small nudge after the step is kept on top", new Vec3(0.05f, 0, 0), true },
        { "teleport is drawn where it landed", new Vec3(20f, 0, 0), false },
    };

    [Theory]
    [MemberData(nameof(GameMoves))]
    public void A_move_the_game_makes_after_the_step_is_drawn(string name, Vec3 move, bool interpolated)
    {
        var f = new PhysicsFixture();
        var rb = Glider(new Vec3(0, 5, 0), new Vec3(6, 0, 0));
        var physics = PhysicsWorld.For(f.World);
        // Seven frames last about 0.1167 s, which is five steps and 0.0167 s over, a fraction near
        // 0.83. The range check below makes sure there is a lag to measure.
        for (int i = 0; i < 7; i++) f.World.Tick(Frame); // ends between steps
        float fraction = f.World.FixedStepFraction;
        Assert.InRange(fraction, 0.01f, 0.99f);
        rb.transform.position += move;
        var now = rb.transform.position;
        physics.PoseForDrawing(fraction);
        var shown = rb.transform.position;
        physics.EndDrawing();
        // The body is drawn between its last two step poses, so it trails by the part of a step
        // not yet reached: 0.12 m × (1 − 0.83) is about 0.02 m.
        float lag = interpolated ? 6f * 0.02f * (1f - fraction) : 0f;
        Assert.True(MathF.Abs(now.x - lag - shown.x) < 1e-4f, $"{name}: drawn at {shown.x}, expected {now.x - lag}");
    }

    [Fact]
    public void Resting_and_sleeping_bodies_are_drawn_where_they_are()
    {
        var f = new PhysicsFixture();
        PhysicsFixture.Floor();
        var rb = PhysicsFixture.Ball("Rest", new Vec3(0, 0.5f, 0));
        f.Steps(200);
        var physics = PhysicsWorld.For(f.World);
        f.World.Tick(Frame);
        var at = rb.transform.position;
        // Any fraction must give the same place for a body at rest, so 0.5 is passed in place of
        // the world's own. While posed, a millimetre of drift is allowed; after EndDrawing the
        // position must match exactly.
        physics.PoseForDrawing(0.5f);
        Assert.True((rb.transform.position - at).magnitude < 1e-3f);
        physics.EndDrawing();
        Assert.Equal(at, rb.transform.position);
    }
}
