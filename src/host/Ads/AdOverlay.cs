/*
 * Puts ads over the game picture and takes the user's input for them, in two passes that share the
 * same rectangle methods. Attach finds the services and registers TakeInput as a frame-start
 * stage, while Draw is left for the holder of the returned overlay to call. Both passes set
 * screenW and screenH before anything else, because CardRect, CloseRect and Flip read them. Hit
 * tests use the bottom-left rectangles as they are, and drawing passes them through Flip, so a
 * click lands where the picture shows. Text is measured and cached by Layout.
 */
using System.Numerics;
using CorridorDash.Game.Match;
using CorridorDash.Host.Interface;
using CorridorDash.Platform;
using CorridorDash.Platform.Ads;
using Raylib_cs;
using Color = Raylib_cs.Color;

namespace CorridorDash.Host.Ads;

/// <summary>
/// Draws the stand-in network's ads in the window and gives them the user's input: the banner as a
/// strip at the bottom of the safe area, labelled as a test ad; an interstitial or app-open ad as
/// a full-screen card with a close button. While a full-screen ad is up it takes every key and
/// click (Escape or the close button closes it); a click on the banner goes to the banner only.
/// Rectangles are worked out in engine screen space (origin bottom left) and flipped to draw.
/// </summary>
sealed class AdOverlay
{
    public const int InputStageOrder = AdNetwork.StageOrder + 5; // after the network answers, before the interface routes the pointer

    readonly AdNetwork network;
    readonly AppServices app;
    readonly FontAtlas fonts;
    /// <summary>
    /// Measured texts by string and whole-pixel size. Layout empties it when it grows too large, so
    /// it holds 257 entries at most.
    /// </summary>
    readonly Dictionary<(string, float), TextLayout> layouts = new();
    int screenW = 1, screenH = 1;

    static readonly Color Paper = new(251, 243, 224, 255);
    static readonly Color Ink = new(43, 42, 51, 255);
    static readonly Color Board = new(35, 68, 58, 255);
    static readonly Color Marker = new(242, 136, 43, 255);
    static readonly Color Chalk = new(255, 253, 245, 255);
    static readonly Color Tag = new(255, 214, 64, 255);

    /// <summary>
    /// Private, so an overlay comes only from Attach, which has already checked that both services
    /// exist.
    /// </summary>
    AdOverlay(AdNetwork network, AppServices app, FontAtlas fonts)
    {
        this.network = network;
        this.app = app;
        this.fonts = fonts;
    }

    /// <summary>The overlay of the world's network, or null when ads are off.</summary>
    public static AdOverlay? Attach(World world, FontAtlas fonts)
    {
        var network = world.GetService<AdNetwork>();
        var app = world.GetService<AppServices>();
        if (network == null || app == null) return null;
        var overlay = new AdOverlay(network, app, fonts);
        // The input state is looked up on each run of the stage, so it has to be registered by the
        // time the first frame starts, not when Attach is called.
        world.AddStage(FrameStage.FrameStart, _ => overlay.TakeInput(world.GetService<InputState>()!), InputStageOrder);
        return overlay;
    }

    // ---------------------------------------------------------------- layout (engine space)

    Rect BannerRect(AdBanner b)
    {
        // Size times density gives pixels. The width is capped to the safe area, the height is
        // not: a 320 by 50 banner at density 2 in a safe width of 600 becomes 600 by 100.
        // Positions other than Bottom go to the top edge.
        var safe = app.safeArea;
        float d = network.Settings.density;
        float w = MathF.Min(b.Size.width * d, safe.width), h = b.Size.height * d;
        float x = safe.x + (safe.width - w) / 2;
        float y = b.Position == AdPosition.Bottom ? safe.y : safe.yMax - h;
        return new Rect(x, y, w, h);
    }

    /// <summary>
    /// The card is centred and grows with the screen up to 900 by 520. At 1920 by 1080 both caps
    /// apply, which puts its left edge at 510 and its bottom edge at 280.
    /// </summary>
    Rect CardRect()
    {
        float w = MathF.Min(screenW * 0.7f, 900f), h = MathF.Min(screenH * 0.72f, 520f);
        return new Rect((screenW - w) / 2, (screenH - h) / 2, w, h);
    }

