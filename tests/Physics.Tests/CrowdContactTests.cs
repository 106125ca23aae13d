using Jitter2.Collision;
using Jitter2.Collision.Shapes;
using Jitter2.LinearMath;

namespace CorridorDash.Platform.Tests;

/// <summary>
/// Characters against characters and against the level's boxes take their contacts from closed
/// forms instead of the solver's general test. Where that test is exact (faces, round caps) both
/// must agree on touching, normal and depth; where the capsule's axis reaches into a box the
/// closed form stands back and leaves the pair to the solver.
/// </summary>
public class CrowdContactTests
{
    const float Radius = 0.35f, Length = 1.35f;

    static JQuaternion Tilt(float degreesAboutX, float degreesAboutZ = 0f)
    {
        var q = Quat.Euler(degreesAboutX, 0f, degreesAboutZ);
        return new JQuaternion(q.x, q.y, q.z, q.w);
    }

    static JVector V(float x, float y, float z) => new(x, y, z);

    /// <summary>Second capsule's centre and tilt, the first upright at the origin.</summary>
    public static TheoryData<string, JVector, JQuaternion> CapsulePairs => new()
    {
        { "side by side, 5 cm into each other", V(0.65f, 0f, 0f), JQuaternion.Identity },
        { "side by side, 40 cm into each other", V(0.2f, 0.1f, 0.2f), JQuaternion.Identity },
        { "one standing on the other's head", V(0.05f, Length + 2 * Radius - 0.03f, 0f), JQuaternion.Identity },
        { "crossing, lying across", V(0f, 0.3f, 0.6f), Tilt(0f, 90f) },
        { "apart", V(0.75f, 0f, 0f), JQuaternion.Identity },
    };

    [Theory]
    [MemberData(nameof(CapsulePairs))]
    public void CapsuleAgainstCapsule_AgreesWithTheSolver(string name, JVector posB, JQuaternion rotB)
    {
        var a = new CapsuleShape(Radius, Length);
        var b = new CapsuleShape(Radius, Length);
        bool mine = PhysicsWorld.CapsuleContact(a, b, JVector.Zero, JQuaternion.Identity, posB, rotB, out var pa, out var pb, out var n);
        bool solver = NarrowPhase.MprEpa(a, b, JQuaternion.Identity, rotB, JVector.Zero, posB, out _, out _, out var sn, out float sDepth);
        Agree(name, mine, solver, pa, pb, n, sn, sDepth);
    }

    /// <summary>The capsule's centre and tilt against a 4 × 0.4 × 4 m box at the origin, the box's own tilt.</summary>
    public static TheoryData<string, JVector, JQuaternion, JQuaternion> BoxPairs => new()
    {
        { "standing on it, resting 1 cm deep", V(0.3f, 0.2f + Radius + Length / 2 - 0.01f, -0.5f), JQuaternion.Identity, JQuaternion.Identity },
        { "against its side, 3 cm deep", V(2f + Radius - 0.03f, 0f, 0.4f), JQuaternion.Identity, JQuaternion.Identity },
        { "on a slab tilted by 17 degrees", V(0f, 0.2f / MathF.Cos(17f * MathF.PI / 180f) + Radius / MathF.Cos(17f * MathF.PI / 180f) + Length / 2 - 0.02f, 0f), JQuaternion.Identity, Tilt(17f) },
        { "hovering above it", V(0f, 0.2f + Radius + Length / 2 + 0.05f, 0f), JQuaternion.Identity, JQuaternion.Identity },
        { "lying on it", V(0f, 0.2f + Radius - 0.02f, 0f), Tilt(0f, 90f), JQuaternion.Identity },
    };

    [Theory]
    [MemberData(nameof(BoxPairs))]
    public void CapsuleAgainstBox_AgreesWithTheSolver(string name, JVector capPos, JQuaternion capRot, JQuaternion boxRot)
    {
        var cap = new CapsuleShape(Radius, Length);
        var box = new BoxShape(4f, 0.4f, 4f);
        Assert.True(PhysicsWorld.CapsuleBoxContact(cap, capPos, capRot, box, JVector.Zero, boxRot, out bool touching, out var pc, out var pbx, out var n), name);
        bool solver = NarrowPhase.MprEpa(cap, box, capRot, boxRot, capPos, JVector.Zero, out _, out _, out var sn, out float sDepth);
        Agree(name, touching, solver, pc, pbx, n, sn, sDepth);
    }

    [Fact]
    public void CapsuleAgainstBox_AxisInsideTheBox_LeftToTheSolver()
    {
        var cap = new CapsuleShape(Radius, Length);
        var box = new BoxShape(4f, 0.4f, 4f);
        // Sunk so far that the bottom of its axis is inside the slab: no closest point tells the way out.
        Assert.False(PhysicsWorld.CapsuleBoxContact(cap, V(0f, 0.1f + Length / 2, 0f), JQuaternion.Identity, box, JVector.Zero, JQuaternion.Identity, out _, out _, out _, out _));
    }

    static void Agree(string name, bool mine, bool solver, JVector pointA, JVector pointB, JVector normal, JVector solverNormal, float solverDepth)
    {
        Assert.True(mine == solver, $"{name}: touching {mine}, the solver says {solver}");
        if (!mine) return;
        float depth = JVector.Dot(pointA - pointB, normal);
        float angle = MathF.Acos(Math.Clamp(JVector.Dot(normal, solverNormal), -1f, 1f)) * 180f / MathF.PI;
        Assert.True(angle < 1f, $"{name}: normal {normal} is {angle:F2}° off the solver's {solverNormal}");
        Assert.True(MathF.Abs(depth - solverDepth) < 1e-3f, $"{name}: depth {depth:F4} m, the solver's {solverDepth:F4} m");
    }

