/*
 * Covers finding, adding and requiring components, layers and tags, scene loading and message
 * sending on GameObject. The tests build small hierarchies through the public API and look at
 * return values, thrown exceptions and the log lines gathered by the base class. Bad component
 * types throw, while bad layers and unknown scenes are only logged. The small private behaviours
 * serve as components to look up, or act from inside a frame or a message.
 */
using Engine.SceneManagement;

namespace Engine.Tests.Core;

public class GameObjectTests : EngineTest
{
    private sealed class Marker : Behaviour { }
    private sealed class Other : Behaviour { }

    [RequireComponent(typeof(Marker))]
    private sealed class NeedsMarker : Behaviour { }

    [Fact]
    public void Find_by_name_or_path_sees_only_active_objects()
    {
        var ui = new GameObject("UI Root");
        var panel = new GameObject("Panel");
        panel.Transform.SetParent(ui.Transform);
        var hidden = new GameObject("Hidden");
        hidden.Transform.SetParent(ui.Transform);
        hidden.SetActive(false);

        Assert.Same(panel, GameObject.Find("Panel"));
        Assert.Same(panel, GameObject.Find("UI Root/Panel"));
        // A leading slash gives the same result here as the path without it.
        Assert.Same(panel, GameObject.Find("/UI Root/Panel"));
        Assert.Same(ui, GameObject.Find("UI Root"));
        Assert.Null(GameObject.Find("Hidden"));
        Assert.Null(GameObject.Find("UI Root/Hidden"));
        // The path must run from parent to child, so the reversed one finds nothing.
        Assert.Null(GameObject.Find("Panel/UI Root"));
        Assert.Null(GameObject.Find(""));
    }

    [Fact]
    public void Components_are_found_by_generic_runtime_type_and_type_name_and_in_children_and_parents()
    {
        var root = new GameObject("root");
        var child = new GameObject("child");
        child.Transform.SetParent(root.Transform);
        var m = child.AddComponent<Marker>();
        // Inactive from here on, which separates the lookups on the object itself, which ignore
        // activity, from the searches through children, which skip it by default.
        child.SetActive(false);

        Assert.Same(m, child.GetComponent<Marker>());
        Assert.Same(m, child.GetComponent(typeof(Behaviour)));
        Assert.Same(m, child.GetComponent("Marker"));
        Assert.Same(m, child.GetComponent(typeof(Marker).FullName!));
        // The string lookup also matches the name of a base type, as the lookup by Type does.
        Assert.Same(m, child.GetComponent("Behaviour"));
        Assert.Null(child.GetComponent("Other"));
        Assert.Null(root.GetComponentInChildren<Marker>());
        Assert.Same(m, root.GetComponentInChildren<Marker>(includeInactive: true));
        Assert.Single(root.GetComponentsInChildren<Marker>(true));
        Assert.Empty(root.GetComponentsInChildren<Marker>());
        // Root is the same whether the search returns the child's own transform or its parent's,
        // so the check holds either way.
        Assert.Same(root.Transform, child.GetComponentInParent<Transform>(includeInactive: true)!.Root);
        Assert.Same(m, child.GetOrAddComponent<Marker>());
        Assert.IsType<Other>(child.GetOrAddComponent<Other>());
        Assert.Same(child.Transform, m.Transform);
        Assert.Same(child.Transform, m.GetComponent<Transform>());
    }

    [Fact]
    public void Required_components_are_added_first()
    {
        var go = new GameObject("r");
        go.AddComponent<NeedsMarker>();
        Assert.NotNull(go.GetComponent<Marker>());
        // The Marker added for the first NeedsMarker also satisfies the second, so none is added
        // again.
        go.AddComponent<NeedsMarker>();
        Assert.Single(go.GetComponents<Marker>());
    }

    [Fact]
    public void Wrong_component_types_are_refused()
    {
        var go = new GameObject("w");
        Assert.Throws<ArgumentException>(() => go.AddComponent(typeof(string)));
        // Behaviour itself is refused; only types derived from it can be added.
        Assert.Throws<ArgumentException>(() => go.AddComponent(typeof(Behaviour)));
        EngineObject.DestroyImmediate(go);
        // A destroyed object takes no more components, and this is an InvalidOperationException,
        // not the ArgumentException of a wrong type.
        Assert.Throws<InvalidOperationException>(() => go.AddComponent<Marker>());
    }

    [Theory]
    [InlineData("Default", 0)]
    [InlineData("UI", 5)]
    [InlineData("Water", 4)]
    [InlineData("NoSuchLayer", -1)]
    public void Layer_names_resolve_to_indices(string name, int index)
    {
        Assert.Equal(index, LayerMask.NameToLayer(name));
        // The mask has the one bit of the layer set: UI at index 5 gives 32. The unknown name's -1
        // is left out because it is no usable shift.
        if (index >= 0) Assert.Equal(1 << index, LayerMask.GetMask(name));
    }

