namespace CorridorDash.Platform;

/// <summary>A loaded scene: a name and its root objects in order.</summary>
public sealed class Scene
{
    public string name { get; }
    internal readonly List<SceneObject> roots = new();
    public bool isLoaded { get; internal set; } = true;
    internal Scene(string name) { this.name = name; }
    public IReadOnlyList<SceneObject> RootObjects => roots;
    internal void AddRoot(SceneObject o) { roots.Add(o); o.MoveToScene(this); }

    internal void RemoveRoot(SceneObject o)
    {
        // Newest roots are removed most often (a fresh object parented at once): search from the end.
        int i = roots.LastIndexOf(o);
        if (i >= 0) roots.RemoveAt(i);
    }

    internal void RemoveDestroyedRoots() => roots.RemoveAll(r => r.destroyed);
    public override string ToString() => name;
}

/// <summary>
/// A stored scene object (with components and children) that is copied into the scene at a
/// position and rotation. The build step fills the fresh root exactly as scene data would: the
/// components' constructor defaults hold for every field it does not set.
/// </summary>
public sealed class Template(string name, Action<SceneObject> build)
{
    public string Name { get; } = name;
    readonly Action<SceneObject> build = build;
    internal void Build(SceneObject root) => build(root);
    public override string ToString() => Name;
}

/// <summary>
/// Registered scenes and the loaded ones. Loading replaces every loaded scene (single mode); the
/// switch completes at the start of the next frame while the call returns at once. Objects kept
/// across loads live in a scene of their own that is never unloaded.
/// </summary>
public sealed class SceneManager
{
    readonly World world;
    readonly Dictionary<string, Action<SceneBuilder>> registry = new();
    readonly List<Scene> loaded = new();
    readonly Scene persistent = new("(kept across loads)");
    string? pendingLoad;
    Scene? active;

    /// <summary>Raised after a scene's objects have been destroyed by a load, on the main thread between frames.</summary>
    public event Action<Scene>? sceneUnloaded;
    /// <summary>Raised after a scene has been built and its creation hooks have run.</summary>
    public event Action<Scene>? sceneLoaded;
    /// <summary>Handlers subscribed to the scene events (a soak run checks that loads leave none behind).</summary>
    public int EventSubscriberCount => (sceneUnloaded?.GetInvocationList().Length ?? 0) + (sceneLoaded?.GetInvocationList().Length ?? 0);

    internal SceneManager(World world) { this.world = world; }

    public void Register(string name, Action<SceneBuilder> build) => registry[name] = build;
    public bool IsRegistered(string name) => registry.ContainsKey(name);
    public IEnumerable<string> RegisteredNames => registry.Keys;

    public Scene? ActiveScene => active;
    public string activeSceneName => active?.name ?? "";
    public bool LoadPending => pendingLoad != null;

    /// <summary>Asks for a switch to the named scene; it happens at the start of the next frame.</summary>
    public void LoadScene(string name)
    {
        if (!registry.ContainsKey(name))
        {
            Log.Error($"Scene '{name}' is not registered; nothing changes");
            return;
        }
        pendingLoad = name;
    }

    /// <summary>Loads a scene at once (start-up and tests), replacing what is loaded.</summary>
    public void LoadSceneNow(string name)
    {
        if (!registry.ContainsKey(name)) { Log.Error($"Scene '{name}' is not registered; nothing changes"); return; }
        pendingLoad = name;
        ProcessPending();
    }

    internal void ProcessPending()
    {
        if (pendingLoad == null) return;
        string name = pendingLoad;
        pendingLoad = null;
        foreach (var old in loaded.ToArray())
        {
            // Roots made by teardown hooks of this scene go too (a few rounds; a hook that makes a
            // new object every time it is destroyed would never end).
            for (int round = 0; old.roots.Count > 0; round++)
            {
                if (round == 8) { Log.Error($"Scene '{old.name}': teardown hooks keep creating objects; {old.roots.Count} left behind"); break; }
                foreach (var root in old.roots.ToArray()) world.DestroyImmediate(root);
                old.RemoveDestroyedRoots();
            }
            old.roots.Clear();
            old.isLoaded = false;
            loaded.Remove(old);
            if (active == old) active = null;
            Raise(sceneUnloaded, old, "scene-unloaded");
        }
        var scene = new Scene(name);
        loaded.Add(scene);
        active = scene;
        world.BeginBuild();
        try { registry[name](new SceneBuilder(world, scene)); }
        catch (Exception e) { Log.Error($"Scene '{name}' failed to build: {e.GetType().Name}: {e.Message}"); }
        finally { world.EndBuild(); }
        Log.Info($"Scene '{name}' loaded");
        Raise(sceneLoaded, scene, "scene-loaded");
    }

    /// <summary>Calls each subscriber on its own: one that throws is one log line and the rest still run.</summary>
    static void Raise(Action<Scene>? handlers, Scene scene, string what)
    {
        if (handlers == null) return;
        foreach (var d in handlers.GetInvocationList())
        {
            try { ((Action<Scene>)d)(scene); }
            catch (Exception e) { Log.Error($"{what} handler {d.Method.DeclaringType?.Name}.{d.Method.Name} failed: {e.GetType().Name}: {e.Message}"); }
        }
    }

    internal void AdoptNewRoot(SceneObject o)
    {
        if (active == null)
        {
            active = new Scene("(untitled)");
            loaded.Add(active);
        }
        active.AddRoot(o);
    }

    internal void MoveToPersistent(SceneObject root)
    {
        if (root.scene == persistent) return;
        root.scene?.RemoveRoot(root);
        persistent.AddRoot(root);
    }

    /// <summary>Loaded scenes in load order, then the objects kept across loads.</summary>
    internal IEnumerable<Scene> SearchOrder
    {
        get
        {
            foreach (var s in loaded) yield return s;
            yield return persistent;
        }
    }

    internal int LoadedCount => loaded.Count;
    internal Scene Loaded(int i) => i < loaded.Count ? loaded[i] : persistent;
}

/// <summary>What a scene's build step receives: the world and the scene its new objects go to.</summary>
public sealed class SceneBuilder(World world, Scene scene)
{
    public World World { get; } = world;
    public Scene Scene { get; } = scene;

    /// <summary>Creates an object in the scene, optionally under a parent, at a local pose.</summary>
    public SceneObject Create(string name, Transform? parent = null, Vec3? localPosition = null, Quat? localRotation = null)
    {
        var o = new SceneObject(World, name);
        if (parent != null) o.transform.SetParent(parent, false);
        if (localPosition.HasValue) o.transform.localPosition = localPosition.Value;
        if (localRotation.HasValue) o.transform.localRotation = localRotation.Value;
        return o;
    }

    public SceneObject Instantiate(Template t, Vec3 position, Quat rotation, Transform? parent = null) => World.Instantiate(t, position, rotation, parent);
}
