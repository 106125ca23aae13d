using System.Diagnostics;
using System.Globalization;
using CorridorDash.Game;
using CorridorDash.Game.Hunters;
using CorridorDash.Game.Match;
using CorridorDash.Game.Player;
using CorridorDash.Platform;

// The hunters on the real campus, headless.
// Run:
//   dotnet run -c Release --project bench/Hunters.Bench              # per-frame cost of a Hard match, and the chase figures
//   dotnet run -c Release --project bench/Hunters.Bench -- cost      # only the per-frame cost
//   dotnet run -c Release --project bench/Hunters.Bench -- chase     # only the chase figures (20 seeds, Easy and Hard)
//   dotnet run -c Release --project bench/Hunters.Bench -- spawn     # one hunter copied in from its template and one destroyed: ms and bytes, by piece
//   dotnet run -c Release --project bench/Hunters.Bench -- split     # the frame by stage: physics, hooks, animators, agents
//   dotnet run -c Release --project bench/Hunters.Bench -- physics   # the solver's stages, the pairs it tests, closed forms against its own test
//   dotnet run -c Release --project bench/Hunters.Bench -- allocs    # what the measured frames allocate, by type (sampled by the runtime)
//   dotnet run -c Release --project bench/Hunters.Bench -- where X Z # what lies under a spot of the campus, top to bottom
//   dotnet run -c Release --project bench/Hunters.Bench -- hot       # one long match and nothing else, for a profiler
//   dotnet run -c Release --project bench/Hunters.Bench -- frames A B # frames A to B of the cost run by stage, with the physics step's parts
//   dotnet run -c Release --project bench/Hunters.Bench -- hooks     # the cost match by behaviour class, stage and loop part; what the slow frames spent
//   dotnet run -c Release --project bench/Hunters.Bench -- queries   # the hunters' own rays, and the first query after they moved, in µs (the field held still)
//   dotnet run -c Release --project bench/Hunters.Bench -- searches  # path searches to goals no walk reaches on the campus: early stop against the full search
// Cost: a Hard match (20 hunters, 20 items) with the player running a scripted route and the
// caught rule off, so that every sample is a full field; the same match with the hunters taken
// out gives their share. Chase: the player stands still from the start; how soon it is caught,
// how long hunters count as stuck, and whether any left the navigation mesh, fell below the
// ground or stood inside level geometry.
Log.WriteToStdErr = false;
var ci = CultureInfo.InvariantCulture;
const float dt = 1f / 60f;
string mode = args.Length > 0 ? args[0] : "all";

if (mode is "all" or "cost") Cost();
if (mode is "split") Split();
if (mode is "hooks") Hooks();
if (mode is "spawn") Spawn();
if (mode is "where")
{
    var w0 = App("0"); w0.Scenes.LoadSceneNow("Field"); w0.Tick(dt);
    float.TryParse(args[1], ci, out float qx); float.TryParse(args[2], ci, out float qz);
    var hits = Physics.RaycastAll(new Vec3(qx, 10f, qz), Vec3.down, 20f);
    foreach (var h in hits) Console.WriteLine($"{h.collider!.gameObject.name} at y {h.point.y:F2} normal {h.normal}");
}
if (mode is "allocs")
{
    // What a frame allocates, by type: the runtime reports one allocation in every 100 KB or so.
    using var listener = new AllocationListener();
    Match(hunters: true, out _, out _);
    AllocationListener.Counting = false;
    {
        var hs = SceneObject.FindAllWithTag("Hunter");
        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int r = 0; r < 100; r++)
        {
            foreach (var h in hs) h.transform.position += new Vec3(0.01f, 0f, 0f);
            Physics.Raycast(new Vec3(0f, 10f, 0f), Vec3.down, out _, 20f);
        }
        Console.WriteLine($"a ray after every hunter moved: {(GC.GetAllocatedBytesForCurrentThread() - before) / 100.0:F1} B");
        before = GC.GetAllocatedBytesForCurrentThread();
        for (int r = 0; r < 100; r++)
        {
            foreach (var h in hs) h.transform.position += new Vec3(1.5f * (r % 2 == 0 ? 1 : -1), 0f, 0f);
            Physics.Raycast(new Vec3(0f, 10f, 0f), Vec3.down, out _, 20f);
        }
        Console.WriteLine($"a ray after every hunter jumped 1.5 m: {(GC.GetAllocatedBytesForCurrentThread() - before) / 100.0:F1} B");
        var hp = hs[0].transform.position;
        var buf = new RaycastHit[32]; var cols = new Collider[16];
        before = GC.GetAllocatedBytesForCurrentThread();
        int got = 0;
        for (int r = 0; r < 100; r++) got = Physics.SphereCastNonAlloc(hp + new Vec3(0f, 1f, -4f), 0.3f, Vec3.forward, buf, 8f);
        Console.WriteLine($"a sphere cast through a hunter ({got} hits): {(GC.GetAllocatedBytesForCurrentThread() - before) / 100.0:F1} B");
        before = GC.GetAllocatedBytesForCurrentThread();
        for (int r = 0; r < 100; r++) got = Physics.OverlapSphereNonAlloc(hp + new Vec3(0f, 1f, 0f), 0.5f, cols, Physics.AllLayers);
        Console.WriteLine($"an overlap in a hunter ({got} hits): {(GC.GetAllocatedBytesForCurrentThread() - before) / 100.0:F1} B");
    }
    foreach (var kv in listener.Types.OrderByDescending(k => k.Value)) Console.WriteLine($"{kv.Value,4} x {kv.Key}");
}
if (mode is "searches")
{
    var w = HardField();
    var mesh = NavMesh.Current!; var q = mesh.Query;
    var pts = new List<NavHit>();
    var rnd = new Random(1);
    for (int i = 0; i < 200000 && pts.Count < 700; i++)
    {
        var p = new Vec3(rnd.NextSingle() * 200 - 100, rnd.NextSingle() * 12, rnd.NextSingle() * 200 - 100);
        if (mesh.FindNearestOn(p, 1f, out var h)) pts.Add(h);
    }
    var full = new NavPath(); var quick = new NavPath(); int partial = 0, bad = 0; long tf = 0, tq = 0;
    foreach (var a in pts) foreach (var b in pts)
    {
        q.searchToTheEnd = true; long t0 = Stopwatch.GetTimestamp();
        q.FindPath(a.polygon, a.position, b.polygon, b.position, full);
        q.searchToTheEnd = false; long t1 = Stopwatch.GetTimestamp();
        q.FindPath(a.polygon, a.position, b.polygon, b.position, quick);
        long t2 = Stopwatch.GetTimestamp();
        if (full.status != NavPathStatus.Partial) continue;
        partial++; tf += t1 - t0; tq += t2 - t1;
        bool same = full.end == quick.end && full.polyCount == quick.polyCount && full.cornerCount == quick.cornerCount
            && full.polys.AsSpan(0, full.polyCount).SequenceEqual(quick.polys.AsSpan(0, quick.polyCount))
            && full.portalsUsed.AsSpan(0, full.polyCount - 1).SequenceEqual(quick.portalsUsed.AsSpan(0, quick.polyCount - 1))
            && full.Corners.SequenceEqual(quick.Corners);
        for (int i = 0; same && i < full.cornerCount; i++) same = B(full.cornerPoints[i]) == B(quick.cornerPoints[i]) && full.cornerKinds[i] == quick.cornerKinds[i];
        same &= B(full.end) == B(quick.end);
        if (!same) bad++;
    }
    static (int, int, int) B(Vec3 v) => (BitConverter.SingleToInt32Bits(v.x), BitConverter.SingleToInt32Bits(v.y), BitConverter.SingleToInt32Bits(v.z));
    Console.WriteLine($"points {pts.Count}, polygons {mesh.PolygonCount}, partial pairs {partial}, different {bad}, full {Ms(tf) / Math.Max(partial, 1) * 1000:F1} us, early stop {Ms(tq) / Math.Max(partial, 1) * 1000:F1} us each");
}
if (mode is "hot") Match(hunters: true, out _, out _); // one long match, for a profiler
if (mode is "physics") PhysicsProbe();
if (mode is "queries") Queries();
if (mode is "frames") Frames(int.Parse(args[1], ci), int.Parse(args[2], ci));
if (mode is "all" or "chase") Chase();

