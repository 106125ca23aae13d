/*
 * Times navigation work in one process and prints medians: building a mesh, path queries across
 * it, nearest-point queries, twenty agents chasing a moving target, and thousands of short-lived
 * agents. Field supplies repeatable geometry, and the mesh installed after the build section is
 * there for the static queries that follow. Mover and Chaser drive the agents under world.Tick; a
 * second loop then does their job by hand around runtime.Update. The sections share the world, the
 * random generator and the agents, so their order matters.
 */
using System.Diagnostics;
using CorridorDash.Platform;

// Stopwatch harness for the navigation layer on a 120 m x 120 m field.
// Run: dotnet run -c Release --project bench/Navigation.Bench
Log.WriteToStdErr = false;
var world = new World();
var settings = new NavMeshBuildSettings();
var sources = Field.Sources();
Console.WriteLine($"field: {sources.Count} boxes");

// ---- build ----
var buildMs = new List<double>();
NavMesh mesh = null!;
// With nine samples the median is the fifth, so one slow first build does not set the result.
// Field.Links() runs inside the timed span, while the box list is made once outside it.
for (int i = 0; i < 9; i++)
{
    var sw = Stopwatch.StartNew();
    mesh = NavMesh.Build(settings, sources, Field.Links());
    buildMs.Add(sw.Elapsed.TotalMilliseconds);
}
NavMesh.Install(mesh);
Console.WriteLine($"build: median {Median(buildMs):F1} ms ({mesh.PolygonCount} polygons, {mesh.CellCount} cells, {mesh.LinkCount} links)");

// ---- path across the field ----
var path = new NavPath();
// The fixed seed repeats the same queries on each run. The generator carries on into the
// nearest-point section, so changing the number of draws here also changes the points there.
var rng = new Random(7);
var pathUs = new List<double>();
for (int i = 0; i < 6000; i++)
{
    // Opposite corners and edges of the field, so every query crosses it.
    float s = i % 2 == 0 ? 1 : -1;
    var a = new Vec3(-56f * s, 0, -56f + (float)rng.NextDouble() * 112f);
    var b = new Vec3(56f * s, 0, -56f + (float)rng.NextDouble() * 112f);
    long t0 = Stopwatch.GetTimestamp();
    NavMesh.CalculatePath(a, b, path);
    if (i >= 3000) pathUs.Add(Stopwatch.GetElapsedTime(t0).TotalMicroseconds); // the first half warms the JIT up
}
// Untimed query with fixed ends; path is reused, so without this the printed corners and length
// would belong to the last random query.
NavMesh.CalculatePath(new Vec3(-56, 0, -56), new Vec3(56, 0, 56), path);
Console.WriteLine($"path across the field: median {Median(pathUs):F1} us (corner to corner: {path.CornerCount} corners, {path.Length:F0} m, {path.status})");

// ---- nearest point ----
var pts = new Vec3[1000];
for (int i = 0; i < pts.Length; i++) pts[i] = new Vec3(-58f + (float)rng.NextDouble() * 116f, (float)rng.NextDouble() * 1.5f, -58f + (float)rng.NextDouble() * 116f);
var nearUs = new List<double>();
int found = 0;
for (int rep = 0; rep < 400; rep++)
{
    // Clearing both leaves 200 counted passes, hence the division of found by 200 below: 190000
    // hits would print as 950 of 1000.
    if (rep == 200) { nearUs.Clear(); found = 0; } // the first half warms the JIT up
    long t0 = Stopwatch.GetTimestamp();
    for (int i = 0; i < pts.Length; i++) if (NavMesh.FindNearest(pts[i], 2f, out _)) found++;
    nearUs.Add(Stopwatch.GetElapsedTime(t0).TotalMicroseconds / pts.Length);
}
Console.WriteLine($"nearest point (extent 2 m): median {Median(nearUs):F3} us per query ({found / 200} of {pts.Length} found)");

