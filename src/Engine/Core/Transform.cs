/*
 * Keeps the links of the scene tree and the local placement of each node, and works out world
 * values by recursing through the parents, with no cache. World setters convert the value into the
 * parent's space and store the local result. SetParent is the main way to change the tree: it
 * checks the move, relinks both sides, restores the world placement if asked, and then has
 * Lifecycle refresh activation and notify. Parentless transforms are listed in SceneGraph.Roots,
 * so sibling operations work on roots too. Placement changes raise the static ChangeStamp.
 */
using System.Collections;

namespace Engine;

/// <summary>
/// Place of a scene object in the hierarchy: parent, ordered children, local position, rotation and
/// scale. World values are derived from the parent chain on demand. Main thread only.
/// </summary>
public class Transform : Component, IEnumerable<Transform>
{
    /// <summary>
    /// Must agree with the _parent of the transforms in it. SetParent, Detach and TakePlaceOf
    /// change both sides; a change to one alone breaks the tree walks.
    /// </summary>
    private readonly List<Transform> _children = new();
    private Transform? _parent;
    private Vector3 _localPosition;
    private Quaternion _localRotation = Quaternion.Identity;
    private Vector3 _localScale = Vector3.One;

    protected Transform() { }

    public Transform? Parent
    {
        get => _parent;
        set => SetParent(value);
    }

    public Transform Root
    {
        get
        {
            var t = this;
            while (t._parent is not null) t = t._parent;
            return t;
        }
    }

    public int ChildCount => _children.Count;

    internal IReadOnlyList<Transform> Children => _children;

    public Transform GetChild(int index)
    {
        // The cast turns a negative index into a very large number, so one comparison covers both
        // ends.
        if ((uint)index >= (uint)_children.Count)
            throw new ArgumentOutOfRangeException(nameof(index), "Child index " + index + " out of range for " + Name);
        return _children[index];
    }

    /// <summary>Grows whenever any transform's placement or parent changes, so spatial caches know to look again.</summary>
    internal static int ChangeStamp { get; private set; }

    /// <summary>
    /// The setters write the field and raise the stamp even when the value is the same as before.
    /// </summary>
    public Vector3 LocalPosition { get => _localPosition; set { _localPosition = value; ChangeStamp++; } }

    public Quaternion LocalRotation { get => _localRotation; set { _localRotation = value.Normalized; ChangeStamp++; } }

    public Vector3 LocalScale { get => _localScale; set { _localScale = value; ChangeStamp++; } }

    public Vector3 LocalEulerAngles
    {
        get => _localRotation.EulerAngles;
        set { _localRotation = Quaternion.Euler(value); ChangeStamp++; }
    }

    public Vector3 Position
    {
        // The parent's scale and rotation act on the local position too. Under an unrotated parent
        // at (10,0,0) with scale 2, local (1,0,0) is world (12,0,0); the setter turns that back
        // into (1,0,0).
        get => _parent is null ? _localPosition : _parent.LocalToWorldMatrix.MultiplyPoint3x4(_localPosition);
        set { _localPosition = _parent is null ? value : _parent.WorldToLocalMatrix.MultiplyPoint3x4(value); ChangeStamp++; }
    }

    public Quaternion Rotation
    {
        get => _parent is null ? _localRotation : (_parent.Rotation * _localRotation).Normalized;
        // World rotation is parent times local, so the inverse of the parent's goes on the left to
        // get the local one.
        set { _localRotation = (_parent is null ? value : Quaternion.Inverse(_parent.Rotation) * value).Normalized; ChangeStamp++; }
    }

    public Vector3 EulerAngles
    {
        get => Rotation.EulerAngles;
        set => Rotation = Quaternion.Euler(value);
    }

    /// <summary>World scale, ignoring the skew a rotated non-uniform parent scale would add.</summary>
    public Vector3 LossyScale => _parent is null ? _localScale : Vector3.Scale(_parent.LossyScale, _localScale);

    public Matrix4x4 LocalToWorldMatrix
    {
        get
        {
            var local = Matrix4x4.TRS(_localPosition, _localRotation, _localScale);
            // The parent's matrix stands on the left, so the local placement is applied first. The
            // cost grows with the depth of the tree.
            return _parent is null ? local : _parent.LocalToWorldMatrix * local;
        }
    }

    public Matrix4x4 WorldToLocalMatrix => LocalToWorldMatrix.Inverse;

    public Vector3 Forward
    {
        get => Rotation * Vector3.Forward;
        set => Rotation = Quaternion.LookRotation(value);
    }

    public Vector3 Right
    {
        get => Rotation * Vector3.Right;
        // Turns from the world axis, not from the current rotation, so the earlier rotation is
        // replaced entirely.
        set => Rotation = Quaternion.FromToRotation(Vector3.Right, value);
    }

    public Vector3 Up
    {
        get => Rotation * Vector3.Up;
        set => Rotation = Quaternion.FromToRotation(Vector3.Up, value);
    }

