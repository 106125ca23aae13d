using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using Jitter2.Collision;
using Jitter2.Collision.Shapes;
using Jitter2.Dynamics;
using Jitter2.LinearMath;
using JBody = Jitter2.Dynamics.RigidBody;

namespace CorridorDash.Platform;

public sealed partial class PhysicsWorld
{
    [InlineArray(4)]
    struct Points4 { ContactPoint e; }

    /// <summary>One pair event of a step; points and normals are seen from <see cref="a"/>.</summary>
    struct PairEvent
    {
        public Collider a, b;
        public ulong key;
        public int count;
        public Points4 points;
        public Vec3 relativeVelocity; // velocity of b relative to a
    }

    struct PairState { public Collider a, b; public long stamp; }

    readonly Dictionary<ulong, PairState> pairs = new();
    readonly Dictionary<ulong, PairState> triggerPairs = new();
    readonly List<PairEvent> touching = new();
    readonly List<PairEvent> enters = new(), stays = new(), exits = new();
    readonly List<PairEvent> triggerEnters = new(), triggerExits = new();
    readonly List<IDynamicTreeProxy> treeHits = new();
    readonly Collision collisionA = new(), collisionB = new();
    readonly List<ulong> removeKeys = new();

    static ulong PairKey(Collider a, Collider b) => ((ulong)a.id << 32) | (uint)b.id;

    // Sorting a span with a comparer struct makes a delegate and a box on every call; one
    // cached comparison keeps the step free of allocations.
    static readonly Comparison<PairEvent> ByKey = (x, y) => x.key.CompareTo(y.key);

    /// <summary>Forgets the pairs of a collider that left, without reporting them.</summary>
    void DropPairs(Collider c)
    {
        Drop(pairs, c);
        Drop(triggerPairs, c);
    }

    void Drop(Dictionary<ulong, PairState> d, Collider c)
    {
        if (d.Count == 0) return;
        removeKeys.Clear();
        foreach (var kv in d) if (kv.Value.a == c || kv.Value.b == c) removeKeys.Add(kv.Key);
        foreach (var k in removeKeys) d.Remove(k);
        removeKeys.Clear();
    }

    static ref ContactData.Contact ContactAt(ref ContactData d, int i)
    {
        switch (i)
        {
            case 0: return ref d.Contact0;
            case 1: return ref d.Contact1;
            case 2: return ref d.Contact2;
            default: return ref d.Contact3;
        }
    }

    /// <summary>
    /// Contact slots that touch: valid now, or used by the latest solve. A sliding contact is
    /// often broken and renewed within one step, and then only its solver bit is set.
    /// </summary>
    static uint SlotsInUse(uint usageMask) => (usageMask | (usageMask >> 4)) & 0xF;

    static JBody? BodyOf(Collider c) => c.staticBody ?? c.body?.body;

    /// <summary>Static, or on a sleeping body: its contacts are not refreshed while it sleeps.</summary>
    static bool Asleep(Collider c) => c.body?.body is not { } b || !b.IsActive;