void Cost()
{
    // One whole match first, unmeasured. The measured frames then run on the compiled code a match
    // played at real time has after its first second or two: the runtime re-compiles hot code in the
    // background a moment after it turns hot, while a match here runs 200 times faster than real
    // time, so without this the measured match pays for code a player's match has long replaced.
    Match(hunters: true, out _, out _, report: false);
    var with = Match(hunters: true, out long bytesWith, out var p99With);
    var without = Match(hunters: false, out long bytesWithout, out _);
    Console.WriteLine(string.Format(ci, "Hard match frame, everything but drawing: median {0:F3} ms", Median(with)));
    Console.WriteLine(string.Format(ci, "Hard match frame, everything but drawing: p99 {0:F3} ms", p99With));
    Console.WriteLine(string.Format(ci, "same match without hunters: median {0:F3} ms", Median(without)));
    Console.WriteLine(string.Format(ci, "hunters' share of a frame: median {0:F3} ms", Median(with) - Median(without)));
    Console.WriteLine(string.Format(ci, "allocated per frame in steady state: median {0} B", bytesWith));
    Console.WriteLine(string.Format(ci, "allocated per frame without hunters: median {0} B", bytesWithout));
}

List<double> Match(bool hunters, out long bytesMedian, out double p99, bool report = true)
{
    var w = HardField();
    if (!hunters)
    {
        SceneObject.Find("SpawnHunterController")!.SetActive(false);
        foreach (var h in SceneObject.FindAllWithTag("Hunter")) SceneObject.Destroy(h);
    }
    var player = SceneObject.FindWithTag("Player")!;
    player.GetComponent<PlayerCaught>()!.enabled = false;
    var input = w.GetService<InputState>()!;
    while (!GameController.instance!.isPlaying) w.Tick(dt);
    var times = new List<double>();
    var bytes = new List<long>();
    int frames = 60 * 100;
    int gc0 = 0;
    // The spawn frames: the folder's last hunter is a new one.
    var folder = SceneObject.Find(SpawnHunterController.FolderName)?.transform;
    Transform? newest = folder != null && folder.childCount > 0 ? folder.GetChild(folder.childCount - 1) : null;
    var spawnTimes = new List<double>(); var spawnBytes = new List<double>();
    for (int i = 0; i < frames; i++)
    {
        // The route: run all the time, veer right for half a second in every three, jump now and then.
        float t = i * dt;
        input.FeedKey(Key.W, true);
        input.FeedKey(Key.D, t % 3f < 0.5f);
        input.FeedKey(Key.Space, t % 7f < 0.1f);
        long b0 = GC.GetAllocatedBytesForCurrentThread();
        long t0 = Stopwatch.GetTimestamp();
        w.Tick(dt);
        long t1 = Stopwatch.GetTimestamp();
        long b1 = GC.GetAllocatedBytesForCurrentThread();
        // The first twenty seconds warm up (JIT tiers, the first spawn ticks).
        if (i == 1200) { gc0 = GC.CollectionCount(0); AllocationListener.Counting = true; }
        if (i >= 1200) { times.Add((t1 - t0) * 1000.0 / Stopwatch.Frequency); bytes.Add(b1 - b0); }
        var last = folder != null && folder.childCount > 0 ? folder.GetChild(folder.childCount - 1) : null;
        if (last != newest) { newest = last; if (i >= 1200) { spawnTimes.Add(Ms(t1 - t0)); spawnBytes.Add(b1 - b0); } }
    }
    if (report && hunters && spawnTimes.Count > 0)
        Console.WriteLine(string.Format(ci, "spawn frames: {0}, median {1:F3} ms, slowest {2:F3} ms, median {3:F0} B", spawnTimes.Count, Median(spawnTimes), spawnTimes.Max(), Median(spawnBytes)));
    if (report && hunters)
    {
        Console.WriteLine($"hunters at the end of the cost run: {SceneObject.FindAllWithTag("Hunter").Length}");
        Console.WriteLine($"collections during the measured 80 s: {GC.CollectionCount(0) - gc0}, mean allocation {bytes.Average():F0} B per frame");
        var slow = times.Select((x, k) => (x, k)).OrderByDescending(e => e.x).Take(5).Select(e => string.Format(ci, "frame {0}: {1:F2} ms", e.k + 1200, e.x));
        Console.WriteLine($"frames over 1 ms: {times.Count(x => x > 1.0)} of {times.Count}; slowest: " + string.Join(", ", slow));
    }
    bytes.Sort();
    bytesMedian = bytes[bytes.Count / 2];
    var sorted = times.OrderBy(x => x).ToList();
    p99 = sorted[(int)(sorted.Count * 0.99)];
    return times;
}

