namespace Engine.Tests.Rendering;

/// <summary>Projectors casting their "_ShadowTex" onto receivers, drawn by the software backend.</summary>
public sealed class ProjectorTests : RenderTest
{
    /// <summary>A 4 x 4 texture clear at its edge with a black 2 x 2 middle.</summary>
    private static Texture2D Spot()
    {
        var t = new Texture2D(4, 4) { FilterMode = FilterMode.Point, WrapMode = TextureWrapMode.Clamp };
        var pixels = new Color32[16];
        for (int i = 0; i < 16; i++)
        {
            int x = i % 4, y = i / 4;
            pixels[i] = x is 1 or 2 && y is 1 or 2 ? new Color32(0, 0, 0, 255) : new Color32(255, 255, 255, 0);
        }
        t.SetPixels32(pixels);
        t.Apply();
        return t;
    }

    // The spot covers the middle half of the projector's view: 1 unit each way for an orthographic size
    // of 2, and at 5 units through a 60 degree cone 5 tan 30 / 2 = 1.44 units each way.
    [Theory]
    [InlineData(true, 0.8f, true)]
    [InlineData(true, 1.2f, false)]
    [InlineData(false, 1.2f, true)]
    [InlineData(false, 1.7f, false)]
    public void A_projector_casts_its_texture_over_the_part_of_the_receiver_it_sees(bool orthographic, float x, bool dark)
    {
        var (camera, _) = Scene(orthographic);
        Frames(1);
        Assert.Equal(dark, IsDark(camera, x));
    }

    [Fact]
    public void The_cast_texture_follows_the_projector_when_it_moves()
    {
        var (camera, projector) = Scene(orthographic: true);
        Frames(2);
        Assert.True(IsDark(camera, 0.8f));
        projector.Transform.Position = new Vector3(2f, 0f, -5f);
        Frames(1);
        Assert.False(IsDark(camera, 0.8f));
        Assert.True(IsDark(camera, 2.5f));
    }

    private bool IsDark(Camera camera, float x)
    {
        var p = camera.WorldToScreenPoint(new Vector3(x, 0.1f, 0f));
        var pixel = ScreenPixel((int)p.X, (int)p.Y);
        Assert.True(pixel.R < 10 || pixel.R > 245, $"at x {x}: {pixel}");
        return pixel.R < 10;
    }

    private static (Camera, Projector) Scene(bool orthographic)
    {
        var camera = MakeCamera("cam", new Vector3(0f, 0f, -10f), orthographic: true);
        camera.OrthographicSize = 3f;
        MakeQuad("wall", Vector3.Zero, 6f, Color.White);
        var go = new GameObject("projector");
        go.Transform.Position = new Vector3(0f, 0f, -5f);
        var projector = go.AddComponent<Projector>();
        projector.Orthographic = orthographic;
        projector.OrthographicSize = 2f;
        projector.FieldOfView = 60f;
        projector.FarClipPlane = 20f;
        var material = new Material(Shader.Find("Sprites/Default")!);
        material.SetTexture("_ShadowTex", Spot());
        projector.Material = material;
        return (camera, projector);
    }
}
