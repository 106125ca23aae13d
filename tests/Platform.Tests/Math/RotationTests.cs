/*
 * Pins down the rotation, vector and transform conventions of the platform's maths by comparing
 * results with values worked out by hand. Vectors go through Near with a small tolerance, and most
 * rotations are compared by the angle between them, so rounding does not fail a test. The later
 * tests do the same for parenting, damping and the seeded random source.
 */
using CorridorDash.Platform;

namespace CorridorDash.Platform.Tests.Math;

public class RotationTests
{
    /// <summary>
    /// The tolerance is an absolute distance, which suits the small coordinates used here.
    /// </summary>
    static void Near(Vec3 expected, Vec3 actual, float tol = 1e-4f)
        => Assert.True((expected - actual).magnitude < tol, $"expected {expected}, got {actual}");

    /// <summary>
    /// In the last row pitch acts before yaw: 45 down turns (0, 0, 1) into (0, -0.707, 0.707), then
    /// yaw 90 carries the z part over to +x.
    /// </summary>
    public static TheoryData<float, float, float, float, float, float> ForwardCases => new()
    {
        // euler x, y, z  →  forward x, y, z
        { 0, 0, 0, 0, 0, 1 },
        { 0, 90, 0, 1, 0, 0 },      // positive yaw turns +z towards +x
        { 0, -90, 0, -1, 0, 0 },
        { 90, 0, 0, 0, -1, 0 },     // positive pitch looks down
        { 0, 0, 90, 0, 0, 1 },      // roll keeps forward
        { 45, 90, 0, 0.70710677f, -0.70710677f, 0 },
    };

    [Theory, MemberData(nameof(ForwardCases))]
    public void Euler_TurnsForwardAsTheWorldIsLeftHanded(float ex, float ey, float ez, float fx, float fy, float fz)
        => Near(new Vec3(fx, fy, fz), Quat.Euler(ex, ey, ez) * Vec3.forward);

    [Fact]
    public void Euler_AppliesZThenXThenY()
    {
        var q = Quat.Euler(30, 40, 50);
        // The rightmost factor acts first, so this product rolls about z, then pitches about x,
        // then yaws about y.
        var manual = Quat.AngleAxis(40, Vec3.up) * Quat.AngleAxis(30, Vec3.right) * Quat.AngleAxis(50, Vec3.forward);
        Assert.True(Quat.Angle(q, manual) < 1e-3f);
        Near(new Vec3(1, 0, 0), Quat.Euler(0, 0, 90) * Vec3.up * -1f); // roll 90 tips up towards -x
    }

    [Theory]
    [InlineData(10, 20, 30)]
    [InlineData(-10, -20, -30)]   // read back in [0, 360)
    [InlineData(0, 370, 0)]
    [InlineData(80, 200, 10)]
    public void EulerAngles_RoundTrip_AndLieIn0To360(float x, float y, float z)
    {
        var e = Quat.Euler(x, y, z).eulerAngles;
        foreach (var a in new[] { e.x, e.y, e.z }) Assert.InRange(a, 0f, 359.9999f);
        // The angles are not compared one by one, since 370 reads back as 10 and -10 as 350; the
        // rotation rebuilt from them must match instead.
        Assert.True(Quat.Angle(Quat.Euler(x, y, z), Quat.Euler(e)) < 1e-2f);
    }

    [Fact]
    public void LookRotation_Slerp_Angle_Follow_TheRules()
    {
        Near(Vec3.right, Quat.LookRotation(Vec3.right, Vec3.up) * Vec3.forward);
        Near(Vec3.up, Quat.LookRotation(new Vec3(1, 0, 1), Vec3.up) * Vec3.up);
        Assert.Equal(Quat.identity, Quat.LookRotation(Vec3.zero, Vec3.up));
        var a = Quat.Euler(0, 10, 0); var b = Quat.Euler(0, 350, 0);
        // Yaws 10 and 350 are 20 degrees apart through 0, so halfway is yaw 0, which is 10 from a.
        // The long way round would land on 180, which is 170 away.
        Assert.Equal(10f, Quat.Angle(a, Quat.Slerp(a, b, 0.5f)), 2); // shorter arc through 0
        Assert.Equal(20f, Quat.Angle(a, Quat.Slerp(a, b, 7f)), 2);   // factor clamped to 1
        Assert.Equal(0f, Quat.Angle(a, new Quat(a.x, a.y, a.z, a.w * 1.0000001f)));
    }

    [Fact]
    public void Vec3_NormaliseAndEquality_UseTheGameThresholds()
    {
        // The length limit lies between 0.000009 and 0.00002: a shorter vector becomes zero
        // instead of being blown up to length 1.
        Assert.Equal(Vec3.zero, Vec3.Normalize(new Vec3(0.000009f, 0, 0)).normalized);
        Assert.Equal(1f, Vec3.Normalize(new Vec3(0.00002f, 0, 0)).magnitude, 4);
        Assert.True(new Vec3(1, 2, 3) == new Vec3(1, 2, 3.000009f));
        Assert.False(new Vec3(1, 2, 3) == new Vec3(1, 2, 3.00002f));
        Assert.Equal(1f, Maths.Lerp(0, 1, 2));
    }

    [Fact]
    public void Transform_ConvertsBothWays_AndReparentingKeepsTheWorldPose()
    {
        var w = new World();
        var parent = new SceneObject("p").transform;
        parent.position = new Vec3(1, 2, 3);
        parent.rotation = Quat.Euler(0, 90, 0);
        parent.localScale = new Vec3(2, 2, 2);
        var child = new SceneObject("c").transform;
        child.position = new Vec3(4, 5, 6);
        child.rotation = Quat.Euler(10, 20, 30);
        // SetParent must recompute the child's local pose, because the parent is moved, turned and
        // scaled while the child's world pose has to stay put.
        child.SetParent(parent);
        Near(new Vec3(4, 5, 6), child.position);
        Assert.True(Quat.Angle(Quat.Euler(10, 20, 30), child.rotation) < 1e-3f);
        Near(new Vec3(1, 2, 1), parent.TransformPoint(new Vec3(1, 0, 0)));   // +x local is -z world after yaw 90, scaled 2
        Near(new Vec3(1, 0, 0), parent.InverseTransformPoint(parent.TransformPoint(new Vec3(1, 0, 0))));
        parent.Rotate(0, 90, 0, Transform.Space.World);
        Near(Vec3.back, parent.forward);
        Assert.Same(child, parent.GetChild(0));
    }

    [Fact]
    public void SmoothDamp_ApproachesWithoutOvershoot()
    {
        // v carries the speed from call to call, so it is declared outside the loop. 200 steps of
        // 1/60 s make about 3.3 s, some eleven times the 0.3 s smoothing time, enough to settle on
        // 2.
        float v = 0, c = 10;
        for (int i = 0; i < 200; i++)
        {
            c = Maths.SmoothDamp(c, 2, ref v, 0.3f, 1 / 60f);
            Assert.True(c >= 2f);
        }
        Assert.Equal(2f, c, 3);
    }

    [Fact]
    public void GameRandom_IntegerRangesExcludeTheMaximum()
    {
        // The fixed seed makes the draws repeatable, and 500 of them are ample to meet each of the
        // three values.
        GameRandom.SetSeed(7);
        var seen = new HashSet<int>();
        for (int i = 0; i < 500; i++) seen.Add(GameRandom.Range(0, 3));
        Assert.Equal(new HashSet<int> { 0, 1, 2 }, seen);
        for (int i = 0; i < 500; i++) Assert.InRange(GameRandom.Range(-1f, 1f), -1f, 1f);
    }
}
