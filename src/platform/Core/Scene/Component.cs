using System.Reflection;

namespace CorridorDash.Platform;

/// <summary>
/// Something attached to a scene object. Every component receives the engine's hooks; see
/// <see cref="Behaviour"/> for the order in which they run.
/// </summary>
public abstract class Component
{
    SceneObject? _gameObject;
    public SceneObject gameObject => _gameObject ?? throw new InvalidOperationException("component is not attached");
    public Transform transform => gameObject.transform;
    public string name { get => gameObject.name; set => gameObject.name = value; }
    public string tag { get => gameObject.tag; set => gameObject.tag = value; }
    public bool CompareTag(string t) => gameObject.tag == t;

    internal bool created, started, live, destroyed, destroyQueued;
    internal int order;
    internal int frameSlot = -1, lateSlot = -1, physicsSlot = -1;
    internal HookMask hooks;

    /// <summary>True from its creation hook until it is destroyed.</summary>
    public bool IsAlive => created && !destroyed;
    public bool IsDestroyed => destroyed;

    /// <summary>
    /// <paramref name="c"/> while it is not destroyed and belongs to the running world, else null.
    /// For class-wide instances: one left behind by an unloaded scene or a world that was dropped
    /// (a restart of the engine, the previous test) does not answer for the running one.
    /// </summary>
    public static T? InRunningWorld<T>(T? c) where T : Component =>
        c != null && !c.destroyed && c._gameObject != null && World.HasCurrent && ReferenceEquals(c._gameObject.world, World.Current) ? c : null;

    internal void Attach(SceneObject owner)
    {
        _gameObject = owner;
        var info = HookInfo.For(GetType());
        hooks = info.Mask;
        order = info.Order;
    }

    /// <summary>Whether this component is switched on; plain components always are.</summary>
    internal virtual bool EnabledFlag => true;

    // ---- the hooks (overridden by game behaviours and engine components alike) ----
    protected virtual void OnCreate() { }
    protected virtual void OnEnable() { }
    protected virtual void OnStart() { }
    /// <summary>A start hook that is itself a timed routine; started right after <see cref="OnStart"/>.</summary>
    protected virtual IEnumerator<Wait>? OnStartRoutine() => null;
    protected virtual void OnPhysicsStep() { }
    protected virtual void OnFrame() { }
    protected virtual void OnLateFrame() { }
    protected virtual void OnDisable() { }
    protected virtual void OnDestroyed() { }

    // The engine calls the hooks through these.
    internal void CallCreate() => OnCreate();
    internal void CallEnable() => OnEnable();
    internal void CallStart() => OnStart();
    internal IEnumerator<Wait>? CallStartRoutine() => OnStartRoutine();
    internal void CallPhysicsStep() => OnPhysicsStep();
    internal void CallFrame() => OnFrame();
    internal void CallLateFrame() => OnLateFrame();
    internal void CallDisable() => OnDisable();
    internal void CallDestroyed() => OnDestroyed();

    public T? GetComponent<T>() where T : class => gameObject.GetComponent<T>();
    public bool TryGetComponent<T>(out T component) where T : class => gameObject.TryGetComponent(out component);
    public T? GetComponentInChildren<T>(bool includeInactive = false) where T : class => gameObject.GetComponentInChildren<T>(includeInactive);
    public T? GetComponentInParent<T>() where T : class => gameObject.GetComponentInParent<T>();
    public T[] GetComponentsInChildren<T>(bool includeInactive = false) where T : class => gameObject.GetComponentsInChildren<T>(includeInactive);

    public override string ToString() => _gameObject == null ? GetType().Name : $"{_gameObject.name} ({GetType().Name})";
}

[Flags]
internal enum HookMask
{
    None = 0,
    PhysicsStep = 1,
    Frame = 2,
    LateFrame = 4,
}

/// <summary>Orders the hooks of a behaviour class against others: lower runs first, default 0.</summary>
[AttributeUsage(AttributeTargets.Class, Inherited = true)]
public sealed class RunOrderAttribute(int order) : Attribute
{
    public int Order { get; } = order;
}

/// <summary>Which hooks a component class overrides and its run order, looked up once per class.</summary>
internal sealed class HookInfo
{
    public HookMask Mask;
    public int Order;
    static readonly Dictionary<Type, HookInfo> cache = new();

    public static HookInfo For(Type t)
    {
        lock (cache)
        {
            if (cache.TryGetValue(t, out var info)) return info;
            info = new HookInfo();
            if (Overrides(t, "OnPhysicsStep")) info.Mask |= HookMask.PhysicsStep;
            if (Overrides(t, "OnFrame")) info.Mask |= HookMask.Frame;
            if (Overrides(t, "OnLateFrame")) info.Mask |= HookMask.LateFrame;
            info.Order = t.GetCustomAttribute<RunOrderAttribute>(true)?.Order ?? 0;
            cache[t] = info;
            return info;
        }
    }

    static bool Overrides(Type t, string method)
    {
        var m = t.GetMethod(method, BindingFlags.Instance | BindingFlags.NonPublic | BindingFlags.Public, Type.EmptyTypes);
        return m != null && m.DeclaringType != typeof(Component) && m.DeclaringType != typeof(Behaviour);
    }
}
