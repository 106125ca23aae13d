using System.Diagnostics;
using CorridorDash.Platform;

// Engine-core measurements: hook dispatch, routines and template churn.
// Run: dotnet run -c Release --project bench/Core.Bench
Log.WriteToStdErr = false;

static double Median(List<double> xs) { xs.Sort(); return xs[xs.Count / 2]; }

// 1. 1,000 behaviours with frame hooks, 100 of them also waiting in a routine.
{
    var w = new World();
    var hosts = new List<Spinner>();
    for (int i = 0; i < 1000; i++) hosts.Add(new SceneObject($"o{i}").AddComponent<Spinner>());
    for (int i = 0; i < 100; i++) hosts[i].StartRoutine(hosts[i].Wander());
    for (int i = 0; i < 3000; i++) w.Tick(1 / 60f); // warm up (tiered compilation settles)
    var perHook = new List<double>();
    long allocated = 0;
    for (int rep = 0; rep < 30; rep++)
    {
        long a0 = GC.GetAllocatedBytesForCurrentThread();
        long t0 = Stopwatch.GetTimestamp();
        for (int f = 0; f < 100; f++) w.Tick(1 / 60f);
        long t1 = Stopwatch.GetTimestamp();
        allocated += GC.GetAllocatedBytesForCurrentThread() - a0;
        // Each frame: 1,000 frame hooks (the routine stage is included in the cost).
        perHook.Add(Stopwatch.GetElapsedTime(t0, t1).TotalNanoseconds / (100 * 1000));
    }
    Console.WriteLine($"frame loop: {Median(perHook):F1} ns per frame hook (median of 30×100 frames, 1,000 behaviours, 100 routines waiting); {allocated / 3000.0:F1} B allocated per frame");
}

// 2. Creating and destroying 10,000 template copies with one component each, in one frame.
{
    var w = new World();
    var marker = new Template("Waypoint", root => root.AddComponent<Marker>().weight = 1);
    var times = new List<double>();
    for (int rep = 0; rep < 15; rep++)
    {
        var sw = Stopwatch.StartNew();
        var made = new SceneObject[10_000];
        for (int i = 0; i < made.Length; i++) made[i] = w.Instantiate(marker, new Vec3(i, 0, 0), Quat.identity);
        foreach (var m in made) SceneObject.Destroy(m);
        w.Tick(1 / 60f);
        sw.Stop();
        if (rep >= 3) times.Add(sw.Elapsed.TotalMilliseconds);
    }
    Console.WriteLine($"templates: {Median(times):F2} ms to create and destroy 10,000 copies in one frame (median of 12)");
}

// 3. What a Hard match asks of the engine each frame besides hooks: 21 figures' footsteps (a
// one-shot about every third frame each) and searches by name, tag and type over 1,000 objects.
{
    var w = new World();
    var feet = new List<AudioSource>();
    for (int i = 0; i < 1000; i++)
    {
        var o = new SceneObject($"o{i}") { tag = i % 50 == 0 ? "Hunter" : "Untagged" };
        if (i % 50 == 0 || i == 999) feet.Add(o.AddComponent<AudioSource>());
    }
    var step = new AudioClip("step", new float[4410]);
    var hunters = new List<SceneObject>();
    long searchTicks = 0;
    int searches = 0;
    void Frame(int f)
    {
        for (int i = 0; i < feet.Count; i++) if ((f + i) % 3 == 0) feet[i].PlayOneShot(step);
        long t0 = Stopwatch.GetTimestamp();
        _ = SceneObject.Find("o998");
        _ = SceneObject.FindWithTag("Hunter");
        _ = SceneObject.FindFirstOfType<AudioSource>();
        SceneObject.FindAllWithTag("Hunter", hunters);
        searchTicks += Stopwatch.GetTimestamp() - t0;
        searches += 4;
        w.Tick(1 / 60f);
    }
    for (int f = 0; f < 3000; f++) Frame(f); // warm up
    searchTicks = 0; searches = 0;
    long a0 = GC.GetAllocatedBytesForCurrentThread();
    for (int f = 0; f < 3000; f++) Frame(f);
    long allocated = GC.GetAllocatedBytesForCurrentThread() - a0;
    Console.WriteLine($"footsteps and searches: {allocated / 3000.0:F1} B allocated per frame (21 sources, {feet.Sum(s => s.OneShotCount)} one-shots sounding at the end; 4 searches per frame over 1,000 objects)");
    Console.WriteLine($"search over 1,000 objects: {Stopwatch.GetElapsedTime(0, searchTicks).TotalMicroseconds / searches:F2} µs mean");
}

sealed class Spinner : Behaviour
{
    float angle;
    protected override void OnFrame() => angle += Time.deltaTime;
    public IEnumerator<Wait> Wander()
    {
        while (true) { yield return Wait.Seconds(0.25f); angle = -angle; yield return Wait.NextFrame; }
    }
}

sealed class Marker : Behaviour { public float weight; }
