/*
 * Builds a jointed humanoid from two data objects: BodyShape gives the proportions, OutfitStyle
 * the clothes, hair and colours. HumanoidBuilder.Build runs a private Builder in two steps,
 * Skeleton and then Dress, because every piece is attached to a joint that must already exist. The
 * Builder fills two lists in parallel, the transforms and the primitive drawn with each, and Build
 * hands both to the skinned renderer with the materials. CreateAvatar then describes the same
 * skeleton by name and hip height. Lengths are handled in unscaled metres and multiplied by the
 * shape's scale at the moment a joint or piece is made.
 */
namespace CorridorDash.Platform;

/// <summary>Proportions of a character's body, metres.</summary>
public sealed class BodyShape
{
    public string name = "Body";
    /// <summary>Overall scale applied to every length below.</summary>
    public float scale = 1f;
    /// <summary>
    /// Distances between joints: hip to knee, knee to foot joint, and foot joint down to the
    /// ground. HipHeight and Skeleton both sum them, so longer legs raise the whole body instead of
    /// pushing the feet through the floor.
    /// </summary>
    public float upperLeg = 0.40f, lowerLeg = 0.38f, ankle = 0.06f;
    /// <summary>
    /// hipWidth separates the two leg joints. spine, chest and neck are each the rise from the
    /// joint below, so neck is the distance from the chest joint to the base of the neck, not the
    /// visible neck, which is NeckLength in the Builder.
    /// </summary>
    public float hipWidth = 0.18f, spine = 0.10f, chest = 0.16f, neck = 0.20f;
    /// <summary>
    /// shoulderWidth is measured between the two upper arm joints; the sleeves and the shoulder
    /// yoke reach beyond it.
    /// </summary>
    public float shoulderWidth = 0.34f, upperArm = 0.27f, lowerArm = 0.24f;
    /// <summary>Head size (diameter of the skull), metres.</summary>
    public float head = 0.26f;
    /// <summary>Thickness factor for the torso and limbs.</summary>
    public float build = 1f;
    /// <summary>Width factor of the chest relative to the hips (above 1: broad shoulders).</summary>
    public float chestWidth = 1f;

    /// <summary>
    /// The 0.04 is the drop from the hips joint to the leg joints. With the defaults this gives
    /// 0.40 + 0.38 + 0.06 + 0.04 = 0.88. Skeleton repeats the sum without the scale, since Make
    /// applies it there, and also places the legs at -0.04, so the three places must change
    /// together.
    /// </summary>
    public float HipHeight => (upperLeg + lowerLeg + ankle + 0.04f) * scale;
}

/// <summary>
/// Each style picks lock lengths in Hair; Spiky, Ponytail, Twintails and Cap also add pieces of
/// their own.
/// </summary>
public enum HairStyle { Short, Spiky, Bob, Long, Ponytail, Twintails, Cap }
/// <summary>
/// Shirt and Sailor colour torso and sleeves with the shirt material, the other styles with the top
/// material. Dress tests these values in several places, so a new style has to be added to each
/// test that should cover it.
/// </summary>
public enum TopStyle { Shirt, Blazer, Sailor, Track, Sweater, Coat }
/// <summary>
/// Trousers add no piece; they only recolour the legs. Skirt and Shorts add a cylinder and leave
/// the thighs in the skin colour.
/// </summary>
public enum BottomStyle { Skirt, Trousers, Shorts }
public enum NeckStyle { None, Tie, Ribbon }

