namespace Pack;

/// <summary>The script package: its file name and the folder whose .lua files it holds.</summary>
public sealed record ScriptDescription(string Package, string Source);
