using System.Runtime.CompilerServices;
namespace CorridorDash.Platform.Audio.Synth;

/// <summary>
/// A tune: a tempo, a length in beats, and voices (an instrument playing a phrase) and drum tracks
/// mixed with gains and pans. A looping song renders exactly its length, with every tail that rings
/// past the end wrapped to the beginning; a one-shot song ends when its last sound has died away.
/// </summary>
public sealed class Song
{
    readonly List<(Instrument ins, Phrase phrase, float gain, float pan, double at, bool fill)> voices = new();
    readonly List<(DrumKit kit, DrumPattern pattern, float gain, float pan, double at, bool fill)> drums = new();
    readonly List<(double beat, Instrument ins, double fromHz, double toHz, double beats, float gain)> sweeps = new();

    public double bpm { get; }
    public double beats { get; }
    public bool loop { get; init; } = true;
    public int channels { get; init; } = 2;
    public int sampleRate { get; init; } = 44100;
    /// <summary>Ping-pong echo: delay in beats (0: none), feedback and wet level.</summary>
    public (double beats, float feedback, float wet) echo { get; init; }
    /// <summary>Level the loudest peak is scaled to before limiting.</summary>
    public float peak { get; init; } = 0.9f;

    public Song(double bpm, double beats)
    {
        if (!(bpm > 0 && double.IsFinite(bpm) && beats > 0 && double.IsFinite(beats)))
            Log.Warning($"synth: a song of {beats} beats at {bpm} bpm cannot be played, using 4 beats at 120 bpm");
        this.bpm = bpm > 0 && double.IsFinite(bpm) ? bpm : 120;
        this.beats = beats > 0 && double.IsFinite(beats) ? beats : 4;
    }

    public double SecondsPerBeat => 60.0 / bpm;
    public double Seconds => beats * SecondsPerBeat;

    /// <summary>An instrument plays the phrase from beat <paramref name="at"/>; with <paramref name="fill"/> it repeats to the song's end.</summary>
    public Song Add(Instrument ins, Phrase phrase, float gain = 1f, float pan = 0f, double at = 0, bool fill = false)
    {
        voices.Add((ins, phrase, gain, pan, at, fill));
        return this;
    }

    public Song Add(Instrument ins, string notes, float gain = 1f, float pan = 0f, double at = 0, bool fill = false) =>
        Add(ins, Phrase.Parse(notes), gain, pan, at, fill);

    public Song Drums(DrumPattern pattern, float gain = 1f, DrumKit? kit = null, float pan = 0f, double at = 0, bool fill = true)
    {
        drums.Add((kit ?? DrumKit.Standard, pattern, gain, pan, at, fill));
        return this;
    }

    public Song Drums(string steps, double step = 0.25, float gain = 1f, DrumKit? kit = null, float pan = 0f, double at = 0, bool fill = true) =>
        Drums(DrumPattern.Parse(steps, step), gain, kit, pan, at, fill);

    /// <summary>A single note gliding between two pitches (risers, drops).</summary>
    public Song Glide(Instrument ins, double beat, double fromHz, double toHz, double lengthBeats, float gain = 1f)
    {
        sweeps.Add((beat, ins, fromHz, toHz, lengthBeats, gain));
        return this;
    }

