namespace CorridorDash.Platform;

/// <summary>Path search (A* over polygons), string pulling and constrained movement over one mesh.</summary>
internal sealed class NavQuery
{
    readonly NavMesh m;
    internal NavMesh MeshRef => m;
    readonly float[] g;
    readonly int[] parent, parentPortal, stamp, heapPos;
    readonly Vec3[] pos;
    readonly bool[] closed;
    readonly int[] heap;
    readonly float[] heapKey;
    int heapCount, gen;
    // Polygons near enough to an unreachable goal to matter (nearRank >= 0: their place in near[]).
    readonly int[] near, nearRank, nearStamp;
    readonly float[] nearKey;


    internal const float EndExtent = 3f;


    public NavQuery(NavMesh mesh)
    {
        m = mesh;
        int n = Math.Max(1, mesh.rects.Length);
        g = new float[n]; parent = new int[n]; parentPortal = new int[n]; stamp = new int[n]; heapPos = new int[n];
        pos = new Vec3[n]; closed = new bool[n]; heap = new int[n]; heapKey = new float[n];
        near = new int[n]; nearRank = new int[n]; nearStamp = new int[n]; nearKey = new float[n];
        FindParts();
        FillBuckets();
        WarmUp();
    }

    /// <summary>
    /// One search to a polygon the first cannot reach, if there is one, so that the way a partial
    /// path is made is ready before the first hunter needs it in play, not compiled in mid-match.
    /// </summary>
    void WarmUp()
    {
        for (int i = 1; i < m.rects.Length; i++)
        {
            if (Reaches(0, i)) continue;
            FindPath(0, ClampCentre(0), i, ClampCentre(i), new NavPath());
            return;
        }
    }

    Vec3 ClampCentre(int rect)
    {
        ref var r = ref m.rects[rect];
        return m.ClampIntoRect(rect, new Vec3((r.minX + r.maxX) * 0.5f, r.minY, (r.minZ + r.maxZ) * 0.5f));
    }

    // ---- which polygons can reach which ----

    // Each polygon's part of mutually reachable polygons (shared edges and links, one-way links
    // taken one way), and per part the bit set of the parts a walk from it can reach. The mesh
    // never changes once built, so this is worked out once, on the first search.
    int[]? part;
    ulong[]? partReach;
    int reachWords;
    const int MaxParts = 4096;

    /// <summary>Searches run to the end even when the goal cannot be reached (for checking the early stop).</summary>
    internal bool searchToTheEnd;

    /// <summary>Whether some walk over the mesh (links included) leads from one polygon to the other.</summary>
    internal bool Reaches(int from, int to)
    {
        if (part == null) return true;
        int a = part[from], b = part[to];
        return (partReach![a * reachWords + (b >> 6)] & (1UL << (b & 63))) != 0;
    }

