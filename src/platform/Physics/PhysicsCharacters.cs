using Jitter2.Collision.Shapes;
using Jitter2.Dynamics;
using Jitter2.LinearMath;

namespace CorridorDash.Platform;

// Character bodies: upright capsules whose velocity the game writes every step.
public sealed partial class PhysicsWorld
{
    const float WalkableNormalY = 0.5f; // surfaces up to 60° count as ground
    const float SweepInset = 0.005f;    // probes are this much thinner than the capsule
    const float LandingSweepMin = 0.03f; // falls of more than this per step are swept to the surface

    /// <summary>Before the solver: land exactly on the surface, and sweep fast moves so they cannot pass through geometry.</summary>
    bool CharacterSweep(RigidBody rb, ref Vec3 v, float dt)
    {
        bool changed = false;
        var b = rb.body!;
        float r = rb.characterRadius;
        float rs = MathF.Max(r - SweepInset, MinSize);
        Vec3 origin = ToVec(b.Position);
        if (rb.grounded && v.y < 0f && v.y * dt >= -LandingSweepMin)
        {
            // Standing or walking on the ground: gravity does not press the capsule into it, so
            // ground friction does not drag on the velocity the game writes.
            v.y = 0f;
            changed = true;
        }
        else if (v.y * dt < -LandingSweepMin)
        {
            float fall = -v.y * dt;
            Vec3 bottom = origin + new Vec3(0f, r - rb.characterBottom, 0f);
            if (SweepSolidDown(rs, bottom, fall + ContactSkin, rb, out float lambda, out var n)
                && n.y > WalkableNormalY && lambda < fall)
            {
                // Put the feet on the surface; the solver's resting overlap is the capsule's skin.
                float dy = MathF.Min(r - rs - lambda, 0f);
                origin.y += dy;
                SetPosition(b, ToJ(origin));
                v.y = 0f;
                changed = true;
            }
        }
        float speed = v.magnitude;
        float d = speed * dt;
        if (d > r)
        {
            Vec3 dir = v / speed;
            Vec3 centre = origin + new Vec3(0f, rb.characterCenter, 0f);
            if (SweepSolidCapsule(rs, rb.characterHalfLength, centre, dir, d, rb, out float lambda, out var n) && lambda < d)
            {
                float move = MathF.Max(lambda - SweepInset, 0f);
                origin += dir * move;
                SetPosition(b, ToJ(origin));
                float vn = Vec3.Dot(v, n);
                if (vn < 0f) v -= n * vn;
                changed = true;
            }
        }
        return changed;
    }

    /// <summary>
    /// A fast plain body (a falling item) is swept with its own shape and stopped on the first
    /// surface in its way, so it touches down on the surface instead of deep inside it.
    /// </summary>
    bool FastSweep(RigidBody rb, ref Vec3 v, float dt)
    {
        var b = rb.body!;
        RigidBodyShape? shape = null;
        foreach (var s in b.Shapes)
        {
            if (s is not IColliderPart p || p.Owner.isTrigger) continue;
            if (shape != null) return false; // compound bodies rely on the solver's own sweeps
            shape = s;
        }
        if (shape == null) return false;
        var part = (IColliderPart)shape;
        float speed = v.magnitude;
        float d = speed * dt;
        var dir = v / speed;
        queryMask = ~0; queryTriggers = false; querySelf = rb;
        sweepsThisStep++;
        var pos = b.Position; var ori = b.Orientation; var jd = ToJ(dir);
        bool hit = jworld.DynamicTree.SweepCast(shape, ori, pos, jd, d, sweepPre, sweepSolidPost, out _, out _, out _, out var jn, out float lambda);
        querySelf = null;
        if (!hit || lambda >= d) return false;
        var n = ToVec(Unit(-jn));
        float vn = Vec3.Dot(v, n);
        if (vn >= 0f) return false;
        SetPosition(b, pos + jd * MathF.Max(lambda - SweepInset, 0f));
        var m = part.Owner.EffectiveMaterial;
        v -= n * (vn * (1f + m.bounciness));
        return true;
    }

    /// <summary>After the solver: no launch off edges, track the ground, and hold the character on it going down.</summary>
    void CharacterPostStep(RigidBody rb, float dt)
    {
        var b = rb.body!;
        var v = ToVec(b.Velocity);
        var before = rb.velocityBeforeSolve;
        // Contacts may stop a character, never throw it upwards faster than the game asked.
        float cap = MathF.Max(before.y, 0f);
        if (v.y > cap + 1e-3f) { v.y = cap; b.Velocity = ToJ(v); }

        bool grounded = false;
        foreach (var arb in b.Contacts)
        {
            ref var d = ref arb.Handle.Data;
            bool second = arb.Body2 == b;
            uint slots = SlotsInUse(d.UsageMask);
            for (int k = 0; k < 4 && !grounded; k++)
            {
                if ((slots & (1u << k)) == 0) continue;
                ref var ct = ref ContactAt(ref d, k);
                float ny = second ? ct.Normal.Y : -ct.Normal.Y; // towards the character
                if (ny > WalkableNormalY) grounded = true;
            }
            // Walls and steep faces take no friction from a character, so it slides along them;
            // ground keeps the pair's material friction.
            if (slots != 0)
            {
                float n0 = MathF.Abs(d.Contact0.Normal.Y);
                if (n0 < WalkableNormalY) d.Friction = 0f;
                else if (d.Friction == 0f) SetPairMaterial(arb);
            }
        }

        if (!grounded && rb.grounded && before.y <= 0f && v.y <= 1e-3f && rb.groundSnapDistance > 0f)
        {
            float r = rb.characterRadius;
            float rs = MathF.Max(r - SweepInset, MinSize);
            Vec3 origin = ToVec(b.Position);
            Vec3 bottom = origin + new Vec3(0f, r - rb.characterBottom, 0f);
            if (SweepSolidDown(rs, bottom, rb.groundSnapDistance + ContactSkin, rb, out float lambda, out var n) && n.y > WalkableNormalY)
            {
                float dy = MathF.Min(r - rs - lambda, 0f);
                origin.y += dy;
                SetPosition(b, ToJ(origin));
                if (v.y < 0f) v.y = 0f;
                b.Velocity = ToJ(v);
                grounded = true;
            }
        }
        rb.grounded = grounded;
    }
}
