using CorridorDash.Platform;

namespace CorridorDash.Game.Cameras;

/// <summary>
/// A stationary watch camera: it stays on its stand and turns the root (yaw) and the pivot
/// (pitch) towards the player, within fixed ranges centred on the world's forward heading and
/// on level, at a fixed rate. It never rolls.
/// </summary>
public class SimpleLookatTarget : PivotCameraRig
{
    /// <summary>Full width of the allowed pitch range (x) and yaw range (y), degrees, each centred on 0.</summary>
    public Vec2 m_RotationRange;
    public float m_TurnSpeed = 1f;
    Quat m_TransformTargetRotation;
    Quat m_PivotTargetRotation;

    protected override void FollowTarget(float deltaTime)
    {
        if (m_Target == null) return;
        var targetPosition = m_Target.position;

        var d = Vec3.Normalize(targetPosition - transform.position);
        if (d == Vec3.zero) d = transform.forward;
        float yaw = Signed(Quat.LookRotation(d, Vec3.up).eulerAngles.y);
        yaw = ClampLowerWins(yaw, m_RotationRange.y * 0.5f);
        m_TransformTargetRotation = Quat.Euler(0f, yaw, 0f);

        var e = Vec3.Normalize(targetPosition - m_Cam.position);
        if (e == Vec3.zero) e = m_Cam.forward;
        float pitch = Signed(Quat.LookRotation(e, Vec3.up).eulerAngles.x);
        pitch = ClampLowerWins(pitch, m_RotationRange.x * 0.5f);
        m_PivotTargetRotation = Quat.Euler(pitch, 0f, 0f);

        float f = m_TurnSpeed * deltaTime;
        transform.rotation = Quat.Slerp(transform.rotation, m_TransformTargetRotation, f);
        m_Pivot.localRotation = Quat.Slerp(m_Pivot.localRotation, m_PivotTargetRotation, f);
    }

    static float Signed(float degrees) => degrees > 180f ? degrees - 360f : degrees;

    /// <summary>Clamp to [−half, half]; with a negative range the lower bound wins.</summary>
    static float ClampLowerWins(float v, float half) => MathF.Max(-half, MathF.Min(v, half));
}
