using System.Runtime.InteropServices;
using CorridorDash.Platform;

namespace CorridorDash.Game.Field;

/// <summary>
/// The field's list of places where things may stand. The cloud is an invisible box floating
/// over the whole play area: its position is the area's centre and the height the ground is probed
/// from, its x and z scale the area's width and depth. At start it lays a grid over the box, drops
/// every grid point straight down onto whatever it hits first and keeps the points whose spot on
/// the navigation mesh lies within a metre to the side, as ground waypoints in grid order (rows
/// of increasing z, each row in increasing x). Afterwards it only answers position queries: a
/// random waypoint, one near an object (hunters' wander targets), one away from the player with
/// free space above (the opening hunters) and a point in the air (the items' drop).
/// </summary>
// The match controller's start hook places hunters and items at once, asking the cloud: the
// waypoints must be laid out before any other start hook of the scene runs.
[RunOrder(-100)]
public class SpawnCloud : Behaviour
{
    /// <summary>Grid spacing in metres along x and z; below 1 counts as 1.</summary>
    public int sizeStepWide = 1;
    /// <summary>Radius of the clearance sphere above a waypoint.</summary>
    public float collisionCheckSize = 4.0f;
    /// <summary>Leaves a visible marker at every waypoint.</summary>
    public bool showWaypoint;
    /// <summary>The marker left at each waypoint when <see cref="showWaypoint"/> is on (drawn only, no collider).</summary>
    public Template? waypointTemplate;
    /// <summary>
    /// Layers that hold only level geometry that never moves during the match (0: none). With
    /// them the clearance test remembers from the start which waypoints the level crowds and
    /// asks the physics live only about everything else (the player, hunters, items).
    /// </summary>
    public int levelLayers;

    List<Vec3> listWaypoint = null!;

    // Reused by the filtered queries so that a query allocates nothing: indices into listWaypoint.
    int[] candidates = Array.Empty<int>();
    int candidateCount;
    readonly Collider[] overlapOne = new Collider[1];
    // The colliders that are not level geometry, listed once per away-from-player query.
    readonly Collider[] others = new Collider[512];
    // The waypoints the level leaves clear, in list order; per waypoint its place there (−1: crowded).
    int[] levelClear = Array.Empty<int>();
    int[] clearAt = Array.Empty<int>();
    // One bit per place in levelClear: left out of the current away-from-player query.
    ulong[] leftOut = Array.Empty<ulong>();
    // Per kept row and grid column: the first waypoint of the row at or beyond that column.
    int[] rowColumnStart = Array.Empty<int>();
    int columnsPerRow, gridHalfWidth, gridStep = 1;
    // Per waypoint: the grid column it was probed from, and whether level geometry (the level
    // layers) fills its clearance sphere.
    int[] gridX = Array.Empty<int>();
    bool[] blockedByLevel = Array.Empty<bool>();
    // One entry per grid row that kept a waypoint: its z offset and its first index (and, last,
    // the waypoint count as the end of the final row).
    int[] rowZ = Array.Empty<int>();
    int[] rowStart = Array.Empty<int>();
    Vec3 origin;
    float clearanceRadius;
    SceneObject? player;

    /// <summary>How far an agent looks for the mesh when it places itself: the probe's reach.</summary>
    internal const float ProbeExtent = 2f;

    /// <summary>Per waypoint: whether level geometry fills its clearance sphere.</summary>
    internal IReadOnlyList<bool> LevelCrowded => blockedByLevel;

    /// <summary>Grid points probed at start (the rest came baked ahead of time).</summary>
    internal int ProbedAtStart { get; private set; }

    /// <summary>The ground waypoints in grid order (empty until the start hook has run).</summary>
    public IReadOnlyList<Vec3> Waypoints => listWaypoint ?? (IReadOnlyList<Vec3>)Array.Empty<Vec3>();

