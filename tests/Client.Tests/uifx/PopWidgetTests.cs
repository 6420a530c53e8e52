/*
 * Tests pop-up notices, animated numbers and floating texts, and widgets that compute their own
 * shape or size. On makes each widget on an unparented object with a RectTransform. Animated
 * widgets are moved on by EngineLoop.Step, so their expected values follow from the step lengths;
 * the disc and the fitting text are rebuilt directly and read at once. The sandbox supplies the
 * log and the asset directory.
 */
using Engine;
using Engine.UI;
using QVFramework.FastUI;

namespace Client.Tests.uifx;

/// <summary>Notices, the rolling number, floating texts, the cover fit, the disc and the fitting text.</summary>
public sealed class PopWidgetTests : IDisposable
{
    private readonly ClientSandbox _client = new("popwidgets");

    public PopWidgetTests() => Engine.Screen.SetSize(1280, 720);

    public void Dispose() => _client.Dispose();

    private static T On<T>(string name = "w") where T : Component =>
        new GameObject(name, typeof(RectTransform)).AddComponent<T>();

    [Fact]
    public void NoticesGoToTheirLayerAndGoAwayAndAnImageNoticeWithoutImageFailsCleanly()
    {
        SortingLayer.SetLayers("Default", "LabelMessage");
        var pop = On<NotablePop>();
        pop.canvas = pop.GameObject.AddComponent<Canvas>();
        pop.label = On<Text>("label");
        // The notice has no image component, so it must log an error and hide its label, yet still
        // go away by itself: the 12 steps of 0.3 s below add 3.6 s.
        pop.NotableShowImage(7, "no_such_picture");
        EngineLoop.Step(0.1f);
        Assert.Equal(("LabelMessage", 7), (pop.canvas.SortingLayerName, pop.GetOrder()));
        Assert.False(pop.label.GameObject.ActiveSelf);
        Assert.Contains(_client.Log.Errors, e => e.Contains("no image"));
        for (int i = 0; i < 12; i++) EngineLoop.Step(0.3f);
        // A destroyed engine object converts to false although the C# reference is not null.
        Assert.False(pop);

        var exp = On<NotablePopExpChange>();
        exp.Initiate(10f, 30f, 1f);
        exp.RunFloatTween();
        EngineLoop.Step(0.25f);
        // 1 - 0.75² = 0.4375, so the value is 10 + 20 × 0.4375 = 18.75. The four steps after it
        // pass the end at 1 s, and the value has to stop at 30.
        Assert.InRange(exp.nowExpValue, 18f, 20f); // OutQuad at a quarter: 0.4375
        for (int i = 0; i < 4; i++) EngineLoop.Step(0.25f);
        Assert.Equal((30f, true), (exp.nowExpValue, exp.isDone));
    }

    [Fact]
    public void AnImageNoticeShowsAPackagedSpriteWhosePackageGoesWithTheImageOrAtOnceWithoutOne()
    {
        // the game's own packages, built by the pack tool into the sandbox's packaged assets
        string game = AppContext.BaseDirectory;
        while (!File.Exists(Path.Combine(game, "game", "pack.json"))) game = Path.GetDirectoryName(game)!;
        string resources = Path.Combine(_client.Assets, "Resources");
        var errors = new StringWriter();
        Assert.True(Pack.Program.Run(["build", Path.Combine(game, "game", "pack.json"), "--out", Path.Combine(_client.Assets, "Assets"), "--resources", resources],
            TextWriter.Null, errors) == 0, errors.ToString());
        QVFramework.QVFileManager.Instance._AddInfo(File.ReadAllText(Path.Combine(resources, "fileList.txt")), true);
        static int Held() => Client.Tests.resources.BundleFixture.Count("ui/widgets.ab");

        var pop = On<NotablePop>();
        pop.image = On<Image>("picture");
        // The picture starts switched off, so the test shows that the call switches it on.
        pop.image.GameObject.SetActive(false);
        pop.NotableShowImage(4, "CoinIcon");
        Assert.True(pop.image.GameObject.ActiveSelf);
        Assert.Equal(("CoinIcon", new Vector2(24f, 24f)), (pop.image.Sprite?.Name, ((RectTransform)pop.image.Transform).SizeDelta));
        Assert.Equal(1, Held());
        // The package reference goes with the picture object: destroying that alone, without the
        // notice, has to free it by the next step.
        EngineObject.Destroy(pop.image.GameObject);
        EngineLoop.Step(0.1f);
        Assert.Equal(0, Held());

        // without an image the package reference it took is given back at once
        var bare = On<NotablePop>();
        bare.NotableShowImage(4, "CoinIcon");
        Assert.Equal(0, Held());
        Assert.Contains(_client.Log.Errors, e => e.Contains("no image to show \"CoinIcon\""));
    }

