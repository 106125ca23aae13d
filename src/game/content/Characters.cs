/*
 * Builds the student and hunter models as templates and registers two scenes for viewing them.
 * BodyShape and OutfitStyle values go to HumanoidBuilder, which returns the avatar of the model it
 * builds. An instantiated player holds ten inactive outfits, so no body shows until one is
 * activated and its avatar handed to the root animator. In the two scenes DemoDriver does this
 * through Dress in OnStart, then sets animator parameters frame by frame. Variants and outfits are
 * known by position alone, so the order in the outfit arrays, BuildPlayer's list and OutfitCount's
 * cases must agree.
 */
using CorridorDash.Platform;

namespace CorridorDash.Game.Content;

/// <summary>
/// The game's characters, built procedurally: the player (three body variants, each with its
/// outfits) and the hunter. Add the player's behaviours (motor, appearance changer, footsteps)
/// to the instantiated root; the root carries the animator that drives the chosen outfit.
/// </summary>
public static class Characters
{
    // ---------------------------------------------------------------- bodies

    static BodyShape Girl() => new() { name = "Girl", scale = 0.97f, build = 0.94f, hipWidth = 0.19f, shoulderWidth = 0.33f, head = 0.235f };
    /// <summary>
    /// Fields not set here keep BodyShape's initial values. The name becomes the name of the
    /// variant object in BuildPlayer.
    /// </summary>
    static BodyShape Boy() => new() { name = "Boy", scale = 1.04f, build = 1.05f, chestWidth = 1.12f, shoulderWidth = 0.38f, hipWidth = 0.18f, head = 0.235f };
    static BodyShape Junior() => new() { name = "Junior", scale = 0.9f, build = 0.92f, hipWidth = 0.18f, shoulderWidth = 0.31f, head = 0.25f };
    /// <summary>
    /// Used by BuildHunter only, so it has no variant number. It is the one body here that sets
    /// upperArm.
    /// </summary>
    static BodyShape HunterBody() => new() { name = "Hunter", scale = 1.22f, build = 1.3f, chestWidth = 1.22f, shoulderWidth = 0.42f, hipWidth = 0.2f, head = 0.235f, upperArm = 0.29f };

    // ---------------------------------------------------------------- outfits

    static readonly Color Navy = Color.FromRgb(0x1F2A48), White = Color.FromRgb(0xF4F4F0), Loafer = Color.FromRgb(0x4A2E1E);

    /// <summary>
    /// Makes a fresh array on each call, and the position in it is the outfit number: 0 is
    /// "Blazer", 3 is "Cardigan". Inserting or reordering entries changes what existing numbers
    /// select, for example the "Runner" of BuildDemo, who wears outfit 3. Fields left out, such as
    /// skin, keep OutfitStyle's initial values.
    /// </summary>
    static OutfitStyle[] GirlOutfits() => new[]
    {
        new OutfitStyle { name = "Blazer", top = Navy, bottom = Color.FromRgb(0x8E2430), accent = Color.FromRgb(0xD8343E), socks = Navy, shoes = Loafer,
            hair = Color.FromRgb(0x3B2418), hairStyle = HairStyle.Long, topStyle = TopStyle.Blazer, bottomStyle = BottomStyle.Skirt, neckStyle = NeckStyle.Ribbon, kneeSocks = true },
        new OutfitStyle { name = "Sailor", shirt = White, top = Color.FromRgb(0x1D2D5A), bottom = Color.FromRgb(0x1D2D5A), accent = Color.FromRgb(0xD23A3A), socks = White, shoes = Color.FromRgb(0x1A1A1E),
            hair = Color.FromRgb(0x6B3A22), hairStyle = HairStyle.Ponytail, topStyle = TopStyle.Sailor, bottomStyle = BottomStyle.Skirt, neckStyle = NeckStyle.Ribbon },
        new OutfitStyle { name = "Summer", shirt = White, bottom = Color.FromRgb(0x4F78B0), accent = Color.FromRgb(0x2E58A8), socks = White, shoes = Loafer,
            hair = Color.FromRgb(0x1E1A1A), hairStyle = HairStyle.Bob, topStyle = TopStyle.Shirt, bottomStyle = BottomStyle.Skirt, neckStyle = NeckStyle.Ribbon, shortSleeves = true },
        new OutfitStyle { name = "Cardigan", top = Color.FromRgb(0xE3C9A0), bottom = Color.FromRgb(0x2E5A44), accent = Color.FromRgb(0x2F7A52), socks = Color.FromRgb(0x2A2A30), shoes = Loafer,
            hair = Color.FromRgb(0xA0643A), hairStyle = HairStyle.Twintails, topStyle = TopStyle.Sweater, bottomStyle = BottomStyle.Skirt, neckStyle = NeckStyle.Tie, kneeSocks = true },
    };

