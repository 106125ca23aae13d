using CorridorDash.Game.Cameras;
using CorridorDash.Game.Match;
using CorridorDash.Platform;
using CorridorDash.Platform.UI;

namespace CorridorDash.Game.Content;

/// <summary>
/// The match's cameras: the follow rig (follow, free look on the right mouse button, finish
/// view on F, wall-clip protection), the watch camera on its pole in the courtyard (the
/// alternative rig of the debug panel), the heading-up mini-map with its radar frame, map tiles
/// and markers, the near/far button and the camera debug panel.
/// </summary>
public static class CameraRigs
{
    /// <summary>Build the camera debug panel visible (the host's --camera-debug).</summary>
    public static bool ShowDebugPanel;

    /// <summary>The layer only the map camera draws: radar frame, map tiles, markers.</summary>
    public const int MiniMapLayer = 8;
    public const string MiniMapLayerName = "MiniMap";

    /// <summary>Camera distance of the follow rig behind its pivot (near choice; far doubles it).</summary>
    public const float FollowDistance = 5.5f;
    /// <summary>Where the watch camera stands: a tall pole at the courtyard's south-west corner, above the tree tops, looking north.</summary>
    public static readonly Vec3 WatchStand = new(-13f, 9f, -21f);

    static class Palette
    {
        public static readonly Material Pole = new("CctvPole", Color.FromRgb(0x5A6470));
        public static readonly Material Housing = new("CctvHousing", Color.FromRgb(0xE8E8E8));
        public static readonly Material RadarFloor = new("RadarFloor", Color.FromRgb(0x1F3A33)) { unlit = true };
        public static readonly Material RadarRing = new("RadarRing", Color.FromRgb(0x5FA88E)) { unlit = true };
        public static readonly Material MapWall = new("MapWall", Color.FromRgb(0xF4EEDC)) { unlit = true };
        public static readonly Material MapFloor = new("MapFloor", Color.FromRgb(0x6E8F86)) { unlit = true };
        public static readonly Material MapStairs = new("MapStairs", Color.FromRgb(0xB5B5B5)) { unlit = true };
        public static readonly Material MapPath = new("MapPath", Color.FromRgb(0x3E5F55)) { unlit = true };
        public static readonly Material PlayerMark = new("PlayerMark", Color.FromRgb(0xFFD23F)) { unlit = true };
        public static readonly Material HunterMark = new("HunterMark", Color.FromRgb(0xE5484D)) { unlit = true };
        public static readonly Material PowerMark = new("PowerMark", Color.FromRgb(0x4CC9F0)) { unlit = true };
        public static readonly Material BarrierMark = new("BarrierMark", Color.FromRgb(0x7BE36B)) { unlit = true };
    }

    // ---------------------------------------------------------------- rigs

    /// <summary>The rigs, the finish-camera key, the near/far selection and the mini-map world side.</summary>
    public static void Build(SceneBuilder b, SceneObject field)
    {
        Layers.SetName(MiniMapLayer, MiniMapLayerName);
        var follow = FollowRig(b);
        var watch = WatchRig(b);
        b.Create("FinishCamStarter").AddComponent<FinishCamStarter>();
        MiniMapWorld(b, field);
        Rigs = (follow, watch);
    }

    // The two rig objects of the last build, for the debug panel of the same scene.
    static (SceneObject follow, SceneObject watch) Rigs;

