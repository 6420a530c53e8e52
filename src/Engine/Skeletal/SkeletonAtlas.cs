namespace Engine.Skeletal;

/// <summary>A page of an atlas: one texture, drawn with the material whose main texture has the page's name.</summary>
public sealed class AtlasPage
{
    internal AtlasPage(string textureName, Material? material)
    {
        TextureName = textureName;
        Material = material;
    }

    public string TextureName { get; }

    /// <summary>The material that draws the page, or none when no given material shows its texture.</summary>
    public Material? Material { get; }

    public int Width => Material?.MainTexture is { } t ? t.Width : 1;
    public int Height => Material?.MainTexture is { } t ? t.Height : 1;
}

/// <summary>A named rectangle of a page, in pixels from the page's top left corner.</summary>
public sealed class AtlasRegion
{
    internal AtlasRegion(string name, AtlasPage page, int x, int y, int width, int height)
    {
        Name = name;
        Page = page;
        (X, Y, Width, Height) = (x, y, width, height);
    }

    public string Name { get; }
    public AtlasPage Page { get; }
    public int X { get; }
    public int Y { get; }
    public int Width { get; }
    public int Height { get; }

    /// <summary>The texture coordinates (bottom-left origin) of a point given in the region's own 0..1 space, v running down from its top.</summary>
    public Vector2 Uv(float u, float v) => new(
        (X + u * Width) / Page.Width,
        1f - (Y + v * Height) / Page.Height);
}

/// <summary>
/// The atlas of a skeleton, made from the atlas text and the materials that draw its pages (see
/// docs/skeleton-formats.md). <see cref="Initialize"/> reads the text; a page whose texture no material
/// shows is logged and its regions are not drawn. Main thread only.
/// </summary>
public sealed class SkeletonAtlas : EngineObject
{
    private readonly List<AtlasPage> _pages = [];
    private readonly Dictionary<string, AtlasRegion> _regions = new(StringComparer.Ordinal);

    public SkeletonAtlas(TextAsset? atlasText, Material?[] materials, string? name = null) : base(name ?? atlasText?.Name)
    {
        AtlasText = atlasText;
        Materials = materials ?? [];
    }

    /// <summary>An atlas made at run time from the text and the materials, read at once when asked.</summary>
    public static SkeletonAtlas CreateRuntimeInstance(TextAsset? atlasText, Material?[] materials, bool initialize)
    {
        var atlas = new SkeletonAtlas(atlasText, materials);
        if (initialize) atlas.Initialize();
        return atlas;
    }

    public TextAsset? AtlasText { get; }

    public Material?[] Materials { get; }

    public bool IsInitialized { get; private set; }

    public IReadOnlyList<AtlasPage> Pages => _pages;

    public AtlasRegion? FindRegion(string name) => _regions.GetValueOrDefault(name);

    /// <summary>Reads the atlas text (again). A malformed line is a <see cref="FormatException"/> naming the line.</summary>
    public void Initialize()
    {
        _pages.Clear();
        _regions.Clear();
        IsInitialized = false;
        string text = AtlasText?.Text ?? throw new FormatException($"atlas {Name}: no atlas text");
        AtlasPage? page = null;
        int lineNo = 0;
        foreach (string raw in text.Split('\n'))
        {
            lineNo++;
            string line = raw.Trim();
            if (line.Length == 0 || line[0] == '#') continue;
            string[] w = line.Split((char[]?)null, StringSplitOptions.RemoveEmptyEntries);
            switch (w[0])
            {
                case "page" when w.Length == 2:
                    var material = MaterialFor(w[1]);
                    if (material is null) Log.Warning($"Skeleton atlas {Name}: no material shows the page \"{w[1]}\"; its regions are not drawn");
                    page = new AtlasPage(w[1], material);
                    _pages.Add(page);
                    break;
                case "region" when w.Length == 6 && page is not null:
                    if (!int.TryParse(w[2], out int x) || !int.TryParse(w[3], out int y) || !int.TryParse(w[4], out int rw)
                        || !int.TryParse(w[5], out int rh) || x < 0 || y < 0 || rw <= 0 || rh <= 0)
                        throw new FormatException($"atlas {Name}, line {lineNo}: a region needs x, y, width and height in pixels: \"{line}\"");
                    _regions[w[1]] = new AtlasRegion(w[1], page, x, y, rw, rh);
                    break;
                default:
                    throw new FormatException($"atlas {Name}, line {lineNo}: expected \"page TEXTURE\" or \"region NAME X Y WIDTH HEIGHT\" after a page: \"{line}\"");
            }
        }
        IsInitialized = true;
    }

    // The material whose main texture has the page's name, with or without its extension, case aside.
    private Material? MaterialFor(string textureName)
    {
        string bare = Path.GetFileNameWithoutExtension(textureName);
        foreach (var m in Materials)
        {
            if (!m || m!.MainTexture is not { } t) continue;
            string n = t.Name ?? "";
            if (string.Equals(n, textureName, StringComparison.OrdinalIgnoreCase) || string.Equals(n, bare, StringComparison.OrdinalIgnoreCase)
                || string.Equals(Path.GetFileNameWithoutExtension(n), bare, StringComparison.OrdinalIgnoreCase))
                return m;
        }
        return null;
    }
}
