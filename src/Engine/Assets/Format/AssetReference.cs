using System.Text.Json;

namespace Engine.Assets.Format;

/// <summary>
/// How payloads name another asset: a JSON object <c>{"asset": "Icon", "package": "ui/common.ab"}</c> (the same form object templates use).
/// In sources the package may be left out; the packer fills it in, so every stored reference names
/// its package (the holder's own one included).
/// </summary>
public readonly record struct AssetReference(string Asset, string? Package)
{
    public const string AssetMember = "asset";
    public const string PackageMember = "package";

    /// <summary>True when the element is a reference object; a malformed one ("asset" not a string) is not.</summary>
    public static bool TryRead(JsonElement element, out AssetReference reference)
    {
        reference = default;
        if (element.ValueKind != JsonValueKind.Object) return false;
        if (!element.TryGetProperty(AssetMember, out var asset) || asset.ValueKind != JsonValueKind.String) return false;
        string? package = element.TryGetProperty(PackageMember, out var p) && p.ValueKind == JsonValueKind.String
            ? p.GetString()
            : null;
        reference = new AssetReference(asset.GetString()!, package);
        return true;
    }

    public void Write(Utf8JsonWriter writer)
    {
        writer.WriteStartObject();
        writer.WriteString(AssetMember, Asset);
        if (Package is not null) writer.WriteString(PackageMember, Package);
        writer.WriteEndObject();
    }
}
