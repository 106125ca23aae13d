namespace CorridorDash.Platform;

/// <summary>Built-in shapes; level geometry and characters are made of these or of custom meshes.</summary>
public enum PrimitiveShape { Custom, Cube, Sphere, Capsule, Cylinder, Plane, Quad }

/// <summary>
/// Geometry in the object's local space (left-handed), shared between renderers. A triangle
/// (a, b, c) faces the side that Cross(b − a, c − a) points to; only that side is drawn.
/// </summary>
public sealed class Mesh
{
    public string name = "Mesh";
    public PrimitiveShape shape;
    public Vec3[] vertices = Array.Empty<Vec3>();
    public Vec3[] normals = Array.Empty<Vec3>();
    public int[] triangles = Array.Empty<int>();
    /// <summary>Bumped on every change so that the renderer re-uploads.</summary>
    public int version;

    public static Mesh Primitive(PrimitiveShape shape) => shape switch
    {
        PrimitiveShape.Cube => CubeMesh,
        PrimitiveShape.Sphere => SphereMesh,
        PrimitiveShape.Capsule => CapsuleMesh,
        PrimitiveShape.Cylinder => CylinderMesh,
        PrimitiveShape.Plane => PlaneMesh,
        PrimitiveShape.Quad => QuadMesh,
        _ => throw new ArgumentException("custom meshes carry their own data"),
    };

    static readonly Mesh CubeMesh = Built("Cube", PrimitiveShape.Cube);
    static readonly Mesh SphereMesh = Built("Sphere", PrimitiveShape.Sphere);
    static readonly Mesh CapsuleMesh = Built("Capsule", PrimitiveShape.Capsule);
    static readonly Mesh CylinderMesh = Built("Cylinder", PrimitiveShape.Cylinder);
    static readonly Mesh PlaneMesh = Built("Plane", PrimitiveShape.Plane);
    static readonly Mesh QuadMesh = Built("Quad", PrimitiveShape.Quad);

    static Mesh Built(string name, PrimitiveShape shape)
    {
        var m = new Mesh { name = name, shape = shape };
        PrimitiveMeshes.Fill(m);
        return m;
    }

    /// <summary>Call after editing the arrays so the host uploads the mesh again.</summary>
    public void MarkChanged() => version++;
}

/// <summary>A named surface with a colour. Renderers hand out their own instances on request.</summary>
public sealed class Material
{
    public string name;
    public Color color;
    /// <summary>Emissive surfaces ignore lighting (signs, items).</summary>
    public bool unlit;
    public Material(string name, Color color) { this.name = name; this.color = color; }
    public Material(Material source) { name = source.name + " (Instance)"; color = source.color; unlit = source.unlit; }
    public override string ToString() => name;
}

/// <summary>Draws something for its object. Disabled renderers draw nothing.</summary>
public abstract class Renderer : Behaviour
{
    public bool castShadows = true;
    public bool receiveShadows = true;
    Material[] shared = Array.Empty<Material>();
    bool instanced;

    public Material[] sharedMaterials { get => shared; set { shared = value ?? Array.Empty<Material>(); instanced = false; } }
    public Material? sharedMaterial { get => shared.Length > 0 ? shared[0] : null; set => sharedMaterials = value == null ? Array.Empty<Material>() : new[] { value }; }

    /// <summary>This renderer's own material instances (made on first use, so shared materials stay untouched).</summary>
    public Material[] materials
    {
        get
        {
            if (!instanced)
            {
                var own = new Material[shared.Length];
                for (int i = 0; i < shared.Length; i++) own[i] = new Material(shared[i]);
                shared = own;
                instanced = true;
            }
            return shared;
        }
        set { shared = value ?? Array.Empty<Material>(); instanced = true; }
    }

    public Material? material { get { var m = materials; return m.Length > 0 ? m[0] : null; } }

    protected override void OnEnable() => RenderRegistry.Get(World.Current).Add(this);
    protected override void OnDisable() => RenderRegistry.Get(World.Current).Remove(this);
}

/// <summary>Draws a mesh with the object's transform.</summary>
public sealed class MeshRenderer : Renderer
{
    public Mesh? mesh;
    /// <summary>Never moves after load: may be merged with other static geometry.</summary>
    public bool isStatic;
}

/// <summary>
/// Writes the pose of a skinned figure's bones. The animator is one: while its figure is hidden
/// it may hold the pose back and write it when asked.
/// </summary>
public interface IBonePoser
{
    /// <summary>Writes a pose held back, if any, to the bones now.</summary>
    void CatchUpPose();
}

/// <summary>A mesh bound to bone transforms; each bone carries one body part.</summary>
public sealed class SkinnedMeshRenderer : Renderer
{
    public Transform[] bones = Array.Empty<Transform>();
    public Transform? rootBone;
    /// <summary>For each bone, the part drawn with it (local to the bone), or null.</summary>
    public BonePart[] parts = Array.Empty<BonePart>();
    /// <summary>What poses the bones (the animator driving them sets itself here), or null.</summary>
    public IBonePoser? poser;
    long seenFrame = -1;

    /// <summary>
    /// Whether a camera or the sun's shadow pass could see the figure in the latest drawn frame.
    /// The host reports it with <see cref="MarkSeen"/> while drawing; without a window it stays false.
    /// </summary>
    public bool isVisible => seenFrame >= 0 && seenFrame >= gameObject.world.FrameCount - 1;

