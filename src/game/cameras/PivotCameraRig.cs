using CorridorDash.Platform;

namespace CorridorDash.Game.Cameras;

/// <summary>
/// The base of every camera rig: a root that follows (its position and heading), a pivot child
/// that holds the pitch, and the camera below the pivot at the camera distance. The rig finds
/// the player by its tag (and again whenever it is lost) and runs <see cref="FollowTarget"/> in
/// the hook its <see cref="m_UpdateType"/> names.
/// </summary>
public abstract class PivotCameraRig : Behaviour
{
    public enum RigUpdateMode { PhysicsStep = 0, LateFrame = 1, Manual = 2 }

    public Transform? m_Target;
    public bool m_AutoTargetPlayer = true;
    public RigUpdateMode m_UpdateType = RigUpdateMode.PhysicsStep;

    /// <summary>The target's rigid body; none when the target has none (it then counts as standing still).</summary>
    protected RigidBody? targetRigidbody;
    protected Transform m_Cam = null!;
    protected Transform m_Pivot = null!;

    protected override void OnCreate()
    {
        var cam = FindRigCamera(transform);
        if (cam == null) { Log.Error($"{name}: camera rig without a camera"); return; }
        m_Cam = cam.transform;
        m_Pivot = m_Cam.parent ?? m_Cam;
    }

    protected override void OnStart()
    {
        if (m_AutoTargetPlayer) FindAndTargetPlayer();
        if (m_Target != null) targetRigidbody = m_Target.GetComponent<RigidBody>();
    }

    protected override void OnPhysicsStep() => Step(RigUpdateMode.PhysicsStep);
    protected override void OnLateFrame() => Step(RigUpdateMode.LateFrame);

    /// <summary>One step for rigs in the manual mode.</summary>
    public void ManualStep() => Step(RigUpdateMode.Manual);

    void Step(RigUpdateMode mode)
    {
        FindTargetIfLost();
        if (m_UpdateType == mode) FollowTarget(Time.deltaTime);
    }

    void FindTargetIfLost()
    {
        if (m_AutoTargetPlayer && (m_Target == null || m_Target.IsDestroyed || !m_Target.gameObject.activeSelf))
        {
            var before = m_Target;
            FindAndTargetPlayer();
            // A player found again (a new copy after a respawn) brings its own body.
            if (m_Target != before && m_Target != null) targetRigidbody = m_Target.GetComponent<RigidBody>();
        }
    }

    protected abstract void FollowTarget(float deltaTime);

    /// <summary>One follow step with a chosen delta time, outside the hooks (tests, tools).</summary>
    internal void FollowTargetNow(float deltaTime)
    {
        FindTargetIfLost();
        FollowTarget(deltaTime);
    }
    internal RigidBody? TargetBody => targetRigidbody;

    public virtual void SetTarget(Transform? newTransform) => m_Target = newTransform;

    /// <summary>The target's velocity, zero when it has no rigid body.</summary>
    protected Vec3 TargetVelocity => targetRigidbody != null && !targetRigidbody.IsDestroyed ? targetRigidbody.velocity : Vec3.zero;

    /// <summary>The rig's camera transform.</summary>
    public Transform CameraTransform => m_Cam;
    /// <summary>The rig's pivot transform.</summary>
    public Transform Pivot => m_Pivot;

    /// <summary>The first camera in the rig's hierarchy, the root first, then depth first, on objects switched on.</summary>
    internal static Camera? FindRigCamera(Transform t)
    {
        if (!t.gameObject.activeSelf) return null;
        var own = t.gameObject.GetComponent<Camera>();
        if (own != null) return own;
        for (int i = 0; i < t.childCount; i++)
        {
            var c = FindRigCamera(t.GetChild(i));
            if (c != null) return c;
        }
        return null;
    }

    void FindAndTargetPlayer()
    {
        var player = SceneObject.FindWithTag("Player");
        if (player != null) SetTarget(player.transform);
    }
}
