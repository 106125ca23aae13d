/*
 * Drives the on-screen stick by calling its pointer handlers directly, then compares the knob's
 * offset and the axis values with worked-out numbers. Stick builds a scene holding an area and a
 * knob, lets a test configure the component, runs one frame and hands the stick back. At turns an
 * offset from the rest position into a pointer event, and Offset reads the knob relative to that
 * same rest position. The expected numbers rest on a range of half the area's height, cut to a
 * whole number: 300 gives 150, 200 gives 100 and 1 gives 0.
 */
using CorridorDash.Game.Content;
using CorridorDash.Game.Player;
using CorridorDash.Platform;
using CorridorDash.Platform.UI;

namespace CorridorDash.Game.Tests;

/// <summary>The on-screen stick: range from its area, per-axis clamping, circle and grid, release and a flat area.</summary>
public class PlayerJoystickTests
{
    /// <summary>A stick whose area is <paramref name="areaHeight"/> high, in the middle of the screen, started.</summary>
    static (World w, SimpleJoystick stick) Stick(float areaHeight, Action<SimpleJoystick>? configure = null)
    {
        var w = Fixture.App();
        w.Scenes.Register("StickRig", b =>
        {
            var canvas = UiKit.Canvas(b, "Canvas");
            var area = UiKit.Box(b, "Area", canvas.transform, 0.5f, 0.5f, 300f, areaHeight);
            var knob = UiKit.Box(b, "Knob", area.transform, 0.5f, 0.5f, 60f, 60f);
            var stick = PlayerKit.Joystick(knob);
            // Options are set while the scene is still being built, so they are in place before
            // the first frame. The vertical-only test depends on this, since it expects the
            // horizontal axis not to exist at all.
            configure?.Invoke(stick);
        });
        w.Scenes.LoadSceneNow("StickRig");
        // One frame runs before the stick is handed out, because At and Offset both measure from
        // StartPos and the tests expect the axes to be registered.
        w.Tick(Fixture.Frame);
        return (w, SceneObject.FindFirstOfType<SimpleJoystick>()!);
    }

    /// <summary>
    /// The offset counts from the rest position, not from the last touch, so successive drags do
    /// not add up.
    /// </summary>
    static PointerEventData At(SimpleJoystick s, float dx, float dy) => new() { position = new Vec2(s.StartPos.x + dx, s.StartPos.y + dy) };
    static Vec3 Offset(SimpleJoystick s) => s.transform.position - s.StartPos;

    /// <summary>
    /// Axis values are the clamped offset over the range of 150: 75 / 150 = 0.5 and -60 / 150 =
    /// -0.4. Axes and knob part ways only in the corner case: each axis clamps alone and reaches 1,
    /// while the knob is pulled back to 150 × √0.5, about 106 on each side.
    /// </summary>
    public static TheoryData<string, float, float, float, float, Vec2> CircleDrags => new()
    {
        // name, drag dx, dy, expected horizontal, vertical, knob offset
        { "halfway right", 75f, 0f, 0.5f, 0f, new Vec2(75f, 0f) },
        { "far right: stops at the range", 400f, 0f, 1f, 0f, new Vec2(150f, 0f) },
        { "10.9 units truncate to 10", 10.9f, 0f, 10f / 150f, 0f, new Vec2(10f, 0f) },
        { "far up-right: axes (1, 1), knob on the circle at 45°", 1000f, 1000f, 1f, 1f, new Vec2(150f * MathF.Sqrt(0.5f), 150f * MathF.Sqrt(0.5f)) },
        { "down-left", -30f, -60f, -0.2f, -0.4f, new Vec2(-30f, -60f) },
    };

    [Theory]
    [MemberData(nameof(CircleDrags))]
    public void Drag_InAnAreaThreeHundredHigh_WritesTheClampedOffsetOverTheRange(string why, float dx, float dy, float h, float v, Vec2 knob)
    {
        var (_, stick) = Stick(300f);
        Assert.Equal(150, stick.MovementRange);
        stick.OnDrag(At(stick, dx, dy));
        Assert.True(MathF.Abs(Input.GetAxis("Horizontal") - h) < 1e-5f, $"{why}: h {Input.GetAxis("Horizontal")}");
        Assert.True(MathF.Abs(Input.GetAxis("Vertical") - v) < 1e-5f, $"{why}: v {Input.GetAxis("Vertical")}");
        Vec3 o = Offset(stick);
        Assert.True(MathF.Abs(o.x - knob.x) < 1e-3f && MathF.Abs(o.y - knob.y) < 1e-3f, $"{why}: knob at {o}");
    }

    [Fact]
    public void PointerDown_JumpsToTheTouch_AndPointerUp_ReturnsToRestWithBothAxesExactlyZero()
    {
        var (_, stick) = Stick(300f);
        stick.OnPointerDown(At(stick, 40f, -70f));
        Assert.Equal(new Vec3(40f, -70f, 0f), Offset(stick));
        // The release comes at a different place from the touch, so a knob that followed the
        // release position would end at (90, 90) and not at rest.
        stick.OnPointerUp(At(stick, 90f, 90f));
        Assert.Equal(Vec3.zero, Offset(stick));
        Assert.Equal(0f, stick.HorizontalValue);
        Assert.Equal(0f, stick.VerticalValue);
    }

