using Engine;

/// <summary>
/// The hierarchy family: finding objects by name and path, creating and copying them, walking and
/// changing the tree, naming, activating, layering, sibling order and components. Members returning
/// an id take one reference on it (<see cref="genGameObjectID"/>), also for an object registered
/// already.
/// </summary>
public partial class HX_StaticeHelper
{
    /// <summary>The live object of an id, or null for 0, unknown ids and destroyed objects.</summary>
    private static GameObject? Live(int id) => getRefByObjectID(id) is { } go && go ? go : null;

    private static GameObject? Live(GameObject? go) => go ? go : null;

    private static int IdOf(Transform? t) => t ? genGameObjectID(t!.GameObject) : 0;

    /// <summary>
    /// The first node named <paramref name="name"/> (or reached by a slash path) below the transform;
    /// when recursive, every node's direct children are tried before the search descends.
    /// </summary>
    public static Transform? FindTransformChild(Transform? transform, string? name, bool isRecursive)
    {
        if (!transform || name is null) return null;
        if (transform!.Find(name) is { } found) return found;
        if (!isRecursive) return null;
        for (int i = 0; i < transform.ChildCount; i++)
            if (FindTransformChild(transform.GetChild(i), name, true) is { } deeper) return deeper;
        return null;
    }

    /// <summary>The node reached by a path of pieces joined by full stops (each a slash path itself).</summary>
    public static Transform? findTransform(Transform? transform, string? path)
    {
        if (!transform || path is null) return null;
        var t = transform;
        foreach (var piece in path.Split('.'))
        {
            t = t!.Find(piece);
            if (t is null) return null;
        }
        return t;
    }

    /// <summary>The transform itself or an active descendant of exactly that name, depth first.</summary>
    public static Transform? findTransformByShortName(Transform? transform, string? name)
    {
        if (!transform || name is null) return null;
        if (transform!.GameObject.Name == name) return transform;
        for (int i = 0; i < transform.ChildCount; i++)
        {
            var child = transform.GetChild(i);
            if (!child.GameObject.ActiveSelf) continue;
            if (findTransformByShortName(child, name) is { } found) return found;
        }
        return null;
    }

    public static int findGameObject(string? name) =>
        name is not null && GameObject.Find(name) is { } go ? genGameObjectID(go) : 0;

    public static int genGameObject(string? objectName) => genGameObjectID(new GameObject(objectName ?? ""));

    /// <summary>An active, unregistered copy of the source under the parent (world placement kept), local scale 1.</summary>
    public static GameObject? Duplicate(GameObject? source, GameObject? parent) => Duplicate(source, parent ? parent!.Transform : null, null);

    public static GameObject? Duplicate(GameObject? source, Transform? parent) => Duplicate(source, parent, null);

    public static GameObject? Duplicate(GameObject? source, Transform? parent, string? name)
    {
        if (!source) return null;
        var copy = EngineObject.Instantiate(source!, source!.Transform.Position, source.Transform.Rotation);
        copy.SetActive(true);
        if (parent) copy.Transform.SetParent(parent, true);
        copy.Transform.LocalScale = Vector3.One;
        if (!string.IsNullOrEmpty(name)) copy.Name = name;
        return copy;
    }

    /// <summary>Id of a top-level copy of the object (same placement and active state); 0 when none.</summary>
    public static int copyObject(int id) => copyObject(Live(id));

    public static int copyObject(GameObject? obj)
    {
        if (!obj) return 0;
        return genGameObjectID(EngineObject.Instantiate(obj!, obj!.Transform.Position, obj.Transform.Rotation));
    }

    public static int getChild(string? childname, int objID) => Live(objID) is { } go ? IdOf(findTransform(go.Transform, childname)) : 0;

    public static int findChild(string? childname, int objID) =>
        Live(objID) is { } go ? IdOf(FindTransformChild(go.Transform, childname, true)) : 0;

    public static int getChildCount(int objID) => Live(objID)?.Transform.ChildCount ?? 0;

    public static GameObject? getChildByIndex(int objID, int index) =>
        Live(objID) is { } go && index >= 0 && index < go.Transform.ChildCount ? go.Transform.GetChild(index).GameObject : null;

