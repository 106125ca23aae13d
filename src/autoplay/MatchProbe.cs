using CorridorDash.Game.Hunters;
using CorridorDash.Game.Match;
using CorridorDash.Platform;

namespace CorridorDash.Autoplay;

/// <summary>The result of one match as the probe saw it.</summary>
public struct MatchOutcome
{
    public bool started, ended, won;
    /// <summary>Seconds of running match before the catch (or the full time on a win).</summary>
    public float playedSeconds;
    public float score;
    public int itemsTaken;
    /// <summary>Hunter-seconds spent with a stay time above the stuck threshold, and all hunter-seconds.</summary>
    public double stuckHunterSeconds, hunterSeconds;
    /// <summary>Hunters or items seen below the ground or outside the walkable area.</summary>
    public int objectsLeftWorld;
}

/// <summary>
/// Watches a match from the end of each frame: when it starts and ends, how, the score, items
/// taken (each pays 10000 at once), how long hunters stood stuck and whether anything left the
/// world. Also computes the fingerprint that replays compare.
/// </summary>
public sealed class MatchProbe
{
    /// <summary>A hunter whose stay time is above this counts as stuck, seconds.</summary>
    public const float StuckStayTime = 5f;
    /// <summary>Below the lowest floor by this much counts as fallen out of the world, metres.</summary>
    public const float FallMargin = 5f;
    const float ItemScore = 10000f;

    public MatchOutcome Outcome;
    readonly World world;
    readonly HashSet<SceneObject> leftWorld = new(ReferenceEqualityComparer.Instance);
    GameController? game;
    SceneObject? hunterFolder, itemFolder;
    float lastScore;
    bool wasPlaying;
    bool haveBounds;
    float minX, maxX, minZ, maxZ, floorY;

    public MatchProbe(World world)
    {
        this.world = world;
        world.AddStage(FrameStage.FrameEnd, _ => Observe(), 500);
    }

    /// <summary>Forgets the match seen so far (a new match begins).</summary>
    public void Reset()
    {
        Outcome = default;
        leftWorld.Clear();
        game = null;
        wasPlaying = false;
        lastScore = 0f;
        haveBounds = false;
    }

    void Observe()
    {
        var g = GameController.instance;
        if (g == null || g.IsDestroyed) return;
        if (!ReferenceEquals(g, game))
        {
            // A fresh match scene: start over.
            Reset();
            game = g;
            hunterFolder = SceneObject.Find("HunterFolder");
            itemFolder = SceneObject.Find("ItemFolder");
        }
        if (!haveBounds) haveBounds = ReadBounds();
        bool playing = g.isPlaying;
        float dt = world.DeltaTime;
        if (playing)
        {
            Outcome.started = true;
            Outcome.playedSeconds += dt;
            float gained = g.Score - lastScore;
            if (gained >= ItemScore) Outcome.itemsTaken += (int)(gained / ItemScore);
            ObserveHunters(dt);
        }
        lastScore = g.Score;
        Outcome.score = g.Score;
        if (wasPlaying && !playing && !Outcome.ended)
        {
            Outcome.ended = true;
            Outcome.won = g.TimeLeft <= 0f;
        }
        wasPlaying = playing;
        CheckInside(itemFolder);
    }

    void ObserveHunters(float dt)
    {
        if (hunterFolder == null || hunterFolder.IsDestroyed) return;
        var t = hunterFolder.transform;
        for (int i = 0; i < t.childCount; i++)
        {
            var h = t.GetChild(i).gameObject;
            if (!h.activeInHierarchy) continue;
            Outcome.hunterSeconds += dt;
            var stuck = h.GetComponent<HunterStackChecker>();
            if (stuck != null && stuck.stayTime > StuckStayTime) Outcome.stuckHunterSeconds += dt;
        }
        CheckInside(hunterFolder);
    }

    void CheckInside(SceneObject? folder)
    {
        if (!haveBounds || folder == null || folder.IsDestroyed) return;
        var t = folder.transform;
        for (int i = 0; i < t.childCount; i++)
        {
            var o = t.GetChild(i);
            var p = o.position;
            bool outside = p.y < floorY - FallMargin || p.x < minX || p.x > maxX || p.z < minZ || p.z > maxZ || !p.IsFinite;
            if (outside && leftWorld.Add(o.gameObject)) Outcome.objectsLeftWorld++;
        }
    }

    bool ReadBounds()
    {
        var mesh = NavMesh.Current;
        if (mesh == null || mesh.CellCount == 0) return false;
        var tris = mesh.Triangles;
        if (tris.Count == 0) return false;
        minX = minZ = floorY = float.MaxValue;
        maxX = maxZ = float.MinValue;
        for (int i = 0; i < tris.Count; i++)
        {
            var v = tris[i];
            minX = MathF.Min(minX, v.x); maxX = MathF.Max(maxX, v.x);
            minZ = MathF.Min(minZ, v.z); maxZ = MathF.Max(maxZ, v.z);
            floorY = MathF.Min(floorY, v.y);
        }
        // The walkable area shrinks from the walls by the agents' radius; a body may stand a little beyond it.
        const float margin = 3f;
        minX -= margin; minZ -= margin; maxX += margin; maxZ += margin;
        return true;
    }

    /// <summary>
    /// A 64-bit digest of the match state at this moment: frame, score, time left, the match flag,
    /// the player's and every hunter's and item's position, bit for bit. Two runs that end alike
    /// give the same value.
    /// </summary>
    public static ulong Fingerprint(World world)
    {
        var h = new Fnv();
        h.Add(world.FrameCount);
        var g = GameController.instance;
        if (g != null && !g.IsDestroyed)
        {
            h.Add(g.Score);
            h.Add(g.TimeLeft);
            h.Add(g.isPlaying ? 1 : 0);
        }
        var player = SceneObject.FindWithTag("Player");
        if (player != null) h.Add(player.transform.position);
        AddChildren(ref h, SceneObject.Find("HunterFolder"));
        AddChildren(ref h, SceneObject.Find("ItemFolder"));
        return h.Value;
    }

    static void AddChildren(ref Fnv h, SceneObject? folder)
    {
        if (folder == null) { h.Add(-1); return; }
        var t = folder.transform;
        h.Add(t.childCount);
        for (int i = 0; i < t.childCount; i++) h.Add(t.GetChild(i).position);
    }

    struct Fnv
    {
        ulong v;
        public Fnv() { v = 14695981039346656037UL; }
        public readonly ulong Value => v;
        public void Add(long x) { for (int i = 0; i < 8; i++) { v ^= (byte)(x >> (8 * i)); v *= 1099511628211UL; } }
        public void Add(int x) => Add((long)x);
        public void Add(float f) => Add(BitConverter.SingleToInt32Bits(f));
        public void Add(Vec3 p) { Add(p.x); Add(p.y); Add(p.z); }
    }
}