    void Contacts()
    {
        stamp++;
        touching.Clear();
        enters.Clear(); stays.Clear(); exits.Clear();
        // Most pairs are between bodies nobody listens to (hunters in a crowd, on the floor):
        // whether a body listens is worked out once a step, so those pairs are passed by
        // without looking up their colliders.
        for (int i = 0; i < bodies.Count; i++)
        {
            var rb = bodies[i];
            bool listens = false;
            foreach (var c in rb.colliders) if (c.HasReceivers) { listens = true; break; }
            rb.listens = listens;
        }
        for (int i = 0; i < bodies.Count; i++)
        {
            var rb = bodies[i];
            var b = rb.body!;
            // Sleeping bodies keep their pairs without stay hooks until they wake.
            if (!b.IsActive) continue;
            foreach (var arb in b.Contacts)
            {
                var other = arb.Body1 == b ? arb.Body2 : arb.Body1;
                if (other.Tag is RigidBody orb)
                {
                    if (arb.Body1 != b && orb.body!.IsActive) continue; // seen from the other body
                    if (!rb.listens && !orb.listens) continue;
                }
                else if (!rb.listens && (other.Tag is not Collider oc || !oc.HasReceivers)) continue;
                ref var d = ref arb.Handle.Data;
                uint slots = SlotsInUse(d.UsageMask);
                if (slots == 0) continue;
                Collider? c1, c2;
                if (rb.colliders.Count == 1 && other.Tag is Collider sc)
                {
                    // The common case, a one-collider body against static geometry: no look-up.
                    c1 = arb.Body1 == b ? rb.colliders[0] : sc;
                    c2 = arb.Body1 == b ? sc : rb.colliders[0];
                }
                else
                {
                    if (!partOwners.TryGetValue(d.Key.Key1, out c1) || !partOwners.TryGetValue(d.Key.Key2, out c2)) continue;
                    if (BodyOf(c1) != arb.Body1) (c1, c2) = (c2, c1);
                }
                if (!c1.HasReceivers && !c2.HasReceivers) continue; // nobody listens: no bookkeeping
                // c1 is on Body1, c2 on Body2; the solver's normal points from Body1 to Body2.
                bool flip = c1.id > c2.id;
                var ev = new PairEvent { a = flip ? c2 : c1, b = flip ? c1 : c2 };
                ev.key = PairKey(ev.a, ev.b);
                var p1 = arb.Body1.Position; var p2 = arb.Body2.Position;
                int n = 0;
                for (int k = 0; k < 4; k++)
                {
                    if ((slots & (1u << k)) == 0) continue;
                    ref var ct = ref ContactAt(ref d, k);
                    var w1 = p1 + ct.RelativePosition1;
                    var w2 = p2 + ct.RelativePosition2;
                    var nrm = ct.Normal;
                    // Seen from a: the normal points from b towards a.
                    var towardsA = flip ? nrm : -nrm;
                    ev.points[n++] = new ContactPoint
                    {
                        point = ToVec((w1 + w2) * 0.5f),
                        normal = ToVec(towardsA),
                        separation = JVector.Dot(w2 - w1, nrm),
                    };
                }
                ev.count = n;
                var va = ToVec(BodyOf(ev.a)!.Velocity); var vb = ToVec(BodyOf(ev.b)!.Velocity);
                ev.relativeVelocity = vb - va;
                touching.Add(ev);
            }
        }
        if (touching.Count > 1) touching.Sort(ByKey);
        foreach (var ev in touching)
        {
            ref var st = ref CollectionsMarshal.GetValueRefOrAddDefault(pairs, ev.key, out bool existed);
            st.a = ev.a; st.b = ev.b; st.stamp = stamp;
            (existed ? stays : enters).Add(ev);
        }
        if (pairs.Count > touching.Count)
        {
            // A pair ends after two steps without contact: the solver may drop a contact for a
            // single step while it pushes a landing body out, and that is not a new touch.
            foreach (var kv in pairs)
            {
                if (kv.Value.stamp >= stamp - 1 || Asleep(kv.Value.a) && Asleep(kv.Value.b)) continue;
                exits.Add(new PairEvent { a = kv.Value.a, b = kv.Value.b, key = kv.Key });
                pairs.Remove(kv.Key);
            }
        }
    }

    /// <summary>A static trigger's shape box, kept while the static set and its poses stay the same.</summary>
    struct TriggerBox { public JBoundingBox box; public Collider trigger; public int seen; }
    readonly List<TriggerBox> staticTriggerBoxes = new();
    // The static triggers' boxes by ground cell (x and z), made again with the list.
    readonly Dictionary<long, List<int>> triggerCells = new();
    readonly Stack<List<int>> freeCellLists = new();
    const float TriggerCellSize = 8f;
    const int MaxCellsPerQuery = 64;
    int triggerSeenStamp;
    long staticTriggerBoxesVersion = -1, staticTriggerBoxesMoves = -1;
    /// <summary>Bumped whenever a static collider is put where the game moved it.</summary>
    long staticMoves;

    static bool Apart(in JBoundingBox a, in JBoundingBox b) =>
        a.Max.X < b.Min.X || a.Min.X > b.Max.X || a.Max.Y < b.Min.Y || a.Min.Y > b.Max.Y || a.Max.Z < b.Min.Z || a.Min.Z > b.Max.Z;

    static int Cell(float v) => (int)MathF.Floor(Math.Clamp(v / TriggerCellSize, -1e6f, 1e6f));
    static long CellKey(int x, int z) => ((long)x << 32) ^ (uint)z;

    void ListStaticTriggers()
    {
        staticTriggerBoxesVersion = staticsVersion; staticTriggerBoxesMoves = staticMoves;
        staticTriggerBoxes.Clear();
        foreach (var list in triggerCells.Values) { list.Clear(); freeCellLists.Push(list); }
        triggerCells.Clear();
        foreach (var trig in triggers)
        {
            if (trig.body != null) continue;
            foreach (var ts in trig.shapes)
            {
                var box = ts.WorldBoundingBox;
                int index = staticTriggerBoxes.Count;
                staticTriggerBoxes.Add(new TriggerBox { box = box, trigger = trig });
                int x0 = Cell(box.Min.X), x1 = Cell(box.Max.X), z0 = Cell(box.Min.Z), z1 = Cell(box.Max.Z);
                for (int x = x0; x <= x1; x++)
                    for (int z = z0; z <= z1; z++)
                    {
                        long key = CellKey(x, z);
                        if (!triggerCells.TryGetValue(key, out var list))
                            triggerCells[key] = list = freeCellLists.Count > 0 ? freeCellLists.Pop() : new List<int>(4);
                        list.Add(index);
                    }
            }
        }
    }

