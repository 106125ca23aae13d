/*
 * Draws one frame of the interface through Raylib each time Render is called. Render stores the
 * screen height first, since the coordinate conversion depends on it, then walks each active
 * canvas's tree and hands enabled components to a drawing method per kind. Text goes through two
 * layout caches, one keyed by text component and one by string content, so glyph layout is redone
 * only when content or size changes. Expanded dropdowns are collected during the walk and their
 * lists drawn after it. Cache pruning comes last, when no layout is in use.
 */
using System.Numerics;
using CorridorDash.Host.Drawing;
using CorridorDash.Platform;
using CorridorDash.Platform.UI;
using Raylib_cs;
using Color = CorridorDash.Platform.Color;
using RColor = Raylib_cs.Color;
using Image = CorridorDash.Platform.UI.Image;
using Text = CorridorDash.Platform.UI.Text;

namespace CorridorDash.Host.Interface;

/// <summary>
/// Draws the interface: canvases in sorting order, each object's graphics in hierarchy order
/// (parents under children), selectables tinted by their state, open dropdown lists on top of
/// their canvas, and the activity indicator over everything. Screen y grows upwards in the
/// engine and downwards in the backend; <see cref="Flip"/> is the one place that converts.
/// </summary>
sealed unsafe class UiRenderer : IDisposable
{
    readonly FontAtlas fonts;
    readonly Dictionary<Text, TextLayout> labels = new(ReferenceEqualityComparer.Instance);
    /// <summary>
    /// Keyed by content, for dropdown captions and options; each string has one layout, holding the
    /// size last asked for.
    /// </summary>
    readonly Dictionary<string, TextLayout> strings = new(StringComparer.Ordinal);
    readonly List<Dropdown> openDropdowns = new();
    readonly List<Text> staleScratch = new();
    int screenH;
    long frame;
    Scene? lastScene;
    /// <summary>
    /// In engine coordinates with y upwards, like the other rects here; null paints nothing.
    /// </summary>
    public Rect? cutOut;

    public UiRenderer(string? fontPath) { fonts = new FontAtlas(fontPath); }
    public UiRenderer(FontAtlas.Pending font) { fonts = new FontAtlas(font); }

    public bool HasShippedFont => fonts.IsShippedFont;
    public FontAtlas Fonts => fonts;

    /// <summary>
    /// The top edge becomes the backend's Y: on a screen 720 high, a rect from y 100 to yMax 150
    /// gets Y 570. It reads screenH, so it is valid only once Render has set that.
    /// </summary>
    Rectangle Flip(Rect r) => new(r.x, screenH - r.yMax, r.width, r.height);

    public void Render(World world, int w, int h, double time)
    {
        frame++;
        screenH = h;
        var es = world.GetService<UIEventSystem>();
        // Without an event system only the canvases are skipped; the cut-out and the indicator
        // below are still drawn.
        if (es != null)
        {
            var list = es.Canvases;
            for (int i = 0; i < list.Count; i++)
            {
                var c = list[i];
                if (!c.isActiveAndEnabled) continue;
                // Emptied per canvas, so a list covers its own canvas while canvases later in the
                // order can still cover the list.
                openDropdowns.Clear();
                DrawTree(c.gameObject, true);
                for (int d = 0; d < openDropdowns.Count; d++) DrawDropdownList(openDropdowns[d]);
            }
        }
        if (cutOut is Rect co) Raylib.DrawRectangleRec(Flip(co), RColor.Black);
        var app = world.GetService<AppServices>();
        if (app != null && app.ActivityIndicatorOn) DrawSpinner(w, h, time);
        // Laid-out labels hold their texts, and through them whole scenes: those of a scene that
        // was switched away from go at once, the rest now and then.
        if (frame % 600 == 0 || !ReferenceEquals(world.Scenes.ActiveScene, lastScene)) PruneLabels();
        lastScene = world.Scenes.ActiveScene;
    }

    void DrawTree(SceneObject o, bool isRoot)
    {
        if (!o.activeInHierarchy) return;
        // The root flag lets a canvas's own object through this test. A nested canvas that is
        // disabled does not stop the walk, so its subtree is drawn as part of the outer one.
        if (!isRoot && o.GetComponent<Canvas>() is Canvas nested && nested.enabled) return; // drawn in its own turn
        var comps = o.components;
        for (int i = 0; i < comps.Count; i++)
        {
            switch (comps[i])
            {
                case Image img when img.enabled: DrawImage(img); break;
                case Text t when t.enabled: DrawText(t); break;
                case Slider s when s.enabled: DrawSlider(s); break;
                case Dropdown d when d.enabled: DrawDropdown(d); break;
            }
        }
        var ch = o.transform.children;
        for (int i = 0; i < ch.Count; i++) DrawTree(ch[i].gameObject, false);
    }

