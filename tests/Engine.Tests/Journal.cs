namespace Engine.Tests;

/// <summary>Shared journal of callbacks, in the order they ran.</summary>
public static class Journal
{
    public static List<string> Entries { get; } = new();

    public static void Add(string entry) => Entries.Add(entry);
}
