namespace CorridorDash.Platform;

/// <summary>
/// An entity of a loaded scene: a name, a tag, a layer, an active flag, a transform and its
/// components. Objects created while a scene or template is being built receive their hooks when
/// the build completes; objects created at run time receive them as components are added.
/// </summary>
public sealed class SceneObject
{
    public string name;
    public string tag = "Untagged";
    int _layer;
    bool _activeSelf = true;
    bool _activeInHierarchy;
    internal readonly List<Component> components = new(4);
    internal Scene? scene;
    internal bool destroyQueued, destroyed;
    /// <summary>Built as part of a scene or template that is not finished yet: hooks wait.</summary>
    internal bool pendingActivation;
    internal readonly long serial;

    public Transform transform { get; }
    public World world { get; }

    public SceneObject(string name = "Object") : this(World.Current, name) { }

    public SceneObject(World world, string name)
    {
        this.world = world;
        this.name = name;
        serial = world.NextSerial();
        transform = new Transform();
        transform.Attach(this);
        components.Add(transform);
        transform.created = true;
        world.Register(this);
    }

    /// <summary>Collision layer, 0 to 31.</summary>
    public int layer
    {
        get => _layer;
        set
        {
            if ((uint)value > 31) { Log.Error($"{name}: layer {value} is out of range 0..31"); return; }
            _layer = value;
        }
    }

    public bool activeSelf => _activeSelf;
    public bool activeInHierarchy => _activeInHierarchy;
    public bool IsDestroyed => destroyed;
    /// <summary>Exists and has not been destroyed (it may still be inactive).</summary>
    public static bool Exists(SceneObject? o) => o != null && !o.destroyed;
    public Scene? Scene => scene;

    internal int RootIndex => scene?.roots.IndexOf(this) ?? -1;

    public bool CompareTag(string t) => tag == t;

    public void SetActive(bool value)
    {
        if (_activeSelf == value || destroyed) return;
        _activeSelf = value;
        world.RefreshActive(this);
    }

    internal bool ParentActive => transform.parent == null || transform.parent.gameObject._activeInHierarchy;
    internal bool ComputeActive() => _activeSelf && !destroyed && ParentActive;
    internal void SetActiveInHierarchy(bool v) => _activeInHierarchy = v;

    internal void OnParentChanged() => world.RefreshActive(this);
    internal void MoveToScene(Scene? s)
    {
        scene = s;
        foreach (var c in transform.children) c.gameObject.MoveToScene(s);
    }

    // ---- components ----

    public T AddComponent<T>() where T : Component, new()
    {
        var c = new T();
        world.AttachComponent(this, c);
        return c;
    }

    public Component AddComponent(Type t)
    {
        var c = (Component)(Activator.CreateInstance(t) ?? throw new ArgumentException($"cannot create {t}"));
        world.AttachComponent(this, c);
        return c;
    }

    public T? GetComponent<T>() where T : class
    {
        var list = components;
        for (int i = 0; i < list.Count; i++)
            if (list[i] is T t && !list[i].destroyed) return t;
        return null;
    }

    public Component? GetComponent(Type type)
    {
        foreach (var c in components) if (!c.destroyed && type.IsInstanceOfType(c)) return c;
        return null;
    }

    public bool TryGetComponent<T>(out T component) where T : class
    {
        var c = GetComponent<T>();
        component = c!;
        return c != null;
    }

    public void GetComponents<T>(List<T> result) where T : class
    {
        foreach (var c in components) if (c is T t && !c.destroyed) result.Add(t);
    }

    public T[] GetComponents<T>() where T : class
    {
        var l = new List<T>();
        GetComponents(l);
        return l.ToArray();
    }

    /// <summary>First component of the kind on this object or below it, depth first (inactive objects only when asked).</summary>
    public T? GetComponentInChildren<T>(bool includeInactive = false) where T : class
    {
        if (!includeInactive && !_activeInHierarchy && !pendingActivation) return null;
        var own = GetComponent<T>();
        if (own != null) return own;
        foreach (var child in transform.children)
        {
            var r = child.gameObject.GetComponentInChildren<T>(includeInactive);
            if (r != null) return r;
        }
        return null;
    }

    public T[] GetComponentsInChildren<T>(bool includeInactive = false) where T : class
    {
        var l = new List<T>();
        GetComponentsInChildren(l, includeInactive);
        return l.ToArray();
    }

    public void GetComponentsInChildren<T>(List<T> result, bool includeInactive = false) where T : class
    {
        if (!includeInactive && !_activeInHierarchy && !pendingActivation) return;
        GetComponents(result);
        foreach (var child in transform.children) child.gameObject.GetComponentsInChildren(result, includeInactive);
    }

    public T? GetComponentInParent<T>() where T : class
    {
        for (Transform? t = transform; t != null; t = t.parent)
        {
            var c = t.gameObject.GetComponent<T>();
            if (c != null) return c;
        }
        return null;
    }

    // ---- messages ----

    /// <summary>Calls the operation <paramref name="method"/> on every behaviour of this object that has it.</summary>
    public void SendMessage(string method) => Messaging.Send(this, method, Messaging.NoArgument);
    public void SendMessage(string method, object? argument) => Messaging.Send(this, method, argument);

    // ---- ambient finders (active objects of the loaded scenes only) ----

    public static SceneObject? Find(string name) => World.Current.FindByName(name);
    public static SceneObject? FindWithTag(string tag) => World.Current.FindByTag(tag);
    public static SceneObject[] FindAllWithTag(string tag) => World.Current.FindAllByTag(tag);
    /// <summary>Fills <paramref name="results"/> (cleared first) with the active objects tagged <paramref name="tag"/>, without allocating once it has room.</summary>
    public static void FindAllWithTag(string tag, List<SceneObject> results) => World.Current.FindAllByTag(tag, results);
    public static T? FindFirstOfType<T>() where T : class => World.Current.FindFirstOfType<T>();
    public static T[] FindAllOfType<T>() where T : class => World.Current.FindAllOfType<T>();
    public static void FindAllOfType<T>(List<T> results) where T : class => World.Current.FindAllOfType(results);

    public static void Destroy(SceneObject? obj) { if (obj != null) obj.world.Destroy(obj); }
    public static void Destroy(Component? c) { if (c != null) c.gameObject.world.Destroy(c); }
    /// <summary>Keeps the object (its root) alive across scene loads.</summary>
    public static void KeepAcrossLoads(SceneObject obj) => obj.world.KeepAcrossLoads(obj);

    public override string ToString() => name;
}
