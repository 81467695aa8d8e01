/*
 * Holds one node of the scene hierarchy as local position, rotation and scale, a parent link and
 * an ordered child list, and works out world values on demand. Writes store local values and end
 * in MarkDirty, which flags the whole subtree; world reads go through Refresh, which brings the
 * ancestors up to date first. World setters convert their input into the parent's space before
 * storing it. Parent changes run through SetParentCore, which updates both ends of the link and
 * then the object's scene or live state.
 */
using System.Numerics;

namespace Triform.Engine;

/// <summary>Position, rotation and scale of an object, relative to its parent.</summary>
public sealed class Transform : Component
{
    private Vector3 _localPosition;
    private Quaternion _localRotation = Quaternion.Identity;
    private Vector3 _localScale = Vector3.One;
    private Transform _parent;
    /// <summary>
    /// List order is sibling order, which Find and the sibling methods rely on. Each entry's
    /// _parent must point back here.
    /// </summary>
    internal readonly List<Transform> _children = new();

    // Cached world values, refreshed lazily.
    private bool _worldDirty = true;
    /// <summary>
    /// Valid only while _worldDirty is false, so read these through the properties, which call
    /// Refresh.
    /// </summary>
    private Vector3 _position;
    private Quaternion _rotation = Quaternion.Identity;
    private Matrix4x4 _localToWorld = Matrix4x4.Identity;

    /// <summary>
    /// Shared by all transforms, so a later change gets a larger stamp whichever object it hits.
    /// </summary>
    private static long s_changeStamp;
    /// <summary>Counter bumped whenever this transform or a parent changes (systems compare it to spot moves).</summary>
    public long ChangeStamp { get; private set; }

    public Transform parent
    {
        get => _parent;
        set => SetParent(value, true);
    }

    public Transform root { get { var t = this; while (t._parent != null) t = t._parent; return t; } }
    public int childCount => _children.Count;
    public Transform GetChild(int i) => _children[i];
    public IReadOnlyList<Transform> Children => _children;

    public Vector3 localPosition { get => _localPosition; set { _localPosition = value; MarkDirty(); } }
    public Quaternion localRotation { get => _localRotation; set { _localRotation = Quaternion.Normalize(value); MarkDirty(); } }
    public Vector3 localScale { get => _localScale; set { _localScale = value; MarkDirty(); } }

    public Vector3 localEulerAngles { get => MathX.ToEuler(_localRotation); set => localRotation = MathX.Euler(value); }

    public Vector3 position
    {
        get { Refresh(); return _position; }
        set
        {
            // With an unrotated parent at X 10 and scale 2, world X 14 is stored as local X 2.
            _localPosition = _parent == null ? value : _parent.InverseTransformPoint(value);
            MarkDirty();
        }
    }

    public Quaternion rotation
    {
        get { Refresh(); return _rotation; }
        set
        {
            var v = Quaternion.Normalize(value);
            // Inverse of the product in Refresh: world is parent times local, so local is inverse
            // parent times world.
            _localRotation = _parent == null ? v : Quaternion.Normalize(Quaternion.Inverse(_parent.rotation) * v);
            MarkDirty();
        }
    }

    public Vector3 eulerAngles { get => MathX.ToEuler(rotation); set => rotation = MathX.Euler(value); }

    /// <summary>World scale, ignoring shear.</summary>
    public Vector3 lossyScale => _parent == null ? _localScale : _parent.lossyScale * _localScale;

    public Vector3 forward { get => Vector3.Transform(MathX.Forward, rotation); set => rotation = MathX.LookRotation(value); }
    public Vector3 right => Vector3.Transform(MathX.Right, rotation);
    public Vector3 up { get => Vector3.Transform(MathX.Up, rotation); set => rotation = MathX.FromToRotation(MathX.Up, value); }

    public Matrix4x4 localToWorldMatrix { get { Refresh(); return _localToWorld; } }
    /// <summary>
    /// Inverted again on each read, since only the forward matrix is cached; keep the result when
    /// converting many points.
    /// </summary>
    public Matrix4x4 worldToLocalMatrix { get { Matrix4x4.Invert(localToWorldMatrix, out var inv); return inv; } }

