using Jitter2.Collision.Shapes;
using Jitter2.LinearMath;

namespace CorridorDash.Platform;

/// <summary>
/// A collision shape on a scene object. It belongs to the nearest <see cref="RigidBody"/> on its
/// object or a parent and moves with it; without one it is static level geometry. It joins the
/// physics world when it goes live (enable) and leaves on disable or destruction. A trigger
/// never pushes anything: it only reports <see cref="ITriggerEnter"/> to both sides.
/// </summary>
public abstract class Collider : Behaviour
{
    bool _isTrigger;
    PhysicsMaterial? _material;
    Vec3 _center;

    // Physics-world bookkeeping.
    internal PhysicsWorld? world;
    internal RigidBody? body;
    internal Jitter2.Dynamics.RigidBody? staticBody;
    internal readonly List<RigidBodyShape> shapes = new(1);
    internal bool dirty, registered;
    internal long id;
    internal long syncedSerial;
    internal Vec3 builtScale;
    internal Transform tf = null!;
    int receiverCountOwn = -1, receiverCountBody = -1;
    bool hasReceivers;

    /// <summary>Whether a behaviour on this object or its body's object takes contact hooks (re-checked when components change).</summary>
    internal bool HasReceivers
    {
        get
        {
            var own = gameObject.components;
            var bo = body?.gameObject;
            int nb = bo == null || bo == gameObject ? 0 : bo.components.Count;
            if (own.Count == receiverCountOwn && nb == receiverCountBody) return hasReceivers;
            receiverCountOwn = own.Count; receiverCountBody = nb;
            hasReceivers = Scan(own) || (nb > 0 && Scan(bo!.components));
            return hasReceivers;
        }
    }

    static bool Scan(List<Component> comps)
    {
        foreach (var c in comps)
            if (c is ICollisionEnter or ICollisionStay or ICollisionExit or ITriggerEnter or ITriggerExit) return true;
        return false;
    }

    internal void ForgetReceivers() { receiverCountOwn = -1; receiverCountBody = -1; }

    /// <summary>A trigger reports overlaps and never pushes.</summary>
    public bool isTrigger
    {
        get => _isTrigger;
        set { if (_isTrigger == value) return; _isTrigger = value; MarkDirty(); }
    }

    /// <summary>The surface material; null means <see cref="PhysicsMaterial.Default"/>. Takes effect in the current step.</summary>
    public PhysicsMaterial? sharedMaterial
    {
        get => _material;
        set { _material = value; world?.OnMaterialChanged(this); }
    }

    /// <summary>Same as <see cref="sharedMaterial"/>.</summary>
    public PhysicsMaterial? material { get => sharedMaterial; set => sharedMaterial = value; }

    internal PhysicsMaterial EffectiveMaterial => _material ?? PhysicsMaterial.Default;

    /// <summary>Centre of the shape in the object's local space.</summary>
    public Vec3 center
    {
        get => _center;
        set
        {
            if (!value.IsFinite) { Log.Error($"{Describe()}: ignored a non-finite center"); return; }
            _center = value; MarkDirty();
        }
    }

    /// <summary>The rigid body this collider moves with, or null for static geometry.</summary>
    public RigidBody? attachedRigidbody
    {
        get
        {
            if (registered) { world?.Flush(); return body; }
            return FindBody();
        }
    }

    internal RigidBody? FindBody()
    {
        for (Transform? t = transform; t != null; t = t.parent)
        {
            var rb = t.gameObject.GetComponent<RigidBody>();
            if (rb != null && rb.live && !rb.destroyed) return rb;
        }
        return null;
    }

    /// <summary>World-space bounding box (empty at the object's position while not in the world).</summary>
    public Bounds bounds
    {
        get
        {
            if (world != null && registered)
            {
                world.Flush();
                if (shapes.Count > 0)
                {
                    var box = shapes[0].WorldBoundingBox;
                    for (int i = 1; i < shapes.Count; i++)
                    {
                        var b = shapes[i].WorldBoundingBox;
                        JBoundingBox.CreateMerged(box, b, out box);
                    }
                    var mn = PhysicsWorld.ToVec(box.Min); var mx = PhysicsWorld.ToVec(box.Max);
                    return new Bounds((mn + mx) * 0.5f, mx - mn);
                }
            }
            return new Bounds(transform.TransformPoint(_center), Vec3.zero);
        }
    }