    /// <summary>
    /// None of the three sets socks, so that colour stays at OutfitStyle's initial value. An added
    /// entry is counted by OutfitCount and gets its own place in the lineup without further
    /// changes.
    /// </summary>
    static OutfitStyle[] BoyOutfits() => new[]
    {
        new OutfitStyle { name = "HighCollar", top = Color.FromRgb(0x1B1C24), bottom = Color.FromRgb(0x1B1C24), accent = Color.FromRgb(0xC9A227), shoes = Color.FromRgb(0x141416),
            hair = Color.FromRgb(0x15121A), hairStyle = HairStyle.Spiky, topStyle = TopStyle.Coat, bottomStyle = BottomStyle.Trousers, neckStyle = NeckStyle.None },
        new OutfitStyle { name = "GreyBlazer", top = Color.FromRgb(0x5A6172), bottom = Color.FromRgb(0x33363F), accent = Color.FromRgb(0x2F5FB8), shoes = Loafer,
            hair = Color.FromRgb(0x5A3A24), hairStyle = HairStyle.Short, topStyle = TopStyle.Blazer, bottomStyle = BottomStyle.Trousers, neckStyle = NeckStyle.Tie, glasses = true },
        new OutfitStyle { name = "Track", top = Color.FromRgb(0x2F8F5B), bottom = Color.FromRgb(0x2F8F5B), accent = White, shoes = White,
            hair = Color.FromRgb(0x2A1F18), hairStyle = HairStyle.Short, topStyle = TopStyle.Track, bottomStyle = BottomStyle.Trousers, neckStyle = NeckStyle.None, stripes = true },
    };

    /// <summary>
    /// Position counts here too: "Maroon" is outfit 2 of variant 2, the one BuildDemo gives to
    /// "Winner2".
    /// </summary>
    static OutfitStyle[] JuniorOutfits() => new[]
    {
        new OutfitStyle { name = "Sweater", top = Color.FromRgb(0xF08C8C), bottom = Color.FromRgb(0x5E6270), accent = Color.FromRgb(0xFFFFFF), socks = White, shoes = Color.FromRgb(0xB0413E),
            hair = Color.FromRgb(0x1A1616), hairStyle = HairStyle.Twintails, topStyle = TopStyle.Sweater, bottomStyle = BottomStyle.Skirt, neckStyle = NeckStyle.Ribbon, kneeSocks = true },
        new OutfitStyle { name = "Gym", shirt = White, bottom = Color.FromRgb(0xC4363C), accent = Color.FromRgb(0xC4363C), socks = White, shoes = White,
            hair = Color.FromRgb(0x3A2A20), hairStyle = HairStyle.Cap, topStyle = TopStyle.Shirt, bottomStyle = BottomStyle.Shorts, neckStyle = NeckStyle.None, shortSleeves = true },
        new OutfitStyle { name = "Maroon", top = Color.FromRgb(0x6E2238), bottom = Color.FromRgb(0x2A2230), accent = Color.FromRgb(0xF2C14E), socks = Color.FromRgb(0x2A2230), shoes = Loafer,
            hair = Color.FromRgb(0x8A3B1E), hairStyle = HairStyle.Bob, topStyle = TopStyle.Blazer, bottomStyle = BottomStyle.Skirt, neckStyle = NeckStyle.Ribbon, glasses = true, kneeSocks = true },
    };

