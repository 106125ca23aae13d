namespace CorridorDash.Platform;

/// <summary>What a timed routine waits for before its next step.</summary>
public readonly struct Wait
{
    internal enum Kind : byte { NextFrame, Seconds, EndOfFrame, Until }
    internal readonly Kind kind;
    internal readonly float seconds;
    internal readonly Func<bool>? condition;

    Wait(Kind k, float s, Func<bool>? c) { kind = k; seconds = s; condition = c; }

    /// <summary>Resume in the next frame, at the routine stage.</summary>
    public static Wait NextFrame => new(Kind.NextFrame, 0, null);
    /// <summary>Resume once this many seconds of scaled game time have passed.</summary>
    public static Wait Seconds(float s) => new(Kind.Seconds, s, null);
    /// <summary>Resume at the end of the current frame, after drawing.</summary>
    public static Wait EndOfFrame => new(Kind.EndOfFrame, 0, null);
    /// <summary>Resume in the first frame (from the next one on) in which the condition holds; tested once per frame.</summary>
    public static Wait Until(Func<bool> condition) => new(Kind.Until, 0, condition);
}

/// <summary>A running timed routine. It ends with its last step, when stopped, or when its object is destroyed or deactivated.</summary>
public sealed class Routine
{
    internal IEnumerator<Wait>? body;
    internal Behaviour owner = null!;
    internal Wait wait;
    internal long readyFrame;
    internal double resumeAt;
    internal bool inEndOfFrameList;
    public bool IsDone { get; internal set; }
}

internal sealed class RoutineScheduler(World world)
{
    readonly List<Routine> waiting = new();
    readonly List<Routine> endOfFrame = new();
    readonly List<Routine> endSwap = new();

    public int Count => waiting.Count + endOfFrame.Count;

    public Routine Start(Behaviour owner, IEnumerator<Wait> body)
    {
        var r = new Routine { body = body, owner = owner };
        if (!owner.gameObject.activeInHierarchy || owner.destroyed)
        {
            Log.Error($"{owner}: cannot start a routine while the object is inactive");
            r.IsDone = true;
            return r;
        }
        Step(r);
        return r;
    }

    /// <summary>Runs one step of the routine and files it under its next wait.</summary>
    void Step(Routine r)
    {
        bool more;
        try { more = r.body!.MoveNext(); }
        catch (Exception e)
        {
            world.ReportHookError(r.owner, "routine", e);
            more = false;
        }
        if (!more || r.IsDone) { Finish(r); return; }
        r.wait = r.body!.Current;
        r.readyFrame = world.FrameCount + 1;
        switch (r.wait.kind)
        {
            case Wait.Kind.EndOfFrame:
                r.inEndOfFrameList = true;
                endOfFrame.Add(r);
                break;
            case Wait.Kind.Seconds:
                r.resumeAt = world.TimeAsDouble + r.wait.seconds;
                r.inEndOfFrameList = false;
                waiting.Add(r);
                break;
            default:
                r.inEndOfFrameList = false;
                waiting.Add(r);
                break;
        }
    }

    void StepMeasured(Routine r)
    {
        var probe = world.Probe;
        if (probe == null) { Step(r); return; }
        var owner = r.owner;
        long t0 = System.Diagnostics.Stopwatch.GetTimestamp();
        Step(r);
        probe.Measured("routine", owner, System.Diagnostics.Stopwatch.GetTimestamp() - t0);
    }

    void Finish(Routine r)
    {
        if (!r.IsDone)
        {
            r.IsDone = true;
            try { r.body?.Dispose(); } catch (Exception e) { world.ReportHookError(r.owner, "routine", e); }
        }
        r.body = null;
    }

    public void Stop(Routine r) => Finish(r);

    // Finishing a routine runs its clean-up, which may start routines elsewhere: these loops
    // index the lists so that such additions are safe (and the new routines are not touched).

    public void StopAll(Behaviour owner)
    {
        for (int i = 0; i < waiting.Count; i++) { var r = waiting[i]; if (!r.IsDone && r.owner == owner) Finish(r); }
        for (int i = 0; i < endOfFrame.Count; i++) { var r = endOfFrame[i]; if (!r.IsDone && r.owner == owner) Finish(r); }
    }

    public void StopAllOn(SceneObject obj)
    {
        for (int i = 0; i < waiting.Count; i++) { var r = waiting[i]; if (!r.IsDone && r.owner.gameObject == obj) Finish(r); }
        for (int i = 0; i < endOfFrame.Count; i++) { var r = endOfFrame[i]; if (!r.IsDone && r.owner.gameObject == obj) Finish(r); }
    }

    /// <summary>The routine stage: resumes routines waiting for the next frame, for seconds or for a condition.</summary>
    public void RunFrameStage()
    {
        int n = waiting.Count;
        long frame = world.FrameCount;
        double now = world.TimeAsDouble;
        for (int i = 0; i < n; i++)
        {
            var r = waiting[i];
            if (r.IsDone || r.readyFrame > frame) continue;
            bool ready;
            switch (r.wait.kind)
            {
                case Wait.Kind.Seconds: ready = now >= r.resumeAt - 1e-9; break;
                case Wait.Kind.Until:
                    try { ready = r.wait.condition!(); }
                    catch (Exception e) { world.ReportHookError(r.owner, "routine condition", e); Finish(r); continue; }
                    break;
                default: ready = true; break;
            }
            if (!ready) continue;
            // Mark this entry consumed; Step files the routine again under its next wait.
            waiting[i] = Consumed;
            StepMeasured(r);
        }
        Compact(waiting);
    }

    static readonly Routine Consumed = new() { IsDone = true };

    /// <summary>Resumes routines waiting for the end of this frame.</summary>
    public void RunEndOfFrame()
    {
        if (endOfFrame.Count == 0) return;
        endSwap.Clear();
        endSwap.AddRange(endOfFrame);
        endOfFrame.Clear();
        foreach (var r in endSwap) if (!r.IsDone) StepMeasured(r);
        endSwap.Clear();
    }

    static void Compact(List<Routine> list)
    {
        int w = 0;
        for (int i = 0; i < list.Count; i++)
            if (!list[i].IsDone) list[w++] = list[i];
        if (w < list.Count) list.RemoveRange(w, list.Count - w);
    }

    public void Clear()
    {
        for (int i = 0; i < waiting.Count; i++) Finish(waiting[i]);
        for (int i = 0; i < endOfFrame.Count; i++) Finish(endOfFrame[i]);
        waiting.Clear();
        endOfFrame.Clear();
    }
}
