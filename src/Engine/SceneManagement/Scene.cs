namespace Engine.SceneManagement;

/// <summary>A loaded scene: its build index and name. -1 before any scene is loaded.</summary>
public readonly record struct Scene(int BuildIndex, string Name)
{
    public bool IsValid => BuildIndex >= 0;
}
