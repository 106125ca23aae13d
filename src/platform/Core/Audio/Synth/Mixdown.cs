using System.Runtime.CompilerServices;

namespace CorridorDash.Platform.Audio.Synth;

/// <summary>
/// A buffer that notes, drum hits and effects are mixed into, then finished into an
/// <see cref="AudioClip"/>. A looping mixdown has a fixed length and everything that rings past its
/// end wraps around to the beginning, so the loop repeats seamlessly; a one-shot grows to fit.
/// </summary>
public sealed class Mixdown
{
    float[] data;
    int frames;
    public int channels { get; }
    public int sampleRate { get; }
    public bool loop { get; }
    /// <summary>Length in frames (for a one-shot: up to the end of the latest sound mixed in).</summary>
    public int Frames => frames;

    [ThreadStatic] static float[]? scratch;
    /// <summary>
    /// On threads that render one song after another (<see cref="KeepBuffers"/>), the buffer of the
    /// last finished loop, for the next loop to mix into instead of a new one.
    /// </summary>
    [ThreadStatic] static float[]? spareLoop;
    [ThreadStatic] static bool keepBuffers;

    /// <summary>Whether this thread keeps a finished loop's buffer for the next (the background render threads; it goes with the thread).</summary>
    internal static bool KeepBuffers { get => keepBuffers; set { keepBuffers = value; if (!value) spareLoop = null; } }

    public Mixdown(int channels, int sampleRate, bool loop, int frames)
    {
        if (channels is < 1 or > 2) throw new ArgumentOutOfRangeException(nameof(channels));
        this.channels = channels;
        this.sampleRate = sampleRate;
        this.loop = loop;
        if (loop && frames < 1) throw new ArgumentOutOfRangeException(nameof(frames), "a loop needs a length");
        this.frames = loop ? frames : Math.Max(0, frames);
        int length = Math.Max(1, this.frames) * channels;
        // A loop never grows, so only its own length has to start silent.
        if (loop && spareLoop is { } spare && spare.Length >= length)
        {
            spareLoop = null;
            Array.Clear(spare, 0, length);
            data = spare;
        }
        else data = new float[length];
    }

    /// <summary>Done with: a loop's buffer is kept for the next loop mixed on this thread (see <see cref="KeepBuffers"/>).</summary>
    internal void Recycle()
    {
        if (loop && keepBuffers && (spareLoop == null || data.Length > spareLoop.Length)) spareLoop = data;
        data = Array.Empty<float>();
        frames = 0;
    }

    public static Mixdown Loop(double seconds, int channels = 2, int sampleRate = 44100) =>
        new(channels, sampleRate, true, Math.Max(1, (int)Math.Round(seconds * sampleRate)));

    public static Mixdown OneShot(int channels = 1, int sampleRate = 44100) => new(channels, sampleRate, false, 0);

    /// <summary>The interleaved samples mixed so far (the live buffer; its length may exceed <see cref="Frames"/>).</summary>
    public ReadOnlySpan<float> Samples => data.AsSpan(0, frames * channels);

    /// <summary>A per-thread work buffer of at least <paramref name="length"/> samples.</summary>
    internal static float[] Scratch(int length)
    {
        var s = scratch;
        if (s == null || s.Length < length) scratch = s = new float[Math.Max(length, 4096)];
        return s;
    }

    /// <summary>Adds a mono signal starting at <paramref name="startFrame"/>, panned -1 (left) to +1 (right).</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public void Mix(ReadOnlySpan<float> mono, int startFrame, float gain = 1f, float pan = 0f)
    {
        if (mono.IsEmpty || gain == 0) return;
        pan = Math.Clamp(pan, -1f, 1f);
        float gl = channels == 1 ? gain : gain * Math.Min(1f, 1f - pan);
        float gr = gain * Math.Min(1f, 1f + pan);
        if (!loop)
        {
            if (startFrame < 0) { mono = mono[Math.Min(mono.Length, -startFrame)..]; startFrame = 0; }
            Grow(startFrame + mono.Length);
        }
        int n = frames;
        int idx = loop ? Mod(startFrame, n) : startFrame;
        if (channels == 1)
        {
            for (int i = 0; i < mono.Length; i++)
            {
                data[idx] += mono[i] * gl;
                if (++idx == n && loop) idx = 0;
            }
        }
        else
        {
            for (int i = 0; i < mono.Length; i++)
            {
                float v = mono[i];
                data[2 * idx] += v * gl;
                data[2 * idx + 1] += v * gr;
                if (++idx == n && loop) idx = 0;
            }
        }
    }

    /// <summary>Renders and mixes one note of an instrument.</summary>
    public void Note(Instrument ins, double startSeconds, double frequency, double gateSeconds, float velocity = 1f,
                     float gain = 1f, float pan = 0f, double glideTo = 0, uint seed = 1)
    {
        int len = Voice.Frames(ins, gateSeconds, sampleRate);
        var buf = Scratch(len);
        int n = Voice.Render(ins, frequency, gateSeconds, velocity, buf, sampleRate, seed, glideTo);
        Mix(buf.AsSpan(0, n), (int)Math.Round(startSeconds * sampleRate), gain, Math.Clamp(pan + ins.pan, -1, 1));
    }

