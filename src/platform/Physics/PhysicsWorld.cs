using System.Diagnostics;
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using Jitter2;
using Jitter2.Collision;
using Jitter2.Collision.Shapes;
using Jitter2.Dynamics;
using Jitter2.LinearMath;
using JBody = Jitter2.Dynamics.RigidBody;

namespace CorridorDash.Platform;

/// <summary>
/// The physics of one engine world: a world service created on first use, stepped in the
/// engine's physics stage of every fixed step. One step, in order: pending collider and body
/// changes; poses the game wrote to transforms; gravity, forces and character sweeps; the
/// solver; character corrections; poses back to the transforms; then the contact hooks
/// (trigger-enter, collision-enter, collision-stay, exits) in a fixed order.
/// Everything runs on the main thread and single-threaded, with a deterministic solver, so
/// the same inputs give the same results in every process.
/// </summary>
public sealed partial class PhysicsWorld
{
    internal const float MinSize = 0.001f;
    /// <summary>The solver's resting overlap; character capsules reach this far below their feet.</summary>
    internal const float ContactSkin = 0.01f;

    readonly World owner;
    internal readonly Jitter2.World jworld;
    internal readonly List<RigidBody> bodies = new();
    readonly List<Collider> statics = new();
    // Bumped whenever a static collider joins or leaves.
    long staticsVersion;
    readonly List<Collider> triggers = new();
    readonly List<Collider> dirty = new();
    readonly List<RigidBody> dirtyBodies = new();
    readonly Dictionary<ulong, Collider> partOwners = new();
    readonly Action<Arbiter> newContact;
    readonly PairTable pairTable;
    internal readonly TreeMoves treeMoves;
    long transformsSeen = -1;
    int materialsSeen = -1;
    int staticCursor;
    bool fullStaticCheck;
    /// <summary>Static colliders checked for moves per step (all of them when a static was added or rebuilt).</summary>
    internal const int StaticChecksPerStep = 64;
    long nextId;
    long stamp;

    /// <summary>Number of fixed steps run so far.</summary>
    public long StepCount { get; private set; }

    PhysicsWorld(World owner)
    {
        this.owner = owner;
        jworld = new Jitter2.World
        {
            SolveMode = SolveMode.Deterministic,
        };
        jworld.BroadPhaseFilter = new PairFilter(this);
        pairTable = PairTable.For(jworld);
        treeMoves = TreeMoves.For(jworld.DynamicTree);
        // The tree's own upkeep (re-balancing a few nodes every step) cost more than it saved:
        // only the characters move in it, and queries ran as fast or faster without it.
        jworld.DynamicTree.EnableAutomaticOptimization = false;
        newContact = SetPairMaterial;
        owner.AddStage(FrameStage.PhysicsStep, Step);
        InitQueries();
    }

    /// <summary>The physics of <paramref name="w"/>, created on first use.</summary>
    public static PhysicsWorld For(World w)
    {
        var p = w.GetService<PhysicsWorld>();
        if (p == null) { p = new PhysicsWorld(w); w.SetService(p); }
        return p;
    }

    public static PhysicsWorld Current => For(World.Current);

    internal static bool IsShuttingDown(World w) => false;

    public int BodyCount => bodies.Count;
    public int StaticColliderCount => statics.Count;

    // ---- conversions ----
    [MethodImpl(MethodImplOptions.AggressiveInlining)] internal static JVector ToJ(Vec3 v) => new(v.x, v.y, v.z);
    [MethodImpl(MethodImplOptions.AggressiveInlining)] internal static Vec3 ToVec(JVector v) => new(v.X, v.Y, v.Z);
    [MethodImpl(MethodImplOptions.AggressiveInlining)] internal static JQuaternion ToJ(Quat q) => new(q.x, q.y, q.z, q.w);
    [MethodImpl(MethodImplOptions.AggressiveInlining)] internal static Quat ToQuat(JQuaternion q) => new(q.X, q.Y, q.Z, q.W);

    internal static Collider? OwnerOf(IDynamicTreeProxy? proxy) => proxy is IColliderPart p ? p.Owner : null;

    // ---- membership ----

    internal void AddCollider(Collider c)
    {
        if (c.registered) return;
        c.world = this;
        c.registered = true;
        if (c.id == 0) c.id = ++nextId;
        MarkDirty(c);
    }

