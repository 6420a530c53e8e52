/*
 * Renders one frame per test through the window's backend and checks pixels at known world
 * positions. The first test puts a sprite, a line and a text in separate parts of the view beneath
 * a colour filter; the second clips a quad through material properties. Both reset the engine and
 * install the pipeline first, and undo that in a finally block. World points are turned into
 * pixels only after the frame is drawn, using the same camera that drew it.
 */
using Engine.Rendering.PostProcessing;
using Engine.Raylib;

namespace Engine.Raylib.Tests;

/// <summary>The sprite, line and text renderers and a post-process volume drawn by the window's backend, checked in a screenshot.</summary>
[Collection("Window")]
[Trait("Category", "Window")]
public sealed class RendererWindowTests(WindowFixture fixture)
{
    /// <summary>
    /// The float colour is converted to bytes before comparing; alpha is ignored, so a wrong alpha
    /// does not fail the test.
    /// </summary>
    private static void AssertNear(Color32 expected, Color actual, string where, int tolerance = 3)
    {
        Color32 a = actual;
        Assert.True(System.Math.Abs(expected.R - a.R) <= tolerance && System.Math.Abs(expected.G - a.G) <= tolerance && System.Math.Abs(expected.B - a.B) <= tolerance,
            $"{where}: expected {expected}, got {a}");
    }

    private static GameObject At(string name, float x, float y)
    {
        var go = new GameObject(name);
        go.Transform.Position = new Vector3(x, y, 0f);
        return go;
    }

    // Two units high, centred on the origin, clearing to black.
    private static Camera OrthographicCamera()
    {
        var camera = At("main", 0f, 0f).AddComponent<Camera>();
        // Moves the camera back from z = 0, where the At helper puts objects, so that they lie in
        // front of it.
        camera.Transform.Position = new Vector3(0f, 0f, -5f);
        camera.Orthographic = true;
        camera.OrthographicSize = 1f;
        camera.ClearFlags = CameraClearFlags.SolidColor;
        camera.BackgroundColor = Color.Black;
        return camera;
    }

    [Fact]
    public void Sprite_line_and_text_show_through_the_camera_post_process_layer()
    {
        fixture.Run(window =>
        {
            EngineLoop.Reset();
            RenderPipeline.Install(window.Backend);
            try
            {
                var camera = OrthographicCamera();
                camera.GameObject.AddComponent<PostProcessLayer>();
                // The filter halves blue and leaves red and green alone, so only the blue line
                // should change: 255 * 0.5 gives about 128.
                At("volume", 0f, 0f).AddComponent<PostProcessVolume>().ColorFilter = new Color(1f, 1f, 0.5f, 1f);

                // Point filtering keeps the two texels from blending, so each half of the sprite
                // is one flat colour.
                var texture = new Texture2D(2, 1) { FilterMode = FilterMode.Point };
                texture.SetPixels32([new(255, 0, 0, 255), new(0, 255, 0, 255)]);
                texture.Apply();
                // At 4 pixels a unit the 2 x 1 sprite is 0.5 units wide and spans x from -1.05 to
                // -0.55. Its texel centres are therefore at -0.925 and -0.675, the points sampled
                // below.
                At("sprite", -0.8f, 0.4f).AddComponent<SpriteRenderer>().Sprite = Sprite.Create(texture, new Rect(0f, 0f, 2f, 1f), new Vector2(0.5f, 0.5f), 4f);

                var line = At("line", 0f, 0f).AddComponent<LineRenderer>();
                line.SetPositions([new(-1f, -0.5f, 0f), new(1f, -0.5f, 0f)]);
                // The line covers y from -0.6 to -0.4, so it passes through the sample at y = -0.5
                // and stays clear of the background sample at the origin.
                line.StartWidth = line.EndWidth = 0.2f;
                line.StartColor = line.EndColor = Color.Blue;

                var label = At("label", 0.5f, 0.4f);
                label.AddComponent<MeshRenderer>();
                var text = label.AddComponent<TextMesh>();
                text.Text = "HH";
                text.FontSize = 20;
                text.CharacterSize = 0.5f;
                text.Anchor = TextAnchor.MiddleCenter;
                text.Color = new Color(1f, 1f, 0f, 1f);

                Texture2D? shot = null;
                float dt = window.BeginFrame();
                EngineLoop.Step(dt);
                shot = window.CaptureScreen();
                window.EndFrame();

                Color Pixel(Vector3 world)
                {
                    var p = camera.WorldToScreenPoint(world);
                    return shot!.GetPixel((int)p.X, (int)p.Y);
                }
                AssertNear(new Color32(255, 0, 0, 255), Pixel(new Vector3(-0.925f, 0.4f, 0f)), "sprite left texel");
                AssertNear(new Color32(0, 255, 0, 255), Pixel(new Vector3(-0.675f, 0.4f, 0f)), "sprite right texel");
                AssertNear(new Color32(0, 0, 128, 255), Pixel(new Vector3(0.3f, -0.5f, 0f)), "line, blue halved by the volume");
                // The origin lies between the line and the text and must stay black, which also
                // shows that the filter adds no light.
                AssertNear(new Color32(0, 0, 0, 255), Pixel(new Vector3(0f, 0f, 0f)), "background");
                // The box from (0.05, 0.05) to (0.95, 0.75) is centred on the label at (0.5, 0.4),
                // matching its MiddleCenter anchor, and holds neither sprite nor line.
                var low = camera.WorldToScreenPoint(new Vector3(0.05f, 0.05f, 0f));
                var high = camera.WorldToScreenPoint(new Vector3(0.95f, 0.75f, 0f));
                int yellow = 0;
                for (int y = (int)low.Y; y < (int)high.Y; y++)
                    for (int x = (int)low.X; x < (int)high.X; x++)
                    {
                        // Counts only nearly full yellow, so softened glyph edges are left out.
                        // Counting pixels avoids relying on the exact shape or place of a glyph.
                        Color32 c = shot!.GetPixel(x, y);
                        if (c.R > 200 && c.G > 200 && c.B < 40) yellow++;
                    }
                Assert.True(yellow > 40, $"the text's glyphs are drawn in its colour ({yellow} pixels)");
            }
            finally
            {
                RenderPipeline.Uninstall();
                EngineLoop.Reset();
            }
        });
    }

