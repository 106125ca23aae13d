/*
 * Runs two sweeps of the same PhysicsWorld over one small scene and compares them: SweepSolid
 * aimed down, and SweepSolidDown. Each row of Cases carries a delegate that builds its piece. The
 * test calls it after creating the fixture and before stepping, and then both sweeps start from
 * the same centre. No expected heights are written down, because the general sweep's answer is the
 * reference.
 */
namespace CorridorDash.Platform.Tests;

/// <summary>
/// Landings and holding the ground sweep the feet's sphere straight down in closed form. Against
/// each kind of level piece, and each part of a box (faces, edges, corners, turned boxes), it must
/// find the surface the solver's general sweep finds, at the same height and with the same slope.
/// </summary>
public class GroundSweepTests
{
    /// <summary>
    /// The box's top face lies at y = 0, so a centre at 0.4 touches it after 0.4 - 0.295 = 0.105.
    /// From 1.2 it would need 0.905, beyond Reach, so that row must miss.
    /// </summary>
    const float Radius = 0.295f, Reach = 0.5f;

    /// <summary>One static piece, and the sphere's centre above it.</summary>
    public static TheoryData<string, Action, Vec3> Cases => new()
    {
        { "box face", () => PhysicsFixture.Box("B", new Vec3(0, -0.5f, 0), new Vec3(4, 1, 4)), new Vec3(0.3f, 0.4f, -0.2f) },
        { "box edge", () => PhysicsFixture.Box("B", new Vec3(0, -0.5f, 0), new Vec3(4, 1, 4)), new Vec3(2.15f, 0.35f, 0.5f) },
        { "box corner", () => PhysicsFixture.Box("B", new Vec3(0, -0.5f, 0), new Vec3(4, 1, 4)), new Vec3(2.1f, 0.35f, 2.12f) },
        { "box turned about the vertical, edge", () => Turned(Quat.Euler(0, 30, 0)), new Vec3(1.95f, 0.4f, 1.0f) },
        { "ramp, 25 degrees", () => Turned(Quat.Euler(0, 0, 25)), new Vec3(0.5f, 0.9f, 0.1f) },
        { "ramp, 70 degrees", () => Turned(Quat.Euler(70, 10, 0)), new Vec3(0.2f, 0.9f, 0.4f) },
        { "capsule lying down", () => Capsule(Quat.Euler(0, 0, 90)), new Vec3(0.4f, 0.75f, 0.15f) },
        { "capsule standing, its top", () => Capsule(Quat.identity), new Vec3(0.1f, 1.4f, 0.05f) },
        { "sphere", () => Sphere(), new Vec3(0.2f, 1.0f, -0.1f) },
        { "starting inside a box", () => PhysicsFixture.Box("B", new Vec3(0, -0.5f, 0), new Vec3(4, 1, 4)), new Vec3(0, 0.2f, 0) },
        { "nothing within reach", () => PhysicsFixture.Box("B", new Vec3(0, -0.5f, 0), new Vec3(4, 1, 4)), new Vec3(0, 1.2f, 0) },
        { "past the side", () => PhysicsFixture.Box("B", new Vec3(0, -0.5f, 0), new Vec3(4, 1, 4)), new Vec3(2.4f, 0.3f, 0) },
    };

    /// <summary>
    /// The turn is about the box's centre at y = -0.5, so a ramp's surface above that centre is no
    /// longer at y = 0.
    /// </summary>
    static void Turned(Quat q) => PhysicsFixture.Box("B", new Vec3(0, -0.5f, 0), new Vec3(4, 1, 4)).transform.rotation = q;

    /// <summary>
    /// The height of 1.6 includes both caps: standing, the top is at 0.3 + 0.8 = 1.1; lying down,
    /// the upper side is at 0.3 + 0.3 = 0.6.
    /// </summary>
    static void Capsule(Quat q)
    {
        var o = new SceneObject("C");
        o.transform.position = new Vec3(0, 0.3f, 0);
        o.transform.rotation = q;
        var c = o.AddComponent<CapsuleCollider>();
        c.radius = 0.3f; c.height = 1.6f;
    }

    static void Sphere()
    {
        var o = new SceneObject("S");
        o.transform.position = new Vec3(0, 0.2f, 0);
        o.AddComponent<SphereCollider>().radius = 0.4f;
    }

    [Theory]
    [MemberData(nameof(Cases))]
    public void DownwardSweep_FindsWhatTheGeneralSweepFinds(string name, Action build, Vec3 centre)
    {
        var f = new PhysicsFixture();
        build();
        // Stands 50 m off on both axes, so the character handed to the sweeps is well clear of the
        // piece under test.
        var self = PhysicsFixture.Character("Self", new Vec3(50, 0, 50));
        f.Steps(2);
        var pw = PhysicsWorld.For(f.World);
        bool general = pw.SweepSolid(Radius, centre, Vec3.down, Reach, self, out float lg, out var ng);
        bool closed = pw.SweepSolidDown(Radius, centre, Reach, self, out float lc, out var nc);
        Assert.True(general == closed, $"{name}: general sweep {general} at {lg}, closed form {closed} at {lc}");
        // Both sweeps missed here, since the line above has shown them equal, so there is no
        // distance or normal to compare.
        if (!general) return;
        Assert.True(MathF.Abs(lg - lc) < 2e-3f, $"{name}: general sweep at {lg}, closed form at {lc}");
        // Rounding can push the dot product of two equal unit normals just past 1, where Acos
        // gives NaN and the comparison below would fail; the clamp prevents that.
        float angle = MathF.Acos(Math.Clamp(Vec3.Dot(ng, nc), -1f, 1f)) * 180f / MathF.PI;
        Assert.True(angle < 2f, $"{name}: normals {ng} and {nc} differ by {angle:F1} degrees");
    }
}
