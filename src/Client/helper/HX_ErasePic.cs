using Engine;
using Engine.UI;

/// <summary>
/// A scratch-off picture on a raw image: at creation the shown texture is copied into an erasable
/// one of its own, whose pixels the scripts clear in discs or tiles (positions in the image
/// rectangle's units, scaled to texture pixels in integers) or set one at a time; the count of
/// erased pixels is kept. Main thread only.
/// </summary>
public class HX_ErasePic : Behaviour
{
    [SerializeField]
    public int pointRange;

    [SerializeField]
    public int TileSize;

    public RawImage? eraseImage;
    public Texture2D? easeTexture;
    public int textureWidth;
    public int textureHeight;
    public int textureLength;
    public int nowPencent;
    public int nowW;
    public int nowh;

    protected override void Awake()
    {
        eraseImage = GetComponent<RawImage>();
        var shown = eraseImage is not null && eraseImage ? eraseImage.Texture : null;
        if (shown is null || !shown) return;
        easeTexture = ReadableCopy(shown);
        eraseImage!.Texture = easeTexture;
        textureWidth = easeTexture.Width;
        textureHeight = easeTexture.Height;
        var size = RectSize;
        nowW = (int)size.X;
        nowh = (int)size.Y;
        textureLength = textureWidth * textureHeight;
        pointRange = 60;
        TileSize = 50;
    }

    protected override void OnDestroy()
    {
        if (easeTexture is not null && easeTexture) Destroy(easeTexture);
    }

    /// <summary>Clears the alpha of the disc of radius <see cref="pointRange"/> around (x, y), counting each pixel once.</summary>
    public void pointErase(int x, int y)
    {
        if (easeTexture is null || !easeTexture) return;
        int cx = Scale(x, textureWidth, nowW), rx = Scale(textureWidth, pointRange, nowW);
        int cy = Scale(y, textureHeight, nowh), ry = Scale(pointRange, textureHeight, nowh);
        var pixels = easeTexture.GetPixels32();
        long r2 = (long)rx * rx;
        // the square walked is kept to the texture: pixels outside it are never touched anyway
        int i0 = Math.Max(cx - rx, 0), i1 = Math.Min(cx + rx, textureWidth);
        int j0 = Math.Max(cy - ry, 0), j1 = Math.Min(cy + ry, textureHeight);
        bool changed = false;
        for (int i = i0; i < i1; i++)
            for (int j = j0; j < j1; j++)
            {
                long dx = i - cx, dy = j - cy;
                if (dx * dx + dy * dy > r2) continue;
                ref var p = ref pixels[j * textureWidth + i];
                if (p.A == 0) continue;
                p.A = 0;
                nowPencent++;
                changed = true;
            }
        if (changed) easeTexture.SetPixels32(pixels);
        easeTexture.Apply();
    }

    /// <summary>Erases at the start of tile (x, y): tiles 0 and 1 both start at 0.</summary>
    public void tileErase(int x, int y)
    {
        pointErase(TileSize * (int)(x - 0.5), TileSize * (int)(y - 0.5));
        if (easeTexture is not null && easeTexture) easeTexture.Apply();
    }

    /// <summary>Sets the alpha of the pixel under (x, y), colour kept; uploaded only when <paramref name="isSave"/> is 1.</summary>
    public void SetPixelAlpha(int x, int y, int alpha, int isSave)
    {
        if (easeTexture is null || !easeTexture) return;
        int px = Scale(x, textureWidth, nowW), py = Scale(y, textureHeight, nowh);
        if (px < 0 || py < 0 || px >= textureWidth || py >= textureHeight) return;
        var c = easeTexture.GetPixel(px, py);
        easeTexture.SetPixel(px, py, new Color(c.R, c.G, c.B, alpha));
        if (isSave == 1) easeTexture.Apply();
    }

    /// <summary>Shows a transparent picture of the rectangle's size instead; the counts stay.</summary>
    public void resetTexture()
    {
        var size = RectSize;
        int w = (int)size.X, h = (int)size.Y;
        if (w <= 0 || h <= 0) throw new ArgumentException($"HX_ErasePic.resetTexture: the image rectangle is {size.X} by {size.Y}");
        var fresh = new Texture2D(w, h, TextureFormat.ARGB32, false);
        fresh.Apply();
        if (easeTexture is not null && easeTexture) Destroy(easeTexture);
        easeTexture = fresh;
        textureWidth = nowW = w;
        textureHeight = nowh = h;
        if (eraseImage is not null && eraseImage) eraseImage.Texture = fresh;
    }

    private Vector2 RectSize => Transform is RectTransform rt ? rt.Rect.Size : Vector2.Zero;

    /// <summary>a * b / c in integers, truncated toward zero; 0 when c is 0.</summary>
    private static int Scale(long a, long b, long c) => c == 0 ? 0 : (int)(a * b / c);

    /// <summary>The texture drawn into a temporary render target and read back, the previous target made active again.</summary>
    private static Texture2D ReadableCopy(Texture source)
    {
        int w = source.Width, h = source.Height;
        var temp = RenderTexture.GetTemporary(w, h, 0, RenderTextureFormat.ARGB32, RenderTextureReadWrite.sRGB);
        var previous = RenderTexture.Active;
        try
        {
            Graphics.Blit(source, temp);
            RenderTexture.Active = temp;
            var copy = new Texture2D(w, h, TextureFormat.RGBA32, true);
            copy.ReadPixels(new Rect(0f, 0f, w, h), 0, 0);
            copy.Apply();
            return copy;
        }
        finally
        {
            RenderTexture.Active = previous;
            RenderTexture.ReleaseTemporary(temp);
        }
    }
}
