using System.Runtime.CompilerServices;
namespace CorridorDash.Platform.Audio.Synth;

/// <summary>
/// Attack–decay–sustain–release envelope, times in seconds. The attack rises linearly; decay and
/// release ease out along a cubic curve and release ends at exactly zero, so notes never click off.
/// </summary>
public readonly record struct Adsr(float attack, float decay, float sustain, float release)
{
    public static readonly Adsr Organ = new(0.005f, 0.05f, 0.9f, 0.05f);
    public static readonly Adsr Pluck = new(0.002f, 0.25f, 0.0f, 0.05f);

    /// <summary>Level (0 to 1) at time t after note-on for a note held for <paramref name="gate"/> seconds.</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public float Level(double t, double gate)
    {
        if (t < 0) return 0;
        if (t < gate) return Held(t);
        double r = release;
        if (r <= 0) return 0;
        double x = (t - gate) / r;
        if (x >= 1) return 0;
        double u = 1 - x;
        return (float)(Held(gate) * u * u * u);
    }

    /// <summary>Seconds the note sounds in all: the gate plus the release.</summary>
    public double Length(double gate) => Math.Max(0, gate) + Math.Max(0, release);

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    float Held(double t)
    {
        double a = Math.Max(attack, 0.0005f);
        if (t < a) return (float)(t / a);
        double s = Math.Clamp(sustain, 0f, 1f);
        double d = decay;
        if (d <= 0) return (float)s;
        double x = (t - a) / d;
        if (x >= 1) return (float)s;
        double u = 1 - x;
        return (float)(s + (1 - s) * u * u * u);
    }
}
