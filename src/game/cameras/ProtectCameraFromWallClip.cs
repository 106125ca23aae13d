using CorridorDash.Platform;

namespace CorridorDash.Game.Cameras;

/// <summary>
/// Keeps a rig's camera in front of walls: every frame it probes the line from the pivot back to
/// the camera, pulls the camera in to the nearest solid thing in the way and lets it glide back
/// out to the wanted distance when the way is clear. It owns the camera's local position; the
/// camera selection changes the wanted distance through <see cref="SetCameraDistance"/>.
/// Triggers and the colliders of the player's own body (by <see cref="dontClipTag"/>) never count.
/// </summary>
public class ProtectCameraFromWallClip : Behaviour
{
    /// <summary>Smoothing time when the camera may come closer on its own (seconds).</summary>
    public float clipMoveTime = 0.05f;
    /// <summary>Smoothing time when the camera glides back out (seconds).</summary>
    public float returnTime = 0.4f;
    public float sphereCastRadius = 0.1f;
    /// <summary>Editor display switch; not read while playing.</summary>
    public bool visualiseInEditor;
    /// <summary>Nearest the camera comes to the pivot when nothing forces it closer.</summary>
    public float closestDistance = 0.5f;
    public string dontClipTag = "Player";
    /// <summary>
    /// Only the level pulls the camera in, not moving bodies: set by the view of the player's face
    /// after a match, where a camera pulled in to a hunter standing by would show nothing but the hunter.
    /// </summary>
    public bool seeThroughBodies;

    /// <summary>True when the last step found something between pivot and camera.</summary>
    public bool protecting { get; private set; }

    Transform m_Cam = null!;
    Transform m_Pivot = null!;
    /// <summary>The wanted distance: where the camera sits when nothing is in the way, and its upper bound.</summary>
    private protected float m_OriginalDist;
    float m_MoveVelocity;
    float m_CurrentDist;
    Ray m_Ray;
    // Query results; sized for the few colliders a 10 cm probe meets in a corridor.
    readonly RaycastHit[] m_Hits = new RaycastHit[32];
    int m_HitCount;
    readonly Collider[] m_Overlaps = new Collider[16];
    RayHitComparer m_RayHitComparer = null!;
    private protected float defaultDistance;

    /// <summary>The probe of the last step (origin and direction).</summary>
    public struct Ray { public Vec3 origin, direction; }

    /// <summary>The camera's current distance behind the pivot.</summary>
    public float CurrentDistance => m_CurrentDist;
    /// <summary>The wanted distance (upper bound of the camera distance).</summary>
    public float WantedDistance => m_OriginalDist;
    /// <summary>The camera distance the scene set up.</summary>
    public float DefaultDistance => defaultDistance;

    /// <summary>Small gap kept between the camera and an obstruction it was pulled in to.</summary>
    const float Skin = 0.02f;

    protected override void OnCreate()
    {
        var cam = PivotCameraRig.FindRigCamera(transform);
        if (cam == null) { Log.Error($"{name}: wall-clip protection without a camera"); return; }
        m_Cam = cam.transform;
        m_Pivot = m_Cam.parent ?? m_Cam;
        m_OriginalDist = m_CurrentDist = m_Cam.localPosition.magnitude;
        m_RayHitComparer = new RayHitComparer();
        defaultDistance = m_OriginalDist;
    }

    protected override void OnLateFrame() => Protect(Time.deltaTime);

    /// <summary>Sets the wanted distance to the scene's distance times <paramref name="ratio"/>; the camera moves there over the next steps.</summary>
    public void SetCameraDistance(float ratio) => m_OriginalDist = defaultDistance * ratio;

