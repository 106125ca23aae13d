/*
 * Tests which collision and trigger hooks run, on which object and how often, while bodies touch,
 * pass through, sleep, disappear or change material. HookRecorder turns calls into strings such as
 * "enter Floor", naming the other object, so object names are part of what the assertions match.
 * Small behaviours that throw or destroy from inside a hook cover changes made while contacts are
 * being reported. The usual path is to build the objects, attach recorders, step the world and
 * compare the recorded list.
 */
namespace CorridorDash.Platform.Tests;

public class ContactTests
{
    [Fact]
    public void Collision_EnterOnceThenStayEveryStep_OnBothSides()
    {
        var f = new PhysicsFixture();
        var floor = PhysicsFixture.Floor();
        var floorHooks = floor.gameObject.AddComponent<HookRecorder>();
        var ball = PhysicsFixture.Ball("Ball", new Vec3(0, 0.7f, 0));
        var hooks = ball.gameObject.AddComponent<HookRecorder>();
        f.Steps(30);
        Assert.Equal("enter Floor", hooks.events[0]);
        Assert.Equal(1, hooks.Count("enter Floor"));
        int first = hooks.events.IndexOf("enter Floor");
        // Nothing but stays may follow, so an exit and new enter caused by a flickering contact
        // fails too.
        Assert.All(hooks.events.Skip(first + 1), e => Assert.Equal("stay Floor", e));
        Assert.True(hooks.Count("stay Floor") >= 20);
        // With the other object's name removed, "enter Floor" and "enter Ball" both become "enter
        // ", so the two lists must match call for call and in order.
        Assert.Equal(hooks.events.Select(e => e.Replace("Floor", "")), floorHooks.events.Select(e => e.Replace("Ball", "")));
        // The normal is given from the receiver's side: for a ball lying on the floor it points
        // up.
        Assert.True(hooks.lastNormal.y > 0.99f, $"normal seen by the ball {hooks.lastNormal}");

        // Lifted away: one exit, and a new touch is a new enter.
        ball.position = new Vec3(0, 5, 0);
        // Clears the speed left from before, so the ball is still in the air after the two steps
        // below.
        ball.velocity = Vec3.zero;
        f.Steps(2);
        Assert.Equal(1, hooks.Count("exit Floor"));
        // Falling less than 5 m takes under 0.45 s, or 23 steps, so the ball touches again within
        // these 60.
        f.Steps(60);
        Assert.Equal(2, hooks.Count("enter Floor"));
    }

    [Fact]
    public void Collision_ReachesTheBodysObjectFromAChildCollider()
    {
        var f = new PhysicsFixture();
        PhysicsFixture.Floor();
        var root = new SceneObject("Hunter");
        root.transform.position = new Vec3(0, 1, 0);
        var rb = root.AddComponent<RigidBody>();
        var hooks = root.AddComponent<HookRecorder>();
        var child = new SceneObject("Feet");
        child.transform.SetParent(root.transform, false);
        child.transform.localPosition = new Vec3(0, -0.5f, 0);
        // The only collider sits on the child, while the body and the recorder are on the root;
        // contacts have to be passed up to the body's object.
        child.AddComponent<SphereCollider>().radius = 0.3f;
        f.Steps(30);
        Assert.Equal(rb, child.GetComponent<SphereCollider>()!.attachedRigidbody);
        Assert.Equal(1, hooks.Count("enter Floor"));
        // The sphere's centre is 0.5 below the root and its radius is 0.3, so the root rests at
        // 0.8.
        Assert.Equal(0.3f + 0.5f, root.transform.position.y, 1);
    }

    [Fact]
    public void Trigger_EnterExactlyOnce_NeverPushes_RefiresAfterLeaving()
    {
        var f = new PhysicsFixture();
        var volume = PhysicsFixture.Box("Item", new Vec3(0, 1, 0), new Vec3(2, 2, 2));
        volume.isTrigger = true;
        var itemHooks = volume.gameObject.AddComponent<HookRecorder>();
        var ball = PhysicsFixture.Ball("Player", new Vec3(-3, 1, 0));
        ball.useGravity = false;
        var hooks = ball.gameObject.AddComponent<HookRecorder>();
        ball.velocity = new Vec3(2, 0, 0); // passes through the volume in about 1.5 s
        f.Steps(150);
        // The whole list is compared, so a repeated enter or a solid contact reported for the same
        // overlap fails as well.
        Assert.Equal(new[] { "trigger Item", "untrigger Item" }, hooks.events);
        // The volume has no rigid body of its own, yet it gets the same pair of calls.
        Assert.Equal(new[] { "trigger Player", "untrigger Player" }, itemHooks.events);
        Assert.Equal(2f, ball.velocity.x, 4); // not pushed
        // After 3 s at 2 m/s the ball is at x = 3, beyond the volume; going back must count as a
        // new visit.
        ball.velocity = new Vec3(-2, 0, 0);
        f.Steps(150);
        Assert.Equal(2, hooks.Count("trigger Item"));
    }

