namespace CorridorDash.Platform;

/// <summary>
/// The navigation state of one world: its installed mesh and its enabled agents, which it moves
/// once per frame after the animation stage (so that root motion applied there is already in the
/// bodies' transforms when the agents look at them).
/// </summary>
internal sealed class NavRuntime
{
    /// <summary>Agents update in the animation stage, after the animators (which run at lower orders).</summary>
    internal const int StageOrder = 1000;
    const float Horizon = 2.5f;

    public NavMesh? Mesh { get; private set; }
    readonly List<NavAgent> agents = new();

    public static NavRuntime Get(World w)
    {
        var r = w.GetService<NavRuntime>();
        if (r != null) return r;
        r = new NavRuntime();
        w.SetService(r);
        w.AddStage(FrameStage.Animation, r.Update, StageOrder);
        return r;
    }

    public void Install(NavMesh? mesh)
    {
        Mesh = mesh;
        for (int i = 0; i < agents.Count; i++) agents[i].PlaceOnMesh(moveBody: true);
    }

    public void Add(NavAgent a)
    {
        if (a.runtimeIndex >= 0) return;
        a.runtimeIndex = agents.Count;
        agents.Add(a);
    }

    public void Remove(NavAgent a)
    {
        int i = a.runtimeIndex;
        if ((uint)i >= (uint)agents.Count || agents[i] != a) return;
        var last = agents[^1];
        agents[i] = last; last.runtimeIndex = i;
        agents.RemoveAt(agents.Count - 1);
        a.runtimeIndex = -1;
    }
    public int AgentCount => agents.Count;

    // The latest destination asked for and the mesh point it gives: a crowd after one runner asks
    // for the same point many times a frame. A mesh never changes once built, so the answer holds
    // for as long as the point and the mesh are the same.
    NavMesh? goalMesh;
    Vec3 goalAsked;
    bool goalFound;
    NavHit goalHit;

    /// <summary>The mesh point nearest to a destination (within the path search's reach), as <see cref="NavMesh.Nearest"/> finds it.</summary>
    internal bool NearestGoal(NavMesh m, Vec3 target, out NavHit hit)
    {
        if (!ReferenceEquals(m, goalMesh) || !SameBits(target, goalAsked))
        {
            goalFound = m.Nearest(target, NavQuery.EndExtent, NavQuery.EndExtent, out goalHit);
            goalMesh = m; goalAsked = target;
        }
        hit = goalHit;
        return goalFound;
    }

    static bool SameBits(Vec3 a, Vec3 b)
        => BitConverter.SingleToInt32Bits(a.x) == BitConverter.SingleToInt32Bits(b.x)
        && BitConverter.SingleToInt32Bits(a.y) == BitConverter.SingleToInt32Bits(b.y)
        && BitConverter.SingleToInt32Bits(a.z) == BitConverter.SingleToInt32Bits(b.z);
    public IReadOnlyList<NavAgent> Agents => agents;

    internal void Update(float dt)
    {
        if (Mesh == null || agents.Count == 0) return;
        var q = Mesh.Query;
        for (int i = 0; i < agents.Count; i++) agents[i].Steer(q, dt);
        for (int i = 0; i < agents.Count; i++) Avoid(agents[i]);
        if (dt <= 0f) return;
        for (int i = 0; i < agents.Count; i++) agents[i].Integrate(q, dt);
        Separate(q);
        for (int i = 0; i < agents.Count; i++) agents[i].WriteBody(dt);
    }

    /// <summary>
    /// Picks, among sampled velocities, the one closest to the preferred velocity that does not
    /// lead into another agent soon. An agent gives way only to agents that are at least as
    /// important (a lower or equal priority number); with an equal one each takes half the turn.
    /// </summary>
    void Avoid(NavAgent a)
    {
        a.desired = a.preferred;
        if (!a.Steering || a.preferred.sqrMagnitude < 1e-8f) return;
        // The neighbours as this agent sees them: where they are from it and how fast they go.
        nearCount = 0;
        Vec3 ap = a.SimPosition;
        for (int j = 0; j < agents.Count; j++)
        {
            var b = agents[j];
            if (b == a || !b.Placed || b.avoidancePriority > a.avoidancePriority) continue;
            if (!IsNeighbour(a, b)) continue;
            if (nearCount == near.Length) Array.Resize(ref near, nearCount * 2);
            Vec3 bp = b.SimPosition, bv = b.velocity;
            float px = bp.x - ap.x, pz = bp.z - ap.z, r = a.radius + b.radius;
            near[nearCount++] = new Near { px = px, pz = pz, vx = bv.x, vz = bv.z, c = px * px + pz * pz - r * r, equal = b.avoidancePriority == a.avoidancePriority };
        }
        if (nearCount == 0) return;
        Vec3 av = a.velocity;
        float maxSpeed = MathF.Max(a.speed, 0.01f);
        Vec3 pref = a.preferred;
        Vec3 best = pref; float bestPen = Penalty(av, pref, pref, maxSpeed, float.PositiveInfinity);
        // No penalty is below 0: a preferred velocity that leads into no one stays.
        if (bestPen == 0f) return;
        float baseAngle = MathF.Atan2(pref.x, pref.z);
        for (int ring = 0; ring < 2; ring++)
        {
            float sp = ring == 0 ? maxSpeed : maxSpeed * 0.5f;
            for (int k = 0; k < 12; k++)
            {
                float ang = baseAngle + k * (MathF.PI * 2f / 12f) + ring * (MathF.PI / 12f);
                var (sin, cos) = MathF.SinCos(ang);
                var v = new Vec3(sin * sp, 0f, cos * sp);
                float pen = Penalty(av, v, pref, maxSpeed, bestPen);
                if (pen < bestPen) { bestPen = pen; best = v; }
            }
        }
        float pz0 = Penalty(av, Vec3.zero, pref, maxSpeed, bestPen);
        if (pz0 < bestPen) best = Vec3.zero;
        a.desired = best;
    }

