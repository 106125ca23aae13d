using System.Diagnostics;
using CorridorDash.Game;
using CorridorDash.Game.Field;
using CorridorDash.Platform;

// Stopwatch harness for the match field: loading "Field" in a fresh process, and the spawn
// cloud's queries on the real campus.
// Run: dotnet run -c Release --project bench/Field.Bench
// (with "load" it measures one load in this process and prints the milliseconds; the harness
// runs itself that way once per fresh process).
Log.WriteToStdErr = false;
const float dt = 1f / 60f;

if (args.Length > 0 && args[0] == "load")
{
    var w = App();
    var sw = Stopwatch.StartNew();
    w.Scenes.LoadSceneNow("Field");
    w.Tick(dt); // start hooks: waypoints, hunters, items
    Console.WriteLine(sw.Elapsed.TotalMilliseconds.ToString("F2", System.Globalization.CultureInfo.InvariantCulture));
    return;
}

// ---- loading "Field" in fresh processes, the title already shown ----
var loads = new List<double>();
string self = Environment.ProcessPath!;
string entry = System.Reflection.Assembly.GetEntryAssembly()!.Location;
for (int i = 0; i < 7; i++)
{
    var psi = new ProcessStartInfo(self) { RedirectStandardOutput = true, UseShellExecute = false };
    if (Path.GetFileNameWithoutExtension(self) == "dotnet") psi.ArgumentList.Add(entry);
    psi.ArgumentList.Add("load");
    using var p = Process.Start(psi)!;
    string output = p.StandardOutput.ReadToEnd().Trim();
    p.WaitForExit();
    loads.Add(double.Parse(output.Split('\n')[^1], System.Globalization.CultureInfo.InvariantCulture));
}
Console.WriteLine($"load Field in a fresh process (title shown): median {Median(loads):F1} ms");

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
