namespace App;

/// <summary>The one place that decides what the program shows first.</summary>
public static class EntryScene
{
    /// <summary>Builds the first scene. The script host's entry object takes this place once it exists.</summary>
    public static void Create() => Demo.DemoScene.Create();
}
