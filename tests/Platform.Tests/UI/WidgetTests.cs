/*
 * Tests the UI widgets through the route a player's input takes: screen size and pointer state go
 * in, a frame runs, and rectangles, values and callbacks come out. Ctx holds the world, its
 * services and a canvas, and its pointer helpers feed the input and then tick, because widgets
 * react during a frame and not when input is fed. Screen coordinates start at the bottom left,
 * with y going up. The label tests at the end need no canvas and look at text changes, the version
 * counter and allocations.
 */
using CorridorDash.Platform;
using CorridorDash.Platform.UI;

namespace CorridorDash.Platform.Tests.UI;

public class WidgetTests
{
    sealed class Ctx
    {
        public readonly World w = new();
        public readonly AppServices app;
        public readonly InputState input;
        public readonly Transform canvas;
        /// <summary>
        /// A referenceHeight of 0 leaves the canvas unscaled, so most tests can state positions
        /// directly in screen pixels.
        /// </summary>
        public Ctx(int width = 800, int height = 600, float referenceHeight = 0)
        {
            app = new AppServices { screenWidth = width, screenHeight = height };
            w.SetService(app);
            // Taken from the world instead of being created here, so that what the helpers feed is
            // what the widgets read.
            input = w.GetService<InputState>()!;
            var o = new SceneObject("Canvas");
            var c = o.AddComponent<Canvas>();
            c.referenceHeight = referenceHeight;
            canvas = o.transform;
            // Runs one frame so that the canvas has been through its first update before a test
            // adds widgets.
            w.Tick(0.016f);
        }

        public RectTransform Rect(string name, Transform? parent = null)
        {
            var o = new SceneObject(name);
            o.transform.SetParent(parent ?? canvas, false);
            return o.AddComponent<RectTransform>();
        }

        /// <summary>
        /// Anchor and pivot are both 0, so x and y give the lower left corner relative to the
        /// parent, in canvas units. This lets tests work out click positions by simple addition.
        /// </summary>
        public T Widget<T>(string name, float x, float y, float width, float height, Transform? parent = null) where T : Component, new()
        {
            var rt = Rect(name, parent).Place(0, 0, width, height, x, y, 0, 0);
            rt.gameObject.AddComponent<Image>();
            return rt.gameObject.AddComponent<T>();
        }

        /// <summary>
        /// Takes two frames, one for the press and one for the release, so both changes of the
        /// button are seen.
        /// </summary>
        public void Click(float x, float y) { Press(x, y); Release(x, y); }
        public void Press(float x, float y) { input.FeedMousePosition(new Vec2(x, y)); input.FeedMouseButton(0, true); w.Tick(0.016f); }
        /// <summary>
        /// Leaves the button as it was, so between Press and Release this is a drag.
        /// </summary>
        public void Move(float x, float y) { input.FeedMousePosition(new Vec2(x, y)); w.Tick(0.016f); }
        public void Release(float x, float y) { input.FeedMousePosition(new Vec2(x, y)); input.FeedMouseButton(0, false); w.Tick(0.016f); }
    }

    static void AssertRect(Rect r, float x, float y, float w, float h)
    {
        Assert.Equal(x, r.x, 2); Assert.Equal(y, r.y, 2); Assert.Equal(w, r.width, 2); Assert.Equal(h, r.height, 2);
    }

    // anchor x, anchor y, width, height, offset x, offset y, pivot x, pivot y, expected x, y at 800x600, then at 400x300
    [Theory]
    [InlineData(1, 1, 100, 50, -10, -10, 1, 1, 690, 540, 290, 240)] // top right corner
    [InlineData(0, 0, 100, 50, 20, 16, 0, 0, 20, 16, 20, 16)]        // bottom left stays put
    [InlineData(0.5f, 0.5f, 100, 50, 0, 0, 0.5f, 0.5f, 350, 275, 150, 125)]
    [InlineData(0.5f, 1, 200, 40, 0, -5, 0.5f, 1, 300, 555, 100, 255)]
    public void PointAnchors_KeepTheirCornerAcrossResizes(float ax, float ay, float w, float h, float ox, float oy, float px, float py, float x1, float y1, float x2, float y2)
    {
        var c = new Ctx();
        // The corner is anchor times screen size, plus offset, minus pivot times size. The first
        // row gives 800 - 10 - 100 = 690 and 600 - 10 - 50 = 540, then 290 and 240 on the smaller
        // screen.
        var rt = c.Rect("r").Place(ax, ay, w, h, ox, oy, px, py);
        AssertRect(rt.ScreenRect, x1, y1, w, h);
        c.app.screenWidth = 400; c.app.screenHeight = 300;
        c.w.Tick(0.016f);
        AssertRect(rt.ScreenRect, x2, y2, w, h);
    }

