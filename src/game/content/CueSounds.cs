using CorridorDash.Platform;
using CorridorDash.Platform.Audio.Synth;

namespace CorridorDash.Game.Content;

/// <summary>Short cue sounds of the match's extras, synthesised once like the rest of the game's sounds.</summary>
public static class CueSounds
{
    static readonly RenderedClip tick = new("CountdownTick", RenderTick);

    /// <summary>The count's tick: a short wooden knock with a bright bell on top.</summary>
    public static AudioClip Tick => tick.Clip;

    public static void Prepare() => tick.Prepare();

    static AudioClip RenderTick()
    {
        var mix = Mixdown.OneShot();
        var bell = new Instrument { wave = Wave.Sine, envelope = new(0.001f, 0.12f, 0f, 0.05f), gate = 1f, gain = 0.5f };
        var knock = new Instrument { wave = Wave.Triangle, envelope = new(0.0008f, 0.04f, 0f, 0.02f), gate = 1f, gain = 0.6f };
        mix.Note(knock, 0, 880, 0.05, glideTo: 660);
        mix.Note(bell, 0, Note.Frequency("A5"), 0.14);
        mix.Note(bell, 0, Note.Frequency("E6"), 0.1, gain: 0.4f);
        return mix.ToClip("CountdownTick", 0.6f);
    }
}