    void FindParts()
    {
        var rects = m.rects; var portals = m.portals;
        int n = rects.Length;
        if (n == 0) return;
        // Strongly connected parts, without recursion. Each part is numbered after every part it
        // leads to, so the sets fill in numbering order.
        var comp = new int[n]; Array.Fill(comp, -1);
        var index = new int[n]; Array.Fill(index, -1);
        var low = new int[n];
        var onStack = new bool[n];
        var stack = new int[n]; int sp = 0;
        var callNode = new int[n]; var callEdge = new int[n]; int csp = 0;
        int counter = 0, parts = 0;
        for (int s = 0; s < n; s++)
        {
            if (index[s] >= 0) continue;
            index[s] = low[s] = counter++; stack[sp++] = s; onStack[s] = true;
            callNode[0] = s; callEdge[0] = rects[s].firstPortal; csp = 1;
            while (csp > 0)
            {
                int v = callNode[csp - 1];
                int e = callEdge[csp - 1];
                if (e < rects[v].firstPortal + rects[v].portalCount)
                {
                    callEdge[csp - 1] = e + 1;
                    int wv = portals[e].to;
                    if (index[wv] < 0)
                    {
                        index[wv] = low[wv] = counter++; stack[sp++] = wv; onStack[wv] = true;
                        callNode[csp] = wv; callEdge[csp] = rects[wv].firstPortal; csp++;
                    }
                    else if (onStack[wv]) low[v] = Math.Min(low[v], index[wv]);
                    continue;
                }
                csp--;
                if (csp > 0) { int u = callNode[csp - 1]; low[u] = Math.Min(low[u], low[v]); }
                if (low[v] != index[v]) continue;
                int x;
                do { x = stack[--sp]; onStack[x] = false; comp[x] = parts; } while (x != v);
                parts++;
            }
        }
        // Too many parts for the sets: every search runs to its end, as without them.
        if (parts > MaxParts) return;
        int words = (parts + 63) >> 6;
        var reach = new ulong[parts * words];
        // Polygons grouped by part.
        var first = new int[parts + 1];
        for (int i = 0; i < n; i++) first[comp[i] + 1]++;
        for (int c = 0; c < parts; c++) first[c + 1] += first[c];
        var members = new int[n]; var fill = (int[])first.Clone();
        for (int i = 0; i < n; i++) members[fill[comp[i]]++] = i;
        for (int c = 0; c < parts; c++)
        {
            int row = c * words;
            reach[row + (c >> 6)] |= 1UL << (c & 63);
            for (int k = first[c]; k < first[c + 1]; k++)
            {
                ref var r = ref rects[members[k]];
                for (int pi = r.firstPortal, pe = r.firstPortal + r.portalCount; pi < pe; pi++)
                {
                    int d = comp[portals[pi].to];
                    if (d == c) continue;
                    int other = d * words;
                    for (int wi = 0; wi < words; wi++) reach[row + wi] |= reach[other + wi];
                }
            }
        }
        part = comp; partReach = reach; reachWords = words;
    }

    // Polygons by squares of the ground, to find those near a point without looking at all.
    const float BucketSize = 4f;
    int bucketsX, bucketsZ;
    int[] bucketStart = Array.Empty<int>(), bucketRects = Array.Empty<int>();

    void FillBuckets()
    {
        var rects = m.rects;
        if (rects.Length == 0) return;
        bucketsX = Math.Max(1, (int)MathF.Ceiling(m.w * m.cs / BucketSize));
        bucketsZ = Math.Max(1, (int)MathF.Ceiling(m.d * m.cs / BucketSize));
        var start = new int[bucketsX * bucketsZ + 1];
        for (int pass = 0; pass < 2; pass++)
        {
            var fill = pass == 0 ? start : (int[])start.Clone();
            for (int i = 0; i < rects.Length; i++)
            {
                Buckets(rects[i].minX, rects[i].minZ, rects[i].maxX, rects[i].maxZ, out int bx0, out int bz0, out int bx1, out int bz1);
                for (int bz = bz0; bz <= bz1; bz++)
                    for (int bx = bx0; bx <= bx1; bx++)
                    {
                        int b = bx + bz * bucketsX;
                        if (pass == 0) start[b + 1]++; else bucketRects[fill[b]++] = i;
                    }
            }
            if (pass == 0)
            {
                for (int b = 0; b < bucketsX * bucketsZ; b++) start[b + 1] += start[b];
                bucketRects = new int[start[^1]];
            }
        }
        bucketStart = start;
    }

    void Buckets(float x0, float z0, float x1, float z1, out int bx0, out int bz0, out int bx1, out int bz1)
    {
        bx0 = Math.Clamp((int)MathF.Floor((x0 - m.ox) / BucketSize), 0, bucketsX - 1);
        bx1 = Math.Clamp((int)MathF.Floor((x1 - m.ox) / BucketSize), 0, bucketsX - 1);
        bz0 = Math.Clamp((int)MathF.Floor((z0 - m.oz) / BucketSize), 0, bucketsZ - 1);
        bz1 = Math.Clamp((int)MathF.Floor((z1 - m.oz) / BucketSize), 0, bucketsZ - 1);
    }

