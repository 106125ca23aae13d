/*
 * Supplies the value types that geometry, cameras, materials and lighting pass around: 3D and 2D
 * vectors, a colour and a rectangle. They are mutable structs, so assignment copies the value and
 * only members that write to the instance change it; arithmetic returns new values. Vec2 borrows
 * its length and equality thresholds from Vec3, and the two convert implicitly, as Vec3 does with
 * System.Numerics.Vector3. Vector operators == and != are tolerant while Equals and GetHashCode
 * are exact, so a comparison and a hash lookup can disagree about the same pair.
 */
using System.Numerics;
using System.Runtime.CompilerServices;

namespace CorridorDash.Platform;

/// <summary>
/// A position, direction or velocity in the game's left-handed world: +y up, +z forward, +x right.
/// Metres and metres per second. Equality is approximate (squared distance below 1e-10-ish), and
/// normalising a vector shorter than 0.00001 gives zero.
/// </summary>
public struct Vec3 : IEquatable<Vec3>
{
    public float x, y, z;

    public const float kEpsilon = 0.00001f;
    /// <summary>
    /// Compared with a squared length, so it corresponds to a distance of about 0.00001, the same
    /// scale as kEpsilon.
    /// </summary>
    public const float kEqualitySq = 9.99999944e-11f;

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public Vec3(float x, float y, float z) { this.x = x; this.y = y; this.z = z; }

    public static readonly Vec3 zero = new(0, 0, 0);
    public static readonly Vec3 one = new(1, 1, 1);
    public static readonly Vec3 up = new(0, 1, 0);
    public static readonly Vec3 down = new(0, -1, 0);
    public static readonly Vec3 forward = new(0, 0, 1);
    public static readonly Vec3 back = new(0, 0, -1);
    public static readonly Vec3 right = new(1, 0, 0);
    public static readonly Vec3 left = new(-1, 0, 0);

    public readonly float magnitude => MathF.Sqrt(x * x + y * y + z * z);
    /// <summary>
    /// Skips the square root, which is enough for comparing lengths when the limit is squared too.
    /// </summary>
    public readonly float sqrMagnitude => x * x + y * y + z * z;
    public readonly Vec3 normalized => Normalize(this);

    public float this[int i]
    {
        readonly get => i switch { 0 => x, 1 => y, 2 => z, _ => throw new IndexOutOfRangeException() };
        set { switch (i) { case 0: x = value; break; case 1: y = value; break; case 2: z = value; break; default: throw new IndexOutOfRangeException(); } }
    }

    public static Vec3 Normalize(Vec3 v)
    {
        float m = v.magnitude;
        // A NaN length also fails this test and gives zero, so the division runs only for a length
        // above kEpsilon.
        return m > kEpsilon ? v / m : zero;
    }

    /// <summary>
    /// Overwrites this instance, whereas normalized leaves it alone and returns a copy.
    /// </summary>
    public void Normalize() => this = Normalize(this);

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static float Dot(Vec3 a, Vec3 b) => a.x * b.x + a.y * b.y + a.z * b.z;

    /// <summary>
    /// The order of the arguments sets the sign: Cross(right, up) is forward, Cross(up, right) is
    /// back. Mesh building relies on this to decide which side a triangle faces.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static Vec3 Cross(Vec3 a, Vec3 b) => new(a.y * b.z - a.z * b.y, a.z * b.x - a.x * b.z, a.x * b.y - a.y * b.x);

