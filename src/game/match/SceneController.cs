using CorridorDash.Game.Audio;
using CorridorDash.Platform;

namespace CorridorDash.Game.Match;

/// <summary>
/// Switches between the title ("Main") and the match ("Field"). The controller of the scene being
/// left survives the load: it shows the activity indicator until the next scene's controller is
/// created, fades the old music out once the old scene is gone, waits for the effect that
/// announced the switch to end and then removes itself together with the old music and sound
/// controllers, which live on its object or below it.
/// </summary>
public class SceneController : Behaviour
{
    static SceneController? _instance;
    /// <summary>The one of the running world; null where the scene has none (a copy of an unloaded scene or an earlier world does not count).</summary>
    public static SceneController? instance { get => InRunningWorld(_instance); set => _instance = value; }

    AudioSource? bgmAudioSource;
    AudioSource? seAudioSource;
    float timeFadeOut;

    public const float MinFadeOut = 0.01f;
    public const float MaxFadeOut = 5f;

    internal float TimeFadeOut => timeFadeOut;

    protected override void OnCreate()
    {
        instance = this;
        Services.App.StopActivityIndicator();
        AudioListener.volume = 1f;
    }

    /// <summary>Requests a switch to <paramref name="sceneName"/>; the old music fades over <paramref name="timeFadeOut"/> seconds (0.01 to 5).</summary>
    public void LoadScene(string sceneName, float timeFadeOut)
    {
        Services.App.StartActivityIndicator();
        bgmAudioSource = BGMController.instance!.audioSource;
        seAudioSource = SoundController.instance!.audioSource;
        // NaN counts as too short; the fade always lies within the limits.
        this.timeFadeOut = timeFadeOut >= MinFadeOut ? MathF.Min(timeFadeOut, MaxFadeOut) : MinFadeOut;
        SceneObject.KeepAcrossLoads(gameObject);
        Services.Scenes.sceneUnloaded += HandleSceneUnloaded;
        Services.Scenes.LoadScene(sceneName);
    }

    public void LoadScene(string sceneName) => LoadScene(sceneName, 2.0f);

    /// <summary>Loads the active scene again.</summary>
    public void Reload() => LoadScene(Services.Scenes.activeSceneName, 2.0f);

    public void HandleSceneUnloaded(Scene scene)
    {
        Services.Scenes.sceneUnloaded -= HandleSceneUnloaded;
        StartRoutine(SceneUnloaded());
    }

    /// <summary>Fades the old music to silence, waits for the last effect, then removes the old controller.</summary>
    public IEnumerator<Wait> SceneUnloaded()
    {
        var bgm = bgmAudioSource!;
        float volume = bgm.volume;
        float elappsedTime = 0f;
        while (elappsedTime < timeFadeOut)
        {
            elappsedTime += Time.deltaTime;
            float t = Maths.Clamp01(elappsedTime / timeFadeOut);
            bgm.volume = volume * (1f - t);
            yield return Wait.EndOfFrame;
        }
        // Faded out: the old tune stays silent while the last effect plays on, rather than
        // gliding back up to its controller's volume.
        bgm.GetComponent<BGMController>()?.SetTargetVolumeOn(false);
        bgm.volume = 0f;
        bgm.Stop();
        var se = seAudioSource!;
        yield return Wait.Until(() => !se.isPlaying);
        Destroy(gameObject);
    }
}