    /// <summary>
    /// Least distance from <paramref name="p"/> to any point of polygon <paramref name="rect"/>'s
    /// box (its height range included), a little less to stay below the search's own rounding.
    /// </summary>
    float LeastDistance(int rect, Vec3 p)
    {
        ref var r = ref m.rects[rect];
        float dx = MathF.Max(MathF.Max(r.minX - p.x, p.x - r.maxX), 0f);
        float dy = MathF.Max(MathF.Max(r.minY - p.y, p.y - r.maxY), 0f);
        float dz = MathF.Max(MathF.Max(r.minZ - p.z, p.z - r.maxZ), 0f);
        return MathF.Sqrt(dx * dx + dy * dy + dz * dz) * 0.9999f - 1e-3f;
    }

    public bool CalculatePath(Vec3 from, Vec3 to, NavPath path)
    {
        path.Clear();
        if (!m.Nearest(from, EndExtent, EndExtent, out var hs) || !m.Nearest(to, EndExtent, EndExtent, out var he)) return false;
        return FindPath(hs.polygon, hs.position, he.polygon, he.position, path);
    }

    /// <summary>Corridor and corners from a point in <paramref name="startPoly"/> towards a point in <paramref name="endPoly"/>.</summary>
    public bool FindPath(int startPoly, Vec3 start, int endPoly, Vec3 end, NavPath path)
    {
        path.Clear();
        if ((uint)startPoly >= (uint)m.rects.Length || (uint)endPoly >= (uint)m.rects.Length) return false;
        int reached = Search(startPoly, start, endPoly, end);
        Vec3 goal = reached == endPoly ? end : m.ClampIntoRect(reached, end);
        // Corridor, from the start.
        int count = 0;
        for (int r = reached; r != -1; r = parent[r]) count++;
        path.EnsurePolys(count);
        int idx = count - 1;
        for (int r = reached; r != -1; r = parent[r])
        {
            path.polys[idx] = r;
            if (idx > 0) path.portalsUsed[idx - 1] = parentPortal[r];
            idx--;
        }
        path.polyCount = count;
        path.start = start;
        path.end = goal;
        path.status = reached == endPoly ? NavPathStatus.Complete : NavPathStatus.Partial;
        StringPull(start, path.polys, path.portalsUsed, 0, count, goal, path);
        return true;
    }

