namespace Engine.SceneManagement;

/// <summary>How a scene is loaded: replacing the open scenes, or beside them.</summary>
public enum LoadSceneMode
{
    Single = 0,
    Additive = 1,
}
