namespace CorridorDash.Platform;

/// <summary>Result of a nearest-point query.</summary>
public struct NavHit
{
    /// <summary>The point on the mesh surface.</summary>
    public Vec3 position;
    /// <summary>Distance from the queried point.</summary>
    public float distance;
    /// <summary>The mesh polygon that holds the point.</summary>
    public int polygon;
    public bool hit;
}

/// <summary>A walkable rectangle of the mesh, in grid cells (inclusive bounds).</summary>
internal struct NavRect
{
    public int x0, z0, x1, z1;
    public int firstPortal, portalCount;
    public float minY, maxY;
    /// <summary>The rectangle's edges in world units (worked out once from the cells).</summary>
    public float minX, minZ, maxX, maxZ;
}

/// <summary>
/// A way out of a polygon: a shared edge on side 0 (-x), 1 (+z), 2 (+x) or 3 (-z) over the
/// interval [a, b] of the other axis, or an off-mesh link (side 4, taken from start to end;
/// side 5, taken from end to start).
/// </summary>
internal struct NavPortal
{
    public int to;
    public int side;
    public float a, b;
    public int link;
}

internal struct NavLinkInfo
{
    public Vec3 start, end;
    public int startPoly, endPoly;
    public bool bidirectional;
    public string name;
    /// <summary>Points (x, height to pass over, z) under the link's way that a jump must clear.</summary>
    public Vec3[] overhead;
}

/// <summary>
/// The walkable surface of the level: a set of rectangles over a grid of columns, each column
/// holding the heights of its walkable floors, joined by shared edges and by off-mesh links.
/// The mesh of the running world is reached through the static queries
/// (<see cref="FindNearest(Vec3, float, out NavHit)"/>, <see cref="CalculatePath"/>,
/// <see cref="SampleHeight"/>). All queries are for the main thread.
/// </summary>
public sealed class NavMesh
{
    internal readonly NavMeshBuildSettings settings;
    internal readonly float ox, oz, cs;
    internal readonly int w, d;
    internal readonly int[] colStart;
    internal readonly float[] cellY;
    internal int[] cellRect = Array.Empty<int>();
    internal NavRect[] rects = Array.Empty<NavRect>();
    internal NavPortal[] portals = Array.Empty<NavPortal>();
    internal NavLinkInfo[] links = Array.Empty<NavLinkInfo>();
    List<NavPortal>[]? portalLists;
    NavQuery? query;

    internal NavMesh(NavMeshBuildSettings settings, float ox, float oz, float cs, int w, int d, int[] colStart, float[] cellY)
    {
        this.settings = settings; this.ox = ox; this.oz = oz; this.cs = cs; this.w = w; this.d = d;
        this.colStart = colStart; this.cellY = cellY;
    }

    internal static NavMesh Empty(NavMeshBuildSettings s) => new(s, 0, 0, 1, 1, 1, new int[2], Array.Empty<float>()) { query = null };

    internal NavQuery Query => query ??= new NavQuery(this);

    /// <summary>The settings the mesh was built with.</summary>
    public NavMeshBuildSettings Settings => settings;
    public int PolygonCount => rects.Length;
    public int LinkCount => links.Length;
    public int CellCount => cellY.Length;

    // ---- building ----

    /// <summary>Builds a mesh from explicit geometry (and installs nothing).</summary>
    public static NavMesh Build(NavMeshBuildSettings settings, IReadOnlyList<NavMeshBuildSource> sources, IReadOnlyList<OffMeshLinkData>? links = null)
        => NavMeshBuilder.Build(settings ?? new NavMeshBuildSettings(), sources ?? Array.Empty<NavMeshBuildSource>(), links);

