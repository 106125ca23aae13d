using System.Diagnostics;
using CorridorDash.Game;
using CorridorDash.Game.Content;
using CorridorDash.Game.Match;
using CorridorDash.Game.Player;
using CorridorDash.Platform;

// The player: how a jump and a run feel, what a hunter's touch does, and what the player costs.
// Run: dotnet run -c Release --project bench/Player.Bench            (everything)
//      dotnet run -c Release --project bench/Player.Bench -- feel    (jump, run and touch figures only)
//      dotnet run -c Release --project bench/Player.Bench -- cost    (cost figures only)
Log.WriteToStdErr = false;
const float Frame = 1f / 60f;
bool feel = args.Length == 0 || args.Contains("feel");
bool cost = args.Length == 0 || args.Contains("cost");

static double Median(List<double> xs) { xs.Sort(); return xs[xs.Count / 2]; }

static World App()
{
    var w = new World();
    w.SetService(new AppServices { systemLanguage = SystemLanguage.English });
    w.SetService(new Preferences());
    GameSetup.Register(w);
    return w;
}

// The match with no hunters of its own, running.
static (World w, SceneObject player) Match()
{
    var w = App();
    w.Scenes.LoadSceneNow("Field");
    w.Tick(Frame);
    SceneObject.Find("SpawnHunterController")?.SetActive(false);
    foreach (var h in SceneObject.FindAllWithTag("Hunter")) SceneObject.Destroy(h);
    while (!GameController.instance!.isPlaying) w.Tick(Frame);
    return (w, SceneObject.FindWithTag("Player")!);
}

// A 40 m floor tagged "Ground" and the player on it, driven by Yard.Driver instead of the controls.
static (World w, SceneObject player, Driver driver) Yard()
{
    var w = App();
    w.FixedStep = 0.02f;
    w.Scenes.Register("BenchYard", b =>
    {
        var floor = b.Create("Floor", null, new Vec3(0f, -0.5f, 0f));
        floor.tag = "Ground";
        floor.AddComponent<BoxCollider>().size = new Vec3(40f, 1f, 40f);
        var cam = b.Create("Main Camera", null, new Vec3(0f, 2f, -5f));
        cam.tag = "MainCamera";
        cam.AddComponent<Camera>();
        var p = PlayerKit.Player(b, Vec3.zero, Quat.identity);
        p.GetComponent<PlayerUserControl>()!.enabled = false;
        p.GetComponent<PlayerCaught>()!.enabled = false;
        p.GetComponent<PlayerStatistics>()!.enabled = false;
        p.AddComponent<Driver>();
    });
    w.Scenes.LoadSceneNow("BenchYard");
    for (int i = 0; i < 20; i++) w.Tick(0.02f);
    var player = SceneObject.FindWithTag("Player")!;
    return (w, player, player.GetComponent<Driver>()!);
}