    /// <summary>Renders and mixes one drum hit.</summary>
    public void Hit(DrumKit kit, Drum drum, double startSeconds, float velocity = 1f, float gain = 1f, float pan = 0f, uint seed = 1)
    {
        var buf = Scratch(kit.Frames(drum, sampleRate));
        int n = kit.Render(drum, velocity, buf, sampleRate, seed);
        Mix(buf.AsSpan(0, n), (int)Math.Round(startSeconds * sampleRate), gain, pan);
    }

    /// <summary>
    /// Filtered noise whose band sweeps exponentially from <paramref name="fromHz"/> to <paramref name="toHz"/>
    /// over its length (wind, swooshes, breath).
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public void NoiseSweep(double startSeconds, double seconds, Adsr envelope, FilterKind kind, double fromHz, double toHz,
                           double q = 1, float gain = 1f, float pan = 0f, uint seed = 7)
    {
        double gate = Math.Max(0, seconds - envelope.release);
        int len = (int)Math.Ceiling(envelope.Length(gate) * sampleRate) + 1;
        var buf = Scratch(len);
        var noise = new NoiseSource(seed);
        var f = Biquad.Create(kind, fromHz, q, sampleRate);
        double ratio = toHz / Math.Max(1, fromHz), total = Math.Max(seconds, 1e-3);
        for (int i = 0; i < len; i++)
        {
            double t = i / (double)sampleRate;
            if ((i & 31) == 0) f.Set(kind, fromHz * Math.Pow(ratio, Math.Min(1, t / total)), q, sampleRate);
            buf[i] = f.Process(noise.Next()) * envelope.Level(t, gate);
        }
        Mix(buf.AsSpan(0, len), (int)Math.Round(startSeconds * sampleRate), gain, pan);
    }

    /// <summary>
    /// Ping-pong echo: each repeat comes <paramref name="delaySeconds"/> later, <paramref name="feedback"/> quieter,
    /// alternating sides. In a loop the repeats wrap around like everything else.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public void Echo(double delaySeconds, float feedback, float wet)
    {
        int d = Math.Max(1, (int)Math.Round(delaySeconds * sampleRate));
        feedback = Math.Clamp(feedback, 0f, 0.95f);
        if (!loop)
        {
            // Room for the repeats to die away (down to about -60 dB).
            int repeats = feedback <= 0 ? 1 : (int)Math.Ceiling(Math.Log(0.001) / Math.Log(feedback)) + 1;
            Grow(frames + d * Math.Min(repeats, 40));
        }
        int n = frames;
        if (n <= d) return;
        // echo[i] = wet·dry[i-d] (crossed) + feedback·echo[i-d] (crossed), added to the buffer in
        // place. Only the last d frames of the dry signal and of the echo are ever looked back at,
        // so two rings of d frames stand in for a second song-sized buffer.
        int c = channels;
        var dryRing = new float[d * c];
        var echoRing = new float[d * c];
        if (loop)
        {
            // A loop runs twice around so the repeats of the end reach the beginning: the first
            // round only has to leave the echo of the last d frames behind for the second, each
            // in the slot where the second round looks for it: frame k in (k - n) mod d, read
            // back at frame k - n + d in slot (k - n + d) mod d.
            int shift = ((n % d) + d) % d;
            for (int i = 0; i < n; i++)
            {
                int slot = (i - shift + d) % d;
                int j = i < d ? i - d + n : i - d;
                if (c == 1)
                    echoRing[slot] = wet * data[j] + feedback * (i < d ? 0f : echoRing[slot]);
                else
                {
                    float e0 = wet * data[2 * j + 1] + feedback * (i < d ? 0f : echoRing[2 * slot + 1]);
                    float e1 = wet * data[2 * j] + feedback * (i < d ? 0f : echoRing[2 * slot]);
                    echoRing[2 * slot] = e0;
                    echoRing[2 * slot + 1] = e1;
                }
            }
        }
        // The echo proper. A one-shot starts from silence: before frame d there is nothing to look
        // back at (and the echo ring is still empty). A loop looks back at its own end, not yet
        // changed; after frame d the looked-back frame was changed and its dry value waits in the ring.
        for (int i = 0; i < n; i++)
        {
            int ds = i % d;
            if (c == 1)
            {
                float dry = i >= d ? dryRing[ds] : loop ? data[i - d + n] : 0f;
                float e = wet * dry + feedback * echoRing[ds];
                echoRing[ds] = e;
                dryRing[ds] = data[i];
                data[i] += e;
            }
            else
            {
                float dl = i >= d ? dryRing[2 * ds] : loop ? data[2 * (i - d + n)] : 0f;
                float dr = i >= d ? dryRing[2 * ds + 1] : loop ? data[2 * (i - d + n) + 1] : 0f;
                float e0 = wet * dr + feedback * echoRing[2 * ds + 1];
                float e1 = wet * dl + feedback * echoRing[2 * ds];
                echoRing[2 * ds] = e0;
                echoRing[2 * ds + 1] = e1;
                dryRing[2 * ds] = data[2 * i];
                dryRing[2 * ds + 1] = data[2 * i + 1];
                data[2 * i] += e0;
                data[2 * i + 1] += e1;
            }
        }
    }

