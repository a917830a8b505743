/*
 * Keeps a tree of scene objects in which each node stores only values relative to its parent;
 * world position, rotation and scale are computed on every read by walking up the parent chain, so
 * nothing needs refreshing when an ancestor moves. Links run both ways, parent reference and child
 * list, and SetParent, AddChild, DetachFromParentOrScene and TakeOver keep the two sides in step.
 * A node without a parent is listed as a root by its scene instead. World setters convert into the
 * parent's space and store local values.
 */
using System.Numerics;

namespace Vantella.Platform.Engine;

/// <summary>Position, rotation and scale of a scene object, and its place in the hierarchy.</summary>
public class Transform : Component
{
    private Transform? _parent;
    /// <summary>
    /// List order is the sibling order. TakeOver and ResetHierarchyForClone replace the list
    /// itself, so it cannot be readonly.
    /// </summary>
    private List<Transform> _children = new();
    private Vector3 _localPosition;
    private Quaternion _localRotation = Quaternion.Identity;
    /// <summary>
    /// Held beside the quaternion so that angles read back as they were set: 450 stays 450, though
    /// the quaternion only knows 90.
    /// </summary>
    private Vector3 _localEuler;
    private Vector3 _localScale = Vector3.One;

    internal override bool ReceivesFrameCalls => false;

    public Transform? parent
    {
        get => _parent;
        set => SetParent(value, true);
    }

    public Transform root
    {
        get
        {
            var t = this;
            while (t._parent != null) t = t._parent;
            return t;
        }
    }

    public int childCount => _children.Count;
    public Transform GetChild(int index) => _children[index];
    /// <summary>
    /// A live view, not a copy: reparenting a child while enumerating it breaks the enumeration.
    /// </summary>
    public IReadOnlyList<Transform> children => _children;

    public int GetSiblingIndex() => _parent != null ? _parent._children.IndexOf(this) : RootSiblingIndex();

    public void SetSiblingIndex(int index)
    {
        if (_parent != null)
        {
            _parent._children.Remove(this);
            // The clamp uses the count after removal, so with four siblings int.MaxValue becomes
            // 3, which appends.
            _parent._children.Insert(Math.Clamp(index, 0, _parent._children.Count), this);
        }
        else gameObject.scene.MoveRoot(gameObject, index);
        OnHierarchyChanged();
    }

    public void SetAsFirstSibling() => SetSiblingIndex(0);
    public void SetAsLastSibling() => SetSiblingIndex(int.MaxValue);

    private int RootSiblingIndex() => gameObject.scene.RootIndexOf(gameObject);

    /// <summary>
    /// Counts a transform as its own child, which lets SetParent refuse both itself and its
    /// descendants as the new parent.
    /// </summary>
    public bool IsChildOf(Transform other)
    {
        for (var t = this; t != null; t = t._parent)
            if (t == other) return true;
        return false;
    }

    public void SetParent(Transform? newParent, bool worldPositionStays = true)
    {
        if (newParent == _parent) return;
        if (newParent != null && newParent.IsChildOf(this))
            throw new InvalidOperationException("A transform cannot become a child of its own descendant.");
        // Activity, world values and scene are read before detaching, because they depend on the
        // parent that is about to go.
        var wasActive = gameObject.activeInHierarchy;
        var worldPos = position;
        var worldRot = rotation;
        var worldScale = lossyScale;
        var oldScene = gameObject.scene;

        DetachFromParentOrScene();
        if (newParent != null) newParent.AddChild(this, newParent._children.Count, attachOnly: true);
        else (oldScene.isValid ? oldScene : SceneManager.TargetSceneForNewObjects()).AddRoot(gameObject);

        if (worldPositionStays)
        {
            position = worldPos;
            // The setters divide out the new parent, so they must run after attaching.
            rotation = worldRot;
            var ps = _parent?.lossyScale ?? Vector3.One;
            // Per-axis division: a world scale of 6 under a parent scale of 2 gives a local 3.
            _localScale = new Vector3(Div(worldScale.X, ps.X), Div(worldScale.Y, ps.Y), Div(worldScale.Z, ps.Z));
        }

        var isActive = gameObject.activeInHierarchy;
        // Activation is passed on only if the move changed the effective state, for example from
        // an active parent to an inactive one.
        if (wasActive != isActive) gameObject.PropagateActivation(isActive);
        OnHierarchyChanged();
    }

