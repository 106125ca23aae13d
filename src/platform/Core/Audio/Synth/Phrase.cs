using System.Globalization;

namespace CorridorDash.Platform.Audio.Synth;

/// <summary>One note (or chord tone) of a phrase: when, how long and how loud, in beats.</summary>
public readonly record struct NoteEvent(double beat, double beats, int midi, float velocity = 1f);

/// <summary>
/// A stretch of music in beats. Written as text: tokens separated by spaces, each a note name, a chord
/// of names joined with '+' ("C4+E4+G4"), or a rest ("r"), optionally followed by ":beats" (".5", "1.5",
/// "3/4"); without one a token lasts as long as the previous. A '!' right after the name accents a note,
/// '?' plays it softly. '|' marks bars and is ignored. Example: "C5:.5 E5 G5:1 | C5+E5+G5:2 r:2".
/// </summary>
public sealed class Phrase
{
    readonly List<NoteEvent> events;
    public IReadOnlyList<NoteEvent> Events => events;
    /// <summary>Length in beats (rests count).</summary>
    public double Length { get; }

    public Phrase(IEnumerable<NoteEvent> events, double length)
    {
        this.events = events.OrderBy(e => e.beat).ToList();
        Length = length;
    }

    public static Phrase Empty(double beats) => new(Array.Empty<NoteEvent>(), beats);

    /// <summary>Parses the note notation above. Bad tokens log a warning each and become rests.</summary>
    public static Phrase Parse(string text)
    {
        var list = new List<NoteEvent>();
        double beat = 0, dur = 1;
        foreach (var raw in Tokens(text))
        {
            var (tok, vel) = Split(raw, ref dur);
            if (!(tok is "r" or "R" or "-"))
            {
                var names = tok.Split('+');
                var notes = new List<int>(names.Length);
                bool ok = true;
                foreach (var n in names)
                {
                    if (Note.TryParse(n, out int m)) notes.Add(m);
                    else ok = false;
                }
                if (!ok) Log.Warning($"synth: \"{raw}\" is not a note, played as a rest");
                else foreach (var m in notes) list.Add(new NoteEvent(beat, dur, m, vel));
            }
            beat += dur;
        }
        return new Phrase(list, beat);
    }

    static string[] Tokens(string text) =>
        text.Split(new[] { ' ', '\t', '\r', '\n', '|' }, StringSplitOptions.RemoveEmptyEntries);

    /// <summary>Splits "name[!|?][:beats]" into the name and its velocity, updating the running length.</summary>
    static (string name, float velocity) Split(string raw, ref double dur)
    {
        string tok = raw;
        int colon = tok.IndexOf(':');
        if (colon >= 0)
        {
            if (TryBeats(tok[(colon + 1)..], out double d)) dur = d;
            else Log.Warning($"synth: bad length in \"{raw}\", the previous length is used");
            tok = tok[..colon];
        }
        float vel = 0.8f;
        if (tok.EndsWith('!')) { vel = 1f; tok = tok[..^1]; }
        else if (tok.EndsWith('?')) { vel = 0.5f; tok = tok[..^1]; }
        return (tok, vel);
    }

    static bool TryBeats(string s, out double beats)
    {
        beats = 0;
        int slash = s.IndexOf('/');
        bool ok;
        if (slash > 0)
        {
            ok = double.TryParse(s[..slash], NumberStyles.Float, CultureInfo.InvariantCulture, out double a)
               & double.TryParse(s[(slash + 1)..], NumberStyles.Float, CultureInfo.InvariantCulture, out double b);
            ok = ok && b != 0;
            if (ok) beats = a / b;
        }
        else ok = double.TryParse(s, NumberStyles.Float, CultureInfo.InvariantCulture, out beats);
        return ok && double.IsFinite(beats) && beats > 0;
    }

    /// <summary>
    /// A progression of chord symbols with lengths ("C:4 Am:4 F:2 G:2") played through a pattern of
    /// intervals above each chord's root: "0:1 7:.5 12:.5" (semitones, optional lengths, "r" rests).
    /// Interval tokens may also be chord-tone indices written "#0", "#1", "#2" (wrapping up an octave).
    /// The pattern repeats within each chord and is cut at the chord's end.
    /// </summary>
    public static Phrase Progression(string chords, int octave, string pattern)
    {
        var steps = ParsePattern(pattern);
        var list = new List<NoteEvent>();
        double beat = 0;
        foreach (var (notes, len) in ParseChords(chords, octave))
        {
            if (notes.Length == 0 || steps.Count == 0) { beat += len; continue; }
            double at = 0;
            while (at < len - 1e-9)
            {
                foreach (var (interval, tone, plen, vel) in steps)
                {
                    if (at >= len - 1e-9) break;
                    double d = Math.Min(plen, len - at);
                    if (interval != int.MinValue || tone >= 0)
                    {
                        int midi = tone >= 0 ? notes[tone % notes.Length] + 12 * (tone / notes.Length) : notes[0] + interval;
                        list.Add(new NoteEvent(beat + at, d, midi, vel));
                    }
                    at += plen;
                }
            }
            beat += len;
        }
        return new Phrase(list, beat);
    }