    /// <summary>
    /// In the last case half way is 2.5 + 97.5 × 0.5 = 51.25, shown as 51, while the start value is
    /// shown unrounded.
    /// </summary>
    [Theory]
    [InlineData(0, 100, 0.25f, "x0", "x25,x50,x75,x100", "x100")]
    [InlineData(0, 5, 0.5f, "x0", "x2,x5", "x5")]       // 2.5 rounds to even
    [InlineData(0, 7, 0.5f, "x0", "x4,x7", "x7")]       // 3.5 rounds to even
    [InlineData(2.5, 100, 0.5f, "x2.5", "x51,x100", "x100")]
    public void RollingNumberShowsStartRoundedStepsAndEnd(double start, double end, float dt, string first, string steps, string last)
    {
        var jump = On<JumpNumber>();
        jump.text = On<Text>("t");
        var shown = new List<string>();
        jump.ShowJumpNumber("x", start, end, 1f, 0f);
        Assert.Equal(first, jump.text.text);
        // Eight steps cover at least 2 s, past the duration of 1 s. Only changes of text are
        // recorded.
        for (int i = 0; i < 8; i++)
        {
            EngineLoop.Step(dt);
            if (shown.Count == 0 || shown[^1] != jump.text.text) shown.Add(jump.text.text);
        }
        // The start text is filtered out in case a step still shows it, and Distinct drops the end
        // text where it equals the last step.
        Assert.Equal(steps.Split(',').Append(last).Distinct(), shown.Where(s => s != first));
        Assert.Equal(last, jump.text.text);
    }

    [Fact]
    public void FloatingTextsCapAtTwentyReuseBeforeCopyingAndEndAtFullAlpha()
    {
        var host = On<AnimationText>("host");
        var label = On<Text>("label");
        label.GameObject.SetActive(false);
        host.label = label;
        // The 21st call finds 20 texts in use and adds neither an entry nor a child.
        for (int i = 0; i < 21; i++) host.create("n" + i, 1f);
        Assert.Equal((20, 20, 20), (host.mList.Count, host.counter, host.Transform.ChildCount));
        EngineLoop.Step(0.5f);
        var e = host.mList[0];
        Assert.Equal(1f, e.label!.Color.A, 3);
        // The keys go from 0 to 40 over 3 s, so at 0.5 s u is 1/6 and y is 40 × 0.0741 = 2.963. X
        // has the same value here.
        float u = 0.5f / 3f, y = 40f * (3f * u * u - 2f * u * u * u); // flat tangents: a smooth step between the keys
        Assert.Equal(y, e.label.Transform.LocalPosition.Y, 3);
        Assert.Equal(y, e.label.Transform.LocalPosition.X, 3);
        // This brings the time to 1.1 s. Finished entries are hidden and moved to mUnused, not
        // destroyed.
        for (int i = 0; i < 3; i++) EngineLoop.Step(0.2f);
        Assert.Equal((0, 20), (host.mList.Count, host.mUnused.Count));
        Assert.False(e.label.GameObject.ActiveSelf);

        // The last unused entry is taken first. No copy is made, so counter stays at 20, but text,
        // scale and active state have to be set anew.
        var reused = host.mUnused[^1];
        host.create("again", new Color(1, 0, 0, 1), 2f, "");
        Assert.Same(reused, host.mList[0]);
        Assert.Equal((20, "again", 2f), (host.counter, reused.label!.text, reused.scale));
        Assert.True(reused.label.GameObject.ActiveSelf);
    }