    /// <summary>
    /// Static triggers can only be entered by bodies: each solid body shape is tested against the
    /// static triggers in the ground cells its box covers (all of them for a box over many cells).
    /// The triggers' boxes and cells are listed again only when the static set or a static's pose
    /// changes.
    /// </summary>
    void StaticTriggers()
    {
        if (staticTriggerBoxesVersion != staticsVersion || staticTriggerBoxesMoves != staticMoves) ListStaticTriggers();
        if (staticTriggerBoxes.Count == 0) return;
        var boxes = CollectionsMarshal.AsSpan(staticTriggerBoxes);
        for (int i = 0; i < bodies.Count; i++)
        {
            var shapes = bodies[i].body!.Shapes;
            for (int s = 0; s < shapes.Count; s++)
            {
                var shape = shapes[s];
                if (shape is not IColliderPart p || p.Owner.isTrigger) continue;
                var sb = shape.WorldBoundingBox;
                int x0 = Cell(sb.Min.X), x1 = Cell(sb.Max.X), z0 = Cell(sb.Min.Z), z1 = Cell(sb.Max.Z);
                if ((long)(x1 - x0 + 1) * (z1 - z0 + 1) > MaxCellsPerQuery)
                {
                    for (int k = 0; k < boxes.Length; k++) TouchTrigger(ref boxes[k], shape, sb, p.Owner);
                    continue;
                }
                triggerSeenStamp++;
                for (int x = x0; x <= x1; x++)
                    for (int z = z0; z <= z1; z++)
                    {
                        if (!triggerCells.TryGetValue(CellKey(x, z), out var list)) continue;
                        for (int n = 0; n < list.Count; n++)
                        {
                            ref var e = ref boxes[list[n]];
                            if (e.seen == triggerSeenStamp) continue; // a trigger over several cells is tested once
                            e.seen = triggerSeenStamp;
                            TouchTrigger(ref e, shape, sb, p.Owner);
                        }
                    }
            }
        }
    }

    void TouchTrigger(ref TriggerBox e, RigidBodyShape shape, in JBoundingBox shapeBox, Collider owner)
    {
        if (Apart(e.box, shapeBox)) return;
        if (e.trigger.shapes.Count > 0 && Overlaps(e.trigger, shape)) AddTouch(e.trigger, owner);
    }

    void Triggers()
    {
        touching.Clear();
        triggerEnters.Clear(); triggerExits.Clear();
        if (triggers.Count == 0 && triggerPairs.Count == 0) return;
        StaticTriggers();
        for (int t = 0; t < triggers.Count; t++)
        {
            var trig = triggers[t];
            // A trigger on a body meets static geometry and other bodies.
            if (trig.shapes.Count == 0 || trig.body == null) continue;
            foreach (var ts in trig.shapes)
            {
                treeHits.Clear();
                var box = ts.WorldBoundingBox;
                jworld.DynamicTree.Query(treeHits, box);
                foreach (var proxy in treeHits)
                {
                    if (proxy is not IColliderPart p || p.Owner == trig || p.Owner.isTrigger) continue;
                    if (p.Owner.body != null && p.Owner.body == trig.body) continue;
                    if (proxy is RigidBodyShape rs && Overlaps(trig, rs)) AddTouch(trig, p.Owner);
                }
            }
            treeHits.Clear();
        }
        if (touching.Count > 1) touching.Sort(ByKey);
        foreach (var ev in touching)
        {
            ref var st = ref CollectionsMarshal.GetValueRefOrAddDefault(triggerPairs, ev.key, out bool existed);
            st.a = ev.a; st.b = ev.b; st.stamp = stamp;
            if (!existed) triggerEnters.Add(ev);
        }
        if (triggerPairs.Count > touching.Count)
        {
            foreach (var kv in triggerPairs)
                if (kv.Value.stamp != stamp) { triggerExits.Add(new PairEvent { a = kv.Value.a, b = kv.Value.b, key = kv.Key }); triggerPairs.Remove(kv.Key); }
        }
        touching.Clear();
    }

