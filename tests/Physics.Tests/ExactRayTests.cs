using Jitter2.Collision.Shapes;
using Jitter2.LinearMath;

namespace CorridorDash.Platform.Tests;

/// <summary>
/// Rays against boxes, spheres and capsules are worked out in closed form. Over many rays from
/// all around — starts inside, grazing misses, rays pointing away, unnormalised directions — they
/// must agree with the general support-point test on hit or miss, on where the ray enters and on
/// the surface's normal there.
/// </summary>
public class ExactRayTests
{
    // Each of our collider parts beside the library's plain shape of the same size, whose ray test is the general one.
    public static TheoryData<string, RigidBodyShape, RigidBodyShape> Shapes => new()
    {
        { "flat box", new BoxPart(null!, new JVector(4f, 1f, 4f)), new BoxShape(new JVector(4f, 1f, 4f)) },
        { "tall thin box", new BoxPart(null!, new JVector(0.2f, 3f, 0.6f)), new BoxShape(new JVector(0.2f, 3f, 0.6f)) },
        { "sphere", new SpherePart(null!, 0.7f), new SphereShape(0.7f) },
        { "capsule", new CapsulePart(null!, 0.3f, 1.2f), new CapsuleShape(0.3f, 1.2f) },
        { "capsule that is nearly a sphere", new CapsulePart(null!, 0.5f, 0.01f), new CapsuleShape(0.5f, 0.01f) },
    };

    [Theory, MemberData(nameof(Shapes))]
    public void ClosedForm_AgreesWithTheGeneralTest(string name, RigidBodyShape shape, RigidBodyShape general)
    {
        var rng = new Random(name.Length * 7919);
        int hits = 0, inside = 0;
        for (int i = 0; i < 4000; i++)
        {
            float spread = i % 8 == 0 ? 0.25f : 4f; // some starts inside
            var o = new JVector(Next(rng, spread), Next(rng, spread), Next(rng, spread));
            // Aim near the shape most of the time, anywhere the rest.
            var aim = i % 4 == 0 ? new JVector(Next(rng, 6f), Next(rng, 6f), Next(rng, 6f)) : new JVector(Next(rng, 1f), Next(rng, 1.5f), Next(rng, 1f));
            var d = (aim - o) * (0.25f + (float)rng.NextDouble() * 3f);
            if (d.LengthSquared() < 1e-6f) continue;

            bool exact = shape.LocalRayCast(o, d, out var n, out float lambda);
            bool generalHit = general.LocalRayCast(o, d, out var gn, out float gl);

            if (exact != generalHit)
            {
                // A graze of the surface may go either way; and the general test sometimes reports a
                // near miss as a hit thousands of metres away, off the shape (a failure of its iteration).
                if (exact)
                {
                    float step = 0.01f / d.Length();
                    Assert.True(MathF.Abs(DistanceOut(shape, o + d * lambda)) < 1e-4f && DistanceOut(shape, o + d * (lambda + step)) > -2e-3f,
                        $"{name}: ray {i} from {o} along {d}: the closed form's hit at {lambda} is no graze, the general test misses");
                }
                else
                {
                    float off = DistanceOut(shape, o + d * gl);
                    Assert.True(off < 2e-3f || off > 1f, $"{name}: ray {i} from {o} along {d}: the general test hits at {gl} ({off} m off the surface), the closed form misses");
                }
                continue;
            }
            if (!exact) continue;
            hits++;
            if (gl == 0f)
            {
                inside++;
                Assert.Equal(0f, lambda);
                Assert.Equal(JVector.Zero, n);
                continue;
            }
            float len = d.Length();
            Assert.True(MathF.Abs(lambda - gl) * len < 2e-3f, $"{name}: ray {i}: enters at {lambda * len} m, general {gl * len} m");
            Assert.True(MathF.Abs(n.Length() - 1f) < 1e-4f, $"{name}: ray {i}: normal {n} is not of unit length");
            // The general test's normal is approximate near edges and rims; on faces they match.
            Assert.True(JVector.Dot(n, gn) > 0.9f, $"{name}: ray {i}: normal {n}, general {gn}");
        }
        Assert.True(hits > 500 && inside > 20, $"{name}: the rays did not exercise the shape ({hits} hits, {inside} from inside)");
    }

    static float Next(Random rng, float r) => ((float)rng.NextDouble() * 2f - 1f) * r;

    /// <summary>How far a point lies outside the shape's surface (negative inside).</summary>
    static float DistanceOut(RigidBodyShape shape, JVector p)
    {
        switch (shape)
        {
            case BoxShape b:
            {
                var h = b.Size * 0.5f;
                float dx = MathF.Abs(p.X) - h.X, dy = MathF.Abs(p.Y) - h.Y, dz = MathF.Abs(p.Z) - h.Z;
                var outside = new JVector(MathF.Max(dx, 0f), MathF.Max(dy, 0f), MathF.Max(dz, 0f));
                return outside.Length() + MathF.Min(MathF.Max(dx, MathF.Max(dy, dz)), 0f);
            }
            case SphereShape s: return p.Length() - s.Radius;
            case CapsuleShape c:
            {
                float y = Math.Clamp(p.Y, -c.Length * 0.5f, c.Length * 0.5f);
                return new JVector(p.X, p.Y - y, p.Z).Length() - c.Radius;
            }
            default: return float.NaN;
        }
    }
}
