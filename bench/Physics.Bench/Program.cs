/*
 * Compares the cost of a step in the game's physics layer with the bare Jitter2 solver, then times
 * rays and sphere overlaps; with the argument "hash" it prints a state fingerprint instead. Layout
 * supplies one set of positions and sizes, from which BuildOurs and BuildRaw make matching worlds.
 * Before a step, DriveOurs or DriveRaw writes the runners' velocities, which RunVelocity computes
 * from the runner's index and a step number the caller must advance. RayGrid and Overlaps take no
 * world argument and go through the static Physics class.
 */
using System.Diagnostics;
using CorridorDash.Platform;
using Jitter2.Collision.Shapes;
using Jitter2.LinearMath;
using World = CorridorDash.Platform.World;
using RigidBody = CorridorDash.Platform.RigidBody;
using MotionType = Jitter2.Dynamics.MotionType;
using MotionAxes = Jitter2.Dynamics.MotionAxes;
using SolveMode = Jitter2.SolveMode;

// Physics measurements on a field like the match's: 300 static wall boxes on a 100 m ground,
// 41 dynamic bodies (21 upright capsules that run in circles by writing their velocity every
// step, like the player and hunters, and 20 item boxes dropped from 10 m).
// Run: dotnet run -c Release --project bench/Physics.Bench            (all measurements)
//      dotnet run -c Release --project bench/Physics.Bench -- hash    (determinism fingerprint)
Log.WriteToStdErr = false;
const float Dt = 0.02f;

// Sorts the caller's list in place, so anything that pairs entries by index must be done before
// this call. An odd count gives the true middle (101 values: index 50), an even count the upper of
// the two middle values, and an empty list throws.
static double Median(List<double> xs) { xs.Sort(); return xs[xs.Count / 2]; }

// The same layout for both worlds, from one seeded generator.
static (List<(Vec3 c, Vec3 s)> walls, List<Vec3> runners, List<Vec3> items) Layout()
{
    // The fixed seed repeats the same layout on each call. Adding, removing or reordering a
    // NextDouble call shifts every later wall and makes new figures incomparable with old ones.
    var rng = new Random(1234);
    var walls = new List<(Vec3, Vec3)>();
    for (int i = 0; i < 300; i++)
    {
        // Sizes run from 0.5 to 4.5 m across and 1 to 5 m high; half the height is then used as
        // the centre's y, so each wall stands on y = 0.
        var size = new Vec3(0.5f + (float)rng.NextDouble() * 4f, 1f + (float)rng.NextDouble() * 4f, 0.5f + (float)rng.NextDouble() * 4f);
        // Walls fill most of the field, clear of the runners' lane (z −43 to −17) and the items' row (z 48).
        var c = new Vec3(-45 + (float)rng.NextDouble() * 90, size.y * 0.5f, -10 + (float)rng.NextDouble() * 50);
        walls.Add((c, size));
    }
    var runners = new List<Vec3>();
    for (int i = 0; i < 21; i++) runners.Add(new Vec3(-40 + i * 4f, 0, -30)); // their 6.25 m circles stay on the ground
    var items = new List<Vec3>();
    for (int i = 0; i < 20; i++) items.Add(new Vec3(-38 + i * 4f, 10, 48));
    return (walls, runners, items);
}

// The spawn cloud's probe: one downward ray per metre of the field.
static int RayGrid()
{
    // The count is returned and printed, which gives the loop a visible result. Rays start at cell
    // centres, -49.5 to 49.5 on both axes, and 45 m down from y 30 reaches y -15, well past the
    // ground's top at 0.
    int hits = 0;
    for (int z = 0; z < 100; z++)
        for (int x = 0; x < 100; x++)
            if (Physics.Raycast(new Vec3(-49.5f + x, 30, -49.5f + z), Vec3.down, out _, 45f)) hits++;
    return hits;
}

