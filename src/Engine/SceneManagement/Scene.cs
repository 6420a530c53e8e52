namespace Engine.SceneManagement;

/// <summary>A loaded scene: its build index and name. -1 before any scene is loaded.</summary>
public readonly record struct Scene(int BuildIndex, string Name)
{
    public bool IsValid => BuildIndex >= 0;

    /// <summary>The top-level objects, in the order they became top level.</summary>
    public GameObject[] GetRootGameObjects()
    {
        var roots = SceneGraph.Roots;
        var result = new GameObject[roots.Count];
        for (int i = 0; i < roots.Count; i++) result[i] = roots[i].GameObject;
        return result;
    }

    public int RootCount => SceneGraph.Roots.Count;
}