    /// <summary>The hunters: tall and bulky, in a flame-orange track suit with a black cap and dark glasses.</summary>
    static OutfitStyle HunterOutfit() => new()
    {
        name = "Hunter", skin = Color.FromRgb(0xC99878), top = Color.FromRgb(0xF0501E), bottom = Color.FromRgb(0xF0501E), accent = Color.FromRgb(0x121214),
        shoes = Color.FromRgb(0x121214), socks = Color.FromRgb(0x121214), hair = Color.FromRgb(0x121214), eyes = Color.FromRgb(0x050505),
        hairStyle = HairStyle.Cap, topStyle = TopStyle.Track, bottomStyle = BottomStyle.Trousers, neckStyle = NeckStyle.None, stripes = true, glasses = true,
    };

    // ---------------------------------------------------------------- templates

    /// <summary>
    /// The player's model: the root carries the animator; its children 0, 1 and 2 are the body
    /// variants, each holding its outfits as inactive children; every outfit carries its own
    /// animator holding its avatar, its skeleton and a skinned renderer with the hair material
    /// and hair bones. The appearance changer activates one outfit and hands its avatar to the root.
    /// </summary>
    public static Template Player { get; } = new("Player", BuildPlayer);

    /// <summary>A hunter's model: the animator (with avatar, root motion on) on the root, the body in child "Model".</summary>
    public static Template Hunter { get; } = new("Hunter", BuildHunter);

    /// <summary>
    /// Runs for each instantiated player and builds all ten outfits, four girl, three boy and three
    /// junior, although Dress keeps only one. The cost of a spawn therefore grows with the number
    /// of outfits.
    /// </summary>
    static void BuildPlayer(SceneObject root)
    {
        // This animator has no avatar yet. It gets one when an outfit is chosen, as in Dress.
        var anim = root.AddComponent<Animator>();
        anim.applyRootMotion = true;
        // The list order fixes the child index of each body under the root. Dress and OutfitCount
        // rely on 0, 1 and 2 in this order, and Dress handles exactly three bodies.
        var bodies = new (Func<BodyShape> shape, Func<OutfitStyle[]> outfits)[] { (Girl, GirlOutfits), (Boy, BoyOutfits), (Junior, JuniorOutfits) };
        foreach (var (shape, outfits) in bodies)
        {
            var body = shape();
            var variant = new SceneObject(root.world, body.name);
            variant.transform.SetParent(root.transform, false);
            foreach (var style in outfits())
            {
                var outfit = new SceneObject(root.world, style.name);
                outfit.transform.SetParent(variant.transform, false);
                // Holds the avatar so that it can be found again from the outfit object. Dress
                // copies it to the root and then destroys this animator, leaving the root's to
                // drive the model.
                var own = outfit.AddComponent<Animator>();
                own.avatar = HumanoidBuilder.Build(outfit, body, style);
                // Switched off only after the body is built. Left on, the ten outfits would stand
                // inside one another at the same spot.
                outfit.SetActive(false);
            }
        }
    }

    /// <summary>
    /// A hunter has one look, so its avatar goes straight to the root animator and no dressing step
    /// is needed. Its root gets the single child "Model", which is why Dress would reject it.
    /// </summary>
    static void BuildHunter(SceneObject root)
    {
        var model = new SceneObject(root.world, "Model");
        model.transform.SetParent(root.transform, false);
        var avatar = HumanoidBuilder.Build(model, HunterBody(), HunterOutfit());
        var anim = root.AddComponent<Animator>();
        anim.avatar = avatar;
        anim.applyRootMotion = true;
    }

