using Jitter2.Collision;
using Jitter2.Collision.Shapes;
using Jitter2.Dynamics;
using Jitter2.LinearMath;
using JBody = Jitter2.Dynamics.RigidBody;

namespace CorridorDash.Platform;

// The pair filter the solver asks before it tests two shapes: triggers take no part, and the
// pairs a crowd of characters makes all the time (capsule against capsule, capsule against a
// box of the level) are touched off here in closed form.
public sealed partial class PhysicsWorld
{
    /// <summary>
    /// Triggers take no part in the solver. A character's capsule against another capsule or a
    /// box gets its contact from closest points: the solver's general test costs about 1 µs a
    /// pair, and falls back to a slow polytope expansion (15–55 µs) whenever the shapes overlap
    /// by more than a couple of centimetres, which hunters crowding the player do all the time.
    /// The closed forms here cost a fraction of a microsecond and give the same contact.
    /// </summary>
    sealed class PairFilter(PhysicsWorld owner) : IBroadPhaseFilter
    {
        public bool Filter(IDynamicTreeProxy a, IDynamicTreeProxy b)
        {
            var oa = OwnerOf(a); var ob = OwnerOf(b);
            if (oa == null || ob == null) return true;
            if (oa.isTrigger || ob.isTrigger) return false;
            if (a is CapsulePart || b is CapsulePart) return !owner.CharacterPair((RigidBodyShape)a, (RigidBodyShape)b);
            return true;
        }
    }

    /// <summary>
    /// Registers the contact of a capsule with a capsule or a box itself and returns true when it
    /// handled the pair (touching or not); false leaves the pair to the solver's own test.
    /// Only pairs whose moving bodies cannot rotate qualify (a single contact point holds them),
    /// and only while the capsule's axis stays outside the box.
    /// </summary>
    internal bool CharacterPair(RigidBodyShape a, RigidBodyShape b)
    {
        if (b.ShapeId < a.ShapeId) (a, b) = (b, a); // the solver's own order: pairs keep their arbiter
        var ba = a.RigidBody; var bb = b.RigidBody;
        if (ba == null || bb == null) return false;
        if (!ba.IsActive && !bb.IsActive) return true;
        if (ba.MotionType != MotionType.Dynamic && bb.MotionType != MotionType.Dynamic) return true;
        if (ba.EnableCcd || bb.EnableCcd || !Unturnable(ba) || !Unturnable(bb)) return false;
        bool touching;
        JVector pa, pb, n;
        if (a is CapsulePart ca && b is CapsulePart cb)
            touching = CapsuleContact(ca, cb, ba.Position, ba.Orientation, bb.Position, bb.Orientation, out pa, out pb, out n);
        else if (a is CapsulePart c1 && b is BoxPart x1)
        {
            if (!CapsuleBoxContact(c1, ba.Position, ba.Orientation, x1, bb.Position, bb.Orientation, out touching, out pa, out pb, out n)) return false;
        }
        else if (a is BoxPart x2 && b is CapsulePart c2)
        {
            // Worked out from the capsule's side, then seen from the box's.
            if (!CapsuleBoxContact(c2, bb.Position, bb.Orientation, x2, ba.Position, ba.Orientation, out touching, out pb, out pa, out n)) return false;
            n = -n;
        }
        else return false;
        if (touching) jworld.RegisterContact(a.ShapeId, b.ShapeId, ba, bb, pa, pb, n);
        return true;
    }

    static bool Unturnable(JBody b) => b.MotionType != MotionType.Dynamic || (b.AllowedMotion & MotionAxes.Angular) == 0;

