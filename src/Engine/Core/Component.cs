/*
 * Ties each component to one owning game object for life and passes most of its public calls on to
 * that object. Create leaves the owner in a per-thread slot, and the constructor takes it from
 * there, so derived types need no owner parameter. Activation and teardown are empty hooks here;
 * DestroyNow runs the teardown hooks in a fixed order before the component leaves its object.
 */
namespace Engine;

/// <summary>Part of a scene object. Made only through <see cref="GameObject.AddComponent(Type)"/>. Main thread only.</summary>
public abstract class Component : EngineObject
{
    [ThreadStatic] private static GameObject? _attaching;
    private readonly GameObject _gameObject;

    protected Component()
    {
        _gameObject = _attaching
            ?? throw new InvalidOperationException("Components are made with GameObject.AddComponent, not new");
        // Emptied as soon as it is read, so a derived constructor's body that calls new on another
        // component throws instead of attaching it to the same owner.
        _attaching = null;
    }

    internal static Component Create(Type type, GameObject owner)
    {
        _attaching = owner;
        try
        {
            return (Component)Activator.CreateInstance(type, nonPublic: true)!;
        }
        catch (System.Reflection.TargetInvocationException e) when (e.InnerException is not null)
        {
            // Reflection wraps what a constructor throws; this rethrows the inner exception with
            // its own stack trace, and the throw below only satisfies the compiler.
            System.Runtime.ExceptionServices.ExceptionDispatchInfo.Capture(e.InnerException).Throw();
            throw;
        }
        finally
        {
            // Needed when creation fails before the base constructor runs, as with a type lacking
            // a parameterless constructor; a leftover owner would let a later plain new succeed.
            _attaching = null;
        }
    }

    public GameObject GameObject => _gameObject;

    public Transform Transform => _gameObject.Transform;

    /// <summary>A component bears its object's name.</summary>
    public override string Name
    {
        get => _gameObject.Name;
        // Renames the game object, and so all its components.
        set => _gameObject.Name = value;
    }

    public string Tag
    {
        get => _gameObject.Tag;
        set => _gameObject.Tag = value;
    }

    public bool CompareTag(string tag) => _gameObject.CompareTag(tag);

    public T? GetComponent<T>() where T : class => _gameObject.GetComponent<T>();
    public Component? GetComponent(Type type) => _gameObject.GetComponent(type);
    public Component? GetComponent(string typeName) => _gameObject.GetComponent(typeName);
    public bool TryGetComponent<T>(out T? component) where T : class => _gameObject.TryGetComponent(out component);
    public T[] GetComponents<T>() where T : class => _gameObject.GetComponents<T>();
    public T GetOrAddComponent<T>() where T : Component => _gameObject.GetOrAddComponent<T>();
    public Component GetOrAddComponent(Type type) => _gameObject.GetOrAddComponent(type);
    /// <summary>
    /// The search starts at this component's own object, then goes depth-first through the
    /// children.
    /// </summary>
    public T? GetComponentInChildren<T>(bool includeInactive = false) where T : class =>
        _gameObject.GetComponentInChildren<T>(includeInactive);
    public T[] GetComponentsInChildren<T>(bool includeInactive = false) where T : class =>
        _gameObject.GetComponentsInChildren<T>(includeInactive);
    public T? GetComponentInParent<T>(bool includeInactive = false) where T : class =>
        _gameObject.GetComponentInParent<T>(includeInactive);
    public T[] GetComponentsInParent<T>(bool includeInactive = false) where T : class =>
        _gameObject.GetComponentsInParent<T>(includeInactive);
    public void SendMessage(string method, string arg) => _gameObject.SendMessage(method, arg);
    public void SendMessage(string method, string arg, SendMessageOptions options) => _gameObject.SendMessage(method, arg, options);

    /// <summary>Brings the component's callbacks in line with its object's activation (behaviours override).</summary>
    internal virtual void RefreshActivation() { }

    /// <summary>Disable callback of a component being destroyed (behaviours override).</summary>
    internal virtual void TeardownDisable() { }

    /// <summary>Destroy callback of a component being destroyed (behaviours override).</summary>
    internal virtual void TeardownDestroy() { }

    internal override void DestroyNow()
    {
        if (IsDestroyed) return;
        if (_gameObject.Destroying && !_gameObject.IsDestroyed) return; // the object's teardown handles it
        // Both callbacks run while the component is still listed and not yet marked destroyed, so
        // they can still look it up and compare it as non-null.
        TeardownDisable();
        TeardownDestroy();
        _gameObject.RemoveComponent(this);
        MarkDestroyed();
        SceneGraph.MarkDirty();
    }
}