    internal void BuildPolygons(int[] conn, int maxCells, float mergeDy)
    {
        int n = cellY.Length;
        cellRect = new int[n];
        Array.Fill(cellRect, -1);
        var list = new List<NavRect>();
        var row = new int[Math.Max(w, 1)];
        var next = new int[Math.Max(w, 1)];
        for (int z = 0; z < d; z++)
            for (int x = 0; x < w; x++)
            {
                int c = x + z * w;
                for (int seed = colStart[c]; seed < colStart[c + 1]; seed++)
                {
                    if (cellRect[seed] >= 0) continue;
                    int id = list.Count;
                    float y0 = cellY[seed];
                    int len = 1; row[0] = seed; cellRect[seed] = id;
                    while (len < maxCells)
                    {
                        int m = conn[row[len - 1] * 4 + 2];
                        if (m < 0 || cellRect[m] >= 0 || MathF.Abs(cellY[m] - y0) > mergeDy) break;
                        row[len++] = m; cellRect[m] = id;
                    }
                    int rowsDone = 1;
                    while (rowsDone < maxCells)
                    {
                        bool ok = true;
                        for (int i = 0; i < len && ok; i++)
                        {
                            int m = conn[row[i] * 4 + 1];
                            if (m < 0 || cellRect[m] >= 0 || MathF.Abs(cellY[m] - y0) > mergeDy) ok = false;
                            else if (i > 0 && conn[next[i - 1] * 4 + 2] != m) ok = false;
                            next[i] = m;
                        }
                        if (!ok) break;
                        for (int i = 0; i < len; i++) { cellRect[next[i]] = id; row[i] = next[i]; }
                        rowsDone++;
                    }
                    var r = new NavRect { x0 = x, z0 = z, x1 = x + len - 1, z1 = z + rowsDone - 1, minY = float.MaxValue, maxY = float.MinValue };
                    list.Add(r);
                }
            }
        rects = list.ToArray();
        for (int i = 0; i < rects.Length; i++)
        {
            ref var r = ref rects[i];
            r.minX = ox + r.x0 * cs; r.maxX = ox + (r.x1 + 1) * cs;
            r.minZ = oz + r.z0 * cs; r.maxZ = oz + (r.z1 + 1) * cs;
        }
        for (int c = 0; c < w * d; c++)
            for (int k = colStart[c]; k < colStart[c + 1]; k++)
            {
                ref var r = ref rects[cellRect[k]];
                r.minY = MathF.Min(r.minY, cellY[k]); r.maxY = MathF.Max(r.maxY, cellY[k]);
            }
        // Portals along each side, one per run of cells facing the same neighbour.
        portalLists = new List<NavPortal>[rects.Length];
        for (int ri = 0; ri < rects.Length; ri++)
        {
            var pl = portalLists[ri] = new List<NavPortal>(4);
            var r = rects[ri];
            for (int side = 0; side < 4; side++)
            {
                bool alongZ = side == 0 || side == 2;
                int fixedCoord = side switch { 0 => r.x0, 2 => r.x1, 1 => r.z1, _ => r.z0 };
                int lo = alongZ ? r.z0 : r.x0, hi = alongZ ? r.z1 : r.x1;
                int runTo = -1, runStart = lo;
                for (int t = lo; t <= hi + 1; t++)
                {
                    int to = -1;
                    if (t <= hi)
                    {
                        int cx = alongZ ? fixedCoord : t, cz = alongZ ? t : fixedCoord;
                        int node = NodeInRect(cx, cz, ri);
                        int m = node >= 0 ? conn[node * 4 + side] : -1;
                        to = m >= 0 ? cellRect[m] : -1;
                    }
                    if (to != runTo)
                    {
                        if (runTo >= 0)
                        {
                            float origin = alongZ ? oz : ox;
                            pl.Add(new NavPortal { to = runTo, side = side, a = origin + runStart * cs, b = origin + t * cs, link = -1 });
                        }
                        runTo = to; runStart = t;
                    }
                }
            }
        }
    }