    [Fact]
    public void A_material_clipped_to_a_world_rectangle_draws_only_inside_it()
    {
        fixture.Run(window =>
        {
            EngineLoop.Reset();
            RenderPipeline.Install(window.Backend);
            try
            {
                var camera = OrthographicCamera();
                var quad = GameObject.CreatePrimitive(PrimitiveType.Quad);
                // The quad reaches 0.8 units each way, beyond the clip rectangle on all four
                // sides, so there is something to cut off.
                quad.Transform.LocalScale = new Vector3(1.6f, 1.6f, 1f);
                var material = new Material(Shader.Find("Unlit/Color")!) { Color = Color.Red };
                // what a UI effect inside a rectangle mask sets: left, bottom, right, top in the world
                material.SetVector("_ClipRect", new Vector4(-0.5f, -0.25f, 0.5f, 0.25f));
                // The rectangle is given as a vector, and this separate float switches the
                // clipping on.
                material.SetFloat("_UseClipRect", 1f);
                quad.GetComponent<MeshRenderer>()!.Material = material;

                float dt = window.BeginFrame();
                EngineLoop.Step(dt);
                var shot = window.CaptureScreen();
                window.EndFrame();

                Color Pixel(float x, float y)
                {
                    var p = camera.WorldToScreenPoint(new Vector3(x, y, 0f));
                    return shot.GetPixel((int)p.X, (int)p.Y);
                }
                AssertNear(new Color32(255, 0, 0, 255), Pixel(0f, 0f), "inside the rectangle");
                // Lies 0.05 units inside the right and bottom edges, so a rectangle that is too
                // small or shifted would fail here.
                AssertNear(new Color32(255, 0, 0, 255), Pixel(0.45f, -0.2f), "inside, near its corner");
                // One point past each edge, all still on the quad: 0.65 and 0.4 are under 0.8 but
                // beyond 0.5 and 0.25. Black there can only come from clipping.
                foreach (var (x, y) in new[] { (0.65f, 0f), (-0.65f, 0f), (0f, 0.4f), (0f, -0.4f) })
                    AssertNear(new Color32(0, 0, 0, 255), Pixel(x, y), $"outside the rectangle at ({x}, {y})");
            }
            finally
            {
                RenderPipeline.Uninstall();
                EngineLoop.Reset();
            }
        });
    }
}