// Frames A to B of the cost run (same field, same route), each by stage, and the parts of its physics steps.
void Frames(int from, int to)
{
    var w = HardField();
    var player = SceneObject.FindWithTag("Player")!;
    player.GetComponent<PlayerCaught>()!.enabled = false;
    var input = w.GetService<InputState>()!;
    var pw = PhysicsWorld.For(w);
    long mark = 0;
    double phys = 0, hooks = 0, anim = 0, rest = 0;
    var parts = new double[(int)PhysicsWorld.StepStage.Count];
    w.AddStage(FrameStage.FrameStart, _ => { mark = Stopwatch.GetTimestamp(); }, int.MaxValue);
    w.AddStage(FrameStage.PhysicsStep, _ => { long n = Stopwatch.GetTimestamp(); rest += Ms(n - mark); mark = n; }, int.MinValue);
    w.AddStage(FrameStage.PhysicsStep, _ =>
    {
        long n = Stopwatch.GetTimestamp(); phys += Ms(n - mark); mark = n;
        for (int k = 0; k < parts.Length; k++) parts[k] += pw.StageTimings[k];
    }, int.MaxValue);
    w.AddStage(FrameStage.Animation, _ => { long n = Stopwatch.GetTimestamp(); hooks += Ms(n - mark); mark = n; }, int.MinValue);
    w.AddStage(FrameStage.Animation, _ => { long n = Stopwatch.GetTimestamp(); anim += Ms(n - mark); mark = n; }, 1001);
    var probe = new HookCosts();
    w.Probe = probe;
    while (!GameController.instance!.isPlaying) w.Tick(dt);
    for (int i = 0; i <= to; i++)
    {
        float t = i * dt;
        input.FeedKey(Key.W, true);
        input.FeedKey(Key.D, t % 3f < 0.5f);
        input.FeedKey(Key.Space, t % 7f < 0.1f);
        phys = hooks = anim = rest = 0; Array.Clear(parts);
        probe.Clear();
        long s0 = pw.StepCount, t0 = Stopwatch.GetTimestamp();
        w.Tick(dt);
        double total = Ms(Stopwatch.GetTimestamp() - t0);
        if (i < from) continue;
        var p = player.transform.position;
        Console.WriteLine(string.Format(ci, "frame {0}: {1:F3} ms; steps {2}, physics {3:F3} (solver {4:F3}, after {5:F3}, contacts {6:F3}, hooks {7:F3}), frame hooks {8:F3}, animators {9:F3}, other {10:F3}; player at {11:F1} {12:F1} {13:F1}; sweeps {14}",
            i, total, pw.StepCount - s0, phys, parts[(int)PhysicsWorld.StepStage.Solver], parts[(int)PhysicsWorld.StepStage.AfterSolver], parts[(int)PhysicsWorld.StepStage.Contacts], parts[(int)PhysicsWorld.StepStage.Hooks], hooks, anim, total - phys - hooks - anim, p.x, p.y, p.z, pw.SweepsLastStep));
        if (total > 1.0) Console.WriteLine("  dearest hooks: " + string.Join(", ", probe.Costs.OrderByDescending(kv => kv.Value).Take(4).Select(kv => string.Format(ci, "{0} {1:F3} ms", kv.Key, Ms(kv.Value)))));
    }
}