    [Fact]
    public void Layer_and_tag_are_kept_and_bad_layers_refused()
    {
        var go = new GameObject("l");
        go.Layer = LayerMask.NameToLayer("UI");
        // 40 is outside the 32 layers a mask can hold, so the set is logged as an error and the
        // layer stays 5.
        go.Layer = 40;
        go.Tag = "Player";
        Assert.Equal(5, go.Layer);
        Assert.True(go.CompareTag("Player"));
        Assert.Same(go, GameObject.FindWithTag("Player"));
        Assert.Single(Errors);
    }

    [Fact]
    public void Scene_load_destroys_what_does_not_persist_then_builds_and_announces()
    {
        var loaded = new List<int>();
        SceneManager.Register(0, "entry", () => new GameObject("entry object"));
        SceneManager.Register(1, "second", () => new GameObject("second object"));
        SceneManager.SceneLoaded += s => loaded.Add(s.BuildIndex);
        // Called outside a frame, the load takes effect at once, so the objects made below belong
        // to the loaded scene and are not swept away by it.
        SceneManager.LoadScene(0);
        var keeper = new GameObject("keeper");
        var kept = new GameObject("kept child");
        kept.Transform.SetParent(keeper.Transform);
        // Marked on the child, not on its parent; it must still survive the load, though a
        // parent's destruction normally takes its children along.
        EngineObject.DontDestroyOnLoad(kept);
        var loose = new GameObject("loose");

        new GameObject("loader").AddComponent<SceneLoader>();
        EngineLoop.Step(0.01f);
        Assert.True(loose); // the load waits for the end of the frame
        Assert.Equal(new[] { 0 }, loaded);
        // By the end of this step the load requested from SceneLoader.Update is complete: old
        // objects gone, new ones built, SceneLoaded raised.
        EngineLoop.Step(0.01f);

        Assert.Equal(new[] { 0, 1 }, loaded);
        Assert.False(loose);
        Assert.Null(GameObject.Find("entry object"));
        Assert.NotNull(GameObject.Find("second object"));
        Assert.True(kept);
        Assert.Equal(1, SceneManager.GetActiveScene().BuildIndex);
        SceneManager.LoadScene("entry");
        Assert.Equal(new[] { 0, 1, 0 }, loaded);
        // An unregistered index and an unregistered name each log one error and do not throw.
        SceneManager.LoadScene(7);
        SceneManager.LoadScene("nowhere");
        Assert.Equal(2, Errors.Count());
    }

    [Fact]
    public void The_scene_lists_its_top_level_objects_in_order()
    {
        var a = new GameObject("a");
        var b = new GameObject("b");
        var child = new GameObject("child");
        child.Transform.SetParent(a.Transform);
        b.Transform.SetParent(a.Transform);
        child.Transform.SetParent(null);
        var scene = SceneManager.GetActiveScene();
        // b has left the top level, and child comes after a because it returned there last.
        Assert.Equal(new[] { a, child }, scene.GetRootGameObjects());
        Assert.Equal(2, scene.RootCount);
    }

    private sealed class SceneLoader : Behaviour
    {
        protected override void Update()
        {
            // Matches a single frame, so the first step passes without a request and the load is
            // asked for from inside the loop.
            if (Time.FrameCount == 2) SceneManager.LoadScene(1);
        }
    }

    private sealed class Receiver : Behaviour
    {
        public readonly List<string> Got = new();
        /// <summary>
        /// Private on purpose of the check: messages reach non-public methods too.
        /// </summary>
        private void Hello(string s) => Got.Add("hello " + s);
        public void Ping() => Got.Add("ping");
    }

    [Fact]
    public void Send_message_reaches_methods_with_a_string_or_no_argument_and_warns_without_receiver()
    {
        var go = new GameObject("m");
        var r = go.AddComponent<Receiver>();
        go.SendMessage("Hello", "you");
        // Ping takes no parameter, so the argument is dropped and the method still runs.
        go.SendMessage("Ping", "ignored");
        go.SendMessage("Nothing", "x");
        // DontRequireReceiver silences the warning that the call above produces.
        go.SendMessage("Unheard", "x", SendMessageOptions.DontRequireReceiver);
        r.SendMessage("Hello", "again", SendMessageOptions.DontRequireReceiver);
        Assert.Equal(new[] { "hello you", "ping", "hello again" }, r.Got);
        Assert.Contains(Logged, l => l.Kind == LogKind.Warning && l.Message.Contains("Nothing"));
        Assert.DoesNotContain(Logged, l => l.Message.Contains("Unheard"));
    }
}
