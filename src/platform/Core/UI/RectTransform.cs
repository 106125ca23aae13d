namespace CorridorDash.Platform.UI;

/// <summary>
/// A widget's rectangle. Units are screen pixels with the origin at the bottom left. Anchors are
/// fractions of the parent's rectangle; the pivot is a fraction of this rectangle and sits at the
/// object's transform position. Moving the transform directly (a joystick knob) is kept: on a
/// parent resize the offset from the anchors is preserved.
/// </summary>
public sealed class RectTransform : Component
{
    Vec2 _anchorMin = new(0.5f, 0.5f), _anchorMax = new(0.5f, 0.5f), _pivot = new(0.5f, 0.5f), _sizeDelta = new(100, 100);
    Vec2 laidOutParentSize = new(float.NaN, float.NaN), laidOutParentPivot;

    public Vec2 anchorMin { get => _anchorMin; set { var ap = anchoredPosition; _anchorMin = value; anchoredPosition = ap; } }
    public Vec2 anchorMax { get => _anchorMax; set { var ap = anchoredPosition; _anchorMax = value; anchoredPosition = ap; } }
    public Vec2 pivot { get => _pivot; set { var ap = anchoredPosition; _pivot = value; anchoredPosition = ap; } }
    /// <summary>Size beyond what the anchors span (the full size for point anchors).</summary>
    public Vec2 sizeDelta { get => _sizeDelta; set { var ap = anchoredPosition; _sizeDelta = value; anchoredPosition = ap; } }

    internal RectTransform? ParentRect => transform.parent?.gameObject.GetComponent<RectTransform>();

    /// <summary>The parent's size, or the screen for a canvas root.</summary>
    Vec2 ParentSize
    {
        get
        {
            var p = ParentRect;
            if (p != null) return p.size;
            var app = Services.App;
            return new Vec2(Math.Max(0, app.screenWidth), Math.Max(0, app.screenHeight));
        }
    }

    Vec2 ParentPivot => ParentRect?.pivot ?? Vec2.zero;

    public Vec2 size
    {
        get
        {
            var ps = ParentSize;
            return new Vec2(MathF.Max(0, ps.x * (_anchorMax.x - _anchorMin.x) + _sizeDelta.x), MathF.Max(0, ps.y * (_anchorMax.y - _anchorMin.y) + _sizeDelta.y));
        }
    }

    /// <summary>The local point (relative to the parent's pivot) where the pivot sits with no offset: the anchors' box interpolated by the pivot.</summary>
    Vec2 Reference(Vec2 parentSize) => Reference(parentSize, ParentPivot);

    Vec2 Reference(Vec2 parentSize, Vec2 pp)
    {
        float minX = -pp.x * parentSize.x, minY = -pp.y * parentSize.y;
        float ax0 = minX + parentSize.x * _anchorMin.x, ay0 = minY + parentSize.y * _anchorMin.y;
        float ax1 = minX + parentSize.x * _anchorMax.x, ay1 = minY + parentSize.y * _anchorMax.y;
        return new Vec2(ax0 + (ax1 - ax0) * _pivot.x, ay0 + (ay1 - ay0) * _pivot.y);
    }

    /// <summary>Offset of the pivot from the anchor reference point.</summary>
    public Vec2 anchoredPosition
    {
        get { Layout(); var r = Reference(ParentSize); var lp = transform.localPosition; return new Vec2(lp.x - r.x, lp.y - r.y); }
        set
        {
            var ps = ParentSize;
            var r = Reference(ps);
            transform.localPosition = new Vec3(r.x + value.x, r.y + value.y, transform.localPosition.z);
            laidOutParentSize = ps;
            laidOutParentPivot = ParentPivot;
        }
    }

    /// <summary>Keeps the anchored offset when the parent's size or pivot changes (window resize, canvas fitting).</summary>
    public void Layout()
    {
        ParentRect?.Layout(); // world corners need the ancestors laid out too
        var ps = ParentSize;
        var pp = ParentPivot;
        if (ps.x == laidOutParentSize.x && ps.y == laidOutParentSize.y && pp.x == laidOutParentPivot.x && pp.y == laidOutParentPivot.y) return;
        if (float.IsNaN(laidOutParentSize.x))
        {
            // First layout: the transform holds the anchored offset as built (zero unless set).
            laidOutParentSize = ps;
            laidOutParentPivot = pp;
            var r0 = Reference(ps);
            var lp0 = transform.localPosition;
            transform.localPosition = new Vec3(r0.x + lp0.x, r0.y + lp0.y, lp0.z);
            return;
        }
        var old = Reference(laidOutParentSize, laidOutParentPivot);
        var lp = transform.localPosition;
        var ap = new Vec2(lp.x - old.x, lp.y - old.y);
        laidOutParentSize = ps;
        laidOutParentPivot = pp;
        var r = Reference(ps);
        transform.localPosition = new Vec3(r.x + ap.x, r.y + ap.y, lp.z);
    }

    /// <summary>This rectangle in its own local space (the pivot at the origin).</summary>
    public Rect rect { get { var s = size; return new Rect(-_pivot.x * s.x, -_pivot.y * s.y, s.x, s.y); } }

    /// <summary>World (screen) corners: bottom-left, top-left, top-right, bottom-right.</summary>
    public void GetWorldCorners(Vec3[] corners)
    {
        Layout();
        var r = rect;
        corners[0] = transform.TransformPoint(new Vec3(r.x, r.y, 0));
        corners[1] = transform.TransformPoint(new Vec3(r.x, r.yMax, 0));
        corners[2] = transform.TransformPoint(new Vec3(r.xMax, r.yMax, 0));
        corners[3] = transform.TransformPoint(new Vec3(r.xMax, r.y, 0));
    }

    /// <summary>The screen rectangle (axis-aligned bounds of the world corners).</summary>
    public Rect ScreenRect
    {
        get
        {
            Layout();
            var r = rect;
            var a = transform.TransformPoint(new Vec3(r.x, r.y, 0));
            var b = transform.TransformPoint(new Vec3(r.xMax, r.yMax, 0));
            return new Rect(MathF.Min(a.x, b.x), MathF.Min(a.y, b.y), MathF.Abs(b.x - a.x), MathF.Abs(b.y - a.y));
        }
    }

    /// <summary>Sets anchors that stretch over the given fractions of the parent, with pixel insets.</summary>
    public RectTransform Stretch(float minX, float minY, float maxX, float maxY, float inset = 0)
    {
        _anchorMin = new Vec2(minX, minY);
        _anchorMax = new Vec2(maxX, maxY);
        _sizeDelta = new Vec2(-2 * inset, -2 * inset);
        anchoredPosition = Vec2.zero;
        return this;
    }

    /// <summary>Point anchors at (ax, ay) of the parent, a pixel size and an offset.</summary>
    public RectTransform Place(float ax, float ay, float width, float height, float x = 0, float y = 0, float pivotX = 0.5f, float pivotY = 0.5f)
    {
        _anchorMin = _anchorMax = new Vec2(ax, ay);
        _pivot = new Vec2(pivotX, pivotY);
        _sizeDelta = new Vec2(width, height);
        anchoredPosition = new Vec2(x, y);
        return this;
    }
}
