using CorridorDash.Platform;
using Raylib_cs;

namespace CorridorDash.Host.Sound;

/// <summary>
/// The engine's audio output over one backend audio stream: voices are mixed on the main thread
/// into the stream's buffers whenever one has been consumed. Created only when the sound device
/// is ready; without it the audio system runs silent with the same timing.
/// </summary>
sealed unsafe class RaylibAudioOutput : IAudioOutput, IDisposable
{
    // Two buffers of 2048 frames (46 ms each) keep playing through frames as slow as 20 FPS.
    const int Rate = 44100, BufferFrames = 2048;
    readonly Mixer mixer = new(Rate);
    readonly float[] buffer = new float[BufferFrames * 2];
    AudioStream stream;

    RaylibAudioOutput()
    {
        Raylib.SetAudioStreamBufferSizeDefault(BufferFrames);
        stream = Raylib.LoadAudioStream(Rate, 32, 2);
        Raylib.PlayAudioStream(stream);
    }

    /// <summary>Opens the sound device; null (logged) when there is none.</summary>
    public static RaylibAudioOutput? TryOpen()
    {
        if (!SoundHardwareLikely())
        {
            // Opening the device would only fill the terminal with the sound library's complaints.
            Log.Warning("No audio device: sound is silent");
            return null;
        }
        Raylib.InitAudioDevice();
        if (!Raylib.IsAudioDeviceReady())
        {
            Log.Warning("No audio device: sound is silent");
            return null;
        }
        return new RaylibAudioOutput();
    }

    /// <summary>
    /// False only when the machine plainly has no way to play sound: no sound card listed by the
    /// kernel and no sound server socket or address. Anything else is left to the device itself.
    /// </summary>
    static bool SoundHardwareLikely()
    {
        if (!OperatingSystem.IsLinux()) return true;
        if (!string.IsNullOrEmpty(Environment.GetEnvironmentVariable("PULSE_SERVER"))) return true;
        string? runtime = Environment.GetEnvironmentVariable("XDG_RUNTIME_DIR");
        if (!string.IsNullOrEmpty(runtime) && (File.Exists(Path.Combine(runtime, "pulse", "native")) || File.Exists(Path.Combine(runtime, "pipewire-0"))))
            return true;
        try
        {
            const string cards = "/proc/asound/cards";
            if (!File.Exists(cards)) return false;
            return !File.ReadAllText(cards).Contains("no soundcards", StringComparison.OrdinalIgnoreCase);
        }
        catch (IOException) { return true; }
        catch (UnauthorizedAccessException) { return true; }
    }

    public void Start(AudioVoice voice) => mixer.Start(voice);
    public void Stop(AudioVoice voice) => mixer.Stop(voice);
    public void SetGain(AudioVoice voice, float gain) => mixer.SetGain(voice, gain);
    public void SetPan(AudioVoice voice, float pan) => mixer.SetPan(voice, pan);

    /// <summary>Refills the stream buffers that have played out (call once per frame).</summary>
    public void Pump()
    {
        int guard = 0;
        while (Raylib.IsAudioStreamProcessed(stream) && guard++ < 4)
        {
            mixer.Mix(buffer, BufferFrames);
            fixed (float* p = buffer) Raylib.UpdateAudioStream(stream, p, BufferFrames);
        }
    }

    public void Dispose()
    {
        Raylib.UnloadAudioStream(stream);
        Raylib.CloseAudioDevice();
    }
}
