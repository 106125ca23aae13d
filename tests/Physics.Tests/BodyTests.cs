/*
 * Tests how a rigid body answers gravity, forces, direct writes, kinematic moves, bad values and
 * removal. Each test creates its PhysicsFixture before any object, as the static helpers that
 * build bodies are handed no world. It then advances time with Steps and compares the result with
 * values worked out from Dt, or with loose bounds where contacts are involved.
 */
namespace CorridorDash.Platform.Tests;

public class BodyTests
{
    const float Dt = PhysicsFixture.Dt;

    [Fact]
    public void Gravity_FlagDecidesWhetherTheBodyFalls()
    {
        var f = new PhysicsFixture();
        Assert.Equal(new Vec3(0, -50, 0), Physics.gravity); // the project setting, unless a scene changes it
        var falling = PhysicsFixture.Ball("Falling", new Vec3(0, 100, 0));
        var floating = PhysicsFixture.Ball("Floating", new Vec3(5, 100, 0));
        floating.useGravity = false;
        f.Steps(10);
        // Speed is gravity times elapsed time: with a step of 0.02 s, ten steps give -50 × 0.2 =
        // -10.
        Assert.Equal(Physics.gravity.y * 10 * Dt, falling.velocity.y, 3);
        Assert.True(falling.transform.position.y < 100f);
        Assert.Equal(Vec3.zero, floating.velocity);
        Assert.Equal(100f, floating.transform.position.y);
    }

    /// <summary>
    /// Force and Acceleration are spread over the step, so they scale with Dt; Impulse and
    /// VelocityChange act at once. Force and Impulse are also divided by mass. At 0.02 s the rows
    /// come to 0.04, 0.08, 2 and 4.
    /// </summary>
    public static TheoryData<ForceMode, float> ForceModes => new()
    {
        // Push of (4, 0, 0) on a body of mass 2, no gravity: the x velocity after one step.
        { ForceMode.Force, 4f / 2f * Dt },
        { ForceMode.Acceleration, 4f * Dt },
        { ForceMode.Impulse, 4f / 2f },
        { ForceMode.VelocityChange, 4f },
    };

    [Theory]
    [MemberData(nameof(ForceModes))]
    public void AddForce_ModeToVelocity(ForceMode mode, float expected)
    {
        var f = new PhysicsFixture();
        var rb = PhysicsFixture.Ball("Ball", new Vec3(0, 10, 0), mass: 2f);
        rb.useGravity = false;
        rb.AddForce(new Vec3(4, 0, 0), mode);
        f.Steps(1);
        Assert.Equal(expected, rb.velocity.x, 4);
        f.Steps(1);
        Assert.Equal(expected, rb.velocity.x, 4); // continuous forces last one step only
    }

    [Fact]
    public void ContinuousForce_AsExtraGravity_DoublesTheFall()
    {
        // The motors' airborne pull: gravity × 2 − gravity added as a force each step, mass 1.
        var f = new PhysicsFixture();
        var rb = PhysicsFixture.Ball("Ball", new Vec3(0, 500, 0));
        // The force is used up by one step, so it has to be added again before the next. Together
        // with the body's own gravity it changes the speed by -2 per step, or -20 after ten.
        for (int i = 0; i < 10; i++) { rb.AddForce(Physics.gravity * 2f - Physics.gravity); f.Steps(1); }
        Assert.Equal(2f * Physics.gravity.y * 10 * Dt, rb.velocity.y, 2);
    }

    [Fact]
    public void FreezeRotation_OffCentreHitsDoNotTurnTheBody()
    {
        var f = new PhysicsFixture();
        PhysicsFixture.Floor();
        // The ledge covers x from 0.4 to 1.4 with its top at y = 2, so the drifting crate lands on
        // it off centre, a hit that would turn a body free to rotate.
        PhysicsFixture.Box("Ledge", new Vec3(0.9f, 1f, 0), new Vec3(1, 2, 4));
        var o = new SceneObject("Crate");
        o.transform.position = new Vec3(0, 4, 0);
        o.AddComponent<BoxCollider>().size = new Vec3(1, 1, 1);
        var rb = o.AddComponent<RigidBody>();
        rb.constraints = BodyConstraints.FreezeRotation;
        rb.velocity = new Vec3(3, 0, 1);
        f.Steps(100);
        Assert.True(Quat.Angle(Quat.identity, o.transform.rotation) < 0.01f, $"turned to {o.transform.rotation}");
        Assert.Equal(Vec3.zero, rb.angularVelocity);
    }

