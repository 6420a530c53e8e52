namespace Engine;

/// <summary>
/// A list of shader variants (a shader and a set of keywords) to prepare before they are first drawn,
/// so the first frame that uses them does not stall. The render model's shaders need no compiling:
/// warming up checks that each shader is still registered and marks the collection warm until it
/// changes. Main thread only.
/// </summary>
public sealed class ShaderVariantCollection : EngineObject
{
    private readonly List<ShaderVariant> _variants = [];

    public ShaderVariantCollection() : base("") { }

    /// <summary>Distinct shaders among the variants.</summary>
    public int ShaderCount => _variants.Select(v => v.Shader).Distinct().Count();

    public int VariantCount => _variants.Count;

    /// <summary>True after <see cref="WarmUp"/> until a variant is added or removed.</summary>
    public bool IsWarmedUp { get; private set; }

    /// <summary>Adds the variant; false when it is already listed or has no shader.</summary>
    public bool Add(ShaderVariant variant)
    {
        if (variant.Shader is null || Contains(variant)) return false;
        _variants.Add(variant);
        IsWarmedUp = false;
        return true;
    }

    public bool Add(Shader shader, string[] keywords) => Add(new ShaderVariant(shader, keywords));

    public bool Remove(ShaderVariant variant)
    {
        int i = _variants.FindIndex(v => v.Equals(variant));
        if (i < 0) return false;
        _variants.RemoveAt(i);
        IsWarmedUp = false;
        return true;
    }

    public bool Remove(Shader shader, string[] keywords) => Remove(new ShaderVariant(shader, keywords));

    public bool Contains(ShaderVariant variant) => _variants.Any(v => v.Equals(variant));

    public bool Contains(Shader shader, string[] keywords) => Contains(new ShaderVariant(shader, keywords));

    public void Clear()
    {
        _variants.Clear();
        IsWarmedUp = false;
    }

    /// <summary>Prepares every variant; a shader destroyed since it was added is dropped with a warning.</summary>
    public void WarmUp()
    {
        foreach (var gone in _variants.Where(v => !v.Shader || Shader.Find(v.Shader!.Name) is null).ToArray())
        {
            Log.Warning($"ShaderVariantCollection {Name}: shader '{gone.Shader?.Name}' is gone; its variant is dropped");
            _variants.Remove(gone);
        }
        IsWarmedUp = true;
    }

    protected override EngineObject CopyAsset()
    {
        var copy = new ShaderVariantCollection();
        copy._variants.AddRange(_variants);
        return copy;
    }
}

/// <summary>A shader with the keywords of one of its variants; keyword order and repeats do not matter.</summary>
public readonly struct ShaderVariant : IEquatable<ShaderVariant>
{
    public ShaderVariant(Shader shader, params string[] keywords)
    {
        Shader = shader;
        Keywords = [.. (keywords ?? []).Where(k => !string.IsNullOrEmpty(k)).Distinct(StringComparer.Ordinal).Order(StringComparer.Ordinal)];
    }

    public Shader? Shader { get; }
    public string[] Keywords { get; }

    public bool Equals(ShaderVariant other) =>
        ReferenceEquals(Shader, other.Shader) && (Keywords ?? []).SequenceEqual(other.Keywords ?? [], StringComparer.Ordinal);

    public override bool Equals(object? obj) => obj is ShaderVariant v && Equals(v);
    public override int GetHashCode() => HashCode.Combine(Shader, Keywords?.Length ?? 0);
}