// ---- 20 agents chasing a moving target ----
var target = new SceneObject("target");
var agents = new NavAgent[20];
for (int i = 0; i < agents.Length; i++)
{
    var o = new SceneObject($"hunter{i}");
    float ang = i * MathF.PI * 2f / agents.Length;
    o.transform.position = new Vec3(MathF.Cos(ang) * 30f, 0, MathF.Sin(ang) * 30f);
    var a = agents[i] = o.AddComponent<NavAgent>();
    a.speed = 0.8f + 0.01f * i;
    a.avoidancePriority = 1 + i * 4;
    a.updateRotation = false;
    var d = o.AddComponent<Chaser>();
    // Each hunter aims for its own spot 1.5 m from the target, 18 degrees round from the next, so
    // the twenty do not share one destination.
    d.agent = a; d.target = target.transform; d.offset = new Vec3(MathF.Cos(ang) * 1.5f, 0, MathF.Sin(ang) * 1.5f);
}
target.AddComponent<Mover>();
const float dt = 1f / 60f;
for (int i = 0; i < 3000; i++) world.Tick(dt);
var frameUs = new List<double>(3000);
// Counts this thread's allocations only. frameUs already has room for 3000 entries, so Add does
// not grow it inside the window.
long bytes0 = GC.GetAllocatedBytesForCurrentThread();
for (int i = 0; i < 3000; i++)
{
    long t0 = Stopwatch.GetTimestamp();
    world.Tick(dt);
    frameUs.Add(Stopwatch.GetElapsedTime(t0).TotalMicroseconds);
}
long bytes = GC.GetAllocatedBytesForCurrentThread() - bytes0;
int onMesh = 0; foreach (var a in agents) if (a.hasPath) onMesh++;
Console.WriteLine($"20 agents, new destination every frame, steering and avoidance: median {Median(frameUs) / 1000.0:F3} ms per frame, {bytes / 3000.0:F1} bytes allocated per frame ({onMesh} with a path)");

// The same work without the engine's frame loop around it: destinations, then the agents' update.
var runtime = NavRuntime.Get(world);
var navUs = new List<double>(6000);
float tt = 0;
long firstWindow = 0;
for (int i = 0; i < 9000; i++)
{
    // bytes0 restarts at each window edge: frame 3000 opens the first window, frame 6000 closes it
    // into firstWindow and opens the second, which is read after the loop.
    if (i == 3000 || i == 6000) { long now = GC.GetAllocatedBytesForCurrentThread(); if (i == 6000) firstWindow = now - bytes0; bytes0 = now; }
    tt += dt * 0.15f;
    var tp = new Vec3(MathF.Cos(tt) * 25f, 0, MathF.Sin(tt * 0.7f) * 25f);
    long t0 = Stopwatch.GetTimestamp();
    for (int k = 0; k < agents.Length; k++)
    {
        var a = agents[k];
        float ang = k * MathF.PI * 2f / agents.Length;
        if (a.isOnNavMesh) a.SetDestination(tp + new Vec3(MathF.Cos(ang) * 1.5f, 0, MathF.Sin(ang) * 1.5f));
    }
    runtime.Update(dt);
    if (i >= 3000) navUs.Add(Stopwatch.GetElapsedTime(t0).TotalMicroseconds);
}
bytes = GC.GetAllocatedBytesForCurrentThread() - bytes0;
Console.WriteLine($"  navigation work alone: median {Median(navUs) / 1000.0:F3} ms per frame; bytes allocated: {firstWindow} in frames 3000-5999 (buffers growing), {bytes} in frames 6000-8999");

// ---- the spawn cloud's probes: one temporary agent per square metre, all in one frame ----
var probeMs = new List<double>();
int kept = 0;
for (int rep = 0; rep < 5; rep++)
{
    kept = 0;
    long t0 = Stopwatch.GetTimestamp();
    for (int z = -60; z < 60; z++)
        for (int x = -60; x < 60; x++)
        {
            var o = new SceneObject("probe");
            o.transform.position = new Vec3(x, 0, z);
            var a = o.AddComponent<NavAgent>();
            // The position is read back because the agent may have shifted its object. A shift of
            // (0.6, 0.7) gives 0.85 and is kept; (0.8, 0.8) gives 1.28 and is not.
            if (a.isOnNavMesh) { var p = o.transform.position; if ((p.x - x) * (p.x - x) + (p.z - z) * (p.z - z) < 1f) kept++; }
            world.Destroy(o);
        }
    // Inside the timed span, so work that Destroy leaves for the frame is counted, along with a
    // frame of the twenty hunters.
    world.Tick(dt);
    probeMs.Add(Stopwatch.GetElapsedTime(t0).TotalMilliseconds);
}
Console.WriteLine($"14400 probe agents added and destroyed in one frame: median {Median(probeMs):F1} ms ({kept} kept)");

