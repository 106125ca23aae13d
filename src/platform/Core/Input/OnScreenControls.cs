using CorridorDash.Platform.UI;

namespace CorridorDash.Platform;

/// <summary>
/// Marks the root of the on-screen controls (stick and buttons). The game hides the whole set by
/// deactivating this object; the controls' disable hooks then take their virtual inputs away.
/// </summary>
public sealed class OnScreenControlsRig : Behaviour
{
}

/// <summary>
/// A touch stick for the virtual input layer. Its object is the knob; the knob's parent is the
/// stick's area. Pressing or dragging moves the knob with the pointer, held inside a circle of
/// half the area's height, and writes the offset, scaled to [-1, 1], into two named virtual axes.
/// Releasing returns the knob to rest and both axes to 0. The axes are registered while the stick
/// is enabled: disabling removes them, enabling registers fresh ones at 0.
/// </summary>
public sealed class OnScreenJoystick : Behaviour, IPointerDownHandler, IDragHandler, IPointerUpHandler
{
    public string horizontalAxisName = "Horizontal";
    public string verticalAxisName = "Vertical";

    VirtualInput.AxisHandle? horizontal, vertical;
    readonly Vec3[] corners = new Vec3[4];
    Vec3 restPosition;
    bool held;

    /// <summary>Largest knob offset from rest, in canvas units: half the area's height.</summary>
    public float MovementRange
    {
        get
        {
            var area = transform.parent?.gameObject.GetComponent<RectTransform>();
            if (area == null) return 100f;
            area.GetWorldCorners(corners);
            return MathF.Max(1f, (corners[1].y - corners[0].y) * 0.5f);
        }
    }

    public float Horizontal => horizontal?.GetValue() ?? 0f;
    public float Vertical => vertical?.GetValue() ?? 0f;

    protected override void OnEnable()
    {
        // Beside any other control's handles under the same names; disabling removes only these.
        var layer = Input.State.Virtual;
        horizontal = new VirtualInput.AxisHandle(horizontalAxisName);
        vertical = new VirtualInput.AxisHandle(verticalAxisName);
        layer.RegisterAxis(horizontal);
        layer.RegisterAxis(vertical);
    }

    protected override void OnDisable()
    {
        if (held) transform.position = restPosition;
        held = false;
        horizontal?.Remove();
        vertical?.Remove();
        horizontal = vertical = null;
    }

    public void OnPointerDown(PointerEventData e)
    {
        if (!held) restPosition = transform.position;
        held = true;
        MoveTo(e.position);
    }

    public void OnDrag(PointerEventData e)
    {
        if (held) MoveTo(e.position);
    }

    public void OnPointerUp(PointerEventData e)
    {
        if (!held) return;
        held = false;
        transform.position = restPosition;
        horizontal?.Update(0f);
        vertical?.Update(0f);
    }

    void MoveTo(Vec2 pointer)
    {
        float range = MovementRange;
        var offset = new Vec2(pointer.x - restPosition.x, pointer.y - restPosition.y);
        float len = offset.magnitude;
        if (len > range) offset *= range / len;
        transform.position = new Vec3(restPosition.x + offset.x, restPosition.y + offset.y, restPosition.z);
        horizontal?.Update(offset.x / range);
        vertical?.Update(offset.y / range);
    }
}

/// <summary>An on-screen button that holds a named virtual button while pressed.</summary>
public sealed class OnScreenButton : Behaviour, IPointerDownHandler, IPointerUpHandler
{
    public string buttonName = "Jump";
    VirtualInput.ButtonHandle? handle;

    public bool IsHeld => handle != null && Input.State.Virtual.GetButton(buttonName);

    protected override void OnEnable()
    {
        handle = new VirtualInput.ButtonHandle(buttonName);
        Input.State.Virtual.RegisterButton(handle);
    }

    protected override void OnDisable()
    {
        handle?.Release();
        handle?.Remove();
        handle = null;
    }

    public void OnPointerDown(PointerEventData e) => handle?.Press();
    public void OnPointerUp(PointerEventData e) => handle?.Release();
}
