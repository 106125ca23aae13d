/*
 * Builds a showcase scene from primitives and code-made sound, and holds the small behaviours that
 * keep it moving. Register hands Build to the scene registry; Build lays out light, city, walkers
 * and two cameras, then passes the map camera's texture to BuildInterface for the mini-map. Some
 * parts depend on each other by convention: DemoMapFollow finds walker 0 by its "Player" tag, and
 * DemoWalker picks limbs by their place in the bone array that BuildCharacter fills. Walkers and
 * the orbiting camera work out their place from world time instead of adding steps, so frame rate
 * does not change their paths.
 */
using CorridorDash.Platform;
using CorridorDash.Platform.UI;
using Color = CorridorDash.Platform.Color;

namespace CorridorDash.Host.Demo;

/// <summary>
/// "HostDemo": a showcase of what the window draws — a lit city block of a few hundred static
/// buildings with shadows, 21 walking characters made of body parts on bones, a heading-up
/// mini-map from a second camera, and an interface with English and Japanese text, a toggle
/// group, a slider, a dropdown and a button.
/// </summary>
public static class HostDemo
{
    public const string SceneName = "HostDemo";
    /// <summary>
    /// Buildings per side. Being odd it has an exact middle, index 7, so the grid runs evenly from
    /// -7 to 7.
    /// </summary>
    public const int Blocks = 15;
    /// <summary>
    /// Metres between building centres. Buildings are under 10 wide, which leaves streets of at
    /// least 4 centred half a pitch from the building rows.
    /// </summary>
    public const float Pitch = 14f;
    /// <summary>The walkers' layer; the mini-map leaves it out and shows the player's dot instead.</summary>
    public const int CharacterLayer = 8;

    public static void Register(World world) => world.Scenes.Register(SceneName, Build);

