using System.Runtime.CompilerServices;
using CorridorDash.Platform;
using CorridorDash.Platform.Audio.Synth;

namespace CorridorDash.Platform.Tests.Audio;

/// <summary>Clips synthesised in the background: playing before they are ready, and what they leave behind.</summary>
public class BackgroundClipTests
{
    sealed class Output : IAudioOutput
    {
        public readonly List<string> calls = new();
        public void Start(AudioVoice v) => calls.Add($"start {v.clip.name} {v.clip.frameCount}");
        public void Stop(AudioVoice v) => calls.Add($"stop {v.clip.name}");
        public void SetGain(AudioVoice v, float gain) => calls.Add($"gain {v.clip.name}");
    }

    /// <summary>A clip whose render waits until the test lets it finish.</summary>
    static (RenderedClip clip, ManualResetEventSlim finish) Gated(string name, int frames)
    {
        var finish = new ManualResetEventSlim();
        var rc = new RenderedClip(name, () => { finish.Wait(TimeSpan.FromSeconds(10)); return new AudioClip(name, new float[frames]); });
        return (rc, finish);
    }

    static void WaitReady(RenderedClip rc)
    {
        for (int i = 0; i < 1000 && !rc.IsReady; i++) Thread.Sleep(5);
        Assert.True(rc.IsReady, "the render finished");
    }

    [Fact]
    public void SourcePlayingAClipStillRendering_StartsItOnceReady_FromTheBeginning()
    {
        var w = new World();
        var output = new Output();
        AudioSystem.Get(w).Output = output;
        AudioSystem.Get(w).PlayClipsWhenReady = true; // as in the window
        var (rc, finish) = Gated("tune", 44100);
        var source = new SceneObject("music").AddComponent<AudioSource>();
        source.loop = true;
        source.clip = rc.Clip; // returns at once
        Assert.False(rc.Clip.isReady);
        source.Play();
        source.volume = 0.5f;
        for (int i = 0; i < 5; i++) w.Tick(0.1f);
        Assert.True(source.isPlaying, "it counts as playing while it waits");
        Assert.Equal(0f, source.time);
        Assert.Empty(output.calls);

        finish.Set();
        WaitReady(rc);
        w.Tick(0.1f);
        Assert.Equal(new[] { "start tune 44100" }, output.calls);
        w.Tick(0.1f);
        Assert.InRange(source.time, 0.15f, 0.25f);
    }

    [Fact]
    public void StoppedBeforeItsClipWasReady_NeverReachesTheOutput()
    {
        var w = new World();
        var output = new Output();
        AudioSystem.Get(w).Output = output;
        AudioSystem.Get(w).PlayClipsWhenReady = true; // as in the window
        var (rc, finish) = Gated("effect", 4410);
        var source = new SceneObject("sound").AddComponent<AudioSource>();
        source.clip = rc.Clip;
        source.Play();
        source.PlayOneShot(rc.Clip);
        w.Tick(0.1f);
        source.Stop();
        source.enabled = false; // ends the one-shot too
        finish.Set();
        WaitReady(rc);
        w.Tick(0.1f);
        Assert.Empty(output.calls);
        Assert.Equal(4410, rc.Clip.frameCount); // reading the data after the render needs no wait
    }

    [Fact]
    public async Task InGameTime_PlayWaitsForItsClip_SoEveryRunSoundsTheSame()
    {
        var w = new World();
        var output = new Output();
        AudioSystem.Get(w).Output = output;
        var (rc, finish) = Gated("tune", 22050);
        var source = new SceneObject("music").AddComponent<AudioSource>();
        source.clip = rc.Clip;
        var release = Task.Run(async () => { await Task.Delay(100); finish.Set(); });
        source.Play(); // returns once the clip exists
        Assert.Equal(new[] { "start tune 22050" }, output.calls);
        w.Tick(0.1f);
        Assert.InRange(source.time, 0.09f, 0.11f);
        await release;
    }

    /// <summary>A tune whose renders are counted; its samples carry a mark so two renders can be told apart from a copy.</summary>
    static RenderedClip Counted(string name, Func<int> count) =>
        new(name, () => { int n = count(); return new AudioClip(name, new float[] { 0.25f, -0.5f, 0.125f, 0f }, 2); });