    public static float Distance(Vec3 a, Vec3 b) => (a - b).magnitude;
    /// <summary>
    /// t is clamped, so the result stays between a and b; LerpUnclamped carries on past the ends,
    /// for example t = 1.5 lands half the span beyond b.
    /// </summary>
    public static Vec3 Lerp(Vec3 a, Vec3 b, float t) { t = Maths.Clamp01(t); return a + (b - a) * t; }
    public static Vec3 LerpUnclamped(Vec3 a, Vec3 b, float t) => a + (b - a) * t;
    public static Vec3 Scale(Vec3 a, Vec3 b) => new(a.x * b.x, a.y * b.y, a.z * b.z);
    /// <summary>
    /// Works per component, so the result may equal neither input: (1, 5, 0) and (3, 2, 0) give (1,
    /// 2, 0).
    /// </summary>
    public static Vec3 Min(Vec3 a, Vec3 b) => new(MathF.Min(a.x, b.x), MathF.Min(a.y, b.y), MathF.Min(a.z, b.z));
    public static Vec3 Max(Vec3 a, Vec3 b) => new(MathF.Max(a.x, b.x), MathF.Max(a.y, b.y), MathF.Max(a.z, b.z));

    public static Vec3 Project(Vec3 v, Vec3 onNormal)
    {
        float sq = Dot(onNormal, onNormal);
        // Dividing by the squared length means onNormal need not be unit length: (3, 4, 0) onto
        // (2, 0, 0) gives 6 / 4 = 1.5, hence (3, 0, 0). A near-zero onNormal gives zero instead of
        // a division by almost nothing.
        return sq < 1e-15f ? zero : onNormal * (Dot(v, onNormal) / sq);
    }

    /// <summary>
    /// With a near-zero planeNormal the projection is zero, so v comes back unchanged.
    /// </summary>
    public static Vec3 ProjectOnPlane(Vec3 v, Vec3 planeNormal) => v - Project(v, planeNormal);

    /// <summary>Unsigned angle in degrees between two directions.</summary>
    public static float Angle(Vec3 from, Vec3 to)
    {
        float denom = MathF.Sqrt(from.sqrMagnitude * to.sqrMagnitude);
        // A direction of no length has no angle, so 0 is returned before the division.
        if (denom < 1e-15f) return 0f;
        // Rounding can push the cosine of parallel vectors slightly past 1, where Acos would
        // return NaN.
        float d = Maths.Clamp(Dot(from, to) / denom, -1f, 1f);
        return MathF.Acos(d) * Maths.Rad2Deg;
    }

    /// <summary>Signed angle in degrees from <paramref name="from"/> to <paramref name="to"/> about <paramref name="axis"/> (clockwise seen from above is positive).</summary>
    public static float SignedAngle(Vec3 from, Vec3 to, Vec3 axis)
    {
        float a = Angle(from, to);
        // The axis supplies only the sign; the size is the full angle between the vectors, not one
        // measured in the plane across the axis. From forward to right about up, the cross product
        // is (0, 1, 0) and s is 1, giving +90; swapping the two gives -90. When s is 0 the angle
        // stays positive.
        float s = Dot(axis, Cross(from, to));
        return s < 0 ? -a : a;
    }

    public static Vec3 MoveTowards(Vec3 current, Vec3 target, float maxDelta)
    {
        Vec3 d = target - current;
        float m = d.magnitude;
        // Returning target itself ends the movement exactly, without overshoot or rounding drift.
        // The zero test still matters for a negative maxDelta, where the first test fails and d /
        // m would divide by zero.
        if (m <= maxDelta || m == 0f) return target;
        return current + d / m * maxDelta;
    }

    public static Vec3 ClampMagnitude(Vec3 v, float max)
    {
        float sq = v.sqrMagnitude;
        // The root is taken only when shortening is needed: (3, 4, 0) with max 2.5 compares 25
        // with 6.25, then scales by 0.5 to (1.5, 2, 0).
        if (sq > max * max) return v * (max / MathF.Sqrt(sq));
        return v;
    }

    public readonly bool IsFinite => float.IsFinite(x) && float.IsFinite(y) && float.IsFinite(z);

