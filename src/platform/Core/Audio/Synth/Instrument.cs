using System.Runtime.CompilerServices;
namespace CorridorDash.Platform.Audio.Synth;

/// <summary>
/// How a melodic voice sounds: waveform, envelope, optional detuned second oscillator, low-pass
/// with an envelope-driven opening, and delayed vibrato.
/// </summary>
public sealed record Instrument
{
    public Wave wave { get; init; } = Wave.Triangle;
    public float pulseWidth { get; init; } = 0.5f;
    public Adsr envelope { get; init; } = new(0.005f, 0.1f, 0.7f, 0.12f);
    /// <summary>A second oscillator of the same wave this many cents above (0: none).</summary>
    public float detuneCents { get; init; }
    /// <summary>Level of a sine one octave below (warms basses and pads).</summary>
    public float subOctave { get; init; }
    /// <summary>Low-pass cutoff in Hz (0: no filter).</summary>
    public float cutoff { get; init; }
    /// <summary>The cutoff rises by this multiple of itself at full envelope (plucky basses, brassy leads).</summary>
    public float filterEnvelope { get; init; }
    public float vibratoRate { get; init; } = 5.5f;
    /// <summary>Vibrato depth in semitones (0: none).</summary>
    public float vibratoDepth { get; init; }
    /// <summary>Seconds before vibrato has faded in fully.</summary>
    public float vibratoDelay { get; init; } = 0.2f;
    /// <summary>Fraction of a note's written length that the key is held.</summary>
    public float gate { get; init; } = 0.9f;
    public float gain { get; init; } = 1f;
    /// <summary>-1 left, 0 centre, +1 right.</summary>
    public float pan { get; init; }
    public int transpose { get; init; }
}

/// <summary>Renders single notes of an instrument into a mono buffer.</summary>
public static class Voice
{
    /// <summary>Frames a note of <paramref name="gateSeconds"/> occupies, release included.</summary>
    public static int Frames(Instrument ins, double gateSeconds, int sampleRate) =>
        (int)Math.Ceiling(ins.envelope.Length(gateSeconds) * sampleRate) + 1;

    /// <summary>
    /// Writes one note into <paramref name="output"/> (length at least <see cref="Frames"/>), replacing
    /// its contents. The pitch glides exponentially to <paramref name="glideTo"/> over the gate when given.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public static int Render(Instrument ins, double frequency, double gateSeconds, float velocity,
                             Span<float> output, int sampleRate, uint seed, double glideTo = 0)
    {
        int n = Math.Min(Frames(ins, gateSeconds, sampleRate), output.Length);
        var env = ins.envelope;
        var a = new Oscillator(ins.wave, ins.pulseWidth, 0, seed);
        var b = new Oscillator(ins.wave, ins.pulseWidth, 0.37, seed ^ 0x5bd1e995u);
        var sub = new Oscillator(Wave.Sine);
        double detune = Math.Pow(2, ins.detuneCents / 1200.0);
        bool twin = ins.detuneCents != 0;
        float twinGain = twin ? 0.5f : 1f;
        bool filtered = ins.cutoff > 0;
        var lp1 = new OnePoleLowPass();
        var lp2 = new OnePoleLowPass();
        float coeff = filtered ? OnePoleLowPass.Coefficient(ins.cutoff, sampleRate) : 1f;
        bool vib = ins.vibratoDepth > 0;
        // Glide: an equal pitch step per frame across the gate.
        int glideFrames = Math.Max(1, (int)(gateSeconds * sampleRate));
        double glideStep = glideTo > 0 && frequency > 0 ? Math.Pow(glideTo / frequency, 1.0 / glideFrames) : 1;
        double glided = frequency;
        float vibK = ins.vibratoDepth * MathF.Log(2) / 12f, vibW = 2 * MathF.PI * ins.vibratoRate;
        float gain = ins.gain * velocity;
        double inv = 1.0 / sampleRate;
        // The envelope is exact every 16 frames and straight in between (well below audible steps).
        float e = 0, eStep = 0;
        for (int i = 0; i < n; i++)
        {
            double t = i * inv;
            if ((i & 15) == 0)
            {
                e = env.Level(t, gateSeconds);
                eStep = (env.Level(t + 16 * inv, gateSeconds) - e) / 16f;
            }
            else e += eStep;
            double f = glided;
            if (glideStep != 1 && i < glideFrames) glided *= glideStep;
            if (vib)
            {
                float fade = ins.vibratoDelay > 0 ? MathF.Min(1, (float)t / ins.vibratoDelay) : 1;
                f *= MathF.Exp(vibK * fade * MathF.Sin(vibW * (float)t));
            }
            float v = a.Next(f, sampleRate);
            if (twin) v = (v + b.Next(f * detune, sampleRate)) * twinGain;
            if (ins.subOctave > 0) v += ins.subOctave * sub.Next(f * 0.5, sampleRate);
            if (filtered)
            {
                if (ins.filterEnvelope > 0 && (i & 15) == 0)
                    coeff = OnePoleLowPass.Coefficient(ins.cutoff * (1 + ins.filterEnvelope * e), sampleRate);
                v = lp2.Process(lp1.Process(v, coeff), coeff);
            }
            output[i] = v * e * gain;
        }
        return n;
    }
}
