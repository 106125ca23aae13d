/*
 * Pins down the order of work inside World.Tick and what each stage can see of the others. Due
 * physics steps run first, with their step and contact hooks, and the frame and late hooks follow.
 * The tests observe this through small behaviours: Spawner queries for colliders it has just
 * created, Pusher adds forces from either hook, StepWatch samples speeds, and HookJournal lists
 * its own hooks. Their fields are filled in after AddComponent and before the next tick, since the
 * hooks rely on them.
 */
namespace CorridorDash.Platform.Tests;

/// <summary>How physics meets the frame: objects, forces and queries made between fixed steps.</summary>
public class FrameOrderTests
{
    /// <summary>Places hunters one by one in a single frame hook, each spot tested against those already placed.</summary>
    public sealed class Spawner : Behaviour
    {
        public int wanted = 20;
        public enum Placing { ByCopyCall, MovedAfterCreation, MovedAfterAGroundProbe }
        public Placing placing;
        public readonly List<Vec3> placed = new();
        public bool done;

        protected override void OnFrame()
        {
            if (done) return;
            // Set before the work so that later frames place nothing more; the test needs all
            // hunters to come from one frame, with no step in between.
            done = true;
            var template = new Template("Hunter", root =>
            {
                root.layer = 8;
                var cap = root.AddComponent<CapsuleCollider>();
                cap.radius = 0.4f; cap.height = 1.8f; cap.center = new Vec3(0, 0.9f, 0);
                root.AddComponent<RigidBody>().characterMotion = true;
            });
            // Candidate spots 0.5 m apart along a line: every second one is free once its neighbour stands.
            for (int i = 0; placed.Count < wanted && i < 200; i++)
            {
                var spot = new Vec3(i * 0.5f, 0, 0);
                // Sphere and capsule both have a radius of 0.4 m, so they overlap below 0.8 m.
                // With a hunter at 0, the spot at 0.5 is refused and the one at 1.0 is free, which
                // puts twenty hunters at 0 to 19 m. A query blind to new colliders would accept
                // 0.5 as well.
                if (Physics.OverlapSphere(spot + new Vec3(0, 0.9f, 0), 0.4f).Any(c => c.name.StartsWith("Hunter"))) continue;
                if (placing == Placing.ByCopyCall) Instantiate(template, spot, Quat.identity);
                else
                {
                    // The mask admits layer 0 only, where the floor is; hunters are on layer 8, so
                    // the probe cannot return one as ground. The query runs while the copy is not
                    // yet at its spot, so the move that follows must still reach the next overlap
                    // query.
                    var h = Instantiate(template);
                    // The ground height under the spot, asked after the copy exists (it is queried too).
                    if (placing == Placing.MovedAfterAGroundProbe && Physics.Raycast(spot + new Vec3(0, 50, 0), Vec3.down, out var ground, 100f, 1 << 0))
                        spot.y = MathF.Max(spot.y, ground.point.y);
                    h.transform.position = spot;
                }
                placed.Add(spot);
            }
        }
    }

    [Theory]
    [InlineData(Spawner.Placing.ByCopyCall)]
    [InlineData(Spawner.Placing.MovedAfterCreation)]
    [InlineData(Spawner.Placing.MovedAfterAGroundProbe)]
    public void OverlapQuery_SeesCollidersCreatedEarlierInTheSameFrame(Spawner.Placing placing)
    {
        var f = new PhysicsFixture();
        PhysicsFixture.Floor();
        var s = new SceneObject("Spawner").AddComponent<Spawner>();
        s.placing = placing;
        string name = placing.ToString();
        f.Steps(1);
        // A full count also shows that the search did not run out of its 200 candidates.
        Assert.Equal(20, s.placed.Count);
        for (int i = 1; i < s.placed.Count; i++)
            Assert.True(s.placed[i].x - s.placed[i - 1].x >= 0.79f, $"{name}: hunters {i - 1} and {i} overlap at {s.placed[i]}");
    }

    sealed class Pusher : Behaviour
    {
        public RigidBody body = null!;
        public bool fromFrame = true;
        public Vec3 force = new(10, 0, 0);
        protected override void OnFrame() { if (fromFrame) body.AddForce(force); }
        protected override void OnPhysicsStep() { if (!fromFrame) body.AddForce(force); }
    }

