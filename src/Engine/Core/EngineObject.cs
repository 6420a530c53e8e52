namespace Engine;

/// <summary>
/// The engine's object base: scene objects, components and assets. A destroyed object compares
/// equal to null and converts to false, so holders of stale references see "none".
/// Main thread only.
/// </summary>
public abstract class EngineObject
{
    private static int _nextId;
    private string _name;

    protected EngineObject(string? name = null)
    {
        InstanceId = Interlocked.Increment(ref _nextId);
        _name = name ?? string.Empty;
    }

    internal int InstanceId { get; private set; }

    public virtual string Name
    {
        get => _name;
        set => _name = value ?? string.Empty;
    }

    public bool IsDestroyed { get; private set; }

    /// <summary>Whether the object is listed and saved; the engine keeps the flags for whoever reads them.</summary>
    public HideFlags HideFlags { get; set; }

    public int GetInstanceId() => InstanceId;

    internal void MarkDestroyed() => IsDestroyed = true;

    /// <summary>Destroys the object at the end of the frame, or once <paramref name="delay"/> seconds of game time have passed.</summary>
    public static void Destroy(EngineObject? obj, float delay = 0f)
    {
        if (obj is null || obj.IsDestroyed) return;
        if (obj is Transform)
        {
            Log.Error("Cannot destroy a Transform; destroy its game object instead (" + obj.Name + ")");
            return;
        }
        SceneGraph.ScheduleDestroy(obj, delay);
    }

    /// <summary>Destroys the object now, with its disable and destroy callbacks.</summary>
    public static void DestroyImmediate(EngineObject? obj)
    {
        if (obj is null || obj.IsDestroyed) return;
        if (obj is Transform)
        {
            Log.Error("Cannot destroy a Transform; destroy its game object instead (" + obj.Name + ")");
            return;
        }
        obj.DestroyNow();
    }

    /// <summary>
    /// As <see cref="DestroyImmediate(EngineObject?)"/>, but an asset loaded from a package or the
    /// built-in resources is destroyed only when <paramref name="allowDestroyingAssets"/> says so:
    /// destroying it by mistake would take it from every later user of the package.
    /// </summary>
    public static void DestroyImmediate(EngineObject? obj, bool allowDestroyingAssets)
    {
        if (obj is null || obj.IsDestroyed) return;
        if (!allowDestroyingAssets && Resources.IsLoadedAsset(obj))
        {
            Log.Error($"Destroying assets is not permitted without allowing it: '{obj.Name}' ({obj.GetType().Name}) is kept");
            return;
        }
        DestroyImmediate(obj);
    }

    /// <summary>Tears the object down. Scene objects and components override; assets just free themselves.</summary>
    internal virtual void DestroyNow()
    {
        if (IsDestroyed) return;
        OnAssetDestroy();
        MarkDestroyed();
    }

    /// <summary>
    /// Lets go of an asset's data until it is used again, the object staying valid; false when the
    /// asset has nothing it could bring back and keeps what it holds.
    /// </summary>
    internal virtual bool ReleaseData() => false;

    /// <summary>Frees what an asset holds when it is destroyed.</summary>
    protected virtual void OnAssetDestroy() { }

    /// <summary>Copy of an asset for <see cref="Instantiate{T}(T)"/>; assets that can be copied override it.</summary>
    protected virtual EngineObject CopyAsset() =>
        throw new NotSupportedException(GetType().Name + " cannot be copied");

    public static T Instantiate<T>(T original) where T : EngineObject => Instantiate(original, null);

    /// <summary>
    /// Copies a scene object (with its whole tree) or a component (copying its scene object) or an
    /// asset. References inside the copied tree point at the copy; references outside are shared.
    /// </summary>
    public static T Instantiate<T>(T original, Transform? parent) where T : EngineObject
    {
        if (original is null || original.IsDestroyed)
            throw new ArgumentException("The object to copy is null or destroyed", nameof(original));
        switch (original)
        {
            case GameObject go:
                return (T)(EngineObject)ObjectCopier.Copy(go, parent);
            case Component component:
            {
                var copyRoot = ObjectCopier.Copy(component.GameObject, parent, out var map);
                if (map.TryGetValue(component, out var copied)) return (T)copied;
                return (T)(EngineObject)copyRoot.GetComponent(component.GetType())!;
            }
            default:
            {
                var copy = original.CopyAsset();
                copy.Name = original.Name + "(Clone)";
                return (T)copy;
            }
        }
    }

    public static T Instantiate<T>(T original, Vector3 position, Quaternion rotation, Transform? parent = null)
        where T : EngineObject
    {
        var copy = Instantiate(original, parent);
        var t = copy switch
        {
            GameObject go => go.Transform,
            Component c => c.Transform,
            _ => null,
        };
        if (t is not null)
        {
            t.Position = position;
            t.Rotation = rotation;
        }
        return copy;
    }

    /// <summary>Keeps the object's whole tree (its root) when a scene is loaded.</summary>
    public static void DontDestroyOnLoad(EngineObject? obj)
    {
        var go = obj switch
        {
            GameObject g => g,
            Component c => c.GameObject,
            _ => null,
        };
        if (go is null || go.IsDestroyed) return;
        go.Transform.Root.GameObject.KeepOnLoad = true;
    }

    /// <summary>First component of the type on an active scene object (inactive ones too on request), in hierarchy order.</summary>
    public static T? FindObjectOfType<T>(bool includeInactive = false) where T : class =>
        FindObjectsOfType(typeof(T), includeInactive).OfType<T>().FirstOrDefault();

    public static T[] FindObjectsOfType<T>(bool includeInactive = false) where T : class =>
        FindObjectsOfType(typeof(T), includeInactive).OfType<T>().ToArray();

    /// <summary>Scene objects or components of the type, in hierarchy order; templates' prototypes are not in the scene.</summary>
    public static EngineObject[] FindObjectsOfType(Type type, bool includeInactive = false)
    {
        var found = new List<EngineObject>();
        foreach (var go in SceneGraph.AllObjects(includeInactive))
        {
            if (!includeInactive && !go.ActiveInHierarchy) continue;
            if (type.IsInstanceOfType(go)) found.Add(go);
            foreach (var c in go.Components)
            {
                if (!c.IsDestroyed && type.IsInstanceOfType(c)) found.Add(c);
            }
        }
        return found.ToArray();
    }

    public static bool operator ==(EngineObject? a, EngineObject? b)
    {
        var aNone = a is null || a.IsDestroyed;
        var bNone = b is null || b.IsDestroyed;
        if (aNone || bNone) return aNone && bNone;
        return ReferenceEquals(a, b);
    }

    public static bool operator !=(EngineObject? a, EngineObject? b) => !(a == b);

    public static implicit operator bool(EngineObject? obj) => obj is not null && !obj.IsDestroyed;

    public override bool Equals(object? obj) => obj is null ? IsDestroyed : ReferenceEquals(this, obj);

    public override int GetHashCode() => InstanceId;

    public override string ToString() => Name + " (" + GetType().Name + ")";

    /// <summary>Gives a freshly made copy its own identity.</summary>
    internal void AssignNewId() => InstanceId = Interlocked.Increment(ref _nextId);
}