    /// <summary>
    /// Dresses an instantiated player the way the appearance changer does, with a fixed choice:
    /// keeps body <paramref name="variant"/> and its outfit <paramref name="outfit"/>.
    /// </summary>
    public static void Dress(SceneObject player, int variant, int outfit)
    {
        // Works once per player: the other two bodies are destroyed, so a later call with a
        // different choice has nothing left to switch to.
        var root = player.transform;
        // Fewer than three children means a hunter or a player that has already lost its spare
        // bodies. It is left as it is, with an error in the log.
        if (root.childCount < 3) { Log.Error($"{player.name}: not a player model; not dressed"); return; }
        // Numbers out of range are pulled to the nearest valid one rather than refused: variant 7
        // becomes 2, and -1 becomes 0.
        variant = Maths.Clamp(variant, 0, 2);
        // This loop, the GetChild(variant) after it and the outfit loop below count on a destroyed
        // child keeping its index until the method is done. If Destroy took children out of the
        // list at once, the later indexes would point at the wrong objects.
        for (int i = 0; i < 3; i++) if (i != variant) player.world.Destroy(root.GetChild(i).gameObject);
        var v = root.GetChild(variant);
        // The upper limit comes from the chosen body, so outfit 3 stays 3 for the girl but becomes
        // 2 for the boy and the junior, who have three outfits.
        outfit = Maths.Clamp(outfit, 0, v.childCount - 1);
        for (int i = 0; i < v.childCount; i++)
        {
            var o = v.GetChild(i).gameObject;
            if (i != outfit) { player.world.Destroy(o); continue; }
            o.SetActive(true);
            var own = o.GetComponent<Animator>();
            if (own != null)
            {
                // The avatar must be copied before the outfit's own animator is destroyed. Without
                // it the root animator would have no skeleton description for this body.
                var a = player.GetComponent<Animator>();
                if (a != null) a.avatar = own.avatar;
                player.world.Destroy(own);
            }
        }
    }

    /// <summary>How many outfits each body variant of the player has.</summary>
    public static int OutfitCount(int variant) => variant switch { 0 => GirlOutfits().Length, 1 => BoyOutfits().Length, _ => JuniorOutfits().Length };

    // ---------------------------------------------------------------- demo

    public const string DemoScene = "AnimDemo";

    /// <summary>Registers "AnimDemo": students and a hunter running, turning, jumping, crouching, cheering and falling down.</summary>
    public static void RegisterDemo(World world) => world.Scenes.Register(DemoScene, BuildDemo);

    /// <summary>
    /// Places ten students and a hunter, each with a DemoDriver that repeats or holds one action,
    /// so the scene needs no input.
    /// </summary>
    static void BuildDemo(SceneBuilder b)
    {
        var sun = b.Create("Sun", null, Vec3.zero, Quat.Euler(50f, -35f, 0f));
        sun.AddComponent<Light>();
        RenderSettings.Current.ambient = new Color(0.5f, 0.52f, 0.58f);

        var ground = b.Create("Ground", null, Vec3.zero);
        ground.transform.localScale = new Vec3(4f, 1f, 4f);
        var gr = ground.AddComponent<MeshRenderer>();
        gr.mesh = Mesh.Primitive(PrimitiveShape.Plane);
        gr.sharedMaterial = new Material("Ground", Color.FromRgb(0x9DB57A));
        for (int i = -3; i <= 3; i++)
        {
            // Half the height of 0.01 lifts the line's centre to 0.005, so it rests on the ground
            // with its top just above it and does not flicker against the plane. The seven lines
            // run from x = -9 to 9.
            var line = b.Create("Line", null, new Vec3(i * 3f, 0.005f, 2f));
            line.transform.localScale = new Vec3(0.06f, 0.01f, 16f);
            var lr = line.AddComponent<MeshRenderer>();
            lr.mesh = Mesh.Primitive(PrimitiveShape.Cube);
            lr.sharedMaterial = new Material("Chalk", Color.FromRgb(0xF2F2EA));
        }

        var cam = b.Create("Camera", null, new Vec3(0f, 2.1f, -7.2f), Quat.Euler(9f, 0f, 0f));
        cam.tag = "MainCamera";
        var c = cam.AddComponent<Camera>();
        c.fieldOfView = 50f;

        // A yaw of 180 degrees looks along -z, towards the camera at z = -7.2.
        Quat facing = Quat.Euler(0f, 180f, 0f);
        // The two numbers after the rotation are variant and outfit, the last one is the id.
        // Between them the ten students wear each of the ten outfits exactly once; keep that when
        // changing a pair, or one outfit drops out of the demo.
        Student(b, "Turner", new Vec3(-5f, 0f, 0f), facing, 1, 1, DemoDriver.Act.TurnOnSpot, 0);
        Student(b, "Jumper", new Vec3(-3f, 0f, 0f), facing, 2, 0, DemoDriver.Act.Jump, 0);
        Student(b, "Croucher", new Vec3(-1f, 0f, 0f), facing, 0, 1, DemoDriver.Act.Crouch, 0);
        Student(b, "Winner0", new Vec3(1f, 0f, 0f), facing, 0, 0, DemoDriver.Act.Win, 0);
        Student(b, "Winner1", new Vec3(3f, 0f, 0f), facing, 1, 0, DemoDriver.Act.Win, 1);
        Student(b, "Winner2", new Vec3(5f, 0f, 0f), facing, 2, 2, DemoDriver.Act.Win, 2);
        Student(b, "Faller0", new Vec3(-3.6f, 0f, 3.2f), facing, 0, 2, DemoDriver.Act.Die, 0);
        Student(b, "Faller1", new Vec3(-0.6f, 0f, 3.2f), facing, 1, 2, DemoDriver.Act.Die, 1);
        Student(b, "Faller2", new Vec3(2.4f, 0f, 3.2f), facing, 2, 1, DemoDriver.Act.Die, 2);
        Student(b, "Runner", new Vec3(-6f, 0f, 8f), facing, 0, 3, DemoDriver.Act.RunCircle, 0);
        // The driver's variant is left at -1 here, so it does not try to dress the hunter.
        var hunter = b.Instantiate(Hunter, new Vec3(5.5f, 0f, 6.5f), facing);
        hunter.AddComponent<DemoDriver>().act = DemoDriver.Act.RunCircle;
    }

