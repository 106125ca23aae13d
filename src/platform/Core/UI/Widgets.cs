using System.Reflection;

namespace CorridorDash.Platform.UI;

/// <summary>
/// An event a widget raises: code listeners plus bindings made in scene data (a behaviour and the
/// name of one of its public operations, resolved once).
/// </summary>
public class UIEvent
{
    readonly List<Action> listeners = new();
    readonly List<(Component target, MethodInfo method)> bound = new();

    public void AddListener(Action a) => listeners.Add(a);
    public void RemoveListener(Action a) => listeners.Remove(a);
    public void RemoveAllListeners() { listeners.Clear(); bound.Clear(); }
    public int ListenerCount => listeners.Count + bound.Count;

    /// <summary>Binds a public operation without parameters, by name (scene data).</summary>
    public void Bind(Component target, string method)
    {
        var m = target.GetType().GetMethod(method, BindingFlags.Instance | BindingFlags.Public, Type.EmptyTypes);
        if (m == null) { Log.Error($"UI binding: {target.GetType().Name} has no public operation {method}()"); return; }
        bound.Add((target, m));
    }

    public void Invoke()
    {
        foreach (var l in listeners.ToArray())
        {
            try { l(); } catch (Exception e) { Log.Error($"UI listener failed: {e.GetType().Name}: {e.Message}"); }
        }
        foreach (var (t, m) in bound.ToArray())
        {
            if (t.IsDestroyed) continue;
            try { m.Invoke(t, null); }
            catch (TargetInvocationException e) when (e.InnerException != null) { World.Current.ReportHookError(t, m.Name, e.InnerException); }
        }
    }
}

/// <summary>An event with a value (toggle state, slider value, dropdown index).</summary>
public class UIEvent<T>
{
    readonly List<Action<T>> listeners = new();
    readonly List<(Component target, MethodInfo method, bool withArg)> bound = new();

    public void AddListener(Action<T> a) => listeners.Add(a);
    public void RemoveListener(Action<T> a) => listeners.Remove(a);
    public void RemoveAllListeners() { listeners.Clear(); bound.Clear(); }

    /// <summary>Binds a public operation taking the value, or taking nothing, by name (scene data).</summary>
    public void Bind(Component target, string method)
    {
        var t = target.GetType();
        var m = t.GetMethod(method, BindingFlags.Instance | BindingFlags.Public, new[] { typeof(T) });
        if (m != null) { bound.Add((target, m, true)); return; }
        m = t.GetMethod(method, BindingFlags.Instance | BindingFlags.Public, Type.EmptyTypes);
        if (m != null) { bound.Add((target, m, false)); return; }
        Log.Error($"UI binding: {t.Name} has no public operation {method}");
    }

    public void Invoke(T value)
    {
        foreach (var l in listeners.ToArray())
        {
            try { l(value); } catch (Exception e) { Log.Error($"UI listener failed: {e.GetType().Name}: {e.Message}"); }
        }
        foreach (var (target, m, withArg) in bound.ToArray())
        {
            if (target.IsDestroyed) continue;
            try { m.Invoke(target, withArg ? new object?[] { value } : null); }
            catch (TargetInvocationException e) when (e.InnerException != null) { World.Current.ReportHookError(target, m.Name, e.InnerException); }
        }
    }
}

/// <summary>The root of an interface: its rectangle is the screen, its units pixels.</summary>
public sealed class Canvas : Behaviour
{
    /// <summary>Canvases draw in ascending order; pointer events go to the highest first.</summary>
    public int sortingOrder;
    /// <summary>Reference height the scene was laid out for; the host scales by screen height / this (0: no scaling).</summary>
    public float referenceHeight;

    protected override void OnEnable() { FitScreen(); UIEventSystem.Get(World.Current).Add(this); }
    protected override void OnDisable() => UIEventSystem.Get(World.Current).Remove(this);

    /// <summary>Screen pixels per canvas unit: screen height / <see cref="referenceHeight"/>, or 1.</summary>
    public float scaleFactor
    {
        get
        {
            var h = Services.App.screenHeight;
            return referenceHeight > 0 && h > 0 ? h / referenceHeight : 1f;
        }
    }

