using Jitter2.Collision;
using Jitter2.Collision.Shapes;
using Jitter2.LinearMath;

namespace CorridorDash.Platform;

public sealed partial class PhysicsWorld
{
    // The filters are made once and read the query's settings from these fields, so that a
    // query allocates nothing. Queries run on the main thread only.
    int queryMask;
    bool queryTriggers;
    RigidBody? querySelf;
    RaycastHit[]? hitBuffer;
    int hitCount;
    bool hitOverflow;
    JVector queryOrigin, queryDir;
    float queryRadius, queryLength;
    // The distance of the nearest hit a ray has taken so far (its length until then).
    float rayNearest;
    DynamicTree.RayCastFilterPre rayPre = null!;
    DynamicTree.RayCastFilterPost rayNearestPost = null!, rayAllPost = null!;
    DynamicTree.SweepCastFilterPre sweepPre = null!;
    DynamicTree.SweepCastFilterPost sweepAllPost = null!, sweepSolidPost = null!;
    readonly List<RaycastHit> hitList = new();
    readonly List<Collider> overlapList = new();

    void InitQueries()
    {
        rayPre = AcceptRay;
        rayNearestPost = r =>
        {
            // A ray starting inside a collider does not hit it.
            if (!(r.Lambda > 0f || r.Normal.LengthSquared() > 0f)) return false;
            rayNearest = r.Lambda; // taken: the tree keeps it unless a nearer one comes
            return true;
        };
        rayAllPost = r =>
        {
            if (r.Lambda > 0f || r.Normal.LengthSquared() > 0f)
                Record(OwnerOf(r.Entity)!, r.Lambda, queryOrigin + queryDir * r.Lambda, r.Normal);
            return false;
        };
        sweepPre = Accept;
        sweepAllPost = r =>
        {
            var owner = OwnerOf(r.Entity)!;
            if (r.Lambda <= 0f) Record(owner, 0f, queryOrigin, -queryDir); // overlapping at the start
            else
            {
                var n = -r.Normal; // the sweep's normal points into the hit collider
                var centre = queryOrigin + queryDir * r.Lambda;
                Record(owner, r.Lambda, centre - Unit(n) * queryRadius, n);
            }
            return false;
        };
        sweepSolidPost = r => r.Lambda > 0f;
    }

    bool Accept(IDynamicTreeProxy proxy)
    {
        if (proxy is not IColliderPart p) return false;
        var c = p.Owner;
        if (c.isTrigger && !queryTriggers) return false;
        if (querySelf != null && c.body == querySelf) return false;
        return (queryMask & (1 << c.gameObject.layer)) != 0;
    }

    /// <summary>How deep inside a capsule a ray must start, or how far it must pass it, for its test to be passed by.</summary>
    internal const float CapsuleSkipMargin = 0.01f;
    /// <summary>Rays longer than this always take the solver's capsule test (the pass-by test would lose precision).</summary>
    const float CapsuleSkipMaxLength = 50f;

    /// <summary>
    /// The solver's ray test for a capsule (every character's shape) is a general iterative one,
    /// the dearest part of a ray. Some cases are decided here with the same outcome, and the test
    /// is made only for the rest:
    /// a ray that starts well inside the capsule (ground checks from the feet, sensors from the
    /// chest) never hits it (the solver's test finds it at distance 0 with no normal, and the
    /// ray's own filter throws that away); and a ray whose whole length passes the capsule by
    /// more than <see cref="CapsuleSkipMargin"/> cannot hit it within its length (the solver's test
    /// is accurate to well under a millimetre), nor can a ray hit it nearer than the nearest hit
    /// it has already taken when the capsule is further than that from its start (a ray through
    /// a crowd). None of the cases is cut close: anything within the margin takes the solver's test.
    /// </summary>
    bool AcceptRay(IDynamicTreeProxy proxy)
    {
        if (!Accept(proxy)) return false;
        if (proxy is not CapsulePart cap || cap.RigidBody is not { } b) return true;
        var local = JVector.ConjugatedTransform(queryOrigin - b.Data.Position, b.Data.Orientation);
        float half = cap.Length * 0.5f;
        float dy = local.Y - Math.Clamp(local.Y, -half, half);
        float r = cap.Radius;
        float inner = r - CapsuleSkipMargin;
        float dd = local.X * local.X + dy * dy + local.Z * local.Z;
        if (inner > 0f && dd < inner * inner) return false;
        // No nearer than the start's distance from the capsule: past the nearest hit taken so far.
        if (MathF.Sqrt(dd) - r - CapsuleSkipMargin >= rayNearest) return false;
        if (queryLength > CapsuleSkipMaxLength) return true;
        var dir = JVector.ConjugatedTransform(queryDir, b.Data.Orientation);
        double outer = r + CapsuleSkipMargin;
        return SegmentToAxisSq(local, dir, queryLength, half) <= outer * outer;
    }

