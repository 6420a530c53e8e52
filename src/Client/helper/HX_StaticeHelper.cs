using Engine;

/// <summary>
/// The script helper layer's static API: scripts hold integer object ids, never engine objects. This
/// file holds its two registries: registry 1 for scene objects, counted per object, with ids of
/// destroyed objects taken over by new ones; registry 2 for other engine objects (render textures,
/// drag handlers), uncounted. The two have separate key spaces. An id whose object was destroyed by
/// other code resolves to that dead object (none to every caller). The other families are the other
/// files of this class. Main thread only.
/// </summary>
public partial class HX_StaticeHelper
{
    private static readonly Dictionary<int, GameObject> nowAllocGameObject = [];
    private static readonly Dictionary<GameObject, int> nowGameObjectMap = new(ReferenceEqualityComparer.Instance);
    private static readonly Dictionary<GameObject, int> nowGameObjectCount = new(ReferenceEqualityComparer.Instance);
    private static int objKey;
    private static readonly Dictionary<int, EngineObject> nowObjectMap = [];
    private static readonly Dictionary<EngineObject, int> nowObjectKeyMap = new(ReferenceEqualityComparer.Instance);
    private static int oobjkey;

    /// <summary>The object's id, issued on first use; every call takes one more reference.</summary>
    public static int genGameObjectID(GameObject? obj)
    {
        if (obj is null) return 0;
        // The reverse entry counts only while the forward map still holds this object under that id:
        // a stale one (its key taken over meanwhile) must never lead to another object.
        if (nowGameObjectMap.TryGetValue(obj, out int id) && id != 0
            && nowAllocGameObject.TryGetValue(id, out var current) && ReferenceEquals(current, obj))
        {
            nowGameObjectCount[obj] = nowGameObjectCount.GetValueOrDefault(obj) + 1;
            return id;
        }
        do
        {
            objKey = objKey + 1 <= 0 ? 1 : objKey + 1;
        } while (nowAllocGameObject.TryGetValue(objKey, out var held) && held);
        if (nowAllocGameObject.TryGetValue(objKey, out var dead))
        {
            // Taking over a dead object's key: its reverse and count entries go with it.
            nowGameObjectMap.Remove(dead);
            nowGameObjectCount.Remove(dead);
        }
        nowAllocGameObject[objKey] = obj;
        nowGameObjectMap[obj] = objKey;
        nowGameObjectCount[obj] = 1;
        return objKey;
    }

    /// <summary>Gives one reference back; the id goes with the last one.</summary>
    public static void releaseGameObject(int id)
    {
        if (!nowAllocGameObject.TryGetValue(id, out var obj) || !obj) return;
        int count = nowGameObjectCount.GetValueOrDefault(obj) - 1;
        if (count > 0)
        {
            nowGameObjectCount[obj] = count;
            return;
        }
        Forget(id, obj);
    }

    /// <summary>The object of the id (possibly destroyed), or none for 0 and unknown ids.</summary>
    public static GameObject? getRefByObjectID(int id) =>
        id != 0 && nowAllocGameObject.TryGetValue(id, out var obj) ? obj : null;

    /// <summary>The object's id when it is registered; issues and counts nothing.</summary>
    public static int GetGameObjectID(GameObject? obj) =>
        obj is not null && nowGameObjectMap.TryGetValue(obj, out int id)
        && nowAllocGameObject.TryGetValue(id, out var current) && ReferenceEquals(current, obj) ? id : 0;

    /// <summary>Ends the id whatever references remain and destroys its object at once.</summary>
    public static void destroyGameObject(int id)
    {
        var obj = getRefByObjectID(id);
        releaseGameObject(id);
        if (!obj) return;
        if (getRefByObjectID(id) is { } still && still) Forget(id, still);
        EngineObject.DestroyImmediate(obj, true);
    }

    /// <summary>Registry 2: the object's id, issued on first use (no count).</summary>
    public static int genObjectID(EngineObject? obj)
    {
        if (obj is null) return 0;
        if (nowObjectKeyMap.TryGetValue(obj, out int id) && id != 0) return id;
        oobjkey = oobjkey + 1 <= 0 ? 1 : oobjkey + 1;
        nowObjectMap[oobjkey] = obj;
        nowObjectKeyMap[obj] = oobjkey;
        return oobjkey;
    }

    /// <summary>Registry 2: removes the id while its object is alive.</summary>
    public static void releaseObject(int id)
    {
        if (!nowObjectMap.TryGetValue(id, out var obj) || !obj) return;
        nowObjectMap.Remove(id);
        nowObjectKeyMap.Remove(obj);
    }

    /// <summary>Registry 2 lookup (possibly a destroyed object), none for 0 and unknown ids.</summary>
    public static EngineObject? getRefByID(int id) =>
        id != 0 && nowObjectMap.TryGetValue(id, out var obj) ? obj : null;

    /// <summary>Registry 2: removes the id and destroys its object at the end of the frame.</summary>
    public static void destroyObj(int id)
    {
        var obj = getRefByID(id);
        releaseObject(id);
        if (obj) EngineObject.Destroy(obj);
    }

    /// <summary>Empties both registries; the counters go on, so recent ids do not come back.</summary>
    public static void clearObjectCache()
    {
        nowAllocGameObject.Clear();
        nowGameObjectMap.Clear();
        nowGameObjectCount.Clear();
        nowObjectMap.Clear();
        nowObjectKeyMap.Clear();
    }

    /// <summary>Runs a full garbage collection at once.</summary>
    public static void GC() => System.GC.Collect();

    private static void Forget(int id, GameObject obj)
    {
        nowGameObjectMap.Remove(obj);
        nowAllocGameObject.Remove(id);
        nowGameObjectCount.Remove(obj);
    }

    /// <summary>Forgets every issued id and restarts both counters (the client's reset).</summary>
    internal static void resetState()
    {
        clearObjectCache();
        objKey = 0;
        oobjkey = 0;
    }
}
