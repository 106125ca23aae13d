using Jitter2.LinearMath;

namespace CorridorDash.Platform;

/// <summary>
/// Puts a scene object (and the colliders on it and its children) under physics. The body joins
/// the physics world when it goes live and leaves on disable or destruction; its colliders then
/// become static geometry where they stay.
/// <para>
/// Each fixed step: gravity (when <see cref="useGravity"/>), the forces added since the last step
/// and <see cref="drag"/> change the velocity, the solver resolves contacts, and the new pose is
/// written to the transform. Writing the transform directly moves the body too.
/// </para>
/// <para>
/// <see cref="characterMotion"/> makes the body a character: an upright capsule moved by writing
/// its velocity every step. It never tips (rotation is frozen), lands on the surface without
/// sinking, is not thrown upwards by step edges, is pulled back onto the ground when it walks
/// down a slope or off a step of up to <see cref="groundSnapDistance"/> while not moving upwards,
/// slides along walls (no friction against steep faces), is not pressed into the ground by
/// gravity while it stands on it (so ground friction does not eat the written velocity), and
/// sweeps its fast moves so that it does not pass through thin geometry. The first
/// <see cref="CapsuleCollider"/> on the object is the character's shape; its transform is
/// expected at the feet (for example centre (0, 0.9, 0) for a 1.8 m capsule).
/// </para>
/// </summary>
public sealed class RigidBody : Component
{
    float _mass = 1f, _drag;
    bool _useGravity = true, _isKinematic, _characterMotion;
    BodyConstraints _constraints;
    Vec3 _velocity, _angularVelocity;

    internal PhysicsWorld? world;
    internal Jitter2.Dynamics.RigidBody? body;
    /// <summary>Position of the physics body's origin in the object's frame (unscaled).</summary>
    internal Vec3 originOffset;
    internal Vec3 pendingAcceleration;
    internal Vec3 velocityBeforeSolve;
    internal bool hasMoveTarget;
    internal Vec3 moveTarget;
    internal long syncedSerial;
    // The transform serial at which a query last found this character only turned (its body left as it was).
    internal long turnedSerial = -1;
    internal bool grounded;
    internal float characterRadius, characterBottom, characterCenter, characterHalfLength; // bottom: body origin down to the feet
    internal int index = -1;
    internal bool propsDirty, fresh, materialsDirty;
    internal Transform tf = null!;
    internal readonly List<Collider> colliders = new(1);
    // The pose before and after the latest fixed step that moved the body (for drawing in between).
    internal Vec3 stepFromPos, stepToPos;
    internal Quat stepFromRot, stepToRot;
    internal bool stepPoseValid;
    /// <summary>Whether any of its colliders takes contact hooks, as of this step's contact pass.</summary>
    internal bool listens;

    public float mass
    {
        get => _mass;
        set
        {
            if (!float.IsFinite(value) || value <= 0f) { Log.Error($"{Describe()}: mass {value} rejected, keeping {_mass}"); return; }
            _mass = MathF.Max(value, 1e-4f);
            propsDirty = true;
        }
    }

    /// <summary>Linear damping per second (0 = none).</summary>
    public float drag
    {
        get => _drag;
        set { if (!float.IsFinite(value) || value < 0f) { Log.Error($"{Describe()}: drag {value} rejected"); return; } _drag = value; }
    }

    public bool useGravity { get => _useGravity; set => _useGravity = value; }

    /// <summary>A kinematic body is moved only by the game (position, <see cref="MovePosition"/>, velocity) and pushes dynamic bodies.</summary>
    public bool isKinematic
    {
        get => _isKinematic;
        set { if (_isKinematic == value) return; _isKinematic = value; propsDirty = true; }
    }

    public BodyConstraints constraints
    {
        get => _constraints | (_characterMotion ? BodyConstraints.FreezeRotation : 0);
        set { _constraints = value; propsDirty = true; }
    }

    /// <summary>Character support for an upright capsule, see the class summary.</summary>
    public bool characterMotion
    {
        get => _characterMotion;
        set { if (_characterMotion == value) return; _characterMotion = value; world?.RebuildBody(this); }
    }