    /// <summary>A* from start to end; returns the end polygon or, if unreachable, the reached polygon nearest to the goal.</summary>
    int Search(int startPoly, Vec3 start, int endPoly, Vec3 end)
    {
        if (++gen == int.MaxValue) { Array.Clear(stamp); Array.Clear(nearStamp); gen = 1; }

        heapCount = 0;
        Visit(startPoly, -1, -1, start, 0f);
        Push(startPoly, Dist(start, end) * 0.999f);
        int best = startPoly; float bestH = Dist(start, end);
        if (startPoly == endPoly) return startPoly;
        var rects = m.rects;
        var portals = m.portals;
        var links = m.links;
        // A goal no walk reaches: the answer is the polygon entered nearest to it, with the way
        // the search found there. Every entry point lies in its polygon's box, so once that
        // polygon is closed (its way is final) and every polygon whose box comes nearer to the
        // goal than that entry is closed too, nothing left can change the answer and the search
        // stops. near[] holds the reachable polygons whose box is nearer than the best entry as
        // of the last count; nearOpen counts the ones of them still open.
        bool stopEarly = !searchToTheEnd && !Reaches(startPoly, endPoly);
        int nearCount = 0, nearOpen = 0;
        float nearLimit = bestH;
        if (stopEarly)
        {
            int from = part![startPoly] * reachWords;
            var reach = partReach!;
            var parts = part;
            // Boxes that do not come within the limit (and a metre more) of the goal on the ground are out of it.
            float r = bestH + 1f;
            Buckets(end.x - r, end.z - r, end.x + r, end.z + r, out int bx0, out int bz0, out int bx1, out int bz1);
            for (int bz = bz0; bz <= bz1; bz++)
                for (int bx = bx0; bx <= bx1; bx++)
                {
                    int b = bx + bz * bucketsX;
                    for (int k = bucketStart[b], ke = bucketStart[b + 1]; k < ke; k++)
                    {
                        int i = bucketRects[k];
                        if (nearStamp[i] == gen) continue;
                        nearStamp[i] = gen; nearRank[i] = -1;
                        int c = parts[i];
                        if ((reach[from + (c >> 6)] & (1UL << (c & 63))) == 0) continue;
                        float lb = LeastDistance(i, end);
                        if (!(lb < nearLimit)) continue;
                        nearRank[i] = nearCount; near[nearCount] = i; nearKey[nearCount] = lb; nearCount++;
                    }
                }
            nearOpen = nearCount;
        }
        while (heapCount > 0)
        {
            if (stopEarly && closed[best])
            {
                if (bestH < nearLimit)
                {
                    // The best entry came nearer since the last count: drop what no longer matters.
                    nearLimit = bestH;
                    int kept = 0;
                    for (int k = 0; k < nearCount; k++)
                    {
                        int q = near[k];
                        if (nearKey[k] < nearLimit) { nearRank[q] = kept; near[kept] = q; nearKey[kept] = nearKey[k]; kept++; }
                        else
                        {
                            nearRank[q] = -1;
                            if (!(stamp[q] == gen && closed[q])) nearOpen--;
                        }
                    }
                    nearCount = kept;
                }
                if (nearOpen == 0) return best;
            }
            int cur = Pop();
            if (cur == endPoly) return endPoly;
            closed[cur] = true;
            if (stopEarly && nearStamp[cur] == gen && nearRank[cur] >= 0) nearOpen--;
            ref var r = ref rects[cur];
            Vec3 cp = pos[cur];
            float gc = g[cur];
            int par = parent[cur];
            for (int pi = r.firstPortal, pe = r.firstPortal + r.portalCount; pi < pe; pi++)
            {
                ref var p = ref portals[pi];
                int nb = p.to;
                if (nb == par) continue;
                bool seen = stamp[nb] == gen;
                if (seen && closed[nb]) continue;
                Vec3 entry; float cost;
                if (p.side >= 4)
                {
                    ref var lk = ref links[p.link];
                    Vec3 a = p.side == 4 ? lk.start : lk.end, b = p.side == 4 ? lk.end : lk.start;
                    entry = b;
                    cost = Dist(cp, a) + Dist(a, b);
                }
                else
                {
                    // The point of the shared edge nearest to where this polygon was entered; the
                    // height is the neighbour's middle height, close enough for costs.
                    float ex, ez;
                    switch (p.side)
                    {
                        case 0: ex = r.minX; ez = Maths.Clamp(cp.z, p.a, p.b); break;
                        case 2: ex = r.maxX; ez = Maths.Clamp(cp.z, p.a, p.b); break;
                        case 1: ez = r.maxZ; ex = Maths.Clamp(cp.x, p.a, p.b); break;
                        default: ez = r.minZ; ex = Maths.Clamp(cp.x, p.a, p.b); break;
                    }
                    ref var nr = ref rects[nb];
                    entry = new Vec3(ex, (nr.minY + nr.maxY) * 0.5f, ez);
                    cost = Dist(cp, entry);
                }
                float ng = gc + cost;
                float h = Dist(entry, end);
                if (nb == endPoly) ng += h;
                if (seen && ng >= g[nb]) continue;
                if (!seen) Visit(nb, cur, pi, entry, ng);
                else { parent[nb] = cur; parentPortal[nb] = pi; pos[nb] = entry; g[nb] = ng; }
                if (h < bestH) { bestH = h; best = nb; }
                float f = ng + (nb == endPoly ? 0f : h * 0.999f);
                if (!seen || heapPos[nb] < 0) Push(nb, f); else Decrease(nb, f);
            }
        }
        return best;
    }

    void Visit(int n, int par, int portal, Vec3 p, float cost)
    {
        stamp[n] = gen; closed[n] = false; parent[n] = par; parentPortal[n] = portal; pos[n] = p; g[n] = cost; heapPos[n] = -1;
    }

    static float Dist(Vec3 a, Vec3 b) { float dx = a.x - b.x, dy = a.y - b.y, dz = a.z - b.z; return MathF.Sqrt(dx * dx + dy * dy + dz * dz); }