    /// <summary>Each chord of a progression held as a block ("pads").</summary>
    public static Phrase Block(string chords, int octave, float velocity = 0.8f)
    {
        var list = new List<NoteEvent>();
        double beat = 0;
        foreach (var (notes, len) in ParseChords(chords, octave))
        {
            foreach (var m in notes) list.Add(new NoteEvent(beat, len, m, velocity));
            beat += len;
        }
        return new Phrase(list, beat);
    }

    static List<(int[] notes, double len)> ParseChords(string chords, int octave)
    {
        var list = new List<(int[], double)>();
        double dur = 4;
        foreach (var raw in Tokens(chords))
        {
            var (tok, _) = Split(raw, ref dur);
            if (tok is "r" or "-") { list.Add((Array.Empty<int>(), dur)); continue; }
            if (!Chord.TryParse(tok, octave, out var notes))
            {
                Log.Warning($"synth: \"{raw}\" is not a chord, played as a rest");
                notes = Array.Empty<int>();
            }
            list.Add((notes, dur));
        }
        return list;
    }

    static List<(int interval, int tone, double len, float vel)> ParsePattern(string pattern)
    {
        var list = new List<(int, int, double, float)>();
        double dur = 1;
        foreach (var raw in Tokens(pattern))
        {
            var (tok, vel) = Split(raw, ref dur);
            if (tok is "r" or "-") { list.Add((int.MinValue, -1, dur, vel)); continue; }
            if (tok.StartsWith('#') && int.TryParse(tok[1..], NumberStyles.None, CultureInfo.InvariantCulture, out int tone))
                list.Add((int.MinValue, tone, dur, vel));
            else if (int.TryParse(tok, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out int iv))
                list.Add((iv, -1, dur, vel));
            else
            {
                Log.Warning($"synth: \"{raw}\" is not an interval, played as a rest");
                list.Add((int.MinValue, -1, dur, vel));
            }
        }
        return list;
    }

    /// <summary>This phrase followed by <paramref name="next"/>.</summary>
    public Phrase Then(Phrase next) =>
        new(events.Concat(next.events.Select(e => e with { beat = e.beat + Length })), Length + next.Length);

    public Phrase Repeat(int times)
    {
        var list = new List<NoteEvent>();
        for (int k = 0; k < times; k++) list.AddRange(events.Select(e => e with { beat = e.beat + k * Length }));
        return new Phrase(list, Length * Math.Max(0, times));
    }

    public Phrase Transpose(int semitones) => new(events.Select(e => e with { midi = e.midi + semitones }), Length);
}

/// <summary>
/// Drum patterns as one character per step: k kick, s snare, h hi-hat, o open hat, c clap, t tom,
/// x crash, '.' or '-' nothing; upper case accents. '|' and spaces are ignored. Example: "k.h.s.h.|k.hKs.ho".
/// </summary>
public sealed class DrumPattern
{
    public readonly record struct Hit(double beat, Drum drum, float velocity);
    readonly List<Hit> hits;
    public IReadOnlyList<Hit> Hits => hits;
    public double Length { get; }

    DrumPattern(List<Hit> hits, double length) { this.hits = hits; Length = length; }

    /// <summary>Parses a pattern of steps, each <paramref name="step"/> beats long (0.25: sixteenths).</summary>
    public static DrumPattern Parse(string steps, double step = 0.25)
    {
        var list = new List<Hit>();
        int i = 0;
        foreach (char ch in steps)
        {
            if (ch is '|' or ' ') continue;
            Drum? d = char.ToLowerInvariant(ch) switch
            {
                'k' => Drum.Kick, 's' => Drum.Snare, 'h' => Drum.HiHat, 'o' => Drum.OpenHat,
                'c' => Drum.Clap, 't' => Drum.Tom, 'x' => Drum.Crash, _ => null,
            };
            if (d == null && ch is not ('.' or '-')) Log.Warning($"synth: drum step '{ch}' is unknown, left empty");
            if (d != null) list.Add(new Hit(i * step, d.Value, char.IsUpper(ch) ? 1f : 0.7f));
            i++;
        }
        return new DrumPattern(list, i * step);
    }

    public DrumPattern Repeat(int times)
    {
        var list = new List<Hit>();
        for (int k = 0; k < times; k++) list.AddRange(hits.Select(h => h with { beat = h.beat + k * Length }));
        return new DrumPattern(list, Length * Math.Max(0, times));
    }

    public DrumPattern Then(DrumPattern next) =>
        new(hits.Concat(next.hits.Select(h => h with { beat = h.beat + Length })).ToList(), Length + next.Length);
}
