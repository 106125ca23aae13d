using CorridorDash.Platform;

namespace CorridorDash.Game.Cameras;

/// <summary>
/// Takes over a camera rig for one move to a front view of the player: the rig looks back at the
/// player's face, tilted up a little, at a short camera distance. The move either takes a fixed
/// time or runs at fixed rates until every part of the pose has arrived; meanwhile the other rigs
/// on the object stay switched off. Disabling it hands the rig back to the rigs that were on
/// before, with the wanted camera distance it found (and a watch camera back on its stand).
/// </summary>
public class SimpleFinishCam : PivotCameraRig
{
    bool m_LookFromFrontTrigger;
    bool m_LookFromFront;
    public bool m_MoveWithinTime;
    /// <summary>End height of the root relative to the target, metres.</summary>
    public float m_TransformHeightOffset = -0.2f;
    /// <summary>End pitch of the pivot, degrees (negative looks up).</summary>
    public float m_PivotTiltTarget = -8f;
    /// <summary>End value of the wall-clip protection's wanted distance, metres.</summary>
    public float m_WallClipTargetDistance = 1.5f;
    Vec3 StartTransformPosition;
    Quat StartTransformRotation;
    Quat StartPivotRotation;
    float StartWallClipDistance;
    Vec3 EndTransformPosition;
    Quat EndTransformRotation;
    Quat EndPivotRotation;
    float EndWallClipDistance;
    /// <summary>Duration of the timed move, seconds.</summary>
    public float m_LookFromFrontTime = 2f;
    float m_LookFromFrontElappsedTime;
    public float m_MoveSpeed = 12f;
    public float m_TurnSpeed = 1f;
    bool transformPositionDone;
    bool transformPositionAlmostDone;
    bool transformRotationDone;
    bool transformRotationAlmostDone;
    bool pivotRotationDone;
    bool wallClipDone;
    public bool m_Done;
    public bool m_AlmostDone;
    SimpleAutoCam? m_AutoCam;
    SimpleFreeLookCam? m_FreeCam;
    SimpleLookatTarget? m_CctvCam;
    SimpleProtectCameraFromWallClip? m_WallClip;
    Vec3 m_TransformPositionOriginal;

    // What the move found when it took over, so that handing back restores just that.
    bool wallClipCaptured;
    bool holdingRigs;
    bool autoWasOn, freeWasOn, cctvWasOn;

    // The end heading's turn away from a body in front of the player (degrees).
    float frontTurn;

    /// <summary>A move is running.</summary>
    public bool IsMoving => m_LookFromFront;

    protected override void OnEnable()
    {
        m_WallClip = GetComponent<SimpleProtectCameraFromWallClip>();
        m_LookFromFrontTrigger = true;
        m_AutoCam = GetComponent<SimpleAutoCam>();
        m_FreeCam = GetComponent<SimpleFreeLookCam>();
        m_CctvCam = GetComponent<SimpleLookatTarget>();
        m_TransformPositionOriginal = transform.position;
    }

    protected override void OnDisable()
    {
        if (m_WallClip != null && wallClipCaptured) m_WallClip.m_OriginalDist = StartWallClipDistance;
        if (holdingRigs)
        {
            if (m_AutoCam != null && autoWasOn) m_AutoCam.enabled = true;
            if (m_FreeCam != null && freeWasOn) m_FreeCam.enabled = true;
            if (m_CctvCam != null && cctvWasOn) m_CctvCam.enabled = true;
            holdingRigs = false;
        }
        if (m_CctvCam != null) transform.position = m_TransformPositionOriginal;
    }

    protected override void FollowTarget(float deltaTime)
    {
        if (!(deltaTime > 0f) || m_Target == null) return;
        LookFromFrontTrigger();
        LookFromFront(deltaTime);
    }

    void LookFromFrontTrigger()
    {
        if (!m_LookFromFrontTrigger || m_LookFromFront) return;
        m_LookFromFront = true;
        StartTransformPosition = transform.position;
        StartTransformRotation = transform.rotation;
        StartPivotRotation = m_Pivot.localRotation;
        m_LookFromFrontElappsedTime = 0f;
        if (m_WallClip != null)
        {
            StartWallClipDistance = m_WallClip.m_OriginalDist;
            wallClipCaptured = true;
        }
    }