    public const string LineupScene = "CharacterLineup";

    /// <summary>
    /// Registers "CharacterLineup": every outfit of the three students and a hunter standing in a
    /// row, for looking at their build. Keys 1, 2 and 3 turn them to show their front, their left
    /// side and their back; 4 frames the whole row, 5, 6 and 7 come close to its left, middle and
    /// right part.
    /// </summary>
    public static void RegisterLineup(World world) => world.Scenes.Register(LineupScene, BuildLineup);

    /// <summary>
    /// Fills the row from left to right, then passes the people, the camera and the row's width to
    /// the LineupTurner, which does the turning and framing.
    /// </summary>
    static void BuildLineup(SceneBuilder b)
    {
        var sun = b.Create("Sun", null, Vec3.zero, Quat.Euler(40f, 25f, 0f));
        sun.AddComponent<Light>();
        RenderSettings.Current.ambient = new Color(0.55f, 0.56f, 0.6f);
        var ground = b.Create("Ground", null, Vec3.zero);
        ground.transform.localScale = new Vec3(4f, 1f, 2f);
        var gr = ground.AddComponent<MeshRenderer>();
        gr.mesh = Mesh.Primitive(PrimitiveShape.Plane);
        gr.sharedMaterial = new Material("Ground", Color.FromRgb(0xB9C4A8));

        // Created before the people exist. Its fields are filled further down and must be set by
        // the time its OnStart runs, as that calls Place.
        var turner = b.Create("Lineup", null, Vec3.zero).AddComponent<LineupTurner>();
        var people = new List<Transform>();
        const float spacing = 0.95f;
        // 4 + 3 + 3 outfits and one hunter make 11 places.
        int count = OutfitCount(0) + OutfitCount(1) + OutfitCount(2) + 1;
        // Centres the row on x = 0: with 11 places 0.95 apart it starts at -4.75. The inner loop
        // moves x on after each student, so it stands at 4.75 when the hunter is placed.
        float x = -(count - 1) * spacing * 0.5f;
        for (int v = 0; v < 3; v++)
            for (int o = 0; o < OutfitCount(v); o++, x += spacing)
            {
                var p = b.Instantiate(Player, new Vec3(x, 0f, 0f), Quat.identity);
                var d = p.AddComponent<DemoDriver>();
                d.act = DemoDriver.Act.Stand;
                d.variant = v;
                d.outfit = o;
                people.Add(p.transform);
            }
        var hunter = b.Instantiate(Hunter, new Vec3(x, 0f, 0f), Quat.identity);
        hunter.AddComponent<DemoDriver>().act = DemoDriver.Act.Stand;
        people.Add(hunter.transform);
        turner.people = people.ToArray();

        var cam = b.Create("Camera", null, Vec3.zero, Quat.identity);
        cam.tag = "MainCamera";
        cam.AddComponent<Camera>().fieldOfView = 30f;
        turner.cam = cam.transform;
        // Half a spacing wider than the outermost figures on each side: 11 * 0.95 / 2 = 5.225
        // against 4.75, so that their arms are not cut off at the picture's edge.
        turner.rowHalfWidth = count * spacing * 0.5f;
    }

