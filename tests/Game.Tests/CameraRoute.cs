using CorridorDash.Game.Match;
using CorridorDash.Platform;

namespace CorridorDash.Game.Tests;

/// <summary>
/// A scripted run through the campus for the follow camera: out of the courtyard through the
/// school's front door, along the corridor, into a classroom and out, up the indoor stairs,
/// along the upper corridor and back down, out of the west door, round to the gym, in through
/// its north door and out of its west door. The runner is steered with the stick input, aimed
/// at the next waypoint relative to the camera, as a player would. Each frame the camera's
/// position is tested for lying inside solid geometry (a 1 cm overlap test that ignores
/// triggers and the player's own body).
/// </summary>
public sealed class CameraRoute
{
    /// <summary>Waypoints (x, z) of the run, with a label for reports.</summary>
    public static readonly (string label, float x, float z)[] Waypoints =
    {
        ("courtyard", 0f, 4f),
        ("front door", 0f, 11.4f),
        ("corridor", 0f, 13.3f),
        ("corridor east", 8.45f, 13.3f),
        ("classroom door", 8.45f, 15.4f),
        ("classroom", 9.4f, 17.5f),
        ("classroom door out", 8.45f, 15.4f),
        ("corridor", 8.45f, 12.6f),
        ("corridor west", -12f, 12.2f),
        ("beside the stairs", -31.1f, 12.1f),
        ("stairs foot", -31.1f, 13.7f),
        ("stairs", -26f, 13.7f),
        ("stairs top", -21.6f, 13.7f),
        ("upper corridor", 6f, 13.5f),
        ("upper corridor back", -19f, 13.6f),
        ("stairs down", -26f, 13.7f),
        ("stairs foot again", -30.6f, 13.6f),
        ("west door", -32.8f, 13.5f),
        ("outside west", -37f, 13.5f),
        ("round the wing", -37f, 2f),
        ("courtyard side", 18f, 2f),
        ("walkway side", 24f, -3.8f),
        ("by the gym", 28f, -3.8f),
        ("gym north door", 28f, -14.3f),
        ("gym", 30f, -21f),
        ("gym west door", 26f, -22f),
        ("out of the gym", 21f, -22f),
    };

    public int Frames { get; private set; }
    /// <summary>Frames with the camera inside the level's solid geometry (walls, floors, stairs, furniture).</summary>
    public int FramesInside { get; private set; }
    /// <summary>Frames with the camera inside a moving body (a hunter that walked into it), counted apart.</summary>
    public int FramesInsideBodies { get; private set; }
    public int Reached { get; private set; }
    public string? FirstInside { get; private set; }

    readonly Collider[] overlaps = new Collider[16];

    /// <summary>Runs the match's opening, then the route (at most <paramref name="maxSeconds"/>).</summary>
    public void Run(World w, float maxSeconds = 150f)
    {
        var input = w.GetService<InputState>() ?? throw new InvalidOperationException("no input");
        var player = SceneObject.FindWithTag("Player")!.transform;
        // The run is about the camera: hunters may bump the runner but never end the match.
        var caught = player.GetComponent<CorridorDash.Game.Player.PlayerCaught>();
        if (caught != null) caught.enabled = false;
        // Through the opening pause first.
        for (int i = 0; i < 200 && !(GameController.instance?.isPlaying ?? false); i++) Tick(w);
        int stuckFrames = 0;
        float best = float.MaxValue;
        int limit = (int)(maxSeconds * 60f);
        for (int i = 0; i < limit && Reached < Waypoints.Length; i++)
        {
            var (_, x, z) = Waypoints[Reached];
            var p = player.position;
            var to = new Vec3(x - p.x, 0f, z - p.z);
            float d = to.magnitude;
            if (d < 0.6f) { Reached++; stuckFrames = 0; best = float.MaxValue; continue; }
            if (d < best - 0.05f) { best = d; stuckFrames = 0; }
            else if (++stuckFrames > 600) break; // ten seconds without getting closer
            input.gamepadStick = StickTowards(to / d, d);
            Tick(w);
        }
        input.gamepadStick = Vec2.zero;
    }

    void Tick(World w)
    {
        w.Tick(1f / 60f);
        Frames++;
        var cam = Camera.main;
        if (cam == null) return;
        var p = cam.transform.position;
        if (InsideBody(p)) FramesInsideBodies++;
        if (InsideSolid(p, out var what))
        {
            FramesInside++;
            FirstInside ??= $"frame {Frames}, camera at {p} inside '{what}', heading for '{Waypoints[Math.Min(Reached, Waypoints.Length - 1)].label}'";
        }
    }

    /// <summary>A point inside the level's solid geometry: a collider that is no trigger and has no rigid body.</summary>
    public bool InsideSolid(Vec3 p, out string? what)
    {
        int n = Physics.OverlapSphereNonAlloc(p, 0.01f, overlaps, Physics.AllLayers);
        what = null;
        for (int i = 0; i < n && what == null; i++)
            if (!overlaps[i].isTrigger && overlaps[i].attachedRigidbody == null) what = overlaps[i].gameObject.name;
        Array.Clear(overlaps);
        return what != null;
    }

    /// <summary>A point inside a moving solid body other than the player's.</summary>
    bool InsideBody(Vec3 p)
    {
        int n = Physics.OverlapSphereNonAlloc(p, 0.01f, overlaps, Physics.AllLayers);
        bool inside = false;
        for (int i = 0; i < n; i++)
        {
            var body = overlaps[i].attachedRigidbody;
            if (!overlaps[i].isTrigger && body != null && !body.CompareTag("Player")) inside = true;
        }
        Array.Clear(overlaps);
        return inside;
    }

    /// <summary>The stick that moves the runner along <paramref name="dir"/> as seen from the main camera, slower near the point.</summary>
    static Vec2 StickTowards(Vec3 dir, float distance)
    {
        var cam = Camera.main;
        Vec3 fwd = cam != null ? cam.transform.forward : Vec3.forward;
        fwd.y = 0f;
        fwd = fwd.sqrMagnitude > 1e-6f ? fwd.normalized : Vec3.forward;
        var right = new Vec3(fwd.z, 0f, -fwd.x);
        float speed = distance < 2f ? 0.6f : 1f;
        return new Vec2(Vec3.Dot(dir, right) * speed, Vec3.Dot(dir, fwd) * speed);
    }
}