    // ---- binary heap ----
    void Push(int n, float key)
    {
        int i = heapCount++;
        heap[i] = n; heapKey[i] = key; heapPos[n] = i;
        Up(i);
    }
    void Decrease(int n, float key) { int i = heapPos[n]; heapKey[i] = key; Up(i); }
    int Pop()
    {
        int top = heap[0];
        heapPos[top] = -1;
        heapCount--;
        if (heapCount > 0)
        {
            heap[0] = heap[heapCount]; heapKey[0] = heapKey[heapCount]; heapPos[heap[0]] = 0;
            Down(0);
        }
        return top;
    }
    void Up(int i)
    {
        while (i > 0)
        {
            int p = (i - 1) >> 1;
            if (heapKey[p] <= heapKey[i]) break;
            Swap(i, p); i = p;
        }
    }
    void Down(int i)
    {
        while (true)
        {
            int l = i * 2 + 1, r = l + 1, s = i;
            if (l < heapCount && heapKey[l] < heapKey[s]) s = l;
            if (r < heapCount && heapKey[r] < heapKey[s]) s = r;
            if (s == i) break;
            Swap(i, s); i = s;
        }
    }
    void Swap(int a, int b)
    {
        (heap[a], heap[b]) = (heap[b], heap[a]);
        (heapKey[a], heapKey[b]) = (heapKey[b], heapKey[a]);
        heapPos[heap[a]] = a; heapPos[heap[b]] = b;
    }

    // ---- string pulling ----

    /// <summary>
    /// Corners of the shortest way from <paramref name="start"/> through polygons
    /// polys[first..first+count) to <paramref name="end"/>; a link makes a corner at each of its ends.
    /// </summary>
    public void StringPull(Vec3 start, int[] polys, int[] portalsUsed, int first, int count, Vec3 end, NavPath outPath, int maxCorners = int.MaxValue)
    {
        outPath.cornerCount = 0;
        Vec3 segStart = start;
        int i0 = first, last = first + count - 1;
        while (true)
        {
            int k = i0;
            while (k < last && m.portals[portalsUsed[k]].side < 4) k++;
            bool link = k < last;
            Vec3 segEnd;
            int linkId = -1; Vec3 linkEnd = default;
            if (link)
            {
                ref var p = ref m.portals[portalsUsed[k]];
                ref var lk = ref m.links[p.link];
                linkId = p.link;
                segEnd = p.side == 4 ? lk.start : lk.end;
                linkEnd = p.side == 4 ? lk.end : lk.start;
            }
            else segEnd = end;
            int before = outPath.cornerCount;
            Funnel(segStart, polys, portalsUsed, i0, k, segEnd, outPath, maxCorners);
            if (outPath.cornerCount - before > 0 && outPath.cornerCount < maxCorners)
            {
                outPath.AddCorner(segEnd, NavCornerKind.End, -1);
                Shortcut(polys[i0], segStart, outPath, before);
                outPath.cornerCount--;
            }
            if (outPath.cornerCount >= maxCorners) return;
            outPath.AddCorner(segEnd, link ? NavCornerKind.LinkStart : NavCornerKind.End, linkId);
            if (!link) return;
            outPath.AddCorner(linkEnd, NavCornerKind.LinkEnd, linkId);
            if (outPath.cornerCount >= maxCorners) return;
            segStart = linkEnd;
            i0 = k + 1;
        }
    }

    static float Cross(Vec3 a, Vec3 b, Vec3 c) => (b.x - a.x) * (c.z - a.z) - (b.z - a.z) * (c.x - a.x);
    static bool Same(Vec3 a, Vec3 b) => MathF.Abs(a.x - b.x) < 1e-5f && MathF.Abs(a.z - b.z) < 1e-5f;

