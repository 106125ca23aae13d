using CorridorDash.Platform;
using Raylib_cs;

namespace CorridorDash.Host;

/// <summary>
/// Feeds the window's keyboard, mouse and gamepad into the engine's input state between frames.
/// Went-down comes from the backend's key queue, so a key pressed and released within one frame
/// still counts as pressed (and released) in the next frame.
/// </summary>
sealed class InputFeeder
{
    static readonly KeyboardKey[] map = BuildMap();
    readonly bool[] fedDown = new bool[(int)Key.Count];
    readonly Dictionary<int, Key> fromBackend = new();
    PointerLock appliedLock = PointerLock.None;
    bool appliedVisible = true;

    public InputFeeder()
    {
        for (int i = 1; i < map.Length; i++) if (map[i] != KeyboardKey.Null) fromBackend[(int)map[i]] = (Key)i;
    }

    static KeyboardKey[] BuildMap()
    {
        var m = new KeyboardKey[(int)Key.Count];
        for (int i = 0; i < 26; i++) m[(int)Key.A + i] = KeyboardKey.A + i;
        for (int i = 0; i < 10; i++) m[(int)Key.Alpha0 + i] = KeyboardKey.Zero + i;
        for (int i = 0; i < 12; i++) m[(int)Key.F1 + i] = KeyboardKey.F1 + i;
        m[(int)Key.Space] = KeyboardKey.Space; m[(int)Key.Escape] = KeyboardKey.Escape; m[(int)Key.Enter] = KeyboardKey.Enter;
        m[(int)Key.Tab] = KeyboardKey.Tab; m[(int)Key.Backspace] = KeyboardKey.Backspace;
        m[(int)Key.LeftShift] = KeyboardKey.LeftShift; m[(int)Key.RightShift] = KeyboardKey.RightShift;
        m[(int)Key.LeftControl] = KeyboardKey.LeftControl; m[(int)Key.RightControl] = KeyboardKey.RightControl;
        m[(int)Key.LeftAlt] = KeyboardKey.LeftAlt; m[(int)Key.RightAlt] = KeyboardKey.RightAlt;
        m[(int)Key.Up] = KeyboardKey.Up; m[(int)Key.Down] = KeyboardKey.Down; m[(int)Key.Left] = KeyboardKey.Left; m[(int)Key.Right] = KeyboardKey.Right;
        return m;
    }

    /// <summary>Whether F11 went down since the last feed (the host toggles fullscreen).</summary>
    public bool FullscreenToggled { get; private set; }

    public void Feed(InputState s, int screenHeight)
    {
        FullscreenToggled = false;
        // Presses from the queue first (catches taps shorter than a frame).
        for (int k = Raylib.GetKeyPressed(); k != 0; k = Raylib.GetKeyPressed())
        {
            if (!fromBackend.TryGetValue(k, out var key)) continue;
            s.FeedKey(key, true);
            fedDown[(int)key] = true;
            if (key == Key.F11) FullscreenToggled = true;
        }
        // Then releases: anything we hold down that the window no longer reports down.
        for (int i = 1; i < map.Length; i++)
        {
            if (map[i] == KeyboardKey.Null) continue;
            bool isDown = Raylib.IsKeyDown(map[i]);
            if (fedDown[i] && !isDown) { s.FeedKey((Key)i, false); fedDown[i] = false; }
            else if (!fedDown[i] && isDown) { s.FeedKey((Key)i, true); fedDown[i] = true; }
        }

        var p = Raylib.GetMousePosition();
        s.FeedMousePosition(new Vec2(p.X, screenHeight - p.Y));
        for (int b = 0; b < 3; b++)
        {
            var mb = (MouseButton)b;
            if (Raylib.IsMouseButtonPressed(mb)) s.FeedMouseButton(b, true);
            if (Raylib.IsMouseButtonReleased(mb)) s.FeedMouseButton(b, false);
            else s.FeedMouseButton(b, Raylib.IsMouseButtonDown(mb));
        }
        float wheel = Raylib.GetMouseWheelMove();
        if (wheel != 0) s.FeedWheel(wheel);

        if (Raylib.IsGamepadAvailable(0))
        {
            float x = Raylib.GetGamepadAxisMovement(0, GamepadAxis.LeftX), y = -Raylib.GetGamepadAxisMovement(0, GamepadAxis.LeftY);
            s.gamepadStick = new Vec2(MathF.Abs(x) < 0.15f ? 0 : x, MathF.Abs(y) < 0.15f ? 0 : y);
            s.FeedGamepadSouth(Raylib.IsGamepadButtonDown(0, GamepadButton.RightFaceDown));
            s.FeedGamepadStart(Raylib.IsGamepadButtonDown(0, GamepadButton.MiddleRight));
        }
        else if (s.gamepadStick.x != 0 || s.gamepadStick.y != 0) { s.gamepadStick = Vec2.zero; s.FeedGamepadSouth(false); s.FeedGamepadStart(false); }

        ApplyPointer(s);
    }

    /// <summary>Pointer lock and visibility requested by the game.</summary>
    void ApplyPointer(InputState s)
    {
        if (s.lockState != appliedLock)
        {
            appliedLock = s.lockState;
            if (appliedLock == PointerLock.Locked) Raylib.DisableCursor(); else Raylib.EnableCursor();
            appliedVisible = appliedLock != PointerLock.Locked;
        }
        bool wantVisible = s.cursorVisible && appliedLock != PointerLock.Locked;
        if (wantVisible != appliedVisible)
        {
            appliedVisible = wantVisible;
            if (wantVisible) Raylib.ShowCursor(); else Raylib.HideCursor();
        }
    }

    /// <summary>Focus lost: nothing stays held.</summary>
    public void ReleaseAll(InputState s)
    {
        s.ReleaseAll();
        Array.Clear(fedDown);
    }
}