    [MethodImpl(MethodImplOptions.AggressiveInlining)] public static Vec3 operator +(Vec3 a, Vec3 b) => new(a.x + b.x, a.y + b.y, a.z + b.z);
    [MethodImpl(MethodImplOptions.AggressiveInlining)] public static Vec3 operator -(Vec3 a, Vec3 b) => new(a.x - b.x, a.y - b.y, a.z - b.z);
    [MethodImpl(MethodImplOptions.AggressiveInlining)] public static Vec3 operator -(Vec3 a) => new(-a.x, -a.y, -a.z);
    [MethodImpl(MethodImplOptions.AggressiveInlining)] public static Vec3 operator *(Vec3 a, float d) => new(a.x * d, a.y * d, a.z * d);
    [MethodImpl(MethodImplOptions.AggressiveInlining)] public static Vec3 operator *(float d, Vec3 a) => new(a.x * d, a.y * d, a.z * d);
    /// <summary>
    /// Dividing by zero yields infinities or NaN without throwing, so Normalize and MoveTowards
    /// check the length first.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)] public static Vec3 operator /(Vec3 a, float d) => new(a.x / d, a.y / d, a.z / d);

    /// <summary>Approximate equality: the squared length of the difference is below <see cref="kEqualitySq"/>.</summary>
    public static bool operator ==(Vec3 a, Vec3 b) => (a - b).sqrMagnitude < kEqualitySq;
    public static bool operator !=(Vec3 a, Vec3 b) => !(a == b);

    /// <summary>
    /// Exact per component, and NaN equals NaN here, unlike with ==. It must stay in step with
    /// GetHashCode, which a tolerant comparison could not do.
    /// </summary>
    public readonly bool Equals(Vec3 other) => x.Equals(other.x) && y.Equals(other.y) && z.Equals(other.z);
    public override readonly bool Equals(object? obj) => obj is Vec3 v && Equals(v);
    public override readonly int GetHashCode() => HashCode.Combine(x, y, z);
    public override readonly string ToString() => FormattableString.Invariant($"({x:F2}, {y:F2}, {z:F2})");

    /// <summary>
    /// Copies the components without mirroring z; RenderSpace.Point and RenderSpace.Direction do
    /// the change to drawing space.
    /// </summary>
    public static implicit operator Vector3(Vec3 v) => new(v.x, v.y, v.z);
    public static implicit operator Vec3(Vector3 v) => new(v.X, v.Y, v.Z);
}

public struct Vec2 : IEquatable<Vec2>
{
    public float x, y;
    public Vec2(float x, float y) { this.x = x; this.y = y; }
    public static readonly Vec2 zero = new(0, 0);
    public static readonly Vec2 one = new(1, 1);
    public readonly float magnitude => MathF.Sqrt(x * x + y * y);
    public readonly float sqrMagnitude => x * x + y * y;
    public readonly Vec2 normalized { get { float m = magnitude; return m > Vec3.kEpsilon ? new Vec2(x / m, y / m) : zero; } }
    public static Vec2 ClampMagnitude(Vec2 v, float max) { float sq = v.sqrMagnitude; return sq > max * max ? v * (max / MathF.Sqrt(sq)) : v; }
    public static float Dot(Vec2 a, Vec2 b) => a.x * b.x + a.y * b.y;
    public static Vec2 Lerp(Vec2 a, Vec2 b, float t) { t = Maths.Clamp01(t); return new(a.x + (b.x - a.x) * t, a.y + (b.y - a.y) * t); }
    public static Vec2 operator +(Vec2 a, Vec2 b) => new(a.x + b.x, a.y + b.y);
    public static Vec2 operator -(Vec2 a, Vec2 b) => new(a.x - b.x, a.y - b.y);
    public static Vec2 operator -(Vec2 a) => new(-a.x, -a.y);
    public static Vec2 operator *(Vec2 a, float d) => new(a.x * d, a.y * d);
    public static Vec2 operator *(float d, Vec2 a) => new(a.x * d, a.y * d);
    public static Vec2 operator /(Vec2 a, float d) => new(a.x / d, a.y / d);
    public static bool operator ==(Vec2 a, Vec2 b) => (a - b).sqrMagnitude < Vec3.kEqualitySq;
    public static bool operator !=(Vec2 a, Vec2 b) => !(a == b);
    /// <summary>
    /// Drops z, so a world position keeps its height and loses its forward part; converting back
    /// fills z with 0.
    /// </summary>
    public static implicit operator Vec2(Vec3 v) => new(v.x, v.y);
    public static implicit operator Vec3(Vec2 v) => new(v.x, v.y, 0);
    public readonly bool Equals(Vec2 o) => x.Equals(o.x) && y.Equals(o.y);
    public override readonly bool Equals(object? obj) => obj is Vec2 v && Equals(v);
    public override readonly int GetHashCode() => HashCode.Combine(x, y);
    public override readonly string ToString() => FormattableString.Invariant($"({x:F2}, {y:F2})");
}