    /// <summary>
    /// Squared distance between the segment o + d·t (t in 0..length, d a unit vector) and the
    /// segment from (0, −half, 0) to (0, half, 0), in doubles.
    /// </summary>
    internal static double SegmentToAxisSq(JVector o, JVector d, float length, float half)
    {
        double ox = o.X, oy = o.Y, oz = o.Z, dx = d.X, dy = d.Y, dz = d.Z, len = length, h = half;
        // Distance squared from the ray point at t to the nearest axis point.
        double At(double t)
        {
            double px = ox + dx * t, py = oy + dy * t, pz = oz + dz * t;
            double ey = py - Math.Clamp(py, -h, h);
            return px * px + ey * ey + pz * pz;
        }
        // The function is convex in t: the best of the ends, the point nearest the axis line, and
        // the points nearest each axis end (where the clamp changes) covers its minimum.
        double best = Math.Min(At(0), At(len));
        double hor = dx * dx + dz * dz;
        if (hor > 1e-12)
        {
            double t = Math.Clamp(-(ox * dx + oz * dz) / hor, 0, len);
            best = Math.Min(best, At(t));
        }
        // Nearest the end points (0, ±h, 0).
        double toTop = Math.Clamp(-(ox * dx + (oy - h) * dy + oz * dz), 0, len);
        double toBottom = Math.Clamp(-(ox * dx + (oy + h) * dy + oz * dz), 0, len);
        best = Math.Min(best, Math.Min(At(toTop), At(toBottom)));
        return best;
    }

    static JVector Unit(JVector v)
    {
        float l = v.Length();
        return l > 1e-12f ? v * (1f / l) : JVector.Zero;
    }

    void Record(Collider c, float distance, JVector point, JVector normal)
    {
        // A ray through a mesh hits each triangle: keep the nearest hit per collider.
        for (int i = 0; i < hitList.Count; i++)
        {
            if (hitList[i].collider != c) continue;
            if (distance < hitList[i].distance) hitList[i] = Hit(c, distance, point, normal);
            return;
        }
        hitList.Add(Hit(c, distance, point, normal));
    }

    static RaycastHit Hit(Collider c, float distance, JVector point, JVector normal) => new()
    {
        collider = c,
        distance = distance,
        point = ToVec(point),
        normal = ToVec(Unit(normal)),
    };

    static int HitOrder(RaycastHit x, RaycastHit y)
    {
        int d = x.distance.CompareTo(y.distance);
        return d != 0 ? d : x.collider!.id.CompareTo(y.collider!.id);
    }
    static readonly Comparison<RaycastHit> hitOrder = HitOrder;

    /// <summary>Checks a cast; false (no hit) for a zero or broken direction or a negative, zero or broken length.</summary>
    static bool PrepareCast(ref Vec3 origin, ref Vec3 direction, ref float maxDistance, string what)
    {
        if (!origin.IsFinite || !direction.IsFinite || direction.sqrMagnitude < 1e-12f)
        {
            WarnOnce(ref warnedDirection, $"{what}: origin or direction is zero or not finite, no hit");
            return false;
        }
        if (float.IsNaN(maxDistance) || maxDistance < 0f)
        {
            WarnOnce(ref warnedLength, $"{what}: length {maxDistance} is negative or not a number, no hit");
            return false;
        }
        if (maxDistance == 0f) return false;
        if (maxDistance > MaxQueryDistance) maxDistance = MaxQueryDistance;
        direction = direction / direction.magnitude;
        return true;
    }

    internal const float MaxQueryDistance = 1e6f;
    long queryTransformsSeen = -1;

