/*
 * Exercises the scene side of the platform: lookups, class-wide instances, messages sent by method
 * name, scene switches, templates and work posted from another thread. Each test constructs a
 * World first, because the SceneObjects made after it join the current world without being handed
 * one. The small behaviours ahead of the test class record what reaches them in lists, counters or
 * static fields, which the tests then compare. The static fields outlive a test, so a test resets
 * or refills them before relying on them. Deferred work, such as a scene switch, shows only after
 * Tick has run a frame.
 */
using CorridorDash.Platform;

namespace CorridorDash.Platform.Tests.Scene;

/// <summary>
/// Handlers for messages sent by name. Each successful one records its name and the argument it was
/// given, so a single list proves both the order of calls and how arguments were bound.
/// </summary>
public class Receiver : Behaviour
{
    public List<string> got = new();
    public void Hide() => got.Add("Hide");
    public void ShowLoadingSlider(Receiver? alert) => got.Add($"Slider:{alert?.name ?? "none"}");
    public void Count(int n) => got.Add($"Count:{n}");
    /// <summary>
    /// A message sent without an argument falls back to the declared default, so a bare "Step"
    /// records "Step:2".
    /// </summary>
    public void Step(int by = 2) => got.Add($"Step:{by}");
    public bool Answer() { got.Add("Answer"); return true; }
    public void Fail() => throw new InvalidOperationException("broken");
}

/// <summary>A second receiver on the same object: hears a message after the first one failed.</summary>
public class Bystander : Behaviour
{
    public int heard;
    public void Fail() => heard++;
}

/// <summary>Newest-wins class-wide instance.</summary>
public class Newest : Behaviour
{
    public static Newest? instance;
    /// <summary>
    /// Each new component overwrites the field and nothing clears it on destruction, so it can
    /// refer to a dead component or one in another world. Readers go through
    /// Component.InRunningWorld for that reason.
    /// </summary>
    protected override void OnCreate() => instance = this;
}

/// <summary>First-wins class-wide instance that survives loads.</summary>
public class FirstKeeper : Behaviour
{
    public static FirstKeeper? instance;
    protected override void OnCreate()
    {
        // A keeper that is already destroyed does not block a new one, which matters because the
        // static field outlives worlds. The return stops the late copy from taking the field and
        // from being marked to survive loads.
        if (instance != null && !instance.IsDestroyed) { Destroy(gameObject); return; }
        instance = this;
        SceneObject.KeepAcrossLoads(gameObject);
    }
}

public class SceneAndMessageTests
{
    [Fact]
    public void Finders_SeeOnlyActiveObjects_InHierarchyOrder()
    {
        var w = new World();
        var a = new SceneObject("dup") { tag = "T" };
        var hidden = new SceneObject("hidden") { tag = "T" };
        hidden.SetActive(false);
        var b = new SceneObject("dup") { tag = "T" };
        var under = new SceneObject("under");
        // This object is active itself but sits under an inactive parent, which is enough to hide
        // it from the finders.
        under.transform.SetParent(hidden.transform);
        Assert.Same(a, SceneObject.Find("dup"));
        Assert.Null(SceneObject.Find("hidden"));
        Assert.Null(SceneObject.Find("under"));
        Assert.Equal(new[] { a, b }, SceneObject.FindAllWithTag("T"));
        // The list starts with an object that does not match, so the comparison below holds only
        // if the call empties the list before filling it.
        var into = new List<SceneObject> { under };
        SceneObject.FindAllWithTag("T", into);
        Assert.Equal(new[] { a, b }, into);
        a.SetActive(false);
        Assert.Same(b, SceneObject.FindWithTag("T"));
    }

