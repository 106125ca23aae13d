using CorridorDash.Platform;
using CorridorDash.Platform.UI;

namespace CorridorDash.Game.Audio;

/// <summary>
/// The audio source for interface and event sounds of a scene. Others ask it to play a clip or
/// play one-shots on <see cref="audioSource"/> themselves; the scene switch waits for the clip
/// started with <see cref="Play"/> to end before it tidies up the old scene.
/// </summary>
public class SoundController : Behaviour
{
    public AudioClip? m_ClipClickUI1;
    public AudioClip? m_ClipStart;
    /// <summary>The effect source: the audio source on this object.</summary>
    public AudioSource audioSource = null!;

    static SoundController? _instance;
    /// <summary>The one of the running world; null where the scene has none (a copy of an unloaded scene or an earlier world does not count).</summary>
    public static SoundController? instance { get => InRunningWorld(_instance); set => _instance = value; }

    // One click callback per run of the app; it plays on whichever controller is current then.
    static Action<PointerEventData>? clickCallback;

    protected override void OnCreate()
    {
        audioSource = GetComponent<AudioSource>()!;
        instance = this;
    }

    /// <summary>Plays <paramref name="clip"/> once over whatever the source plays.</summary>
    public void PlayOneShot(AudioClip? clip) => audioSource.PlayOneShot(clip);

    /// <summary>Stops the source and plays <paramref name="clip"/> as its own clip from the start.</summary>
    public void Play(AudioClip? clip)
    {
        audioSource.Stop();
        audioSource.clip = clip;
        audioSource.Play();
    }

    public void PlayClickUI1() => PlayOneShot(m_ClipClickUI1);

    public void PlayStart() => PlayOneShot(m_ClipStart);

    /// <summary>Gives every active toggle on and below <paramref name="toggleRoot"/> a click on pointer down.</summary>
    public void InitToggleClickSound(Transform toggleRoot)
    {
        clickCallback ??= _ => instance?.PlayClickUI1();
        var entry = new EventTrigger.Entry { eventID = EventTriggerType.PointerDown };
        entry.callback.Add(clickCallback);
        foreach (var toggle in toggleRoot.gameObject.GetComponentsInChildren<Toggle>())
        {
            var trigger = toggle.gameObject.AddComponent<EventTrigger>();
            trigger.triggers.Add(entry);
        }
    }
}
