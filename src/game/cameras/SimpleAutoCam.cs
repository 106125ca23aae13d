using CorridorDash.Platform;

namespace CorridorDash.Game.Cameras;

/// <summary>
/// The follow camera of the match. The rig root rides on the player and turns towards the
/// player's heading, faster the better the two line up and the quicker the player runs; it can
/// tilt with the player's vertical speed, swings round behind the player on the look-forward
/// button (and once at the start, from the player's face to the back), and at game over turns
/// to look at the player's face (<see cref="m_LookFromFront"/>, set by the match).
/// </summary>
public class SimpleAutoCam : PivotCameraRig
{
    public enum TurnDotType { Standard = 0, Forward = 1, Side = 2 }

    public float m_MoveSpeed = 12f;
    public float m_TurnSpeed = 1f;
    public TurnDotType m_TurnDotType = TurnDotType.Forward;
    public bool m_UseTilt;
    public float m_TiltUpMax = 5f;
    public float m_TiltDownMax = 40f;
    public float m_TiltSpeed = 4f;
    /// <summary>Degrees of pitch per metre per second of vertical velocity.</summary>
    public float m_TiltVelocityMultiplier = 2f;
    public string m_LookForwardButtonName = "Fire2";
    public float m_LookForwardSpeed = 2f;
    public bool m_LookForwardWhenStart = true;
    bool m_LookForwardTrigger;
    bool m_LookForward;
    Vec3 m_LookForwardTarget;
    /// <summary>Look at the target from the front; set by the match at game over, never cleared here.</summary>
    public bool m_LookFromFront;
    /// <summary>Keep a slow heading turn while the target stands still.</summary>
    public bool m_AutoReturn;
    /// <summary>Position follow rate reached when the target runs straight at the camera.</summary>
    public float m_MoveBackSpeed = 36f;
    /// <summary>
    /// While looking at the player's face the camera turns this far to the right of the rig's
    /// line (degrees), so that the player stands left of the middle of the picture, clear of the
    /// result card; 0 keeps the player in the middle.
    /// </summary>
    public float m_FrontViewLensTurn;
    Quat m_TransformTargetRotation;
    Quat m_PivotTargetRotation;
    float m_TransformMoveAmount;
    float m_TransformTurnAmount;
    float m_PivotTurnAmount;

    // The front view's turn away from a body in the way (degrees), and the protection it asks.
    float m_FrontTurn;
    ProtectCameraFromWallClip? m_WallClip;

    // A look-forward press in a frame without a physics step, kept for the next step.
    bool lookForwardLatched;
    long lastStepFrame = -1;

    internal float TransformTurnAmount => m_TransformTurnAmount;
    internal float TransformMoveAmount => m_TransformMoveAmount;
    /// <summary>How far the front view turns from the player's front to see past a body in the way (degrees).</summary>
    public float FrontTurn => m_FrontTurn;

    /// <summary>A look-forward swing is under way.</summary>
    public bool IsLookingForward => m_LookForward;

    protected override void OnFrame()
    {
        if (m_UpdateType == RigUpdateMode.PhysicsStep && lastStepFrame != Time.frameCount
            && Input.GetButtonDown(m_LookForwardButtonName))
            lookForwardLatched = true;
    }

    protected override void FollowTarget(float deltaTime)
    {
        if (!(deltaTime > 0f) || m_Target == null) return;
        m_TransformTargetRotation = Quat.LookRotation(m_Target.forward, Vec3.up);
        m_TransformTurnAmount = m_TurnSpeed;
        m_PivotTurnAmount = m_TiltSpeed;

        TurnUpDown();
        TurnLeftRight();
        LookForward();
        LookFromFront();

        transform.rotation = Quat.Slerp(transform.rotation, m_TransformTargetRotation, m_TransformTurnAmount * deltaTime);
        if (m_LookFromFront && m_FrontViewLensTurn != 0f)
            m_Cam.localRotation = Quat.Slerp(m_Cam.localRotation, Quat.Euler(0f, m_FrontViewLensTurn, 0f), m_TurnSpeed * deltaTime);
        m_Pivot.localRotation = Quat.Slerp(m_Pivot.localRotation, m_PivotTargetRotation, m_PivotTurnAmount * deltaTime);

        m_TransformMoveAmount = m_MoveSpeed;
        AdjustMoveSpeed();
        var p = transform.position;
        transform.position = p + (m_Target.position - p) * Maths.Clamp01(m_TransformMoveAmount * deltaTime);
    }