    /// <summary>
    /// The lowest waypoint's height: the lowest ground of the field. Without waypoints, the
    /// deepest point the probes reached.
    /// </summary>
    public float LowestGround
    {
        get
        {
            if (listWaypoint == null || listWaypoint.Count == 0) return transform.position.y - 1.5f * MathF.Max(transform.position.y, 0f);
            float low = float.MaxValue;
            foreach (var p in listWaypoint) low = MathF.Min(low, p.y);
            return low;
        }
    }

    protected override void OnStart()
    {
        listWaypoint = new List<Vec3>(10000);
        MakeWaypoint();
    }

    void MakeWaypoint()
    {
        int step = sizeStepWide;
        if (step < 1)
        {
            // A spacing of 0 or less would never leave the grid loop.
            Log.Warning($"SpawnCloud: sizeStepWide {step} is below 1; using 1");
            step = 1;
        }
        var grid = CloudGrid.Of(this, step);
        origin = transform.position;
        clearanceRadius = collisionCheckSize;
        int level = levelLayers & Physics.DefaultQueryLayers;

        // The probes of this level may have been made ahead of time (while the title showed):
        // taken where nothing but the level lies under a grid point, probed again here elsewhere.
        var baked = WaypointBake.Find(NavMesh.Current, grid, levelLayers, clearanceRadius);
        bool[]? probeHere = baked != null ? baked.CellsToProbeAgain(grid) : null;
        if (probeHere == null) baked = null;

        var columns = new List<int>(10000);
        var blocked = new List<bool>(10000);
        var rowsZ = new List<int>();
        var rowsStart = new List<int>();
        int cell = 0;
        for (int dz = -grid.halfDepth; dz < grid.halfDepth; dz += step)
        {
            int first = listWaypoint.Count;
            for (int dx = -grid.halfWidth; dx < grid.halfWidth; dx += step, cell++)
            {
                Vec3 p;
                bool crowded;
                if (baked != null && !probeHere![cell]) { p = baked.cells[cell]; crowded = baked.crowded[cell]; }
                else
                {
                    ProbedAtStart++;
                    p = GetOnRoadPosition(new Vec3(origin.x + dx, origin.y, origin.z + dz));
                    crowded = level != 0 && p != Vec3.zero && CrowdedByLevel(p, clearanceRadius, level);
                }
                if (p == Vec3.zero) continue;
                listWaypoint.Add(p);
                columns.Add(dx);
                blocked.Add(crowded);
                if (showWaypoint && waypointTemplate != null) Instantiate(waypointTemplate, p, Quat.identity);
            }
            if (listWaypoint.Count > first) { rowsZ.Add(dz); rowsStart.Add(first); }
        }
        rowsStart.Add(listWaypoint.Count);
        gridX = columns.ToArray();
        rowZ = rowsZ.ToArray();
        rowStart = rowsStart.ToArray();
        int n = listWaypoint.Count;
        candidates = new int[n];
        // Which waypoints the level itself crowds, so that the clearance query only has to ask
        // the physics about the rest. Level geometry stays put for the whole match, so a
        // waypoint it crowds now stays crowded.
        blockedByLevel = blocked.ToArray();
        var clear = new List<int>(n);
        clearAt = new int[n];
        for (int i = 0; i < n; i++) { clearAt[i] = blockedByLevel[i] ? -1 : clear.Count; if (!blockedByLevel[i]) clear.Add(i); }
        levelClear = clear.ToArray();
        leftOut = new ulong[(levelClear.Length + 63) / 64];
        IndexColumns(grid);
        Log.Info("Waypoint Count:" + listWaypoint.Count);
    }

    /// <summary>Whether level geometry (layers <paramref name="level"/>) fills the clearance sphere above <paramref name="p"/>.</summary>
    static bool CrowdedByLevel(Vec3 p, float r, int level) =>
        Physics.OverlapSphereNonAlloc(p + new Vec3(0f, r + 1f, 0f), r, OverlapOneScratch, level) > 0;

    [ThreadStatic] static Collider[]? overlapOneScratch;
    static Collider[] OverlapOneScratch => overlapOneScratch ??= new Collider[1];