    void GetPortal(int[] polys, int[] portalsUsed, int i, out Vec3 left, out Vec3 right)
    {
        int rect = polys[i];
        ref var p = ref m.portals[portalsUsed[i]];
        m.RectBounds(rect, out float x0, out float z0, out float x1, out float z1);
        float ya = 0, yb = 0;
        Vec3 pa, pb;
        switch (p.side)
        {
            case 0: pa = new Vec3(x0, ya, p.a); pb = new Vec3(x0, yb, p.b); left = pa; right = pb; break;   // walking -x: left is -z
            case 2: pa = new Vec3(x1, ya, p.a); pb = new Vec3(x1, yb, p.b); left = pb; right = pa; break;   // walking +x: left is +z
            case 1: pa = new Vec3(p.a, ya, z1); pb = new Vec3(p.b, yb, z1); left = pa; right = pb; break;   // walking +z: left is -x
            default: pa = new Vec3(p.a, ya, z0); pb = new Vec3(p.b, yb, z0); left = pb; right = pa; break;  // walking -z: left is +x
        }
    }

    void Funnel(Vec3 start, int[] polys, int[] portalsUsed, int from, int to, Vec3 end, NavPath outPath, int maxCorners)
    {
        // Portals from..to-1 are shared edges; the end point closes the funnel.
        Vec3 apex = start, left = start, right = start;
        int apexIdx = from - 1, leftIdx = from - 1, rightIdx = from - 1;
        for (int i = from; i <= to; i++)
        {
            Vec3 L, R;
            if (i < to) GetPortal(polys, portalsUsed, i, out L, out R);
            else { L = end; R = end; }
            if (Cross(apex, right, R) >= 0f)
            {
                if (Same(apex, right) || Cross(apex, left, R) < 0f) { right = R; rightIdx = i; }
                else
                {
                    Corner(left, polys[leftIdx], outPath);
                    if (outPath.cornerCount >= maxCorners) return;
                    apex = left; apexIdx = leftIdx; right = apex; rightIdx = apexIdx;
                    i = apexIdx; continue;
                }
            }
            if (Cross(apex, left, L) <= 0f)
            {
                if (Same(apex, left) || Cross(apex, right, L) > 0f) { left = L; leftIdx = i; }
                else
                {
                    Corner(right, polys[rightIdx], outPath);
                    if (outPath.cornerCount >= maxCorners) return;
                    apex = right; apexIdx = rightIdx; left = apex; leftIdx = apexIdx;
                    i = apexIdx; continue;
                }
            }
        }
    }

    void Corner(Vec3 p, int rect, NavPath outPath)
    {
        p.y = m.HeightInRect(rect, p.x, p.z);
        outPath.AddCorner(p, NavCornerKind.Turn, -1);
    }

    /// <summary>
    /// Whether the straight segment from <paramref name="from"/> (in <paramref name="poly"/>) to
    /// <paramref name="to"/> stays on the mesh, crossing only shared edges.
    /// </summary>
    public bool Raycast(int poly, Vec3 from, Vec3 to, out int endPoly)
    {
        int cur = poly;
        float px = from.x, pz = from.z, tx = to.x, tz = to.z;
        float dx = tx - px, dz = tz - pz;
        endPoly = poly;
        for (int iter = 0; iter < 256; iter++)
        {
            m.RectBounds(cur, out float x0, out float z0, out float x1, out float z1);
            const float e = 1e-4f;
            if (tx >= x0 - e && tx <= x1 + e && tz >= z0 - e && tz <= z1 + e) { endPoly = cur; return true; }
            float t = float.MaxValue; int side = -1;
            if (dx > 0 && tx > x1) { float u = (x1 - px) / dx; if (u < t) { t = u; side = 2; } }
            if (dx < 0 && tx < x0) { float u = (x0 - px) / dx; if (u < t) { t = u; side = 0; } }
            if (dz > 0 && tz > z1) { float u = (z1 - pz) / dz; if (u < t) { t = u; side = 1; } }
            if (dz < 0 && tz < z0) { float u = (z0 - pz) / dz; if (u < t) { t = u; side = 3; } }
            if (side < 0) return false;
            float qx = px + dx * t, qz = pz + dz * t;
            float along = side == 0 || side == 2 ? qz : qx;
            int next = -1;
            ref var r = ref m.rects[cur];
            for (int pi = r.firstPortal; pi < r.firstPortal + r.portalCount; pi++)
            {
                ref var p = ref m.portals[pi];
                if (p.side == side && along >= p.a - e && along <= p.b + e) { next = p.to; break; }
            }
            if (next < 0) return false;
            px = qx; pz = qz;
            // Keep the walk on the segment: the next polygon starts where this one ended.
            dx = tx - px; dz = tz - pz;
            cur = next;
        }
        return false;
    }

