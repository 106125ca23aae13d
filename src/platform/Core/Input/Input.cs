namespace CorridorDash.Platform;

/// <summary>Keyboard keys the game and host know about.</summary>
public enum Key
{
    None, A, B, C, D, E, F, G, H, I, J, K, L, M, N, O, P, Q, R, S, T, U, V, W, X, Y, Z,
    Alpha0, Alpha1, Alpha2, Alpha3, Alpha4, Alpha5, Alpha6, Alpha7, Alpha8, Alpha9,
    Space, Escape, Enter, Tab, Backspace, LeftShift, RightShift, LeftControl, RightControl, LeftAlt, RightAlt,
    Up, Down, Left, Right, F1, F2, F3, F4, F5, F6, F7, F8, F9, F10, F11, F12,
    Count
}

public enum PointerLock { None, Locked }

/// <summary>
/// Keyboard, mouse and gamepad state for one frame. The host (or a test script) feeds raw events
/// between frames; <see cref="BeginFrame"/> turns them into went-down, held and released flags so
/// that a tap shorter than a frame still shows as went-down (and released) in the next frame.
/// </summary>
public sealed partial class InputState
{
    readonly bool[] held = new bool[(int)Key.Count];
    readonly bool[] down = new bool[(int)Key.Count];
    readonly bool[] up = new bool[(int)Key.Count];
    readonly bool[] pendingDown = new bool[(int)Key.Count];
    readonly bool[] pendingUp = new bool[(int)Key.Count];
    readonly bool[] rawHeld = new bool[(int)Key.Count];

    readonly bool[] mouseHeld = new bool[3], mouseDown = new bool[3], mouseUp = new bool[3];
    readonly bool[] mousePendingDown = new bool[3], mousePendingUp = new bool[3], mouseRaw = new bool[3];

    public Vec2 mousePosition { get; private set; }
    public Vec2 mouseDelta { get; private set; }
    public float mouseWheel { get; private set; }
    Vec2 rawMouse, pendingDelta;
    float pendingWheel;
    bool mouseKnown;

    public PointerLock lockState { get; set; } = PointerLock.None;
    public bool cursorVisible { get; set; } = true;

    /// <summary>Gamepad left stick (x right, y up) and its south button.</summary>
    public Vec2 gamepadStick { get; set; }
    public bool gamepadSouth { get; private set; }
    public bool gamepadSouthDown { get; private set; }
    bool rawSouth, pendingSouthDown;
    /// <summary>Gamepad start (menu) button: held, and went down this frame.</summary>
    public bool gamepadStart { get; private set; }
    public bool gamepadStartDown { get; private set; }
    bool rawStart, pendingStartDown;

    public readonly VirtualInput Virtual = new();

    // ---- feeding (host or script), between frames ----
    public void FeedKey(Key k, bool isDown)
    {
        int i = (int)k;
        if ((uint)i >= (uint)held.Length) return;
        if (isDown && !rawHeld[i]) pendingDown[i] = true;
        if (!isDown && rawHeld[i]) pendingUp[i] = true;
        rawHeld[i] = isDown;
    }

    public void FeedMouseButton(int button, bool isDown)
    {
        if ((uint)button > 2) return;
        if (isDown && !mouseRaw[button]) mousePendingDown[button] = true;
        if (!isDown && mouseRaw[button]) mousePendingUp[button] = true;
        mouseRaw[button] = isDown;
    }

    /// <summary>Mouse position in screen pixels (origin at the bottom left).</summary>
    public void FeedMousePosition(Vec2 p)
    {
        if (mouseKnown) pendingDelta += p - rawMouse;
        rawMouse = p;
        mouseKnown = true;
    }

    public void FeedMouseDelta(Vec2 d) => pendingDelta += d;
    public void FeedWheel(float w) => pendingWheel += w;

    public void FeedGamepadSouth(bool isDown)
    {
        if (isDown && !rawSouth) pendingSouthDown = true;
        rawSouth = isDown;
    }