    [Fact]
    public void Searches_MadeEveryFrame_AllocateNothing()
    {
        var w = new World();
        for (int i = 0; i < 30; i++)
        {
            // Multiples of 3 from 0 to 27 get the tag, which makes the 10 hunters counted at the
            // end.
            var o = new SceneObject("Box" + i) { tag = i % 3 == 0 ? "Hunter" : "Untagged" };
            new SceneObject("Leg").transform.SetParent(o.transform);
            if (i == 20) o.AddComponent<Receiver>();
        }
        var hunters = new List<SceneObject>();
        var receivers = new List<Receiver>();
        long allocated = 0;
        for (int frame = 0; frame < 50; frame++)
        {
            long before = GC.GetAllocatedBytesForCurrentThread();
            // Box29 is created last, so a search in hierarchy order passes the other boxes and
            // their children first.
            Assert.NotNull(SceneObject.Find("Box29"));
            Assert.NotNull(SceneObject.FindWithTag("Hunter"));
            Assert.NotNull(SceneObject.FindFirstOfType<Receiver>());
            SceneObject.FindAllWithTag("Hunter", hunters);
            SceneObject.FindAllOfType(receivers);
            // The first five frames are left out, since the lists grow to size and one-time
            // runtime work happens there. The remaining 45 must add up to zero bytes.
            if (frame >= 5) allocated += GC.GetAllocatedBytesForCurrentThread() - before;
        }
        Assert.Equal(0, allocated);
        Assert.Equal(10, hunters.Count);
        Assert.Single(receivers);
    }

    [Fact]
    public void ClassWideInstance_AnswersOnlyWhileAliveInTheRunningWorld()
    {
        var first = new World();
        var old = new SceneObject("old").AddComponent<Newest>();
        Assert.Same(old, Component.InRunningWorld(Newest.instance));

        var second = new World(); // the first world is dropped, as between two tests
        // The component is not destroyed here; it gives null only because its world is no longer
        // the current one.
        Assert.Null(Component.InRunningWorld(old));
        var now = new SceneObject("now").AddComponent<Newest>();
        Assert.Same(now, Component.InRunningWorld(Newest.instance));
        first.MakeCurrent();
        Assert.Null(Component.InRunningWorld(now));
        Assert.Same(old, Component.InRunningWorld(old));

        second.MakeCurrent();
        // The static field still refers to this component, so the null below comes from its
        // destruction and not from a cleared field.
        second.DestroyImmediate(now.gameObject);
        Assert.Null(Component.InRunningWorld(now));
        Assert.Null(Component.InRunningWorld<Newest>(null));
    }

    [Fact]
    public void Messages_CallByName_SkipMissing_AndLogWrongArguments()
    {
        var w = new World();
        var target = new SceneObject("NuvoAdBanner").AddComponent<Receiver>();
        using var log = Log.Capture();
        Assert.True(w.SendMessageTo("NuvoAdBanner", "Hide"));
        Assert.True(w.SendMessageTo("NuvoAdBanner", "ShowLoadingSlider", target));
        // True means that the named object was found, not that a handler ran: a missing method and
        // an unusable argument also give true. Only the absent object gives false.
        Assert.True(w.SendMessageTo("NuvoAdBanner", "NoSuchOperation"));
        Assert.True(w.SendMessageTo("NuvoAdBanner", "Count", "not a number"));
        Assert.False(w.SendMessageTo("Absent", "Hide"));
        Assert.Equal(new[] { "Hide", "Slider:NuvoAdBanner" }, target.got);
        Assert.Single(log.Lines, l => l.Contains("Count") && l.Contains("String"));
    }

    [Fact]
    public void Messages_RepeatedCalls_DefaultsResults_AndFailures_BehaveAsTheFirstCall()
    {
        var w = new World();
        var o = new SceneObject("Board");
        var target = o.AddComponent<Receiver>();
        var other = o.AddComponent<Bystander>();
        using var log = Log.Capture();
        // Several rounds: a method's first calls and later ones go different ways through the runtime.
        for (int round = 0; round < 3; round++)
        {
            o.SendMessage("Count", 7);
            o.SendMessage("Step");
            o.SendMessage("Answer");
            // The cast makes this a message with one argument that is null, as opposed to none,
            // and the handler records it as "Slider:none".
            o.SendMessage("ShowLoadingSlider", (object?)null);
            o.SendMessage("Fail");
        }
        // Fail throws without recording anything, so each round leaves four entries and three
        // rounds leave twelve.
        Assert.Equal(Enumerable.Repeat(new[] { "Count:7", "Step:2", "Answer", "Slider:none" }, 3).SelectMany(x => x), target.got);
        Assert.Equal(3, other.heard);
        Assert.Equal(3, log.Lines.Count(l => l == "Receiver.Fail on 'Board' failed: InvalidOperationException: broken"));
    }

