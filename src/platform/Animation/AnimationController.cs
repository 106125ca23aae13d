namespace CorridorDash.Platform;

public enum ParameterKind { Float, Bool, Int }

/// <summary>A parameter an animation controller reads: its name, kind and starting value.</summary>
public readonly record struct AnimatorParameter(string Name, ParameterKind Kind, float DefaultValue);

/// <summary>
/// The logic behind an animator: the parameters it reads, its states and how it turns them into
/// a pose, a root motion and animation events. A controller is shared data; every animator using
/// it gets a playback of its own (<see cref="CreatePlayback"/>) holding the per-character state.
/// </summary>
public abstract class AnimationController
{
    public string name;
    readonly List<AnimatorParameter> parameters = new();
    readonly Dictionary<string, int> index = new(StringComparer.Ordinal);

    protected AnimationController(string name) { this.name = name; }

    public IReadOnlyList<AnimatorParameter> Parameters => parameters;

    /// <summary>Whether layer 0 runs the look-at pass (and calls the IK handlers).</summary>
    public bool ikPass = true;

    /// <summary>Declares a parameter; returns its slot, the index playbacks read it by.</summary>
    protected int Declare(string parameterName, ParameterKind kind, float defaultValue = 0f)
    {
        if (index.TryGetValue(parameterName, out var existing)) return existing;
        parameters.Add(new AnimatorParameter(parameterName, kind, defaultValue));
        index[parameterName] = parameters.Count - 1;
        return parameters.Count - 1;
    }

    public bool TryGetParameter(string parameterName, out int slot) => index.TryGetValue(parameterName, out slot);

    /// <summary>Creates the per-character playback state.</summary>
    public abstract ControllerPlayback CreatePlayback();

    public override string ToString() => name;
}

/// <summary>
/// The state of one animator's controller: the current state on layer 0 and whatever the
/// controller keeps between steps. <see cref="Step"/> advances it and fills the animator's frame.
/// </summary>
public abstract class ControllerPlayback
{
    /// <summary>Name of the current state on layer 0.</summary>
    public string stateName = "";
    /// <summary>Time in the current state in cycles of its motion (the integer part counts loops).</summary>
    public double normalizedTime;
    /// <summary>Length in seconds of one cycle of the current motion at playback speed 1.</summary>
    public float stateLength = 1f;

    /// <summary>
    /// Advances by <paramref name="dt"/> seconds of animation time (already scaled by the playback
    /// speed; 0 when frozen) and writes the root motion and the events into <paramref name="frame"/>,
    /// and the pose too unless <see cref="poseWanted"/> is off.
    /// </summary>
    public abstract void Step(Animator animator, float dt, AnimationFrame frame);

    /// <summary>
    /// Set by the animator before each step: off when no one will see this update's pose unless it
    /// is asked for, so that the playback may leave it to <see cref="CompletePose"/>.
    /// </summary>
    public bool poseWanted = true;

    /// <summary>
    /// Writes the latest step's pose into <paramref name="frame"/> if that step left it out (called
    /// before the next step). Playbacks that always pose in <see cref="Step"/> need not override it.
    /// </summary>
    public virtual void CompletePose(AnimationFrame frame) { }
}

/// <summary>One animator update's output: a pose, the root motion in the character's own axes, and events.</summary>
public sealed class AnimationFrame
{
    /// <summary>Per bone, rotation from its rest pose as Euler angles in degrees (z, then x, then y).</summary>
    public readonly Vec3[] euler = new Vec3[Avatar.BoneCount];
    /// <summary>Which bones <see cref="euler"/> holds a value for in this update.</summary>
    public readonly bool[] posed = new bool[Avatar.BoneCount];
    /// <summary>Offset of the hips from their rest position, metres at the reference hip height.</summary>
    public Vec3 hipsOffset;
    /// <summary>Root displacement of this update in the character's local axes (metres).</summary>
    public Vec3 rootDisplacement;
    /// <summary>Root turn of this update about the up axis, degrees (positive turns right).</summary>
    public float rootYaw;
    /// <summary>Factor on the look-at weight in this update (a character lying on the floor does not look around).</summary>
    public float lookAtScale = 1f;

    internal readonly string[] events = new string[16];
    internal int eventCount;

    public void Clear()
    {
        euler.AsSpan().Clear();
        posed.AsSpan().Clear();
        hipsOffset = Vec3.zero;
        rootDisplacement = Vec3.zero;
        rootYaw = 0f;
        lookAtScale = 1f;
        eventCount = 0;
    }

    /// <summary>Adds a weighted rotation (degrees) to a bone.</summary>
    public void Add(HumanBone bone, float x, float y, float z, float weight)
    {
        int i = (int)bone;
        ref var e = ref euler[i];
        e.x += x * weight; e.y += y * weight; e.z += z * weight;
        posed[i] = true;
    }

    /// <summary>Queues an event: the operation of that name is called on the character after the update.</summary>
    public void Fire(string operation)
    {
        if (eventCount < events.Length) events[eventCount++] = operation;
    }

    public int EventCount => eventCount;
    public string Event(int i) => events[i];
}