    /// <summary>
    /// Points take position, rotation and scale; directions rotation alone; vectors rotation and
    /// scale. For an unrotated root at (5,0,0) with scale 2, (1,0,0) becomes (7,0,0), (1,0,0) and
    /// (2,0,0) in turn.
    /// </summary>
    public Vector3 TransformPoint(Vector3 point) => LocalToWorldMatrix.MultiplyPoint3x4(point);
    public Vector3 InverseTransformPoint(Vector3 point) => WorldToLocalMatrix.MultiplyPoint3x4(point);
    public Vector3 TransformDirection(Vector3 direction) => Rotation * direction;
    public Vector3 InverseTransformDirection(Vector3 direction) => Quaternion.Inverse(Rotation) * direction;
    public Vector3 TransformVector(Vector3 vector) => LocalToWorldMatrix.MultiplyVector(vector);
    public Vector3 InverseTransformVector(Vector3 vector) => WorldToLocalMatrix.MultiplyVector(vector);

    public void SetPositionAndRotation(Vector3 position, Quaternion rotation)
    {
        Position = position;
        Rotation = rotation;
    }

    /// <summary>
    /// In Self the step is turned by the rotation but not scaled, so its length stays in world
    /// units.
    /// </summary>
    public void Translate(Vector3 translation, Space relativeTo = Space.Self) =>
        Position += relativeTo == Space.World ? translation : TransformDirection(translation);

    public void Rotate(Vector3 eulers, Space relativeTo = Space.Self)
    {
        var q = Quaternion.Euler(eulers);
        // Multiplying on the right turns about the object's own axes, on the left about the
        // world's.
        if (relativeTo == Space.Self) LocalRotation = _localRotation * q;
        else Rotation = q * Rotation;
    }

    public void RotateAround(Vector3 point, Vector3 axis, float angle)
    {
        var q = Quaternion.AngleAxis(angle, axis);
        // Turns the offset from the point, then the object by the same amount. Around the origin,
        // 180 degrees about Y takes (1,0,0) to (-1,0,0).
        Position = point + q * (Position - point);
        Rotation = q * Rotation;
    }

    public void LookAt(Vector3 worldPosition) => LookAt(worldPosition, Vector3.Up);

    public void LookAt(Vector3 worldPosition, Vector3 worldUp)
    {
        var d = worldPosition - Position;
        // A target at the same place gives no direction, so the rotation is left as it is.
        if (d.SqrMagnitude > 0f) Rotation = Quaternion.LookRotation(d, worldUp);
    }

    public void LookAt(Transform target) => LookAt(target.Position, Vector3.Up);

    public bool IsChildOf(Transform? parent)
    {
        if (parent is null) return false;
        // Starts at this transform itself, so it counts as its own child; SetParent relies on that
        // to refuse itself as parent.
        for (var t = this; t is not null; t = t._parent)
        {
            if (ReferenceEquals(t, parent)) return true;
        }
        return false;
    }

    /// <summary>
    /// Moves the transform under <paramref name="parent"/> (null: to the scene root), as the last
    /// child. With <paramref name="worldPositionStays"/> the world placement is kept, otherwise the
    /// local values are.
    /// </summary>
    public void SetParent(Transform? parent, bool worldPositionStays = true)
    {
        if (IsDestroyed) return;
        if (parent is not null && parent.IsDestroyed)
        {
            Log.Error("Cannot parent " + Name + " to a destroyed transform");
            return;
        }
        // Setting the same parent again changes nothing, not even the place among the siblings.
        if (ReferenceEquals(parent, _parent)) return;
        // A loop in the tree would make the walks up the parent chain endless.
        if (parent is not null && parent.IsChildOf(this))
        {
            Log.Error("Cannot parent " + Name + " to itself or its own descendant " + parent.Name);
            return;
        }
        var activeBefore = GameObject.ActiveInHierarchy;
        Vector3 position = default, scale = default;
        Quaternion rotation = default;
        if (worldPositionStays)
        {
            // Read before Detach, as world values come from the old parent chain.
            position = Position;
            rotation = Rotation;
            scale = LossyScale;
        }
        var oldParent = _parent;
        Detach();
        ChangeStamp++;
        _parent = parent;
        if (parent is null) SceneGraph.AddRoot(this);
        else parent._children.Add(this);
        if (worldPositionStays)
        {
            // These setters convert through _parent, so they must run after the new parent is in
            // place.
            Rotation = rotation;
            Position = position;
            var parentScale = parent?.LossyScale ?? Vector3.One;
            // Undoes the multiplication in LossyScale, axis by axis: world scale 2 under a parent
            // scale of 4 gives local 0.5.
            _localScale = new Vector3(Div(scale.X, parentScale.X), Div(scale.Y, parentScale.Y), Div(scale.Z, parentScale.Z));
        }
        // Callbacks start here, once links and placement are complete, as they may read or change
        // the tree. Activation is refreshed before the parent change is announced.
        if (activeBefore != GameObject.ActiveInHierarchy) Lifecycle.RefreshTree(this);
        Lifecycle.NotifyParentChanged(this);
        if (oldParent is not null) Lifecycle.NotifyChildrenChanged(oldParent);
        if (parent is not null) Lifecycle.NotifyChildrenChanged(parent);
    }

