using CorridorDash.Platform;

namespace CorridorDash.Game.Field;

/// <summary>The spawn cloud's probe grid: where it floats, how far it reaches and its spacing.</summary>
internal readonly record struct CloudGrid(Vec3 origin, float scaleX, float scaleZ, int halfWidth, int halfDepth, int step)
{
    public static CloudGrid Of(SpawnCloud cloud, int step)
    {
        var s = cloud.transform.localScale;
        return new(cloud.transform.position, s.x, s.z, SpawnCloud.HalfExtent(s.x), SpawnCloud.HalfExtent(s.z), step);
    }

    /// <summary>Grid points along x: the offsets −halfWidth, −halfWidth + step, … below halfWidth.</summary>
    public int Columns => halfWidth > 0 ? (2 * halfWidth + step - 1) / step : 0;
    public int Rows => halfDepth > 0 ? (2 * halfDepth + step - 1) / step : 0;
    public int CellCount => Columns * Rows;
}

/// <summary>
/// A spawn cloud's probes made ahead of time (on a background thread while the title shows) in a
/// world that holds nothing but the level: per grid point, the waypoint a level-only probe found
/// and whether the level crowds its clearance sphere. A cloud starting on the same level (same
/// navigation mesh, same grid, the same level colliders where they were) takes them, and probes
/// again itself wherever anything other than the level lies under a grid point, so its waypoints
/// are exactly what probing everything at its start would give, in the same order.
/// </summary>
internal sealed class WaypointBake(NavMesh mesh, CloudGrid grid, int levelLayers, float clearance)
{
    readonly NavMesh mesh = mesh;
    readonly CloudGrid grid = grid;
    readonly int levelLayers = levelLayers;
    public readonly float clearance = clearance;
    public Vec3[] cells = Array.Empty<Vec3>();
    public bool[] crowded = Array.Empty<bool>();
    LevelPiece[]? print;
    bool complete;
    readonly ManualResetEventSlim finished = new(false);

    const int Kept = 2;
    static readonly List<WaypointBake> bakes = new();

    /// <summary>One level collider as the probes met it.</summary>
    internal readonly record struct LevelPiece(Type kind, int layer, bool trigger, Vec3 position, Quat rotation, Vec3 scale, Vec3 min, Vec3 max);

    bool Matches(NavMesh m, CloudGrid g, int layers, float r) =>
        ReferenceEquals(mesh, m) && grid.Equals(g) && levelLayers == layers && clearance.Equals(r);

    /// <summary>Makes the bake findable while it is still being made (a cloud that starts meanwhile waits for it).</summary>
    public static void Publish(WaypointBake bake)
    {
        lock (bakes)
        {
            bakes.RemoveAll(b => b.Matches(bake.mesh, bake.grid, bake.levelLayers, bake.clearance));
            bakes.Insert(0, bake);
            if (bakes.Count > Kept) bakes.RemoveAt(bakes.Count - 1);
        }
    }

    public void Complete(Vec3[] probed, bool[] crowdedByLevel, LevelPiece[]? level)
    {
        cells = probed;
        crowded = crowdedByLevel;
        print = level;
        complete = level != null;
    }

    /// <summary>Ends the making, finished or not; an unfinished bake is never handed out.</summary>
    public void Finish()
    {
        if (!complete) lock (bakes) bakes.Remove(this);
        finished.Set();
    }

    /// <summary>The finished bake for this mesh and grid (waiting for one still being made), or null.</summary>
    public static WaypointBake? Find(NavMesh? mesh, CloudGrid grid, int levelLayers, float clearance)
    {
        if (mesh == null || (levelLayers & Physics.DefaultQueryLayers) == 0) return null;
        WaypointBake? found = null;
        lock (bakes)
            foreach (var b in bakes)
                if (b.Matches(mesh, grid, levelLayers, clearance)) { found = b; break; }
        if (found == null) return null;
        found.finished.Wait();
        return found.complete ? found : null;
    }

    /// <summary>
    /// Per grid point, whether it must be probed again in the world as it is now: something that is
    /// not level geometry may lie under it (within its bounds seen from above). Null when the level
    /// itself is not the one baked, or there is too much else to list: then every point is probed.
    /// </summary>
    public bool[]? CellsToProbeAgain(CloudGrid now)
    {
        int level = levelLayers & Physics.DefaultQueryLayers;
        var current = LevelPrint(level);
        if (current == null || print == null || !current.AsSpan().SequenceEqual(print)) return null;
        var others = new Collider[512];
        int n = Physics.CollidersNonAlloc(others, Physics.DefaultQueryLayers & ~levelLayers);
        if (n == others.Length) return null;
        var again = new bool[now.CellCount];
        int cols = now.Columns, rows = now.Rows;
        const float margin = 0.05f;
        for (int k = 0; k < n; k++)
        {
            var b = others[k].bounds;
            int x0 = Index(b.min.x - margin - now.origin.x, now.halfWidth, now.step, ceiling: true);
            int x1 = Index(b.max.x + margin - now.origin.x, now.halfWidth, now.step, ceiling: false);
            int z0 = Index(b.min.z - margin - now.origin.z, now.halfDepth, now.step, ceiling: true);
            int z1 = Index(b.max.z + margin - now.origin.z, now.halfDepth, now.step, ceiling: false);
            for (int z = Math.Max(z0, 0); z <= Math.Min(z1, rows - 1); z++)
                for (int x = Math.Max(x0, 0); x <= Math.Min(x1, cols - 1); x++)
                    again[z * cols + x] = true;
        }
        return again;
    }

    /// <summary>The grid index whose offset (−half + i × step) is nearest <paramref name="offset"/> from above or below.</summary>
    static int Index(float offset, int half, int step, bool ceiling)
    {
        float f = (offset + half) / step;
        if (!float.IsFinite(f)) return ceiling ? int.MaxValue : int.MinValue;
        f = Math.Clamp(f, -1e6f, 1e6f);
        return (int)(ceiling ? MathF.Ceiling(f) : MathF.Floor(f));
    }

    /// <summary>Every collider of the level layers, in the order the physics lists them; null when too many.</summary>
    public static LevelPiece[]? LevelPrint(int level)
    {
        var found = new Collider[8192];
        int n = Physics.CollidersNonAlloc(found, level);
        if (n == found.Length) return null;
        var pieces = new LevelPiece[n];
        for (int i = 0; i < n; i++)
        {
            var c = found[i];
            var t = c.transform;
            var b = c.bounds;
            pieces[i] = new LevelPiece(c.GetType(), c.gameObject.layer, c.isTrigger, t.position, t.rotation, t.lossyScale, b.min, b.max);
        }
        return pieces;
    }

    /// <summary>Forgets every bake (tests).</summary>
    internal static void Clear() { lock (bakes) bakes.Clear(); }
}
