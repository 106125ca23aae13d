/*
 * Puts NavAgent through small levels: placement, refused and partial destinations, walking, link
 * jumps, avoidance between agents, and bodies moved by other code. A typical test installs a mesh
 * through Fixtures, adds an agent at a point, calls SetDestination, then ticks the World at 60
 * frames a second and checks positions during the loop or after it. The mesh goes in before the
 * agent, because adding the agent is what places it. The installed mesh is static state, so the
 * tests rely on running one at a time.
 */
using CorridorDash.Platform;

namespace CorridorDash.Platform.Navigation.Tests;

public class AgentTests
{
    /// <summary>
    /// xUnit constructs the test class anew for each test case, so a case has its own World before
    /// its body installs a mesh.
    /// </summary>
    readonly World w = new();

    /// <summary>
    /// Distance in the ground plane only. Height is left out because the mesh is good only to a 0.1
    /// m cell vertically; tests that care about it compare y separately with a 0.11 tolerance.
    /// </summary>
    static float HDist(Vec3 a, Vec3 b) => MathF.Sqrt((a.x - b.x) * (a.x - b.x) + (a.z - b.z) * (a.z - b.z));

    /// <summary>
    /// Both agents share x and z, so height alone picks the floor: 3.8 drops to the upper top at 3,
    /// while 1.2 is nearer to the ground at 0 than to 3.
    /// </summary>
    [Fact]
    public void Agent_added_at_run_time_moves_its_object_onto_the_mesh()
    {
        Fixtures.Install(Fixtures.TwoFloors());
        var upper = Fixtures.Agent(new Vec3(6, 3.8f, 1));     // above the upper floor
        var lower = Fixtures.Agent(new Vec3(6, 1.2f, 1));     // under it, above the ground
        Assert.True(upper.isOnNavMesh);
        Assert.Equal(3f, upper.transform.position.y, 0.11f);
        Assert.Equal(0f, lower.transform.position.y, 0.11f);
        Assert.Equal(6f, lower.transform.position.x, 1e-3f);
        Assert.False(upper.hasPath);
        Assert.False(upper.pathPending);
    }

    [Fact]
    public void Agent_off_the_mesh_refuses_destinations_with_one_warning()
    {
        Fixtures.Install(Fixtures.Building());
        // Capture starts before the agent is added, so a warning given on adding would also count
        // towards the single one expected below.
        using var log = Log.Capture();
        var a = Fixtures.Agent(new Vec3(100, 0, 100));
        Assert.False(a.isOnNavMesh);
        Assert.False(a.SetDestination(Vec3.zero));
        Assert.False(a.SetDestination(Vec3.zero));
        // Assert.Single fails on zero matches as well as on two, so the two refused calls must
        // produce exactly one warning between them.
        Assert.Single(log.Lines, l => l.Contains("not on the navigation mesh"));
        Assert.Equal(new Vec3(100, 0, 100), a.transform.position);
        Fixtures.Run(w, 0.2f);
        Assert.Equal(Vec3.zero, a.desiredVelocity);
        // Warped back onto the level it works again.
        Assert.True(a.Warp(new Vec3(8, 0, 8)));
        Assert.True(a.SetDestination(new Vec3(-8, 0, -8)));
    }

