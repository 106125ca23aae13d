/*
 * Samples boxes and triangles into a grid of columns and hands the surviving floor cells to
 * NavMesh, which merges them into polygons and adds the links. Build wraps a sanitised copy of the
 * settings in a fresh instance, and Run drives the stages: bounds, grid, rasterising, filtering,
 * connecting, eroding and compacting. The rasterising methods end in AddSpan, which writes the
 * shared span pool. The grid fields, climbUnits and walkableCos must be set before the first span
 * goes in. The spans are read again at the end, when InTheWay looks for obstacles between the
 * snapped ends of the links.
 */
namespace CorridorDash.Platform;

/// <summary>
/// Turns level geometry into a <see cref="NavMesh"/>. The geometry is sampled into columns of
/// solid spans; the tops of spans with enough free height above them and a gentle enough surface
/// become walkable cells; cells are linked to neighbours within one step; cells closer to a wall
/// or ledge than the agent radius are removed; the rest is merged into rectangles that meet in
/// portals. Floors over one another stay separate because each column can hold several cells.
/// </summary>
internal sealed class NavMeshBuilder
{
    readonly NavMeshBuildSettings s;
    /// <summary>
    /// World position of the grid's lowest corner, then the column width and the height unit. cs
    /// can be larger than settings.cellSize on a wide level, so grid arithmetic must use cs.
    /// </summary>
    float ox, oy, oz, cs, ch;
    int w, d;
    // Span pool: one sorted linked list per column.
    int[] head = Array.Empty<int>();
    /// <summary>
    /// Parallel arrays indexed by span. Bottoms and tops are whole units of ch above oy, and a next
    /// index of -1 ends a column's list.
    /// </summary>
    int[] spMin = new int[1024], spMax = new int[1024], spNext = new int[1024];
    bool[] spWalk = new bool[1024];
    int spCount;
    /// <summary>
    /// The step height in whole units of ch, used both to merge span tops and to connect
    /// neighbouring cells.
    /// </summary>
    int climbUnits;
    float walkableCos;

    NavMeshBuilder(NavMeshBuildSettings settings) { s = settings; }

    public static NavMesh Build(NavMeshBuildSettings settings, IReadOnlyList<NavMeshBuildSource> sources, IReadOnlyList<OffMeshLinkData>? links)
    {
        // Sanitise writes to the object it is called on, so it gets a copy and the caller's
        // settings stay as they were.
        var st = settings.Clone();
        st.Sanitise();
        var b = new NavMeshBuilder(st);
        return b.Run(sources, links ?? Array.Empty<OffMeshLinkData>());
    }

