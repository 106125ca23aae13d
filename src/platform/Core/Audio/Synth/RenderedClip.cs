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
    /// <summary>One rendering of the sound: the stand-in handed out and what makes its data.</summary>
    sealed class Take
    {
        public readonly Lazy<AudioClip> lazy;
        public readonly AudioClip standIn;
        public int queued;
        /// <summary>Let go of (<see cref="Release"/>): not made in the background any more.</summary>
        public volatile bool released;
        /// <summary>The earliest moment the background may start making it (Stopwatch ticks; 0: at once).</summary>
        public long notBefore;

        public Take(RenderedClip owner, Func<AudioClip> render)
        {
            lazy = new Lazy<AudioClip>(() => owner.Run(render), LazyThreadSafetyMode.ExecutionAndPublication);
            standIn = new AudioClip(owner.name, lazy, () => owner.Prepare(this));
        }

        public bool Wanted => !released;
    }

    readonly Func<AudioClip> render;
    Take take;
    public string name { get; }
    /// <summary>How long the render took, once it has run (milliseconds).</summary>
    public double renderMilliseconds { get; private set; }

    /// <summary>Most renders running at once in the background.</summary>
    public const int RenderThreads = 1;
    /// <summary>Queued takes; held weakly, so one let go of that nobody holds any more is not kept by the queue.</summary>
    static readonly Queue<(RenderedClip clip, WeakReference<Take> take)> queue = new();
    static int running;
    /// <summary>Set while no background render runs or waits.</summary>
    static readonly ManualResetEventSlim idle = new(true);
    /// <summary>Garbage a render may leave behind before the collector runs ahead of the next one.</summary>
    const long CollectAfterBytes = 4 << 20;

    public RenderedClip(string name, Func<AudioClip> render)
    {
        this.name = name;
        this.render = render;
        take = new Take(this, render);
    }

    /// <summary>The take last let go of, while anyone (a tune still fading out) holds it.</summary>
    WeakReference<Take>? letGo;

    /// <summary>
    /// The current take; one let go of but still held comes back instead of a new take not asked
    /// for yet, so that a tune played again while its last playing fades out is not made, nor
    /// kept, twice.
    /// </summary>
    Take Current
    {
        get
        {
            var t = Volatile.Read(ref take);
            if (letGo == null || Volatile.Read(ref t.queued) == 1 || t.lazy.IsValueCreated) return t;
            if (letGo.TryGetTarget(out var old) && Interlocked.CompareExchange(ref take, old, t) == t)
            {
                old.released = false;
                letGo = null;
                return old;
            }
            return Volatile.Read(ref take);
        }
    }

    /// <summary>The clip (a stand-in until rendered); taking it queues the render if nobody has.</summary>
    public AudioClip Clip { get { var t = Current; Prepare(t); return t.standIn; } }

    /// <summary>
    /// The clip without queuing its render: that starts when a source first plays it (or its data
    /// is read), so a tune nobody plays is never made.
    /// </summary>
    public AudioClip OnDemand => Current.standIn;

    public bool IsReady => Current.lazy.IsValueCreated;

    /// <summary>Whether the current stand-in's sound is made, being made or queued (what <see cref="Release"/> would let go of).</summary>
    public bool IsHeld { get { var t = Volatile.Read(ref take); return t.lazy.IsValueCreated || Volatile.Read(ref t.queued) == 1; } }

    /// <summary>Queues the render for the background if nobody has asked for it yet.</summary>
    public void Prepare() => Prepare(Current);

    /// <summary>
    /// Queues the render, to start once <paramref name="settle"/> has passed since the last time it
    /// was asked for this way, and only if the sound is still wanted then. A tune asked for by one
    /// scene after another that are left again at once (a match restarted on every frame) is not
    /// made until one of them stays; one let go of meanwhile is not made at all. Reading the
    /// clip's data still makes it at once.
    /// </summary>
    public void Prepare(TimeSpan settle)
    {
        var t = Current;
        long at = Stopwatch.GetTimestamp() + (long)(settle.TotalSeconds * Stopwatch.Frequency);
        for (long was = Volatile.Read(ref t.notBefore); at > was; was = Volatile.Read(ref t.notBefore))
            if (Interlocked.CompareExchange(ref t.notBefore, at, was) == was) break;
        Prepare(t);
    }

    void Prepare(Take t)
    {
        if (!t.Wanted || t.lazy.IsValueCreated || Interlocked.Exchange(ref t.queued, 1) == 1) return;
        lock (queue)
        {
            queue.Enqueue((this, new WeakReference<Take>(t)));
            if (running >= RenderThreads) return;
            running++;
            idle.Reset();
        }
        new Thread(RenderQueued) { IsBackground = true, Name = "clip render", Priority = ThreadPriority.BelowNormal }.Start();
    }

    /// <summary>
    /// Lets go of the sound: the clips handed out so far keep it for as long as anyone holds
    /// them (a source still playing one plays on), and the next <see cref="Clip"/> or
    /// <see cref="OnDemand"/> is a new stand-in whose sound is made again, the same sample for
    /// sample, unless the old one is still held by then (it is taken up again). An old stand-in not
    /// made yet is not made in the background any more: a source playing it stays silent (reading
    /// its data still makes it).
    /// </summary>
    public void Release()
    {
        var old = Interlocked.Exchange(ref take, new Take(this, render));
        old.released = true;
        letGo = new WeakReference<Take>(old);
    }

    static void RenderQueued()
    {
        Mixdown.KeepBuffers = true;
        while (true)
        {
            (RenderedClip clip, WeakReference<Take> take) next;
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
            // This thread holds no take while it waits or collects: one let go of can go.
            if (next.take.TryGetTarget(out var take) && Settled(next.clip, take)) Render(take);
            take = null;
            next = default;
        }
    }

    static void Render(Take take)
    {
        long before = GC.GetAllocatedBytesForCurrentThread();
        _ = take.lazy.Value;
        if (GC.GetAllocatedBytesForCurrentThread() - before > CollectAfterBytes)
            GC.Collect(2, GCCollectionMode.Forced, blocking: true, compacting: false);
    }

    /// <summary>Waits until the take may be made (each new ask with a settle time pushes that back); false when it is not to be made.</summary>
    static bool Settled(RenderedClip clip, Take take)
    {
        while (true)
        {
            if (Skipped(clip, take)) return false;
            long wait = Volatile.Read(ref take.notBefore) - Stopwatch.GetTimestamp();
            if (wait <= 0) return true;
            Thread.Sleep(TimeSpan.FromSeconds(Math.Min(wait / (double)Stopwatch.Frequency, 0.05)));
        }
    }

    /// <summary>A take let go of before its turn is not made (whoever holds its stand-in and reads it makes it then).</summary>
    static bool Skipped(RenderedClip clip, Take take)
    {
        if (take.Wanted || take.lazy.IsValueCreated) return false;
        Volatile.Write(ref take.queued, 0);
        // Taken up again meanwhile: back in the queue.
        if (take.Wanted) clip.Prepare(take);
        return true;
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
