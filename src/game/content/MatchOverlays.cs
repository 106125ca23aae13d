using CorridorDash.Game.Match;
using CorridorDash.Platform;
using CorridorDash.Platform.UI;

namespace CorridorDash.Game.Content;

/// <summary>
/// The match's extras over the HUD: the opening count beside the start panel's task, the help
/// strip of the first matches, the pause overlay, and the best-score lines of the result card.
/// </summary>
public static class MatchOverlays
{
    /// <summary>The count and the help card on the HUD canvas (both below the result panel).</summary>
    public static void Build(SceneBuilder b, SceneObject hudCanvas)
    {
        var c = hudCanvas.transform;

        // The count sits below the player, under the task's banner, large, on a round chalkboard plate.
        var countHost = b.Create("OpeningCountdown");
        var count = countHost.AddComponent<OpeningCountdown>();
        count.clipTick = CueSounds.Tick;
        var plate = UiKit.Panel(b, "CountPlate", c, 0.5f, 0.5f, 170f, 170f, UiKit.Board.WithAlpha(0.9f), 0f, -215f, 85f, UiKit.Chalk.WithAlpha(0.85f), 6f);
        count.textCount = UiKit.Label(b, "TextCount", plate.transform, "3", 100, UiKit.Chalk, TextAnchor.MiddleCenter, shadow: true);
        count.plate = plate.gameObject;

        // The controls on a card at the right, between the time plate and the jump button.
        var helpHost = b.Create("HelpStrip");
        var help = helpHost.AddComponent<HelpStrip>();
        var strip = UiKit.Panel(b, "HelpStrip", c, 1f, 0.5f, 430f, 214f, UiKit.BoardDeep.WithAlpha(0.8f), -235f, -25f, 16f, UiKit.Chalk.WithAlpha(0.35f), 2f);
        var st = strip.transform;
        TitleSettings.Keyed(UiKit.LabelAt(b, "HelpTitle", st, "", 24, UiKit.Marker, 0f, 1f, 400f, 34f, 215f, -22f, TextAnchor.MiddleLeft), "Controls");
        float y = -56f;
        foreach (var (action, keys) in HelpRows)
        {
            TitleSettings.Keyed(UiKit.LabelAt(b, "Help" + action, st, "", 21, UiKit.Chalk, 0f, 1f, 120f, 30f, 78f, y, TextAnchor.MiddleLeft), action);
            TitleSettings.Keyed(UiKit.LabelAt(b, "HelpKeys" + action, st, "", 21, UiKit.Chalk.WithAlpha(0.9f), 0f, 1f, 280f, 30f, 283f, y, TextAnchor.MiddleLeft), keys);
            y -= 31f;
        }
        help.strip = strip.gameObject;
    }

    /// <summary>Each action and its keyboard / gamepad controls, as the help card lists them.</summary>
    public static readonly (string action, string keys)[] HelpRows =
    {
        ("Move", "W A S D, arrows / left stick"),
        ("Jump", "Space / A button"),
        ("Crouch", "C"),
        ("Pause", "P / Start button"),
        ("Camera", "drag with the right mouse button"),
    };

    /// <summary>The pause overlay on a canvas of its own above the HUD and the on-screen controls.</summary>
    public static PauseController Pause(SceneBuilder b)
    {
        var canvas = UiKit.Canvas(b, "PauseCanvas", 5);
        var c = canvas.transform;
        var veil = UiKit.Fill(b, "PanelPause", c, UiKit.BoardDeep.WithAlpha(0.55f), raycast: true);
        var card = UiKit.Panel(b, "PauseCard", veil.transform, 0.5f, 0.5f, 520f, 340f, UiKit.Paper.WithAlpha(0.97f), 0f, 0f, 28f, UiKit.Trim, 5f);
        var k = card.transform;
        var ribbon = UiKit.Panel(b, "PauseRibbon", k, 0.5f, 1f, 510f, 110f, UiKit.Board, 0f, -60f, 24f);
        var pause = canvas.AddComponent<PauseController>();
        pause.panelPause = veil;
        pause.textPaused = TitleSettings.Keyed(UiKit.Label(b, "TextPaused", ribbon.transform, "", 56, UiKit.Chalk, TextAnchor.MiddleCenter, shadow: true), "Paused");
        TitleSettings.Keyed(UiKit.LabelAt(b, "TextPauseHint", k, "", 24, UiKit.Ink.WithAlpha(0.75f), 0.5f, 1f, 500f, 40f, 0f, -150f), "P to resume, Esc for the title");
        var resume = UiKit.Button(b, "ButtonResume", k, "", 0.5f, 0f, 220f, 80f, UiKit.Marker, UiKit.Chalk, 34, -120f, 80f);
        TitleSettings.Keyed(resume.GetComponentInChildren<Text>()!, "RESUME");
        resume.onClick.Bind(pause, nameof(PauseController.Resume));
        var menu = UiKit.Button(b, "ButtonPauseMenu", k, "", 0.5f, 0f, 220f, 80f, UiKit.Leaf, UiKit.Chalk, 34, 120f, 80f);
        TitleSettings.Keyed(menu.GetComponentInChildren<Text>()!, "MENU");
        menu.onClick.Bind(pause, nameof(PauseController.BackToMenu));
        return pause;
    }

    /// <summary>The best line and "New best!" on the result card, under the final score.</summary>
    public static void ResultLines(SceneBuilder b, Transform card)
    {
        var host = b.Create("BestScoreRecorder");
        var rec = host.AddComponent<BestScoreRecorder>();
        rec.textBest = UiKit.LabelAt(b, "TextBest", card, "", 30, UiKit.Ink.WithAlpha(0.75f), 0.5f, 1f, 520f, 40f, 0f, -222f);
        var badge = UiKit.Panel(b, "NewBest", card, 0.5f, 1f, 300f, 46f, UiKit.Marker, 0f, -268f, 23f, UiKit.MarkerDeep, 3f);
        TitleSettings.Keyed(UiKit.Label(b, "TextNewBest", badge.transform, "", 28, UiKit.Chalk, TextAnchor.MiddleCenter, shadow: true), "New best!");
        rec.newBest = badge.gameObject;
    }
}