    protected override void OnEnable()
    {
        if (!PhysicsWorld.IsShuttingDown(gameObject.world)) PhysicsWorld.For(gameObject.world).AddCollider(this);
    }

    protected override void OnDisable() => world?.RemoveCollider(this);

    internal void MarkDirty() { if (registered) world?.MarkDirty(this); }

    internal string Describe()
    {
        try { return $"{gameObject.name} ({GetType().Name})"; } catch { return GetType().Name; }
    }

    /// <summary>Builds the shape(s), given the object's absolute scale and the pose of the shape in its body.</summary>
    internal abstract void BuildShapes(List<RigidBodyShape> into, Vec3 scale, bool offset, JVector translation, JQuaternion rotation, bool character);

    internal static Vec3 Abs(Vec3 v) => new(MathF.Abs(v.x), MathF.Abs(v.y), MathF.Abs(v.z));

    /// <summary>A size component fit for a shape: finite, positive, at least a millimetre.</summary>
    internal float Sane(float v, string what)
    {
        if (float.IsFinite(v) && v >= PhysicsWorld.MinSize) return v;
        float r = float.IsFinite(v) ? MathF.Max(MathF.Abs(v), PhysicsWorld.MinSize) : 1f;
        Log.Error($"{Describe()}: {what} {v} is not a positive size, using {r}");
        return r;
    }

    internal RigidBodyShape Place(RigidBodyShape inner, bool offset, JVector translation, JQuaternion rotation)
    {
        if (!offset) return inner;
        var m = JMatrix.CreateFromQuaternion(rotation);
        return new OffsetPart(this, inner, translation, m);
    }
}

/// <summary>A box; <see cref="size"/> is its full extent along the local axes.</summary>
public sealed class BoxCollider : Collider
{
    Vec3 _size = Vec3.one;
    public Vec3 size
    {
        get => _size;
        set
        {
            if (!value.IsFinite) { Log.Error($"{Describe()}: ignored a non-finite size"); return; }
            _size = value; MarkDirty();
        }
    }

    internal override void BuildShapes(List<RigidBodyShape> into, Vec3 scale, bool offset, JVector t, JQuaternion r, bool character)
    {
        var s = Vec3.Scale(_size, scale);
        var j = new JVector(Sane(s.x, "size.x"), Sane(s.y, "size.y"), Sane(s.z, "size.z"));
        into.Add(offset ? Place(new BoxShape(j), true, t, r) : new BoxPart(this, j));
    }
}

/// <summary>A sphere around <see cref="Collider.center"/>.</summary>
public sealed class SphereCollider : Collider
{
    float _radius = 0.5f;
    public float radius
    {
        get => _radius;
        set { if (!float.IsFinite(value)) { Log.Error($"{Describe()}: ignored a non-finite radius"); return; } _radius = value; MarkDirty(); }
    }

    internal override void BuildShapes(List<RigidBodyShape> into, Vec3 scale, bool offset, JVector t, JQuaternion r, bool character)
    {
        float rad = Sane(_radius * MathF.Max(scale.x, MathF.Max(scale.y, scale.z)), "radius");
        into.Add(offset ? Place(new SphereShape(rad), true, t, r) : new SpherePart(this, rad));
    }
}

/// <summary>An upright capsule (along the local y axis); <see cref="height"/> includes both caps.</summary>
public sealed class CapsuleCollider : Collider
{
    float _radius = 0.5f, _height = 2f;
    public float radius
    {
        get => _radius;
        set { if (!float.IsFinite(value)) { Log.Error($"{Describe()}: ignored a non-finite radius"); return; } _radius = value; MarkDirty(); }
    }
    public float height
    {
        get => _height;
        set { if (!float.IsFinite(value)) { Log.Error($"{Describe()}: ignored a non-finite height"); return; } _height = value; MarkDirty(); }
    }

    /// <summary>Radius and full height after the object's scale, as the physics world uses them.</summary>
    internal (float radius, float height) Scaled(Vec3 scale)
    {
        float rad = Sane(_radius * MathF.Max(scale.x, scale.z), "radius");
        float h = Sane(_height * scale.y, "height");
        return (rad, MathF.Max(h, 2f * rad));
    }