    /// <summary>
    /// Bodies the game moved since the last step (a copy placed after it was created) are where
    /// their transforms are before a query runs. Checked only when some transform changed.
    /// </summary>
    void PullMovedBodies()
    {
        long changes = Transform.ChangeCounter;
        if (changes == queryTransformsSeen || changes == transformsSeen) return;
        queryTransformsSeen = changes;
        for (int i = 0; i < bodies.Count; i++)
        {
            var rb = bodies[i];
            long serial = rb.tf.ChainChangeSerial;
            if (serial == rb.syncedSerial || serial == rb.turnedSerial) continue;
            // A character that only turned looks the same to every query (an upright capsule):
            // its body follows at the next step. Later queries of the frame take that answer
            // while the transform stays as it was.
            if (rb.characterMotion && rb.characterRadius > 0f && rb.colliders.Count == 1 && OnlyTurned(rb)) { rb.turnedSerial = serial; continue; }
            PullPose(rb);
        }
    }
    static bool OnlyTurned(RigidBody rb)
    {
        var b = rb.body!;
        var t = rb.tf;
        var rot = t.rotation;
        var p = ToJ(t.position + rot * rb.originOffset);
        var bp = b.Data.Position;
        return bp.X == p.X && bp.Y == p.Y && bp.Z == p.Z && b.Shapes.Count == 1 && b.Shapes[0] is CapsulePart && UprightTurn(ToQuat(b.Data.Orientation), rot);
    }

    /// <summary>Two orientations that differ by a turn about the vertical only.</summary>
    static bool UprightTurn(Quat a, Quat b)
    {
        var d = Quat.Inverse(a) * b;
        return MathF.Abs(d.x) < 1e-5f && MathF.Abs(d.z) < 1e-5f;
    }
    static bool warnedDirection, warnedLength, warnedRadius;

    static void WarnOnce(ref bool flag, string line)
    {
        if (flag) return;
        flag = true;
        Log.Warning(line + " (reported once)");
    }

    void BeginQuery(int mask, bool triggers, RigidBody? self = null)
    {
        Flush();
        PullMovedBodies();
        queryMask = mask;
        queryTriggers = triggers;
        querySelf = self;
        hitList.Clear();
    }

    internal bool Raycast(Vec3 origin, Vec3 direction, out RaycastHit hit, float maxDistance, int mask)
    {
        hit = default;
        if (!PrepareCast(ref origin, ref direction, ref maxDistance, "ray cast")) return false;
        BeginQuery(mask, Physics.queriesHitTriggers);
        var o = ToJ(origin); var d = ToJ(direction);
        queryOrigin = o; queryDir = d; queryLength = maxDistance; rayNearest = maxDistance;
        if (!jworld.DynamicTree.RayCast(o, d, maxDistance, rayPre, rayNearestPost, out var proxy, out var normal, out float lambda)) return false;
        var c = OwnerOf(proxy);
        if (c == null) return false;
        hit = Hit(c, lambda, o + d * lambda, normal);
        return true;
    }

    internal int RaycastAll(Vec3 origin, Vec3 direction, float maxDistance, int mask)
    {
        if (!PrepareCast(ref origin, ref direction, ref maxDistance, "ray cast")) { hitList.Clear(); return 0; }
        BeginQuery(mask, Physics.queriesHitTriggers);
        queryOrigin = ToJ(origin); queryDir = ToJ(direction); queryLength = maxDistance; rayNearest = maxDistance;
        jworld.DynamicTree.RayCast(queryOrigin, queryDir, maxDistance, rayPre, rayAllPost, out _, out _, out _);
        if (hitList.Count > 1) hitList.Sort(hitOrder);
        return hitList.Count;
    }

    internal int SphereCastAll(Vec3 origin, float radius, Vec3 direction, float maxDistance, int mask)
    {
        if (!PrepareCast(ref origin, ref direction, ref maxDistance, "sphere cast") || !SaneRadius(radius, "sphere cast")) { hitList.Clear(); return 0; }
        BeginQuery(mask, Physics.queriesHitTriggers);
        queryOrigin = ToJ(origin); queryDir = ToJ(direction); queryRadius = radius;
        jworld.DynamicTree.SweepCastSphere(radius, queryOrigin, queryDir, maxDistance, sweepPre, sweepAllPost, out _, out _, out _, out _, out _);
        if (hitList.Count > 1) hitList.Sort(hitOrder);
        return hitList.Count;
    }

    static bool SaneRadius(float radius, string what)
    {
        if (float.IsFinite(radius) && radius > 0f) return true;
        WarnOnce(ref warnedRadius, $"{what}: radius {radius} is not positive, no hit");
        return false;
    }

    struct SphereSupport(float radius) : ISupportMappable
    {
        readonly float r = radius;
        public readonly void SupportMap(in JVector direction, out JVector result)
        {
            float l = direction.Length();
            result = l > 1e-12f ? direction * (r / l) : new JVector(r, 0, 0);
        }
        public readonly void GetCenter(out JVector point) => point = JVector.Zero;
    }

