/*
 * Builds the parts of the game's screens as scene objects, each with a RectTransform and then the
 * graphic components it needs. A screen starts with a canvas, whose transform serves as the parent
 * for the rest. Box places an object at a point and is the base of panels, placed labels, buttons
 * and toggles, while canvases, fills, plain labels and the toggle's mark stretch over their whole
 * parent. The class keeps nothing but constants and colours, so callers hold on to the returned
 * component to bind clicks or change the text later.
 */
using CorridorDash.Platform;
using CorridorDash.Platform.UI;

namespace CorridorDash.Game.Content;

/// <summary>The game's colours and the small builders its screens are laid out with (1280 × 720 reference).</summary>
public static class UiKit
{
    /// <summary>
    /// Canvases made here take this as their reference, so sizes and offsets are written for a
    /// screen 720 units high: a button 80 high takes a ninth of it.
    /// </summary>
    public const float ReferenceHeight = 720f;

    // Chalkboard, paper and marker colours of a school corridor.
    public static readonly Color Board = Color.FromRgb(0x23443A);
    public static readonly Color BoardDeep = Color.FromRgb(0x16302A);
    public static readonly Color Paper = Color.FromRgb(0xFBF3E0);
    public static readonly Color PaperShade = Color.FromRgb(0xE9DCC0);
    public static readonly Color Ink = Color.FromRgb(0x2B2A33);
    public static readonly Color Chalk = Color.FromRgb(0xFFFDF5);
    public static readonly Color Marker = Color.FromRgb(0xF2882B);
    public static readonly Color MarkerDeep = Color.FromRgb(0xC8601A);
    public static readonly Color Alarm = Color.FromRgb(0xD8453B);
    public static readonly Color Leaf = Color.FromRgb(0x3E8E5E);
    public static readonly Color Sky = Color.FromRgb(0x7EC4EE);
    /// <summary>
    /// Carries its own alpha, unlike the opaque colours above, which callers thin out with
    /// WithAlpha where needed.
    /// </summary>
    public static readonly Color Shadow = new(0f, 0f, 0f, 0.45f);
    public static readonly Color Trim = Color.FromRgb(0xB98A4B);

    public static SceneObject Canvas(SceneBuilder b, string name, int sortingOrder = 0)
    {
        var o = b.Create(name);
        o.AddComponent<RectTransform>().Stretch(0, 0, 1, 1);
        var c = o.AddComponent<Canvas>();
        c.sortingOrder = sortingOrder;
        c.referenceHeight = ReferenceHeight;
        return o;
    }

    /// <summary>An empty rectangle at point anchors.</summary>
    public static SceneObject Box(SceneBuilder b, string name, Transform parent, float ax, float ay, float w, float h, float x = 0, float y = 0)
    {
        var o = b.Create(name, parent);
        // ax and ay pick a point of the parent as fractions of its size, and x and y shift the
        // rectangle from there.
        o.AddComponent<RectTransform>().Place(ax, ay, w, h, x, y);
        return o;
    }

    public static SceneObject Fill(SceneBuilder b, string name, Transform parent, Color color, bool raycast = false)
    {
        var o = b.Create(name, parent);
        o.AddComponent<RectTransform>().Stretch(0, 0, 1, 1);
        var img = o.AddComponent<Image>();
        img.color = color;
        // Off by default, so a full-size tint lets clicks through; the settings veil turns it on
        // to keep them from the title beneath.
        img.raycastTarget = raycast;
        return o;
    }

    public static Image Panel(SceneBuilder b, string name, Transform parent, float ax, float ay, float w, float h, Color color,
        float x = 0, float y = 0, float radius = 18f, Color? outline = null, float outlineWidth = 0f)
    {
        var o = Box(b, name, parent, ax, ay, w, h, x, y);
        var img = o.AddComponent<Image>();
        img.color = color;
        img.cornerRadius = radius;
        // A panel takes no clicks itself: they go to whatever lies behind it, such as the veil
        // behind the settings sheet.
        img.raycastTarget = false;
        // outlineWidth counts only together with an outline colour, and a colour given without a
        // width leaves the outline at width 0.
        if (outline.HasValue) { img.outlineColor = outline.Value; img.outlineWidth = outlineWidth; }
        return img;
    }

    public static Text Label(SceneBuilder b, string name, Transform parent, string text, int size, Color color,
        TextAnchor align = TextAnchor.MiddleCenter, bool shadow = false)
    {
        var o = b.Create(name, parent);
        o.AddComponent<RectTransform>().Stretch(0, 0, 1, 1);
        return Style(o.AddComponent<Text>(), text, size, color, align, shadow);
    }

    public static Text LabelAt(SceneBuilder b, string name, Transform parent, string text, int size, Color color,
        float ax, float ay, float w, float h, float x = 0, float y = 0, TextAnchor align = TextAnchor.MiddleCenter, bool shadow = false)
    {
        var o = Box(b, name, parent, ax, ay, w, h, x, y);
        return Style(o.AddComponent<Text>(), text, size, color, align, shadow);
    }

    static Text Style(Text t, string text, int size, Color color, TextAnchor align, bool shadow)
    {
        t.text = text;
        t.fontSize = size;
        t.color = color;
        t.alignment = align;
        // Without the flag the component's own shadowColor is left as it was.
        if (shadow) t.shadowColor = Shadow;
        return t;
    }

    /// <summary>A rounded button with a centred caption.</summary>
    public static Button Button(SceneBuilder b, string name, Transform parent, string caption, float ax, float ay, float w, float h,
        Color face, Color ink, int fontSize, float x = 0, float y = 0)
    {
        var o = Box(b, name, parent, ax, ay, w, h, x, y);
        var img = o.AddComponent<Image>();
        img.color = face;
        // Half the height rounds the ends into half circles: 40 for a button 80 high.
        img.cornerRadius = h * 0.5f;
        img.outlineColor = new Color(0, 0, 0, 0.18f);
        img.outlineWidth = 3f;
        var button = o.AddComponent<Button>();
        button.targetGraphic = img;
        // Callers that translate the caption look it up with GetComponentInChildren, so this
        // should stay the only Text under the button.
        Label(b, "Text", o.transform, caption, fontSize, ink);
        return button;
    }

    /// <summary>A toggle: a paper tile that turns marker orange when on, with its caption on top.</summary>
    public static Toggle Toggle(SceneBuilder b, string name, Transform parent, string caption, ToggleGroup group,
        float ax, float ay, float w, float h, float x = 0, float y = 0)
    {
        var o = Box(b, name, parent, ax, ay, w, h, x, y);
        var bg = o.AddComponent<Image>();
        bg.color = Paper;
        bg.cornerRadius = 16f;
        bg.outlineColor = PaperShade;
        bg.outlineWidth = 3f;
        // Created before the label, so that the caption stays on top of the orange mark.
        var mark = b.Create("Checkmark", o.transform);
        mark.AddComponent<RectTransform>().Stretch(0, 0, 1, 1);
        var markImg = mark.AddComponent<Image>();
        markImg.color = Marker;
        markImg.cornerRadius = 16f;
        markImg.outlineColor = MarkerDeep;
        markImg.outlineWidth = 4f;
        // The mark covers the whole tile, so it must let clicks through to the background.
        markImg.raycastTarget = false;
        var toggle = o.AddComponent<Toggle>();
        toggle.targetGraphic = bg;
        toggle.graphic = markImg;
        toggle.group = group;
        Label(b, "Label", o.transform, caption, 34, Ink);
        return toggle;
    }
}