    [Fact]
    public void AutoCurveXDriftsTheWayTheFollowedElementSits()
    {
        var host = On<AnimationText>("host");
        host.label = On<Text>("label");
        host.autoCurveX = true;
        var f = host.GameObject.AddComponent<Follow3DTarget>();
        (f.target, f.gameCamera, f.uiCamera) = (new GameObject("unit").Transform, new GameObject("c").AddComponent<Camera>(), new GameObject("u").AddComponent<Camera>());
        // No step runs in this test, so cacheTrans is set by hand. The host's x of -5 is what
        // turns the drift to -30.
        f.cacheTrans = (RectTransform)host.Transform;
        host.Transform.LocalPosition = new Vector3(-5f, 0f, 0f);
        host.create("hit", 1f);
        Assert.Equal(-30f, host.offsetCurveX.Evaluate(1f));
    }

    [Fact]
    public void FloatingTextsOverA3DUnitFollowItAndDriftToTheSideItStandsOn()
    {
        var eye = new GameObject("eye").AddComponent<Camera>();
        var ui = new GameObject("ui").AddComponent<Camera>();
        (ui.Orthographic, ui.OrthographicSize) = (true, 360f);
        // An orthographic half height of 360 spans 720 units on the 720 high screen, so one unit
        // is one pixel.
        ui.Transform.Position = new Vector3(0f, 0f, -10f);
        var unit = new GameObject("unit").Transform;
        unit.Position = new Vector3(3f, 1f, 10f);
        var root = new GameObject("root", typeof(RectTransform));
        var host = On<AnimationText>("host");
        host.Transform.SetParent(root.Transform, false);
        host.label = On<Text>("label");
        host.label.GameObject.SetActive(false);
        host.autoCurveX = true;
        var follow = host.GameObject.AddComponent<Follow3DTarget>();
        (follow.target, follow.gameCamera, follow.uiCamera) = (unit, eye, ui);
        EngineLoop.Step(0.1f);
        // The expected place goes through the game camera to the viewport and out through the UI
        // camera. The host takes it cut toward zero to whole units; its root is at the origin, so
        // local and world positions agree.
        var over = ui.ViewportToWorldPoint(eye.WorldToViewportPoint(unit.Position));
        Assert.Equal((MathF.Truncate(over.X), MathF.Truncate(over.Y)), (host.Transform.LocalPosition.X, host.Transform.LocalPosition.Y));
        // This makes sure the unit shows well to the right and above the centre, so a host left at
        // zero could not pass.
        Assert.True(over.X > 100f && over.Y > 10f, over.ToString());
        host.create("-12", 1f);
        Assert.Equal(30f, host.offsetCurveX.Evaluate(1f));
        EngineLoop.Step(0.5f);
        Assert.True(host.mList[0].label!.Transform.LocalPosition.X > 1f);

        unit.Position = new Vector3(-3f, 1f, 10f);
        EngineLoop.Step(0.1f);
        Assert.True(host.Transform.LocalPosition.X < -100f);
        host.create("-7", 1f);
        Assert.Equal(-30f, host.offsetCurveX.Evaluate(1f));
    }

    [Fact]
    public void FullscreenBackgroundCoversAWideView()
    {
        var view = On<QVUI>("view");
        ((RectTransform)view.Transform).SizeDelta = new Vector2(2340f, 1080f);
        var bg = (RectTransform)new GameObject("bg", typeof(RectTransform)).Transform;
        bg.SetParent(view.Transform, false);
        (bg.AnchorMin, bg.AnchorMax, bg.SizeDelta) = (Vector2.Zero, Vector2.One, Vector2.Zero);
        bg.GameObject.AddComponent<FullscreenBackground>();
        EngineLoop.Step(0.01f);
        // At a width of 2340, 16:9 needs 2340 × 9 / 16 = 1316.25, which is 236.25 more than 1080.
        // Half of that, 118.125, goes below the view.
        Assert.Equal(1080f + 236.25f, bg.Rect.Height, 2);
        Assert.Equal(2340f, bg.Rect.Width, 2);
        Assert.Equal(-118.125f, bg.OffsetMin.Y, 3);
    }

