/*
 * Filters a signal one sample per call, with the history kept in the struct's own fields. Call
 * Process on the same variable throughout, since a copy carries on with separate state. Voice
 * chains two OnePoleLowPass filters and passes the coefficient on each call, while drums and noise
 * sweeps use Biquad, which stores its coefficients and can be retuned through Set mid-signal.
 */
using System.Runtime.CompilerServices;
namespace CorridorDash.Platform.Audio.Synth;

/// <summary>One-pole low-pass (6 dB per octave).</summary>
public struct OnePoleLowPass
{
    float z;

    /// <summary>Smoothing coefficient for a cutoff in Hz.</summary>
    public static float Coefficient(double cutoff, int sampleRate)
    {
        // The clamp keeps w positive, so the result lies between 0 and 1 and z never overshoots
        // its input: 1000 Hz at 44100 gives w = 0.142 and about 0.125.
        double w = 2 * Math.PI * Math.Clamp(cutoff, 1, sampleRate * 0.49) / sampleRate;
        return (float)(w / (1 + w));
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public float Process(float x, float coefficient) => z += coefficient * (x - z);
    public void Reset(float value = 0) => z = value;
}

public enum FilterKind { LowPass, HighPass, BandPass }

/// <summary>Second-order filter (12 dB per octave), transposed direct form II.</summary>
public struct Biquad
{
    /// <summary>
    /// z1 and z2 carry the signal history; the rest are coefficients, all zero (silent output)
    /// until Set runs.
    /// </summary>
    float b0, b1, b2, a1, a2, z1, z2;

    public static Biquad Create(FilterKind kind, double cutoff, double q, int sampleRate)
    {
        var f = new Biquad();
        f.Set(kind, cutoff, q, sampleRate);
        return f;
    }

    /// <summary>Changes the response, keeping the filter's state (for sweeps).</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public void Set(FilterKind kind, double cutoff, double q, int sampleRate)
    {
        double w = 2 * Math.PI * Math.Clamp(cutoff, 10, sampleRate * 0.45) / sampleRate;
        double cos = Math.Cos(w), alpha = Math.Sin(w) / (2 * Math.Max(q, 0.1));
        double n0, n1, n2;
        switch (kind)
        {
            case FilterKind.HighPass: n0 = (1 + cos) / 2; n1 = -(1 + cos); n2 = n0; break;
            // Gain at the cutoff is 1 whatever q is, so q changes only the width.
            case FilterKind.BandPass: n0 = alpha; n1 = 0; n2 = -alpha; break;
            default: n0 = (1 - cos) / 2; n1 = 1 - cos; n2 = n0; break;
        }
        double a0 = 1 + alpha;
        // Dividing by a0 here spares Process a division per sample.
        b0 = (float)(n0 / a0); b1 = (float)(n1 / a0); b2 = (float)(n2 / a0);
        a1 = (float)(-2 * cos / a0); a2 = (float)((1 - alpha) / a0);
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public float Process(float x)
    {
        // z1 has to be updated before z2, because it needs the previous z2.
        float y = b0 * x + z1;
        z1 = b1 * x - a1 * y + z2;
        z2 = b2 * x - a2 * y;
        return y;
    }
}
