namespace CorridorDash.Platform;

/// <summary>
/// Moves its object over the navigation mesh towards a destination, turning at the corners of
/// the shortest path, giving way to other agents, and crossing off-mesh links.
/// <para>
/// Life cycle. Enabling the agent (including adding it to an object at run time) places it on the
/// nearest mesh point to the body, within 2 m, and with update position on moves the body there;
/// it has no path. Disabling it ends its path and any link crossing; a disabled agent reports zero
/// desired velocity and zero velocity. An agent that found no mesh point is not on the mesh:
/// <see cref="SetDestination"/> returns false until it is warped, re-enabled or a mesh is installed.
/// </para>
/// <para>
/// Paths are computed at once inside <see cref="SetDestination"/>, so <see cref="pathPending"/>
/// is always false and <see cref="hasPath"/> is true as soon as the call returns true. The path
/// stays (with zero desired velocity) when the destination is reached, until it is reset.
/// </para>
/// <para>
/// Agents update once per frame in the animation stage, after the animators. Body and agent
/// combine like this: when something else moved the body since the agent last placed it (root
/// motion, physics, a script), the agent adopts that motion, sliding it along the mesh edges so the
/// body stays on the mesh, and does not add its own velocity on top; otherwise the agent moves by
/// its own velocity. With update position on the result is written to the body (height included,
/// onto the mesh surface). With update position off the agent never writes the body: its simulated
/// position (<see cref="nextPosition"/>) follows the body over the mesh every frame instead. The
/// desired velocity is horizontal. While crossing a link the agent moves the body itself.
/// </para>
/// <para>
/// Off-mesh links. On reaching the start of a link on its path the agent reports
/// <see cref="isOnOffMeshLink"/>. With auto traverse on it jumps to the link's end over a low arc,
/// taking as long as walking the horizontal distance would (at least 0.3 s), and carries on; with it off it stops there (zero desired velocity) until auto
/// traverse is switched on, <see cref="CompleteOffMeshLink"/> is called, or the path is reset. An
/// agent on a link still counts as on the mesh.
/// </para>
/// </summary>
public sealed class NavAgent : Behaviour
{
    /// <summary>Top speed along the path (m/s).</summary>
    public float speed = 3.5f;
    /// <summary>Turn rate when update rotation is on (degrees per second).</summary>
    public float angularSpeed = 120f;
    /// <summary>How fast the velocity follows the desired velocity (m/s²).</summary>
    public float acceleration = 8f;
    /// <summary>Stop this far before the destination.</summary>
    public float stoppingDistance;
    public float radius = 0.5f;
    public float height = 2f;
    /// <summary>0 to 99; a lower number is more important: agents give way to more important ones only.</summary>
    public int avoidancePriority = 50;
    /// <summary>The agent writes its position to the body.</summary>
    public bool updatePosition = true;
    /// <summary>The agent turns the body towards its velocity.</summary>
    public bool updateRotation = true;
    /// <summary>Cross off-mesh links on its own; off: stop at the link's start.</summary>
    public bool autoTraverseOffMeshLink = true;

    const float PlaceExtent = 2f;
    const float ArriveEpsilon = 0.05f;

    enum LinkState { None, Waiting, Crossing }

    internal bool Placed;
    internal int runtimeIndex = -1;
    int poly = -1;
    Vec3 sim;
    Vec3 lastWritten;
    bool wrote;
    bool followedBody;
    readonly NavPath path = new();
    int corridorStart;
    bool pathActive;
    Vec3 dest;
    internal Vec3 preferred, desired;
    Vec3 vel;
    LinkState link;
    int linkId;
    Vec3 linkFrom, linkTo;
    float linkT, linkDuration, linkArc;
    int linkCorridorIndex;
    bool warnedOffMesh;

    internal Vec3 SimPosition => sim;
    /// <summary>Placed and walking (not crossing a link).</summary>
    internal bool Steering => Placed && link != LinkState.Crossing;
    internal bool MovesItself => updatePosition && !followedBody;