    /// <summary>
    /// A parent scale of zero cannot be divided out, so the world value is kept as the local one
    /// instead of infinity or NaN.
    /// </summary>
    private static float Div(float a, float b) => b == 0f ? a : a / b;

    /// <summary>Takes the transform out of its parent's children or the scene's roots.</summary>
    internal void Detach()
    {
        // Leaves the transform in neither list. SetParent adds it to its new one right after;
        // DestroyTree leaves it out.
        if (_parent is not null) _parent._children.Remove(this);
        else SceneGraph.RemoveRoot(this);
        _parent = null;
    }

    /// <summary>
    /// The live list, not a copy, so SetSiblingIndex reorders the scene directly.
    /// </summary>
    private List<Transform> Siblings => _parent?._children ?? SceneGraph.Roots;

    public int GetSiblingIndex() => Siblings.IndexOf(this);

    public void SetSiblingIndex(int index)
    {
        var siblings = Siblings;
        var current = siblings.IndexOf(this);
        if (current < 0) return;
        // Clamping is what lets SetAsLastSibling pass int.MaxValue.
        index = Math.Clamp(index, 0, siblings.Count - 1);
        if (index == current) return;
        siblings.RemoveAt(current);
        // The index counts after the removal: moving A to 2 in A, B, C leaves B, C, and the insert
        // gives B, C, A.
        siblings.Insert(index, this);
        if (_parent is not null) Lifecycle.NotifyChildrenChanged(_parent);
    }

    public void SetAsFirstSibling() => SetSiblingIndex(0);

    public void SetAsLastSibling() => SetSiblingIndex(int.MaxValue);

    /// <summary>Descendant at a "/"-separated path of child names, inactive ones included; null when missing.</summary>
    public Transform? Find(string relativePath)
    {
        if (relativePath is null) return null;
        var t = this;
        foreach (var part in relativePath.Split('/'))
        {
            // Empty parts are skipped, so "/A//B" reads as "A/B", and a path with no names returns
            // this transform.
            if (part.Length == 0) continue;
            Transform? next = null;
            foreach (var child in t._children)
            {
                if (child.GameObject.Name == part)
                {
                    // The first child with the name is taken, with no return to a later namesake
                    // if the rest of the path fails.
                    next = child;
                    break;
                }
            }
            if (next is null) return null;
            t = next;
        }
        return t;
    }

    public void DetachChildren()
    {
        // Loops over a copy, as SetParent removes the child from _children. The children become
        // roots and keep their world placement.
        foreach (var child in _children.ToArray()) child.SetParent(null);
    }

    /// <summary>
    /// Enumerates a copy, so the loop body may re-parent or destroy children.
    /// </summary>
    public IEnumerator<Transform> GetEnumerator() => ((IEnumerable<Transform>)_children.ToArray()).GetEnumerator();

    IEnumerator IEnumerable.GetEnumerator() => GetEnumerator();

    /// <summary>Moves the place, local values and children of the plain transform <paramref name="old"/> to this one.</summary>
    internal void TakePlaceOf(Transform old)
    {
        // Runs no callbacks. This transform is not removed from any list first, so it must not
        // have a place in the tree yet.
        ChangeStamp++;
        _localPosition = old._localPosition;
        _localRotation = old._localRotation;
        _localScale = old._localScale;
        var siblings = old.Siblings;
        var index = siblings.IndexOf(old);
        _parent = old._parent;
        // Taking over the same slot keeps the sibling order; the index is -1 when the old
        // transform is in no list.
        if (index >= 0) siblings[index] = this;
        foreach (var child in old._children)
        {
            child._parent = this;
            _children.Add(child);
        }
        // Emptied so that the old transform no longer links to children and a parent that now
        // belong to this one.
        old._children.Clear();
        old._parent = null;
    }

    /// <summary>Runs after this transform or one of its ancestors moved to another parent (before behaviours hear of it).</summary>
    protected virtual void OnParentChanged() { }

    /// <summary>Runs after a child was added, removed or moved among its siblings.</summary>
    protected virtual void OnChildrenChanged() { }

    internal void RunParentChanged()
    {
        // An exception is logged here, so the walk in Lifecycle still reaches the behaviours and
        // the children.
        try { OnParentChanged(); }
        catch (Exception e) { Log.Exception(e); }
    }

    internal void RunChildrenChanged()
    {
        try { OnChildrenChanged(); }
        catch (Exception e) { Log.Exception(e); }
    }

    /// <summary>Copies the local placement of another transform (used by copies and templates).</summary>
    internal void CopyLocalFrom(Transform source)
    {
        // Parent and children stay as they are, so the world placement still depends on where this
        // transform hangs.
        ChangeStamp++;
        _localPosition = source._localPosition;
        _localRotation = source._localRotation;
        _localScale = source._localScale;
    }
}