    NavMesh Run(IReadOnlyList<NavMeshBuildSource> sources, IReadOnlyList<OffMeshLinkData> links)
    {
        // ---- usable sources and bounds ----
        var tris = new List<(Vec3[] v, int[] t, bool solid)>(sources.Count);
        var upright = new List<(Vec3 min, Vec3 max)>();
        // The bounds start inside out, so the first point taken in sets both corners.
        Vec3 bmin = new(float.MaxValue, float.MaxValue, float.MaxValue), bmax = new(float.MinValue, float.MinValue, float.MinValue);
        foreach (var src in sources)
        {
            Vec3[] v; int[] t; bool solid;
            if (src.isBox)
            {
                if (!src.center.IsFinite || !src.size.IsFinite || !src.rotation.IsFinite)
                {
                    Log.Warning($"navigation: skipped a box with non-finite pose or size");
                    continue;
                }
                Vec3 size = new(MathF.Abs(src.size.x), MathF.Abs(src.size.y), MathF.Abs(src.size.z));
                // A box with no height passes this test, because its flat top is still a floor.
                if (size.x < 1e-6f || size.z < 1e-6f) continue; // no footprint: nothing to stand on
                (v, t) = BoxTriangles(src.center, src.rotation, size);
                solid = true;
                Vec3 mn = v[0], mx = v[0];
                foreach (var p in v) { mn = Vec3.Min(mn, p); mx = Vec3.Max(mx, p); }
                Vec3 e = mx - mn;
                // Turning a box off the axes makes its bounds larger than the box: 2 x 1 x 2
                // turned 45 degrees about y has bounds of about 2.83 x 1 x 2.83, volume 8 against
                // 4, and goes on to the triangle path. A quarter turn keeps the volume and is
                // filled directly.
                if (MathF.Abs(e.x * e.y * e.z - size.x * size.y * size.z) <= 1e-4f * MathF.Max(1e-6f, size.x * size.y * size.z))
                {
                    // Square to the world axes: filled column by column without clipping.
                    bmin = Vec3.Min(bmin, mn); bmax = Vec3.Max(bmax, mx);
                    upright.Add((mn, mx));
                    continue;
                }
            }
            else
            {
                v = src.vertices ?? Array.Empty<Vec3>();
                t = src.triangles ?? Array.Empty<int>();
                bool ok = t.Length % 3 == 0;
                foreach (var p in v) if (!p.IsFinite) { ok = false; break; }
                // The cast to uint turns a negative index into a huge one, so one comparison
                // rejects both ends of the range.
                foreach (var i in t) if ((uint)i >= (uint)v.Length) { ok = false; break; }
                if (!ok)
                {
                    Log.Warning($"navigation: skipped a triangle source with bad vertices or indices");
                    continue;
                }
                if (t.Length == 0) continue;
                solid = src.isSolid;
            }
            // The bounds grow by indexed vertices, so a vertex that no triangle uses does not
            // widen the grid.
            foreach (var i in t) { bmin = Vec3.Min(bmin, v[i]); bmax = Vec3.Max(bmax, v[i]); }
            tris.Add((v, t, solid));
        }
        if (tris.Count == 0 && upright.Count == 0) return NavMesh.Empty(s);

        cs = s.cellSize; ch = s.cellHeight;
        float ext = MathF.Max(bmax.x - bmin.x, bmax.z - bmin.z);
        // Raising the cell size caps the number of columns. With a limit of 2048, a level 1024 m
        // wide at 0.25 m would need 4096 cells, so the size becomes 0.5 m.
        if (ext / cs > s.maxGridCells)
        {
            float ncs = ext / s.maxGridCells;
            Log.Warning($"navigation: level is {ext:F0} m wide; cell size raised from {cs} to {ncs:F3} m");
            cs = ncs;
        }
        ox = bmin.x; oz = bmin.z; oy = bmin.y;
        // The extra column takes geometry lying exactly on the far edge: 10 m at 0.25 m spans
        // columns 0 to 39, but a point at 10 m falls in column 40.
        w = Math.Max(1, (int)MathF.Ceiling((bmax.x - bmin.x) / cs) + 1);
        d = Math.Max(1, (int)MathF.Ceiling((bmax.z - bmin.z) / cs) + 1);
        head = new int[w * d];
        Array.Fill(head, -1);
        // The small addend keeps a quotient that rounds to just below a whole number from losing a
        // unit; 0.4 m at 0.1 m gives 4.
        climbUnits = (int)MathF.Floor(s.stepHeight / ch + 1e-4f);
        // Compared with the upward share of a face normal, where a larger value means flatter. The
        // small reduction lets a face exactly at the slope limit pass.
        walkableCos = MathF.Cos(s.maxSlope * Maths.Deg2Rad) - 1e-5f;

        // ---- rasterise ----
        foreach (var (mn, mx) in upright) RasteriseUpright(mn, mx);
        foreach (var (v, t, solid) in tris) Rasterise(v, t, solid);

        // ---- filters ----
        int heightUnits = (int)MathF.Ceiling(s.agentHeight / ch - 1e-4f);
        for (int c = 0; c < head.Length; c++)
        {
            bool prevWalk = false; int prevMax = 0;
            for (int i = head[c]; i >= 0; i = spNext[i])
            {
                // A low lip on a walkable floor (a kerb, a stair nosing) can be stepped onto.
                bool walk = spWalk[i];
                if (!walk && prevWalk && spMax[i] - prevMax <= climbUnits) spWalk[i] = true;
                // Keeps the flag as it was before the promotion above, so a promoted lip cannot
                // promote the span over it in turn and a steep stack does not become a staircase.
                prevWalk = walk; prevMax = spMax[i];
            }
            // Runs after the promotions so that a promoted lip needs headroom too. The highest
            // span has nothing above it and gets an open top; the subtraction is done in long so
            // it cannot wrap.
            for (int i = head[c]; i >= 0; i = spNext[i])
            {
                int n = spNext[i];
                int top = n >= 0 ? spMin[n] : int.MaxValue;
                if (spWalk[i] && (long)top - spMax[i] < heightUnits) spWalk[i] = false;
            }
        }

        // ---- walkable cells ----
        var colStart = new int[w * d + 1];
        int nodeCount = 0;
        for (int c = 0; c < head.Length; c++)
        {
            // The cells of column c are colStart[c] up to, but not including, colStart[c + 1],
            // which is why the array has one entry more than there are columns.
            colStart[c] = nodeCount;
            for (int i = head[c]; i >= 0; i = spNext[i]) if (spWalk[i]) nodeCount++;
        }
        colStart[w * d] = nodeCount;
        var nodeY = new int[nodeCount];
        var nodeTop = new int[nodeCount];
        {
            // Walks the spans in the same order as the count above, so k runs in step with
            // colStart and the cells of a column rise in height.
            int k = 0;
            for (int c = 0; c < head.Length; c++)
                for (int i = head[c]; i >= 0; i = spNext[i])
                    if (spWalk[i])
                    {
                        nodeY[k] = spMax[i];
                        int n = spNext[i];
                        // Half the int range stands for open sky, which leaves room for the
                        // subtraction in the neighbour test.
                        nodeTop[k] = n >= 0 ? spMin[n] : int.MaxValue / 2;
                        k++;
                    }
        }
        // Neighbours: 0 = -x, 1 = +z, 2 = +x, 3 = -z.
        var conn = new int[nodeCount * 4];
        Array.Fill(conn, -1);
        for (int z = 0; z < d; z++)
            for (int x = 0; x < w; x++)
            {
                int c = x + z * w;
                for (int n = colStart[c]; n < colStart[c + 1]; n++)
                    for (int dir = 0; dir < 4; dir++)
                    {
                        int nx = x + DX[dir], nz = z + DZ[dir];
                        if ((uint)nx >= (uint)w || (uint)nz >= (uint)d) continue;
                        int nc = nx + nz * w;
                        for (int m = colStart[nc]; m < colStart[nc + 1]; m++)
                        {
                            int bot = Math.Max(nodeY[n], nodeY[m]);
                            // The opening both cells share must fit the agent, not just the space
                            // over each one. With floors at 0 and 3, ceilings at 22 and 21 and a
                            // need of 20 units, the gap is 21 - 3 = 18 and the cells stay apart,
                            // although the step is small enough.
                            int top = Math.Min(nodeTop[n], nodeTop[m]);
                            if (top - bot >= heightUnits && Math.Abs(nodeY[n] - nodeY[m]) <= climbUnits) { conn[n * 4 + dir] = m; break; }
                        }
                    }
            }

        // ---- keep the agent radius away from walls and ledges ----
        var keep = Erode(colStart, conn, nodeCount);

        // ---- compact the kept cells ----
        var remap = new int[nodeCount];
        int kept = 0;
        // Maps old cell numbers to compacted ones. It must be complete before the loop below,
        // since a cell can point to a neighbour with a higher number.
        for (int n = 0; n < nodeCount; n++) remap[n] = keep[n] ? kept++ : -1;
        var cStart = new int[w * d + 1];
        var cy = new float[kept];
        var cconn = new int[kept * 4];
        for (int c = 0, k = 0; c < w * d; c++)
        {
            cStart[c] = k;
            for (int n = colStart[c]; n < colStart[c + 1]; n++)
            {
                if (!keep[n]) continue;
                cy[k] = oy + nodeY[n] * ch;
                for (int dir = 0; dir < 4; dir++)
                {
                    int m = conn[n * 4 + dir];
                    // A link to an eroded cell becomes -1, so polygons and portals stop there.
                    cconn[k * 4 + dir] = m >= 0 ? remap[m] : -1;
                }
                k++;
            }
            if (c == w * d - 1) cStart[w * d] = k;
        }
        if (w * d > 0 && kept == 0) cStart[w * d] = 0;

        var mesh = new NavMesh(s, ox, oz, cs, w, d, cStart, cy);
        // BuildPolygons must come before AddLinks, which needs its polygons to snap the ends and
        // its portal lists to add to. The last argument lets cells join a polygon while their
        // height is within one step of its first cell.
        mesh.BuildPolygons(cconn, s.maxPolygonCells, ch * climbUnits);
        // Needed with an empty list too, because this call also flattens the portal lists into the
        // array the mesh keeps.
        mesh.AddLinks(links);
        // Done here because the mesh stores walkable cells but not the solid spans. It uses the
        // snapped ends, not the authored ones.
        for (int i = 0; i < mesh.links.Length; i++) mesh.links[i].overhead = InTheWay(mesh.links[i].start, mesh.links[i].end);
        return mesh;
    }