    [Fact]
    public void DiscWithFourSegmentsIsFiveQuadsTheFirstAtTheCentre()
    {
        var circle = On<UICircle>();
        ((RectTransform)circle.Transform).SizeDelta = new Vector2(100f, 100f);
        circle.segments = 4;
        circle.Rebuild();
        var vh = circle.Mesh;
        // One quad for each segment and one more make 5, and 5 × 4 = 20 vertices.
        Assert.Equal(20, vh.CurrentVertCount);
        Assert.Equal(new Vector3(0f, 0f, 0f), vh.GetVertex(0).Position);
        // The outer radius counts as -50, so angle 0 points left. Vertex 5 is the same corner of
        // the second quad, a quarter turn on, and has the -50 in Y.
        Assert.Equal(-50f, vh.GetVertex(1).Position.X, 3);
        Assert.Equal(new Vector3(0f, 0f, 0f), vh.GetVertex(2).Position);
        Assert.Equal(-50f, vh.GetVertex(5).Position.Y, 1e-3f > 0 ? 3 : 3); // θ = 90°: (outer cos, outer sin)
    }

    [Fact]
    public void ShrinkTextSettlesOnTheLargestSizeAtWhichEveryCharacterShows()
    {
        var t = On<ShrinkText>();
        ((RectTransform)t.Transform).SizeDelta = new Vector2(400f, 27f); // a line of 23 is 26 high, of 24 is 28
        // The line heights above belong to this font; with another one the expected size of 23
        // could change.
        t.Font = Font.SystemFallbacks[0];
        (t.HorizontalOverflow, t.VerticalOverflow) = (HorizontalWrapMode.Overflow, VerticalWrapMode.Truncate);
        (t.ResizeTextForBestFit, t.ResizeTextMinSize, t.ResizeTextMaxSize) = (true, 10, 40);
        t.text = "abc";
        t.Rebuild();
        Assert.Equal((23, 1), (t.CachedFontSize, t.VisibleLines));
        // Three characters at four vertices each make 12, so none was cut off.
        Assert.True(t.Mesh.CurrentVertCount >= 12);
    }
    [Fact]
    public void The_views_backgrounds_cover_the_view_and_one_without_a_view_covers_its_own_rectangle()
    {
        var view = On<QVUI>("view");
        ((RectTransform)view.Transform).SizeDelta = new Vector2(2340f, 1080f); // wider than 16:9
        var panel = (RectTransform)new GameObject("panel", typeof(RectTransform)).Transform;
        panel.SetParent(view.Transform, false);
        panel.SizeDelta = new Vector2(1000f, 1000f);
        var inView = (RectTransform)new GameObject("bg", typeof(RectTransform)).Transform;
        // The background hangs in a square panel, which is already taller than 16:9, so its growth
        // can only come from the size of the view.
        inView.SetParent(panel, false);
        (inView.AnchorMin, inView.AnchorMax, inView.SizeDelta) = (Vector2.Zero, Vector2.One, Vector2.Zero);
        view.fullscreenBgs = [inView.GameObject.AddComponent<FullscreenBackground>()];

        // no view: its own 2:1 rectangle, not its square parent's
        var holder = (RectTransform)new GameObject("holder", typeof(RectTransform)).Transform;
        holder.SizeDelta = new Vector2(2000f, 2000f);
        // The square parent would need no extra height either, so growth here shows that the 1000
        // × 500 rectangle was measured.
        var lone = (RectTransform)new GameObject("lone", typeof(RectTransform)).Transform;
        lone.SetParent(holder, false);
        lone.SizeDelta = new Vector2(1000f, 500f);
        lone.GameObject.AddComponent<FullscreenBackground>();
        EngineLoop.Step(0.01f);

        // 2340 x 1080 is 236.25 too short for 16:9 at its width: the view's background grows by that
        static void Grown(RectTransform r, float half)
        {
            Assert.Equal((0f, 0f), (r.OffsetMin.X, r.OffsetMax.X));
            Assert.Equal(-half, r.OffsetMin.Y, 3);
            Assert.Equal(half, r.OffsetMax.Y, 3);
        }
        Grown(inView, 118.125f);
        // 1000 x 500 is 62.5 too short for 16:9 at its width
        Grown(lone, 31.25f);
        // The background outside the view must not have joined the view's list.
        Assert.Same(inView.GetComponent<FullscreenBackground>(), Assert.Single(view.fullscreenBgs!));
    }

}
