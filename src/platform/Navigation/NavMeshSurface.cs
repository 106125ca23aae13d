namespace CorridorDash.Platform;

/// <summary>
/// Scene data that builds the navigation mesh of its scene when the scene loads: from every
/// static mesh renderer of the scene (a cube is a solid box given by its object's pose and
/// scale, a cylinder a solid eight-sided post of unit diameter and height; a custom mesh gives
/// its triangles; other shapes are left out) plus <see cref="extraSources"/>, with the links of
/// <see cref="links"/> and of every <see cref="OffMeshLink"/> in the scene. The mesh becomes the
/// world's current mesh. A level loaded again with the same geometry, links and settings gets the
/// mesh built the first time (a mesh does not change once built), so restarts cost no rebuild.
/// </summary>
public sealed class NavMeshSurface : Behaviour
{
    public NavMeshBuildSettings settings = new();
    /// <summary>Links authored on the surface itself, in world space.</summary>
    public List<OffMeshLinkData> links = new();
    /// <summary>Geometry to add to what the scene's renderers give.</summary>
    public List<NavMeshBuildSource> extraSources = new();
    /// <summary>Whether the level's renderers are collected; off builds from <see cref="extraSources"/> only.</summary>
    public bool collectRenderers = true;

    public NavMesh? mesh { get; private set; }

    protected override void OnCreate() => Rebuild();

    protected override void OnDestroyed()
    {
        // The level is gone: so is its mesh.
        if (mesh != null && World.HasCurrent && NavMesh.Current == mesh) NavMesh.Install(null);
    }

    /// <summary>Builds the mesh again from the scene as it is now and installs it.</summary>
    public void Rebuild()
    {
        var sources = new List<NavMeshBuildSource>(extraSources);
        var allLinks = new List<OffMeshLinkData>(links);
        var scene = gameObject.Scene;
        if (scene != null)
            foreach (var root in scene.RootObjects) Collect(root, sources, allLinks, collectRenderers);
        mesh = NavMeshReuse.BuildOrReuse(settings, sources, allLinks);
        NavMesh.Install(mesh);
        Log.Info($"Navigation mesh: {mesh.PolygonCount} polygons, {mesh.LinkCount} links");
    }

    /// <summary>Adds the static level geometry and the links under <paramref name="o"/> (active objects only).</summary>
    public static void Collect(SceneObject o, List<NavMeshBuildSource> sources, List<OffMeshLinkData> links, bool renderers = true)
    {
        if (o.IsDestroyed || !o.activeSelf) return;
        var t = o.transform;
        if (renderers && o.GetComponent<MeshRenderer>() is { isStatic: true, mesh: { } m, enabled: true })
        {
            if (m.shape == PrimitiveShape.Cube) sources.Add(NavMeshBuildSource.Box(t.position, t.rotation, t.lossyScale));
            else if (m.shape == PrimitiveShape.Cylinder) sources.Add(NavMeshBuildSource.Cylinder(t.TransformPoint));
            else if (m.shape == PrimitiveShape.Custom && m.triangles.Length >= 3)
            {
                var v = new Vec3[m.vertices.Length];
                for (int i = 0; i < v.Length; i++) v[i] = t.TransformPoint(m.vertices[i]);
                sources.Add(NavMeshBuildSource.Triangles(v, m.triangles));
            }
        }
        if (o.GetComponent<OffMeshLink>() is { enabled: true } link) links.Add(link.ToData());
        for (int i = 0; i < t.childCount; i++) Collect(t.GetChild(i).gameObject, sources, links, renderers);
    }
}

/// <summary>
/// A jump or drop the mesh cannot show: from <see cref="startPoint"/> to <see cref="endPoint"/>,
/// or from the start and end transforms when set. Collected by the scene's
/// <see cref="NavMeshSurface"/> when the mesh is built; ends that are not near the mesh make the
/// link be ignored with a warning.
/// </summary>
public sealed class OffMeshLink : Behaviour
{
    public Transform? startTransform;
    public Transform? endTransform;
    /// <summary>Ends in the object's own space, used when no transform is given.</summary>
    public Vec3 startPoint, endPoint;
    public bool bidirectional = true;