    [Fact]
    public void Crowd_after_one_point_each_gets_its_own_way_there_on_the_mesh_installed_now()
    {
        // Upper floor over x in [2, 10] at y = 3: the point above it lies on the upper floor.
        Fixtures.Install(Fixtures.TwoFloors());
        var a = Fixtures.Agent(new Vec3(-8, 0, 8), "a");
        var b = Fixtures.Agent(new Vec3(8, 3, 8), "b");
        var goal = new Vec3(6, 2.9f, 2);
        Assert.True(a.SetDestination(goal));
        Assert.True(b.SetDestination(goal));
        // The destination reads back as the point on the mesh, not the point asked for: 2.9
        // becomes the floor's 3.
        Assert.Equal(3f, a.destination.y, 0.11f);
        Assert.Equal(a.destination, b.destination);
        // Agent b is already on the upper floor while a must first head for the stairs, so the
        // first corners differ although the destination is shared. A path reused by goal alone
        // would fail here.
        Assert.NotEqual(a.pathCorners[0], b.pathCorners[0]);
        // The same point asked again after the level changed: the new mesh's answer.
        Fixtures.Install(new() { Fixtures.Floor(0, 0, 20, 20) });
        // Nothing has ticked, so a still stands at (-8, 0, 8), which the new floor also covers. An
        // answer remembered from the old mesh would give 3 instead of 0.
        Assert.True(a.SetDestination(goal));
        Assert.Equal(0f, a.destination.y, 0.11f);
        // Nothing near the point any more: refused, however often it was found before.
        Fixtures.Install(new() { Fixtures.Floor(-8, -8, 4, 4) });
        // The new floor spans -10 to -6 on both axes and a stands at z = 8, off it. Warping first
        // makes sure the refusal below is caused by the goal, 12 m past the floor's edge in x, and
        // not by the agent being off the mesh.
        Assert.True(a.Warp(new Vec3(-8, 0, -8)));
        Assert.False(a.SetDestination(goal));
    }

    [Fact]
    public void Destination_off_the_mesh_is_refused_or_met_halfway()
    {
        // The floors span x from -14 to -6 and from 6 to 14, leaving a 12 m gap with no link
        // across it.
        Fixtures.Install(new() { Fixtures.Floor(-10, 0, 8, 8), Fixtures.Floor(10, 0, 8, 8) });
        var a = Fixtures.Agent(new Vec3(-10, 0, 0));
        // Nothing near the point: refused, no path.
        Assert.False(a.SetDestination(new Vec3(0, 0, 40)));
        Assert.False(a.hasPath);
        Assert.False(a.SetDestination(new Vec3(float.NaN, 0, 0)));
        // On a region it cannot reach: a partial path to the nearest reachable point.
        Assert.True(a.SetDestination(new Vec3(10, 0, 0)));
        Assert.Equal(NavPathStatus.Partial, a.pathStatus);
        Fixtures.Run(w, 6f);
        // The near floor ends at x = -6 and the mesh stops one agent radius (0.5 m) short of it,
        // which gives -6.5.
        Assert.Equal(-6.5f, a.transform.position.x, 0.3f);
        Assert.Equal(Vec3.zero, a.desiredVelocity);
        Assert.Contains(a, NavMesh.DebugAgents);
        // Reaching the end of a partial path does not empty its corners.
        Assert.True(a.pathCorners.Length >= 1);
    }

    [Fact]
    public void Agent_walks_around_a_pillar_to_its_destination_and_stops()
    {
        Fixtures.Install(new() { Fixtures.Floor(0, 0, 20, 20), Fixtures.Block(0, 0, 1, 1, 3f) });
        var a = Fixtures.Agent(new Vec3(-5, 0, 0.1f));
        a.speed = 2f;
        // The straight line at z = 0.1 runs through the pillar, which covers -0.5 to 0.5 on both
        // axes, so a detour is forced.
        Assert.True(a.SetDestination(new Vec3(5, 0, 0.1f)));
        Assert.True(a.hasPath);
        // The wanted velocity is already at full speed straight after SetDestination, before any
        // tick.
        Assert.Equal(2f, a.desiredVelocity.magnitude, 0.01f);
        for (int i = 0; i < 60 * 8; i++)
        {
            w.Tick(1f / 60f);
            var p = a.transform.position;
            // Distance from the agent's centre to the pillar's square: each axis counts only what
            // lies beyond the half width of 0.5. At (0.8, 0.9) the gaps are 0.3 and 0.4, so the
            // distance is 0.5. The 0.45 limit is the 0.5 radius less a little slack.
            float gx = MathF.Max(MathF.Abs(p.x) - 0.5f, 0f), gz = MathF.Max(MathF.Abs(p.z) - 0.5f, 0f);
            Assert.True(MathF.Sqrt(gx * gx + gz * gz) > 0.45f, $"agent at {p} is inside the pillar's clearance");
            Assert.True(a.desiredVelocity.magnitude <= a.speed + 1e-4f);
        }
        Assert.True(HDist(a.transform.position, new Vec3(5, 0, 0.1f)) < 0.1f, $"ended at {a.transform.position}");
        // Arrival does not drop the path; the zero velocity below is what shows that the agent has
        // stopped.
        Assert.True(a.hasPath);
        Assert.Equal(Vec3.zero, a.desiredVelocity);
        // Turned towards where it walked.
        Assert.True(a.transform.forward.x > 0.5f);
    }