    static SceneObject FollowRig(SceneBuilder b)
    {
        var rig = b.Create("CameraRig", null, SchoolGrounds.PlayerStart, Quat.identity);
        // The result card takes the right half of the screen: the view of the face after the
        // match puts the player in the left half (about a third of the way across at 16:9).
        rig.AddComponent<SimpleAutoCam>().m_FrontViewLensTurn = 20f;
        var free = rig.AddComponent<SimpleFreeLookCam>();
        free.m_LockCursor = true;
        free.enabled = false;
        var finish = rig.AddComponent<SimpleFinishCam>();
        finish.m_MoveWithinTime = true;
        finish.enabled = false;
        rig.AddComponent<SimpleProtectCameraFromWallClip>();
        rig.AddComponent<FreeLookHold>();
        // The pivot sits at head height and looks down a little; the camera, on the pivot's line,
        // looks at the head at any distance the wall-clip protection gives it (a hunter pressing
        // close included). Free look moves the pitch; the follow camera keeps what it finds.
        var pivot = b.Create("Pivot", rig.transform, new Vec3(0f, 1.6f, 0f), Quat.Euler(14f, 0f, 0f));
        MainCamera(b, pivot.transform, new Vec3(0f, 0f, -FollowDistance), Quat.identity);
        return rig;
    }

    static SceneObject WatchRig(SceneBuilder b)
    {
        var pole = b.Create("CctvPole", null, new Vec3(WatchStand.x, 0f, WatchStand.z - 0.6f));
        var mast = b.Create("Mast", pole.transform, new Vec3(0f, WatchStand.y / 2f, 0f));
        mast.transform.localScale = new Vec3(0.16f, WatchStand.y, 0.16f);
        AddRenderer(mast, Palette.Pole, PrimitiveShape.Cylinder);

        var rig = b.Create("CctvCameraRig", null, WatchStand, Quat.identity);
        var look = rig.AddComponent<SimpleLookatTarget>();
        look.m_RotationRange = new Vec2(60f, 130f);
        look.m_TurnSpeed = 3f;
        look.m_UpdateType = PivotCameraRig.RigUpdateMode.LateFrame;
        var finish = rig.AddComponent<SimpleFinishCam>();
        finish.m_MoveWithinTime = true;
        finish.enabled = false;
        var clip = rig.AddComponent<SimpleProtectCameraFromWallClip>();
        clip.closestDistance = 0.3f;
        var pivot = b.Create("Pivot", rig.transform, Vec3.zero, Quat.identity);
        var housing = b.Create("Housing", pivot.transform, new Vec3(0f, 0.05f, -0.15f));
        housing.transform.localScale = new Vec3(0.22f, 0.22f, 0.5f);
        housing.layer = MiniMapLayer; // not drawn by the camera inside it
        AddRenderer(housing, Palette.Housing, PrimitiveShape.Cube);
        MainCamera(b, pivot.transform, new Vec3(0f, 0f, -0.6f), Quat.identity);
        rig.SetActive(false);
        return rig;
    }

    static Camera MainCamera(SceneBuilder b, Transform parent, Vec3 localPosition, Quat localRotation)
    {
        var o = b.Create("Main Camera", parent, localPosition, localRotation);
        o.tag = "MainCamera";
        var cam = o.AddComponent<Camera>();
        o.AddComponent<AudioListener>(); // the hunters are heard from where the player looks
        cam.backgroundColor = UiKit.Sky;
        cam.fieldOfView = 55f;
        cam.nearClipPlane = 0.15f;
        cam.cullingMask = ~(1 << MiniMapLayer);
        return cam;
    }

    // ---------------------------------------------------------------- mini-map, world side

    /// <summary>Map picture size in pixels and the world half-height it shows (metres).</summary>
    public const int MapTextureSize = 256;
    public const float MapHalfSpan = 46f;

    // Heights of the map's layers below the field: tiles between the radar frame (−10) and the
    // markers (above their objects), so markers always draw on top.
    const float FloorTileY = -8f, WallTileY = -6f, PathTileY = -8.5f;

