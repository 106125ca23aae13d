using CorridorDash.Platform;

namespace CorridorDash.Game.Audio;

/// <summary>
/// The game's two kinds of sound. Every source is an effect (interface clicks, footsteps, jumps,
/// pick-ups, the hunters' own) and follows the effects volume of the settings, unless it is the
/// music's source, which keeps to the music switch alone.
/// </summary>
public static class SoundGroups
{
    public const string EffectsName = "Effects";
    public const string MusicName = "Music";

    /// <summary>The effects group of the world, which is also the group of any source that names none.</summary>
    public static AudioGroup Effects(World world)
    {
        var audio = AudioSystem.Get(world);
        var g = audio.Group(EffectsName);
        if (audio.DefaultGroup != g) audio.DefaultGroup = g;
        return g;
    }

    public static AudioGroup Music(World world) => AudioSystem.Get(world).Group(MusicName);
}
