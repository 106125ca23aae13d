/*
 * Checks when routines resume, in relation to frames and game time, and when they end. The host
 * behaviours log text or count steps around each wait, often with the frame number, and the tests
 * advance the world by Tick and compare the log. A routine's first step runs inside StartRoutine,
 * so entries can appear before any tick.
 */
using CorridorDash.Platform;

namespace CorridorDash.Platform.Tests.Scene;

public class RoutineHost : Behaviour
{
    public List<string> log = new();
    public bool flag;

    public IEnumerator<Wait> Seconds()
    {
        log.Add("first");
        yield return Wait.Seconds(0.1f);
        log.Add($"after@{Time.frameCount}");
    }

    /// <summary>
    /// Passes through three kinds of wait in turn; the frame number in each entry shows in which
    /// frame it resumed.
    /// </summary>
    public IEnumerator<Wait> Frames()
    {
        log.Add($"f{Time.frameCount}");
        yield return Wait.NextFrame;
        log.Add($"f{Time.frameCount}");
        yield return Wait.EndOfFrame;
        log.Add($"end{Time.frameCount}");
        yield return Wait.Until(() => flag);
        log.Add($"until{Time.frameCount}");
    }

    public IEnumerator<Wait> Forever() { while (true) { log.Add("tick"); yield return Wait.NextFrame; } }
}

public class StartRoutineHost : Behaviour
{
    public int steps;
    protected override IEnumerator<Wait> OnStartRoutine() { steps++; yield return Wait.Seconds(1f); steps++; }
}

public class RoutineTests
{
    [Fact]
    public void FirstStep_RunsInsideStart_SecondsWaitUsesScaledTime()
    {
        var w = new World();
        var h = new SceneObject("h").AddComponent<RoutineHost>();
        // Puts the clock at 0.05 in frame 1, so the 0.1 s wait ends at 0.15, in frame 3.
        w.Time(0.05f);
        h.StartRoutine(h.Seconds());
        Assert.Equal(new[] { "first" }, h.log);
        w.Tick(0.05f); // t = 0.10 — started at 0.05, so not yet
        Assert.Single(h.log);
        w.Tick(0.05f); // t = 0.15
        Assert.Equal("after@3", h.log[1]);
    }

    [Fact]
    public void EachWaitKind_ResumesAtItsPointOfTheFrame()
    {
        var w = new World();
        var h = new SceneObject("h").AddComponent<RoutineHost>();
        h.StartRoutine(h.Frames());   // frame 0
        w.Tick(0.01f);                // frame 1: next-frame resumes, then end of frame
        Assert.Equal(new[] { "f0", "f1", "end1" }, h.log);
        w.Tick(0.01f);
        // In frame 2 the flag is still false, so the condition is not met and nothing is logged.
        Assert.Equal(3, h.log.Count);
        h.flag = true;
        w.Tick(0.01f);
        Assert.Equal("until3", h.log[^1]);
    }

    [Fact]
    public void Routine_EndsWhenItsObjectIsDeactivatedOrDestroyed()
    {
        var w = new World();
        var h = new SceneObject("h").AddComponent<RoutineHost>();
        var r = h.StartRoutine(h.Forever());
        w.Tick(0.01f);
        h.gameObject.SetActive(false);
        Assert.True(r.IsDone);
        h.gameObject.SetActive(true);
        // Switching the object back on does not revive the ended routine, so a new one is started.
        var r2 = h.StartRoutine(h.Forever());
        SceneObject.Destroy(h.gameObject);
        w.Tick(0.01f);
        Assert.True(r2.IsDone);
        // Counted after the tick in which the object goes, since the routine may still run once
        // before that frame ends.
        int n = h.log.Count;
        w.Tick(0.01f);
        Assert.Equal(n, h.log.Count);
    }

    [Fact]
    public void StartHook_MayBeARoutine()
    {
        var w = new World();
        var s = new SceneObject("s").AddComponent<StartRoutineHost>();
        w.Tick(0.5f);
        Assert.Equal(1, s.steps);
        w.Tick(0.5f);
        w.Tick(0.1f);
        // The ticks add up to 1.1 s, so a 1 s wait can be over only if it counts from before the
        // first tick's 0.5 s is added.
        Assert.Equal(2, s.steps);
    }
}

/// <summary>
/// The extension method shares its name with the static Time class, but is called on a world and
/// moves its clock.
/// </summary>
static class WorldTestExtensions
{
    /// <summary>Advances one frame (used to put the clock at a known time).</summary>
    public static void Time(this World w, float dt) => w.Tick(dt);
}
