/*
 * Checks how raw keys, mouse, gamepad and on-screen controls become per-frame input and named axes
 * and buttons. Tests feed events into InputState, call Tick to turn them into that frame's down,
 * held and up states, and then read them directly or by name through Virtual. Handles registered
 * on Virtual add their own values to a name, and adding or removing one shows in the next read
 * without a Tick. The second class covers names that have no handle or several.
 */
using CorridorDash.Platform;

namespace CorridorDash.Platform.Tests.Input;

public class VirtualInputTests
{
    /// <summary>
    /// The world is returned along with its input service because fed events become visible only
    /// when that world ticks.
    /// </summary>
    static (World w, InputState s) New() { var w = new World(); return (w, w.GetService<InputState>()!); }

    [Fact]
    public void TapShorterThanAFrame_ShowsAsDownAndUpInTheNextFrameOnly()
    {
        var (w, s) = New();
        s.FeedKey(Key.Space, true);
        s.FeedKey(Key.Space, false);
        w.Tick(0.016f);
        // Both edges must show although the key is already up again when the frame begins; looking
        // only at the current state would lose the tap.
        Assert.True(s.GetKeyDown(Key.Space));
        Assert.True(s.GetKeyUp(Key.Space));
        Assert.True(s.Virtual.GetButtonDown("Jump"));
        w.Tick(0.016f);
        Assert.False(s.GetKeyDown(Key.Space) || s.GetKeyUp(Key.Space) || s.GetKey(Key.Space));
        Assert.False(s.Virtual.GetButtonDown("Jump"));
    }

    [Fact]
    public void HeldKey_IsDownOnce_HeldMeanwhile_ReleasedOnce()
    {
        var (w, s) = New();
        s.FeedKey(Key.W, true);
        w.Tick(0.016f);
        Assert.True(s.GetKeyDown(Key.W));
        w.Tick(0.016f);
        // The down edge lasts one frame, while the held state stays until the release is fed.
        Assert.False(s.GetKeyDown(Key.W));
        Assert.True(s.GetKey(Key.W));
        Assert.Equal(1f, s.Virtual.GetAxis("Vertical"));
        s.FeedKey(Key.W, false);
        w.Tick(0.016f);
        Assert.True(s.GetKeyUp(Key.W));
        Assert.False(s.GetKey(Key.W));
        Assert.Equal(0f, s.Virtual.GetAxis("Vertical"));
    }

    /// <summary>
    /// Columns are keys held, stick value, their sum, and the value from keys alone. Left with the
    /// stick at 0.5 gives -1 + 0.5 = -0.5; A and D cancel; D and Right together still count as 1.
    /// </summary>
    [Theory]
    [InlineData(new[] { Key.D }, 0f, 1f, 1f)]
    [InlineData(new[] { Key.A, Key.D }, 0f, 0f, 0f)]
    [InlineData(new[] { Key.Left }, 0.5f, -0.5f, -1f)]
    [InlineData(new[] { Key.D, Key.Right }, 0.7f, 1f, 1f)] // keys and the on-screen stick add up, clamped
    [InlineData(new Key[0], -0.4f, -0.4f, 0f)]
    public void Horizontal_CombinesKeysAndOnScreenStick(Key[] keys, float stick, float expected, float keysOnly)
    {
        var (w, s) = New();
        var h = new VirtualInput.AxisHandle("Horizontal");
        s.Virtual.RegisterAxis(h);
        h.Update(stick);
        foreach (var k in keys) s.FeedKey(k, true);
        w.Tick(0.016f);
        Assert.Equal(expected, s.Virtual.GetAxis("Horizontal"), 4);
        s.Virtual.UnregisterAxis("Horizontal");
        Assert.False(s.Virtual.AxisExists("Horizontal"));
        // Read without another Tick: the stick's share goes as soon as its axis is unregistered,
        // while the keys still held go on counting.
        Assert.Equal(keysOnly, s.Virtual.GetAxis("Horizontal"), 4);
    }

    [Fact]
    public void GamepadAndMouse_FeedTheSameNames()
    {
        var (w, s) = New();
        s.gamepadStick = new Vec2(0.25f, -0.5f);
        s.FeedGamepadSouth(true);
        // Sets the starting point. The mouse axes report movement between frames, so the next
        // position gives 130 - 100 = 30 and 90 - 100 = -10, each times the sensitivity.
        s.FeedMousePosition(new Vec2(100, 100));
        w.Tick(0.016f);
        s.FeedMousePosition(new Vec2(130, 90));
        s.FeedMouseButton(1, true);
        w.Tick(0.016f);
        Assert.Equal(0.25f, s.Virtual.GetAxis("Horizontal"), 4);
        Assert.Equal(-0.5f, s.Virtual.GetAxis("Vertical"), 4);
        Assert.True(s.Virtual.GetButton("Jump"));
        Assert.False(s.Virtual.GetButtonDown("Jump")); // went down in the frame before
        Assert.Equal(30 * s.Virtual.mouseSensitivity, s.Virtual.GetAxis("Mouse X"), 4);
        Assert.Equal(-10 * s.Virtual.mouseSensitivity, s.Virtual.GetAxis("Mouse Y"), 4);
        Assert.True(s.Virtual.GetButtonDown("Fire2"));
        s.FeedMouseButton(1, false);
        w.Tick(0.016f);
        Assert.True(s.GetMouseButtonUp(1));
        Assert.False(s.Virtual.GetButton("Fire2"));
        // No new position was fed for this frame, so the movement falls back to zero instead of
        // repeating the last one.
        Assert.Equal(0f, s.Virtual.GetAxis("Mouse X"));
    }