    void LookFromFront(float deltaTime)
    {
        if (!m_LookFromFront) return;
        CamEnabled(false);
        // Close up, a hunter in the way still pulls the camera in (the follow camera's view of the face may have let it through).
        if (m_WallClip != null) m_WallClip.seeThroughBodies = false;

        if (m_MoveWithinTime)
        {
            m_LookFromFrontElappsedTime += deltaTime;
            ComputeEndPose();
            float t = m_LookFromFrontElappsedTime / m_LookFromFrontTime;
            float c = Maths.Clamp01(t);
            transform.position = StartTransformPosition + (EndTransformPosition - StartTransformPosition) * c;
            transform.rotation = Quat.Slerp(StartTransformRotation, EndTransformRotation, t);
            m_Pivot.localRotation = Quat.Slerp(StartPivotRotation, EndPivotRotation, t);
            if (m_WallClip != null) m_WallClip.m_OriginalDist = StartWallClipDistance + c * (EndWallClipDistance - StartWallClipDistance);
            if (t >= 1f) m_LookFromFrontTrigger = m_LookFromFront = false;
            return;
        }

        ComputeEndPose();
        float distance = Vec3.Distance(EndTransformPosition, transform.position);
        transformPositionDone = distance < 1f;
        transformPositionAlmostDone = distance < 2f;
        float rootAngle = Quat.Angle(transform.rotation, EndTransformRotation);
        transformRotationDone = rootAngle < 1f;
        transformRotationAlmostDone = rootAngle < 30f;
        pivotRotationDone = Quat.Angle(m_Pivot.localRotation, EndPivotRotation) < 1f;
        wallClipDone = m_WallClip == null || m_WallClip.m_OriginalDist - EndWallClipDistance < 0.1f;

        var p = transform.position;
        transform.position = p + (EndTransformPosition - p) * Maths.Clamp01(m_MoveSpeed * deltaTime);
        if (transformPositionAlmostDone)
        {
            float f = m_TurnSpeed * deltaTime;
            transform.rotation = Quat.Slerp(transform.rotation, EndTransformRotation, f);
            m_Pivot.localRotation = Quat.Slerp(m_Pivot.localRotation, EndPivotRotation, f);
            if (m_WallClip != null)
                m_WallClip.m_OriginalDist += (EndWallClipDistance - m_WallClip.m_OriginalDist) * Maths.Clamp01(f);
        }
        m_Done = transformPositionDone && pivotRotationDone && transformRotationDone && wallClipDone;
        m_AlmostDone = transformPositionDone && pivotRotationDone && wallClipDone && transformRotationAlmostDone;
        if (m_Done) m_LookFromFrontTrigger = m_LookFromFront = false;
    }

    void ComputeEndPose()
    {
        EndTransformPosition = m_Target!.position + Vec3.up * m_TransformHeightOffset;
        EndPivotRotation = Quat.Euler(m_PivotTiltTarget, 0f, 0f);
        EndWallClipDistance = m_WallClipTargetDistance;
        // From the front, turned to the nearest clear side when a body (the hunter after a catch)
        // stands in front of the player's face.
        var pivotOffset = m_Pivot.position - transform.position + (EndTransformPosition - m_Target.position);
        frontTurn = FrontView.Turn(m_WallClip, m_Target, pivotOffset, EndPivotRotation, EndWallClipDistance, frontTurn);
        EndTransformRotation = FrontView.Heading(m_Target, frontTurn);
    }

    /// <summary>Switches the other rigs on the object on or off; off remembers which were on.</summary>
    void CamEnabled(bool flg)
    {
        if (!flg && !holdingRigs)
        {
            autoWasOn = m_AutoCam != null && m_AutoCam.enabled;
            freeWasOn = m_FreeCam != null && m_FreeCam.enabled;
            cctvWasOn = m_CctvCam != null && m_CctvCam.enabled;
            holdingRigs = true;
        }
        if (m_AutoCam != null) m_AutoCam.enabled = flg;
        if (m_FreeCam != null) m_FreeCam.enabled = flg;
        if (m_CctvCam != null) m_CctvCam.enabled = flg;
    }
}

/// <summary>
/// The F key starts the finish camera on the first rig that has one, and a second press hands
/// the rig back (the finish camera switches on again exactly the rigs it had switched off).
/// </summary>
public class FinishCamStarter : Behaviour
{
    protected override void OnFrame()
    {
        if (!Input.GetKeyDown(Key.F)) return;
        var f = CameraSearch.FirstOnActiveObject<SimpleFinishCam>();
        if (f == null) return;
        f.enabled = !f.enabled;
    }
}

/// <summary>Searches the camera behaviours need: enabled or not, on active objects.</summary>
static class CameraSearch
{
    public static T? FirstOnActiveObject<T>() where T : Component
    {
        T? found = null;
        World.Current.ForEachActive(o => { if (found == null) found = o.GetComponent<T>(); });
        return found;
    }
}
