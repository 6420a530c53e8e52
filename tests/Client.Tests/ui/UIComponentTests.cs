/*
 * Builds small scenes in code on the headless engine, moves them on with EngineLoop.Step, and
 * compares the components' state or the captured pixels with worked-out numbers. The engine keeps
 * screen size, input, cameras and render backend in statics, so the constructor and Dispose reset
 * the client state around each test, and tests that install a backend or change a static flag undo
 * it in a finally block. The usual order is to build the hierarchy, step once, then feed input or
 * call the component, and step again where the result depends on a frame. Pointer and pixel
 * positions count from the middle of a 1280 x 720 screen, (640, 360).
 */
using QVFramework;
using Engine;
using Engine.EventSystems;
using Engine.UI;
using QVFramework.FastUI;

namespace Client.Tests.ui;

/// <summary>The UI root, screen adapter, element animations and hit areas on a headless engine.</summary>
public sealed class UIComponentTests : IDisposable
{
    /// <summary>
    /// Filled by the handler the constructor adds to Log.MessageReceived. xUnit creates a new
    /// instance of the class for each test, so the list starts empty and holds only what was logged
    /// since.
    /// </summary>
    private readonly List<string> _log = [];

    public UIComponentTests()
    {
        ClientState.Reset();
        Log.ConsoleEnabled = false;
        Log.MessageReceived += (message, _, _) => _log.Add(message);
        // Tests that set no size of their own rely on this one: a centred element lies at pixel
        // (640, 360).
        Screen.SetSize(1280, 720);
    }

    public void Dispose()
    {
        ClientState.Reset();
        Log.ConsoleEnabled = true;
    }

    /// <summary>
    /// Passing typeof(RectTransform) to the constructor is what makes the cast of Transform valid.
    /// The parent is set with false, so the local placement is kept and the element sits centred on
    /// its parent; a null parent leaves it at the top level.
    /// </summary>
    private static RectTransform Element(string name, Transform? parent, Vector2 size)
    {
        var go = new GameObject(name, typeof(RectTransform));
        var rt = (RectTransform)go.Transform;
        rt.SetParent(parent, false);
        rt.SizeDelta = size;
        return rt;
    }

    /// <summary>
    /// The rows differ in aspect ratio: 1920 / 1080 = 1.778 is exactly 16:9, 2340 / 1080 = 2.167 is
    /// wider and 1024 / 768 = 1.333 is narrower. The expected match follows from that: 0.5 weighs
    /// both sides, 1 goes by height on the wide screen and 0 by width on the narrow one.
    /// </summary>
    [Theory]
    // screen, scaler match after adaptation, UI camera viewport changed, field of view of a 60 degree scaling camera
    [InlineData(1920, 1080, ScreenAdapter.ScreenType._NEAR_16_9_, 0.5f, false, 60f)]
    [InlineData(2340, 1080, ScreenAdapter.ScreenType._UP_16_9_, 1f, false, 49.23f)]
    [InlineData(1024, 768, ScreenAdapter.ScreenType._LESS_16_9_, 0f, true, 80f)]
    public void Screen_adapter_classifies_once_and_adapts(int w, int h, ScreenAdapter.ScreenType type, float match, bool viewportSet, float fov)
    {
        // Comes before the root is created, because the type and the scaler match are read
        // straight afterwards with no further resize or engine step.
        Screen.SetSize(w, h);
        var root = UIRootCreator.CreateNewUI(1000f);
        var camera = UIRootCreator.CreateUICamera(root);
        Assert.Equal(type, ScreenAdapter.screenType);
        Assert.Equal(match, root.GetComponent<CanvasScaler>()!.MatchWidthOrHeight);
        Assert.Equal(viewportSet, ScreenAdapter.camera_rect.Width == 1f && camera.Rect == new Rect(0f, 0f, 1f, 1f) && type == ScreenAdapter.ScreenType._LESS_16_9_);
        Assert.Same(camera, root.GetComponent<Canvas>()!.WorldCamera);
        Assert.Equal(new Vector3(1000f, 0f, 0f), root.Transform.Parent!.Position);

        // As on a template: the adapter's flags are set before the object first activates.
        var scene = new GameObject("Main Camera");
        scene.SetActive(false);
        var cam = scene.AddComponent<Camera>();
        cam.FieldOfView = 60f;
        scene.AddComponent<ScreenAdapter>().scaleFOV = true;
        scene.SetActive(true);
        // The angle is scaled by 16:9 over the screen's aspect ratio: 60 * 1.778 / 2.167 = 49.23
        // on the wide screen, 60 * 1.778 / 1.333 = 80 on the narrow one, and unchanged at 16:9.
        // The last argument compares to one decimal.
        Assert.Equal(fov, cam.FieldOfView, 1);

        // A second root must not bring a second event system while the first root's still exists,
        // so only the first has the child.
        var second = UIRootCreator.CreateNewUI();
        Assert.Null(second.Transform.Find("EventSystem"));
        Assert.NotNull(root.Transform.Find("EventSystem"));
    }

