using System.Reflection;

namespace CorridorDash.Platform;

/// <summary>Receives the root motion of the animator on the same object instead of the animator applying it.</summary>
public interface IRootMotionHandler
{
    /// <summary>Called once per animator update after the root motion is known (<see cref="Animator.deltaPosition"/>, <see cref="Animator.rootRotation"/>).</summary>
    void OnRootMotion();
}

/// <summary>Sets the look-at goals of the animator on the same object during its IK pass.</summary>
public interface ILookIKHandler
{
    void OnLookIK(int layer);
}

/// <summary>The current state of an animator layer.</summary>
public readonly struct AnimatorStateInfo(string name, float normalizedTime, float length)
{
    public string name { get; } = name ?? "";
    /// <summary>Time in the state in cycles of its motion; the integer part counts completed loops.</summary>
    public float normalizedTime { get; } = normalizedTime;
    /// <summary>Seconds of one cycle at playback speed 1.</summary>
    public float length { get; } = length;
    public bool IsName(string stateName) => string.Equals(name, stateName, StringComparison.Ordinal);
    public override string ToString() => FormattableString.Invariant($"{name} @ {normalizedTime:F3}");
}

/// <summary>
/// Drives a character's pose from named parameters. Once per frame, in the engine's animation
/// stage (after the frame hooks and routines, before the late-frame hooks), each enabled animator
/// advances its controller by the frame time × <see cref="speed"/>, poses the bones its
/// <see cref="avatar"/> names, hands the root motion to an <see cref="IRootMotionHandler"/> on
/// its object (or, with none, moves its own transform when <see cref="applyRootMotion"/> is set),
/// runs the look-at pass with the <see cref="ILookIKHandler"/>s of its object, and finally calls
/// the operations named by the animation events (such as "PlaySoundFootStep") on its object.
/// <para>
/// A figure no camera sees is not posed: unless <see cref="poseWhileHidden"/> is set, an animator
/// whose skinned renderers were all out of sight in the latest drawn frame (and without a window
/// nothing is drawn, so always) still runs its controller, root motion, look-at handlers and
/// events exactly as before, but leaves its bones as they are. The latest pose is written when
/// the host is about to draw the figure again, when <see cref="GetBoneTransform"/> is asked for a
/// bone or <see cref="lookAtWeightApplied"/> is read, or on <see cref="CatchUpPose"/>. An animator
/// that drives no skinned renderer poses every update.
/// </para>
/// </summary>
public sealed class Animator : Behaviour, IBonePoser
{
    AnimationController _controller = HumanoidController.Shared;
    ControllerPlayback? playback;
    float[] values = Array.Empty<float>();
    float[] velocities = Array.Empty<float>();
    int[] ints = Array.Empty<int>();
    HashSet<string>? reported;

    Avatar? _avatar;
    readonly Transform?[] bones = new Transform?[Avatar.BoneCount];
    bool bound;
    Avatar? boundAvatar;
    bool warnedNoAvatar, warnedBind;

    float _speed = 1f;
    internal readonly AnimationFrame frame = new();
    // The renderers drawing the bound skeleton, and whether the latest update's pose is still to be written.
    readonly List<SkinnedMeshRenderer> figures = new(1);
    bool poseBehind, lookBehind;
    internal int systemSlot = -1;

    // Look-at goals: those set outside the IK pass hold until changed; those set inside it hold for that pass.
    LookGoal lookKept, lookPass;
    bool inIKPass;

    // Handlers and event receivers on this object, refreshed when its components change.
    int scannedComponents = -1;
    IRootMotionHandler? motionHandler;
    Behaviour? motionHandlerBehaviour;
    readonly List<(ILookIKHandler handler, Behaviour behaviour)> ikHandlers = new(2);
    readonly Dictionary<string, (Behaviour target, Action call)[]> eventTargets = new(StringComparer.Ordinal);

    struct LookGoal
    {
        public float weight, body, head, eyes, clamp;
        public Vec3 position;
        public bool hasPosition;
    }

    public Animator()
    {
        lookKept.head = 1f;
        lookKept.clamp = 0.5f;
    }

    // ---------------------------------------------------------------- controller and parameters