    [Fact]
    public void StretchedRects_FollowTheParent_AndTinyScreensGiveEmptyNotBrokenRects()
    {
        var c = new Ctx();
        var panel = c.Rect("panel").Stretch(0, 0, 1, 1, 10);
        // The fractions apply to the panel, not the screen: half of 780 is 390, so it starts at 10
        // + 390 = 400 and is 390 by 290.
        var half = c.Rect("half", panel.transform).Stretch(0.5f, 0, 1, 0.5f);
        AssertRect(panel.ScreenRect, 10, 10, 780, 580);
        AssertRect(half.ScreenRect, 400, 10, 390, 290);
        // Taking 10 from each side of a 1 by 0 screen would give -19 by -20, so sizes have to stop
        // at zero.
        c.app.screenWidth = 1; c.app.screenHeight = 0;
        c.w.Tick(0.016f);
        var r = half.ScreenRect;
        Assert.True(float.IsFinite(r.x) && float.IsFinite(r.y));
        Assert.Equal(0, r.width); Assert.Equal(0, r.height);
        // Restoring the size must restore the rectangle, which shows that the collapsed sizes
        // leave nothing behind.
        c.app.screenWidth = 800; c.app.screenHeight = 600;
        c.w.Tick(0.016f);
        AssertRect(half.ScreenRect, 400, 10, 390, 290);
    }

    [Fact]
    public void WorldCorners_AreBottomLeftTopLeftTopRightBottomRight()
    {
        var c = new Ctx();
        var rt = c.Rect("r").Place(0, 0, 100, 60, 10, 20, 0, 0);
        var corners = new Vec3[4];
        // Fills the caller's array, clockwise from the bottom left: 10 + 100 = 110 is the right
        // edge and 20 + 60 = 80 the top.
        rt.GetWorldCorners(corners);
        Assert.Equal(new Vec3(10, 20, 0), corners[0]);
        Assert.Equal(new Vec3(10, 80, 0), corners[1]);
        Assert.Equal(new Vec3(110, 80, 0), corners[2]);
        Assert.Equal(new Vec3(110, 20, 0), corners[3]);
    }

    [Fact]
    public void WidgetsBuiltBeforeTheirCanvasIsEnabled_StillAnchorToTheScreen()
    {
        var w = new World();
        w.SetService(new AppServices { screenWidth = 1280, screenHeight = 720 });
        // Between BeginBuild and EndBuild the child is placed while its canvas is not yet enabled.
        // The position must still come out against the screen: 1280 - 20 - 200 = 1060 and 720 - 20
        // - 100 = 600.
        w.BeginBuild();
        var co = new SceneObject("Canvas");
        co.AddComponent<RectTransform>();
        co.AddComponent<Canvas>();
        var child = new SceneObject("corner");
        child.transform.SetParent(co.transform, false);
        var rt = child.AddComponent<RectTransform>().Place(1, 1, 200, 100, -20, -20, 1, 1);
        w.EndBuild();
        w.Tick(0.016f);
        AssertRect(rt.ScreenRect, 1060, 600, 200, 100);
    }

    [Fact]
    public void ReferenceHeight_ScalesTheCanvas_AndPointerHitsFollowTheScaledRects()
    {
        // 1200 pixels over a reference of 600 gives a scale of 2, doubling the button's position
        // and size. The pointer stays in screen pixels, so hits have to be tested against the
        // doubled rectangle.
        var c = new Ctx(1600, 1200, referenceHeight: 600);
        var b = c.Widget<Button>("b", 100, 100, 50, 20);
        int clicks = 0;
        b.onClick.AddListener(() => clicks++);
        AssertRect(b.GetComponent<RectTransform>()!.ScreenRect, 200, 200, 100, 40);
        c.Click(120, 120); // inside the unscaled rect only
        Assert.Equal(0, clicks);
        c.Click(290, 230);
        Assert.Equal(1, clicks);
    }