    const float LinkClearance = 0.15f;

    /// <summary>
    /// What a jump over a link must pass over: along the straight way between its ends, within an
    /// agent's radius of it, the highest solid top at each step of half a cell, as a point (x, top,
    /// z). Only tops above the straight line between the ends count (a roof's parapet, the rest of
    /// the roof the jump leaves, the lip of a ledge it goes up onto); solids more than an agent's
    /// height above both ends are ceilings and do not. Tops higher than both ends are raised by a
    /// margin (and by the height of a cell, the heights' resolution); the floors the jump leaves
    /// and lands on are met exactly.
    /// </summary>
    Vec3[] InTheWay(Vec3 a, Vec3 b)
    {
        float dx = b.x - a.x, dz = b.z - a.z;
        float hd = MathF.Sqrt(dx * dx + dz * dz);
        // A link that goes almost straight up or down has no way across to sample.
        if (hd < 1e-3f || head.Length == 0) return Array.Empty<Vec3>();
        float ceiling = MathF.Max(a.y, b.y) + s.agentHeight;
        // The 5 cm tolerance keeps the floor at the higher end from counting as an obstacle. With
        // ends at 0 and 2 m, clearance 0.15 and ch 0.1, a top at 2.5 is reported as 2.75, while
        // one at 1.5 halfway along, where the line is at 1, stays 1.5.
        float ends = MathF.Max(a.y, b.y) + 0.05f;
        int samples = Math.Max(4, (int)MathF.Ceiling(hd / (cs * 0.5f)));
        // Searches a square of columns around the sample: a radius of 0.5 m at 0.25 m cells gives
        // a reach of 2, so 5 x 5 columns.
        int reach = (int)MathF.Ceiling(s.agentRadius / cs);
        var found = new List<Vec3>();
        for (int j = 1; j < samples; j++)
        {
            float u = (float)j / samples;
            float px = a.x + dx * u, pz = a.z + dz * u, line = a.y + (b.y - a.y) * u;
            int cx = (int)MathF.Floor((px - ox) / cs), cz = (int)MathF.Floor((pz - oz) / cs);
            float highest = float.NegativeInfinity;
            for (int z = cz - reach; z <= cz + reach; z++)
            {
                if ((uint)z >= (uint)d) continue;
                for (int x = cx - reach; x <= cx + reach; x++)
                {
                    if ((uint)x >= (uint)w) continue;
                    for (int sp = head[x + z * w]; sp >= 0; sp = spNext[sp])
                    {
                        float top = oy + spMax[sp] * ch;
                        if (top > ceiling || top <= line) continue;
                        highest = MathF.Max(highest, top > ends ? top + LinkClearance + ch : top);
                    }
                }
            }
            if (highest > float.NegativeInfinity) found.Add(new Vec3(px, highest, pz));
        }
        return found.ToArray();
    }