    [Fact]
    public void Writes_PositionVelocityAndTransform_MoveTheBody()
    {
        var f = new PhysicsFixture();
        var rb = PhysicsFixture.Ball("Ball", new Vec3(0, 10, 0));
        rb.useGravity = false;
        // The transform must follow at once, before a step has run.
        rb.position = new Vec3(3, 4, 5);
        Assert.Equal(new Vec3(3, 4, 5), rb.transform.position);
        rb.velocity = new Vec3(1, 0, 0);
        f.Steps(1);
        Assert.Equal(3f + Dt, rb.transform.position.x, 4);
        // The next step has to start from this value; a body that kept its own position would
        // carry on from about 3 instead.
        rb.transform.position = new Vec3(-2, 4, 5); // a behaviour moving the transform directly
        f.Steps(1);
        Assert.Equal(-2f + Dt, rb.transform.position.x, 4);
        // The ray shows that the collider moved too, not just the transform.
        Assert.True(Physics.Raycast(new Vec3(-2 + Dt, 10, 5), Vec3.down, out var h));
        Assert.Equal("Ball", h.collider!.name);
    }

    [Fact]
    public void VelocityWrittenBeforeTheBodyJoins_IsKept()
    {
        var f = new PhysicsFixture();
        f.World.BeginBuild(); // as while a template is copied: hooks wait until the build ends
        var rb = PhysicsFixture.Ball("Thrown", new Vec3(0, 10, 0));
        rb.useGravity = false;
        // The body has not joined the physics world yet, so this value has to be held and applied
        // when it does.
        rb.velocity = new Vec3(3, 0, 0);
        f.World.EndBuild();
        f.Steps(1);
        Assert.Equal(3f, rb.velocity.x, 4);
        Assert.Equal(3f * Dt, rb.transform.position.x, 4);
    }

    [Fact]
    public void Kinematic_MovePosition_ArrivesAndPushes()
    {
        var f = new PhysicsFixture();
        var o = new SceneObject("Pusher");
        o.transform.position = new Vec3(0, 1, 0);
        o.AddComponent<BoxCollider>();
        var pusher = o.AddComponent<RigidBody>();
        pusher.isKinematic = true;
        var ball = PhysicsFixture.Ball("Ball", new Vec3(1.2f, 1, 0), 0.5f);
        ball.useGravity = false;
        // The targets advance 0.05 per step, so the last one is x = 1, at a speed of 2.5 m/s.
        for (int i = 1; i <= 20; i++) { pusher.MovePosition(new Vec3(0.05f * i, 1, 0)); f.Steps(1); }
        Assert.Equal(1f, o.transform.position.x, 3);
        Assert.Equal(1f, o.transform.position.y, 3);
        // The ball began at 1.2; only being pushed takes it past 1.9, as nothing else moves it.
        Assert.True(ball.transform.position.x > 1.9f, $"ball at {ball.transform.position}");
    }

    [Fact]
    public void NaNWrites_AreLoggedAndDoNotCorruptTheBody()
    {
        var f = new PhysicsFixture();
        var rb = PhysicsFixture.Ball("Ball", new Vec3(0, 10, 0));
        rb.velocity = new Vec3(1, 0, 0);
        // Capture starts after the valid write, so the log holds what the bad writes below cause.
        using var log = Log.Capture();
        rb.velocity = new Vec3(float.NaN, 0, 0);
        rb.position = new Vec3(0, float.PositiveInfinity, 0);
        rb.AddForce(new Vec3(float.NaN, 1, 1));
        rb.mass = -3f;
        f.Steps(5);
        // Four bad writes, so at least four lines, each starting with the object's name and
        // component type.
        Assert.True(log.Lines.Count(l => l.StartsWith("Ball (RigidBody): ")) >= 4, string.Join("\n", log.Lines));
        Assert.True(rb.velocity.IsFinite && rb.transform.position.IsFinite);
        // The bad velocity is dropped whole and the earlier x of 1 survives; gravity changes only
        // y. The mass likewise stays at 1.
        Assert.Equal(1f, rb.velocity.x, 4);
        Assert.Equal(1f, rb.mass);
    }

