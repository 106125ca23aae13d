using CorridorDash.Platform;
using CorridorDash.Platform.UI;

namespace CorridorDash.Game.Player;

/// <summary>
/// The on-screen stick. Its object is the knob, the knob's parent the stick's area. Pressing or
/// dragging moves the knob with the pointer, at most <see cref="MovementRange"/> (half the area's
/// height) from rest on each axis, and writes the offset scaled to [−1, 1] into two named virtual
/// axes; releasing returns the knob to rest and both axes to 0. With <see cref="m_UseCircle"/> the
/// drawn knob is held inside a circle (the axes keep the per-axis offsets), with
/// <see cref="m_UseGrid"/> it snaps to a square grid or, in circle mode, to rings and spokes.
/// The stick compares the pointer's screen position with the knob's world position, so it must
/// sit on a screen overlay whose units are pixels.
/// </summary>
public class SimpleJoystick : Behaviour, IPointerDownHandler, IPointerUpHandler, IDragHandler
{
    public enum AxisOption { Both = 0, OnlyHorizontal = 1, OnlyVertical = 2 }

    /// <summary>Largest knob offset from rest per axis, overlay units; the start hook sets it to half the area's height.</summary>
    public int MovementRange = 100;
    public AxisOption axesToUse = AxisOption.Both;
    public string horizontalAxisName = "Horizontal";
    public string verticalAxisName = "Vertical";

    Vec3 m_StartPos;
    bool m_UseX;
    bool m_UseY;
    VirtualInput.AxisHandle? m_HorizontalVirtualAxis;
    VirtualInput.AxisHandle? m_VerticalVirtualAxis;
    public bool m_UseGrid;
    internal float m_GridCount = 2f;
    public bool m_UseCircle = true;

    readonly Vec3[] corners = new Vec3[4];
    // An area too flat for any travel is reported once, not on every touch.
    bool reportedNoRange;

    // ---------------------------------------------------------------- hooks

    protected override void OnEnable()
    {
        var layer = Input.State.Virtual;
        layer.UnregisterAxis(horizontalAxisName);
        layer.UnregisterAxis(verticalAxisName);
        CreateVirtualAxes();
    }

    protected override void OnStart()
    {
        m_StartPos = transform.position;
        InitJoystick();
    }

    protected override void OnDisable()
    {
        if (m_UseX) m_HorizontalVirtualAxis?.Remove();
        if (m_UseY) m_VerticalVirtualAxis?.Remove();
    }

    // ---------------------------------------------------------------- pointer

    public void OnPointerDown(PointerEventData e) => OnDrag(e);

    public void OnPointerUp(PointerEventData e)
    {
        transform.position = m_StartPos;
        UpdateVirtualAxes(m_StartPos);
    }

    public void OnDrag(PointerEventData e)
    {
        int range = MovementRange;
        Vec2 p = e.position;
        int nx = 0, ny = 0;
        if (range > 0)
        {
            if (m_UseX) nx = Maths.Clamp((int)(p.x - m_StartPos.x), -range, range);
            if (m_UseY) ny = Maths.Clamp((int)(p.y - m_StartPos.y), -range, range);
        }

        if (m_UseGrid && !m_UseCircle && range > 0)
        {
            float g = range / m_GridCount;
            nx = (int)(Nearest(nx / g) * g);
            ny = (int)(Nearest(ny / g) * g);
        }

        Vec3 knob = m_StartPos + new Vec3(nx, ny, 0f);
        transform.position = knob;
        UpdateVirtualAxes(knob);
        if (!m_UseCircle) return;

        Vec3 n = new(nx, ny, 0f);
        float r = range;
        if (n.magnitude > r) n = Vec3.Normalize(n) * r;
        if (m_UseGrid && range > 0)
        {
            float g = r / m_GridCount;
            float radius = Nearest(n.magnitude / g) * g;
            float spoke = 45f / m_GridCount;
            float angle = n.magnitude < 1e-15f ? 0f : Vec3.Angle(n, Vec3.right);
            if (ny < 0) angle = -angle;
            angle = Nearest(angle / spoke) * spoke;
            float rad = angle * Maths.Deg2Rad;
            n = new Vec3(MathF.Cos(rad), MathF.Sin(rad), 0f) * radius;
        }
        transform.position = m_StartPos + n;
    }

    // ---------------------------------------------------------------- axes

    void CreateVirtualAxes()
    {
        m_UseX = axesToUse is AxisOption.Both or AxisOption.OnlyHorizontal;
        m_UseY = axesToUse is AxisOption.Both or AxisOption.OnlyVertical;
        var layer = Input.State.Virtual;
        if (m_UseX)
        {
            m_HorizontalVirtualAxis = new VirtualInput.AxisHandle(horizontalAxisName);
            layer.RegisterAxis(m_HorizontalVirtualAxis);
        }
        if (m_UseY)
        {
            m_VerticalVirtualAxis = new VirtualInput.AxisHandle(verticalAxisName);
            layer.RegisterAxis(m_VerticalVirtualAxis);
        }
    }

    void InitJoystick()
    {
        var area = transform.parent!.gameObject.GetComponent<RectTransform>()!;
        area.GetWorldCorners(corners);
        MovementRange = (int)((corners[1].y - corners[0].y) * 0.5f);
    }

    void UpdateVirtualAxes(Vec3 value)
    {
        // An area with no height leaves the stick no travel: the axes read 0 rather than the
        // NaN or infinity a division by zero would steer the player with.
        float r = MovementRange;
        if (r <= 0f)
        {
            if (!reportedNoRange)
            {
                reportedNoRange = true;
                Log.Warning($"{gameObject.name}: joystick area has no height (movement range {MovementRange}); its axes stay at 0");
            }
            if (m_UseX) m_HorizontalVirtualAxis!.Update(0f);
            if (m_UseY) m_VerticalVirtualAxis!.Update(0f);
            return;
        }
        if (m_UseX) m_HorizontalVirtualAxis!.Update((value.x - m_StartPos.x) / r);
        if (m_UseY) m_VerticalVirtualAxis!.Update((value.y - m_StartPos.y) / r);
    }

    /// <summary>Nearest integer, halves to the even one.</summary>
    static float Nearest(float x) => MathF.Round(x, MidpointRounding.ToEven);

    internal float HorizontalValue => m_HorizontalVirtualAxis?.GetValue() ?? 0f;
    internal float VerticalValue => m_VerticalVirtualAxis?.GetValue() ?? 0f;
    internal Vec3 StartPos => m_StartPos;
}