    internal void RemoveCollider(Collider c)
    {
        if (!c.registered) return;
        c.registered = false;
        Detach(c);
        dirty.Remove(c);
    }

    internal void MarkDirty(Collider c)
    {
        if (!c.dirty) { c.dirty = true; dirty.Add(c); }
    }

    internal void AddBody(RigidBody rb)
    {
        if (rb.body != null) return;
        rb.world = this;
        Vec3 v0 = rb.velocity, w0 = rb.angularVelocity; // values written before the body existed
        var b = jworld.CreateRigidBody();
        b.Tag = rb;
        b.Damping = (0f, 0f);
        b.AffectedByGravity = rb.useGravity;
        b.Friction = 0f;
        b.Restitution = 0f;
        rb.body = b;
        rb.tf = rb.transform;
        b.BeginCollide += newContact;
        rb.index = bodies.Count;
        bodies.Add(rb);
        rb.originOffset = Vec3.zero;
        rb.grounded = false;
        rb.characterRadius = 0f;
        rb.fresh = true;
        ApplyBodyProps(rb);
        SetBodyPose(rb, rb.transform.position, rb.transform.rotation);
        b.Velocity = ToJ(v0);
        b.AngularVelocity = ToJ(w0);
        ClaimColliders(rb);
    }

    internal void RemoveBody(RigidBody rb)
    {
        var b = rb.body;
        if (b == null) return;
        // Its colliders become static geometry (or join a body further up) where they are.
        var list = ownedScratch;
        list.Clear();
        foreach (var s in b.Shapes) if (s is IColliderPart p && !list.Contains(p.Owner)) list.Add(p.Owner);
        foreach (var c in list) Detach(c);
        b.BeginCollide -= newContact;
        jworld.Remove(b);
        rb.body = null;
        int i = rb.index;
        bodies.RemoveAt(i);
        for (int k = i; k < bodies.Count; k++) bodies[k].index = k;
        rb.index = -1;
        dirtyBodies.Remove(rb);
        foreach (var c in list) if (c.registered) MarkDirty(c);
        list.Clear();
    }
    readonly List<Collider> ownedScratch = new();

    internal void RebuildBody(RigidBody rb)
    {
        if (rb.body == null) return;
        RemoveBody(rb);
        AddBody(rb);
    }

    /// <summary>Colliders on the body's object and below it now belong to it (unless a nearer body owns them).</summary>
    void ClaimColliders(RigidBody rb)
    {
        var found = claimScratch;
        found.Clear();
        rb.gameObject.GetComponentsInChildren(found);
        foreach (var c in found) if (c.registered) { Detach(c); MarkDirty(c); }
        found.Clear();
    }
    readonly List<Collider> claimScratch = new();

    internal void OnMaterialChanged(Collider c)
    {
        if (c.body != null) c.body.materialsDirty = true; // re-applied to its contacts before the next solve
    }

    /// <summary>Applies pending collider and body changes; queries call it too, so they see fresh objects.</summary>
    internal void Flush()
    {
        if (dirtyBodies.Count > 0)
        {
            foreach (var rb in dirtyBodies) if (rb.body != null) ApplyBodyProps(rb);
            dirtyBodies.Clear();
        }
        while (dirty.Count > 0)
        {
            var c = dirty[^1];
            dirty.RemoveAt(dirty.Count - 1);
            c.dirty = false;
            if (!c.registered) continue;
            Detach(c);
            Attach(c);
        }
    }

    void Detach(Collider c)
    {
        if (c.shapes.Count > 0)
        {
            foreach (var s in c.shapes) partOwners.Remove(s.ShapeId);
            if (c.staticBody != null) { }
            else if (c.body?.body is { } b && b.IsValid)
            {
                foreach (var s in c.shapes) b.RemoveShape(s, MassInertiaUpdateMode.Preserve);
                SetMass(c.body);
            }
            c.shapes.Clear();
        }
        if (c.staticBody != null)
        {
            jworld.Remove(c.staticBody);
            c.staticBody = null;
            statics.Remove(c);
            staticsVersion++;
        }
        if (c.isTrigger || triggers.Contains(c)) triggers.Remove(c);
        DropPairs(c);
        c.body?.colliders.Remove(c);
        c.body = null;
        c.ForgetReceivers();
    }

