namespace CorridorDash.Platform;

/// <summary>Told what each piece of a frame cost (see <see cref="World.Probe"/>).</summary>
public interface IFrameProbe
{
    /// <summary>
    /// <paramref name="what"/> is "Frame", "LateFrame" or "PhysicsStep" for a hook call (who: the
    /// component), "routine" for a routine step (who: its owner), "stage" for a stage (who: its
    /// delegate), or a part of the loop itself (who: null); <paramref name="ticks"/> in stopwatch ticks.
    /// </summary>
    void Measured(string what, object? who, long ticks);
}

/// <summary>The points in a frame where engine subsystems (physics, animation, drawing) plug in.</summary>
public enum FrameStage
{
    /// <summary>Before anything else in the frame (input sampling).</summary>
    FrameStart,
    /// <summary>Inside each fixed step, after the physics-step hooks (the physics simulation and its contact hooks).</summary>
    PhysicsStep,
    /// <summary>After the routine stage: the animator passes with their root-motion and IK hooks.</summary>
    Animation,
    /// <summary>After the late-frame hooks.</summary>
    Render,
    /// <summary>After the destruction of the frame's destroyed objects.</summary>
    FrameEnd,
}

/// <summary>
/// The running engine: scenes, objects, the hook lists, timed routines, time and the frame loop.
/// One world is current at a time (<see cref="Current"/>); the game's behaviours reach it
/// through the static helpers. See <see cref="Behaviour"/> for the order of the hooks.
/// </summary>
public sealed partial class World
{
    static World? current;
    // A world of one background thread's own (see ForThisThread): current on that thread only.
    [ThreadStatic] static World? threadWorld;
    readonly bool ownThread;

    /// <summary>The world the game's behaviours run in.</summary>
    public static World Current => threadWorld ?? current ?? throw new InvalidOperationException("no world is running");
    public static bool HasCurrent => threadWorld != null || current != null;

    readonly HookList frameHooks = new(HookMask.Frame);
    readonly HookList lateHooks = new(HookMask.LateFrame);
    readonly HookList physicsHooks = new(HookMask.PhysicsStep);
    readonly List<Component> pendingStarts = new();
    readonly List<Component> startBatch = new();
    readonly List<SceneObject> destroyObjects = new();
    readonly List<Component> destroyComponents = new();
    readonly List<(int order, Action<float> run)>[] stages;
    readonly Dictionary<Type, object> services = new();
    internal readonly RoutineScheduler Routines;
    public MainThreadQueue MainThread { get; } = new();
    public SceneManager Scenes { get; }

    long serial;
    int buildDepth;
    readonly List<SceneObject> builtRoots = new();

    public World() : this(false) { }

    World(bool ownThread)
    {
        this.ownThread = ownThread;
        stages = new List<(int, Action<float>)>[Enum.GetValues<FrameStage>().Length];
        for (int i = 0; i < stages.Length; i++) stages[i] = new();
        Routines = new RoutineScheduler(this);
        Scenes = new SceneManager(this);
        MakeCurrent();
        var input = new InputState();
        SetService(input);
        AddStage(FrameStage.FrameStart, _ => input.BeginFrame(), -1000);
    }

    /// <summary>Makes this the world that static helpers (Time, finders, Log context) use.</summary>
    public void MakeCurrent()
    {
        if (ownThread) threadWorld = this;
        else current = this;
    }

    /// <summary>
    /// A world for work done ahead of time on a background thread (building a level to bake its
    /// data): current on the calling thread only, so the app's own world stays current everywhere
    /// else and never sees it. Its log lines are dropped. Call <see cref="LeaveThisThread"/> when done.
    /// </summary>
    public static World ForThisThread()
    {
        var w = new World(true);
        Log.MuteThisThread = true;
        return w;
    }

    /// <summary>Ends the calling thread's own world (see <see cref="ForThisThread"/>).</summary>
    public static void LeaveThisThread()
    {
        threadWorld = null;
        Log.MuteThisThread = false;
    }

    internal long NextSerial() => ++serial;