    /// <summary>Static volumes are looked up by ground cell: volumes over cell borders and many cells, and a body over many cells.</summary>
    public static TheoryData<string, Vec3, Vec3, float, Vec3, float> VolumesByCell => new()
    {
        // name, volume centre, volume size, ball radius, ball start, speed along x
        { "small, across a cell corner below zero", new Vec3(-8f, 1f, -8f), new Vec3(2f, 2f, 2f), 0.5f, new Vec3(-11f, 1f, -8f), 2f },
        { "long, over several cells", new Vec3(4f, 1f, 0f), new Vec3(40f, 2f, 2f), 0.5f, new Vec3(-18f, 1f, 0f), 8f },
        { "a ball wider than many cells", new Vec3(0f, 1f, 0f), new Vec3(2f, 2f, 2f), 40f, new Vec3(-45f, 1f, 0f), 20f },
    };

    [Theory]
    [MemberData(nameof(VolumesByCell))]
    public void Trigger_ByCell_EnterAndExitOnce(string name, Vec3 centre, Vec3 size, float radius, Vec3 start, float speed)
    {
        var f = new PhysicsFixture();
        var volume = PhysicsFixture.Box("Zone", centre, size);
        volume.isTrigger = true;
        var ball = PhysicsFixture.Ball("Ball", start, radius);
        ball.useGravity = false;
        var hooks = ball.gameObject.AddComponent<HookRecorder>();
        // In 400 steps of 0.02 s the rows travel 16, 64 and 160 m. They need 4.5, 42.5 and 86 m to
        // leave on the far side, so the exit falls within the loop.
        ball.velocity = new Vec3(speed, 0, 0);
        var h = size * 0.5f;
        for (int i = 0; i < 400; i++)
        {
            f.Steps(1);
            // Inside exactly while the ball overlaps the box (1 cm either way at the faces).
            var p = ball.transform.position - centre;
            // Distance from the ball's centre to the box, with an axis counting as 0 while the
            // centre is within the box's extent on it. In the first row the ball starts 3 m from
            // the centre along x: 3 - 1 = 2, less the radius 0.5, gives a gap of 1.5.
            float dx = MathF.Max(MathF.Abs(p.x) - h.x, 0f), dy = MathF.Max(MathF.Abs(p.y) - h.y, 0f), dz = MathF.Max(MathF.Abs(p.z) - h.z, 0f);
            float gap = MathF.Sqrt(dx * dx + dy * dy + dz * dz) - radius;
            // The reported state is rebuilt from the calls: inside while there have been more
            // enters than exits.
            bool inside = hooks.Count("trigger Zone") > hooks.Count("untrigger Zone");
            // The comparison binds tighter than the equality, so this reads inside == (gap < 0).
            // Within 1 cm of touching, either answer is accepted.
            if (MathF.Abs(gap) > 0.01f) Assert.True(inside == gap < 0f, $"{name}: step {i}, ball {gap:F3} m from the volume, reported inside {inside}");
        }
        Assert.True(hooks.events.SequenceEqual(new[] { "trigger Zone", "untrigger Zone" }), $"{name}: {string.Join(", ", hooks.events)}");
    }

    [Fact]
    public void Trigger_SleepingBodyInsideStaysInside()
    {
        var f = new PhysicsFixture();
        PhysicsFixture.Floor();
        var volume = PhysicsFixture.Box("Zone", new Vec3(0, 1, 0), new Vec3(4, 2, 4));
        volume.isTrigger = true;
        // The ball starts inside the zone, so the enter has to come from the overlap itself and
        // not from crossing a face.
        var ball = PhysicsFixture.Ball("Ball", new Vec3(0, 0.5f, 0));
        var hooks = ball.gameObject.AddComponent<HookRecorder>();
        f.Steps(200); // long enough to fall asleep
        Assert.True(ball.IsSleeping());
        Assert.Equal(1, hooks.Count("trigger Zone"));
        // A body that falls asleep stops moving but still overlaps, so sleep must not be taken for
        // leaving.
        Assert.Equal(0, hooks.Count("untrigger Zone"));
    }

