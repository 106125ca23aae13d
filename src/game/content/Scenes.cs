using CorridorDash.Platform;

namespace CorridorDash.Game.Content;

/// <summary>The game's scene builders, by scene name.</summary>
public static class Scenes
{
    public static void RegisterAll(World world)
    {
        world.Scenes.Register("Main", b => b.Create("Title"));
        world.Scenes.Register("Field", b => b.Create("Field"));
    }
}
