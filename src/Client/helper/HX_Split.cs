using Engine;
using Engine.UI;

/// <summary>
/// Breaks a picture into UI images along the transparent regions of a mask: each region of more than
/// 20 pixels, joined across edges (not corners), becomes a child image named "sprite" and its number,
/// placed where it lay in the picture with a pixel of jitter and a slight turn, for the scripts to
/// animate apart. Main thread only.
/// </summary>
public class HX_Split : Behaviour
{
    /// <summary>Regions of this many pixels or fewer are dropped.</summary>
    private const int DroppedSize = 20;

    [SerializeField]
    public int radiateNum = 10;

    [SerializeField]
    public int changeAngle = 45;

    public Color[]? color;
    public int w;
    public int h;
    public int SpriteCount;
    public Dictionary<string, int>? mySqureData;

    // per pixel, row by row from the bottom: 0 not sampled yet, -1 transparent in the mask, 1 opaque or taken
    private int[] _marks = [];

    public void setTexture(Texture2D texture, Texture2D maskTexture)
    {
        if (texture is null || !texture) throw new ArgumentException("HX_Split.setTexture: no texture to split");
        if (maskTexture is null || !maskTexture) throw new ArgumentException("HX_Split.setTexture: no mask texture");
        if (!texture.IsReadable) throw new ArgumentException($"HX_Split.setTexture: the texture '{texture.Name}' is not readable");
        mySqureData = [];
        radiateNum = 4;
        changeAngle = 0;
        color = texture.GetPixels();
        w = texture.Width;
        h = texture.Height;
        SpriteCount = 0;
        toDoSplit(w, h, maskTexture);
    }

    /// <summary>The splitting pass over the stored picture, <paramref name="w"/> by <paramref name="h"/> pixels.</summary>
    public void toDoSplit(int w, int h, Texture2D maskTexture)
    {
        if (maskTexture is null || !maskTexture) throw new ArgumentException("HX_Split.toDoSplit: no mask texture");
        if (color is null || w <= 0 || h <= 0 || (long)w * h > color.Length)
            throw new ArgumentException($"HX_Split.toDoSplit: a picture of {w} by {h} pixels is not the one stored ({color?.Length ?? 0} pixels)");
        mySqureData ??= [];
        if (_marks.Length != w * h) _marks = new int[w * h];
        else Array.Clear(_marks);
        var queue = new Queue<Pos>();
        var piece = new List<Pos>();
        for (int y = 0; y < h; y++)
            for (int x = 0; x < w; x++)
            {
                if (Mark(x, y, w, h, maskTexture) != -1) continue;
                queue.Clear();
                piece.Clear();
                var first = new Pos(y, x);
                queue.Enqueue(first);
                piece.Add(first);
                _marks[y * w + x] = 1;
                int minRow = y, minCol = x, maxRow = y, maxCol = x;
                while (queue.Count > 0)
                {
                    var p = queue.Dequeue();
                    // row below, column left, row above, column right
                    for (int k = 0; k < 4; k++)
                    {
                        int r = p.i + (k == 0 ? -1 : k == 2 ? 1 : 0), c = p.j + (k == 1 ? -1 : k == 3 ? 1 : 0);
                        if (r < 0 || r >= h || c < 0 || c >= w || Mark(c, r, w, h, maskTexture) != -1) continue;
                        _marks[r * w + c] = 1;
                        var next = new Pos(r, c);
                        queue.Enqueue(next);
                        piece.Add(next);
                        minRow = Math.Min(minRow, r);
                        minCol = Math.Min(minCol, c);
                        maxRow = Math.Max(maxRow, r);
                        maxCol = Math.Max(maxCol, c);
                    }
                }
                if (piece.Count > DroppedSize) MakePiece(piece, minRow, minCol, maxRow, maxCol, w, h);
            }
    }

    /// <summary>1 where the mask's alpha at (x / w, y / h), sampled bilinearly, is above 0.5; -1 elsewhere.</summary>
    public int getColorOfXY(int x, int y, Texture2D maskTexture)
    {
        if (maskTexture is null || !maskTexture) throw new ArgumentException("HX_Split.getColorOfXY: no mask texture");
        return maskTexture.GetPixelBilinear((float)x / w, (float)y / h).A > 0.5f ? 1 : -1;
    }

    /// <summary>The pixel count of the piece of the last split with that object name.</summary>
    public int getChildSqure(string name)
    {
        if (mySqureData is null || name is null || !mySqureData.TryGetValue(name, out int count))
            throw new KeyNotFoundException($"HX_Split.getChildSqure: '{name}' is not a piece of the last split");
        return count;
    }

    private int Mark(int x, int y, int w, int h, Texture2D mask)
    {
        ref int m = ref _marks[y * w + x];
        if (m == 0) m = getColorOfXY(x, y, mask);
        return m;
    }

    private void MakePiece(List<Pos> piece, int minRow, int minCol, int maxRow, int maxCol, int w, int h)
    {
        int pw = maxCol - minCol + 1, ph = maxRow - minRow + 1;
        var pixels = new Color[pw * ph];
        foreach (var p in piece) pixels[(p.i - minRow) * pw + p.j - minCol] = color![p.i * w + p.j];
        var texture = new Texture2D(pw, ph, TextureFormat.RGBA32, true);
        texture.SetPixels(pixels);
        texture.Apply();

        string name = "sprite" + SpriteCount;
        var child = new GameObject(name, typeof(RectTransform));
        child.Transform.SetParent(Transform, false);
        int cx = (maxCol + minCol - w) / 2, cy = (maxRow + minRow - h) / 2;
        child.Transform.LocalPosition = new Vector3(cx + RandomRange.Range(-1, 1), cy + RandomRange.Range(-1, 1), 0f);
        child.Transform.LocalRotation = Quaternion.Euler(0f, 0f, RandomRange.Range(-2, 2));
        child.Transform.LocalScale = Vector3.One;
        var image = child.AddComponent<Image>();
        image.Sprite = Sprite.Create(texture, new Rect(0f, 0f, pw, ph), new Vector2(0.5f, 0.5f));
        ((RectTransform)child.Transform).SizeDelta = new Vector2(pw, ph);
        mySqureData![name] = piece.Count;
        SpriteCount++;
    }
}