    public void SetPositionAndRotation(Vector3 pos, Quaternion rot)
    {
        position = pos;
        rotation = rot;
    }

    public void SetLocalPositionAndRotation(Vector3 pos, Quaternion rot)
    {
        _localPosition = pos;
        _localRotation = Quaternion.Normalize(rot);
        MarkDirty();
    }

    public void SetParent(Transform newParent, bool worldPositionStays = true) => SetParentCore(newParent, worldPositionStays, true);

    internal void SetParentCore(Transform newParent, bool worldPositionStays, bool adoptScene)
    {
        // An unchanged parent leaves sibling order and ChangeStamp alone.
        if (newParent == _parent) return;
        // Runs before anything is modified, so a throw leaves the hierarchy intact. A cycle would
        // make root and MarkDirty run without end.
        for (var p = newParent; p != null; p = p._parent)
            if (p == this) throw new InvalidOperationException("A transform cannot be parented to its own child.");
        Vector3 wp = default; Quaternion wr = default; Vector3 ws = default;
        // Has to be read before the link changes, because lossyScale walks the current parent
        // chain.
        if (worldPositionStays) { wp = position; wr = rotation; ws = lossyScale; }
        _parent?._children.Remove(this);
        _parent = newParent;
        newParent?._children.Add(this);
        if (worldPositionStays)
        {
            _localPosition = newParent == null ? wp : newParent.InverseTransformPoint(wp);
            _localRotation = newParent == null ? wr : Quaternion.Normalize(Quaternion.Inverse(newParent.rotation) * wr);
            var ps = newParent?.lossyScale ?? Vector3.One;
            // Divides per axis: world scale 6 under a parent of scale 2 becomes local 3.
            _localScale = new Vector3(Div(ws.X, ps.X), Div(ws.Y, ps.Y), Div(ws.Z, ps.Z));
        }
        MarkDirty();
        var go = gameObject;
        if (go != null && adoptScene)
        {
            // A detached object stays in its present scene; an attached one takes its parent's.
            var targetScene = newParent?.gameObject._scene ?? go._scene;
            if (newParent != null && go._scene != targetScene) go.MoveToScene(targetScene);
            else Lifecycle.RefreshLive(go);
        }
    }

    /// <summary>
    /// A parent scale near zero returns the world scale undivided, which avoids an infinite or NaN
    /// local scale.
    /// </summary>
    private static float Div(float a, float b) => MathF.Abs(b) < 1e-8f ? a : a / b;

    public void SetAsLastSibling()
    {
        if (_parent == null) return;
        _parent._children.Remove(this);
        _parent._children.Add(this);
    }

    public void SetAsFirstSibling()
    {
        if (_parent == null) return;
        _parent._children.Remove(this);
        _parent._children.Insert(0, this);
    }

    public int GetSiblingIndex() => _parent?._children.IndexOf(this) ?? 0;

    public void SetSiblingIndex(int index)
    {
        if (_parent == null) return;
        // Removal comes first, so the index is the final position: for A, B, C, moving A to 2
        // gives B, C, A. The clamp uses the shortened list, so 9 also means last.
        _parent._children.Remove(this);
        _parent._children.Insert(Math.Clamp(index, 0, _parent._children.Count), this);
    }

    /// <summary>
    /// A transform counts as a child of itself.
    /// </summary>
    public bool IsChildOf(Transform p)
    {
        for (var t = this; t != null; t = t._parent) if (t == p) return true;
        return false;
    }

    /// <summary>Finds a descendant by name or by a relative path "A/B".</summary>
    public Transform Find(string path)
    {
        // Each part is matched against direct children only, and the first match is final: if two
        // children are named A and just the second holds B, "A/B" returns null.
        var t = this;
        foreach (var part in path.Split('/'))
        {
            Transform next = null;
            foreach (var c in t._children) if (c.gameObject.Name == part) { next = c; break; }
            if (next == null) return null;
            t = next;
        }
        return t;
    }