    /// <summary>
    /// Contact of two capsules placed at their bodies' poses: the deepest points on each (inside
    /// the other) and the normal from the first towards the second. False when they do not touch.
    /// </summary>
    internal static bool CapsuleContact(CapsuleShape a, CapsuleShape b, JVector posA, JQuaternion rotA, JVector posB, JQuaternion rotB,
        out JVector pointA, out JVector pointB, out JVector normal)
    {
        JVector axA = JVector.Transform(JVector.UnitY, rotA) * (a.Length * 0.5f);
        JVector axB = JVector.Transform(JVector.UnitY, rotB) * (b.Length * 0.5f);
        ClosestOnSegments(posA - axA, posA + axA, posB - axB, posB + axB, out var ca, out var cb);
        JVector d = cb - ca;
        float reach = a.Radius + b.Radius;
        float dd = d.LengthSquared();
        if (dd >= reach * reach)
        {
            pointA = pointB = normal = JVector.Zero;
            return false;
        }
        float dist = MathF.Sqrt(dd);
        if (dist > 1e-6f) normal = d * (1f / dist);
        else
        {
            // Axes crossing: part them sideways, away from the first capsule's centre if possible.
            JVector side = posB - posA;
            side.Y = 0f;
            float s = side.Length();
            normal = s > 1e-6f ? side * (1f / s) : JVector.UnitX;
        }
        pointA = ca + normal * a.Radius;
        pointB = cb - normal * b.Radius;
        return true;
    }

    /// <summary>
    /// Contact of a capsule with a box: the deepest points on each and the normal from the
    /// capsule towards the box, <paramref name="touching"/> false when they are apart. Returns
    /// false (nothing worked out) when the capsule's axis reaches into the box, where a closest
    /// point says nothing about the way out.
    /// </summary>
    internal static bool CapsuleBoxContact(CapsuleShape cap, JVector capPos, JQuaternion capRot, BoxShape box, JVector boxPos, JQuaternion boxRot,
        out bool touching, out JVector pointCapsule, out JVector pointBox, out JVector normal)
    {
        touching = false;
        pointCapsule = pointBox = normal = JVector.Zero;
        JVector ax = JVector.Transform(JVector.UnitY, capRot) * (cap.Length * 0.5f);
        // The axis in the box's frame, where the box is [-h, h] on each axis.
        JVector s0 = JVector.ConjugatedTransform(capPos - ax - boxPos, boxRot);
        JVector s1 = JVector.ConjugatedTransform(capPos + ax - boxPos, boxRot);
        JVector h = box.Size * 0.5f;
        float t = ClosestOnSegmentToBox(s0, s1 - s0, h, out float dd);
        if (dd <= 1e-10f) return false;
        float r = cap.Radius;
        if (dd >= r * r) return true;
        JVector p = s0 + (s1 - s0) * t;
        JVector q = new(Math.Clamp(p.X, -h.X, h.X), Math.Clamp(p.Y, -h.Y, h.Y), Math.Clamp(p.Z, -h.Z, h.Z));
        float dist = MathF.Sqrt(dd);
        JVector outward = JVector.Transform((p - q) * (1f / dist), boxRot); // from the box towards the axis
        JVector onAxis = JVector.Transform(p, boxRot) + boxPos;
        pointBox = JVector.Transform(q, boxRot) + boxPos;
        pointCapsule = onAxis - outward * r;
        normal = -outward;
        touching = true;
        return true;
    }

