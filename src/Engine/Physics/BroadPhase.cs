namespace Engine;

/// <summary>
/// A bounding-volume tree over the world boxes of every registered collider, so that a query tests
/// the shapes of the few colliders whose boxes it meets instead of all of them. The boxes are looked
/// at again only when a transform, a collider's shape, a mesh or the set of colliders changed since
/// the last query, and the tree is rebuilt only when a box really moved. Activity, layers and the
/// trigger flag are checked per candidate by the caller, so they change nothing here. Queries reuse
/// their buffers and allocate nothing. Main thread only.
/// </summary>
internal sealed class BroadPhase
{
    private const int LeafSize = 4;

    private Collider[] _colliders = [];
    private Bounds[] _boxes = [];
    private int _count;
    private int _seenTransforms = -1, _seenMeshes = -1, _seenShapes = -1;

    // nodes: box, then either two children (left >= 0) or a range of _order (leaf: left = -1 - start)
    private Vector3[] _nodeMin = [], _nodeMax = [];
    private int[] _nodeLeft = [], _nodeRight = [];
    private int _nodeCount;
    private int[] _order = [];
    private float[] _keys = [];
    private int[] _stack = new int[64];

    /// <summary>Grows when a collider's shape or the set of colliders changed.</summary>
    public int ShapeStamp;

    public int Count => _count;

    public Collider ColliderAt(int i) => _colliders[i];

    public Bounds BoxAt(int i) => _boxes[i];

    /// <summary>Brings the boxes and the tree up to date with the scene.</summary>
    public void Refresh()
    {
        if (_seenTransforms == Transform.ChangeStamp && _seenMeshes == Mesh.AnyChangeStamp && _seenShapes == ShapeStamp) return;
        bool setChanged = _seenShapes != ShapeStamp;
        _seenTransforms = Transform.ChangeStamp;
        _seenMeshes = Mesh.AnyChangeStamp;
        _seenShapes = ShapeStamp;
        var all = Collider.All;
        bool moved = setChanged || all.Count != _count;
        if (_colliders.Length < all.Count)
        {
            Array.Resize(ref _colliders, Math.Max(all.Count, _colliders.Length * 2));
            Array.Resize(ref _boxes, _colliders.Length);
        }
        for (int i = 0; i < all.Count; i++)
        {
            var c = all[i];
            var box = c.Bounds;
            if (!moved && (!ReferenceEquals(_colliders[i], c) || _boxes[i] != box)) moved = true;
            _colliders[i] = c;
            _boxes[i] = box;
        }
        for (int i = all.Count; i < _count; i++) _colliders[i] = null!;
        _count = all.Count;
        if (moved) Build();
    }

    private void Build()
    {
        if (_order.Length < _count)
        {
            _order = new int[_colliders.Length];
            _keys = new float[_colliders.Length];
        }
        for (int i = 0; i < _count; i++) _order[i] = i;
        int maxNodes = Math.Max(1, 2 * _count);
        if (_nodeMin.Length < maxNodes)
        {
            _nodeMin = new Vector3[maxNodes];
            _nodeMax = new Vector3[maxNodes];
            _nodeLeft = new int[maxNodes];
            _nodeRight = new int[maxNodes];
        }
        _nodeCount = 0;
        if (_count > 0) BuildNode(0, _count, 0);
    }

    private int BuildNode(int start, int length, int depth)
    {
        int node = _nodeCount++;
        var min = _boxes[_order[start]].Min;
        var max = _boxes[_order[start]].Max;
        var cmin = _boxes[_order[start]].Center;
        var cmax = cmin;
        for (int i = start + 1; i < start + length; i++)
        {
            var b = _boxes[_order[i]];
            min = Vector3.Min(min, b.Min);
            max = Vector3.Max(max, b.Max);
            cmin = Vector3.Min(cmin, b.Center);
            cmax = Vector3.Max(cmax, b.Center);
        }
        _nodeMin[node] = min;
        _nodeMax[node] = max;
        if (length <= LeafSize || depth >= 40)
        {
            _nodeLeft[node] = -1 - start;
            _nodeRight[node] = length;
            return node;
        }
        // split at the median of the centres along the widest axis of the centres
        var spread = cmax - cmin;
        int axis = spread.X >= spread.Y && spread.X >= spread.Z ? 0 : spread.Y >= spread.Z ? 1 : 2;
        for (int i = start; i < start + length; i++) _keys[i] = _boxes[_order[i]].Center[axis];
        Array.Sort(_keys, _order, start, length);
        int half = length / 2;
        int left = BuildNode(start, half, depth + 1);
        int right = BuildNode(start + half, length - half, depth + 1);
        _nodeLeft[node] = left;
        _nodeRight[node] = right;
        return node;
    }

