/*
 * Stores a local pose and links objects into a tree, from which world values are worked out on
 * demand. Setters write the local fields and call MarkDirty, which flags the whole subtree; the
 * next read of localToWorldMatrix rebuilds it, refreshing stale ancestors on the way. World
 * setters convert into the parent's frame and go through the local setters. A parentless transform
 * is listed in the scene's roots instead of a Children list, so the reparenting and sibling
 * methods must keep those two places in step.
 */
using System.Numerics;

namespace Relief.Engine.Core;

/// <summary>
/// Position, rotation and scale of an object relative to its parent, in the left-handed frame of the engine
/// (x right, y up, z forward). Rotations compose as <c>a * b</c> = b first; Euler angles apply z, then x, then y.
/// World values are derived from the parent chain and cached until a local value up the chain changes.
/// </summary>
public sealed class Transform : Component
{
    /// <summary>
    /// Instantiate copies these three fields because of their attribute. The links and the cached
    /// matrix below carry no such mark.
    /// </summary>
    [SerializeField] private Vector3 _localPosition;
    [SerializeField] private Quaternion _localRotation = Quaternion.Identity;
    [SerializeField] private Vector3 _localScale = Vector3.One;
    private Transform? _parent;
    internal readonly List<Transform> Children = new();
    private Matrix4x4 _localToWorld;
    /// <summary>
    /// Starts true so that the first read builds the matrix.
    /// </summary>
    private bool _dirty = true;

