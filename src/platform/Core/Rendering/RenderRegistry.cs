namespace CorridorDash.Platform;

/// <summary>
/// The live (enabled, active) renderers, cameras and lights of a world, kept up to date by their
/// enable and disable hooks so the host walks lists instead of searching the scene each frame.
/// </summary>
public sealed class RenderRegistry
{
    public readonly List<MeshRenderer> meshRenderers = new();
    public readonly List<SkinnedMeshRenderer> skinnedRenderers = new();
    public readonly List<Camera> cameras = new();
    public readonly List<Light> lights = new();
    /// <summary>Bumped whenever a static mesh renderer joins or leaves, so merged geometry is rebuilt.</summary>
    public int staticVersion { get; private set; }

    public static RenderRegistry Get(World w)
    {
        var r = w.GetService<RenderRegistry>();
        if (r == null) { r = new RenderRegistry(); w.SetService(r); }
        return r;
    }

    internal void Add(Renderer r)
    {
        if (r is MeshRenderer m) { if (!meshRenderers.Contains(m)) meshRenderers.Add(m); if (m.isStatic) staticVersion++; }
        else if (r is SkinnedMeshRenderer s && !skinnedRenderers.Contains(s)) skinnedRenderers.Add(s);
    }

    internal void Remove(Renderer r)
    {
        if (r is MeshRenderer m) { if (meshRenderers.Remove(m) && m.isStatic) staticVersion++; }
        else if (r is SkinnedMeshRenderer s) skinnedRenderers.Remove(s);
    }

    internal void Add(Camera c) { if (!cameras.Contains(c)) cameras.Add(c); }
    internal void Remove(Camera c) => cameras.Remove(c);
    internal void Add(Light l) { if (!lights.Contains(l)) lights.Add(l); }
    internal void Remove(Light l) => lights.Remove(l);

    /// <summary>Marks merged static geometry stale (a static object was moved or recoloured by code).</summary>
    public void InvalidateStatic() => staticVersion++;

    /// <summary>Cameras in drawing order: ascending depth, ties in the order they were enabled.</summary>
    public void SortedCameras(List<Camera> result)
    {
        result.Clear();
        result.AddRange(cameras);
        // Insertion sort: stable and allocation-free for a handful of cameras.
        for (int i = 1; i < result.Count; i++)
        {
            var c = result[i];
            int j = i - 1;
            while (j >= 0 && result[j].depth > c.depth) { result[j + 1] = result[j]; j--; }
            result[j + 1] = c;
        }
    }

    /// <summary>The light used for shading: the first live one.</summary>
    public Light? Sun => lights.Count > 0 ? lights[0] : null;
}