    private void Push(ref int top, int node)
    {
        if (top == _stack.Length) Array.Resize(ref _stack, _stack.Length * 2);
        _stack[top++] = node;
    }

    /// <summary>
    /// Calls <paramref name="visit"/> with the index of every collider whose box the ray meets within
    /// <paramref name="maxDistance"/>; the visitor returns the distance still worth searching (the
    /// nearest hit so far, or the limit), which prunes the rest of the walk.
    /// </summary>
    public void Ray<TVisitor>(Ray ray, float maxDistance, ref TVisitor visit) where TVisitor : struct, IRayVisitor
    {
        var d = ray.Direction;
        var test = new RayTest<TVisitor>
        {
            Origin = ray.Origin,
            Inverse = new Vector3(1f / d.X, 1f / d.Y, 1f / d.Z),
            MaxDistance = maxDistance,
            Visitor = visit,
        };
        Walk(ref test);
        visit = test.Visitor;
    }

    /// <summary>Adds to <paramref name="found"/> the index of every collider whose box meets the box from <paramref name="min"/> to <paramref name="max"/>.</summary>
    public void Overlap(Vector3 min, Vector3 max, List<int> found)
    {
        found.Clear();
        var test = new BoxTest { Min = min, Max = max, Found = found };
        Walk(ref test);
    }

    /// <summary>What a walk of the tree looks for: which boxes it enters, and what it does with each collider whose box it meets.</summary>
    private interface INodeTest
    {
        bool Meets(Vector3 min, Vector3 max);

        void Leaf(int index);
    }

    private void Walk<T>(ref T test) where T : struct, INodeTest
    {
        if (_nodeCount == 0) return;
        int top = 0;
        Push(ref top, 0);
        while (top > 0)
        {
            int node = _stack[--top];
            if (!test.Meets(_nodeMin[node], _nodeMax[node])) continue;
            int left = _nodeLeft[node];
            if (left >= 0)
            {
                Push(ref top, _nodeRight[node]);
                Push(ref top, left);
                continue;
            }
            int start = -1 - left, end = start + _nodeRight[node];
            for (int i = start; i < end; i++)
            {
                int index = _order[i];
                var box = _boxes[index];
                if (test.Meets(box.Min, box.Max)) test.Leaf(index);
            }
        }
    }

    private struct RayTest<TVisitor> : INodeTest where TVisitor : struct, IRayVisitor
    {
        public Vector3 Origin, Inverse;
        public float MaxDistance;
        public TVisitor Visitor;

        public readonly bool Meets(Vector3 min, Vector3 max) => RayMeetsBox(Origin, Inverse, min, max, MaxDistance);

        public void Leaf(int index) => MaxDistance = Visitor.Visit(index, MaxDistance);
    }

    private struct BoxTest : INodeTest
    {
        public Vector3 Min, Max;
        public List<int> Found;

        public readonly bool Meets(Vector3 min, Vector3 max) => BoxesMeet(Min, Max, min, max);

        public readonly void Leaf(int index) => Found.Add(index);
    }

    private static bool BoxesMeet(Vector3 aMin, Vector3 aMax, Vector3 bMin, Vector3 bMax) =>
        aMin.X <= bMax.X && aMax.X >= bMin.X && aMin.Y <= bMax.Y && aMax.Y >= bMin.Y && aMin.Z <= bMax.Z && aMax.Z >= bMin.Z;

    /// <summary>Slab test with a little slack, so shapes lying flat in a box of no thickness still count.</summary>
    private static bool RayMeetsBox(Vector3 o, Vector3 inv, Vector3 min, Vector3 max, float maxDistance)
    {
        float tNear = 0f, tFar = maxDistance;
        for (int axis = 0; axis < 3; axis++)
        {
            float lo = min[axis] - 1e-4f, hi = max[axis] + 1e-4f, oi = o[axis], ii = inv[axis];
            if (float.IsInfinity(ii))
            {
                if (oi < lo || oi > hi) return false;
                continue;
            }
            float t1 = (lo - oi) * ii, t2 = (hi - oi) * ii;
            if (t1 > t2) (t1, t2) = (t2, t1);
            if (t1 > tNear) tNear = t1;
            if (t2 < tFar) tFar = t2;
            if (tNear > tFar) return false;
        }
        return true;
    }
}

/// <summary>What a ray walk of the <see cref="BroadPhase"/> does with each candidate collider.</summary>
internal interface IRayVisitor
{
    /// <summary>Tests candidate <paramref name="index"/>; returns the distance still worth searching.</summary>
    float Visit(int index, float maxDistance);
}