    /// <summary>
    /// Offsets for the four directions, in the order used by conn and by the portal sides. The
    /// opposite of dir is (dir + 2) % 4.
    /// </summary>
    static readonly int[] DX = { -1, 0, 1, 0 };
    static readonly int[] DZ = { 0, 1, 0, -1 };

    /// <summary>
    /// Marks the cells far enough from an edge, where an edge cell is one lacking at least one
    /// neighbour. With a radius of 0.5 m and 0.25 m cells the limit is 2 * 2 = 4: the edge cell has
    /// distance 0 and the next one 2, so both go, and the third has 4 and stays.
    /// </summary>
    bool[] Erode(int[] colStart, int[] conn, int nodeCount)
    {
        var keep = new bool[nodeCount];
        int radiusCells = (int)MathF.Ceiling(s.agentRadius / cs - 1e-4f);
        if (radiusCells <= 0) { Array.Fill(keep, true); return keep; }
        // Chamfer distance to the nearest edge cell, 2 per straight step and 3 per diagonal.
        var dist = new int[nodeCount];
        for (int n = 0; n < nodeCount; n++)
        {
            bool edge = false;
            for (int dir = 0; dir < 4; dir++) if (conn[n * 4 + dir] < 0) { edge = true; break; }
            // The large start value leaves room to add 2 or 3 without overflow.
            dist[n] = edge ? 0 : int.MaxValue / 4;
        }
        for (int pass = 0; pass < 2; pass++)
        {
            // Forward sweep looks at -x and -z neighbours, backward at +x and +z.
            int a = pass == 0 ? 0 : 2, b = pass == 0 ? 3 : 1;
            int c0 = pass == 0 ? 0 : w * d - 1, c1 = pass == 0 ? w * d : -1, step = pass == 0 ? 1 : -1;
            for (int c = c0; c != c1; c += step)
                for (int n = colStart[c]; n < colStart[c + 1]; n++)
                {
                    int best = dist[n];
                    int na = conn[n * 4 + a];
                    if (na >= 0)
                    {
                        best = Math.Min(best, dist[na] + 2);
                        // Diagonals are reached through the connections of a neighbour, not by
                        // grid position, so a cell on another floor of that column is not picked
                        // up.
                        int diag = conn[na * 4 + b];
                        if (diag >= 0) best = Math.Min(best, dist[diag] + 3);
                    }
                    int nb = conn[n * 4 + b];
                    if (nb >= 0)
                    {
                        best = Math.Min(best, dist[nb] + 2);
                        int diag = conn[nb * 4 + (a + 2) % 4];
                        if (diag >= 0) best = Math.Min(best, dist[diag] + 3);
                    }
                    dist[n] = best;
                }
        }
        int limit = radiusCells * 2;
        for (int n = 0; n < nodeCount; n++) keep[n] = dist[n] >= limit;
        return keep;
    }

