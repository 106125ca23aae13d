namespace CorridorDash.Platform;

/// <summary>
/// Named virtual axes and buttons. Desktop sources (keys, mouse, gamepad) feed "Horizontal",
/// "Vertical", "Mouse X", "Mouse Y", "Jump" and "Fire2"; on-screen controls register axis and
/// button handles under the same names, and both sources add up (axes clamped to [-1, 1]).
/// </summary>
public sealed class VirtualInput
{
    /// <summary>A value registered under a name by an on-screen control.</summary>
    public sealed class AxisHandle(string name)
    {
        public string name { get; } = name;
        float value;
        public float GetValue() => value;
        public void Update(float v) => value = float.IsFinite(v) ? v : 0f;
        /// <summary>Unregisters the handle from the layer it is in.</summary>
        public void Remove() => owner?.UnregisterAxis(name);
        internal VirtualInput? owner;
    }

    public sealed class ButtonHandle(string name)
    {
        public string name { get; } = name;
        internal bool held, pendingDown, down;
        public void Press() { if (!held) pendingDown = true; held = true; }
        public void Release() => held = false;
        public void Remove() => owner?.UnregisterButton(name);
        internal VirtualInput? owner;
    }

    readonly Dictionary<string, AxisHandle> axes = new(StringComparer.Ordinal);
    readonly Dictionary<string, ButtonHandle> buttons = new(StringComparer.Ordinal);
    float kbH, kbV, mouseX, mouseY;
    bool jumpHeld, jumpDown, fire2Held, fire2Down;

    /// <summary>Scale from mouse pixels to "Mouse X"/"Mouse Y" units.</summary>
    public float mouseSensitivity { get; set; } = 0.1f;

    public bool AxisExists(string name) => axes.ContainsKey(name);
    public bool ButtonExists(string name) => buttons.ContainsKey(name);

    public void RegisterAxis(AxisHandle h)
    {
        if (axes.ContainsKey(h.name)) Log.Error($"There is already a virtual axis named {h.name} registered.");
        axes[h.name] = h;
        h.owner = this;
    }

    public void UnregisterAxis(string name) => axes.Remove(name);

    public void RegisterButton(ButtonHandle h)
    {
        buttons[h.name] = h;
        h.owner = this;
    }

    public void UnregisterButton(string name) => buttons.Remove(name);

    internal void BeginFrame(InputState s)
    {
        float h = 0, v = 0;
        if (s.GetKey(Key.A) || s.GetKey(Key.Left)) h -= 1;
        if (s.GetKey(Key.D) || s.GetKey(Key.Right)) h += 1;
        if (s.GetKey(Key.S) || s.GetKey(Key.Down)) v -= 1;
        if (s.GetKey(Key.W) || s.GetKey(Key.Up)) v += 1;
        h += s.gamepadStick.x;
        v += s.gamepadStick.y;
        kbH = Maths.Clamp(h, -1, 1);
        kbV = Maths.Clamp(v, -1, 1);
        mouseX = s.mouseDelta.x * mouseSensitivity;
        mouseY = s.mouseDelta.y * mouseSensitivity;
        jumpHeld = s.GetKey(Key.Space) || s.gamepadSouth;
        jumpDown = s.GetKeyDown(Key.Space) || s.gamepadSouthDown;
        fire2Held = s.GetMouseButton(1);
        fire2Down = s.GetMouseButtonDown(1);
        foreach (var b in buttons.Values) { b.down = b.pendingDown; b.pendingDown = false; }
    }

    public float GetAxis(string name)
    {
        float desktop = name switch
        {
            "Horizontal" => kbH,
            "Vertical" => kbV,
            "Mouse X" => mouseX,
            "Mouse Y" => mouseY,
            _ => 0f,
        };
        if (axes.TryGetValue(name, out var h))
        {
            float sum = desktop + h.GetValue();
            return name.StartsWith("Mouse", StringComparison.Ordinal) ? sum : Maths.Clamp(sum, -1f, 1f);
        }
        return desktop;
    }

    public bool GetButton(string name)
    {
        bool desktop = name switch { "Jump" => jumpHeld, "Fire2" => fire2Held, _ => false };
        return desktop || (buttons.TryGetValue(name, out var b) && b.held);
    }

    /// <summary>The button went down in this frame.</summary>
    public bool GetButtonDown(string name)
    {
        bool desktop = name switch { "Jump" => jumpDown, "Fire2" => fire2Down, _ => false };
        return desktop || (buttons.TryGetValue(name, out var b) && b.down);
    }
}
