using System.Globalization;
using CorridorDash.Platform;

namespace CorridorDash.Game.Audio;

/// <summary>
/// Background music of a scene on one audio source: a fixed tune each for the title, the win, the
/// loss and the selection, and one drawn at random from <see cref="bgmPlay"/> for the match. The
/// volume glides towards a target every frame, so music fades by moving the target.
/// <para>
/// The controllers of scenes left behind fade their tune out for a while. When a tune starts, only
/// the most recent of them fades on; older ones still sounding (the match restarted again within
/// the fade) stop at once and let go of their tune, so restarting over and over never keeps more
/// than two tunes going.
/// </para>
/// </summary>
public class BGMController : Behaviour
{
    public enum Clip { Select = 0, Menu = 1, Win = 2, Lose = 3, Play = 4 }

    public AudioClip? bgmSelect;
    public AudioClip? bgmMenu;
    public AudioClip? bgmWin;
    public AudioClip? bgmLose;
    /// <summary>Match tunes; <see cref="Clip.Play"/> picks one at random.</summary>
    public AudioClip[] bgmPlay = Array.Empty<AudioClip>();

    /// <summary>
    /// Where the tunes come from when set, instead of the fields above: asked for the tune of a
    /// slot (and for the match, the one drawn below <see cref="playTuneCount"/>) at the moment it
    /// starts, so the controller holds no music but the tune it plays.
    /// </summary>
    public Func<Clip, int, AudioClip?>? tunes;
    public int playTuneCount;

    List<AudioClip?> listClips = new();
    /// <summary>The music source: the audio source on this object.</summary>
    public AudioSource audioSource = null!;
    /// <summary>Full music volume (linear gain of the source).</summary>
    public float m_OriginalVolume = 0.1f;
    float m_TargetVolume;

    static BGMController? _instance;
    /// <summary>The one of the running world; null where the scene has none (a copy of an unloaded scene or an earlier world does not count).</summary>
    public static BGMController? instance { get => InRunningWorld(_instance); set => _instance = value; }

    internal float TargetVolume => m_TargetVolume;

    /// <summary>The controllers of a world, oldest first.</summary>
    sealed class Controllers { public readonly List<BGMController> all = new(); }

    protected override void OnCreate()
    {
        var world = gameObject.world;
        var mine = world.GetService<Controllers>();
        if (mine == null) world.SetService(mine = new Controllers());
        mine.all.Add(this);
        audioSource = GetComponent<AudioSource>()!;
        audioSource.group = SoundGroups.Music(gameObject.world);
        instance = this;
        listClips = new List<AudioClip?>(5) { bgmSelect, bgmMenu, bgmWin, bgmLose };
        m_TargetVolume = m_OriginalVolume;
    }

    protected override void OnDestroyed() => gameObject.world.GetService<Controllers>()?.all.Remove(this);

    /// <summary>Stops the tunes of other controllers but the newest of them (the scene just left fades on).</summary>
    void CutOlderFades()
    {
        var all = gameObject.world.GetService<Controllers>()?.all;
        if (all == null) return;
        bool newestSeen = false;
        for (int i = all.Count - 1; i >= 0; i--)
        {
            var c = all[i];
            if (c == this || c.audioSource == null) continue;
            if (!newestSeen) { newestSeen = true; continue; }
            if (c.audioSource.clip == null) continue;
            c.audioSource.Stop();
            c.audioSource.clip = null;
        }
    }

    protected override void OnFrame()
    {
        float v = audioSource.volume;
        float t = Maths.Clamp01(Time.deltaTime * 2f);
        audioSource.volume = v + (m_TargetVolume - v) * t;
    }

    /// <summary>Stops the music and starts the tune of <paramref name="clip"/> from its beginning.</summary>
    public void PlayBGM(Clip clip)
    {
        audioSource.Stop();
        CutOlderFades();
        int index = (int)clip;
        if (index < 0 || index > (int)Clip.Play)
        {
            Log.Error($"BGMController: no tune for {index}; music stays off");
            return;
        }
        if (index <= (int)Clip.Lose)
        {
            audioSource.clip = tunes != null ? tunes(clip, 0) : listClips[index];
        }
        else
        {
            int count = tunes != null ? playTuneCount : bgmPlay.Length;
            if (count <= 0)
            {
                Log.Error("BGMController: no match tune in bgmPlay; music stays off");
                return;
            }
            int drawn = GameRandom.Range(0, count);
            audioSource.clip = tunes != null ? tunes(clip, drawn) : bgmPlay[drawn];
        }
        audioSource.Play();
    }

    /// <summary>Applies the saved music switch ("str_BGM") to the volume at once, then plays <paramref name="clip"/>.</summary>
    public void InitBGM(Clip clip)
    {
        var prefs = Services.Preferences;
        string stored = prefs.HasKey("str_BGM") ? prefs.GetString("str_BGM") : "0";
        if (!int.TryParse(stored, NumberStyles.Integer, CultureInfo.InvariantCulture, out int off))
        {
            Log.Warning($"BGMController: str_BGM \"{stored}\" is not a number; music on");
            off = 0;
        }
        float volume = off != 0 ? 0f : m_OriginalVolume;
        m_TargetVolume = volume;
        audioSource.volume = volume;
        PlayBGM(clip);
    }

    public void Mute(bool flg) => audioSource.mute = flg;

    public void SetTargetVolumeOn(bool isOn) => m_TargetVolume = isOn ? m_OriginalVolume : 0f;
}
