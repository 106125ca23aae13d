/*
 * Synthesises drum hits sample by sample from pitched sines and filtered noise. Frames turns a
 * drum's decay into a buffer size, Render fills the buffer, and Mixdown.Hit calls them in that
 * order before mixing the result. Both methods work out the decay lengths for themselves, so
 * lengthening one in Render without Frames cuts the tail short. Render creates its noise source
 * and filters anew for each hit, so no filter ringing carries over to the next.
 */
using System.Runtime.CompilerServices;
namespace CorridorDash.Platform.Audio.Synth;

/// <summary>
/// A new member gets the 1.4 s default in Frames and needs its own case in Render, which otherwise
/// writes nothing yet still returns the frame count.
/// </summary>
public enum Drum { Kick, Snare, HiHat, OpenHat, Clap, Tom, Crash }

/// <summary>Tuning of the drum kit; every piece is made from pitched sines and filtered noise.</summary>
public sealed record DrumKit
{
    public float kickPitch { get; init; } = 52f;
    /// <summary>
    /// Extra pitch at the strike, as a multiple of kickPitch: 52 * (1 + 3.2) = 218.4 Hz at t = 0,
    /// sinking towards 52 Hz.
    /// </summary>
    public float kickSweep { get; init; } = 3.2f;
    public float kickDecay { get; init; } = 0.32f;
    public float snareTone { get; init; } = 190f;
    public float snareDecay { get; init; } = 0.16f;
    public float hatCutoff { get; init; } = 7500f;
    public float hatDecay { get; init; } = 0.045f;
    public float openHatDecay { get; init; } = 0.28f;
    public float tomPitch { get; init; } = 130f;

    public static readonly DrumKit Standard = new();

    /// <summary>Frames one hit occupies.</summary>
    public int Frames(Drum d, int sampleRate) => (int)(sampleRate * d switch
    {
        Drum.Kick => kickDecay + 0.02f,
        Drum.Snare => snareDecay * 1.6f + 0.02f,
        Drum.HiHat => hatDecay * 3 + 0.01f,
        Drum.OpenHat => openHatDecay + 0.02f,
        Drum.Clap => 0.25f,
        Drum.Tom => 0.4f,
        _ => 1.4f,
    }) + 1;

    /// <summary>Writes one hit into <paramref name="output"/>, replacing its contents; returns the frames written.</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public int Render(Drum d, float velocity, Span<float> output, int sampleRate, uint seed)
    {
        // A shorter output cuts the hit off; in a longer one the samples past n keep their old
        // values, so callers must read only the returned count.
        int n = Math.Min(Frames(d, sampleRate), output.Length);
        var noise = new NoiseSource(seed);
        double inv = 1.0 / sampleRate;
        switch (d)
        {
            case Drum.Kick:
            {
                double phase = 0;
                var click = Biquad.Create(FilterKind.LowPass, 3000, 0.7, sampleRate);
                for (int i = 0; i < n; i++)
                {
                    double t = i * inv, x = t / kickDecay;
                    double f = kickPitch * (1 + kickSweep * Math.Exp(-t * 38));
                    // Phase is summed in cycles because the pitch moves; the sine of f * t would
                    // bend it wrongly.
                    phase += f * inv;
                    double body = Math.Sin(2 * Math.PI * phase) * Fall(x, 1.6);
                    // The click bypasses Fade so the strike sounds from the first frame; it
                    // shrinks by a factor of e every 2 ms.
                    float c = click.Process(noise.Next()) * (float)Math.Exp(-t * 500);
                    output[i] = velocity * (float)(body * Fade(t, 0.001) + 0.5 * c);
                }
                break;
            }
            case Drum.Snare:
            case Drum.Clap:
            {
                bool clap = d == Drum.Clap;
                var band = Biquad.Create(clap ? FilterKind.BandPass : FilterKind.HighPass, clap ? 1400 : 1200, clap ? 1.2 : 0.7, sampleRate);
                var soft = Biquad.Create(FilterKind.LowPass, 9000, 0.7, sampleRate);
                for (int i = 0; i < n; i++)
                {
                    double t = i * inv;
                    // Fall scales only the snare's tone, which ends after 0.16 * 0.6 = 0.096 s;
                    // its noise lasts 0.16 * 1.6 = 0.256 s.
                    double tone = clap ? 0 : (0.6 * Math.Sin(2 * Math.PI * snareTone * t) + 0.3 * Math.Sin(2 * Math.PI * snareTone * 1.74 * t))
                                             * Fall(t / (snareDecay * 0.6), 2);
                    double envNoise = clap ? ClapEnvelope(t) : Fall(t / (snareDecay * 1.6), 2.5);
                    float nz = soft.Process(band.Process(noise.Next()));
                    output[i] = velocity * (float)((tone + (clap ? 1.6 : 0.9) * nz * envNoise) * Fade(t, 0.0015));
                }
                break;
            }
            case Drum.HiHat:
            case Drum.OpenHat:
            case Drum.Crash:
            {
                // Fall reaches zero at this time, so it has to fit in Frames: a closed hat takes
                // 0.045 * 3 = 0.135 s of its 0.145 s.
                double decay = d == Drum.HiHat ? hatDecay * 3 : d == Drum.OpenHat ? openHatDecay : 1.4;
                var hp = Biquad.Create(FilterKind.HighPass, d == Drum.Crash ? 4000 : hatCutoff, 0.8, sampleRate);
                var lp = Biquad.Create(FilterKind.LowPass, 13000, 0.7, sampleRate);
                float g = d == Drum.Crash ? 0.55f : 0.7f;
                for (int i = 0; i < n; i++)
                {
                    double t = i * inv;
                    output[i] = velocity * g * lp.Process(hp.Process(noise.Next())) * (float)(Fall(t / decay, d == Drum.HiHat ? 4 : 2.5) * Fade(t, 0.0008));
                }
                break;
            }
            case Drum.Tom:
            {
                double phase = 0;
                for (int i = 0; i < n; i++)
                {
                    double t = i * inv;
                    // Starts at 130 * 1.6 = 208 Hz and settles towards tomPitch.
                    phase += tomPitch * (1 + 0.6 * Math.Exp(-t * 20)) * inv;
                    output[i] = velocity * 0.8f * (float)(Math.Sin(2 * Math.PI * phase) * Fall(t / 0.4, 2.2) * Fade(t, 0.001));
                }
                break;
            }
        }
        return n;
    }

    /// <summary>Decays from 1 at x = 0 to exactly 0 at x = 1, steeper for larger powers.</summary>
    static double Fall(double x, double power) => x >= 1 ? 0 : MathF.Pow((float)(1 - x), (float)power);
    /// <summary>
    /// Rises linearly from 0 so a sound doesn't begin with a jump; an attack of 0 gives 1 at once,
    /// without dividing.
    /// </summary>
    static double Fade(double t, double attack) => t >= attack ? 1 : t / attack;

    // Three quick bursts then a tail, like hands clapping slightly apart.
    static double ClapEnvelope(double t)
    {
        double e = 0;
        // Bursts start at 0, 11 and 22 ms, each falling from 1 to 0: at 16.5 ms the second one
        // gives 0.5.
        for (int k = 0; k < 3; k++) { double s = t - k * 0.011; if (s >= 0 && s < 0.011) e = Math.Max(e, 1 - s / 0.011); }
        // The tail ends at 222 ms, within the 0.25 s that Frames allows a clap.
        double tail = t > 0.022 ? Fall((t - 0.022) / 0.2, 2) : 0;
        return Math.Max(e, tail);
    }
}