// Sorts the caller's list in place and takes the upper middle of an even count, index 3000 of
// 6000. An empty list throws.
static double Median(List<double> v) { v.Sort(); return v[v.Count / 2]; }

/// <summary>Sends its agent near the target every frame, as the hunters' driver does.</summary>
sealed class Chaser : Behaviour
{
    public NavAgent? agent;
    public Transform? target;
    public Vec3 offset;
    protected override void OnFrame()
    {
        if (agent == null || target == null) return;
        if (agent.isOnNavMesh) agent.SetDestination(target.position + offset);
        // The value is discarded; the read puts the getter's cost into the frame time.
        _ = agent.desiredVelocity;
    }
}

/// <summary>Runs the target round a loop through the field.</summary>
sealed class Mover : Behaviour
{
    float t;
    protected override void OnFrame()
    {
        t += World.Current.DeltaTime * 0.15f;
        transform.position = new Vec3(MathF.Cos(t) * 25f, 0, MathF.Sin(t * 0.7f) * 25f);
    }
}

static class Field
{
    /// <summary>Ground with blocks of buildings, pillars, a raised terrace with stairs and a roof.</summary>
    public static List<NavMeshBuildSource> Sources()
    {
        var l = new List<NavMeshBuildSource> { NavMeshBuildSource.Box(new Vec3(0, -0.5f, 0), new Vec3(120, 1, 120)) };
        var rng = new Random(3);
        for (int gx = -2; gx <= 2; gx++)
            for (int gz = -2; gz <= 2; gz++)
            {
                if (gx == 0 && gz == 0) continue;
                // Centres reach at most 46 m and half sizes 5 m, so even the pillars end near 54.4
                // m, clear of the path queries' end lines at 56 m.
                float cx = gx * 22f + (float)(rng.NextDouble() - 0.5) * 4f, cz = gz * 22f + (float)(rng.NextDouble() - 0.5) * 4f;
                float sx = 4f + (float)rng.NextDouble() * 6f, sz = 4f + (float)rng.NextDouble() * 6f, h = 3f + (float)rng.NextDouble() * 6f;
                l.Add(NavMeshBuildSource.Box(new Vec3(cx, h * 0.5f, cz), new Vec3(sx, h, sz)));
                // A few pillars beside each building.
                l.Add(NavMeshBuildSource.Box(new Vec3(cx + sx * 0.5f + 3f, 1.5f, cz), new Vec3(0.8f, 3f, 0.8f)));
                l.Add(NavMeshBuildSource.Box(new Vec3(cx, 1.5f, cz + sz * 0.5f + 3f), new Vec3(0.8f, 3f, 0.8f)));
            }
        // Terrace 3 m up with stairs.
        l.Add(NavMeshBuildSource.Box(new Vec3(0, 2.75f, 8f), new Vec3(10, 0.5f, 6)));
        for (int i = 0; i < 12; i++) l.Add(NavMeshBuildSource.Box(new Vec3(-7f - 0.5f * i, 0.125f * (i + 1), 8f), new Vec3(0.5f, 0.25f * (i + 1), 2f)));
        return l;
    }

    /// <summary>
    /// Starts on the terrace top, 0.2 m inside its edge at z = 5, and ends on the ground 1.7 m
    /// further out, so it must move with the terrace.
    /// </summary>
    public static List<OffMeshLinkData> Links() => new() { new OffMeshLinkData(new Vec3(0, 3, 5.2f), new Vec3(0, 0, 3.5f), false, "terrace drop") };
}
