using System.Reflection;

namespace Engine;

/// <summary>A node of the scene: a transform, components, an active flag, a layer and a tag. Main thread only.</summary>
public sealed class GameObject : EngineObject
{
    private readonly List<Component> _components = new();
    private bool _activeSelf = true;
    private int _layer;
    private string _tag = "Untagged";

    public GameObject() : this("New Game Object") { }

    public GameObject(string name) : this(name, Array.Empty<Type>()) { }

    /// <summary>New root object; a transform type among <paramref name="components"/> replaces the plain transform.</summary>
    public GameObject(string name, params Type[] components) : base(name)
    {
        var transformType = components.FirstOrDefault(t => typeof(Transform).IsAssignableFrom(t)) ?? typeof(Transform);
        Transform = (Transform)Component.Create(transformType, this);
        _components.Add(Transform);
        SceneGraph.AddRoot(Transform);
        foreach (var type in components)
        {
            if (!typeof(Transform).IsAssignableFrom(type)) AddComponent(type);
        }
    }

    public Transform Transform { get; private set; }

    /// <summary>Marked as not moving (static batching marks what it combined).</summary>
    public bool IsStatic { get; set; }

    /// <summary>
    /// A new root object with the mesh of the primitive (its own copy), a mesh renderer with the
    /// default material and the fitting collider: box, sphere, capsule (a cylinder too), or a mesh
    /// collider for the flat plane and quad.
    /// </summary>
    public static GameObject CreatePrimitive(PrimitiveType type) => Primitives.Create(type);

    /// <summary>Survives scene loads (set on roots by <see cref="EngineObject.DontDestroyOnLoad"/>).</summary>
    internal bool KeepOnLoad { get; set; }

    internal bool Destroying { get; private set; }

    /// <summary>Root of a template's prototype tree: outside the scene and never active in it.</summary>
    internal bool IsTemplateRoot { get; private set; }

    /// <summary>Makes this root a template prototype: it leaves the scene's roots and never activates.</summary>
    internal void MakeTemplateRoot()
    {
        SceneGraph.RemoveRoot(Transform);
        IsTemplateRoot = true;
    }

    internal void MarkDestroying() => Destroying = true;

    internal IReadOnlyList<Component> Components => _components;

    public bool ActiveSelf => _activeSelf;

    public bool ActiveInHierarchy
    {
        get
        {
            for (var t = Transform; t is not null; t = t.Parent)
            {
                var go = t.GameObject;
                if (!go._activeSelf || go.IsTemplateRoot) return false;
            }
            return !IsDestroyed;
        }
    }

    public int Layer
    {
        get => _layer;
        set
        {
            if (value is < 0 or > 31)
            {
                Log.Error("Layer must be 0 to 31, got " + value + " for " + Name);
                return;
            }
            _layer = value;
        }
    }

    public string Tag
    {
        get => _tag;
        set => _tag = string.IsNullOrEmpty(value) ? "Untagged" : value;
    }

    public bool CompareTag(string tag) => _tag == tag;

    /// <summary>The object's scene; this engine keeps one scene at a time.</summary>
    public SceneManagement.Scene Scene => SceneManagement.SceneManager.GetActiveScene();

    public void SetActive(bool value)
    {
        if (IsDestroyed || _activeSelf == value) return;
        var before = ActiveInHierarchy;
        _activeSelf = value;
        if (before != ActiveInHierarchy) Lifecycle.RefreshTree(Transform);
    }

    /// <summary>Sets the flag without activation callbacks (copies are built inactive, then activated whole).</summary>
    internal void SetActiveSilently(bool value) => _activeSelf = value;

    public T AddComponent<T>() where T : Component => (T)AddComponent(typeof(T));

    /// <summary>
    /// Adds a component. On an active object it is created (and enabled) at once; on an inactive one,
    /// creation waits for the object's first activation. A transform type replaces the plain transform.
    /// </summary>
    public Component AddComponent(Type type)
    {
        ArgumentNullException.ThrowIfNull(type);
        if (IsDestroyed) throw new InvalidOperationException("Cannot add a component to destroyed object " + Name);
        if (!typeof(Component).IsAssignableFrom(type) || type.IsAbstract)
            throw new ArgumentException(type.FullName + " is not a concrete component type", nameof(type));
        if (typeof(Transform).IsAssignableFrom(type)) return ReplaceTransform(type);
        foreach (var required in type.GetCustomAttributes<RequireComponentAttribute>(true))
        {
            foreach (var r in required.Types)
            {
                if (GetComponent(r) is null) AddComponent(r);
            }
        }
        var component = Component.Create(type, this);
        _components.Add(component);
        Lifecycle.Refresh(component);
        return component;
    }

    private Component ReplaceTransform(Type type)
    {
        if (type.IsInstanceOfType(Transform)) return Transform;
        var old = Transform;
        if (old.GetType() != typeof(Transform))
            throw new InvalidOperationException(Name + " already has a " + old.GetType().Name);
        var replacement = (Transform)Component.Create(type, this);
        replacement.TakePlaceOf(old);
        _components[0] = replacement;
        Transform = replacement;
        old.MarkDestroyed();
        return replacement;
    }

