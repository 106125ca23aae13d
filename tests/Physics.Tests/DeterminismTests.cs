/*
 * Plays the same 300-step scene twice and demands identical results. Run builds its own world with
 * walls, falling boxes and three runners, steps it, and returns the state of each moving body
 * together with a log of contacts. Runner steers by the frame count and its index, with no random
 * source, so both plays receive the same inputs.
 */
namespace CorridorDash.Platform.Tests;

public class DeterminismTests
{
    sealed class Runner : Behaviour, ICollisionEnter
    {
        public RigidBody rb = null!;
        public int index;
        public List<string> log = null!;
        protected override void OnPhysicsStep()
        {
            float a = World.Current.FrameCount * 0.05f + index;
            var v = rb.velocity;
            rb.velocity = new Vec3(MathF.Cos(a) * 6f, v.y, MathF.Sin(a) * 6f);
            // v was read before the steering above, so a jump step keeps the old horizontal
            // velocity and replaces only the vertical one. Runner 1 jumps at frames 1, 61, 121 and
            // so on.
            if (World.Current.FrameCount % 60 == index) rb.velocity = new Vec3(v.x, 20f, v.z); // a jump now and then
        }
        public void OnCollisionEnter(Collision c) => log.Add($"{World.Current.FrameCount} {name} hits {c.gameObject.name}");
    }

    /// <summary>A small match-like scene: walls, falling items, three running and jumping characters.</summary>
    static (List<Vec3> poses, List<string> log) Run()
    {
        var f = new PhysicsFixture();
        var log = new List<string>();
        PhysicsFixture.Floor();
        for (int i = 0; i < 12; i++)
            PhysicsFixture.Box($"Wall{i}", new Vec3(-9 + i * 1.7f, 1, (i % 3 - 1) * 4f), new Vec3(1, 2, 1 + i % 2));
        var bodies = new List<RigidBody>();
        for (int i = 0; i < 8; i++)
        {
            var o = new SceneObject($"Item{i}");
            o.transform.position = new Vec3(-6 + i * 1.6f, 8 + i, 1.5f);
            o.transform.rotation = Quat.Euler(i * 17, i * 31, i * 7);
            o.AddComponent<BoxCollider>().size = new Vec3(0.5f, 0.4f, 0.6f);
            bodies.Add(o.AddComponent<RigidBody>());
        }
        for (int i = 0; i < 3; i++)
        {
            var rb = PhysicsFixture.Character($"Runner{i}", new Vec3(-3 + i * 3, 0, -6));
            var r = rb.gameObject.AddComponent<Runner>();
            r.rb = rb; r.index = i; r.log = log;
            bodies.Add(rb);
        }
        f.Steps(300);
        var poses = new List<Vec3>();
        // Eight items and three runners give 33 vectors in a fixed order, so an index means the
        // same body and quantity in both runs.
        foreach (var b in bodies) { poses.Add(b.transform.position); poses.Add(b.velocity); poses.Add(b.transform.rotation * Vec3.forward); }
        return (poses, log);
    }

    [Fact]
    public void SameInputs_SameResults_BitForBit()
    {
        var (a, logA) = Run();
        var (b, logB) = Run();
        Assert.Equal(a.Count, b.Count);
        for (int i = 0; i < a.Count; i++)
            Assert.True(a[i].Equals(b[i]), $"value {i}: {a[i]} vs {b[i]}"); // exact, not within a tolerance
        // Two empty logs would also compare equal, so at least one hit must have been recorded.
        Assert.NotEmpty(logA);
        Assert.Equal(logA, logB);
    }
}