    static (Vec3[], int[]) BoxTriangles(Vec3 c, Quat r, Vec3 size)
    {
        var v = new Vec3[8];
        Vec3 h = size * 0.5f;
        for (int i = 0; i < 8; i++)
        {
            // Bits 0, 1 and 2 of the corner number choose the + side of x, y and z, so corner 6 is
            // (-x, +y, +z). The face table below depends on this numbering.
            var local = new Vec3((i & 1) != 0 ? h.x : -h.x, (i & 2) != 0 ? h.y : -h.y, (i & 4) != 0 ? h.z : -h.z);
            v[i] = c + r * local;
        }
        int[] t =
        {
            0, 1, 3, 0, 3, 2, // -z
            4, 7, 5, 4, 6, 7, // +z
            0, 2, 6, 0, 6, 4, // -x
            1, 5, 7, 1, 7, 3, // +x
            2, 3, 7, 2, 7, 6, // +y
            0, 4, 5, 0, 5, 1, // -y
        };
        return (v, t);
    }

    // ---- rasterisation ----

    // Per-source accumulation for solids: one span per column from the lowest to the highest face.
    int[] solidMin = Array.Empty<int>(), solidMax = Array.Empty<int>();
    bool[] solidWalk = Array.Empty<bool>();
    /// <summary>
    /// The window of columns covered by the solid in hand. The solid arrays are indexed relative to
    /// it, as (x - sx0) + (z - sz0) * sw.
    /// </summary>
    int sx0, sz0, sw, sd;