    // ---- time ----
    public float DeltaTime { get; private set; }
    public float UnscaledDeltaTime { get; private set; }
    public double TimeAsDouble { get; private set; }
    public double UnscaledTime { get; private set; }
    public long FrameCount { get; private set; }
    public bool InPhysicsStep { get; private set; }
    float timeScale = 1f;
    public float TimeScale { get => timeScale; set => timeScale = float.IsFinite(value) && value >= 0 ? value : timeScale; }
    float fixedStep = 0.02f;
    public float FixedStep { get => fixedStep; set { if (float.IsFinite(value) && value > 0.0001f) fixedStep = value; else Log.Error($"fixed step {value} rejected"); } }
    /// <summary>Most fixed steps one frame may run; time beyond that is dropped.</summary>
    public int MaxFixedStepsPerFrame { get; set; } = 5;
    double accumulator;
    /// <summary>Game time dropped in the latest frame because the fixed-step budget ran out (0 normally).</summary>
    public double DroppedTimeLastFrame { get; private set; }
    public double DroppedTimeTotal { get; private set; }
    public int FixedStepsLastFrame { get; private set; }
    /// <summary>How far game time has moved from the latest fixed step towards the next one, 0 to 1 (for drawing in between).</summary>
    public float FixedStepFraction => (float)Math.Clamp(accumulator / fixedStep, 0.0, 1.0);

    // ---- services and stages ----
    public void SetService<T>(T service) where T : class => services[typeof(T)] = service;
    public T? GetService<T>() where T : class => services.TryGetValue(typeof(T), out var s) ? (T)s : null;

    public void AddStage(FrameStage stage, Action<float> run, int order = 0)
    {
        var list = stages[(int)stage];
        list.Add((order, run));
        list.Sort((a, b) => a.order.CompareTo(b.order));
    }

    void RunStage(FrameStage stage, float dt)
    {
        var list = stages[(int)stage];
        var probe = Probe;
        for (int i = 0; i < list.Count; i++)
        {
            long t0 = probe != null ? System.Diagnostics.Stopwatch.GetTimestamp() : 0;
            try { list[i].run(dt); }
            catch (Exception e) { Log.Error($"engine {stage} stage failed: {e.GetType().Name}: {e.Message}"); }
            probe?.Measured("stage", list[i].run, System.Diagnostics.Stopwatch.GetTimestamp() - t0);
        }
    }

    /// <summary>
    /// Set by a profiler (never in play): told the cost of every hook call, routine step and
    /// stage of each frame, and of the loop's own parts. Costs one test per pass while null.
    /// </summary>
    public IFrameProbe? Probe { get; set; }

    void Measure(string part, long since)
    {
        if (Probe != null) Probe.Measured(part, null, System.Diagnostics.Stopwatch.GetTimestamp() - since);
    }

    long ProbeMark() => Probe != null ? System.Diagnostics.Stopwatch.GetTimestamp() : 0;

    // ---- the frame ----

    /// <summary>
    /// Runs one frame of <paramref name="unscaledDelta"/> seconds. It never throws: hooks, routine
    /// steps and stages are guarded one by one, and anything else that escapes a frame is logged
    /// as one line, so the host's loop goes on.
    /// </summary>
    public void Tick(float unscaledDelta)
    {
        try { RunFrame(unscaledDelta); }
        catch (Exception e) { Log.Error($"frame {FrameCount} failed: {e.GetType().Name}: {e.Message}"); }
    }