    [Fact]
    public void OnlyVertical_CreatesAndWritesOnlyTheVerticalAxis()
    {
        var (_, stick) = Stick(300f, s => s.axesToUse = SimpleJoystick.AxisOption.OnlyVertical);
        Assert.False(Input.State.Virtual.AxisExists("Horizontal"));
        Assert.True(Input.State.Virtual.AxisExists("Vertical"));
        // The drag has a sideways part of 80 that must be dropped from the knob as well as the
        // axis; the vertical part gives 30 / 150 = 0.2.
        stick.OnDrag(At(stick, 80f, 30f));
        Assert.Equal(new Vec3(0f, 30f, 0f), Offset(stick));
        Assert.Equal(0f, Input.GetAxis("Horizontal"));
        Assert.Equal(0.2f, Input.GetAxis("Vertical"), 5);
    }

    /// <summary>
    /// With a range of 100 and two grid steps the stops lie 50 apart. 74 / 50 = 1.48 rounds to 1,
    /// 75 / 50 = 1.5 rounds to the even 2, and 25 / 50 = 0.5 rounds to the even 0. A drag of 125
    /// ends on the outer stop.
    /// </summary>
    public static TheoryData<float, float> SquareGrid => new()
    {
        { 74f, 50f }, { 75f, 100f }, { 25f, 0f }, { -74f, -50f }, { 125f, 100f },
    };

    [Theory]
    [MemberData(nameof(SquareGrid))]
    public void SquareGrid_OfTwo_SnapsKnobAndAxes_HalvesToEven(float drag, float snapped)
    {
        var (_, stick) = Stick(200f, s => { s.m_UseCircle = false; s.m_UseGrid = true; });
        stick.OnDrag(At(stick, drag, 0f));
        Assert.Equal(snapped, Offset(stick).x);
        Assert.Equal(snapped / 100f, stick.HorizontalValue, 5);
    }

    [Fact]
    public void CircleGrid_RestsOnRingsAndSpokes_WhileTheAxesStayUnsnapped()
    {
        var (_, stick) = Stick(200f, s => s.m_UseGrid = true);
        // The fixed seed repeats the same drags on every run, so a failure can be reproduced. They
        // reach 130 to each side, past the range of 100, which brings the clamping into play too.
        var rng = new Random(7);
        for (int i = 0; i < 200; i++)
        {
            float dx = (float)(rng.NextDouble() * 260 - 130), dy = (float)(rng.NextDouble() * 260 - 130);
            stick.OnDrag(At(stick, dx, dy));
            Vec3 o = Offset(stick);
            float r = o.magnitude;
            // The smallest of the three distances tells how far the knob is from the nearest
            // allowed radius: 0, 50 or 100.
            Assert.True(MathF.Min(MathF.Min(r, MathF.Abs(r - 50f)), MathF.Abs(r - 100f)) < 1e-3f, $"radius {r} for drag ({dx}, {dy})");
            // At the centre the angle means nothing, so the spokes, 22.5° apart, are checked only
            // away from it.
            if (r > 1e-3f)
            {
                float angle = MathF.Atan2(o.y, o.x) * Maths.Rad2Deg;
                float k = angle / 22.5f;
                Assert.True(MathF.Abs(k - MathF.Round(k)) < 1e-3f, $"angle {angle} for drag ({dx}, {dy})");
            }
            // The axis comes from the truncated and clamped drag, not from the snapped knob: a dx
            // of 63.7 gives 0.63 even though the knob sits on a ring.
            float expectH = Maths.Clamp((int)dx, -100, 100) / 100f;
            Assert.Equal(expectH, stick.HorizontalValue, 5);
        }
    }

    [Fact]
    public void FlatArea_WithNoRange_WritesZero_AndSaysSoOnce()
    {
        using var log = Log.Capture();
        // Half of 1 truncates to a range of 0. Dividing by it would give NaN or infinity, so the
        // zeros below show that the division is avoided.
        var (_, stick) = Stick(1f);
        Assert.Equal(0, stick.MovementRange);
        stick.OnDrag(At(stick, 30f, 30f));
        stick.OnDrag(At(stick, -50f, 10f));
        stick.OnPointerUp(At(stick, 0f, 0f));
        Assert.Equal(0f, Input.GetAxis("Horizontal"));
        Assert.Equal(0f, Input.GetAxis("Vertical"));
        Assert.Equal(1, log.Lines.Count(l => l.Contains("joystick area has no height")));
    }

    [Fact]
    public void DisableAndEnable_RemovesTheAxes_ThenRegistersFreshOnesAtZero()
    {
        using var log = Log.Capture();
        var (w, stick) = Stick(300f);
        // The axis holds 100 / 150 before the stick is disabled, so the zeros that follow cannot
        // be a value that was there from the start.
        stick.OnDrag(At(stick, 100f, 0f));
        stick.enabled = false;
        Assert.False(Input.State.Virtual.AxisExists("Horizontal"));
        Assert.Equal(0f, Input.GetAxis("Horizontal"));
        stick.enabled = true;
        w.Tick(Fixture.Frame);
        Assert.True(Input.State.Virtual.AxisExists("Horizontal"));
        Assert.Equal(0f, Input.GetAxis("Horizontal"));
        Fixture.NoFailures(log);
        Assert.DoesNotContain(log.Lines, l => l.Contains("already a virtual axis"));
    }

    [Fact]
    public void Keyboard_AndTheStick_FeedTheSameAxes()
    {
        var (w, stick) = Stick(300f);
        // The stick gives -75 / 150 = -0.5 and the D key adds 1, so the sum is 0.5. If one source
        // replaced the other, the result would be -0.5 or 1.
        stick.OnDrag(At(stick, -75f, 0f));
        Input.State.FeedKey(Key.D, true);
        w.Tick(Fixture.Frame);
        Assert.Equal(0.5f, Input.GetAxis("Horizontal"), 5);
    }
}