/// <summary>What a character wears and its colours.</summary>
public sealed class OutfitStyle
{
    public string name = "Outfit";
    public Color skin = Color.FromRgb(0xF6D5BE);
    public Color hair = Color.FromRgb(0x3A2A22);
    public Color shirt = Color.white;
    /// <summary>
    /// On a Sailor top this colours only the collar pieces, and on a Shirt nothing, because the
    /// torso and sleeves then take the shirt colour.
    /// </summary>
    public Color top = Color.FromRgb(0x24304F);
    public Color bottom = Color.FromRgb(0x2B3550);
    public Color socks = Color.FromRgb(0x20222A);
    public Color shoes = Color.FromRgb(0x3B2A20);
    /// <summary>
    /// Shared by the tie, ribbon, zip, stripes, ponytail band and cap, so changing it recolours all
    /// that are worn.
    /// </summary>
    public Color accent = Color.FromRgb(0xC8323C);
    /// <summary>
    /// Also colours the glasses, which have no material of their own.
    /// </summary>
    public Color eyes = Color.FromRgb(0x2A1E1A);
    public Color mouth = Color.FromRgb(0xB5545C);
    public HairStyle hairStyle = HairStyle.Short;
    public TopStyle topStyle = TopStyle.Blazer;
    public BottomStyle bottomStyle = BottomStyle.Trousers;
    public NeckStyle neckStyle = NeckStyle.Tie;
    /// <summary>
    /// Takes effect only with a Shirt or Sailor top; the jacket styles keep long sleeves.
    /// </summary>
    public bool shortSleeves;
    /// <summary>
    /// Has no effect under trousers. With a skirt or shorts, true colours the whole shin as sock,
    /// and false leaves it skin and adds a short ankle sock.
    /// </summary>
    public bool kneeSocks;
    /// <summary>A stripe down the sleeves and legs in the accent colour (track suits).</summary>
    public bool stripes;
    public bool glasses;
}

/// <summary>
/// Builds procedural humanoid characters: a skeleton of named bone transforms ("Hips", "Spine",
/// "Chest", "Neck", "Head", arms, legs, "LeftEye"/"RightEye" and the hair bones "BackHair1",
/// "LeftHair1", "RightHair1"), body parts drawn by one <see cref="SkinnedMeshRenderer"/> and
/// named materials ("skin", "hair", "shirt", "top", "bottom", "socks", "shoes", "accent",
/// "eyes", "mouth"). Primitive sizes: cube edge 1, sphere diameter 1, capsule and cylinder 1 wide and 2 tall.
/// </summary>
public static class HumanoidBuilder
{
    /// <summary>
    /// Indexes into the sharedMaterials array that Build creates. The order there must match these
    /// numbers, or pieces are drawn in another piece's colour.
    /// </summary>
    public const int Skin = 0, HairMat = 1, ShirtMat = 2, TopMat = 3, BottomMat = 4, SocksMat = 5, ShoesMat = 6, AccentMat = 7, EyesMat = 8, MouthMat = 9;

    /// <summary>The avatar naming this builder's bones, for a body of the given shape.</summary>
    public static Avatar CreateAvatar(BodyShape shape)
    {
        var a = new Avatar(shape.name);
        // No rest rotation is passed, so Map stores identity for each bone. That agrees with Make,
        // which sets positions only.
        foreach (var b in Enum.GetValues<HumanBone>()) a.Map(b, BoneName(b));
        // The same point where Skeleton puts the hips under the holder: HipHeight already contains
        // the scale that Make applies to the joint.
        a.hipsRestPosition = new Vec3(0f, shape.HipHeight, 0f);
        a.hipHeight = shape.HipHeight;
        return a;
    }

    /// <summary>
    /// Make names the objects and CreateAvatar fills the avatar through this one method, so the
    /// names the animator searches for match the objects built.
    /// </summary>
    public static string BoneName(HumanBone b) => b switch
    {
        HumanBone.BackHair => "BackHair1",
        HumanBone.LeftHair => "LeftHair1",
        HumanBone.RightHair => "RightHair1",
        _ => b.ToString(),
    };

    /// <summary>
    /// Builds the skeleton and body parts under <paramref name="holder"/>, puts the skinned
    /// renderer on it and returns the avatar describing the skeleton.
    /// </summary>
    public static Avatar Build(SceneObject holder, BodyShape shape, OutfitStyle style, SkinnedMeshRenderer? renderer = null)
    {
        var b = new Builder(holder, shape, style);
        // Must come before Dress: Piece looks up the bone's slot, and without a skeleton IndexOf
        // would return -1 and the list access would throw.
        b.Skeleton();
        b.Dress();
        // A renderer passed in wins, then one already on the holder; a new one is added only when
        // there is neither.
        renderer ??= holder.GetComponent<SkinnedMeshRenderer>() ?? holder.AddComponent<SkinnedMeshRenderer>();
        // Copied after Dress because Dress appends transforms too. Entry i of bones carries entry
        // i of parts, so the two arrays must be replaced together.
        renderer.bones = b.bones.ToArray();
        renderer.parts = b.parts.ToArray();
        renderer.rootBone = b.Bone(HumanBone.Hips);
        // Listed in the order of the index constants, Skin = 0 to MouthMat = 9. Each call makes
        // its own set of materials.
        renderer.sharedMaterials = new[]
        {
            new Material("skin", style.skin), new Material("hair", style.hair), new Material("shirt", style.shirt),
            new Material("top", style.top), new Material("bottom", style.bottom), new Material("socks", style.socks),
            new Material("shoes", style.shoes), new Material("accent", style.accent), new Material("eyes", style.eyes),
            new Material("mouth", style.mouth),
        };
        return CreateAvatar(shape);
    }

