using CorridorDash.Platform;

namespace CorridorDash.Game.Cameras;

/// <summary>
/// The follow camera rig: its root stays on the player and turns towards the player's heading;
/// the pivot (child) holds the pitch and the camera (grandchild) sits behind it. With
/// <see cref="m_LookFromFront"/> set (game over) it turns to look at the player's face.
/// </summary>
public class SimpleAutoCam : Behaviour
{
    public Transform? m_Target;
    public float m_MoveSpeed = 12f;
    public float m_TurnSpeed = 1f;
    /// <summary>Look at the target from the front; set by the match at game over, never cleared.</summary>
    public bool m_LookFromFront;

    protected override void OnLateFrame()
    {
        if (m_Target == null || m_Target.IsDestroyed || !m_Target.gameObject.activeInHierarchy)
        {
            m_Target = SceneObject.FindWithTag("Player")?.transform;
            if (m_Target == null) return;
        }
        float dt = Time.deltaTime;
        transform.position = Vec3.Lerp(transform.position, m_Target.position, Maths.Clamp01(m_MoveSpeed * dt));
        var forward = m_LookFromFront ? -m_Target.forward : m_Target.forward;
        forward.y = 0;
        if (forward.sqrMagnitude < 1e-6f) return;
        var goal = Quat.LookRotation(forward.normalized, Vec3.up);
        transform.rotation = Quat.Slerp(transform.rotation, goal, Maths.Clamp01(m_TurnSpeed * dt));
    }
}
