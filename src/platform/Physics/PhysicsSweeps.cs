using Jitter2.Collision;
using Jitter2.Collision.Shapes;
using Jitter2.LinearMath;
using JBody = Jitter2.Dynamics.RigidBody;

namespace CorridorDash.Platform;

// The character layer's downward sphere sweeps (landings, holding the ground going down) in
// closed form. A standing hunter in a crowd meets the floor box and several neighbours'
// capsules; the solver's general sweep costs about 1.5 µs a box and 0.5 µs a capsule, a closed
// form a small fraction of that. Shapes without one are swept by the solver as before.
public sealed partial class PhysicsWorld
{
    /// <summary>
    /// Sweeps a sphere straight down against solid colliders other than <paramref name="self"/>'s:
    /// the nearest surface within <paramref name="distance"/>, with its normal out of the surface.
    /// Colliders the sphere already overlaps at the start are passed through, as by the
    /// general sweep.
    /// </summary>
    internal bool SweepSolidDown(float radius, Vec3 origin, float distance, RigidBody self, out float lambda, out Vec3 normal)
    {
        sweepsThisStep++;
        queryMask = ~0; queryTriggers = false; querySelf = self;
        var c = ToJ(origin);
        var box = new JBoundingBox(new JVector(c.X - radius, c.Y - radius - distance, c.Z - radius), new JVector(c.X + radius, c.Y + radius, c.Z + radius));
        var sweep = new DownSweep { centre = c, radius = radius, best = distance };
        // The tree walked here, on a stack of its own: the tree's general box query collects
        // into a list through an interface and cost more than the closed forms it feeds.
        var tree = jworld.DynamicTree;
        var nodes = tree.Nodes;
        var query = new TreeBox(box);
        Span<int> stack = stackalloc int[256];
        int top = 0;
        if (tree.Root >= 0) stack[top++] = tree.Root;
        while (top > 0)
        {
            ref readonly var node = ref nodes[stack[--top]];
            if (TreeBox.Disjoint(node.ExpandedBox, query)) continue;
            if (node.IsLeaf) { SweepDownAgainst(node.Proxy!, ref sweep); continue; }
            if (top + 2 > stack.Length)
            {
                // Deeper than any tree this game builds: the tree's own query for the rest.
                treeHits.Clear();
                tree.Query(treeHits, box);
                sweep = new DownSweep { centre = c, radius = radius, best = distance };
                foreach (var proxy in treeHits) SweepDownAgainst(proxy, ref sweep);
                treeHits.Clear();
                break;
            }
            stack[top++] = node.Left;
            stack[top++] = node.Right;
        }
        querySelf = null;
        lambda = sweep.hit ? sweep.best : distance;
        normal = sweep.hit ? ToVec(Unit(sweep.normal)) : Vec3.zero;
        return sweep.hit;
    }

    struct DownSweep
    {
        public JVector centre, normal;
        public float radius, best;
        public bool hit;
    }

    void SweepDownAgainst(IDynamicTreeProxy proxy, ref DownSweep sweep)
    {
        if (!Accept(proxy) || proxy is not RigidBodyShape shape || shape.RigidBody is not { } b) return;
        var c = sweep.centre;
        float radius = sweep.radius;
        float t; JVector n;
        switch (shape)
        {
            case BoxPart bx:
                if (!SweepSphereBox(bx, b, c, radius, out t, out n)) return;
                break;
            case CapsulePart cp:
            {
                JVector half = JVector.Transform(JVector.UnitY, b.Orientation) * (cp.Length * 0.5f);
                if (!SweepSphereCapsule(b.Position - half, b.Position + half, cp.Radius + radius, c, out t, out n)) return;
                break;
            }
            case SpherePart sp:
                if (!SweepSphereSphere(b.Position, sp.Radius + radius, c, out t, out n)) return;
                break;
            default:
            {
                if (proxy is not ISweepTestable general) return;
                var ball = new SphereSupport(radius);
                var q = JQuaternion.Identity;
                var down = new JVector(0f, -1f, 0f);
                if (!general.Sweep(ball, q, c, down, out _, out _, out var jn, out t)) return;
                n = -jn; // the general sweep's normal points into the collider
                break;
            }
        }
        // The general sweep's rules: a start inside (0) does not count; a tie goes to the later one.
        if (!(t > 0f) || t > sweep.best) return;
        sweep.best = t;
        sweep.normal = n;
        sweep.hit = true;
    }