static int Overlaps(Vec3[] centres, Collider[] buffer)
{
    // Adds up the counts per sphere, so a collider touched by three spheres counts three times.
    int found = 0;
    for (int i = 0; i < centres.Length; i++) found += Physics.OverlapSphereNonAlloc(centres[i], 4f, buffer);
    return found;
}

static Vec3 RunVelocity(int i, long step)
{
    // The angle grows 0.8 rad per second, 0.016 per step, so a lap takes about 393 steps and the
    // radius is 5 / 0.8 = 6.25 m. Adding i puts neighbouring runners one radian apart.
    float a = step * Dt * 0.8f + i;
    return new Vec3(MathF.Cos(a) * 5f, 0, MathF.Sin(a) * 5f);
}

// ---- our layer ----
static (World w, PhysicsWorld p, List<RigidBody> runners, List<RigidBody> all) BuildOurs(bool characters)
{
    var w = new World { FixedStep = Dt };
    var (walls, runners, items) = Layout();
    var ground = new SceneObject("Ground");
    ground.transform.position = new Vec3(0, -5f, 0);
    ground.AddComponent<BoxCollider>().size = new Vec3(100, 10, 100);
    foreach (var (c, s) in walls)
    {
        var o = new SceneObject("Wall");
        o.transform.position = c;
        o.AddComponent<BoxCollider>().size = s;
    }
    // Runners go into both lists, items only into the second, so the fingerprint visits runners
    // first and then items.
    var rs = new List<RigidBody>();
    var all = new List<RigidBody>();
    foreach (var p in runners)
    {
        var o = new SceneObject("Runner");
        o.transform.position = p;
        var cap = o.AddComponent<CapsuleCollider>();
        // The object's origin is at the feet, and the centre offset lifts the 1.8 m capsule so
        // that it stands on y = 0.
        cap.radius = 0.3f; cap.height = 1.8f; cap.center = new Vec3(0, 0.9f, 0);
        var rb = o.AddComponent<RigidBody>();
        rb.constraints = BodyConstraints.FreezeRotation;
        rb.characterMotion = characters;
        rs.Add(rb); all.Add(rb);
    }
    foreach (var p in items)
    {
        var o = new SceneObject("Item");
        o.transform.position = p;
        o.AddComponent<BoxCollider>().size = new Vec3(0.5f, 0.5f, 0.5f);
        all.Add(o.AddComponent<RigidBody>());
    }
    var pw = PhysicsWorld.For(w);
    pw.Flush();
    return (w, pw, rs, all);
}

static void DriveOurs(List<RigidBody> runners, long step)
{
    for (int i = 0; i < runners.Count; i++)
    {
        var v = RunVelocity(i, step);
        // Keeps the current vertical speed, so that gravity and contacts still act while the
        // horizontal part is replaced.
        var cur = runners[i].velocity;
        runners[i].velocity = new Vec3(v.x, cur.y, v.z);
    }
}

// ---- raw solver, same bodies and settings ----
static (Jitter2.World j, List<Jitter2.Dynamics.RigidBody> runners) BuildRaw()
{
    var j = new Jitter2.World { SolveMode = SolveMode.Deterministic, Gravity = new JVector(0, -50, 0) };
    var (walls, runners, items) = Layout();
    var g = j.CreateRigidBody(); g.AddShape(new BoxShape(100, 10, 100)); g.Position = new JVector(0, -5f, 0); g.MotionType = MotionType.Static;
    foreach (var (c, s) in walls)
    {
        var b = j.CreateRigidBody(); b.AddShape(new BoxShape(s.x, s.y, s.z)); b.Position = new JVector(c.x, c.y, c.z); b.MotionType = MotionType.Static;
    }
    var rs = new List<Jitter2.Dynamics.RigidBody>();
    foreach (var p in runners)
    {
        // The solver's capsule takes the length between its caps: 1.2 + 2 × 0.3 = 1.8 m, the
        // height used in BuildOurs. The body's position is the capsule's middle, hence the 0.9
        // added here.
        var b = j.CreateRigidBody(); b.AddShape(new CapsuleShape(0.3f, 1.2f)); b.Position = new JVector(p.x, p.y + 0.9f, p.z);
        // Linear motion only matches FreezeRotation in the other world.
        b.SetMassInertia(1f); b.Damping = (0, 0); b.AllowedMotion = MotionAxes.Linear; b.Friction = 0.6f;
        rs.Add(b);
    }
    foreach (var p in items)
    {
        var b = j.CreateRigidBody(); b.AddShape(new BoxShape(0.5f)); b.Position = new JVector(p.x, p.y, p.z);
        b.SetMassInertia(1f); b.Damping = (0, 0); b.Friction = 0.6f;
    }
    return (j, rs);
}