    /// <summary>
    /// Looks for a selectable on the graphic's own object, then on its direct parent, and accepts
    /// it only if it names this graphic as its target; otherwise the plain colour is used. Channels
    /// multiply, alpha included: 0.5 under a tint of 0.5 gives 0.25.
    /// </summary>
    static Color Tint(Graphic g)
    {
        var sel = g.gameObject.GetComponent<Selectable>();
        if (sel == null || sel.targetGraphic != g)
        {
            var p = g.transform.parent;
            sel = p?.gameObject.GetComponent<Selectable>();
            if (sel == null || sel.targetGraphic != g) return g.color;
        }
        var t = sel.CurrentTint;
        return new Color(g.color.r * t.r, g.color.g * t.g, g.color.b * t.b, g.color.a * t.a);
    }

    void DrawImage(Image img)
    {
        var rt = img.gameObject.GetComponent<RectTransform>();
        if (rt == null) return;
        var r = rt.ScreenRect;
        if (r.width <= 0 || r.height <= 0) return;
        var col = SceneRenderer.ToRl(Tint(img));
        // A fully transparent colour ends the work only when there is neither a texture nor an
        // outline; the outline has a colour of its own.
        if (col.A == 0 && img.texture == null && img.outlineWidth <= 0) return;
        // Only the plain rectangle branch uses the fill; circles and textures are drawn whole.
        float fill = Maths.Clamp01(img.fillAmount);
        var rr = Flip(r);
        if (img.texture != null)
        {
            if (!RenderTextures.TryGetTexture(img.texture, out var tex)) return;
            // The negative source height in the rectangular case flips the picture vertically, as
            // the circle does through its v coordinates.
            if (img.circle) DrawTexturedCircle(tex, rr, col);
            else Raylib.DrawTexturePro(tex, new Rectangle(0, 0, tex.Width, -tex.Height), rr, Vector2.Zero, 0, col);
        }
        else if (img.circle)
        {
            if (col.A > 0) Raylib.DrawEllipse((int)(rr.X + rr.Width / 2), (int)(rr.Y + rr.Height / 2), rr.Width / 2, rr.Height / 2, col);
        }
        else if (col.A > 0 && fill > 0)
        {
            var fr = new Rectangle(rr.X, rr.Y, rr.Width * fill, rr.Height);
            if (img.cornerRadius > 0.5f)
            {
                float rad = MathF.Min(img.cornerRadius, MathF.Min(fr.Width, fr.Height) / 2);
                // Raylib takes roundness as a share of half the shorter side, not as pixels. A 200
                // by 40 box with radius 10 gives 20 / 40 = 0.5; radius 50 is first cut to 20 and
                // gives 1. The floor of 1 keeps a sliver of fill from dividing by almost zero.
                float roundness = rad * 2 / MathF.Max(1, MathF.Min(fr.Width, fr.Height));
                Raylib.DrawRectangleRounded(fr, roundness, 8, col);
            }
            else Raylib.DrawRectangleRec(fr, col);
        }
        if (img.outlineWidth > 0 && img.outlineColor.a > 0)
        {
            var oc = SceneRenderer.ToRl(img.outlineColor);
            if (img.circle) Raylib.DrawRing(new Vector2(rr.X + rr.Width / 2, rr.Y + rr.Height / 2), rr.Width / 2 - img.outlineWidth, rr.Width / 2, 0, 360, 48, oc);
            else
            {
                // Uses the full box rather than the filled part, so a partly filled bar keeps its
                // whole frame. The radius is not capped here, hence the clamp: 30 on a side of 40
                // gives 1.5, drawn as 1.
                float roundness = img.cornerRadius * 2 / MathF.Max(1, MathF.Min(rr.Width, rr.Height));
                Raylib.DrawRectangleRoundedLinesEx(rr, Maths.Clamp01(roundness), 8, img.outlineWidth, oc);
            }
        }
    }

