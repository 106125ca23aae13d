/*
 * Checks the order in which a World calls behaviour hooks, from creation to destruction, including
 * objects made or destroyed in the middle of a frame. Probe behaviours write each hook they
 * receive to one static journal; a test builds a scene, advances it with Tick and compares the
 * journal with the expected sequence. Since the journal is shared, a test that reads it first puts
 * in a fresh list. Other helpers throw, count steps, record times or spawn objects at a chosen
 * point of the frame. Ticks of 0.02 s run one physics step, while ticks of 0.001 s are too short
 * for one.
 */
using CorridorDash.Platform;

namespace CorridorDash.Platform.Tests.Scene;

/// <summary>Records every hook it receives into a shared journal.</summary>
public class Probe : Behaviour
{
    /// <summary>
    /// Static so that hooks of different objects fall into one sequence, which is what the ordering
    /// tests compare.
    /// </summary>
    public static List<string> Journal = new();
    /// <summary>
    /// Outside a build the creation hook runs inside AddComponent, before the caller can set id,
    /// and would be logged as "?". Tests that check creation hooks therefore set id within a build,
    /// on an inactive object or in a constructor.
    /// </summary>
    public string id = "?";
    void J(string hook) => Journal.Add($"{id}.{hook}");
    protected override void OnCreate() => J("create");
    protected override void OnEnable() => J("enable");
    protected override void OnStart() => J("start");
    protected override void OnPhysicsStep() => J("physics");
    protected override void OnFrame() => J("frame");
    protected override void OnLateFrame() => J("late");
    protected override void OnDisable() => J("disable");
    protected override void OnDestroyed() => J("destroy");
}

/// <summary>
/// Lower numbers run earlier, so this probe starts and gets its frame hooks ahead of a plain Probe,
/// even when it was created later.
/// </summary>
[RunOrder(-10)]
public class EarlyProbe : Probe { }

public class Thrower : Behaviour
{
    public int frames;
    /// <summary>
    /// Counts before throwing, so frames is the number of calls and not of successful ones.
    /// </summary>
    protected override void OnFrame() { frames++; throw new InvalidOperationException("boom"); }
}

public class LifecycleTests
{
    static World NewWorld()
    {
        Probe.Journal = new();
        var w = new World();
        return w;
    }

    [Fact]
    public void SceneLoad_RunsCreateEnablePerObject_ThenStartsInRunOrder_ThenFrameHooks()
    {
        var w = NewWorld();
        w.Scenes.Register("S", b =>
        {
            b.Create("a").AddComponent<Probe>().id = "a";
            b.Create("b").AddComponent<EarlyProbe>().id = "b";
            var off = b.Create("off");
            off.AddComponent<Probe>().id = "off";
            // Switched off while the scene is still being built, so this object gets no hook at
            // all and is missing from both expected lists.
            off.SetActive(false);
        });
        w.Scenes.LoadSceneNow("S");
        // Creation and enabling follow the order of objects in the scene and not the run order,
        // which takes effect from the start hooks on.
        Assert.Equal(new[] { "a.create", "a.enable", "b.create", "b.enable" }, Probe.Journal);
        Probe.Journal.Clear();
        // Exactly one physics step long, so each hook appears once.
        w.Tick(0.02f);
        Assert.Equal(new[] { "b.start", "a.start", "b.physics", "a.physics", "b.frame", "a.frame", "b.late", "a.late" }, Probe.Journal);
    }

    [Fact]
    public void Deactivate_Reactivate_Destroy_RunDisableEnableAndDestroyAtFrameEnd()
    {
        var w = NewWorld();
        var o = new SceneObject("o");
        var child = new SceneObject("child");
        child.transform.SetParent(o.transform);
        o.AddComponent<Probe>().id = "o";
        child.AddComponent<Probe>().id = "c";
        // Runs the start hooks now, so that they do not show up in the sequences checked below.
        w.Tick(0.001f);
        Probe.Journal.Clear();

        o.SetActive(false);
        Assert.Equal(new[] { "o.disable", "c.disable" }, Probe.Journal);
        Assert.False(child.activeInHierarchy);
        Probe.Journal.Clear();
        o.SetActive(true);
        Assert.Equal(new[] { "o.enable", "c.enable" }, Probe.Journal);

        Probe.Journal.Clear();
        SceneObject.Destroy(o);
        Assert.False(o.IsDestroyed); // still there until the frame ends
        w.Tick(0.001f);
        Assert.True(o.IsDestroyed && child.IsDestroyed);
        // Destroy only marks the object, so it still gets its frame and late hooks. At the end of
        // the frame disabling goes from parent to child, and destroying from child to parent.
        Assert.Equal(new[] { "o.frame", "c.frame", "o.late", "c.late", "o.disable", "c.disable", "c.destroy", "o.destroy" }, Probe.Journal);
    }