static void DriveRaw(List<Jitter2.Dynamics.RigidBody> runners, long step)
{
    for (int i = 0; i < runners.Count; i++)
    {
        var v = RunVelocity(i, step);
        runners[i].Velocity = new JVector(v.x, runners[i].Velocity.Y, v.z);
    }
}

if (args.Length > 0 && args[0] == "hash")
{
    var (w, p, runners, all) = BuildOurs(characters: true);
    // 500 steps of 0.02 s simulate 10 s.
    for (long s = 0; s < 500; s++) { DriveOurs(runners, s); w.Tick(Dt); }
    // Folds in the way of FNV-1a, but a whole 32-bit float pattern at a time. Using raw bits makes
    // even a last-digit difference in a position or velocity change the result, and so does
    // visiting bodies in another order.
    ulong h = 14695981039346656037UL;
    foreach (var rb in all)
    {
        var pos = rb.transform.position; var v = rb.velocity;
        foreach (var f in new[] { pos.x, pos.y, pos.z, v.x, v.y, v.z }) { h ^= BitConverter.SingleToUInt32Bits(f); h *= 1099511628211UL; }
    }
    Console.WriteLine($"fingerprint after 500 steps: {h:X16}");
    return;
}

const int Warm = 300, Reps = 101, PerRep = 10;

// 1. Step cost: ours vs raw, interleaved, each rep timing PerRep steps.
foreach (bool characters in new[] { false, true })
{
    var (w, p, runners, _) = BuildOurs(characters);
    var (j, rawRunners) = BuildRaw();
    long so = 0, sr = 0;
    // Both counters advance together, so the two worlds get the same velocities at the same step.
    // Passing false keeps the solver on the calling thread.
    for (int i = 0; i < Warm; i++) { DriveOurs(runners, so); p.Step(Dt); so++; DriveRaw(rawRunners, sr); j.Step(Dt, false); sr++; }
    var ours = new List<double>(); var raw = new List<double>(); var ratios = new List<double>();
    long allocated = 0;
    for (int r = 0; r < Reps; r++)
    {
        double t = 0;
        long a0 = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < PerRep; i++)
        {
            DriveOurs(runners, so++);
            // Only the step is inside the timed span; the velocity writes stay outside it, though
            // their allocations are counted.
            long t0 = Stopwatch.GetTimestamp(); p.Step(Dt); t += Stopwatch.GetElapsedTime(t0).TotalMicroseconds;
        }
        allocated += GC.GetAllocatedBytesForCurrentThread() - a0;
        ours.Add(t / PerRep);
        t = 0;
        for (int i = 0; i < PerRep; i++)
        {
            DriveRaw(rawRunners, sr++);
            long t0 = Stopwatch.GetTimestamp(); j.Step(Dt, false); t += Stopwatch.GetElapsedTime(t0).TotalMicroseconds;
        }
        raw.Add(t / PerRep);
        // Pairs two measurements taken moments apart, so a slow spell of the machine tends to hit
        // both and cancel out. It has to happen here, before Median reorders the lists.
        ratios.Add(ours[^1] / raw[^1]);
    }
    // Steady-state allocation: 500 more steps after everything above has settled.
    long s0 = GC.GetAllocatedBytesForCurrentThread();
    for (int i = 0; i < 500; i++) { DriveOurs(runners, so++); p.Step(Dt); }
    double steady = (GC.GetAllocatedBytesForCurrentThread() - s0) / 500.0;
    double mo = Median(ours), mr = Median(raw);
    string label = characters ? "capsules as characters" : "plain bodies";
    Console.WriteLine($"step, 41 dynamic + 301 static, {label}: ours {mo:F1} µs, raw solver {mr:F1} µs, ratio of medians {mo / mr:F2}, median of per-round ratios {Median(ratios):F2}; {allocated / (double)(Reps * PerRep):F1} B allocated per step while measured, {steady:F1} B per step over the next 500 (ours, incl. velocity writes)");
}