    static void Build(SceneBuilder b)
    {
        var rs = RenderSettings.Current;
        // The fog has the same colour as the main camera's background, so distant buildings fade
        // into the sky, and it ends at 260, well before that camera's far plane at 400.
        rs.fog = true; rs.fogStart = 90; rs.fogEnd = 260; rs.fogColor = Color.FromRgb(0xBFD8EA);
        rs.ambient = new Color(0.42f, 0.45f, 0.52f);

        var sun = b.Create("Sun", null, Vec3.zero, Quat.Euler(52, -35, 0));
        sun.AddComponent<Light>().intensity = 0.85f;

        // The fixed seed gives the same city on each build. The draws are taken in sequence, so
        // adding, removing or reordering one changes the buildings after it.
        var rng = new Random(7);
        var ground = b.Create("Ground", null, Vec3.zero);
        ground.transform.localScale = new Vec3(30, 1, 30);
        AddMesh(ground, PrimitiveShape.Plane, Color.FromRgb(0x7C8B6F), isStatic: true).castShadows = false;

        var city = b.Create("City");
        Color[] palette = { Color.FromRgb(0xD9CBB0), Color.FromRgb(0xB7C4CF), Color.FromRgb(0xE3B5A4), Color.FromRgb(0xC9D6A3), Color.FromRgb(0xF2E2BA), Color.FromRgb(0x9FB1BC), Color.FromRgb(0xD4A5A5) };
        int count = 0;
        for (int i = 0; i < Blocks; i++)
            for (int j = 0; j < Blocks; j++)
            {
                // Centres run from -98 to 98 on both axes.
                float x = (i - Blocks / 2) * Pitch, z = (j - Blocks / 2) * Pitch;
                // Skipped before count goes up, so the 224 buildings are numbered 0 to 223 without
                // a gap.
                if (i == Blocks / 2 && j == Blocks / 2) continue; // a square in the middle
                // About one building in five draws from the taller range, 4 to 34 m; the others
                // stay between 4 and 18 m.
                float h = 4 + (float)rng.NextDouble() * (rng.Next(5) == 0 ? 30 : 14);
                float w = 7 + (float)rng.NextDouble() * 3, d = 7 + (float)rng.NextDouble() * 3;
                // The cube is centred on its position, so half the height as y stands it on the
                // ground.
                var o = b.Create($"Building {count++}", city.transform, new Vec3(x, h / 2, z));
                o.transform.localScale = new Vec3(w, h, d);
                AddMesh(o, PrimitiveShape.Cube, palette[rng.Next(palette.Length)], isStatic: true);
                if (rng.Next(3) == 0)
                {
                    // The roof has no parent, so the building's scale does not stretch it. It is
                    // 1.2 high, and a centre 0.6 above the building puts its underside on the top
                    // face.
                    var roof = b.Create("Roof", null, new Vec3(x, h + 0.6f, z));
                    roof.transform.localScale = new Vec3(w * 0.5f, 1.2f, d * 0.5f);
                    AddMesh(roof, PrimitiveShape.Cube, Color.FromRgb(0x6D6875), isStatic: true);
                }
            }

        var walkers = b.Create("Characters");
        Color[] shirts = { Color.FromRgb(0xE63946), Color.FromRgb(0x457B9D), Color.FromRgb(0xF4A261), Color.FromRgb(0x2A9D8F), Color.FromRgb(0x8338EC), Color.FromRgb(0xFFBE0B) };
        for (int k = 0; k < 21; k++)
        {
            var c = BuildCharacter(b, walkers.transform, k == 0 ? Color.FromRgb(0x1D3557) : shirts[k % shirts.Length], k);
            var walk = c.AddComponent<DemoWalker>();
            // k % 7 - 3 runs from -3 to 3, giving streets from -35 to 49 in steps of 14; the added
            // half pitch keeps walkers between the building rows.
            walk.street = (k % 7 - 3) * Pitch + Pitch / 2;
            walk.alongX = k % 2 == 1;
            // A head start in metres along the route, which spreads out walkers that share a
            // street.
            walk.phase = k * 9.7f;
            walk.speed = 2.5f + (k % 4) * 0.6f;
            // Walker 0 becomes the player. This has to follow the general assignments above, which
            // would otherwise overwrite its speed, street and direction.
            if (k == 0) { c.tag = "Player"; walk.speed = 4f; walk.street = Pitch / 2; walk.alongX = false; }
            // The skinned renderer sits on this root object, so setting the root's layer is enough
            // for the map camera's mask.
            c.layer = CharacterLayer;
        }

        var camObj = b.Create("Main Camera", null, new Vec3(0, 40, -80));
        camObj.tag = "MainCamera";
        var cam = camObj.AddComponent<Camera>();
        cam.fieldOfView = 55; cam.nearClipPlane = 0.5f; cam.farClipPlane = 400;
        cam.backgroundColor = Color.FromRgb(0xBFD8EA);
        camObj.AddComponent<DemoOrbit>();

        // 100 m up is clear of the tallest building with its roof, a little over 35 m, and the far
        // plane at 300 still reaches the ground.
        var mapObj = b.Create("Map Camera", null, new Vec3(0, 100, 0), Quat.Euler(90, 0, 0));
        var map = mapObj.AddComponent<Camera>();
        map.orthographic = true; map.orthographicSize = 45; map.depth = -1; map.farClipPlane = 300;
        map.targetTexture = new RenderTexture(256, 256);
        // Sets all layer bits except bit 8, the characters' layer.
        map.cullingMask = ~(1 << CharacterLayer);
        map.backgroundColor = Color.FromRgb(0x33404D);
        mapObj.AddComponent<DemoMapFollow>();

        BuildInterface(b, map.targetTexture);
    }

    /// <summary>
    /// Makes a new material per call, so recolouring one object leaves the others alone. The
    /// renderer is returned for further settings, such as turning off the ground's shadow.
    /// </summary>
    internal static MeshRenderer AddMesh(SceneObject o, PrimitiveShape shape, Color c, bool isStatic = false)
    {
        var r = o.AddComponent<MeshRenderer>();
        r.mesh = Mesh.Primitive(shape);
        r.sharedMaterial = new Material(shape.ToString(), c);
        r.isStatic = isStatic;
        return r;
    }