    /// <summary>
    /// A parent axis of zero cannot be divided out, so the world value is kept as the local one.
    /// </summary>
    private static float Div(float a, float b) => b == 0 ? a : a / b;

    /// <summary>
    /// Does not remove the child from a former parent; the caller detaches it first. With
    /// attachOnly the caller raises OnHierarchyChanged itself, as SetParent does once the values
    /// are settled.
    /// </summary>
    internal void AddChild(Transform child, int index, bool attachOnly = false)
    {
        child._parent = this;
        _children.Insert(Math.Clamp(index, 0, _children.Count), child);
        if (!attachOnly) child.OnHierarchyChanged();
    }

    /// <summary>
    /// Leaves the transform in neither a child list nor the root list, so the caller must attach it
    /// again.
    /// </summary>
    internal void DetachFromParentOrScene()
    {
        if (_parent != null)
        {
            _parent._children.Remove(this);
            _parent = null;
        }
        else
        {
            var s = gameObject.rootScene;
            s?.RemoveRoot(gameObject);
        }
    }

    /// <summary>Takes the place of another transform (same parent, children and local values).</summary>
    internal virtual void TakeOver(Transform old)
    {
        _localPosition = old._localPosition;
        _localRotation = old._localRotation;
        _localEuler = old._localEuler;
        _localScale = old._localScale;
        _parent = old._parent;
        // Replacing the entry in place keeps the sibling index.
        if (_parent != null) _parent._children[_parent._children.IndexOf(old)] = this;
        _children = old._children;
        foreach (var c in _children) c._parent = this;
        // The child list was taken over by reference, so the old transform needs a new one or both
        // would share it.
        old._children = new();
        old._parent = null;
    }

    /// <summary>Prepares a memberwise copy for use in a clone: no parent and no children yet.</summary>
    internal void ResetHierarchyForClone()
    {
        _parent = null;
        // A memberwise copy shares the source's list; clearing it instead would empty the source
        // too.
        _children = new();
    }

    /// <summary>Called when the parent or the sibling order changed (layout systems listen).</summary>
    protected virtual void OnHierarchyChanged() { }

    /// <summary>
    /// Takes the first child with a matching name at each level and does not go back to try a later
    /// namesake. Empty parts are dropped, so an empty path returns this transform.
    /// </summary>
    public Transform? Find(string path)
    {
        var t = this;
        foreach (var part in path.Split('/', StringSplitOptions.RemoveEmptyEntries))
        {
            Transform? next = null;
            foreach (var c in t._children)
                if (c.gameObject.name == part) { next = c; break; }
            if (next == null) return null;
            t = next;
        }
        return t;
    }

    // ---- local values ------------------------------------------------------
    public Vector3 localPosition
    {
        get => _localPosition;
        set => _localPosition = value;
    }

    public Quaternion localRotation
    {
        get => _localRotation;
        set
        {
            _localRotation = Quaternion.Normalize(value);
            // Angles derived here are wrapped into 0 to 360, unlike those set through
            // localEulerAngles.
            _localEuler = ToEuler(_localRotation);
        }
    }

    /// <summary>Local rotation in degrees (applied Z, then X, then Y).</summary>
    public Vector3 localEulerAngles
    {
        get => _localEuler;
        set
        {
            _localEuler = value;
            _localRotation = FromEuler(value);
        }
    }

    public Vector3 localScale
    {
        get => _localScale;
        set => _localScale = value;
    }