    /// <summary>Turns the lineup's characters and moves its camera on the number keys.</summary>
    public sealed class LineupTurner : Behaviour
    {
        public Transform[] people = Array.Empty<Transform>();
        public Transform? cam;
        public float rowHalfWidth = 5f;
        float facing = 180f; // towards the camera
        /// <summary>
        /// The part of the row in view: its middle and half its width in world x.
        /// </summary>
        float centre, halfWidth;

        /// <summary>
        /// halfWidth is taken over here and not in its declaration, because BuildLineup sets
        /// rowHalfWidth after adding the component.
        /// </summary>
        protected override void OnStart() { halfWidth = rowHalfWidth; Place(); }

        /// <summary>
        /// One key is handled per frame, the lowest number first. Turning keeps the framing and
        /// framing keeps the turn, so any view can be combined with any part. Keys 5, 6 and 7 split
        /// the row into thirds: for 5.225 they are centred on -3.48, 0 and 3.48 with a half-width
        /// of 1.74.
        /// </summary>
        protected override void OnFrame()
        {
            bool changed = true;
            if (Input.GetKeyDown(Key.Alpha1)) facing = 180f;
            else if (Input.GetKeyDown(Key.Alpha2)) facing = 90f;
            else if (Input.GetKeyDown(Key.Alpha3)) facing = 0f;
            else if (Input.GetKeyDown(Key.Alpha4)) (centre, halfWidth) = (0f, rowHalfWidth);
            else if (Input.GetKeyDown(Key.Alpha5)) (centre, halfWidth) = (-rowHalfWidth * 2f / 3f, rowHalfWidth / 3f);
            else if (Input.GetKeyDown(Key.Alpha6)) (centre, halfWidth) = (0f, rowHalfWidth / 3f);
            else if (Input.GetKeyDown(Key.Alpha7)) (centre, halfWidth) = (rowHalfWidth * 2f / 3f, rowHalfWidth / 3f);
            else changed = false;
            if (changed) Place();
        }

        /// <summary>
        /// Applies facing, centre and halfWidth together. The whole row, 5.225 wide to each side,
        /// gives 5.225 / (0.268 * 1.778) + 1, about 12 m; a third of it gives about 4.7 m. The 15
        /// degrees are half of the camera's field of view of 30 set in BuildLineup, so the two must
        /// change together.
        /// </summary>
        void Place()
        {
            foreach (var p in people) p.rotation = Quat.Euler(0f, facing, 0f);
            // People turn even when there is no camera to move.
            if (cam == null) return;
            // Far enough for the row's width at a 30° lens in a 16:9 picture, a little above chest height.
            float distance = halfWidth / (MathF.Tan(15f * MathF.PI / 180f) * 16f / 9f) + 1f;
            cam.position = new Vec3(centre, 1.25f, -distance);
            // Aims at a point 0.35 below the camera, at height 0.9 in the row, whatever the
            // distance: about 1.7 degrees down from 12 m and 4.3 from 4.7 m.
            cam.rotation = Quat.Euler(MathF.Atan2(0.35f, distance) * 180f / MathF.PI, 0f, 0f);
        }
    }

    /// <summary>
    /// Only stores the choice in the driver; the dressing happens in the driver's OnStart, so the
    /// fields have to be set before that.
    /// </summary>
    static void Student(SceneBuilder b, string name, Vec3 at, Quat rot, int variant, int outfit, DemoDriver.Act act, int id)
    {
        var p = b.Instantiate(Player, at, rot);
        p.name = name;
        var d = p.AddComponent<DemoDriver>();
        d.act = act;
        d.variant = variant;
        d.outfit = outfit;
        d.id = id;
    }

