namespace CorridorDash.Platform;

/// <summary>How <see cref="RigidBody.AddForce(Vec3, ForceMode)"/> reads its vector.</summary>
public enum ForceMode
{
    /// <summary>A continuous force in newtons: acceleration = force / mass, over the next step.</summary>
    Force,
    /// <summary>A continuous acceleration, independent of mass, over the next step.</summary>
    Acceleration,
    /// <summary>An instant change of momentum: velocity changes by impulse / mass at once.</summary>
    Impulse,
    /// <summary>An instant change of velocity, independent of mass.</summary>
    VelocityChange,
}

/// <summary>Axes along or about which physics may not move a body.</summary>
[Flags]
public enum BodyConstraints
{
    None = 0,
    FreezePositionX = 1 << 1,
    FreezePositionY = 1 << 2,
    FreezePositionZ = 1 << 3,
    FreezePosition = FreezePositionX | FreezePositionY | FreezePositionZ,
    FreezeRotationX = 1 << 4,
    FreezeRotationY = 1 << 5,
    FreezeRotationZ = 1 << 6,
    FreezeRotation = FreezeRotationX | FreezeRotationY | FreezeRotationZ,
    FreezeAll = FreezePosition | FreezeRotation,
}

/// <summary>How the friction or bounciness of two touching materials is combined.</summary>
public enum MaterialCombine
{
    Average,
    Minimum,
    Multiply,
    Maximum,
}

/// <summary>
/// Surface properties of a collider. A behaviour may swap a collider's material or change a
/// material's values in any step; touching pairs use the new values in that same step.
/// When two materials with different combine modes meet, the mode later in the list
/// Average, Minimum, Multiply, Maximum wins.
/// </summary>
public sealed class PhysicsMaterial
{
    public string name;
    float _dynamicFriction = 0.6f, _staticFriction = 0.6f, _bounciness;
    public MaterialCombine frictionCombine = MaterialCombine.Average;
    public MaterialCombine bounceCombine = MaterialCombine.Average;
    /// <summary>Bumped on every change of any material, so that contacts pick up new values at once.</summary>
    internal static int changes;

    public PhysicsMaterial() : this("Material") { }
    public PhysicsMaterial(string name) { this.name = name; }

    /// <summary>Friction while sliding, 0 or more.</summary>
    public float dynamicFriction { get => _dynamicFriction; set { _dynamicFriction = Check(value, "dynamicFriction", _dynamicFriction, 1e6f); changes++; } }
    /// <summary>Friction while (almost) at rest, 0 or more.</summary>
    public float staticFriction { get => _staticFriction; set { _staticFriction = Check(value, "staticFriction", _staticFriction, 1e6f); changes++; } }
    /// <summary>Restitution in [0, 1].</summary>
    public float bounciness { get => _bounciness; set { _bounciness = Check(value, "bounciness", _bounciness, 1f); changes++; } }

    float Check(float v, string what, float old, float max)
    {
        if (float.IsFinite(v) && v >= 0f) return MathF.Min(v, max);
        Log.Error($"physics material '{name}': {what} {v} rejected, keeping {old}");
        return old;
    }

    /// <summary>The material of colliders that have none.</summary>
    public static readonly PhysicsMaterial Default = new("Default");

    internal static float Combine(float a, MaterialCombine ma, float b, MaterialCombine mb)
    {
        var m = (MaterialCombine)Math.Max((int)ma, (int)mb);
        return m switch
        {
            MaterialCombine.Minimum => MathF.Min(a, b),
            MaterialCombine.Multiply => a * b,
            MaterialCombine.Maximum => MathF.Max(a, b),
            _ => (a + b) * 0.5f,
        };
    }
}

/// <summary>An axis-aligned box in world space.</summary>
public struct Bounds
{
    public Vec3 center;
    public Vec3 extents;
    public Bounds(Vec3 center, Vec3 size) { this.center = center; extents = size * 0.5f; }
    public readonly Vec3 size => extents * 2f;
    public readonly Vec3 min => center - extents;
    public readonly Vec3 max => center + extents;
    public readonly bool Contains(Vec3 p) =>
        p.x >= center.x - extents.x && p.x <= center.x + extents.x &&
        p.y >= center.y - extents.y && p.y <= center.y + extents.y &&
        p.z >= center.z - extents.z && p.z <= center.z + extents.z;
    public readonly bool Intersects(Bounds o) =>
        MathF.Abs(center.x - o.center.x) <= extents.x + o.extents.x &&
        MathF.Abs(center.y - o.center.y) <= extents.y + o.extents.y &&
        MathF.Abs(center.z - o.center.z) <= extents.z + o.extents.z;
    public override readonly string ToString() => $"Bounds(center {center}, size {size})";
}

