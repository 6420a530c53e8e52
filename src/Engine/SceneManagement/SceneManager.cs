namespace Engine.SceneManagement;

/// <summary>
/// Scenes by build index: each is built by a registered builder. Loading destroys every root that
/// is not kept across loads, runs the builder and raises <see cref="SceneLoaded"/>. Called inside a
/// frame, the load happens at the end of that frame. Main thread only.
/// </summary>
public static class SceneManager
{
    private static readonly Dictionary<int, (string Name, Action Build)> _builders = new();
    private static int? _pending;
    private static Scene _active = new(-1, string.Empty);

    public static event Action<Scene>? SceneLoaded;

    public static int SceneCountInBuildSettings => _builders.Count;

    public static Scene GetActiveScene() => _active;

    public static void Register(int buildIndex, string name, Action build)
    {
        ArgumentNullException.ThrowIfNull(build);
        _builders[buildIndex] = (name ?? string.Empty, build);
    }

    public static void LoadScene(int buildIndex)
    {
        if (!_builders.ContainsKey(buildIndex))
        {
            Log.Error("No scene with build index " + buildIndex);
            return;
        }
        if (EngineLoop.InStep) _pending = buildIndex;
        else Load(buildIndex);
    }

    /// <summary>Loads the scene registered under <paramref name="name"/>.</summary>
    public static void LoadScene(string name)
    {
        foreach (var (index, entry) in _builders)
        {
            if (entry.Name == name)
            {
                LoadScene(index);
                return;
            }
        }
        Log.Error("No scene named " + name);
    }

    internal static void RunPendingLoad()
    {
        if (_pending is not { } index) return;
        _pending = null;
        Load(index);
    }

    private static void Load(int buildIndex)
    {
        var (name, build) = _builders[buildIndex];
        foreach (var root in SceneGraph.Roots.ToArray())
        {
            if (root.GameObject.KeepOnLoad) continue;
            try
            {
                EngineObject.DestroyImmediate(root.GameObject);
            }
            catch (Exception e)
            {
                Log.Exception(e);
            }
        }
        _active = new Scene(buildIndex, name);
        try
        {
            build();
        }
        catch (Exception e)
        {
            Log.Exception(e);
        }
        var handlers = SceneLoaded;
        if (handlers is null) return;
        foreach (var d in handlers.GetInvocationList())
        {
            try
            {
                ((Action<Scene>)d)(_active);
            }
            catch (Exception e)
            {
                Log.Exception(e);
            }
        }
    }

    internal static void ResetState()
    {
        _builders.Clear();
        _pending = null;
        _active = new Scene(-1, string.Empty);
        SceneLoaded = null;
    }
}
