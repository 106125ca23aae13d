/*
 * Checks that destruction and scene switches run to completion when hooks start routines, add
 * components or throw. The nested behaviours cause one such disturbance each, and the tests attach
 * them, request a teardown and then tick, since Destroy and LoadScene take effect during a frame.
 * Results are read from IsDestroyed, from captured log lines and from Probe.Journal, a static list
 * that NewWorld replaces along with the world.
 */
using CorridorDash.Platform;

namespace CorridorDash.Platform.Tests.Scene;

/// <summary>Destruction and scene switches that run into hooks which change the world or throw.</summary>
public class TeardownTests
{
    /// <summary>A routine whose clean-up starts a routine on another object.</summary>
    public class HandsOver : Behaviour
    {
        /// <summary>
        /// Both fields are set by the test after the scene has built the object. A null heir means
        /// that nothing is handed over; with an heir, legacy must be set too.
        /// </summary>
        public Behaviour? heir;
        public Func<Behaviour, IEnumerator<Wait>>? legacy;
        protected override IEnumerator<Wait>? OnStartRoutine() => Wait();
        IEnumerator<Wait> Wait()
        {
            // The loop has no exit, so the finally block runs only when the routine is disposed
            // during teardown. The type is written Platform.Wait because this class has a method
            // named Wait that hides it.
            try { while (true) yield return Platform.Wait.NextFrame; }
            finally { heir?.StartRoutine(legacy!(heir)); }
        }
    }

    public class Heir : Behaviour
    {
        public int steps;
        public IEnumerator<Wait> Count() { while (true) { steps++; yield return Wait.NextFrame; } }
    }

    /// <summary>Adds a component to its own object from its disable or destroy hook.</summary>
    public class AddsWhileGoing : Behaviour
    {
        /// <summary>
        /// Chooses which of the two hooks adds the component, so that one run adds exactly one.
        /// </summary>
        public bool fromDestroy;
        public Probe? added;
        protected override void OnDisable() { if (!fromDestroy) added = gameObject.AddComponent<Probe>(); }
        protected override void OnDestroyed() { if (fromDestroy) added = gameObject.AddComponent<Probe>(); }
    }

    public class ThrowsWhileGoing : Behaviour
    {
        protected override void OnDisable() => throw new InvalidOperationException("disable broke");
    }

    static World NewWorld() { Probe.Journal = new(); return new World(); }

    [Theory]
    [InlineData("object destroyed in the frame")]
    [InlineData("scene switch")]
    public void RoutineCleanUpStartingARoutineElsewhere_TeardownCompletes(string how)
    {
        var w = NewWorld();
        var heirObject = new SceneObject("heir");
        var heir = heirObject.AddComponent<Heir>();
        // The heir has to outlive scene A, or the routine handed to it would go down with the
        // scene.
        SceneObject.KeepAcrossLoads(heirObject);
        w.Scenes.Register("A", b => b.Create("leaver").AddComponent<HandsOver>());
        w.Scenes.Register("B", b => b.Create("newcomer"));
        w.Scenes.LoadSceneNow("A");
        var leaver = SceneObject.Find("leaver")!;
        var hands = leaver.GetComponent<HandsOver>()!;
        hands.heir = heir;
        hands.legacy = h => ((Heir)h).Count();
        // The routine must be inside its try block before teardown: disposing an iterator that was
        // never stepped skips its finally.
        w.Tick(0.02f);
        using var log = Log.Capture();
        if (how == "scene switch") w.Scenes.LoadScene("B");
        else SceneObject.Destroy(leaver);
        w.Tick(0.02f);
        // The first frame carries out the teardown; this second one gives the handed-over routine
        // a chance to step.
        w.Tick(0.02f);
        Assert.True(leaver.IsDestroyed, how);
        Assert.True(heir.steps >= 1, $"{how}: the handed-over routine runs");
        if (how == "scene switch")
        {
            Assert.NotNull(SceneObject.Find("newcomer"));
            Assert.Equal("B", w.Scenes.activeSceneName);
        }
        Assert.DoesNotContain(log.Lines, l => l.Contains("failed"));
    }

