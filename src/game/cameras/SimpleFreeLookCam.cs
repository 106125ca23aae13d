using CorridorDash.Platform;

namespace CorridorDash.Game.Cameras;

/// <summary>
/// A rig the user turns by hand: horizontal look input turns the root without limit, vertical
/// look input tilts the pivot within limits, and the root follows the player's position. Each
/// enabling picks up the yaw and tilt the rig has now, so it continues from wherever another rig
/// (or the finish camera) left it.
/// </summary>
public class SimpleFreeLookCam : PivotCameraRig
{
    public float m_MoveSpeed = 12f;
    /// <summary>Degrees of yaw and tilt per unit of look input.</summary>
    public float m_TurnSpeed = 1.5f;
    /// <summary>Rate of the rotation smoothing per second; 0 or less turns at once.</summary>
    public float m_TurnSmoothing;
    /// <summary>Largest downward tilt (degrees).</summary>
    public float m_TiltMax = 30f;
    /// <summary>Largest upward tilt (degrees, positive).</summary>
    public float m_TiltMin = 20f;
    public bool m_LockCursor;
    /// <summary>Vertical input sets the tilt directly and the view levels out when it returns to 0.</summary>
    public bool m_VerticalAutoReturn;
    float m_LookAngle;
    float m_TiltAngle;
    Vec3 m_PivotEulers;
    Quat m_PivotTargetRot;
    Quat m_TransformTargetRot;

    /// <summary>Current yaw of the root (degrees, never wrapped).</summary>
    public float LookAngle => m_LookAngle;
    /// <summary>Current tilt of the pivot (degrees, positive looks down).</summary>
    public float TiltAngle => m_TiltAngle;

    protected override void OnEnable()
    {
        LockPointer(m_LockCursor);
        if (m_Pivot == null) return;
        m_PivotEulers = m_Pivot.localRotation.eulerAngles;
        m_LookAngle = transform.localRotation.eulerAngles.y;
        m_TiltAngle = m_PivotEulers.x > 180f ? m_PivotEulers.x - 360f : m_PivotEulers.x;
        m_PivotTargetRot = m_Pivot.localRotation;
        m_TransformTargetRot = transform.localRotation;
    }

    protected override void OnFrame()
    {
        HandleRotationMovement();
        if (m_LockCursor && Input.GetMouseButtonUp(0)) LockPointer(true);
    }

    protected override void OnDisable() => LockPointer(false);

    protected override void FollowTarget(float deltaTime)
    {
        if (m_Target == null) return;
        var p = transform.position;
        transform.position = p + (m_Target.position - p) * Maths.Clamp01(m_MoveSpeed * deltaTime);
    }

    internal void HandleRotationMovement()
    {
        if (Time.timeScale < float.Epsilon) return;
        float x = Input.GetAxis("Mouse X");
        float y = Input.GetAxis("Mouse Y");

        m_LookAngle += x * m_TurnSpeed;
        m_TransformTargetRot = Quat.Euler(0f, m_LookAngle, 0f);

        if (m_VerticalAutoReturn)
            m_TiltAngle = y > 0f ? -Maths.Clamp01(y) * m_TiltMin : MathF.Min(-y, 1f) * m_TiltMax;
        else
            m_TiltAngle = MathF.Max(-m_TiltMin, MathF.Min(m_TiltAngle - y * m_TurnSpeed, m_TiltMax));

        m_PivotTargetRot = Quat.Euler(m_TiltAngle, m_PivotEulers.y, m_PivotEulers.z);

        if (m_TurnSmoothing > 0f)
        {
            float f = m_TurnSmoothing * Time.deltaTime;
            m_Pivot.localRotation = Quat.Slerp(m_Pivot.localRotation, m_PivotTargetRot, f);
            transform.localRotation = Quat.Slerp(transform.localRotation, m_TransformTargetRot, f);
        }
        else
        {
            m_Pivot.localRotation = m_PivotTargetRot;
            transform.localRotation = m_TransformTargetRot;
        }
    }

    static void LockPointer(bool locked)
    {
        Input.lockState = locked ? PointerLock.Locked : PointerLock.None;
        Input.cursorVisible = !locked;
    }
}