    [Fact]
    public void Agent_climbs_the_stairs_and_walks_under_the_upper_floor_without_jumping_levels()
    {
        Fixtures.Install(Fixtures.TwoFloors());
        var up = Fixtures.Agent(new Vec3(-6, 0, 0), "up");
        var under = Fixtures.Agent(new Vec3(3, 0, 5), "under");
        up.speed = under.speed = 3f;
        Assert.True(up.SetDestination(new Vec3(6, 3, 0)));
        Assert.True(under.SetDestination(new Vec3(9, 0, 5)));
        // Records that the climb was really seen. An agent leaping from ground to upper floor
        // would skip the height band below, and its check would never run.
        bool onStairs = false;
        for (int i = 0; i < 60 * 15; i++)
        {
            w.Tick(1f / 60f);
            float y = up.transform.position.y;
            // Heights between 0.5 and 2.5 belong to neither floor, so the agent must then be over
            // the stairs, which lie at z from -9 to -7; -6.4 leaves some slack.
            if (y > 0.5f && y < 2.5f) { onStairs = true; Assert.True(up.transform.position.z < -6.4f, $"climbing off the stairs at {up.transform.position}"); }
            // Checked on every frame because this agent walks beneath the slab, where even a brief
            // snap to the upper floor would show as y = 3.
            Assert.Equal(0f, under.transform.position.y, 0.11f);
        }
        Assert.True(onStairs);
        Assert.True(HDist(up.transform.position, new Vec3(6, 3, 0)) < 0.1f, $"ended at {up.transform.position}");
        Assert.Equal(3f, up.transform.position.y, 0.11f);
        Assert.True(HDist(under.transform.position, new Vec3(9, 0, 5)) < 0.1f);
    }

