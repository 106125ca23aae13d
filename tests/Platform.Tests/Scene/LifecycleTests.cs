using CorridorDash.Platform;

namespace CorridorDash.Platform.Tests.Scene;

/// <summary>Records every hook it receives into a shared journal.</summary>
public class Probe : Behaviour
{
    public static List<string> Journal = new();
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

[RunOrder(-10)]
public class EarlyProbe : Probe { }

public class Thrower : Behaviour
{
    public int frames;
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
            off.SetActive(false);
        });
        w.Scenes.LoadSceneNow("S");
        Assert.Equal(new[] { "a.create", "a.enable", "b.create", "b.enable" }, Probe.Journal);
        Probe.Journal.Clear();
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
        Assert.Equal(new[] { "o.frame", "c.frame", "o.late", "c.late", "o.disable", "c.disable", "c.destroy", "o.destroy" }, Probe.Journal);
    }

    [Fact]
    public void InactiveObject_GetsCreationHookOnlyWhenFirstActivated()
    {
        var w = NewWorld();
        var o = new SceneObject("o");
        o.SetActive(false);
        o.AddComponent<Probe>().id = "o";
        Assert.Empty(Probe.Journal);
        o.SetActive(true);
        Assert.Equal(new[] { "o.create", "o.enable" }, Probe.Journal);
    }

    [Fact]
    public void DisabledBehaviour_GetsNoFrameHooks_AndStartsWhenEnabled()
    {
        var w = NewWorld();
        w.BeginBuild();
        var p = new SceneObject("o").AddComponent<Probe>();
        p.id = "p";
        w.EndBuild();
        p.enabled = false;
        w.Tick(0.001f);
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
        Assert.Equal(2, t.frames);
        Assert.Equal(2, Probe.Journal.Count(j => j == "g.frame"));
        Assert.Contains("Thrower.Frame on 'bad' failed: InvalidOperationException: boom", log.Lines);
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
        Assert.Equal(frame > 0.5f, w.DroppedTimeLastFrame > 0);
        _ = seenDt;
    }

    public class StepCounter : Behaviour
    {
        public int steps; public float lastDt;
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
        Assert.NotNull(o.GetComponent<Probe>());
        w.Tick(0.001f);
        Assert.Null(o.GetComponent<Probe>());
        Assert.Equal(new[] { "p.frame", "p.late", "p.disable", "p.destroy" }, Probe.Journal);
    }
}