    /// <summary>
    /// A square 14 units in from the card's top right corner; yMax is the upper edge in this space.
    /// Its side is 7% of the screen height but at least 44, so it is 75.6 at 1080 high and stays at
    /// 44 below about 629.
    /// </summary>
    Rect CloseRect()
    {
        var c = CardRect();
        float s = MathF.Max(44f, screenH * 0.07f);
        return new Rect(c.xMax - s - 14, c.yMax - s - 14, s, s);
    }

    // ---------------------------------------------------------------- input

    void TakeInput(InputState input)
    {
        screenW = Math.Max(1, app.screenWidth);
        screenH = Math.Max(1, app.screenHeight);
        var p = input.mousePosition;
        if (network.Showing != null)
        {
            // Read before DropFrameInput, which discards the key and click this test needs. The
            // drop happens whether or not the ad closes, so the game beneath gets no input while
            // the ad is up.
            bool close = input.GetKeyDown(Key.Escape) || (input.GetMouseButtonDown(0) && CloseRect().Contains(p));
            input.DropFrameInput();
            if (close) network.CloseShowing();
            return;
        }
        if (!input.GetMouseButtonDown(0)) return;
        var banners = network.Banners;
        // Draw paints the banners from first to last, so searching backwards gives the click to
        // the one on top where two overlap. Returning after the hit also keeps the loop off the
        // list once Click has run.
        for (int i = banners.Count - 1; i >= 0; i--)
        {
            var b = banners[i];
            if (!b.OnScreen || !BannerRect(b).Contains(p)) continue;
            input.DropFrameInput();
            b.Click();
            return;
        }
    }

    // ---------------------------------------------------------------- drawing

    public void Draw(int w, int h)
    {
        screenW = Math.Max(1, w);
        screenH = Math.Max(1, h);
        var banners = network.Banners;
        for (int i = 0; i < banners.Count; i++)
            if (banners[i].OnScreen) DrawBanner(banners[i]);
        // Painted after the banners, so it covers them.
        if (network.Showing is FullScreenAd ad) DrawFullScreen(ad);
    }

    /// <summary>
    /// The top edge in drawing space is the screen height less yMax: on a 720 high screen a banner
    /// from 0 to 100 is drawn from 620 down to 720.
    /// </summary>
    Rectangle Flip(Rect r) => new(r.x, screenH - r.yMax, r.width, r.height);

    /// <summary>
    /// Measures follow the strip's height: at 100 high the padding is 14 and the text size 26. The
    /// headline starts to the right of the rectangle DrawTag returns.
    /// </summary>
    void DrawBanner(AdBanner b)
    {
        var r = Flip(BannerRect(b));
        Raylib.DrawRectangleRec(r, Paper);
        Raylib.DrawRectangleRec(new Rectangle(r.X, r.Y, r.Width, 3), Board);
        float pad = r.Height * 0.14f;
        float text = MathF.Max(12f, r.Height * 0.26f);
        var tag = DrawTag(new Vector2(r.X + pad, r.Y + pad), text * 0.8f);
        var c = b.Creative;
        // A banner with no creative yet still shows its strip and test tag.
        if (c == null) return;
        float x = tag.X + tag.Width + pad;
        DrawLine(c.headline, text, new Vector2(x, r.Y + pad * 0.6f), Board);
        DrawLine(c.body, text * 0.95f, new Vector2(x, r.Y + r.Height * 0.5f), Ink);
        var action = Layout(c.action, text);
        // The button is as wide as its text plus one and a half paddings on both sides, and is
        // placed from the strip's right edge.
        float bw = action.Width + pad * 3, bh = r.Height - pad * 2;
        var button = new Rectangle(r.X + r.Width - bw - pad, r.Y + pad, bw, bh);
        Raylib.DrawRectangleRounded(button, 0.5f, 8, Marker);
        DrawLine(c.action, text, new Vector2(button.X + (bw - action.Width) / 2, button.Y + (bh - action.lineHeight) / 2), Chalk);
    }