/// <summary>An RGBA colour with components in [0, 1].</summary>
public struct Color : IEquatable<Color>
{
    public float r, g, b, a;
    public Color(float r, float g, float b, float a = 1f) { this.r = r; this.g = g; this.b = b; this.a = a; }
    /// <summary>
    /// Reads the low 24 bits as red, green, blue and ignores higher ones: 0xFF8000 gives 1, 128 /
    /// 255 (about 0.502) and 0. Alpha comes only from the second argument.
    /// </summary>
    public static Color FromRgb(int rgb, float a = 1f) => new(((rgb >> 16) & 255) / 255f, ((rgb >> 8) & 255) / 255f, (rgb & 255) / 255f, a);
    public static readonly Color white = new(1, 1, 1);
    public static readonly Color black = new(0, 0, 0);
    public static readonly Color clear = new(0, 0, 0, 0);
    public static readonly Color red = new(1, 0, 0);
    public static readonly Color green = new(0, 1, 0);
    public static readonly Color blue = new(0, 0, 1);
    public static readonly Color yellow = new(1, 0.92f, 0.016f);
    public static readonly Color gray = new(0.5f, 0.5f, 0.5f);
    public static Color Lerp(Color x, Color y, float t) { t = Maths.Clamp01(t); return new(x.r + (y.r - x.r) * t, x.g + (y.g - x.g) * t, x.b + (y.b - x.b) * t, x.a + (y.a - x.a) * t); }
    public readonly Color WithAlpha(float alpha) => new(r, g, b, alpha);
    /// <summary>
    /// Scales brightness but keeps alpha, and does not clamp, so k above 1 can take components past
    /// 1.
    /// </summary>
    public static Color operator *(Color c, float k) => new(c.r * k, c.g * k, c.b * k, c.a);
    public readonly bool Equals(Color o) => r == o.r && g == o.g && b == o.b && a == o.a;
    public override readonly bool Equals(object? obj) => obj is Color c && Equals(c);
    public override readonly int GetHashCode() => HashCode.Combine(r, g, b, a);
    /// <summary>
    /// Exact, unlike the vector operators: colours a rounding step apart are different.
    /// </summary>
    public static bool operator ==(Color x, Color y) => x.Equals(y);
    public static bool operator !=(Color x, Color y) => !x.Equals(y);
    public override readonly string ToString() => FormattableString.Invariant($"RGBA({r:F3}, {g:F3}, {b:F3}, {a:F3})");
}

/// <summary>An axis-aligned 2D rectangle (x, y is the bottom-left corner).</summary>
public struct Rect
{
    public float x, y, width, height;
    public Rect(float x, float y, float width, float height) { this.x = x; this.y = y; this.width = width; this.height = height; }
    public readonly float xMax => x + width;
    public readonly float yMax => y + height;
    public readonly Vec2 center => new(x + width / 2, y + height / 2);
    /// <summary>
    /// The left and bottom edges are inside, the right and top are not, so a point on the border of
    /// two adjoining rectangles belongs to one of them. A zero width or height contains nothing.
    /// </summary>
    public readonly bool Contains(Vec2 p) => p.x >= x && p.x < x + width && p.y >= y && p.y < y + height;
    public override readonly string ToString() => FormattableString.Invariant($"(x:{x:F1}, y:{y:F1}, w:{width:F1}, h:{height:F1})");
}