    /// <summary>Adds the component type named by its full or simple name; null (logged) when no such type exists.</summary>
    public Component? AddComponent(string typeName)
    {
        var type = ComponentTypes.Resolve(typeName);
        if (type is null)
        {
            Log.Error("AddComponent: no component type named " + typeName + " (on " + Name + ")");
            return null;
        }
        return AddComponent(type);
    }

    public T GetOrAddComponent<T>() where T : Component => GetComponent<T>() ?? AddComponent<T>();

    public Component GetOrAddComponent(Type type) => GetComponent(type) ?? AddComponent(type);

    public T? GetComponent<T>() where T : class
    {
        foreach (var c in _components)
        {
            if (c is T t && !c.IsDestroyed) return t;
        }
        return null;
    }

    public Component? GetComponent(Type type)
    {
        foreach (var c in _components)
        {
            if (type.IsInstanceOfType(c) && !c.IsDestroyed) return c;
        }
        return null;
    }

    /// <summary>Component whose type's simple or full name is <paramref name="typeName"/>, base types included.</summary>
    public Component? GetComponent(string typeName)
    {
        if (string.IsNullOrEmpty(typeName)) return null;
        foreach (var c in _components)
        {
            if (c.IsDestroyed) continue;
            for (var t = c.GetType(); t is not null && t != typeof(EngineObject); t = t.BaseType)
            {
                if (t.Name == typeName || t.FullName == typeName) return c;
            }
        }
        return null;
    }

    public bool TryGetComponent<T>(out T? component) where T : class
    {
        component = GetComponent<T>();
        return component is not null;
    }

    public T[] GetComponents<T>() where T : class
    {
        var list = new List<T>();
        foreach (var c in _components)
        {
            if (c is T t && !c.IsDestroyed) list.Add(t);
        }
        return list.ToArray();
    }

    /// <summary>Fills <paramref name="results"/> (cleared first) with the live components of type T, in order, without allocating.</summary>
    public void GetComponents<T>(List<T> results) where T : class
    {
        results.Clear();
        foreach (var c in _components)
        {
            if (c is T t && !c.IsDestroyed) results.Add(t);
        }
    }

    public Component[] GetComponents(Type type) =>
        _components.Where(c => type.IsInstanceOfType(c) && !c.IsDestroyed).ToArray();

    public T? GetComponentInChildren<T>(bool includeInactive = false) where T : class =>
        FindInTree<T>(Transform, includeInactive);

    private static T? FindInTree<T>(Transform t, bool includeInactive) where T : class
    {
        if (!includeInactive && !t.GameObject.ActiveInHierarchy) return null;
        var own = t.GameObject.GetComponent<T>();
        if (own is not null) return own;
        for (var i = 0; i < t.ChildCount; i++)
        {
            var found = FindInTree<T>(t.GetChild(i), includeInactive);
            if (found is not null) return found;
        }
        return null;
    }

    public T[] GetComponentsInChildren<T>(bool includeInactive = false) where T : class
    {
        var list = new List<T>();
        CollectInTree(Transform, includeInactive, list);
        return list.ToArray();
    }

    private static void CollectInTree<T>(Transform t, bool includeInactive, List<T> list) where T : class
    {
        if (!includeInactive && !t.GameObject.ActiveInHierarchy) return;
        list.AddRange(t.GameObject.GetComponents<T>());
        for (var i = 0; i < t.ChildCount; i++) CollectInTree(t.GetChild(i), includeInactive, list);
    }

    public T? GetComponentInParent<T>(bool includeInactive = false) where T : class
    {
        for (var t = Transform; t is not null; t = t.Parent)
        {
            if (!includeInactive && !t.GameObject.ActiveInHierarchy) continue;
            var c = t.GameObject.GetComponent<T>();
            if (c is not null) return c;
        }
        return null;
    }

    public T[] GetComponentsInParent<T>(bool includeInactive = false) where T : class
    {
        var list = new List<T>();
        for (var t = Transform; t is not null; t = t.Parent)
        {
            if (!includeInactive && !t.GameObject.ActiveInHierarchy) continue;
            list.AddRange(t.GameObject.GetComponents<T>());
        }
        return list.ToArray();
    }

    /// <summary>
    /// Active object by name, or by "/"-separated path from a root ("Root/Child"; a leading "/"
    /// only anchors at the roots). Inactive objects are not found.
    /// </summary>
    public static GameObject? Find(string nameOrPath) => SceneGraph.Find(nameOrPath);

    public static GameObject? FindWithTag(string tag) => SceneGraph.FindWithTag(tag);

    public static GameObject[] FindGameObjectsWithTag(string tag) => SceneGraph.FindAllWithTag(tag);

    /// <summary>
    /// Calls the method named <paramref name="method"/> on every behaviour of this object that has
    /// one taking a string (or nothing). A missing receiver or a throwing one is logged.
    /// </summary>
    public void SendMessage(string method, string arg) => SendMessage(method, arg, SendMessageOptions.RequireReceiver);

    public void SendMessage(string method, string arg, SendMessageOptions options)
    {
        if (!MessageDispatch.Send(this, method, arg) && options == SendMessageOptions.RequireReceiver)
            Log.Warning("SendMessage " + method + " has no receiver on " + Name);
    }

    internal void RemoveComponent(Component component) => _components.Remove(component);

    internal override void DestroyNow()
    {
        if (IsDestroyed || Destroying) return;
        Lifecycle.DestroyTree(this);
    }
}