    [Theory]
    [InlineData("disable hook", false)]
    [InlineData("destroy hook", true)]
    public void ComponentAddedWhileItsObjectIsDestroyed_GoesWithIt(string name, bool fromDestroy)
    {
        var w = NewWorld();
        var o = new SceneObject("o");
        var adder = o.AddComponent<AddsWhileGoing>();
        adder.fromDestroy = fromDestroy;
        // An unrelated object, whose later "b.late" entry shows that frames still reach other
        // components.
        new SceneObject("bystander").AddComponent<Probe>().id = "b";
        w.Tick(0.02f);
        using var log = Log.Capture();
        SceneObject.Destroy(o);
        w.Tick(0.02f);
        Assert.True(o.IsDestroyed, name);
        Assert.NotNull(adder.added);
        Assert.True(adder.added!.IsDestroyed, $"{name}: the added component is destroyed with its object");
        Assert.DoesNotContain(log.Lines, l => l.Contains("failed"));
        w.Tick(0.02f);
        Assert.Contains("b.late", Probe.Journal);
    }

    [Fact]
    public void HookThrowingDuringDestruction_IsOneLogLine_AndTheRestOfTheTeardownRuns()
    {
        var w = NewWorld();
        var o = new SceneObject("o");
        // Added before the Probe on the same object, so the Probe's own hooks come after the throw
        // and would be lost if it escaped.
        o.AddComponent<ThrowsWhileGoing>();
        o.AddComponent<Probe>().id = "o";
        var child = new SceneObject("child");
        child.transform.SetParent(o.transform);
        child.AddComponent<Probe>().id = "c";
        w.Tick(0.02f);
        // Drops the entries from creation and the first frame, leaving only the frame in which the
        // object dies.
        Probe.Journal.Clear();
        using var log = Log.Capture();
        SceneObject.Destroy(o);
        w.Tick(0.02f);
        Assert.Equal(new[] { "ThrowsWhileGoing.disable on 'o' failed: InvalidOperationException: disable broke" }, log.Lines);
        // Destroy waits for the end of the frame, so both objects still get physics, frame and
        // late. Disable then goes from parent to child, while destroy takes the child first.
        Assert.Equal(new[] { "o.physics", "c.physics", "o.frame", "c.frame", "o.late", "c.late", "o.disable", "c.disable", "c.destroy", "o.destroy" }, Probe.Journal);
        Assert.True(o.IsDestroyed && child.IsDestroyed);
    }

    [Theory]
    [InlineData("loaded")]
    [InlineData("unloaded")]
    public void ThrowingSceneEventSubscriber_DoesNotSkipTheOthers(string which)
    {
        var w = NewWorld();
        w.Scenes.Register("A", b => b.Create("a"));
        w.Scenes.Register("B", b => b.Create("b"));
        w.Scenes.LoadSceneNow("A");
        var heard = new List<string>();
        // Subscribed ahead of the good handler in both cases, so the good one is reached only if
        // the exception is contained per subscriber. Scene is qualified because this namespace
        // also ends in Scene.
        Action<Platform.Scene> bad = _ => throw new InvalidOperationException("subscriber broke");
        Action<Platform.Scene> good = s => heard.Add(s.name);
        if (which == "loaded") { w.Scenes.sceneLoaded += bad; w.Scenes.sceneLoaded += good; }
        else { w.Scenes.sceneUnloaded += bad; w.Scenes.sceneUnloaded += good; }
        using var log = Log.Capture();
        w.Scenes.LoadScene("B");
        w.Tick(0.02f);
        Assert.Equal(new[] { which == "loaded" ? "B" : "A" }, heard);
        Assert.Single(log.Lines, l => l.Contains("subscriber broke"));
        Assert.NotNull(SceneObject.Find("b"));
    }
}