    /// <summary>Drops turn corners that a straight line from the previous kept point can skip.</summary>
    void Shortcut(int startPoly, Vec3 start, NavPath path, int firstCorner)
    {
        // Corners before w are kept; r is the one in question. Kept corners close up in one pass.
        int anchorPoly = startPoly; Vec3 anchor = start;
        var points = path.cornerPoints; var kinds = path.cornerKinds; var links = path.cornerLinks;
        int n = path.cornerCount, w = firstCorner, r = firstCorner;
        while (r + 1 < n)
        {
            if (kinds[r] != NavCornerKind.Turn) break;
            if (Raycast(anchorPoly, anchor, points[r + 1], out _)) { r++; continue; }
            if (!Raycast(anchorPoly, anchor, points[r], out int reached)) break;
            anchorPoly = reached; anchor = points[r];
            if (w != r) { points[w] = points[r]; kinds[w] = kinds[r]; links[w] = links[r]; }
            w++; r++;
        }
        if (w == r) return;
        for (; r < n; r++, w++) { points[w] = points[r]; kinds[w] = kinds[r]; links[w] = links[r]; }
        path.cornerCount = w;
    }

    // ---- movement constrained to the mesh ----

    /// <summary>
    /// Moves from <paramref name="from"/> (in polygon <paramref name="poly"/>) towards
    /// <paramref name="to"/> over the surface, sliding along edges that lead nowhere. Returns the
    /// polygon reached; <paramref name="result"/> is the point reached, at the surface height.
    /// </summary>
    public int MoveAlongSurface(int poly, Vec3 from, Vec3 to, out Vec3 result)
    {
        int cur = poly;
        float px = from.x, pz = from.z, tx = to.x, tz = to.z;
        for (int iter = 0; iter < 48; iter++)
        {
            m.RectBounds(cur, out float x0, out float z0, out float x1, out float z1);
            if (tx >= x0 && tx <= x1 && tz >= z0 && tz <= z1) { px = tx; pz = tz; break; }
            float dx = tx - px, dz = tz - pz;
            float t = float.MaxValue; int side = -1;
            if (tx > x1 && dx > 0) { float u = (x1 - px) / dx; if (u < t) { t = u; side = 2; } }
            if (tx < x0 && dx < 0) { float u = (x0 - px) / dx; if (u < t) { t = u; side = 0; } }
            if (tz > z1 && dz > 0) { float u = (z1 - pz) / dz; if (u < t) { t = u; side = 1; } }
            if (tz < z0 && dz < 0) { float u = (z0 - pz) / dz; if (u < t) { t = u; side = 3; } }
            if (side < 0)
            {
                // Started outside the polygon: come back to it.
                px = Maths.Clamp(px, x0, x1); pz = Maths.Clamp(pz, z0, z1);
                tx = Maths.Clamp(tx, x0, x1); tz = Maths.Clamp(tz, z0, z1);
                continue;
            }
            t = Maths.Clamp01(t);
            float qx = px + dx * t, qz = pz + dz * t;
            if (side == 0) qx = x0; else if (side == 2) qx = x1; else if (side == 1) qz = z1; else qz = z0;
            float along = side == 0 || side == 2 ? qz : qx;
            int next = -1;
            ref var r = ref m.rects[cur];
            for (int pi = r.firstPortal; pi < r.firstPortal + r.portalCount; pi++)
            {
                ref var p = ref m.portals[pi];
                if (p.side == side && along >= p.a - 1e-4f && along <= p.b + 1e-4f) { next = p.to; break; }
            }
            px = qx; pz = qz;
            if (next >= 0) { cur = next; continue; }
            // A wall: keep the motion along it.
            if (side == 0 || side == 2) tx = qx; else tz = qz;
        }
        result = new Vec3(px, m.HeightInRect(cur, px, pz), pz);
        return cur;
    }
}
