namespace CorridorDash.Platform;

public enum NavPathStatus
{
    /// <summary>No path: an end was off the mesh, or nothing was asked.</summary>
    Invalid,
    /// <summary>The path reaches the goal.</summary>
    Complete,
    /// <summary>The goal cannot be reached; the path ends at the reachable point nearest to it.</summary>
    Partial,
}

/// <summary>What a path corner is.</summary>
public enum NavCornerKind : byte { Turn, LinkStart, LinkEnd, End }

/// <summary>
/// A path owned by its caller and refilled by each query, so that repeated queries allocate
/// nothing once the buffers have grown to the path lengths seen. Holds the polygons passed
/// through and the string-pulled corners, the last of which is the path's end.
/// </summary>
public sealed class NavPath
{
    internal int[] polys = new int[32];
    internal int[] portalsUsed = new int[32];
    internal int polyCount;
    internal Vec3[] cornerPoints = new Vec3[16];
    internal NavCornerKind[] cornerKinds = new NavCornerKind[16];
    internal int[] cornerLinks = new int[16];
    internal int cornerCount;

    public NavPathStatus status { get; internal set; }
    public Vec3 start { get; internal set; }
    public Vec3 end { get; internal set; }

    public int CornerCount => cornerCount;
    public ReadOnlySpan<Vec3> Corners => new(cornerPoints, 0, cornerCount);
    public Vec3 GetCorner(int i) => (uint)i < (uint)cornerCount ? cornerPoints[i] : end;
    public NavCornerKind GetCornerKind(int i) => (uint)i < (uint)cornerCount ? cornerKinds[i] : NavCornerKind.End;
    public int PolygonCount => polyCount;

    /// <summary>Length along the corners, from the start.</summary>
    public float Length
    {
        get
        {
            float len = 0; Vec3 p = start;
            for (int i = 0; i < cornerCount; i++) { len += Vec3.Distance(p, cornerPoints[i]); p = cornerPoints[i]; }
            return len;
        }
    }

    public void Clear() { polyCount = 0; cornerCount = 0; status = NavPathStatus.Invalid; }

    internal void EnsurePolys(int n)
    {
        if (polys.Length >= n) return;
        int c = Math.Max(n, polys.Length * 2);
        Array.Resize(ref polys, c); Array.Resize(ref portalsUsed, c);
    }

    internal void AddCorner(Vec3 p, NavCornerKind kind, int link)
    {
        if (cornerCount > 0 && kind == NavCornerKind.Turn)
        {
            var q = cornerPoints[cornerCount - 1];
            if (MathF.Abs(q.x - p.x) < 1e-4f && MathF.Abs(q.z - p.z) < 1e-4f) return;
        }
        if (cornerCount == cornerPoints.Length)
        {
            int c = cornerCount * 2;
            Array.Resize(ref cornerPoints, c); Array.Resize(ref cornerKinds, c); Array.Resize(ref cornerLinks, c);
        }
        cornerPoints[cornerCount] = p; cornerKinds[cornerCount] = kind; cornerLinks[cornerCount] = link;
        cornerCount++;
    }
}