    /// <summary>Bumped on every change of this transform's world pose; lets dependants cache derived data.</summary>
    public int version { get; private set; }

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
            while (t._parent is not null) t = t._parent;
            return t;
        }
    }

    public int childCount => Children.Count;
    public Transform GetChild(int index) => Children[index];

    public Vector3 localPosition
    {
        get => _localPosition;
        set { _localPosition = value; MarkDirty(); }
    }

    public Quaternion localRotation
    {
        get => _localRotation;
        // Normalizing here keeps rounding errors from building up over repeated small rotations.
        set { _localRotation = Quaternion.Normalize(value); MarkDirty(); }
    }

    public Vector3 localScale
    {
        get => _localScale;
        set { _localScale = value; MarkDirty(); }
    }

    public Vector3 localEulerAngles
    {
        get => EulerAngles.FromQuaternion(_localRotation);
        set => localRotation = EulerAngles.ToQuaternion(value);
    }

    public Vector3 position
    {
        get
        {
            var m = localToWorldMatrix;
            return new Vector3(m.M41, m.M42, m.M43);
        }
        // The world point is taken into the parent's frame, since only local values are stored.
        set => localPosition = _parent is null ? value : _parent.InverseTransformPoint(value);
    }

    public Quaternion rotation
    {
        // Built from quaternions and not from the matrix, so scale cannot distort it. It is not
        // cached: each read walks the parent chain, as lossyScale does.
        get => _parent is null ? _localRotation : Quaternion.Normalize(_parent.rotation * _localRotation);
        // Solves parent * local = value for local, hence the parent's inverse on the left.
        set => localRotation = _parent is null ? value : Quaternion.Inverse(_parent.rotation) * value;
    }

    public Vector3 eulerAngles
    {
        get => EulerAngles.FromQuaternion(rotation);
        set => rotation = EulerAngles.ToQuaternion(value);
    }

    /// <summary>World scale, ignoring any skew from rotated non-uniform parents.</summary>
    public Vector3 lossyScale => _parent is null ? _localScale : _parent.lossyScale * _localScale;

    public Vector3 right => Vector3.Transform(Vector3.UnitX, rotation);
    public Vector3 up => Vector3.Transform(Vector3.UnitY, rotation);

    public Vector3 forward
    {
        get => Vector3.Transform(Vector3.UnitZ, rotation);
        set => rotation = QuaternionUtil.LookRotation(value, Vector3.UnitY);
    }

    /// <summary>Row-vector matrix: <c>Vector3.Transform(p, localToWorldMatrix)</c> maps local to world.</summary>
    public Matrix4x4 localToWorldMatrix
    {
        get
        {
            if (_dirty)
            {
                // Row vectors apply the leftmost matrix first: scale, rotate, translate, then the
                // parent. With scale 2 and translation (5,0,0), the point (1,0,0) maps to (7,0,0).
                var local = Matrix4x4.CreateScale(_localScale) * Matrix4x4.CreateFromQuaternion(_localRotation) *
                            Matrix4x4.CreateTranslation(_localPosition);
                _localToWorld = _parent is null ? local : local * _parent.localToWorldMatrix;
                _dirty = false;
            }
            return _localToWorld;
        }
    }

    /// <summary>
    /// A zero scale on any axis makes the matrix impossible to invert; identity is returned then,
    /// so inverse transforms leave their input unchanged.
    /// </summary>
    public Matrix4x4 worldToLocalMatrix =>
        Matrix4x4.Invert(localToWorldMatrix, out var inv) ? inv : Matrix4x4.Identity;

    public void SetPositionAndRotation(Vector3 worldPosition, Quaternion worldRotation)
    {
        rotation = worldRotation;
        position = worldPosition;
    }

    public void SetLocalPositionAndRotation(Vector3 p, Quaternion r)
    {
        // Writes the field directly because the rotation setter on the next line marks the subtree
        // dirty for both values.
        _localPosition = p;
        localRotation = r;
    }

    /// <summary>
    /// Points take the full matrix, directions only the rotation, vectors rotation and scale. With
    /// scale 2 at (5,0,0) and no rotation, (1,0,0) becomes (7,0,0), (1,0,0) and (2,0,0)
    /// respectively.
    /// </summary>
    public Vector3 TransformPoint(Vector3 p) => Vector3.Transform(p, localToWorldMatrix);
    public Vector3 InverseTransformPoint(Vector3 p) => Vector3.Transform(p, worldToLocalMatrix);
    public Vector3 TransformDirection(Vector3 d) => Vector3.Transform(d, rotation);
    public Vector3 InverseTransformDirection(Vector3 d) => Vector3.Transform(d, Quaternion.Inverse(rotation));
    public Vector3 TransformVector(Vector3 v) => Vector3.TransformNormal(v, localToWorldMatrix);
    public Vector3 InverseTransformVector(Vector3 v) => Vector3.TransformNormal(v, worldToLocalMatrix);

    /// <summary>
    /// In Self space the offset is turned but not scaled, so its length is in world units.
    /// </summary>
    public void Translate(Vector3 translation, Space relativeTo = Space.Self) =>
        position += relativeTo == Space.World ? translation : TransformDirection(translation);

    public void Translate(Vector3 translation, Transform? relativeTo) =>
        position += relativeTo is null ? translation : relativeTo.TransformDirection(translation);

    public void Rotate(Vector3 eulers, Space relativeTo = Space.Self)
    {
        var q = EulerAngles.ToQuaternion(eulers);
        // Multiplying on the right applies q first, about the object's own axes; on the left, q
        // acts after the present rotation, about world axes.
        if (relativeTo == Space.Self) localRotation = _localRotation * q;
        else rotation = q * rotation;
    }

    public void Rotate(Vector3 axis, float angleDegrees, Space relativeTo = Space.Self)
    {
        // An axis shorter than about 1e-6 has no usable direction, and normalizing a zero vector
        // would give NaN.
        if (axis.LengthSquared() < 1e-12f) return;
        var q = Quaternion.CreateFromAxisAngle(Vector3.Normalize(axis), Mathf.Deg2Rad * angleDegrees);
        if (relativeTo == Space.Self) localRotation = _localRotation * q;
        else rotation = q * rotation;
    }

    public void RotateAround(Vector3 point, Vector3 axis, float angleDegrees)
    {
        if (axis.LengthSquared() < 1e-12f) return;
        var q = Quaternion.CreateFromAxisAngle(Vector3.Normalize(axis), Mathf.Deg2Rad * angleDegrees);
        // Turns the offset from the pivot, then the object by the same q. Around the origin, 90
        // degrees about Y takes (1,0,0) to (0,0,-1).
        position = point + Vector3.Transform(position - point, q);
        rotation = q * rotation;
    }

    public void LookAt(Vector3 worldPosition) => LookAt(worldPosition, Vector3.UnitY);

    public void LookAt(Vector3 worldPosition, Vector3 worldUp)
    {
        var dir = worldPosition - position;
        // A target at this position gives no direction, so the rotation is kept.
        if (dir.LengthSquared() < 1e-12f) return;
        rotation = QuaternionUtil.LookRotation(dir, worldUp);
    }

    public void LookAt(Transform target) => LookAt(target.position, Vector3.UnitY);

    public void SetParent(Transform? newParent) => SetParent(newParent, true);

    /// <summary>
    /// Moves this transform under <paramref name="newParent"/> (null: to the scene root). With
    /// <paramref name="worldPositionStays"/> the world pose is kept and the local values change; without it the
    /// local values are kept and the object moves with its new parent.
    /// </summary>
    public void SetParent(Transform? newParent, bool worldPositionStays)
    {
        if (ReferenceEquals(newParent, _parent)) return;
        // Walking up from the new parent finds a cycle, including parenting to itself, before
        // anything changes. A cycle would make the parent walks endless.
        for (var t = newParent; t is not null; t = t._parent)
            if (ReferenceEquals(t, this))
                throw new InvalidOperationException($"cannot parent '{name}' under its own descendant");

        // The active state and world pose depend on the old parent, so they are read before the
        // links change.
        var wasActive = gameObject.activeInHierarchy;
        Vector3 wp = default, ws = default;
        Quaternion wr = default;
        if (worldPositionStays)
        {
            wp = position;
            wr = rotation;
            ws = lossyScale;
        }

        // Leaves exactly one list and joins one: a parent's Children or the active scene's roots.
        if (_parent is not null) _parent.Children.Remove(this);
        else EngineContext.Current.Scenes.RemoveRoot(gameObject);
        _parent = newParent;
        if (newParent is not null) newParent.Children.Add(this);
        else EngineContext.Current.Scenes.AddRoot(gameObject);

        if (worldPositionStays)
        {
            // Fields are written directly, and the single MarkDirty below covers them all. A world
            // scale of 2 under a parent of scale 4 is stored as 0.5.
            _localRotation = newParent is null ? wr : Quaternion.Normalize(Quaternion.Inverse(newParent.rotation) * wr);
            var ps = newParent?.lossyScale ?? Vector3.One;
            _localScale = new Vector3(SafeDiv(ws.X, ps.X), SafeDiv(ws.Y, ps.Y), SafeDiv(ws.Z, ps.Z));
            _localPosition = newParent is null ? wp : newParent.InverseTransformPoint(wp);
        }
        MarkDirty();

        // New ancestors can switch the object on or off. The lifecycle call comes last, so
        // callbacks see the final parent and pose.
        var isActive = gameObject.activeInHierarchy;
        if (wasActive != isActive)
        {
            if (isActive) Lifecycle.Activate(gameObject);
            else Lifecycle.Deactivate(gameObject);
        }
    }

    /// <summary>
    /// A flattened parent axis has no inverse, so the world value is kept instead of dividing by
    /// zero.
    /// </summary>
    private static float SafeDiv(float a, float b) => MathF.Abs(b) < 1e-12f ? a : a / b;

    /// <summary>
    /// Links without touching the root list, the child's previous parent or the active state, so
    /// the child must not be in another list already.
    /// </summary>
    internal void AttachChildSilently(Transform child)
    {
        child._parent = this;
        Children.Add(child);
        child.MarkDirty();
    }

    internal void DetachFromParentSilently()
    {
        _parent?.Children.Remove(this);
        _parent = null;
    }

    public int GetSiblingIndex() => _parent?.Children.IndexOf(this) ?? EngineContext.Current.Scenes.RootIndex(gameObject);

    public void SetSiblingIndex(int index)
    {
        if (_parent is null)
        {
            EngineContext.Current.Scenes.SetRootIndex(gameObject, index);
            return;
        }
        var list = _parent.Children;
        // The index counts positions after removal: moving A to 1 in A, B, C gives B, A, C.
        list.Remove(this);
        list.Insert(Math.Clamp(index, 0, list.Count), this);
    }

    public void SetAsFirstSibling() => SetSiblingIndex(0);
    public void SetAsLastSibling() => SetSiblingIndex(int.MaxValue);

    /// <summary>A child by name, or a descendant by a path of names such as "Panel/Close".</summary>
    public Transform? Find(string path)
    {
        // Empty parts are skipped, so an empty path returns this transform. The first child with a
        // matching name is taken without backtracking: if two are called "Panel" and only the
        // second holds "Close", "Panel/Close" gives null.
        var t = this;
        foreach (var part in path.Split('/'))
        {
            if (part.Length == 0) continue;
            Transform? next = null;
            foreach (var c in t.Children)
                if (c.gameObject.name == part) { next = c; break; }
            if (next is null) return null;
            t = next;
        }
        return t;
    }

    /// <summary>
    /// A transform counts as a child of itself.
    /// </summary>
    public bool IsChildOf(Transform other)
    {
        for (var t = this; t is not null; t = t._parent)
            if (ReferenceEquals(t, other)) return true;
        return false;
    }

    public void DetachChildren()
    {
        // SetParent removes each child from Children, so the loop needs a copy.
        foreach (var c in Children.ToArray()) c.SetParent(null, true);
    }

    public IEnumerable<Transform> EnumerateChildren() => Children.ToArray();

    private void MarkDirty()
    {
        _dirty = true;
        version++;
        // Recursion does not stop at a child that is already dirty, because its version must still
        // rise for dependants. The cost grows with the size of the subtree.
        foreach (var c in Children)
            c.MarkDirty();
    }

    /// <summary>
    /// Copied fields bypass the setters, so the cached matrix has to be invalidated here.
    /// </summary>
    protected internal override void CopyFrom(Component source, CloneMap map) => MarkDirty();
}