    // ---- what other behaviours read ----

    public bool isOnNavMesh => Placed && isActiveAndEnabled;
    public bool hasPath => isOnNavMesh && pathActive;
    /// <summary>Always false: paths are ready when <see cref="SetDestination"/> returns.</summary>
    public bool pathPending => false;
    public bool isOnOffMeshLink => isOnNavMesh && link != LinkState.None;
    public NavPathStatus pathStatus => hasPath ? path.status : NavPathStatus.Invalid;
    public Vec3 desiredVelocity => isOnNavMesh ? desired : Vec3.zero;
    public Vec3 velocity => isOnNavMesh ? vel : Vec3.zero;
    /// <summary>The end of the current path (the reachable point nearest to the asked destination).</summary>
    public Vec3 destination { get => pathActive ? dest : sim; set => SetDestination(value); }
    /// <summary>The agent's simulated position on the mesh; setting it moves it over the mesh.</summary>
    public Vec3 nextPosition
    {
        get => sim;
        set
        {
            if (!Placed || !value.IsFinite || NavRuntime.Get(World.Current).Mesh is not { } m) return;
            poly = m.Query.MoveAlongSurface(poly, sim, value, out sim);
        }
    }

    /// <summary>Straight-line distance along the remaining corners to the path's end.</summary>
    public float remainingDistance
    {
        get
        {
            if (!hasPath) return 0f;
            float len = 0; Vec3 p = sim;
            for (int i = 0; i < path.cornerCount; i++) { len += Vec3.Distance(p, path.cornerPoints[i]); p = path.cornerPoints[i]; }
            return len;
        }
    }

    /// <summary>The corners ahead of the agent on its path (for the debug view); empty without a path.</summary>
    public ReadOnlySpan<Vec3> pathCorners => hasPath ? path.Corners : ReadOnlySpan<Vec3>.Empty;

    // ---- commands ----

    /// <summary>
    /// Plans a path to the mesh point nearest to <paramref name="target"/> (within 3 m). An
    /// unreachable target gives a partial path to the nearest reachable point. False (path kept
    /// as it was) when the agent is not on the mesh or there is no mesh near the target.
    /// </summary>
    public bool SetDestination(Vec3 target)
    {
        if (!isOnNavMesh)
        {
            if (!warnedOffMesh) { warnedOffMesh = true; Log.Warning($"{SafeName}: navigation agent is not on the navigation mesh; destination ignored"); }
            return false;
        }
        var rt = NavRuntime.Get(World.Current);
        var m = rt.Mesh;
        if (m == null || !target.IsFinite) return false;
        if (!rt.NearestGoal(m, target, out var hit)) return false;
        if (link == LinkState.Crossing)
        {
            // Plan from the link's far end once there.
            dest = hit.position;
            pendingReplan = true;
            return true;
        }
        bool hadPath = pathActive;
        if (!m.Query.FindPath(poly, sim, hit.polygon, hit.position, path)) return false;
        dest = path.end;
        pathActive = true;
        corridorStart = 0;
        pulledFrom = sim; pulledValid = true;
        if (link == LinkState.Waiting && !(path.cornerCount > 0 && path.cornerKinds[0] == NavCornerKind.LinkStart && path.cornerLinks[0] == linkId)) link = LinkState.None;
        if (!hadPath || desired.sqrMagnitude < 1e-8f) { ComputePreferred(); desired = preferred; }
        return true;
    }

    bool pendingReplan;

    /// <summary>Drops the path; the agent stands.</summary>
    public void ResetPath()
    {
        pathActive = false;
        pulledValid = false;
        path.Clear();
        corridorStart = 0;
        pendingReplan = false;
        if (link == LinkState.Waiting) link = LinkState.None;
        preferred = desired = Vec3.zero;
    }

