namespace CorridorDash.Platform;

/// <summary>
/// Everything the host fed into an <see cref="InputState"/> for one frame, before the frame turns
/// it into went-down, held and released flags: held keys and the presses and releases seen since
/// the last frame (so a tap inside one frame survives), mouse, wheel and gamepad. Captured after
/// the host's feed and applied in its place, it reproduces a frame's input exactly (replays).
/// </summary>
public struct InputSnapshot : IEquatable<InputSnapshot>
{
    /// <summary>Keys as bit sets over <see cref="Key"/> (two words: room for 128 keys).</summary>
    public ulong heldLo, heldHi, downLo, downHi, upLo, upHi;
    /// <summary>Mouse buttons as bit sets (bit 0 left, 1 right, 2 middle).</summary>
    public byte mouseHeld, mouseDown, mouseUp;
    public bool mouseKnown;
    public Vec2 mousePosition, mouseDelta;
    public float wheel;
    public Vec2 stick;
    public bool southHeld, southDown;

    public readonly bool Equals(InputSnapshot o) =>
        heldLo == o.heldLo && heldHi == o.heldHi && downLo == o.downLo && downHi == o.downHi && upLo == o.upLo && upHi == o.upHi
        && mouseHeld == o.mouseHeld && mouseDown == o.mouseDown && mouseUp == o.mouseUp && mouseKnown == o.mouseKnown
        && Same(mousePosition, o.mousePosition) && Same(mouseDelta, o.mouseDelta) && BitEq(wheel, o.wheel)
        && Same(stick, o.stick) && southHeld == o.southHeld && southDown == o.southDown;

    public override readonly bool Equals(object? obj) => obj is InputSnapshot s && Equals(s);
    public override readonly int GetHashCode() => HashCode.Combine(heldLo, downLo, upLo, mouseHeld, mousePosition.x, mousePosition.y, stick.x, stick.y);

    static bool BitEq(float a, float b) => BitConverter.SingleToInt32Bits(a) == BitConverter.SingleToInt32Bits(b);
    static bool Same(Vec2 a, Vec2 b) => BitEq(a.x, b.x) && BitEq(a.y, b.y);

    internal static void Write(bool[] flags, ref ulong lo, ref ulong hi)
    {
        lo = hi = 0;
        for (int i = 0; i < flags.Length; i++)
            if (flags[i]) { if (i < 64) lo |= 1UL << i; else hi |= 1UL << (i - 64); }
    }

    internal static void Read(bool[] flags, ulong lo, ulong hi)
    {
        for (int i = 0; i < flags.Length; i++) flags[i] = i < 64 ? (lo >> i & 1) != 0 : (hi >> (i - 64) & 1) != 0;
    }

    internal static byte Bits(bool[] b) => (byte)((b[0] ? 1 : 0) | (b[1] ? 2 : 0) | (b[2] ? 4 : 0));
    internal static void Unbits(bool[] b, byte v) { b[0] = (v & 1) != 0; b[1] = (v & 2) != 0; b[2] = (v & 4) != 0; }
}

public sealed partial class InputState
{
    static InputState()
    {
        if ((int)Key.Count > 128) throw new InvalidOperationException("InputSnapshot holds at most 128 keys");
    }

    /// <summary>What has been fed since the last frame began (call before the frame samples input).</summary>
    public void Capture(out InputSnapshot s)
    {
        s = default;
        InputSnapshot.Write(rawHeld, ref s.heldLo, ref s.heldHi);
        InputSnapshot.Write(pendingDown, ref s.downLo, ref s.downHi);
        InputSnapshot.Write(pendingUp, ref s.upLo, ref s.upHi);
        s.mouseHeld = InputSnapshot.Bits(mouseRaw);
        s.mouseDown = InputSnapshot.Bits(mousePendingDown);
        s.mouseUp = InputSnapshot.Bits(mousePendingUp);
        s.mouseKnown = mouseKnown;
        s.mousePosition = rawMouse;
        s.mouseDelta = pendingDelta;
        s.wheel = pendingWheel;
        s.stick = gamepadStick;
        s.southHeld = rawSouth;
        s.southDown = pendingSouthDown;
    }

    /// <summary>Replaces whatever was fed since the last frame by a captured frame's input.</summary>
    public void Apply(in InputSnapshot s)
    {
        InputSnapshot.Read(rawHeld, s.heldLo, s.heldHi);
        InputSnapshot.Read(pendingDown, s.downLo, s.downHi);
        InputSnapshot.Read(pendingUp, s.upLo, s.upHi);
        InputSnapshot.Unbits(mouseRaw, s.mouseHeld);
        InputSnapshot.Unbits(mousePendingDown, s.mouseDown);
        InputSnapshot.Unbits(mousePendingUp, s.mouseUp);
        mouseKnown = s.mouseKnown;
        rawMouse = s.mousePosition;
        pendingDelta = s.mouseDelta;
        pendingWheel = s.wheel;
        gamepadStick = s.stick;
        rawSouth = s.southHeld;
        pendingSouthDown = s.southDown;
    }
}