    internal void AddLinks(IReadOnlyList<OffMeshLinkData> data)
    {
        var list = new List<NavLinkInfo>();
        float hx = settings.agentRadius + 1f, hy = MathF.Max(1.5f, settings.stepHeight * 2f);
        foreach (var l in data)
        {
            if (!l.start.IsFinite || !l.end.IsFinite) { Log.Warning($"navigation: off-mesh link '{l.name}' has a non-finite end; link ignored"); continue; }
            if (!Nearest(l.start, hx, hy, out var hs)) { Log.Warning($"navigation: off-mesh link '{l.name}' starts off the mesh at {l.start}; link ignored"); continue; }
            if (!Nearest(l.end, hx, hy, out var he)) { Log.Warning($"navigation: off-mesh link '{l.name}' ends off the mesh at {l.end}; link ignored"); continue; }
            int id = list.Count;
            list.Add(new NavLinkInfo { start = hs.position, end = he.position, startPoly = hs.polygon, endPoly = he.polygon, bidirectional = l.bidirectional, name = l.name });
            portalLists![hs.polygon].Add(new NavPortal { to = he.polygon, side = 4, link = id });
            if (l.bidirectional) portalLists[he.polygon].Add(new NavPortal { to = hs.polygon, side = 5, link = id });
        }
        links = list.ToArray();
        var all = new List<NavPortal>();
        for (int i = 0; i < rects.Length; i++)
        {
            rects[i].firstPortal = all.Count;
            rects[i].portalCount = portalLists![i].Count;
            all.AddRange(portalLists[i]);
        }
        portals = all.ToArray();
        portalLists = null;
        BuildDebugData();
    }

    // ---- cell helpers ----

    internal int NodeInRect(int cx, int cz, int rect)
    {
        int c = cx + cz * w;
        for (int k = colStart[c]; k < colStart[c + 1]; k++) if (cellRect[k] == rect) return k;
        return -1;
    }

    /// <summary>Surface height of polygon <paramref name="rect"/> under (x, z), clamped into the polygon.</summary>
    internal float HeightInRect(int rect, float x, float z)
    {
        ref var r = ref rects[rect];
        int cx = Math.Clamp((int)MathF.Floor((x - ox) / cs), r.x0, r.x1);
        int cz = Math.Clamp((int)MathF.Floor((z - oz) / cs), r.z0, r.z1);
        int k = NodeInRect(cx, cz, rect);
        return k >= 0 ? cellY[k] : r.minY;
    }

    internal void RectBounds(int rect, out float minX, out float minZ, out float maxX, out float maxZ)
    {
        ref var r = ref rects[rect];
        minX = r.minX; maxX = r.maxX;
        minZ = r.minZ; maxZ = r.maxZ;
    }

    internal Vec3 ClampIntoRect(int rect, Vec3 p)
    {
        RectBounds(rect, out float x0, out float z0, out float x1, out float z1);
        float x = Maths.Clamp(p.x, x0, x1), z = Maths.Clamp(p.z, z0, z1);
        return new Vec3(x, HeightInRect(rect, x, z), z);
    }

