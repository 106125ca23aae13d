using CorridorDash.Platform;

namespace CorridorDash.Host.Sound;

/// <summary>
/// Mixes the playing voices into interleaved stereo floats at the output rate: each voice reads
/// its clip from its own position (resampled linearly when the clip's rate differs), scaled by
/// its gain; looping voices wrap, others fall silent at their end. Kept free of the backend so it
/// can be checked without a sound device. No allocation while mixing.
/// </summary>
public sealed class Mixer
{
    sealed class Track { public AudioVoice voice = null!; public double frame; public float gain; public bool done; }
    readonly List<Track> tracks = new();
    readonly Stack<Track> pool = new();
    const float PcmToFloat = 1f / AudioClip.Pcm16Scale;
    public int OutputRate { get; }
    public int ActiveVoices => tracks.Count;

    public Mixer(int outputRate) { OutputRate = Math.Max(1, outputRate); }

    public void Start(AudioVoice v)
    {
        foreach (var t in tracks) if (t.voice == v) { t.frame = v.position * v.clip.frequency; t.gain = v.gain; t.done = false; return; }
        var tr = pool.Count > 0 ? pool.Pop() : new Track();
        tr.voice = v; tr.frame = v.position * v.clip.frequency; tr.gain = v.gain; tr.done = false;
        tracks.Add(tr);
    }

    public void Stop(AudioVoice v)
    {
        for (int i = tracks.Count - 1; i >= 0; i--)
            if (tracks[i].voice == v) { pool.Push(tracks[i]); tracks.RemoveAt(i); }
    }

    public void SetGain(AudioVoice v, float g)
    {
        foreach (var t in tracks) if (t.voice == v) t.gain = g;
    }

    /// <summary>Fills <paramref name="frames"/> stereo frames (2 floats each) of <paramref name="output"/>.</summary>
    public void Mix(float[] output, int frames)
    {
        int n = Math.Min(frames * 2, output.Length);
        Array.Clear(output, 0, n);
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
            float g = t.gain;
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
                output[f * 2] += l * g;
                output[f * 2 + 1] += r * g;
                t.frame += step;
            }
            if (t.done) { pool.Push(t); tracks.RemoveAt(ti); }
        }
        for (int i = 0; i < n; i++) output[i] = Math.Clamp(output[i], -1f, 1f);
    }
}
