using System.Globalization;

namespace CorridorDash.Platform.Audio.Synth;

/// <summary>Note names ("C5", "F#3", "Bb4"; A4 = 440 Hz) and MIDI note numbers (A4 = 69).</summary>
public static class Note
{
    static readonly int[] letterSemitone = { 9, 11, 0, 2, 4, 5, 7 }; // A B C D E F G

    /// <summary>Frequency in Hz of a MIDI note number (fractions are microtones).</summary>
    public static double Frequency(double midi) => 440.0 * Math.Pow(2, (midi - 69) / 12.0);

    /// <summary>Frequency of a note name; a bad name logs a warning and gives 0 Hz (silence).</summary>
    public static double Frequency(string name)
    {
        if (TryParse(name, out int midi)) return Frequency(midi);
        Log.Warning($"synth: \"{name}\" is not a note name");
        return 0;
    }

    /// <summary>Parses a letter A–G, any number of '#' or 'b', and an octave (C4 is middle C, C-1 is MIDI 0).</summary>
    public static bool TryParse(ReadOnlySpan<char> name, out int midi)
    {
        midi = 0;
        name = name.Trim();
        if (name.Length < 2) return false;
        char l = char.ToUpperInvariant(name[0]);
        if (l is < 'A' or > 'G') return false;
        int semi = letterSemitone[l - 'A'];
        int i = 1;
        for (; i < name.Length; i++)
        {
            if (name[i] == '#') semi++;
            else if (name[i] == 'b') semi--;
            else break;
        }
        if (!int.TryParse(name[i..], NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out int octave)) return false;
        if (octave is < -1 or > 9) return false;
        midi = 12 * (octave + 1) + semi;
        return midi is >= 0 and <= 127;
    }
}

/// <summary>Chord symbols: a root ("C", "F#", "Bb") and a quality ("", "m", "7", "m7", "maj7", "sus2", "sus4", "dim", "aug", "6", "m6", "add9").</summary>
public static class Chord
{
    static readonly Dictionary<string, int[]> qualities = new()
    {
        [""] = new[] { 0, 4, 7 }, ["m"] = new[] { 0, 3, 7 }, ["7"] = new[] { 0, 4, 7, 10 },
        ["m7"] = new[] { 0, 3, 7, 10 }, ["maj7"] = new[] { 0, 4, 7, 11 }, ["sus2"] = new[] { 0, 2, 7 },
        ["sus4"] = new[] { 0, 5, 7 }, ["dim"] = new[] { 0, 3, 6 }, ["aug"] = new[] { 0, 4, 8 },
        ["6"] = new[] { 0, 4, 7, 9 }, ["m6"] = new[] { 0, 3, 7, 9 }, ["add9"] = new[] { 0, 4, 7, 14 },
    };

    /// <summary>MIDI notes of a chord whose root sits in <paramref name="octave"/>.</summary>
    public static bool TryParse(ReadOnlySpan<char> symbol, int octave, out int[] notes)
    {
        notes = Array.Empty<int>();
        symbol = symbol.Trim();
        if (symbol.IsEmpty) return false;
        int i = 1;
        while (i < symbol.Length && (symbol[i] == '#' || symbol[i] == 'b')) i++;
        if (!Note.TryParse($"{symbol[..i]}{octave}", out int root)) return false;
        if (!qualities.TryGetValue(symbol[i..].ToString(), out var steps)) return false;
        notes = new int[steps.Length];
        for (int k = 0; k < steps.Length; k++) notes[k] = root + steps[k];
        return true;
    }
}