// Where the frame goes: physics steps, frame hooks and routines, animators, navigation agents, the rest.
void Spawn()
{
    // The exchange the spawner makes every 5 s, repeated on a running Hard field: the copy, its
    // first frame, and the destroy, each timed and weighed; the model alone beside it.
    var w = HardField();
    for (int i = 1; i < 60; i++) w.Tick(dt);
    long mark = 0; var st = new double[4];
    w.AddStage(FrameStage.FrameStart, _ => { mark = Stopwatch.GetTimestamp(); }, int.MaxValue);
    w.AddStage(FrameStage.PhysicsStep, _ => { long n = Stopwatch.GetTimestamp(); st[0] += Ms(n - mark); mark = n; }, int.MinValue);
    w.AddStage(FrameStage.PhysicsStep, _ => { long n = Stopwatch.GetTimestamp(); st[1] += Ms(n - mark); mark = n; }, int.MaxValue);
    w.AddStage(FrameStage.Animation, _ => { long n = Stopwatch.GetTimestamp(); st[2] += Ms(n - mark); mark = n; }, int.MinValue);
    w.AddStage(FrameStage.Animation, _ => { long n = Stopwatch.GetTimestamp(); st[3] += Ms(n - mark); mark = n; }, 1001);
    var firstSt = new List<double[]>(); var plainSt = new List<double[]>();
    var template = CorridorDash.Game.Content.HunterKit.ForLevel(2);
    var at = new Vec3(0f, 0f, 0f);
    var spawns = SceneObject.FindAllWithTag("HunterSpawn");
    if (spawns.Length > 0) at = spawns[0].transform.position;
    var model = new List<double>(); var copy = new List<double>(); var first = new List<double>(); var gone = new List<double>();
    var modelB = new List<double>(); var copyB = new List<double>(); var firstB = new List<double>(); var goneB = new List<double>(); var plain = new List<double>();
    for (int r = 0; r < 60; r++)
    {
        long b0 = GC.GetAllocatedBytesForCurrentThread(); long t0 = Stopwatch.GetTimestamp();
        var m = w.Instantiate(CorridorDash.Game.Content.Characters.Hunter, at + new Vec3(0f, -50f, 0f), Quat.identity);
        long t1 = Stopwatch.GetTimestamp(); long b1 = GC.GetAllocatedBytesForCurrentThread();
        w.Destroy(m); w.Tick(dt);
        model.Add(Ms(t1 - t0)); modelB.Add(b1 - b0);

        b0 = GC.GetAllocatedBytesForCurrentThread(); t0 = Stopwatch.GetTimestamp();
        var h = w.Instantiate(template, at, Quat.identity);
        t1 = Stopwatch.GetTimestamp(); b1 = GC.GetAllocatedBytesForCurrentThread();
        copy.Add(Ms(t1 - t0)); copyB.Add(b1 - b0);
        b0 = GC.GetAllocatedBytesForCurrentThread(); t0 = Stopwatch.GetTimestamp();
        Array.Clear(st); w.Tick(dt); firstSt.Add((double[])st.Clone());
        t1 = Stopwatch.GetTimestamp(); b1 = GC.GetAllocatedBytesForCurrentThread();
        first.Add(Ms(t1 - t0)); firstB.Add(b1 - b0);
        b0 = GC.GetAllocatedBytesForCurrentThread(); t0 = Stopwatch.GetTimestamp();
        w.Destroy(h); w.Tick(dt);
        t1 = Stopwatch.GetTimestamp(); b1 = GC.GetAllocatedBytesForCurrentThread();
        gone.Add(Ms(t1 - t0)); goneB.Add(b1 - b0);
        t0 = Stopwatch.GetTimestamp(); Array.Clear(st); w.Tick(dt); plainSt.Add((double[])st.Clone()); plain.Add(Ms(Stopwatch.GetTimestamp() - t0));
    }
    Console.WriteLine(string.Format(ci, "hunter copied from its template: median {0:F3} ms, {1:F0} B", Median(copy), Median(copyB)));
    Console.WriteLine(string.Format(ci, "  of which the model alone: median {0:F3} ms, {1:F0} B", Median(model), Median(modelB)));
    Console.WriteLine(string.Format(ci, "its first frame: median {0:F3} ms, {1:F0} B", Median(first), Median(firstB)));
    Console.WriteLine(string.Format(ci, "destroy and the next frame: median {0:F3} ms, {1:F0} B", Median(gone), Median(goneB)));
    Console.WriteLine(string.Format(ci, "a frame with neither: median {0:F3} ms", Median(plain)));
    string[] stage = { "start hooks and fixed hooks", "physics steps", "frame hooks and routines", "animators and agents" };
    for (int k = 0; k < 4; k++)
        Console.WriteLine(string.Format(ci, "  {0}: first frame {1:F3} ms, plain frame {2:F3} ms", stage[k], Median(firstSt.Select(a => a[k]).ToList()), Median(plainSt.Select(a => a[k]).ToList())));
}

void Split()
{
    var w = HardField();
    SceneObject.FindWithTag("Player")!.GetComponent<PlayerCaught>()!.enabled = false;
    var input = w.GetService<InputState>()!;
    long mark = 0, bmark = 0;
    double phys = 0, hooks = 0, anim = 0, nav = 0;
    var stageBytes = new long[4];
    long B() => GC.GetAllocatedBytesForCurrentThread();
    var parts = new List<double[]>();
    w.AddStage(FrameStage.FrameStart, _ => { mark = Stopwatch.GetTimestamp(); bmark = B(); }, int.MaxValue);
    w.AddStage(FrameStage.PhysicsStep, _ => { mark = Stopwatch.GetTimestamp(); bmark = B(); }, int.MinValue);
    w.AddStage(FrameStage.PhysicsStep, _ => { long n = Stopwatch.GetTimestamp(); phys += Ms(n - mark); mark = n; long b = B(); stageBytes[0] += b - bmark; bmark = b; }, int.MaxValue);
    w.AddStage(FrameStage.Animation, _ => { long n = Stopwatch.GetTimestamp(); hooks += Ms(n - mark); mark = n; long b = B(); stageBytes[1] += b - bmark; bmark = b; }, int.MinValue);
    w.AddStage(FrameStage.Animation, _ => { long n = Stopwatch.GetTimestamp(); anim += Ms(n - mark); mark = n; long b = B(); stageBytes[2] += b - bmark; bmark = b; }, 999);
    w.AddStage(FrameStage.Animation, _ => { long n = Stopwatch.GetTimestamp(); nav += Ms(n - mark); mark = n; long b = B(); stageBytes[3] += b - bmark; bmark = b; }, 1001);
    while (!GameController.instance!.isPlaying) w.Tick(dt);
    var spikes = new List<string>();
    for (int i = 0; i < 60 * 60; i++)
    {
        float t = i * dt;
        input.FeedKey(Key.W, true);
        input.FeedKey(Key.D, t % 3f < 0.5f);
        if (args.Length > 1)
            foreach (var h in SceneObject.FindAllWithTag("Hunter"))
                foreach (var b in h.GetComponents<Behaviour>())
                    if (b.GetType().Name == args[1] && b.enabled) b.enabled = false;
        phys = hooks = anim = nav = 0;
        long f0 = Stopwatch.GetTimestamp();
        w.Tick(dt);
        double total = Ms(Stopwatch.GetTimestamp() - f0);
        if (i >= 600) parts.Add(new[] { phys, hooks, anim, nav });
        if (i >= 600 && total > 1.0) spikes.Add(string.Format(ci, "{0}:{1:F1}(p{2:F1} h{3:F1} a{4:F1} n{5:F1})", i, total, phys, hooks, anim, nav));
    }
    Console.WriteLine($"frames over 1 ms: {spikes.Count}; the first few: " + string.Join(' ', spikes.Take(5)));
    string[] names = { "physics steps", "frame hooks and routines", "animators", "navigation agents" };
    for (int k = 0; k < names.Length; k++)
        Console.WriteLine(string.Format(ci, "Hard match, {0}: median {1:F3} ms, mean {2:F0} B allocated a frame", names[k], Median(parts.Select(p => p[k]).ToList()), stageBytes[k] / (double)(60 * 60)));
}