if (feel)
{
    // 1. A jump with move (1, 0, 0): take-off velocity, peak and air time.
    {
        var (w, player, d) = Yard();
        var motor = player.GetComponent<PlayerCharacter>()!;
        var body = player.GetComponent<RigidBody>()!;
        Vec3 takeOff = default;
        bool left = false;
        d.after = m => { if (!left && !m.onGround) { left = true; takeOff = body.velocity; } };
        d.move = new Vec3(1f, 0f, 0f);
        d.jump = true;
        w.Tick(0.02f);
        d.jump = false;
        float peak = 0f, peakAt = 0f;
        int steps = 0;
        while (!motor.onGround && steps < 500)
        {
            w.Tick(0.02f);
            steps++;
            if (player.transform.position.y > peak) { peak = player.transform.position.y; peakAt = steps * 0.02f; }
        }
        Console.WriteLine($"jump take-off with move (1, 0, 0): ({takeOff.x:F2}, {takeOff.y:F2}, {takeOff.z:F2}) m/s");
        Console.WriteLine($"jump peak height: {peak:F2} m, reached after {peakAt:F2} s");
        Console.WriteLine($"jump air time: {(steps + 1) * 0.02f:F2} s");
    }

    // 2. One second of running on "Ground" in the match, held W.
    {
        var (w, player) = Match();
        var stats = player.GetComponent<PlayerStatistics>()!;
        Input.State.FeedKey(Key.W, true);
        for (int i = 0; i < 45; i++) w.Tick(Frame); // up to speed
        float s0 = GameController.instance!.Score;
        Vec3 p0 = player.transform.position;
        int onGround = 0;
        for (int i = 0; i < 60; i++)
        {
            w.Tick(Frame);
            if (stats.status == PlayerStatistics.Status.OnGround) onGround++;
        }
        float paid = GameController.instance!.Score - s0;
        Vec3 run = player.transform.position - p0;
        run.y = 0f;
        Console.WriteLine($"running 1 s on Ground: {paid:F1} points ({onGround} of 60 frames on Ground; one frame is {1000f / 60f:F1})");
        Console.WriteLine($"running speed at full forward: {run.magnitude:F2} m/s");
        Input.State.FeedKey(Key.W, false);
    }

    // 3. A hunter-tagged body pressing on the player, with no barrier and with two.
    foreach (int barriers in new[] { 0, 2 })
    {
        var (w, player) = Match();
        var shield = player.GetComponent<PlayerBarrierController>()!;
        var caught = player.GetComponent<PlayerCaught>()!;
        shield.countBarrier = barriers;
        w.Tick(Frame);
        using var log = Log.Capture();
        Toucher.Make(player);
        int f = 0;
        while (GameController.instance!.isPlaying && shield.countBarrier == barriers && f < 120) { w.Tick(Frame); f++; }
        if (barriers == 0)
        {
            Console.WriteLine($"hunter touch with 0 barriers: match running {GameController.instance!.isPlaying}, \"Player Lose\" logged {log.Count("Player Lose")} time(s), after {f} frame(s)");
            continue;
        }
        int grace = 0;
        while (caught.isNonCaughtTime && grace < 600) { w.Tick(Frame); grace++; }
        Console.WriteLine($"hunter touch with 2 barriers: {shield.countBarrier} left after {f} frame(s), grace time {grace * Frame:F3} s, match running {GameController.instance!.isPlaying}");
    }
}

if (cost)
{
    // 4. The motor's step: Move timed around each call, the player running in circles on the yard.
    {
        var (w, player, d) = Yard();
        var perStep = new List<double>();
        long allocated = 0;
        d.move = new Vec3(0.3f, 0f, 1f);
        d.timed = true;
        for (int i = 0; i < 3000; i++) w.Tick(0.02f); // warm up
        d.samples.Clear();
        for (int rep = 0; rep < 30; rep++)
        {
            d.samples.Clear();
            long a0 = GC.GetAllocatedBytesForCurrentThread();
            for (int i = 0; i < 200; i++)
            {
                d.move = new Vec3(MathF.Sin(i * 0.05f), 0f, MathF.Cos(i * 0.05f));
                w.Tick(0.02f);
            }
            allocated += GC.GetAllocatedBytesForCurrentThread() - a0;
            perStep.Add(Median(d.samples));
        }
        Console.WriteLine($"motor step (Move, with its ground ray): {Median(perStep):F2} µs per physics step (median of 30×200 steps)");
        Console.WriteLine($"yard frame with the running player: {allocated / 6000.0:F1} B allocated per frame");
    }

    // 5. The whole player per frame in the match, running with W held. The player's behaviours
    //    with per-frame hooks are switched off and their hooks called from one timing behaviour
    //    at the same points of the frame, so each is timed on its own (the motor inside the
    //    control input's physics step; its root-motion and look hooks stay with the animator).
    {
        var (w, player) = Match();
        var timer = player.AddComponent<HookTimer>();
        timer.Wrap(player.GetComponent<PlayerUserControl>()!, physics: true, frame: true);
        timer.Wrap(player.GetComponent<PlayerBarrierController>()!, physics: false, frame: true);
        timer.Wrap(player.GetComponent<PlayerStaminaController>()!, physics: false, frame: true);
        timer.Wrap(player.GetComponent<PlayerStatistics>()!, physics: false, frame: true);
        timer.Wrap(player.GetComponent<FootSound>()!, physics: false, frame: true);
        Input.State.FeedKey(Key.W, true);
        for (int i = 0; i < 600; i++) w.Tick(Frame);
        var perFrame = new List<double>();
        var perHook = new Dictionary<string, List<double>>();
        long allocated = 0, hookAllocated = 0;
        for (int rep = 0; rep < 30; rep++)
        {
            timer.Reset();
            long a0 = GC.GetAllocatedBytesForCurrentThread();
            for (int i = 0; i < 200; i++)
            {
                Input.State.FeedKey(Key.D, i % 90 < 20); // turn now and then, to keep running over the campus
                w.Tick(Frame);
            }
            allocated += GC.GetAllocatedBytesForCurrentThread() - a0;
            hookAllocated += timer.allocated;
            perFrame.Add(timer.total / 200.0);
            foreach (var (name, t) in timer.each) { if (!perHook.TryGetValue(name, out var l)) perHook[name] = l = new(); l.Add(t / 200.0); }
        }
        foreach (var (name, l) in perHook) Console.WriteLine($"player {name}: {Median(l):F2} µs per frame (median of 30×200 frames)");
        Console.WriteLine($"player behaviours together: {Median(perFrame):F2} µs per frame (median of 30×200 frames; root-motion and look hooks not included)");
        Console.WriteLine($"player behaviours: {hookAllocated / 6000.0:F1} B allocated per frame");
        foreach (var (name, bytes) in timer.bytesBy) Console.WriteLine($"  of which {name}: {bytes} B over the run");
        Console.WriteLine($"match frame with the player running: {allocated / 6000.0:F1} B allocated per frame (all of the match)");
    }
}