    void Attach(Collider c)
    {
        if (!c.live || c.destroyed) return;
        var rb = c.FindBody();
        if (rb != null && rb.body == null) rb = null;
        var t = c.transform;
        c.builtScale = Collider.Abs(t.lossyScale);
        bool isMesh = c is MeshCollider;
        if (rb != null && !isMesh)
        {
            var b = rb.body!;
            Quat rbRot = rb.transform.rotation;
            Vec3 rbPos = rb.transform.position;
            Quat inv = Quat.Inverse(rbRot);
            Vec3 rel = inv * (t.TransformPoint(c.center) - rbPos);
            Quat relRot = inv * t.rotation;
            bool character = rb.characterMotion && c is CapsuleCollider && !c.isTrigger;
            if (b.Shapes.Count == 0)
            {
                rb.originOffset = character ? rel - new Vec3(0, ContactSkin * 0.5f, 0) : rel;
                SetBodyPose(rb, rbPos, rbRot);
            }
            Vec3 tr = rel - rb.originOffset;
            if (character) tr -= new Vec3(0, ContactSkin * 0.5f, 0); // the capsule grows downwards by the skin
            bool offset = tr.sqrMagnitude > 1e-12f || Quat.Dot(relRot, Quat.identity) < 0.999999f && Quat.Dot(relRot, Quat.identity) > -0.999999f;
            c.BuildShapes(c.shapes, c.builtScale, offset, ToJ(tr), ToJ(relRot), character);
            foreach (var s in c.shapes) { b.AddShape(s, MassInertiaUpdateMode.Preserve); partOwners[s.ShapeId] = c; }
            if (character && c is CapsuleCollider cap)
            {
                var (rad, h) = cap.Scaled(c.builtScale);
                rb.characterRadius = rad;
                rb.characterBottom = rb.originOffset.y - (rel.y - h * 0.5f); // body origin down to the feet
                rb.characterCenter = tr.y;
                rb.characterHalfLength = MathF.Max(h * 0.5f - rad, 0f);
            }
            SetMass(rb);
            c.body = rb;
            rb.colliders.Add(c);
            rb.materialsDirty = true;
        }
        else
        {
            var b = jworld.CreateRigidBody();
            b.Tag = c;
            b.Friction = 0f;
            b.Restitution = 0f;
            c.BuildShapes(c.shapes, c.builtScale, false, JVector.Zero, JQuaternion.Identity, false);
            foreach (var s in c.shapes) { b.AddShape(s, MassInertiaUpdateMode.Preserve); partOwners[s.ShapeId] = c; }
            b.MotionType = MotionType.Static;
            PlaceStatic(c, b);
            c.staticBody = b;
            statics.Add(c);
            staticsVersion++;
        }
        if (c.isTrigger) triggers.Add(c);
        c.tf = t;
        c.syncedSerial = t.ChainChangeSerial;
        c.ForgetReceivers();
        staticCursor = 0; fullStaticCheck = true;
    }

    static void PlaceStatic(Collider c, JBody b)
    {
        var t = c.transform;
        Vec3 p = c is MeshCollider ? t.position : t.TransformPoint(c.center);
        b.Position = ToJ(p);
        b.Orientation = ToJ(t.rotation);
    }

    void SetMass(RigidBody rb)
    {
        var b = rb.body!;
        if (rb.isKinematic) return;
        try
        {
            if (b.Shapes.Count > 0) b.SetMassInertia(rb.mass);
            else { var inertia = JSymmetricMatrix.Identity * (0.4f * rb.mass); b.SetMassInertia(inertia, rb.mass, false); }
        }
        catch (Exception e)
        {
            Log.Error($"{rb.Describe()}: mass set-up failed ({e.Message}), using a unit sphere's inertia");
            var inertia = JSymmetricMatrix.Identity * (0.4f * rb.mass);
            b.SetMassInertia(inertia, rb.mass, false);
        }
    }