    static (PhysicsFixture f, RigidBody body, Pusher pusher) Floating(bool fromFrame)
    {
        var f = new PhysicsFixture();
        var body = PhysicsFixture.Ball("Ball", new Vec3(0, 10, 0));
        body.useGravity = false;
        // The pusher is created only after this step, so none of its force falls into the set-up
        // and the body starts the test at zero speed.
        f.Steps(1); // the body joins physics
        var p = new SceneObject("Pusher").AddComponent<Pusher>();
        p.body = body;
        p.fromFrame = fromFrame;
        return (f, body, p);
    }

    /// <summary>
    /// Steps come before frame hooks within a tick, so a force added in OnFrame waits for a later
    /// tick's step, and the last frame's force is still pending when the speed is read.
    /// </summary>
    [Theory]
    // 10 N on 1 kg over one 0.02 s step adds 0.2 m/s.
    [InlineData("one step per frame: each frame's force acts on the next frame's step", 0.02f, 3, 0.4f)]
    [InlineData("two frames per step: the forces of both frames add up", 0.01f, 4, 0.6f)]
    [InlineData("two steps per frame: only the first step gets it", 0.04f, 2, 0.2f)]
    public void ForceFromFrameHook_BuildsUpActsOnTheNextStepThenClears(string name, float frame, int frames, float gain)
    {
        var (f, body, _) = Floating(fromFrame: true);
        // With 0.01 s frames, the step in frame 2 uses the force of frame 1, and the step in frame
        // 4 uses those of frames 2 and 3: 0.2 + 0.4 = 0.6 m/s.
        for (int i = 0; i < frames; i++) f.World.Tick(frame);
        Assert.True(MathF.Abs(body.velocity.x - gain) < 1e-3f, $"{name}: speed {body.velocity.x}, expected {gain}");
    }

    [Fact]
    public void ForceFromPhysicsStepHook_ActsOnThatStep()
    {
        var (f, body, _) = Floating(fromFrame: false);
        var watch = new SceneObject("Watch").AddComponent<StepWatch>();
        watch.body = body;
        f.World.Tick(0.04f); // two steps; the pusher's hook runs before the watch's
        // The first sample is 0 although the force was already added: AddForce changes the speed
        // only when the step is solved. The second sample shows the first step's 0.2.
        Assert.Equal(new[] { 0f, 0.2f }, watch.speedsAtStepStart.Select(v => MathF.Round(v, 3)));
        Assert.True(MathF.Abs(body.velocity.x - 0.4f) < 1e-3f, $"after two steps: {body.velocity.x}");
    }

    sealed class StepWatch : Behaviour
    {
        public RigidBody body = null!;
        public readonly List<float> speedsAtStepStart = new();
        protected override void OnPhysicsStep() => speedsAtStepStart.Add(body.velocity.x);
    }

    /// <summary>Creates one probe from its first contact hook.</summary>
    sealed class ContactSpawner : Behaviour, ICollisionEnter
    {
        public SceneObject? spawned;
        public void OnCollisionEnter(Collision c)
        {
            // Later contacts must not replace the object, or the test would read the journal of a
            // different one.
            if (spawned != null) return;
            spawned = new SceneObject("Spawned");
            spawned.AddComponent<HookJournal>();
        }
    }

    internal sealed class HookJournal : Behaviour
    {
        public readonly List<string> hooks = new();
        protected override void OnStart() => hooks.Add("start");
        protected override void OnPhysicsStep() => hooks.Add("physics");
        protected override void OnFrame() => hooks.Add("frame");
        protected override void OnLateFrame() => hooks.Add("late");
    }

    [Fact]
    public void ObjectCreatedInContactHook_StartsBeforeItsFirstFrameHook()
    {
        var f = new PhysicsFixture();
        PhysicsFixture.Floor();
        var ball = PhysicsFixture.Ball("Ball", new Vec3(0, 0.55f, 0));
        var spawner = ball.gameObject.AddComponent<ContactSpawner>();
        // The ball starts 5 cm above the floor and falls onto it. The loop ends with the very tick
        // that spawned the object, so exactly one more tick follows below.
        for (int i = 0; i < 50 && spawner.spawned == null; i++) f.World.Tick(0.02f);
        Assert.NotNull(spawner.spawned);
        // This is the journal's live list, so entries added by the next tick appear in it too.
        var hooks = spawner.spawned!.GetComponent<HookJournal>()!.hooks;
        f.World.Tick(0.02f);
        // Created inside a step: the frame and late hooks of that frame follow its start, then the next step's.
        Assert.Equal(new[] { "start", "frame", "late", "physics", "frame", "late" }, hooks);
    }
}