    /// <summary>
    /// The point of segment s0 + t·d (t in 0..1) nearest to the box [-h, h], and its squared
    /// distance. The squared distance is a convex sum of one quadratic per axis outside its slab,
    /// so between the points where the segment crosses a slab face it is a single quadratic:
    /// the minimum is found exactly, piece by piece.
    /// </summary>
    static float ClosestOnSegmentToBox(JVector s0, JVector d, JVector h, out float bestDd)
    {
        Span<float> cuts = stackalloc float[8];
        int nc = 0;
        cuts[nc++] = 0f;
        for (int k = 0; k < 3; k++)
        {
            float dk = Comp(d, k);
            if (MathF.Abs(dk) < 1e-12f) continue;
            float a = (-Comp(h, k) - Comp(s0, k)) / dk, b = (Comp(h, k) - Comp(s0, k)) / dk;
            if (a > 0f && a < 1f) cuts[nc++] = a;
            if (b > 0f && b < 1f) cuts[nc++] = b;
        }
        cuts[nc++] = 1f;
        // At most eight cuts: a plain insertion sort (the span sort's comparer costs more than the sort).
        for (int i = 1; i < nc; i++)
        {
            float v = cuts[i];
            int j = i - 1;
            while (j >= 0 && cuts[j] > v) { cuts[j + 1] = cuts[j]; j--; }
            cuts[j + 1] = v;
        }
        float bestT = 0f;
        bestDd = float.MaxValue;
        for (int i = 0; i + 1 < nc; i++)
        {
            float lo = cuts[i], hi = cuts[i + 1];
            float mid = 0.5f * (lo + hi);
            // The faces the segment lies beyond on this piece: the quadratic is the sum of theirs.
            float num = 0f, den = 0f;
            for (int k = 0; k < 3; k++)
            {
                float x = Comp(s0, k) + Comp(d, k) * mid, hk = Comp(h, k);
                if (x >= -hk && x <= hk) continue;
                float c = x > hk ? hk : -hk;
                num += Comp(d, k) * (c - Comp(s0, k));
                den += Comp(d, k) * Comp(d, k);
            }
            float t = den > 1e-20f ? Math.Clamp(num / den, lo, hi) : lo;
            float e = DistSqToBox(s0 + d * t, h);
            if (e < bestDd) { bestDd = e; bestT = t; }
        }
        return bestT;
    }

    static float Comp(in JVector v, int k) => k == 0 ? v.X : k == 1 ? v.Y : v.Z;

    static float DistSqToBox(JVector p, JVector h)
    {
        float dx = MathF.Max(MathF.Abs(p.X) - h.X, 0f), dy = MathF.Max(MathF.Abs(p.Y) - h.Y, 0f), dz = MathF.Max(MathF.Abs(p.Z) - h.Z, 0f);
        return dx * dx + dy * dy + dz * dz;
    }

    /// <summary>The closest points of segments p0–p1 and q0–q1.</summary>
    static void ClosestOnSegments(JVector p0, JVector p1, JVector q0, JVector q1, out JVector onP, out JVector onQ)
    {
        JVector d1 = p1 - p0, d2 = q1 - q0, r = p0 - q0;
        float a = JVector.Dot(d1, d1), e = JVector.Dot(d2, d2), f = JVector.Dot(d2, r);
        float s, t;
        const float eps = 1e-12f;
        if (a <= eps && e <= eps) { s = t = 0f; }
        else if (a <= eps) { s = 0f; t = Math.Clamp(f / e, 0f, 1f); }
        else
        {
            float c = JVector.Dot(d1, r);
            if (e <= eps) { t = 0f; s = Math.Clamp(-c / a, 0f, 1f); }
            else
            {
                float b = JVector.Dot(d1, d2);
                float denom = a * e - b * b;
                if (denom > eps * a * e) s = Math.Clamp((b * f - c * e) / denom, 0f, 1f);
                else
                {
                    // Parallel: the middle of the stretch where they run side by side.
                    float s0 = -c / a, s1 = (b - c) / a;
                    float lo = MathF.Max(0f, MathF.Min(s0, s1)), hi = MathF.Min(1f, MathF.Max(s0, s1));
                    s = lo <= hi ? 0.5f * (lo + hi) : Math.Clamp(s0, 0f, 1f);
                }
                t = (b * s + f) / e;
                if (t < 0f) { t = 0f; s = Math.Clamp(-c / a, 0f, 1f); }
                else if (t > 1f) { t = 1f; s = Math.Clamp((b - c) / a, 0f, 1f); }
            }
        }
        onP = p0 + d1 * s;
        onQ = q0 + d2 * t;
    }
}