    void TurnUpDown()
    {
        if (!m_UseTilt)
        {
            m_PivotTargetRotation = m_Pivot.localRotation;
            return;
        }
        float c = TargetVelocity.y * m_TiltVelocityMultiplier;
        float pitch = c > m_TiltUpMax ? -m_TiltUpMax : -c > m_TiltDownMax ? m_TiltDownMax : -c;
        m_PivotTargetRotation = Quat.Euler(pitch, 0f, 0f);
    }

    void TurnLeftRight()
    {
        var v = TargetVelocity;
        float s = MathF.Min(1f, MathF.Sqrt(v.x * v.x + v.z * v.z));
        float d = Vec3.Dot(m_Target!.forward, transform.forward);
        float turn = s * AlignmentFactor(m_TurnDotType, d);
        if (s < 0.5f && m_AutoReturn) turn = MathF.Max(turn, 0.1f);
        m_TransformTurnAmount = turn * m_TurnSpeed;
    }

    /// <summary>How strongly the alignment d (target forward · rig forward) lets the rig turn.</summary>
    public static float AlignmentFactor(TurnDotType type, float d) => type switch
    {
        TurnDotType.Forward => (d + 1f) * 0.5f,
        TurnDotType.Side => 1f - MathF.Abs(d),
        _ => d,
    };

    void LookForward()
    {
        bool pressed = Time.inPhysicsStep ? lastStepFrame != Time.frameCount && Input.GetButtonDown(m_LookForwardButtonName)
                                          : Input.GetButtonDown(m_LookForwardButtonName);
        m_LookForwardTrigger = pressed || lookForwardLatched;
        lookForwardLatched = false;
        if (Time.inPhysicsStep) lastStepFrame = Time.frameCount;
        if (m_LookForwardWhenStart)
        {
            m_LookForwardWhenStart = false;
            m_LookForwardTrigger = true;
        }
        if (m_LookForwardTrigger && !m_LookForward)
        {
            m_LookForwardTarget = m_Target!.forward;
            m_LookForwardTrigger = false;
            m_LookForward = true;
        }
        if (m_LookForward)
        {
            m_TransformTargetRotation = Quat.LookRotation(m_LookForwardTarget, Vec3.up);
            m_TransformTurnAmount = m_LookForwardSpeed;
            if (Vec3.Dot(m_LookForwardTarget, transform.forward) > 0.99f) m_LookForward = false;
        }
    }

    void LookFromFront()
    {
        if (!m_LookFromFront) return;
        // From the front, or from the nearest side with a clear line when the hunter that made
        // the catch stands between the camera and the player's face; a hunter still in the way
        // (crowded round the player) does not pull the camera in to a close-up of itself.
        m_WallClip ??= GetComponent<ProtectCameraFromWallClip>();
        if (m_WallClip != null) m_WallClip.seeThroughBodies = true;
        float distance = m_WallClip != null ? m_WallClip.WantedDistance : m_Cam.localPosition.magnitude;
        m_FrontTurn = FrontView.Turn(m_WallClip, m_Target!, m_Pivot.position - transform.position, m_Pivot.localRotation, distance, m_FrontTurn);
        m_TransformTargetRotation = FrontView.Heading(m_Target!, m_FrontTurn);
        m_TransformTurnAmount = m_TurnSpeed;
    }

    void AdjustMoveSpeed()
    {
        float d = Vec3.Dot(m_Target!.forward, transform.forward);
        m_TransformMoveAmount = MathF.Max(m_MoveSpeed, m_MoveBackSpeed * (1f - (d + 1f) * 0.5f));
    }
}