    /// <summary>Mixes everything into a buffer (before finishing into a clip).</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public Mixdown Mix()
    {
        double spb = SecondsPerBeat;
        var mix = loop ? Mixdown.Loop(Seconds, channels, sampleRate) : Mixdown.OneShot(channels, sampleRate);
        // Loops repeat the same notes and hits many times: each distinct one is rendered once, and
        // dropped after the last time it sounds, so that only the notes still to come are held.
        var noteCache = new Dictionary<(Instrument, int, int, float), (float[] buffer, int frames)>();
        var uses = CountNoteUses();
        // Buffers of notes dropped, for the notes rendered later.
        var spareNotes = new List<float[]>();
        var hitCache = new Dictionary<(DrumKit, Drum, int), float[]>();
        int vi = 0;
        foreach (var (ins, phrase, gain, pan, at, fill) in voices)
        {
            vi++;
            int reps = Repetitions(phrase.Length, at, fill);
            for (int r = 0; r < reps; r++)
            {
                double offset = at + r * phrase.Length;
                for (int e = 0; e < phrase.Events.Count; e++)
                {
                    var ev = phrase.Events[e];
                    double beat = offset + ev.beat;
                    if (loop && beat >= beats - 1e-9) break;
                    double gate = ev.beats * spb * ins.gate;
                    int gateFrames = (int)Math.Round(gate * sampleRate);
                    uint seed = NoiseSource.Seed(vi, r, e);
                    if (ins.wave == Wave.Noise)
                    {
                        mix.Note(ins, beat * spb, Note.Frequency(ev.midi + ins.transpose), gate, ev.velocity, gain, pan, seed: seed);
                        continue;
                    }
                    var key = (ins, ev.midi, gateFrames, ev.velocity);
                    if (!noteCache.TryGetValue(key, out var note))
                    {
                        double g = gateFrames / (double)sampleRate;
                        int frames = Voice.Frames(ins, g, sampleRate);
                        // The render replaces the first frames of the buffer, so a spare one does as well as a new one.
                        note = (TakeSpare(spareNotes, frames) ?? new float[frames], frames);
                        Voice.Render(ins, Note.Frequency(ev.midi + ins.transpose), g, ev.velocity, note.buffer.AsSpan(0, frames), sampleRate, seed);
                        noteCache[key] = note;
                    }
                    mix.Mix(note.buffer.AsSpan(0, note.frames), (int)Math.Round(beat * spb * sampleRate), gain, Math.Clamp(pan + ins.pan, -1, 1));
                    if (--uses[key] == 0) { noteCache.Remove(key); spareNotes.Add(note.buffer); }
                }
            }
        }
        int di = 0;
        foreach (var (kit, pattern, gain, pan, at, fill) in drums)
        {
            di++;
            int reps = Repetitions(pattern.Length, at, fill);
            for (int r = 0; r < reps; r++)
            {
                double offset = at + r * pattern.Length;
                for (int h = 0; h < pattern.Hits.Count; h++)
                {
                    var hit = pattern.Hits[h];
                    double beat = offset + hit.beat;
                    if (loop && beat >= beats - 1e-9) break;
                    // Hats sit slightly off centre so the kit has some width.
                    float p = hit.drum is Drum.HiHat or Drum.OpenHat ? pan + 0.25f : pan;
                    // A few round-robin takes of each piece keep repeated hits from sounding identical.
                    int take = (r * 7 + h) & 3;
                    if (!hitCache.TryGetValue((kit, hit.drum, take), out var sound))
                    {
                        sound = new float[kit.Frames(hit.drum, sampleRate)];
                        kit.Render(hit.drum, 1f, sound, sampleRate, NoiseSource.Seed(1000, (long)hit.drum, take));
                        hitCache[(kit, hit.drum, take)] = sound;
                    }
                    mix.Mix(sound, (int)Math.Round(beat * spb * sampleRate), gain * hit.velocity, p);
                }
            }
        }
        foreach (var (beat, ins, from, to, len, gain) in sweeps)
            mix.Note(ins, beat * spb, from, len * spb * ins.gate, 1f, gain, 0, to);
        if (echo.beats > 0 && echo.wet > 0) mix.Echo(echo.beats * spb, echo.feedback, echo.wet);
        return mix;
    }

    /// <summary>How often each distinct rendered note sounds in <see cref="Mix"/> (the same walk over the voices).</summary>
    Dictionary<(Instrument, int, int, float), int> CountNoteUses()
    {
        double spb = SecondsPerBeat;
        var uses = new Dictionary<(Instrument, int, int, float), int>();
        foreach (var (ins, phrase, _, _, at, fill) in voices)
        {
            if (ins.wave == Wave.Noise) continue;
            int reps = Repetitions(phrase.Length, at, fill);
            for (int r = 0; r < reps; r++)
            {
                double offset = at + r * phrase.Length;
                for (int e = 0; e < phrase.Events.Count; e++)
                {
                    var ev = phrase.Events[e];
                    if (loop && offset + ev.beat >= beats - 1e-9) break;
                    int gateFrames = (int)Math.Round(ev.beats * spb * ins.gate * sampleRate);
                    var key = (ins, ev.midi, gateFrames, ev.velocity);
                    uses[key] = uses.GetValueOrDefault(key) + 1;
                }
            }
        }
        return uses;
    }

    public AudioClip Render(string name)
    {
        var mix = Mix();
        // On a background render thread the rendered notes go before the finished samples are
        // made, so the two are never held at once.
        if (Mixdown.KeepBuffers) GC.Collect(2, GCCollectionMode.Forced, blocking: true, compacting: false);
        var clip = mix.ToClip(name, peak);
        mix.Recycle();
        return clip;
    }

    /// <summary>The smallest spare buffer of at least <paramref name="frames"/> floats, taken from the list; null if none fits.</summary>
    static float[]? TakeSpare(List<float[]> spare, int frames)
    {
        int best = -1;
        for (int i = 0; i < spare.Count; i++)
            if (spare[i].Length >= frames && (best < 0 || spare[i].Length < spare[best].Length)) best = i;
        if (best < 0) return null;
        var b = spare[best];
        spare[best] = spare[^1];
        spare.RemoveAt(spare.Count - 1);
        return b;
    }

    int Repetitions(double length, double at, bool fill)
    {
        if (!fill || length <= 0) return 1;
        return Math.Max(1, (int)Math.Ceiling((beats - at) / length - 1e-9));
    }
}