    /// <summary>For characters: how far below its feet the ground may drop and still hold it.</summary>
    public float groundSnapDistance = 0.3f;

    /// <summary>For characters: true when the latest step ended with walkable ground under the capsule.</summary>
    public bool isGrounded => grounded;

    public Vec3 velocity
    {
        get => body != null ? PhysicsWorld.ToVec(body.Velocity) : _velocity;
        set
        {
            if (!value.IsFinite) { Log.Error($"{Describe()}: ignored a non-finite velocity"); return; }
            _velocity = value;
            if (body != null) { body.Velocity = PhysicsWorld.ToJ(value); Wake(); }
        }
    }

    public Vec3 angularVelocity
    {
        get => body != null ? PhysicsWorld.ToVec(body.AngularVelocity) : _angularVelocity;
        set
        {
            if (!value.IsFinite) { Log.Error($"{Describe()}: ignored a non-finite angular velocity"); return; }
            _angularVelocity = value;
            if (body != null) { body.AngularVelocity = PhysicsWorld.ToJ(value); Wake(); }
        }
    }

    /// <summary>World position of the object, as physics sees it. Writing moves the body at once.</summary>
    public Vec3 position
    {
        get => transform.position;
        set
        {
            if (!value.IsFinite) { Log.Error($"{Describe()}: ignored a non-finite position"); return; }
            transform.position = value;
            world?.PullPose(this);
        }
    }

    /// <summary>World rotation of the object. Writing turns the body at once.</summary>
    public Quat rotation
    {
        get => transform.rotation;
        set
        {
            if (!value.IsFinite) { Log.Error($"{Describe()}: ignored a non-finite rotation"); return; }
            transform.rotation = value;
            world?.PullPose(this);
        }
    }

    /// <summary>
    /// Moves the body to <paramref name="target"/>: a kinematic body travels there during the next
    /// step (pushing what is in the way); a dynamic body is put there at once.
    /// </summary>
    public void MovePosition(Vec3 target)
    {
        if (!target.IsFinite) { Log.Error($"{Describe()}: ignored a non-finite move target"); return; }
        if (_isKinematic && body != null) { hasMoveTarget = true; moveTarget = target; Wake(); }
        else position = target;
    }

    public void MoveRotation(Quat target) => rotation = target;

    public void AddForce(Vec3 force, ForceMode mode = ForceMode.Force)
    {
        if (!force.IsFinite) { Log.Error($"{Describe()}: ignored a non-finite force"); return; }
        if (_isKinematic) return;
        switch (mode)
        {
            case ForceMode.Force: pendingAcceleration += force / _mass; break;
            case ForceMode.Acceleration: pendingAcceleration += force; break;
            case ForceMode.Impulse: velocity += force / _mass; break;
            case ForceMode.VelocityChange: velocity += force; break;
        }
        Wake();
    }

    /// <summary>Adds a force given in the body's own axes.</summary>
    public void AddRelativeForce(Vec3 force, ForceMode mode = ForceMode.Force) => AddForce(transform.rotation * force, mode);

    public bool IsSleeping() => body != null && !body.IsActive;
    public void WakeUp() => Wake();
    public void Sleep() { if (body != null) body.SetActivationState(false); }

    void Wake() { if (body != null && !body.IsActive) body.SetActivationState(true); }

    protected override void OnEnable()
    {
        if (!PhysicsWorld.IsShuttingDown(gameObject.world)) PhysicsWorld.For(gameObject.world).AddBody(this);
    }

    protected override void OnDisable()
    {
        if (body != null) { _velocity = PhysicsWorld.ToVec(body.Velocity); _angularVelocity = PhysicsWorld.ToVec(body.AngularVelocity); }
        world?.RemoveBody(this);
    }

    internal string Describe()
    {
        try { return $"{gameObject.name} (RigidBody)"; } catch { return "RigidBody"; }
    }

    internal static JVector J(Vec3 v) => new(v.x, v.y, v.z);
}
