using CorridorDash.Platform;

namespace CorridorDash.Game;

/// <summary>Registers the game's scenes and resources with a world. The app opens "Main" first.</summary>
public static class GameSetup
{
    public const string FirstScene = "Main";

    public static void Register(World world)
    {
        // Music and effects render in the background from here on; a clip blocks only if used before it is ready.
        Content.GameAudio.PrepareAll();
        Content.CueSounds.Prepare();
        Content.Scenes.RegisterAll(world);
        Content.AdKit.Register(world);
        // A showcase of the characters' animations (--scene AnimDemo).
        Content.Characters.RegisterDemo(world);
        Content.Characters.RegisterLineup(world);
    }
}