    /// <summary>A figure of seven bones, each carrying one primitive part.</summary>
    static SceneObject BuildCharacter(SceneBuilder b, Transform parent, Color shirt, int index)
    {
        var root = b.Create($"Walker {index}", parent);
        var rig = b.Create("Hips", root.transform, new Vec3(0, 0.95f, 0));
        var spine = b.Create("Spine", rig.transform, new Vec3(0, 0.3f, 0));
        var head = b.Create("Head", spine.transform, new Vec3(0, 0.55f, 0));
        var armL = b.Create("Arm L", spine.transform, new Vec3(-0.32f, 0.4f, 0));
        var armR = b.Create("Arm R", spine.transform, new Vec3(0.32f, 0.4f, 0));
        var legL = b.Create("Leg L", rig.transform, new Vec3(-0.13f, 0, 0));
        var legR = b.Create("Leg R", rig.transform, new Vec3(0.13f, 0, 0));
        var smr = root.AddComponent<SkinnedMeshRenderer>();
        smr.sharedMaterials = new[] { new Material("Shirt", shirt), new Material("Skin", Color.FromRgb(0xF1C9A5)), new Material("Trousers", Color.FromRgb(0x2B2D42)), new Material("Hair", Color.FromRgb(0x3D2B1F)) };
        // Entry i carries parts[i], so both arrays must keep the same order. The head is listed
        // twice because the hair is a part of its own, and DemoWalker takes entries 2 to 5 as the
        // limbs.
        smr.bones = new[] { spine.transform, head.transform, armL.transform, armR.transform, legL.transform, legR.transform, head.transform };
        smr.rootBone = rig.transform;
        // Limb parts hang half their length below the bone, so the bone acts as shoulder or hip: a
        // 0.9 leg has its centre at -0.45. materialIndex picks from the shirt, skin, trousers and
        // hair array above.
        smr.parts = new[]
        {
            new BonePart { mesh = Mesh.Primitive(PrimitiveShape.Capsule), localPosition = new Vec3(0, 0.05f, 0), localScale = new Vec3(0.5f, 0.33f, 0.32f), materialIndex = 0 },
            new BonePart { mesh = Mesh.Primitive(PrimitiveShape.Sphere), localPosition = new Vec3(0, 0.05f, 0), localScale = new Vec3(0.34f, 0.36f, 0.34f), materialIndex = 1 },
            new BonePart { mesh = Mesh.Primitive(PrimitiveShape.Cube), localPosition = new Vec3(0, -0.3f, 0), localScale = new Vec3(0.12f, 0.6f, 0.12f), materialIndex = 0 },
            new BonePart { mesh = Mesh.Primitive(PrimitiveShape.Cube), localPosition = new Vec3(0, -0.3f, 0), localScale = new Vec3(0.12f, 0.6f, 0.12f), materialIndex = 0 },
            new BonePart { mesh = Mesh.Primitive(PrimitiveShape.Cube), localPosition = new Vec3(0, -0.45f, 0), localScale = new Vec3(0.16f, 0.9f, 0.16f), materialIndex = 2 },
            new BonePart { mesh = Mesh.Primitive(PrimitiveShape.Cube), localPosition = new Vec3(0, -0.45f, 0), localScale = new Vec3(0.16f, 0.9f, 0.16f), materialIndex = 2 },
            new BonePart { mesh = Mesh.Primitive(PrimitiveShape.Sphere), localPosition = new Vec3(0, 0.14f, -0.02f), localScale = new Vec3(0.36f, 0.2f, 0.36f), materialIndex = 3 },
        };
        return root;
    }

    /// <summary>
    /// Returns the transform so that Place or Stretch can be chained straight on.
    /// </summary>
    static RectTransform Ui(SceneBuilder b, string name, Transform parent) => b.Create(name, parent).AddComponent<RectTransform>();

    /// <summary>
    /// The text fills its parent, so the parent's rectangle decides where it stands and alignment
    /// works within that.
    /// </summary>
    static Text Label(SceneBuilder b, Transform parent, string text, int size, TextAnchor align = TextAnchor.MiddleCenter)
    {
        var rt = Ui(b, "Label", parent).Stretch(0, 0, 1, 1);
        var t = rt.gameObject.AddComponent<Text>();
        t.text = text; t.fontSize = size; t.alignment = align; t.color = Color.FromRgb(0x202428);
        return t;
    }

    static Image Panel(RectTransform rt, Color c, float radius)
    {
        var img = rt.gameObject.AddComponent<Image>();
        img.color = c; img.cornerRadius = radius;
        return img;
    }