    /// <summary>The controller the animator plays; the shared humanoid controller unless set.</summary>
    public AnimationController controller
    {
        get => _controller;
        set
        {
            if (value == null) { Log.Error($"Animator on '{SafeName}': a controller is required; keeping '{_controller.name}'"); return; }
            if (ReferenceEquals(value, _controller)) return;
            _controller = value;
            playback = null;
            values = Array.Empty<float>();
        }
    }

    void EnsureParameters()
    {
        int n = _controller.Parameters.Count;
        if (values.Length == n && playback != null) return;
        values = new float[n];
        velocities = new float[n];
        ints = new int[n];
        for (int i = 0; i < n; i++)
        {
            var p = _controller.Parameters[i];
            values[i] = p.DefaultValue;
            ints[i] = (int)p.DefaultValue;
        }
        playback = _controller.CreatePlayback();
    }

    // The names asked for most recently, by reference (the game passes the same literals every frame).
    readonly string?[] recentNames = new string?[8];
    readonly int[] recentSlots = new int[8];
    AnimationController? recentFor;

    bool Lookup(string name, out int slot)
    {
        if (!ReferenceEquals(recentFor, _controller)) { Array.Clear(recentNames); recentFor = _controller; }
        for (int i = 0; i < recentNames.Length; i++)
        {
            var n = recentNames[i];
            if (n == null) break;
            if (ReferenceEquals(n, name)) { slot = recentSlots[i]; return true; }
        }
        if (!_controller.TryGetParameter(name, out slot)) return false;
        for (int i = 0; i < recentNames.Length; i++)
            if (recentNames[i] == null) { recentNames[i] = name; recentSlots[i] = slot; break; }
        return true;
    }

    bool Slot(string name, ParameterKind kind, out int slot)
    {
        EnsureParameters();
        if (name != null && Lookup(name, out slot))
        {
            if (_controller.Parameters[slot].Kind == kind) return true;
            ReportOnce(name, $"Animator on '{SafeName}': parameter '{name}' is a {_controller.Parameters[slot].Kind}, not a {kind}; ignored");
            return false;
        }
        slot = -1;
        ReportOnce(name ?? "(null)", $"Animator on '{SafeName}': no parameter '{name}' in '{_controller.name}'; ignored");
        return false;
    }

    void ReportOnce(string key, string line)
    {
        reported ??= new HashSet<string>(StringComparer.Ordinal);
        if (reported.Add(key)) Log.Warning(line);
    }

    string SafeName { get { try { return gameObject.name; } catch (InvalidOperationException) { return "?"; } } }

    public void SetFloat(string name, float value)
    {
        if (!Slot(name, ParameterKind.Float, out int s)) return;
        if (!float.IsFinite(value)) { ReportOnce(name + "#nan", $"Animator on '{SafeName}': non-finite value for '{name}'; ignored"); return; }
        values[s] = value;
        velocities[s] = 0f;
    }

    /// <summary>
    /// Moves the parameter towards <paramref name="value"/> by a critically damped step of
    /// <paramref name="deltaTime"/> seconds, reaching it in about <paramref name="dampTime"/>
    /// seconds without overshooting. A damp time of 0 sets the value; a delta time of 0 or less
    /// leaves it unchanged.
    /// </summary>
    public void SetFloat(string name, float value, float dampTime, float deltaTime)
    {
        if (!Slot(name, ParameterKind.Float, out int s)) return;
        if (!float.IsFinite(value)) { ReportOnce(name + "#nan", $"Animator on '{SafeName}': non-finite value for '{name}'; ignored"); return; }
        if (!(dampTime > 0f) || !float.IsFinite(dampTime)) { values[s] = value; velocities[s] = 0f; return; }
        if (!(deltaTime > 0f) || !float.IsFinite(deltaTime)) return;
        values[s] = Maths.SmoothDamp(values[s], value, ref velocities[s], dampTime, deltaTime);
    }

