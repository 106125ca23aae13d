using CorridorDash.Game.Audio;
using CorridorDash.Game.Field;
using CorridorDash.Game.Hunters;
using CorridorDash.Game.Match;
using CorridorDash.Game.Player;
using CorridorDash.Platform;
using CorridorDash.Platform.UI;

namespace CorridorDash.Game.Content;

/// <summary>The game's scene builders: the title "Main" and the match "Field".</summary>
public static class Scenes
{
    public const string Title = "Main";
    public const string Match = "Field";

    /// <summary>Full music volume of every scene.</summary>
    public const float MusicVolume = 0.45f;

    public static void RegisterAll(World world)
    {
        world.Scenes.Register(Title, BuildTitle);
        world.Scenes.Register(Match, BuildMatch);
        world.Scenes.Register(PlayerKit.ShowcaseScene, b => { BuildMatch(b); PlayerKit.Showcase(b, SchoolGrounds.PlayerStart); });
        SchoolGrounds.RegisterViews(world, BuildMatch);
    }

    // ---------------------------------------------------------------- shared

    /// <summary>
    /// The scene switch with the scene's music and sound controllers below it: when the switch
    /// keeps this object alive past the load, the old music and the last effect live on with it.
    /// </summary>
    static SceneController SceneSwitch(SceneBuilder b)
    {
        b.Create("Settings").AddComponent<SettingsApplier>();
        var root = b.Create("SceneController");
        var scenes = root.AddComponent<SceneController>();

        var music = b.Create("BGMController", root.transform);
        var musicSource = music.AddComponent<AudioSource>();
        musicSource.loop = true;
        musicSource.volume = 0f;
        var bgm = music.AddComponent<BGMController>();
        // Each tune is fetched as it starts, so music no scene plays need not be kept.
        bgm.tunes = GameAudio.Tune;
        bgm.playTuneCount = GameAudio.PlayThemeCount;
        bgm.m_OriginalVolume = MusicVolume;

        var sound = b.Create("SoundController", root.transform);
        sound.AddComponent<AudioSource>();
        var se = sound.AddComponent<SoundController>();
        se.m_ClipClickUI1 = GameAudio.Click;
        se.m_ClipStart = GameAudio.Start;
        return scenes;
    }

    static void Sun(SceneBuilder b)
    {
        var sun = b.Create("Sun", null, null, Quat.Euler(50f, -35f, 0f));
        var light = sun.AddComponent<Light>();
        light.color = Color.FromRgb(0xFFF4E0);
        // Balanced so that sunlit flat ground comes out near its own colour (ambient + sun ≈ 1),
        // walls turned from the sun at about half.
        light.intensity = 0.72f;
        var rs = RenderSettings.Current;
        rs.ambient = new Color(0.46f, 0.48f, 0.54f);
        rs.fog = true;
        rs.fogColor = Color.FromRgb(0xCFE6F4);
        rs.fogStart = 70f;
        rs.fogEnd = 190f;
    }

    static Camera MainCamera(SceneBuilder b, Transform? parent, Vec3 localPosition, Quat localRotation)
    {
        var o = b.Create("Main Camera", parent, localPosition, localRotation);
        o.tag = "MainCamera";
        var cam = o.AddComponent<Camera>();
        cam.backgroundColor = UiKit.Sky;
        cam.fieldOfView = 55f;
        return cam;
    }

    /// <summary>A click on pointer down for a control of the screen.</summary>
    static void ClickOnPress(Component control, Action play)
    {
        var trigger = control.gameObject.AddComponent<EventTrigger>();
        var entry = new EventTrigger.Entry { eventID = EventTriggerType.PointerDown };
        entry.callback.Add(_ => play());
        trigger.triggers.Add(entry);
    }

    // ---------------------------------------------------------------- title