    static void DrawTexturedCircle(Texture2D tex, Rectangle r, RColor col)
    {
        const int seg = 48;
        float cx = r.X + r.Width / 2, cy = r.Y + r.Height / 2, rx = r.Width / 2, ry = r.Height / 2;
        // Culling is GL state that acts when a batch is drawn, not when it is queued, so shapes
        // already waiting are flushed before it changes.
        Rlgl.DrawRenderBatchActive();
        Rlgl.DisableBackfaceCulling();
        Rlgl.Begin(DrawMode.Triangles);
        Rlgl.SetTexture(tex.Id); // after Begin: starting a new mode resets the batch's texture
        Rlgl.Color4ub(col.R, col.G, col.B, col.A);
        for (int i = 0; i < seg; i++)
        {
            float a0 = MathF.Tau * i / seg, a1 = MathF.Tau * (i + 1) / seg;
            float x0 = MathF.Cos(a0), y0 = MathF.Sin(a0), x1 = MathF.Cos(a1), y1 = MathF.Sin(a1);
            // Render textures are stored upside down: v grows with screen y here.
            Rlgl.TexCoord2f(0.5f, 0.5f); Rlgl.Vertex2f(cx, cy);
            // At the bottom of the circle y1 is 1 and v is 0; at the top v is 1.
            Rlgl.TexCoord2f(0.5f + x1 * 0.5f, 0.5f - y1 * 0.5f); Rlgl.Vertex2f(cx + x1 * rx, cy + y1 * ry);
            Rlgl.TexCoord2f(0.5f + x0 * 0.5f, 0.5f - y0 * 0.5f); Rlgl.Vertex2f(cx + x0 * rx, cy + y0 * ry);
        }
        Rlgl.End();
        Rlgl.SetTexture(0);
        // The triangles must be flushed while culling is still off, so this stays ahead of the
        // line that turns it on again.
        Rlgl.DrawRenderBatchActive();
        Rlgl.EnableBackfaceCulling();
    }

    TextLayout LayoutFor(Text t, float size)
    {
        if (!labels.TryGetValue(t, out var l)) { l = new TextLayout(); labels[t] = l; }
        if (l.version != t.version || l.builtSize != size)
        {
            fonts.Layout(t.chars, size, l);
            l.version = t.version;
            l.builtSize = size;
        }
        return l;
    }

    /// <summary>
    /// Content is the key, so only the size can make an entry stale. Another size rebuilds the same
    /// object in place: draw a returned layout before asking for that string again.
    /// </summary>
    TextLayout LayoutFor(string s, float size)
    {
        if (!strings.TryGetValue(s, out var l)) { l = new TextLayout(); strings[s] = l; }
        if (l.builtSize != size) { fonts.Layout(s, size, l); l.builtSize = size; }
        return l;
    }

    void DrawText(Text t)
    {
        // Transparent text also loses its shadow, whatever the shadow's own alpha.
        if (t.length == 0 || t.color.a <= 0) return;
        var rt = t.gameObject.GetComponent<RectTransform>();
        if (rt == null) return;
        var r = rt.ScreenRect;
        // The absolute value keeps a mirrored object's size positive: font size 24 at scale -0.5
        // gives 12.
        float size = MathF.Max(1, t.fontSize * MathF.Abs(t.transform.lossyScale.y));
        var l = LayoutFor(t, size);
        if (t.shadowColor.a > 0) DrawLayout(l, r, t.alignment, SceneRenderer.ToRl(t.shadowColor), 2, 2);
        DrawLayout(l, r, t.alignment, SceneRenderer.ToRl(t.color), 0, 0);
    }

    void DrawLayout(TextLayout l, Rect r, TextAnchor a, RColor c, float dx, float dy)
    {
        var rr = Flip(r);
        // Relies on the anchors being numbered row by row: 5 gives column 2 and row 1, the middle
        // right.
        int col = (int)a % 3, row = (int)a / 3; // 0 left/upper, 1 centre/middle, 2 right/lower
        float total = l.Height;
        // Text taller than its box is not clipped; a middle anchor lets it spill equally above and
        // below.
        float top = row == 0 ? rr.Y : row == 1 ? rr.Y + (rr.Height - total) / 2 : rr.Y + rr.Height - total;
        for (int i = 0; i < l.lineCount; i++)
        {
            float lw = l.lineWidths[i];
            float x = col == 0 ? rr.X : col == 1 ? rr.X + (rr.Width - lw) / 2 : rr.X + rr.Width - lw;
            // Glyphs sit centred in their line, so a line height of 30 with size 24 moves them
            // down 3; rounding puts each line on whole pixels.
            fonts.Draw(l, i, new Vector2(MathF.Round(x + dx), MathF.Round(top + i * l.lineHeight + (l.lineHeight - l.size) / 2 + dy)), c);
        }
    }

    void DrawSlider(Slider s)
    {
        var rt = s.gameObject.GetComponent<RectTransform>();
        if (rt == null) return;
        var rr = Flip(rt.ScreenRect);
        if (rr.Width <= 0 || rr.Height <= 0) return;
        // A slider 40 high gets a track of 14; one 10 high would get 3.5 and is raised to 4.
        float th = MathF.Max(4, rr.Height * 0.35f);
        var track = new Rectangle(rr.X, rr.Y + (rr.Height - th) / 2, rr.Width, th);
        Raylib.DrawRectangleRounded(track, 1f, 6, SceneRenderer.ToRl(s.backgroundColor));
        float t = s.normalizedValue;
        if (t > 0) Raylib.DrawRectangleRounded(new Rectangle(track.X, track.Y, track.Width * t, th), 1f, 6, SceneRenderer.ToRl(s.fillColor));
        var tint = SceneRenderer.ToRl(s.CurrentTint);
        // The handle's centre runs the full track, so at either end half of the handle reaches
        // past the rect.
        Raylib.DrawCircleV(new Vector2(track.X + track.Width * t, rr.Y + rr.Height / 2), rr.Height * 0.5f, tint);
    }

