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
if (mode is "all" or "chase") Chase();

void Cost()
{
    var with = Match(hunters: true, out long bytesWith, out var p99With);
    var without = Match(hunters: false, out long bytesWithout, out _);
    Console.WriteLine(string.Format(ci, "Hard match frame, everything but drawing: median {0:F3} ms", Median(with)));
    Console.WriteLine(string.Format(ci, "Hard match frame, everything but drawing: p99 {0:F3} ms", p99With));
    Console.WriteLine(string.Format(ci, "same match without hunters: median {0:F3} ms", Median(without)));
    Console.WriteLine(string.Format(ci, "hunters' share of a frame: median {0:F3} ms", Median(with) - Median(without)));
    Console.WriteLine(string.Format(ci, "allocated per frame in steady state: median {0} B", bytesWith));
    Console.WriteLine(string.Format(ci, "allocated per frame without hunters: median {0} B", bytesWithout));
}

List<double> Match(bool hunters, out long bytesMedian, out double p99)
{
    GameRandom.SetSeed(7);
    var w = App("2");
    w.Scenes.LoadSceneNow("Field");
    w.Tick(dt);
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
        if (i == 1200) gc0 = GC.CollectionCount(0);
        if (i >= 1200) { times.Add((t1 - t0) * 1000.0 / Stopwatch.Frequency); bytes.Add(b1 - b0); }
    }
    if (hunters)
    {
        Console.WriteLine($"hunters at the end of the cost run: {SceneObject.FindAllWithTag("Hunter").Length}");
        Console.WriteLine($"collections during the measured 80 s: {GC.CollectionCount(0) - gc0}, mean allocation {bytes.Average():F0} B per frame");
        var slow = times.Select((x, k) => (x, k)).Where(e => e.x > 1.0).Select(e => string.Format(ci, "{0}:{1:F1}", e.k + 1200, e.x));
        Console.WriteLine("frames over 1 ms: " + string.Join(' ', slow));
    }
    bytes.Sort();
    bytesMedian = bytes[bytes.Count / 2];
    var sorted = times.OrderBy(x => x).ToList();
    p99 = sorted[(int)(sorted.Count * 0.99)];
    return times;
}

// Where the frame goes: physics steps, frame hooks and routines, animators, navigation agents, the rest.
void Split()
{
    GameRandom.SetSeed(7);
    var w = App("2");
    w.Scenes.LoadSceneNow("Field");
    w.Tick(dt);
    SceneObject.FindWithTag("Player")!.GetComponent<PlayerCaught>()!.enabled = false;
    var input = w.GetService<InputState>()!;
    long mark = 0;
    double phys = 0, hooks = 0, anim = 0, nav = 0;
    var parts = new List<double[]>();
    w.AddStage(FrameStage.FrameStart, _ => mark = Stopwatch.GetTimestamp(), int.MaxValue);
    w.AddStage(FrameStage.PhysicsStep, _ => mark = Stopwatch.GetTimestamp(), int.MinValue);
    w.AddStage(FrameStage.PhysicsStep, _ => { long n = Stopwatch.GetTimestamp(); phys += Ms(n - mark); mark = n; }, int.MaxValue);
    w.AddStage(FrameStage.Animation, _ => { long n = Stopwatch.GetTimestamp(); hooks += Ms(n - mark); mark = n; }, int.MinValue);
    w.AddStage(FrameStage.Animation, _ => { long n = Stopwatch.GetTimestamp(); anim += Ms(n - mark); mark = n; }, 999);
    w.AddStage(FrameStage.Animation, _ => { long n = Stopwatch.GetTimestamp(); nav += Ms(n - mark); mark = n; }, 1001);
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
    Console.WriteLine("frames over 1 ms: " + string.Join(' ', spikes));
    string[] names = { "physics steps", "frame hooks and routines", "animators", "navigation agents" };
    for (int k = 0; k < names.Length; k++)
        Console.WriteLine(string.Format(ci, "Hard match, {0}: median {1:F3} ms", names[k], Median(parts.Select(p => p[k]).ToList())));
}

static double Ms(long ticks) => ticks * 1000.0 / Stopwatch.Frequency;

void Chase()
{
    foreach (var (level, name) in new[] { ("0", "Easy"), ("2", "Hard") })
    {
        var catches = new List<double>();
        double hunterSeconds = 0, stuckSeconds = 0;
        int won = 0, leftMesh = 0, inWalls = 0, linkClips = 0;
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
                        (onLink ? clipped : walled).Add(h);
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
    }
}

static float LowestGround()
{
    float y = float.MaxValue;
    foreach (var v in NavMesh.DebugTriangles) y = MathF.Min(y, v.y);
    return y;
}

static float Horizontal(Vec3 a, Vec3 b) { float dx = a.x - b.x, dz = a.z - b.z; return MathF.Sqrt(dx * dx + dz * dz); }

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
