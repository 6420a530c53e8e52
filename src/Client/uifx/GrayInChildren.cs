/*
 * Swaps the colours of child images and texts for a marker colour and puts the saved ones back.
 * The first SetGray call gathers the graphics through Init, and the first change puts mMat on
 * them; the material then stays on and only the colours switch. Each colour array matches its
 * graphic array index by index.
 */
using Engine;
using Engine.UI;

/// <summary>Turns a UI subtree grey and back, through a grey material that reads (1/255, 0, 0, a) as its marker.</summary>
public class GrayInChildren : Behaviour
{
    [SerializeField] public Material? mMat;
    public Image[]? _images;
    public Color[]? _imageColors;
    public Text[]? _texts;
    public Color[]? _textColors;
    public bool _setMat;
    public bool _gray;

    /// <summary>
    /// Going through this again while grey would drop the saved colours, so restore them first.
    /// </summary>
    public void Init()
    {
        if (!mMat)
        {
            Log.Error("没有设置灰度材质！");
            return;
        }
        _images = GetComponentsInChildren<Image>(true);
        _imageColors = new Color[_images.Length];
        _texts = GetComponentsInChildren<Text>(true);
        _textColors = new Color[_texts.Length];
    }

    public void SetGray(bool gray)
    {
        if (_images is null) Init();
        if (!mMat || _images is null || _texts is null) return;
        // Without this, a second call for grey would save the marker as the original colour.
        if (gray == _gray) return;
        _gray = gray;
        if (!_setMat) SetNewMat();
        for (int i = 0; i < _images.Length; i++) swap(_images[i], ref _imageColors![i], gray);
        for (int i = 0; i < _texts.Length; i++) swap(_texts[i], ref _textColors![i], gray);
    }

    private static void swap(Graphic g, ref Color saved, bool gray)
    {
        if (!g) return;
        if (gray)
        {
            saved = g.Color;
            g.Color = new Color(1f / 255f, 0f, 0f, saved.A);
        }
        else g.Color = saved;
    }

    public void SetNewMat()
    {
        foreach (var g in (_images ?? []).Cast<Graphic>().Concat(_texts ?? []))
            if (g) g.Material = mMat!;
        _setMat = true;
    }
}