    /// <summary>
    /// Adds one source to the span pool. Loose triangles add their own thin spans, while a solid
    /// first gathers its lowest and highest face per column, so its inside is filled.
    /// </summary>
    void Rasterise(Vec3[] v, int[] t, bool solid)
    {
        if (solid)
        {
            // v[0] exists because Run drops sources without triangles and checks the indices.
            Vec3 mn = v[0], mx = v[0];
            foreach (var p in v) { mn = Vec3.Min(mn, p); mx = Vec3.Max(mx, p); }
            sx0 = Math.Clamp((int)MathF.Floor((mn.x - ox) / cs), 0, w - 1);
            sz0 = Math.Clamp((int)MathF.Floor((mn.z - oz) / cs), 0, d - 1);
            int sx1 = Math.Clamp((int)MathF.Floor((mx.x - ox) / cs), 0, w - 1);
            int sz1 = Math.Clamp((int)MathF.Floor((mx.z - oz) / cs), 0, d - 1);
            sw = sx1 - sx0 + 1; sd = sz1 - sz0 + 1;
            int n = sw * sd;
            // The arrays grow but do not shrink, so a smaller solid reuses them and clears just
            // its first n entries.
            if (solidMin.Length < n) { solidMin = new int[n]; solidMax = new int[n]; solidWalk = new bool[n]; }
            Array.Fill(solidMin, int.MaxValue, 0, n);
            Array.Fill(solidMax, int.MinValue, 0, n);
            Array.Fill(solidWalk, false, 0, n);
        }
        for (int i = 0; i + 2 < t.Length; i += 3)
            RasteriseTriangle(v[t[i]], v[t[i + 1]], v[t[i + 2]], solid);
        if (solid)
            for (int z = 0; z < sd; z++)
                for (int x = 0; x < sw; x++)
                {
                    int k = x + z * sw;
                    // A column that no face touched still has its minimum above its maximum and
                    // adds nothing.
                    if (solidMin[k] <= solidMax[k]) AddSpan(sx0 + x + (sz0 + z) * w, solidMin[k], solidMax[k], solidWalk[k]);
                }
    }

    /// <summary>
    /// Fills an axis-aligned box directly; its top is level, so it counts as walkable. The small
    /// offsets keep a side lying on a cell border from spilling over: x from 0 to 1 at 0.25 m fills
    /// columns 0 to 3, not 4.
    /// </summary>
    void RasteriseUpright(Vec3 mn, Vec3 mx)
    {
        int x0 = Math.Clamp((int)MathF.Floor((mn.x - ox) / cs + 1e-4f), 0, w - 1);
        int x1 = Math.Clamp((int)MathF.Ceiling((mx.x - ox) / cs - 1e-4f) - 1, 0, w - 1);
        int z0 = Math.Clamp((int)MathF.Floor((mn.z - oz) / cs + 1e-4f), 0, d - 1);
        int z1 = Math.Clamp((int)MathF.Ceiling((mx.z - oz) / cs - 1e-4f) - 1, 0, d - 1);
        int smin = (int)MathF.Floor((mn.y - oy) / ch + 1e-4f);
        int smax = Math.Max(smin, (int)MathF.Ceiling((mx.y - oy) / ch - 1e-4f));
        for (int z = z0; z <= z1; z++)
            for (int x = x0; x <= x1; x++) AddSpan(x + z * w, smin, smax, true);
    }

    /// <summary>
    /// Scratch polygons of up to 16 points, stored as x, y, z triples and reused for each triangle.
    /// </summary>
    readonly float[] bufA = new float[3 * 16], bufB = new float[3 * 16], bufC = new float[3 * 16], bufD = new float[3 * 16];

