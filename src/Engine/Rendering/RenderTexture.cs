namespace Engine;

/// <summary>
/// A texture cameras draw into. Its pixels live with the backend; read them with
/// <see cref="Texture2D.ReadPixels"/> while it is <see cref="Active"/>. Main thread only.
/// </summary>
public sealed class RenderTexture : Texture
{
    private static readonly List<RenderTexture> _freeTemporaries = [];
    private int _width;
    private int _height;
    private bool _created;

    public RenderTexture(int width, int height, int depth) : this(width, height, depth, RenderTextureFormat.Default) { }

    public RenderTexture(int width, int height, int depth, RenderTextureFormat format)
        : this(width, height, depth, format, RenderTextureReadWrite.Default) { }

    public RenderTexture(int width, int height, int depth, RenderTextureFormat format, RenderTextureReadWrite readWrite) : base("")
    {
        ReadWrite = readWrite;
        if (width <= 0 || height <= 0) throw new ArgumentException($"render texture size {width}x{height} must be positive");
        _width = width;
        _height = height;
        Depth = depth;
        Format = format;
        FilterMode = FilterMode.Bilinear;
        WrapMode = TextureWrapMode.Clamp;
    }

    /// <summary>The target that reads and blits use; none means the screen.</summary>
    public static RenderTexture? Active
    {
        get => _active ? _active : null;
        set => _active = value;
    }

    private static RenderTexture? _active;

    public override int Width => _width;
    public override int Height => _height;

    /// <summary>Size can change only while the texture is not created.</summary>
    public void SetSize(int width, int height)
    {
        if (_created) { Log.Warning($"RenderTexture {Name}: cannot resize while created"); return; }
        if (width <= 0 || height <= 0) return;
        _width = width;
        _height = height;
    }

    /// <summary>Bits of the depth buffer: 0 for none, 16 or 24.</summary>
    public int Depth { get; set; }

    public RenderTextureFormat Format { get; set; }

    /// <summary>The colour space the texture was made for; the render model keeps colours as written either way.</summary>
    public RenderTextureReadWrite ReadWrite { get; }

    /// <summary>True unless made linear: the render model draws in gamma space, where the default is sRGB.</summary>
    public bool SRGB => ReadWrite != RenderTextureReadWrite.Linear;

    /// <summary>
    /// The sample count asked for (1: none). It is kept, and the pool lends by it, but both backends draw
    /// render textures single-sampled: the software one has no samples, and the window's GL layer makes
    /// its framebuffers of plain textures only (multisampled storage and the resolve before every read
    /// would be GL of our own beside it).
    /// </summary>
    public int AntiAliasing { get; set; } = 1;

    private RenderTextureDepth? _depthTexture;

    /// <summary>The depth buffer as a texture shaders can read (none without a depth buffer).</summary>
    public RenderTextureDepth? DepthTexture => Depth > 0 ? _depthTexture ??= new RenderTextureDepth(this) : null;

    public bool UseMipMap { get; set; }

    public bool IsCreated() => _created;

    /// <summary>Marks it ready; the backend makes its surface when first drawn into or read.</summary>
    public bool Create()
    {
        _created = true;
        return true;
    }

    /// <summary>Frees the backend's surface; it is made again (cleared) when next used.</summary>
    public void Release()
    {
        _created = false;
        Version++;
        RenderPipeline.Backend?.ReleaseTarget(this);
    }

    public void DiscardContents() { }

    internal bool IsTemporary { get; private set; }

    // A temporary is either lent or in the free list.
    private bool _lent;
    private RenderTextureDescriptor _descriptor;

    /// <summary>Temporaries lent and given back since the start (or the last reset); equal when none is out.</summary>
    public static long TemporariesLent { get; private set; }
    public static long TemporariesReturned { get; private set; }

    /// <summary>Temporaries lent now and not given back.</summary>
    public static long TemporariesOut => TemporariesLent - TemporariesReturned;

    /// <summary>A pooled render texture of that size and format, released back with <see cref="ReleaseTemporary"/>.</summary>
    public static RenderTexture GetTemporary(int width, int height, int depthBuffer = 0,
        RenderTextureFormat format = RenderTextureFormat.Default, RenderTextureReadWrite readWrite = RenderTextureReadWrite.Default,
        int antiAliasing = 1) =>
        GetTemporary(new RenderTextureDescriptor(width, height, depthBuffer, format, MsaaSamples: antiAliasing, ReadWrite: readWrite));

    /// <summary>
    /// A pooled render texture matching the descriptor in every field (size, depth, format, filter, wrap,
    /// samples); a size below one pixel is made one pixel.
    /// </summary>
    public static RenderTexture GetTemporary(RenderTextureDescriptor descriptor)
    {
        var d = descriptor with { Width = Math.Max(1, descriptor.Width), Height = Math.Max(1, descriptor.Height), MsaaSamples = Math.Max(1, descriptor.MsaaSamples) };
        _freeTemporaries.RemoveAll(t => !t);
        RenderTexture? rt = null;
        for (int i = 0; i < _freeTemporaries.Count; i++)
        {
            if (_freeTemporaries[i]._descriptor != d) continue;
            rt = _freeTemporaries[i];
            _freeTemporaries.RemoveAt(i);
            break;
        }
        if (rt is null)
        {
            rt = new RenderTexture(d.Width, d.Height, d.DepthBufferBits, d.ColorFormat, d.ReadWrite)
            {
                Name = "TempBuffer", IsTemporary = true, _descriptor = d, AntiAliasing = d.MsaaSamples,
            };
            rt.Create();
        }
        rt.FilterMode = d.FilterMode;
        rt.WrapMode = d.WrapMode;
        rt._lent = true;
        TemporariesLent++;
        return rt;
    }

    /// <summary>Gives a temporary back to the pool; a texture the pool has not lent out is left alone with a warning.</summary>
    public static void ReleaseTemporary(RenderTexture? temp)
    {
        if (!temp) return;
        if (!temp!.IsTemporary || !temp._lent)
        {
            Log.Warning($"RenderTexture.ReleaseTemporary: '{temp.Name}' ({temp.Width}x{temp.Height}) is no lent temporary texture");
            return;
        }
        temp._lent = false;
        TemporariesReturned++;
        _freeTemporaries.Add(temp);
    }

    internal static void ClearTemporaries()
    {
        _freeTemporaries.Clear();
        TemporariesLent = TemporariesReturned = 0;
    }

    protected override void OnAssetDestroy()
    {
        // a lent temporary destroyed by its borrower counts as given back
        if (_lent) TemporariesReturned++;
        _lent = false;
        _freeTemporaries.Remove(this);
        RenderPipeline.Backend?.ReleaseTarget(this);
        if (ReferenceEquals(_active, this)) _active = null;
    }
}