    void ApplyBodyProps(RigidBody rb)
    {
        var b = rb.body!;
        rb.propsDirty = false;
        b.MotionType = rb.isKinematic ? MotionType.Kinematic : MotionType.Dynamic;
        var allowed = MotionAxes.All;
        var k = rb.constraints;
        if ((k & BodyConstraints.FreezePositionX) != 0) allowed &= ~MotionAxes.LinearX;
        if ((k & BodyConstraints.FreezePositionY) != 0) allowed &= ~MotionAxes.LinearY;
        if ((k & BodyConstraints.FreezePositionZ) != 0) allowed &= ~MotionAxes.LinearZ;
        if ((k & BodyConstraints.FreezeRotationX) != 0) allowed &= ~MotionAxes.AngularX;
        if ((k & BodyConstraints.FreezeRotationY) != 0) allowed &= ~MotionAxes.AngularY;
        if ((k & BodyConstraints.FreezeRotationZ) != 0) allowed &= ~MotionAxes.AngularZ;
        b.AllowedMotion = allowed;
        if ((k & BodyConstraints.FreezeRotation) == BodyConstraints.FreezeRotation) b.AngularVelocity = JVector.Zero;
        SetMass(rb);
    }

    void SetBodyPose(RigidBody rb, Vec3 pos, Quat rot)
    {
        var b = rb.body!;
        var p = ToJ(pos + rot * rb.originOffset);
        var q = ToJ(rot);
        rb.syncedSerial = rb.transform.ChainChangeSerial;
        ref var data = ref b.Data;
        bool samePos = data.Position.X == p.X && data.Position.Y == p.Y && data.Position.Z == p.Z;
        bool sameRot = data.Orientation.X == q.X && data.Orientation.Y == q.Y && data.Orientation.Z == q.Z && data.Orientation.W == q.W;
        if (samePos && sameRot && !rb.fresh) return;
        if (b.IsActive && !rb.fresh && (sameRot || (b.AllowedMotion & MotionAxes.Angular) == 0) && MovePlaced(b, p, q)) return;
        // The solver's own setters: each one re-inserts the body's shapes into the broad phase at once.
        if (!samePos || rb.fresh) b.Position = p;
        if (!sameRot || rb.fresh) b.Orientation = q;
    }

    /// <summary>
    /// Moves an awake body that is already in the broad phase the way a step moves it: the new
    /// pose, fresh bounds, and a re-insert only for a shape that left its margin in the tree.
    /// The game puts walking characters every frame (root motion, the navigation agent, turning),
    /// and the solver's setters would re-insert each shape twice per pose. Bodies that may
    /// rotate take the setters when their orientation changes, for their world inertia.
    /// </summary>
    bool MovePlaced(JBody b, JVector p, JQuaternion q)
    {
        var shapes = b.Shapes;
        var tree = jworld.DynamicTree;
        var nodes = tree.Nodes;
        for (int i = 0; i < shapes.Count; i++)
        {
            int node = ((IDynamicTreeProxy)shapes[i]).NodePtr;
            if ((uint)node >= (uint)nodes.Length) return false;
        }
        ref var data = ref b.Data;
        var moved = p - data.Position;
        data.Position = p;
        data.Orientation = q;
        b.ClearContactCache();
        for (int i = 0; i < shapes.Count; i++)
        {
            var s = shapes[i];
            ((IUpdatableBoundingBox)s).UpdateWorldBoundingBox(0f);
            var box = s.WorldBoundingBox;
            if (nodes[((IDynamicTreeProxy)s).NodePtr].ExpandedBox.Contains(box)) continue;
            treeMoves.Move(s, moved);
            nodes = tree.Nodes; // a re-insert may have grown the node array
        }
        return true;
    }

    /// <summary>
    /// The solver's position setter, for the step's own moves of a body whose orientation stays
    /// (landings, sweeps, holding a character on the ground). The setter re-inserts the body's
    /// shapes into the query tree under their exact boxes, dropping and re-adding all their pairs;
    /// an awake body is moved as <see cref="MovePlaced"/> does it instead, and woken for the next
    /// step as the setter wakes it.
    /// </summary>
    void SetPosition(JBody b, JVector p)
    {
        if (b.IsActive && MovePlaced(b, p, b.Data.Orientation)) { b.SetActivationState(true); return; }
        b.Position = p;
    }

    /// <summary>The game moved the object: put the body where its transform is.</summary>
    internal void PullPose(RigidBody rb)
    {
        if (rb.body == null) return;
        SetBodyPose(rb, rb.transform.position, rb.transform.rotation);
        if (!rb.body.IsActive) rb.body.SetActivationState(true);
    }

    // ---- the step ----

    /// <summary>The parts of a step, as <see cref="StageTimings"/> reports them.</summary>
    public enum StepStage { Changes, BeforeSolver, Solver, AfterSolver, Contacts, Triggers, Hooks, Count }

    readonly double[] stageTimings = new double[(int)StepStage.Count];

