using System.Diagnostics;

namespace CorridorDash.Platform.Audio.Synth;

/// <summary>
/// A clip rendered once, on first use or ahead of time on a worker thread. <see cref="Clip"/> blocks only
/// until this clip is ready. A render that fails logs one error and yields a short silent clip.
/// </summary>
public sealed class RenderedClip
{
    readonly Lazy<AudioClip> lazy;
    public string name { get; }
    /// <summary>How long the render took, once it has run (milliseconds).</summary>
    public double renderMilliseconds { get; private set; }

    public RenderedClip(string name, Func<AudioClip> render)
    {
        this.name = name;
        lazy = new Lazy<AudioClip>(() => Run(render), LazyThreadSafetyMode.ExecutionAndPublication);
    }

    public AudioClip Clip => lazy.Value;
    public bool IsReady => lazy.IsValueCreated;

    /// <summary>Starts rendering on the thread pool if nobody has yet.</summary>
    public void Prepare()
    {
        if (lazy.IsValueCreated) return;
        ThreadPool.UnsafeQueueUserWorkItem(static l => _ = l.Value, lazy, preferLocal: false);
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