    /// <summary>
    /// The host calls this for a figure a pass may show, before drawing it: the figure counts as
    /// visible for the next animation update, and a pose held back while it was hidden is written now.
    /// </summary>
    public void MarkSeen()
    {
        seenFrame = gameObject.world.FrameCount;
        poser?.CatchUpPose();
    }
}

/// <summary>One rigid body part of a skinned character: a shape posed relative to its bone.</summary>
public sealed class BonePart
{
    public Mesh mesh = Mesh.Primitive(PrimitiveShape.Cube);
    public Vec3 localPosition;
    public Quat localRotation = Quat.identity;
    public Vec3 localScale = Vec3.one;
    /// <summary>Index into the renderer's materials.</summary>
    public int materialIndex;
}

/// <summary>An offscreen picture a camera renders into and the interface shows.</summary>
public sealed class RenderTexture(int width, int height)
{
    public int width { get; } = Math.Max(1, width);
    public int height { get; } = Math.Max(1, height);
    public object? hostHandle;
}

/// <summary>A camera. The main camera is the first active one tagged "MainCamera".</summary>
public enum CameraClearFlags { SolidColor, DepthOnly, Nothing }

public sealed class Camera : Behaviour
{
    public CameraClearFlags clearFlags = CameraClearFlags.SolidColor;
    public bool orthographic;
    public float fieldOfView = 60f;
    public float orthographicSize = 5f;
    public float nearClipPlane = 0.3f;
    public float farClipPlane = 1000f;
    /// <summary>Viewport rectangle in fractions of the screen (origin bottom-left).</summary>
    public Rect rect = new(0, 0, 1, 1);
    public Color backgroundColor = Color.FromRgb(0x8EC9F0);
    public RenderTexture? targetTexture;
    /// <summary>Cameras draw in order of depth; the higher draws later (on top).</summary>
    public float depth;
    /// <summary>Layers this camera draws.</summary>
    public int cullingMask = ~0;

    protected override void OnEnable() => RenderRegistry.Get(World.Current).Add(this);
    protected override void OnDisable() => RenderRegistry.Get(World.Current).Remove(this);

    /// <summary>The first enabled camera on an active object tagged "MainCamera" (no search, no allocation).</summary>
    public static Camera? main
    {
        get
        {
            var cams = RenderRegistry.Get(World.Current).cameras;
            for (int i = 0; i < cams.Count; i++)
                if (cams[i].isActiveAndEnabled && cams[i].gameObject.tag == "MainCamera") return cams[i];
            return null;
        }
    }

    public float aspect
    {
        get
        {
            if (targetTexture != null) return targetTexture.width / (float)targetTexture.height;
            var app = Services.App;
            float w = Math.Max(1, app.screenWidth) * rect.width, h = Math.Max(1, app.screenHeight) * rect.height;
            return h <= 0 ? 1f : Math.Max(1e-3f, w / h);
        }
    }

    /// <summary>
    /// A viewport point (x, y in [0, 1] from the bottom left; z the distance in front of the
    /// camera) to a world point.
    /// </summary>
    public Vec3 ViewportToWorldPoint(Vec3 p)
    {
        float sx = (p.x - 0.5f) * 2f, sy = (p.y - 0.5f) * 2f;
        Vec3 local;
        if (orthographic)
            local = new Vec3(sx * orthographicSize * aspect, sy * orthographicSize, p.z);
        else
        {
            float halfH = MathF.Tan(fieldOfView * 0.5f * Maths.Deg2Rad) * p.z;
            local = new Vec3(sx * halfH * aspect, sy * halfH, p.z);
        }
        return transform.position + transform.rotation * local;
    }

    /// <summary>A world point to a viewport point (x, y in [0, 1]; z the distance in front).</summary>
    public Vec3 WorldToViewportPoint(Vec3 w)
    {
        Vec3 local = Quat.Inverse(transform.rotation) * (w - transform.position);
        if (orthographic)
            return new Vec3(local.x / (orthographicSize * aspect) * 0.5f + 0.5f, local.y / orthographicSize * 0.5f + 0.5f, local.z);
        float halfH = MathF.Tan(fieldOfView * 0.5f * Maths.Deg2Rad) * MathF.Max(local.z, 1e-6f);
        return new Vec3(local.x / (halfH * aspect) * 0.5f + 0.5f, local.y / halfH * 0.5f + 0.5f, local.z);
    }
}

public enum ShadowQuality { Off, Low, High }

/// <summary>The scene's one directional light (sun).</summary>
public sealed class Light : Behaviour
{
    public Color color = Color.white;
    public float intensity = 1f;
    public bool shadows = true;

    protected override void OnEnable() => RenderRegistry.Get(World.Current).Add(this);
    protected override void OnDisable() => RenderRegistry.Get(World.Current).Remove(this);
}

/// <summary>Scene-wide lighting: ambient colour, fog and the shadow setting.</summary>
public sealed class RenderSettings
{
    public Color ambient = new(0.45f, 0.47f, 0.52f);
    public bool fog;
    public Color fogColor = Color.FromRgb(0xBFD8EA);
    public float fogStart = 60f, fogEnd = 180f;
    /// <summary>Off unless chosen: on software renderers only the unshadowed picture holds 60 frames a second.</summary>
    public ShadowQuality shadowQuality = ShadowQuality.Off;

    public static RenderSettings Current => World.Current.GetService<RenderSettings>() ?? Install();
    static RenderSettings Install() { var r = new RenderSettings(); World.Current.SetService(r); return r; }
}