    /// <summary>
    /// Finishes the sound: removes any DC offset of a loop, scales the loudest peak to <paramref name="peak"/>
    /// (0 keeps the level), softly limits anything above the knee, trims the silent end of a one-shot,
    /// and returns the clip, kept as 16-bit samples (the minutes of music would take twice the memory as floats).
    /// The work is done in the mixdown's own buffer, which holds the finished sound afterwards.
    /// </summary>
    public AudioClip ToClip(string name, float peak = 0.9f)
    {
        Span<float> s = data.AsSpan(0, Math.Max(frames * channels, channels));
        if (loop) Dynamics.RemoveMean(s, channels);
        if (peak > 0) Dynamics.Normalize(s, peak);
        Dynamics.SoftLimit(s);
        if (!loop) s = s[..Dynamics.TrimSilence(s, channels, sampleRate)];
        return new AudioClip(name, AudioClip.ToPcm16(s), channels, sampleRate);
    }

    void Grow(int needFrames)
    {
        if (needFrames <= frames) return;
        if (needFrames * channels > data.Length)
            Array.Resize(ref data, Math.Max(needFrames * channels, data.Length * 2));
        frames = needFrames;
    }

    static int Mod(int a, int n) { int m = a % n; return m < 0 ? m + n : m; }
}

/// <summary>Level processing of finished sample buffers.</summary>
public static class Dynamics
{
    /// <summary>Knee of the soft limiter: samples below it pass unchanged.</summary>
    public const float Knee = 0.8f;

    /// <summary>Bends samples above the knee smoothly towards ±1, which they never reach.</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public static void SoftLimit(Span<float> s, float knee = Knee)
    {
        float room = 1f - knee;
        for (int i = 0; i < s.Length; i++)
        {
            float x = s[i], a = Math.Abs(x);
            if (a <= knee) continue;
            if (!float.IsFinite(x)) { s[i] = 0; continue; }
            float y = knee + room * MathF.Tanh((a - knee) / room);
            s[i] = Math.Min(y, 0.9999f) * Math.Sign(x);
        }
    }

    public static float Peak(ReadOnlySpan<float> s)
    {
        float p = 0;
        foreach (var x in s) p = Math.Max(p, Math.Abs(x));
        return p;
    }

    public static float Rms(ReadOnlySpan<float> s)
    {
        if (s.IsEmpty) return 0;
        double sum = 0;
        foreach (var x in s) sum += x * x;
        return (float)Math.Sqrt(sum / s.Length);
    }

    /// <summary>Scales so the loudest sample is <paramref name="peak"/>; silence stays silence.</summary>
    public static void Normalize(Span<float> s, float peak)
    {
        float p = Peak(s);
        if (p < 1e-9f) return;
        float g = peak / p;
        for (int i = 0; i < s.Length; i++) s[i] *= g;
    }

    /// <summary>Subtracts each channel's mean. Keeps a loop seamless, since every sample moves alike.</summary>
    public static void RemoveMean(Span<float> s, int channels)
    {
        int frames = s.Length / channels;
        if (frames == 0) return;
        for (int c = 0; c < channels; c++)
        {
            double sum = 0;
            for (int i = c; i < s.Length; i += channels) sum += s[i];
            float mean = (float)(sum / frames);
            for (int i = c; i < s.Length; i += channels) s[i] -= mean;
        }
    }

    /// <summary>Cuts the inaudible end of a one-shot and fades its last few milliseconds to zero.</summary>
    public static float[] TrimSilence(float[] s, int channels, int sampleRate, float threshold = 0.0005f)
    {
        int n = TrimSilence(s.AsSpan(), channels, sampleRate, threshold);
        return n == s.Length ? s : s[..n];
    }

    /// <summary>The same in place: fades the end and returns how many samples to keep.</summary>
    public static int TrimSilence(Span<float> s, int channels, int sampleRate, float threshold = 0.0005f)
    {
        int last = s.Length - 1;
        while (last >= 0 && Math.Abs(s[last]) < threshold) last--;
        int frames = Math.Max(1, last / channels + 1 + sampleRate / 200);
        frames = Math.Min(frames, s.Length / channels);
        int fade = Math.Min(frames, sampleRate / 200);
        for (int f = 0; f < fade; f++)
        {
            float g = f / (float)fade;
            int frame = frames - 1 - f;
            for (int c = 0; c < channels; c++) s[frame * channels + c] *= g;
        }
        return frames * channels;
    }
}
