using System.Diagnostics;

namespace CorridorDash.Platform.Audio.Synth;

/// <summary>
/// A clip rendered once, on first use or ahead of time in the background. <see cref="Clip"/> returns
/// at once: a stand-in that sources play as soon as the sound is ready, and whose data, when read,
/// waits only for this clip. A render that fails logs one error and yields a short silent clip.
/// <para>
/// Prepared clips render in the order they were prepared on at most <see cref="RenderThreads"/>
/// background threads, so the first ones asked for are ready first and the scratch memory of only a
/// few renders is in use at a time: after a render that left much garbage the collector runs before
/// the next one starts, so the next render reuses that memory instead of adding to it. The threads
/// end when the queue is empty; their scratch goes with them, and the collector is asked once to
/// hand the freed memory back. <see cref="WaitIdle"/> lets other heavy start-up work wait until then,
/// so that its memory peak does not come on top of the renders'.
/// </para>
/// </summary>
public sealed class RenderedClip
{
    readonly Lazy<AudioClip> lazy;
    readonly AudioClip standIn;
    int queued;
    public string name { get; }
    /// <summary>How long the render took, once it has run (milliseconds).</summary>
    public double renderMilliseconds { get; private set; }

    /// <summary>Most renders running at once in the background.</summary>
    public const int RenderThreads = 1;
    static readonly Queue<RenderedClip> queue = new();
    static int running;
    /// <summary>Set while no background render runs or waits.</summary>
    static readonly ManualResetEventSlim idle = new(true);
    /// <summary>Garbage a render may leave behind before the collector runs ahead of the next one.</summary>
    const long CollectAfterBytes = 4 << 20;

    public RenderedClip(string name, Func<AudioClip> render)
    {
        this.name = name;
        lazy = new Lazy<AudioClip>(() => Run(render), LazyThreadSafetyMode.ExecutionAndPublication);
        standIn = new AudioClip(name, lazy);
    }

    /// <summary>The clip (a stand-in until rendered); taking it queues the render if nobody has.</summary>
    public AudioClip Clip { get { Prepare(); return standIn; } }
    public bool IsReady => lazy.IsValueCreated;

    /// <summary>Queues the render for the background if nobody has asked for it yet.</summary>
    public void Prepare()
    {
        if (lazy.IsValueCreated || Interlocked.Exchange(ref queued, 1) == 1) return;
        lock (queue)
        {
            queue.Enqueue(this);
            if (running >= RenderThreads) return;
            running++;
            idle.Reset();
        }
        new Thread(RenderQueued) { IsBackground = true, Name = "clip render", Priority = ThreadPriority.BelowNormal }.Start();
    }

    static void RenderQueued()
    {
        while (true)
        {
            RenderedClip next;
            lock (queue)
            {
                if (queue.Count == 0)
                {
                    if (--running == 0)
                    {
                        ReleaseScratch();
                        idle.Set();
                    }
                    return;
                }
                next = queue.Dequeue();
            }
            long before = GC.GetAllocatedBytesForCurrentThread();
            _ = next.lazy.Value;
            if (GC.GetAllocatedBytesForCurrentThread() - before > CollectAfterBytes)
                GC.Collect(2, GCCollectionMode.Forced, blocking: true, compacting: false);
        }
    }

    /// <summary>Waits until no background render runs or waits (false if the time ran out first).</summary>
    public static bool WaitIdle(TimeSpan timeout) => idle.Wait(timeout);

    /// <summary>
    /// The last background render is done: its scratch is garbage now. One collection that
    /// compacts (the finished clips sit between freed scratch arrays on the large-object heap) and
    /// hands the freed memory back to the system at once, instead of keeping it for later use.
    /// </summary>
    static void ReleaseScratch()
    {
        GC.Collect(2, GCCollectionMode.Aggressive, blocking: true, compacting: true);
    }

    AudioClip Run(Func<AudioClip> render)
    {
        var sw = Stopwatch.StartNew();
        try
        {
            return render();
        }
        catch (Exception e)
        {
            Log.Error($"synth: rendering {name} failed, it stays silent: {e.GetType().Name}: {e.Message}");
            return new AudioClip(name, new float[4410], 1, 44100);
        }
        finally { renderMilliseconds = sw.Elapsed.TotalMilliseconds; }
    }
}