    static void BuildInterface(SceneBuilder b, RenderTexture mapTexture)
    {
        var canvasObj = b.Create("Canvas");
        canvasObj.AddComponent<RectTransform>();
        canvasObj.AddComponent<Canvas>();
        var root = canvasObj.transform;

        // Title panel, top left.
        var panel = Ui(b, "Title Panel", root).Place(0, 1, 470, 300, 20, -20, 0, 1);
        Panel(panel, new Color(1, 1, 1, 0.82f), 16).raycastTarget = false;
        Label(b, Ui(b, "Title", panel.transform).Place(0, 1, 440, 44, 16, -12, 0, 1).transform, "Corridor Dash", 34, TextAnchor.MiddleLeft);
        Label(b, Ui(b, "Title JA", panel.transform).Place(0, 1, 440, 40, 16, -56, 0, 1).transform, "ろうかダッシュ  90秒間を逃げ切れ", 26, TextAnchor.MiddleLeft);

        // Level toggles (one always on).
        var groupObj = Ui(b, "Levels", panel.transform).Place(0, 1, 440, 54, 16, -104, 0, 1);
        var group = groupObj.gameObject.AddComponent<ToggleGroup>();
        string[] levels = { "Easy\nやさしい", "Normal\nふつう", "Hard\nむずかしい" };
        // Declared early because the listeners below capture it, but filled only near the end of
        // this method. They test for null since setting isOn may call one before the status line
        // exists.
        var status = default(Text);
        for (int i = 0; i < 3; i++)
        {
            var trt = Ui(b, $"Level {i}", groupObj.transform).Place(0, 0.5f, 140, 54, i * 148, 0, 0, 0.5f);
            var bg = Panel(trt, Color.FromRgb(0xE9ECEF), 10);
            var check = Panel(Ui(b, "On", trt.transform).Stretch(0, 0, 1, 1, 0), Color.FromRgb(0x8ECAE6), 10);
            // The mark and the label lie over the background; with their raycasts off, a press
            // reaches the background, which is the toggle's target graphic.
            check.raycastTarget = false;
            var lab = Label(b, trt.transform, levels[i], 18);
            lab.raycastTarget = false;
            var tg = trt.gameObject.AddComponent<Toggle>();
            // The group is joined before isOn is set, so it already knows the toggle when level 1
            // is switched on.
            tg.targetGraphic = bg; tg.graphic = check; tg.group = group;
            tg.isOn = i == 1;
            // A copy per pass is needed: the lambda would otherwise share the loop variable, and
            // all three toggles would report 3.
            int level = i;
            // The event also comes when a toggle goes off; only the one going on writes the
            // status.
            tg.onValueChanged.AddListener(on => { if (on && status != null) status.text = $"Level {level}"; });
        }

        // Volume slider.
        Label(b, Ui(b, "Volume Label", panel.transform).Place(0, 1, 120, 36, 16, -170, 0, 1).transform, "Volume", 22, TextAnchor.MiddleLeft);
        var srt = Ui(b, "Volume", panel.transform).Place(0, 1, 290, 30, 150, -173, 0, 1);
        var slider = srt.gameObject.AddComponent<Slider>();
        var sliderHit = srt.gameObject.AddComponent<Image>();
        // The clear image draws nothing but gives the pointer a surface to hit over the slider's
        // whole rectangle.
        sliderHit.color = Color.clear;
        slider.minValue = 0; slider.maxValue = 1; slider.value = 0.8f;
        slider.onValueChanged.AddListener(v => AudioListener.volume = v);

        // Shadow dropdown.
        Label(b, Ui(b, "Shadow Label", panel.transform).Place(0, 1, 120, 40, 16, -220, 0, 1).transform, "Shadows", 22, TextAnchor.MiddleLeft);
        var drt = Ui(b, "Shadows", panel.transform).Place(0, 1, 200, 40, 150, -220, 0, 1);
        var dimg = Panel(drt, Color.FromRgb(0xF8F9FA), 8);
        dimg.outlineColor = Color.FromRgb(0xADB5BD); dimg.outlineWidth = 1.5f;
        var dd = drt.gameObject.AddComponent<Dropdown>();
        dd.targetGraphic = dimg;
        dd.options.AddRange(new[] { "High", "Low", "Off" });
        // Goes by position in the options list above, so a change of order there needs the same
        // change here.
        dd.onValueChanged.AddListener(i => RenderSettings.Current.shadowQuality = i == 0 ? ShadowQuality.High : i == 1 ? ShadowQuality.Low : ShadowQuality.Off);

        // Start button.
        var brt = Ui(b, "Start", panel.transform).Place(1, 1, 90, 40, -16, -220, 1, 1);
        var bimg = Panel(brt, Color.FromRgb(0xF4A261), 12);
        Label(b, brt.transform, "START", 20).raycastTarget = false;
        var button = brt.gameObject.AddComponent<Button>();
        button.targetGraphic = bimg;
        // Built once with the scene and reused for each press.
        var click = DemoSounds.Click();
        var speaker = canvasObj.AddComponent<AudioSource>();
        // Captured by the listener, so the count lasts as long as this scene's button and starts
        // again from 0 on a rebuild.
        int presses = 0;
        button.onClick.AddListener(() =>
        {
            presses++;
            if (status != null) status.text = $"スタート × {presses}";
            speaker.PlayOneShot(click);
            canvasObj.GetComponent<DemoIndicator>()?.Pulse(1.2f);
        });
        canvasObj.AddComponent<DemoIndicator>();

        // Status line and frame rate, bottom left.
        var statusRt = Ui(b, "Status", root).Place(0, 0, 600, 36, 20, 16, 0, 0);
        // From here on the toggle and button listeners have a line to write to. The starting text
        // matches the toggle switched on above.
        status = Label(b, statusRt.transform, "Level 1", 24, TextAnchor.MiddleLeft);
        status.color = Color.white; status.shadowColor = new Color(0, 0, 0, 0.6f);
        var fpsRt = Ui(b, "FPS", root).Place(1, 0, 240, 36, -20, 16, 1, 0);
        var fps = Label(b, fpsRt.transform, "", 22, TextAnchor.MiddleRight);
        fps.color = Color.white; fps.shadowColor = new Color(0, 0, 0, 0.6f);
        fps.gameObject.AddComponent<DemoFpsLabel>();

        // Mini-map, top right: the map camera's picture in a round frame.
        var frame = Ui(b, "Map Frame", root).Place(1, 1, 236, 236, -20, -20, 1, 1);
        var fimg = Panel(frame, new Color(1, 1, 1, 0.9f), 0);
        fimg.circle = true; fimg.raycastTarget = false;
        // Set 8 units inside the frame, so the white disc behind shows as a ring.
        var mapRt = Ui(b, "Map", frame.transform).Stretch(0, 0, 1, 1, 8);
        var mimg = mapRt.gameObject.AddComponent<Image>();
        mimg.texture = mapTexture; mimg.circle = true; mimg.raycastTarget = false;
        // Fixed at the centre of the map, which is right because DemoMapFollow keeps the player
        // directly below the map camera.
        var dot = Ui(b, "You", mapRt.transform).Place(0.5f, 0.5f, 12, 12);
        var dimg2 = dot.gameObject.AddComponent<Image>();
        dimg2.color = Color.FromRgb(0xE63946); dimg2.circle = true; dimg2.raycastTarget = false;
    }
}