    /// <summary>
    /// Holds the state of one Build call. Skeleton creates the 24 joints, then Dress and Hair
    /// attach the pieces.
    /// </summary>
    sealed class Builder(SceneObject holder, BodyShape shape, OutfitStyle style)
    {
        /// <summary>
        /// Kept the same length as parts: each place that adds to one list adds to the other.
        /// </summary>
        public readonly List<Transform> bones = new();
        /// <summary>
        /// An entry is null until a piece claims its bone. Dress gives the two shoulder bones no
        /// piece, so their entries stay null in the finished array.
        /// </summary>
        public readonly List<BonePart> parts = new();
        readonly Transform?[] map = new Transform?[Avatar.BoneCount];
        float S => shape.scale;

        /// <summary>
        /// Valid only for a bone that Make has already created; before that the map entry is null,
        /// and the null-forgiving operator hides it from the compiler.
        /// </summary>
        public Transform Bone(HumanBone b) => map[(int)b]!;

        /// <summary>
        /// A null parent means the holder itself. The offset is in unscaled metres from the parent
        /// joint, so parents have to be made before their children.
        /// </summary>
        Transform Make(HumanBone b, HumanBone? parent, float x, float y, float z)
        {
            var o = new SceneObject(holder.world, BoneName(b));
            var p = parent == null ? holder.transform : Bone(parent.Value);
            o.transform.SetParent(p, false);
            o.transform.localPosition = new Vec3(x, y, z) * S;
            map[(int)b] = o.transform;
            bones.Add(o.transform);
            // Reserves the bone's slot so that the lists stay aligned; the first Piece for this
            // bone fills it.
            parts.Add(null!);
            return o.transform;
        }

        /// <summary>A piece drawn with a bone; the first one uses the bone's own slot, more get a child transform.</summary>
        void Piece(HumanBone b, string pieceName, PrimitiveShape shapeKind, Vec3 pos, Vec3 size, int mat, Quat? rot = null)
        {
            // Position and size live in the part, not in the transform, so stretching a piece does
            // not stretch the joints below it.
            var part = new BonePart
            {
                mesh = Mesh.Primitive(shapeKind),
                localPosition = pos * S,
                localScale = size * S,
                localRotation = rot ?? Quat.identity,
                materialIndex = mat,
            };
            var bone = Bone(b);
            int slot = bones.IndexOf(bone);
            // For the chest, "Ribs" takes the bone's own slot, and "Shoulders" and later pieces
            // become child objects appended after the 24 joints. The name of a bone's first piece
            // is therefore not used for any object.
            if (parts[slot] == null) { parts[slot] = part; return; }
            var o = new SceneObject(holder.world, pieceName);
            o.transform.SetParent(bone, false);
            bones.Add(o.transform);
            parts.Add(part);
        }

        // Capsule of the given diameter and total length, centred at pos.
        static Vec3 Cap(float d, float len) => new(d, len * 0.5f, d);
        /// <summary>
        /// Separate width and depth, for flattened locks of hair. The length is halved because the
        /// primitive is 2 tall: a length of 0.46 becomes a y scale of 0.23. Capsules and cylinders
        /// sized with a plain Vec3 must give half their height in y themselves.
        /// </summary>
        static Vec3 Cap(float dx, float len, float dz) => new(dx, len * 0.5f, dz);

        // From the base of the neck to the skull: long enough that the chin clears the collar.
        const float NeckLength = 0.075f;