    [Fact]
    public void The_ui_camera_draws_the_ui_and_ui_model_layers_and_hdr_reaches_every_adapters_camera()
    {
        var camera = UIRootCreator.CreateUICamera(UIRootCreator.CreateNewUI(1000f));
        int ui = LayerMask.NameToLayer("UI"), model = LayerMask.NameToLayer("UIModel");
        // C# uses just the low five bits of a shift count, so an index of -1 would silently become
        // bit 31 in the mask below. The range check rules that out before the mask is compared.
        Assert.InRange(model, 8, 31);
        Assert.Equal((1 << ui) | (1 << model), camera.CullingMask);

        // The camera goes on first, so the adapter finds one on its own object when it is added.
        Camera Adapted(string name)
        {
            var c = new GameObject(name).AddComponent<Camera>();
            c.GameObject.AddComponent<ScreenAdapter>();
            return c;
        }
        var shown = Adapted("shown");
        var disabled = Adapted("disabled");
        // One camera component is switched off and one whole object is deactivated, both after
        // their adapters were added. The static flag has to reach them as well as the camera in
        // plain use.
        disabled.Enabled = false;
        var inactive = Adapted("inactive");
        inactive.GameObject.SetActive(false);
        try
        {
            // Runs false and then true, so the setter is seen to change the cameras in both
            // directions.
            foreach (bool hdr in new[] { false, true })
            {
                ScreenAdapter.allowHDR = hdr;
                Assert.Equal((hdr, hdr, hdr), (shown.AllowHdr, disabled.AllowHdr, inactive.AllowHdr));
                // The UI camera stays without HDR even when the flag is true, so the flag must not
                // simply be written to every camera in the scene.
                Assert.False(camera.AllowHdr);
            }
        }
        finally
        {
            // The flag is static and would otherwise carry over into later tests if an assertion
            // failed while it was false.
            ScreenAdapter.allowHDR = true;
        }
    }

    [Fact]
    public void Canvas_on_a_camera_hits_and_draws_through_that_camera()
    {
        // The root stands at x = 1000 in the world, yet the pointer below is at the centre of the
        // screen. The hit succeeds only if the raycast goes through the canvas's camera and does
        // not take world units for pixels.
        var root = UIRootCreator.CreateNewUI(1000f);
        UIRootCreator.CreateUICamera(root);
        var image = Element("Button", root.Transform, new Vector2(200f, 100f)).GameObject.AddComponent<Image>();
        var button = image.GameObject.AddComponent<Button>();
        int clicks = 0;
        button.OnClick.AddListener(() => clicks++);
        EngineLoop.Step(0.02f);
        // Hover, press, release: a click needs the press and the release on the same object, each
        // seen in a frame of its own.
        foreach (var held in new[] { false, true, false })
        {
            Input.SetFrame(new InputFrame { MousePosition = new Vector2(640f, 360f), MouseButtons = held ? 1 : 0 });
            EngineLoop.Step(0.02f);
        }
        Assert.Equal(1, clicks);
        var module = GameObject.Find("EventSystem")!.GetComponent<UIInputModuleEx>()!;
        Assert.Same(image.GameObject, module.GameObjectUnderPointer());
        // No input was ever sent for pointer 7, so the lookup must give null and not fall back to
        // the mouse's object.
        Assert.Null(module.GameObjectUnderPointer(7));
    }

