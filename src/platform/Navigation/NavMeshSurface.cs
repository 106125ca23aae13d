namespace CorridorDash.Platform;

/// <summary>
/// Scene data that builds the navigation mesh of its scene when the scene loads: from every
/// static mesh renderer of the scene (a cube is a solid box given by its object's pose and
/// scale, a cylinder a solid eight-sided post of unit diameter and height; a custom mesh gives
/// its triangles; other shapes are left out) plus <see cref="extraSources"/>, with the links of
/// <see cref="links"/> and of every <see cref="OffMeshLink"/> in the scene. The mesh becomes the
/// world's current mesh.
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
        mesh = NavMesh.Build(settings, sources, allLinks);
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