    public float GetFloat(string name) => Slot(name, ParameterKind.Float, out int s) ? values[s] : 0f;
    public void SetBool(string name, bool value) { if (Slot(name, ParameterKind.Bool, out int s)) ints[s] = value ? 1 : 0; }
    public bool GetBool(string name) => Slot(name, ParameterKind.Bool, out int s) && ints[s] != 0;
    public void SetInteger(string name, int value) { if (Slot(name, ParameterKind.Int, out int s)) ints[s] = value; }
    public int GetInteger(string name) => Slot(name, ParameterKind.Int, out int s) ? ints[s] : 0;

    /// <summary>Whether the controller has a parameter of that name (no warning either way).</summary>
    public bool HasParameter(string name) => name != null && _controller.TryGetParameter(name, out _);

    // Slot access for controllers (no lookups in the per-frame path).
    public float ReadFloat(int slot) => values[slot];
    public bool ReadBool(int slot) => ints[slot] != 0;
    public int ReadInt(int slot) => ints[slot];

    // ---------------------------------------------------------------- state and playback

    /// <summary>The current state of a layer. Only layer 0 exists; others give an empty state.</summary>
    public AnimatorStateInfo GetCurrentStateInfo(int layer)
    {
        EnsureParameters();
        if (layer != 0)
        {
            ReportOnce("#layer" + layer, $"Animator on '{SafeName}': no layer {layer}; only layer 0 exists");
            return new AnimatorStateInfo("", 0f, 0f);
        }
        var p = playback!;
        return new AnimatorStateInfo(p.stateName, (float)p.normalizedTime, p.stateLength);
    }

    /// <summary>Playback speed factor on the animation clock; 0 freezes the pose. Negative or non-finite values are refused (0 is used).</summary>
    public float speed
    {
        get => _speed;
        set
        {
            if (float.IsFinite(value) && value >= 0f) { _speed = value; return; }
            ReportOnce("#speed", $"Animator on '{SafeName}': playback speed {value} is not allowed; using 0");
            _speed = 0f;
        }
    }

    /// <summary>When no root-motion handler is on the object, whether the animator moves its transform by the root motion.</summary>
    public bool applyRootMotion;

    /// <summary>
    /// Write the pose to the bones every update even while no camera sees the figure. Off by
    /// default: a hidden figure's pose is written only when it is drawn or its bones are asked for.
    /// </summary>
    public bool poseWhileHidden;

    /// <summary>Root displacement of the latest update, world space, metres.</summary>
    public Vec3 deltaPosition { get; private set; }
    /// <summary>Root rotation change of the latest update.</summary>
    public Quat deltaRotation { get; private set; } = Quat.identity;
    /// <summary>The transform's position with the latest root displacement added.</summary>
    public Vec3 rootPosition { get; private set; }
    /// <summary>The transform's rotation with the latest root rotation applied.</summary>
    public Quat rootRotation { get; private set; } = Quat.identity;
    /// <summary>Root speed of the latest update (displacement over frame time), metres per second.</summary>
    public Vec3 velocity { get; private set; }

    // ---------------------------------------------------------------- avatar and bones

    /// <summary>The skeleton description; setting it rebinds the bones on the next update.</summary>
    public Avatar? avatar
    {
        get => _avatar;
        set { _avatar = value; bound = false; warnedNoAvatar = false; warnedBind = false; }
    }

    public bool isHuman => _avatar != null && _avatar.isValid;

    /// <summary>The transform bound to a humanoid bone, or null (binds first if needed).</summary>
    public Transform? GetBoneTransform(HumanBone bone)
    {
        CatchUpPose();
        if (!bound || !BonesAlive()) Bind();
        return bound ? bones[(int)bone] : null;
    }

    /// <summary>Forgets the bone binding; the next update finds the bones again.</summary>
    public void Rebind() => bound = false;

    bool BonesAlive()
    {
        for (int i = 0; i < bones.Length; i++)
        {
            var b = bones[i];
            if (b == null) continue;
            var o = b.gameObject;
            if (o.destroyed || o.destroyQueued || !o.activeInHierarchy) return false;
        }
        return true;
    }