    void AddTouch(Collider trig, Collider other)
    {
        var ev = new PairEvent { a = trig, b = other, key = PairKey(trig, other) };
        // Several shapes of one pair (mesh triangles) count once.
        for (int i = touching.Count - 1; i >= 0; i--) if (touching[i].key == ev.key) return;
        touching.Add(ev);
    }

    static bool Overlaps(Collider trig, RigidBodyShape other)
    {
        var ob = other.WorldBoundingBox;
        var bo = other.RigidBody;
        if (bo == null) return false;
        foreach (var ts in trig.shapes)
        {
            var tb = ts.WorldBoundingBox;
            if (JBoundingBox.Disjoint(tb, ob)) continue;
            var bt = ts.RigidBody;
            if (bt == null) continue;
            if (NarrowPhase.Overlap(ts, other, bt.Orientation, bo.Orientation, bt.Position, bo.Position)) return true;
        }
        return false;
    }

    // ---- hook delivery ----

    void Deliver()
    {
        foreach (var ev in triggerEnters) { SendTrigger(ev.a, ev.b, enter: true); SendTrigger(ev.b, ev.a, enter: true); }
        foreach (var ev in enters) SendCollision(ev, HookKind.Enter);
        foreach (var ev in stays) SendCollision(ev, HookKind.Stay);
        foreach (var ev in exits) SendCollision(ev, HookKind.Exit);
        foreach (var ev in triggerExits) { SendTrigger(ev.a, ev.b, enter: false); SendTrigger(ev.b, ev.a, enter: false); }
        triggerEnters.Clear(); enters.Clear(); stays.Clear(); exits.Clear(); triggerExits.Clear();
    }

    enum HookKind { Enter, Stay, Exit }

    void SendCollision(in PairEvent ev, HookKind kind)
    {
        if (kind != HookKind.Exit && (!ev.a.registered || !ev.b.registered)) return;
        var ca = collisionA;
        ca.collider = ev.b; ca.relativeVelocity = ev.relativeVelocity; ca.pointCount = ev.count;
        for (int i = 0; i < ev.count; i++) ca.points[i] = ev.points[i];
        SendTo(ev.a, ca, kind);
        if (kind != HookKind.Exit && (!ev.a.registered || !ev.b.registered)) return;
        var cb = collisionB;
        cb.collider = ev.a; cb.relativeVelocity = -ev.relativeVelocity; cb.pointCount = ev.count;
        for (int i = 0; i < ev.count; i++) { var p = ev.points[i]; p.normal = -p.normal; cb.points[i] = p; }
        SendTo(ev.b, cb, kind);
    }

    void SendTo(Collider self, Collision c, HookKind kind)
    {
        if (self.destroyed) return;
        var obj = self.gameObject;
        SendToObject(obj, c, kind);
        var rbObj = self.body?.gameObject;
        if (rbObj != null && rbObj != obj) SendToObject(rbObj, c, kind);
    }

    void SendToObject(SceneObject obj, Collision c, HookKind kind)
    {
        var comps = obj.components;
        for (int i = 0; i < comps.Count; i++)
        {
            if (comps[i] is not Behaviour beh || !beh.isActiveAndEnabled) continue;
            try
            {
                switch (kind)
                {
                    case HookKind.Enter: if (beh is ICollisionEnter e) e.OnCollisionEnter(c); break;
                    case HookKind.Stay: if (beh is ICollisionStay s) s.OnCollisionStay(c); break;
                    default: if (beh is ICollisionExit x) x.OnCollisionExit(c); break;
                }
            }
            catch (Exception ex) { owner.ReportHookError(beh, kind == HookKind.Enter ? "OnCollisionEnter" : kind == HookKind.Stay ? "OnCollisionStay" : "OnCollisionExit", ex); }
        }
    }

    void SendTrigger(Collider self, Collider other, bool enter)
    {
        if (enter && (!self.registered || !other.registered)) return;
        if (self.destroyed) return;
        var obj = self.gameObject;
        SendTriggerToObject(obj, other, enter);
        var rbObj = self.body?.gameObject;
        if (rbObj != null && rbObj != obj) SendTriggerToObject(rbObj, other, enter);
    }

    void SendTriggerToObject(SceneObject obj, Collider other, bool enter)
    {
        var comps = obj.components;
        for (int i = 0; i < comps.Count; i++)
        {
            if (comps[i] is not Behaviour beh || !beh.isActiveAndEnabled) continue;
            try
            {
                if (enter) { if (beh is ITriggerEnter e) e.OnTriggerEnter(other); }
                else if (beh is ITriggerExit x) x.OnTriggerExit(other);
            }
            catch (Exception ex) { owner.ReportHookError(beh, enter ? "OnTriggerEnter" : "OnTriggerExit", ex); }
        }
    }
}
