using Engine.Assets.Format;

namespace Pack;

/// <summary>One asset of a build description: its name, kind and source file (relative to the description).</summary>
public sealed record AssetDescription(string Name, AssetKind Kind, string Source);