    [Fact]
    public void Ui_effect_shifts_renderers_and_sets_clip_rectangles()
    {
        var canvas = new GameObject("Canvas", typeof(RectTransform)).AddComponent<Canvas>();
        var mask = Element("Mask", canvas.Transform, new Vector2(200f, 100f)).GameObject.AddComponent<RectMask2D>();
        var fx = new GameObject("Fx");
        fx.Transform.SetParent(mask.Transform, false);
        var r1 = fx.AddComponent<MeshRenderer>();
        r1.Material = new Material(Shader.Find("Unlit/Color")!);
        var child = new GameObject("Child");
        child.Transform.SetParent(fx.Transform, false);
        var r2 = child.AddComponent<MeshRenderer>();
        var nested = new GameObject("Nested");
        nested.Transform.SetParent(fx.Transform, false);
        var r3 = nested.AddComponent<MeshRenderer>();
        // Having its own UIEffect takes this object's renderer out of the outer effect's reach: 42
        // must survive InitSortingOrder, while Child, which has none, is set to 5.
        nested.AddComponent<UIEffect>();
        r3.SortingOrder = 42;
        var effect = fx.AddComponent<UIEffect>();
        effect._sortingOrder = 5;
        effect.InitSortingOrder();
        Assert.Equal((5, 5, 42), (r1.SortingOrder, r2.SortingOrder, r3.SortingOrder));
        // Moves the child 2 above the effect's 5. The setter must then shift by the difference,
        // 105 - 5 = 100, giving 7 + 100 = 107; writing 105 to both would lose the order between
        // them.
        r2.SortingOrder = 7;
        effect.sortingOrder = 105;
        Assert.Equal((105, 107), (r1.SortingOrder, r2.SortingOrder));
        EngineLoop.Step(0.02f);
        effect.SetClipRect();
        // X and Y hold the lower corner and Z and W the upper one, so the differences are the
        // mask's width and height, 200 and 100.
        var clip = r1.Materials[0]!.GetVector("_ClipRect");
        Assert.Equal(1f, r1.Materials[0]!.GetFloat("_UseClipRect"));
        Assert.Equal(200f, clip.Z - clip.X, 3);
        Assert.Equal(100f, clip.W - clip.Y, 3);
    }

    [Fact]
    public void A_ui_effect_inside_a_rectangle_mask_draws_nothing_outside_it()
    {
        var backend = new Engine.Rendering.Headless.HeadlessRenderBackend();
        RenderPipeline.Install(backend);
        try
        {
            var canvas = new GameObject("Canvas", typeof(RectTransform)).AddComponent<Canvas>();
            var mask = Element("Mask", canvas.Transform, new Vector2(200f, 100f)).GameObject.AddComponent<RectMask2D>();
            var quad = GameObject.CreatePrimitive(PrimitiveType.Quad);
            quad.Transform.SetParent(mask.Transform, false);
            // The quad reaches 200 units from the centre each way, well past the mask's 100 and
            // 50, so black pixels beyond the mask come from clipping and not from the quad's own
            // edge.
            quad.Transform.LocalScale = new Vector3(400f, 400f, 1f);
            quad.GetComponent<MeshRenderer>()!.Material = new Material(Shader.Find("Unlit/Color")!) { Color = Color.Red };
            EngineLoop.Step(0.02f);
            var corners = new Vector3[4];
            mask.RectTransform.GetWorldCorners(corners);
            // Corners 0 and 2 are diagonally opposite, so their mean is the mask's centre.
            var centre = (corners[0] + corners[2]) * 0.5f;
            var eye = new GameObject("Eye");
            eye.Transform.Position = new Vector3(centre.X, centre.Y, -10f);
            var camera = eye.AddComponent<Camera>();
            camera.Orthographic = true;
            // Orthographic size is half the visible height: 360 shows 720 units on 720 pixels, so
            // the offsets given to At are pixels too.
            camera.OrthographicSize = 360f;
            camera.ClearFlags = CameraClearFlags.SolidColor;
            camera.BackgroundColor = Color.Black;
            quad.AddComponent<UIEffect>().InitSortingOrder();
            EngineLoop.Step(0.02f);
            var shot = backend.CaptureScreen();
            Color32 At(float dx, float dy)
            {
                var p = camera.WorldToScreenPoint(centre + new Vector3(dx, dy, 0f));
                return shot.GetPixel((int)p.X, (int)p.Y);
            }
            Assert.Equal(new Color32(255, 0, 0, 255), At(0f, 0f));
            // Lies 5 units inside the right and lower edges, so a clip rectangle that is too small
            // or shifted shows up here.
            Assert.Equal(new Color32(255, 0, 0, 255), At(95f, -45f));
            foreach (var (dx, dy) in new[] { (150f, 0f), (-150f, 0f), (0f, 75f), (0f, -75f) })
                Assert.Equal(new Color32(0, 0, 0, 255), At(dx, dy));
        }
        finally
        {
            RenderPipeline.Uninstall();
        }
    }