    [Fact]
    public void InactiveObject_GetsCreationHookOnlyWhenFirstActivated()
    {
        var w = NewWorld();
        var o = new SceneObject("o");
        o.SetActive(false);
        o.AddComponent<Probe>().id = "o";
        // Adding a component to an inactive object logs nothing; creation is put off until the
        // object is first activated.
        Assert.Empty(Probe.Journal);
        o.SetActive(true);
        Assert.Equal(new[] { "o.create", "o.enable" }, Probe.Journal);
    }

    [Fact]
    public void DisabledBehaviour_GetsNoFrameHooks_AndStartsWhenEnabled()
    {
        var w = NewWorld();
        // Holds back the creation hook until EndBuild, which leaves time to set id, so the journal
        // reads "p.create".
        w.BeginBuild();
        var p = new SceneObject("o").AddComponent<Probe>();
        p.id = "p";
        w.EndBuild();
        p.enabled = false;
        w.Tick(0.001f);
        // Disabled before the first tick, so the start hook has not run yet; it stays due and runs
        // in the tick after enabling.
        Assert.Equal(new[] { "p.create", "p.enable", "p.disable" }, Probe.Journal);
        Probe.Journal.Clear();
        p.enabled = true;
        w.Tick(0.001f);
        Assert.Equal(new[] { "p.enable", "p.start", "p.frame", "p.late" }, Probe.Journal);
    }

    [Fact]
    public void ExceptionInHook_EndsOnlyThatCall_AndIsLoggedAsOneLine()
    {
        var w = NewWorld();
        var t = new SceneObject("bad").AddComponent<Thrower>();
        new SceneObject("good").AddComponent<Probe>().id = "g";
        using var log = Log.Capture();
        w.Tick(0.001f);
        w.Tick(0.001f);
        // The behaviour is not switched off by its exception: it is called again in the second
        // frame, and the object after it still gets its frame hook both times.
        Assert.Equal(2, t.frames);
        Assert.Equal(2, Probe.Journal.Count(j => j == "g.frame"));
        // The line names the type, the hook without its "On", the object, and the exception's type
        // and message.
        Assert.Contains("Thrower.Frame on 'bad' failed: InvalidOperationException: boom", log.Lines);
    }

    sealed class Recorder : IFrameProbe
    {
        public readonly List<(string what, object? who)> Seen = new();
        /// <summary>
        /// Receives the kind of work, the behaviour or stage delegate that did it, and the time it
        /// took.
        /// </summary>
        public void Measured(string what, object? who, long ticks) { Assert.True(ticks >= 0); Seen.Add((what, who)); }
    }

    public class Stepper : Behaviour
    {
        public int steps;
        /// <summary>
        /// The first tick runs this up to the first wait without counting; each later tick adds
        /// one, so three ticks give 2.
        /// </summary>
        protected override IEnumerator<Wait>? OnStartRoutine() { while (true) { yield return Wait.NextFrame; steps++; } }
    }

