namespace Engine.Assets.Format;

/// <summary>One asset of a package index: its name, kind, generated entry path, size and CRC-32.</summary>
public sealed record PackageIndexEntry(string Name, AssetKind Kind, string Entry, long Size, uint Crc);