    [Fact]
    public void A_multi_image_button_tints_its_group_highlighted_after_a_click_and_normal_once_left()
    {
        var backend = new Engine.Rendering.Headless.HeadlessRenderBackend();
        RenderPipeline.Install(backend);
        try
        {
            var canvas = UITestInput.PointerCanvas();
            var group = Element("Group", canvas.Transform, new Vector2(300f, 100f));
            var face = Element("Face", group, new Vector2(100f, 100f)).GameObject.AddComponent<Image>();
            var icon = Element("Icon", group, new Vector2(100f, 100f));
            icon.AnchoredPosition = new Vector2(150f, 0f);
            // The icon takes no pointer hits; it can change colour only because the button on Face
            // tints its sibling too.
            icon.GameObject.AddComponent<Image>().RaycastTarget = false;
            var button = face.GameObject.AddComponent<MultiImageButton>();
            button.TargetGraphic = face;
            var colors = ColorBlock.DefaultColorBlock;
            (colors.NormalColor, colors.HighlightedColor, colors.PressedColor, colors.FadeDuration) = (Color.White, new Color(1f, 1f, 0f, 1f), Color.Blue, 0f);
            button.Colors = colors;
            int clicks = 0;
            button.OnClick.AddListener(() => clicks++);
            EngineLoop.Step(0.02f);
            // The icon's centre is 150 right of the middle, 640 + 150 = 790. Each call captures
            // anew, so it shows the latest frame.
            Color32 Icon() => backend.CaptureScreen().GetPixel(790, 360);
            UITestInput.Mouse(0f, false);
            UITestInput.Mouse(0f, true);
            Assert.Equal(new Color32(0, 0, 255, 255), Icon());
            UITestInput.Mouse(0f, false);
            Assert.Equal(1, clicks);
            Assert.Equal(new Color32(255, 255, 0, 255), Icon()); // selected, the pointer over it
            // Puts the pointer at x = 240, left of the group, which spans 490 to 790.
            UITestInput.Mouse(-400f, false);
            Assert.Equal(new Color32(255, 255, 255, 255), Icon()); // selected, the pointer gone
        }
        finally
        {
            RenderPipeline.Uninstall();
        }
    }

    [Fact]
    public void Colour_animation_steps_in_scaled_time_and_fill_animation_resizes_plain_images()
    {
        var canvas = new GameObject("Canvas", typeof(RectTransform)).AddComponent<Canvas>();
        var image = Element("Bar", canvas.Transform, new Vector2(200f, 20f)).GameObject.AddComponent<Image>();
        var colour = image.GameObject.AddComponent<ColorAnimation>();
        colour.m_curve = AnimationCurve.Linear(0f, 0f, 1f, 1f);
        EngineLoop.Step(0.25f);
        colour.PlayAnimation(Color.Black, Color.White, 1f);
        var seen = new List<float>();
        for (int i = 0; i < 6; i++)
        {
            seen.Add(MathF.Round(image.Color.R, 2));
            EngineLoop.Step(0.25f);
        }
        // The first value is read before any step and the second after a step that still shows the
        // start; from there each step adds 0.25. The last step leaves the colour at 0.75, not at
        // white.
        Assert.Equal([0f, 0f, 0.25f, 0.5f, 0.75f, 0.75f], seen);
        // Called with 0, it shows the end colour of the earlier call at once, with no engine step
        // between.
        colour.PlayAnimation(0f);
        Assert.Equal(Color.White, image.Color);

        image.Method = Image.FillMethod.Horizontal;
        var fill = image.GameObject.AddComponent<FillImageAnimation>();
        fill.InitImage();
        fill.SetFillAmount(0.25f);
        Assert.Equal((50f, 0.25f), (image.RectTransform.Rect.Width, image.FillAmount));
        // Measured from the width InitImage found, 200 * 0.5 = 100; taking the current 50 as the
        // base would give 25.
        fill.SetFillAmount(0.5f);
        Assert.Equal(100f, image.RectTransform.Rect.Width, 3);
        // An amount above 1 hides the image altogether and is not clamped to a full bar.
        fill.SetFillAmount(2f);
        Assert.False(image.Enabled);

        var lonely = new GameObject("NoImage").AddComponent<FillImageAnimation>();
        lonely.InitImage();
        Assert.False(lonely.Enabled);
        // The text is compared literally, spelling included, so it must change together with the
        // component's message.
        Assert.Contains("deactive FillImageAnimation becasue didn't get Image!", _log);
    }

