/*
 * Adds a component by its type name, then checks that scene-wide searches skip inactive objects
 * unless asked to include them.
 */
namespace Engine.Tests.Core;

public class ComponentByNameTests : EngineTest
{
    [Fact]
    public void Components_are_added_by_type_name_found_across_the_scene_and_unknown_names_logged()
    {
        var go = new GameObject("n");
        var c = go.AddComponent("Recorder");
        Assert.IsType<Recorder>(c);
        Assert.Same(c, go.GetOrAddComponent(typeof(Recorder)));
        // An unknown name returns null and logs one error rather than throwing.
        Assert.Null(go.AddComponent("NoSuchThing"));
        Assert.Single(Errors, e => e.Contains("NoSuchThing"));
        var off = new GameObject("off");
        off.AddComponent<Recorder>();
        off.SetActive(false);
        Assert.Same(c, EngineObject.FindObjectOfType<Recorder>());
        // Two Recorders exist, but the one on the inactive object counts only with
        // includeInactive.
        Assert.Single(EngineObject.FindObjectsOfType<Recorder>());
        Assert.Equal(2, EngineObject.FindObjectsOfType<Recorder>(includeInactive: true).Length);
    }
}