    internal void Protect(float deltaTime)
    {
        float targetDist = m_OriginalDist;
        var pivotForward = m_Pivot.forward;
        m_Ray.origin = m_Pivot.position + pivotForward * sphereCastRadius;
        m_Ray.direction = -pivotForward;

        bool initialIntersect = false;
        int overlaps = Physics.OverlapSphereNonAlloc(m_Ray.origin, sphereCastRadius, m_Overlaps, Physics.AllLayers);
        for (int i = 0; i < overlaps; i++)
            if (Blocks(m_Overlaps[i])) { initialIntersect = true; break; }

        if (initialIntersect)
        {
            m_Ray.origin += pivotForward * sphereCastRadius;
            // A hair-thin cast rather than a ray: a ray grazing a face misses it and would leave
            // the camera lying on that face.
            m_HitCount = Physics.SphereCastNonAlloc(m_Ray.origin, Skin, m_Ray.direction, m_Hits, m_OriginalDist - sphereCastRadius);
        }
        else
        {
            m_HitCount = Physics.SphereCastNonAlloc(m_Ray.origin, sphereCastRadius, m_Ray.direction, m_Hits, m_OriginalDist + sphereCastRadius);
        }
        SortHits();

        float nearest = float.PositiveInfinity, nearestWall = float.PositiveInfinity, wallDist = 0f;
        bool hitSomething = false, hitWall = false;
        for (int i = 0; i < m_HitCount; i++)
        {
            ref readonly var hit = ref m_Hits[i];
            if (!Blocks(hit.collider)) continue;
            float depth = -m_Pivot.InverseTransformPoint(hit.point).z;
            if (hit.distance < nearest)
            {
                nearest = hit.distance;
                targetDist = depth;
                hitSomething = true;
            }
            // The level itself (colliders without a body) is also remembered on its own.
            if (hit.collider!.attachedRigidbody == null && hit.distance < nearestWall)
            {
                nearestWall = hit.distance;
                wallDist = depth;
                hitWall = true;
            }
        }
        for (int i = 0; i < m_HitCount; i++) m_Hits[i].collider = null; // no stale references between frames
        for (int i = 0; i < overlaps; i++) m_Overlaps[i] = null!;

        protecting = hitSomething;
        m_CurrentDist = Maths.SmoothDamp(m_CurrentDist, targetDist, ref m_MoveVelocity,
            m_CurrentDist > targetDist ? clipMoveTime : returnTime, deltaTime);
        m_CurrentDist = MathF.Max(closestDistance, MathF.Min(m_CurrentDist, m_OriginalDist));
        // The camera never waits behind a wall: smoothing in over a few frames, or holding the
        // nearest distance against a wall closer than that, would show the wall from inside.
        // A moving body (a hunter) in the way is met at once too, but no nearer than the nearest
        // distance: for a hunter pressing on the runner the camera does not dive into the
        // runner's head.
        if (hitSomething && m_CurrentDist > targetDist - Skin)
        {
            m_CurrentDist = MathF.Max(closestDistance, targetDist - Skin);
            m_MoveVelocity = 0f;
        }
        if (hitWall && m_CurrentDist > wallDist - Skin)
        {
            m_CurrentDist = MathF.Max(0f, wallDist - Skin);
            m_MoveVelocity = 0f;
        }
        m_Cam.localPosition = new Vec3(0f, 0f, -m_CurrentDist);
    }

    /// <summary>
    /// Whether a moving body that counts as an obstruction (not the player, not a trigger) lies
    /// within <paramref name="radius"/> of the line from <paramref name="origin"/> along
    /// <paramref name="direction"/> up to <paramref name="distance"/>. Walls are not asked about.
    /// </summary>
    public bool BodyInTheWay(Vec3 origin, Vec3 direction, float distance, float radius) =>
        NearestBodyInTheWay(origin, direction, distance, radius) <= distance;

    /// <summary>How far along the line the first such body is met; +infinity when none is.</summary>
    public float NearestBodyInTheWay(Vec3 origin, Vec3 direction, float distance, float radius)
    {
        int n = Physics.SphereCastNonAlloc(origin, radius, direction, m_Hits, distance);
        float nearest = float.PositiveInfinity;
        for (int i = 0; i < n; i++)
        {
            var c = m_Hits[i].collider;
            if (c != null && c.attachedRigidbody != null && IsObstruction(c)) nearest = MathF.Min(nearest, m_Hits[i].distance);
            m_Hits[i].collider = null;
        }
        return nearest;
    }

    /// <summary>
    /// Orders the hits nearest first with the comparer: an insertion sort over the few hits of a
    /// probe (the library sort wraps the comparer in a new delegate on every call).
    /// </summary>
    void SortHits()
    {
        for (int i = 1; i < m_HitCount; i++)
        {
            var h = m_Hits[i];
            int j = i - 1;
            while (j >= 0 && m_RayHitComparer.Compare(m_Hits[j], h) > 0) { m_Hits[j + 1] = m_Hits[j]; j--; }
            m_Hits[j + 1] = h;
        }
    }

    bool Blocks(Collider? c) => IsObstruction(c) && !(seeThroughBodies && c!.attachedRigidbody != null);

    bool IsObstruction(Collider? c)
    {
        if (c == null || c.isTrigger) return false;
        var body = c.attachedRigidbody;
        return body == null || !body.CompareTag(dontClipTag);
    }

    /// <summary>Orders ray hits by distance, nearest first.</summary>
    public sealed class RayHitComparer : IComparer<RaycastHit>
    {
        public int Compare(RaycastHit x, RaycastHit y) => x.distance.CompareTo(y.distance);
    }
}

/// <summary>
/// The wall-clip protection of a rig that the finish camera takes over: the same protection,
/// with the wanted distance open to the finish camera, which draws it in to a close-up and
/// puts it back afterwards.
/// </summary>
public sealed class SimpleProtectCameraFromWallClip : ProtectCameraFromWallClip
{
    /// <summary>The wanted distance, read and written by the finish camera.</summary>
    public new float m_OriginalDist { get => base.m_OriginalDist; set => base.m_OriginalDist = value; }
    /// <summary>The camera distance the scene set up.</summary>
    public float m_DefaultDistance => defaultDistance;

    /// <summary>Orders ray hits by distance, nearest first.</summary>
    public new sealed class RayHitComparer : IComparer<RaycastHit>
    {
        public int Compare(RaycastHit x, RaycastHit y) => x.distance.CompareTo(y.distance);
    }
}