    public static int getChildIDByIndex(int objID, int index) => getChildByIndex(objID, index) is { } child ? genGameObjectID(child) : 0;

    public static int getParentID(int objID) => IdOf(getParent(objID));

    public static Transform? getParent(int objID) => Live(objID)?.Transform.Parent;

    /// <summary>Reparents keeping the world placement; a null transform moves the object to the top level.</summary>
    public static void SetParent(int objID, Transform? transform) => Live(objID)?.Transform.SetParent(transform ? transform : null, true);

    public static void SetParent(int objID, int objID2)
    {
        if (Live(objID) is { } go && Live(objID2) is { } parent) go.Transform.SetParent(parent.Transform, true);
    }

    /// <summary>Puts the object of <paramref name="id"/> under the object of <paramref name="pre"/> and resets its local placement.</summary>
    public static void addChildObj(int id, int pre)
    {
        if (Live(id) is not { } child || Live(pre) is not { } parent) return;
        child.Transform.SetParent(parent.Transform, true);
        resetObject(child);
    }

    /// <summary>Destroys the direct children at the end of the frame; their ids stay issued.</summary>
    public static void removeAllChild(int id)
    {
        if (Live(id) is not { } go) return;
        for (int i = 0; i < go.Transform.ChildCount; i++) EngineObject.Destroy(go.Transform.GetChild(i).GameObject);
    }

    public static void setObjectName(int id, string? name) => setObjectName(Live(id), name);

    public static void setObjectName(GameObject? obj, string? name)
    {
        if (obj) obj!.Name = name ?? "";
    }

    /// <summary>Sets the layer of the object and all its descendants, depth first.</summary>
    public static void changeObjLayer(int id, int layer) => changeObjLayer(Live(id), layer);

    public static void changeObjLayer(GameObject? obj, int layer)
    {
        if (!obj) return;
        obj!.Layer = layer;
        for (int i = 0; i < obj.Transform.ChildCount; i++) changeObjLayer(obj.Transform.GetChild(i).GameObject, layer);
    }

    /// <summary>Activates the object only for 1; any other value deactivates it.</summary>
    public static void SetActive(int isActive, int id) => SetActive(isActive, Live(id));

    public static void SetActive(int isActive, GameObject? obj) => SetActive(obj, isActive == 1);

    public static void SetActive(GameObject? obj, bool isActive)
    {
        if (obj) obj!.SetActive(isActive);
    }

    /// <summary>1 when the object's own active flag is set, whatever its parents.</summary>
    public static int GetActive(int id) => Live(id) is { ActiveSelf: true } ? 1 : 0;

    public static void ToTop(int id) => Live(id)?.Transform.SetAsLastSibling();

    public static void ToFloor(int id) => Live(id)?.Transform.SetAsFirstSibling();

    public static void ToIndex(int id, int index) => Live(id)?.Transform.SetSiblingIndex(index);

    public static Component? AddComponent(int id, Type? type) => AddComponent(Live(id), type);

    public static Component? AddComponent(GameObject? obj, Type? type) => obj && type is not null ? obj!.AddComponent(type) : null;

    public static Component? GetComponent(int id, Type? type) => GetComponent(Live(id), type);

    public static Component? GetComponent(GameObject? obj, Type? type) => obj && type is not null ? obj!.GetComponent(type) : null;

    /// <summary>The components of that type on the object and all its descendants, inactive ones included, depth first.</summary>
    public static Component[]? GetComponentsInChildren(int id, Type? type) => GetComponentsInChildren(Live(id), type);

    public static Component[]? GetComponentsInChildren(GameObject? obj, Type? type)
    {
        if (!obj || type is null) return null;
        var found = new List<Component>();
        CollectComponents(obj!.Transform, type, found);
        return found.ToArray();
    }

    private static void CollectComponents(Transform t, Type type, List<Component> found)
    {
        found.AddRange(t.GameObject.GetComponents(type));
        for (int i = 0; i < t.ChildCount; i++) CollectComponents(t.GetChild(i), type, found);
    }
}