    void RunFrame(float unscaledDelta)
    {
        MakeCurrent();
        if (!float.IsFinite(unscaledDelta) || unscaledDelta < 0) unscaledDelta = 0;
        FrameCount++;
        UnscaledDeltaTime = unscaledDelta;
        UnscaledTime += unscaledDelta;
        float dt = unscaledDelta * timeScale;
        DeltaTime = dt;

        long mark0 = ProbeMark();
        MainThread.Drain();
        try { Scenes.ProcessPending(); }
        catch (Exception e) { Log.Error($"scene switch failed: {e.GetType().Name}: {e.Message}"); }
        Measure("queued work and scene switches", mark0);
        RunStage(FrameStage.FrameStart, dt);
        mark0 = ProbeMark();
        RunPendingStarts();
        Measure("start hooks", mark0);

        // Fixed steps: the physics clock catches up with game time, within a budget. Inside a
        // step, game time is that step's time: the frame's new time less what is still owed.
        accumulator += dt;
        int steps = 0;
        DroppedTimeLastFrame = 0;
        double frameTime = TimeAsDouble + dt;
        while (accumulator >= fixedStep - 1e-7)
        {
            if (steps == MaxFixedStepsPerFrame)
            {
                DroppedTimeLastFrame = accumulator;
                DroppedTimeTotal += accumulator;
                accumulator = 0;
                break;
            }
            accumulator -= fixedStep;
            steps++;
            long ms = ProbeMark();
            RunPendingStarts();
            Measure("start hooks", ms);
            InPhysicsStep = true;
            DeltaTime = fixedStep;
            TimeAsDouble = frameTime - System.Math.Max(accumulator, 0);
            physicsHooks.Run(this);
            RunStage(FrameStage.PhysicsStep, fixedStep);
            InPhysicsStep = false;
        }
        if (accumulator < 0) accumulator = 0;
        FixedStepsLastFrame = steps;
        DeltaTime = dt;
        TimeAsDouble = frameTime;

        long mark = ProbeMark();
        RunPendingStarts();
        Measure("start hooks", mark);
        frameHooks.Run(this);
        Routines.RunFrameStage();
        RunStage(FrameStage.Animation, dt);
        mark = ProbeMark();
        RunPendingStarts();
        Measure("start hooks", mark);
        lateHooks.Run(this);
        RunStage(FrameStage.Render, dt);
        Routines.RunEndOfFrame();
        mark = ProbeMark();
        try { FlushDestroyed(); }
        catch (Exception e) { Log.Error($"destroying objects failed: {e.GetType().Name}: {e.Message}"); destroyObjects.Clear(); destroyComponents.Clear(); }
        Measure("destroying", mark);
        RunStage(FrameStage.FrameEnd, dt);
    }

    void RunPendingStarts()
    {
        while (pendingStarts.Count > 0)
        {
            startBatch.Clear();
            startBatch.AddRange(pendingStarts);
            pendingStarts.Clear();
            // Stable: run order first, then creation order.
            if (startBatch.Count > 1) SortStable(startBatch);
            foreach (var c in startBatch)
            {
                // A copy that removed itself in its creation hook (keep-the-first-instance) never starts.
                if (c.started || !c.live || c.destroyed || DestroyPending(c)) continue;
                c.started = true;
                try { c.CallStart(); }
                catch (Exception e) { ReportHookError(c, "start", e); }
                if (c is Behaviour b && b.live)
                {
                    IEnumerator<Wait>? routine = null;
                    try { routine = c.CallStartRoutine(); }
                    catch (Exception e) { ReportHookError(c, "start", e); }
                    if (routine != null) Routines.Start(b, routine);
                }
                // The per-frame hooks begin only once the start hook has run.
                if (c.live && !c.destroyed) JoinHookLists(c);
            }
            startBatch.Clear();
        }
    }

    static bool DestroyPending(Component c)
    {
        if (c.destroyQueued) return true;
        for (var t = c.gameObject.transform; t != null; t = t.parent)
            if (t.gameObject.destroyQueued) return true;
        return false;
    }

    void JoinHookLists(Component c)
    {
        if ((c.hooks & HookMask.Frame) != 0) frameHooks.Add(c);
        if ((c.hooks & HookMask.LateFrame) != 0) lateHooks.Add(c);
        if ((c.hooks & HookMask.PhysicsStep) != 0) physicsHooks.Add(c);
    }

    static void SortStable(List<Component> list)
    {
        bool sorted = true;
        for (int i = 1; i < list.Count; i++) if (list[i - 1].order > list[i].order) { sorted = false; break; }
        if (sorted) return;
        var arr = list.ToArray();
        var idx = new int[arr.Length];
        for (int i = 0; i < idx.Length; i++) idx[i] = i;
        Array.Sort(idx, (a, b) => arr[a].order != arr[b].order ? arr[a].order.CompareTo(arr[b].order) : a.CompareTo(b));
        for (int i = 0; i < idx.Length; i++) list[i] = arr[idx[i]];
    }

    internal void ReportHookError(Component c, string hook, Exception e)
    {
        string who;
        try { who = c.gameObject.name; } catch { who = "?"; }
        Log.Error($"{c.GetType().Name}.{hook} on '{who}' failed: {e.GetType().Name}: {e.Message}");
    }

    // ---- lifecycle ----

    internal void Register(SceneObject o)
    {
        if (buildDepth > 0) o.pendingActivation = true;
        Scenes.AdoptNewRoot(o);
        if (buildDepth > 0) { if (o.transform.parent == null) builtRoots.Add(o); }
        else RefreshActive(o);
    }