    [Fact]
    public void Trigger_OnAFallingBody_FiresAgainstStaticGeometry()
    {
        var f = new PhysicsFixture();
        PhysicsFixture.Floor();
        var o = new SceneObject("Item");
        o.transform.position = new Vec3(0, 3, 0);
        o.AddComponent<SphereCollider>().radius = 0.2f;
        // Second collider on the same body: the sphere is solid and this box only detects.
        var pickup = o.AddComponent<BoxCollider>();
        pickup.size = new Vec3(1, 1, 1);
        pickup.isTrigger = true;
        o.AddComponent<RigidBody>();
        var hooks = o.AddComponent<HookRecorder>();
        f.Steps(60);
        // The box reaches 0.5 below the centre and the sphere 0.2, so the trigger meets the floor
        // first. The two colliders report separately, and both only once.
        Assert.Equal(1, hooks.Count("trigger Floor"));
        Assert.Equal(1, hooks.Count("enter Floor"));
        Assert.Equal(0.2f, o.transform.position.y, 1); // rests on the solid sphere, not the trigger box
    }

    sealed class Thrower : Behaviour, ICollisionEnter
    {
        public void OnCollisionEnter(Collision c) => throw new InvalidOperationException("boom");
    }

    [Fact]
    public void HookException_EndsOnlyThatCall()
    {
        var f = new PhysicsFixture();
        PhysicsFixture.Floor();
        var ball = PhysicsFixture.Ball("Ball", new Vec3(0, 0.7f, 0));
        ball.gameObject.AddComponent<Thrower>();
        // Shares the ball with the thrower and gets the same contact; its enter must arrive
        // although the other hook threw.
        var hooks = ball.gameObject.AddComponent<HookRecorder>();
        using var log = Log.Capture();
        f.Steps(10);
        Assert.Contains(log.Lines, l => l.Contains("OnCollisionEnter") && l.Contains("boom"));
        Assert.Equal(1, hooks.Count("enter Floor"));
    }

    /// <summary>Stops at its first contact by removing its rigid body, like a dropped item.</summary>
    sealed class StopOnTouch : Behaviour, ICollisionEnter
    {
        public int enters;
        /// <summary>
        /// Destroys the body from inside the hook that reports its contact. The counter shows that
        /// no second enter follows.
        /// </summary>
        public void OnCollisionEnter(Collision c) { enters++; Destroy(GetComponent<RigidBody>()); }
    }

    [Fact]
    public void RemovingTheBodyOnFirstContact_LeavesAStaticColliderWhereItTouched()
    {
        var f = new PhysicsFixture();
        PhysicsFixture.Floor();
        var o = new SceneObject("Item");
        o.transform.position = new Vec3(0, 5, 0);
        o.AddComponent<BoxCollider>().size = new Vec3(0.5f, 0.5f, 0.5f);
        o.AddComponent<RigidBody>();
        var stop = o.AddComponent<StopOnTouch>();
        // Goes one step at a time and stops at the first touch, so the position read next is the
        // one at contact. The limit of 60 ends the loop if the hook is not called; the fall takes
        // about 22 steps.
        for (int i = 0; i < 60 && stop.enters == 0; i++) f.World.Tick(PhysicsFixture.Dt);
        Assert.Equal(1, stop.enters);
        var rest = o.transform.position;
        f.Steps(30);
        Assert.Null(o.GetComponent<RigidBody>());
        // Exact equality is meant: without a body nothing may move the item, not even to settle
        // it.
        Assert.Equal(rest, o.transform.position);
        Assert.Equal(1, stop.enters);
        Assert.Null(o.GetComponent<BoxCollider>()!.attachedRigidbody);
        Assert.True(Physics.Raycast(new Vec3(0, 5, 0), Vec3.down, out var h));
        Assert.Equal("Item", h.collider!.name);
        // Half the box's height is 0.25, so the item was held at the floor's surface, give or take
        // 5 cm.
        Assert.InRange(rest.y, 0.2f, 0.3f);
    }