    void RasteriseTriangle(Vec3 a, Vec3 b, Vec3 c, bool solid)
    {
        Vec3 nrm = Vec3.Cross(b - a, c - a);
        float len = nrm.magnitude;
        // Written as a negated comparison so that a NaN length is rejected as well.
        if (!(len > 1e-9f)) return; // zero-area face
        // The absolute value makes the winding irrelevant: a face seen from below counts like one
        // seen from above.
        bool walk = MathF.Abs(nrm.y) / len >= walkableCos;
        float minX = MathF.Min(a.x, MathF.Min(b.x, c.x)), maxX = MathF.Max(a.x, MathF.Max(b.x, c.x));
        float minZ = MathF.Min(a.z, MathF.Min(b.z, c.z)), maxZ = MathF.Max(a.z, MathF.Max(b.z, c.z));
        int z0 = Math.Clamp((int)MathF.Floor((minZ - oz) / cs), 0, d - 1);
        int z1 = Math.Clamp((int)MathF.Floor((maxZ - oz) / cs), 0, d - 1);
        int x0 = Math.Clamp((int)MathF.Floor((minX - ox) / cs), 0, w - 1);
        int x1 = Math.Clamp((int)MathF.Floor((maxX - ox) / cs), 0, w - 1);

        var inp = bufA; int nIn = 3;
        inp[0] = a.x; inp[1] = a.y; inp[2] = a.z; inp[3] = b.x; inp[4] = b.y; inp[5] = b.z; inp[6] = c.x; inp[7] = c.y; inp[8] = c.z;
        var row = bufB; var rest = bufC; var cell = bufD;
        // Each pass cuts off the part of the polygon below zLine and swaps the remainder in as the
        // input of the next pass. The last row takes what is left uncut, so rounding at the border
        // loses nothing.
        for (int z = z0; z <= z1; z++)
        {
            float zLine = oz + (z + 1) * cs;
            int nRow, nRest;
            if (z == z1) { Array.Copy(inp, row, nIn * 3); nRow = nIn; nRest = 0; }
            else Divide(inp, nIn, row, out nRow, rest, out nRest, zLine, 2);
            (inp, rest) = (rest, inp); nIn = nRest;
            if (nRow >= 3)
            {
                // Cut the row into cells along x.
                var rin = row; int nr = nRow;
                for (int x = x0; x <= x1 && nr >= 3; x++)
                {
                    float xLine = ox + (x + 1) * cs;
                    int nCell, nLeft;
                    if (x == x1) { CopyTo(rin, nr, cell); nCell = nr; nLeft = 0; }
                    else Divide(rin, nr, cell, out nCell, rowTmp, out nLeft, xLine, 0);
                    if (nCell >= 3)
                    {
                        float ymin = cell[1], ymax = cell[1];
                        for (int k = 1; k < nCell; k++) { float y = cell[k * 3 + 1]; if (y < ymin) ymin = y; if (y > ymax) ymax = y; }
                        // The bottom rounds down and the top rounds up, so the span encloses the
                        // piece: heights 0.23 to 0.31 at 0.1 m become units 2 to 4.
                        int smin = (int)MathF.Floor((ymin - oy) / ch + 1e-4f);
                        int smax = (int)MathF.Ceiling((ymax - oy) / ch - 1e-4f);
                        if (smax < smin) smax = smin;
                        if (solid)
                        {
                            int k = (x - sx0) + (z - sz0) * sw;
                            if ((uint)(x - sx0) < (uint)sw && (uint)(z - sz0) < (uint)sd)
                            {
                                if (smin < solidMin[k]) solidMin[k] = smin;
                                // The highest face in the column decides whether the solid's top
                                // can be walked on. Where faces tie, one gentle face is enough.
                                if (smax > solidMax[k]) { solidMax[k] = smax; solidWalk[k] = walk; }
                                else if (smax == solidMax[k]) solidWalk[k] |= walk;
                            }
                        }
                        else AddSpan(x + z * w, smin, smax, walk);
                    }
                    // The remainder becomes the input of the next cell.
                    CopyTo(rowTmp, nLeft, rowRest);
                    // Reading from rowRest while Divide writes to rowTmp keeps the input from
                    // being overwritten during the cut.
                    rin = rowRest; nr = nLeft;
                }
            }
            if (nIn < 3) break;
        }
    }