    [Fact]
    public void Hit_areas_follow_polygons()
    {
        var canvas = new GameObject("Canvas", typeof(RectTransform)).AddComponent<Canvas>();
        canvas.GameObject.AddComponent<GraphicRaycaster>();
        var tex = new Texture2D(100, 100);
        var sprite = Sprite.Create(tex, new Rect(0, 0, 100, 100), new Vector2(0.5f, 0.5f));
        // A triangle covering the lower-left half of the square.
        sprite.OverrideGeometry([new Vector2(0, 0), new Vector2(0, 100), new Vector2(100, 0)], [0, 1, 2]);
        var image = Element("Poly", canvas.Transform, new Vector2(100f, 100f)).GameObject.AddComponent<Image>();
        image.Sprite = sprite;
        image.GameObject.AddComponent<PolygonImage>();
        var button = image.GameObject.AddComponent<PolygonButton>();
        EngineLoop.Step(0.02f);
        // Three vertices show that the mesh follows the sprite's triangle and not the usual
        // four-cornered quad.
        Assert.Equal(3, image.Mesh.CurrentVertCount);
        // The element spans 100 pixels around (640, 360), so this point is (20, 20) on the sprite,
        // below the slanted edge x + y = 100. The next one is (80, 80), beyond it, and the centre
        // is (50, 50), exactly on it, which counts as outside.
        Assert.True(button.IsRaycastLocationValid(new Vector2(640f - 30f, 360f - 30f), null));
        Assert.False(button.IsRaycastLocationValid(new Vector2(640f + 30f, 360f + 30f), null));
        Assert.False(button.IsRaycastLocationValid(new Vector2(640f, 360f), null));

    }

    [Fact]
    public void Image_switcher_shows_by_index_and_name()
    {
        var tex = new Texture2D(4, 4);
        Sprite Named(string n) { var s = Sprite.Create(tex, new Rect(0, 0, 4, 4), Vector2.Zero); s.Name = n; return s; }
        var canvas = new GameObject("Canvas", typeof(RectTransform)).AddComponent<Canvas>();
        var image = Element("Icon", canvas.Transform, new Vector2(10f, 10f)).GameObject.AddComponent<Image>();
        var switcher = image.GameObject.AddComponent<ImageSwitcher>();
        // Set while there is neither a target nor a sprite, which must not throw; the same index
        // is set again once both are there.
        switcher.spriteIndex = 1;
        switcher.target = image;
        var a = Named("a");
        var b = Named("b");
        switcher.defualtSprite = a;
        switcher.extraSprties = [b];
        switcher.spriteIndex = 1;
        Assert.Same(b, image.Sprite);
        // Index 0 is the default sprite and 1 the only extra one, so 2 is past the end: the
        // picture stays and the index reads 0.
        switcher.spriteIndex = 2;
        Assert.Same(b, image.Sprite);
        Assert.Equal(0, switcher.spriteIndex);
        switcher.spriteName = "a";
        Assert.Same(a, image.Sprite);
        // Unlike an index out of range, an unknown name clears the picture.
        switcher.spriteName = "zzz";
        Assert.Null(image.Sprite);
    }
}
