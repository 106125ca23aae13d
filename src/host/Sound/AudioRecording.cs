using CorridorDash.Platform;

namespace CorridorDash.Host.Sound;

/// <summary>Plugs the run's audio outputs into the world: the WAV recorder of --audio-out and the sound device.</summary>
static class AudioRecording
{
    /// <summary>Creates the audio system and, with a path, a recorder that writes each frame's sound at the frame's end.</summary>
    public static WavRecorder? Attach(World world, string? path)
    {
        var audio = AudioSystem.Get(world);
        if (path == null) return null;
        var recorder = new WavRecorder(path);
        audio.Output = recorder;
        // After the voices' clocks have moved on (order 100), so a voice started in a frame sounds from that frame.
        world.AddStage(FrameStage.FrameEnd, _ => recorder.Advance(world.UnscaledDeltaTime), 200);
        return recorder;
    }

    /// <summary>The sound device (or none): behind the recorder when one runs, else the output itself.</summary>
    public static void PlugDevice(World world, IAudioOutput? device)
    {
        var audio = AudioSystem.Get(world);
        if (audio.Output is WavRecorder recorder) recorder.device = device;
        else audio.Output = device;
        if (StartupTrace.Enabled) audio.Output = new FirstMusicTrace(audio.Output);
    }

    /// <summary>Marks the start-up trace when the first looping voice (the title's music) reaches the output, device or not.</summary>
    sealed class FirstMusicTrace(IAudioOutput? inner) : IAudioOutput
    {
        bool marked;

        public void Start(AudioVoice voice)
        {
            if (!marked && voice.loop)
            {
                marked = true;
                StartupTrace.Mark("music playing");
            }
            inner?.Start(voice);
        }

        public void Stop(AudioVoice voice) => inner?.Stop(voice);
        public void SetGain(AudioVoice voice, float gain) => inner?.SetGain(voice, gain);
        public void SetPan(AudioVoice voice, float pan) => inner?.SetPan(voice, pan);
    }
}
