using System.Globalization;
using CorridorDash.Autoplay;
using CorridorDash.Game.Hunters;
using CorridorDash.Platform;

/// <summary>
/// Looks for moments worth a window screenshot, headless, in matches set up as the game's own
/// runs are (--scout LEVEL BOT FIRST_SEED COUNT): frames where hunters climb a flight tagged
/// "Stairs", and frames a few after a hunter's jump sensor made it take off, in the follow
/// camera's view (in front of it, inside the middle of the picture, nothing solid in between).
/// Prints one line per find with the seed and frame to give the window run (--seed, --frames).
/// </summary>
static class Scout
{
    const float Aspect = 1280f / 720f;

    public static int Run(string[] args)
    {
        var ci = CultureInfo.InvariantCulture;
        int at = Array.IndexOf(args, "--scout");
        int level = int.Parse(args[at + 1], ci);
        var bot = Enum.Parse<BotKind>(args[at + 2], true);
        int first = int.Parse(args[at + 3], ci), count = int.Parse(args[at + 4], ci);
        var buffer = new RaycastHit[8];
        for (int seed = first; seed < first + count; seed++)
        {
            var prefs = new Preferences();
            prefs.SetString("str_level", level.ToString(ci));
            var world = HeadlessMatch.CreateWorld(seed, prefs);
            AutoplayDriver.Attach(world, bot, seed);
            var probe = new MatchProbe(world);
            world.Scenes.LoadSceneNow("Field");
            var armed = new Dictionary<HunterJumpSensor, bool>();
            var tookOff = new Dictionary<SceneObject, long>();
            int bestStairs = 0; long bestStairsFrame = 0;
            for (int i = 0; i < HeadlessMatch.MaxMatchFrames && !probe.Outcome.ended; i++)
            {
                world.Tick(HeadlessMatch.FrameTime);
                var cam = Camera.main;
                var folder = SceneObject.Find(SpawnHunterController.FolderName);
                if (cam == null || folder == null) continue;
                var player = SceneObject.FindWithTag("Player");
                int onStairs = 0;
                var t = folder.transform;
                for (int k = 0; k < t.childCount; k++)
                {
                    var h = t.GetChild(k).gameObject;
                    var p = h.transform.position;
                    var sensor = h.GetComponent<HunterJumpSensor>();
                    if (sensor != null)
                    {
                        if (armed.TryGetValue(sensor, out bool was) && was && !sensor.canJump) tookOff[h] = world.FrameCount;
                        armed[sensor] = sensor.canJump;
                    }
                    if (!InView(cam, h, p + new Vec3(0f, 1.2f, 0f), buffer)) continue;
                    var leg = h.GetComponent<HunterLeg>();
                    if (leg != null && leg.m_IsGrounded && p.y > 0.6f && Physics.Raycast(p + new Vec3(0f, 0.3f, 0f), Vec3.down, out var under, 0.8f)
                        && under.collider != null && under.collider.CompareTag("Stairs") && MathF.Abs(under.normal.y) < 0.98f)
                        onStairs++;
                    if (tookOff.TryGetValue(h, out long off) && world.FrameCount - off is >= 6 and <= 14 && leg != null && !leg.m_IsGrounded
                        && !h.GetComponent<NavAgent>()!.isOnOffMeshLink && player != null)
                        Console.WriteLine(string.Format(ci, "JUMP level {0} {1} seed {2} frame {3}: {4} frames after take-off at y {5:F2}, runner {6:F2} m higher, {7:F1} m from the camera",
                            level, bot, seed, world.FrameCount, world.FrameCount - off, p.y, player.transform.position.y - p.y, Vec3.Distance(cam.transform.position, p)));
                }
                if (onStairs > bestStairs) { bestStairs = onStairs; bestStairsFrame = world.FrameCount; }
                if (onStairs >= 2) Console.WriteLine(string.Format(ci, "STAIRS level {0} {1} seed {2} frame {3}: {4} hunters on a flight in view", level, bot, seed, world.FrameCount, onStairs));
            }
            Console.WriteLine(string.Format(ci, "seed {0}: most hunters on a flight in view {1} (frame {2}); fingerprint at the end {3:x16} after {4} frames",
                seed, bestStairs, bestStairsFrame, MatchProbe.Fingerprint(world), world.FrameCount));
        }
        return 0;
    }

    /// <summary>In front of the camera, well inside the picture, within 14 m, and no solid thing between.</summary>
    static bool InView(Camera cam, SceneObject who, Vec3 chest, RaycastHit[] buffer)
    {
        var ct = cam.transform;
        Vec3 local = Quat.Inverse(ct.rotation) * (chest - ct.position);
        if (local.z < 1.5f || local.z > 14f) return false;
        float halfH = MathF.Tan(cam.fieldOfView * 0.5f * Maths.Deg2Rad) * local.z;
        float x = local.x / (halfH * Aspect) * 0.5f + 0.5f, y = local.y / halfH * 0.5f + 0.5f;
        if (x < 0.15f || x > 0.85f || y < 0.12f || y > 0.88f) return false;
        Vec3 d = chest - ct.position;
        float len = d.magnitude;
        int n = Physics.RaycastNonAlloc(ct.position, d / len, buffer, len - 0.3f);
        for (int i = 0; i < n; i++)
        {
            var c = buffer[i].collider;
            buffer[i].collider = null;
            if (c == null || c.isTrigger || c.attachedRigidbody != null) continue;
            return false;
        }
        return true;
    }
}
