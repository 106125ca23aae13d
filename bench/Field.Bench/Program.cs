using System.Diagnostics;
using CorridorDash.Game;
using CorridorDash.Game.Field;
using CorridorDash.Platform;

// Stopwatch harness for the match field: opening "Field" from the title in a fresh process, and
// the spawn cloud's queries on the real campus.
// Run: dotnet run -c Release --project bench/Field.Bench
// (with "start" it measures one START in this process and prints the milliseconds; the harness
// runs itself that way once per fresh process).
Log.WriteToStdErr = false;
const float dt = 1f / 60f;

if (args.Length > 0 && args[0] == "start")
{
    // The title as a player meets it: frames in real time for a second (a player cannot press
    // START sooner), then START. Measured: from the press to the end of the first match frame
    // (the field loaded, its start hooks run: waypoints, hunters, items, the first physics step).
    // Printed: that time, then when the title's background bake and compiling had ended.
    var w = App();
    var shown = Stopwatch.StartNew();
    while (shown.Elapsed.TotalSeconds < 1.0) { w.Tick(dt); Thread.Sleep(15); }
    var menu = SceneObject.FindFirstOfType<CorridorDash.Game.Match.MenuController>()!;
    var sw = Stopwatch.StartNew();
    menu.DoStart();
    w.Tick(dt); // the switch: "Field" loads and runs its first frame
    double ms = sw.Elapsed.TotalMilliseconds;
    if (w.Scenes.activeSceneName != "Field" || SceneObject.FindFirstOfType<SpawnCloud>()?.Waypoints.Count is not > 0)
        throw new InvalidOperationException("START did not open a running field");
    var inv = System.Globalization.CultureInfo.InvariantCulture;
    Console.WriteLine(string.Create(inv, $"{ms:F2} {FieldPreload.BakeTook.TotalMilliseconds:F1} {FieldPreload.CompileTook.TotalMilliseconds:F1}"));
    return;
}

// ---- START on the title → first match frame, in fresh processes ----
var loads = new List<double>();
var bakes = new List<double>();
var compiles = new List<double>();
string self = Environment.ProcessPath!;
string entry = System.Reflection.Assembly.GetEntryAssembly()!.Location;
for (int i = 0; i < 9; i++)
{
    var psi = new ProcessStartInfo(self) { RedirectStandardOutput = true, UseShellExecute = false };
    if (Path.GetFileNameWithoutExtension(self) == "dotnet") psi.ArgumentList.Add(entry);
    psi.ArgumentList.Add("start");
    using var p = Process.Start(psi)!;
    string output = p.StandardOutput.ReadToEnd().Trim();
    p.WaitForExit();
    var parts = output.Split('\n')[^1].Split(' ');
    loads.Add(double.Parse(parts[0], System.Globalization.CultureInfo.InvariantCulture));
    bakes.Add(double.Parse(parts[1], System.Globalization.CultureInfo.InvariantCulture));
    compiles.Add(double.Parse(parts[2], System.Globalization.CultureInfo.InvariantCulture));
}
Console.WriteLine($"START on the title to the end of the first match frame, fresh process (title shown 1 s): median {Median(loads):F1} ms (min {loads.Min():F1}, max {loads.Max():F1}, {loads.Count} runs)");
Console.WriteLine($"title's background level bake (mesh, probes, physics run) done after: median {Median(bakes):F0} ms");
Console.WriteLine($"title's background compiling of the game's code done after: median {Median(compiles):F0} ms");

// ---- the same load warm, in this process ----
var world = App();
var warm = new List<double>();
for (int i = 0; i < 9; i++)
{
    var sw = Stopwatch.StartNew();
    world.Scenes.LoadSceneNow("Field");
    world.Tick(dt);
    warm.Add(sw.Elapsed.TotalMilliseconds);
}
Console.WriteLine($"load Field again (warm): median {Median(warm):F1} ms");

// ---- cloud queries on the real waypoint list ----
var cloud = SceneObject.FindFirstOfType<SpawnCloud>()!;
var player = SceneObject.FindWithTag("Player")!;
Console.WriteLine($"waypoints: {cloud.Waypoints.Count}");
Query("random waypoint", () => cloud.GetNewGroundPosition());
Query("waypoint around the player (40 m)", () => cloud.GetNewGroundPositionAroundObject(player, 40f));
Query("waypoint away from the player (20 m)", () => cloud.GetNewGroundPositionAwayFromPlayer(20f));
Query("point in the air", () => cloud.GetNewCloudPosition());

void Query(string what, Func<Vec3> q)
{
    // Warm-up: long enough for the runtime to recompile the hot paths optimised, as in a match.
    var warmUp = Stopwatch.StartNew();
    while (warmUp.Elapsed.TotalSeconds < 0.5) q();
    Thread.Sleep(300);
    for (int i = 0; i < 200; i++) q();
    var us = new List<double>(50);
    for (int rep = 0; rep < 50; rep++)
    {
        long t0 = Stopwatch.GetTimestamp();
        for (int i = 0; i < 20; i++) q();
        us.Add(Stopwatch.GetElapsedTime(t0).TotalMicroseconds / 20);
    }
    long b0 = GC.GetAllocatedBytesForCurrentThread();
    for (int i = 0; i < 1000; i++) q();
    long bytes = GC.GetAllocatedBytesForCurrentThread() - b0;
    Console.WriteLine($"{what}: median {Median(us):F2} us per call, {bytes / 1000.0:F1} B per call");
}

static World App()
{
    var w = new World();
    w.SetService(new AppServices { systemLanguage = SystemLanguage.English });
    // Hard: 20 hunters.
    var prefs = new Preferences();
    prefs.SetString("str_level", "2");
    w.SetService(prefs);
    GameSetup.Register(w);
    w.Scenes.LoadSceneNow("Main");
    for (int i = 0; i < 3; i++) w.Tick(dt);
    return w;
}

static double Median(List<double> v) { var s = v.OrderBy(x => x).ToList(); return s[s.Count / 2]; }
