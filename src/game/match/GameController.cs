using CorridorDash.Game.Audio;
using CorridorDash.Game.Cameras;
using CorridorDash.Game.Field;
using CorridorDash.Game.Hunters;
using CorridorDash.Game.Player;
using CorridorDash.Platform;

namespace CorridorDash.Game.Match;

/// <summary>
/// Runs one match: set-up at scene start, a 2.5-second opening pause, then a 90-second countdown
/// while the score accrues; a win when the time runs out, a loss when the caught rule reports a
/// catch. Escape leaves for the title, R (held) restarts. <see cref="isPlaying"/> is true only
/// from the end of the opening pause to game over.
/// </summary>
// Its start hook places the hunters and items, so the spawn cloud's and the spawners' own start
// hooks must have run first.
[RunOrder(100)]
public class GameController : Behaviour
{
    public AudioClip? clipStart;
    public AudioClip? clipFinish;
    public AudioClip? clipReload;
    public AudioClip? clipBackToMenu;

    public bool isPlaying;
    float score;
    float timeLeft = 90f;
    SceneObject player = null!;

    static GameController? _instance;
    /// <summary>The one of the running world; null where the scene has none (a copy of an unloaded scene or an earlier world does not count).</summary>
    public static GameController? instance { get => InRunningWorld(_instance); set => _instance = value; }

    public const float OpeningPause = 2.5f;

    internal float Score => score;
    internal float TimeLeft => timeLeft;

    protected override void OnCreate() => instance = this;

    protected override void OnStart()
    {
        player = SceneObject.FindWithTag("Player")!;
        var joystick = SceneObject.FindFirstOfType<OnScreenJoystick>();
        if (joystick != null)
        {
            joystick.enabled = false;
            joystick.enabled = true;
        }
        ViewDidLoad();
    }

    void ViewDidLoad()
    {
        isPlaying = false;
        BGMController.instance!.PlayBGM(BGMController.Clip.Play);
        SpawnHunterController.instance!.InitSpawn();
        SpawnItemController.instance!.InitSpawn();
        CanvasController.instance!.ShowScore(score);
        CanvasController.instance.ShowTimeLeft(timeLeft);
        StartRoutine(DoStart());
    }

    IEnumerator<Wait> DoStart()
    {
        var cam = SceneObject.FindFirstOfType<SimpleAutoCam>();
        if (cam != null)
        {
            cam.transform.position = player.transform.position;
            cam.transform.rotation = player.transform.rotation;
            cam.transform.Rotate(0f, 180f, 0f, Transform.Space.Self);
        }
        yield return Wait.Seconds(OpeningPause);
        CanvasController.instance!.HidePanelStart();
        isPlaying = true;
        SoundController.instance!.audioSource.PlayOneShot(clipStart);
    }

    protected override void OnFrame()
    {
        if (Input.GetKeyDown(Key.Escape)) DoMenu();
        if (Input.GetKey(Key.R)) DoRestart();
        ReduceTime();
    }

    void ReduceTime()
    {
        if (!isPlaying) return;
        timeLeft = MathF.Max(0f, timeLeft - Time.deltaTime);
        CanvasController.instance!.ShowTimeLeft(timeLeft);
        if (timeLeft <= 0f) Win();
    }

    /// <summary>Adds to the score while the match runs; ignored in the opening pause and after the end.</summary>
    public void AddScore(float amount)
    {
        if (!isPlaying) return;
        score += amount;
        CanvasController.instance!.ShowScore(score);
    }

    void Win()
    {
        Log.Info("Player Win");
        GetPlayerAnimator().SetBool("Win", true);
        BGMController.instance!.PlayBGM(BGMController.Clip.Win);
        CanvasController.instance!.ShowPanelFinish(score, "You Win!!");
        GameOver();
    }

    /// <summary>Ends the match in a loss. The caller (the caught rule) tests <see cref="isPlaying"/>.</summary>
    public void Lose()
    {
        Log.Info("Player Lose");
        GetPlayerAnimator().SetBool("Died", true);
        BGMController.instance!.PlayBGM(BGMController.Clip.Lose);
        CanvasController.instance!.ShowPanelFinish(score, "You Lose");
        GameOver();
    }

    void GameOver()
    {
        isPlaying = false;
        SoundController.instance!.audioSource.PlayOneShot(clipFinish);
        var cam = SceneObject.FindFirstOfType<SimpleAutoCam>();
        if (cam != null) cam.m_LookFromFront = true;
    }

    Animator GetPlayerAnimator()
    {
        var anim = player.GetComponent<Animator>()!;
        anim.SetInteger("CharacterID", player.GetComponent<CharacterChanger>()!.characterID);
        return anim;
    }

    public void DoMenu()
    {
        SoundController.instance!.Play(clipBackToMenu);
        SceneController.instance!.LoadScene("Main", 1.0f);
    }

    public void DoRestart()
    {
        SoundController.instance!.Play(clipReload);
        SceneController.instance!.Reload();
    }
}
