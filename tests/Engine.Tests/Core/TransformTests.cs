/*
 * Checks the Transform hierarchy: placement under a parent, conversions between local and world
 * space, child order, path lookup, refused cycles and the effect of parenting on activity. Most
 * tests need no frame, since the results are expected as soon as the setter or SetParent returns.
 * Vectors are compared through Near.
 */
namespace Engine.Tests.Core;

public class TransformTests : EngineTest
{
    /// <summary>
    /// Passes when the distance is under 0.0001. Euler angles are compared as plain numbers, so 0
    /// and 360 would not match.
    /// </summary>
    private static void Near(Vector3 expected, Vector3 actual) =>
        Assert.True((expected - actual).Magnitude < 1e-4f, "expected " + expected + ", got " + actual);

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void Reparenting_keeps_world_placement_or_local_values(bool worldPositionStays)
    {
        var parent = new GameObject("p").Transform;
        parent.Position = new Vector3(10, 0, 0);
        parent.Rotation = Quaternion.Euler(0, 90, 0);
        parent.LocalScale = new Vector3(2, 2, 2);
        var child = new GameObject("c").Transform;
        child.Position = new Vector3(0, 0, 5);
        child.Rotation = Quaternion.Euler(0, 45, 0);

        child.SetParent(parent, worldPositionStays);

        if (worldPositionStays)
        {
            Near(new Vector3(0, 0, 5), child.Position);
            Near(new Vector3(0, 45, 0), child.EulerAngles);
            // The parent's scale of 2 must be cancelled by a local scale of 0.5 for the world
            // scale to stay 1.
            Near(Vector3.One, child.LossyScale);
        }
        else
        {
            Near(new Vector3(0, 0, 5), child.LocalPosition);
            Near(new Vector3(20, 0, 0), child.Position); // local +z under a parent turned 90 degrees and scaled 2
            // The untouched local turn of 45 degrees adds to the parent's 90.
            Near(new Vector3(0, 135, 0), child.EulerAngles);
        }
        // Whichever way the child was attached, its local and world positions must convert into
        // each other through the parent.
        Near(child.Position, parent.TransformPoint(child.LocalPosition));
        Near(child.LocalPosition, parent.InverseTransformPoint(child.Position));
    }

    [Fact]
    public void Point_direction_and_vector_transforms_use_position_rotation_and_scale_as_fits()
    {
        var t = new GameObject("t").Transform;
        t.Position = new Vector3(1, 2, 3);
        t.Rotation = Quaternion.Euler(0, 90, 0);
        t.LocalScale = new Vector3(2, 2, 2);
        // Forward (0,0,1) is scaled to (0,0,2), turned to (2,0,0) and moved by (1,2,3), giving
        // (3,2,3). A direction below takes only the rotation, and a vector takes rotation and
        // scale but no offset.
        Near(new Vector3(3, 2, 3), t.TransformPoint(Vector3.Forward));
        Near(Vector3.Right, t.TransformDirection(Vector3.Forward));
        Near(new Vector3(2, 0, 0), t.TransformVector(Vector3.Forward));
        Near(Vector3.Forward, t.InverseTransformDirection(Vector3.Right));
        Near(Vector3.Right, t.Forward);
        Near(Vector3.Back, t.Right);
        Near(Vector3.Forward, t.InverseTransformPoint(new Vector3(3, 2, 3)));
        Near(new Vector3(3, 2, 3), t.LocalToWorldMatrix.MultiplyPoint(Vector3.Forward));
        Near(Vector3.Forward, t.WorldToLocalMatrix.MultiplyPoint(new Vector3(3, 2, 3)));
    }

    [Fact]
    public void Children_keep_their_order_and_sibling_index_moves_them()
    {
        var root = new GameObject("root").Transform;
        var kids = Enumerable.Range(0, 4).Select(i =>
        {
            var t = new GameObject("k" + i).Transform;
            t.SetParent(root);
            return t;
        }).ToArray();
        // The order goes from k0 k1 k2 k3 to k3 k0 k1 k2, then k3 k1 k0 k2, then k3 k0 k2 k1. The
        // index given to SetSiblingIndex is the place after the move.
        kids[3].SetAsFirstSibling();
        kids[0].SetSiblingIndex(2);
        kids[1].SetAsLastSibling();
        Assert.Equal(new[] { "k3", "k0", "k2", "k1" }, root.Select(t => t.Name));
        Assert.Equal(1, kids[0].GetSiblingIndex());
        Assert.Same(kids[2], root.GetChild(2));
        Assert.Equal(4, root.ChildCount);
    }

    [Fact]
    public void Relative_path_finds_descendants_inactive_included()
    {
        var root = new GameObject("root").Transform;
        var a = new GameObject("a").Transform;
        var b = new GameObject("b").Transform;
        a.SetParent(root);
        b.SetParent(a);
        a.GameObject.SetActive(false);
        Assert.Same(b, root.Find("a/b"));
        Assert.Same(a, root.Find("a"));
        // The path starts at direct children, so a grandchild is not found by its bare name.
        Assert.Null(root.Find("b"));
        Assert.Null(root.Find("a/x"));
    }

    [Fact]
    public void Parenting_to_itself_or_a_descendant_is_refused_and_logged()
    {
        var a = new GameObject("a").Transform;
        var b = new GameObject("b").Transform;
        b.SetParent(a);
        // Either call would make a its own ancestor. Both leave the hierarchy as it was and log
        // one error each.
        a.SetParent(b);
        a.SetParent(a);
        Assert.Null(a.Parent);
        Assert.Same(a, b.Parent);
        Assert.Equal(2, Errors.Count());
    }

    [Fact]
    public void Moving_under_an_inactive_parent_disables_and_moving_out_enables()
    {
        Journal.Entries.Clear();
        var off = new GameObject("off");
        off.SetActive(false);
        var r = new GameObject("r").AddComponent<Recorder>();
        r.Transform.SetParent(off.Transform);
        Assert.False(r.GameObject.ActiveInHierarchy);
        r.Transform.SetParent(null);
        // No step is run, so the list holds only what SetParent itself caused: disabling on the
        // way in and enabling on the way out.
        Assert.Equal(new[] { "r.Awake", "r.OnEnable", "r.OnDisable", "r.OnEnable" }, Journal.Entries);
    }
}