    [Fact]
    public void Disabling_ends_the_path_and_enabling_places_the_agent_at_the_body()
    {
        Fixtures.Install(new() { Fixtures.Floor(0, 0, 20, 20) });
        var a = Fixtures.Agent(new Vec3(-5, 0, 0));
        a.SetDestination(new Vec3(5, 0, 0));
        Fixtures.Run(w, 0.5f);
        Assert.NotEqual(Vec3.zero, a.desiredVelocity);

        // Disabling must take effect at once: no tick runs before the checks that follow.
        a.enabled = false;
        Assert.False(a.hasPath);
        Assert.False(a.isOnNavMesh);
        Assert.Equal(Vec3.zero, a.desiredVelocity);
        Assert.False(a.SetDestination(new Vec3(5, 0, 0)));
        // The body is moved by something else (a jump), then the agent comes back on.
        a.transform.position = new Vec3(2, 0.6f, 3);
        // A disabled agent must not write the transform, so the body is expected to stay at
        // exactly 0.6 through these ticks.
        Fixtures.Run(w, 0.2f);
        Assert.Equal(new Vec3(2, 0.6f, 3), a.transform.position);
        // Enabling places the agent from the body's present position: x and z are kept and the
        // height of 0.6 drops to the ground. The earlier destination is not resumed.
        a.enabled = true;
        Assert.True(a.isOnNavMesh);
        Assert.False(a.hasPath);
        Assert.Equal(Vec3.zero, a.desiredVelocity);
        Assert.Equal(2f, a.nextPosition.x, 1e-3f);
        Assert.Equal(3f, a.nextPosition.z, 1e-3f);
        Assert.Equal(0f, a.transform.position.y, 0.11f);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void Off_mesh_link_is_crossed_only_with_auto_traverse(bool auto)
    {
        // The one-way link is the only way off the 4 m roof, so the Complete status below depends
        // on it, with auto traverse on or off.
        Fixtures.Install(Fixtures.Building(), new[] { new OffMeshLinkData(Fixtures.RoofEdge, Fixtures.BelowEdge, bidirectional: false) });
        var a = Fixtures.Agent(new Vec3(-1, 4.1f, 0));
        a.autoTraverseOffMeshLink = auto;
        a.speed = 3f;
        var goal = new Vec3(10, 0, 0);
        Assert.True(a.SetDestination(goal));
        Assert.Equal(NavPathStatus.Complete, a.pathStatus);
        bool sawLink = false;
        for (int i = 0; i < 60 * 6; i++)
        {
            w.Tick(1f / 60f);
            // An agent on a link still counts as being on the mesh.
            if (a.isOnOffMeshLink) { sawLink = true; Assert.True(a.isOnNavMesh); }
        }
        Assert.True(sawLink);
        if (auto)
        {
            Assert.True(HDist(a.transform.position, goal) < 0.1f, $"ended at {a.transform.position}");
            Assert.False(a.isOnOffMeshLink);
        }
        else
        {
            // Waiting at the link's start on the roof.
            Assert.True(a.isOnOffMeshLink);
            Assert.Equal(Vec3.zero, a.desiredVelocity);
            Assert.Equal(4f, a.transform.position.y, 0.11f);
            Assert.True(HDist(a.transform.position, Fixtures.RoofEdge) < 0.8f);
            // Replanning each frame (as the hunters do) keeps it waiting; switching auto on lets it go.
            a.SetDestination(goal);
            Assert.True(a.isOnOffMeshLink);
            a.autoTraverseOffMeshLink = true;
            Fixtures.Run(w, 5f);
            Assert.True(HDist(a.transform.position, goal) < 0.1f, $"ended at {a.transform.position}");
        }
    }

    /// <summary>Levels with one link each: where the agent starts, where it goes, and the solids its jump must not pass through.</summary>
    public static TheoryData<string, List<NavMeshBuildSource>, OffMeshLinkData, Vec3, Vec3> Jumps => new()
    {
        {
            // A 4 m roof with a 0.8 m parapet along its edge at x = 3; the link leaves from behind it.
            "off a roof over its parapet",
            new() { Fixtures.Floor(0, 0, 30, 30), Fixtures.Block(0, 0, 6, 6, 4f), Fixtures.Block(2.85f, 0, 0.3f, 6f, 0.8f, bottom: 4f) },
            new OffMeshLinkData(new Vec3(1.6f, 4, 0), new Vec3(4.6f, 0, 0), bidirectional: false),
            new Vec3(-1, 4.1f, 0), new Vec3(10, 0, 0)
        },
        {
            // Up onto a 1.5 m ledge whose lip is 0.6 m short of the link's end.
            "up onto a ledge past its lip",
            new() { Fixtures.Floor(0, 0, 30, 30), Fixtures.Block(6, 0, 6, 6, 1.5f) },
            new OffMeshLinkData(new Vec3(1.5f, 0, 0), new Vec3(3.6f, 1.5f, 0), bidirectional: false),
            new Vec3(-3, 0, 0), new Vec3(7, 1.5f, 0)
        },
    };

    /// <summary>
    /// Runs each level from Jumps and tests points around the agent's feet against the solids on
    /// the frames it spends on the link, then checks that it arrived.
    /// </summary>
    [Theory]
    [MemberData(nameof(Jumps))]
    public void Link_jump_passes_over_what_lies_under_its_way(string name, List<NavMeshBuildSource> level, OffMeshLinkData link, Vec3 from, Vec3 to)
    {
        Fixtures.Install(level, new[] { link });
        var a = Fixtures.Agent(from);
        a.speed = 3f;
        Assert.True(a.SetDestination(to), name);
        bool crossed = false;
        for (int i = 0; i < 60 * 8; i++)
        {
            w.Tick(1f / 60f);
            if (!a.isOnOffMeshLink) continue;
            crossed = true;
            // The soles, round the agent's footprint and a few centimetres up (the mesh's heights are
            // good to a cell), are never inside a solid.
            float r = a.radius * 0.9f;
            // Four points around the footprint stand in for the whole circle. With a radius of
            // 0.5, r is 0.45, so the parapet at x from 2.7 to 3 and up to y = 4.8 must be cleared
            // while the centre moves from 2.25 to 3.45.
            foreach (var off in new[] { new Vec3(r, 0, 0), new Vec3(-r, 0, 0), new Vec3(0, 0, r), new Vec3(0, 0, -r) })
            {
                var sole = a.transform.position + off + new Vec3(0, 0.06f, 0);
                foreach (var box in level)
                {
                    // Corners taken from centre and size are right only for unrotated boxes, which
                    // is what Floor and Block make. A rotated or triangle source added to Jumps
                    // would need a different test here.
                    Vec3 lo = box.center - box.size * 0.5f, hi = box.center + box.size * 0.5f;
                    // The comparisons are strict, so a point exactly on a face does not count as
                    // inside.
                    bool inside = sole.x > lo.x && sole.x < hi.x && sole.y > lo.y && sole.y < hi.y && sole.z > lo.z && sole.z < hi.z;
                    Assert.False(inside, $"{name}: sole at {sole} inside the box at {box.center} on frame {i}");
                }
            }
        }
        // Without this, a run that never entered the link would skip the solid checks and could
        // still pass.
        Assert.True(crossed, $"{name}: never took the link");
        Assert.True(HDist(a.transform.position, to) < 0.2f, $"{name}: ended at {a.transform.position}");
    }

    [Fact]
    public void Link_jump_over_open_ground_keeps_the_low_arc()
    {
        // A drop off a bare 4 m roof: nothing stands in the way, so the arc is the plain one.
        var mesh = Fixtures.Install(Fixtures.Building(), new[] { new OffMeshLinkData(Fixtures.RoofEdge, Fixtures.BelowEdge, bidirectional: false) });
        Assert.Equal(1, mesh.LinkCount);
        var a = Fixtures.Agent(new Vec3(-1, 4.1f, 0));
        a.speed = 3f;
        Assert.True(a.SetDestination(new Vec3(10, 0, 0)));
        // Starting from the lowest float makes the range check at the end fail if the agent never
        // takes the link.
        float highest = float.MinValue;
        for (int i = 0; i < 60 * 6; i++)
        {
            w.Tick(1f / 60f);
            if (a.isOnOffMeshLink) highest = MathF.Max(highest, a.transform.position.y);
        }
        // Over the roof's own edge the feet may not sink into it either: at most the roof's height plus the low arc.
        Assert.InRange(highest, 4f, 4f + 1f);
    }

    /// <summary>
    /// A lower avoidancePriority number means a more important agent. The two rows swap the values,
    /// so the outcome cannot come from the order in which the agents were made.
    /// </summary>
    [Theory]
    [InlineData(10, 90)]
    [InlineData(90, 10)]
    public void The_less_important_agent_gives_way(int priorityA, int priorityB)
    {
        Fixtures.Install(new() { Fixtures.Floor(0, 0, 30, 30) });
        // The agents walk opposite ways along lines only 0.1 m apart, so they meet head on around
        // x = 0.
        var a = Fixtures.Agent(new Vec3(-6, 0, 0.05f), "a");
        var b = Fixtures.Agent(new Vec3(6, 0, -0.05f), "b");
        a.avoidancePriority = priorityA; b.avoidancePriority = priorityB;
        a.speed = b.speed = 2f;
        a.SetDestination(new Vec3(6, 0, 0.05f));
        b.SetDestination(new Vec3(-6, 0, -0.05f));
        float devA = 0, devB = 0, closest = float.MaxValue;
        for (int i = 0; i < 60 * 10; i++)
        {
            w.Tick(1f / 60f);
            devA = MathF.Max(devA, MathF.Abs(a.transform.position.z - 0.05f));
            // Drift is measured from b's own line at z = -0.05, hence the plus sign.
            devB = MathF.Max(devB, MathF.Abs(b.transform.position.z + 0.05f));
            closest = MathF.Min(closest, HDist(a.transform.position, b.transform.position));
        }
        // With priorities 10 and 90 a is the important one and the pair is (devA, devB); with 90
        // and 10 it is reversed.
        var (important, yielding) = priorityA < priorityB ? (devA, devB) : (devB, devA);
        Assert.True(yielding > 0.5f, $"the less important agent should step aside (moved {yielding:F2} m)");
        Assert.True(important < 0.15f, $"the more important agent should keep its line (moved {important:F2} m)");
        Assert.True(closest > 0.9f, $"agents came {closest:F2} m close");
        Assert.True(HDist(a.transform.position, new Vec3(6, 0, 0.05f)) < 0.2f);
        Assert.True(HDist(b.transform.position, new Vec3(-6, 0, -0.05f)) < 0.2f);
    }

    /// <summary>
    /// Neither agent's priority is set, so both keep the same default and neither may leave all the
    /// turning to the other.
    /// </summary>
    [Fact]
    public void Equal_priorities_share_the_avoidance()
    {
        Fixtures.Install(new() { Fixtures.Floor(0, 0, 30, 30) });
        var a = Fixtures.Agent(new Vec3(-6, 0, 0.05f), "a");
        var b = Fixtures.Agent(new Vec3(6, 0, -0.05f), "b");
        a.SetDestination(new Vec3(6, 0, 0.05f));
        b.SetDestination(new Vec3(-6, 0, -0.05f));
        float closest = float.MaxValue, devA = 0, devB = 0;
        for (int i = 0; i < 60 * 8; i++)
        {
            w.Tick(1f / 60f);
            closest = MathF.Min(closest, HDist(a.transform.position, b.transform.position));
            devA = MathF.Max(devA, MathF.Abs(a.transform.position.z - 0.05f));
            devB = MathF.Max(devB, MathF.Abs(b.transform.position.z + 0.05f));
        }
        Assert.True(closest > 0.9f, $"agents came {closest:F2} m close");
        Assert.True(devA > 0.2f && devB > 0.2f, $"both should turn a little ({devA:F2}, {devB:F2})");
    }

    /// <summary>Moves its body by the agent's desired velocity in the frame, as animation root motion does.</summary>
    sealed class RootMotion : Behaviour
    {
        /// <summary>
        /// Frames are skipped until the test assigns this.
        /// </summary>
        public NavAgent? agent;
        /// <summary>
        /// Velocity in metres per second added to the agent's own wish, used to push the body off
        /// its course.
        /// </summary>
        public Vec3 extra;
        protected override void OnFrame()
        {
            if (agent == null) return;
            transform.position += (agent.desiredVelocity + extra) * World.Current.DeltaTime;
        }
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void Body_moved_by_root_motion_is_followed_not_doubled(bool updatePosition)
    {
        Fixtures.Install(new() { Fixtures.Floor(0, 0, 20, 6) });
        var a = Fixtures.Agent(new Vec3(-8, 0, 0));
        a.updatePosition = updatePosition;
        a.updateRotation = false;
        a.speed = 1f;
        var rm = a.gameObject.AddComponent<RootMotion>();
        rm.agent = a;
        a.SetDestination(new Vec3(8, 0, 0));
        // One frame runs alone so that a velocity spike at the start is caught before it settles;
        // the next run makes up the rest of the 2 seconds.
        w.Tick(1f / 60f);
        Assert.True(a.velocity.magnitude < 1.5f, $"first frame velocity {a.velocity}");
        Fixtures.Run(w, 2f - 1f / 60f);
        // One metre per second, once.
        Assert.InRange(a.transform.position.x, -6.3f, -5.9f);
        // The agent's own position has to follow the body that root motion moved. From x = -8 at 1
        // m/s the body is near -6 after 2 s; if agent and root motion both moved it, it would be
        // near -4.
        Assert.Equal(a.transform.position.x, a.nextPosition.x, 0.02f);
        Assert.Equal(1f, a.velocity.magnitude, 0.1f);
        // Root motion pushing sideways into the edge of the mesh.
        rm.extra = new Vec3(0, 0, 3f);
        // 3 m/s for 2 s pushes about 6 m sideways, while the mesh ends at z = 2.5, one radius
        // inside the floor's edge at 3. nextPosition must stop there. With updatePosition the body
        // is held there too; without it the body slides on past 4.
        Fixtures.Run(w, 2f);
        Assert.True(a.nextPosition.z < 2.5f + 1e-3f, $"agent left the mesh: {a.nextPosition}");
        if (updatePosition) Assert.Equal(a.nextPosition.z, a.transform.position.z, 1e-3f);
        else Assert.True(a.transform.position.z > 4f, "without update position the body is not written");
    }
}