    void Bind()
    {
        Array.Clear(bones);
        bound = false;
        var av = _avatar;
        if (av == null) return;
        for (int i = 0; i < Avatar.BoneCount; i++)
        {
            string? n = av.BoneName((HumanBone)i);
            if (n != null) bones[i] = FindBone(transform, n);
        }
        boundAvatar = av;
        // The required bones must all be present; optional ones (eyes, hair, shoulders) may be missing.
        for (int i = 0; i <= (int)HumanBone.RightFoot; i++)
        {
            if (bones[i] == null && av.BoneName((HumanBone)i) != null)
            {
                if (!warnedBind) { warnedBind = true; Log.Warning($"Animator on '{SafeName}': avatar '{av.name}' names bone '{av.BoneName((HumanBone)i)}' that is not below the animator; pose not applied"); }
                Array.Clear(bones);
                return;
            }
        }
        bound = av.isValid;
        if (bound) FindFigures();
    }

    void FindFigures()
    {
        for (int i = 0; i < figures.Count; i++) if (ReferenceEquals(figures[i].poser, this)) figures[i].poser = null;
        figures.Clear();
        gameObject.GetComponentsInChildren(figures);
        figures.RemoveAll(r => r.destroyQueued);
        for (int i = 0; i < figures.Count; i++) figures[i].poser = this;
    }

    /// <summary>Whether a camera may see the figure: one of its renderers was in sight in the latest drawn frame, or it has none to ask.</summary>
    bool FigureSeen()
    {
        for (int i = 0; i < figures.Count; i++)
        {
            var r = figures[i];
            if (r.destroyed || r.destroyQueued) { FindFigures(); i = -1; continue; }
            if (r.isVisible) return true;
        }
        return figures.Count == 0;
    }

    /// <summary>Whether the bones still wait for the latest update's pose (the figure was hidden).</summary>
    public bool poseHeldBack => poseBehind;

    /// <summary>Writes the pose held back while the figure was hidden (and its look-at pass), if any, to the bones now.</summary>
    public void CatchUpPose()
    {
        if (!poseBehind) return;
        poseBehind = false;
        var av = _avatar;
        if (av == null || destroyed || playback == null) return;
        if (!bound || boundAvatar != av || !BonesAlive()) Bind();
        if (!bound) return;
        playback.CompletePose(frame);
        WritePose(av);
        if (lookBehind) ApplyLookAt(lookPass);
    }

    static Transform? FindBone(Transform t, string name)
    {
        var children = t.children;
        for (int i = 0; i < children.Count; i++)
        {
            var c = children[i];
            var o = c.gameObject;
            if (o.destroyed || o.destroyQueued || !o.activeInHierarchy) continue;
            if (o.name == name) return c;
            var r = FindBone(c, name);
            if (r != null) return r;
        }
        return null;
    }

    // ---------------------------------------------------------------- look-at

    /// <summary>Look-at weights: overall, body (spine and chest), head (neck and head), eyes, and clamp (0 free, 1 no motion, 0.5 half of the range).</summary>
    public void SetLookAtWeight(float weight, float bodyWeight = 0f, float headWeight = 1f, float eyesWeight = 0f, float clampWeight = 0.5f)
    {
        ref var g = ref inIKPass ? ref lookPass : ref lookKept;
        g.weight = Sanitize01(weight); g.body = Sanitize01(bodyWeight); g.head = Sanitize01(headWeight);
        g.eyes = Sanitize01(eyesWeight); g.clamp = Sanitize01(clampWeight);
    }

    public void SetLookAtPosition(Vec3 worldPosition)
    {
        if (!worldPosition.IsFinite) { ReportOnce("#lookpos", $"Animator on '{SafeName}': non-finite look-at position; ignored"); return; }
        ref var g = ref inIKPass ? ref lookPass : ref lookKept;
        g.position = worldPosition;
        g.hasPosition = true;
    }

    // Weights are fractions: values beyond 1 (a head weight of 2.5) count as 1.
    static float Sanitize01(float v) => float.IsFinite(v) ? Maths.Clamp01(v) : 0f;

    /// <summary>The look-at weight used by the latest IK pass (reading it writes a pose held back, which the weight depends on).</summary>
    public float lookAtWeightApplied { get { CatchUpPose(); return lookApplied; } private set => lookApplied = value; }
    float lookApplied;

    // ---------------------------------------------------------------- lifecycle

    protected override void OnEnable() => AnimatorSystem.For(gameObject.world).Add(this);
    protected override void OnDisable() => AnimatorSystem.For(gameObject.world).Remove(this);