    /// <summary>
    /// A root canvas covers the screen: its rectangle starts at the bottom-left corner and spans
    /// the screen in canvas units (pixels divided by <see cref="scaleFactor"/>). Runs each frame
    /// before pointer routing, so resizes are followed. Nested canvases keep their own layout.
    /// </summary>
    public void FitScreen()
    {
        if (transform.parent != null) return;
        var rt = GetComponent<RectTransform>() ?? gameObject.AddComponent<RectTransform>();
        var app = Services.App;
        float s = scaleFactor;
        var size = new Vec2(Math.Max(0, app.screenWidth) / s, Math.Max(0, app.screenHeight) / s);
        if (transform.localScale.x != s || transform.localScale.y != s) transform.localScale = new Vec3(s, s, 1);
        if (rt.anchorMin.x != 0 || rt.anchorMin.y != 0 || rt.anchorMax.x != 0 || rt.anchorMax.y != 0 || rt.pivot.x != 0 || rt.pivot.y != 0
            || rt.sizeDelta.x != size.x || rt.sizeDelta.y != size.y || transform.localPosition.x != 0 || transform.localPosition.y != 0)
            rt.Place(0, 0, size.x, size.y, 0, 0, 0, 0);
    }
}

public enum TextAnchor { UpperLeft, UpperCenter, UpperRight, MiddleLeft, MiddleCenter, MiddleRight, LowerLeft, LowerCenter, LowerRight }

/// <summary>Something drawn on a canvas. Only graphics with <see cref="raycastTarget"/> catch the pointer.</summary>
public abstract class Graphic : Behaviour
{
    public Color color = Color.white;
    public bool raycastTarget = true;
    public RectTransform rectTransform => GetComponent<RectTransform>() ?? gameObject.AddComponent<RectTransform>();
}

/// <summary>A filled rectangle (optionally rounded, optionally showing a render texture).</summary>
public sealed class Image : Graphic
{
    public float cornerRadius;
    public RenderTexture? texture;
    /// <summary>0..1 of the width drawn, from the left (gauges).</summary>
    public float fillAmount = 1f;
    public Color outlineColor = Color.clear;
    public float outlineWidth;
    /// <summary>Draw as a circle inscribed in the rectangle (joystick, mini-map).</summary>
    public bool circle;
}

/// <summary>A text label. The host draws it with the shipped font (ASCII and the game's Japanese texts).</summary>
public sealed class Text : Graphic
{
    string? _text = "";
    // Content set from characters lives here; the string is built only when someone reads `text`.
    char[]? _chars;
    int _charCount;

    public string text
    {
        get => _text ??= new string(_chars!, 0, _charCount);
        set { if (_text == null || !ReferenceEquals(_text, value)) { _text = value ?? ""; _charCount = 0; version++; } }
    }

    /// <summary>The content without building a string.</summary>
    public ReadOnlySpan<char> chars => _text != null ? _text.AsSpan() : _chars.AsSpan(0, _charCount);

    public int length => _text?.Length ?? _charCount;

    /// <summary>
    /// Sets the content from characters into a buffer the label owns, so a value that changes every
    /// frame (a score, a clock) costs no allocation once the buffer is big enough. Unchanged content
    /// leaves <see cref="version"/> alone.
    /// </summary>
    public void SetText(ReadOnlySpan<char> value)
    {
        if (chars.SequenceEqual(value)) return;
        if (_chars == null || _chars.Length < value.Length) _chars = new char[Math.Max(32, value.Length * 2)];
        value.CopyTo(_chars);
        _charCount = value.Length;
        _text = null;
        version++;
    }
    public int fontSize = 28;
    public TextAnchor alignment = TextAnchor.MiddleCenter;
    public Color shadowColor = Color.clear;
    /// <summary>Bumped on every change so the host re-measures only then.</summary>
    public int version;
    public Text() { raycastTarget = false; }
}

/// <summary>Pointer event data: screen position (bottom-left origin), the press target and movement.</summary>
public sealed class PointerEventData
{
    public Vec2 position;
    public Vec2 pressPosition;
    public Vec2 delta;
    public int button;
    public SceneObject? pointerPress;
    public SceneObject? pointerEnter;
    public bool dragging;
}

public interface IPointerDownHandler { void OnPointerDown(PointerEventData e); }
public interface IPointerUpHandler { void OnPointerUp(PointerEventData e); }
public interface IPointerClickHandler { void OnPointerClick(PointerEventData e); }
public interface IDragHandler { void OnDrag(PointerEventData e); }