    readonly float[] rowTmp = new float[3 * 16], rowRest = new float[3 * 16];

    static void CopyTo(float[] src, int n, float[] dst) { if (src != dst) Array.Copy(src, dst, n * 3); }

    /// <summary>Splits a convex polygon by the plane coordinate[axis] = line: below goes to o1, above to o2.</summary>
    static void Divide(float[] p, int n, float[] o1, out int n1, float[] o2, out int n2, float line, int axis)
    {
        n1 = 0; n2 = 0;
        for (int i = 0, j = n - 1; i < n; j = i, i++)
        {
            float da = line - p[j * 3 + axis], db = line - p[i * 3 + axis];
            bool ina = da >= 0, inb = db >= 0;
            if (ina != inb)
            {
                float t = da / (da - db);
                if (n1 < 15 && n2 < 15)
                {
                    for (int k = 0; k < 3; k++)
                    {
                        float v = p[j * 3 + k] + (p[i * 3 + k] - p[j * 3 + k]) * t;
                        o1[n1 * 3 + k] = v; o2[n2 * 3 + k] = v;
                    }
                    n1++; n2++;
                }
                // When db is 0 the cut point is the vertex itself and is already in both outputs,
                // so it is not added again.
                if (db > 0) { Put(o1, ref n1, p, i); }
                else if (db < 0) { Put(o2, ref n2, p, i); }
            }
            else
            {
                if (db >= 0) Put(o1, ref n1, p, i);
                if (db <= 0) Put(o2, ref n2, p, i);
            }
        }
    }

    /// <summary>
    /// Appends point i, or drops it once the 16-point buffer is full.
    /// </summary>
    static void Put(float[] o, ref int n, float[] p, int i)
    {
        if (n >= 16) return;
        o[n * 3] = p[i * 3]; o[n * 3 + 1] = p[i * 3 + 1]; o[n * 3 + 2] = p[i * 3 + 2];
        n++;
    }

    /// <summary>
    /// Inserts a span and absorbs those it overlaps or touches, bounds included. With climbUnits 4,
    /// adding a steep 8..12 to a walkable 0..10 gives a walkable 0..12, since the tops differ by 2.
    /// Adding a steep 8..20 gives 0..20 that is not walkable, because the much higher top decides
    /// alone.
    /// </summary>
    void AddSpan(int col, int smin, int smax, bool walk)
    {
        if (spCount == spMin.Length)
        {
            int n = spCount * 2;
            Array.Resize(ref spMin, n); Array.Resize(ref spMax, n); Array.Resize(ref spNext, n); Array.Resize(ref spWalk, n);
        }
        int prev = -1, cur = head[col];
        // Merge with every overlapping span; keep the list sorted by bottom.
        while (cur >= 0)
        {
            // The list is sorted by bottom, so no later span can overlap either.
            if (spMin[cur] > smax) break;
            if (spMax[cur] < smin) { prev = cur; cur = spNext[cur]; continue; }
            if (spMin[cur] < smin) smin = spMin[cur];
            int curMax = spMax[cur];
            // The surface of the merged span is the higher top; tops within a step count as one floor.
            if (Math.Abs(curMax - smax) <= climbUnits) { walk |= spWalk[cur]; if (curMax > smax) smax = curMax; }
            else if (curMax > smax) { smax = curMax; walk = spWalk[cur]; }
            int next = spNext[cur];
            // Unlink cur (its slot is simply abandoned; the pool is rebuilt per build).
            if (prev >= 0) spNext[prev] = next; else head[col] = next;
            cur = next;
        }
        // This local s is the new span's index and hides the settings field of the same name.
        int s = spCount++;
        spMin[s] = smin; spMax[s] = smax; spWalk[s] = walk;
        // Placing it between prev and cur keeps the column sorted and its spans apart, which the
        // filters and the headroom tests rely on.
        spNext[s] = cur;
        if (prev >= 0) spNext[prev] = s; else head[col] = s;
    }
}