    static void MiniMapWorld(SceneBuilder b, SceneObject field)
    {
        var camObject = b.Create("MiniMapCamera", null, SchoolGrounds.PlayerStart + Vec3.up * MiniMapCamera.Height, Quat.LookRotation(Vec3.down, Vec3.forward));
        var cam = camObject.AddComponent<Camera>();
        cam.orthographic = true;
        cam.orthographicSize = MapHalfSpan;
        cam.nearClipPlane = 60f;
        cam.farClipPlane = 150f;
        cam.depth = -1f;
        cam.cullingMask = 1 << MiniMapLayer;
        cam.backgroundColor = Color.FromRgb(0x16302A);
        cam.targetTexture = new RenderTexture(MapTextureSize, MapTextureSize);
        MapTexture = cam.targetTexture;
        var map = camObject.AddComponent<MiniMapCamera>();
        camObject.AddComponent<CanvasMiniMap>().cam = cam;
        map.m_RadarFrame = RadarFrame(b).transform;
        MapTiles(b, field);

        var markers = b.Create("MiniMapMarkers").AddComponent<MiniMapMarkers>();
        markers.playerMarker = Marker("PlayerMarker", Palette.PlayerMark, 4.2f, arrow: true, nearOnly: false);
        markers.hunterMarker = Marker("HunterMarker", Palette.HunterMark, 3.6f, arrow: false, nearOnly: true);
        markers.powerItemMarker = Marker("PowerItemMarker", Palette.PowerMark, 3.0f, arrow: false, nearOnly: true);
        markers.barrierItemMarker = Marker("BarrierItemMarker", Palette.BarrierMark, 3.0f, arrow: false, nearOnly: true);
    }

    /// <summary>The picture the map camera renders, for the HUD.</summary>
    static RenderTexture? MapTexture;

    /// <summary>The radar frame: a dark disc with range rings every 15 m and a cross, kept under the player.</summary>
    static SceneObject RadarFrame(SceneBuilder b)
    {
        var frame = b.Create("RadarFrame", null, new Vec3(SchoolGrounds.PlayerStart.x, MiniMapCamera.RadarFrameHeight, SchoolGrounds.PlayerStart.z));
        frame.layer = MiniMapLayer;
        float[] rings = { 45f, 30f, 15f };
        float y = 0f;
        foreach (var r in rings)
        {
            MapPiece(b, frame.transform, "Ring", new Vec3(0, y, 0), new Vec3(r * 2f, 0.05f, r * 2f), Palette.RadarRing, PrimitiveShape.Cylinder);
            MapPiece(b, frame.transform, "Disc", new Vec3(0, y + 0.1f, 0), new Vec3(r * 2f - 0.9f, 0.05f, r * 2f - 0.9f), Palette.RadarFloor, PrimitiveShape.Cylinder);
            y += 0.2f;
        }
        MapPiece(b, frame.transform, "CrossX", new Vec3(0, y, 0), new Vec3(90f, 0.05f, 0.35f), Palette.RadarRing, PrimitiveShape.Cube);
        MapPiece(b, frame.transform, "CrossZ", new Vec3(0, y, 0), new Vec3(0.35f, 0.05f, 90f), Palette.RadarRing, PrimitiveShape.Cube);
        return frame;
    }

    /// <summary>
    /// Flat copies of the campus for the map, made from its solid boxes: standing walls (the parts
    /// that start at a storey's floor, not lintels), stairs, building floors and the paths and
    /// track. One flat mesh per colour, not static, so the navigation mesh never sees them.
    /// </summary>
    static void MapTiles(SceneBuilder b, SceneObject field)
    {
        var tiles = b.Create("MapTiles");
        tiles.layer = MiniMapLayer;
        var walls = new MapMesh(WallTileY);
        var stairs = new MapMesh(WallTileY - 0.5f);
        var floors = new MapMesh(FloorTileY);
        var paths = new MapMesh(PathTileY);
        foreach (var box in field.GetComponentsInChildren<BoxCollider>(includeInactive: true))
        {
            if (box.isTrigger) continue;
            var (min, max) = WorldBox(box.transform);
            var size = max - min;
            if (size.x > 100f || size.z > 100f) continue; // the field's ground itself
            float storeyOffset = min.y - MathF.Floor(min.y / SchoolGrounds.StoreyHeight + 0.05f) * SchoolGrounds.StoreyHeight;
            if (box.CompareTag("Stairs")) stairs.Add(min, max);
            else if (size.y >= 1f && storeyOffset < 0.6f) walls.Add(min, max);
            else if (box.CompareTag("Ground")) paths.Add(min, max);
            else if (size.y < 0.5f && min.y < 0.5f) floors.Add(min, max);
        }
        paths.Attach(b, tiles.transform, "MapPaths", Palette.MapPath);
        floors.Attach(b, tiles.transform, "MapFloors", Palette.MapFloor);
        stairs.Attach(b, tiles.transform, "MapStairs", Palette.MapStairs);
        walls.Attach(b, tiles.transform, "MapWalls", Palette.MapWall);
    }