    /// <summary>Nearest mesh point within a box of half size (hx, hy, hx) around the point.</summary>
    internal bool Nearest(Vec3 p, float hx, float hy, out NavHit hit)
    {
        hit = default;
        if (!p.IsFinite || cellY.Length == 0 || !(hx >= 0) || !(hy >= 0)) return false;
        hx = MathF.Min(hx, (w + d) * cs);
        float fx = (p.x - ox) / cs, fz = (p.z - oz) / cs;
        int cx = (int)MathF.Floor(Maths.Clamp(fx, -1e6f, 1e6f)), cz = (int)MathF.Floor(Maths.Clamp(fz, -1e6f, 1e6f));
        int rings = (int)MathF.Ceiling(hx / cs) + 1;
        float best = float.MaxValue; int bestNode = -1; float bx = 0, bz = 0;
        for (int ring = 0; ring <= rings; ring++)
        {
            if (ring > 1) { float dmin = (ring - 1) * cs; if (dmin * dmin > best) break; }
            int zLo = cz - ring, zHi = cz + ring, xLo = cx - ring, xHi = cx + ring;
            if (zHi < 0 || zLo >= d || xHi < 0 || xLo >= w) continue;
            for (int z = Math.Max(zLo, 0); z <= Math.Min(zHi, d - 1); z++)
            {
                bool edgeRow = z == zLo || z == zHi;
                int xs = Math.Max(xLo, 0), xe = Math.Min(xHi, w - 1);
                int stepX = edgeRow ? 1 : Math.Max(1, xHi - xLo);
                for (int x = edgeRow ? xs : xLo; x <= xe; x += stepX)
                {
                    if (x < 0) continue;
                    int c = x + z * w;
                    int k0 = colStart[c], k1 = colStart[c + 1];
                    if (k0 == k1) continue;
                    float minX = ox + x * cs, minZ = oz + z * cs;
                    float qx = Maths.Clamp(p.x, minX, minX + cs), qz = Maths.Clamp(p.z, minZ, minZ + cs);
                    float ddx = qx - p.x, ddz = qz - p.z;
                    if (MathF.Abs(ddx) > hx || MathF.Abs(ddz) > hx) continue;
                    float h2 = ddx * ddx + ddz * ddz;
                    for (int k = k0; k < k1; k++)
                    {
                        float dy = cellY[k] - p.y;
                        if (MathF.Abs(dy) > hy) continue;
                        float d2 = h2 + dy * dy;
                        if (d2 < best) { best = d2; bestNode = k; bx = qx; bz = qz; }
                    }
                }
            }
        }
        if (bestNode < 0) return false;
        hit.position = new Vec3(bx, cellY[bestNode], bz);
        hit.distance = MathF.Sqrt(best);
        hit.polygon = cellRect[bestNode];
        hit.hit = true;
        return true;
    }

    internal bool Height(Vec3 p, out float height)
    {
        height = 0;
        if (!p.IsFinite || cellY.Length == 0) return false;
        int cx = (int)MathF.Floor((p.x - ox) / cs), cz = (int)MathF.Floor((p.z - oz) / cs);
        if ((uint)cx >= (uint)w || (uint)cz >= (uint)d) return false;
        int c = cx + cz * w;
        float best = float.MaxValue;
        for (int k = colStart[c]; k < colStart[c + 1]; k++)
        {
            // The floor nearest to the point; a floor below wins a tie.
            float dy = MathF.Abs(cellY[k] - p.y) + (cellY[k] > p.y ? 1e-4f : 0f);
            if (dy < best) { best = dy; height = cellY[k]; }
        }
        return best < float.MaxValue;
    }

    // ---- debug data ----

    Vec3[] debugTriangles = Array.Empty<Vec3>();
    Vec3[] debugLinks = Array.Empty<Vec3>();

    void BuildDebugData()
    {
        var tri = new Vec3[rects.Length * 6];
        for (int i = 0; i < rects.Length; i++)
        {
            RectBounds(i, out float x0, out float z0, out float x1, out float z1);
            const float e = 1e-3f;
            Vec3 a = new(x0, HeightInRect(i, x0 + e, z0 + e), z0), b = new(x1, HeightInRect(i, x1 - e, z0 + e), z0);
            Vec3 c = new(x1, HeightInRect(i, x1 - e, z1 - e), z1), dd = new(x0, HeightInRect(i, x0 + e, z1 - e), z1);
            tri[i * 6] = a; tri[i * 6 + 1] = dd; tri[i * 6 + 2] = c;
            tri[i * 6 + 3] = a; tri[i * 6 + 4] = c; tri[i * 6 + 5] = b;
        }
        debugTriangles = tri;
        var lk = new Vec3[links.Length * 2];
        for (int i = 0; i < links.Length; i++) { lk[i * 2] = links[i].start; lk[i * 2 + 1] = links[i].end; }
        debugLinks = lk;
    }