// The cost match again, every hook call, routine step and stage timed and summed per frame by
// behaviour class: the median and mean per frame, the slowest frame each piece had, and for
// the slowest frames of the match, the pieces that made them.
void Hooks()
{
    var w = HardField();
    var player = SceneObject.FindWithTag("Player")!;
    player.GetComponent<PlayerCaught>()!.enabled = false;
    var input = w.GetService<InputState>()!;
    var probe = new PieceProbe();
    while (!GameController.instance!.isPlaying) w.Tick(dt);
    w.Probe = probe;
    Console.WriteLine($"match frame 0 is world frame {w.FrameCount + 1}");
    var frameCost = new List<(int frame, double ms, (string, double)[] top)>();
    for (int i = 0; i < 60 * 100; i++)
    {
        float t = i * dt;
        input.FeedKey(Key.W, true);
        input.FeedKey(Key.D, t % 3f < 0.5f);
        input.FeedKey(Key.Space, t % 7f < 0.1f);
        probe.BeginFrame();
        long t0 = Stopwatch.GetTimestamp();
        w.Tick(dt);
        double ms = Ms(Stopwatch.GetTimestamp() - t0);
        if (i < 1200) { probe.Discard(); continue; }
        frameCost.Add((i, ms, ms > 0.6 ? probe.Top(4) : Array.Empty<(string, double)>()));
        probe.EndFrame();
    }
    w.Probe = null;
    int frames = frameCost.Count;
    Console.WriteLine(string.Format(ci, "frames measured: {0}, median {1:F3} ms with the probe", frames, Median(frameCost.Select(f => f.ms).ToList())));
    foreach (var (name, per) in probe.PerFrame().OrderByDescending(p => p.per.Sum()))
    {
        double mean = per.Sum() / frames;
        if (mean < 0.0005) continue;
        var sorted = per.OrderBy(x => x).ToList();
        Console.WriteLine(string.Format(ci, "{0,-52} median {1:F4} mean {2:F4} p99 {3:F3} max {4:F3} ms", name, sorted[sorted.Count / 2], mean, sorted[(int)(sorted.Count * 0.99)], sorted[^1]));
    }
    Console.WriteLine("the slowest frames, and their largest pieces:");
    foreach (var f in frameCost.OrderByDescending(f => f.ms).Take(12))
        Console.WriteLine(string.Format(ci, "  frame {0}: {1:F2} ms: {2}", f.frame, f.ms, string.Join(", ", f.top.Select(p => string.Format(ci, "{0} {1:F2}", p.Item1, p.Item2)))));
    // The slowest 2 % of frames (those that set the p99): by how much each piece ran over its own median in them.
    var slowest = frameCost.Select((f, k) => (f.ms, k)).OrderByDescending(f => f.ms).Skip(frames / 200).Take(frames / 67).Select(f => f.k).ToList();
    Console.WriteLine(string.Format(ci, "the frames around the p99 ({0} frames, {1:F3} to {2:F3} ms): mean time over each piece's median, by piece:", slowest.Count, frameCost[slowest[^1]].ms, frameCost[slowest[0]].ms));
    var over = probe.PerFrame().Select(p => { var sorted = p.per.OrderBy(x => x).ToList(); double med = sorted[sorted.Count / 2]; return (p.name, excess: slowest.Sum(k => p.per[k] - med) / slowest.Count); });
    foreach (var (name, excess) in over.OrderByDescending(o => o.excess).Take(10))
        Console.WriteLine(string.Format(ci, "  {0,-52} {1:F4} ms", name, excess));
    var p99Frames = frameCost.Where(f => f.ms > 0.6).ToList();
    Console.WriteLine($"frames over 0.6 ms: {p99Frames.Count}; the piece that led them, how often:");
    foreach (var g in p99Frames.GroupBy(f => f.top.Length > 0 ? f.top[0].Item1 : "?").OrderByDescending(g => g.Count()).Take(8))
        Console.WriteLine($"  {g.Key}: {g.Count()}");
}