// 2. 10,000 downward rays over the field (the spawn cloud's grid), and 3. 1,000 sphere overlaps.
{
    var (w, p, runners, _) = BuildOurs(characters: true);
    for (long s = 0; s < 200; s++) { DriveOurs(runners, s); w.Tick(Dt); }
    var rays = new List<double>(); var overlaps = new List<double>();
    var buffer = new Collider[64];
    var rng = new Random(7);
    var centres = new Vec3[1000];
    // At y 5 with radius 4 a sphere spans 1 to 9 m, so it misses the ground and finds what rises
    // above 1 m.
    for (int i = 0; i < centres.Length; i++) centres[i] = new Vec3(-45 + (float)rng.NextDouble() * 90, 5, -45 + (float)rng.NextDouble() * 90);
    int hits = 0, found = 0;
    long a0 = GC.GetAllocatedBytesForCurrentThread();
    // Warm both up first (tiered compilation), let the collector and the compiler settle, then measure each.
    for (int r = 0; r < 40; r++) { RayGrid(); Overlaps(centres, buffer); }
    // The second collection reclaims objects whose finalizers ran after the first.
    GC.Collect(); GC.WaitForPendingFinalizers(); GC.Collect();
    Thread.Sleep(1000);
    for (int r = 0; r < 10; r++) { RayGrid(); Overlaps(centres, buffer); }
    // Takes the baseline after the warm-up, so its allocations stay out of the printed figure.
    a0 = GC.GetAllocatedBytesForCurrentThread();
    for (int r = 0; r < 31; r++)
    {
        long t0 = Stopwatch.GetTimestamp();
        hits = RayGrid();
        rays.Add(Stopwatch.GetElapsedTime(t0).TotalMilliseconds);
    }
    for (int r = 0; r < 31; r++)
    {
        long t0 = Stopwatch.GetTimestamp();
        found = Overlaps(centres, buffer);
        overlaps.Add(Stopwatch.GetElapsedTime(t0).TotalMilliseconds);
    }
    long alloc = GC.GetAllocatedBytesForCurrentThread() - a0;
    // The raw solver's own tree on the same world, no filters, for comparison.
    var rawRays = new List<double>();
    var tree = p.jworld.DynamicTree;
    for (int r = 0; r < 41; r++)
    {
        // Drops the first 10 rounds as warm-up, leaving 31 of the 41 for the median.
        if (r == 10) rawRays.Clear();
        long t0 = Stopwatch.GetTimestamp();
        for (int z = 0; z < 100; z++)
            for (int x = 0; x < 100; x++)
                tree.RayCast(new JVector(-49.5f + x, 30, -49.5f + z), new JVector(0, -1, 0), 45f, null, null, out _, out _, out _);
        rawRays.Add(Stopwatch.GetElapsedTime(t0).TotalMilliseconds);
    }
    Console.WriteLine($"raw solver tree, same 10,000 rays, no filters: {Median(rawRays):F2} ms median of 31");


    Console.WriteLine($"10,000 downward rays: {Median(rays):F2} ms median of 31 ({hits} hits); 1,000 sphere overlaps r 4: {Median(overlaps):F2} ms median of 31 ({found} colliders found); {alloc} B allocated by the measured queries");
}