    /// <summary>Builds objects without running their hooks until <see cref="EndBuild"/>; nestable.</summary>
    public void BeginBuild() => buildDepth++;

    public void EndBuild()
    {
        if (buildDepth == 0) throw new InvalidOperationException("EndBuild without BeginBuild");
        if (--buildDepth > 0) return;
        var roots = builtRoots.ToArray();
        builtRoots.Clear();
        foreach (var r in roots) ClearPending(r);
        // While a built batch wakes up, its objects that are active by their own flags count as
        // active for searches, so that creation hooks find the rest of their scene.
        activatingBatch++;
        try { foreach (var r in roots) if (!r.destroyed) RefreshActive(r); }
        finally { activatingBatch--; }
    }

    int activatingBatch;

    /// <summary>Whether searches see the object (its parent chain has been checked by the caller).</summary>
    internal bool Searchable(SceneObject o) =>
        !o.destroyed && (o.activeInHierarchy || (activatingBatch > 0 && o.activeSelf && !o.pendingActivation));

    static void ClearPending(SceneObject o)
    {
        o.pendingActivation = false;
        foreach (var c in o.transform.children) ClearPending(c.gameObject);
    }

    internal void AttachComponent(SceneObject o, Component c)
    {
        if (o.destroyed) throw new InvalidOperationException($"{o.name} is destroyed");
        c.Attach(o);
        o.components.Add(c);
        if (o.activeInHierarchy && !o.pendingActivation) Activate(c);
    }

    /// <summary>Brings the active-in-hierarchy flags of this subtree up to date and runs the hooks that follow.</summary>
    internal void RefreshActive(SceneObject o)
    {
        if (o.pendingActivation) return;
        bool now = o.ComputeActive();
        if (now == o.activeInHierarchy)
        {
            // Children may still differ (re-parenting under an active parent).
            foreach (var child in o.transform.children.ToArray()) RefreshActive(child.gameObject);
            return;
        }
        o.SetActiveInHierarchy(now);
        if (now)
        {
            for (int i = 0; i < o.components.Count; i++)
            {
                if (!o.activeInHierarchy) break;
                Activate(o.components[i]);
            }
        }
        else
        {
            Routines.StopAllOn(o);
            for (int i = 0; i < o.components.Count; i++) Deactivate(o.components[i]);
        }
        foreach (var child in o.transform.children.ToArray()) RefreshActive(child.gameObject);
    }

    void Activate(Component c)
    {
        if (c.destroyed || c is Transform) return;
        if (!c.created)
        {
            c.created = true;
            try { c.CallCreate(); }
            catch (Exception e) { ReportHookError(c, "create", e); }
        }
        if (c.EnabledFlag && !c.live && !c.destroyed && c.gameObject.activeInHierarchy) GoLive(c);
    }

    void GoLive(Component c)
    {
        c.live = true;
        try { c.CallEnable(); }
        catch (Exception e) { ReportHookError(c, "enable", e); }
        if (!c.live) return;
        if (c.started) JoinHookLists(c);
        else pendingStarts.Add(c);
    }

    void Deactivate(Component c)
    {
        if (!c.live) return;
        c.live = false;
        frameHooks.Remove(c);
        lateHooks.Remove(c);
        physicsHooks.Remove(c);
        try { c.CallDisable(); }
        catch (Exception e) { ReportHookError(c, "disable", e); }
    }

    internal void OnEnabledChanged(Behaviour b)
    {
        if (b.destroyed || b.gameObject.pendingActivation || !b.created) return;
        if (b.enabled) { if (b.gameObject.activeInHierarchy && !b.live) GoLive(b); }
        else Deactivate(b);
    }

    /// <summary>Destroys the object (and its children) at the end of the current frame.</summary>
    public void Destroy(SceneObject o)
    {
        if (o.destroyed || o.destroyQueued) return;
        o.destroyQueued = true;
        destroyObjects.Add(o);
    }

    /// <summary>Removes the component at the end of the current frame.</summary>
    public void Destroy(Component c)
    {
        if (c is Transform) { Log.Error($"{c.gameObject.name}: a transform cannot be removed; destroy the object instead"); return; }
        if (c.destroyed || c.destroyQueued) return;
        c.destroyQueued = true;
        destroyComponents.Add(c);
    }

