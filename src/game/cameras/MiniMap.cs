using CorridorDash.Platform;

namespace CorridorDash.Game.Cameras;

/// <summary>
/// The mini-map camera: 100 m above the player, looking straight down with the player's facing
/// direction at the top of the image (heading up), and the radar frame kept under the player at
/// a fixed height of −10 m, below the ground, where only the map camera sees it.
/// </summary>
public class MiniMapCamera : Behaviour
{
    public Transform? m_RadarFrame;
    Transform? m_Player;

    public const float Height = 100f;
    public const float RadarFrameHeight = -10f;

    protected override void OnStart() => m_Player = SceneObject.FindWithTag("Player")?.transform;

    protected override void OnFrame() => FrameNow();

    /// <summary>The frame step, callable outside the hooks (benchmark).</summary>
    internal void FrameNow()
    {
        if (m_Player == null || m_Player.IsDestroyed) return;
        var p = m_Player.position;
        transform.position = p + Vec3.up * Height;
        transform.rotation = Quat.LookRotation(Vec3.down, m_Player.forward);
        if (m_RadarFrame != null) m_RadarFrame.position = new Vec3(p.x, RadarFrameHeight, p.z);
    }
}

/// <summary>A map marker (hunter, item) that is drawn only while it is near the player.</summary>
public class MiniMapArrow : Behaviour
{
    Transform? m_Player;
    MeshRenderer? m_MeshRenderer;
    /// <summary>The marker shows while it is nearer than this to the player (metres).</summary>
    public float m_CloseThreshold = 45f;

    protected override void OnStart()
    {
        m_Player = SceneObject.FindWithTag("Player")?.transform;
        m_MeshRenderer = GetComponent<MeshRenderer>();
    }

    protected override void OnFrame() => FrameNow();

    internal void FrameNow()
    {
        if (m_Player == null || m_Player.IsDestroyed || m_MeshRenderer == null) return;
        bool near = Vec3.Distance(m_Player.position, transform.position) < m_CloseThreshold;
        if (m_MeshRenderer.enabled != near) m_MeshRenderer.enabled = near;
    }
}

/// <summary>Measures the world height the map camera's view spans (<see cref="h1"/>), every frame.</summary>
public class CanvasMiniMap : Behaviour
{
    public Camera? cam;
    public float w1;
    public float h1;

    protected override void OnFrame() => FrameNow();

    internal void FrameNow()
    {
        if (cam == null) return;
        h1 = Vec3.Distance(cam.ViewportToWorldPoint(new Vec3(0.5f, 1f, 0f)), cam.ViewportToWorldPoint(new Vec3(0.5f, 0f, 0f)));
    }
}