    /// <summary>The mesh surface as triangles, three points each (for the debug view).</summary>
    public IReadOnlyList<Vec3> Triangles => debugTriangles;
    /// <summary>Off-mesh links as start/end point pairs (for the debug view).</summary>
    public IReadOnlyList<Vec3> LinkSegments => debugLinks;
    public bool IsLinkBidirectional(int link) => (uint)link < (uint)links.Length && links[link].bidirectional;

    // ---- the mesh of the running world ----

    /// <summary>The mesh installed in the current world, or null before any was built.</summary>
    public static NavMesh? Current => World.HasCurrent ? NavRuntime.Get(World.Current).Mesh : null;

    /// <summary>Makes <paramref name="mesh"/> the current world's mesh; enabled agents re-place themselves on it.</summary>
    public static void Install(NavMesh? mesh) => NavRuntime.Get(World.Current).Install(mesh);

    /// <summary>Builds from explicit geometry and installs the result.</summary>
    public static NavMesh BuildAndInstall(NavMeshBuildSettings settings, IReadOnlyList<NavMeshBuildSource> sources, IReadOnlyList<OffMeshLinkData>? links = null)
    {
        var m = Build(settings, sources, links);
        Install(m);
        return m;
    }

    /// <summary>
    /// Nearest point on the current mesh within <paramref name="searchExtent"/> metres along each
    /// axis. False (and a default hit) when there is no mesh point in that box.
    /// </summary>
    public static bool FindNearest(Vec3 point, float searchExtent, out NavHit hit)
    {
        var m = Current;
        if (m == null) { hit = default; return false; }
        return m.Nearest(point, searchExtent, searchExtent, out hit);
    }

    /// <summary>Nearest point within a box of half sizes <paramref name="extents"/>.</summary>
    public static bool FindNearest(Vec3 point, Vec3 extents, out NavHit hit)
    {
        var m = Current;
        if (m == null) { hit = default; return false; }
        return m.Nearest(point, MathF.Max(extents.x, extents.z), extents.y, out hit);
    }

    /// <summary>
    /// A path over the current mesh into the caller's <paramref name="path"/>. Both ends are first
    /// moved to the nearest mesh point (within 3 m). When the goal cannot be reached the path ends
    /// at the reachable point nearest to it and is marked partial. False when no path was made.
    /// </summary>
    public static bool CalculatePath(Vec3 from, Vec3 to, NavPath path)
    {
        var m = Current;
        if (path == null) return false;
        if (m == null) { path.Clear(); return false; }
        return m.Query.CalculatePath(from, to, path);
    }

    /// <summary>Height of the mesh floor at the point's (x, z) nearest to its y; false where there is no mesh.</summary>
    public static bool SampleHeight(Vec3 point, out float height)
    {
        var m = Current;
        if (m == null) { height = 0; return false; }
        return m.Height(point, out height);
    }

    /// <summary>The current mesh's triangles, or none.</summary>
    public static IReadOnlyList<Vec3> DebugTriangles => Current?.Triangles ?? Array.Empty<Vec3>();
    /// <summary>The enabled agents of the current world; each one's <see cref="NavAgent.pathCorners"/> is its path ahead.</summary>
    public static IReadOnlyList<NavAgent> DebugAgents => World.HasCurrent ? NavRuntime.Get(World.Current).Agents : Array.Empty<NavAgent>();
    /// <summary>The current mesh's link segments, or none.</summary>
    public static IReadOnlyList<Vec3> DebugLinks => Current?.LinkSegments ?? Array.Empty<Vec3>();

    // Instance forms of the queries, for tools that hold a mesh of their own.
    public bool FindNearestOn(Vec3 point, float searchExtent, out NavHit hit) => Nearest(point, searchExtent, searchExtent, out hit);
    public bool CalculatePathOn(Vec3 from, Vec3 to, NavPath path) => path != null && Query.CalculatePath(from, to, path);
    public bool SampleHeightOn(Vec3 point, out float height) => Height(point, out height);
}