/// <summary>
/// Calls the physics-step and frame hooks of other behaviours (switched off, so the engine does
/// not) and times each call. It runs first in the frame's hook lists, like the player's own.
/// </summary>
sealed class HookTimer : Behaviour
{
    readonly List<(string name, Action hook)> physics = new(), frame = new();
    public readonly Dictionary<string, double> each = new();
    public double total;
    public long allocated;
    public readonly Dictionary<string, long> bytesBy = new();

    public void Wrap(Behaviour b, bool physics, bool frame)
    {
        b.enabled = false;
        string name = b.GetType().Name;
        var flags = System.Reflection.BindingFlags.Instance | System.Reflection.BindingFlags.NonPublic;
        if (physics) this.physics.Add((name, b.GetType().GetMethod("OnPhysicsStep", flags)!.CreateDelegate<Action>(b)));
        if (frame) this.frame.Add((name, b.GetType().GetMethod("OnFrame", flags)!.CreateDelegate<Action>(b)));
        each[name] = 0;
    }

    public void Reset() { total = 0; allocated = 0; foreach (var k in each.Keys.ToList()) each[k] = 0; }

    protected override void OnPhysicsStep() => Run(physics);
    protected override void OnFrame() => Run(frame);

    void Run(List<(string name, Action hook)> hooks)
    {
        foreach (var (name, hook) in hooks)
        {
            long a0 = GC.GetAllocatedBytesForCurrentThread();
            long t0 = Stopwatch.GetTimestamp();
            hook();
            double us = Stopwatch.GetElapsedTime(t0).TotalMicroseconds;
            long bytes = GC.GetAllocatedBytesForCurrentThread() - a0;
            allocated += bytes;
            if (bytes > 0) bytesBy[name] = bytesBy.GetValueOrDefault(name) + bytes;
            each[name] += us;
            total += us;
        }
    }
}

/// <summary>Sends the motor one request per physics step; optionally times each call.</summary>
sealed class Driver : Behaviour
{
    public Vec3 move;
    public bool jump, timed;
    public Action<PlayerCharacter>? after;
    public readonly List<double> samples = new(256);
    PlayerCharacter motor = null!;

    protected override void OnStart() => motor = GetComponent<PlayerCharacter>()!;

    protected override void OnPhysicsStep()
    {
        var look = transform.position + transform.forward * 100f;
        if (timed)
        {
            long t0 = Stopwatch.GetTimestamp();
            motor.Move(move, false, jump, look);
            long t1 = Stopwatch.GetTimestamp();
            if (samples.Count < samples.Capacity) samples.Add((t1 - t0) * 1e6 / Stopwatch.Frequency);
        }
        else motor.Move(move, false, jump, look);
        after?.Invoke(motor);
    }
}

/// <summary>A kinematic hunter-tagged capsule that presses on the player from the right in every step.</summary>
sealed class Toucher : Behaviour
{
    Transform player = null!;

    public static void Make(SceneObject player)
    {
        var o = new SceneObject("Toucher") { tag = "Hunter" };
        o.transform.position = player.transform.position + new Vec3(0.58f, 0f, 0f);
        o.AddComponent<RigidBody>().isKinematic = true;
        var c = o.AddComponent<CapsuleCollider>();
        c.radius = 0.3f;
        c.height = 1.7f;
        c.center = new Vec3(0f, 0.85f, 0f);
        o.AddComponent<Toucher>().player = player.transform;
    }

    protected override void OnPhysicsStep() => GetComponent<RigidBody>()!.position = player.position + new Vec3(0.58f, 0f, 0f);
}
