namespace Engine;

/// <summary>Base of images the renderers sample: size and sampling settings. Main thread only.</summary>
public abstract class Texture : EngineObject
{
    private FilterMode _filterMode = FilterMode.Bilinear;
    private TextureWrapMode _wrapMode = TextureWrapMode.Repeat;

    protected Texture(string name) : base(name) { }

    public abstract int Width { get; }
    public abstract int Height { get; }

    public FilterMode FilterMode
    {
        get => _filterMode;
        set { _filterMode = value; Version++; }
    }

    public TextureWrapMode WrapMode
    {
        get => _wrapMode;
        set { _wrapMode = value; Version++; }
    }

    public int AnisoLevel { get; set; } = 1;

    public float MipMapBias { get; set; }

    public Vector2 TexelSize => new(1f / Math.Max(1, Width), 1f / Math.Max(1, Height));

    /// <summary>Grows whenever the content or sampling changes, so a backend knows to upload again.</summary>
    internal int Version { get; set; }
}