/// <summary>A widget that can be pressed.</summary>
public abstract class Selectable : Behaviour
{
    public bool interactable = true;
    public Graphic? targetGraphic;
    public Color normalColor = Color.white;
    public Color pressedColor = new(0.78f, 0.78f, 0.78f);
    public Color highlightedColor = new(0.95f, 0.95f, 0.95f);
    public Color disabledColor = new(0.78f, 0.78f, 0.78f, 0.5f);
    public bool IsPressed { get; internal set; }
    public bool IsHovered { get; internal set; }

    public Color CurrentTint => !interactable ? disabledColor : IsPressed ? pressedColor : IsHovered ? highlightedColor : normalColor;
}

public sealed class Button : Selectable, IPointerClickHandler
{
    public readonly UIEvent onClick = new();
    public void OnPointerClick(PointerEventData e) { if (interactable && isActiveAndEnabled) onClick.Invoke(); }
    /// <summary>Presses the button from code (tests, keyboard shortcuts).</summary>
    public void Press() => OnPointerClick(new PointerEventData());
}

/// <summary>Keeps one toggle on at a time; with <see cref="allowSwitchOff"/> false, never all off.</summary>
public sealed class ToggleGroup : Behaviour
{
    public bool allowSwitchOff;
    internal readonly List<Toggle> toggles = new();

    internal void Register(Toggle t) { if (!toggles.Contains(t)) toggles.Add(t); }
    internal void Unregister(Toggle t) => toggles.Remove(t);

    internal void NotifyOn(Toggle on)
    {
        foreach (var t in toggles.ToArray()) if (t != on && t.isOn) t.SetIsOn(false, true);
    }

    /// <summary>The toggles of this group that are on, in the order they joined.</summary>
    public IEnumerable<Toggle> ActiveToggles() => toggles.Where(t => t.isOn && !t.IsDestroyed);
    public bool AnyTogglesOn() => toggles.Any(t => t.isOn && !t.IsDestroyed);

    /// <summary>Turns every toggle off (only when switching off is allowed).</summary>
    public void SetAllTogglesOff()
    {
        if (!allowSwitchOff) return;
        foreach (var t in toggles.ToArray()) t.SetIsOn(false, true);
    }
}

public sealed class Toggle : Selectable, IPointerClickHandler
{
    bool _isOn;
    ToggleGroup? _group;
    /// <summary>Shown while the toggle is on (check mark or highlight).</summary>
    public Graphic? graphic;
    public readonly UIEvent<bool> onValueChanged = new();

    public ToggleGroup? group
    {
        get => _group;
        set { _group?.Unregister(this); _group = value; if (value != null && created) { value.Register(this); if (_isOn) value.NotifyOn(this); } }
    }

    protected override void OnCreate() { _group?.Register(this); if (_isOn) _group?.NotifyOn(this); SyncGraphic(); }
    protected override void OnDestroyed() => _group?.Unregister(this);

    public bool isOn { get => _isOn; set => SetIsOn(value, true); }

    /// <summary>Sets the state without raising the change event.</summary>
    public void SetIsOnWithoutNotify(bool v) => SetIsOn(v, false);

    internal void SetIsOn(bool value, bool notify)
    {
        if (_isOn == value) return;
        if (!value && _group != null && !_group.allowSwitchOff && _group.toggles.Contains(this) && !_group.toggles.Any(t => t != this && t.isOn))
            return; // the last toggle on in a group stays on
        _isOn = value;
        if (value) _group?.NotifyOn(this);
        SyncGraphic();
        if (notify) onValueChanged.Invoke(value);
    }

    void SyncGraphic() { if (graphic != null && graphic.created) graphic.enabled = _isOn; else if (graphic != null) graphic.enabled = _isOn; }

    public void OnPointerClick(PointerEventData e)
    {
        if (!interactable || !isActiveAndEnabled) return;
        isOn = !isOn;
    }
}

public sealed class Slider : Selectable, IPointerDownHandler, IDragHandler
{
    float _min, _max = 1f, _value;
    public bool wholeNumbers;
    public readonly UIEvent<float> onValueChanged = new();
    public Color fillColor = Color.FromRgb(0x4CAF50);
    public Color backgroundColor = new(0.2f, 0.2f, 0.2f, 0.8f);