    /// <summary>Flat upward-facing rectangles at one height, gathered into one mesh.</summary>
    sealed class MapMesh(float y)
    {
        readonly List<Vec3> vertices = new();
        readonly List<int> triangles = new();

        public void Add(Vec3 min, Vec3 max)
        {
            // Thin walls keep a readable width on a 256-pixel map of 92 m.
            const float minWidth = 0.45f;
            float cx = (min.x + max.x) * 0.5f, cz = (min.z + max.z) * 0.5f;
            float hx = MathF.Max(max.x - min.x, minWidth) * 0.5f, hz = MathF.Max(max.z - min.z, minWidth) * 0.5f;
            int i = vertices.Count;
            vertices.Add(new Vec3(cx - hx, y, cz - hz));
            vertices.Add(new Vec3(cx - hx, y, cz + hz));
            vertices.Add(new Vec3(cx + hx, y, cz + hz));
            vertices.Add(new Vec3(cx + hx, y, cz - hz));
            triangles.AddRange(new[] { i, i + 1, i + 2, i, i + 2, i + 3 });
        }

        public void Attach(SceneBuilder b, Transform parent, string name, Material m)
        {
            if (vertices.Count == 0) return;
            var o = b.Create(name, parent);
            o.layer = MiniMapLayer;
            var normals = new Vec3[vertices.Count];
            Array.Fill(normals, Vec3.up);
            var r = o.AddComponent<MeshRenderer>();
            r.mesh = new Mesh { name = name, vertices = vertices.ToArray(), normals = normals, triangles = triangles.ToArray() };
            r.sharedMaterial = m;
            r.castShadows = false;
            r.receiveShadows = false;
        }
    }

    static (Vec3 min, Vec3 max) WorldBox(Transform t)
    {
        var min = new Vec3(float.MaxValue, float.MaxValue, float.MaxValue);
        var max = new Vec3(float.MinValue, float.MinValue, float.MinValue);
        for (int i = 0; i < 8; i++)
        {
            var p = t.TransformPoint(new Vec3((i & 1) == 0 ? -0.5f : 0.5f, (i & 2) == 0 ? -0.5f : 0.5f, (i & 4) == 0 ? -0.5f : 0.5f));
            min = Vec3.Min(min, p);
            max = Vec3.Max(max, p);
        }
        return (min, max);
    }

    static SceneObject MapPiece(SceneBuilder b, Transform parent, string name, Vec3 localPosition, Vec3 size, Material m, PrimitiveShape shape)
    {
        var o = b.Create(name, parent, localPosition);
        o.transform.localScale = size;
        o.layer = MiniMapLayer;
        var r = AddRenderer(o, m, shape);
        r.castShadows = false;
        r.receiveShadows = false;
        return o;
    }

    /// <summary>How far above its owner a marker is drawn, so that it lies over the walls on the map.</summary>
    const float MarkerLift = 3f;