    internal override void BuildShapes(List<RigidBodyShape> into, Vec3 scale, bool offset, JVector t, JQuaternion r, bool character)
    {
        var (rad, h) = Scaled(scale);
        // A character's capsule reaches one contact tolerance below its feet, so that the
        // solver's resting overlap leaves the feet exactly on the ground.
        float length = h - 2f * rad + (character ? PhysicsWorld.ContactSkin : 0f);
        if (length <= 1e-4f)
        {
            into.Add(offset ? Place(new SphereShape(rad), true, t, r) : new SpherePart(this, rad));
            return;
        }
        into.Add(offset ? Place(new CapsuleShape(rad, length), true, t, r) : new CapsulePart(this, rad, length));
    }
}

/// <summary>
/// A triangle mesh for static level geometry. Triangles are solid from their front: the side
/// the mesh's normals point to when it has normals, else the side of (v1 − v0) × (v2 − v0).
/// Meshes do not move with rigid bodies.
/// </summary>
public sealed class MeshCollider : Collider
{
    Mesh? _mesh;
    public Mesh? sharedMesh
    {
        get => _mesh;
        set { _mesh = value; MarkDirty(); }
    }
    public Mesh? mesh { get => sharedMesh; set => sharedMesh = value; }

    internal override void BuildShapes(List<RigidBodyShape> into, Vec3 scale, bool offset, JVector t, JQuaternion r, bool character)
    {
        if (_mesh == null) { Log.Warning($"{Describe()}: no mesh, the collider is empty"); return; }
        if (offset) { Log.Error($"{Describe()}: a mesh collider cannot move with a rigid body; it is left out"); return; }
        var verts = _mesh.vertices;
        var tris = _mesh.triangles;
        var normals = _mesh.normals.Length == verts.Length ? _mesh.normals : null;
        var jv = new JVector[verts.Length];
        for (int i = 0; i < verts.Length; i++)
        {
            var v = Vec3.Scale(verts[i], scale);
            jv[i] = new JVector(v.x, v.y, v.z);
        }
        var idx = new List<int>(tris.Length);
        int bad = 0;
        for (int i = 0; i + 2 < tris.Length; i += 3)
        {
            int a = tris[i], b = tris[i + 1], c = tris[i + 2];
            if ((uint)a >= verts.Length || (uint)b >= verts.Length || (uint)c >= verts.Length || !verts[a].IsFinite || !verts[b].IsFinite || !verts[c].IsFinite) { bad++; continue; }
            var n = Vec3.Cross(verts[b] - verts[a], verts[c] - verts[a]);
            if (n.sqrMagnitude < 1e-12f) { bad++; continue; }
            if (normals != null && Vec3.Dot(n, normals[a] + normals[b] + normals[c]) < 0f) (b, c) = (c, b);
            idx.Add(a); idx.Add(b); idx.Add(c);
        }
        if (bad > 0 || tris.Length % 3 != 0) Log.Warning($"{Describe()}: left out {bad} bad triangle(s) of mesh '{_mesh.name}'");
        if (idx.Count == 0) return;
        var tm = new TriangleMesh(jv, idx.ToArray(), true);
        for (int i = 0; i < idx.Count / 3; i++) into.Add(new TrianglePart(this, tm, i));
    }
}

/// <summary>A physics shape that knows the collider it stands for.</summary>
internal interface IColliderPart { Collider Owner { get; } }

internal sealed class BoxPart(Collider owner, JVector size) : BoxShape(size), IColliderPart { public Collider Owner { get; } = owner; }
internal sealed class SpherePart(Collider owner, float radius) : SphereShape(radius), IColliderPart { public Collider Owner { get; } = owner; }
internal sealed class CapsulePart(Collider owner, float radius, float length) : CapsuleShape(radius, length), IColliderPart
{
    public Collider Owner { get; } = owner;
    /// <summary>Sets the box the query tree files the capsule under; see <see cref="TreeMoves"/>.</summary>
    internal void SetWorldBox(in JBoundingBox box) => WorldBoundingBox = box;
}
internal sealed class TrianglePart(Collider owner, TriangleMesh mesh, int index) : TriangleShape(mesh, index), IColliderPart { public Collider Owner { get; } = owner; }
internal sealed class OffsetPart(Collider owner, RigidBodyShape inner, JVector translation, JMatrix m) : TransformedShape(inner, translation, m), IColliderPart { public Collider Owner { get; } = owner; }