    /// <summary>One update: controller, pose, root motion, look-at, events. Run by the animation stage.</summary>
    internal void Step(float dt)
    {
        EnsureParameters();
        if (!float.IsFinite(dt) || dt < 0f) dt = 0f;
        float animDt = dt * _speed;
        frame.Clear();

        // A hidden figure's pose is held back: the controller need not work it out, and the
        // bones' liveness is checked when it is written.
        bool fresh = false, hold = false;
        if (_avatar != null)
        {
            fresh = !bound || boundAvatar != _avatar;
            if (fresh) Bind();
            hold = bound && !poseWhileHidden && !FigureSeen();
        }
        playback!.poseWanted = !hold;
        playback.Step(this, animDt, frame);

        RefreshHandlers();

        // Pose.
        bool posed = false;
        poseBehind = hold;
        lookBehind = false;
        if (_avatar == null)
        {
            if (!warnedNoAvatar) { warnedNoAvatar = true; Log.Warning($"Animator on '{SafeName}': no avatar; root motion only, no pose"); }
        }
        else if (!hold)
        {
            if (!fresh && bound && !BonesAlive()) Bind();
            if (bound) { WritePose(_avatar); posed = true; }
        }

        // Root motion.
        var t = transform;
        Quat rot = t.rotation;
        Vec3 d = rot * frame.rootDisplacement;
        Quat dr = frame.rootYaw == 0f ? Quat.identity : Quat.AngleAxis(frame.rootYaw, Vec3.up);
        deltaPosition = d;
        deltaRotation = dr;
        rootPosition = t.position + d;
        rootRotation = Quat.Normalize(dr * rot);
        velocity = dt > 0f ? d / dt : Vec3.zero;
        if (motionHandler != null && motionHandlerBehaviour!.isActiveAndEnabled)
        {
            try { motionHandler.OnRootMotion(); }
            catch (Exception e) { World.Current.ReportHookError(motionHandlerBehaviour, "root motion", e); }
        }
        else if (applyRootMotion && (d.sqrMagnitude > 0f || frame.rootYaw != 0f))
        {
            t.SetPositionAndRotation(rootPosition, rootRotation);
        }

        // Look-at pass.
        lookAtWeightApplied = 0f;
        if (_controller.ikPass)
        {
            lookPass = lookKept;
            inIKPass = true;
            for (int i = 0; i < ikHandlers.Count; i++)
            {
                var (h, b) = ikHandlers[i];
                if (!b.isActiveAndEnabled) continue;
                try { h.OnLookIK(0); }
                catch (Exception e) { World.Current.ReportHookError(b, "look IK", e); }
            }
            inIKPass = false;
            if (posed) ApplyLookAt(lookPass);
            else lookBehind = poseBehind;
        }

        // Events.
        for (int i = 0; i < frame.eventCount; i++) Dispatch(frame.events[i]);
    }

    void WritePose(Avatar av)
    {
        var e = frame.euler;
        var posedFlags = frame.posed;
        for (int i = 0; i < Avatar.BoneCount; i++)
        {
            var b = bones[i];
            if (b == null) continue;
            Quat rest = av.RestRotation((HumanBone)i);
            b.localRotation = posedFlags[i] ? rest * Quat.Euler(e[i]) : rest;
        }
        var hips = bones[(int)HumanBone.Hips];
        if (hips != null) hips.localPosition = av.hipsRestPosition + frame.hipsOffset * (av.hipHeight / Avatar.ReferenceHipHeight);
    }