    /// <summary>Moves the agent (and with update position on, the body) to the mesh point nearest to <paramref name="position"/>; ends the path.</summary>
    public bool Warp(Vec3 position)
    {
        if (!position.IsFinite) { Log.Warning($"{SafeName}: warp to a non-finite position ignored"); return false; }
        if (isActiveAndEnabled) transform.position = position;
        ResetPath();
        link = LinkState.None;
        return PlaceOnMesh(moveBody: true) && isActiveAndEnabled;
    }

    /// <summary>Finishes the link the agent stands on or crosses: it jumps to the far end and carries on.</summary>
    public void CompleteOffMeshLink()
    {
        if (link == LinkState.None || !Placed) return;
        if (link == LinkState.Waiting) BeginCrossing();
        FinishCrossing();
    }

    // ---- hooks ----

    protected override void OnEnable()
    {
        NavRuntime.Get(World.Current).Add(this);
        ResetPath();
        link = LinkState.None;
        vel = Vec3.zero;
        PlaceOnMesh(moveBody: true);
    }

    protected override void OnDisable()
    {
        if (World.HasCurrent) NavRuntime.Get(World.Current).Remove(this);
        ResetPath();
        link = LinkState.None;
        vel = Vec3.zero;
        Placed = false;
        poly = -1;
    }

    string SafeName { get { try { return gameObject.name; } catch { return "?"; } } }

    internal bool PlaceOnMesh(bool moveBody)
    {
        Placed = false; poly = -1; wrote = false;
        var m = NavRuntime.Get(World.Current).Mesh;
        if (m == null || !created) return false;
        Vec3 body = transform.position;
        if (!m.Nearest(body, PlaceExtent, MathF.Max(PlaceExtent, height), out var hit)) return false;
        Placed = true;
        warnedOffMesh = false;
        poly = hit.polygon;
        sim = hit.position;
        prevBody = sim;
        if (moveBody && updatePosition) { transform.position = sim; lastWritten = transform.position; wrote = true; }
        return true;
    }

    // ---- the per-frame update (called by the navigation runtime) ----

    internal void Steer(NavQuery q, float dt)
    {
        followedBody = false;
        preferred = Vec3.zero;
        if (!Placed) { desired = Vec3.zero; return; }
        if (link == LinkState.Crossing)
        {
            linkT += dt;
            float u = linkDuration > 0 ? Maths.Clamp01(linkT / linkDuration) : 1f;
            sim = Vec3.LerpUnclamped(linkFrom, linkTo, u);
            sim.y += linkArc * 4f * u * (1f - u);
            Vec3 dir = linkTo - linkFrom; dir.y = 0;
            preferred = Vec3.Normalize(dir) * speed;
            if (u >= 1f) FinishCrossing();
            return;
        }
        // Follow the body when something else moved it.
        Vec3 body = transform.position;
        bool moved = !updatePosition || (wrote && (MathF.Abs(body.x - lastWritten.x) > 1e-4f || MathF.Abs(body.z - lastWritten.z) > 1e-4f));
        if (moved)
        {
            followedBody = true;
            float dx = body.x - sim.x, dz = body.z - sim.z;
            if (dx * dx + dz * dz > 9f || MathF.Abs(body.y - sim.y) > MathF.Max(height, 2f))
            {
                // Teleported: start again from the nearest mesh point.
                if (!q.MeshRef.Nearest(body, PlaceExtent, MathF.Max(PlaceExtent, height), out var hit)) { Placed = false; ResetPath(); desired = Vec3.zero; return; }
                poly = hit.polygon; sim = hit.position;
            }
            else poly = q.MoveAlongSurface(poly, sim, body, out sim);
        }
        if (!pathActive) return;
        UpdateCorridor(q);
        ComputePreferred();
    }

