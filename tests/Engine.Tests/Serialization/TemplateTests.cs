/*
 * Covers building object trees from JSON templates. FromJson parses the text into a hidden tree
 * under template.Root, and Instantiate makes scene copies of that tree, named with a (Clone)
 * suffix. Faults inside a well-formed template are logged and skipped, while text that is no
 * template at all yields null.
 */
namespace Engine.Tests.Serialization;

public class TemplateTests : EngineTest
{
    /// <summary>
    /// References are paths from the template's root, and the type of the receiving field decides
    /// what is taken there: the path Body/Icon gives Partner a Linker and Data.Ref a GameObject.
    /// They may name children that appear later in the text. Component types are accepted by full
    /// name and by short name, and both spellings are used here.
    /// </summary>
    private const string Panel = """
        {
          "name": "Panel", "layer": "UI", "tag": "Menu",
          "transform": { "position": [1, 2, 0], "rotation": [0, 90, 0], "scale": [2, 2, 2] },
          "components": [
            { "type": "Engine.Tests.Serialization.Linker", "enabled": false,
              "fields": { "Speed": 1.5, "Partner": { "ref": "Body/Icon" }, "Anchor": { "ref": "Body" },
                          "Target": { "ref": "" }, "_stored": 4, "Data": { "Label": "hi", "Ref": { "ref": "Body/Icon" } } } }
          ],
          "children": [
            { "name": "Body", "active": false, "children": [
              { "name": "Icon", "components": [ { "type": "Linker", "fields": { "Speed": 3 } } ] } ] }
          ]
        }
        """;

    [Fact]
    public void Template_builds_a_tree_outside_the_scene_and_instantiates_copies_with_references_resolved()
    {
        var template = Template.FromJson(Panel, "panel")!;
        // The template's own tree must not be found by name or count as active; otherwise it would
        // take part in the scene beside its copies.
        Assert.Null(GameObject.Find("Panel"));
        Assert.False(template.Root.ActiveInHierarchy);

        var a = template.Instantiate();
        var b = template.Instantiate();
        Assert.Same(a, GameObject.Find("Panel(Clone)"));
        Assert.Equal(LayerMask.NameToLayer("UI"), a.Layer);
        Assert.Equal("Menu", a.Tag);
        Assert.Equal(new Vector3(1, 2, 0), a.Transform.LocalPosition);
        Assert.Equal(new Vector3(2, 2, 2), a.Transform.LocalScale);
        // The three rotation numbers are angles in degrees about x, y and z, compared here to
        // three decimals.
        Assert.Equal(90f, a.Transform.LocalEulerAngles.Y, 3);

        var linker = a.GetComponent<Linker>()!;
        var icon = a.Transform.Find("Body/Icon")!;
        Assert.False(linker.Enabled);
        Assert.Equal(1.5f, linker.Speed);
        Assert.Equal(4, linker.Stored);
        Assert.Same(icon.GetComponent<Linker>(), linker.Partner);
        Assert.Same(a.Transform.Find("Body"), linker.Anchor);
        Assert.Same(a, linker.Target);
        Assert.Same(icon.GameObject, linker.Data.Ref);
        Assert.Equal(3f, linker.Partner!.Speed);
        Assert.False(a.Transform.Find("Body")!.GameObject.ActiveSelf);
        // References lead into the copy's own tree, so two copies of one template do not share a
        // partner.
        Assert.NotSame(linker.Partner, b.GetComponent<Linker>()!.Partner);
        Assert.DoesNotContain(Logged, l => l.Kind != LogKind.Info);
    }

    /// <summary>
    /// Each row pairs a template that has one fault with a piece of the message expected for it.
    /// The object itself stays usable, which is why the name X is checked for every row.
    /// </summary>
    public static TheoryData<string, string> BadTemplates => new()
    {
        { """{ "name": "X", "components": [ { "type": "NoSuchComponent" } ] }""", "unknown component type NoSuchComponent" },
        { """{ "name": "X", "components": [ { "type": "Linker", "fields": { "Nope": 1 } } ] }""", "unknown field Nope" },
        { """{ "name": "X", "components": [ { "type": "Linker", "fields": { "Partner": { "ref": "Missing" } } } ] }""", "reference Missing does not resolve" },
        { """{ "name": "X", "components": [ { "type": "Linker", "fields": { "Speed": "fast" } } ] }""", "field Speed" },
        { """{ "name": "X", "layer": "NoLayer" }""", "unknown layer" },
    };

    [Theory]
    [MemberData(nameof(BadTemplates))]
    public void Bad_template_content_is_logged_and_the_rest_is_built(string json, string logged)
    {
        var template = Template.FromJson(json, "bad");
        Assert.NotNull(template);
        var copy = template!.Instantiate();
        Assert.Equal("X(Clone)", copy.Name);
        // The pattern groups the two kinds before the && applies, so the message text must match
        // for warnings as well as errors. The check comes after both parsing and instantiating, so
        // either step may do the logging.
        Assert.Contains(Logged, l => l.Kind is LogKind.Warning or LogKind.Error && l.Message.Contains(logged));
        // Stepping a frame makes sure that a partly built copy can live through the loop without
        // throwing.
        EngineLoop.Step(0.01f);
    }

    [Theory]
    [InlineData("not json")]
    [InlineData("[1, 2]")]
    public void Text_that_is_not_a_template_gives_none_and_an_error(string json)
    {
        Assert.Null(Template.FromJson(json, "broken"));
        Assert.Single(Errors);
    }
}