        public void Skeleton()
        {
            // Unscaled on purpose: Make multiplies by the scale, and using HipHeight here would
            // apply it twice.
            float hip = shape.upperLeg + shape.lowerLeg + shape.ankle + 0.04f;
            Make(HumanBone.Hips, null, 0f, hip, 0f);
            Make(HumanBone.Spine, HumanBone.Hips, 0f, shape.spine, 0f);
            Make(HumanBone.Chest, HumanBone.Spine, 0f, shape.chest, 0f);
            Make(HumanBone.Neck, HumanBone.Chest, 0f, shape.neck, 0f);
            // With the defaults the joints stack up to 0.88 + 0.10 + 0.16 + 0.20 + 0.075 = 1.415
            // for the head joint, which sits at the chin, not at the middle of the skull.
            Make(HumanBone.Head, HumanBone.Neck, 0f, NeckLength, 0f);
            float sh = shape.shoulderWidth * 0.5f;
            Make(HumanBone.LeftShoulder, HumanBone.Chest, -0.06f, shape.neck - 0.04f, 0f);
            // The shoulder joint is already 0.06 out, so only the rest is added: 0.06 + (0.17 -
            // 0.06) = 0.17, half the default shoulder width. Left is negative x.
            Make(HumanBone.LeftUpperArm, HumanBone.LeftShoulder, -(sh - 0.06f), 0f, 0f);
            Make(HumanBone.LeftLowerArm, HumanBone.LeftUpperArm, 0f, -shape.upperArm, 0f);
            Make(HumanBone.LeftHand, HumanBone.LeftLowerArm, 0f, -shape.lowerArm, 0f);
            Make(HumanBone.RightShoulder, HumanBone.Chest, 0.06f, shape.neck - 0.04f, 0f);
            Make(HumanBone.RightUpperArm, HumanBone.RightShoulder, sh - 0.06f, 0f, 0f);
            Make(HumanBone.RightLowerArm, HumanBone.RightUpperArm, 0f, -shape.upperArm, 0f);
            Make(HumanBone.RightHand, HumanBone.RightLowerArm, 0f, -shape.lowerArm, 0f);
            float hw = shape.hipWidth * 0.5f;
            Make(HumanBone.LeftUpperLeg, HumanBone.Hips, -hw, -0.04f, 0f);
            Make(HumanBone.LeftLowerLeg, HumanBone.LeftUpperLeg, 0f, -shape.upperLeg, 0f);
            Make(HumanBone.LeftFoot, HumanBone.LeftLowerLeg, 0f, -shape.lowerLeg, 0f);
            Make(HumanBone.RightUpperLeg, HumanBone.Hips, hw, -0.04f, 0f);
            Make(HumanBone.RightLowerLeg, HumanBone.RightUpperLeg, 0f, -shape.upperLeg, 0f);
            Make(HumanBone.RightFoot, HumanBone.RightLowerLeg, 0f, -shape.lowerLeg, 0f);
            float hd = shape.head;
            // Eye and hair joints are placed in fractions of the head size, so the face keeps its
            // layout when the head grows. Positive z is the front: the eyes lie there and the back
            // hair at negative z.
            Make(HumanBone.LeftEye, HumanBone.Head, -0.22f * hd, 0.42f * hd, 0.44f * hd);
            Make(HumanBone.RightEye, HumanBone.Head, 0.22f * hd, 0.42f * hd, 0.44f * hd);
            Make(HumanBone.BackHair, HumanBone.Head, 0f, 0.68f * hd, -0.36f * hd);
            Make(HumanBone.LeftHair, HumanBone.Head, -0.45f * hd, 0.62f * hd, 0.1f * hd);
            Make(HumanBone.RightHair, HumanBone.Head, 0.45f * hd, 0.62f * hd, 0.1f * hd);
        }