    internal int OverlapSphere(Vec3 center, float radius, int mask)
    {
        overlapList.Clear();
        if (!center.IsFinite) { WarnOnce(ref warnedDirection, "sphere overlap: centre is not finite, no hit"); return 0; }
        if (!SaneRadius(radius, "sphere overlap")) return 0;
        BeginQuery(mask, Physics.queriesHitTriggers);
        var c = ToJ(center);
        var box = new JBoundingBox(c - new JVector(radius), c + new JVector(radius));
        treeHits.Clear();
        jworld.DynamicTree.Query(treeHits, box);
        var sphere = new SphereSupport(radius);
        foreach (var proxy in treeHits)
        {
            if (!Accept(proxy) || proxy is not RigidBodyShape shape) continue;
            var owner = ((IColliderPart)proxy).Owner;
            if (overlapList.Contains(owner)) continue;
            var b = shape.RigidBody;
            if (b == null) continue;
            if (SphereTouches(shape, b, c, radius, sphere)) overlapList.Add(owner);
        }
        treeHits.Clear();
        if (overlapList.Count > 1) overlapList.Sort((x, y) => x.id.CompareTo(y.id));
        return overlapList.Count;
    }

    // The static colliders on one mask, listed again only when the set of static colliders changes.
    readonly List<Collider> staticsOnMask = new();
    int staticsOnMaskMask;
    bool staticsOnMaskTriggers;
    long staticsOnMaskVersion = -1;

    /// <summary>Every collider on the mask that a query can report: the bodies' colliders, and the static ones from a list kept between changes of the static set.</summary>
    internal int Colliders(Collider[] results, int mask)
    {
        BeginQuery(mask, Physics.queriesHitTriggers);
        if (staticsOnMaskVersion != staticsVersion || staticsOnMaskMask != mask || staticsOnMaskTriggers != queryTriggers)
        {
            staticsOnMask.Clear();
            foreach (var c in statics) if (Accepts(c)) staticsOnMask.Add(c);
            staticsOnMaskVersion = staticsVersion; staticsOnMaskMask = mask; staticsOnMaskTriggers = queryTriggers;
        }
        int n = 0;
        foreach (var c in staticsOnMask)
        {
            if (n == results.Length) return n;
            if (Accepts(c)) results[n++] = c;
        }
        foreach (var rb in bodies)
            foreach (var c in rb.colliders)
            {
                if (n == results.Length) return n;
                if (c.shapes.Count > 0 && Accepts(c)) results[n++] = c;
            }
        return n;
    }

    bool Accepts(Collider c) => (!c.isTrigger || queryTriggers) && (queryMask & (1 << c.gameObject.layer)) != 0;

    /// <summary>Whether the collider touches the sphere: the test a sphere overlap makes of each collider it meets.</summary>
    internal bool SphereTouches(Collider c, Vec3 center, float radius)
    {
        if (!center.IsFinite || !(radius >= 0f) || c.shapes.Count == 0) return false;
        Flush();
        PullMovedBodies();
        var p = ToJ(center);
        var sphere = new SphereSupport(radius);
        foreach (var shape in c.shapes)
            if (shape.RigidBody is { } b && SphereTouches(shape, b, p, radius, sphere)) return true;
        return false;
    }

    /// <summary>Exact closed-form tests for the common shapes; the general support-map test otherwise.</summary>
    static bool SphereTouches(RigidBodyShape shape, Jitter2.Dynamics.RigidBody b, JVector c, float r, in SphereSupport sphere)
    {
        var q = b.Orientation;
        var local = JVector.ConjugatedTransform(c - b.Position, q); // the centre in the body's frame
        switch (shape)
        {
            case BoxPart box:
            {
                var h = box.Size * 0.5f;
                float dx = MathF.Max(MathF.Abs(local.X) - h.X, 0f);
                float dy = MathF.Max(MathF.Abs(local.Y) - h.Y, 0f);
                float dz = MathF.Max(MathF.Abs(local.Z) - h.Z, 0f);
                return dx * dx + dy * dy + dz * dz <= r * r;
            }
            case SpherePart ball:
            {
                float rr = r + ball.Radius;
                return local.LengthSquared() <= rr * rr;
            }
            case CapsulePart cap:
            {
                float half = cap.Length * 0.5f;
                float y = Math.Clamp(local.Y, -half, half);
                float dy = local.Y - y;
                float rr = r + cap.Radius;
                return local.X * local.X + dy * dy + local.Z * local.Z <= rr * rr;
            }
            default:
                var rel = b.Position - c;
                return NarrowPhase.Overlap(sphere, shape, q, rel);
        }
    }