    /// <summary>
    /// Makes this cloud's probes ahead of time, in a world that holds the level alone (built on a
    /// background thread while the title shows), for a cloud of the same level to take at its
    /// start. Only the level layers are probed; the cloud that takes them probes again wherever
    /// something else lies under a grid point. Nothing happens without level layers or a mesh.
    /// </summary>
    internal static void Bake(SpawnCloud cloud)
    {
        int level = cloud.levelLayers & Physics.DefaultQueryLayers;
        var mesh = NavMesh.Current;
        if (level == 0 || mesh == null) return;
        var grid = CloudGrid.Of(cloud, Math.Max(1, cloud.sizeStepWide));
        var bake = new WaypointBake(mesh, grid, cloud.levelLayers, cloud.collisionCheckSize);
        WaypointBake.Publish(bake);
        try
        {
            var cells = new Vec3[grid.CellCount];
            var crowded = new bool[cells.Length];
            var o = grid.origin;
            float length = 1.5f * o.y;
            int cell = 0;
            for (int dz = -grid.halfDepth; dz < grid.halfDepth; dz += grid.step)
                for (int dx = -grid.halfWidth; dx < grid.halfWidth; dx += grid.step, cell++)
                {
                    var p = Probe(new Vec3(o.x + dx, o.y, o.z + dz), length, level);
                    cells[cell] = p;
                    crowded[cell] = p != Vec3.zero && CrowdedByLevel(p, bake.clearance, level);
                }
            bake.Complete(cells, crowded, WaypointBake.LevelPrint(level));
        }
        finally { bake.Finish(); }
    }

    /// <summary>Half of a scale in whole metres: truncated, then halved toward zero (101.7 → 50, −5 → −2).</summary>
    internal static int HalfExtent(float scale)
    {
        // A scale beyond the integer range would make the loop bounds meaningless: clamp it first.
        float s = float.IsNaN(scale) ? 0f : Math.Clamp(scale, -1e9f, 1e9f);
        return (int)s / 2;
    }

    /// <summary>
    /// The waypoint under <paramref name="targetPosition"/>: the first thing a downward ray hits,
    /// moved onto the navigation mesh the way an agent places itself there (the nearest mesh point
    /// within its reach); kept when that point lies less than 1 m to the side of the hit. The zero
    /// vector when there is none.
    /// </summary>
    Vec3 GetOnRoadPosition(Vec3 targetPosition) => Probe(targetPosition, 1.5f * transform.position.y, Physics.DefaultQueryLayers);

    /// <summary>One probe: a ray of <paramref name="length"/> down through <paramref name="layers"/>, then the mesh point an agent would take.</summary>
    static Vec3 Probe(Vec3 targetPosition, float length, int layers)
    {
        if (!(length > 0f)) return Vec3.zero;
        if (!Physics.Raycast(targetPosition, Vec3.down, out var hit, length, layers)) return Vec3.zero;
        if (!NavMesh.FindNearest(hit.point, new Vec3(ProbeExtent, ProbeExtent, ProbeExtent), out var onMesh)) return Vec3.zero;
        float dx = hit.point.x - onMesh.position.x, dz = hit.point.z - onMesh.position.z;
        return dx * dx + dz * dz < 1.0f ? onMesh.position : Vec3.zero;
    }

    /// <summary>True when something occupies the sphere of <see cref="collisionCheckSize"/> that rests 1 m above the point.</summary>
    bool CheckCollision(Vec3 targetPosition)
    {
        float r = collisionCheckSize;
        return Physics.OverlapSphereNonAlloc(targetPosition + new Vec3(0f, r + 1f, 0f), r, overlapOne) > 0;
    }

    Vec3 ClearanceCentre(Vec3 p) => p + new Vec3(0f, clearanceRadius + 1f, 0f);

    // ---------------------------------------------------------------- queries