    static void BuildTitle(SceneBuilder b)
    {
        SceneSwitch(b);
        // While the title shows, the match's level is baked and its code compiled in the background.
        b.Create("FieldPreload").AddComponent<FieldPreload>().level = SchoolGrounds.LevelForBake;

        var menuObject = b.Create("MenuController");
        var menu = menuObject.AddComponent<MenuController>();
        menu.clipToggle = GameAudio.Toggle;
        menu.clipStart = GameAudio.Start;

        // The campus behind the menu, seen from above the main gate.
        SchoolGrounds.Build(b);
        Sun(b);
        MainCamera(b, null, new Vec3(-14f, 16f, -62f), Quat.Euler(16f, 18f, 0f));

        var canvas = UiKit.Canvas(b, "Canvas");
        var c = canvas.transform;
        UiKit.Fill(b, "Veil", c, UiKit.BoardDeep.WithAlpha(0.2f));

        // Title on a chalkboard strip.
        var board = UiKit.Panel(b, "TitleBoard", c, 0.5f, 1f, 900f, 170f, UiKit.Board.WithAlpha(0.94f), 0f, -130f, 22f, UiKit.Trim, 8f);
        UiKit.Label(b, "Title", board.transform, "Corridor Dash", 92, UiKit.Chalk, TextAnchor.MiddleCenter, shadow: true);

        // Level choice on a sheet of paper.
        var sheet = UiKit.Panel(b, "LevelSheet", c, 0.5f, 0.5f, 700f, 250f, UiKit.Paper.WithAlpha(0.97f), 0f, -10f, 22f, UiKit.PaperShade, 4f);
        var s = sheet.transform;
        UiKit.LabelAt(b, "LevelLabel", s, "Level", 36, UiKit.Ink, 0.5f, 1f, 660f, 60f, 0f, -42f);
        var holder = UiKit.Box(b, "Level", s, 0.5f, 0f, 660f, 100f, 0f, 95f);
        var group = holder.AddComponent<ToggleGroup>();
        group.allowSwitchOff = false;
        menu.tgLevel = holder;
        string[] levels = { "Easy", "Normal", "Hard" };
        var toggles = new List<Toggle>();
        for (int i = 0; i < levels.Length; i++)
        {
            var toggle = UiKit.Toggle(b, levels[i], holder.transform, levels[i], group, 0.5f, 0.5f, 200f, 84f, (i - 1) * 218f, 0f);
            ClickOnPress(toggle, menu.SoundToggleClick);
            toggles.Add(toggle);
        }

        var start = UiKit.Button(b, "StartButton", c, "START", 0.5f, 0f, 340f, 96f, UiKit.Marker, UiKit.Chalk, 48, 0f, 160f);
        start.onClick.Bind(menu, nameof(MenuController.DoStart));
        TitleSettings.Build(b, canvas, toggles);

        // The bottom strip stays free for the banner.
        AdKit.FirstScene(b);
    }

    // ---------------------------------------------------------------- match

    static void BuildMatch(SceneBuilder b)
    {
        SceneSwitch(b);

        var gameObject = b.Create("GameController");
        var game = gameObject.AddComponent<GameController>();
        game.clipStart = GameAudio.Start;
        game.clipFinish = GameAudio.Finish;
        game.clipReload = GameAudio.Reload;
        game.clipBackToMenu = GameAudio.BackToMenu;

        // The hunters of the level chosen on the title (they sprint faster on the harder levels).
        b.Create("SpawnHunterController").AddComponent<SpawnHunterController>().hunterTemplate = HunterKit.ForLevel(BestScores.CurrentLevel());
        b.Create("HunterFolder");
        Items.Spawner(b);
        b.Create("ItemFolder");

        var field = SchoolGrounds.Build(b);
        // The walkable surface for hunters and the spawn cloud, built from the campus as it loads.
        SchoolGrounds.NavigationSurface(b, field);
        SchoolGrounds.AttachHunterVolumes(field, (v, s) => v.AddComponent<HunterSpawnTrigger>().hunterSpawns = s, v => v.AddComponent<OffMeshLinkDisabler>());
        SchoolGrounds.Fixtures(b);
        Sun(b);
        PlayerKit.Player(b, SchoolGrounds.PlayerStart, Quat.identity);
        CameraRigs.Build(b, field);
        MatchOverlays.Build(b, Hud(b, game));
        CameraRigs.Hud(b);
        OnScreenControls(b);
        MatchOverlays.Pause(b);
        AdKit.MatchScene(b);
    }

    static SceneObject Hud(SceneBuilder b, GameController game)
    {
        var canvas = UiKit.Canvas(b, "Canvas");
        var hud = canvas.AddComponent<CanvasController>();
        var c = AdKit.SafeArea(b, canvas.transform);

        // Score and time on chalkboard plates in the top corners.
        var scorePlate = UiKit.Panel(b, "ScorePlate", c, 0f, 1f, 420f, 64f, UiKit.Board.WithAlpha(0.88f), 232f, -50f, 14f, UiKit.Trim, 4f);
        hud.textScore = UiKit.Label(b, "TextScore", scorePlate.transform, "SCORE 00000000", 34, UiKit.Chalk);
        var timePlate = UiKit.Panel(b, "TimePlate", c, 1f, 1f, 420f, 64f, UiKit.Board.WithAlpha(0.88f), -232f, -50f, 14f, UiKit.Trim, 4f);
        hud.textTimeLeft = UiKit.Label(b, "TextTimeLeft", timePlate.transform, "Time Left 1'30.0", 34, UiKit.Chalk);

        // The opening pause: the task, large, over a light veil.
        var start = UiKit.Fill(b, "PanelStart", c, UiKit.BoardDeep.WithAlpha(0.15f));
        hud.panelStart = start;
        var banner = UiKit.Panel(b, "Banner", start.transform, 0.5f, 0.5f, 900f, 150f, UiKit.Marker.WithAlpha(0.95f), 0f, 150f, 24f, UiKit.MarkerDeep, 6f);
        UiKit.Label(b, "TextStart", banner.transform, "Just Run Away 90 seconds", 62, UiKit.Chalk, TextAnchor.MiddleCenter, shadow: true);

        // The result panel, closed until the match ends.
        // The card sits to the right so that the player's win or fall stays in view.
        var finish = UiKit.Fill(b, "PanelFinish", c, UiKit.BoardDeep.WithAlpha(0.18f), raycast: true);
        hud.panelFinish = finish;
        // Centred, so that it stays clear of the score plates above and the banner strip below.
        var card = UiKit.Panel(b, "Card", finish.transform, 1f, 0.5f, 540f, 520f, UiKit.Paper.WithAlpha(0.97f), -300f, 0f, 28f, UiKit.Trim, 5f);
        var k = card.transform;
        UiKit.Panel(b, "RibbonFoot", k, 0.5f, 1f, 530f, 40f, UiKit.Board, 0f, -100f, 0f);
        var ribbon = UiKit.Panel(b, "Ribbon", k, 0.5f, 1f, 530f, 115f, UiKit.Board, 0f, -62f, 24f);
        hud.textFinishMessage = UiKit.Label(b, "TextFinishMessage", ribbon.transform, "You Win!!", 48, UiKit.Chalk, TextAnchor.MiddleCenter, shadow: true);
        hud.textFinishScore = UiKit.LabelAt(b, "TextFinishScore", k, "SCORE 00000000", 42, UiKit.Ink, 0.5f, 1f, 520f, 60f, 0f, -170f);
        var retry = UiKit.Button(b, "ButtonRetry", k, "TRY AGAIN", 0.5f, 0f, 236f, 80f, UiKit.Marker, UiKit.Chalk, 34, -125f, 160f);
        retry.onClick.Bind(game, nameof(GameController.DoRestart));
        var menu = UiKit.Button(b, "ButtonMenu", k, "MENU", 0.5f, 0f, 236f, 80f, UiKit.Leaf, UiKit.Chalk, 34, 125f, 160f);
        menu.onClick.Bind(game, nameof(GameController.DoMenu));
        MatchOverlays.ResultLines(b, k);
        AlertView(b, k);
        finish.SetActive(false);
        return canvas;
    }

