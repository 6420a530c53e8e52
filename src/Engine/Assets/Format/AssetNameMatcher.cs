namespace Engine.Assets.Format;

/// <summary>
/// How a requested asset name finds an asset: the exact name first, then the name ignoring case, then
/// the asset's name without its last extension (ignoring case). The packer refuses names that would
/// answer the same request.
/// </summary>
public static class AssetNameMatcher
{
    /// <summary>Position of the best match among <paramref name="names"/> or -1.</summary>
    public static int Find(IReadOnlyList<string> names, string? request, Func<int, bool>? accept = null)
    {
        if (request is null) return -1;
        for (int pass = 0; pass < 3; pass++)
        {
            for (int i = 0; i < names.Count; i++)
            {
                if (accept is not null && !accept(i)) continue;
                bool hit = pass switch
                {
                    0 => string.Equals(names[i], request, StringComparison.Ordinal),
                    1 => string.Equals(names[i], request, StringComparison.OrdinalIgnoreCase),
                    _ => string.Equals(WithoutExtension(names[i]), request, StringComparison.OrdinalIgnoreCase),
                };
                if (hit) return i;
            }
        }
        return -1;
    }

    /// <summary>True when some request could match both names under the rules above.</summary>
    public static bool Collide(string a, string b)
    {
        if (string.Equals(a, b, StringComparison.OrdinalIgnoreCase)) return true;
        string sa = WithoutExtension(a), sb = WithoutExtension(b);
        return string.Equals(sa, b, StringComparison.OrdinalIgnoreCase)
            || string.Equals(a, sb, StringComparison.OrdinalIgnoreCase)
            || (string.Equals(sa, sb, StringComparison.OrdinalIgnoreCase) && (sa != a || sb != b));
    }

    /// <summary>The name without its last extension; the dot must follow the last "/".</summary>
    public static string WithoutExtension(string name)
    {
        int dot = name.LastIndexOf('.');
        int slash = name.LastIndexOf('/');
        return dot > slash + 1 ? name[..dot] : name;
    }
}