    public void FeedGamepadStart(bool isDown)
    {
        if (isDown && !rawStart) pendingStartDown = true;
        rawStart = isDown;
    }

    /// <summary>Turns the fed events into this frame's state.</summary>
    public void BeginFrame()
    {
        for (int i = 0; i < held.Length; i++)
        {
            down[i] = pendingDown[i];
            up[i] = pendingUp[i];
            held[i] = rawHeld[i] || pendingDown[i];
            pendingDown[i] = pendingUp[i] = false;
        }
        for (int b = 0; b < 3; b++)
        {
            mouseDown[b] = mousePendingDown[b];
            mouseUp[b] = mousePendingUp[b];
            mouseHeld[b] = mouseRaw[b] || mousePendingDown[b];
            mousePendingDown[b] = mousePendingUp[b] = false;
        }
        mousePosition = rawMouse;
        mouseDelta = pendingDelta;
        pendingDelta = Vec2.zero;
        mouseWheel = pendingWheel;
        pendingWheel = 0;
        gamepadSouthDown = pendingSouthDown;
        gamepadSouth = rawSouth || pendingSouthDown;
        pendingSouthDown = false;
        gamepadStartDown = pendingStartDown;
        gamepadStart = rawStart || pendingStartDown;
        pendingStartDown = false;
        Virtual.BeginFrame(this);
    }

    public bool GetKey(Key k) => held[(int)k];
    public bool GetKeyDown(Key k) => down[(int)k];
    public bool GetKeyUp(Key k) => up[(int)k];
    public bool GetMouseButton(int b) => (uint)b <= 2 && mouseHeld[b];
    public bool GetMouseButtonDown(int b) => (uint)b <= 2 && mouseDown[b];
    public bool GetMouseButtonUp(int b) => (uint)b <= 2 && mouseUp[b];

    /// <summary>
    /// Takes this frame's keys and mouse buttons away from everything that reads input later in the
    /// frame (a full-screen overlay has them). Physical holds carry on from the next frame.
    /// </summary>
    public void DropFrameInput()
    {
        Array.Clear(down);
        Array.Clear(up);
        Array.Clear(held);
        Array.Clear(mouseDown);
        Array.Clear(mouseUp);
        Array.Clear(mouseHeld);
        gamepadSouthDown = false;
        gamepadSouth = false;
    }

    /// <summary>Releases everything (focus lost).</summary>
    public void ReleaseAll()
    {
        for (int i = 0; i < rawHeld.Length; i++) if (rawHeld[i]) FeedKey((Key)i, false);
        for (int b = 0; b < 3; b++) if (mouseRaw[b]) FeedMouseButton(b, false);
        FeedGamepadSouth(false);
        FeedGamepadStart(false);
        gamepadStick = Vec2.zero;
    }
}

/// <summary>Ambient input of the current world.</summary>
public static class Input
{
    public static InputState State => World.Current.GetService<InputState>() ?? Install();
    static InputState Install() { var s = new InputState(); World.Current.SetService(s); return s; }

    public static bool GetKey(Key k) => State.GetKey(k);
    public static bool GetKeyDown(Key k) => State.GetKeyDown(k);
    public static bool GetKeyUp(Key k) => State.GetKeyUp(k);
    public static bool GetMouseButton(int b) => State.GetMouseButton(b);
    public static bool GetMouseButtonDown(int b) => State.GetMouseButtonDown(b);
    public static bool GetMouseButtonUp(int b) => State.GetMouseButtonUp(b);
    public static Vec2 mousePosition => State.mousePosition;
    public static float GetAxis(string name) => State.Virtual.GetAxis(name);
    public static bool GetButton(string name) => State.Virtual.GetButton(name);
    public static bool GetButtonDown(string name) => State.Virtual.GetButtonDown(name);
    public static PointerLock lockState { get => State.lockState; set => State.lockState = value; }
    public static bool cursorVisible { get => State.cursorVisible; set => State.cursorVisible = value; }
}
