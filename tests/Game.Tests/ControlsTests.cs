/*
 * Feeds mouse positions and buttons into the input state, as a finger on the screen would, and
 * reads the virtual axes and buttons the on-screen controls produce. Fed input takes effect on the
 * next tick, so each press, move and release is followed by one before it is checked.
 */
using CorridorDash.Game.Player;
using CorridorDash.Platform;
using CorridorDash.Platform.UI;

namespace CorridorDash.Game.Tests;

public class ControlsTests
{
    [Fact]
    public void Stick_steers_the_virtual_axes_within_its_circle_and_returns_to_rest_on_release()
    {
        var w = Fixture.Open("Field");
        w.Tick(Fixture.Frame);
        var knob = SceneObject.FindFirstOfType<SimpleJoystick>()!;
        var rest = knob.transform.position;
        float range = knob.MovementRange;
        Assert.Equal(120f, range); // half the stick area's height

        var input = Input.State;
        input.FeedMousePosition(new Vec2(rest.x, rest.y));
        input.FeedMouseButton(0, true);
        // The press on the resting knob gets its own frame before the pointer moves, so that the
        // drag starts from the centre. A move of 60 over a range of 120 then gives 0.5.
        w.Tick(Fixture.Frame);
        input.FeedMousePosition(new Vec2(rest.x + 60f, rest.y));
        w.Tick(Fixture.Frame);
        Assert.Equal(0.5f, Input.GetAxis("Horizontal"), 3);
        Assert.Equal(0f, Input.GetAxis("Vertical"), 3);

        input.FeedMousePosition(new Vec2(rest.x + 1000f, rest.y + 1000f)); // far out: held on the circle
        w.Tick(Fixture.Frame);
        Assert.Equal(range, (knob.transform.position - rest).magnitude, 2);
        // The axes keep the per-axis offsets; only the drawn knob is held to the circle.
        Assert.Equal(1f, Input.GetAxis("Horizontal"), 3);
        Assert.Equal(1f, Input.GetAxis("Vertical"), 3);

        input.FeedMouseButton(0, false);
        w.Tick(Fixture.Frame);
        Assert.Equal(rest, knob.transform.position);
        Assert.Equal(0f, Input.GetAxis("Horizontal"));
        Assert.Equal(0f, Input.GetAxis("Vertical"));
    }

    [Fact]
    public void Jump_button_holds_the_virtual_button_while_pressed()
    {
        var w = Fixture.Open("Field");
        w.Tick(Fixture.Frame);
        var jump = SceneObject.FindFirstOfType<OnScreenButton>()!;
        // The button's place is read from its laid-out screen rectangle, which is why the scene is
        // ticked first.
        var r = jump.GetComponent<RectTransform>()!.ScreenRect;
        Input.State.FeedMousePosition(r.center);
        Input.State.FeedMouseButton(0, true);
        w.Tick(Fixture.Frame);
        Assert.True(Input.GetButton("Jump"));
        Input.State.FeedMouseButton(0, false);
        w.Tick(Fixture.Frame);
        Assert.False(Input.GetButton("Jump"));
    }
}