    /// <summary>
    /// A sphere's centre at <paramref name="c"/> moving straight down onto a box: the distance to
    /// the first touch and the box's outward normal there. The sphere against the box is the
    /// centre against the box grown by the radius with rounded edges and corners: its faces first,
    /// then the edge capsules where the entry point lies beyond two faces or three.
    /// </summary>
    static bool SweepSphereBox(BoxShape box, JBody b, JVector c, float r, out float t, out JVector normal)
    {
        t = 0f; normal = JVector.Zero;
        var q = b.Orientation;
        JVector o = JVector.ConjugatedTransform(c - b.Position, q);
        JVector d = JVector.ConjugatedTransform(new JVector(0f, -1f, 0f), q);
        JVector h = box.Size * 0.5f;
        if (DistSqToBox(o, h) < r * r) return false; // starts inside: passed through
        // The centre against the box grown by r on every side.
        float enter = 0f, exit = float.MaxValue;
        int entryAxis = -1; float entrySign = 0f;
        for (int k = 0; k < 3; k++)
        {
            float ok = Comp(o, k), dk = Comp(d, k), ek = Comp(h, k) + r;
            if (MathF.Abs(dk) < 1e-12f)
            {
                if (ok < -ek || ok > ek) return false;
                continue;
            }
            float inv = 1f / dk;
            float t0 = (-ek - ok) * inv, t1 = (ek - ok) * inv;
            float sign = -1f; // entering through the low face
            if (t0 > t1) { (t0, t1) = (t1, t0); sign = 1f; }
            if (t0 > enter) { enter = t0; entryAxis = k; entrySign = sign; }
            if (t1 < exit) exit = t1;
            if (enter > exit) return false;
        }
        JVector p = o + d * enter;
        int low = 0, high = 0;
        for (int k = 0; k < 3; k++)
        {
            float pk = Comp(p, k), hk = Comp(h, k);
            if (pk < -hk) low |= 1 << k;
            else if (pk > hk) high |= 1 << k;
        }
        int m = low | high;
        JVector local;
        if ((m & (m - 1)) == 0 && entryAxis >= 0)
        {
            // A face: the grown box's entry is the touch.
            t = enter;
            local = Axis(entryAxis) * entrySign;
        }
        else
        {
            float best = float.MaxValue;
            JVector bestN = JVector.Zero;
            if (m == 7)
            {
                // A corner: the three edges that meet there.
                JVector v = Corner(h, high);
                for (int k = 0; k < 3; k++)
                {
                    JVector w = Corner(h, high ^ (1 << k));
                    if (SweepSphereCapsule(v, w, r, o, d, out float tk, out var nk) && tk < best) { best = tk; bestN = nk; }
                }
            }
            else if (m != 0)
            {
                // An edge: along the one axis the point lies within.
                JVector v0 = Corner(h, low ^ 7), v1 = Corner(h, high);
                if (SweepSphereCapsule(v0, v1, r, o, d, out float tk, out var nk)) { best = tk; bestN = nk; }
            }
            if (best == float.MaxValue) return false;
            t = best;
            local = bestN;
        }
        normal = JVector.Transform(local, q);
        return true;
    }

    static JVector Axis(int k) => k == 0 ? JVector.UnitX : k == 1 ? JVector.UnitY : JVector.UnitZ;

    /// <summary>The box corner on the high side of each axis whose bit is set, the low side otherwise.</summary>
    static JVector Corner(JVector h, int high) => new((high & 1) != 0 ? h.X : -h.X, (high & 2) != 0 ? h.Y : -h.Y, (high & 4) != 0 ? h.Z : -h.Z);

    static bool SweepSphereCapsule(JVector a, JVector b, float reach, JVector c, out float t, out JVector normal)
        => SweepSphereCapsule(a, b, reach, c, new JVector(0f, -1f, 0f), out t, out normal);

    /// <summary>
    /// A point from <paramref name="c"/> along unit <paramref name="d"/> against the capsule around
    /// segment a–b of radius <paramref name="reach"/>: the first touch and the outward normal. A
    /// start inside is no touch.
    /// </summary>
    static bool SweepSphereCapsule(JVector a, JVector b, float reach, JVector c, JVector d, out float t, out JVector normal)
    {
        t = 0f; normal = JVector.Zero;
        JVector ab = b - a, ao = c - a;
        float abab = JVector.Dot(ab, ab);
        float rr = reach * reach;
        // Starts inside: passed through.
        float s0 = abab > 1e-12f ? Math.Clamp(JVector.Dot(ao, ab) / abab, 0f, 1f) : 0f;
        if ((ao - ab * s0).LengthSquared() < rr) return false;
        float best = float.MaxValue;
        if (abab > 1e-12f)
        {
            // The side: the infinite cylinder, kept where the touch lies between the ends.
            float abd = JVector.Dot(ab, d), abao = JVector.Dot(ab, ao);
            float qa = abab - abd * abd;                       // |ab|² (|d⊥|²)
            float qb = abab * JVector.Dot(ao, d) - abao * abd;  // |ab|² (ao⊥ · d⊥)
            float qc = abab * (JVector.Dot(ao, ao) - rr) - abao * abao;
            if (qa > 1e-12f * abab)
            {
                float disc = qb * qb - qa * qc;
                if (disc >= 0f)
                {
                    float tc = (-qb - MathF.Sqrt(disc)) / qa;
                    float s = (abao + tc * abd) / abab;
                    if (tc >= 0f && s >= 0f && s <= 1f) best = tc;
                }
            }
        }
        // The round ends.
        if (RaySphere(a, rr, c, d, out float ta) && ta < best) best = ta;
        if (abab > 1e-12f && RaySphere(b, rr, c, d, out float tb) && tb < best) best = tb;
        if (best == float.MaxValue) return false;
        t = best;
        JVector p = c + d * t;
        float sp = abab > 1e-12f ? Math.Clamp(JVector.Dot(p - a, ab) / abab, 0f, 1f) : 0f;
        normal = p - (a + ab * sp);
        return true;
    }

    static bool SweepSphereSphere(JVector centre, float reach, JVector c, out float t, out JVector normal)
    {
        t = 0f; normal = JVector.Zero;
        if ((c - centre).LengthSquared() < reach * reach) return false; // starts inside: passed through
        var d = new JVector(0f, -1f, 0f);
        if (!RaySphere(centre, reach * reach, c, d, out t)) return false;
        normal = c + d * t - centre;
        return true;
    }

    /// <summary>First touch of a ray from outside a sphere (squared radius <paramref name="rr"/>).</summary>
    static bool RaySphere(JVector centre, float rr, JVector c, JVector d, out float t)
    {
        t = 0f;
        JVector m = c - centre;
        float b = JVector.Dot(m, d), cc = JVector.Dot(m, m) - rr;
        if (cc > 0f && b > 0f) return false;
        float disc = b * b - cc;
        if (disc < 0f) return false;
        t = MathF.Max(-b - MathF.Sqrt(disc), 0f);
        return true;
    }
}
