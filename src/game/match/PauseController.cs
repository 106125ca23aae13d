using CorridorDash.Platform;
using CorridorDash.Platform.UI;

namespace CorridorDash.Game.Match;

/// <summary>
/// Pause for a match: P (or the gamepad's start button) stops the match and opens the "Paused"
/// overlay, P again or RESUME goes on, MENU leaves for the title as Escape does. Losing the
/// window's focus pauses too. While paused game time stands still, so the timer, the score,
/// the hunters, the physics, the animations, timed routines and the music's glides all wait.
/// Pausing is open from the opening pause until the result panel opens.
/// </summary>
public class PauseController : Behaviour
{
    public SceneObject panelPause = null!;
    public Text textPaused = null!;

    static PauseController? _instance;
    /// <summary>The one of the running world; null where the scene has none (a copy of an unloaded scene or an earlier world does not count).</summary>
    public static PauseController? instance { get => InRunningWorld(_instance); set => _instance = value; }

    public bool isPaused { get; private set; }
    // The time scale to give back on resume.
    float scaleBefore = 1f;
    Action<bool>? onBackground;

    protected override void OnCreate()
    {
        instance = this;
        panelPause.SetActive(false);
    }

    protected override void OnEnable()
    {
        onBackground ??= inBackground => { if (inBackground) Pause(); };
        Services.App.backgroundChanged += onBackground;
    }

    protected override void OnDisable()
    {
        if (onBackground != null) Services.App.backgroundChanged -= onBackground;
        // Leaving the match while paused must not leave the next scene frozen.
        if (isPaused) Resume();
    }

    protected override void OnFrame()
    {
        var input = Input.State;
        if (input.GetKeyDown(Key.P) || input.gamepadStartDown)
        {
            if (isPaused) Resume(); else Pause();
        }
    }

    /// <summary>Whether the match is still open: not over, not leaving.</summary>
    public static bool CanPause
    {
        get
        {
            var hud = CanvasController.instance;
            return GameController.instance != null && hud != null && !hud.panelFinish.activeInHierarchy;
        }
    }

    public void Pause()
    {
        if (isPaused || !CanPause || !isActiveAndEnabled) return;
        isPaused = true;
        scaleBefore = Time.timeScale;
        Time.timeScale = 0f;
        textPaused.text = GameTexts.Get("Paused");
        GameTexts.Relabel(panelPause);
        panelPause.SetActive(true);
        Log.Info("Match paused");
    }

    public void Resume()
    {
        if (!isPaused) return;
        isPaused = false;
        Time.timeScale = scaleBefore > 0f ? scaleBefore : 1f;
        if (panelPause != null && !panelPause.IsDestroyed) panelPause.SetActive(false);
        Log.Info("Match resumed");
    }

    /// <summary>The overlay's MENU: resume the clock (the fade to the title runs on it), then leave as Escape does.</summary>
    public void BackToMenu()
    {
        Resume();
        GameController.instance?.DoMenu();
    }
}