    /// <summary>A marker template: an arrow (the player, pointing its way) or a disc, on the map layer.</summary>
    static Template Marker(string name, Material m, float size, bool arrow, bool nearOnly)
    {
        var mesh = arrow ? ArrowMesh(size) : DiscMesh(size * 0.5f);
        return new(name, root =>
        {
            root.layer = MiniMapLayer;
            var r = root.AddComponent<MeshRenderer>();
            r.mesh = mesh;
            r.sharedMaterial = m;
            r.castShadows = false;
            r.receiveShadows = false;
            if (nearOnly) root.AddComponent<MiniMapArrow>();
        });
    }

    /// <summary>A flat arrowhead facing up, pointing along +z, lifted above its owner.</summary>
    static Mesh ArrowMesh(float size)
    {
        var tip = new Vec3(0f, MarkerLift + 0.1f, 0.6f * size);
        var right = new Vec3(0.45f * size, MarkerLift + 0.1f, -0.45f * size);
        var notch = new Vec3(0f, MarkerLift + 0.1f, -0.2f * size);
        var left = new Vec3(-0.45f * size, MarkerLift + 0.1f, -0.45f * size);
        return new Mesh
        {
            name = "MapArrow",
            vertices = new[] { tip, right, notch, tip, notch, left },
            normals = new[] { Vec3.up, Vec3.up, Vec3.up, Vec3.up, Vec3.up, Vec3.up },
            triangles = new[] { 0, 1, 2, 3, 4, 5 },
        };
    }

    /// <summary>A flat twelve-sided disc facing up, lifted above its owner.</summary>
    static Mesh DiscMesh(float radius)
    {
        const int sides = 12;
        var v = new Vec3[sides + 1];
        var n = new Vec3[sides + 1];
        var tris = new int[sides * 3];
        v[0] = new Vec3(0f, MarkerLift, 0f);
        for (int i = 0; i < sides; i++)
        {
            float a = i * MathF.PI * 2f / sides;
            v[i + 1] = new Vec3(MathF.Sin(a) * radius, MarkerLift, MathF.Cos(a) * radius);
        }
        for (int i = 0; i < n.Length; i++) n[i] = Vec3.up;
        // Clockwise seen from above, so that each triangle faces up.
        for (int i = 0; i < sides; i++) { tris[i * 3] = 0; tris[i * 3 + 1] = i + 1; tris[i * 3 + 2] = (i + 1) % sides + 1; }
        return new Mesh { name = "MapDisc", vertices = v, normals = n, triangles = tris };
    }

    static MeshRenderer AddRenderer(SceneObject o, Material m, PrimitiveShape shape)
    {
        var r = o.AddComponent<MeshRenderer>();
        r.mesh = Mesh.Primitive(shape);
        r.sharedMaterial = m;
        return r;
    }

    // ---------------------------------------------------------------- interface

    /// <summary>The round map in the top-right corner, the near/far button, and the debug panel when asked for.</summary>
    public static void Hud(SceneBuilder b)
    {
        // Below the match HUD; the result panel hides it, as the map and button sit in its corner.
        var canvas = UiKit.Canvas(b, CanvasController.CameraHudName, -1);
        var c = canvas.transform;

        var frame = UiKit.Panel(b, "MiniMapFrame", c, 1f, 1f, 244f, 244f, UiKit.Board, -140f, -222f, 0f, UiKit.Trim, 6f);
        frame.circle = true;
        var mapObject = UiKit.Box(b, "MiniMap", frame.transform, 0.5f, 0.5f, 228f, 228f);
        var map = mapObject.AddComponent<Image>();
        map.texture = MapTexture;
        map.circle = true;
        map.raycastTarget = false;

        var selectorObject = b.Create("CameraController", c);
        var selector = selectorObject.AddComponent<CameraController>();
        selector.clipClick = GameAudio.Click;
        var button = UiKit.Button(b, "ButtonCamera", c, "NEAR", 1f, 1f, 150f, 56f, UiKit.Board, UiKit.Chalk, 28, -345f, -222f);
        selector.label = button.GetComponentInChildren<Text>();
        button.onClick.Bind(selector, nameof(CameraController.DoChangeCamera));

        DebugPanel(b, c);
    }

