using CorridorDash.Platform;

namespace CorridorDash.Host.Sound;

/// <summary>
/// Writes the final mix of a run to a WAV file (16-bit PCM, stereo, 44100 Hz) in game time: each
/// frame adds exactly the frame's length of sound, so a headless run of 300 frames holds 5 s and
/// a window run holds what the game played, whether or not a sound device exists. Voices are
/// forwarded to the device output when there is one, so the file holds what the speakers play.
/// </summary>
public sealed class WavRecorder : IAudioOutput, IDisposable
{
    public const int Rate = 44100, Channels = 2, BitsPerSample = 16;
    const int HeaderBytes = 44;

    readonly Mixer mixer = new(Rate);
    /// <summary>The sound device the voices also go to (none without one).</summary>
    public IAudioOutput? device { get; set; }
    readonly FileStream file;
    float[] mix = new float[2048 * Channels];
    byte[] pcm = new byte[2048 * Channels * 2];
    double seconds;
    long framesWritten;

    public string Path { get; }
    public long FramesWritten => framesWritten;

    public WavRecorder(string path)
    {
        Path = path;
        var dir = System.IO.Path.GetDirectoryName(System.IO.Path.GetFullPath(path));
        if (dir != null) Directory.CreateDirectory(dir);
        file = new FileStream(path, FileMode.Create, FileAccess.ReadWrite, FileShare.Read);
        WriteHeader(0);
    }

    public void Start(AudioVoice voice) { mixer.Start(voice); device?.Start(voice); }
    public void Stop(AudioVoice voice) { mixer.Stop(voice); device?.Stop(voice); }
    public void SetGain(AudioVoice voice, float gain) { mixer.SetGain(voice, gain); device?.SetGain(voice, gain); }
    public void SetPan(AudioVoice voice, float pan) { mixer.SetPan(voice, pan); device?.SetPan(voice, pan); }

    /// <summary>Mixes and writes <paramref name="dt"/> seconds of sound (rounded so that the total stays exact).</summary>
    public void Advance(double dt)
    {
        if (!(dt > 0) || !double.IsFinite(dt)) return;
        seconds += dt;
        long target = (long)Math.Round(seconds * Rate);
        int frames = (int)Math.Min(target - framesWritten, int.MaxValue / 8);
        if (frames <= 0) return;
        if (mix.Length < frames * Channels)
        {
            mix = new float[frames * Channels];
            pcm = new byte[frames * Channels * 2];
        }
        mixer.Mix(mix, frames);
        int n = frames * Channels;
        for (int i = 0; i < n; i++)
        {
            short v = (short)Math.Round(Math.Clamp(mix[i], -1f, 1f) * short.MaxValue);
            pcm[2 * i] = (byte)v;
            pcm[2 * i + 1] = (byte)(v >> 8);
        }
        file.Write(pcm, 0, n * 2);
        framesWritten += frames;
    }

    /// <summary>Fills in the sizes and closes the file.</summary>
    public void Dispose()
    {
        long data = framesWritten * Channels * 2;
        file.Seek(0, SeekOrigin.Begin);
        WriteHeader(data);
        file.Dispose();
        Log.Info($"Audio written: {Path} ({framesWritten / (double)Rate:F2} s)");
    }

    void WriteHeader(long dataBytes)
    {
        Span<byte> h = stackalloc byte[HeaderBytes];
        uint data = (uint)Math.Min(dataBytes, uint.MaxValue - 36);
        "RIFF"u8.CopyTo(h);
        BitConverter.TryWriteBytes(h[4..], 36 + data);
        "WAVE"u8.CopyTo(h[8..]);
        "fmt "u8.CopyTo(h[12..]);
        BitConverter.TryWriteBytes(h[16..], 16u);
        BitConverter.TryWriteBytes(h[20..], (ushort)1);
        BitConverter.TryWriteBytes(h[22..], (ushort)Channels);
        BitConverter.TryWriteBytes(h[24..], (uint)Rate);
        BitConverter.TryWriteBytes(h[28..], (uint)(Rate * Channels * BitsPerSample / 8));
        BitConverter.TryWriteBytes(h[32..], (ushort)(Channels * BitsPerSample / 8));
        BitConverter.TryWriteBytes(h[34..], (ushort)BitsPerSample);
        "data"u8.CopyTo(h[36..]);
        BitConverter.TryWriteBytes(h[40..], data);
        file.Write(h);
    }
}