    [Fact]
    public void ToggleGroup_KeepsExactlyOneOn_AndNeverAllOffUnlessAllowed()
    {
        var c = new Ctx();
        var group = c.Rect("group").gameObject.AddComponent<ToggleGroup>();
        var t = new Toggle[3];
        var changes = new List<string>();
        for (int i = 0; i < 3; i++)
        {
            // The toggles start at x 10, 70 and 130 and are 50 wide, so a click at 135 lands on
            // the third.
            t[i] = c.Widget<Toggle>($"t{i}", 10 + i * 60, 10, 50, 50);
            t[i].group = group;
            // The loop variable is shared by the lambdas and would read 3 in each of them later,
            // so each iteration takes a copy.
            int k = i;
            t[i].onValueChanged.AddListener(on => changes.Add($"{k}:{on}"));
        }
        t[0].isOn = true;
        c.Click(135, 30); // third toggle
        Assert.Equal(new[] { false, false, true }, t.Select(x => x.isOn));
        // The toggle that loses its place reports off before the new one reports on, and listeners
        // can rely on that order.
        Assert.Equal(new[] { "0:True", "0:False", "2:True" }, changes);
        c.Click(135, 30); // the one that is on stays on
        Assert.True(t[2].isOn);
        Assert.Single(group.ActiveToggles());
        group.allowSwitchOff = true;
        c.Click(135, 30);
        Assert.False(group.AnyTogglesOn());
    }

    [Fact]
    public void Dropdown_OpensOnClick_PicksARow_AndNotifiesOnlyOnChange()
    {
        var c = new Ctx();
        var d = c.Widget<Dropdown>("d", 100, 400, 200, 40);
        d.targetGraphic = d.GetComponent<Image>();
        d.options.AddRange(new[] { "High", "Low", "Off" });
        var got = new List<int>();
        d.onValueChanged.AddListener(got.Add);
        c.Click(150, 420);
        Assert.True(d.IsExpanded);
        // Rows open below the box and are as tall as it is, 40. The third spans y 280 to 320, so
        // 310 here and 290 further down both hit it.
        c.Click(150, 400 - 40 * 2 - 10); // third row below the box
        Assert.False(d.IsExpanded);
        Assert.Equal(2, d.value);
        Assert.Equal("Off", d.SelectedText);
        c.Click(150, 420);
        c.Click(150, 400 - 40 * 2 - 30); // the row already selected
        c.Click(150, 420);
        c.Click(700, 100); // elsewhere: closes, no change
        Assert.False(d.IsExpanded);
        // Changes the value without calling the listener, so that the clamped assignment after it
        // counts as a change from 0 to 2 and adds the second entry.
        d.SetValueWithoutNotify(0);
        d.value = 99; // clamped to the last option, which differs from 0
        Assert.Equal(new[] { 2, 2 }, got);
        Assert.Equal(2, d.value);
    }

    [Fact]
    public void PointerUp_GoesToThePressedWidget_AndClickOnlyWhenReleasedOverIt()
    {
        var c = new Ctx();
        var a = c.Widget<EventTrigger>("a", 0, 0, 100, 100);
        var bObj = c.Widget<Button>("b", 200, 0, 100, 100);
        var log = new List<string>();
        // Links one event type of a trigger to a name in the log, so the order of events can be
        // compared as plain strings.
        void Entry(EventTrigger t, EventTriggerType type, string name)
        {
            var e = new EventTrigger.Entry { eventID = type };
            e.callback.Add(_ => log.Add(name));
            t.triggers.Add(e);
        }
        Entry(a, EventTriggerType.PointerDown, "a.down");
        Entry(a, EventTriggerType.PointerUp, "a.up");
        Entry(a, EventTriggerType.PointerClick, "a.click");
        Entry(a, EventTriggerType.Drag, "a.drag");
        bObj.onClick.AddListener(() => log.Add("b.click"));

        c.Press(50, 50);
        // This point lies between the widgets, past a's right edge at 100. The drag still goes to
        // a, because the press began there.
        c.Move(150, 50);
        c.Release(250, 50); // over b
        // There is no a.click, since the release was outside a, and no b.click, since b never
        // received the press.
        Assert.Equal(new[] { "a.down", "a.drag", "a.up" }, log);
        log.Clear();
        c.Click(50, 50);
        Assert.Equal(new[] { "a.down", "a.up", "a.click" }, log);
    }