    void DrawDropdown(Dropdown d)
    {
        var rt = d.gameObject.GetComponent<RectTransform>();
        if (rt == null) return;
        var r = rt.ScreenRect;
        if (d.targetGraphic == null)
            Raylib.DrawRectangleRounded(Flip(r), 0.25f, 6, SceneRenderer.ToRl(new Color(0.95f, 0.95f, 0.95f) * 1f));
        var sel = d.SelectedText;
        float size = MathF.Max(1, MathF.Min(r.height * 0.55f, 28f));
        if (sel != null)
        {
            var l = LayoutFor(sel, size);
            DrawLayout(l, new Rect(r.x + 12, r.y, MathF.Max(0, r.width - 44), r.height), TextAnchor.MiddleLeft, new RColor(30, 30, 30, 255), 0, 0);
        }
        // The arrow: a small triangle pointing down (up while open).
        var rr = Flip(r);
        float cx = rr.X + rr.Width - 20, cy = rr.Y + rr.Height / 2, s = MathF.Min(7, rr.Height / 4);
        // Raylib wants triangle corners counter-clockwise and culls the other winding, so the two
        // arrows list their points in different orders.
        if (d.IsExpanded) Raylib.DrawTriangle(new Vector2(cx - s, cy + s / 2), new Vector2(cx + s, cy + s / 2), new Vector2(cx, cy - s / 2), new RColor(40, 40, 40, 255));
        else Raylib.DrawTriangle(new Vector2(cx - s, cy - s / 2), new Vector2(cx, cy + s / 2), new Vector2(cx + s, cy - s / 2), new RColor(40, 40, 40, 255));
        if (d.IsExpanded) openDropdowns.Add(d);
    }

    void DrawDropdownList(Dropdown d)
    {
        var rt = d.gameObject.GetComponent<RectTransform>();
        if (rt == null) return;
        var r = rt.ScreenRect;
        float rh = d.rowHeight;
        // The list hangs below the box, whose lower edge is r.y. With r.y 200, three options and
        // rows of 30 it spans 110 to 200; row 0 starts at 170 and row 2 at 110.
        var list = new Rect(r.x, r.y - rh * d.options.Count, r.width, rh * d.options.Count);
        Raylib.DrawRectangleRec(Flip(list), new RColor(250, 250, 250, 245));
        Raylib.DrawRectangleLinesEx(Flip(list), 1, new RColor(120, 120, 120, 255));
        float size = MathF.Min(rh * 0.55f, 28f);
        for (int i = 0; i < d.options.Count; i++)
        {
            var row = new Rect(r.x, r.y - rh * (i + 1), r.width, rh);
            if (i == d.value) Raylib.DrawRectangleRec(Flip(row), new RColor(200, 225, 250, 255));
            var l = LayoutFor(d.options[i], size);
            DrawLayout(l, new Rect(row.x + 12, row.y, MathF.Max(0, row.width - 24), row.height), TextAnchor.MiddleLeft, new RColor(30, 30, 30, 255), 0, 0);
        }
    }

    static void DrawSpinner(int w, int h, double time)
    {
        var c = new Vector2(w / 2f, h / 2f);
        float rad = MathF.Max(8, MathF.Min(w, h) * 0.05f);
        // One turn a second: time 2.25 gives 810, then 90 degrees. The remainder is taken in
        // double before the cast, so the angle stays precise after a long run.
        float start = (float)(time * 360.0 % 360.0);
        Raylib.DrawCircleV(c, rad * 1.5f, new RColor(0, 0, 0, 110));
        Raylib.DrawRing(c, rad * 0.7f, rad, 0, 360, 48, new RColor(255, 255, 255, 60));
        Raylib.DrawRing(c, rad * 0.7f, rad, start, start + 100, 24, new RColor(255, 255, 255, 230));
    }

    void PruneLabels()
    {
        staleScratch.Clear();
        foreach (var t in labels.Keys) if (t.IsDestroyed) staleScratch.Add(t);
        foreach (var t in staleScratch) labels.Remove(t);
        // Strings have no owner whose end could be checked, so past 512 entries the cache is
        // emptied whole; those still shown are laid out again at their next draw.
        if (strings.Count > 512) strings.Clear();
    }

    /// <summary>
    /// The atlas belongs to this renderer, so what Fonts returned must not be used after this.
    /// </summary>
    public void Dispose() => fonts.Dispose();
}
