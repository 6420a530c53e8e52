using Engine;

/// <summary>
/// A cubic Bezier segment between two child nodes with two control nodes; each is the template's, or a
/// direct child found by name, or made at its default place when the component starts.
/// </summary>
public class HX_BezierNode : Behaviour
{
    public Transform? startPoint;
    public Transform? endPoint;
    public Transform? ctrlS;
    public Transform? ctrlE;

    /// <summary>The start step; the scripts may run it too.</summary>
    protected override void Start() => checkRoad();

    internal void checkRoad()
    {
        startPoint ??= ChildOrNew(Transform, "startPoint", Vector3.Zero);
        endPoint ??= ChildOrNew(Transform, "endPoint", new Vector3(5f, 0f, 0f));
        ctrlS ??= ChildOrNew(Transform, "ctrlS", new Vector3(2f, 1f, 0f));
        ctrlE ??= ChildOrNew(Transform, "ctrlEnd", new Vector3(4f, -1f, 0f));
    }

    /// <summary>The world point of the curve at <paramref name="percent"/>; 0, 0, 0 before the nodes exist.</summary>
    public void getPositionByPercent(float percent, out float x, out float y, out float z)
    {
        x = y = z = 0f;
        if (!startPoint || !endPoint || !ctrlS || !ctrlE) return;
        var p = Bezier(startPoint!.Position, ctrlS!.Position, ctrlE!.Position, endPoint!.Position, percent);
        (x, y, z) = (p.X, p.Y, p.Z);
    }

    public Transform? getStartPoint() => startPoint;

    public Transform? getEndPoint() => endPoint;

    public Transform? getStrlS() => ctrlS;

    public Transform? getCtrlE() => ctrlE;

    /// <summary>Whether the node lies in a UI hierarchy (it or a parent has a UI rectangle).</summary>
    public bool checkIsIn2()
    {
        for (var t = Transform; t is not null; t = t.Parent)
            if (t is RectTransform) return true;
        return false;
    }

    /// <summary>The cubic Bezier point at <paramref name="t"/>, any t.</summary>
    public static Vector3 Bezier(Vector3 p0, Vector3 p1, Vector3 p2, Vector3 p3, float t)
    {
        float u = 1f - t;
        return p0 * (u * u * u) + p1 * (3f * t * u * u) + p2 * (3f * t * t * u) + p3 * (t * t * t);
    }

    internal static Transform? DirectChild(Transform parent, string name)
    {
        for (int k = 0; k < parent.ChildCount; k++)
            if (parent.GetChild(k).GameObject.Name == name) return parent.GetChild(k);
        return null;
    }

    /// <summary>The direct child of that name, or a new one at that local position.</summary>
    internal static Transform ChildOrNew(Transform parent, string name, Vector3 localPosition)
    {
        if (DirectChild(parent, name) is { } found) return found;
        var child = new GameObject(name).Transform;
        child.SetParent(parent, false);
        child.LocalPosition = localPosition;
        return child;
    }
}