    /// <summary>Destroys at once, outside the frame (scene unloads, tests).</summary>
    public void DestroyImmediate(SceneObject o)
    {
        if (o.destroyed) return;
        var parent = o.transform.parent;
        TearDownSafely(o);
        if (parent != null) parent.children.Remove(o.transform);
        else o.scene?.RemoveRoot(o);
    }

    readonly HashSet<Transform> touchedParents = new();
    readonly HashSet<Scene> touchedScenes = new();

    void FlushDestroyed()
    {
        // Objects and components destroyed by destroy hooks go in the same flush.
        while (destroyComponents.Count > 0 || destroyObjects.Count > 0)
        {
            if (destroyComponents.Count > 0)
            {
                var comps = destroyComponents.ToArray();
                destroyComponents.Clear();
                foreach (var c in comps)
                {
                    if (c.destroyed) continue;
                    try { Deactivate(c); KillComponent(c); }
                    catch (Exception e) { Log.Error($"removing {c.GetType().Name} failed: {e.GetType().Name}: {e.Message}"); c.destroyed = true; }
                    c.gameObject.components.Remove(c);
                }
            }
            if (destroyObjects.Count > 0)
            {
                var objs = destroyObjects.ToArray();
                destroyObjects.Clear();
                // Unlink in one pass per parent and scene afterwards: thousands of siblings stay cheap.
                foreach (var o in objs)
                {
                    if (o.destroyed) continue;
                    var parent = o.transform.parent;
                    TearDownSafely(o);
                    if (parent != null) touchedParents.Add(parent);
                    else if (o.scene != null) touchedScenes.Add(o.scene);
                }
                foreach (var p in touchedParents) p.children.RemoveAll(c => c.gameObject.destroyed);
                foreach (var sc in touchedScenes) sc.RemoveDestroyedRoots();
                touchedParents.Clear();
                touchedScenes.Clear();
            }
        }
    }

    void TearDown(SceneObject o)
    {
        if (o.destroyed) return;
        // Disable hooks first for the whole subtree, then destroy hooks, children before parents.
        // The hooks may add components or children on the way out: the loops index the live
        // lists, so whatever they add goes too.
        if (o.activeInHierarchy)
        {
            o.SetActiveInHierarchy(false);
            Routines.StopAllOn(o);
            for (int i = 0; i < o.components.Count; i++) Deactivate(o.components[i]);
        }
        var children = o.transform.children;
        for (int i = 0; i < children.Count; i++) TearDown(children[i].gameObject);
        Routines.StopAllOn(o);
        for (int i = 0; i < o.components.Count; i++) KillComponent(o.components[i]);
        o.destroyed = true;
    }

    /// <summary>Tears an object down; whatever escapes the guarded hooks is one log line and the object still goes.</summary>
    void TearDownSafely(SceneObject o)
    {
        try { TearDown(o); }
        catch (Exception e)
        {
            Log.Error($"destroying '{o.name}' failed: {e.GetType().Name}: {e.Message}");
            MarkDestroyed(o);
        }
    }

    void MarkDestroyed(SceneObject o)
    {
        o.SetActiveInHierarchy(false);
        foreach (var c in o.components)
        {
            c.live = false;
            c.destroyed = true;
            frameHooks.Remove(c); lateHooks.Remove(c); physicsHooks.Remove(c);
        }
        foreach (var child in o.transform.children) MarkDestroyed(child.gameObject);
        o.destroyed = true;
    }

    void KillComponent(Component c)
    {
        if (c.destroyed) return;
        bool wasCreated = c.created;
        c.destroyed = true;
        if (c is Behaviour b) Routines.StopAll(b);
        if (wasCreated)
        {
            try { c.CallDestroyed(); }
            catch (Exception e) { ReportHookError(c, "destroy", e); }
        }
    }

    public void KeepAcrossLoads(SceneObject o)
    {
        var root = o.transform.root.gameObject;
        Scenes.MoveToPersistent(root);
    }

    // ---- templates ----

    /// <summary>Creates a copy of the template at the pose given, running its hooks before returning.</summary>
    public SceneObject Instantiate(Template t, Vec3 position, Quat rotation, Transform? parent = null)
    {
        BeginBuild();
        SceneObject root;
        try
        {
            root = new SceneObject(this, t.Name);
            t.Build(root);
            if (parent != null) root.transform.SetParent(parent, false);
            root.transform.position = position;
            root.transform.rotation = rotation;
        }
        finally { EndBuild(); }
        return root;
    }
}