    [Fact]
    public void FrameProbe_IsToldEveryHookRoutineAndStage_WithoutChangingWhatRuns()
    {
        var w = NewWorld();
        var a = new SceneObject("a").AddComponent<Probe>(); a.id = "a";
        var bad = new SceneObject("bad").AddComponent<Thrower>();
        var stepper = new SceneObject("s").AddComponent<Stepper>();
        int staged = 0;
        // Kept in a variable because the probe reports the delegate itself, and the test looks for
        // it below.
        Action<float> stage = _ => staged++;
        w.AddStage(FrameStage.Render, stage);
        // Gets the start hooks out of the way before the probe is attached.
        w.Tick(0.02f);
        var rec = new Recorder();
        w.Probe = rec;
        Probe.Journal.Clear();
        using var log = Log.Capture();
        w.Tick(0.02f);
        w.Probe = null;
        w.Tick(0.02f);
        // The first three entries come from the tick with the probe and the last three from the
        // tick without it; being alike shows that measuring changes nothing.
        Assert.Equal(new[] { "a.physics", "a.frame", "a.late", "a.physics", "a.frame", "a.late" }, Probe.Journal);
        Assert.Equal(3, staged);
        Assert.Equal(2, stepper.steps);
        Assert.Equal(3, bad.frames);
        Assert.Contains("Thrower.Frame on 'bad' failed: InvalidOperationException: boom", log.Lines);
        Assert.Contains(("PhysicsStep", (object?)a), rec.Seen);
        Assert.Contains(("Frame", (object?)a), rec.Seen);
        Assert.Contains(("Frame", (object?)bad), rec.Seen);
        Assert.Contains(("LateFrame", (object?)a), rec.Seen);
        Assert.Contains(("routine", (object?)stepper), rec.Seen);
        Assert.Contains(("stage", (object?)stage), rec.Seen);
        // One entry, although two ticks were journalled, because the probe was taken off before
        // the last one.
        Assert.Single(rec.Seen, s => s.what == "Frame" && s.who == a);
    }

    [Theory]
    [InlineData(0.02f, 1)]
    [InlineData(0.05f, 2)]   // 0.01 carried over
    [InlineData(1.0f, 5)]    // capped; the rest is dropped
    public void FixedSteps_FollowGameTime_WithACappedAccumulator(float frame, int steps)
    {
        var w = NewWorld();
        float seenDt = 0;
        var o = new SceneObject("o").AddComponent<StepCounter>();
        w.Tick(frame);
        Assert.Equal(steps, o.steps);
        Assert.Equal(0.02f, o.lastDt);
        // Of the three cases only the 1.0 s frame exceeds the cap: it would need 50 steps of 0.02,
        // gets 5, and must report the rest as dropped.
        Assert.Equal(frame > 0.5f, w.DroppedTimeLastFrame > 0);
        _ = seenDt;
    }

    public class StepCounter : Behaviour
    {
        public int steps; public float lastDt;
        /// <summary>
        /// Inside a physics step deltaTime is the step length, 0.02, whatever the length of the
        /// frame.
        /// </summary>
        protected override void OnPhysicsStep() { steps++; lastDt = Time.deltaTime; }
    }

    [Fact]
    public void ComponentRemovedAtRunTime_GoesAtFrameEnd_AndFindersSkipIt()
    {
        var w = NewWorld();
        var o = new SceneObject("o");
        var p = o.AddComponent<Probe>();
        p.id = "p";
        w.Tick(0.001f);
        Probe.Journal.Clear();
        SceneObject.Destroy(p);
        // A component marked for destruction can still be fetched from its object until the frame
        // ends.
        Assert.NotNull(o.GetComponent<Probe>());
        w.Tick(0.001f);
        Assert.Null(o.GetComponent<Probe>());
        Assert.Equal(new[] { "p.frame", "p.late", "p.disable", "p.destroy" }, Probe.Journal);
    }
}

/// <summary>Creates one probe ("n") at a chosen point of its second frame.</summary>
public class MidFrameSpawner : Behaviour
{
    public enum Point { PhysicsStep, Frame, Routine, AnimationStage, LateFrame, EndOfFrameRoutine }
    public Point point;
    /// <summary>
    /// Keeps the spawn to a single time, even if the chosen point comes round more than once in the
    /// frame.
    /// </summary>
    bool done;

    /// <summary>
    /// Waits for the second frame, so that the spawner's own start hook and routine are already
    /// under way.
    /// </summary>
    bool Due() => !done && Time.frameCount == 2;

    void Spawn()
    {
        done = true;
        // The template sets id while it builds, before the creation hook, so the journal reads
        // "n.create".
        World.Current.Instantiate(new Template("n", r => r.AddComponent<Probe>().id = "n"), Vec3.zero, Quat.identity);
    }

    protected override void OnStart()
    {
        // Stages belong to the world and not to a behaviour, so this one is added by hand, and
        // just for the case that needs it.
        if (point == Point.AnimationStage) World.Current.AddStage(FrameStage.Animation, _ => { if (Due()) Spawn(); });
    }

