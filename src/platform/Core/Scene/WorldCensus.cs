namespace CorridorDash.Platform;

/// <summary>How much is alive in a world: what a soak run compares against its baseline.</summary>
public readonly record struct WorldCensus(
    int objects, int components, int behaviours, int frameHooks, int lateHooks, int physicsHooks,
    int routines, int audioSources, int audioVoices, int sceneEventSubscribers, int backgroundSubscribers)
{
    public override string ToString() =>
        $"objects {objects}, components {components}, behaviours {behaviours}, hooks {frameHooks}/{lateHooks}/{physicsHooks}, " +
        $"routines {routines}, audio sources {audioSources}, voices {audioVoices}, scene-event subscribers {sceneEventSubscribers}, background subscribers {backgroundSubscribers}";
}

public sealed partial class World
{
    /// <summary>Counts every live scene object (active or not, in every loaded scene and those kept across loads) and what hangs on it.</summary>
    public WorldCensus Census()
    {
        int objects = 0, components = 0, behaviours = 0;
        for (int s = 0; s <= Scenes.LoadedCount; s++)
            foreach (var root in Scenes.Loaded(s).roots) Count(root, ref objects, ref components, ref behaviours);
        var audio = GetService<AudioSystem>();
        var app = GetService<AppServices>();
        return new WorldCensus(objects, components, behaviours, frameHooks.Count, lateHooks.Count, physicsHooks.Count,
            Routines.Count, audio?.SourceCount ?? 0, audio?.PlayingVoiceCount ?? 0, Scenes.EventSubscriberCount, app?.BackgroundSubscriberCount ?? 0);
    }

    static void Count(SceneObject o, ref int objects, ref int components, ref int behaviours)
    {
        if (o.destroyed) return;
        objects++;
        foreach (var c in o.components)
        {
            if (c.destroyed) continue;
            components++;
            if (c is Behaviour) behaviours++;
        }
        var ch = o.transform.children;
        for (int i = 0; i < ch.Count; i++) Count(ch[i].gameObject, ref objects, ref components, ref behaviours);
    }
}
