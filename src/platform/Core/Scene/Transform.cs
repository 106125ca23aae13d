namespace CorridorDash.Platform;

/// <summary>
/// Position, rotation and scale of a scene object relative to its parent, with the children in
/// order. World values are computed on demand from the parent chain; re-parenting keeps the
/// world pose. Non-uniform scale under rotation is approximated by a per-axis scale (no shear).
/// </summary>
public class Transform : Component
{
    Vec3 _localPosition;
    Quat _localRotation = Quat.identity;
    Vec3 _localScale = Vec3.one;
    Transform? _parent;
    internal readonly List<Transform> children = new();

    // Bumped from one shared counter whenever this transform's local pose, scale or parent
    // changes, so a subsystem that mirrors world poses (physics) can tell a moved object from an
    // unmoved one by comparing numbers along the parent chain instead of recomputing poses.
    static long changeCounter;
    internal long changeSerial;
    internal static long ChangeCounter => changeCounter;
    // Atomic: a world built on a background thread (ahead of time) bumps the same counter.
    void Touch() => changeSerial = Interlocked.Increment(ref changeCounter);

    /// <summary>The latest change serial of this transform or any of its parents.</summary>
    internal long ChainChangeSerial
    {
        get
        {
            long s = changeSerial;
            for (var t = _parent; t != null; t = t._parent) if (t.changeSerial > s) s = t.changeSerial;
            return s;
        }
    }

    public Transform? parent
    {
        get => _parent;
        set => SetParent(value, true);
    }

    public int childCount => children.Count;
    public Transform GetChild(int index) => children[index];
    public Transform root { get { var t = this; while (t._parent != null) t = t._parent; return t; } }
    public int GetSiblingIndex() => _parent == null ? gameObject.RootIndex : _parent.children.IndexOf(this);

    public Vec3 localPosition { get => _localPosition; set { if (Guard(value, "localPosition")) { _localPosition = value; Touch(); } } }
    public Quat localRotation { get => _localRotation; set { if (value.IsFinite) { _localRotation = Quat.Normalize(value); Touch(); } else Log.Error($"{gameObject.name}: ignored a non-finite rotation"); } }
    public Vec3 localScale { get => _localScale; set { if (Guard(value, "localScale")) { _localScale = value; Touch(); } } }
    public Vec3 localEulerAngles { get => _localRotation.eulerAngles; set => localRotation = Quat.Euler(value); }

    bool Guard(Vec3 v, string what)
    {
        if (v.IsFinite) return true;
        Log.Error($"{gameObject.name}: ignored a non-finite {what}");
        return false;
    }

    public Vec3 position
    {
        get
        {
            Vec3 p = _localPosition;
            for (var t = _parent; t != null; t = t._parent)
                p = t._localPosition + t._localRotation * Vec3.Scale(t._localScale, p);
            return p;
        }
        set => localPosition = _parent == null ? value : _parent.InverseTransformPoint(value);
    }

    public Quat rotation
    {
        get
        {
            Quat q = _localRotation;
            for (var t = _parent; t != null; t = t._parent) q = t._localRotation * q;
            return q;
        }
        set => localRotation = _parent == null ? value : Quat.Inverse(_parent.rotation) * value;
    }

    public Vec3 eulerAngles { get => rotation.eulerAngles; set => rotation = Quat.Euler(value); }

    /// <summary>The accumulated scale along the object's own axes (approximate under rotation).</summary>
    public Vec3 lossyScale
    {
        get
        {
            Vec3 s = _localScale;
            for (var t = _parent; t != null; t = t._parent) s = Vec3.Scale(s, t._localScale);
            return s;
        }
    }

    public Vec3 forward { get => rotation * Vec3.forward; set => rotation = Quat.LookRotation(value); }
    public Vec3 right => rotation * Vec3.right;
    public Vec3 up => rotation * Vec3.up;

    public void SetPositionAndRotation(Vec3 p, Quat r) { position = p; rotation = r; }