    protected override IEnumerator<Wait>? OnStartRoutine()
    {
        // Ends at once for the other points. Otherwise it checks once per frame, resuming either
        // at the next-frame point or at the end of the frame.
        if (point is not (Point.Routine or Point.EndOfFrameRoutine)) yield break;
        while (!Due()) yield return point == Point.Routine ? Wait.NextFrame : Wait.EndOfFrame;
        Spawn();
    }

    protected override void OnPhysicsStep() { if (point == Point.PhysicsStep && Due()) Spawn(); }
    protected override void OnFrame() { if (point == Point.Frame && Due()) Spawn(); }
    protected override void OnLateFrame() { if (point == Point.LateFrame && Due()) Spawn(); }
}

/// <summary>Keeps the first instance: a later copy destroys its own object in its creation hook.</summary>
public class KeepFirst : Behaviour
{
    public static KeepFirst? instance;
    public static List<string> Calls = new();
    public string id = "?";

    protected override void OnCreate()
    {
        // Returning here leaves instance pointing at the first copy. The object itself lives on
        // until the frame ends, which is why the tests check that it gets no start or frame hooks
        // in the meantime.
        if (instance != null && instance != this) { Destroy(gameObject); return; }
        instance = this;
    }

    protected override void OnStart() => Calls.Add($"{id}.start");
    protected override IEnumerator<Wait>? OnStartRoutine() { Calls.Add($"{id}.routine"); yield break; }
    protected override void OnPhysicsStep() => Calls.Add($"{id}.physics");
    protected override void OnFrame() => Calls.Add($"{id}.frame");
    protected override void OnLateFrame() => Calls.Add($"{id}.late");
}

public class CreatedDuringFrameTests
{
    /// <summary>
    /// The start hook comes just before the next phase. An object made in a physics step still gets
    /// that frame's frame hook, one made in a frame hook gets only the late hook, and one made in
    /// the late phase or after starts in the next frame. Physics waits for the next frame in each
    /// case.
    /// </summary>
    public static TheoryData<MidFrameSpawner.Point, string> FirstHooks => new()
    {
        // "|" ends a frame. The start hook always comes before the first per-frame hook.
        { MidFrameSpawner.Point.PhysicsStep, "n.create n.enable n.start n.frame n.late | n.physics n.frame n.late" },
        { MidFrameSpawner.Point.Frame, "n.create n.enable n.start n.late | n.physics n.frame n.late" },
        { MidFrameSpawner.Point.Routine, "n.create n.enable n.start n.late | n.physics n.frame n.late" },
        { MidFrameSpawner.Point.AnimationStage, "n.create n.enable n.start n.late | n.physics n.frame n.late" },
        { MidFrameSpawner.Point.LateFrame, "n.create n.enable | n.start n.physics n.frame n.late" },
        { MidFrameSpawner.Point.EndOfFrameRoutine, "n.create n.enable | n.start n.physics n.frame n.late" },
    };

    [Theory]
    [MemberData(nameof(FirstHooks))]
    public void ObjectCreatedMidFrame_StartsBeforeItsFirstPerFrameHook(MidFrameSpawner.Point point, string expected)
    {
        Probe.Journal = new();
        var w = new World { FixedStep = 0.02f };
        // The point is set after AddComponent, which is early enough because it is first read in
        // the start hook, during the first tick.
        new SceneObject("spawner").AddComponent<MidFrameSpawner>().point = point;
        w.Tick(0.02f);
        w.Tick(0.02f);
        // The spawn happens in frame 2, so this mark separates the hooks of that frame from those
        // of frame 3.
        Probe.Journal.Add("|");
        w.Tick(0.02f);
        Assert.Equal(expected, string.Join(' ', Probe.Journal));
    }

    public static TheoryData<string> CopyMakers => new() { "scene load", "copy from a frame hook", "object built at run time" };