// What the solver spends a step on, stage by stage, the pairs it tests (sampled once a second,
// with the cost of its own general test for each), and what the level holds.
void PhysicsProbe()
{
    var w = HardField();
    SceneObject.FindWithTag("Player")!.GetComponent<PlayerCaught>()!.enabled = false;
    var input = w.GetService<InputState>()!;
    var pw = PhysicsWorld.For(w);
    var jw = (Jitter2.World)typeof(PhysicsWorld).GetField("jworld", System.Reflection.BindingFlags.NonPublic | System.Reflection.BindingFlags.Instance)!.GetValue(pw)!;
    while (!GameController.instance!.isPlaying) w.Tick(dt);
    int n = (int)Jitter2.World.Timings.Last;
    var sums = new double[n];
    var ours = new double[(int)PhysicsWorld.StepStage.Count];
    var treeSums = new double[jw.DynamicTree.DebugTimings.Length];
    long sweeps = 0, pairSlots = 0, pairCount = 0;
    long steps = 0;
    var pairCost = new Dictionary<string, (int n, double us)>();
    int samples = 0;
    for (int i = 0; i < 60 * 40; i++)
    {
        input.FeedKey(Key.W, true);
        input.FeedKey(Key.D, i * dt % 3f < 0.5f);
        long s0 = pw.StepCount;
        w.Tick(dt);
        if (i < 600) continue;
        if (i % 60 == 0) { samples++; SamplePairs(jw, pairCost); }
        if (pw.StepCount == s0) continue;
        steps++;
        for (int k = 0; k < n; k++) sums[k] += jw.DebugTimings[k];
        for (int k = 0; k < ours.Length; k++) ours[k] += pw.StageTimings[k];
        for (int k = 0; k < treeSums.Length; k++) treeSums[k] += jw.DynamicTree.DebugTimings[k];
        sweeps += pw.SweepsLastStep;
        var hs = jw.DynamicTree.HashSetInfo; pairSlots += hs.TotalSize; pairCount += hs.Count;
    }
    var shapeKinds = new Dictionary<string, int>();
    foreach (var b in jw.RigidBodies)
        foreach (var sh in b.Shapes)
        {
            string key = (b.MotionType == Jitter2.Dynamics.MotionType.Static ? "static " : "moving ") + sh.GetType().Name;
            shapeKinds[key] = shapeKinds.GetValueOrDefault(key) + 1;
        }
    Console.WriteLine($"bodies {jw.RigidBodies.Count}, awake {jw.RigidBodies.Count(b => b.IsActive)}, static colliders {pw.StaticColliderCount}");
    foreach (var kv in shapeKinds.OrderBy(k => k.Key)) Console.WriteLine($"  {kv.Key}: {kv.Value}");
    foreach (var kv in pairCost.OrderBy(k => k.Key))
        Console.WriteLine(string.Format(ci, "pairs {0}: {1:F1} a step, the solver's general test {2:F2} us a step", kv.Key, kv.Value.n / (double)samples, kv.Value.us / samples));
    Console.WriteLine(string.Format(ci, "closed-form contacts against the solver's test: worst normal {0:F2} degrees, worst depth {1:F4} m, {2} touch disagreements, {3} left to the solver", Agreement.worstAngle, Agreement.worstDepth, Agreement.mismatches, Agreement.skipped));
    for (int k = 0; k < n; k++)
        Console.WriteLine(string.Format(ci, "solver stage {0}: mean {1:F4} ms per step", (Jitter2.World.Timings)k, sums[k] / Math.Max(steps, 1)));
    for (int k = 0; k < treeSums.Length; k++)
        Console.WriteLine(string.Format(ci, "broad phase part {0}: mean {1:F4} ms per step", (Jitter2.Collision.DynamicTree.Timings)k, treeSums[k] / Math.Max(steps, 1)));
    for (int k = 0; k < ours.Length; k++)
        Console.WriteLine(string.Format(ci, "step part {0}: mean {1:F4} ms per step", (PhysicsWorld.StepStage)k, ours[k] / Math.Max(steps, 1)));
    Console.WriteLine(string.Format(ci, "shape sweeps: {0:F2} a step; potential pairs {1:F1} in {2:F0} slots", sweeps / (double)Math.Max(steps, 1), pairCount / (double)Math.Max(steps, 1), pairSlots / (double)Math.Max(steps, 1)));
}

// Every potential pair the solver tests this step, by kind, and what its own general test costs.
static void SamplePairs(Jitter2.World jw, Dictionary<string, (int n, double us)> into)
{
    jw.DynamicTree.EnumerateOverlaps((a, b) =>
    {
        var sa = (Jitter2.Collision.Shapes.RigidBodyShape)a; var sb = (Jitter2.Collision.Shapes.RigidBodyShape)b;
        var ra = sa.RigidBody; var rbb = sb.RigidBody;
        if (!ra.IsActive && !rbb.IsActive) return;
        long q0 = Stopwatch.GetTimestamp();
        bool hit = false;
        for (int r = 0; r < 20; r++)
            hit = Jitter2.Collision.NarrowPhase.MprEpa(sa, sb, ra.Orientation, rbb.Orientation, ra.Position, rbb.Position, out _, out _, out _, out _);
        double us = (Stopwatch.GetTimestamp() - q0) * 1e6 / Stopwatch.Frequency / 20;
        string k = Kind(sa) + "-" + Kind(sb) + (hit ? " touching" : " apart");
        var e = into.GetValueOrDefault(k);
        into[k] = (e.n + 1, e.us + us);
        // The closed form the engine uses for these pairs against the solver's general test.
        Jitter2.Collision.NarrowPhase.MprEpa(sa, sb, ra.Orientation, rbb.Orientation, ra.Position, rbb.Position, out var mpa, out var mpb, out var mn, out var mpen);
        bool mine, known = true;
        Jitter2.LinearMath.JVector pa, pb, nn;
        if (sa is Jitter2.Collision.Shapes.CapsuleShape c1 && sb is Jitter2.Collision.Shapes.CapsuleShape c2)
            mine = PhysicsWorld.CapsuleContact(c1, c2, ra.Position, ra.Orientation, rbb.Position, rbb.Orientation, out pa, out pb, out nn);
        else if (sa is Jitter2.Collision.Shapes.CapsuleShape c3 && sb is Jitter2.Collision.Shapes.BoxShape x3)
            known = PhysicsWorld.CapsuleBoxContact(c3, ra.Position, ra.Orientation, x3, rbb.Position, rbb.Orientation, out mine, out pa, out pb, out nn);
        else if (sa is Jitter2.Collision.Shapes.BoxShape x4 && sb is Jitter2.Collision.Shapes.CapsuleShape c4)
        {
            known = PhysicsWorld.CapsuleBoxContact(c4, rbb.Position, rbb.Orientation, x4, ra.Position, ra.Orientation, out mine, out pb, out pa, out nn);
            nn = -nn;
        }
        else return;
        if (!known) { Agreement.skipped++; return; }
        if (mine != hit && Math.Abs(mpen) > 1e-3f) Agreement.mismatches++;
        if (!mine || !hit) return;
        float pen = Jitter2.LinearMath.JVector.Dot(pa - pb, nn);
        float angle = MathF.Acos(Math.Clamp(Jitter2.LinearMath.JVector.Dot(nn, mn), -1f, 1f)) * 180f / MathF.PI;
        if (angle > Agreement.worstAngle) Agreement.worstAngle = angle;
        if (angle > 2f && Environment.GetEnvironmentVariable("SHOWWORST") == "1") Console.WriteLine($"{k} angle {angle:F2} mine n {nn} pen {pen} / solver n {mn} pen {mpen} / a {sa.GetType().Name} {ra.Position} b {sb.GetType().Name} {rbb.Position} {(sb is Jitter2.Collision.Shapes.BoxShape bs ? bs.Size : sa is Jitter2.Collision.Shapes.BoxShape bs2 ? bs2.Size : default)} rot {(sb is Jitter2.Collision.Shapes.BoxShape ? rbb.Orientation : ra.Orientation)}");
        if (Math.Abs(pen - mpen) > Agreement.worstDepth) Agreement.worstDepth = Math.Abs(pen - mpen);
    });
    static string Kind(Jitter2.Collision.Shapes.RigidBodyShape s) => (s.RigidBody.MotionType == Jitter2.Dynamics.MotionType.Static ? "static " : "") + s.GetType().Name.Replace("Part", "");
}