    [Fact]
    public void OnDemandTune_IsMadeOnlyOnceASourcePlaysIt_AndTakenUpAgainWhileStillHeld()
    {
        int renders = 0;
        var rc = Counted("tune", () => Interlocked.Increment(ref renders));
        var w = new World();
        var output = new Output();
        AudioSystem.Get(w).Output = output;
        AudioSystem.Get(w).PlayClipsWhenReady = true; // as in the window
        var tune = rc.OnDemand;
        Thread.Sleep(50);
        Assert.Equal(0, renders);
        Assert.False(rc.IsHeld, "handing the clip out orders nothing");

        var source = new SceneObject("music").AddComponent<AudioSource>();
        source.loop = true;
        source.clip = tune;
        source.Play();
        WaitReady(rc);
        w.Tick(0.1f);
        Assert.Equal(new[] { "start tune 2" }, output.calls);

        // Let go of while the source still holds it (a tune fading out): asked for again, the
        // same clip comes back, playing on, not made a second time.
        rc.Release();
        Assert.False(rc.IsHeld);
        Assert.True(tune.isReady, "a clip handed out keeps its sound");
        Assert.Same(tune, rc.OnDemand);
        Assert.True(rc.IsHeld);
        Assert.Equal(1, renders);
    }

    [Fact]
    public void TuneAskedForWithASettleTime_IsNotMadeIfLetGoOfMeanwhile_AndMadeOnceIfStillWanted()
    {
        int renders = 0;
        // Let go of before its settle time (long, so the test never races it): never made.
        var left = Counted("left at once", () => Interlocked.Increment(ref renders));
        left.Prepare(TimeSpan.FromSeconds(30));
        Assert.True(left.IsHeld);
        left.Release();
        Assert.True(RenderedClip.WaitIdle(TimeSpan.FromSeconds(10)), "the queue moves on without waiting out the settle time");
        Assert.Equal(0, renders);

        // Asked for again and again while it settles, then kept: made once.
        var kept = Counted("kept", () => Interlocked.Increment(ref renders));
        for (int i = 0; i < 3; i++) kept.Prepare(TimeSpan.FromMilliseconds(20));
        WaitReady(kept);
        Assert.Equal(1, renders);
        Assert.Equal(new[] { 0.25f, -0.5f, 0.125f, 0f }, kept.OnDemand.samples);
    }

    [MethodImpl(MethodImplOptions.NoInlining)]
    static float[] PlayedThenLetGo(RenderedClip rc)
    {
        var samples = rc.Clip.samples;
        rc.Release();
        return samples;
    }

    [Fact]
    public void TuneLetGoOfAndNoLongerHeld_IsMadeAgain_SampleForSample()
    {
        int renders = 0;
        var rc = Counted("tune", () => Interlocked.Increment(ref renders));
        var first = PlayedThenLetGo(rc);
        GC.Collect();
        GC.WaitForPendingFinalizers();
        GC.Collect();
        var again = rc.OnDemand;
        Assert.False(again.isReady);
        Assert.Equal(first, again.samples); // reading makes it
        Assert.Equal(2, renders);
    }

    [Fact]
    public void RenderingASongWithEcho_KeepsNoScratchAlive()
    {
        // Songs of 8, 17 and 33 s of stereo with an echo: scratch of a clip's size must not stay
        // behind. Other threads of the test run may allocate meanwhile, which only adds: the
        // smallest excess of the three counts.
        var excess = new List<double>();
        foreach (int beats in new[] { 16, 34, 66 })
        {
            var song = new Song(120, beats) { echo = (0.5, 0.4f, 0.3f) };
            song.Add(new Instrument { wave = Wave.Saw, envelope = new(0.01f, 0.2f, 0.6f, 0.1f), gate = 0.9f }, "C4:1 E4 G4 C5 | G4:2 E4:2 | F4:1 A4 C5 A4 | G4:4");
            long before = GC.GetTotalMemory(forceFullCollection: true);
            var clip = song.Render("echoing");
            long after = GC.GetTotalMemory(forceFullCollection: true);
            excess.Add((after - before - clip.dataBytes) / 1e6);
            GC.KeepAlive(clip);
        }
        Assert.True(excess.Min() < 1.0, $"kept beyond the clips: {string.Join(", ", excess.Select(e => $"{e:F1} MB"))}");
    }
}
