/*
 * Keeps components in an array and stores each one's index on the component itself, so removal
 * finds its cell without a search. World code calls Run once per pass, which calls the hook chosen
 * by the list's kind on each component in turn. While a pass runs, no cell moves: Remove only
 * empties one and Add only queues. EndPass then closes the gaps first and inserts the queued
 * components second.
 */
namespace CorridorDash.Platform;

/// <summary>
/// The components that receive one kind of per-frame hook, kept sorted by run order. Removal
/// during iteration leaves a hole that is compacted afterwards; additions during iteration wait
/// until the pass ends, so a component enabled inside a pass first runs in the next one.
/// </summary>
internal sealed class HookList(HookMask kind)
{
    /// <summary>
    /// Cells from count upward are null; a null below count is a removed component and occurs only
    /// while holes is set.
    /// </summary>
    Component?[] items = new Component?[64];
    int count;
    bool holes;
    /// <summary>
    /// Depth rather than a flag, so that if a hook starts a nested pass, only the outermost one
    /// compacts and inserts.
    /// </summary>
    int iterating;
    readonly List<Component> pendingAdds = new();

    public int Count => count;

    /// <summary>
    /// Returns a reference to the component's own field, so assigning to the result updates the
    /// component. A value of -1 means it has no cell here.
    /// </summary>
    ref int Slot(Component c)
    {
        switch (kind)
        {
            case HookMask.Frame: return ref c.frameSlot;
            case HookMask.LateFrame: return ref c.lateSlot;
            default: return ref c.physicsSlot;
        }
    }

    public void Add(Component c)
    {
        if (Slot(c) >= 0 || pendingAdds.Contains(c)) return;
        if (iterating > 0) { pendingAdds.Add(c); return; }
        Insert(c);
    }

    /// <summary>
    /// Must run with no holes and outside a pass, because it reads every earlier cell and shifts
    /// later ones. With orders 0, 0, 5, a new 0 lands at index 2 and the 5 moves to 3; equal orders
    /// keep the order of insertion.
    /// </summary>
    void Insert(Component c)
    {
        if (count == items.Length) Array.Resize(ref items, count * 2);
        int pos = count;
        // Keep run order (holes are compacted before any insert): most share order 0 and append.
        while (pos > 0 && items[pos - 1]!.order > c.order) pos--;
        if (pos < count)
        {
            Array.Copy(items, pos, items, pos + 1, count - pos);
            for (int i = pos + 1; i <= count; i++) if (items[i] != null) Slot(items[i]!) = i;
        }
        items[pos] = c;
        Slot(c) = pos;
        count++;
    }

    public void Remove(Component c)
    {
        int s = Slot(c);
        // Without a cell it may still be queued by the current pass, so the queued add is
        // cancelled.
        if (s < 0) { pendingAdds.Remove(c); return; }
        items[s] = null;
        Slot(c) = -1;
        holes = true;
        if (iterating == 0) Compact();
    }

    void Compact()
    {
        if (!holes) return;
        int w = 0;
        for (int r = 0; r < count; r++)
        {
            var c = items[r];
            if (c == null) continue;
            items[w] = c;
            Slot(c) = w;
            w++;
        }
        // Clears the leftover tail so the array doesn't keep removed components reachable.
        Array.Clear(items, w, count - w);
        count = w;
        holes = false;
    }

    public void Run(World world)
    {
        iterating++;
        // Stays valid for the whole pass, since count changes only in Insert and Compact, which
        // wait for its end.
        int n = count;
        try
        {
            if (world.Probe != null) { RunMeasured(world, world.Probe, n); return; }
            // One loop per hook kind keeps the per-call cost to the virtual call itself.
            switch (kind)
            {
                case HookMask.Frame:
                    for (int i = 0; i < n; i++)
                    {
                        var c = items[i];
                        if (c == null) continue;
                        try { c.CallFrame(); }
                        catch (Exception e) { world.ReportHookError(c, "Frame", e); }
                    }
                    break;
                case HookMask.LateFrame:
                    for (int i = 0; i < n; i++)
                    {
                        var c = items[i];
                        if (c == null) continue;
                        try { c.CallLateFrame(); }
                        catch (Exception e) { world.ReportHookError(c, "LateFrame", e); }
                    }
                    break;
                default:
                    for (int i = 0; i < n; i++)
                    {
                        var c = items[i];
                        if (c == null) continue;
                        try { c.CallPhysicsStep(); }
                        catch (Exception e) { world.ReportHookError(c, "PhysicsStep", e); }
                    }
                    break;
            }
        }
        finally { EndPass(); }
    }

    // The same pass with each call timed, for a profiler.
    void RunMeasured(World world, IFrameProbe probe, int n)
    {
        string what = kind switch { HookMask.Frame => "Frame", HookMask.LateFrame => "LateFrame", _ => "PhysicsStep" };
        for (int i = 0; i < n; i++)
        {
            var c = items[i];
            if (c == null) continue;
            long t0 = System.Diagnostics.Stopwatch.GetTimestamp();
            try
            {
                switch (kind)
                {
                    case HookMask.Frame: c.CallFrame(); break;
                    case HookMask.LateFrame: c.CallLateFrame(); break;
                    default: c.CallPhysicsStep(); break;
                }
            }
            catch (Exception e) { world.ReportHookError(c, what, e); }
            // Reached after a throwing hook too; the duration is in Stopwatch ticks, not
            // milliseconds.
            probe.Measured(what, c, System.Diagnostics.Stopwatch.GetTimestamp() - t0);
        }
    }

    void EndPass()
    {
        iterating--;
        if (iterating == 0)
        {
            Compact();
            if (pendingAdds.Count > 0)
            {
                // A component can stop being live while queued, and is then dropped.
                foreach (var c in pendingAdds) if (c.live) Insert(c);
                pendingAdds.Clear();
            }
        }
    }
}
