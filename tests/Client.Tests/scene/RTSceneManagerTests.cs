/*
 * Checks the singleton that renders the scene into a smaller texture by pointing cameras at it.
 * Start creates the texture, frame steps let the handler redirect a limited number of cameras,
 * SetHeight swaps the texture, and Stop undoes it all. The singleton and the screen proportion
 * outlive a test, so Dispose stops the one and restores the other.
 */
using Engine;
using QVFramework;

namespace Client.Tests.scene;

/// <summary>Reduced-resolution scene rendering: its sizes and which cameras its handler redirects.</summary>
public sealed class RTSceneManagerTests : IDisposable
{
    private readonly RenderFixture _f = new(1920, 1080);
    /// <summary>
    /// Field initialisers run before the constructor body, so this keeps the value from before 16 /
    /// 9 is set.
    /// </summary>
    private readonly float _proportion = QVAppScreen.ScreenProportion;

    public RTSceneManagerTests() => QVAppScreen.ScreenProportion = 16f / 9f;

    public void Dispose()
    {
        QVRTSceneManager.Instance.Stop();
        QVAppScreen.ScreenProportion = _proportion;
        _f.Dispose();
    }

    /// <summary>
    /// The width is height * 16 / 9 rounded, not cut off: 1 gives 1.78 and so 2.
    /// </summary>
    [Theory]
    [InlineData(720, 1280)]
    [InlineData(540, 960)]
    [InlineData(1, 2)]
    public void Height_sets_the_width_from_the_screen_proportion(int height, int width)
    {
        var m = QVRTSceneManager.Instance;
        m.Start(false);
        m.SetHeight(height);
        Assert.Equal((width, height), (m.renderTexture!.Width, m.renderTexture.Height));
        Assert.Equal(24, m.renderTexture.Depth);
    }

    [Fact]
    public void Two_cameras_are_redirected_at_start_and_one_more_for_each_height_change()
    {
        var m = QVRTSceneManager.Instance;
        var changed = new List<RenderTexture>();
        var cams = Enumerable.Range(0, 3).Select(i => RenderFixture.Camera("c" + i)).ToArray();
        // Disabled during the first step, so the two redirects allowed by Start go to the other
        // cameras and this one finds none left.
        cams[2].Enabled = false;
        m.Start(false);
        // Hooked up between the two Start calls: the second makes no new scene object and reports
        // no new texture, so the list later holds just the one from SetHeight.
        m.onSceneRenderTextureChangedCall = changed.Add;
        m.Start(false);
        Assert.Single(EngineObject.FindObjectsOfType<QVRTScene>());
        EngineLoop.Step(0.016f);
        var rt = m.renderTexture!;
        Assert.Same(rt, cams[0].TargetTexture);
        Assert.Same(rt, cams[1].TargetTexture);
        cams[2].Enabled = true;
        EngineLoop.Step(0.016f);
        Assert.Null(cams[2].TargetTexture);
        Assert.Null(m.rtCamera!.TargetTexture);

        m.SetHeight(540);
        // the cameras on the old texture follow it to the new one; the change arms one more redirect
        Assert.All(cams[..2], c => Assert.Same(m.renderTexture, c.TargetTexture));
        Assert.Equal([m.renderTexture!], changed);
        EngineLoop.Step(0.016f);
        Assert.Same(m.renderTexture, cams[2].TargetTexture);

        m.Stop();
        Assert.All(cams, c => Assert.Null(c.TargetTexture));
        // A camera made after Stop stays on the screen, which shows that the handler no longer
        // runs.
        var late = RenderFixture.Camera("late");
        EngineLoop.Step(0.016f);
        Assert.Null(late.TargetTexture);
        Assert.True(m.rtCamera is null && m.renderTexture is null);
    }

    [Fact]
    public void Stop_clears_only_the_first_twenty_cameras_and_the_ui_mode_covers_the_canvas()
    {
        var m = QVRTSceneManager.Instance;
        // The canvas must exist before Start(true), which parents the image under it.
        var canvas = new GameObject("Canvas", typeof(RectTransform)).AddComponent<Canvas>();
        m.Start(true);
        Assert.Same(canvas.Transform, m.rtUI!.Transform.Parent);
        Assert.False(m.rtUI.RaycastTarget);
        Assert.Same(m.renderTexture, m.rtUI.Texture);
        var rt = m.renderTexture!;
        // The cameras are given the texture by hand and no frame runs, so the count of 20 reflects
        // Stop alone; the other five keep the texture.
        var cams = Enumerable.Range(0, 25).Select(i => { var c = RenderFixture.Camera("c" + i); c.TargetTexture = rt; return c; }).ToArray();
        m.Stop();
        Assert.Equal(20, cams.Count(c => c.TargetTexture is null));
        Assert.True(m.rtUI is null);
    }
}