    /// <summary>A uniformly random waypoint.</summary>
    public Vec3 GetNewGroundPosition()
    {
        if (Empty()) return Vec3.zero;
        return listWaypoint[GameRandom.Range(0, listWaypoint.Count)];
    }

    /// <summary>
    /// A random waypoint closer than <paramref name="distanceThreshold"/> to <paramref name="obj"/>
    /// (3D distance); any waypoint, with a log line, when none is that close.
    /// </summary>
    public Vec3 GetNewGroundPositionAroundObject(SceneObject obj, float distanceThreshold)
    {
        if (Empty()) return Vec3.zero;
        var centre = obj.transform.position;
        float limit = distanceThreshold * distanceThreshold;
        candidateCount = 0;
        var points = CollectionsMarshal.AsSpan(listWaypoint);
        // A waypoint lies less than 1 m to the side of the grid point it was probed from, so only
        // the rows and columns within the distance plus 1 m can hold candidates; they are walked
        // in list order, so the candidates come out as a full scan would list them.
        float reach = MathF.Sqrt(limit) + 1.01f;
        if (!(reach < 1e6f)) reach = 1e6f;
        float fromZ = centre.z - origin.z - reach, toZ = centre.z - origin.z + reach;
        float fromX = centre.x - origin.x - reach, toX = centre.x - origin.x + reach;
        var columns = gridX;
        var found = candidates;
        int count = 0;
        for (int r = FirstRowFrom(fromZ); r < rowZ.Length && rowZ[r] < toZ; r++)
        {
            int end = rowStart[r + 1];
            for (int i = FirstColumnFrom(r, fromX); i < end && columns[i] < toX; i++)
            {
                ref readonly var w = ref points[i];
                float dx = w.x - centre.x, dy = w.y - centre.y, dz = w.z - centre.z;
                if (dx * dx + dy * dy + dz * dz < limit) found[count++] = i;
            }
        }
        candidateCount = count;
        return PickCandidate("SpawnClowd:No target around object");
    }

    /// <summary>
    /// A random waypoint farther than <paramref name="distanceThreshold"/> from the player with
    /// nothing in the clearance sphere above it; any waypoint, with a log line, when there is none.
    /// Without a player only the clearance counts.
    /// </summary>
    public Vec3 GetNewGroundPositionAwayFromPlayer(float distanceThreshold)
    {
        if (Empty()) return Vec3.zero;
        var player = FindPlayer();
        bool anyDistance = player == null;
        var from = player != null ? player.transform.position : Vec3.zero;
        var points = CollectionsMarshal.AsSpan(listWaypoint);
        candidateCount = 0;
        int count = -1;
        if (levelLayers != 0 && collisionCheckSize == clearanceRadius && (anyDistance || distanceThreshold < 1e6f))
            count = CountClearAway(from, anyDistance, distanceThreshold);
        if (count > 0) return listWaypoint[levelClear[NthLeft(GameRandom.Range(0, count))]];
        if (count < 0)
        {
            // The written way: every waypoint in order, the distance first, then a live clearance test.
            for (int i = 0; i < points.Length; i++)
            {
                var w = points[i];
                if (!anyDistance && !(Vec3.Distance(w, from) > distanceThreshold)) continue;
                if (CheckCollision(w)) continue;
                candidates[candidateCount++] = i;
            }
        }
        if (candidateCount > 0 || anyDistance) return PickCandidate("SpawnClowd:No target away from player");
        // Nothing far enough is also clear: a far waypoint without clearance still keeps the
        // hunter away from the player, which any waypoint would not.
        Log.Info("SpawnClowd:No target away from player");
        for (int i = 0; i < points.Length; i++)
            if (Vec3.Distance(points[i], from) > distanceThreshold) candidates[candidateCount++] = i;
        if (candidateCount > 0) return listWaypoint[candidates[GameRandom.Range(0, candidateCount)]];
        return listWaypoint[GameRandom.Range(0, listWaypoint.Count)];
    }