    [Fact]
    public void SceneSwitch_CompletesNextFrame_RaisesUnload_KeepsSurvivors_AndInstancePatternsHold()
    {
        var w = new World();
        // Both scenes carry one of each instance pattern, so a single switch shows Newest being
        // replaced and FirstKeeper holding on.
        w.Scenes.Register("A", b => { b.Create("a").AddComponent<Newest>(); b.Create("keeper").AddComponent<FirstKeeper>(); });
        w.Scenes.Register("B", b => { b.Create("b").AddComponent<Newest>(); b.Create("keeper2").AddComponent<FirstKeeper>(); });
        // A live keeper left by an earlier test would make this scene's keeper destroy itself.
        FirstKeeper.instance = null;
        w.Scenes.LoadSceneNow("A");
        // Taken before the switch, because creating scene B's component overwrites the static
        // field.
        var firstNewest = Newest.instance;
        var keeper = FirstKeeper.instance!;
        var unloaded = new List<string>();
        w.Scenes.sceneUnloaded += s => unloaded.Add(s.name);

        w.Scenes.LoadScene("B");
        Assert.Equal("A", w.Scenes.activeSceneName); // returns at once
        w.Tick(1 / 60f);
        Assert.Equal("B", w.Scenes.activeSceneName);
        Assert.Equal(new[] { "A" }, unloaded);
        Assert.NotSame(firstNewest, Newest.instance);
        Assert.True(firstNewest!.IsDestroyed);
        Assert.Same(keeper, FirstKeeper.instance);
        Assert.False(keeper.IsDestroyed);
        Assert.Same(keeper.gameObject, SceneObject.Find("keeper"));
        Assert.Null(SceneObject.Find("keeper2")); // the later copy destroyed itself
    }

    [Fact]
    public void UnknownScene_IsLogged_AndNothingChanges()
    {
        var w = new World();
        w.Scenes.Register("A", b => b.Create("a"));
        w.Scenes.LoadSceneNow("A");
        using var log = Log.Capture();
        w.Scenes.LoadScene("Nowhere");
        // A switch completes in the next frame, so a frame must pass before "nothing changed"
        // means anything.
        w.Tick(0.01f);
        Assert.Equal("A", w.Scenes.activeSceneName);
        Assert.Contains("Scene 'Nowhere' is not registered; nothing changes", log.Lines);
    }

    [Fact]
    public void Template_CopiesGetHooksBeforeInstantiateReturns_AtThePoseGiven()
    {
        var w = new World();
        Probe.Journal = new();
        var t = new Template("Hunter", root =>
        {
            root.tag = "Hunter";
            var child = new SceneObject("body");
            child.transform.SetParent(root.transform, false);
            child.transform.localPosition = new Vec3(0, 1, 0);
            child.AddComponent<Probe>().id = "body";
        });
        var copy = w.Instantiate(t, new Vec3(5, 0, 0), Quat.Euler(0, 90, 0));
        // No Tick has run since Instantiate, so these entries can only come from hooks called
        // inside it.
        Assert.Equal(new[] { "body.create", "body.enable" }, Probe.Journal);
        var body = copy.transform.GetChild(0);
        // Turning (0, 1, 0) by 90 degrees about the y axis leaves it unchanged, and adding (5, 0,
        // 0) gives (5, 1, 0). The squared distance allows for float rounding.
        Assert.True((body.position - new Vec3(5, 1, 0)).sqrMagnitude < 1e-8f);
        Assert.Equal("Hunter", copy.tag);
    }

    [Fact]
    public void MainThreadQueue_RunsPostedWorkOnTheNextFrame()
    {
        var w = new World();
        int ran = 0;
        var t = new Thread(() => w.MainThread.Post(() => ran = Environment.CurrentManagedThreadId));
        // Join guarantees that the work has been posted before the check, so the zero that follows
        // shows that posting only queues it.
        t.Start(); t.Join();
        Assert.Equal(0, ran);
        w.Tick(0.01f);
        Assert.Equal(Environment.CurrentManagedThreadId, ran);
    }
}
