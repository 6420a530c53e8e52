/*
 * Draws the immediate-mode UI over a camera image and checks the resulting pixels, and checks that
 * two engine assemblies do not reference Raylib. EngineLoop.Step lets the panel's handler fill
 * ImmediateUI.DrawList, which the backend then draws, so the step must come before the draw.
 */
namespace Engine.Tests.Rendering;

/// <summary>The debugging UI drawn by the headless backend: boxes where they are placed, labels as glyphs.</summary>
public sealed class ImmediateUIDrawTests : RenderTest
{
    private sealed class Panel : Behaviour, IImmediateUIHandler
    {
        public static readonly ImmediateStyle Style = new() { FontSize = 24, TextColor = Color.Green };

        public void OnImmediateUI()
        {
            ImmediateUI.Box(new Rect(0f, 0f, 16f, 8f));
            ImmediateUI.Label(new Rect(20f, 10f, 40f, 30f), "控", Style);
        }
    }

    [Fact]
    public void Boxes_and_labels_land_top_down_on_the_headless_screen()
    {
        ImmediateUI.EnsureInstalled();
        MakeCamera("camera", new Vector3(0f, 0f, -10f), background: Color.White);
        new GameObject("panel").AddComponent<Panel>();
        EngineLoop.Step(0.016f);
        Backend.DrawImmediateUI(ImmediateUI.DrawList);

        // the half-black box covers the top-left corner (rows from the bottom in the read-back)
        AssertNear(new Color32(128, 128, 128, 255), ScreenPixel(2, Height - 2));
        AssertNear(new Color32(255, 255, 255, 255), ScreenPixel(2, 2));
        int green = 0;
        // The label starts 10 rows from the top, which is below row Height - 10 in the bottom-up
        // read-back. The white background fails R < 100, so only pixels well covered by the green
        // glyph count.
        for (int y = 0; y < Height - 10; y++)
            for (int x = 20; x < Width; x++)
                if (ScreenPixel(x, y) is { G: > 160, R: < 100 }) green++;
        Assert.True(green > 30, $"the glyph lit {green} pixels");
    }

    [Fact]
    public void Engine_and_toolkit_build_without_the_window_library()
    {
        // GetReferencedAssemblies lists direct references only, so each assembly is checked by
        // itself.
        foreach (var assembly in new[] { typeof(Camera).Assembly, typeof(Engine.EventSystems.UIBehaviour).Assembly })
            Assert.DoesNotContain(assembly.GetReferencedAssemblies(), a => a.Name!.StartsWith("Raylib", StringComparison.Ordinal));
    }
}