        public void Dress()
        {
            // k thickens the pieces and moves surface details such as the tie outwards with the
            // body, but leaves the joints where they are.
            float k = shape.build, cw = shape.chestWidth, hd = shape.head;
            bool jacket = style.topStyle is TopStyle.Blazer or TopStyle.Track or TopStyle.Sweater or TopStyle.Coat;
            // ShirtMat here goes with jacket being false. A new style missing from both tests
            // would get a torso in the top colour but sleeves in the shirt colour.
            int torso = style.topStyle == TopStyle.Shirt || style.topStyle == TopStyle.Sailor ? ShirtMat : TopMat;

            // Pelvis, and a skirt or shorts over it.
            // Pelvis as wide as the tops of the thighs, so that they grow out of it.
            float pelvisWidth = shape.hipWidth + 0.13f * k;
            // First piece on the hips, so it takes that bone's own slot. The default width is 0.18
            // + 0.13 = 0.31, which equals the outer edges of two 0.13 thighs centred 0.09 to each
            // side.
            Piece(HumanBone.Hips, "Pelvis", PrimitiveShape.Capsule, new Vec3(0f, -0.01f, 0f), new Vec3(pelvisWidth, 0.1f, 0.19f * k), BottomMat);
            // Spans 0.02 above to 0.20 below the hips joint. It hangs on the hips alone, so it
            // does not follow the legs.
            if (style.bottomStyle == BottomStyle.Skirt)
                Piece(HumanBone.Hips, "Skirt", PrimitiveShape.Cylinder, new Vec3(0f, -0.09f, 0f), new Vec3(0.40f * k, 0.11f, 0.30f * k), BottomMat);
            if (style.topStyle is TopStyle.Blazer or TopStyle.Coat)
                // A straight hem over the hips, not a ring: a jacket falls from the waist.
                Piece(HumanBone.Hips, "JacketHem", PrimitiveShape.Cylinder, new Vec3(0f, 0.05f, 0f), new Vec3(0.30f * k, 0.05f, 0.205f * k), TopMat);

            // Torso: a slim waist under a rib cage that ends at the shoulder line (the neck shows
            // above it), and a yoke across the shoulders that gives them their square line.
            float ribWidth = MathF.Min(0.33f * k * cw, shape.shoulderWidth - 0.05f);
            // Rounded cylinders, not balls: the outline runs on from chest to waist to hips.
            Piece(HumanBone.Spine, "Waist", PrimitiveShape.Capsule, new Vec3(0f, 0.05f, 0f), new Vec3(MathF.Min(ribWidth, pelvisWidth) * 0.9f, 0.12f, 0.17f * k), torso);
            // The width is capped at 0.05 less than the shoulder width. By default 0.33 exceeds
            // the cap of 0.34 - 0.05 = 0.29, so a larger chestWidth shows only if shoulderWidth
            // grows as well.
            Piece(HumanBone.Chest, "Ribs", PrimitiveShape.Capsule, new Vec3(0f, 0.04f, 0f), new Vec3(ribWidth, 0.15f, 0.195f * k), torso);
            float yoke = 0.105f * k;
            // The quarter turn about z lays the upright capsule across the body. Its full length
            // is shoulderWidth + yoke, by default 0.445, so it reaches half a yoke past each arm
            // joint.
            Piece(HumanBone.Chest, "Shoulders", PrimitiveShape.Capsule, new Vec3(0f, shape.neck - 0.045f, -0.005f), new Vec3(yoke, (shape.shoulderWidth + yoke) * 0.5f, yoke * 0.95f), torso, Quat.Euler(0f, 0f, 90f));
            if (jacket && style.topStyle != TopStyle.Track)
            {
                // Open front showing the shirt.
                Piece(HumanBone.Chest, "ShirtFront", PrimitiveShape.Cube, new Vec3(0f, 0.11f, 0.085f * k), new Vec3(0.09f, 0.13f, 0.03f), ShirtMat, Quat.Euler(-14f, 0f, 0f));
            }
            if (style.topStyle == TopStyle.Track)
                Piece(HumanBone.Chest, "Zip", PrimitiveShape.Cube, new Vec3(0f, 0.04f, 0.098f * k), new Vec3(0.02f, 0.26f, 0.01f), AccentMat);
            // Negative z puts this flap on the back; the ring added as "Collar" goes round the
            // neck.
            if (style.topStyle == TopStyle.Sailor)
                Piece(HumanBone.Chest, "SailorCollar", PrimitiveShape.Cube, new Vec3(0f, 0.13f, -0.075f * k), new Vec3(ribWidth * 1.05f, 0.16f, 0.05f), TopMat, Quat.Euler(14f, 0f, 0f));
            Piece(HumanBone.Chest, "Collar", PrimitiveShape.Cylinder, new Vec3(0f, shape.neck - 0.015f, 0f), new Vec3(0.13f, 0.022f, 0.12f), style.topStyle == TopStyle.Sailor ? TopMat : ShirtMat);
            switch (style.neckStyle)
            {
                case NeckStyle.Tie:
                    // Tilted by the same 14 degrees as the shirt front and set a little further
                    // forward, so that it lies on top of it.
                    Piece(HumanBone.Chest, "Tie", PrimitiveShape.Cube, new Vec3(0f, 0.10f, 0.097f * k), new Vec3(0.045f, 0.16f, 0.015f), AccentMat, Quat.Euler(-14f, 0f, 0f));
                    break;
                case NeckStyle.Ribbon:
                    Piece(HumanBone.Chest, "Ribbon", PrimitiveShape.Sphere, new Vec3(0f, 0.155f, 0.075f * k), new Vec3(0.12f, 0.055f, 0.035f), AccentMat);
                    break;
            }

            // Neck and head.
            Piece(HumanBone.Neck, "NeckSkin", PrimitiveShape.Cylinder, new Vec3(0f, NeckLength * 0.5f, -0.005f), new Vec3(0.092f * MathF.Sqrt(k), NeckLength * 0.5f + 0.03f, 0.09f * MathF.Sqrt(k)), Skin);
            // Centred half a head size above the joint and 1.02 head sizes tall, so it runs from
            // just below the joint to just above one head size.
            Piece(HumanBone.Head, "Face", PrimitiveShape.Sphere, new Vec3(0f, 0.5f * hd, 0.01f), new Vec3(hd * 0.95f, hd * 1.02f, hd * 0.95f), Skin);
            // No offset, because the eye bone itself sits on the face; moving or scaling that bone
            // acts on the eye alone.
            Piece(HumanBone.LeftEye, "LeftEyeBall", PrimitiveShape.Sphere, Vec3.zero, new Vec3(0.16f * hd, 0.22f * hd, 0.06f * hd), EyesMat);
            Piece(HumanBone.RightEye, "RightEyeBall", PrimitiveShape.Sphere, Vec3.zero, new Vec3(0.16f * hd, 0.22f * hd, 0.06f * hd), EyesMat);
            Piece(HumanBone.Head, "Mouth", PrimitiveShape.Cube, new Vec3(0f, 0.2f * hd, 0.46f * hd), new Vec3(0.14f * hd, 0.03f * hd, 0.02f), MouthMat);
            if (style.glasses)
            {
                Piece(HumanBone.Head, "Glasses", PrimitiveShape.Cube, new Vec3(0f, 0.42f * hd, 0.48f * hd), new Vec3(0.78f * hd, 0.05f * hd, 0.02f), EyesMat);
            }
            Hair(hd);

            // Arms.
            int upperSleeve = jacket ? TopMat : ShirtMat;
            // Short sleeves bare only the forearm; the upper arm keeps the sleeve colour and gets
            // a cuff.
            int lowerSleeve = style.shortSleeves && !jacket ? Skin : upperSleeve;
            // sg is the outward direction in x, -1 on the left and 1 on the right, and places the
            // stripe on the outer side of the arm.
            foreach (var (ua, la, hand, sg) in new[] { (HumanBone.LeftUpperArm, HumanBone.LeftLowerArm, HumanBone.LeftHand, -1f), (HumanBone.RightUpperArm, HumanBone.RightLowerArm, HumanBone.RightHand, 1f) })
            {
                float ul = shape.upperArm, ll = shape.lowerArm;
                // Longer than the bone so that the joints stay covered when bent: by default 0.32
                // long around -0.1215, from about 0.04 above the shoulder to 0.01 below the elbow
                // at -0.27.
                Piece(ua, ua + "Sleeve", PrimitiveShape.Capsule, new Vec3(0f, -ul * 0.45f, 0f), Cap(0.095f * k, ul + 0.05f), upperSleeve);
                Piece(la, la + "Sleeve", PrimitiveShape.Capsule, new Vec3(0f, -ll * 0.45f, 0f), Cap(0.08f * k, ll + 0.03f), lowerSleeve);
                if (style.shortSleeves && !jacket)
                    Piece(ua, ua + "Cuff", PrimitiveShape.Cylinder, new Vec3(0f, -ul * 0.55f, 0f), new Vec3(0.11f * k, 0.03f, 0.11f * k), ShirtMat);
                if (style.stripes)
                    Piece(ua, ua + "Stripe", PrimitiveShape.Cube, new Vec3(sg * 0.041f * k, -ul * 0.45f, 0f), new Vec3(0.012f, ul * 0.85f, 0.03f), AccentMat);
                Piece(hand, hand + "Skin", PrimitiveShape.Sphere, new Vec3(0f, -0.045f, 0f), new Vec3(0.07f, 0.10f, 0.055f), Skin);
            }

            // Legs.
            foreach (var (ul, ll, foot, sg) in new[] { (HumanBone.LeftUpperLeg, HumanBone.LeftLowerLeg, HumanBone.LeftFoot, -1f), (HumanBone.RightUpperLeg, HumanBone.RightLowerLeg, HumanBone.RightFoot, 1f) })
            {
                float u = shape.upperLeg, l = shape.lowerLeg;
                int thigh = style.bottomStyle == BottomStyle.Trousers ? BottomMat : Skin;
                int shin = style.bottomStyle == BottomStyle.Trousers ? BottomMat : (style.kneeSocks ? SocksMat : Skin);
                // Overlaps the pelvis above and the shin below in the same way: by default it runs
                // from 0.038 above the leg joint to 0.022 past the knee.
                Piece(ul, ul + "Thigh", PrimitiveShape.Capsule, new Vec3(0f, -u * 0.48f, 0f), Cap(0.13f * k, u + 0.06f), thigh);
                if (style.bottomStyle == BottomStyle.Shorts)
                    Piece(ul, ul + "Shorts", PrimitiveShape.Cylinder, new Vec3(0f, -0.06f, 0f), new Vec3(0.15f * k, 0.08f, 0.15f * k), BottomMat);
                Piece(ll, ll + "Shin", PrimitiveShape.Capsule, new Vec3(0f, -l * 0.5f, 0f), Cap(0.10f * k, l + 0.04f), shin);
                if (!style.kneeSocks && style.bottomStyle != BottomStyle.Trousers)
                    Piece(ll, ll + "Sock", PrimitiveShape.Cylinder, new Vec3(0f, -l * 0.86f, 0f), new Vec3(0.095f * k, 0.045f, 0.095f * k), SocksMat);
                if (style.stripes)
                    Piece(ul, ul + "Stripe", PrimitiveShape.Cube, new Vec3(sg * 0.06f * k, -u * 0.48f, 0f), new Vec3(0.012f, u * 0.85f, 0.03f), AccentMat);
                // Shifted forward in z so that the toe sticks out further than the heel: 0.155
                // against 0.065 from the foot joint.
                Piece(foot, foot + "Shoe", PrimitiveShape.Cube, new Vec3(0f, -shape.ankle * 0.45f, 0.045f), new Vec3(0.095f * k, shape.ankle + 0.02f, 0.22f), ShoesMat);
            }
        }

