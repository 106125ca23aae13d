using System.Diagnostics;
using System.Globalization;
using CorridorDash.Game;
using CorridorDash.Game.Cameras;
using CorridorDash.Game.Tests;
using CorridorDash.Platform;

// Stopwatch harness for the cameras on the real match: the game logic of every camera rig with
// its wall-clip protection and of the mini-map per frame (time and allocation), and the scripted
// corridor run's count of frames with the camera inside solid geometry.
// Run: dotnet run -c Release --project bench/Camera.Bench
Log.WriteToStdErr = false;
const float dt = 1f / 60f;
var inv = CultureInfo.InvariantCulture;

// ---- the corridor run ----
GameRandom.SetSeed(14);
var runWorld = App("0");
runWorld.Scenes.LoadSceneNow("Field");
var run = new CameraRoute();
run.Run(runWorld);
Console.WriteLine(string.Format(inv, "corridor run, follow camera frames inside solid geometry: {0} of {1} frames (inside a hunter: {2}; waypoints {3} of {4})",
    run.FramesInside, run.Frames, run.FramesInsideBodies, run.Reached, CameraRoute.Waypoints.Length));

// ---- per-frame cost on the hardest level (20 hunters) ----
GameRandom.SetSeed(14);
var w = App("2");
w.Scenes.LoadSceneNow("Field");
for (int i = 0; i < 240; i++) w.Tick(dt); // hunters and items out, markers made
var follow = SceneObject.Find("CameraRig")!;
var watch = FindInactive("CctvCameraRig");
watch.SetActive(true);
w.Tick(dt);
var auto = follow.GetComponent<SimpleAutoCam>()!;
var free = follow.GetComponent<SimpleFreeLookCam>()!;
var finish = follow.GetComponent<SimpleFinishCam>()!;
var clip = follow.GetComponent<SimpleProtectCameraFromWallClip>()!;
var look = watch.GetComponent<SimpleLookatTarget>()!;
var watchFinish = watch.GetComponent<SimpleFinishCam>()!;
var watchClip = watch.GetComponent<SimpleProtectCameraFromWallClip>()!;
var mapCam = SceneObject.Find("MiniMapCamera")!;
var map = mapCam.GetComponent<MiniMapCamera>()!;
var canvas = mapCam.GetComponent<CanvasMiniMap>()!;
var markers = SceneObject.Find("MiniMapMarkers")!.GetComponent<MiniMapMarkers>()!;
var arrows = SceneObject.FindAllOfType<MiniMapArrow>();
var player = SceneObject.FindWithTag("Player")!.transform;
auto.m_LookForwardWhenStart = false;
finish.m_MoveWithinTime = false; // the rate-driven move on a moving target keeps working every step
watchFinish.m_MoveWithinTime = false;

// The player runs the corridor route at 5 m/s, placed directly (no physics here).
var path = CameraRoute.Waypoints.Select(p => new Vec3(p.x, 0.1f, p.z)).ToArray();
int leg = 0;
float along = 0f;
void MovePlayer()
{
    var a = path[leg]; var b = path[(leg + 1) % path.Length];
    float len = Vec3.Distance(a, b);
    along += 5f * dt;
    if (along >= len) { along -= len; leg = (leg + 1) % path.Length; a = path[leg]; b = path[(leg + 1) % path.Length]; len = Vec3.Distance(a, b); }
    var dir = len > 0f ? (b - a) / len : Vec3.forward;
    player.SetPositionAndRotation(a + dir * MathF.Min(along, len), Quat.LookRotation(dir, Vec3.up));
}

void Rigs()
{
    auto.FollowTargetNow(dt);
    free.HandleRotationMovement();
    free.FollowTargetNow(dt);
    finish.FollowTargetNow(dt);
    look.FollowTargetNow(dt);
    watchFinish.FollowTargetNow(dt);
    clip.Protect(dt);
    watchClip.Protect(dt);
}

void MiniMap()
{
    map.FrameNow();
    canvas.FrameNow();
    markers.FrameNow();
    for (int i = 0; i < arrows.Length; i++) arrows[i].FrameNow();
}

for (int i = 0; i < 3000; i++) { MovePlayer(); Rigs(); MiniMap(); } // warm up
Console.WriteLine($"markers on the map: {markers.Count} ({arrows.Length} near-only)");
Measure("all camera rigs with wall-clip protection (2 rigs, 5 rig behaviours, 2 protections)", () => { MovePlayer(); Rigs(); });
Measure("mini-map (camera, span, markers)", () => { MovePlayer(); MiniMap(); });
Measure("cameras and mini-map together", () => { MovePlayer(); Rigs(); MiniMap(); });

void Measure(string what, Action frame)
{
    const int frames = 2000;
    var times = new List<double>();
    long bytes = 0;
    for (int round = 0; round < 9; round++)
    {
        long b0 = GC.GetAllocatedBytesForCurrentThread();
        long t0 = Stopwatch.GetTimestamp();
        for (int i = 0; i < frames; i++) frame();
        times.Add(Stopwatch.GetElapsedTime(t0).TotalMilliseconds * 1000.0 / frames);
        bytes = Math.Max(bytes, (GC.GetAllocatedBytesForCurrentThread() - b0) / frames);
    }
    times.Sort();
    Console.WriteLine(string.Format(inv, "{0}: median {1:F2} µs/frame, {2} B/frame", what, times[times.Count / 2], bytes));
}

static World App(string level)
{
    var w = new World();
    w.SetService(new AppServices());
    var prefs = new Preferences();
    prefs.SetString("str_level", level);
    w.SetService(prefs);
    GameSetup.Register(w);
    return w;
}

static SceneObject FindInactive(string name)
{
    foreach (var root in World.Current.Scenes.ActiveScene!.RootObjects)
        if (root.name == name) return root;
    throw new InvalidOperationException($"no object {name}");
}