    /// <summary>
    /// The candidates of the away-from-player query, counted without walking every waypoint: of
    /// the waypoints the level leaves clear (remembered from the start), those too near the player
    /// (only waypoints within the threshold plus a metre of it need the exact test) and those
    /// whose clearance sphere something else reaches into (only near the bounds of the colliders
    /// that are not level geometry) are marked left out. The candidates in list order are then
    /// the unmarked ones, the same list the written scan makes. −1 when there are too many other
    /// colliders to list.
    /// </summary>
    int CountClearAway(Vec3 from, bool anyDistance, float threshold)
    {
        int n = Physics.CollidersNonAlloc(others, Physics.DefaultQueryLayers & ~levelLayers);
        if (n == others.Length) { Array.Clear(others); return -1; }
        Array.Clear(leftOut);
        int outCount = 0;
        var points = CollectionsMarshal.AsSpan(listWaypoint);
        if (!anyDistance)
        {
            // A waypoint lies less than 1 m to the side of its grid point: beyond the threshold
            // plus that metre (in x or z) every waypoint is farther than the threshold.
            float reach = MathF.Max(threshold, 0f) + 1.01f;
            float fromZ = from.z - origin.z - reach, toZ = from.z - origin.z + reach;
            float fromX = from.x - origin.x - reach, toX = from.x - origin.x + reach;
            for (int row = FirstRowFrom(fromZ); row < rowZ.Length && rowZ[row] < toZ; row++)
            {
                int end = rowStart[row + 1];
                for (int i = FirstColumnFrom(row, fromX); i < end && gridX[i] < toX; i++)
                {
                    int at = clearAt[i];
                    if (at >= 0 && !Farther(points[i], from, threshold)) { leftOut[at >> 6] |= 1UL << at; outCount++; }
                }
            }
        }
        float r = clearanceRadius, near = r + 0.01f, near2 = near * near;
        for (int k = 0; k < n; k++)
        {
            var other = others[k];
            var b = other.bounds;
            Vec3 lo = b.min, hi = b.max;
            float fromZ = lo.z - near - origin.z - 1.01f, toZ = hi.z + near - origin.z + 1.01f;
            float fromX = lo.x - near - origin.x - 1.01f, toX = hi.x + near - origin.x + 1.01f;
            for (int row = FirstRowFrom(fromZ); row < rowZ.Length && rowZ[row] < toZ; row++)
            {
                int end = rowStart[row + 1];
                for (int i = FirstColumnFrom(row, fromX); i < end && gridX[i] < toX; i++)
                {
                    int at = clearAt[i];
                    if (at < 0 || (leftOut[at >> 6] & (1UL << at)) != 0) continue;
                    var c = ClearanceCentre(points[i]);
                    // Only a collider whose bounds come within the radius of the centre can touch the sphere.
                    float ex = MathF.Max(MathF.Max(lo.x - c.x, c.x - hi.x), 0f);
                    float ey = MathF.Max(MathF.Max(lo.y - c.y, c.y - hi.y), 0f);
                    float ez = MathF.Max(MathF.Max(lo.z - c.z, c.z - hi.z), 0f);
                    if (ex * ex + ey * ey + ez * ez > near2) continue;
                    if (Physics.SphereTouches(other, c, r)) { leftOut[at >> 6] |= 1UL << at; outCount++; }
                }
            }
        }
        Array.Clear(others, 0, n);
        return levelClear.Length - outCount;
    }

    /// <summary>The position in <see cref="levelClear"/> of the <paramref name="nth"/> waypoint not left out.</summary>
    int NthLeft(int nth)
    {
        for (int word = 0; word < leftOut.Length; word++)
        {
            ulong kept = ~leftOut[word];
            int bits = Math.Min(64, levelClear.Length - word * 64);
            if (bits < 64) kept &= (1UL << bits) - 1;
            int here = System.Numerics.BitOperations.PopCount(kept);
            if (nth >= here) { nth -= here; continue; }
            for (; nth > 0; nth--) kept &= kept - 1;
            return word * 64 + System.Numerics.BitOperations.TrailingZeroCount(kept);
        }
        throw new InvalidOperationException("fewer waypoints left than counted");
    }

