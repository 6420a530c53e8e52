namespace Pack;

/// <summary>One package of a build description.</summary>
public sealed record PackageSpec(string Name, IReadOnlyList<string> Dependencies, IReadOnlyList<AssetSpec> Assets);
