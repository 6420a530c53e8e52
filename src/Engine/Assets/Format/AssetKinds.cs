/*
 * Translates between asset kinds, the names stored in the package index and the extensions of
 * entry paths, all from one table. PackageIndex calls ToName when writing and TryParse when
 * reading, so both directions agree.
 */
namespace Engine.Assets.Format;

/// <summary>Index spellings and entry extensions of <see cref="AssetKind"/>.</summary>
public static class AssetKinds
{
    /// <summary>
    /// Rows must keep the enum's order, because ToName and Extension use the kind's number as the
    /// row: Sprite is 2 and reads row 2.
    /// </summary>
    private static readonly (AssetKind Kind, string Name, string Extension)[] _all =
    [
        (AssetKind.Text, "text", ".bytes"),
        (AssetKind.Texture, "texture", ".png"),
        (AssetKind.Sprite, "sprite", ".json"),
        (AssetKind.SpriteAtlas, "atlas", ".json"),
        (AssetKind.Material, "material", ".json"),
        (AssetKind.Shader, "shader", ".json"),
        (AssetKind.Font, "font", ".ttf"),
        (AssetKind.Audio, "audio", ".audio"),
        (AssetKind.Mesh, "mesh", ".json"),
        (AssetKind.Animation, "animation", ".json"),
        (AssetKind.Template, "template", ".json"),
        (AssetKind.Manifest, "manifest", ".json"),
    ];

    public static string ToName(AssetKind kind) => _all[(int)kind].Name;

    public static string Extension(AssetKind kind) => _all[(int)kind].Extension;

    /// <summary>
    /// Case-sensitive; null or an unknown name gives false and leaves kind at Text, the zero value.
    /// </summary>
    public static bool TryParse(string? name, out AssetKind kind)
    {
        foreach (var entry in _all)
        {
            if (string.Equals(entry.Name, name, StringComparison.Ordinal))
            {
                kind = entry.Kind;
                return true;
            }
        }
        kind = default;
        return false;
    }
}