    internal int CopyHits(RaycastHit[] into)
    {
        int n = Math.Min(into.Length, hitList.Count);
        for (int i = 0; i < n; i++) into[i] = hitList[i];
        hitList.Clear();
        return n;
    }

    internal RaycastHit[] TakeHits()
    {
        var a = hitList.ToArray();
        hitList.Clear();
        return a;
    }

    internal int CopyOverlaps(Collider[] into)
    {
        int n = Math.Min(into.Length, overlapList.Count);
        for (int i = 0; i < n; i++) into[i] = overlapList[i];
        overlapList.Clear();
        return n;
    }

    internal Collider[] TakeOverlaps()
    {
        var a = overlapList.ToArray();
        overlapList.Clear();
        return a;
    }

    /// <summary>Sweeps a sphere against solid colliders other than <paramref name="self"/>'s; the normal points out of the surface hit.</summary>
    internal bool SweepSolid(float radius, Vec3 origin, Vec3 direction, float distance, RigidBody self, out float lambda, out Vec3 normal)
    {
        sweepsThisStep++;
        queryMask = ~0; queryTriggers = false; querySelf = self;
        var o = ToJ(origin); var d = ToJ(direction);
        bool hit = jworld.DynamicTree.SweepCastSphere(radius, o, d, distance, sweepPre, sweepSolidPost, out _, out _, out _, out var n, out lambda);
        querySelf = null;
        normal = hit ? ToVec(Unit(-n)) : Vec3.zero;
        return hit;
    }

    internal bool SweepSolidCapsule(float radius, float halfLength, Vec3 center, Vec3 direction, float distance, RigidBody self, out float lambda, out Vec3 normal)
    {
        sweepsThisStep++;
        queryMask = ~0; queryTriggers = false; querySelf = self;
        var o = ToJ(center); var d = ToJ(direction); var q = JQuaternion.Identity;
        bool hit = jworld.DynamicTree.SweepCastCapsule(radius, halfLength, q, o, d, distance, sweepPre, sweepSolidPost, out _, out _, out _, out var n, out lambda);
        querySelf = null;
        normal = hit ? ToVec(Unit(-n)) : Vec3.zero;
        return hit;
    }
}

/// <summary>
/// Physics settings and queries of the running world. Every query without an explicit mask
/// uses <see cref="DefaultQueryLayers"/>; whether triggers are reported follows
/// <see cref="queriesHitTriggers"/>. A ray or sphere that starts inside a collider does not hit
/// that collider (a sphere cast reports it at distance 0); overlaps report every collider
/// touching the sphere. Casts with a zero direction or a negative length hit nothing.
/// The "NonAlloc" forms fill a caller's buffer and allocate nothing.
/// </summary>
public static class Physics
{
    /// <summary>Every layer but <see cref="Layers.IgnoreQueries"/>.</summary>
    public const int DefaultQueryLayers = ~(1 << Layers.IgnoreQueries);
    public const int AllLayers = ~0;

    /// <summary>
    /// World gravity (project setting). The default, 50 m/s² downwards, is tuned to the game's
    /// jumps: the motors add one more world gravity as a force while airborne, so with a body
    /// mass of 1 the player's 40 m/s take-off peaks at about 8 m after 0.4 s (onto a rooftop,
    /// out of the hunters' reach) and a hunter's 6 to 20 m/s hop clears 0.2 to 2 m, enough for
    /// low obstacles. Physics runs at the engine's fixed step of 0.02 s (50 steps a second):
    /// fast enough for the solver, and the character sweeps cover the 0.8 m a 40 m/s jump moves
    /// in one step.
    /// </summary>
    public static Vec3 gravity
    {
        get => _gravity;
        set { if (value.IsFinite) _gravity = value; else Log.Error("physics: ignored a non-finite gravity"); }
    }
    public static readonly Vec3 DefaultGravity = new(0f, -50f, 0f);
    static Vec3 _gravity = DefaultGravity; // after DefaultGravity: static fields start in text order

    /// <summary>Whether queries report trigger colliders (project setting).</summary>
    public static bool queriesHitTriggers = true;

    [ThreadStatic] static World? cachedWorld;
    [ThreadStatic] static PhysicsWorld? cachedPhysics;