    [Fact]
    public void FocusLoss_ReleasesEverythingHeld()
    {
        var (w, s) = New();
        s.FeedKey(Key.W, true);
        s.FeedMouseButton(0, true);
        w.Tick(0.016f);
        s.ReleaseAll();
        // Releasing works like feeding an up event for each held key and button: the up edges
        // appear in the next frame, so code waiting for a release still sees it.
        w.Tick(0.016f);
        Assert.True(s.GetKeyUp(Key.W));
        Assert.True(s.GetMouseButtonUp(0));
        Assert.False(s.GetKey(Key.W) || s.GetMouseButton(0));
    }
}

/// <summary>
/// Several controls may share one name. Each handle adds its own value and is removed on its own,
/// and the name exists as long as one handle remains.
/// </summary>
public class SharedVirtualInputTests
{
    static (World w, InputState s) New() { var w = new World(); return (w, w.GetService<InputState>()!); }

    [Fact]
    public void NamesNobodyRegistered_ReadZeroAndFalse_WithoutALogLine()
    {
        var (w, s) = New();
        using var log = Log.Capture();
        var stick = new VirtualInput.AxisHandle("Horizontal");
        s.Virtual.RegisterAxis(stick);
        stick.Remove(); // the match ended: the joystick took its axes away
        w.Tick(0.016f);
        Assert.Equal(0f, s.Virtual.GetAxis("Horizontal"));
        // A name never registered reads the same as one whose handle was removed, so callers need
        // not check that it exists first.
        Assert.Equal(0f, s.Virtual.GetAxis("NoSuchAxis"));
        Assert.False(s.Virtual.GetButton("NoSuchButton"));
        Assert.False(s.Virtual.GetButtonDown("NoSuchButton"));
        Assert.Empty(log.Lines);
    }

    [Fact]
    public void TwoControlsOnOneName_BothFeedIt_NoError_EachRemovesOnlyItsOwn()
    {
        var (w, s) = New();
        using var log = Log.Capture();
        // While enabled, the component keeps its own handle on "Horizontal"; the enabling and
        // disabling below add and remove only that one.
        var engineStick = new SceneObject("EngineStick").AddComponent<OnScreenJoystick>();
        var gameStick = new VirtualInput.AxisHandle("Horizontal");
        s.Virtual.RegisterAxis(gameStick);
        s.Virtual.RegisterAxis(gameStick); // registering twice changes nothing
        var gameJump = new VirtualInput.ButtonHandle("Jump");
        s.Virtual.RegisterButton(gameJump);
        var engineJump = new SceneObject("EngineJump").AddComponent<OnScreenButton>();
        gameStick.Update(0.3f);
        s.FeedKey(Key.D, true);
        w.Tick(0.016f);
        // Key 1 plus stick 0.3 is clamped to 1; once the key is up, the 0.3 shows again.
        Assert.Equal(1f, s.Virtual.GetAxis("Horizontal"), 4);
        s.FeedKey(Key.D, false);
        w.Tick(0.016f);
        Assert.Equal(0.3f, s.Virtual.GetAxis("Horizontal"), 4);

        // The engine's controls go away: the game's handles stay and keep feeding the names.
        engineStick.enabled = false;
        engineJump.enabled = false;
        Assert.True(s.Virtual.AxisExists("Horizontal"));
        // No Tick in between, and the game's value is neither lost nor changed when the engine's
        // handle goes.
        Assert.Equal(0.3f, s.Virtual.GetAxis("Horizontal"), 4);
        gameJump.Press();
        w.Tick(0.016f);
        Assert.True(s.Virtual.GetButtonDown("Jump"));
        Assert.Empty(log.Lines);

        // And the other way round.
        engineStick.enabled = true;
        gameStick.Remove();
        Assert.True(s.Virtual.AxisExists("Horizontal"), "the engine stick's handle is still there");
        // The game's 0.3 left with its handle, and the engine's stick is at rest.
        Assert.Equal(0f, s.Virtual.GetAxis("Horizontal"));
        engineStick.enabled = false;
        // Also shows that the double registration above left nothing behind, since a single Remove
        // was enough.
        Assert.False(s.Virtual.AxisExists("Horizontal"));
        s.FeedKey(Key.A, true);
        w.Tick(0.016f);
        // Keys feed the axis even when no handle is registered for it.
        Assert.Equal(-1f, s.Virtual.GetAxis("Horizontal"), 4);
    }
}
