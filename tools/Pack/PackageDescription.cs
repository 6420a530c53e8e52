namespace Pack;

/// <summary>One package of a build description.</summary>
public sealed record PackageDescription(string Name, IReadOnlyList<string> Dependencies, IReadOnlyList<AssetDescription> Assets);