    /// <summary>Milliseconds each part of the last step took, indexed by <see cref="StepStage"/>.</summary>
    public ReadOnlySpan<double> StageTimings => stageTimings;

    /// <summary>Shape sweeps the character and fast-body code made in the last step.</summary>
    public int SweepsLastStep { get; private set; }
    int sweepsThisStep;

    void Lap(StepStage stage, ref long mark)
    {
        long now = Stopwatch.GetTimestamp();
        stageTimings[(int)stage] = (now - mark) * 1000.0 / Stopwatch.Frequency;
        mark = now;
    }

    internal void Step(float dt)
    {
        if (!(dt > 0f) || !float.IsFinite(dt)) return;
        long t0 = Stopwatch.GetTimestamp();
        Flush();
        bool moved = Transform.ChangeCounter != transformsSeen;
        if (moved || fullStaticCheck) SyncStatics();
        if (PhysicsMaterial.changes != materialsSeen)
        {
            materialsSeen = PhysicsMaterial.changes;
            foreach (var rb in bodies) rb.materialsDirty = true;
        }
        Lap(StepStage.Changes, ref t0);
        sweepsThisStep = 0;
        PreStep(dt, moved);
        Lap(StepStage.BeforeSolver, ref t0);
        pairTable.Trim();
        jworld.Step(dt, false);
        Lap(StepStage.Solver, ref t0);
        PostStep(dt);
        Lap(StepStage.AfterSolver, ref t0);
        transformsSeen = Transform.ChangeCounter;
        StepCount++;
        Contacts();
        Lap(StepStage.Contacts, ref t0);
        Triggers();
        Lap(StepStage.Triggers, ref t0);
        Deliver();
        Lap(StepStage.Hooks, ref t0);
        SweepsLastStep = sweepsThisStep;
    }

    /// <summary>
    /// Statics the game moved follow their transforms. Nothing is checked when no transform
    /// changed since the last step; otherwise a slice of the statics is checked per step (all of
    /// them after a change of the static set), so a moved static follows within a few steps.
    /// Objects that move all the time should carry a kinematic rigid body.
    /// </summary>
    void SyncStatics()
    {
        if (statics.Count == 0) return;
        int n = fullStaticCheck ? statics.Count : Math.Min(StaticChecksPerStep, statics.Count);
        fullStaticCheck = false;
        for (int k = 0; k < n; k++)
        {
            if (staticCursor >= statics.Count) staticCursor = 0;
            var c = statics[staticCursor++];
            long s = c.tf.ChainChangeSerial;
            if (s == c.syncedSerial) continue;
            c.syncedSerial = s;
            var scale = Collider.Abs(c.tf.lossyScale);
            if ((scale - c.builtScale).sqrMagnitude > 1e-12f) { MarkDirty(c); continue; }
            PlaceStatic(c, c.staticBody!);
            staticMoves++;
        }
        if (dirty.Count > 0) Flush();
    }