    [Theory]
    [MemberData(nameof(CopyMakers))]
    public void CopyDestroyingItselfInCreationHook_NeverStartsNorRunsFrameHooks(string how)
    {
        // Static state outlives a test case; a leftover instance would make the first object
        // destroy itself.
        KeepFirst.instance = null;
        KeepFirst.Calls = new();
        Probe.Journal = new();
        var w = new World { FixedStep = 0.02f };
        var first = new SceneObject("first");
        first.AddComponent<KeepFirst>().id = "first";
        // Without this the scene load case would remove the first object along with the old scene,
        // and "first.frame" could not go on.
        SceneObject.KeepAcrossLoads(first);
        w.Tick(0.02f);
        var template = new Template("copy", root =>
        {
            // KeepFirst comes before Probe, so the object is already marked for destruction when
            // the probe's creation hook runs.
            root.AddComponent<KeepFirst>().id = "copy";
            root.AddComponent<Probe>().id = "copy";
        });
        SceneObject? copy = null;
        switch (how)
        {
            case "scene load":
                w.Scenes.Register("Again", b => copy = b.Instantiate(template, Vec3.zero, Quat.identity));
                w.Scenes.LoadSceneNow("Again");
                break;
            case "copy from a frame hook":
                new SceneObject("maker").AddComponent<FrameMaker>().make = () => copy = World.Current.Instantiate(template, Vec3.zero, Quat.identity);
                break;
            default:
                copy = new SceneObject("copy");
                copy.AddComponent<KeepFirst>().id = "copy";
                copy.AddComponent<CopyProbe>();
                break;
        }
        // The frame hook case makes its copy during this tick; the second tick shows that nothing
        // more follows its destruction.
        w.Tick(0.02f);
        w.Tick(0.02f);
        Assert.NotNull(copy);
        Assert.True(copy!.IsDestroyed, $"{how}: the copy is gone after its first frame");
        Assert.DoesNotContain(KeepFirst.Calls, c => c.StartsWith("copy."));
        Assert.Contains("first.frame", KeepFirst.Calls);
        // The probe beside KeepFirst is still created and enabled, then disabled and destroyed at
        // the end of the frame, with no start or frame hook between.
        Assert.Equal(new[] { "copy.create", "copy.enable", "copy.disable", "copy.destroy" }, Probe.Journal);
    }

    /// <summary>
    /// Built at run time, the creation hook runs inside AddComponent, so id has to be set in the
    /// constructor to be logged as "copy".
    /// </summary>
    public class CopyProbe : Probe { public CopyProbe() => id = "copy"; }

    public class FrameMaker : Behaviour
    {
        public Action? make;
        /// <summary>
        /// Clears the action after running it, so a single copy is made however many frames follow.
        /// </summary>
        protected override void OnFrame() { make?.Invoke(); make = null; }
    }

    public class Rig : Behaviour { }

    [Fact]
    public void SearchByType_SeesDisabledBehavioursOfActiveObjects_NotThoseOfInactiveObjects()
    {
        var w = new World();
        var follow = new SceneObject("follow").AddComponent<Rig>();
        var finish = new SceneObject("finish").AddComponent<Rig>();
        var hidden = new SceneObject("hidden");
        hidden.AddComponent<Rig>();
        hidden.SetActive(false);
        follow.enabled = false;
        w.Tick(0.02f);
        Assert.Same(follow, SceneObject.FindFirstOfType<Rig>());
        // The disabled behaviour is found, the one on the inactive object is not, and the results
        // come in creation order.
        Assert.Equal(new[] { follow, finish }, SceneObject.FindAllOfType<Rig>());
    }

    public class StepClock : Behaviour
    {
        public readonly List<double> stepTimes = new();
        public readonly List<double> frameTimes = new();
        protected override void OnPhysicsStep() => stepTimes.Add(Time.timeAsDouble);
        protected override void OnFrame() => frameTimes.Add(Time.timeAsDouble);
    }

    [Fact]
    public void GameTimeInsidePhysicsStep_IsThatStepsTime()
    {
        var w = new World { FixedStep = 0.02f };
        var clock = new SceneObject("clock").AddComponent<StepClock>();
        // Frames of 50, 50, 10 and 30 ms: steps fall at every 20 ms of game time.
        foreach (var frame in new[] { 0.05f, 0.05f, 0.01f, 0.03f }) w.Tick(frame);
        // The first frame ends at 0.05 and fits steps at 0.02 and 0.04; the second ends at 0.10
        // and fits three; the third, to 0.11, fits none. Rounding hides float error, and
        // System.Math is written out because Math alone would mean the neighbouring test
        // namespace.
        Assert.Equal(new[] { 0.02, 0.04, 0.06, 0.08, 0.10, 0.12, 0.14 }, clock.stepTimes.Select(t => System.Math.Round(t, 4)));
        Assert.Equal(new[] { 0.05, 0.10, 0.11, 0.14 }, clock.frameTimes.Select(t => System.Math.Round(t, 4)));
    }
}