static double Ms(long ticks) => ticks * 1000.0 / Stopwatch.Frequency;

void Chase()
{
    foreach (var (level, name) in new[] { ("0", "Easy"), ("2", "Hard") })
    {
        var catches = new List<double>();
        double hunterSeconds = 0, stuckSeconds = 0;
        int won = 0, leftMesh = 0, inWalls = 0, linkClips = 0;
        var whatInside = new Dictionary<string, int>();
        for (int seed = 1; seed <= 20; seed++)
        {
            GameRandom.SetSeed(seed);
            using var log = Log.Capture();
            var w = App(level);
            w.Scenes.LoadSceneNow("Field");
            w.Tick(dt);
            var left = new HashSet<SceneObject>();
            var walled = new HashSet<SceneObject>();
            var clipped = new HashSet<SceneObject>();
            float lowest = LowestGround();
            var hits = new Collider[8];
            double played = 0;
            bool started = false;
            for (int i = 0; i < 60 * 100; i++)
            {
                w.Tick(dt);
                var g = GameController.instance!;
                if (g.isPlaying) { started = true; played += dt; }
                else if (started) break;
                if (!g.isPlaying) continue;
                foreach (var h in SceneObject.FindAllWithTag("Hunter"))
                {
                    hunterSeconds += dt;
                    if (h.GetComponent<HunterStackChecker>()!.stayTime > 5f) stuckSeconds += dt;
                    var p = h.transform.position;
                    var leg = h.GetComponent<HunterLeg>()!;
                    // Over a link the agent carries the body along the link's own arc.
                    bool onLink = h.GetComponent<NavAgent>()!.isOnOffMeshLink;
                    bool offMesh = leg.m_IsGrounded && !(NavMesh.FindNearest(p, new Vec3(1f, 2f, 1f), out var near) && Horizontal(near.position, p) < 1f);
                    if ((offMesh && !onLink) || p.y < lowest - 1f || !p.IsFinite) left.Add(h);
                    // Standing inside level geometry: the chest overlaps something that is neither a character nor a volume.
                    int n = Physics.OverlapSphereNonAlloc(p + new Vec3(0f, 1.2f, 0f), 0.25f, hits);
                    for (int k = 0; k < n; k++)
                    {
                        var c = hits[k];
                        if (c.isTrigger || c.attachedRigidbody != null) continue;
                        if ((onLink ? clipped : walled).Add(h))
                        {
                            string key = (onLink ? "link jump through " : "standing in ") + c.gameObject.name;
                            whatInside[key] = whatInside.GetValueOrDefault(key) + 1;
                            if (Environment.GetEnvironmentVariable("CLIPDETAIL") == "1")
                                Console.WriteLine(string.Format(ci, "  seed {0} t {1:F1}: {2} at {3} grounded {4} vy {5:F2} agent {6} link {7} stuck {8:F1}", seed, played, key, p, leg.m_IsGrounded, h.GetComponent<RigidBody>()!.velocity.y, h.GetComponent<NavAgent>()!.enabled, onLink, h.GetComponent<HunterStackChecker>()!.stayTime));
                        }
                    }
                }
            }
            if (log.Contains("Player Win")) won++;
            else catches.Add(played);
            leftMesh += left.Count;
            inWalls += walled.Count;
            linkClips += clipped.Count;
        }
        Console.WriteLine($"{name}, player standing still: {20 - won} of 20 matches lost");
        if (catches.Count > 0) Console.WriteLine(string.Format(ci, "{0}, player standing still: catch time median {1:F1} s", name, Median(catches)));
        Console.WriteLine(string.Format(ci, "{0}: share of hunter-seconds stuck (stayTime above 5): {1:F2} %", name, 100 * stuckSeconds / Math.Max(hunterSeconds, 1e-9)));
        Console.WriteLine($"{name}: hunters that left the navigation mesh or fell below the ground: {leftMesh}");
        Console.WriteLine($"{name}: hunters that stood inside level geometry: {inWalls}");
        Console.WriteLine($"{name}: hunters whose link jump passed through level geometry: {linkClips}");
        Console.WriteLine($"{name}: what they were inside: " + string.Join(", ", whatInside.OrderByDescending(k => k.Value).Select(k => $"{k.Key} {k.Value}")));
    }
}

static float LowestGround()
{
    float y = float.MaxValue;
    foreach (var v in NavMesh.DebugTriangles) y = MathF.Min(y, v.y);
    return y;
}

static float Horizontal(Vec3 a, Vec3 b) { float dx = a.x - b.x, dz = a.z - b.z; return MathF.Sqrt(dx * dx + dz * dz); }

