namespace CorridorDash.Platform.UI;

/// <summary>
/// Routes the mouse (or a touch) to widgets: the topmost raycast-target graphic under the pointer
/// receives pointer-down (the first object up its parent chain that handles it); the pointer-up
/// always goes to the object that received the pointer-down, wherever the pointer is released;
/// a click follows when the release happens over the same object; drags go to the pressed
/// object while the button is held. Runs at the start of each frame, after input is sampled.
/// </summary>
public sealed class UIEventSystem
{
    readonly List<Canvas> canvases = new();
    readonly PointerEventData data = new();
    SceneObject? downTarget, clickTarget, dragTarget, hovered;
    Selectable? pressedSelectable;
    Vec2 lastPos;
    bool wasHeld;

    public static UIEventSystem Get(World w)
    {
        var s = w.GetService<UIEventSystem>();
        if (s != null) return s;
        s = new UIEventSystem();
        w.SetService(s);
        w.AddStage(FrameStage.FrameStart, _ => s.Process(w.GetService<InputState>()!), -900);
        return s;
    }

    internal void Add(Canvas c) { if (!canvases.Contains(c)) { canvases.Add(c); SortCanvases(); } }
    internal void Remove(Canvas c) => canvases.Remove(c);
    void SortCanvases() => canvases.Sort((a, b) => a.sortingOrder.CompareTo(b.sortingOrder));

    /// <summary>Canvases in drawing order (lowest sorting order first).</summary>
    public IReadOnlyList<Canvas> Canvases => canvases;

    /// <summary>Whether the pointer is over any raycast-target widget (so the game can ignore that click).</summary>
    public bool PointerOverUI { get; private set; }

    /// <summary>The topmost raycast-target graphic under a screen point, or null.</summary>
    public Graphic? HitTest(Vec2 p)
    {
        Graphic? hit = null;
        for (int i = 0; i < canvases.Count; i++)
        {
            var c = canvases[i];
            if (!c.isActiveAndEnabled) continue;
            HitIn(c.gameObject, p, ref hit);
        }
        return hit;
    }

    static void HitIn(SceneObject o, Vec2 p, ref Graphic? hit)
    {
        if (!o.activeInHierarchy) return;
        var comps = o.components;
        for (int i = 0; i < comps.Count; i++)
        {
            if (comps[i] is Graphic g && g.enabled && g.raycastTarget && !g.IsDestroyed)
            {
                var rt = o.GetComponent<RectTransform>();
                if (rt != null && rt.ScreenRect.Contains(p)) hit = g;
            }
            if (comps[i] is Dropdown d && d.IsExpanded && d.OptionAt(p) >= 0 && d.targetGraphic != null) hit = d.targetGraphic;
        }
        var ch = o.transform.children;
        for (int i = 0; i < ch.Count; i++) HitIn(ch[i].gameObject, p, ref hit);
    }

    static SceneObject? Up<T>(SceneObject? o) where T : class
    {
        for (var t = o?.transform; t != null; t = t.parent)
        {
            var c = t.gameObject.GetComponent<T>();
            if (c != null && (c is not Behaviour b || b.isActiveAndEnabled)) return t.gameObject;
        }
        return null;
    }

    static void Deliver<T>(SceneObject? target, Action<T, PointerEventData> call, PointerEventData e) where T : class
    {
        if (target == null || target.IsDestroyed) return;
        foreach (var c in target.components.ToArray())
        {
            if (c is T h && c is Behaviour b && b.isActiveAndEnabled)
            {
                try { call(h, e); }
                catch (Exception ex) { World.Current.ReportHookError(b, typeof(T).Name, ex); }
            }
        }
    }

    static readonly Action<IPointerDownHandler, PointerEventData> down = (h, e) => h.OnPointerDown(e);
    static readonly Action<IPointerUpHandler, PointerEventData> up = (h, e) => h.OnPointerUp(e);
    static readonly Action<IPointerClickHandler, PointerEventData> click = (h, e) => h.OnPointerClick(e);
    static readonly Action<IDragHandler, PointerEventData> drag = (h, e) => h.OnDrag(e);

    internal void Process(InputState input)
    {
        for (int i = 0; i < canvases.Count; i++) canvases[i].FitScreen();
        Vec2 p = input.mousePosition;
        var hit = HitTest(p);
        PointerOverUI = hit != null;
        var hitObj = hit?.gameObject;

        var hoverSel = hitObj == null ? null : Up<Selectable>(hitObj)?.GetComponent<Selectable>();
        if (hovered != hoverSel?.gameObject)
        {
            if (hovered != null && hovered.GetComponent<Selectable>() is Selectable old) old.IsHovered = false;
            hovered = hoverSel?.gameObject;
            if (hoverSel != null) hoverSel.IsHovered = true;
        }

        data.position = p;
        data.delta = p - lastPos;
        data.button = 0;
        bool held = input.GetMouseButton(0);

        if (input.GetMouseButtonDown(0))
        {
            // Any open dropdown closes when the press lands elsewhere.
            CloseDropdownsExcept(hitObj);
            data.pressPosition = p;
            data.dragging = false;
            downTarget = Up<IPointerDownHandler>(hitObj);
            clickTarget = Up<IPointerClickHandler>(hitObj);
            dragTarget = Up<IDragHandler>(hitObj);
            data.pointerPress = clickTarget ?? downTarget;
            pressedSelectable = hitObj == null ? null : Up<Selectable>(hitObj)?.GetComponent<Selectable>();
            if (pressedSelectable != null) pressedSelectable.IsPressed = true;
            Deliver(downTarget, down, data);
        }
        else if (held && dragTarget != null && data.delta.sqrMagnitude > 0f)
        {
            data.dragging = true;
            Deliver(dragTarget, drag, data);
        }

        if (input.GetMouseButtonUp(0) || (!held && wasHeld && (downTarget != null || clickTarget != null)))
        {
            var upTarget = Up<IPointerUpHandler>(downTarget) ?? downTarget;
            Deliver(upTarget, up, data);
            if (clickTarget != null && Up<IPointerClickHandler>(hitObj) == clickTarget) Deliver(clickTarget, click, data);
            if (pressedSelectable != null) pressedSelectable.IsPressed = false;
            downTarget = clickTarget = dragTarget = null;
            pressedSelectable = null;
            data.dragging = false;
        }
        wasHeld = held;
        lastPos = p;
    }

    void CloseDropdownsExcept(SceneObject? hitObj)
    {
        var keep = hitObj == null ? null : Up<Dropdown>(hitObj);
        foreach (var c in canvases)
            foreach (var d in c.gameObject.GetComponentsInChildren<Dropdown>())
                if (d.gameObject != keep) d.Hide();
    }
}