    void UpdateCorridor(NavQuery q)
    {
        int k = -1;
        for (int i = corridorStart; i < path.polyCount; i++) if (path.polys[i] == poly) { k = i; break; }
        if (k < 0)
        {
            // Pushed off the planned polygons: plan again from here.
            if (!q.FindPath(poly, sim, path.polys[path.polyCount - 1], dest, path)) { ResetPath(); return; }
            corridorStart = 0; pulledFrom = sim; pulledValid = true;
            return;
        }
        // The corners are still good when neither the agent nor its corridor moved since they were made.
        if (k == corridorStart && pulledValid && sim.x == pulledFrom.x && sim.z == pulledFrom.z) return;
        corridorStart = k;
        q.StringPull(sim, path.polys, path.portalsUsed, corridorStart, path.polyCount - corridorStart, path.end, path);
        pulledFrom = sim; pulledValid = true;
    }

    Vec3 pulledFrom;
    bool pulledValid;

    void ComputePreferred()
    {
        preferred = Vec3.zero;
        if (!pathActive || path.cornerCount == 0 || link == LinkState.Crossing) return;
        int i = 0;
        while (i < path.cornerCount - 1 && path.cornerKinds[i] == NavCornerKind.Turn && HDist(path.cornerPoints[i], sim) < ArriveEpsilon) i++;
        Vec3 c = path.cornerPoints[i];
        var kind = path.cornerKinds[i];
        float dist = HDist(c, sim);
        if (kind == NavCornerKind.LinkStart || kind == NavCornerKind.LinkEnd)
        {
            if (kind == NavCornerKind.LinkEnd || dist <= MathF.Max(radius, 0.25f))
            {
                linkId = path.cornerLinks[i];
                linkTo = kind == NavCornerKind.LinkStart && i + 1 < path.cornerCount ? path.cornerPoints[i + 1] : c;
                if (autoTraverseOffMeshLink) { BeginCrossing(); return; }
                link = LinkState.Waiting;
                return;
            }
        }
        else if (link == LinkState.Waiting) link = LinkState.None;
        if (kind == NavCornerKind.End)
        {
            float stop = MathF.Max(stoppingDistance, ArriveEpsilon);
            if (dist <= stop) return;
            float slow = MathF.Max(radius * 2f, stop + 0.1f);
            float scale = MathF.Min(1f, (dist - stop * 0.5f) / slow + 0.2f);
            preferred = Dir(c) * (speed * Maths.Clamp01(scale));
            return;
        }
        preferred = Dir(c) * speed;
    }

    Vec3 Dir(Vec3 c) { var d = new Vec3(c.x - sim.x, 0f, c.z - sim.z); return Vec3.Normalize(d); }
    static float HDist(Vec3 a, Vec3 b) { float dx = a.x - b.x, dz = a.z - b.z; return MathF.Sqrt(dx * dx + dz * dz); }

    void BeginCrossing()
    {
        link = LinkState.Crossing;
        linkFrom = sim;
        linkT = 0f;
        // A jump: as long as walking the horizontal distance takes (a drop is quick), over a low
        // arc, or over as high a one as the link needs to pass over a parapet or a ledge's lip.
        float hd = HDist(linkFrom, linkTo);
        linkDuration = MathF.Max(hd / MathF.Max(speed, 0.1f), 0.3f);
        linkArc = MathF.Max(MathF.Min(0.3f + 0.15f * hd, 1f), ArcOver(linkFrom, linkTo));
        // The corridor index of the polygon the link leads to.
        linkCorridorIndex = -1;
        for (int i = corridorStart; i + 1 < path.polyCount; i++)
        {
            ref var p = ref NavRuntime.Get(World.Current).Mesh!.portals[path.portalsUsed[i]];
            if (p.side >= 4 && p.link == linkId) { linkCorridorIndex = i + 1; break; }
        }
    }

    /// <summary>Highest a jump over a link is made to arch over the straight line between its ends (metres).</summary>
    internal const float MaxLinkArc = 4f;

