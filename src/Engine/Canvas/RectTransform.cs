namespace Engine;

/// <summary>
/// The transform of a 2D UI element; it takes the place of the plain transform when added. Its
/// rectangle is placed against its parent's rectangle by anchors (fractions of the parent's size),
/// a pivot (fraction of its own size), an anchored position (pivot's offset from the anchor
/// reference point) and a size delta (size beyond the anchors' span). The local position stays the
/// stored placement; when the parent's rectangle, the anchors or the pivot move the reference point,
/// the local position follows it, so the anchored position is what stays. Main thread only.
/// </summary>
public class RectTransform : Transform
{
    /// <summary>Asks the driver of a rect transform's driven properties to apply them again.</summary>
    public delegate void ReapplyDrivenProperties(RectTransform driven);

    /// <summary>One axis of a rectangle.</summary>
    public enum Axis { Horizontal = 0, Vertical = 1 }

    /// <summary>An edge of the parent's rectangle.</summary>
    public enum Edge { Left = 0, Right = 1, Top = 2, Bottom = 3 }

    [SerializeField] private Vector2 _anchorMin = new(0.5f, 0.5f);
    [SerializeField] private Vector2 _anchorMax = new(0.5f, 0.5f);
    [SerializeField] private Vector2 _pivot = new(0.5f, 0.5f);
    [SerializeField] private Vector2 _sizeDelta = new(100f, 100f);
    private Vector2 _anchorReference;
    private bool _placed;

    /// <summary>Raised when a rectangle's size, anchors or pivot change (layout and graphics listen).</summary>
    public static event Action<RectTransform>? Changed;

    public Vector2 AnchorMin { get => _anchorMin; set => Set(ref _anchorMin, value); }
    public Vector2 AnchorMax { get => _anchorMax; set => Set(ref _anchorMax, value); }
    public Vector2 Pivot { get => _pivot; set => Set(ref _pivot, value); }
    public Vector2 SizeDelta { get => _sizeDelta; set => Set(ref _sizeDelta, value); }

    /// <summary>The pivot's offset from the anchor reference point.</summary>
    public Vector2 AnchoredPosition
    {
        get
        {
            Follow();
            return (Vector2)LocalPosition - _anchorReference;
        }
        set
        {
            Follow();
            var p = LocalPosition;
            LocalPosition = new Vector3(value.X + _anchorReference.X, value.Y + _anchorReference.Y, p.Z);
        }
    }

    public Vector3 AnchoredPosition3D
    {
        get { var a = AnchoredPosition; return new Vector3(a.X, a.Y, LocalPosition.Z); }
        set { AnchoredPosition = value; var p = LocalPosition; LocalPosition = new Vector3(p.X, p.Y, value.Z); }
    }

    /// <summary>The lower-left corner's offset from the lower-left anchor.</summary>
    public Vector2 OffsetMin
    {
        get => AnchoredPosition - Vector2.Scale(_sizeDelta, _pivot);
        set
        {
            var offset = value - (AnchoredPosition - Vector2.Scale(_sizeDelta, _pivot));
            SizeDelta -= offset;
            AnchoredPosition += Vector2.Scale(offset, Vector2.One - _pivot);
        }
    }

    /// <summary>The upper-right corner's offset from the upper-right anchor.</summary>
    public Vector2 OffsetMax
    {
        get => AnchoredPosition + Vector2.Scale(_sizeDelta, Vector2.One - _pivot);
        set
        {
            var offset = value - (AnchoredPosition + Vector2.Scale(_sizeDelta, Vector2.One - _pivot));
            SizeDelta += offset;
            AnchoredPosition += Vector2.Scale(offset, _pivot);
        }
    }

    /// <summary>The rectangle in local space: its origin is the pivot.</summary>
    public Rect Rect
    {
        get
        {
            var size = Size;
            return new Rect(-_pivot.X * size.X, -_pivot.Y * size.Y, size.X, size.Y);
        }
    }

    private Vector2 Size
    {
        get
        {
            var parent = ParentSize();
            return new Vector2(parent.X * (_anchorMax.X - _anchorMin.X) + _sizeDelta.X, parent.Y * (_anchorMax.Y - _anchorMin.Y) + _sizeDelta.Y);
        }
    }