    sealed class DestroyOtherOnTouch : Behaviour, ICollisionEnter
    {
        /// <summary>
        /// The name test spares the second ball, which lies on the same floor.
        /// </summary>
        public void OnCollisionEnter(Collision c) { if (c.gameObject.name == "Victim") Destroy(c.gameObject); }
    }

    [Fact]
    public void DestroyedMidFrame_LeavesAtFrameEnd_NoStaleContacts()
    {
        var f = new PhysicsFixture();
        // Leaves room for the four steps that the single Tick below has to run.
        f.World.MaxFixedStepsPerFrame = 10;
        var floor = PhysicsFixture.Floor();
        var floorHooks = floor.gameObject.AddComponent<HookRecorder>();
        floor.gameObject.AddComponent<DestroyOtherOnTouch>();
        // Both balls start close above the floor, so the victim touches it, and is marked for
        // destruction, within the four steps of that frame.
        var victim = PhysicsFixture.Ball("Victim", new Vec3(0, 0.52f, 0));
        var other = PhysicsFixture.Ball("Other", new Vec3(3, 0.52f, 0));
        f.World.Tick(PhysicsFixture.Dt * 4); // one frame of four steps
        Assert.True(victim.gameObject.IsDestroyed);
        // Within the frame the contact went on (enter, then stays); after it, nothing more.
        Assert.Equal(1, floorHooks.Count("enter Victim"));
        // Taken after the frame that removed the victim; ten more steps must not add to it.
        int seen = floorHooks.events.Count(e => e.EndsWith("Victim"));
        f.Steps(10);
        Assert.Equal(seen, floorHooks.events.Count(e => e.EndsWith("Victim")));
        // The floor has no body, so the one left is the other ball.
        Assert.Equal(1, PhysicsWorld.Current.BodyCount);
        // Removing one contact of the floor must not disturb its contact with the other ball.
        Assert.True(floorHooks.Count("stay Other") >= 10);
        Assert.False(Physics.Raycast(new Vec3(0, 5, 0), Vec3.down, out var h, 10f, 1 << 5) && h.collider!.name == "Victim");
        Assert.True(Physics.Raycast(new Vec3(0, 5, 0), Vec3.down, out h));
        Assert.Equal("Floor", h.collider!.name);
    }

    [Fact]
    public void FrictionSwitch_InContact_TakesEffectInTheSameStep()
    {
        var f = new PhysicsFixture();
        PhysicsFixture.Floor();
        // Minimum takes the lower of the two frictions, so the result is 0 whatever the floor has;
        // Maximum below gives at least 2 in the same way.
        var slippery = new PhysicsMaterial("Zero") { dynamicFriction = 0, staticFriction = 0, frictionCombine = MaterialCombine.Minimum };
        var grippy = new PhysicsMaterial("High") { dynamicFriction = 2, staticFriction = 2, frictionCombine = MaterialCombine.Maximum };
        var o = new SceneObject("Slider");
        o.transform.position = new Vec3(0, 0.5f, 0);
        var box = o.AddComponent<BoxCollider>();
        box.sharedMaterial = slippery;
        var rb = o.AddComponent<RigidBody>();
        // Without this, strong friction at the bottom face could tip the box instead of just
        // slowing it.
        rb.constraints = BodyConstraints.FreezeRotation;
        f.Steps(20); // settled, in contact
        rb.velocity = new Vec3(4, 0, 0);
        f.Steps(25);
        Assert.Equal(4f, rb.velocity.x, 1); // half a second on zero friction: no loss

        // The box stays in contact during the swap, so a friction value remembered from the start
        // of the contact would let it slide on.
        box.sharedMaterial = grippy;
        f.Steps(1);
        float afterOne = rb.velocity.x;
        // Full friction takes 2 × 50 × 0.02 = 2 m/s in a step. Half of that is asked for, so the
        // speed must be below 3 after one step.
        Assert.True(afterOne < 4f - 0.5f * 2f * 50f * PhysicsFixture.Dt, $"speed after one grippy step {afterOne}");
        // At 2 m/s per step the box stops after about two, so it is at rest well before these end.
        f.Steps(15);
        Assert.Equal(0f, rb.velocity.x, 2);

        // The swap back must work just as directly: any grip left over would show as lost speed
        // within the ten steps.
        box.sharedMaterial = slippery;
        rb.velocity = new Vec3(4, 0, 0);
        f.Steps(10);
        Assert.Equal(4f, rb.velocity.x, 1);
    }
}
