using System.Runtime.CompilerServices;
namespace CorridorDash.Platform.Audio.Synth;

/// <summary>Waveforms of the oscillator.</summary>
public enum Wave { Sine, Triangle, Square, Pulse, Saw, Noise }

/// <summary>
/// A phase-accumulating oscillator. Square, pulse and saw are band-limited with polynomial
/// step corrections at their edges, so high notes do not fold back into harsh aliases.
/// </summary>
public struct Oscillator
{
    public Wave wave;
    /// <summary>High fraction of a pulse cycle (0.5 is a square).</summary>
    public float pulseWidth;
    /// <summary>Cycle position, 0 to 1.</summary>
    public double phase;
    NoiseSource noise;

    public Oscillator(Wave wave, float pulseWidth = 0.5f, double phase = 0, uint seed = 1)
    {
        this.wave = wave;
        this.pulseWidth = Math.Clamp(pulseWidth, 0.02f, 0.98f);
        this.phase = phase - Math.Floor(phase);
        noise = new NoiseSource(seed);
    }

    /// <summary>The next sample, -1 to 1, at the given frequency.</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public float Next(double frequency, int sampleRate)
    {
        double dt = Math.Clamp(frequency / sampleRate, 0, 0.5);
        double p = phase;
        double v;
        switch (wave)
        {
            case Wave.Sine: v = MathF.Sin(2 * MathF.PI * (float)p); break;
            case Wave.Triangle: v = 4 * Math.Abs(Frac(p + 0.25) - 0.5) - 1; break; // starts at 0, rising
            case Wave.Saw: v = 2 * p - 1 - Blep(p, dt); break;
            case Wave.Square:
            case Wave.Pulse:
            {
                double pw = wave == Wave.Square ? 0.5 : pulseWidth;
                v = (p < pw ? 1 : -1) + Blep(p, dt) - Blep(Frac(p - pw), dt);
                v -= 2 * pw - 1; // keep the pulse centred on zero
                break;
            }
            default: v = noise.Next(); break;
        }
        p += dt;
        if (p >= 1) p -= 1;
        phase = p;
        return (float)v;
    }

    static double Frac(double x) => x - Math.Floor(x);

    /// <summary>Polynomial band-limited step: smooths the jump at phase 0 over one sample on each side.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    static double Blep(double t, double dt)
    {
        if (dt <= 0) return 0;
        if (t < dt) { t /= dt; return t + t - t * t - 1; }
        if (t > 1 - dt) { t = (t - 1) / dt; return t * t + t + t + 1; }
        return 0;
    }
}

/// <summary>Deterministic white noise (xorshift), -1 to 1.</summary>
public struct NoiseSource
{
    uint state;
    public NoiseSource(uint seed) { state = seed == 0 ? 0x9E3779B9u : seed; }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public float Next()
    {
        uint x = state;
        x ^= x << 13; x ^= x >> 17; x ^= x << 5;
        state = x;
        return (int)x * (1f / int.MaxValue);
    }

    /// <summary>Mixes numbers into a seed, so each note or hit has its own repeatable noise.</summary>
    public static uint Seed(params ReadOnlySpan<long> parts)
    {
        ulong h = 1469598103934665603UL;
        foreach (var p in parts) { h ^= (ulong)p; h *= 1099511628211UL; h ^= h >> 29; }
        return (uint)(h ^ (h >> 32)) | 1u;
    }
}
