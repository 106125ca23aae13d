/*
 * Covers the replay text format and the input snapshot stored in each of its frames. Malformed
 * texts must be refused with a short reason, a written replay must read back with identical
 * values, and a captured snapshot must give a second InputState the same frame of input. The
 * parser tests work on strings alone, so no world is needed.
 */
using CorridorDash.Autoplay;
using CorridorDash.Platform;

namespace CorridorDash.Autoplay.Tests;

public class ReplayTests
{
    /// <summary>
    /// A frame line that parses, with the stick at (0.5, 1). The malformed rows reuse it or alter
    /// one detail, so the refusal comes from the rule named in the row.
    /// </summary>
    const string Frame = "0.016666668 1 1280 720 0 0 0 0 0 0 0 0 0 0 0 0 0 0 0 0.5 1 0 0";

    static string Text(params string[] lines) => string.Join('\n', lines) + "\n";

    /// <summary>
    /// Each row holds a name, the text and a fragment of the expected error. A missing end line
    /// counts as truncation whatever the frame count, while a present end line after too few frames
    /// gives the "announces" error. "*1" repeats the frame before it once, so one frame plus "*1"
    /// makes two and exceeds an announced count of 1.
    /// </summary>
    public static TheoryData<string, string, string> Malformed => new()
    {
        { "empty file", "", "empty" },
        { "not a replay", Text("hello 1"), "not a replay" },
        { "newer version", Text("corridor-dash-replay 2", "seed 1", "frames 0", "end"), "version '2'" },
        { "frames before the seed", Text("corridor-dash-replay 1", "frames 1", Frame, "end"), "before the seed" },
        { "unknown header line", Text("corridor-dash-replay 1", "seed 1", "colour red", "frames 0", "end"), "not a header line" },
        { "truncated: no end line", Text("corridor-dash-replay 1", "seed 1", "frames 2", Frame), "truncated" },
        { "truncated: header only", Text("corridor-dash-replay 1", "seed 1"), "truncated" },
        { "fewer frames than announced", Text("corridor-dash-replay 1", "seed 1", "frames 3", Frame, "end"), "announces 3" },
        { "more frames than announced", Text("corridor-dash-replay 1", "seed 1", "frames 1", Frame, "*1", "end"), "more frames" },
        { "a field missing", Text("corridor-dash-replay 1", "seed 1", "frames 1", Frame[..^2], "end"), "not a frame" },
        { "stick beyond full deflection", Text("corridor-dash-replay 1", "seed 1", "frames 1", Frame.Replace(" 0.5 1 ", " 0.5 3 "), "end"), "not a frame" },
        { "not a number", Text("corridor-dash-replay 1", "seed 1", "frames 1", Frame.Replace("0.016666668", "NaN"), "end"), "not a frame" },
        { "repeat before any frame", Text("corridor-dash-replay 1", "seed 1", "frames 1", "*1", "end"), "bad repeat" },
        { "text after the end", Text("corridor-dash-replay 1", "seed 1", "frames 0", "end", Frame), "after the end" },
        { "bad fingerprint", Text("corridor-dash-replay 1", "seed 1", "frames 0", "end xyz"), "bad fingerprint" },
    };

    [Theory]
    [MemberData(nameof(Malformed))]
    public void Parse_MalformedReplay_IsRefusedWithOneLine(string name, string text, string reason)
    {
        // The row's name is the failure message, so a text that is wrongly accepted can be
        // identified.
        Assert.False(Replay.TryParse(new StringReader(text), out _, out var error), name);
        Assert.Contains(reason, error);
        Assert.DoesNotContain('\n', error);
    }

    [Fact]
    public void WriteThenParse_KeepsEveryFrameBitForBit()
    {
        // The values strain the format: a negative seed, and a fingerprint with its top bit set,
        // which would not fit a signed 64-bit number.
        var r = new Replay { seed = -42, scene = "Field", language = "ja", safeArea = true, endFingerprint = 0xDEADBEEF01234567UL };
        r.prefs.Add(new("str_level", "2"));
        // A space in the key and a backslash and line feed in the value would break a line-based
        // format that did not escape them.
        r.prefs.Add(new("odd key", "a b\\c\nd"));
        // The highest bit of heldLo and floats such as -3e-8 and 0.33333334 come back unchanged
        // only if nothing is rounded or cut on the way.
        var a = new InputSnapshot { heldLo = 1UL << 63, heldHi = 1, downLo = 5, mouseHeld = 2, mouseKnown = true, mousePosition = new Vec2(0.1f, 719.5f), mouseDelta = new Vec2(-3e-8f, 2f), wheel = -1, stick = new Vec2(-1f, 0.33333334f), southHeld = true, southDown = true };
        // Five equal frames become one frame line and "*4"; the sixth differs, so it ends the
        // repeat.
        for (int i = 0; i < 5; i++) r.frames.Add(new ReplayFrame { dt = 1f / 60f, focused = true, width = 1280, height = 720, input = a });
        r.frames.Add(new ReplayFrame { dt = 0.1f, focused = false, width = 640, height = 360 });

        var w = new StringWriter();
        r.Write(w);
        Assert.Contains("*4", w.ToString()); // identical frames are written once
        Assert.True(Replay.TryParse(new StringReader(w.ToString()), out var back, out var error), error);

        Assert.Equal((r.seed, r.scene, r.language, r.safeArea, r.endFingerprint), (back.seed, back.scene, back.language, back.safeArea, back.endFingerprint));
        Assert.Equal(r.prefs, back.prefs);
        Assert.Equal(r.frames.Count, back.frames.Count);
        for (int i = 0; i < r.frames.Count; i++) Assert.True(r.frames[i].SameAs(back.frames[i]), $"frame {i} differs after reading back");
    }

    /// <summary>
    /// The snapshot is taken from input that has been fed but not yet begun as a frame. Both states
    /// then call BeginFrame, after which their key and button queries can be compared.
    /// </summary>
    [Fact]
    public void InputSnapshot_CaptureThenApply_GivesTheSameFrameOfInput()
    {
        var from = new InputState();
        from.FeedKey(Key.W, true);
        from.FeedKey(Key.Space, true);
        from.FeedKey(Key.Space, false); // a tap inside one frame
        from.FeedMouseButton(1, true);
        from.FeedMousePosition(new Vec2(10, 20));
        from.gamepadStick = new Vec2(0.5f, -0.25f);
        from.FeedGamepadSouth(true);
        from.Capture(out var snap);

        var to = new InputState();
        // R is missing from the snapshot, so it must read as not held in both states after Apply.
        to.FeedKey(Key.R, true); // whatever was fed is replaced
        to.Apply(snap);
        from.BeginFrame();
        to.BeginFrame();

        foreach (var k in new[] { Key.W, Key.Space, Key.R })
            Assert.Equal((from.GetKey(k), from.GetKeyDown(k), from.GetKeyUp(k)), (to.GetKey(k), to.GetKeyDown(k), to.GetKeyUp(k)));
        // Comparing the two states alone would also pass if both had lost the tap, so the edges
        // are checked outright.
        Assert.True(to.GetKeyDown(Key.Space) && to.GetKeyUp(Key.Space), "the tap inside the frame survives");
        Assert.Equal(from.GetMouseButtonDown(1), to.GetMouseButtonDown(1));
        Assert.Equal(from.mousePosition, to.mousePosition);
        Assert.Equal(from.gamepadStick, to.gamepadStick);
        Assert.Equal(from.gamepadSouthDown, to.gamepadSouthDown);
    }
}
