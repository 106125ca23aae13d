using Jitter2.LinearMath;

namespace CorridorDash.Platform;

// Rays against the common shapes in closed form, in the shape's own frame. The general ray test
// walks the shape's support points to a tolerance and costs a couple of microseconds a shape; the
// characters' ground checks and the hunters' jump rays meet the level's boxes two dozen times a
// frame. Same contract as the general test: a start inside is a hit at 0 with no normal, a miss is
// false, the normal is of unit length and points out of the shape.
static class ExactRays
{
    public static bool Box(in JVector half, in JVector o, in JVector d, out JVector normal, out float lambda)
    {
        normal = JVector.Zero; lambda = float.PositiveInfinity;
        if (MathF.Abs(o.X) <= half.X && MathF.Abs(o.Y) <= half.Y && MathF.Abs(o.Z) <= half.Z) { lambda = 0f; return true; }
        float enter = 0f, exit = float.MaxValue;
        int axis = -1; float sign = 0f;
        for (int k = 0; k < 3; k++)
        {
            float ok = Comp(o, k), dk = Comp(d, k), hk = Comp(half, k);
            if (dk == 0f)
            {
                if (ok < -hk || ok > hk) return false;
                continue;
            }
            float inv = 1f / dk;
            float t0 = (-hk - ok) * inv, t1 = (hk - ok) * inv;
            float s = -1f; // entering through the low face
            if (t0 > t1) { (t0, t1) = (t1, t0); s = 1f; }
            if (t0 > enter) { enter = t0; axis = k; sign = s; }
            if (t1 < exit) exit = t1;
            if (enter > exit) return false;
        }
        if (axis < 0) return false;
        lambda = enter;
        normal = axis == 0 ? new JVector(sign, 0f, 0f) : axis == 1 ? new JVector(0f, sign, 0f) : new JVector(0f, 0f, sign);
        return true;
    }

    public static bool Sphere(float radius, in JVector o, in JVector d, out JVector normal, out float lambda)
    {
        normal = JVector.Zero; lambda = float.PositiveInfinity;
        float rr = radius * radius;
        float oo = JVector.Dot(o, o);
        if (oo <= rr) { lambda = 0f; return true; }
        if (!Enter(JVector.Zero, rr, o, d, out float t)) return false;
        lambda = t;
        normal = Unit(o + d * t);
        return true;
    }

    /// <summary>A capsule standing along the frame's vertical, its straight part <paramref name="length"/> long.</summary>
    public static bool Capsule(float radius, float length, in JVector o, in JVector d, out JVector normal, out float lambda)
    {
        normal = JVector.Zero; lambda = float.PositiveInfinity;
        float h = length * 0.5f, rr = radius * radius;
        float cy = Math.Clamp(o.Y, -h, h);
        float dx = o.X, dy = o.Y - cy, dz = o.Z;
        if (dx * dx + dy * dy + dz * dz <= rr) { lambda = 0f; return true; }
        float best = float.PositiveInfinity;
        // The side: the vertical cylinder, kept where the touch lies between the ends.
        float a = d.X * d.X + d.Z * d.Z;
        if (a > 0f)
        {
            float b = o.X * d.X + o.Z * d.Z;
            float c = o.X * o.X + o.Z * o.Z - rr;
            float disc = b * b - a * c;
            if (disc >= 0f)
            {
                float t = (-b - MathF.Sqrt(disc)) / a;
                float y = o.Y + d.Y * t;
                if (t >= 0f && y >= -h && y <= h) best = t;
            }
        }
        // The round ends.
        if (Enter(new JVector(0f, h, 0f), rr, o, d, out float ta) && ta < best) best = ta;
        if (Enter(new JVector(0f, -h, 0f), rr, o, d, out float tb) && tb < best) best = tb;
        if (!float.IsFinite(best)) return false;
        lambda = best;
        var p = o + d * best;
        normal = Unit(new JVector(p.X, p.Y - Math.Clamp(p.Y, -h, h), p.Z));
        return true;
    }

    /// <summary>The first parameter at which the ray from outside enters the sphere around <paramref name="centre"/>.</summary>
    static bool Enter(in JVector centre, float rr, in JVector o, in JVector d, out float t)
    {
        t = 0f;
        var m = o - centre;
        float a = JVector.Dot(d, d);
        float b = JVector.Dot(m, d);
        float c = JVector.Dot(m, m) - rr;
        if (c > 0f && b > 0f) return false; // outside and moving away
        float disc = b * b - a * c;
        if (disc < 0f) return false;
        t = (-b - MathF.Sqrt(disc)) / a;
        if (t < 0f) t = 0f;
        return true;
    }

    static float Comp(in JVector v, int k) => k == 0 ? v.X : k == 1 ? v.Y : v.Z;

    static JVector Unit(in JVector v)
    {
        float l = v.Length();
        return l > 0f ? v * (1f / l) : JVector.Zero;
    }
}
