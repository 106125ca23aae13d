namespace CorridorDash.Platform;

/// <summary>
/// A component with an enabled flag: the base of every game behaviour.
/// <para>
/// Hook order. When a scene loads (or an object is created from a template, or activated for the
/// first time) every component of each active object runs <c>OnCreate</c> and then, if enabled,
/// <c>OnEnable</c>, object by object in hierarchy order, at once (also when the object is made
/// inside a hook, a routine step or a contact hook). After all creation hooks of that batch, and
/// before its first <c>OnPhysicsStep</c>, <c>OnFrame</c> or <c>OnLateFrame</c>, whichever comes
/// first, each component runs <c>OnStart</c> once (sorted by <see cref="RunOrderAttribute"/>, then
/// creation order), followed by <c>OnStartRoutine</c>; its per-frame hooks begin after that. An
/// object made in a physics step starts before that frame's frame hooks; one made in a frame hook,
/// a routine or the animation stage starts before that frame's late-frame hooks; one made later in
/// the frame starts in the next. A component whose object (or itself) was destroyed before it
/// started, such as a second copy that removes itself in <c>OnCreate</c> to keep the first, never
/// starts and runs no per-frame hook; it still gets <c>OnDisable</c> and <c>OnDestroyed</c>.
/// </para>
/// <para>
/// One frame, in order:
/// 1. pending scene load; pending start hooks;
/// 2. zero or more fixed steps, each: <c>OnPhysicsStep</c> hooks (delta time = fixed step, game
///    time = the time of that step), then the physics stage with its contact hooks;
/// 3. <c>OnFrame</c> hooks;
/// 4. timed routines waiting for the next frame, for seconds or for a condition;
/// 5. the animation stage (root-motion and IK hooks);
/// 6. <c>OnLateFrame</c> hooks;
/// 7. the render stage;
/// 8. routines waiting for the end of the frame;
/// 9. objects and components destroyed during the frame go, with <c>OnDisable</c> and <c>OnDestroyed</c>.
/// </para>
/// Deactivating an object runs <c>OnDisable</c> and ends its routines; reactivating runs
/// <c>OnEnable</c>. An exception thrown by a hook or a routine step ends only that call; it is
/// logged as one line and every other behaviour keeps running. The same holds while objects are
/// torn down (by a destroy or a scene switch): hooks called then may add components or objects
/// and start routines elsewhere; what they add to the dying object goes with it. Each scene-event
/// subscriber runs on its own, and a frame as a whole never throws.
/// </summary>
public abstract class Behaviour : Component
{
    bool _enabled = true;

    public bool enabled
    {
        get => _enabled;
        set
        {
            if (_enabled == value) return;
            _enabled = value;
            World.Current.OnEnabledChanged(this);
        }
    }

    internal override bool EnabledFlag => _enabled;

    /// <summary>Enabled and on an object that is active in the hierarchy.</summary>
    public bool isActiveAndEnabled => _enabled && created && !destroyed && gameObject.activeInHierarchy;

    /// <summary>Starts a timed routine; its first step runs now, up to its first wait.</summary>
    public Routine StartRoutine(IEnumerator<Wait> body) => World.Current.Routines.Start(this, body);
    public void StopRoutine(Routine? r) { if (r != null) World.Current.Routines.Stop(r); }
    public void StopAllRoutines() => World.Current.Routines.StopAll(this);

    // Convenience access to the ambient engine, for behaviours written in the usual style.
    protected static void Destroy(SceneObject? obj) { if (obj != null) World.Current.Destroy(obj); }
    protected static void Destroy(Component? c) { if (c != null) World.Current.Destroy(c); }
    protected static SceneObject Instantiate(Template t, Vec3 position, Quat rotation, Transform? parent = null) => World.Current.Instantiate(t, position, rotation, parent);
    protected static SceneObject Instantiate(Template t) => World.Current.Instantiate(t, Vec3.zero, Quat.identity, null);
}