    struct Near { public float px, pz, vx, vz, c; public bool equal; }
    Near[] near = new Near[8];
    int nearCount;

    static bool IsNeighbour(NavAgent a, NavAgent b)
    {
        Vec3 d = b.SimPosition - a.SimPosition;
        if (MathF.Abs(d.y) > MathF.Max(a.height, b.height)) return false;
        float range = (a.speed + b.speed) * Horizon + a.radius + b.radius;
        return d.x * d.x + d.z * d.z < range * range;
    }

    /// <summary>
    /// How bad velocity <paramref name="v"/> is: its distance from the preferred one, plus how soon
    /// it leads into a neighbour. Once the penalty is no better than <paramref name="toBeat"/> the
    /// remaining neighbours are not looked at (they only add to it): the figure returned is then
    /// only known to be no better.
    /// </summary>
    float Penalty(Vec3 av, Vec3 v, Vec3 pref, float maxSpeed, float toBeat)
    {
        float dvx = v.x - pref.x, dvz = v.z - pref.z;
        float pen = 2f * MathF.Sqrt(dvx * dvx + dvz * dvz) / maxSpeed;
        if (!(pen < toBeat)) return pen;
        // The soonest meeting decides: 1 / max(t, 0.02) - 1 / horizon falls as t grows, so its
        // largest value over the neighbours is its value at the smallest t.
        float worst = 0f, soonest = float.PositiveInfinity;
        var ns = near;
        for (int j = 0; j < nearCount; j++)
        {
            ref var b = ref ns[j];
            float rx, rz;
            if (b.equal) { rx = 2f * v.x - av.x - b.vx; rz = 2f * v.z - av.z - b.vz; }
            else { rx = v.x - b.vx; rz = v.z - b.vz; }
            float px = b.px, pz = b.pz;
            float c = b.c;
            float t;
            if (c < 0f)
            {
                // Already touching: only moving apart is free.
                t = rx * px + rz * pz > 0f ? 0f : float.MaxValue;
            }
            else
            {
                float aa = rx * rx + rz * rz;
                float bb = rx * px + rz * pz;
                float disc = bb * bb - aa * c;
                if (aa < 1e-8f || bb <= 0f || disc < 0f) continue;
                t = (bb - MathF.Sqrt(disc)) / aa;
            }
            if (t >= Horizon) continue;
            float held = MathF.Max(t, 0.02f);
            if (!(held < soonest)) continue;
            soonest = held;
            float tp = 1f / held - 1f / Horizon;
            if (tp > worst) worst = tp;
            // The worst neighbour only grows: once it is no better, the rest cannot help.
            if (!(pen + 1.5f * worst < toBeat)) break;
        }
        return pen + 1.5f * worst;
    }

    /// <summary>Pushes apart agents that overlap; the less important one moves.</summary>
    void Separate(NavQuery q)
    {
        for (int i = 0; i < agents.Count; i++)
        {
            var a = agents[i];
            if (!a.Steering || !a.MovesItself || !a.hasPath) continue;
            for (int j = 0; j < agents.Count; j++)
            {
                var b = agents[j];
                if (b == a || !b.Placed) continue;
                float share = b.avoidancePriority < a.avoidancePriority ? 1f : b.avoidancePriority == a.avoidancePriority ? 0.5f : 0f;
                if (share == 0f) continue;
                Vec3 d = a.SimPosition - b.SimPosition;
                if (MathF.Abs(d.y) > MathF.Max(a.height, b.height)) continue;
                float dist2 = d.x * d.x + d.z * d.z, r = a.radius + b.radius;
                if (dist2 >= r * r) continue;
                float dist = MathF.Sqrt(dist2);
                Vec3 n = dist > 1e-4f ? new Vec3(d.x / dist, 0f, d.z / dist) : new Vec3(MathF.Sin(i * 2.4f), 0f, MathF.Cos(i * 2.4f));
                a.Nudge(q, n * ((r - dist) * share));
            }
        }
    }
}
