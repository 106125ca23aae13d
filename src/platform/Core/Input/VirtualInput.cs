namespace CorridorDash.Platform;

/// <summary>
/// Named virtual axes and buttons. Desktop sources (keys, mouse, gamepad) feed "Horizontal",
/// "Vertical", "Mouse X", "Mouse Y", "Jump" and "Fire2" at all times; on-screen controls register
/// axis and button handles under the same names, and every source adds up (axes clamped to
/// [-1, 1]). Several controls may hold handles under one name (the engine's stick and the game's
/// own): each removes only its own handle. Reading a name that nobody feeds gives 0 or false.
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
        /// <summary>Unregisters this handle (and no other under its name) from the layer it is in.</summary>
        public void Remove() => owner?.Remove(this);
        internal VirtualInput? owner;
    }

    public sealed class ButtonHandle(string name)
    {
        public string name { get; } = name;
        internal bool held, pendingDown, down;
        public void Press() { if (!held) pendingDown = true; held = true; }
        public void Release() => held = false;
        /// <summary>Unregisters this handle (and no other under its name) from the layer it is in.</summary>
        public void Remove() => owner?.Remove(this);
        internal VirtualInput? owner;
    }

    readonly Dictionary<string, List<AxisHandle>> axes = new(StringComparer.Ordinal);
    readonly Dictionary<string, List<ButtonHandle>> buttons = new(StringComparer.Ordinal);
    float kbH, kbV, mouseX, mouseY;
    bool jumpHeld, jumpDown, fire2Held, fire2Down;

    /// <summary>Scale from mouse pixels to "Mouse X"/"Mouse Y" units.</summary>
    public float mouseSensitivity { get; set; } = 0.1f;

    /// <summary>Whether an on-screen control holds a handle under the name.</summary>
    public bool AxisExists(string name) => axes.ContainsKey(name);
    public bool ButtonExists(string name) => buttons.ContainsKey(name);

    /// <summary>Adds the handle under its name, beside any other control's handle there; registering it twice changes nothing.</summary>
    public void RegisterAxis(AxisHandle h)
    {
        h.owner?.Remove(h);
        if (!axes.TryGetValue(h.name, out var list)) axes[h.name] = list = new List<AxisHandle>(1);
        list.Add(h);
        h.owner = this;
    }

    /// <summary>Removes every handle under the name.</summary>
    public void UnregisterAxis(string name)
    {
        if (!axes.Remove(name, out var list)) return;
        foreach (var h in list) h.owner = null;
    }

    public void RegisterButton(ButtonHandle h)
    {
        h.owner?.Remove(h);
        if (!buttons.TryGetValue(h.name, out var list)) buttons[h.name] = list = new List<ButtonHandle>(1);
        list.Add(h);
        h.owner = this;
    }

    public void UnregisterButton(string name)
    {
        if (!buttons.Remove(name, out var list)) return;
        foreach (var h in list) h.owner = null;
    }

    void Remove(AxisHandle h)
    {
        if (h.owner != this) return;
        h.owner = null;
        if (axes.TryGetValue(h.name, out var list) && list.Remove(h) && list.Count == 0) axes.Remove(h.name);
    }

    void Remove(ButtonHandle h)
    {
        if (h.owner != this) return;
        h.owner = null;
        if (buttons.TryGetValue(h.name, out var list) && list.Remove(h) && list.Count == 0) buttons.Remove(h.name);
    }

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
        foreach (var list in buttons.Values)
            foreach (var b in list) { b.down = b.pendingDown; b.pendingDown = false; }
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
        if (axes.TryGetValue(name, out var list))
        {
            float sum = desktop;
            foreach (var h in list) sum += h.GetValue();
            return name.StartsWith("Mouse", StringComparison.Ordinal) ? sum : Maths.Clamp(sum, -1f, 1f);
        }
        return desktop;
    }

    public bool GetButton(string name)
    {
        bool desktop = name switch { "Jump" => jumpHeld, "Fire2" => fire2Held, _ => false };
        if (desktop || !buttons.TryGetValue(name, out var list)) return desktop;
        foreach (var b in list) if (b.held) return true;
        return false;
    }

    /// <summary>The button went down in this frame.</summary>
    public bool GetButtonDown(string name)
    {
        bool desktop = name switch { "Jump" => jumpDown, "Fire2" => fire2Down, _ => false };
        if (desktop || !buttons.TryGetValue(name, out var list)) return desktop;
        foreach (var b in list) if (b.down) return true;
        return false;
    }
}