    static PhysicsWorld W
    {
        get
        {
            var w = World.Current;
            if (!ReferenceEquals(w, cachedWorld) || cachedPhysics == null) { cachedPhysics = PhysicsWorld.For(w); cachedWorld = w; }
            return cachedPhysics;
        }
    }

    public static bool Raycast(Vec3 origin, Vec3 direction, float maxDistance = float.PositiveInfinity, int layerMask = DefaultQueryLayers)
        => W.Raycast(origin, direction, out _, maxDistance, layerMask);

    /// <summary>The nearest hit along the ray.</summary>
    public static bool Raycast(Vec3 origin, Vec3 direction, out RaycastHit hit, float maxDistance = float.PositiveInfinity, int layerMask = DefaultQueryLayers)
        => W.Raycast(origin, direction, out hit, maxDistance, layerMask);

    /// <summary>Every collider along the ray, nearest first (one hit per collider).</summary>
    public static RaycastHit[] RaycastAll(Vec3 origin, Vec3 direction, float maxDistance = float.PositiveInfinity, int layerMask = DefaultQueryLayers)
    {
        var w = W; w.RaycastAll(origin, direction, maxDistance, layerMask); return w.TakeHits();
    }

    /// <summary>As <see cref="RaycastAll"/>, into <paramref name="results"/>; returns how many were written (the nearest ones).</summary>
    public static int RaycastNonAlloc(Vec3 origin, Vec3 direction, RaycastHit[] results, float maxDistance = float.PositiveInfinity, int layerMask = DefaultQueryLayers)
    {
        var w = W; w.RaycastAll(origin, direction, maxDistance, layerMask); return w.CopyHits(results);
    }

    /// <summary>Every collider touched by a sphere swept along the ray, nearest first.</summary>
    public static RaycastHit[] SphereCastAll(Vec3 origin, float radius, Vec3 direction, float maxDistance = float.PositiveInfinity, int layerMask = DefaultQueryLayers)
    {
        var w = W; w.SphereCastAll(origin, radius, direction, maxDistance, layerMask); return w.TakeHits();
    }

    public static int SphereCastNonAlloc(Vec3 origin, float radius, Vec3 direction, RaycastHit[] results, float maxDistance = float.PositiveInfinity, int layerMask = DefaultQueryLayers)
    {
        var w = W; w.SphereCastAll(origin, radius, direction, maxDistance, layerMask); return w.CopyHits(results);
    }

    /// <summary>The nearest collider touched by a swept sphere.</summary>
    public static bool SphereCast(Vec3 origin, float radius, Vec3 direction, out RaycastHit hit, float maxDistance = float.PositiveInfinity, int layerMask = DefaultQueryLayers)
    {
        var w = W;
        int n = w.SphereCastAll(origin, radius, direction, maxDistance, layerMask);
        var one = hitOne;
        n = w.CopyHits(one);
        hit = n > 0 ? one[0] : default;
        return n > 0;
    }
    [ThreadStatic] static RaycastHit[]? hitOneStore;
    static RaycastHit[] hitOne => hitOneStore ??= new RaycastHit[1];

    /// <summary>Every collider touching the sphere.</summary>
    public static Collider[] OverlapSphere(Vec3 center, float radius, int layerMask = DefaultQueryLayers)
    {
        var w = W; w.OverlapSphere(center, radius, layerMask); return w.TakeOverlaps();
    }

    public static int OverlapSphereNonAlloc(Vec3 center, float radius, Collider[] results, int layerMask = DefaultQueryLayers)
    {
        var w = W; w.OverlapSphere(center, radius, layerMask); return w.CopyOverlaps(results);
    }

    /// <summary>
    /// Every collider on <paramref name="layerMask"/> a query can report (triggers as
    /// <see cref="queriesHitTriggers"/> says), in no set order, without walking the query tree: the
    /// moving bodies' colliders, and the static ones from a list made again whenever a static
    /// collider joins or leaves (a static collider's layer is read then). How many were written.
    /// </summary>
    public static int CollidersNonAlloc(Collider[] results, int layerMask = DefaultQueryLayers) => W.Colliders(results, layerMask);

    /// <summary>Whether <paramref name="collider"/> touches the sphere, exactly as <see cref="OverlapSphereNonAlloc"/> decides it for each collider it finds.</summary>
    public static bool SphereTouches(Collider collider, Vec3 center, float radius) => W.SphereTouches(collider, center, radius);
}