    // ---- world values ------------------------------------------------------
    public Matrix4x4 localMatrix =>
        Matrix4x4.CreateScale(_localScale) * Matrix4x4.CreateFromQuaternion(_localRotation) * Matrix4x4.CreateTranslation(_localPosition);

    /// <summary>
    /// Vectors are rows here, so the left factor applies first: local, then parent.
    /// </summary>
    public Matrix4x4 localToWorldMatrix => _parent == null ? localMatrix : localMatrix * _parent.localToWorldMatrix;

    public Matrix4x4 worldToLocalMatrix => Matrix4x4.Invert(localToWorldMatrix, out var inv) ? inv : Matrix4x4.Identity;

    public Vector3 position
    {
        get => _parent == null ? _localPosition : Vector3.Transform(_localPosition, _parent.localToWorldMatrix);
        set
        {
            if (_parent == null) { _localPosition = value; return; }
            // A parent matrix that cannot be inverted, such as one with a zero scale, leaves the
            // value stored unconverted.
            _localPosition = Matrix4x4.Invert(_parent.localToWorldMatrix, out var inv) ? Vector3.Transform(value, inv) : value;
        }
    }

    public Quaternion rotation
    {
        get => _parent == null ? _localRotation : Quaternion.Concatenate(_localRotation, _parent.rotation);
        // Concatenate applies its first argument first, so following the world rotation with the
        // parent's inverse leaves the local part.
        set => localRotation = _parent == null ? value : Quaternion.Concatenate(value, Quaternion.Inverse(_parent.rotation));
    }

    public Vector3 eulerAngles
    {
        get => _parent == null ? _localEuler : ToEuler(rotation);
        set
        {
            if (_parent == null) localEulerAngles = value;
            else rotation = FromEuler(value);
        }
    }

    /// <summary>
    /// Multiplies axis by axis and ignores rotations between the levels.
    /// </summary>
    public Vector3 lossyScale => _parent == null ? _localScale : _localScale * _parent.lossyScale;

    public Vector3 TransformPoint(Vector3 localPoint) => Vector3.Transform(localPoint, localToWorldMatrix);
    public Vector3 InverseTransformPoint(Vector3 worldPoint) => Vector3.Transform(worldPoint, worldToLocalMatrix);

    public void Translate(Vector3 delta) => position += delta;

    // ---- euler helpers -----------------------------------------------------
    private const float Deg = 180f / MathF.PI;

    public static Quaternion FromEuler(Vector3 degrees) =>
        Quaternion.CreateFromYawPitchRoll(degrees.Y / Deg, degrees.X / Deg, degrees.Z / Deg);

    public static Vector3 ToEuler(Quaternion q)
    {
        var sinX = 2f * (q.W * q.X - q.Y * q.Z);
        // Rounding can push the sine past 1, where Asin gives NaN, so it is pinned to plus or
        // minus 90 degrees.
        var x = MathF.Abs(sinX) >= 1f ? MathF.CopySign(MathF.PI / 2, sinX) : MathF.Asin(sinX);
        var y = MathF.Atan2(2f * (q.W * q.Y + q.X * q.Z), 1f - 2f * (q.X * q.X + q.Y * q.Y));
        var z = MathF.Atan2(2f * (q.W * q.Z + q.X * q.Y), 1f - 2f * (q.X * q.X + q.Z * q.Z));
        return new Vector3(Wrap(x * Deg), Wrap(y * Deg), Wrap(z * Deg));
    }

    /// <summary>
    /// Brings an angle into 0 up to 360: -90 becomes 270, and 359.9999 becomes 0 rather than
    /// rounding up to 360.
    /// </summary>
    private static float Wrap(float deg)
    {
        deg %= 360f;
        if (deg < 0) deg += 360f;
        if (deg > 359.9995f) deg = 0f;
        // Round away float noise so that 90 stays 90.
        var r = MathF.Round(deg, 3);
        return MathF.Abs(r - deg) < 1e-3f ? r : deg;
    }
}