    /// <summary>The alert view at the foot of the result card: message, loading gauge and OK.</summary>
    static void AlertView(SceneBuilder b, Transform parent)
    {
        var view = UiKit.Box(b, "AlertView", parent, 0.5f, 0f, 486f, 70f, 0f, 62f);
        var alert = view.AddComponent<AlertViewController>();
        var plate = UiKit.Panel(b, "Plate", view.transform, 0.5f, 0.5f, 486f, 70f, UiKit.PaperShade.WithAlpha(0.55f), 0f, 0f, 35f);
        var p = plate.transform;
        alert.textMessage = UiKit.LabelAt(b, "TextMessage", p, "", 26, UiKit.Ink, 0f, 0.5f, 340f, 60f, 200f, 0f, TextAnchor.MiddleLeft);
        var sliderObject = UiKit.Box(b, "SliderLoading", p, 0f, 0.5f, 310f, 16f, 185f, 0f);
        var slider = sliderObject.AddComponent<Slider>();
        slider.minValue = 0f;
        slider.maxValue = 2f;
        slider.interactable = false;
        slider.fillColor = UiKit.Marker;
        slider.backgroundColor = UiKit.Paper;
        slider.disabledColor = Color.clear; // a gauge, not a handle
        alert.sliderLoading = slider;
        var ok = UiKit.Button(b, "ButtonOk", p, "OK", 1f, 0.5f, 110f, 54f, UiKit.Board, UiKit.Chalk, 28, -62f, 0f);
        ok.onClick.Bind(alert, nameof(AlertViewController.DoButtonOkPressed));
        alert.buttonOk = ok;
        AdKit.AlertPlate(b, alert, plate);
    }

    /// <summary>The touch stick (bottom left) and jump button (bottom right).</summary>
    static void OnScreenControls(SceneBuilder b)
    {
        var canvas = UiKit.Canvas(b, "OnScreenControls", 1);
        canvas.AddComponent<OnScreenControlsRig>();
        var c = AdKit.SafeArea(b, canvas.transform);
        var area = UiKit.Box(b, "StickArea", c, 0f, 0f, 240f, 240f, 170f, 170f);
        var ring = area.AddComponent<Image>();
        ring.circle = true;
        ring.color = UiKit.Chalk.WithAlpha(0.22f);
        ring.outlineColor = UiKit.Chalk.WithAlpha(0.6f);
        ring.outlineWidth = 4f;
        var knob = UiKit.Box(b, "Knob", area.transform, 0.5f, 0.5f, 110f, 110f);
        var knobImage = knob.AddComponent<Image>();
        knobImage.circle = true;
        knobImage.color = UiKit.Chalk.WithAlpha(0.85f);
        PlayerKit.Joystick(knob);

        var jump = UiKit.Box(b, "JumpButton", c, 1f, 0f, 150f, 150f, -160f, 160f);
        var jumpImage = jump.AddComponent<Image>();
        jumpImage.circle = true;
        jumpImage.color = UiKit.Marker.WithAlpha(0.8f);
        jumpImage.outlineColor = UiKit.Chalk.WithAlpha(0.7f);
        jumpImage.outlineWidth = 4f;
        jump.AddComponent<OnScreenButton>().buttonName = "Jump";
        UiKit.Label(b, "Text", jump.transform, GameTexts.Get("JUMP"), 30, UiKit.Chalk);
    }
}