    void ApplyLookAt(in LookGoal g)
    {
        float w = g.weight * Maths.Clamp01(frame.lookAtScale);
        var head = bones[(int)HumanBone.Head];
        if (w <= 0f || !g.hasPosition || head == null) return;
        Vec3 headPos = head.position;
        Vec3 to = g.position - headPos;
        if (to.sqrMagnitude < 1e-8f) return;
        Vec3 dir = Vec3.Normalize(to);
        Vec3 fwd = transform.forward;
        float maxAngle = (1f - g.clamp) * 180f;
        float angle = Vec3.Angle(fwd, dir);
        if (angle > maxAngle)
        {
            var q = Quat.FromToRotation(fwd, dir);
            dir = Quat.SlerpUnclamped(Quat.identity, q, angle > 0f ? maxAngle / angle : 0f) * fwd;
        }
        lookAtWeightApplied = w;

        float body = g.body * w;
        if (body > 0f)
        {
            var spine = bones[(int)HumanBone.Spine];
            var chest = bones[(int)HumanBone.Chest];
            var full = Quat.FromToRotation(head.rotation * Vec3.forward, dir);
            var half = Quat.SlerpUnclamped(Quat.identity, full, body * 0.5f);
            if (spine != null) spine.rotation = half * spine.rotation;
            if (chest != null) chest.rotation = half * chest.rotation;
        }
        float h = g.head * w;
        if (h > 0f)
        {
            var neck = bones[(int)HumanBone.Neck];
            float neckShare = neck != null ? 0.35f * h : 0f;
            if (neck != null)
            {
                var q = Quat.FromToRotation(head.rotation * Vec3.forward, dir);
                neck.rotation = Quat.SlerpUnclamped(Quat.identity, q, neckShare) * neck.rotation;
            }
            float rest = neckShare < 1f ? (h - neckShare) / (1f - neckShare) : 0f;
            var qh = Quat.FromToRotation(head.rotation * Vec3.forward, dir);
            head.rotation = Quat.SlerpUnclamped(Quat.identity, qh, rest) * head.rotation;
        }
        float ew = g.eyes * w;
        if (ew > 0f)
        {
            for (int k = (int)HumanBone.LeftEye; k <= (int)HumanBone.RightEye; k++)
            {
                var eye = bones[k];
                if (eye == null) continue;
                Vec3 ed = g.position - eye.position;
                if (ed.sqrMagnitude < 1e-8f) continue;
                var q = Quat.FromToRotation(eye.rotation * Vec3.forward, ed);
                var limited = Quat.SlerpUnclamped(Quat.identity, q, ew);
                // Eyes turn at most 30 degrees in their sockets.
                float a = Quat.Angle(Quat.identity, limited);
                if (a > 30f) limited = Quat.SlerpUnclamped(Quat.identity, limited, 30f / a);
                eye.rotation = limited * eye.rotation;
            }
        }
    }

    // ---------------------------------------------------------------- handlers and events

    void RefreshHandlers()
    {
        var comps = gameObject.components;
        bool stale = comps.Count != scannedComponents
            || (motionHandlerBehaviour != null && motionHandlerBehaviour.destroyed);
        for (int i = 0; !stale && i < ikHandlers.Count; i++) stale = ikHandlers[i].behaviour.destroyed;
        if (!stale) return;
        scannedComponents = comps.Count;
        motionHandler = null;
        motionHandlerBehaviour = null;
        ikHandlers.Clear();
        eventTargets.Clear();
        for (int i = 0; i < comps.Count; i++)
        {
            if (comps[i].destroyed || comps[i] is not Behaviour b) continue;
            if (motionHandler == null && b is IRootMotionHandler rm) { motionHandler = rm; motionHandlerBehaviour = b; }
            if (b is ILookIKHandler ik) ikHandlers.Add((ik, b));
        }
    }

    void Dispatch(string operation)
    {
        if (!eventTargets.TryGetValue(operation, out var targets))
        {
            targets = FindReceivers(operation);
            eventTargets[operation] = targets;
        }
        for (int i = 0; i < targets.Length; i++)
        {
            var (b, call) = targets[i];
            if (b.destroyed) continue;
            try { call(); }
            catch (Exception e) { World.Current.ReportHookError(b, operation, e); }
        }
    }

    (Behaviour, Action)[] FindReceivers(string operation)
    {
        var list = new List<(Behaviour, Action)>();
        foreach (var c in gameObject.components)
        {
            if (c.destroyed || c is not Behaviour b) continue;
            var m = c.GetType().GetMethod(operation, BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic, Type.EmptyTypes);
            if (m == null || m.ReturnType != typeof(void)) continue;
            list.Add((b, (Action)Delegate.CreateDelegate(typeof(Action), c, m)));
        }
        return list.ToArray();
    }
}