    private Vector2 ParentSize() => Parent is RectTransform p ? p.Size : Vector2.Zero;

    private Vector2 ComputeAnchorReference()
    {
        if (Parent is not RectTransform p) return Vector2.Zero;
        var r = p.Rect;
        var anchor = _anchorMin + Vector2.Scale(_anchorMax - _anchorMin, _pivot);
        return new Vector2(r.X + r.Width * anchor.X, r.Y + r.Height * anchor.Y);
    }

    /// <summary>Moves the local position with the anchor reference point, keeping the anchored position.</summary>
    private void Follow()
    {
        var reference = ComputeAnchorReference();
        if (!_placed)
        {
            _anchorReference = reference;
            _placed = true;
            return;
        }
        if (reference == _anchorReference && reference.Equals(_anchorReference)) return;
        var p = LocalPosition;
        LocalPosition = new Vector3(p.X + reference.X - _anchorReference.X, p.Y + reference.Y - _anchorReference.Y, p.Z);
        _anchorReference = reference;
    }

    /// <summary>Brings this element and every element below it to their parents' current rectangles.</summary>
    public void FollowHierarchy()
    {
        Follow();
        for (int i = 0; i < ChildCount; i++)
            if (GetChild(i) is RectTransform child) child.FollowHierarchy();
    }

    private void Set(ref Vector2 field, Vector2 value)
    {
        if (field.Equals(value)) return;
        Follow();
        field = value;
        Follow();
        Changed?.Invoke(this);
    }

    protected override void OnParentChanged()
    {
        // The world placement was kept by the re-parenting; measure against the new parent from here on.
        _anchorReference = ComputeAnchorReference();
        _placed = true;
        Changed?.Invoke(this);
    }

    /// <summary>Corners in local space: lower left, upper left, upper right, lower right.</summary>
    public void GetLocalCorners(Vector3[] corners)
    {
        if (corners is null || corners.Length < 4)
        {
            Log.Error("GetLocalCorners needs an array of at least 4 elements");
            return;
        }
        var r = Rect;
        corners[0] = new Vector3(r.XMin, r.YMin, 0f);
        corners[1] = new Vector3(r.XMin, r.YMax, 0f);
        corners[2] = new Vector3(r.XMax, r.YMax, 0f);
        corners[3] = new Vector3(r.XMax, r.YMin, 0f);
    }

    /// <summary>Corners in world space, in the order of <see cref="GetLocalCorners"/>.</summary>
    public void GetWorldCorners(Vector3[] corners)
    {
        if (corners is null || corners.Length < 4)
        {
            Log.Error("GetWorldCorners needs an array of at least 4 elements");
            return;
        }
        GetLocalCorners(corners);
        var m = LocalToWorldMatrix;
        for (int i = 0; i < 4; i++) corners[i] = m.MultiplyPoint3x4(corners[i]);
    }

    /// <summary>Makes the size along an axis <paramref name="size"/> without moving the anchors.</summary>
    public void SetSizeWithCurrentAnchors(Axis axis, float size)
    {
        int i = (int)axis;
        var parent = ParentSize();
        var delta = _sizeDelta;
        delta[i] = size - parent[i] * (_anchorMax[i] - _anchorMin[i]);
        SizeDelta = delta;
    }

    /// <summary>Anchors the element to one edge of its parent, <paramref name="inset"/> away from it, with <paramref name="size"/>.</summary>
    public void SetInsetAndSizeFromParentEdge(Edge edge, float inset, float size)
    {
        int axis = edge is Edge.Top or Edge.Bottom ? 1 : 0;
        bool end = edge is Edge.Top or Edge.Right;
        float anchor = end ? 1f : 0f;
        var min = _anchorMin; var max = _anchorMax; var delta = _sizeDelta;
        min[axis] = anchor;
        max[axis] = anchor;
        delta[axis] = size;
        AnchorMin = min;
        AnchorMax = max;
        SizeDelta = delta;
        var position = AnchoredPosition;
        position[axis] = end ? -inset - size * (1f - _pivot[axis]) : inset + size * _pivot[axis];
        AnchoredPosition = position;
    }

    /// <summary>Brings this element (not its children) to its parent's current rectangle.</summary>
    public void ForceUpdateRectTransforms() => Follow();
}