    void DrawFullScreen(FullScreenAd ad)
    {
        Raylib.DrawRectangle(0, 0, screenW, screenH, new Color(16, 48, 42, 250));
        var card = Flip(CardRect());
        Raylib.DrawRectangleRounded(card, 0.06f, 12, Paper);
        // Vertical places on the card count in tenths of its height. On a 520 high card a unit is
        // 52, so the button spans 343.2 to 405.6 below the card's top.
        float unit = card.Height / 10f;
        DrawTag(new Vector2(card.X + unit * 0.5f, card.Y + unit * 0.5f), unit * 0.45f);
        string kind = GameTexts.Get(ad.Format == AdFormat.AppOpen ? "Welcome back" : "A word between runs");
        DrawCentred(kind, unit * 0.45f, card, card.Y + unit * 1.7f, Ink);
        DrawCentred(ad.Creative.headline, unit * 0.9f, card, card.Y + unit * 2.8f, Board);
        DrawCentred(ad.Creative.body, unit * 0.55f, card, card.Y + unit * 4.6f, Ink);
        var action = Layout(ad.Creative.action, unit * 0.6f);
        float bw = action.Width + unit * 1.6f, bh = unit * 1.2f;
        var button = new Rectangle(card.X + (card.Width - bw) / 2, card.Y + unit * 6.6f, bw, bh);
        Raylib.DrawRectangleRounded(button, 0.5f, 8, Marker);
        DrawLine(ad.Creative.action, unit * 0.6f, new Vector2(button.X + (bw - action.Width) / 2, button.Y + (bh - action.lineHeight) / 2), Chalk);
        DrawCentred(GameTexts.Get("Close to return to the game"), unit * 0.38f, card, card.Y + unit * 8.7f, new Color(43, 42, 51, 170));

        // Same rectangle as the click test in TakeInput. The circle is drawn inside that square,
        // so a click in the square's corners closes the ad too.
        var close = Flip(CloseRect());
        var centre = new Vector2(close.X + close.Width / 2, close.Y + close.Height / 2);
        Raylib.DrawCircleV(centre, close.Width / 2, Board);
        float arm = close.Width * 0.22f;
        Raylib.DrawLineEx(centre - new Vector2(arm, arm), centre + new Vector2(arm, arm), 4, Chalk);
        Raylib.DrawLineEx(centre + new Vector2(-arm, arm), centre + new Vector2(arm, -arm), 4, Chalk);
    }

    /// <summary>The yellow "Test ad" tag; returns its rectangle.</summary>
    Rectangle DrawTag(Vector2 topLeft, float size)
    {
        string label = GameTexts.Get("Test ad");
        var l = Layout(label, size);
        var r = new Rectangle(topLeft.X, topLeft.Y, l.Width + size, l.lineHeight + size * 0.2f);
        Raylib.DrawRectangleRounded(r, 0.3f, 6, Tag);
        DrawLine(label, size, new Vector2(r.X + size * 0.5f, r.Y + size * 0.1f), Ink);
        return r;
    }

    /// <summary>
    /// Centres across the box only; top is the absolute y of the first line. Text wider than the
    /// box sticks out equally on both sides.
    /// </summary>
    void DrawCentred(string s, float size, Rectangle box, float top, Color c)
    {
        var l = Layout(s, size);
        DrawLine(s, size, new Vector2(box.X + (box.Width - l.Width) / 2, top), c);
    }

    /// <summary>
    /// Rounding comes after the line offset is added, so rounding errors do not build up from one
    /// line to the next.
    /// </summary>
    void DrawLine(string s, float size, Vector2 topLeft, Color c)
    {
        var l = Layout(s, size);
        for (int i = 0; i < l.lineCount; i++)
            fonts.Draw(l, i, new Vector2(MathF.Round(topLeft.X), MathF.Round(topLeft.Y + i * l.lineHeight)), c);
    }

    /// <summary>
    /// The size is rounded before the lookup, so 20.8 and 21 share an entry and nearly equal sizes
    /// do not fill the cache. Callers get the cached object itself and must only read it.
    /// </summary>
    TextLayout Layout(string s, float size)
    {
        size = MathF.Round(size);
        if (!layouts.TryGetValue((s, size), out var l))
        {
            if (layouts.Count > 256) layouts.Clear();
            l = new TextLayout();
            fonts.Layout(s, size, l);
            l.builtSize = size;
            layouts[(s, size)] = l;
        }
        return l;
    }
}
