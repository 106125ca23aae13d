/*
 * Represents 3D rotations as quaternions and builds, combines, applies, compares and blends them.
 * Public angles are in degrees and are halved and turned into radians inside. LookRotation builds
 * three axes and hands them to FromBasis, while RotateTowards measures with Angle and then steps
 * with SlerpUnclamped. Most results pass through Normalize to keep rounding from building up, and
 * degenerate input generally falls back to identity.
 */
using System.Runtime.CompilerServices;

namespace CorridorDash.Platform;

/// <summary>
/// A unit quaternion rotation in the left-handed world. Euler angles are in degrees and apply z
/// (roll) first, then x (pitch, positive looks down), then y (yaw, positive turns +z towards +x);
/// read back, each lies in [0, 360).
/// </summary>
public struct Quat : IEquatable<Quat>
{
    /// <summary>
    /// The vector part is the axis times the sine of half the angle, and w is the cosine of that
    /// half. A default value is all zeros, not identity.
    /// </summary>
    public float x, y, z, w;

    public Quat(float x, float y, float z, float w) { this.x = x; this.y = y; this.z = z; this.w = w; }

    public static readonly Quat identity = new(0, 0, 0, 1);

    /// <summary>
    /// The product applies b first and then a, so the order matters. The result is not
    /// renormalised.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static Quat operator *(Quat a, Quat b) => new(
        a.w * b.x + a.x * b.w + a.y * b.z - a.z * b.y,
        a.w * b.y - a.x * b.z + a.y * b.w + a.z * b.x,
        a.w * b.z + a.x * b.y - a.y * b.x + a.z * b.w,
        a.w * b.w - a.x * b.x - a.y * b.y - a.z * b.z);

    /// <summary>Rotates a vector.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static Vec3 operator *(Quat q, Vec3 v)
    {
        // v' = v + 2w(q×v) + 2 q×(q×v)
        float tx = 2f * (q.y * v.z - q.z * v.y);
        float ty = 2f * (q.z * v.x - q.x * v.z);
        float tz = 2f * (q.x * v.y - q.y * v.x);
        // With t = 2(q×v), this is v + w·t + q×t. It assumes a unit quaternion; any other length
        // distorts the vector.
        return new Vec3(
            v.x + q.w * tx + (q.y * tz - q.z * ty),
            v.y + q.w * ty + (q.z * tx - q.x * tz),
            v.z + q.w * tz + (q.x * ty - q.y * tx));
    }

    public static Quat AngleAxis(float degrees, Vec3 axis)
    {
        axis = Vec3.Normalize(axis);
        if (axis.sqrMagnitude == 0f) return identity;
        // Quaternions hold half angles: 90 degrees about y gives (0, 0.7071, 0, 0.7071).
        float h = degrees * Maths.Deg2Rad * 0.5f;
        float s = MathF.Sin(h);
        return new Quat(axis.x * s, axis.y * s, axis.z * s, MathF.Cos(h));
    }

    /// <summary>Rotation from Euler angles in degrees: z about the z axis, then x, then y.</summary>
    public static Quat Euler(float ex, float ey, float ez)
    {
        float hx = ex * Maths.Deg2Rad * 0.5f, hy = ey * Maths.Deg2Rad * 0.5f, hz = ez * Maths.Deg2Rad * 0.5f;
        var qx = new Quat(MathF.Sin(hx), 0, 0, MathF.Cos(hx));
        var qy = new Quat(0, MathF.Sin(hy), 0, MathF.Cos(hy));
        var qz = new Quat(0, 0, MathF.Sin(hz), MathF.Cos(hz));
        // The rightmost factor acts first, so this is roll, then pitch, then yaw. The getter below
        // inverts exactly this order.
        return qy * qx * qz;
    }

    public static Quat Euler(Vec3 e) => Euler(e.x, e.y, e.z);

    /// <summary>Euler angles in degrees, each in [0, 360).</summary>
    public Vec3 eulerAngles
    {
        readonly get
        {
            // The matrix terms below hold only for unit length, so a normalised copy is read.
            var q = Normalize(this);
            // Names are row then column of the rotation matrix; for this Euler order r12 is minus
            // the sine of the pitch.
            float r12 = 2f * (q.y * q.z - q.x * q.w);
            // Rounding can push the sine slightly past 1, where Asin would return NaN.
            float sx = Maths.Clamp(-r12, -1f, 1f);
            float ax, ay, az;
            // Near vertical the terms used for yaw and roll all shrink with the cosine of the
            // pitch and lose their direction. Pitches within about 0.08 degrees of vertical take
            // the other branch.
            if (MathF.Abs(sx) < 0.999999f)
            {
                ax = MathF.Asin(sx);
                float r02 = 2f * (q.x * q.z + q.y * q.w);
                float r22 = 1f - 2f * (q.x * q.x + q.y * q.y);
                float r10 = 2f * (q.x * q.y + q.z * q.w);
                float r11 = 1f - 2f * (q.x * q.x + q.z * q.z);
                ay = MathF.Atan2(r02, r22);
                az = MathF.Atan2(r10, r11);
            }
            else
            {
                // Looking straight up or down: fold the roll into the yaw.
                ax = MathF.PI / 2f * MathF.Sign(sx);
                float r20 = 2f * (q.x * q.z - q.y * q.w);
                float r00 = 1f - 2f * (q.y * q.y + q.z * q.z);
                // Only the combination of yaw and roll is defined here. Looking straight down with
                // yaw 30 and roll 10 reads back as yaw 20 and roll 0.
                ay = MathF.Atan2(-r20, r00);
                az = 0f;
            }
            return new Vec3(Wrap360(ax * Maths.Rad2Deg), Wrap360(ay * Maths.Rad2Deg), Wrap360(az * Maths.Rad2Deg));
        }
        // Angles may read back differently for the same rotation: setting (100, 0, 0) reads as
        // (80, 180, 180).
        set => this = Euler(value);
    }

    static float Wrap360(float a)
    {
        a %= 360f;
        if (a < 0f) a += 360f;
        // Adding 360 to a tiny negative can round to exactly 360, which must become 0.
        if (a >= 360f) a -= 360f;
        return a;
    }

    /// <summary>A rotation whose forward is <paramref name="forward"/> and whose up is as close to <paramref name="up"/> as possible.</summary>
    public static Quat LookRotation(Vec3 forward, Vec3 up)
    {
        Vec3 f = Vec3.Normalize(forward);
        if (f.sqrMagnitude == 0f) return identity;
        Vec3 r = Vec3.Cross(up, f);
        // A zero up vector ends here as well, since its cross product is also zero.
        if (r.sqrMagnitude < 1e-12f)
        {
            // Up is parallel to forward: pick any perpendicular right.
            r = Vec3.Cross(MathF.Abs(f.y) < 0.99f ? Vec3.up : Vec3.forward, f);
        }
        r = Vec3.Normalize(r);
        // Already unit length, because f and r are perpendicular unit vectors.
        Vec3 u = Vec3.Cross(f, r);
        return FromBasis(r, u, f);
    }

    public static Quat LookRotation(Vec3 forward) => LookRotation(forward, Vec3.up);

    /// <summary>Rotation from the columns of a rotation matrix (right, up, forward).</summary>
    public static Quat FromBasis(Vec3 c0, Vec3 c1, Vec3 c2)
    {
        // Each column argument is one rotated axis; the names are row then column.
        float m00 = c0.x, m10 = c0.y, m20 = c0.z;
        float m01 = c1.x, m11 = c1.y, m21 = c1.z;
        float m02 = c2.x, m12 = c2.y, m22 = c2.z;
        float trace = m00 + m11 + m22;
        Quat q;
        // Each branch solves for a component that is safely away from zero, since s is four times
        // that component and divides the others. A half turn about y has diagonal (-1, 1, -1), so
        // the y branch runs with s = 4 and y = 1.
        if (trace > 0f)
        {
            float s = MathF.Sqrt(trace + 1f) * 2f;
            q = new Quat((m21 - m12) / s, (m02 - m20) / s, (m10 - m01) / s, 0.25f * s);
        }
        else if (m00 > m11 && m00 > m22)
        {
            float s = MathF.Sqrt(1f + m00 - m11 - m22) * 2f;
            q = new Quat(0.25f * s, (m01 + m10) / s, (m02 + m20) / s, (m21 - m12) / s);
        }
        else if (m11 > m22)
        {
            float s = MathF.Sqrt(1f + m11 - m00 - m22) * 2f;
            q = new Quat((m01 + m10) / s, 0.25f * s, (m12 + m21) / s, (m02 - m20) / s);
        }
        else
        {
            float s = MathF.Sqrt(1f + m22 - m00 - m11) * 2f;
            q = new Quat((m02 + m20) / s, (m12 + m21) / s, 0.25f * s, (m10 - m01) / s);
        }
        return Normalize(q);
    }

    public static Quat FromToRotation(Vec3 from, Vec3 to)
    {
        Vec3 a = Vec3.Normalize(from), b = Vec3.Normalize(to);
        float d = Vec3.Dot(a, b);
        if (d >= 1f - 1e-7f) return identity;
        // Opposite directions have no unique axis and would leave a near-zero quaternion below, so
        // any axis perpendicular to a serves for the half turn.
        if (d <= -1f + 1e-7f)
        {
            Vec3 axis = Vec3.Cross(Vec3.right, a);
            // The first cross product vanishes when a lies along the right axis.
            if (axis.sqrMagnitude < 1e-8f) axis = Vec3.Cross(Vec3.up, a);
            return AngleAxis(180f, axis);
        }
        Vec3 c = Vec3.Cross(a, b);
        // The cross product has length sin θ, and (sin θ, 1 + cos θ) points the same way as (sin
        // θ/2, cos θ/2), so normalising halves the angle without trigonometry.
        return Normalize(new Quat(c.x, c.y, c.z, 1f + d));
    }

    public static float Dot(Quat a, Quat b) => a.x * b.x + a.y * b.y + a.z * b.z + a.w * b.w;

    /// <summary>Angle in degrees between two rotations; 0 when they are practically equal.</summary>
    public static float Angle(Quat a, Quat b)
    {
        // q and -q are the same rotation, so the sign of the dot product is dropped.
        float d = MathF.Abs(Dot(a, b));
        // This cutoff treats rotations less than about 0.16 degrees apart as equal.
        if (d > 0.999999f) return 0f;
        return 2f * MathF.Acos(MathF.Min(d, 1f)) * Maths.Rad2Deg;
    }

    public static Quat Inverse(Quat q)
    {
        float n = q.x * q.x + q.y * q.y + q.z * q.z + q.w * q.w;
        if (n < 1e-20f) return identity;
        // Dividing by the squared length makes this a true inverse for non-unit input too.
        return new Quat(-q.x / n, -q.y / n, -q.z / n, q.w / n);
    }

    public static Quat Normalize(Quat q)
    {
        float n = MathF.Sqrt(q.x * q.x + q.y * q.y + q.z * q.z + q.w * q.w);
        if (n < 1e-20f || !float.IsFinite(n)) return identity;
        return new Quat(q.x / n, q.y / n, q.z / n, q.w / n);
    }

    public readonly Quat normalized => Normalize(this);

    /// <summary>Spherical interpolation along the shorter arc; the factor is clamped to [0, 1].</summary>
    public static Quat Slerp(Quat a, Quat b, float t) => SlerpUnclamped(a, b, Maths.Clamp01(t));

    public static Quat SlerpUnclamped(Quat a, Quat b, float t)
    {
        float d = Dot(a, b);
        // Negating b keeps its rotation but takes the shorter arc.
        if (d < 0f) { b = new Quat(-b.x, -b.y, -b.z, -b.w); d = -d; }
        // The sine of a small theta is a poor divisor, so nearly equal inputs are blended
        // linearly.
        if (d > 0.9995f)
        {
            return Normalize(new Quat(a.x + (b.x - a.x) * t, a.y + (b.y - a.y) * t, a.z + (b.z - a.z) * t, a.w + (b.w - a.w) * t));
        }
        float theta = MathF.Acos(d);
        float s = MathF.Sin(theta);
        float wa = MathF.Sin((1f - t) * theta) / s, wb = MathF.Sin(t * theta) / s;
        return Normalize(new Quat(a.x * wa + b.x * wb, a.y * wa + b.y * wb, a.z * wa + b.z * wb, a.w * wa + b.w * wb));
    }

    /// <summary>
    /// Cheaper than Slerp and follows the same arc, but its turning speed varies along the way.
    /// </summary>
    public static Quat Lerp(Quat a, Quat b, float t)
    {
        t = Maths.Clamp01(t);
        if (Dot(a, b) < 0f) b = new Quat(-b.x, -b.y, -b.z, -b.w);
        return Normalize(new Quat(a.x + (b.x - a.x) * t, a.y + (b.y - a.y) * t, a.z + (b.z - a.z) * t, a.w + (b.w - a.w) * t));
    }

    public static Quat RotateTowards(Quat from, Quat to, float maxDegrees)
    {
        float angle = Angle(from, to);
        // Avoids dividing by zero, and lands exactly on the target once Angle reports 0.
        if (angle == 0f) return to;
        // With 90 degrees to go and a limit of 30, the factor is 1/3.
        return SlerpUnclamped(from, to, MathF.Min(1f, maxDegrees / angle));
    }

    public readonly bool IsFinite => float.IsFinite(x) && float.IsFinite(y) && float.IsFinite(z) && float.IsFinite(w);

    /// <summary>
    /// Approximate and sign-sensitive: q and -q compare unequal here although Angle gives 0. Equals
    /// is exact per component and agrees with GetHashCode, so hashed collections follow Equals, not
    /// this operator.
    /// </summary>
    public static bool operator ==(Quat a, Quat b) => Dot(a, b) > 0.999999f;
    public static bool operator !=(Quat a, Quat b) => !(a == b);
    public readonly bool Equals(Quat o) => x.Equals(o.x) && y.Equals(o.y) && z.Equals(o.z) && w.Equals(o.w);
    public override readonly bool Equals(object? obj) => obj is Quat q && Equals(q);
    public override readonly int GetHashCode() => HashCode.Combine(x, y, z, w);
    public override readonly string ToString() => FormattableString.Invariant($"({x:F4}, {y:F4}, {z:F4}, {w:F4})");
}