    internal OffMeshLinkData ToData()
    {
        Vec3 s = startTransform != null ? startTransform.position : transform.TransformPoint(startPoint);
        Vec3 e = endTransform != null ? endTransform.position : transform.TransformPoint(endPoint);
        return new OffMeshLinkData(s, e, bidirectional, gameObject.name);
    }
}

/// <summary>
/// The meshes of the last few distinct levels, each with exactly what it was built from. A build
/// from equal inputs returns the kept mesh; anything that differs builds afresh. A build still
/// running on another thread (a level baked ahead of time while the title shows) counts too: an
/// equal request waits for it instead of building the same mesh again.
/// </summary>
internal static class NavMeshReuse
{
    const int Kept = 2;

    sealed class Entry(NavMeshBuildSettings settings, NavMeshBuildSource[] sources, OffMeshLinkData[] links)
    {
        public readonly NavMeshBuildSettings settings = settings;
        public readonly NavMeshBuildSource[] sources = sources;
        public readonly OffMeshLinkData[] links = links;
        public NavMesh? mesh;
        // Set once the build has ended (with a mesh, or failed with none).
        public readonly ManualResetEventSlim built = new(false);
    }

    static readonly List<Entry> entries = new();

    public static NavMesh BuildOrReuse(NavMeshBuildSettings settings, List<NavMeshBuildSource> sources, List<OffMeshLinkData> links)
    {
        Entry? found = null, mine = null;
        lock (entries)
        {
            for (int i = 0; i < entries.Count; i++)
            {
                var e = entries[i];
                if (!Same(e.settings, settings) || !Same(e.sources, sources) || !Same(e.links, links)) continue;
                if (i > 0) { entries.RemoveAt(i); entries.Insert(0, e); }
                found = e;
                break;
            }
            if (found == null)
            {
                // Copies: the caller's settings object may change later; the sources' arrays are its own.
                mine = new Entry(settings.Clone(), sources.ToArray(), links.ToArray());
                entries.Insert(0, mine);
                if (entries.Count > Kept) entries.RemoveAt(entries.Count - 1);
            }
        }
        if (found != null)
        {
            found.built.Wait();
            // The other build failed: build here (its entry is gone).
            return found.mesh ?? BuildOrReuse(settings, sources, links);
        }
        try { mine!.mesh = NavMesh.Build(mine.settings, mine.sources, mine.links); }
        finally
        {
            if (mine!.mesh == null) lock (entries) entries.Remove(mine);
            mine.built.Set();
        }
        return mine.mesh;
    }

    /// <summary>Forgets every kept mesh (tests).</summary>
    internal static void Clear() { lock (entries) entries.Clear(); }

    static bool Same(NavMeshBuildSettings a, NavMeshBuildSettings b) =>
        a.agentRadius.Equals(b.agentRadius) && a.agentHeight.Equals(b.agentHeight) && a.maxSlope.Equals(b.maxSlope)
        && a.stepHeight.Equals(b.stepHeight) && a.cellSize.Equals(b.cellSize) && a.cellHeight.Equals(b.cellHeight)
        && a.maxPolygonCells == b.maxPolygonCells && a.maxGridCells == b.maxGridCells;

    static bool Same(NavMeshBuildSource[] a, List<NavMeshBuildSource> b)
    {
        if (a.Length != b.Count) return false;
        for (int i = 0; i < a.Length; i++)
        {
            var x = a[i]; var y = b[i];
            if (x.isBox != y.isBox || x.isSolid != y.isSolid || !x.center.Equals(y.center) || !x.rotation.Equals(y.rotation)
                || !x.size.Equals(y.size) || !SameArray(x.vertices, y.vertices) || !SameArray(x.triangles, y.triangles)) return false;
        }
        return true;
    }

    static bool Same(OffMeshLinkData[] a, List<OffMeshLinkData> b)
    {
        if (a.Length != b.Count) return false;
        for (int i = 0; i < a.Length; i++)
        {
            var x = a[i]; var y = b[i];
            if (!x.start.Equals(y.start) || !x.end.Equals(y.end) || x.bidirectional != y.bidirectional || x.name != y.name) return false;
        }
        return true;
    }

    static bool SameArray<T>(T[]? a, T[]? b) where T : IEquatable<T>
    {
        if (ReferenceEquals(a, b)) return true;
        if (a == null || b == null) return false;
        return a.AsSpan().SequenceEqual(b);
    }
}
