/*
 * Checks what Instantiate makes of an object tree, a single component and a destroyed object. The
 * main test fills two Linkers with references that point inside and outside the tree, copies the
 * root, and compares the copy with its source by identity.
 */
namespace Engine.Tests.Serialization;

public class CopyTests : EngineTest
{
    [Fact]
    public void Copy_remaps_references_inside_the_tree_shares_outside_ones_and_copies_no_runtime_state()
    {
        var outside = new GameObject("outside");
        var root = new GameObject("root");
        var child = new GameObject("child");
        child.Transform.SetParent(root.Transform);
        child.Transform.LocalPosition = new Vector3(1, 2, 3);
        child.SetActive(false);
        var a = root.AddComponent<Linker>();
        var b = child.AddComponent<Linker>();
        a.Speed = 2f;
        a.Partner = b;
        a.Target = outside;
        a.Anchor = child.Transform;
        // One list mixes the root, a descendant and an outsider, so remapping has to be decided
        // per element, and the order has to survive.
        a.Many.AddRange(new[] { root, child, outside });
        a.Data = new Payload { Label = "p", Ref = child };
        a.Stored = 7;
        // Runtime sits on a private field without SerializeField, so the copy is expected to have
        // 0, while Stored, whose private field is marked, keeps its 7.
        a.Runtime = 99;
        a.Enabled = false;

        var copy = EngineObject.Instantiate(root);
        var ca = copy.GetComponent<Linker>()!;
        var cChild = copy.Transform.Find("child")!.GameObject;
        var cb = cChild.GetComponent<Linker>()!;

        Assert.Equal("root(Clone)", copy.Name);
        Assert.NotSame(b, ca.Partner);
        Assert.Same(cb, ca.Partner);
        Assert.Same(outside, ca.Target);
        Assert.Same(cChild.Transform, ca.Anchor);
        Assert.Equal(new[] { copy, cChild, outside }, ca.Many);
        Assert.NotSame(a.Many, ca.Many);
        Assert.Equal("p", ca.Data.Label);
        Assert.Same(cChild, ca.Data.Ref);
        Assert.NotSame(a.Data, ca.Data);
        Assert.Equal(7, ca.Stored);
        Assert.Equal(0, ca.Runtime);
        // Awake has run although the copied component is disabled: an active object is enough for
        // it.
        Assert.Equal(1, ca.Awakes);
        Assert.Equal(2f, ca.SpeedAtAwake); // stored fields are in place before creation runs
        Assert.False(ca.Enabled);
        Assert.False(cChild.ActiveSelf);
        Assert.Equal(0, cb.Awakes); // inactive child: creation waits
        Assert.Equal(new Vector3(1, 2, 3), cChild.Transform.LocalPosition);
        Assert.Same(b, a.Partner); // the source is untouched
    }

    [Fact]
    public void Copy_of_component_returns_the_copy_component_under_the_given_parent()
    {
        var parent = new GameObject("parent");
        var src = new GameObject("src").AddComponent<Linker>();
        src.Transform.LocalPosition = new Vector3(5, 0, 0);
        parent.Transform.LocalPosition = new Vector3(1, 0, 0);
        var copy = EngineObject.Instantiate(src, parent.Transform);
        Assert.Same(parent.Transform, copy.Transform.Parent);
        // The local position is carried over as it is, not recalculated to keep the place in the
        // world: under a parent at x 1 the copy stands at x 6.
        Assert.Equal(new Vector3(5, 0, 0), copy.Transform.LocalPosition);
        Assert.NotSame(src, copy);
    }

    [Fact]
    public void Copy_of_destroyed_object_is_refused()
    {
        var go = new GameObject("gone");
        // The immediate form is needed, as the object must already be destroyed when the copy is
        // asked for in the same frame.
        EngineObject.DestroyImmediate(go);
        Assert.Throws<ArgumentException>(() => EngineObject.Instantiate(go));
    }
}
