/*
 * Checks that DefaultControls returns controls whose parts already refer to each other, and that
 * UIEvent keeps its two kinds of listeners apart. The control tests find child objects by name and
 * compare references, so renaming a child breaks them.
 */
using Engine.UI;

namespace Engine.Tests.UI;

/// <summary>The default-control factory and one-argument events with template-wired listeners.</summary>
public sealed class DefaultControlsTests : UITest
{
    [Fact]
    public void Controls_come_wired_and_the_input_field_sits_on_its_built_in_sprite()
    {
        Assert.NotNull(DefaultControls.CreateImage().GetComponent<Image>());
        Assert.NotNull(DefaultControls.CreateRawImage().GetComponent<RawImage>());
        Assert.Equal("New Text", DefaultControls.CreateText().GetComponent<Text>()!.text);
        var button = DefaultControls.CreateButton();
        Assert.Same(button.GetComponent<Image>(), button.GetComponent<Button>()!.TargetGraphic);
        Assert.Equal("Button", button.Transform.Find("Text")!.GameObject.GetComponent<Text>()!.text);
        var input = DefaultControls.CreateInputField();
        var field = input.GetComponent<InputField>()!;
        Assert.Equal("InputFieldBackgound", input.GetComponent<Image>()!.Sprite!.Name);
        // A second field must show the very same sprite object, so the background is shared and
        // not made anew for each field.
        Assert.Same(DefaultControls.InputFieldBackground, DefaultControls.CreateInputField().GetComponent<Image>()!.Sprite);
        Assert.Same(input.Transform.Find("Text")!.GameObject.GetComponent<Text>(), field.TextComponent);
        Assert.Same(input.Transform.Find("Placeholder")!.GameObject.GetComponent<Text>(), field.Placeholder);
    }

    [Fact]
    public void Template_wired_listeners_hear_first_and_outlast_removing_the_run_time_ones()
    {
        var e = new UIEvent<string>();
        var heard = new List<string>();
        e.AddListener(s => heard.Add("run " + s));
        // Added after the run-time listener on purpose: being heard first must come from its kind,
        // not from the order of adding.
        e.AddPersistentListener(s => heard.Add("template " + s));
        e.Invoke("a");
        // Clears the run-time list only, which is why the second Invoke still reaches the template
        // listener.
        e.RemoveAllListeners();
        e.Invoke("b");
        Assert.Equal(["template a", "run a", "template b"], heard);
        Assert.Equal((1, 0), (e.PersistentListenerCount, e.ListenerCount));
    }
}