    /// <summary>
    /// Sets the local pose without counting it as a change: for drawing a moving body between
    /// fixed steps, put back before anything else runs, so that no subsystem sees a move.
    /// </summary>
    internal void SetLocalPoseUntracked(Vec3 p, Quat r) { _localPosition = p; _localRotation = r; }

    public Vec3 TransformPoint(Vec3 p)
    {
        for (Transform? t = this; t != null; t = t._parent)
            p = t._localPosition + t._localRotation * Vec3.Scale(t._localScale, p);
        return p;
    }

    public Vec3 InverseTransformPoint(Vec3 p)
    {
        if (_parent != null) p = _parent.InverseTransformPoint(p);
        p = Quat.Inverse(_localRotation) * (p - _localPosition);
        return new Vec3(Div(p.x, _localScale.x), Div(p.y, _localScale.y), Div(p.z, _localScale.z));
    }

    static float Div(float a, float b) => b == 0f ? 0f : a / b;

    public Vec3 TransformDirection(Vec3 d) => rotation * d;
    public Vec3 InverseTransformDirection(Vec3 d) => Quat.Inverse(rotation) * d;
    public Vec3 TransformVector(Vec3 v) { for (Transform? t = this; t != null; t = t._parent) v = t._localRotation * Vec3.Scale(t._localScale, v); return v; }

    public enum Space { Self, World }

    /// <summary>Rotates by Euler angles in degrees about the object's own axes or the world axes.</summary>
    public void Rotate(float ex, float ey, float ez, Space space = Space.Self) => Rotate(Quat.Euler(ex, ey, ez), space);
    public void Rotate(Vec3 euler, Space space = Space.Self) => Rotate(Quat.Euler(euler), space);

    /// <summary>Rotates about an axis given in the object's own frame (Self) or in world space.</summary>
    public void Rotate(Vec3 axis, float degrees, Space space = Space.Self) => Rotate(Quat.AngleAxis(degrees, axis), space);

    void Rotate(Quat q, Space space)
    {
        if (space == Space.Self) localRotation = _localRotation * q;
        else rotation = q * rotation;
    }

    public void Translate(Vec3 d, Space space = Space.Self) => position += space == Space.Self ? TransformDirection(d) : d;

    public void LookAt(Vec3 worldPoint) => LookAt(worldPoint, Vec3.up);
    public void LookAt(Vec3 worldPoint, Vec3 worldUp)
    {
        Vec3 d = worldPoint - position;
        if (d.sqrMagnitude > 0f) rotation = Quat.LookRotation(d, worldUp);
    }

    public bool IsChildOf(Transform other) { for (Transform? t = this; t != null; t = t._parent) if (t == other) return true; return false; }

    public Transform? Find(string childName)
    {
        foreach (var c in children) if (c.gameObject.name == childName) return c;
        return null;
    }

    /// <summary>Moves this transform under <paramref name="newParent"/>, keeping the world pose unless told otherwise.</summary>
    public void SetParent(Transform? newParent, bool worldPositionStays = true)
    {
        if (newParent == _parent) return;
        if (newParent != null && newParent.IsChildOf(this))
        {
            Log.Error($"{gameObject.name}: cannot be parented under its own child {newParent.gameObject.name}");
            return;
        }
        Vec3 wp = position; Quat wr = rotation; Vec3 ws = lossyScale;
        var oldParent = _parent;
        Touch();
        if (oldParent != null) oldParent.children.Remove(this);
        else gameObject.scene?.RemoveRoot(gameObject);
        _parent = newParent;
        if (newParent != null)
        {
            newParent.children.Add(this);
            if (gameObject.scene != newParent.gameObject.scene) gameObject.MoveToScene(newParent.gameObject.scene);
        }
        else gameObject.scene?.AddRoot(gameObject);
        if (worldPositionStays)
        {
            position = wp; rotation = wr;
            Vec3 ps = newParent?.lossyScale ?? Vec3.one;
            _localScale = new Vec3(Div(ws.x, ps.x), Div(ws.y, ps.y), Div(ws.z, ps.z));
        }
        Touch();
        gameObject.OnParentChanged();
    }

    public void DetachChildren() { while (children.Count > 0) children[^1].SetParent(null); }
}