// The Hard field of every timed mode: the same seed, loaded and ticked once.
// The queries the hunters make every frame, on the cost run's field 30 s in, the field held
// still between them: each one's ground ray (from 0.1 m above the feet, 0.3 m down) and its jump
// sensor's ray (from the chest, 2 m ahead); then the first ray after every hunter was put 1 cm
// further (the pose sync a frame's first query pays), per moved hunter.
void Queries()
{
    var w = HardField();
    var player = SceneObject.FindWithTag("Player")!;
    player.GetComponent<PlayerCaught>()!.enabled = false;
    var input = w.GetService<InputState>()!;
    while (!GameController.instance!.isPlaying) w.Tick(dt);
    for (int i = 0; i < 1800; i++)
    {
        float t = i * dt;
        input.FeedKey(Key.W, true); input.FeedKey(Key.D, t % 3f < 0.5f); input.FeedKey(Key.Space, t % 7f < 0.1f);
        w.Tick(dt);
    }
    var hunters = SceneObject.FindAllWithTag("Hunter").Select(h => h.transform).ToArray();
    var ground = new List<double>(); var sensor = new List<double>(); var pull = new List<double>();
    int hits = 0;
    for (int r = 0; r < 3000; r++)
    {
        long t0 = Stopwatch.GetTimestamp();
        foreach (var h in hunters) if (Physics.Raycast(h.position + new Vec3(0f, 0.1f, 0f), Vec3.down, out _, 0.3f)) hits++;
        long t1 = Stopwatch.GetTimestamp();
        foreach (var h in hunters) if (Physics.Raycast(h.position + h.TransformVector(new Vec3(0f, 0.5f, 0.5f)), h.forward, out _, 2f)) hits++;
        long t2 = Stopwatch.GetTimestamp();
        var step = new Vec3(r % 2 == 0 ? 0.01f : -0.01f, 0f, 0f);
        foreach (var h in hunters) h.position += step;
        long t3 = Stopwatch.GetTimestamp();
        Physics.Raycast(new Vec3(0f, 50f, 0f), Vec3.down, out _, 1f);
        long t4 = Stopwatch.GetTimestamp();
        Physics.Raycast(new Vec3(0f, 50f, 0f), Vec3.down, out _, 1f);
        long t5 = Stopwatch.GetTimestamp();
        ground.Add(Ms(t1 - t0) * 1000.0 / hunters.Length);
        sensor.Add(Ms(t2 - t1) * 1000.0 / hunters.Length);
        pull.Add((Ms(t4 - t3) - Ms(t5 - t4)) * 1000.0 / hunters.Length);
    }
    Console.WriteLine($"hunters: {hunters.Length}, hits {hits}");
    Console.WriteLine(string.Format(ci, "hunter ground ray: median {0:F3} us", Median(ground)));
    Console.WriteLine(string.Format(ci, "hunter jump-sensor ray: median {0:F3} us", Median(sensor)));
    Console.WriteLine(string.Format(ci, "first query after every hunter moved, per hunter: median {0:F3} us", Median(pull)));
}

World HardField()
{
    GameRandom.SetSeed(7);
    var w = App("2");
    w.Scenes.LoadSceneNow("Field");
    w.Tick(dt);
    return w;
}

static World App(string level)
{
    var w = new World();
    var prefs = new Preferences();
    prefs.SetString("str_level", level);
    w.SetService(prefs);
    w.SetService(new AppServices());
    GameSetup.Register(w);
    return w;
}

static double Median(List<double> v)
{
    var s = v.OrderBy(x => x).ToList();
    return s.Count == 0 ? double.NaN : s.Count % 2 == 1 ? s[s.Count / 2] : (s[s.Count / 2 - 1] + s[s.Count / 2]) / 2;
}

/// <summary>Sums what each piece of a frame cost, by what it is and the class it belongs to.</summary>
sealed class PieceProbe : IFrameProbe
{
    readonly Dictionary<(string, Type?), int> index = new();
    readonly Dictionary<object, string> stageNames = new();
    readonly List<string> names = new();
    readonly List<List<double>> perFrame = new();
    double[] now = new double[64];
    int frames;

    public void Measured(string what, object? who, long ticks)
    {
        int k;
        if (what == "stage")
        {
            if (!stageNames.TryGetValue(who!, out var sn))
            {
                var d = (Delegate)who!;
                stageNames[who!] = sn = "stage " + (d.Target?.GetType().Name ?? d.Method.DeclaringType?.Name) + "." + d.Method.Name;
            }
            k = Key(sn, null);
        }
        else k = Key(what, who?.GetType());
        now[k] += ticks * 1000.0 / Stopwatch.Frequency;
    }

    int Key(string what, Type? type)
    {
        if (index.TryGetValue((what, type), out int k)) return k;
        k = names.Count;
        index[(what, type)] = k;
        names.Add(type == null ? what : type.Name + "." + what);
        var l = new List<double>();
        for (int i = 0; i < frames; i++) l.Add(0);
        perFrame.Add(l);
        if (k >= now.Length) Array.Resize(ref now, now.Length * 2);
        return k;
    }

    public void BeginFrame() => Array.Clear(now);
    public void Discard() => Array.Clear(now);
    public void EndFrame()
    {
        for (int k = 0; k < perFrame.Count; k++) perFrame[k].Add(now[k]);
        frames++;
    }
    public (string, double)[] Top(int n) =>
        Enumerable.Range(0, names.Count).OrderByDescending(k => now[k]).Take(n).Select(k => (names[k], now[k])).ToArray();
    public IEnumerable<(string name, List<double> per)> PerFrame() => names.Select((n, k) => (n, perFrame[k]));
}

/// <summary>What each kind of hook cost in a frame, by the behaviour's type.</summary>
sealed class HookCosts : IFrameProbe
{
    public readonly Dictionary<string, long> Costs = new();
    public void Clear() => Costs.Clear();
    public void Measured(string what, object? who, long ticks)
    {
        if (what == "stage") return;
        string key = what + " " + (who?.GetType().Name ?? "-");
        Costs[key] = Costs.GetValueOrDefault(key) + ticks;
    }
}

/// <summary>How the engine's closed-form contacts compare with the solver's general test over the sampled pairs.</summary>
static class Agreement
{
    public static int skipped, mismatches;
    public static float worstAngle, worstDepth;
}

sealed class AllocationListener : System.Diagnostics.Tracing.EventListener
{
    public readonly Dictionary<string, int> Types = new();
    /// <summary>Only the measured frames count, not the loading.</summary>
    public static volatile bool Counting;
    protected override void OnEventSourceCreated(System.Diagnostics.Tracing.EventSource source)
    {
        if (source.Name == "Microsoft-Windows-DotNETRuntime")
            EnableEvents(source, System.Diagnostics.Tracing.EventLevel.Verbose, (System.Diagnostics.Tracing.EventKeywords)0x1);
    }
    protected override void OnEventWritten(System.Diagnostics.Tracing.EventWrittenEventArgs e)
    {
        if (!Counting || e.EventName != "GCAllocationTick_V4" && e.EventName != "GCAllocationTick_V3") return;
        int i = e.PayloadNames!.IndexOf("TypeName");
        string t = i >= 0 ? e.Payload![i]?.ToString() ?? "?" : "?";
        lock (Types) Types[t] = Types.GetValueOrDefault(t) + 1;
    }
}