        void Hair(float hd)
        {
            // Cap over the top and back of the skull, a fringe, then the three styled locks.
            Piece(HumanBone.Head, "HairCap", PrimitiveShape.Sphere, new Vec3(0f, 0.6f * hd, -0.06f * hd), new Vec3(hd * 1.04f, hd * 0.95f, hd * 1.04f), HairMat);
            Piece(HumanBone.Head, "Fringe", PrimitiveShape.Sphere, new Vec3(0f, 0.82f * hd, 0.28f * hd), new Vec3(hd * 0.86f, hd * 0.3f, hd * 0.42f), HairMat, Quat.Euler(-15f, 0f, 0f));
            // back and side are lock lengths in head sizes, and each case must set both. width,
            // also in head sizes, applies to the back lock only and keeps 0.9 unless a case
            // changes it.
            float back, side, width = 0.9f;
            switch (style.hairStyle)
            {
                case HairStyle.Short: back = 0.35f; side = 0.25f; break;
                case HairStyle.Spiky:
                    back = 0.3f; side = 0.2f;
                    // Three cubes side by side at -0.28, 0 and 0.28 head sizes, tilted about z by
                    // 25, 0 and -25 degrees.
                    for (int i = 0; i < 3; i++)
                        Piece(HumanBone.Head, "Spike" + i, PrimitiveShape.Cube, new Vec3((i - 1) * 0.28f * hd, 1.0f * hd, -0.02f * hd), new Vec3(0.22f * hd, 0.3f * hd, 0.22f * hd), HairMat, Quat.Euler(-20f, 45f, (i - 1) * -25f));
                    break;
                case HairStyle.Bob: back = 0.75f; side = 0.7f; width = 1.0f; break;
                // Long hair hangs down the back, behind the shoulders; the side locks only frame the face.
                case HairStyle.Long: back = 2.0f; side = 0.6f; width = 1.0f; break;
                case HairStyle.Ponytail: back = 0.2f; side = 0.5f; break;
                case HairStyle.Twintails: back = 0.3f; side = 0.6f; break;
                // Used by Cap, whose short locks show below the crown.
                default: back = 0.2f; side = 0.15f; break;
            }
            // The longer the lock, the more it leans back, so that it lies on the back and not in it.
            float lean = back > 1f ? 8f : 0f;
            // For Long with a 0.26 head the lock is 2.0 * 0.26 + 0.05 = 0.57 long. Its centre is
            // 0.45 of the nominal length below the joint, so the top end reaches above the joint
            // into the hair cap.
            Piece(HumanBone.BackHair, "BackLock", PrimitiveShape.Capsule, new Vec3(0f, -back * hd * 0.45f, -0.05f * hd), Cap(width * hd, back * hd + 0.05f, (back > 1f ? 0.4f : 0.35f) * hd), HairMat, Quat.Euler(lean, 0f, 0f));
            Piece(HumanBone.LeftHair, "LeftLock", PrimitiveShape.Capsule, new Vec3(0f, -side * hd * 0.45f, 0f), Cap(0.2f * hd, side * hd + 0.04f, 0.4f * hd), HairMat);
            Piece(HumanBone.RightHair, "RightLock", PrimitiveShape.Capsule, new Vec3(0f, -side * hd * 0.45f, 0f), Cap(0.2f * hd, side * hd + 0.04f, 0.4f * hd), HairMat);
            if (style.hairStyle == HairStyle.Ponytail)
            {
                // Hung on the back hair bone like the lock itself, so the tail swings when the
                // animator turns that bone.
                Piece(HumanBone.BackHair, "Tail", PrimitiveShape.Capsule, new Vec3(0f, -0.45f * hd, -0.32f * hd), Cap(0.3f * hd, 1.2f * hd, 0.3f * hd), HairMat, Quat.Euler(15f, 0f, 0f));
                Piece(HumanBone.BackHair, "Scrunchie", PrimitiveShape.Cylinder, new Vec3(0f, 0.05f * hd, -0.3f * hd), new Vec3(0.3f * hd, 0.05f * hd, 0.3f * hd), AccentMat, Quat.Euler(70f, 0f, 0f));
            }
            if (style.hairStyle == HairStyle.Twintails)
            {
                // Tied high at the back of the head, falling behind the shoulders.
                Piece(HumanBone.LeftHair, "LeftTail", PrimitiveShape.Capsule, new Vec3(-0.22f * hd, -0.55f * hd, -0.45f * hd), Cap(0.3f * hd, 1.3f * hd, 0.3f * hd), HairMat, Quat.Euler(12f, 0f, -10f));
                // Mirror image of the left tail: x and the tilt about z change sign, and the rest
                // must stay equal.
                Piece(HumanBone.RightHair, "RightTail", PrimitiveShape.Capsule, new Vec3(0.22f * hd, -0.55f * hd, -0.45f * hd), Cap(0.3f * hd, 1.3f * hd, 0.3f * hd), HairMat, Quat.Euler(12f, 0f, 10f));
            }
            if (style.hairStyle == HairStyle.Cap)
            {
                // Slightly larger than the hair cap, 1.1 against 1.04 head sizes wide, and higher
                // at the top, so the hair does not show through the crown.
                Piece(HumanBone.Head, "CapCrown", PrimitiveShape.Sphere, new Vec3(0f, 0.72f * hd, -0.02f * hd), new Vec3(hd * 1.1f, hd * 0.8f, hd * 1.1f), AccentMat);
                // Before its tilt the peak runs from 0.35 to 0.85 head sizes forward, so its rear
                // is buried in the crown, which ends at 0.53.
                Piece(HumanBone.Head, "CapPeak", PrimitiveShape.Cube, new Vec3(0f, 0.78f * hd, 0.6f * hd), new Vec3(hd * 0.8f, 0.02f, hd * 0.5f), AccentMat, Quat.Euler(-8f, 0f, 0f));
            }
        }
    }
}