    /// <summary>
    /// The mesh row has a single vertex, and its triangle uses index 5, which points past the end
    /// of the array.
    /// </summary>
    public static TheoryData<string, Action<SceneObject>> BadShapes => new()
    {
        { "zero box", o => o.AddComponent<BoxCollider>().size = Vec3.zero },
        { "negative box", o => o.AddComponent<BoxCollider>().size = new Vec3(-1, 1, 1) },
        { "negative sphere", o => o.AddComponent<SphereCollider>().radius = -0.5f },
        { "zero capsule", o => { var c = o.AddComponent<CapsuleCollider>(); c.radius = 0; c.height = 0; } },
        { "empty mesh", o => o.AddComponent<MeshCollider>().sharedMesh = new Mesh { vertices = new[] { Vec3.zero }, triangles = new[] { 0, 0, 5 } } },
    };

    [Theory]
    [MemberData(nameof(BadShapes))]
    public void BadSizes_LoggedAndTheWorldKeepsRunning(string name, Action<SceneObject> build)
    {
        var f = new PhysicsFixture();
        PhysicsFixture.Floor();
        using var log = Log.Capture();
        var o = new SceneObject("Odd");
        o.transform.position = new Vec3(0, 2, 0);
        build(o);
        // Chosen by the row's name: a row with "mesh" in it gets no body and is checked only for
        // the log line and a finite position. The others fall, and must be held by the floor in
        // spite of their bad size.
        var rb = name.Contains("mesh") ? null : o.AddComponent<RigidBody>();
        f.Steps(50);
        Assert.True(log.Lines.Any(l => l.StartsWith("Odd (")), name);
        Assert.True(o.transform.position.IsFinite);
        if (rb != null) Assert.True(o.transform.position.y > -0.1f, $"{name}: fell through to {o.transform.position}");
    }

    [Fact]
    public void RemovingABody_TwiceOrAfterDisable_IsHarmless()
    {
        var f = new PhysicsFixture();
        PhysicsFixture.Floor();
        var rb = PhysicsFixture.Ball("Ball", new Vec3(0, 0.5f, 0));
        f.Steps(2);
        // The body is removed while its object is inactive, so both ways of leaving the physics
        // world meet, and the second Destroy finds it already going.
        rb.gameObject.SetActive(false);
        SceneObject.Destroy(rb);
        SceneObject.Destroy(rb);
        f.Steps(2);
        rb.gameObject.SetActive(true);
        f.Steps(2);
        // Activating the object again must not bring the destroyed body back.
        Assert.Equal(0, PhysicsWorld.Current.BodyCount);
        Assert.Null(rb.gameObject.GetComponent<SphereCollider>()!.attachedRigidbody);
        Assert.True(Physics.Raycast(new Vec3(0, 5, 0), Vec3.down, out var h));
        Assert.Equal("Ball", h.collider!.name); // its collider stays as static geometry
    }

    [Fact]
    public void FastFallingItem_DoesNotPassThroughAThinRoof()
    {
        var f = new PhysicsFixture();
        // At 77 m/s a step covers about 1.5 m, some thirty times the roof's 0.05 m, so testing for
        // overlap only at the end of a step would miss it.
        PhysicsFixture.Box("Roof", new Vec3(0, 0, 0), new Vec3(10, 0.05f, 10));
        var o = new SceneObject("Item");
        o.transform.position = new Vec3(0, 60, 0);
        o.AddComponent<BoxCollider>().size = new Vec3(0.4f, 0.4f, 0.4f);
        o.AddComponent<RigidBody>();
        f.Steps(150); // lands at about 77 m/s
        // At rest the centre is near 0.225: the roof's top at 0.025 plus half the item's height.
        Assert.InRange(o.transform.position.y, 0f, 0.6f);
    }
}
