/*
 * Runs image effects and a plain blit, then checks the pixels they leave. Effects are components
 * on the camera's own object: each gets a source image and a destination, and what one writes is
 * what the next one reads. A test builds its scene, draws it with Frames, then compares
 * ScreenPixel, or a texture filled by ReadPixels, with the expected colour.
 */
using TestSupport;

namespace Engine.Tests.Rendering;

public class ImageEffectTests : RenderTest
{
    private static readonly Color32 _red = new(255, 0, 0, 255);

    [Fact]
    public void Effects_rework_the_camera_image_in_component_order()
    {
        var camera = MakeCamera("cam", new Vector3(0f, 0f, -5f), background: Color.Gray);
        MakeQuad("quad", Vector3.Zero, 1f, Color.Red);
        var first = camera.GameObject.AddComponent<TintEffect>();
        first.Tint = new Color(0.5f, 1f, 1f, 1f);
        var second = camera.GameObject.AddComponent<TintEffect>();
        second.Tint = new Color(0.5f, 1f, 1f, 1f);
        Frames(1);

        // Each tint halves red, so both together leave 255 x 0.5 x 0.5 = 64; with the second one
        // disabled below, a single halving leaves 128.
        AssertNear(new Color32(64, 0, 0, 255), ScreenPixel(Width / 2, Height / 2));
        Assert.Same(first.Calls[0].Destination, second.Calls[0].Source);
        // The last effect of the chain gets a null destination, which here means the screen.
        Assert.Null(second.Calls[0].Destination);

        second.Enabled = false;
        Frames(1);
        AssertNear(new Color32(128, 0, 0, 255), ScreenPixel(Width / 2, Height / 2));
    }

    [Fact]
    public void Effect_output_stays_inside_the_camera_viewport()
    {
        var camera = MakeCamera("cam", new Vector3(0f, 0f, -5f), background: Color.Red);
        camera.Rect = new Rect(0.5f, 0f, 0.5f, 1f);
        camera.GameObject.AddComponent<TintEffect>();
        Frames(1);
        // The rect is the right half of the screen, so x = 4 lies outside it and must stay black
        // even though an effect redraws the camera's image.
        AssertNear(_red, ScreenPixel(Width - 4, 4));
        AssertNear(Black, ScreenPixel(4, 4));
    }

    [Fact]
    public void Blit_copies_a_texture_into_a_render_texture()
    {
        var texture = new Texture2D(4, 4) { FilterMode = FilterMode.Point };
        texture.SetPixel(0, 0, Color.Blue);
        texture.SetPixel(3, 3, Color.Green);
        texture.Apply();
        var target = new RenderTexture(8, 8, 0);
        Graphics.Blit(texture, target);

        RenderTexture.Active = target;
        var copy = new Texture2D(8, 8);
        copy.ReadPixels(new Rect(0f, 0f, 8f, 8f), 0, 0);
        RenderTexture.Active = null;
        // One texel fills 2 x 2 target pixels, so texel (3, 3) covers 6 to 7 both ways, and point
        // filtering keeps its neighbours from mixing in.
        Assert.Equal(Color.Blue, copy.GetPixel(0, 0));
        Assert.Equal(Color.Green, copy.GetPixel(7, 7));
    }

    [Fact]
    public void A_throwing_effect_is_logged_and_the_next_frame_draws_again()
    {
        var camera = MakeCamera("cam", new Vector3(0f, 0f, -5f), background: Color.Red);
        var effect = camera.GameObject.AddComponent<ThrowingEffect>();
        Frames(1);
        Assert.Contains(Errors, e => e.Contains("effect failed"));
        effect.Enabled = false;
        Frames(1);
        AssertNear(_red, ScreenPixel(4, 4));
    }

    public sealed class ThrowingEffect : Behaviour, IImageEffect
    {
        public void OnRenderImage(RenderTexture source, RenderTexture? destination) => throw new InvalidOperationException("effect failed");
    }
}