    static void DebugPanel(SceneBuilder b, Transform c)
    {
        var panel = UiKit.Panel(b, "CameraDebug", c, 0f, 0.5f, 320f, 250f, UiKit.Paper.WithAlpha(0.94f), 180f, 60f, 16f, UiKit.Trim, 3f);
        var p = panel.transform;
        UiKit.LabelAt(b, "Title", p, "Camera debug", 26, UiKit.Ink, 0.5f, 1f, 300f, 40f, 0f, -26f);
        var debug = panel.gameObject.AddComponent<DebugAutoReturn>();
        debug.m_SimpleCameraRig = Rigs.follow;
        debug.m_OldCameraRig = Rigs.watch;

        debug.m_ToggleAutoReturn = SmallToggle(b, "ToggleAutoReturn", p, "Auto return", -74f);
        debug.m_ToggleAutoReturn.onValueChanged.Bind(debug, nameof(DebugAutoReturn.ChangeAutoReturnValue));
        debug.m_ToggleOldCameraRig = SmallToggle(b, "ToggleOldCameraRig", p, "Watch camera", -128f);
        debug.m_ToggleOldCameraRig.onValueChanged.Bind(debug, nameof(DebugAutoReturn.ChangeOldCameraRig));

        var dropdownObject = UiKit.Box(b, "TurnDotType", p, 0.5f, 1f, 280f, 44f, 0f, -196f);
        var face = dropdownObject.AddComponent<Image>();
        face.color = UiKit.Chalk;
        face.cornerRadius = 10f;
        face.outlineColor = UiKit.PaperShade;
        face.outlineWidth = 2f;
        var dropdown = dropdownObject.AddComponent<Dropdown>();
        dropdown.targetGraphic = face;
        dropdown.options.AddRange(new[] { "Standard", "Forward", "Side" });
        dropdown.value = (int)SimpleAutoCam.TurnDotType.Forward;
        var changer = dropdownObject.AddComponent<TurnDotTypeChanger>();
        dropdown.onValueChanged.Bind(changer, nameof(TurnDotTypeChanger.TurnDotTypeChanged));

        panel.gameObject.SetActive(ShowDebugPanel);
    }

    static Toggle SmallToggle(SceneBuilder b, string name, Transform parent, string caption, float y)
    {
        var o = UiKit.Box(b, name, parent, 0.5f, 1f, 280f, 44f, 0f, y);
        var bg = o.AddComponent<Image>();
        bg.color = UiKit.Chalk;
        bg.cornerRadius = 10f;
        bg.outlineColor = UiKit.PaperShade;
        bg.outlineWidth = 2f;
        var box = UiKit.Box(b, "Box", o.transform, 0f, 0.5f, 30f, 30f, 26f, 0f);
        var boxImage = box.AddComponent<Image>();
        boxImage.color = UiKit.Paper;
        boxImage.cornerRadius = 6f;
        boxImage.outlineColor = UiKit.Ink;
        boxImage.outlineWidth = 2f;
        boxImage.raycastTarget = false;
        var mark = UiKit.Box(b, "Checkmark", box.transform, 0.5f, 0.5f, 20f, 20f);
        var markImage = mark.AddComponent<Image>();
        markImage.color = UiKit.Marker;
        markImage.cornerRadius = 4f;
        markImage.raycastTarget = false;
        UiKit.LabelAt(b, "Label", o.transform, caption, 24, UiKit.Ink, 0f, 0.5f, 220f, 40f, 160f, 0f, TextAnchor.MiddleLeft);
        var toggle = o.AddComponent<Toggle>();
        toggle.targetGraphic = bg;
        toggle.graphic = markImage;
        toggle.SetIsOnWithoutNotify(false);
        return toggle;
    }
}
