using CorridorDash.Platform;

namespace CorridorDash.Platform.Tests.Audio;

/// <summary>Sources on the audio output: one-shot voices and group volumes.</summary>
public class SourceTests
{
    /// <summary>The voices playing on the output, with the clip, position and gain each started with and its gain now.</summary>
    sealed class Output : IAudioOutput
    {
        // Room for the whole test, so that the output itself allocates nothing while it runs.
        public readonly Dictionary<AudioVoice, float> playing = new(16);
        public readonly List<(string clip, double position, float gain)> started = new(256);
        public void Start(AudioVoice v) { playing[v] = v.gain; started.Add((v.clip.name, v.position, v.gain)); }
        public void Stop(AudioVoice v) => Assert.True(playing.Remove(v), "stopped a voice that was not playing");
        public void SetGain(AudioVoice v, float gain) { Assert.True(playing.ContainsKey(v), "gain of a voice not playing"); playing[v] = gain; }
    }

    static AudioClip Tone(string name, float seconds) => new(name, new float[(int)(seconds * 44100)]);

    [Fact]
    public void OneShots_EveryFrame_ReuseFinishedVoices_EachStartingAfresh()
    {
        var w = new World();
        var output = new Output();
        AudioSystem.Get(w).Output = output;
        var source = new SceneObject("feet").AddComponent<AudioSource>();
        source.volume = 0.5f;
        var step = Tone("step", 0.1f);
        var land = Tone("land", 0.05f);
        long allocated = 0;
        for (int frame = 0; frame < 120; frame++)
        {
            long before = GC.GetAllocatedBytesForCurrentThread();
            source.PlayOneShot(frame % 2 == 0 ? step : land, frame % 2 == 0 ? 1f : 0.5f);
            w.Tick(1f / 60f);
            if (frame >= 30) allocated += GC.GetAllocatedBytesForCurrentThread() - before;
        }
        Assert.Equal(0, allocated);
        // At most a tenth of a second of one-shots overlaps; none is left behind or stopped twice.
        Assert.InRange(source.OneShotCount, 1, 7);
        Assert.Equal(source.OneShotCount, output.playing.Count);
        Assert.Equal(120, output.started.Count);
        for (int i = 0; i < output.started.Count; i++)
            Assert.Equal(i % 2 == 0 ? ("step", 0.0, 0.5f) : ("land", 0.0, 0.25f), output.started[i]);

        source.enabled = false;
        Assert.Empty(output.playing);
        source.enabled = true;
        source.PlayOneShot(step);
        Assert.Equal(("step", 0.0, 0.5f), output.started[^1]);
    }

    public static TheoryData<string, float, float?, bool, float, float> Volumes => new()
    {
        // name, group volume, default group volume (null: none), source in its own group, listener, effective
        { "no groups at all", 1f, null, false, 1f, 0.8f },
        { "default group applies to a source that names none", 1f, 0.25f, false, 1f, 0.2f },
        { "own group instead of the default", 0.5f, 0.25f, true, 1f, 0.4f },
        { "group, source and listener multiply", 0.5f, null, true, 0.5f, 0.2f },
        { "a silent group", 0f, null, true, 1f, 0f },
    };

    [Theory]
    [MemberData(nameof(Volumes))]
    public void Group_Volumes_MultiplyWithTheSource_AndReachWhatIsPlaying(string why, float groupVolume, float? defaultVolume, bool own, float listener, float expected)
    {
        var w = new World();
        var audio = AudioSystem.Get(w);
        var output = new Output();
        audio.Output = output;
        var source = new SceneObject("fx").AddComponent<AudioSource>();
        source.volume = 0.8f;
        source.PlayOneShot(Tone("ping", 1f));
        var voice = output.playing.Keys.Single();

        var group = audio.Group("Effects");
        Assert.Same(group, audio.Group("Effects"));
        if (own) source.group = group;
        if (defaultVolume is float d) { audio.DefaultGroup = audio.Group("Default"); audio.DefaultGroup.volume = d; }
        group.volume = groupVolume;
        audio.ListenerVolume = listener;
        Assert.True(MathF.Abs(source.effectiveVolume - expected) < 1e-6f, $"{why}: {source.effectiveVolume}");
        Assert.True(MathF.Abs(output.playing[voice] - expected) < 1e-6f, $"{why}: playing at {output.playing[voice]}");

        group.volume = float.NaN; // not a volume: no change
        Assert.Equal(groupVolume, group.volume);
    }
}
