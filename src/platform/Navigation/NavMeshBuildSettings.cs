namespace CorridorDash.Platform;

/// <summary>
/// How the walkable surface is carved out of the level: the size of the agents it is made for and
/// the resolution of the voxel grid it is sampled on.
/// </summary>
public sealed class NavMeshBuildSettings
{
    /// <summary>Agents keep this far from walls and ledges (metres).</summary>
    public float agentRadius = 0.5f;
    /// <summary>Free height an agent needs above the floor (metres).</summary>
    public float agentHeight = 2f;
    /// <summary>Steepest walkable surface, in degrees from horizontal.</summary>
    public float maxSlope = 45f;
    /// <summary>Highest step an agent walks up or down without a link (metres).</summary>
    public float stepHeight = 0.4f;
    /// <summary>Horizontal size of one voxel column (metres).</summary>
    public float cellSize = 0.25f;
    /// <summary>Vertical size of one voxel (metres).</summary>
    public float cellHeight = 0.1f;
    /// <summary>Longest side of one mesh polygon, in cells.</summary>
    public int maxPolygonCells = 96;
    /// <summary>Largest grid side in cells; bigger levels get a coarser cell size.</summary>
    public int maxGridCells = 2048;

    public NavMeshBuildSettings Clone() => (NavMeshBuildSettings)MemberwiseClone();

    /// <summary>Replaces values that cannot work with sound ones, with one warning line per value.</summary>
    internal void Sanitise()
    {
        agentRadius = Fix(agentRadius, 0f, 0.5f, nameof(agentRadius));
        agentHeight = Fix(agentHeight, 0.01f, 2f, nameof(agentHeight));
        stepHeight = Fix(stepHeight, 0f, 0.4f, nameof(stepHeight));
        cellSize = Fix(cellSize, 0.01f, 0.25f, nameof(cellSize));
        cellHeight = Fix(cellHeight, 0.005f, 0.1f, nameof(cellHeight));
        if (!float.IsFinite(maxSlope) || maxSlope < 0f || maxSlope > 90f)
        {
            Log.Warning($"navigation: maxSlope {maxSlope} is outside 0..90 degrees; using 45");
            maxSlope = 45f;
        }
        if (maxPolygonCells < 1) maxPolygonCells = 96;
        if (maxGridCells < 16) maxGridCells = 2048;
    }

    static float Fix(float v, float min, float fallback, string what)
    {
        if (float.IsFinite(v) && v >= min) return v;
        Log.Warning($"navigation: {what} {v} is not usable; using {fallback}");
        return fallback;
    }
}

/// <summary>One piece of level geometry fed to the mesh build: a solid box or a triangle soup.</summary>
public readonly struct NavMeshBuildSource
{
    public readonly bool isBox;
    /// <summary>The triangles enclose a convex solid: everything between its lowest and highest face is filled.</summary>
    public readonly bool isSolid;
    public readonly Vec3 center;
    public readonly Quat rotation;
    public readonly Vec3 size;
    public readonly Vec3[]? vertices;
    public readonly int[]? triangles;

    NavMeshBuildSource(bool isBox, Vec3 center, Quat rotation, Vec3 size, Vec3[]? vertices, int[]? triangles, bool solid = false)
    {
        this.isBox = isBox; this.center = center; this.rotation = rotation; this.size = size;
        this.vertices = vertices; this.triangles = triangles; isSolid = isBox || solid;
    }

    /// <summary>A solid box centred at <paramref name="center"/> with full edge lengths <paramref name="size"/>.</summary>
    public static NavMeshBuildSource Box(Vec3 center, Vec3 size) => new(true, center, Quat.identity, size, null, null);
    public static NavMeshBuildSource Box(Vec3 center, Quat rotation, Vec3 size) => new(true, center, rotation, size, null, null);

    /// <summary>World-space triangles: three indices into <paramref name="vertices"/> each. Either side is a floor.</summary>
    public static NavMeshBuildSource Triangles(Vec3[] vertices, int[] triangles) => new(false, Vec3.zero, Quat.identity, Vec3.zero, vertices, triangles);

    /// <summary>World-space triangles of a closed convex body (a post, a boulder), filled solid.</summary>
    public static NavMeshBuildSource ConvexSolid(Vec3[] vertices, int[] triangles) => new(false, Vec3.zero, Quat.identity, Vec3.zero, vertices, triangles, true);

    /// <summary>
    /// An upright cylinder of diameter 1 and height 1 centred on the origin, as an eight-sided
    /// prism, placed by <paramref name="toWorld"/>.
    /// </summary>
    public static NavMeshBuildSource Cylinder(Func<Vec3, Vec3> toWorld)
    {
        var v = new Vec3[16];
        for (int i = 0; i < 8; i++)
        {
            float a = i * MathF.PI / 4f, x = MathF.Cos(a) * 0.5f, z = MathF.Sin(a) * 0.5f;
            v[i] = toWorld(new Vec3(x, -0.5f, z));
            v[i + 8] = toWorld(new Vec3(x, 0.5f, z));
        }
        var t = new List<int>();
        for (int i = 0; i < 8; i++)
        {
            int j = (i + 1) % 8;
            t.AddRange(new[] { i, j, j + 8, i, j + 8, i + 8 });
            if (i >= 1 && i < 7) { t.AddRange(new[] { 0, i, i + 1 }); t.AddRange(new[] { 8, 8 + i + 1, 8 + i }); }
        }
        return ConvexSolid(v, t.ToArray());
    }

    public override string ToString() => isBox ? $"box {center} size {size}" : $"{(triangles?.Length ?? 0) / 3} triangles";
}

/// <summary>An authored jump or drop between two points of the mesh.</summary>
public readonly struct OffMeshLinkData(Vec3 start, Vec3 end, bool bidirectional = true, string name = "link")
{
    public readonly Vec3 start = start;
    public readonly Vec3 end = end;
    public readonly bool bidirectional = bidirectional;
    public readonly string name = name;
}
