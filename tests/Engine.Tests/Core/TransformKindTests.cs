/*
 * Checks that adding a component derived from Transform replaces the object's transform in place.
 * Parent, children, local position and other components must all end up pointing at the new one.
 * The counters in PanelTransform and Watcher then show how often parent and child changes are
 * reported.
 */
namespace Engine.Tests.Core;

public class TransformKindTests : EngineTest
{
    public class PanelTransform : Transform
    {
        [SerializeField] private Vector2 _size;
        public int ParentChanges, ChildChanges;

        public Vector2 Size { get => _size; set => _size = value; }

        protected override void OnParentChanged() => ParentChanges++;
        protected override void OnChildrenChanged() => ChildChanges++;
    }

    private sealed class Watcher : Behaviour
    {
        public int ParentChanges;
        protected override void OnTransformParentChanged() => ParentChanges++;
    }

    [Fact]
    public void A_transform_kind_replaces_the_plain_transform_keeping_place_children_and_components()
    {
        var parent = new GameObject("parent");
        var go = new GameObject("go");
        go.Transform.SetParent(parent.Transform);
        go.Transform.LocalPosition = new Vector3(1, 2, 3);
        var child = new GameObject("child");
        child.Transform.SetParent(go.Transform);
        var watcher = go.AddComponent<Watcher>();

        var panel = go.AddComponent<PanelTransform>();

        Assert.Same(panel, go.Transform);
        Assert.Same(panel, watcher.Transform);
        Assert.Same(parent.Transform, panel.Parent);
        Assert.Same(panel, parent.Transform.GetChild(0));
        Assert.Same(panel, child.Transform.Parent);
        Assert.Equal(new Vector3(1, 2, 3), panel.LocalPosition);
        Assert.Same(panel, go.GetComponent<Transform>());
        // Once a special kind is in place, a different kind cannot replace it.
        Assert.Throws<InvalidOperationException>(() => go.AddComponent<OtherTransform>());

        var other = new GameObject("other", typeof(PanelTransform));
        Assert.IsType<PanelTransform>(other.Transform);
        ((PanelTransform)other.Transform).Size = new Vector2(4, 5);
        child.Transform.SetParent(other.Transform);
        go.Transform.SetParent(other.Transform);
        // Two children moved in, child and go, so two changes.
        Assert.Equal(2, ((PanelTransform)other.Transform).ChildChanges);
        // Only the move under other counts; go was first parented before the panel and the watcher
        // existed.
        Assert.Equal(1, panel.ParentChanges);
        Assert.Equal(1, watcher.ParentChanges);

        var copy = EngineObject.Instantiate(other);
        // The copy keeps the kind of transform and its size, and the nested go below keeps its
        // kind as well.
        Assert.Equal(new Vector2(4, 5), ((PanelTransform)copy.Transform).Size);
        Assert.IsType<PanelTransform>(copy.Transform.Find("go"));
    }

    public class OtherTransform : Transform { }
}