/// <summary>One hit of a ray or sphere cast.</summary>
public struct RaycastHit
{
    /// <summary>World point of the hit (for sphere casts, the touching point on the collider).</summary>
    public Vec3 point;
    /// <summary>Unit surface normal at the hit, pointing out of the collider.</summary>
    public Vec3 normal;
    /// <summary>Distance along the cast from its origin.</summary>
    public float distance;
    public Collider? collider;
    public readonly RigidBody? rigidbody => collider?.attachedRigidbody;
    public readonly Transform? transform => collider?.transform;
}

/// <summary>One point of a solid contact.</summary>
public struct ContactPoint
{
    public Vec3 point;
    /// <summary>Unit normal pointing from the other collider towards this one.</summary>
    public Vec3 normal;
    /// <summary>Negative when the colliders overlap.</summary>
    public float separation;
}

/// <summary>
/// What a collision hook receives: the other side of a solid contact. The instance is reused
/// from call to call; read it inside the hook and do not keep it.
/// </summary>
public sealed class Collision
{
    internal readonly ContactPoint[] points = new ContactPoint[4];
    internal int pointCount;

    /// <summary>The other collider.</summary>
    public Collider collider { get; internal set; } = null!;
    /// <summary>The other collider's rigid body, or null for static geometry.</summary>
    public RigidBody? rigidbody => collider.attachedRigidbody;
    public SceneObject gameObject => collider.gameObject;
    public Transform transform => collider.transform;
    /// <summary>Velocity of the other side relative to this side, in metres per second.</summary>
    public Vec3 relativeVelocity { get; internal set; }
    public int contactCount => pointCount;
    public ContactPoint GetContact(int index) => (uint)index < (uint)pointCount ? points[index] : throw new ArgumentOutOfRangeException(nameof(index));
    public ReadOnlySpan<ContactPoint> contacts => points.AsSpan(0, pointCount);
}

/// <summary>Called after the physics step in which a solid contact with another collider began.</summary>
public interface ICollisionEnter { void OnCollisionEnter(Collision collision); }
/// <summary>Called after every later physics step of a solid contact.</summary>
public interface ICollisionStay { void OnCollisionStay(Collision collision); }
/// <summary>Called after the physics step in which a solid contact ended.</summary>
public interface ICollisionExit { void OnCollisionExit(Collision collision); }
/// <summary>Called once when a collider starts to overlap a trigger (on both sides).</summary>
public interface ITriggerEnter { void OnTriggerEnter(Collider other); }
/// <summary>Called once when a collider stops overlapping a trigger (on both sides).</summary>
public interface ITriggerExit { void OnTriggerExit(Collider other); }

/// <summary>The 32 collision layers, by index and by name.</summary>
public static class Layers
{
    public const int Default = 0;
    /// <summary>Colliders on this layer are skipped by every query that uses the default layers.</summary>
    public const int IgnoreQueries = 2;

    static readonly string[] names = new string[32];

    static Layers() { Reset(); }

    internal static void Reset()
    {
        Array.Fill(names, "");
        names[0] = "Default";
        names[1] = "Effects";
        names[2] = "IgnoreQueries";
        names[4] = "Water";
        names[5] = "UI";
    }

    public static string LayerToName(int layer) => (uint)layer < 32 ? names[layer] : "";

    /// <summary>The index of a named layer, or −1 when no layer has that name.</summary>
    public static int NameToLayer(string name)
    {
        if (string.IsNullOrEmpty(name)) return -1;
        for (int i = 0; i < 32; i++) if (names[i] == name) return i;
        return -1;
    }

    /// <summary>Names a layer (project data); layers 0 and 2 keep their names.</summary>
    public static void SetName(int layer, string name)
    {
        if ((uint)layer >= 32 || layer == Default || layer == IgnoreQueries)
        {
            Log.Error($"layer {layer} cannot be renamed");
            return;
        }
        names[layer] = name ?? "";
    }

    /// <summary>The mask of the named layers; unknown names are logged and left out.</summary>
    public static int GetMask(params string[] layerNames)
    {
        int mask = 0;
        foreach (var n in layerNames)
        {
            int l = NameToLayer(n);
            if (l < 0) Log.Warning($"layer mask: no layer named '{n}'");
            else mask |= 1 << l;
        }
        return mask;
    }
}