    public Vector3 TransformPoint(Vector3 p) => Vector3.Transform(p, localToWorldMatrix);
    public Vector3 InverseTransformPoint(Vector3 p) => Vector3.Transform(p, worldToLocalMatrix);
    public Vector3 TransformDirection(Vector3 d) => Vector3.Transform(d, rotation);
    public Vector3 InverseTransformDirection(Vector3 d) => Vector3.Transform(d, Quaternion.Inverse(rotation));
    public Vector3 TransformVector(Vector3 v) => Vector3.TransformNormal(v, localToWorldMatrix);
    public Vector3 InverseTransformVector(Vector3 v) => Vector3.TransformNormal(v, worldToLocalMatrix);

    /// <summary>Moves by a translation in local (self) or world space.</summary>
    public void Translate(Vector3 t, bool worldSpace = false)
        => position += worldSpace ? t : TransformDirection(t);

    /// <summary>Rotates by Euler degrees in local (self) or world space.</summary>
    public void Rotate(Vector3 euler, bool worldSpace = false)
    {
        var q = MathX.Euler(euler);
        // The left factor is applied last, so q on the left turns about world axes and on the
        // right about the object's own.
        if (worldSpace) rotation = q * rotation;
        else localRotation = _localRotation * q;
    }

    public void Rotate(float x, float y, float z, bool worldSpace = false) => Rotate(new Vector3(x, y, z), worldSpace);

    public void Rotate(Vector3 axis, float degrees, bool worldSpace = false)
    {
        var q = MathX.AngleAxis(degrees, axis);
        if (worldSpace) rotation = q * rotation;
        else localRotation = _localRotation * q;
    }

    public void RotateAround(Vector3 point, Vector3 axis, float degrees)
    {
        var q = MathX.AngleAxis(degrees, axis);
        position = MathX.RotateAround(position, point, q);
        rotation = q * rotation;
    }

    public void LookAt(Vector3 worldPoint) => LookAt(worldPoint, MathX.Up);

    public void LookAt(Vector3 worldPoint, Vector3 worldUp)
    {
        var d = worldPoint - position;
        // A point closer than about 1e-6 gives no usable direction, so the rotation is kept.
        if (d.LengthSquared() < 1e-12f) return;
        rotation = MathX.LookRotation(d, worldUp);
    }

    public void LookAt(Transform target) { if (target != null) LookAt(target.position); }

    public void DetachChildren()
    {
        // Counts down because each SetParent call removes the entry from this list.
        for (int i = _children.Count - 1; i >= 0; i--) _children[i].SetParent(null, true);
    }

    /// <summary>
    /// Descends even when already dirty, since every descendant needs a new ChangeStamp for systems
    /// watching it.
    /// </summary>
    internal void MarkDirty()
    {
        _worldDirty = true;
        ChangeStamp = ++s_changeStamp;
        var ch = _children;
        for (int i = 0; i < ch.Count; i++) ch[i].MarkDirty();
    }

    private void Refresh()
    {
        // Checking the own flag is enough: MarkDirty flags all descendants, and refreshing a child
        // refreshes its ancestors, so a clean node has clean ancestors.
        if (!_worldDirty) return;
        // Composition in System.Numerics row-vector order: scale, rotate, translate, then parent.
        var local = Matrix4x4.CreateScale(_localScale) * Matrix4x4.CreateFromQuaternion(_localRotation) * Matrix4x4.CreateTranslation(_localPosition);
        if (_parent == null)
        {
            _localToWorld = local;
            _position = _localPosition;
            _rotation = _localRotation;
        }
        else
        {
            _localToWorld = local * _parent.localToWorldMatrix;
            // Row-vector matrices keep the translation in the fourth row.
            _position = new Vector3(_localToWorld.M41, _localToWorld.M42, _localToWorld.M43);
            // Composed from quaternions rather than extracted from the matrix, so scale and shear
            // do not distort it.
            _rotation = Quaternion.Normalize(_parent.rotation * _localRotation);
        }
        _worldDirty = false;
    }
}
