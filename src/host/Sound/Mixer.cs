using CorridorDash.Platform;

namespace CorridorDash.Host.Sound;

/// <summary>
/// Mixes the playing voices into interleaved stereo floats at the output rate: each voice reads
/// its clip from its own position (resampled linearly when the clip's rate differs), scaled by
/// its gain and spread by its pan; looping voices wrap, others fall silent at their end. The sum
/// goes through a soft limiter, so that a crowd of voices is turned down below full scale instead
/// of clipping, while a lone voice, or a few that stay under the knee, pass untouched. Kept free
/// of the backend so it can be checked without a sound device. No allocation while mixing.
/// </summary>
public sealed class Mixer
{
    sealed class Track { public AudioVoice voice = null!; public double frame; public float gain, pan; public bool done; }
    readonly List<Track> tracks = new();
    readonly Stack<Track> pool = new();
    const float PcmToFloat = 1f / AudioClip.Pcm16Scale;
    public int OutputRate { get; }
    public int ActiveVoices => tracks.Count;

    // The master limiter. Above the knee the louder side's envelope is bent softly towards the
    // ceiling, so a crowd of voices never reaches full scale.
    // The envelope follows a peak at once and lets go over about a quarter of a second. One voice
    // alone is never limited: at its gain of at most 1 it cannot pass full scale by itself.
    const float Knee = 0.85f, Ceiling = 0.98f, ReleaseSeconds = 0.25f;
    readonly float release;
    float envelope, limiterGain = 1f;

    /// <summary>How far the limiter turns the mix down now (1 = not at all).</summary>
    public float LimiterGain => limiterGain;
    public Mixer(int outputRate)
    {
        OutputRate = Math.Max(1, outputRate);
        release = MathF.Exp(-1f / (ReleaseSeconds * OutputRate));
    }

    public void Start(AudioVoice v)
    {
        foreach (var t in tracks) if (t.voice == v) { t.frame = v.position * v.clip.frequency; t.gain = v.gain; t.pan = v.pan; t.done = false; return; }
        var tr = pool.Count > 0 ? pool.Pop() : new Track();
        tr.voice = v; tr.frame = v.position * v.clip.frequency; tr.gain = v.gain; tr.pan = v.pan; tr.done = false;
        tracks.Add(tr);
    }

    public void Stop(AudioVoice v)
    {
        for (int i = tracks.Count - 1; i >= 0; i--)
            if (tracks[i].voice == v) { Recycle(tracks[i]); tracks.RemoveAt(i); }
    }

    public void SetGain(AudioVoice v, float g)
    {
        foreach (var t in tracks) if (t.voice == v) t.gain = g;
    }

    public void SetPan(AudioVoice v, float p)
    {
        foreach (var t in tracks) if (t.voice == v) t.pan = p;
    }

    /// <summary>Fills <paramref name="frames"/> stereo frames (2 floats each) of <paramref name="output"/>.</summary>
    public void Mix(float[] output, int frames)
    {
        int n = Math.Min(frames * 2, output.Length);
        Array.Clear(output, 0, n);
        bool crowd = tracks.Count > 1;
        for (int ti = tracks.Count - 1; ti >= 0; ti--)
        {
            var t = tracks[ti];
            var clip = t.voice.clip;
            // Music is kept as 16-bit samples, short effects as floats.
            var s = clip.floatData;
            var pcm = s == null ? clip.pcm16Data : null;
            int ch = clip.channels, len = clip.frameCount;
            if (len == 0) { t.done = true; }
            double step = clip.frequency / (double)OutputRate;
            // Balance pan: the far side is turned down, the near side kept, the centre untouched.
            float pan = float.IsFinite(t.pan) ? Math.Clamp(t.pan, -1f, 1f) : 0f;
            float gl = t.gain * (pan > 0f ? 1f - pan : 1f), gr = t.gain * (pan < 0f ? 1f + pan : 1f);
            for (int f = 0; f < n / 2 && !t.done; f++)
            {
                int i0 = (int)t.frame;
                if (i0 >= len)
                {
                    if (t.voice.loop) { t.frame -= len; i0 = (int)t.frame; if (i0 >= len || i0 < 0) { t.frame = 0; i0 = 0; } }
                    else { t.done = true; break; }
                }
                float frac = (float)(t.frame - i0);
                int i1 = i0 + 1 < len ? i0 + 1 : (t.voice.loop ? 0 : i0);
                float a0, a1, b0 = 0, b1 = 0;
                if (s != null)
                {
                    a0 = s[i0 * ch]; a1 = s[i1 * ch];
                    if (ch > 1) { b0 = s[i0 * ch + 1]; b1 = s[i1 * ch + 1]; }
                }
                else
                {
                    a0 = pcm![i0 * ch] * PcmToFloat; a1 = pcm[i1 * ch] * PcmToFloat;
                    if (ch > 1) { b0 = pcm[i0 * ch + 1] * PcmToFloat; b1 = pcm[i1 * ch + 1] * PcmToFloat; }
                }
                float l = a0 + (a1 - a0) * frac;
                float r = ch > 1 ? b0 + (b1 - b0) * frac : l;
                output[f * 2] += l * gl;
                output[f * 2 + 1] += r * gr;
                t.frame += step;
            }
            if (t.done) { Recycle(t); tracks.RemoveAt(ti); }
        }
        Limit(output, n / 2, crowd);
    }

    /// <summary>A spare track holds no voice: a tune no longer played is not kept alive by it.</summary>
    void Recycle(Track t)
    {
        t.voice = null!;
        pool.Push(t);
    }

    /// <summary>The master limiter over both sides together (see the constants above).</summary>
    void Limit(float[] output, int frames, bool crowd)
    {
        float env = envelope, g = limiterGain;
        for (int f = 0; f < frames; f++)
        {
            float l = output[f * 2], r = output[f * 2 + 1];
            if (!float.IsFinite(l)) l = 0f;
            if (!float.IsFinite(r)) r = 0f;
            float peak = MathF.Max(MathF.Abs(l), MathF.Abs(r));
            env = peak > env ? peak : env * release;
            float target = crowd && env > Knee ? Bend(env) / env : 1f;
            // Down at once, back up no faster than the envelope lets go.
            g = target <= g ? target : target - (target - g) * release;
            if (g > 0.99999f) g = 1f;
            if (g != 1f) { l *= g; r *= g; }
            output[f * 2] = Math.Clamp(l, -1f, 1f);
            output[f * 2 + 1] = Math.Clamp(r, -1f, 1f);
        }
        envelope = env < 1e-6f ? 0f : env;
        limiterGain = g;
    }

    /// <summary>The limiter's curve: straight up to the knee, then easing into the ceiling.</summary>
    static float Bend(float env) => Knee + (Ceiling - Knee) * MathF.Tanh((env - Knee) / (Ceiling - Knee));
}