    /// <summary>
    /// <c>Vec3.Distance(w, from) &gt; threshold</c>, bit for bit: the square root is taken only
    /// when the squared distance lies too close to the threshold's square to tell.
    /// </summary>
    static bool Farther(in Vec3 w, Vec3 from, float threshold)
    {
        float dx = w.x - from.x, dy = w.y - from.y, dz = w.z - from.z;
        float d2 = dx * dx + dy * dy + dz * dz;
        if (threshold > 0f && threshold < 1e18f)
        {
            float t2 = threshold * threshold;
            if (d2 > t2 * 1.0001f) return true;
            if (d2 < t2 * 0.9999f) return false;
        }
        return MathF.Sqrt(d2) > threshold;
    }

    /// <summary>A uniformly random point of the box's horizontal extent, at the box's height.</summary>
    public Vec3 GetNewCloudPosition()
    {
        float u = GameRandom.Range(-1f, 1f);
        float v = GameRandom.Range(-1f, 1f);
        var c = transform.position;
        var s = transform.localScale;
        return new Vec3(c.x + u * s.x * 0.5f, c.y, c.z + v * s.z * 0.5f);
    }

    Vec3 PickCandidate(string noneMessage)
    {
        if (candidateCount > 0) return listWaypoint[candidates[GameRandom.Range(0, candidateCount)]];
        Log.Info(noneMessage);
        return listWaypoint[GameRandom.Range(0, listWaypoint.Count)];
    }

    /// <summary>
    /// The object tagged "Player": the one found last time while it is still active and tagged
    /// so (a search by tag costs a scan of the scene and a small allocation), else a new search.
    /// </summary>
    SceneObject? FindPlayer()
    {
        if (player == null || player.IsDestroyed || !player.activeInHierarchy || !player.CompareTag("Player"))
            player = SceneObject.FindWithTag("Player");
        return player;
    }

    /// <summary>The first row whose z offset is at least <paramref name="z"/>.</summary>
    int FirstRowFrom(float z)
    {
        int lo = 0, hi = rowZ.Length;
        while (lo < hi) { int mid = (lo + hi) >> 1; if (rowZ[mid] < z) lo = mid + 1; else hi = mid; }
        return lo;
    }

    /// <summary>The first waypoint of kept row <paramref name="row"/> whose grid column (x offset) is at least <paramref name="x"/>.</summary>
    int FirstColumnFrom(int row, float x)
    {
        float f = (x + gridHalfWidth) / gridStep;
        int column = !(f > 0f) ? 0 : f >= columnsPerRow ? columnsPerRow : (int)MathF.Ceiling(f);
        return rowColumnStart[row * (columnsPerRow + 1) + Math.Min(column, columnsPerRow)];
    }

    /// <summary>Per kept row and grid column, the first waypoint at or beyond it: column look-ups without a search.</summary>
    void IndexColumns(CloudGrid grid)
    {
        columnsPerRow = grid.Columns;
        gridHalfWidth = grid.halfWidth;
        gridStep = grid.step;
        int stride = columnsPerRow + 1;
        rowColumnStart = new int[rowZ.Length * stride];
        for (int row = 0; row < rowZ.Length; row++)
        {
            int i = rowStart[row], end = rowStart[row + 1];
            for (int column = 0; column <= columnsPerRow; column++)
            {
                int offset = -gridHalfWidth + column * gridStep;
                while (i < end && gridX[i] < offset) i++;
                rowColumnStart[row * stride + column] = i;
            }
        }
    }

    /// <summary>
    /// True (with a log line) when there is no waypoint: a broken level then yields the zero
    /// vector, which callers take as no position, instead of failing on an empty draw.
    /// </summary>
    bool Empty()
    {
        if (listWaypoint != null && listWaypoint.Count > 0) return false;
        Log.Warning("SpawnCloud: no waypoints; no position");
        return true;
    }
}