    public float minValue { get => _min; set { _min = value; Set(_value, false); } }
    public float maxValue { get => _max; set { _max = value; Set(_value, false); } }
    public float value { get => _value; set => Set(value, true); }
    /// <summary>Position of the value between minimum and maximum, 0..1 (0 when they coincide).</summary>
    public float normalizedValue => _max == _min ? 0f : Maths.Clamp01((_value - _min) / (_max - _min));

    public void SetValueWithoutNotify(float v) => Set(v, false);

    void Set(float v, bool notify)
    {
        if (!float.IsFinite(v)) return;
        float lo = MathF.Min(_min, _max), hi = MathF.Max(_min, _max);
        v = Maths.Clamp(v, lo, hi);
        if (wholeNumbers) v = MathF.Round(v);
        if (v == _value) return;
        _value = v;
        if (notify) onValueChanged.Invoke(v);
    }

    public void OnPointerDown(PointerEventData e) => FromPointer(e);
    public void OnDrag(PointerEventData e) => FromPointer(e);

    void FromPointer(PointerEventData e)
    {
        if (!interactable) return;
        var r = GetComponent<RectTransform>()?.ScreenRect;
        if (r == null || r.Value.width <= 0) return;
        float t = Maths.Clamp01((e.position.x - r.Value.x) / r.Value.width);
        value = _min + (_max - _min) * t;
    }
}

/// <summary>A list of options of which one is selected; pressing opens the list, picking closes it.</summary>
public sealed class Dropdown : Selectable, IPointerClickHandler
{
    public readonly List<string> options = new();
    int _value;
    public readonly UIEvent<int> onValueChanged = new();
    public bool IsExpanded { get; private set; }
    /// <summary>Height of one option row when the list is open, in pixels.</summary>
    public float rowHeight = 40f;

    public int value { get => _value; set => Set(value, true); }
    public string? SelectedText => _value >= 0 && _value < options.Count ? options[_value] : null;
    public void SetValueWithoutNotify(int v) => Set(v, false);

    void Set(int v, bool notify)
    {
        v = options.Count == 0 ? 0 : Math.Clamp(v, 0, options.Count - 1);
        if (v == _value) return;
        _value = v;
        if (notify) onValueChanged.Invoke(v);
    }

    public void Show() => IsExpanded = true;
    public void Hide() => IsExpanded = false;

    /// <summary>The option row under a screen point while the list is open (below the box), or -1.</summary>
    public int OptionAt(Vec2 p)
    {
        if (!IsExpanded) return -1;
        var r = GetComponent<RectTransform>()?.ScreenRect;
        if (r == null) return -1;
        float top = r.Value.y;
        if (p.x < r.Value.x || p.x > r.Value.xMax || p.y > top) return -1;
        int i = (int)((top - p.y) / rowHeight);
        return i >= 0 && i < options.Count ? i : -1;
    }

    public void OnPointerClick(PointerEventData e)
    {
        if (!interactable || !isActiveAndEnabled) return;
        if (IsExpanded)
        {
            int i = OptionAt(e.position);
            IsExpanded = false;
            if (i >= 0) value = i;
        }
        else IsExpanded = true;
    }
}

public enum EventTriggerType { PointerDown, PointerUp, PointerClick, Drag }

/// <summary>Calls its entries' listeners on pointer events over its object.</summary>
public sealed class EventTrigger : Behaviour, IPointerDownHandler, IPointerUpHandler, IPointerClickHandler, IDragHandler
{
    public sealed class Entry
    {
        public EventTriggerType eventID;
        public readonly List<Action<PointerEventData>> callback = new();
    }

    public readonly List<Entry> triggers = new();

    void Fire(EventTriggerType type, PointerEventData e)
    {
        foreach (var entry in triggers.ToArray())
        {
            if (entry.eventID != type) continue;
            foreach (var cb in entry.callback.ToArray())
            {
                try { cb(e); } catch (Exception ex) { World.Current.ReportHookError(this, type.ToString(), ex); }
            }
        }
    }

    public void OnPointerDown(PointerEventData e) => Fire(EventTriggerType.PointerDown, e);
    public void OnPointerUp(PointerEventData e) => Fire(EventTriggerType.PointerUp, e);
    public void OnPointerClick(PointerEventData e) => Fire(EventTriggerType.PointerClick, e);
    public void OnDrag(PointerEventData e) => Fire(EventTriggerType.Drag, e);
}