    /// <summary>
    /// The height at the middle of the arc (over the straight line) that takes the feet over
    /// everything the link's way passes over, for a jump from <paramref name="from"/> (where the
    /// agent stands, near the link's start) to <paramref name="to"/>.
    /// </summary>
    float ArcOver(Vec3 from, Vec3 to)
    {
        var mesh = NavRuntime.Get(World.Current).Mesh;
        if (mesh == null || (uint)linkId >= (uint)mesh.links.Length) return 0f;
        var points = mesh.links[linkId].overhead;
        if (points == null || points.Length == 0) return 0f;
        float dx = to.x - from.x, dz = to.z - from.z, hh = dx * dx + dz * dz;
        if (hh < 1e-6f) return 0f;
        float need = 0f;
        foreach (var p in points)
        {
            float u = ((p.x - from.x) * dx + (p.z - from.z) * dz) / hh;
            if (u <= 0.01f || u >= 0.99f) continue; // under the take-off or the landing spot
            float line = from.y + (to.y - from.y) * u;
            if (p.y > line) need = MathF.Max(need, (p.y - line) / (4f * u * (1f - u)));
        }
        return MathF.Min(need, MaxLinkArc);
    }

    void FinishCrossing()
    {
        var rt = NavRuntime.Get(World.Current);
        var m = rt.Mesh;
        link = LinkState.None;
        if (m == null) { Placed = false; return; }
        sim = linkTo;
        if (linkCorridorIndex >= 0 && linkCorridorIndex < path.polyCount) { poly = path.polys[linkCorridorIndex]; corridorStart = linkCorridorIndex; }
        else if (m.Nearest(linkTo, PlaceExtent, PlaceExtent, out var hit)) { poly = hit.polygon; sim = hit.position; }
        prevBody = sim;
        if (updatePosition) { transform.position = sim; lastWritten = transform.position; wrote = true; }
        if (pendingReplan)
        {
            pendingReplan = false;
            if (rt.NearestGoal(m, dest, out var h) && m.Query.FindPath(poly, sim, h.polygon, h.position, path)) { pathActive = true; corridorStart = 0; dest = path.end; }
        }
        else if (pathActive) m.Query.StringPull(sim, path.polys, path.portalsUsed, corridorStart, path.polyCount - corridorStart, path.end, path);
        pulledValid = false;
    }

    internal void Integrate(NavQuery q, float dt)
    {
        if (!Placed) return;
        if (link == LinkState.Crossing) { vel = preferred; return; }
        Vec3 old = sim;
        if (followedBody || !updatePosition)
        {
            // The body moved by other means; report how fast it went.
            vel = MovedVelocity(dt);
            return;
        }
        vel = Vec3.MoveTowards(vel, desired, MathF.Max(acceleration, 0f) * dt);
        if (vel.sqrMagnitude > 1e-10f) poly = q.MoveAlongSurface(poly, old, sim + vel * dt, out sim);
        // Sliding along a wall slows the agent to what it really did.
        Vec3 real = (sim - old) / dt; real.y = 0f;
        if (real.sqrMagnitude < vel.sqrMagnitude) vel = real;
    }

    Vec3 prevBody;
    Vec3 MovedVelocity(float dt)
    {
        Vec3 v = (sim - prevBody) / dt; v.y = 0;
        return v;
    }

    internal void Nudge(NavQuery q, Vec3 delta)
    {
        if (!Placed || link == LinkState.Crossing) return;
        poly = q.MoveAlongSurface(poly, sim, sim + delta, out sim);
    }

    internal void WriteBody(float dt)
    {
        if (!Placed) return;
        prevBody = sim;
        if (updatePosition) { transform.position = sim; lastWritten = transform.position; wrote = true; }
        if (updateRotation && link != LinkState.Crossing)
        {
            Vec3 v = new(vel.x, 0f, vel.z);
            if (v.sqrMagnitude > 0.01f)
                transform.rotation = Quat.RotateTowards(transform.rotation, Quat.LookRotation(v), angularSpeed * dt);
        }
    }
}
