namespace Engine.Assets.Format;

/// <summary>An asset to be written into a package: name, kind and payload bytes.</summary>
public sealed record PackageAsset(string Name, AssetKind Kind, byte[] Payload);