    void PreStep(float dt, bool transformsMoved)
    {
        var g = Physics.gravity;
        var jg = ToJ(g);
        if (!jworld.Gravity.Equals(jg)) jworld.Gravity = jg;
        for (int i = 0; i < bodies.Count; i++)
        {
            var rb = bodies[i];
            var b = rb.body!;
            if (!b.IsActive && !rb.propsDirty && !rb.materialsDirty && !transformsMoved && !rb.hasMoveTarget && rb.pendingAcceleration.Equals(Vec3.zero))
            {
                if (b.EnableCcd) b.EnableCcd = false; // asleep: nothing to sweep
                continue;
            }
            if (rb.propsDirty) ApplyBodyProps(rb);
            if (transformsMoved && rb.tf.ChainChangeSerial != rb.syncedSerial) PullPose(rb);
            if (rb.materialsDirty) ApplyMaterials(rb);
            if (rb.isKinematic)
            {
                if (rb.hasMoveTarget)
                {
                    Vec3 now = ToVec(b.Position) - rb.tf.rotation * rb.originOffset;
                    b.Velocity = ToJ((rb.moveTarget - now) / dt);
                }
                continue;
            }
            bool gravityOn = rb.useGravity;
            if (b.AffectedByGravity != gravityOn) b.AffectedByGravity = gravityOn;
            // Velocity is written only when it changes here, so that resting bodies can sleep.
            bool write = false;
            Vec3 v = ToVec(b.Velocity);
            if (!rb.pendingAcceleration.Equals(Vec3.zero))
            {
                v += rb.pendingAcceleration * dt;
                rb.pendingAcceleration = Vec3.zero;
                write = true;
            }
            if (rb.fresh)
            {
                // The solver starts a new body's gravity one step late; make that first step up.
                rb.fresh = false;
                if (gravityOn) { v += g * dt; write = true; }
            }
            if (rb.drag > 0f && v.sqrMagnitude > 0f) { v *= 1f / (1f + rb.drag * dt); write = true; }
            // The solver adds gravity itself, before it resolves contacts.
            Vec3 gravityStep = gravityOn ? g * dt : Vec3.zero;
            Vec3 predicted = v + gravityStep;
            if (rb.characterMotion && rb.characterRadius > 0f)
            {
                if (CharacterSweep(rb, ref predicted, dt)) { v = predicted - gravityStep; write = true; }
            }
            else
            {
                bool fast = predicted.sqrMagnitude * dt * dt > 0.04f; // moves over 0.2 m in one step
                if (fast && FastSweep(rb, ref predicted, dt)) { v = predicted - gravityStep; write = true; }
                if (b.EnableCcd != fast) b.EnableCcd = fast;
            }
            rb.velocityBeforeSolve = predicted;
            if (write)
            {
                if (!v.IsFinite) v = Vec3.zero;
                b.Velocity = ToJ(v);
                if (!b.IsActive) b.SetActivationState(true);
            }
        }
    }

    void PostStep(float dt)
    {
        for (int i = 0; i < bodies.Count; i++)
        {
            var rb = bodies[i];
            var b = rb.body!;
            if (rb.isKinematic && rb.hasMoveTarget) { rb.hasMoveTarget = false; b.Velocity = JVector.Zero; }
            if (rb.characterMotion && rb.characterRadius > 0f && !rb.isKinematic) CharacterPostStep(rb, dt);
            rb.stepPoseValid = false;
            if (!b.IsActive)
            {
                if (b.EnableCcd) b.EnableCcd = false; // asleep: nothing to sweep
                continue;
            }
            var rot = ToQuat(b.Orientation);
            Vec3 pos = ToVec(b.Position) - rot * rb.originOffset;
            var t = rb.tf;
            // Where the game had the body before this step: the start of the way drawn in between.
            rb.stepFromPos = t.position;
            rb.stepFromRot = t.rotation;
            if ((rb.constraints & BodyConstraints.FreezeRotation) == BodyConstraints.FreezeRotation) t.position = pos;
            else t.SetPositionAndRotation(pos, rot);
            rb.syncedSerial = t.ChainChangeSerial;
            rb.stepToPos = t.position;
            rb.stepToRot = t.rotation;
            rb.stepPoseValid = true;
        }
    }

    // ---- friction ----

    void ApplyMaterials(RigidBody rb)
    {
        rb.materialsDirty = false;
        var b = rb.body!;
        // New pairs start with the larger of the two bodies' values; statics carry 0.
        foreach (var c in rb.colliders) if (!c.isTrigger) { b.Friction = c.EffectiveMaterial.dynamicFriction; break; }
        foreach (var a in b.Contacts) SetPairMaterial(a);
    }

    /// <summary>Friction and bounciness of a touching pair from its two materials (also run for every new pair).</summary>
    void SetPairMaterial(Arbiter a)
    {
        ref var d = ref a.Handle.Data;
        if (!partOwners.TryGetValue(d.Key.Key1, out var c1) || !partOwners.TryGetValue(d.Key.Key2, out var c2)) return;
        var m1 = c1.EffectiveMaterial; var m2 = c2.EffectiveMaterial;
        d.Friction = PhysicsMaterial.Combine(m1.dynamicFriction, m1.frictionCombine, m2.dynamicFriction, m2.frictionCombine);
        d.Restitution = PhysicsMaterial.Combine(m1.bounciness, m1.bounceCombine, m2.bounciness, m2.bounceCombine);
        // Characters slide along walls: no friction against anything but ground under them.
        if ((c1.body is { characterMotion: true } || c2.body is { characterMotion: true })
            && (SlotsInUse(d.UsageMask) & 1u) != 0 && MathF.Abs(d.Contact0.Normal.Y) < WalkableNormalY)
            d.Friction = 0f;
    }
}