    /// <summary>Plays one action on a demo character by setting its animator's parameters.</summary>
    public sealed class DemoDriver : Behaviour
    {
        public enum Act { RunCircle, TurnOnSpot, Jump, Crouch, Win, Die, Stand }
        public Act act;
        /// <summary>
        /// A negative variant means the model is not a player and is left undressed. The id goes to
        /// the animator as "CharacterID".
        /// </summary>
        public int variant = -1, outfit, id;
        Animator? anim;
        Vec3 home;
        /// <summary>
        /// t is the time in seconds that the actions run on, reset only by Jump; vy is the jump's
        /// vertical speed.
        /// </summary>
        float t, vy;
        bool airborne;

        protected override void OnStart()
        {
            // Comes first so that the root animator has its avatar before any parameters are set.
            if (variant >= 0) Dress(gameObject, variant, outfit);
            anim = GetComponent<Animator>();
            home = transform.position;
            if (anim == null) return;
            anim.SetInteger("CharacterID", id);
            // Both templates switch root motion on. Only the runners need it to move forward; the
            // others stay on their spot or, in Jump, are moved by code.
            anim.applyRootMotion = act == Act.RunCircle;
        }

        protected override void OnFrame()
        {
            if (anim == null) return;
            float dt = Time.deltaTime;
            t += dt;
            switch (act)
            {
                case Act.RunCircle:
                    anim.SetFloat("Forward", 1f, 0.1f, dt);
                    anim.SetFloat("Turn", 0.6f, 0.1f, dt);
                    // Root motion supplies the forward run and this supplies the turn, which
                    // together make the circle. At 110 degrees a second a lap takes about 3.3 s.
                    transform.Rotate(0f, 110f * dt, 0f);
                    break;
                case Act.TurnOnSpot:
                    anim.SetFloat("Forward", 0f);
                    // The sign flips about every 3.5 s (pi / 0.9), so the character turns one way
                    // and then the other.
                    anim.SetFloat("Turn", MathF.Sin(t * 0.9f) > 0f ? 1.5f : -1.5f, 0.1f, dt);
                    // Reads the eased value back instead of using the target, so that the body's
                    // turn follows the animation. At 1.5 it reaches 90 degrees a second.
                    transform.Rotate(0f, anim.GetFloat("Turn") * 60f * dt, 0f);
                    break;
                case Act.Jump:
                    // t is reset at take-off and again on landing, so the 1.2 s pause is counted
                    // from the landing and not from the jump before.
                    if (!airborne && t > 1.2f) { airborne = true; vy = 6.5f; t = 0f; anim.SetBool("OnGround", false); }
                    if (airborne)
                    {
                        // A take-off speed of 6.5 against 14 gives a height of about 1.5 m and
                        // roughly 0.93 s in the air.
                        vy -= 14f * dt;
                        var p = transform.position + new Vec3(0f, vy * dt, 0f);
                        // Snaps to the starting height, so that a long frame cannot leave the
                        // character below the ground or let the height drift over many jumps.
                        if (p.y <= home.y) { p.y = home.y; airborne = false; t = 0f; anim.SetBool("OnGround", true); }
                        transform.position = p;
                        anim.SetFloat("Jump", vy);
                        anim.SetFloat("JumpLeg", 0.8f);
                    }
                    anim.SetFloat("Forward", 0.6f, 0.1f, dt);
                    break;
                case Act.Crouch:
                    anim.SetBool("Crouch", true);
                    // Alternates between a crouched walk and crouching still, about 4.5 s each.
                    // With root motion off the walk stays on the spot.
                    anim.SetFloat("Forward", MathF.Sin(t * 0.7f) > 0f ? 0.6f : 0f, 0.2f, dt);
                    break;
                case Act.Win:
                    anim.SetBool("Win", true);
                    break;
                case Act.Stand:
                    anim.SetFloat("Forward", 0f);
                    break;
                case Act.Die:
                    // Fall, lie a while, get up, fall again.
                    anim.SetBool("Died", (t % 6f) > 0.8f);
                    // In each 6 s cycle "Died" is false for the first 0.8 s, which gives time to
                    // stand up, and true for the other 5.2 s.
                    break;
            }
        }
    }
}