/// <summary>Walks up and down a street, swinging arms and legs.</summary>
sealed class DemoWalker : Behaviour
{
    /// <summary>
    /// street is the fixed coordinate across the walking direction; phase is a distance in metres
    /// added to the way walked.
    /// </summary>
    public float street, phase, speed = 3f;
    public bool alongX;
    Transform? armL, armR, legL, legR;

    protected override void OnStart()
    {
        var smr = GetComponent<SkinnedMeshRenderer>();
        // Without a skinned renderer the limbs stay null and the figure moves along without
        // swinging them.
        if (smr == null) return;
        armL = smr.bones[2]; armR = smr.bones[3]; legL = smr.bones[4]; legR = smr.bones[5];
    }

    protected override void OnFrame()
    {
        float span = HostDemo.Pitch * 6;
        float t = (float)World.Current.TimeAsDouble * speed + phase;
        // Distance t folds into a path from -84 to 84 and back. At t = 200 PingPong gives 136, so
        // s is 52, on the way back.
        float s = Maths.PingPong(t, span * 2) - span;
        // A full round is 336 m, the first half forwards. The same t = 200 lies past 168, so dir
        // is -1 and the figure faces the way it moves.
        float dir = Maths.Repeat(t, span * 4) < span * 2 ? 1 : -1;
        var pos = alongX ? new Vec3(s, 0, street) : new Vec3(street, 0, s);
        transform.position = pos;
        transform.rotation = Quat.LookRotation(alongX ? new Vec3(dir, 0, 0) : new Vec3(0, 0, dir));
        // Driven by distance, not time, so faster walkers swing faster and a full cycle covers
        // about 2.6 m at any speed.
        float swing = MathF.Sin(t * 2.4f) * 35f;
        // The four limbs are assigned together, so testing one is enough. An arm swings with the
        // opposite leg.
        if (armL != null) { armL.localRotation = Quat.Euler(swing, 0, 0); armR!.localRotation = Quat.Euler(-swing, 0, 0); legL!.localRotation = Quat.Euler(-swing, 0, 0); legR!.localRotation = Quat.Euler(swing, 0, 0); }
    }
}