    [Fact]
    public void TopmostWidgetReceivesThePress_LaterSiblingsAndHigherCanvasesFirst()
    {
        var c = new Ctx();
        var under = c.Widget<Button>("under", 0, 0, 100, 100);
        var over = c.Widget<Button>("over", 50, 50, 100, 100);
        var top = new SceneObject("Top");
        top.AddComponent<Canvas>().sortingOrder = 10;
        c.w.Tick(0.016f);
        // Spans 120 to 170 and so overlaps "over", which ends at 150; the click at 130 tests the
        // sorting order of the canvases.
        var popup = c.Widget<Button>("popup", 120, 120, 50, 50, top.transform);
        var hits = new List<string>();
        under.onClick.AddListener(() => hits.Add("under"));
        over.onClick.AddListener(() => hits.Add("over"));
        popup.onClick.AddListener(() => hits.Add("popup"));
        // The first point lies only in "under". The second lies in both siblings, and the one
        // created later wins.
        c.Click(25, 25); c.Click(75, 75); c.Click(130, 130);
        Assert.Equal(new[] { "under", "over", "popup" }, hits);
    }

    [Fact]
    public void Slider_FollowsThePointerWithinItsRange_AndAZeroWidthSliderIgnoresIt()
    {
        var c = new Ctx();
        var s = c.Widget<Slider>("s", 100, 100, 200, 20);
        s.minValue = 10; s.maxValue = 20;
        var seen = new List<float>();
        s.onValueChanged.AddListener(seen.Add);
        // 150 is a quarter of the way from 100 to 300, and a quarter of the range 10 to 20 gives
        // 12.5.
        c.Press(150, 110);
        Assert.Equal(12.5f, s.value, 3);
        // Beyond the right end at 300, so the value stops at the maximum. The release at the same
        // place changes nothing and adds no third notification.
        c.Move(400, 110);
        Assert.Equal(20f, s.value, 3);
        c.Release(400, 110);
        Assert.Equal(new[] { 12.5f, 20f }, seen);
        // With no width there is no fraction to work out from the pointer position, so the click
        // must leave the value as it is.
        s.GetComponent<RectTransform>()!.sizeDelta = new Vec2(0, 20);
        c.Click(100, 110);
        Assert.Equal(20f, s.value, 3);
    }

    /// <summary>
    /// Every row starts from the label "SCORE 1". The last column says whether the version must
    /// differ afterwards, which depends on the content and not on the number of calls.
    /// </summary>
    public static TheoryData<string, Action<Text>, string, bool> TextChanges => new()
    {
        { "same characters as the string", t => t.SetText("SCORE 1"), "SCORE 1", false },
        { "new characters", t => t.SetText("SCORE 2"), "SCORE 2", true },
        { "empty", t => t.SetText(""), "", true },
        { "longer than the first buffer", t => t.SetText(new string('9', 200)), new string('9', 200), true },
        { "characters then the same characters", t => { t.SetText("SCORE 3"); t.SetText("SCORE 3"); }, "SCORE 3", true },
        { "characters then a string", t => { t.SetText("SCORE 3"); t.text = "Paused"; }, "Paused", true },
        { "characters then the same as a string", t => { t.SetText("SCORE 3"); t.text = "SCORE 3"; }, "SCORE 3", true },
    };

    [Theory]
    [MemberData(nameof(TextChanges))]
    public void Label_content_set_from_characters_reads_back_and_bumps_the_version_only_on_change(string _, Action<Text> change, string expected, bool changed)
    {
        var t = new SceneObject("Label").AddComponent<Text>();
        t.text = "SCORE 1";
        int before = t.version;
        change(t);
        Assert.Equal(expected, t.text);
        // The string, the characters and the length are three views of one content and have to
        // agree whichever way it was set.
        Assert.Equal(expected, t.chars.ToString());
        Assert.Equal(expected.Length, t.length);
        Assert.Equal(changed, t.version != before);
    }

    [Fact]
    public void Label_rewritten_from_characters_allocates_nothing_once_its_buffer_fits()
    {
        var t = new SceneObject("Label").AddComponent<Text>();
        // A buffer on the stack, so formatting the numbers adds nothing to the heap count.
        Span<char> line = stackalloc char[16];
        // These 14 characters are longer than the 8 digits written in the loop, so any buffer
        // growth happens before measuring starts.
        t.SetText("SCORE 00000000");
        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < 500; i++)
        {
            i.TryFormat(line, out int n, "00000000");
            t.SetText(line[..n]);
        }
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
        // Read only after the measurement, because turning the characters into a string may itself
        // allocate.
        Assert.Equal("00000499", t.text);
    }
}
