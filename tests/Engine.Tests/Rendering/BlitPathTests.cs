namespace Engine.Tests.Rendering;

/// <summary>
/// The software backend's direct blit path against its triangle rasteriser: the same blit drawn both
/// ways gives the same pixels (filtered ones within 1/255).
/// </summary>
public class BlitPathTests : RenderTest
{
    public static TheoryData<string, int, int, int, int> Cases => new()
    {
        // source kind, source size, destination size
        { "render texture copy", 40, 30, 40, 30 },
        { "render texture enlarged", 20, 12, 30, 18 },
        { "render texture, tinted and alpha blended", 16, 16, 24, 20 },
        { "render texture, repeated under a scale and offset", 10, 10, 33, 17 },
        { "texture, bilinear", 20, 12, 30, 18 },
        { "texture, bilinear, large (shared among threads)", 300, 200, 450, 300 },
        { "texture, bilinear, shrunk, odd widths", 45, 30, 17, 11 },
        { "texture, bilinear, larger than the caches (streamed)", 1367, 701, 2051, 1053 },
        { "texture, bilinear, repeated under a scale and offset", 7, 5, 29, 13 },
        { "texture, point, repeated", 7, 5, 40, 21 },
        { "texture, bilinear, into the screen with depth", 16, 12, Width, Height },
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void Direct_blit_gives_the_pixels_of_the_triangle_path(string kind, int sw, int sh, int dw, int dh)
    {
        Texture source = kind.StartsWith("render texture", StringComparison.Ordinal) ? RenderSource(sw, sh) : TextureSource(sw, sh);
        if (kind.Contains("point")) source.FilterMode = FilterMode.Point;
        source.WrapMode = kind.Contains("repeat") ? TextureWrapMode.Repeat : TextureWrapMode.Clamp;
        Material? material = null;
        if (kind.Contains("tinted"))
        {
            material = new Material(Shader.Find("Sprites/Default")!) { Color = new Color(0.9f, 0.5f, 0.3f, 0.6f) };
        }
        else if (kind.Contains("scale"))
        {
            material = new Material(Shader.Find("Unlit/Texture")!) { MainTextureScale = new Vector2(2.5f, 1.5f), MainTextureOffset = new Vector2(0.3f, -0.2f) };
        }
        else if (kind.Contains("depth")) material = new Material(Shader.Find("Standard")!);

        bool screen = kind.Contains("screen");
        Color32[] Draw(bool direct)
        {
            Backend.DirectBlits = direct;
            var dest = screen ? null : new RenderTexture(dw, dh, 0);
            // something under the blit for blending to show through
            var under = TextureSource(5, 3);
            Graphics.Blit(under, dest);
            Graphics.Blit(source, dest, material);
            // a second draw at the same depth: the depth the first wrote must hold it back the same way
            if (screen) Graphics.Blit(under, dest, material, 0);
            return Backend.ReadPixels(dest, 0, 0, dw, dh);
        }

        var triangles = Draw(false);
        var direct = Draw(true);
        bool exact = kind.StartsWith("render texture copy", StringComparison.Ordinal) || kind.Contains("point");
        for (int i = 0; i < triangles.Length; i++)
            if (exact) Assert.True(triangles[i] == direct[i], $"{kind}: pixel {i % dw}, {i / dw}: {triangles[i]} then {direct[i]}");
            else AssertNear(triangles[i], direct[i], 1);
    }

    [Fact]
    public void Without_recording_a_blit_still_draws_but_keeps_no_record()
    {
        var dest = new RenderTexture(6, 4, 0);
        var source = TextureSource(6, 4);
        Graphics.Blit(source, dest);
        Assert.Single(Backend.Records);
        Backend.Recording = false;
        Graphics.Blit(source, dest);
        Assert.Single(Backend.Records);
        Assert.Equal(source.GetPixels32(), Backend.ReadPixels(dest, 0, 0, 6, 4));
    }

    [Fact]
    public void A_whole_copy_shares_its_pixels_until_either_side_is_drawn_on()
    {
        var a = new RenderTexture(8, 6, 0);
        var b = new RenderTexture(8, 6, 0);
        var c = new RenderTexture(8, 6, 0);
        Graphics.Blit(TextureSource(8, 6), a);
        var first = Backend.ReadPixels(a, 0, 0, 8, 6);
        Graphics.Blit(a, b);
        Graphics.Blit(b, c);
        Assert.Equal(first, Backend.ReadPixels(c, 0, 0, 8, 6));
        // drawing on the source leaves the copies as they were, and drawing on a copy leaves the rest
        Graphics.Blit(TextureSource(3, 2), a);
        Assert.Equal(first, Backend.ReadPixels(b, 0, 0, 8, 6));
        Graphics.Blit(Texture2D.BlackTexture, b, new Material(Shader.Find("Sprites/Default")!) { Color = new Color(1f, 1f, 1f, 0.5f) });
        Assert.Equal(first, Backend.ReadPixels(c, 0, 0, 8, 6));
        Assert.NotEqual(first, Backend.ReadPixels(b, 0, 0, 8, 6));
        Assert.NotEqual(first, Backend.ReadPixels(a, 0, 0, 8, 6));
        // a copy into the screen and a read of a released copy's source still see the pixels
        var screen = Backend.ReadPixels(null, 0, 0, Width, Height);
        c.Release();
        Graphics.Blit(b, null);
        Assert.NotEqual(screen, Backend.ReadPixels(null, 0, 0, Width, Height));
    }

    private RenderTexture RenderSource(int w, int h)
    {
        var rt = new RenderTexture(w, h, 0);
        Graphics.Blit(TextureSource(w, h), rt);
        return rt;
    }

    /// <summary>A texture whose every pixel differs from its neighbours in each channel.</summary>
    private static Texture2D TextureSource(int w, int h)
    {
        var t = new Texture2D(w, h, TextureFormat.RGBA32, false);
        var pixels = new Color32[w * h];
        for (int y = 0; y < h; y++)
            for (int x = 0; x < w; x++)
                pixels[y * w + x] = new Color32((byte)(x * 37 + y * 11), (byte)(y * 53 + x * 7), (byte)((x ^ y) * 29), (byte)(128 + (x * y) % 128));
        t.SetPixels32(pixels);
        t.Apply();
        return t;
    }
}