/// <summary>Circles the city slowly, looking at its middle.</summary>
sealed class DemoOrbit : Behaviour
{
    public float radius = 60, height = 42, degreesPerSecond = 6;

    protected override void OnLateFrame()
    {
        // Six degrees a second makes a round in 60 seconds; the 3.6 radians set where on the
        // circle it starts, near x -27, z -54.
        float a = (float)World.Current.TimeAsDouble * degreesPerSecond * Maths.Deg2Rad + 3.6f;
        transform.position = new Vec3(MathF.Sin(a) * radius, height, MathF.Cos(a) * radius);
        // Turned after the move, since the direction depends on the new position.
        transform.LookAt(new Vec3(0, 4, 0));
    }
}

/// <summary>Keeps the map camera 100 m above the player, heading up.</summary>
sealed class DemoMapFollow : Behaviour
{
    Transform? player;
    /// <summary>
    /// With no object tagged "Player" this stays null, and the camera keeps the place Build gave
    /// it.
    /// </summary>
    protected override void OnStart() => player = SceneObject.FindWithTag("Player")?.transform;

    protected override void OnLateFrame()
    {
        if (player == null) return;
        transform.position = player.position + Vec3.up * 100;
        // The view points straight down, so world up cannot set the roll. The player's forward
        // takes its place, which puts the heading at the top of the map.
        transform.rotation = Quat.LookRotation(Vec3.down, player.forward);
    }
}

/// <summary>Shows the frame rate twice a second.</summary>
sealed class DemoFpsLabel : Behaviour
{
    Text? label;
    /// <summary>
    /// Seconds and frames gathered since the label last changed.
    /// </summary>
    float acc; int frames;
    protected override void OnStart() => label = GetComponent<Text>();

    protected override void OnFrame()
    {
        // Unscaled time, so slowing or pausing the game clock does not distort the rate.
        acc += World.Current.UnscaledDeltaTime; frames++;
        if (acc < 0.5f || label == null) return;
        // An average over the window: 30 frames in 0.5 seconds read as 60.
        label.text = $"{frames / acc:F0} FPS";
        acc = 0; frames = 0;
    }
}

/// <summary>Turns the activity indicator on for a moment.</summary>
sealed class DemoIndicator : Behaviour
{
    /// <summary>
    /// Unscaled time at which to stop; -1 means no pulse is running.
    /// </summary>
    float until = -1;
    /// <summary>
    /// A further pulse replaces the end time: one of 1.2 seconds at 10 ends at 11.2, and another at
    /// 11 moves that to 12.2.
    /// </summary>
    public void Pulse(float seconds) { until = (float)World.Current.UnscaledTime + seconds; Services.App.StartActivityIndicator(); }

    protected override void OnFrame()
    {
        // Cleared as it stops, so the stop call goes out once and not on each later frame.
        if (until >= 0 && World.Current.UnscaledTime > until) { until = -1; Services.App.StopActivityIndicator(); }
    }
}

static class DemoSounds
{
    /// <summary>A short two-tone click, made in code.</summary>
    public static AudioClip Click()
    {
        const int rate = 44100;
        // 3150 samples, about 71 ms.
        int n = rate / 14;
        var s = new float[n];
        for (int i = 0; i < n; i++)
        {
            // The decay brings the sound down to about 6% by the last sample, so the cut at the
            // end is quiet.
            float t = i / (float)rate, env = MathF.Exp(-t * 40);
            // The two sines add up to 1.5 at most, so the factor 0.4 keeps samples within 0.6 of
            // zero, inside the -1 to 1 range.
            s[i] = 0.4f * env * (MathF.Sin(MathF.Tau * 1320 * t) + 0.5f * MathF.Sin(MathF.Tau * 880 * t));
        }
        return new AudioClip("click", s, 1, rate);
    }
}