    [Fact]
    public void Crowd_PressedTogether_PartsAndStaysOnTheFloor()
    {
        // Eight characters put into one another in a tight ring, all walking to the middle.
        var f = new PhysicsFixture();
        PhysicsFixture.Floor();
        var crowd = new List<RigidBody>();
        for (int i = 0; i < 8; i++)
        {
            float a = i * MathF.PI / 4f;
            crowd.Add(PhysicsFixture.Character($"c{i}", new Vec3(0.35f * MathF.Cos(a), 0f, 0.35f * MathF.Sin(a))));
        }
        for (int s = 0; s < 150; s++)
        {
            foreach (var c in crowd)
            {
                var p = c.transform.position;
                var towards = new Vec3(-p.x, 0f, -p.z);
                c.velocity = towards.sqrMagnitude > 1e-6f ? towards.normalized * 2f + new Vec3(0f, c.velocity.y, 0f) : new Vec3(0f, c.velocity.y, 0f);
            }
            f.Steps(1);
        }
        for (int i = 0; i < crowd.Count; i++)
        {
            var p = crowd[i].transform.position;
            Assert.True(p.IsFinite && MathF.Abs(p.y) < 0.05f, $"c{i} at {p}: left the floor");
            for (int j = i + 1; j < crowd.Count; j++)
            {
                var q = crowd[j].transform.position;
                float d = MathF.Sqrt((p.x - q.x) * (p.x - q.x) + (p.z - q.z) * (p.z - q.z));
                Assert.True(d > 0.3f, $"c{i} and c{j} stand {d:F2} m apart: one inside the other");
            }
        }
    }

    [Fact]
    public void PairTable_ShrunkToItsPairs_AndGrowsBackWhenTheyFillIt()
    {
        // The solver walks every slot of its pair table each step; the world keeps the table
        // near its pairs. Eighty characters on a floor of small tiles make well over 512
        // pairs: the table must grow back, keep every pair, and shrink again when they go.
        var f = new PhysicsFixture();
        for (int x = 0; x < 40; x++)
            for (int z = 0; z < 40; z++)
                PhysicsFixture.Box($"tile{x}_{z}", new Vec3(x * 0.5f - 9.75f, -0.5f, z * 0.5f - 9.75f), new Vec3(0.4f, 1f, 0.4f));
        f.Steps(3);
        var tree = PhysicsWorld.For(f.World).jworld.DynamicTree;
        Assert.Equal(PairTable.MinSlots, tree.HashSetInfo.TotalSize);

        var crowd = new List<RigidBody>();
        for (int i = 0; i < 80; i++) crowd.Add(PhysicsFixture.Character($"c{i}", new Vec3(i % 10 * 2f - 9.75f, 0.02f, i / 10 * 2f - 7.75f)));
        f.Steps(60);
        var (slots, pairs) = tree.HashSetInfo;
        Assert.True(pairs > PairTable.MinSlots / 2, $"only {pairs} pairs: the test does not fill the table");
        Assert.True(slots >= 2 * pairs && slots < 16384, $"{slots} slots for {pairs} pairs");
        foreach (var c in crowd) Assert.True(MathF.Abs(c.transform.position.y) < 0.02f, $"{c.name} at {c.transform.position}: fell through the tiles");

        foreach (var c in crowd) SceneObject.Destroy(c.gameObject);
        f.Steps(300);
        Assert.Equal(PairTable.MinSlots, tree.HashSetInfo.TotalSize);
    }
    [Fact]
    public void WalkedByTransform_FoundByQueriesAtEveryMove_AndPartedFromWhatItWalksInto()
    {
        // The game walks characters by their transforms between steps (root motion, the
        // navigation agent). Every query must see the capsule where it was put, forwards and after
        // turning back, and the step must still know every pair it walks into.
        var f = new PhysicsFixture();
        PhysicsFixture.Floor();
        var walker = PhysicsFixture.Character("walker", Vec3.zero);
        var standing = PhysicsFixture.Character("standing", new Vec3(3f, 0f, 0f));
        Assert.True(PhysicsWorld.For(f.World).treeMoves.Works, "the step's own re-insert is not found in this solver");
        f.Steps(5);
        bool HitsWalker(float x) => Physics.Raycast(new Vec3(x, 5f, 0f), Vec3.down, out var hit, 10f) && hit.collider!.gameObject == walker.gameObject;
        void Walk(float dx, int frames)
        {
            for (int i = 0; i < frames; i++)
            {
                var p = walker.transform.position + new Vec3(dx, 0f, 0f);
                walker.transform.position = p;
                Assert.True(HitsWalker(p.x), $"frame {i}: no ray finds the walker at x {p.x:F2}");
                Assert.False(HitsWalker(p.x - MathF.Sign(dx) * 0.7f), $"frame {i}: a ray still finds the walker 0.7 m behind x {p.x:F2}");
                f.World.Tick(1f / 60f);
            }
        }
        Walk(0.25f, 8);  // a sprint to 2.0, past the tree's margin on the first move
        Walk(-0.3f, 4);  // back to 0.8
        Walk(0.2f, 10);  // to 2.8, into the standing one
        f.Steps(30);
        float apart = MathF.Abs(standing.transform.position.x - walker.transform.position.x);
        Assert.True(apart > 0.55f, $"they stand {apart:F2} m apart: the solver missed the pair");
    }
}
